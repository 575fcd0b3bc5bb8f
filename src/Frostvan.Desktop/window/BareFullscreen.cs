using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// Full screen on an X display with no window manager (a kiosk session, a school's locked-down login): asking
/// for it is a message to a window manager, and with none the window kept its size while the game drew for the
/// whole display, cut. There the game moves and sizes its own window over the display instead.
/// </summary>
internal static unsafe class BareFullscreen
{
    private const int SysWmX11 = 2;

    public static void Cover(nint window)
    {
        if (!OperatingSystem.IsLinux() || window == 0 || SdlEvents.VideoDriver() != "x11"
            || !SdlEvents.TryGetExport("SDL_GetVersion", out var version)
            || !SdlEvents.TryGetExport("SDL_GetWindowWMInfo", out var wmInfo)
            || !SdlEvents.TryGetExport("SDL_GetWindowDisplayIndex", out var displayIndex)
            || !SdlEvents.TryGetExport("SDL_GetDisplayBounds", out var displayBounds)
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var internAtom)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootOf)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var getProperty)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(x11, "XMoveResizeWindow", out var moveResize)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush))
        {
            return;
        }
        // The window system's own record of the window: SDL's version first, then which system, then its handles.
        byte* info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        ((delegate* unmanaged[Cdecl]<byte*, void>)version)(info);
        if (((delegate* unmanaged[Cdecl]<nint, byte*, int>)wmInfo)(window, info) != 1 || *(int*)(info + 4) != SysWmX11)
        {
            return;
        }
        nint display = *(nint*)(info + 8);
        nuint xWindow = *(nuint*)(info + 16);
        // A window manager that follows the desktop conventions names its own window on the root; then it
        // makes the window whole itself.
        nuint atom;
        fixed (byte* name = "_NET_SUPPORTING_WM_CHECK\0"u8)
        {
            atom = ((delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)internAtom)(display, name, 0);
        }
        nuint root = ((delegate* unmanaged[Cdecl]<nint, nuint>)rootOf)(display);
        nuint type = 0, items = 0, after = 0;
        int format = 0;
        byte* data = null;
        int status = ((delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)getProperty)(
            display, root, atom, 0, 1, 0, 0, &type, &format, &items, &after, &data);
        if (data != null)
        {
            ((delegate* unmanaged[Cdecl]<byte*, int>)free)(data);
        }
        if (status != 0 || items != 0)
        {
            return;
        }
        int* r = stackalloc int[4];
        int index = ((delegate* unmanaged[Cdecl]<nint, int>)displayIndex)(window);
        if (index < 0 || ((delegate* unmanaged[Cdecl]<int, int*, int>)displayBounds)(index, r) != 0 || r[2] <= 0 || r[3] <= 0)
        {
            return;
        }
        ((delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, int>)moveResize)(display, xWindow, r[0], r[1], (uint)r[2], (uint)r[3]);
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(display);
    }
}
