namespace Frostvan.Platform;

/// <summary>Where the back buffer lands in the window: scaled to fit, centred, with bars.</summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale)
{
    public static Letterbox Fit(int bufferWidth, int bufferHeight, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 1);
        }
        float s = MathF.Min((float)windowWidth / bufferWidth, (float)windowHeight / bufferHeight);
        return new Letterbox((windowWidth - bufferWidth * s) * 0.5f, (windowHeight - bufferHeight * s) * 0.5f, s);
    }

    /// <summary>Window pixels to stage points (y up).</summary>
    public Point2 WindowToStage(float wx, float wy, ScreenMetrics screen)
    {
        float bx = (wx - OffsetX) / Scale, by = (wy - OffsetY) / Scale;
        float ppp = screen.DisplayScale;
        return new Point2(bx / ppp, screen.Height - by / ppp);
    }

    /// <summary>Stage points to window pixels (y down).</summary>
    public Point2 StageToWindow(Point2 p, ScreenMetrics screen)
    {
        float ppp = screen.DisplayScale;
        return new Point2(OffsetX + p.X * ppp * Scale, OffsetY + (screen.Height - p.Y) * ppp * Scale);
    }
}
