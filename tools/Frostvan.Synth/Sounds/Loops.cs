using Frostvan.Synth.Dsp;

namespace Frostvan.Synth.Sounds;

/// <summary>
/// The sounds the game restarts at a fixed period. Steady ones (fridge, washer, motor) are built from
/// parts that repeat exactly within their length: sines of whole cycles per period and noise filtered
/// as an endless loop, so one copy joins the next without a seam.
/// </summary>
internal static class Loops
{
    // Van horn: two brassy tones a major third apart, with a little pitch scoop as it sounds.
    public static float[] Beep()
    {
        var t = new Track(0.36);
        t.Add(0, Horn(392.0), 0.5);
        t.Add(0, Horn(493.9), 0.5);
        return t.Data;
    }

    private static float[] Horn(double hz)
    {
        var saw = new Osc(Wave.Saw);
        var low = new Biquad(Pass.Band, 800, 0.9);
        var high = new Biquad(Pass.Band, 2000, 1.5);
        var soft = new Biquad(Pass.Low, 3500);
        return Audio.Render(0.36, s =>
        {
            double x = saw.Next(hz * (1 - 0.03 * Math.Exp(-s / 0.02)));
            double y = soft.Process(Math.Tanh(1.5 * (low.Process(x) + 0.5 * high.Process(x))));
            return y * Env.Adsr(s, 0.012, 0.05, 0.85, 0.03, 0.31);
        });
    }

    // The fridge: a 100 Hz compressor hum (131 cycles in 1.31 s) with its harmonics, a faint 50 Hz
    // undertone that drifts against it once per loop, and a breath of cold air, gently pulsing.
    public static float[] Fridge()
    {
        const double period = 1.31;
        var t = new Track(period);
        int n = t.Length;
        (int Cycles, double Amp, double Phase)[] hum =
            [(66, 0.35, 0.3), (131, 1.0, 1.1), (262, 0.5, 2.0), (393, 0.3, 0.7), (524, 0.14, 1.9), (655, 0.08, 0.4), (786, 0.04, 2.6)];
        t.Fill(s =>
        {
            double x = s / period;
            double y = 0;
            foreach (var (cycles, amp, phase) in hum)
                y += amp * Math.Sin(Audio.TwoPi * cycles * x + phase);
            return y * (1 + 0.08 * Math.Sin(Audio.TwoPi * 2 * x));
        });
        Mix(t, LoopedNoise(300, n, new Biquad(Pass.Low, 300)), 0.25);
        Mix(t, LoopedNoise(301, n, new Biquad(Pass.Band, 900, 0.7)), 0.06);
        return t.Data;
    }

    // Washer spray: a bright hiss with a faint pump whine, both looping exactly in 0.4 s.
    public static float[] WaterSpray()
    {
        const double period = 0.4;
        var t = new Track(period);
        var hiss = LoopedNoise(400, t.Length, new Biquad(Pass.Band, 4500, 0.5));
        var spray = LoopedNoise(401, t.Length, new Biquad(Pass.Band, 2200, 1.2));
        Mix(t, hiss, 0.7);
        Mix(t, spray, 0.3);
        var soft = new Biquad(Pass.Low, 9000);
        t.FilterLooped(soft.Process);
        t.Shape(s => 1 + 0.15 * Math.Sin(Audio.TwoPi * 5 * s / period));
        t.Fill(s => 0.04 * Math.Sin(Audio.TwoPi * 130 * s / period) + 0.02 * Math.Sin(Audio.TwoPi * 260 * s / period));
        return t.Data;
    }

    // Van engine at idle: a four-cylinder firing pulse through body and exhaust resonances, over a rumble.
    public static float[] Motor()
    {
        const double period = 3.7;
        const int firings = 100;
        var pulses = new Track(period, wrap: true);
        var rnd = new Noise(500);
        double[] cylinder = [1.0, 0.85, 0.95, 0.8];
        var pulse = new float[Audio.Samples(0.004)];
        for (int k = 0; k < pulse.Length; k++)
            pulse[k] = (float)Math.Sin(Math.PI * k / pulse.Length);
        for (int i = 0; i < firings; i++)
            pulses.Add(i * period / firings, pulse, cylinder[i % 4] * rnd.Range(0.9, 1.1));
        var body = new Biquad(Pass.Band, 70, 2);
        var cabin = new Biquad(Pass.Band, 140, 3);
        var exhaust = new Biquad(Pass.Band, 320, 4);
        var valves = new Biquad(Pass.Band, 1400, 3);
        var low = new Biquad(Pass.Low, 2500);
        pulses.FilterLooped(x => low.Process(body.Process(x) + 0.6 * cabin.Process(x) + 0.5 * exhaust.Process(x) + 0.15 * valves.Process(x)));
        var rumble = LoopedNoise(501, pulses.Length, new Biquad(Pass.Low, 200));
        Mix(pulses, rumble, 0.05);
        pulses.Shape(s => 1 + 0.05 * Math.Sin(Audio.TwoPi * 3 * s / period));
        return pulses.Data;
    }

    // Noise that repeats with the loop: n fresh white samples (white has no memory, so any n of them
    // join up), coloured by a filter run as if the loop went round forever.
    private static float[] LoopedNoise(int seed, int n, Biquad filter)
    {
        var noise = new Noise(seed);
        var t = new Track(n);
        t.Fill(_ => noise.White());
        t.FilterLooped(filter.Process);
        return t.Data;
    }

    private static void Mix(Track into, float[] add, double gain) => into.Add(0, add, gain);
}
