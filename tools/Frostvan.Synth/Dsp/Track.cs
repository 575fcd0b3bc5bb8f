namespace Frostvan.Synth.Dsp;

/// <summary>
/// A mono mix buffer. Sounds are dropped in at a time in seconds. A looping track wraps whatever runs
/// past its end back to its start, so the tails of the last notes ring on into the first bar.
/// </summary>
internal sealed class Track
{
    public Track(double seconds, bool wrap = false)
        : this(Audio.Samples(seconds), wrap)
    {
    }

    public Track(int samples, bool wrap = false)
    {
        Data = new float[samples];
        Wrap = wrap;
    }

    public float[] Data { get; }

    public bool Wrap { get; }

    public int Length => Data.Length;

    public double Seconds => Audio.Seconds(Data.Length);

    public void Add(double at, float[] source, double gain = 1)
    {
        int start = Audio.Samples(at);
        for (int i = 0; i < source.Length; i++)
        {
            int j = start + i;
            if (Wrap)
                j = ((j % Length) + Length) % Length;
            else if (j < 0 || j >= Length)
                continue;
            Data[j] += (float)(source[i] * gain);
        }
    }

    /// <summary>Renders a generator (time since its own start) for the given length and mixes it in.</summary>
    public void Add(double at, double seconds, Func<double, double> gen, double gain = 1) =>
        Add(at, Audio.Render(seconds, gen), gain);

    /// <summary>Adds a generator over the whole track, called with the time from the track's start.</summary>
    public void Fill(Func<double, double> gen, double gain = 1)
    {
        for (int i = 0; i < Length; i++)
            Data[i] += (float)(gen(i * Audio.Dt) * gain);
    }

    /// <summary>
    /// Runs a stateful filter over the track as if it were endless: two passes to settle, the third is
    /// kept. A periodic input then gives a periodic output, with no start-up transient at the seam.
    /// </summary>
    public void FilterLooped(Func<double, double> filter)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Length; i++)
                filter(Data[i]);
        }
        for (int i = 0; i < Length; i++)
            Data[i] = (float)filter(Data[i]);
    }

    /// <summary>Multiplies the track by an envelope of time.</summary>
    public void Shape(Func<double, double> env)
    {
        for (int i = 0; i < Length; i++)
            Data[i] = (float)(Data[i] * env(i * Audio.Dt));
    }
}
