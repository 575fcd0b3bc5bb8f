using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Frostvan.Bench;

/// <summary>
/// Resident memory over a long stretch of play: an empty MonoGame window of the same size first, then the game
/// played by random clicks, drags and back presses, steered so that it goes through every page in turn, with its
/// resident memory read every second. Prints the peak and the end as ratios to the empty window.
/// </summary>
internal static class SoakBench
{
    // How often the play is steered on: back to the counter, or from there to the next page in turn.
    private const double StepSeconds = 20;

    // Where the counter sends the player next, in turn; the title (the back key) is in the round too, so its
    // clip and theme start again.
    private static readonly (string? Node, string Page)[] FromCounter =
    [
        ("_menuBtn1", "Cockpit"), ("_menuBtn3", "FrozenYoghurt"), (null, "Title"), ("_menuBtn4", "Scoops"), ("_menuBtn5", "Cotton"), (null, "Title"),
    ];

    private static int s_nextFromCounter;

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) ? m : 10;
        string size = args.Skip(1).FirstOrDefault(a => a.Contains('x')) ?? "1280x720";
        var (width, height) = size.Split('x') is [var w, var h] ? (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture)) : (1280, 720);
        if (IdleBench.BuiltGame("soak") is not { } game)
        {
            return 2;
        }
        string root = Directory.CreateTempSubdirectory("fv-soak-").FullName;
        var (x, display) = IdleBench.StartX(size);
        try
        {
            double empty = EmptyWindow(size, display, root);
            Console.Error.WriteLine($"  empty MonoGame window {size}: {empty:0} MB");
            var (samples, visits) = Play(minutes, width, height, display, game, root);
            double peak = samples.Max(static s => s.Mb), end = samples[^1].Mb;
            double peakAt = samples.First(s => s.Mb == peak).Seconds;
            double median = Stats.Median(samples.Select(static s => s.Mb).ToList());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Resident memory over {minutes:0.#} minutes of random play at {size} ({samples.Count} samples, one a second), against an empty MonoGame window of the same size:"));
            Console.WriteLine();
            Console.WriteLine("| window | empty window MB | game peak MB | peak ratio | game at the end MB | end ratio | median MB |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {size.Replace('x', '×')} | {empty:0} | {peak:0} | {peak / empty:0.00}× | {end:0} | {end / empty:0.00}× | {median:0} |"));
            Console.WriteLine();
            string pages = string.Join(", ", visits.OrderByDescending(static v => v.Value).Select(static v => $"{v.Key} {v.Value}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Peak after {peakAt:0} s; pages visited (times): {pages}"));
            return 0;
        }
        finally
        {
            IdleBench.Stop(x);
            Directory.Delete(root, true);
        }
    }

    /// <summary>An empty window left to settle as the idle benchmark does, then its resident memory (the median of five seconds).</summary>
    private static double EmptyWindow(string size, string display, string root)
    {
        var p = IdleBench.Start(["dotnet", "exec", typeof(SoakBench).Assembly.Location, "window", "empty", "-", size, "stay"], display, root);
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(15));
            var mb = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                mb.Add(IdleBench.ResidentMb(p.Id));
                Thread.Sleep(1000);
            }
            return Stats.Median(mb);
        }
        finally
        {
            IdleBench.End(p);
        }
    }

    private static (List<(double Seconds, double Mb)>, Dictionary<string, int>) Play(double minutes, int width, int height, string display, string game, string root)
    {
        string data = IdleBench.FreshData(root), inspect = Path.Combine(data, "inspect.json");
        var p = IdleBench.Start(["dotnet", "exec", game, "--data-dir", data, "--window", $"{width}x{height}", "--inspect", inspect, "--no-camera", "--seed", "7"],
            display, root);
        var samples = new List<(double, double)>();
        var visits = new Dictionary<string, int>(StringComparer.Ordinal);
        var sw = Stopwatch.StartNew();
        // Read every second on a worker, whatever the clicking is doing.
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested && !p.HasExited)
            {
                double mb = IdleBench.ResidentMb(p.Id);
                lock (samples)
                {
                    samples.Add((sw.Elapsed.TotalSeconds, mb));
                }
                if (samples.Count % 60 == 0)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {samples.Count / 60} min: {mb:0} MB"));
                }
                stop.Token.WaitHandle.WaitOne(1000);
            }
        });
        try
        {
            string window = IdleBench.Tool(display, "xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
            IdleBench.WaitForPage(inspect, "Title", 60);
            var r = new Random(11);
            string? page = null;
            var moved = TimeSpan.Zero;
            while (sw.Elapsed.TotalMinutes < minutes && !p.HasExited)
            {
                string? now = PageOf(inspect);
                if (now != null && now != page)
                {
                    page = now;
                    visits[now] = visits.GetValueOrDefault(now) + 1;
                }
                // The random touches wander off by themselves too; this steers them round every page.
                if ((sw.Elapsed - moved).TotalSeconds > StepSeconds)
                {
                    MoveOn(page, inspect, display, window);
                    moved = sw.Elapsed;
                }
                else
                {
                    Touch(r, inspect, display, window, width, height);
                }
                Thread.Sleep(r.Next(30, 300));
            }
        }
        finally
        {
            stop.Cancel();
            sampler.Wait();
            IdleBench.End(p);
            IdleBench.Tool(display, "xdotool", "mouseup", "1");
        }
        return (samples, visits);
    }

    /// <summary>On to the next page: the title plays on, a kitchen or the cockpit goes back, the counter opens the next in turn.</summary>
    private static void MoveOn(string? page, string inspect, string display, string window)
    {
        IdleBench.Tool(display, "xdotool", "mouseup", "1");
        if (page == "Title")
        {
            Click(inspect, display, window, "_btnPlay");
        }
        else if (page == "Seller")
        {
            var next = FromCounter[s_nextFromCounter++ % FromCounter.Length];
            if (next.Node == null)
            {
                IdleBench.Tool(display, "xdotool", "key", "--window", window, "Escape");
            }
            else
            {
                Click(inspect, display, window, next.Node);
            }
        }
        else
        {
            IdleBench.Tool(display, "xdotool", "key", "--window", window, "Escape");
        }
    }

    private static void Click(string inspect, string display, string window, string node)
    {
        try
        {
            var (x, y) = IdleBench.CentreOf(inspect, node);
            IdleBench.Tool(display, "xdotool", "mousemove", "--window", window, IdleBench.I(x), IdleBench.I(y), "click", "1");
        }
        catch (TimeoutException)
        {
            // Covered or gone for now (an opening still playing): the next turn tries again.
        }
    }

    /// <summary>A child's touch: mostly on something drawn, sometimes anywhere; a tap, a drag or a press held a while.</summary>
    private static void Touch(Random r, string inspect, string display, string window, int width, int height)
    {
        double x = r.Next(1, width - 1), y = r.Next(1, height - 1);
        using (var doc = IdleBench.Read(inspect))
        {
            var nodes = doc?.RootElement.GetProperty("nodes").EnumerateArray()
                .Where(static n => n.GetProperty("visible").GetBoolean() && n.GetProperty("w").GetDouble() > 4 && n.GetProperty("name").ValueKind == JsonValueKind.String)
                .ToList();
            if (nodes is { Count: > 0 } && r.Next(3) > 0)
            {
                var n = nodes[r.Next(nodes.Count)];
                x = Math.Clamp(n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() * r.NextDouble(), 1, width - 2);
                y = Math.Clamp(n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() * r.NextDouble(), 1, height - 2);
            }
        }
        string sx = IdleBench.I(x), sy = IdleBench.I(y);
        switch (r.Next(10))
        {
            case < 6:
                IdleBench.Tool(display, "xdotool", "mousemove", "--window", window, sx, sy, "click", "1");
                break;
            case < 8:
                string tx = IdleBench.I(Math.Clamp(x + r.Next(-width / 4, width / 4), 1, width - 2));
                string ty = IdleBench.I(Math.Clamp(y + r.Next(-height / 4, height / 4), 1, height - 2));
                IdleBench.Tool(display, "xdotool", "mousemove", "--window", window, sx, sy, "mousedown", "1", "sleep", "0.1",
                    "mousemove", "--window", window, tx, ty, "sleep", "0.1", "mouseup", "1");
                break;
            default:
                IdleBench.Tool(display, "xdotool", "mousemove", "--window", window, sx, sy, "mousedown", "1", "sleep",
                    (r.Next(3, 30) / 10.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1");
                break;
        }
    }

    private static string? PageOf(string inspect)
    {
        using var doc = IdleBench.Read(inspect);
        return doc?.RootElement.GetProperty("page") is { ValueKind: JsonValueKind.String } page ? page.GetString() : null;
    }
}
