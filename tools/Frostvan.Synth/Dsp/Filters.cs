namespace Frostvan.Synth.Dsp;

/// <summary>One-pole low pass; its high-pass output is the input minus the low pass.</summary>
internal sealed class OnePole
{
    private double _a;
    private double _z;

    public OnePole(double hz) => Set(hz);

    public void Set(double hz) => _a = Math.Exp(-Audio.TwoPi * Math.Clamp(hz, 1, Audio.Rate * 0.45) * Audio.Dt);

    public double Low(double x) => _z = x * (1 - _a) + _z * _a;

    public double High(double x) => x - Low(x);
}

internal enum Pass
{
    Low,
    High,
    Band,
}

/// <summary>
/// RBJ biquad (low, high or band pass; the band pass has 0 dB at its centre). Set may be called every
/// sample for sweeps: the state is kept, so the sweep stays smooth.
/// </summary>
internal sealed class Biquad
{
    private readonly Pass _pass;
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public Biquad(Pass pass, double hz, double q = 0.7071)
    {
        _pass = pass;
        Set(hz, q);
    }

    public void Set(double hz, double q = 0.7071)
    {
        double w = Audio.TwoPi * Math.Clamp(hz, 10, Audio.Rate * 0.45) * Audio.Dt;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * Math.Max(q, 0.05));
        double a0 = 1 + alpha;
        switch (_pass)
        {
            case Pass.Low:
                _b0 = (1 - cos) / 2;
                _b1 = 1 - cos;
                _b2 = (1 - cos) / 2;
                break;
            case Pass.High:
                _b0 = (1 + cos) / 2;
                _b1 = -(1 + cos);
                _b2 = (1 + cos) / 2;
                break;
            default:
                _b0 = alpha;
                _b1 = 0;
                _b2 = -alpha;
                break;
        }
        _b0 /= a0;
        _b1 /= a0;
        _b2 /= a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}
