namespace Frostvan.Synth.Dsp;

/// <summary>Sample rate and time helpers shared by every recipe.</summary>
internal static class Audio
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;
    public const double TwoPi = 2 * Math.PI;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Seconds(int samples) => samples / (double)Rate;

    /// <summary>
    /// Renders a generator called once per sample with the time in seconds. The last few milliseconds
    /// fade out, so a piece cut off before it has died away does not click.
    /// </summary>
    public static float[] Render(double seconds, Func<double, double> gen)
    {
        var buf = new float[Samples(seconds)];
        for (int i = 0; i < buf.Length; i++)
            buf[i] = (float)gen(i * Dt);
        FadeEnd(buf, 0.003);
        return buf;
    }

    public static void FadeEnd(float[] buf, double seconds)
    {
        int n = Math.Min(Samples(seconds), buf.Length);
        for (int i = 0; i < n; i++)
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    public static double Db(double db) => Math.Pow(10, db / 20);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
