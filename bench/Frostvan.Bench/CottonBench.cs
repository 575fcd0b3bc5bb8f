using System.Diagnostics;
using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Bench;

/// <summary>
/// The cotton-candy page: how long building it takes, what a frame costs the game while the machine spins a
/// ball and the stick is held in the air, and what it allocates then and over whole catch cycles.
/// </summary>
internal static class CottonBench
{
    public static void Run()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        if (!File.Exists(Path.Combine(content, "Atlases", "texture2_Scale2.json")))
        {
            Console.WriteLine("cotton page: skipped (no baked art next to the benchmark)");
            return;
        }
        using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content });
        var game = FrostvanGame.Shared();

        var sw = Stopwatch.StartNew();
        game.GoToPage(FVNPageType.Cotton);
        double cold = sw.Elapsed.TotalMilliseconds;
        const int builds = 300;
        double total = 0, worst = 0;
        for (int i = 0; i < builds; i++)
        {
            game.GoToPage(FVNPageType.Seller);
            host.Step();
            sw.Restart();
            game.GoToPage(FVNPageType.Cotton);
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
            host.Step();
        }
        Console.WriteLine($"cotton page build: first {cold:0.000} ms, then mean {total / builds:0.000} ms, worst {worst:0.000} ms over {builds}");

        var page = (PageCotton)game._currentPage!;
        host.Tap(page._onoff);
        host.Wait(4);
        // Hold the stick up high, clear of the orbit, so the catch test runs every frame and never catches.
        host.TouchBegan(page._cc.X, page._cc.Y + page._cc.Height() / 2);
        host.TouchMoved(page._cc.X, Engine.Screen.Height - page._cc.Height() - 4);
        host.Step(600);

        const int frames = 4800;
        var (gameMs, bytes) = GameFrames(frames);
        sw.Restart();
        host.Step(frames);
        double drawnMs = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"cotton page, machine on, stick held: game side {gameMs:0.0000} ms/frame, {bytes:0.0} B/frame; " +
            $"with drawing to a counting sink {drawnMs:0.0000} ms/frame, {host.LastDrawCalls} quads, {host.LastTextureSwitches} texture switches");

        // Whole cycles: the held stick waits inside the orbit and catches a ball every few seconds.
        var centre = page._machineOrbit.Position;
        host.TouchMoved(centre.X, centre.Y - 10);
        host.Step(600);
        int caughtBefore = page._cc._batch.Children.Count;
        var (_, cycleBytes) = GameFrames(3600);
        int caught = page._cc._batch.Children.Count - caughtBefore;
        // What the rest of the game allocates on a page that does nothing (the hidden video overlay's rocking
        // van, the headless sound recorder), to tell the machine's share from it.
        host.TouchEnded(0, 0);
        host.Step();
        game.GoToPage(FVNPageType.Seller);
        host.Step(600);
        var (_, idleBytes) = GameFrames(frames);
        Console.WriteLine($"cotton page, catching: {caught} balls in 60 s, {cycleBytes:0.0} B/frame on average " +
            "(a new ball, its tweens and its log lines)");
        Console.WriteLine($"empty page, same game: {idleBytes:0.0} B/frame");
    }

    private static (double Ms, double Bytes) GameFrames(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame();
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return (ms, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}
