using System.Diagnostics;
using Frostvan.Platform;

namespace Frostvan.Bench;

/// <summary>CPU time of the calling thread, so a busy machine's waits are not charged to the code measured.</summary>
internal static class ThreadCpu
{
    /// <summary>Nanoseconds of CPU time; where the clock is missing, wall time instead.</summary>
    public static long Nanoseconds() =>
        ThreadClock.TryNanoseconds(out long ns) ? ns : (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
}
