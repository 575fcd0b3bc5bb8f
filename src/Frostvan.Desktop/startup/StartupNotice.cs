using System.Text;

namespace Frostvan.Platform;

/// <summary>A message box of the system's own (through the window library), for a start that cannot go on.</summary>
internal static unsafe class StartupNotice
{
    private const uint Error = 0x10;

    public static void Show(string title, string message)
    {
        if (!SdlEvents.TryGetExport("SDL_ShowSimpleMessageBox", out var show))
        {
            return;
        }
        byte[] t = Encoding.UTF8.GetBytes(title + "\0"), m = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* tp = t, mp = m)
        {
            // Fails quietly where there is no desktop to show it on: the console and the log have it anyway.
            ((delegate* unmanaged[Cdecl]<uint, byte*, byte*, nint, int>)show)(Error, tp, mp, 0);
        }
    }
}
