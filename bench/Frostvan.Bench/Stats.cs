namespace Frostvan.Bench;

internal static class Stats
{
    /// <summary>The middle value; of an even count, the mean of the two middle ones.</summary>
    public static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
