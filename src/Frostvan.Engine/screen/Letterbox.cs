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

    /// <summary>
    /// The start-up window's mapping moved so that the screen in points, not the start-up window, is what
    /// fills the back buffer: a window resized to another shape gets the whole page as large as it fits,
    /// centred. At the start-up size this is the start-up placing itself.
    /// </summary>
    public static Letterbox FitScreen(ScreenMetrics screen, int width, int height)
    {
        float sw = screen.Width * screen.DisplayScale, sh = screen.Height * screen.DisplayScale;
        if (width <= 0 || height <= 0)
        {
            return new Letterbox(0, 0, 1);
        }
        float s = MathF.Min(width / sw, height / sh);
        return new Letterbox((width - sw * s) * 0.5f - screen.OffsetX * s, (height - sh * s) * 0.5f - screen.OffsetY * s, s);
    }

    /// <summary>The screen's own rectangle in window pixels (x, y of its top-left corner, width, height).</summary>
    public (float X, float Y, float W, float H) ScreenRect(ScreenMetrics screen)
    {
        var topLeft = StageToWindow(new Point2(0, screen.Height), screen);
        var bottomRight = StageToWindow(new Point2(screen.Width, 0), screen);
        return (topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>Window pixels to stage points (y up).</summary>
    public Point2 WindowToStage(float wx, float wy, ScreenMetrics screen)
    {
        float bx = (wx - OffsetX) / Scale - screen.OffsetX, by = (wy - OffsetY) / Scale - screen.OffsetY;
        float ppp = screen.DisplayScale;
        return new Point2(bx / ppp, screen.Height - by / ppp);
    }

    /// <summary>Stage points to window pixels (y down).</summary>
    public Point2 StageToWindow(Point2 p, ScreenMetrics screen)
    {
        float ppp = screen.DisplayScale;
        return new Point2(OffsetX + (screen.OffsetX + p.X * ppp) * Scale, OffsetY + (screen.OffsetY + (screen.Height - p.Y) * ppp) * Scale);
    }
}
