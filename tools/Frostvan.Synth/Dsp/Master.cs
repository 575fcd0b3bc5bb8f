namespace Frostvan.Synth.Dsp;

/// <summary>The last steps every sound goes through: no rumble, no DC, soft peaks, clean ends, one level.</summary>
internal static class Master
{
    public static void HighPass(float[] x, double hz)
    {
        var hp = new Biquad(Pass.High, hz);
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)hp.Process(x[i]);
    }

    /// <summary>
    /// Removes the mean. With keepEnds the correction follows a Hann window, so a sound that starts and
    /// ends at zero still does.
    /// </summary>
    public static void RemoveDc(float[] x, bool keepEnds)
    {
        if (x.Length < 2)
            return;
        double sum = 0;
        foreach (float v in x)
            sum += v;
        if (!keepEnds)
        {
            float mean = (float)(sum / x.Length);
            for (int i = 0; i < x.Length; i++)
                x[i] -= mean;
            return;
        }
        double wSum = 0;
        for (int i = 0; i < x.Length; i++)
            wSum += Hann(i, x.Length);
        double c = sum / wSum;
        for (int i = 0; i < x.Length; i++)
            x[i] -= (float)(c * Hann(i, x.Length));
    }

    private static double Hann(int i, int n) => 0.5 - 0.5 * Math.Cos(Audio.TwoPi * i / (n - 1));

    /// <summary>Raised-cosine fades at both ends; the first and last samples become exactly zero.</summary>
    public static void Fade(float[] x, double inSeconds, double outSeconds)
    {
        int fin = Math.Min(Audio.Samples(inSeconds), x.Length / 2);
        int fout = Math.Min(Audio.Samples(outSeconds), x.Length / 2);
        for (int i = 0; i < fin; i++)
            x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout; i++)
            x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
    }

    /// <summary>
    /// Soft limiter: scales the peak to 1, then bends everything above the knee smoothly under 1, so a
    /// single sharp transient does not decide the loudness of the whole sound.
    /// </summary>
    public static void SoftLimit(float[] x, double knee)
    {
        Normalize(x, 1.0);
        double room = 1 - knee;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a <= knee)
                continue;
            double bent = knee + room * Math.Tanh((a - knee) / room);
            x[i] = (float)(Math.Sign(x[i]) * bent);
        }
    }

    public static double Peak(float[] x)
    {
        double peak = 0;
        foreach (float v in x)
            peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static void Normalize(float[] x, double peak)
    {
        double p = Peak(x);
        if (p <= 0)
            return;
        float g = (float)(peak / p);
        for (int i = 0; i < x.Length; i++)
            x[i] *= g;
    }

    public static short[] ToPcm16(float[] x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(x[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    public static (double PeakDb, double RmsDb) Measure(short[] pcm)
    {
        double peak = 0, sq = 0;
        foreach (short s in pcm)
        {
            double v = s / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sq += v * v;
        }
        double rms = pcm.Length > 0 ? Math.Sqrt(sq / pcm.Length) : 0;
        return (ToDb(peak), ToDb(rms));
    }

    private static double ToDb(double v) => v > 0 ? 20 * Math.Log10(v) : -200;
}
