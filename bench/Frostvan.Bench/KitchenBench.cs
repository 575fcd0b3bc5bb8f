using System.Diagnostics;
using System.Numerics;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Bench;

/// <summary>
/// The two kitchens: how long building the page takes (the frozen-yoghurt page lays 5,442 toppings in its
/// boxes), and what an idle frame costs on the game side, in bytes and texture switches. The toppings are
/// plain sprites whose local transforms are built once and kept, so an idle frame pays one matrix multiply and
/// one quad per piece; the last figure is what rebuilding those transforms every frame would add.
/// </summary>
internal static class KitchenBench
{
    public static void Run(string content)
    {
        using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content });
        foreach (var page in new[] { FVNPageType.FrozenYoghurt, FVNPageType.Scoops })
        {
            var game = FrostvanGame.Shared();
            var builds = new List<double>();
            for (int i = 0; i < 41; i++)
            {
                game.GoToPage(FVNPageType.Seller);
                host.Step();
                var sw = Stopwatch.StartNew();
                game.GoToPage(page);
                sw.Stop();
                builds.Add(sw.Elapsed.TotalMilliseconds);
                host.Step();
            }
            double cold = builds[0];
            builds.RemoveAt(0);
            builds.Sort();
            host.Step(300);
            const int frames = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var frame = Stopwatch.StartNew();
            host.Step(frames);
            frame.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                host.Draw();
            }
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{page}: build {cold:0.00} ms first visit, then {builds[builds.Count / 2]:0.00} ms median, " +
                $"{builds[builds.Count * 95 / 100]:0.00} ms p95, {builds[^1]:0.00} ms worst; " +
                $"idle frame {frame.Elapsed.TotalMilliseconds / frames:0.000} ms (update+tweens+traversal+submission to a counting sink), " +
                $"{bytes / frames} B/frame in all ({drawBytes / frames} B/frame drawing the page), {host.LastDrawCalls} quads, {host.LastTextureSwitches} texture switches");
            if (page == FVNPageType.FrozenYoghurt)
            {
                Console.WriteLine($"  rebuilding the toppings' transforms every frame would add {RebuildCost(host):0.000} ms/frame");
            }
        }
    }

    private static double RebuildCost(HeadlessHost host)
    {
        var pieces = new List<Node>();
        for (int n = 1; n <= 3; n++)
        {
            pieces.AddRange(host.Find("_fars" + n)!.Children);
        }
        const int frames = 600;
        var sum = Matrix3x2.Identity;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in pieces)
            {
                sum += Node.BuildLocal(p.X, p.Y, p.ScaleX, p.ScaleY, p.Rotation);
            }
        }
        sw.Stop();
        GC.KeepAlive(sum);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
