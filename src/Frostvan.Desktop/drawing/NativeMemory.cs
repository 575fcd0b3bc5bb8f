using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// The C library's heap on Linux keeps the pages of freed blocks in the middle of its heaps: a let-go atlas page
/// the graphics driver held there would stay resident. Large blocks are kept out of the heaps, and trimming hands
/// every whole free page back.
/// </summary>
internal static partial class NativeMemory
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>
    /// Blocks of a quarter megabyte and more (atlas pages, frame buffers) get pages of their own, given back the
    /// moment they are freed. By default the threshold grows to the largest block freed, so after the first page
    /// let go every later one of that size would sit in the heap. And every thread shares one heap: each of the
    /// dozen threads the runtime, the graphics driver and the decoders start would otherwise keep a heap of its
    /// own with its leftovers (3 MB between them), and none of them allocates often enough to wait for another.
    /// </summary>
    public static void SetUp()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            _ = mallopt(MmapThreshold, 256 << 10);
            _ = mallopt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
