using System.Diagnostics;
using System.Text;
using System.Text.Json;

// Five test classes run at once: every window has an X server, a data folder and a sound file of
// its own. The long ones start first, so the rest run beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, MaxParallelThreads = 5)]
[assembly: Xunit.TestCollectionOrderer("Frostvan.WindowTests.LongestFirst", "Frostvan.WindowTests")]

namespace Frostvan.WindowTests;

/// <summary>Runs the built game in a real window on a private X server and collects what it did.</summary>
internal sealed class GameWindow : IDisposable
{
#if DEBUG
    private const string Config = "Debug";
#else
    private const string Config = "Release";
#endif

    private static readonly Lazy<string> s_repo = new(FindRepo);
    private Process? _xvfb;

    public GameWindow(string name)
    {
        Dir = Path.Combine(Repo, "artifacts", "window-tests", name);
        if (Directory.Exists(Dir))
        {
            Directory.Delete(Dir, true);
        }
        Directory.CreateDirectory(Dir);
        DataDir = Path.Combine(Dir, "data");
    }

    public static string Repo => s_repo.Value;
    public static string GameDll => Path.Combine(Repo, "src", "Frostvan.Desktop", "bin", Config, "net10.0", "Frostvan.dll");
    public string Dir { get; }
    public string DataDir { get; }
    public string InspectFile => Path.Combine(Dir, "inspect.json");
    public string AudioFile => Path.Combine(Dir, "audio.wav");
    public string Display { get; private set; } = "";
    public string StdOut { get; private set; } = "";
    public string StdErr { get; private set; } = "";

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Frostvan.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    // The server picks a free display itself and tells us which on its standard output, so runs on a
    // shared machine never race for a number or touch another server's lock file.
    public void StartX(string screen = "1280x800x24")
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }
            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out int n) && !_xvfb.HasExited)
            {
                Display = $":{n}";
                return;
            }
            StopX();
        }
        throw new InvalidOperationException("No X server could be started (is Xvfb installed?).");
    }

    /// <summary>Starts the game; returns the process so a test can watch it while it runs.</summary>
    public Process Launch(params string[] args) => LaunchWith(null, args);

    /// <summary>Starts the game with extra environment variables (such as BROWSER) set for it alone.</summary>
    public Process Launch(IReadOnlyDictionary<string, string> environment, params string[] args) => LaunchWith(null, args, environment);

    /// <summary>The linux-x64 release folder made by release.sh.</summary>
    public static string ReleaseExe => Path.Combine(Repo, "artifacts", "release", "frostvan-linux-x64", "Frostvan");

    /// <summary>Starts the release build as a family would: no SDK on the path, no .NET settings.</summary>
    public Process LaunchRelease(params string[] args) => LaunchRelease(new Dictionary<string, string>(), args);

    /// <summary>Starts the release build with extra environment variables set for it alone.</summary>
    public Process LaunchRelease(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        if (!File.Exists(ReleaseExe))
        {
            throw new FileNotFoundException($"{ReleaseExe} is missing; ./release.sh linux-x64 makes it.");
        }
        return LaunchWith(ReleaseExe, args, environment);
    }

    /// <summary>Starts another copy of the built game (a folder of links to it, some files changed).</summary>
    public Process LaunchCopy(string dll, params string[] args) => LaunchWith(null, args, null, dll);

    private Process LaunchWith(string? exe, string[] args, IReadOnlyDictionary<string, string>? environment = null, string? dll = null)
    {
        File.WriteAllText(Path.Combine(Dir, "alsoft.conf"), $"[general]\ndrivers=wave\n[wave]\nfile={AudioFile}\n");
        var psi = new ProcessStartInfo(exe ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (exe == null)
        {
            psi.ArgumentList.Add(dll ?? GameDll);
        }
        else
        {
            psi.Environment["PATH"] = "/usr/bin:/bin";
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            {
                psi.Environment.Remove(key);
            }
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (Display.Length > 0)
        {
            psi.Environment["DISPLAY"] = Display;
        }
        else
        {
            psi.Environment.Remove("DISPLAY");
        }
        psi.Environment["ALSOFT_CONF"] = Path.Combine(Dir, "alsoft.conf");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }
        var p = Process.Start(psi)!;
        var o = new StringBuilder();
        var e = new StringBuilder();
        p.OutputDataReceived += (_, ev) => { if (ev.Data != null) { lock (o) { o.AppendLine(ev.Data); } } };
        p.ErrorDataReceived += (_, ev) => { if (ev.Data != null) { lock (e) { e.AppendLine(ev.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _out = o;
        _err = e;
        return p;
    }

    private StringBuilder? _out, _err;

    public int Wait(Process p, int seconds = 90)
    {
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"The game did not end within {seconds} s.");
        }
        p.WaitForExit();
        lock (_out!)
        {
            StdOut = _out.ToString();
        }
        lock (_err!)
        {
            StdErr = _err.ToString();
        }
        File.WriteAllText(Path.Combine(Dir, "stdout.txt"), StdOut + "\n--- stderr ---\n" + StdErr);
        return p.ExitCode;
    }

    public int Run(params string[] args) => Wait(Launch(args));

    /// <summary>Asks the game to quit as the system does at log-out (SIGTERM).</summary>
    public static void Terminate(Process p) => LocalTool("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public JsonDocument? ReadInspect()
    {
        for (int i = 0; i < 5; i++)
        {
            try
            {
                return File.Exists(InspectFile) ? JsonDocument.Parse(File.ReadAllBytes(InspectFile)) : null;
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
        return null;
    }

    /// <summary>Waits until the inspect file shows a condition.</summary>
    public JsonDocument WaitForInspect(Func<JsonElement, bool> ok, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var doc = ReadInspect();
            if (doc != null && ok(doc.RootElement))
            {
                return doc;
            }
            doc?.Dispose();
            Thread.Sleep(100);
        }
        throw new TimeoutException("The inspect file never showed what the test waited for.");
    }

    public string Screenshot(string name)
    {
        string file = Path.Combine(Dir, name + ".png");
        LocalTool("import", "-display", Display, "-window", "root", file);
        return file;
    }

    /// <summary>Mean brightness 0..1 of an image.</summary>
    public static double MeanBrightness(string png) =>
        double.Parse(LocalTool("convert", png, "-colorspace", "Gray", "-format", "%[fx:mean]", "info:").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One pixel of an image, 0..255 a channel.</summary>
    public static (int R, int G, int B) PixelAt(string png, int x, int y)
    {
        string at = FormattableString.Invariant($"p{{{x},{y}}}");
        var parts = LocalTool("convert", png, "-format", $"%[fx:int(255*{at}.r+0.5)],%[fx:int(255*{at}.g+0.5)],%[fx:int(255*{at}.b+0.5)]", "info:")
            .Trim().Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>How many pixels of two images of one size differ at all.</summary>
    public static long DifferingPixels(string a, string b) =>
        (long)double.Parse(LocalTool("convert", a, b, "-compose", "difference", "-composite", "-colorspace", "Gray", "-threshold", "0",
            "-format", "%[fx:mean*w*h]", "info:").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Makes a kept screenshot no wider or taller than this, so big windows keep small artifacts.</summary>
    public static void Shrink(string png, int most) =>
        LocalTool("mogrify", "-resize", FormattableString.Invariant($"{most}x{most}>"), png);

    private string? _windowId;

    /// <summary>The game's X window, found by its title.</summary>
    public string WindowId => _windowId ??= Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();

    /// <summary>The centre of a named node in window pixels, from the latest inspect file.</summary>
    public (double X, double Y)? CentreOf(string name)
    {
        using var doc = ReadInspect();
        if (doc == null)
        {
            return null;
        }
        foreach (var n in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == name && n.GetProperty("visible").GetBoolean())
            {
                return (n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() / 2, n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() / 2);
            }
        }
        return null;
    }

    /// <summary>Waits for a named node to be shown, then clicks its centre.</summary>
    public void ClickNode(string name, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var c = CentreOf(name);
            if (c != null)
            {
                ClickIn(c.Value.X, c.Value.Y);
                return;
            }
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"No visible node {name} appeared.");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>A click at window pixels.</summary>
    public void ClickIn(double x, double y) =>
        Tool("xdotool", "mousemove", "--window", WindowId, I(x), I(y), "click", "1");

    /// <summary>Presses at one point, moves in steps and lets go at another, as a finger drags.</summary>
    public void Drag(double x1, double y1, double x2, double y2, int steps = 12, int stepMs = 16)
    {
        Tool("xdotool", "mousemove", "--window", WindowId, I(x1), I(y1), "mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            double t = (double)i / steps;
            Tool("xdotool", "mousemove", "--window", WindowId, I(x1 + (x2 - x1) * t), I(y1 + (y2 - y1) * t));
            Thread.Sleep(stepMs);
        }
        Tool("xdotool", "mouseup", "1");
    }

    public void Key(string key) => Tool("xdotool", "key", "--window", WindowId, key);

    public void KeyDown(string key) => Tool("xdotool", "keydown", "--window", WindowId, key);

    public void KeyUp(string key) => Tool("xdotool", "keyup", "--window", WindowId, key);

    /// <summary>Waits until the inspect file names this page.</summary>
    public void WaitForPage(string page, int seconds = 30)
    {
        using (WaitForInspect(r => r.GetProperty("page").ValueKind == JsonValueKind.String && r.GetProperty("page").GetString() == page, seconds))
        {
        }
    }

    private static string I(double v) => ((int)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Click(double x, double y)
    {
        Tool("xdotool", "mousemove", ((int)x).ToString(), ((int)y).ToString(), "click", "1");
    }

    public string Tool(string exe, params string[] args) => ToolWith(Display, exe, args);

    private static string LocalTool(string exe, params string[] args) => ToolWith("", exe, args);

    private static string ToolWith(string display, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (display.Length > 0)
        {
            psi.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {err}");
        }
        return output + err;
    }

    public void Dispose() => StopX();

    private void StopX()
    {
        if (_xvfb is { HasExited: false })
        {
            // Asked to stop, the server removes its own lock and socket; killed outright it leaves them behind.
            try
            {
                Terminate(_xvfb);
            }
            catch (InvalidOperationException)
            {
                // It ended on its own meanwhile.
            }
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        _xvfb?.Dispose();
        _xvfb = null;
    }
}
