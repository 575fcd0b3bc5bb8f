using System.Diagnostics;
using System.Runtime;

namespace Frostvan.Platform;

/// <summary>
/// Where the time goes from launch to the first picture on the screen, for whoever tunes start-up: with
/// FROSTVAN_STARTUP_TIMES set, each mark's milliseconds since the process began (and since the main thread's last
/// mark, the thread's processor time and compiling time so far) go to the error stream once the first frame is up, with
/// what was compiled at run time by then. Unset, a mark is one look at a flag.
/// </summary>
public static class StartupTimeline
{
    private static readonly bool s_on = Environment.GetEnvironmentVariable("FROSTVAN_STARTUP_TIMES") is { Length: > 0 };
    private static readonly List<(string What, long At, int Thread, double Cpu, double Jit)> s_marks = [];
    private static double s_mainAt;
    private static long s_mainStamp;
    private static int s_mainThread;
    private static bool s_done;

    /// <summary>Whether marks are taken: a mark whose name costs something to make is made only then.</summary>
    public static bool On => s_on && !s_done;

    /// <summary>The first mark, at the start of Main; the runtime's own start is read from the process's start time.</summary>
    public static void Begin()
    {
        if (!s_on)
        {
            return;
        }
        s_mainStamp = Stopwatch.GetTimestamp();
        s_mainThread = Environment.CurrentManagedThreadId;
        using var self = Process.GetCurrentProcess();
        s_mainAt = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Mark("main");
    }

    public static void Mark(string what)
    {
        if (!On)
        {
            return;
        }
        lock (s_marks)
        {
            s_marks.Add((what, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId, ThreadCpuMs(), JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
        }
    }

    /// <summary>The last mark: the whole timeline is written, and no more marks are taken.</summary>
    public static void End(string what)
    {
        if (!On)
        {
            return;
        }
        Mark(what);
        s_done = true;
        lock (s_marks)
        {
            double last = s_mainAt;
            foreach (var (name, at, thread, cpu, jit) in s_marks)
            {
                double ms = s_mainAt + Stopwatch.GetElapsedTime(s_mainStamp, at).TotalMilliseconds;
                bool main = thread == s_mainThread;
                string busy = double.IsNaN(cpu) ? "" : $"working {cpu:0.0} ms, ";
                Console.Error.WriteLine($"startup {ms,7:0.0} ms  +{ms - last,6:0.0}  {(main ? "main  " : "worker")} {name} (so far on this thread: {busy}compiling {jit:0.0} ms)");
                last = main ? ms : last;
            }
        }
        Console.Error.WriteLine($"startup: compiled at run time: {JitInfo.GetCompiledMethodCount()} methods, " +
            $"{JitInfo.GetCompilationTime().TotalMilliseconds:0} ms on all threads; on the main thread " +
            $"{JitInfo.GetCompiledMethodCount(currentThread: true)} methods, {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms");
    }

    private static double ThreadCpuMs() => ThreadClock.TryNanoseconds(out long ns) ? ns / 1e6 : double.NaN;
}
