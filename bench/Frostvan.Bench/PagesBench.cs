using System.Diagnostics;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Bench;

/// <summary>
/// One table for every page at the two large art scales: page build time, the game-side frame cost (update,
/// tweens, routines), the draw submission cost, allocations per frame, quads and texture switches, and memory.
/// Prints Markdown, ready for docs/performance.md.
/// </summary>
internal static class PagesBench
{
    private static readonly FVNPageType[] Pages =
        [FVNPageType.Title, FVNPageType.Seller, FVNPageType.Cockpit, FVNPageType.Scoops, FVNPageType.FrozenYoghurt, FVNPageType.Cotton];

    public static int Run()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Atlases", "texture1_Scale2.json")))
        {
            Console.Error.WriteLine("pages: no baked art next to the benchmark; build the solution first.");
            return 3;
        }
        Console.WriteLine("| scale | window | page | build ms | frame ms (game) | draw ms (submission) | B/frame | quads | texture switches | managed MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var atlasLines = new List<string>();
        foreach (var (w, h) in new[] { (960, 640), (1920, 1280) })
        {
            foreach (var page in Pages)
            {
                // A fresh game for every page, so nothing another page left running is counted.
                using var host = HeadlessGame.Boot(new HeadlessOptions { Width = w, Height = h, ContentFolder = content });
                host.Step(120);
                if (page == Pages[0])
                {
                    long pixels = Engine.Atlases.Atlases.Sum(a => (long)a.PageWidth * a.PageHeight);
                    atlasLines.Add($"{Engine.Screen.Suffix} ({w}×{h}): {Engine.Atlases.Atlases.Count} atlas pages, {pixels * 4 / 1048576.0:0.0} MB of texture memory (RGBA)");
                }
                var game = FrostvanGame.Shared();
                var sink = new NullSink();
                game.GoToPage(page);
                host.Step(600);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 600; i++)
                {
                    Engine.RunFrame();
                }
                double frame = sw.Elapsed.TotalMilliseconds / 600;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sw.Restart();
                for (int i = 0; i < 600; i++)
                {
                    sink.Reset();
                    foreach (var root in Engine.Roots())
                    {
                        SceneRenderer.Draw(root, sink, Engine.Screen.DisplayScale, h);
                    }
                }
                double draw = sw.Elapsed.TotalMilliseconds / 600;
                double mb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                double build = BuildTime(host, game, page);
                Console.WriteLine($"| {Engine.Screen.Suffix} | {w}×{h} | {page} | {build:0.00} | {frame:0.000} | {draw:0.000} | {bytes / 600} | {sink.Calls} | {sink.Switches} | {mb:0.0} |");
            }
        }
        Console.WriteLine();
        foreach (var line in atlasLines)
        {
            Console.WriteLine("- " + line);
        }
        return 0;
    }

    // The median of several visits, each from the title page, so the page's own build is what is timed.
    private static double BuildTime(HeadlessHost host, FrostvanGame game, FVNPageType page)
    {
        var times = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            game.GoToPage(page == FVNPageType.Title ? FVNPageType.Seller : FVNPageType.Title);
            host.Step(2);
            var sw = Stopwatch.StartNew();
            game.GoToPage(page);
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(2);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
