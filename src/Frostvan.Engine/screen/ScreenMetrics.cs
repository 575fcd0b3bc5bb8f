namespace Frostvan.Platform;

/// <summary>One resolution level: the longest screen side it serves, its display scale and art variant.</summary>
public readonly record struct ResolutionLevel(int MaximumLength, float DisplayScale, float ResourceScale, string Suffix);

/// <summary>
/// The screen in points. The first level whose maximum length is at least the screen's long side is chosen
/// (the last one beyond it); display scale = level scale × long side / level maximum length.
/// A window whose levels give a screen the pages were not laid out for gets the laid-out screen nearest its
/// shape instead, scaled to fit and centred (<see cref="ForWindow"/>).
/// </summary>
public sealed class ScreenMetrics
{
    /// <summary>Each side 160 to 8192 pixels: what --window and a recording's screen may ask for.</summary>
    public static bool IsWindowSize(int w, int h) => w is >= 160 and <= 8192 && h is >= 160 and <= 8192;

    public static readonly IReadOnlyList<ResolutionLevel> Levels =
    [
        new(480, 1, 1, "_Scale1"),
        new(960, 2, 2, "_Scale2"),
        new(1024, 2, 2, "_Scale2"),
        new(1280, 2, 2, "_Scale2"),
        new(2048, 4, 4, "_Scale4"),
    ];

    // The screens every page was laid out for: the counter's fridge needs 320 points of height and reaches the
    // sides at 640 wide, the cockpit's art covers 4:3 to 16:9, and nothing was drawn for more than 384 high.
    public const float DesignMinWidth = 480f, DesignMaxWidth = 640f;
    public const float DesignMinHeight = 320f, DesignMaxHeight = 384f;
    public const float DesignMinAspect = 4f / 3f, DesignMaxAspect = 16f / 9f;

    // The long sides the levels give, in points: a fitted screen keeps to them where its shape allows.
    private static readonly float[] s_longSides = [640f, 512f, 480f];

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

    private ScreenMetrics(float width, float height, float displayScale, int windowWidth, int windowHeight)
    {
        PixelWidth = windowWidth;
        PixelHeight = windowHeight;
        Width = width;
        Height = height;
        DisplayScale = displayScale;
        Level = LevelForScale(displayScale);
        OffsetX = (windowWidth - width * displayScale) * 0.5f;
        OffsetY = (windowHeight - height * displayScale) * 0.5f;
    }

    /// <summary>
    /// The screen for a window of this size: the levels' screen where the pages were laid out for it, otherwise
    /// the laid-out screen nearest the window's shape, as large as the window allows and centred in it. Windows
    /// of one shape get one screen, so they show one picture.
    /// </summary>
    public static ScreenMetrics ForWindow(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(windowWidth), "The window needs a positive size.");
        }
        if (windowWidth >= windowHeight)
        {
            var byLevels = new ScreenMetrics(windowWidth, windowHeight);
            if (IsDesigned(byLevels.Width, byLevels.Height))
            {
                return byLevels;
            }
        }
        var (w, h) = DesignedScreen((float)windowWidth / windowHeight);
        float scale = MathF.Min(windowWidth / w, windowHeight / h);
        return new ScreenMetrics(w, h, scale, windowWidth, windowHeight);
    }

    /// <summary>Whether every page was laid out for a screen of this size in points.</summary>
    public static bool IsDesigned(float width, float height)
    {
        const float slack = 0.01f;
        float aspect = width / height;
        return width >= DesignMinWidth - slack && width <= DesignMaxWidth + slack
            && height >= DesignMinHeight - slack && height <= DesignMaxHeight + slack
            && aspect >= DesignMinAspect - 0.001f && aspect <= DesignMaxAspect + 0.001f;
    }

    /// <summary>
    /// The laid-out screen whose shape is nearest this one: one of the levels' long sides, with a height the
    /// pages allow; the longest side wins where several fit the shape equally well.
    /// </summary>
    public static (float Width, float Height) DesignedScreen(float aspect)
    {
        float a = Math.Clamp(aspect, DesignMinAspect, DesignMaxAspect);
        (float, float) best = (DesignMaxWidth, DesignMaxWidth / DesignMaxAspect);
        float bestMiss = float.MaxValue;
        foreach (float w in s_longSides)
        {
            float h = Math.Clamp(w / a, DesignMinHeight, DesignMaxHeight);
            if (!IsDesigned(w, h))
            {
                continue;
            }
            float miss = MathF.Abs(w / h - a);
            if (miss < bestMiss - 1e-4f)
            {
                best = (w, h);
                bestMiss = miss;
            }
        }
        return best;
    }

    /// <summary>The level whose art is the smallest that is not blurred at this display scale.</summary>
    private static ResolutionLevel LevelForScale(float displayScale)
    {
        foreach (var level in Levels)
        {
            if (level.DisplayScale >= displayScale - 1e-4f)
            {
                return level;
            }
        }
        return Levels[^1];
    }

    /// <summary>The window at start-up, in pixels (for the levels' screen, its long and short side).</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public ResolutionLevel Level { get; }
    /// <summary>Window pixels per point.</summary>
    public float DisplayScale { get; }
    public float Width { get; }
    public float Height { get; }
    public float HalfWidth => Width * 0.5f;
    public float HalfHeight => Height * 0.5f;
    public string Suffix => Level.Suffix;
    public float ResourceScale => Level.ResourceScale;

    /// <summary>Where the screen's top-left corner lies in the start-up window, in pixels; the rest shows the page's background.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The window pixel row of the screen's bottom edge (y = 0 in points).</summary>
    public float BottomPixel => OffsetY + Height * DisplayScale;

    /// <summary>Whether a point lies on the screen (edges included), not on the bands beside it.</summary>
    public bool Contains(Point2 p) => p.X >= 0f && p.X <= Width && p.Y >= 0f && p.Y <= Height;
}
