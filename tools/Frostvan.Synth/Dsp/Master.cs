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
        for (int i = 0; i < x.Length; i++)
            x[i] = Bend(x[i], knee, 1.0);
    }

    /// <summary>A sample above the knee bent smoothly towards the top, never reaching it.</summary>
    private static float Bend(double v, double knee, double top)
    {
        double a = Math.Abs(v);
        if (a <= knee)
            return (float)v;
        return (float)(Math.Sign(v) * (knee + (top - knee) * Math.Tanh((a - knee) / (top - knee))));
    }

    /// <summary>
    /// How loud a sound is heard, in dB: the loudest tenth of a second, weighted as the ear hears (little
    /// of the deep bass, a lift above 1.5 kHz). One measure for a tick, a hum and a tune alike.
    /// </summary>
    public static double Loudness(float[] x)
    {
        var low = new Biquad(Pass.High, 60);
        var high = new Biquad(Pass.High, 1500);
        var sq = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++)
        {
            double v = low.Process(x[i]);
            v += 0.58 * high.Process(v);
            sq[i + 1] = sq[i] + v * v;
        }
        int window = Math.Min(Audio.Samples(0.1), x.Length);
        int hop = Audio.Samples(0.005);
        double loudest = 0;
        for (int at = 0; at + window <= x.Length; at += hop)
            loudest = Math.Max(loudest, sq[at + window] - sq[at]);
        return window > 0 ? 10 * Math.Log10(loudest / window + 1e-20) : -200;
    }

    /// <summary>
    /// Brings a sound to a loudness with no sample above the ceiling: scaled to the loudness, then any
    /// peak over the ceiling bent smoothly under it, a few rounds until both hold. Zero stays zero, so
    /// faded ends stay faded and a loop's seam stays joined.
    /// </summary>
    public static void Level(float[] x, double loudnessDb, double ceilingDb)
    {
        double ceiling = Audio.Db(ceilingDb);
        double knee = 0.7 * ceiling;
        for (int round = 0; round < 6; round++)
        {
            double off = loudnessDb - Loudness(x);
            double peak = Peak(x);
            if (Math.Abs(off) < 0.05 && peak <= ceiling)
                return;
            float g = (float)Audio.Db(off);
            for (int i = 0; i < x.Length; i++)
                x[i] = Bend(x[i] * g, knee, ceiling);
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

    public static float[] FromPcm16(short[] pcm) => [.. pcm.Select(s => s / 32767f)];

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
