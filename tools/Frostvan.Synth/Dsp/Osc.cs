namespace Frostvan.Synth.Dsp;

internal enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// A phase-accumulating oscillator whose frequency may change every sample (sweeps, vibrato).
/// Square and saw are band-limited with PolyBLEP; the triangle's harmonics already fall at 12 dB per
/// octave, so it is left as it is.
/// </summary>
internal sealed class Osc
{
    private readonly Wave _wave;
    private double _phase;

    public Osc(Wave wave, double phase = 0)
    {
        _wave = wave;
        _phase = phase - Math.Floor(phase);
    }

    public double Next(double hz, double pulseWidth = 0.5)
    {
        double dt = Math.Abs(hz) * Audio.Dt;
        double p = _phase;
        double y = _wave switch
        {
            Wave.Sine => Math.Sin(Audio.TwoPi * p),
            Wave.Saw => 2 * p - 1 - PolyBlep(p, dt),
            Wave.Square => (p < pulseWidth ? 1 : -1) + PolyBlep(p, dt) - PolyBlep(Frac(p + 1 - pulseWidth), dt),
            _ => 1 - 4 * Math.Abs(p - 0.5),
        };
        _phase = Frac(p + dt);
        return y;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0)
            return 0;
        if (p < dt)
        {
            double t = p / dt;
            return t + t - t * t - 1;
        }
        if (p > 1 - dt)
        {
            double t = (p - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>
/// A fixed-frequency decaying sine computed by rotating a phasor: cheap enough for the many partials
/// of bells, coins and music-box tines.
/// </summary>
internal struct Partial
{
    private double _re, _im;
    private readonly double _cr, _ci;

    public Partial(double hz, double amplitude, double tau, double phase = 0)
    {
        double w = Audio.TwoPi * hz * Audio.Dt;
        double decay = tau > 0 ? Math.Exp(-Audio.Dt / tau) : 1;
        _cr = decay * Math.Cos(w);
        _ci = decay * Math.Sin(w);
        _re = amplitude * Math.Cos(phase);
        _im = amplitude * Math.Sin(phase);
    }

    /// <summary>Returns the current value (a sine starting at the given phase) and steps on.</summary>
    public double Next()
    {
        double y = _im;
        double re = _re * _cr - _im * _ci;
        _im = _re * _ci + _im * _cr;
        _re = re;
        return y;
    }
}
