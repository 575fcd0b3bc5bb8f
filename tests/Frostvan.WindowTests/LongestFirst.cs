using Xunit;
using Xunit.Abstractions;

namespace Frostvan.WindowTests;

/// <summary>Starts the classes that run for minutes first, so the short ones fill the other lanes beside them.</summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly string[] s_long = ["HardKillTests", "HardKillTestsSecondHalf", "EnduranceWindowTests", "WindowShapeWindowTests", "ReviewWindowTests", "PlayThroughTests", "ShopWindowTests"];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => Rank(c.DisplayName)).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(string name)
    {
        int i = Array.FindIndex(s_long, n => name.EndsWith("." + n, StringComparison.Ordinal));
        return i < 0 ? s_long.Length : i;
    }
}
