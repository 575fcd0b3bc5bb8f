/*
 * Runs the built game as its own process and judges it from outside: by its inspect file,
 * screenshots, exit code, console text, and the settings and log left in the data folder. Each
 * test makes its own GameWindow, and one that needs a picture calls StartX before it launches.
 * WaitForInspect holds the test until the game reports the wanted state, and xdotool then clicks
 * at positions read from that report. The --frames count ends a run by itself, so clicks must land
 * before it is used up. Files in the data folder are read after Wait or Run, when the game has
 * finished writing them.
 */
using Xunit;

namespace Frostvan.WindowTests;

public class SmokeTests
{
    [Fact]
    public void The_game_starts_draws_and_quits_cleanly_with_its_settings_written()
    {
        using var w = new GameWindow("smoke");
        w.StartX();
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "240", "--seed", "1");
        // Waiting for frame 60 of 240 lets the first page come up and leaves frames over for the
        // screenshot below.
        using (var doc = w.WaitForInspect(r => r.GetProperty("frame").GetInt32() >= 60))
        {
            var root = doc.RootElement;
            var screen = root.GetProperty("screen");
            Assert.Equal("_Scale2", screen.GetProperty("suffix").GetString());
            // 960 pixels across 480 points is two pixels to a point, which goes with the _Scale2
            // art checked above.
            Assert.Equal(480, screen.GetProperty("points")[0].GetDouble(), 1);
            // A fresh data folder starts on the privacy notice.
            Assert.Equal("Consent", root.GetProperty("scene").GetString());
            Assert.Contains(root.GetProperty("nodes").EnumerateArray(), n => n.GetProperty("name").GetString() == "_btnAgree");
        }
        string shot = w.Screenshot("consent");
        Assert.True(GameWindow.MeanBrightness(shot) > 0.05, "the window shows only black");
        Assert.Equal(0, w.Wait(p));
        // Nobody clicked agree, so the notice must stay unanswered. The value is the quoted text
        // "false", not a JSON boolean.
        Assert.Contains("\"PrivacyPolicyUpdate\": \"false\"", File.ReadAllText(Path.Combine(w.DataDir, "settings.json")));
    }

    [Fact]
    public void Agreeing_with_a_click_opens_the_title_page_and_is_remembered()
    {
        using var w = new GameWindow("agree");
        w.StartX();
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "900", "--seed", "2");
        double x = 0, y = 0;
        using (var doc = w.WaitForInspect(r => r.GetProperty("frame").GetInt32() >= 30))
        {
            var agree = doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("name").GetString() == "_btnAgree");
            // The node's x and y are its top left corner, so half the size is added to hit the
            // middle: x 100 and w 60 give 130.
            x = agree.GetProperty("x").GetDouble() + agree.GetProperty("w").GetDouble() / 2;
            y = agree.GetProperty("y").GetDouble() + agree.GetProperty("h").GetDouble() / 2;
        }
        // With --sync xdotool waits until a window of that name exists. It may print several ids,
        // one to a line, and the first is taken.
        string id = w.Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
        w.Tool("xdotool", "mousemove", "--window", id, ((int)x).ToString(), ((int)y).ToString(), "click", "1");
        // The kind is tested first because page need not hold a string before a page is open. The
        // empty body is there only to dispose the document.
        using (w.WaitForInspect(r => r.GetProperty("page").ValueKind == System.Text.Json.JsonValueKind.String && r.GetProperty("page").GetString() == "Title"))
        {
        }
        Thread.Sleep(2500); // the logo and play button finish coming in
        Assert.True(GameWindow.MeanBrightness(w.Screenshot("title")) > 0.2);
        Assert.Equal(0, w.Wait(p));
        string settings = File.ReadAllText(Path.Combine(w.DataDir, "settings.json"));
        Assert.Contains("\"PrivacyPolicyUpdate\": \"true\"", settings);
        // The fresh folder held no ChildLockOn, so the log notes it as not set and the file ends
        // up with "false".
        Assert.Contains("\"ChildLockOn\": \"false\"", settings);
        Assert.Contains("ChildLockOn pref not set", File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log")));
    }

    /// <summary>
    /// One case gives a known option a value that is no size, the other an option that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--nonsense")]
    public void A_bad_command_line_exits_with_the_reason(params string[] args)
    {
        using var w = new GameWindow("badargs");
        // Code 2 stands for a refused command line; the tests below expect 3 for missing art and 4
        // for a dead display.
        Assert.Equal(2, w.Run(args));
        Assert.Contains("Usage: Frostvan", w.StdErr);
    }

    [Fact]
    public void Missing_art_is_said_on_the_console_and_in_the_log_and_the_game_exits()
    {
        using var w = new GameWindow("missingart");
        w.StartX();
        // The built game, one atlas page left out: its own files copied (the runtime finds the rest beside the
        // real path of the game's file), the art and the native libraries as links.
        string copy = Path.Combine(w.Dir, "game");
        string built = Path.GetDirectoryName(GameWindow.GameDll)!;
        // A 960x640 window uses the _Scale2 art, so this page is one the run needs. The path is
        // relative to the build folder, as rel is below, so that the two compare equal.
        string gone = Path.Combine("Content", "Atlases", "texture1_Scale2.png");
        foreach (var f in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(built, f);
            string to = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // A path without a separator lies at the top of the build: Frostvan.dll is copied, a
            // file under Content is linked, and the one equal to gone is passed over.
            if (!rel.Contains(Path.DirectorySeparatorChar))
            {
                File.Copy(f, to);
            }
            else if (rel != gone)
            {
                File.CreateSymbolicLink(to, f);
            }
        }
        // The game has not run yet, so the folder must be made before the settings can be put in
        // it.
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\"}");
        // With --frames a tool runs it, so no message box waits for a click.
        int code = w.Wait(w.LaunchCopy(Path.Combine(copy, "Frostvan.dll"), "--data-dir", w.DataDir, "--window", "960x640", "--frames", "600"), 60);
        Assert.Equal(3, code);
        Assert.Contains("texture1_Scale2.png is missing", w.StdErr, StringComparison.Ordinal);
        Assert.Contains("ERROR Frostvan cannot start: ", File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits()
    {
        using var w = new GameWindow("nodisplay");
        int code = w.Run("--data-dir", w.DataDir, "--frames", "5");
        // No StartX was called. Only failure is asked for here, not a particular code.
        Assert.NotEqual(0, code);
        Assert.Contains("display", w.StdErr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The cases are an X display number with no server behind it, a malformed display name and a
    /// Wayland socket that does not exist.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", ":7391")]
    [InlineData("DISPLAY", "not a display")]
    [InlineData("WAYLAND_DISPLAY", "frostvan-nowhere")]
    public void A_display_where_no_server_answers_is_said_and_exits_without_holding_the_folder(string variable, string value)
    {
        using var w = new GameWindow("deaddisplay");
        int code = w.Wait(w.Launch(new Dictionary<string, string> { [variable] = value }, "--data-dir", w.DataDir, "--frames", "600"), 60);
        Assert.Equal(4, code);
        Assert.Contains("needs a display", w.StdErr, StringComparison.Ordinal);
        Assert.Contains(value, w.StdErr, StringComparison.Ordinal);
        // A normal run leaves settings.json behind, so its absence shows the game gave up before
        // writing to the folder.
        Assert.False(File.Exists(Path.Combine(w.DataDir, "settings.json")));
    }

    [Fact]
    public void A_double_click_on_agree_loads_the_game_once()
    {
        using var w = new GameWindow("agreetwice");
        w.StartX();
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "600", "--seed", "2");
        (double X, double Y)? at = null;
        // CentreOf gives null until the button is shown. 300 turns of 100 ms allow it about 30 s.
        for (int i = 0; i < 300 && at == null; i++)
        {
            Thread.Sleep(100);
            at = w.CentreOf("_btnAgree");
        }
        Assert.NotNull(at);
        // Two presses 0.12 s apart, well inside the button's 0.3 s press.
        w.Tool("xdotool", "mousemove", "--window", w.WindowId, ((int)at.Value.X).ToString(), ((int)at.Value.Y).ToString(),
            "click", "--repeat", "2", "--delay", "120", "1");
        // Past frame 200 a second load would have had time to add its nodes too.
        using (var doc = w.WaitForInspect(r => r.GetProperty("page").ValueKind == System.Text.Json.JsonValueKind.String && r.GetProperty("frame").GetInt32() > 200))
        {
            var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray().ToList();
            // Single fails on none as well as on two, so this proves both that the title loaded
            // and that it did so once.
            Assert.Single(nodes, n => n.GetProperty("name").GetString() == "_btnPlay");
            Assert.Single(nodes, n => n.GetProperty("name").GetString() == "videoAdsCanvas");
        }
        Assert.Equal(0, w.Wait(p));
    }
}
