using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// The C library's heap on Linux keeps the pages of freed blocks in the middle of its heaps: a let-go atlas page
/// the graphics driver held there would stay resident. Trimming hands every whole free page back.
/// </summary>
internal static partial class NativeMemory
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library (musl has no such call): nothing to hand back this way.
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
