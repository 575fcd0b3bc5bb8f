using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Frostvan.Bench;

/// <summary>
/// What a window costs the computer while a child looks at it: an empty MonoGame window and the game on each
/// page, at rest and while it moves, each in a process of its own on a private X server of the window's size,
/// interleaved round by round (the machine is shared, so each figure is the median of the rounds). The way to
/// each page is clicked once and recorded; the measured runs replay it, with no inspect file. For each
/// it takes the CPU time of the whole process per second of wall time and its resident memory, and prints them
/// as ratios to the empty window of the same size.
/// </summary>
internal static class IdleBench
{
    /// <summary>A page reached by clicking nodes (each leading to a page), then maybe one more click and a held press.</summary>
    private sealed record Arm(string Name, string? Page, (string Node, string Page)[] Clicks, string? Hold, string? Then = null, string? Fill = null, string[]? Args = null);

    private static readonly (string, string) Play = ("_btnPlay", "Seller");

    private static readonly Arm[] Arms =
    [
        new("empty MonoGame window", null, [], null),
        new("title (clip and rays moving)", "Title", [], null),
        new("counter at rest", "Seller", [Play], null),
        new("scoop kitchen at rest", "Scoops", [Play, ("_menuBtn4", "Scoops")], null),
        new("frozen-yoghurt kitchen at rest", "FrozenYoghurt", [Play, ("_menuBtn3", "FrozenYoghurt")], null),
        new("cockpit driving, washer held", "Cockpit", [Play, ("_menuBtn1", "Cockpit")], "_btn_water"),
        new("cotton-candy machine spinning", "Cotton", [Play, ("_menuBtn5", "Cotton")], null, "_onoff"),
        // What a moving frame costs drawn whole, as on a renderer that does not keep the last picture.
        new("title drawn whole (--whole-frames)", "Title", [], null, Args: ["--whole-frames"]),
    ];

    // What filling the window costs the software renderer: the empty window drawing whole-window pictures
    // each frame, as the pages' own art does (opaque and unfiltered is the cheapest a picture can be drawn).
    private static readonly Arm[] FillArms =
    [
        new("empty MonoGame window", null, [], null),
        new("+ 1 window-sized picture, opaque, unfiltered", null, [], null, Fill: "1,opaque,point"),
        new("+ 1 window-sized picture, blended, filtered", null, [], null, Fill: "1,blend,linear"),
        new("+ 2 window-sized pictures, blended, filtered", null, [], null, Fill: "2,blend,linear"),
        new("+ 1 window-sized picture, blended, unfiltered", null, [], null, Fill: "1,blend,point"),
        new("+ 1 window of plain shaded colour, blended", null, [], null, Fill: "1,blend,none"),
        new("+ 1 window of plain shaded colour, opaque", null, [], null, Fill: "1,opaque,none"),
        // The part of a moving page that moves all over it, alone: what no way of drawing the page gets below.
        new("the title's 13 turning rays alone, sprite batch", null, [], null, Fill: "rays"),
        new("the washer's spray alone (1,800 drops), sprite batch", null, [], null, Fill: "spray"),
    ];

    // Long enough at rest for the runtime to finish compiling its hot methods again (tiering), which would
    // otherwise be counted as the page's own cost.
    private const double SettleSeconds = 10, MeasureSeconds = 8;

    public static int Run(string[] args) => Run(args, Arms);

    public static int RunFill(string[] args) => Run(args, FillArms);

    // "nofill": every process runs on Mesa's no-op driver, which takes the draw calls and fills no pixel, as a
    // graphics card takes the filling off the processor; what is left is the CPU the program itself costs.
    private static bool s_noFill;

    private static int Run(string[] args, Arm[] arms)
    {
        s_noFill = args.Contains("nofill");
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        var sizes = args.Skip(1).Where(a => a.Contains('x') && !a.Contains('=')).ToList();
        // pages=1,5 measures only those arms (0, the empty window, always runs: the ratios need it).
        var only = args.Skip(1).FirstOrDefault(a => a.StartsWith("pages=", StringComparison.Ordinal))?["pages=".Length..]
            .Split(',').Select(int.Parse).Append(0).ToHashSet();
        var armIndexes = Enumerable.Range(0, arms.Length).Where(a => only == null || only.Contains(a)).ToList();
        if (sizes.Count == 0)
        {
            sizes = ["1280x720", "1920x1080"];
        }
        if (BuiltGame("idle") is not { } game)
        {
            return 2;
        }
        string root = Directory.CreateTempSubdirectory("fv-idle-").FullName;
        var cpu = new Dictionary<(string, int), List<double>>();
        var rss = new Dictionary<(string, int), List<double>>();
        var servers = new Dictionary<string, (Process X, string Display)>();
        try
        {
            foreach (var size in sizes)
            {
                servers[size] = StartX(size);
            }
            // Each page's way there is found once with the inspect file and recorded; the measured runs replay
            // it, so they run as a family's game does, with no inspect file written.
            var tapes = new Dictionary<(string, int), string>();
            foreach (var size in sizes)
            {
                foreach (int a in armIndexes)
                {
                    if (arms[a].Clicks.Length > 0 || arms[a].Hold != null)
                    {
                        tapes[(size, a)] = Learn(arms[a], size, servers[size].Display, game, root, $"{size}-{a}.tape");
                    }
                }
            }
            for (int round = 0; round < rounds; round++)
            {
                foreach (var size in sizes)
                {
                    // Turned round every other round, so no arm always follows the same one.
                    var order = armIndexes.ToList();
                    if (round % 2 == 1)
                    {
                        order.Reverse();
                    }
                    foreach (int a in order)
                    {
                        var (c, m) = Measure(arms[a], size, servers[size].Display, game, root, tapes.GetValueOrDefault((size, a)));
                        Console.Error.WriteLine($"  round {round + 1} {size} {arms[a].Name}: {c * 100:0.0} % of a core, {m:0} MB");
                        (cpu.TryGetValue((size, a), out var lc) ? lc : cpu[(size, a)] = []).Add(c);
                        (rss.TryGetValue((size, a), out var lm) ? lm : rss[(size, a)] = []).Add(m);
                    }
                }
            }
        }
        finally
        {
            foreach (var (x, _) in servers.Values)
            {
                Stop(x);
            }
            Directory.Delete(root, true);
        }
        Console.WriteLine($"Idle and moving pages against an empty MonoGame window, {rounds} interleaved rounds, medians" +
            (s_noFill ? ", no pixel filled (Mesa's no-op driver: the processor's share when a graphics card fills the picture) " : " ") +
            $"(CPU of the whole process per second, {MeasureSeconds:0} s after {SettleSeconds:0} s at rest; resident memory at the end):");
        Console.WriteLine();
        Console.WriteLine("| window | page | CPU (% of a core) | CPU ratio | resident MB | memory ratio |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var size in sizes)
        {
            double emptyCpu = Stats.Median(cpu[(size, 0)]), emptyRss = Stats.Median(rss[(size, 0)]);
            foreach (int a in armIndexes)
            {
                double c = Stats.Median(cpu[(size, a)]), m = Stats.Median(rss[(size, a)]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {size.Replace('x', '×')} | {arms[a].Name} | {c * 100:0.0} | {c / emptyCpu:0.00}× | {m:0} | {m / emptyRss:0.00}× |"));
            }
        }
        return 0;
    }

    /// <summary>The game built in Release beside this benchmark, or null (said) when there is none.</summary>
    internal static string? BuiltGame(string what)
    {
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "Frostvan.slnx")))
        {
            repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        }
        string game = Path.Combine(repo ?? "", "src", "Frostvan.Desktop", "bin", "Release", "net10.0", "Frostvan.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"{what}: no built game at {game} (build the solution in Release first)");
            return null;
        }
        return game;
    }

    internal static string FreshData(string root)
    {
        string data = Path.Combine(root, "data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(data);
        // Consent given and no house adverts, so nothing comes between the arm and its page.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\", \"AdsOff\": \"true\"}");
        return data;
    }

    internal static Process Start(string[] cmd, string display, string root, List<string>? output = null)
    {
        string conf = Path.Combine(root, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={Path.Combine(root, "audio.wav")}\n");
        var psi = new ProcessStartInfo(cmd[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in cmd.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (s_noFill)
        {
            psi.Environment["GALLIUM_NOOP"] = "1";
        }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && output != null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static void End(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(true);
        }
        p.WaitForExit();
        p.Dispose();
    }

    /// <summary>Brings the game to the arm's page by clicking what the inspect file shows, recording every input.</summary>
    private static string Learn(Arm arm, string size, string display, string game, string root, string name)
    {
        string data = FreshData(root), inspect = Path.Combine(data, "inspect.json"), tape = Path.Combine(root, name);
        var p = Start(["dotnet", "exec", game, "--data-dir", data, "--window", size, "--inspect", inspect, "--no-camera", "--seed", "1", "--record", tape],
            display, root);
        try
        {
            string window = Tool(display, "xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
            WaitForPage(inspect, "Title", 60);
            foreach (var (node, page) in arm.Clicks)
            {
                // A page takes touches once its opening has played: tried again until the next page shows.
                for (int attempt = 0; ; attempt++)
                {
                    Thread.Sleep(1500);
                    var (x, y) = CentreOf(inspect, node);
                    Tool(display, "xdotool", "mousemove", "--window", window, I(x), I(y), "click", "1");
                    if (WaitForPage(inspect, page, attempt < 4 ? 5 : 30))
                    {
                        break;
                    }
                }
            }
            Thread.Sleep(1500);
            foreach (var (node, how) in new[] { (arm.Then, "click"), (arm.Hold, "mousedown") })
            {
                if (node != null)
                {
                    var (x, y) = CentreOf(inspect, node);
                    Tool(display, "xdotool", "mousemove", "--window", window, I(x), I(y), how, "1");
                }
            }
            // Left held: the tape ends with the press, so its replay holds it too.
            Thread.Sleep(1000);
        }
        finally
        {
            End(p);
            Tool(display, "xdotool", "mouseup", "1");
        }
        return tape;
    }

    /// <summary>One arm in a fresh process: brought to its page by its tape, left to settle, then measured.</summary>
    private static (double Cpu, double RssMb) Measure(Arm arm, string size, string display, string game, string root, string? tape)
    {
        string data = FreshData(root);
        string[] cmd = arm.Page == null
            ? ["dotnet", "exec", typeof(IdleBench).Assembly.Location, "window", "empty", "-", size, "stay", .. (arm.Fill != null ? new[] { "fill=" + arm.Fill } : [])]
            : ["dotnet", "exec", game, "--data-dir", data, "--window", size, "--no-camera", .. (tape != null ? new[] { "--replay", tape } : []), .. (arm.Args ?? [])];
        var output = new List<string>();
        var p = Start(cmd, display, root, output);
        try
        {
            // Started, and on its page once the tape has run out.
            var until = DateTime.UtcNow.AddSeconds(90);
            Thread.Sleep(3000);
            while (tape != null && DateTime.UtcNow < until)
            {
                lock (output)
                {
                    if (output.Any(l => l.Contains("Replay finished", StringComparison.Ordinal)))
                    {
                        break;
                    }
                }
                Thread.Sleep(100);
            }
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            double t0 = CpuSeconds(p.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            double t1 = CpuSeconds(p.Id);
            double wall = sw.Elapsed.TotalSeconds;
            return ((t1 - t0) / wall, ResidentMb(p.Id));
        }
        finally
        {
            End(p);
        }
    }

    private static double CpuSeconds(int pid)
    {
        // Fields after the command's closing bracket: utime and stime are the 12th and 13th.
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    internal static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return double.NaN;
    }

    internal static bool WaitForPage(string inspect, string page, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            using var doc = Read(inspect);
            if (doc != null && doc.RootElement.GetProperty("page").ValueKind == JsonValueKind.String
                && doc.RootElement.GetProperty("page").GetString() == page)
            {
                return true;
            }
            Thread.Sleep(100);
        }
        if (seconds >= 30)
        {
            throw new TimeoutException($"The game never showed the page {page}.");
        }
        return false;
    }

    internal static (double X, double Y) CentreOf(string inspect, string name)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            using var doc = Read(inspect);
            foreach (var n in doc?.RootElement.GetProperty("nodes").EnumerateArray() ?? default)
            {
                if (n.GetProperty("name").GetString() == name && n.GetProperty("visible").GetBoolean())
                {
                    return (n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() / 2, n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() / 2);
                }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No visible {name} appeared.");
    }

    internal static JsonDocument? Read(string file)
    {
        try
        {
            return File.Exists(file) ? JsonDocument.Parse(File.ReadAllBytes(file)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Caught while the game replaced it: read again.
            return null;
        }
    }

    internal static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    internal static string Tool(string display, string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{exe} did not finish.");
        }
        return output;
    }

    /// <summary>A private X server of the window's size; it picks a free display itself and says which.</summary>
    internal static (Process, string) StartX(string size)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var x = Process.Start(psi)!;
        x.ErrorDataReceived += (_, _) => { };
        x.BeginErrorReadLine();
        var line = x.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out int n))
        {
            Stop(x);
            throw new InvalidOperationException("No X server could be started (is Xvfb installed?).");
        }
        return (x, $":{n}");
    }

    internal static void Stop(Process x)
    {
        if (!x.HasExited)
        {
            x.Kill();
        }
        x.WaitForExit();
        x.Dispose();
    }
}
