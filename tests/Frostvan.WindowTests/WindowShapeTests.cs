using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>What a family does to a window: squash it, flip full screen in a frenzy, hide it with a finger down.</summary>
public class WindowShapeTests
{
    private static string Settings(int music) =>
        $"{{\"PrivacyPolicyUpdate\": \"true\", \"ChildLockOn\": \"false\", \"AdsOff\": \"true\", \"SoundIsOn\": 1, \"MusicIsOn\": {music}}}";

    private static bool Shows(JsonElement r, string page) =>
        r.GetProperty("page").ValueKind == JsonValueKind.String && r.GetProperty("page").GetString() == page;

    // A window of its own X server, the settings of a played game, and the game launched into it with an inspect file.
    private static Process Start(GameWindow w, string screen, int music, params string[] extra)
    {
        w.StartX(screen);
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), Settings(music));
        return w.Launch(["--data-dir", w.DataDir, "--window", "1280x720", .. extra, "--inspect", w.InspectFile, "--no-camera"]);
    }

    [Fact]
    public void A_window_squashed_to_one_pixel_and_flipped_fifty_times_settles_crisp_and_answers()
    {
        using var w = new GameWindow("window-squash-flip");
        var p = Start(w, "1920x1080x24", 0);
        w.WaitForInspect(r => Shows(r, "Title") && r.GetProperty("frame").GetInt32() > 120).Dispose();

        w.Tool("xdotool", "windowsize", w.WindowId, "1", "1");
        Thread.Sleep(500);
        w.Tool("xdotool", "key", "--window", w.WindowId, "--repeat", "50", "--delay", "20", "F11");
        // Fifty presses end where they began: a window, as small as it was. Then it is dragged large.
        Thread.Sleep(2000);
        w.Tool("xdotool", "windowsize", w.WindowId, "1920", "1080");
        w.Tool("xdotool", "windowmove", w.WindowId, "0", "0");
        using (var doc = w.WaitForInspect(r =>
            r.GetProperty("screen").GetProperty("window")[0].GetInt32() == 1920 && r.GetProperty("screen").GetProperty("art").GetString() == "_Scale4"))
        {
            // The screen in points is the one the run started with; only the pixels behind it changed.
            var screen = doc.RootElement.GetProperty("screen");
            Assert.Equal(640, screen.GetProperty("points")[0].GetDouble());
        }
        w.Screenshot("settled-1920x1080");
        w.ClickNode("_btnPlay");
        w.WaitForPage("Seller");
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));
        Assert.DoesNotContain("Exception", w.StdOut + w.StdErr);
        Assert.Contains("The art is now \"_Scale4\"", w.StdOut);
    }

    [Fact]
    public void Full_screen_with_no_window_manager_covers_the_display_and_F11_gives_the_window_back()
    {
        // A kiosk session: this X server runs no window manager, so nobody else makes the window full screen.
        using var w = new GameWindow("bare-fullscreen");
        var p = Start(w, "1600x900x24", 0, "--fullscreen");
        static bool Window(JsonElement r, int width, int height) =>
            r.GetProperty("screen").GetProperty("window")[0].GetInt32() == width && r.GetProperty("screen").GetProperty("window")[1].GetInt32() == height;
        w.WaitForInspect(r => Shows(r, "Title") && Window(r, 1600, 900)).Dispose();
        Assert.Contains("Geometry: 1600x900", w.Tool("xdotool", "getwindowgeometry", w.WindowId), StringComparison.Ordinal);
        w.Key("F11");
        w.WaitForInspect(r => Window(r, 1280, 720)).Dispose();
        w.Key("F11");
        w.WaitForInspect(r => Window(r, 1600, 900)).Dispose();
        Assert.Contains("Geometry: 1600x900", w.Tool("xdotool", "getwindowgeometry", w.WindowId), StringComparison.Ordinal);
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));
    }

    [Fact]
    public void Out_of_sight_with_a_finger_down_the_sound_holds_and_no_touch_stays_claimed()
    {
        using var w = new GameWindow("window-hidden-touch");
        var launched = Stopwatch.StartNew();
        var p = Start(w, "1280x800x24", 1);
        w.WaitForInspect(r => Shows(r, "Title") && r.GetProperty("frame").GetInt32() > 90).Dispose();
        w.ClickNode("_btnPlay");
        w.WaitForPage("Seller");
        Thread.Sleep(1500);

        // A finger on the fridge door when the window goes; it comes back up elsewhere, out of sight.
        var door = w.CentreOf("_doorR") ?? throw new InvalidOperationException("no fridge door");
        w.Tool("xdotool", "mousemove", "--window", w.WindowId, ((int)door.X).ToString(CultureInfo.InvariantCulture),
            ((int)door.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        Thread.Sleep(200);
        double hidden = launched.Elapsed.TotalSeconds;
        int frameBefore = Frame(w);
        w.Tool("xdotool", "windowunmap", w.WindowId);
        Thread.Sleep(4000);
        w.Tool("xdotool", "mouseup", "1");
        w.Tool("xdotool", "windowmap", w.WindowId);
        Thread.Sleep(1500);
        // The game waited out of sight: about 1.7 s of frames went by in the 5.7 s, not all of them.
        Assert.InRange(Frame(w) - frameBefore, 1, 4 * 60);
        w.ClickNode("_menuBtn4");
        w.WaitForPage("Scoops");
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));
        Assert.Contains("The window is out of sight", w.StdOut);
        Assert.Contains("The window is back in sight", w.StdOut);

        // The recording starts a little after the launch: the middle of the hidden stretch is silent, the
        // counter's theme before it is not.
        Assert.True(Rms(w, hidden - 2.5, 1.5) > 0.005, "no theme before the window went");
        Assert.True(Rms(w, hidden + 0.5, 2.0) < 0.001, "the sound went on out of sight");
    }

    private static int Frame(GameWindow w)
    {
        using var doc = w.WaitForInspect(_ => true);
        return doc.RootElement.GetProperty("frame").GetInt32();
    }

    private static double Rms(GameWindow w, double from, double length)
    {
        string stat = w.Tool("sox", w.AudioFile, "-n", "trim", from.ToString(CultureInfo.InvariantCulture), length.ToString(CultureInfo.InvariantCulture), "stat");
        string line = stat.Split('\n').First(l => l.StartsWith("RMS     amplitude:", StringComparison.Ordinal));
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }
}
