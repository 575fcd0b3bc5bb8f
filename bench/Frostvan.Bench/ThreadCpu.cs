using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Frostvan.Bench;

/// <summary>CPU time of the calling thread, so a busy machine's waits are not charged to the code measured.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool s_available = OperatingSystem.IsLinux();

    /// <summary>Nanoseconds of CPU time; where the clock is missing, wall time instead.</summary>
    public static long Nanoseconds()
    {
        if (s_available && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
        {
            return t.Seconds * 1_000_000_000 + t.Nanoseconds;
        }
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }
}
