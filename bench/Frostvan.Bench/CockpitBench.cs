/*
 * Measures the same cockpit load in two ways, without a window and in a real one. Run steps a
 * headless host itself: it opens the page, presses the washer, tilts, warms up, then reads its
 * counters around a second batch of frames. RunWindow hands the loop to the desktop host, so Entry
 * puts a small scene first, whose Driver lives on into the game's scene and takes the same steps
 * from its Update. Both work in a temporary data folder that is deleted at the end.
 */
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
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content, DataDir = data });
            FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
            var page = (PageCockpit)FrostvanGame.Shared()._currentPage!;
            var water = page._btn_water.ToStage(Point2.Zero);
            // No end of touch follows, so the washer stays held through the warm-up and the
            // measurement.
            host.TouchBegan(water.X, water.Y);
            host.Tilt(new Acceleration(0.7f, -0.7f, 0f));
            // These frames are not measured: they let the spray build up before the counters are
            // read.
            host.Step(600);
            const int frames = 600;
            int writes = host.Settings.WriteCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            // Counts this thread only. The stopwatch made after the first reading is included, but
            // the report divides in whole numbers, so a total under 600 bytes prints as 0 B/frame.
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

    /// <summary>The same drive in a real window: frames presented per second of wall clock.</summary>
    public static int RunWindow()
    {
        string data = Directory.CreateTempSubdirectory("frostvan-bench-").FullName;
        try
        {
            // 180 + 600 + 30 = 810 frames. The driver's own count needs 780 and starts only once
            // the title shows, so 30 are left for the frames before that.
            var options = new GameOptions { DataDir = data, WindowWidth = 960, WindowHeight = 640, WindowGiven = true, NoCamera = true, Frames = Warm + Measure + 30 };
            using var host = new DesktopHost(options, new Entry());
            host.Run();
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private const int Warm = 180, Measure = 600;

    // A first scene of its own keeps the driver across the load of the game's scene.
    private sealed class Entry : IGameEntry
    {
        public string FirstScene => "Bench";

        public void RegisterScenes(SceneManager scenes)
        {
            new FrostvanEntry(skipConsent: true).RegisterScenes(scenes);
            scenes.Register("Bench", objects =>
            {
                var driver = new GameObject("CockpitDriver");
                objects.Add(driver);
                driver.AddComponent(new Driver());
                scenes.KeepAcrossLoads(driver);
                scenes.LoadScene(FrostvanEntry.GameScene);
            });
        }
    }

    /// <summary>Opens the cockpit, holds the washer and tilts right, then times the frames.</summary>
    private sealed class Driver : Behaviour
    {
        private int _frame;
        private readonly Stopwatch _clock = new();

        protected internal override void Update()
        {
            // Only the start waits for the title. Once counting has begun the page is the cockpit,
            // and testing the name again would stop the count.
            if (_frame == 0 && Engine.PageName != "Title")
            {
                return;
            }
            _frame++;
            if (_frame == 1)
            {
                FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
                var page = (PageCockpit)FrostvanGame.Shared()._currentPage!;
                Engine.QueueTouch(new Touch(900, page._btn_water.ToStage(Point2.Zero), TouchPhase.Began));
                Engine.Input.ExternalTilt = true;
                Engine.Input.Acceleration = new Acceleration(0.7f, -0.7f, 0f);
            }
            else if (_frame == Warm)
            {
                // Started in frame 180 and stopped in frame 780, so the clock spans 600 frame
                // intervals.
                _clock.Start();
            }
            else if (_frame == Warm + Measure)
            {
                _clock.Stop();
                var page = (PageCockpit)FrostvanGame.Shared()._currentPage!;
                int live = page._systemLeftWindow.Count + page._systemRightWindow.Count;
                Console.WriteLine($"cockpit in a window, washer held: {Measure / _clock.Elapsed.TotalSeconds:0.0} frames/s over {Measure} frames, {live} live drops");
            }
        }
    }
}
