namespace Frostvan.Platform;

/// <summary>
/// Gives the window the game's own icon (title bar, task bar) from the baked PNG, through SDL, so every
/// system shows the van instead of the framework's default.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>The icon's file under the content folder.</summary>
    public const string File = "icon/frostvan_256.png";

    private const uint PixelFormatRgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A

    /// <summary>Sets the icon of the SDL window; says why not when it cannot.</summary>
    public static bool TrySet(nint window, string path, out string? why)
    {
        why = null;
        PngPixels.Image? image;
        try
        {
            image = PngPixels.TryDecode(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return false;
        }
        if (image == null || window == 0)
        {
            why = image == null ? $"{path} is not a plain RGBA PNG" : "there is no window";
            return false;
        }
        if (!SdlEvents.TryGetExport("SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !SdlEvents.TryGetExport("SDL_SetWindowIcon", out var set)
            || !SdlEvents.TryGetExport("SDL_FreeSurface", out var free))
        {
            why = "the SDL library has no icon functions";
            return false;
        }
        byte[] straight = Straighten(image.Rgba);
        fixed (byte* pixels = straight)
        {
            var makeSurface = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, nint>)create;
            nint surface = makeSurface(pixels, image.Width, image.Height, 32, image.Width * 4, PixelFormatRgba32);
            if (surface == 0)
            {
                why = "SDL could not make a surface of it";
                return false;
            }
            // SDL copies the picture, so the surface goes at once.
            ((delegate* unmanaged[Cdecl]<nint, nint, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<nint, void>)free)(surface);
        }
        return true;
    }

    // The decoder gives premultiplied pixels; window managers expect straight alpha.
    private static byte[] Straighten(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            o[i + 3] = (byte)a;
            if (a == 0)
            {
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                o[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
            }
        }
        return o;
    }
}
