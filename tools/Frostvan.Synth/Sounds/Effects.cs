using Frostvan.Synth.Dsp;

namespace Frostvan.Synth.Sounds;

/// <summary>The one-shot effects: each is a few struck modes, noise bands and grain clouds laid on a track.</summary>
internal static class Effects
{
    // Indicator relay: "tick" as the arrow lights up, a lower "tock" as it goes grey 0.3 s later.
    public static float[] Arrow()
    {
        var t = new Track(0.36);
        t.Add(0.00, Relay(1, 3400, 1250));
        t.Add(0.30, Relay(2, 2300, 820), 0.75);
        return t.Data;
    }

    private static float[] Relay(int seed, double high, double body)
    {
        var click = Kit.Modal(0.0002, new Mode(high, 0.6, 0.004), new Mode(body, 1.0, 0.009),
            new Mode(body * 2.3, 0.3, 0.005));
        return Sum(click, Kit.Tick(seed, high * 1.5, 1.0, 0.0008), 0.8);
    }

    // Rubber blade over glass: a breathy swish with two squeaks where the blade sticks and slips.
    public static float[] Wipes()
    {
        var t = new Track(0.6);
        t.Add(0, Kit.NoiseBand(3, 0.6, Pass.Band, s => Env.Line(s, 0, 0.3, 700, 1800) - Env.Line(s, 0.3, 0.6, 0, 900),
            1.2, s => Env.Hump(s, 0, 0.6), pink: true), 0.9);
        t.Add(0.04, Squeak(0.16, 820, 1050), 0.35);
        t.Add(0.36, Squeak(0.2, 1100, 880), 0.3);
        return t.Data;
    }

    private static float[] Squeak(double seconds, double fromHz, double toHz)
    {
        var saw = new Osc(Wave.Saw);
        var bp = new Biquad(Pass.Band, 2200, 1.5);
        return Audio.Render(seconds, s =>
        {
            double hz = Env.Line(s, 0, seconds, fromHz, toHz) * (1 + 0.02 * Math.Sin(Audio.TwoPi * 31 * s));
            double stickSlip = 0.6 + 0.4 * Math.Sin(Audio.TwoPi * 38 * s);
            return bp.Process(saw.Next(hz)) * stickSlip * Env.Hump(s, 0, seconds);
        });
    }

    // Fridge door seal lets go, cold air rushes out, and the wrapped ice cream pops free.
    public static float[] FridgeIceCreamGrab()
    {
        var t = new Track(0.6);
        t.Add(0.00, Kit.Modal(0.001, new Mode(95, 1, 0.04), new Mode(190, 0.3, 0.02)), 0.7);
        t.Add(0.00, Kit.NoiseBand(4, 0.1, Pass.Low, _ => 600, 0.7, s => Env.Perc(s, 0.001, 0.02)), 0.5);
        t.Add(0.03, Kit.NoiseBand(5, 0.45, Pass.Band, s => Env.Glide(s, 0, 0.45, 2800, 700), 0.9,
            s => Env.Hump(s, 0, 0.45), pink: true), 0.8);
        t.Add(0.36, Kit.Tone(0.2, Wave.Sine, s => Env.Glide(s, 0, 0.035, 380, 1100), s => Env.Perc(s, 0.002, 0.02)), 0.6);
        t.Add(0.36, Kit.Tick(6, 3000, 1.2, 0.001), 0.4);
        return t.Data;
    }

    // Three bites: a big bite and a small one; three quick crunches; a snap, a long munch and a nibble.
    public static float[] Eat1()
    {
        var t = new Track(0.36);
        Bite(t, 10, 0.00, 0.16, 1.0, 1.0);
        Bite(t, 11, 0.20, 0.12, 0.6, 1.1);
        return t.Data;
    }

    public static float[] Eat2()
    {
        var t = new Track(0.42);
        Bite(t, 20, 0.00, 0.09, 0.9, 1.3);
        Bite(t, 21, 0.12, 0.09, 0.75, 1.3);
        Bite(t, 22, 0.24, 0.11, 0.6, 1.2);
        return t.Data;
    }

    public static float[] Eat3()
    {
        var t = new Track(0.5);
        t.Add(0.00, Kit.Tick(30, 2400, 0.9, 0.004), 1.2);
        Bite(t, 31, 0.00, 0.05, 0.9, 1.5);
        Bite(t, 32, 0.08, 0.24, 0.7, 0.8);
        Bite(t, 33, 0.38, 0.08, 0.45, 1.0);
        return t.Data;
    }

    // A bite: a cloud of crackles (the crunch) over a dull low chomp; brightness scales the crackle band.
    private static void Bite(Track t, int seed, double at, double seconds, double level, double brightness)
    {
        t.Add(at, Kit.Grains(seed, seconds, s => 1500 * Env.Line(s, 0, seconds, 1, 0.3), s => Env.Perc(s, 0.003, seconds * 0.4),
            900 * brightness, 5000 * brightness, 1.6, 0.0015), level);
        t.Add(at, Kit.NoiseBand(seed + 100, seconds + 0.05, Pass.Low, _ => 450, 0.8, s => Env.Perc(s, 0.003, seconds * 0.25)),
            level * 0.5);
    }

    // A coin dropped on the pad: a clink, a bounce and a little rattle, over a soft thud.
    public static float[] MoneyPut()
    {
        var t = new Track(0.55);
        t.Add(0.00, Kit.Tick(41, 5000, 1.0, 0.0006), 0.5);
        t.Add(0.00, Coin(2650, 1.0, 0.07));
        t.Add(0.07, Coin(2700, 0.45, 0.05));
        t.Add(0.11, Coin(2620, 0.2, 0.04));
        t.Add(0.00, Kit.NoiseBand(40, 0.08, Pass.Low, _ => 300, 0.7, s => Env.Perc(s, 0.001, 0.012)), 0.3);
        return t.Data;
    }

    // A small metal disc: inharmonic partials that die away fast, the highest first.
    private static float[] Coin(double hz, double level, double tau) => Kit.Modal(0.0002,
        new Mode(hz, level, tau), new Mode(hz * 1.46, level * 0.7, tau * 0.75), new Mode(hz * 2.11, level * 0.5, tau * 0.5),
        new Mode(hz * 2.48, level * 0.35, tau * 0.4), new Mode(hz * 3.27, level * 0.2, tau * 0.25));

    // A register key: the click of the key and, a moment later, the key bottoming out.
    public static float[] CashRegisterButton()
    {
        var t = new Track(0.12);
        t.Add(0.000, Kit.Tick(50, 2500, 1.5, 0.0015), 0.8);
        t.Add(0.000, Kit.Modal(0.0002, new Mode(1400, 1, 0.008), new Mode(3100, 0.5, 0.004), new Mode(260, 0.4, 0.015)));
        t.Add(0.018, Kit.Modal(0.0002, new Mode(900, 0.5, 0.008), new Mode(180, 0.4, 0.02)));
        return t.Data;
    }

    // Receipt printer: a motor whine under six lines of print-head buzz, with a paper feed between lines.
    public static float[] CashRegisterPrintCheck()
    {
        var t = new Track(1.0);
        var whine = new Osc(Wave.Saw);
        var whineBand = new Biquad(Pass.Band, 1200, 2);
        t.Add(0, 1.0, s => whineBand.Process(whine.Next(Env.Line(s, 0, 1, 520, 560))) * Env.Gate(s, 0.02, 0.97, 0.05, 0.08), 0.25);
        for (int line = 0; line < 6; line++)
        {
            double at = 0.05 + line * 0.15;
            t.Add(at, PrintHead(60 + line), 0.8);
            t.Add(at + 0.115, Kit.NoiseBand(70 + line, 0.035, Pass.Band, s => Env.Line(s, 0, 0.03, 900, 1500), 2,
                s => Env.Hump(s, 0, 0.03)), 0.3);
        }
        return t.Data;
    }

    private static float[] PrintHead(int seed)
    {
        var rnd = new Noise(seed);
        var pins = new Osc(Wave.Saw);
        var body = new Biquad(Pass.Band, 2600, 4);
        var step = new Osc(Wave.Square);
        var stepBand = new Biquad(Pass.Band, 900, 1.5);
        var smooth = new OnePole(150);
        double jitter = 1;
        return Audio.Render(0.11, s =>
        {
            if (rnd.Uniform() < 0.01)
                jitter = rnd.Range(0.4, 1);
            double y = body.Process(pins.Next(380)) * smooth.Low(jitter) + 0.3 * stepBand.Process(step.Next(140));
            return y * Env.Gate(s, 0, 0.11, 0.004, 0.01);
        });
    }

    // Ten coins pouring into the drawer: many clinks, crowded at the start, thinning out.
    public static float[] CashRegisterCoins()
    {
        var t = new Track(1.1);
        var rnd = new Noise(80);
        for (int i = 0; i < 32; i++)
        {
            double at = 0.8 * Math.Pow(rnd.Uniform(), 1.8);
            double level = rnd.Range(0.3, 1.0) * (1 - 0.6 * at);
            t.Add(at, Coin(rnd.Range(2200, 5200), level, rnd.Range(0.04, 0.09) * (1 - 0.5 * at)), 0.5);
        }
        t.Add(0, Kit.NoiseBand(81, 1.0, Pass.High, _ => 3000, 0.7, s => Env.Perc(s, 0.01, 0.15)), 0.15);
        return t.Data;
    }

    // The drawer springs open: latch click, rollers rumbling out, a bright bell, and a soft stop.
    public static float[] CashRegisterBoxOpen()
    {
        var t = new Track(1.3);
        t.Add(0.00, Latch(90));
        t.Add(0.01, Slide(91, 0.25, 500, 1100), 1.0);
        t.Add(0.06, Bell(2350), 0.8);
        t.Add(0.26, Thunk(140, 0.04), 0.4);
        return t.Data;
    }

    // The drawer slides shut and lands with a thunk and a latch click.
    public static float[] CashRegisterBoxClose()
    {
        var t = new Track(0.55);
        t.Add(0.000, Slide(95, 0.2, 1100, 500), 0.6);
        t.Add(0.200, Thunk(95, 0.06));
        t.Add(0.205, Latch(96), 0.6);
        return t.Data;
    }

    private static float[] Latch(int seed) =>
        Sum(Kit.Modal(0.0002, new Mode(1200, 0.6, 0.005), new Mode(2700, 0.3, 0.003)), Kit.Tick(seed, 3000, 1.2, 0.001), 0.8);

    // Rollers in their rails: pink noise through a moving band, rattling at the roller rate.
    private static float[] Slide(int seed, double seconds, double fromHz, double toHz) =>
        Kit.NoiseBand(seed, seconds, Pass.Band, s => Env.Glide(s, 0, seconds, fromHz, toHz), 1.5,
            s => Env.Gate(s, 0, seconds, 0.03, 0.06) * (1 + 0.5 * Math.Sin(Audio.TwoPi * 45 * s)), pink: true);

    // A small desk bell; the two close partials beat slowly, which gives the shimmer.
    private static float[] Bell(double hz) => Kit.Modal(0.0005,
        new Mode(hz, 1, 0.45), new Mode(hz * 1.004, 0.6, 0.45), new Mode(hz * 2.32, 0.5, 0.25), new Mode(hz * 4.25, 0.2, 0.1));

    private static float[] Thunk(double hz, double tau) =>
        Sum(Kit.Modal(0.001, new Mode(hz, 1, tau), new Mode(hz * 2.2, 0.5, tau * 0.5)),
            Kit.NoiseBand((int)hz, 0.1, Pass.Low, _ => 700, 0.7, s => Env.Perc(s, 0.001, 0.025)), 0.6);

    // The yoghurt machine's lever: ratchet ticks as it goes down, then a plastic clack at its stop.
    public static float[] MachineHandle()
    {
        var t = new Track(0.35);
        for (int i = 0; i < 5; i++)
        {
            t.Add(i * 0.035, Kit.Tick(100 + i, 3200, 1.5, 0.0008), 0.3);
            t.Add(i * 0.035, Kit.Modal(0.0002, new Mode(1800, 0.25, 0.003)));
        }
        t.Add(0.19, Kit.Modal(0.0003, new Mode(620, 1, 0.02), new Mode(1450, 0.6, 0.012), new Mode(2900, 0.3, 0.006)));
        t.Add(0.19, Kit.Tick(110, 2000, 1.0, 0.0015), 0.8);
        t.Add(0.19, Kit.NoiseBand(111, 0.06, Pass.Low, _ => 1200, 0.7, s => Env.Perc(s, 0.0005, 0.008)), 0.5);
        return t.Data;
    }

    // An electric motor: spins up, whirrs with its hum, gear whine and brush hiss, spins down.
    public static float[] Machine()
    {
        var hum = new Osc(Wave.Saw);
        var humLow = new Biquad(Pass.Low, 700);
        var whine = new Osc(Wave.Sine);
        var whine2 = new Osc(Wave.Sine);
        var noise = new Noise(120);
        var brush = new Biquad(Pass.Band, 3500, 1.2);
        var rot = new Osc(Wave.Sine);
        return Audio.Render(1.5, s =>
        {
            double f = s < 0.25 ? Env.Glide(s, 0, 0.25, 40, 118) : Env.Line(s, 1.2, 1.5, 118, 70);
            double y = 0.5 * humLow.Process(hum.Next(f))
                + 0.2 * whine.Next(9 * f) + 0.06 * whine2.Next(18 * f)
                + 0.12 * brush.Process(noise.White()) * (0.6 + 0.4 * rot.Next(f));
            return y * Env.Gate(s, 0, 1.5, 0.08, 0.25);
        });
    }

    // A syrup bottle lifted: a rising plastic "bloop" with a click.
    public static float[] FyBottleOn()
    {
        var t = new Track(0.22);
        t.Add(0, Kit.Tone(0.2, Wave.Sine, s => Env.Glide(s, 0, 0.05, 260, 820), s => Env.Perc(s, 0.002, 0.045)));
        t.Add(0, Kit.Tick(130, 2200, 1.2, 0.002), 0.6);
        t.Add(0, Kit.Modal(0.0003, new Mode(1350, 0.3, 0.015)));
        return t.Data;
    }

    // A syrup bottle set down: a soft hollow knock and a small wobble knock after it.
    public static float[] FyBottleOff()
    {
        var t = new Track(0.25);
        t.Add(0.00, Knock(140, 210));
        t.Add(0.06, Knock(141, 232), 0.35);
        return t.Data;
    }

    private static float[] Knock(int seed, double hz) =>
        Sum(Kit.Modal(0.0008, new Mode(hz, 1, 0.035), new Mode(hz * 2.48, 0.4, 0.02), new Mode(hz * 5.5, 0.15, 0.008)),
            Kit.NoiseBand(seed, 0.06, Pass.Low, _ => 900, 0.7, s => Env.Perc(s, 0.001, 0.01)), 0.5);

    // Sprinkles shaken in a box: three strokes of fine, dense rattle, each ending on the box wall.
    public static float[] Box1()
    {
        var t = new Track(0.65);
        for (int i = 0; i < 3; i++)
        {
            double at = i * 0.2;
            t.Add(at, Kit.Grains(150 + i, 0.16, _ => 900, s => Env.Line(s, 0, 0.14, 0.3, 1) * Env.Gate(s, 0, 0.16, 0.01, 0.02),
                2500, 8000, 2.5, 0.0012), 0.8);
            t.Add(at + 0.14, Kit.Grains(160 + i, 0.05, _ => 1500, s => Env.Perc(s, 0.001, 0.012), 2500, 8000, 2.5, 0.0012));
            t.Add(at + 0.14, Kit.NoiseBand(170 + i, 0.06, Pass.Low, _ => 400, 0.8, s => Env.Perc(s, 0.001, 0.012)), 0.4);
        }
        return t.Data;
    }

    // A few big chocolate chunks shaken: two strokes of sparse, lower clacks.
    public static float[] Box2()
    {
        var t = new Track(0.5);
        var rnd = new Noise(180);
        for (int stroke = 0; stroke < 2; stroke++)
        {
            double at = stroke * 0.22;
            for (int i = 0; i < 14; i++)
            {
                double hz = rnd.Range(900, 2400);
                double when = at + 0.12 * Math.Sqrt(rnd.Uniform());
                t.Add(when, Kit.Modal(0.0002, new Mode(hz, 1, rnd.Range(0.006, 0.012)), new Mode(hz * 2.7, 0.4, 0.004)),
                    rnd.Range(0.2, 0.6));
            }
            t.Add(at + 0.12, Kit.NoiseBand(190 + stroke, 0.08, Pass.Low, _ => 350, 0.8, s => Env.Perc(s, 0.001, 0.015)), 0.5);
        }
        return t.Data;
    }

    // A metal scoop scraping through hard ice cream: a stuttering band of noise with icy crackle.
    public static float[] ScoopGrab()
    {
        var t = new Track(0.45);
        var noise = new Noise(200);
        var jitter = new Noise(201);
        var band = new Biquad(Pass.Band, 900, 2);
        var wobble = new Biquad(Pass.Low, 25);
        t.Add(0, 0.45, s =>
        {
            band.Set(Env.Line(s, 0, 0.42, 900, 2200), 2);
            double stutter = Math.Clamp(0.5 + 6 * wobble.Process(jitter.White()), 0.1, 1);
            return band.Process(noise.Pink()) * stutter * Env.Gate(s, 0, 0.42, 0.04, 0.12);
        }, 1.2);
        t.Add(0, Kit.Grains(202, 0.4, _ => 600, s => Env.Gate(s, 0, 0.4, 0.05, 0.1), 2500, 7000, 2, 0.001), 0.25);
        t.Add(0, Kit.Modal(0.0003, new Mode(3200, 1, 0.04)), 0.15);
        return t.Data;
    }

    // A scoop landing in the cup: a soft falling plop with a small wet blip on top.
    public static float[] ScoopPut()
    {
        var t = new Track(0.3);
        t.Add(0.000, Kit.Tone(0.28, Wave.Sine, s => Env.Glide(s, 0, 0.07, 260, 95), s => Env.Perc(s, 0.003, 0.05)));
        t.Add(0.015, Kit.Tone(0.1, Wave.Sine, s => Env.Glide(s, 0, 0.03, 420, 780), s => Env.Perc(s, 0.002, 0.02)), 0.3);
        t.Add(0.000, Kit.NoiseBand(210, 0.15, Pass.Low, _ => 500, 0.7, s => Env.Perc(s, 0.002, 0.03)), 0.4);
        return t.Data;
    }

    private static float[] Sum(float[] a, float[] b, double gainB)
    {
        var t = new Track(Math.Max(a.Length, b.Length));
        t.Add(0, a);
        t.Add(0, b, gainB);
        return t.Data;
    }
}
