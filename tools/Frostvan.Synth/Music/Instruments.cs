using Frostvan.Synth.Dsp;

namespace Frostvan.Synth.Music;

internal enum Instrument
{
    MusicBox,
    Chime,
    SoftLead,
    Marimba,
    Bass,
}

internal enum Drum
{
    Kick,
    Hat,
    Shaker,
    Block,
    Triangle,
}

/// <summary>One note of an instrument, rendered from its start to the end of its ring.</summary>
internal static class Instruments
{
    public static float[] Play(Instrument instrument, double hz, double gate, double velocity) => instrument switch
    {
        Instrument.MusicBox => MusicBox(hz, gate, velocity),
        Instrument.Chime => Chime(hz, velocity),
        Instrument.SoftLead => SoftLead(hz, gate, velocity),
        Instrument.Marimba => Marimba(hz, velocity),
        _ => Bass(hz, gate, velocity),
    };

    // A plucked steel tine: a strong fundamental, a quick octave and a very short high "ping". It rings
    // on well past its written length, then the damper settles it so chords do not pile up.
    private static float[] MusicBox(double hz, double gate, double v)
    {
        double tau = Math.Clamp(1.1 * Math.Pow(523.25 / hz, 0.6), 0.25, 1.8);
        var tone = Kit.Modal(0.0008,
            new Mode(hz, 1.0, tau),
            new Mode(2 * hz, 0.20, tau * 0.35),
            new Mode(3 * hz, 0.05, tau * 0.2),
            new Mode(Math.Min(5.93 * hz, 16000), 0.12, 0.025));
        Mix(tone, Kit.Tick(7, 7000, 1.5, 0.0012), 0.15);
        return Scale(Damp(tone, gate + 0.8, 0.2), v);
    }

    private static float[] Damp(float[] x, double from, double tau)
    {
        var damped = x[..Math.Min(x.Length, Audio.Samples(from + 7 * tau))];
        for (int i = Audio.Samples(from); i < damped.Length; i++)
            damped[i] *= (float)Math.Exp(-(i * Audio.Dt - from) / tau);
        Audio.FadeEnd(damped, 0.002);
        return damped;
    }

    // A small bell: bell-like inharmonic partials that ring longer than the music box.
    private static float[] Chime(double hz, double v)
    {
        var tone = Kit.Modal(0.0008,
            new Mode(hz, 1.0, 1.0),
            new Mode(2.0 * hz, 0.45, 0.55),
            new Mode(2.76 * hz, 0.30, 0.35),
            new Mode(Math.Min(5.4 * hz, 16000), 0.14, 0.12),
            new Mode(Math.Min(8.93 * hz, 17000), 0.05, 0.05));
        return Scale(tone, v);
    }

    // A round square-wave lead: filtered a little brighter at the start, vibrato after a moment.
    private static float[] SoftLead(double hz, double gate, double v)
    {
        var osc = new Osc(Wave.Square);
        var sine = new Osc(Wave.Sine);
        var lp = new Biquad(Pass.Low, hz * 4);
        return Audio.Render(gate + 0.12, t =>
        {
            double vib = 1 + 0.005 * Math.Sin(Audio.TwoPi * 5.5 * t) * Env.Line(t, 0.12, 0.3, 0, 1);
            double f = hz * vib;
            lp.Set(Math.Min(f * 3.5 * (1 + 1.5 * Math.Exp(-t / 0.05)), 9000), 0.8);
            double y = lp.Process(0.6 * osc.Next(f, 0.42)) + 0.45 * sine.Next(f);
            return y * v * Env.Adsr(t, 0.012, 0.12, 0.7, 0.1, gate);
        });
    }

    // A wooden bar: the fundamental, its tuned fourth partial and a soft mallet knock.
    private static float[] Marimba(double hz, double v)
    {
        double tau = Math.Clamp(0.45 * Math.Pow(262 / hz, 0.5), 0.12, 0.9);
        var tone = Kit.Modal(0.0008,
            new Mode(hz, 1.0, tau),
            new Mode(Math.Min(3.93 * hz, 15000), 0.25, tau * 0.2),
            new Mode(Math.Min(9.2 * hz, 16000), 0.05, tau * 0.06));
        Mix(tone, Kit.Tick(11, Math.Min(hz * 2, 3000), 0.8, 0.002), 0.2);
        return Scale(tone, v);
    }

    // A soft plucked bass: sine and triangle, gently low-passed, fading while held.
    private static float[] Bass(double hz, double gate, double v)
    {
        var sine = new Osc(Wave.Sine);
        var tri = new Osc(Wave.Triangle);
        var lp = new Biquad(Pass.Low, 900);
        return Audio.Render(gate + 0.08, t =>
        {
            lp.Set(350 + 900 * Math.Exp(-t / 0.08));
            double y = lp.Process(0.8 * sine.Next(hz) + 0.5 * tri.Next(hz));
            return y * v * Env.Adsr(t, 0.006, 0.35, 0.35, 0.07, gate);
        });
    }

    public static float[] Hit(Drum drum, int seed, double v)
    {
        float[] hit = drum switch
        {
            Drum.Kick => Kit.Tone(0.3, Wave.Sine, t => Env.Glide(t, 0, 0.06, 150, 52), t => Env.Perc(t, 0.002, 0.08)),
            Drum.Hat => Kit.NoiseBand(seed, 0.12, Pass.High, _ => 7500, 0.7, t => Env.Perc(t, 0.0005, 0.016)),
            Drum.Shaker => Kit.NoiseBand(seed, 0.12, Pass.Band, _ => 6500, 1.2, t => Env.Perc(t, 0.012, 0.03)),
            Drum.Block => Kit.Modal(0.0004, new Mode(1850, 1, 0.03), new Mode(2950, 0.35, 0.012)),
            _ => Kit.Modal(0.0005, new Mode(4200, 1, 0.6), new Mode(6950, 0.4, 0.35), new Mode(9100, 0.2, 0.2)),
        };
        return Scale(hit, v);
    }

    private static void Mix(float[] into, float[] add, double gain)
    {
        for (int i = 0; i < Math.Min(into.Length, add.Length); i++)
            into[i] += (float)(add[i] * gain);
    }

    private static float[] Scale(float[] x, double v)
    {
        for (int i = 0; i < x.Length; i++)
            x[i] *= (float)v;
        return x;
    }
}
