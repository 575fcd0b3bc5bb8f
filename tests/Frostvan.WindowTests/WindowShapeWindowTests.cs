using System.Globalization;
using System.Text.Json;
using Frostvan.Testing;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>
/// Every page at every window shape families have, in a real window: one game per size goes through the note
/// for grown-ups, the title, the counter and each kitchen and the cockpit by clicking what the inspect file
/// shows; each page's controls lie whole on the screen, the screen whole in the window, the bands beside it in
/// the page's own colour. A screenshot of each page is kept in artifacts/window-tests/shapes/.
/// </summary>
public class WindowShapeWindowTests
{
    public static TheoryData<int, int> Sizes() => TouchTargets.SizeTable();

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_page_is_whole_and_answers_clicks(int width, int height)
    {
        string size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        using var w = new GameWindow(Path.Combine("shapes", size));
        w.StartX(size + "x24");
        var game = w.Launch("--data-dir", w.DataDir, "--window", size, "--inspect", w.InspectFile, "--seed", "5", "--no-camera");
        var play = new PlayThroughPlayer(w);
        var faults = new List<string>();
        try
        {
            // The first few frames may still be drawn before the window has its size.
            var consent = play.Until(r => r.SceneName() == "Consent" && r.Shown("_btnAgree") && r.Frame() >= 60);
            Look(w, play, consent, "Consent", faults);
            Assert.Equal(size, string.Join("x", consent.GetProperty("screen").GetProperty("window").EnumerateArray().Select(v => v.GetInt32())));
            play.Tap("_btnAgree");

            // Once the play button has spun in, the logo has long come to rest.
            var title = play.Until(r => r.Page() == "Title" && r.Node("_btnPlay") is { } b && b.Rotation() >= 1439 && b.W() > 100);
            Look(w, play, title, "Title", faults);
            play.Tap("_btnMusic");
            play.Until(r => r.Shown("_musicSlash"));
            play.Tap("_btnMusic");
            play.Until(r => !r.Shown("_musicSlash"));

            play.Tap("_btnPlay");
            var counter = play.Later(play.Until(r => r.Page() == "Seller" && r.Shown("_doorR")));
            Look(w, play, counter, "Seller", faults);
            play.Tap("_btn3", "_cashregister");
            play.Until(r => r.Node("_numbers", "_cashregister")?.Element() == "02_number_3");

            foreach (var (button, page) in new[] { ("_menuBtn1", "Cockpit"), ("_menuBtn3", "FrozenYoghurt"), ("_menuBtn4", "Scoops"), ("_menuBtn5", "Cotton") })
            {
                var there = play.Later(play.LeaveCounterBy(button, page));
                Look(w, play, there, page, faults);
                if (page == "Cockpit")
                {
                    play.Tap("_btn_lights");
                    play.Until(r => r.Node("_btn_lights")?.Element() == "01_btn_lights_on");
                }
                else if (page == "Cotton")
                {
                    play.Tap("_onoff");
                    play.Until(r => r.Node("_onoff")?.Element() is { } e && e == "05_machine_on");
                }
                play.Tap("_menu_btn");
                play.Until(r => r.Page() == "Seller" && r.Shown("_doorR"));
            }
        }
        finally
        {
            GameWindow.Terminate(game);
            w.Wait(game, 30);
        }
        Assert.True(faults.Count == 0, $"{size}:\n" + string.Join("\n", faults));
    }

    /// <summary>Checks what the inspect file says of a page, keeps its screenshot and checks the bands in it.</summary>
    private static void Look(GameWindow w, PlayThroughPlayer play, JsonElement root, string page, List<string> faults)
    {
        faults.AddRange(TouchTargets.Faults(root, page));
        string shot = play.Shot(page);
        var window = TouchTargets.Window(root);
        var screen = TouchTargets.ScreenRect(root);
        var bg = root.GetProperty("screen").GetProperty("background").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        // The middle of each band beside the screen shows the page's own colour; a backdrop that reaches past the
        // screen (the title's rays) may show in the bands beside and above it, never below it.
        bool backdrop = root.GetProperty("nodes").EnumerateArray().Any(n => n.GetProperty("visible").GetBoolean()
            && n.TryGetProperty("reachesPastScreen", out var r) && r.GetBoolean());
        var bands = new List<(double X, double Y)>();
        if (screen.X > 4 && !backdrop)
        {
            bands.Add((screen.X / 2, window.H / 2));
            bands.Add((window.W - screen.X / 2, window.H / 2));
        }
        if (screen.Y > 4)
        {
            if (!backdrop)
            {
                bands.Add((window.W / 2, screen.Y / 2));
            }
            bands.Add((window.W / 2, window.H - screen.Y / 2));
        }
        foreach (var (x, y) in bands)
        {
            var c = GameWindow.PixelAt(shot, (int)x, (int)y);
            if (Math.Abs(c.R - bg[0]) > 3 || Math.Abs(c.G - bg[1]) > 3 || Math.Abs(c.B - bg[2]) > 3)
            {
                faults.Add($"{page}: the band at ({x:0}, {y:0}) shows {c} rather than the page's colour ({string.Join(", ", bg)})");
            }
        }
        GameWindow.Shrink(shot, 1600);
    }
}
