namespace Frostvan.Platform;

/// <summary>The window: the back buffer follows its real size, F11 switches full screen.</summary>
public sealed partial class DesktopHost
{
    private int _windowedWidth, _windowedHeight;
    private bool _fullscreenWanted;
    private int _framesSinceF11, _framesSinceSwitch = 1000;

    private (int Width, int Height) _followedSize;

    /// <summary>
    /// The back buffer follows the window's real size (a resize, maximise or full screen), so the picture is
    /// drawn at the window's own pixels; the screen in points stays, scaled and centred into it.
    /// </summary>
    private void FollowWindow()
    {
        FollowFullscreenKey();
        var b = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width > 0 && b.Height > 0 && (b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
            _drawOwed = true;
        }
        pp = GraphicsDevice.PresentationParameters;
        if ((pp.BackBufferWidth, pp.BackBufferHeight) != _followedSize)
        {
            // The picture moves under a finger held still: the touch ends with the resize, as when the window
            // goes out of sight, rather than being let go over some other part of the page (a held washer would
            // spray on for ever).
            if (_followedSize != default)
            {
                CancelPointer();
            }
            _followedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
        }
        _toPixels = ToPixels(Engine.Screen, pp.BackBufferWidth, pp.BackBufferHeight, out _box);
        var topLeft = _box.WindowToStage(0f, 0f, Engine.Screen);
        var bottomRight = _box.WindowToStage(pp.BackBufferWidth, pp.BackBufferHeight, Engine.Screen);
        Engine.WindowArea = new Rect(topLeft.X, bottomRight.Y, bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
    }

    /// <summary>From the screen in points to the back buffer's pixels, and where the screen lands in it.</summary>
    internal static System.Numerics.Matrix3x2 ToPixels(ScreenMetrics screen, int bufferWidth, int bufferHeight, out Letterbox box)
    {
        box = Letterbox.FitScreen(screen, bufferWidth, bufferHeight);
        // Whole pixels for the picture's corner, so still art lands on the pixel grid.
        float s = box.Scale, ppp = screen.DisplayScale * s;
        return new System.Numerics.Matrix3x2(ppp, 0f, 0f, -ppp,
            MathF.Round(box.OffsetX + screen.OffsetX * s), MathF.Round(box.OffsetY + screen.OffsetY * s) + screen.Height * ppp);
    }

    /// <summary>
    /// F11 changes the window at once; pressed again and again it waits until the key has rested a moment, so a
    /// burst of presses ends in one change (or none) rather than the display flipping with every press.
    /// </summary>
    private void FollowFullscreenKey()
    {
        _framesSinceF11++;
        _framesSinceSwitch++;
        if (_fullscreenWanted == _graphics.IsFullScreen || (_framesSinceF11 < 6 && _framesSinceSwitch < 30))
        {
            return;
        }
        _framesSinceSwitch = 0;
        // The back buffer follows the window, so leaving full screen asks for the window's size from before.
        if (_graphics.IsFullScreen)
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        else if (Window.ClientBounds is { Width: > 0, Height: > 0 } b)
        {
            (_windowedWidth, _windowedHeight) = (b.Width, b.Height);
        }
        _graphics.IsFullScreen = _fullscreenWanted;
        _graphics.ApplyChanges();
        if (_fullscreenWanted)
        {
            BareFullscreen.Cover(Window.Handle);
        }
        _drawOwed = true;
    }
}
