namespace Frostvan.Platform;

/// <summary>
/// The one random generator of the game, seeded from the clock or the command line. Each helper makes one
/// draw: an integer N in [0, 2^31) or a fraction F in [0, 1).
/// </summary>
public sealed class GameRandom(int seed)
{
    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    public int NextRaw() => _random.Next();

    public float NextFraction() => _random.NextSingle();

    /// <summary>N modulo max; 0 and no draw when max is 0.</summary>
    public int Range(int max) => max == 0 ? 0 : NextRaw() % max;

    /// <summary>low + N modulo (high − low); 0 (not low) and no draw when high equals low.</summary>
    public int Range(int low, int high) => high == low ? 0 : low + NextRaw() % (high - low);

    public float Range(float max) => NextFraction() * max;

    public float Range(float low, float high) => low + (high - low) * NextFraction();

    /// <summary>Rearranges the list in place; every order can come out.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
