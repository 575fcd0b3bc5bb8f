using System.Diagnostics;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Bench;

/// <summary>
/// The counter's figures: building the page (constructor and Start, 52 display items), one touch on the
/// fridge that takes an ice cream out, and what an idle counter costs and allocates per frame.
/// </summary>
internal static class ShopBench
{
    public static void Run()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Atlases", "texture3_Scale2.json")))
        {
            Console.WriteLine("counter page: skipped (no baked art next to the benchmark)");
            return;
        }
        using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content });
        var sound = FrostvanGame.Shared()._soundManager;

        var builds = new double[300];
        for (int i = 0; i < builds.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var page = new PageSeller();
            Engine.Stage.AddChild(page);
            page.Start();
            builds[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            page.RemoveFromParent();
            sound.StopFridge();
        }
        double first = builds[0];
        Array.Sort(builds);

        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Step(2);
        var seller = (PageSeller)FrostvanGame.Shared()._currentPage!;
        // Doors pushed aside so the touch lands on the display, not on a door.
        seller._doorR.X = seller._doorRMinX;
        seller._doorL.X = seller._doorLMaxX;
        var item = seller._iceCreamInFridge.Children.Last(i => i.X > seller._fridge.X + 60);
        var at = item.ToStage(Point2.Zero);
        var began = new Touch(1, at, TouchPhase.Began);
        var ended = new Touch(1, at, TouchPhase.Ended);
        var miss = new Touch(1, new Point2(seller._fridge.X + 300, seller._fridge.Y - 80), TouchPhase.Began);
        const int touches = 20000;
        double take = 0, none = 0;
        for (int round = 0; round < 2; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < touches; i++)
            {
                seller.HandleSingleTouchBegan(began);
                seller.HandleSingleTouchEnded(ended);
            }
            take = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / touches;
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < touches; i++)
            {
                seller.HandleSingleTouchBegan(miss);
            }
            none = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / touches;
        }

        host.Step(600);
        const int frames = 600;
        long withTitle = IdleBytes(host, frames, out _);
        // The title page's play button breathes on after the page has gone, making new tweens as it goes;
        // without it the figure is the counter's own.
        Engine.Tweens.Clear();
        long bytes = IdleBytes(host, frames, out double ms);
        Console.WriteLine($"counter page: build (constructor + Start, {seller._iceCreamInFridge.Children.Count} display items) median {builds[builds.Length / 2]:0.000} ms, " +
            $"90th {builds[builds.Length * 9 / 10]:0.000} ms, first (cold) {first:0.000} ms (target 4); fridge touch taking an ice cream {take:0.00} µs, " +
            $"missing every item {none:0.00} µs (target 50); idle {ms:0.000} ms/frame, {bytes / frames} B/frame (target 0; {withTitle / frames} B/frame with the title's leftover tweens), " +
            $"{host.LastDrawCalls} quads, {host.LastTextureSwitches} texture switches");
    }

    private static long IdleBytes(HeadlessHost host, int frames, out double msPerFrame)
    {
        // The recorder keeps every sound the hum plays; empty it so its own list does not count.
        host.SoundPlayer.Clear();
        host.Step(frames);
        host.SoundPlayer.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        msPerFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
