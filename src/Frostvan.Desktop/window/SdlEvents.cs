using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// Pointer events straight from SDL's event stream, so a tap shorter than a frame and every step of a drag
/// arrive. Registered as an event watch on the SDL library the game's framework ships.
/// </summary>
internal static unsafe class SdlEvents
{
    public enum Kind
    {
        Down,
        Move,
        Up,
    }

    /// <summary>Window pixels for the mouse; fractions 0..1 of the window for fingers.</summary>
    public readonly record struct PointerEvent(Kind Kind, long Id, float X, float Y, bool Normalised);

    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint TouchMouseId = uint.MaxValue;

    private const uint WindowEvent = 0x200;
    private const byte WindowShown = 1, WindowExposed = 3, WindowSizeChanged = 6, WindowRestored = 9;
    private const uint FlagHidden = 0x8, FlagMinimised = 0x40;

    private static readonly ConcurrentQueue<PointerEvent> s_queue = new();
    private static bool s_buttonDown;
    private static int s_exposures;
    private static delegate* unmanaged[Cdecl]<nint, uint> s_windowFlags;
    private static delegate* unmanaged[Cdecl]<void> s_pump;

    /// <summary>Counts the times the window's picture was lost or uncovered, so it is drawn again.</summary>
    public static int Exposures => Volatile.Read(ref s_exposures);

    /// <summary>Minimised, or not shown at all.</summary>
    public static bool IsHidden(nint window) =>
        s_windowFlags != null && window != 0 && (s_windowFlags(window) & (FlagHidden | FlagMinimised)) != 0;

    /// <summary>Takes in the window system's waiting events now, so a touch made during a wait counts this frame.</summary>
    public static void Pump()
    {
        if (s_pump != null)
        {
            s_pump();
        }
    }

    public static bool Installed { get; private set; }

    public static bool TryInstall()
    {
        if (Installed)
        {
            return true;
        }
        if (TryGetExport("SDL_AddEventWatch", out var add))
        {
            var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add;
            addWatch(&OnEvent, 0);
            if (TryGetExport("SDL_GetWindowFlags", out var flags))
            {
                s_windowFlags = (delegate* unmanaged[Cdecl]<nint, uint>)flags;
            }
            if (TryGetExport("SDL_PumpEvents", out var pump))
            {
                s_pump = (delegate* unmanaged[Cdecl]<void>)pump;
            }
            Installed = true;
            return true;
        }
        return false;
    }

    /// <summary>The name of the video driver SDL runs on ("x11", "wayland", "offscreen" …), or null.</summary>
    public static string? VideoDriver()
    {
        if (!TryGetExport("SDL_GetCurrentVideoDriver", out var get))
        {
            return null;
        }
        return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint>)get)());
    }

    /// <summary>The graphics driver's own name for its renderer ("llvmpipe (LLVM 15.0.6, 256 bits)" …), or null.</summary>
    public static string? GlRenderer()
    {
        if (!TryGetExport("SDL_GL_GetProcAddress", out var get))
        {
            return null;
        }
        nint name = Marshal.StringToCoTaskMemUTF8("glGetString");
        nint glGetString;
        try
        {
            glGetString = ((delegate* unmanaged[Cdecl]<nint, nint>)get)(name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        if (glGetString == 0)
        {
            return null;
        }
        const uint GlRendererName = 0x1F01;
        return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<uint, nint>)glGetString)(GlRendererName));
    }

    /// <summary>A function of the SDL library the game's framework ships.</summary>
    public static bool TryGetExport(string export, out nint address)
    {
        address = 0;
        nint lib = Library();
        return lib != 0 && NativeLibrary.TryGetExport(lib, export, out address);
    }

    private static nint s_library;

    /// <summary>
    /// The SDL library, found once: each search tries several names and folders, which cost the first frame a
    /// millisecond when done for every function. The start-up thread finds it while the window opens.
    /// </summary>
    public static nint Library()
    {
        nint known = Volatile.Read(ref s_library);
        if (known != 0)
        {
            return known;
        }
        foreach (var name in LibraryNames())
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib)
                || NativeLibrary.TryLoad(name, out lib))
            {
                Volatile.Write(ref s_library, lib);
                return lib;
            }
        }
        return 0;
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return "SDL2.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "libSDL2-2.0.0.dylib";
            yield return "libSDL2.dylib";
        }
        else
        {
            yield return "libSDL2-2.0.so.0";
            yield return "libSDL2.so";
        }
        string? dir = Path.GetDirectoryName(Assembly.GetExecutingAssembly().Location);
        if (dir != null && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(dir, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0");
        }
    }

    public static bool TryDequeue(out PointerEvent e) => s_queue.TryDequeue(out e);

    public static void Clear()
    {
        while (s_queue.TryDequeue(out _))
        {
        }
        s_buttonDown = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userdata, nint ev)
    {
        byte* p = (byte*)ev;
        uint type = *(uint*)p;
        switch (type)
        {
            case WindowEvent:
                {
                    // type, timestamp, windowID, event
                    byte what = *(p + 12);
                    if (what is WindowShown or WindowExposed or WindowSizeChanged or WindowRestored)
                    {
                        Interlocked.Increment(ref s_exposures);
                    }
                    break;
                }
            case MouseButtonDown:
            case MouseButtonUp:
                {
                    // type, timestamp, windowID, which, button, state, clicks, pad, x, y
                    uint which = *(uint*)(p + 12);
                    byte button = *(p + 16);
                    if (which == TouchMouseId || button != 1)
                    {
                        break;
                    }
                    int x = *(int*)(p + 20), y = *(int*)(p + 24);
                    bool down = type == MouseButtonDown;
                    s_buttonDown = down;
                    s_queue.Enqueue(new PointerEvent(down ? Kind.Down : Kind.Up, -1, x, y, false));
                    break;
                }
            case MouseMotion:
                {
                    // type, timestamp, windowID, which, state, x, y, xrel, yrel
                    uint which = *(uint*)(p + 12);
                    if (which == TouchMouseId || !s_buttonDown)
                    {
                        break;
                    }
                    int x = *(int*)(p + 20), y = *(int*)(p + 24);
                    s_queue.Enqueue(new PointerEvent(Kind.Move, -1, x, y, false));
                    break;
                }
            case FingerDown:
            case FingerUp:
            case FingerMotion:
                {
                    // type, timestamp, touchId (8), fingerId (8), x, y (0..1)
                    long finger = *(long*)(p + 16);
                    float x = *(float*)(p + 24), y = *(float*)(p + 28);
                    var kind = type == FingerDown ? Kind.Down : type == FingerUp ? Kind.Up : Kind.Move;
                    s_queue.Enqueue(new PointerEvent(kind, finger, x, y, true));
                    break;
                }
        }
        return 1;
    }
}
