using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// The window a start without <c>--window</c> opens. The game draws at the screen's own pixels (on Windows it says
/// so in its manifest, so the desktop does not blow a small picture up), so on a desktop set to 125 %, 150 % or 200 % the
/// usual window is made that much larger, as the desktop's other windows are; and on a small screen it is made
/// smaller so that the whole window, title bar and all, is clear of the taskbar. Either way it keeps its shape.
/// </summary>
internal static unsafe class StartWindow
{
    /// <summary>The part of the screen's room the window takes at most: the rest is its frame and a margin.</summary>
    public const double Room = 0.9;

    /// <summary>
    /// <paramref name="width"/>×<paramref name="height"/> at the desktop's <paramref name="scale"/> (1 when it is not
    /// known), no larger than <see cref="Room"/> of a usable screen of <paramref name="usableWidth"/>×<paramref name="usableHeight"/>
    /// (0 when it is not known), and never below 320×180.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, double scale, int usableWidth, int usableHeight)
    {
        if (!double.IsFinite(scale) || scale < 1)
        {
            scale = 1;
        }
        double w = width * Math.Min(scale, 4), h = height * Math.Min(scale, 4);
        if (usableWidth > 0 && usableHeight > 0)
        {
            double k = Math.Min(1, Math.Min(usableWidth * Room / w, usableHeight * Room / h));
            w *= k;
            h *= k;
        }
        double least = Math.Max(1, Math.Max(320.0 / w, 180.0 / h));
        return ((int)Math.Floor(w * least + 1e-9), (int)Math.Floor(h * least + 1e-9));
    }

    /// <summary>
    /// The options with the window a start opens: as given with <c>--window</c> or in full screen, otherwise
    /// <see cref="Fit"/> for the display it opens on; <paramref name="note"/> is the log's line when that changed it.
    /// </summary>
    public static RunOptions Choose(RunOptions options, out string? note)
    {
        note = null;
        if (options.WindowGiven || options.Fullscreen)
        {
            return options;
        }
        var (scale, usableW, usableH) = Display();
        var (w, h) = Fit(options.WindowWidth, options.WindowHeight, scale, usableW, usableH);
        if ((w, h) == (options.WindowWidth, options.WindowHeight))
        {
            return options;
        }
        string at = scale > 1 ? $" at the desktop's scale of {scale * 100:0} %" : "";
        note = $"The window opens at {w}×{h}: {options.WindowWidth}×{options.WindowHeight}{at}, within a screen of {usableW}×{usableH}.";
        return options with { WindowWidth = w, WindowHeight = h };
    }

    /// <summary>The scale and usable size (0 where SDL cannot say) of the display the window opens on, asked of SDL once it is up.</summary>
    public static (double Scale, int UsableWidth, int UsableHeight) Display()
    {
        double scale = 1;
        int usableW = 0, usableH = 0;
        int display = OpeningDisplay();
        // Windows gives the desktop's own scale as the display's DPI (96 a step), an X desktop as its "Xft.dpi"
        // resource; SDL's DPI elsewhere is the panel's measured one, which says nothing of how large the desktop draws.
        if (OperatingSystem.IsWindows() && SdlEvents.TryGetExport("SDL_GetDisplayDPI", out var dpi))
        {
            float d = 0, hd = 0, vd = 0;
            if (((delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)dpi)(display, &d, &hd, &vd) == 0 && hd > 0)
            {
                scale = hd / 96.0;
            }
        }
        else if (OperatingSystem.IsLinux() && SdlEvents.VideoDriver() == "x11" && XftDpi() is double x && x > 0)
        {
            scale = x / 96.0;
        }
        if (SdlEvents.TryGetExport("SDL_GetDisplayUsableBounds", out var bounds))
        {
            int* rect = stackalloc int[4];
            if (((delegate* unmanaged[Cdecl]<int, int*, int>)bounds)(display, rect) == 0)
            {
                (usableW, usableH) = (rect[2], rect[3]);
            }
        }
        return (scale, usableW, usableH);
    }

    /// <summary>The "Xft.dpi" line of the X server's resources ("Xft.dpi:\t192" on a desktop at 200 %), or null.</summary>
    internal static double? ParseXftDpi(string? resources)
    {
        foreach (var line in (resources ?? "").Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == "Xft.dpi"
                && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
                && v is >= 48 and <= 480)
            {
                return v;
            }
        }
        return null;
    }

    private static double? XftDpi()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XResourceManagerString", out var resources)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return null;
        }
        // A connection of its own for one look, so the window library's is left alone.
        nint display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0)
        {
            return null;
        }
        try
        {
            return ParseXftDpi(Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint, nint>)resources)(display)));
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        }
    }

    // On Linux the framework opens the window on the display under the mouse; elsewhere on the first.
    private static int OpeningDisplay()
    {
        if (!OperatingSystem.IsLinux()
            || !SdlEvents.TryGetExport("SDL_GetGlobalMouseState", out var mouse)
            || !SdlEvents.TryGetExport("SDL_GetNumVideoDisplays", out var count)
            || !SdlEvents.TryGetExport("SDL_GetDisplayBounds", out var bounds))
        {
            return 0;
        }
        int x = 0, y = 0;
        ((delegate* unmanaged[Cdecl]<int*, int*, uint>)mouse)(&x, &y);
        int n = ((delegate* unmanaged[Cdecl]<int>)count)();
        int* r = stackalloc int[4];
        for (int i = 0; i < n; i++)
        {
            if (((delegate* unmanaged[Cdecl]<int, int*, int>)bounds)(i, r) == 0
                && x >= r[0] && x < r[0] + r[2] && y >= r[1] && y < r[1] + r[3])
            {
                return i;
            }
        }
        return 0;
    }
}
