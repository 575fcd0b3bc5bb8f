using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>The calling thread's processor time, so a busy computer's waits for a core are not counted as work.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool s_available = OperatingSystem.IsLinux();

    /// <summary>Nanoseconds of this thread's processor time; false where the system has no such clock.</summary>
    public static bool TryNanoseconds(out long nanoseconds)
    {
        nanoseconds = 0;
        try
        {
            if (s_available && ClockGetTime(ThreadCpuTime, out var t) == 0)
            {
                nanoseconds = t.Seconds * 1_000_000_000 + t.Nanoseconds;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the clock: the caller goes without.
        }
        return false;
    }
}
