namespace Frostvan.Synth.Dsp;

/// <summary>Envelopes and sweeps as plain functions of time (seconds from the start of the event).</summary>
internal static class Env
{
    /// <summary>Linear attack, then exponential decay with time constant tau.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0)
            return 0;
        if (t < attack)
            return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>ADSR with a gate of length hold; the release starts from wherever the level is.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double hold)
    {
        if (t < 0)
            return 0;
        if (t < hold)
            return Held(t, attack, decay, sustain);
        double fromLevel = Held(hold, attack, decay, sustain);
        double r = (t - hold) / Math.Max(release, 1e-6);
        return r >= 1 ? 0 : fromLevel * (1 - r) * (1 - r);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
            return t / attack;
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-6));
    }

    /// <summary>A smooth sin² bump that rises from 0 at start to 1 at start + dur/2 and back to 0.</summary>
    public static double Hump(double t, double start, double dur)
    {
        double x = (t - start) / dur;
        if (x <= 0 || x >= 1)
            return 0;
        double s = Math.Sin(Math.PI * x);
        return s * s;
    }

    /// <summary>A smooth gate: raised-cosine fade in over rise, flat, raised-cosine fade out over fall.</summary>
    public static double Gate(double t, double start, double end, double rise, double fall)
    {
        if (t <= start || t >= end)
            return 0;
        double a = t - start < rise ? 0.5 - 0.5 * Math.Cos(Math.PI * (t - start) / rise) : 1;
        double b = end - t < fall ? 0.5 - 0.5 * Math.Cos(Math.PI * (end - t) / fall) : 1;
        return a * b;
    }

    /// <summary>Linear move from v0 to v1 between t0 and t1, held outside.</summary>
    public static double Line(double t, double t0, double t1, double v0, double v1)
    {
        if (t <= t0)
            return v0;
        if (t >= t1)
            return v1;
        return v0 + (v1 - v0) * (t - t0) / (t1 - t0);
    }

    /// <summary>Exponential glide from v0 to v1 between t0 and t1 (pitch and cutoff sweeps), held outside.</summary>
    public static double Glide(double t, double t0, double t1, double v0, double v1)
    {
        if (t <= t0)
            return v0;
        if (t >= t1)
            return v1;
        return v0 * Math.Pow(v1 / v0, (t - t0) / (t1 - t0));
    }
}
