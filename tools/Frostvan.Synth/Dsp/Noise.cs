namespace Frostvan.Synth.Dsp;

/// <summary>Seeded noise and random numbers (xorshift64*): the same seed gives the same sound on every run.</summary>
internal sealed class Noise
{
    private ulong _state;
    private double _p0, _p1, _p2, _p3, _p4, _p5, _p6;

    public Noise(int seed)
    {
        _state = ((ulong)(uint)seed + 1) * 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < 4; i++)
            NextBits();
    }

    public ulong NextBits()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Uniform() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public double Range(double low, double high) => low + (high - low) * Uniform();

    public double White() => 2 * Uniform() - 1;

    /// <summary>Pink (-3 dB/octave) noise, Paul Kellet's filter, roughly unit peak.</summary>
    public double Pink()
    {
        double w = White();
        _p0 = 0.99886 * _p0 + w * 0.0555179;
        _p1 = 0.99332 * _p1 + w * 0.0750759;
        _p2 = 0.96900 * _p2 + w * 0.1538520;
        _p3 = 0.86650 * _p3 + w * 0.3104856;
        _p4 = 0.55000 * _p4 + w * 0.5329522;
        _p5 = -0.7616 * _p5 - w * 0.0168980;
        double pink = _p0 + _p1 + _p2 + _p3 + _p4 + _p5 + _p6 + w * 0.5362;
        _p6 = w * 0.115926;
        return pink * 0.11;
    }
}
