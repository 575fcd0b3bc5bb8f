using System.Collections.Concurrent;
using Frostvan.Synth.Dsp;
using Frostvan.Synth.Sounds;

namespace Frostvan.Synth.Tests;

/// <summary>Every sound rendered once per test run, shared by the tests that only read them.</summary>
internal static class Rendered
{
    private static readonly Lazy<IReadOnlyDictionary<string, short[]>> All = new(() =>
    {
        var sounds = new ConcurrentDictionary<string, short[]>();
        Parallel.ForEach(SoundBank.All, r => sounds[r.Name] = SoundBank.Render(r));
        return sounds;
    });

    public static short[] Get(string name) => All.Value[name];

    public static IEnumerable<object[]> Names() => SoundBank.All.Select(r => new object[] { r.Name });

    public static double Seconds(short[] pcm) => pcm.Length / (double)Audio.Rate;

    /// <summary>RMS in dBFS of samples [from, from + count).</summary>
    public static double RmsDb(short[] pcm, int from, int count)
    {
        double sq = 0;
        for (int i = from; i < from + count; i++)
            sq += (pcm[i] / 32768.0) * (pcm[i] / 32768.0);
        return 10 * Math.Log10(sq / count + 1e-20);
    }
}
