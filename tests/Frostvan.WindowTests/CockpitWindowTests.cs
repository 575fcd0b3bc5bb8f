/*
 * Drives the cockpit page in a real window on a private X server, from the title through the
 * counter and back, checking lights, washer, steering, dirt and wipers. Input goes out through
 * xdotool in the nested Driver, and the results come back from the inspect file, which the test
 * polls until a node has the expected element, rotation or alpha. The steps build on one another:
 * the windscreen must be seen clean before driving time greys it, and wiped only after that.
 * Settings are written before launch and read again once the game has exited, to show that the
 * ride was saved.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

public class CockpitWindowTests
{
    /// <summary>
    /// Gives the first node of that name, visible or not, so null means the page has no such node
    /// at all.
    /// </summary>
    private static JsonElement? Node(JsonElement root, string name)
    {
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == name)
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// A missing node counts as not shown, and so does one at most a pixel wide, even if it is
    /// flagged visible.
    /// </summary>
    private static bool Shown(JsonElement root, string name) =>
        Node(root, name) is { } n && n.GetProperty("visible").GetBoolean() && n.GetProperty("w").GetDouble() > 1;

    /// <summary>
    /// The kind is tested first because page need not hold a string, and GetString throws on a
    /// number or an object.
    /// </summary>
    private static bool OnPage(JsonElement root, string page) =>
        root.GetProperty("page").ValueKind == JsonValueKind.String && root.GetProperty("page").GetString() == page;

    private sealed class Driver(GameWindow w)
    {
        /// <summary>
        /// The search waits for a window with this title, so a Driver can be made only after the
        /// game is launched. Should several match, the first id is taken.
        /// </summary>
        private readonly string _id = w.Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();

        public string Id => _id;

        /// <summary>
        /// Waits until the node is shown, then cuts its middle down to whole pixels: x 10 and w 25
        /// give 22.5, so 22.
        /// </summary>
        public (int X, int Y) Centre(string name)
        {
            using var doc = w.WaitForInspect(r => Shown(r, name));
            var n = Node(doc.RootElement, name)!.Value;
            return ((int)(n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() / 2),
                (int)(n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() / 2));
        }

        public void Click(string name)
        {
            var (x, y) = Centre(name);
            w.Tool("xdotool", "mousemove", "--window", _id, S(x), S(y), "click", "1");
        }

        /// <summary>
        /// Leaves the button down; the caller must pair it with Release, or later clicks would
        /// start with the button already held.
        /// </summary>
        public void Press(string name)
        {
            var (x, y) = Centre(name);
            w.Tool("xdotool", "mousemove", "--window", _id, S(x), S(y), "mousedown", "1");
        }

        public void Release() => w.Tool("xdotool", "mouseup", "1");

        public void Key(string how, string key) => w.Tool("xdotool", how, "--window", _id, key);

        /// <summary>
        /// The caller owns the document returned and must dispose of it, even when only the waiting
        /// matters.
        /// </summary>
        public JsonDocument Until(Func<JsonElement, bool> ok) => w.WaitForInspect(ok, 30);

        private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Driving_in_a_window_clean_and_dirty_with_lights_spray_a_left_turn_and_wipers()
    {
        using var w = new GameWindow("cockpit");
        w.StartX();
        Directory.CreateDirectory(w.DataDir);
        // Consent is already given, so the game opens on the title. The mileage of 41 and the dirt
        // of 0 are the starting points for the assertions below.
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\", \"MilesRided\": 41, \"GetDirty\": 0.0}");
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--seed", "4", "--no-camera");
        var d = new Driver(w);
        d.Until(r => OnPage(r, "Title") && r.GetProperty("frame").GetInt32() > 150).Dispose();
        d.Click("_btnPlay");
        d.Until(r => OnPage(r, "Seller")).Dispose();
        d.Click("_menuBtn1");
        // Leaving the counter may show a house advert first; close it to drive.
        d.Until(r => OnPage(r, "Cockpit") || Shown(r, "AdClose")).Dispose();
        Thread.Sleep(500);
        using (var doc = w.ReadInspect())
        {
            // The inspect file may be missing or busy, which gives null. The advert is then not
            // clicked here, and the wait below would time out if one stayed up.
            if (doc != null && Shown(doc.RootElement, "AdClose"))
            {
                d.Click("AdClose");
            }
        }
        using (var doc = d.Until(r => OnPage(r, "Cockpit") && !Shown(r, "AdClose") && Shown(r, "_wheel")))
        {
            Assert.True(Shown(doc.RootElement, "_star_big_left1"), "stars sparkle on a clean windscreen");
            Assert.Null(Node(doc.RootElement, "camBG"));
        }
        Thread.Sleep(1500);
        Assert.True(GameWindow.MeanBrightness(w.Screenshot("cockpit_clean")) > 0.3);

        d.Click("_btn_lights");
        d.Press("_btn_water");
        Thread.Sleep(1200);
        string spray = w.Screenshot("lights_and_spray");
        // Read before Release, since the element changes back to the off picture once the button
        // is up.
        using (var doc = d.Until(r => Node(r, "_btn_water")?.GetProperty("element").GetString() == "01_btn_water_on"))
        {
            Assert.True(Shown(doc.RootElement, "_lights"));
        }
        d.Release();
        d.Until(r => Node(r, "_btn_water")?.GetProperty("element").GetString() == "01_btn_water_off").Dispose();
        Assert.True(GameWindow.MeanBrightness(spray) > 0.3);

        // Held while the window is made smaller, the picture moves from under the still pointer: the touch ends
        // with the resize and the washer stops, rather than spraying on after the button is let go elsewhere.
        d.Press("_btn_water");
        d.Until(r => Node(r, "_btn_water")?.GetProperty("element").GetString() == "01_btn_water_on").Dispose();
        w.Tool("xdotool", "windowsize", w.WindowId, "800", "540");
        d.Until(r => Node(r, "_btn_water")?.GetProperty("element").GetString() == "01_btn_water_off").Dispose();
        d.Release();

        d.Key("keydown", "Left");
        Thread.Sleep(1000);
        // With no wheel node the comparison is null < -20, which is false, so the wait goes on
        // instead of throwing. The alpha and wiper waits below work the same way.
        d.Until(r => Node(r, "_wheel")?.GetProperty("rotation").GetDouble() < -20).Dispose();
        w.Screenshot("steering_left");
        d.Key("keyup", "Left");

        // Twenty seconds grey a clean windscreen.
        using (var doc = d.Until(r => Node(r, "_greese_big_left")?.GetProperty("alpha").GetDouble() > 0.8))
        {
            Assert.False(Shown(doc.RootElement, "_star_big_left1"));
        }
        w.Screenshot("cockpit_dirty");
        d.Click("_btn_wipes");
        using (var doc = d.Until(r => Node(r, "_wipes_left")?.GetProperty("rotation").GetDouble() < -40))
        {
            Assert.True(Shown(doc.RootElement, "_dirtmarks_left"));
        }
        w.Screenshot("wipers_sweeping");

        d.Key("key", "Escape");
        d.Until(r => OnPage(r, "Seller")).Dispose();
        w.Tool("kill", "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
        // The settings are read only after the process has ended with code 0, so what is parsed is
        // what the game left at exit.
        Assert.Equal(0, w.Wait(p));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataDir, "settings.json")));
        // Starting from 41, a result of at least 55 means that 14 miles or more were added during
        // the drive.
        Assert.InRange(settings.RootElement.GetProperty("MilesRided").GetInt32(), 55, 200);
        Assert.InRange(settings.RootElement.GetProperty("GetDirty").GetDouble(), 0.0, 1.0);
    }
}
