namespace Frostvan.Platform;

/// <summary>One resolution level: the longest screen side it serves, its display scale and art variant.</summary>
public readonly record struct ResolutionLevel(int MaximumLength, float DisplayScale, float ResourceScale, string Suffix);

/// <summary>
/// The screen in points. The first level whose maximum length is at least the screen's long side is chosen
/// (the last one beyond it); display scale = level scale × long side / level maximum length.
/// </summary>
public sealed class ScreenMetrics
{
    public static readonly IReadOnlyList<ResolutionLevel> Levels =
    [
        new(480, 1, 1, "_Scale1"),
        new(960, 2, 2, "_Scale2"),
        new(1024, 2, 2, "_Scale2"),
        new(1280, 2, 2, "_Scale2"),
        new(2048, 4, 4, "_Scale4"),
    ];

    public ScreenMetrics(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), "The screen needs a positive size.");
        }
        // Landscape only: the long side is the width.
        int l = Math.Max(pixelWidth, pixelHeight), s = Math.Min(pixelWidth, pixelHeight);
        PixelWidth = l;
        PixelHeight = s;
        var level = Levels[^1];
        foreach (var candidate in Levels)
        {
            if (candidate.MaximumLength >= l)
            {
                level = candidate;
                break;
            }
        }
        Level = level;
        DisplayScale = level.DisplayScale * ((float)l / level.MaximumLength);
        Width = PixelWidth * (1f / DisplayScale);
        Height = PixelHeight * (1f / DisplayScale);
    }

    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public ResolutionLevel Level { get; }
    public float DisplayScale { get; }
    public float Width { get; }
    public float Height { get; }
    public float HalfWidth => Width * 0.5f;
    public float HalfHeight => Height * 0.5f;
    public string Suffix => Level.Suffix;
    public float ResourceScale => Level.ResourceScale;
}
