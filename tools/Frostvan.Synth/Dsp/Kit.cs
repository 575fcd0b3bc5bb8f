namespace Frostvan.Synth.Dsp;

/// <summary>A resonant mode of a struck object: frequency, level and decay time constant.</summary>
internal readonly record struct Mode(double Hz, double Amp, double Tau);

/// <summary>The few textures most effects are built from: struck modes, filtered noise and grain clouds.</summary>
internal static class Kit
{
    /// <summary>
    /// A struck object: a sum of decaying sines with a very short attack to avoid a click. It lasts
    /// until its slowest mode has died away (about -60 dB).
    /// </summary>
    public static float[] Modal(double attack, params Mode[] modes)
    {
        double seconds = 7 * modes.Max(m => m.Tau) + attack;
        var partials = new Partial[modes.Length];
        for (int i = 0; i < modes.Length; i++)
            partials[i] = new Partial(modes[i].Hz, modes[i].Amp, modes[i].Tau);
        var buf = new float[Audio.Samples(seconds)];
        for (int n = 0; n < buf.Length; n++)
        {
            double t = n * Audio.Dt;
            double y = 0;
            for (int i = 0; i < partials.Length; i++)
                y += partials[i].Next();
            buf[n] = (float)(y * (t < attack ? t / attack : 1));
        }
        Audio.FadeEnd(buf, 0.002);
        return buf;
    }

    /// <summary>
    /// Noise through a swept biquad: centre(t) and env(t) are functions of time in seconds.
    /// </summary>
    public static float[] NoiseBand(int seed, double seconds, Pass pass, Func<double, double> centre, double q,
        Func<double, double> env, bool pink = false)
    {
        var noise = new Noise(seed);
        var f = new Biquad(pass, centre(0), q);
        return Audio.Render(seconds, t =>
        {
            f.Set(centre(t), q);
            return f.Process(pink ? noise.Pink() : noise.White()) * env(t);
        });
    }

    /// <summary>An oscillator with a frequency and level that follow functions of time.</summary>
    public static float[] Tone(double seconds, Wave wave, Func<double, double> hz, Func<double, double> env)
    {
        var osc = new Osc(wave);
        return Audio.Render(seconds, t => osc.Next(hz(t)) * env(t));
    }

    /// <summary>A short noise tick through a band pass: the "t" of a click or a tap.</summary>
    public static float[] Tick(int seed, double hz, double q, double tau)
    {
        var noise = new Noise(seed);
        var bp = new Biquad(Pass.Band, hz, q);
        return Audio.Render(tau * 8, t => bp.Process(noise.White()) * Env.Perc(t, 0.0003, tau));
    }

    /// <summary>
    /// A cloud of tiny hard grains (crunch, rattle, sand). Each grain is a burst of band-passed noise
    /// with its own level and centre; rate(t) is grains per second, level(t) the overall envelope.
    /// </summary>
    public static float[] Grains(int seed, double seconds, Func<double, double> rate, Func<double, double> level,
        double lowHz, double highHz, double q, double grainTau)
    {
        var rnd = new Noise(seed);
        var track = new Track(seconds);
        double t = 0;
        int n = 0;
        while (true)
        {
            double r = Math.Max(rate(t), 1);
            t += -Math.Log(1 - rnd.Uniform()) / r;
            if (t >= seconds)
                break;
            double amp = level(t) * Math.Pow(rnd.Uniform(), 1.5);
            if (amp < 1e-4)
                continue;
            double centre = lowHz * Math.Pow(highHz / lowHz, rnd.Uniform());
            double tau = grainTau * rnd.Range(0.5, 1.5);
            track.Add(t, Tick(seed * 7919 + ++n, centre, q, tau), amp);
        }
        return track.Data;
    }
}
