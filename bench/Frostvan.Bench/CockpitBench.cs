using System.Diagnostics;
using Frostvan.Driving;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Bench;

/// <summary>
/// The cockpit with the washer held and the van tilted right (about 1,800 live drops, an indicator blinking,
/// the street scrolling): game-side frame cost, allocations per frame and settings writes to disk.
/// </summary>
internal static class CockpitBench
{
    public static void Run()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Atlases", "texture2_Scale2.json")))
        {
            Console.WriteLine("cockpit: skipped (no baked art next to the benchmark)");
            return;
        }
        string data = Directory.CreateTempSubdirectory("frostvan-bench-").FullName;
        try
        {
            using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content, DataDir = data });
            FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
            var page = (PageCockpit)FrostvanGame.Shared()._currentPage!;
            var water = page._btn_water.ToStage(Point2.Zero);
            host.TouchBegan(water.X, water.Y);
            host.Tilt(new Acceleration(0.7f, -0.7f, 0f));
            host.Step(600);
            const int frames = 600;
            int writes = host.Settings.WriteCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int live = page._systemLeftWindow.Count + page._systemRightWindow.Count;
            Console.WriteLine($"cockpit, washer held: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame (update+tweens+traversal+submission), " +
                $"{bytes / frames} B/frame, {live} live drops, {host.LastDrawCalls} quads, " +
                $"{host.Settings.WriteCount - writes} settings writes in {frames / 60} s");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
