/*
 * Plays a sale from the title page through the counter to the cockpit, driving the mouse with
 * xdotool. Positions come from the nodes in the game's inspect output, and most steps wait for a
 * later reading to show their effect before the next begins. The steps build on each other: the
 * door must be open before a product can be picked, and the price entered before there are coins
 * to pay. After the game has exited, its log and the recorded sound are checked.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>One whole sale at the counter in a real window, with the mouse as the child's finger.</summary>
public class ShopWindowTests
{
    private sealed record Box(double X, double Y, double W, double H, bool Visible, double Rotation, string? Element)
    {
        /// <summary>
        /// X and Y are the top left corner: X 100 with W 40 gives a centre at 120.
        /// </summary>
        public (double X, double Y) Centre => (X + W / 2, Y + H / 2);
    }

    /// <summary>
    /// Takes the first match in node order. The parent tells apart nodes that share a name, such as
    /// the _body of the stand and that of the money bag. Gives null when nothing matches, so
    /// callers that use "!" fail there.
    /// </summary>
    private static Box? Find(JsonElement root, string name, string? parent = null)
    {
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == name && (parent == null || n.GetProperty("parent").GetString() == parent))
            {
                return Read(n);
            }
        }
        return null;
    }

    private static Box Read(JsonElement n) => new(n.GetProperty("x").GetDouble(), n.GetProperty("y").GetDouble(),
        n.GetProperty("w").GetDouble(), n.GetProperty("h").GetDouble(), n.GetProperty("visible").GetBoolean(),
        n.GetProperty("rotation").GetDouble(), n.GetProperty("element").GetString());

    /// <summary>
    /// Evaluated lazily over the document, so it has to be consumed before that document is
    /// disposed.
    /// </summary>
    private static IEnumerable<JsonElement> OnStand(JsonElement root) =>
        root.GetProperty("nodes").EnumerateArray().Where(n => n.GetProperty("parent").GetString() == "IceCreamStand"
            && n.GetProperty("type").GetString() == "IceCreamObjectSimple");

    /// <summary>
    /// A page that is not a string reads as "", which equals none of the pages waited for.
    /// </summary>
    private static string Page(JsonElement root) =>
        root.GetProperty("page").ValueKind == JsonValueKind.String ? root.GetProperty("page").GetString()! : "";

    [Fact]
    public void One_whole_sale_at_the_counter_with_the_mouse_and_its_sounds()
    {
        using var w = new GameWindow("shop-sale");
        Directory.CreateDirectory(w.DataDir);
        // Music off, so what the recording holds is the counter's own hum and effects.
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\", \"MusicIsOn\": 0}");
        w.StartX();
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "3600", "--seed", "4");
        // --sync holds until a matching window exists; if several match, the first id is used.
        // Mouse positions are relative to that window.
        string id = w.Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
        void To((double X, double Y) at) => w.Tool("xdotool", "mousemove", "--window", id, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        void Down() => w.Tool("xdotool", "mousedown", "1");
        void Up() => w.Tool("xdotool", "mouseup", "1");
        void Click((double X, double Y) at)
        {
            To(at);
            Down();
            Thread.Sleep(60);
            Up();
            Thread.Sleep(100);
        }
        // Starts at 1 because Drag has already put the pointer on the starting point. The last
        // step lands exactly on the target.
        void Slide((double X, double Y) from, (double X, double Y) to, int steps)
        {
            for (int i = 1; i <= steps; i++)
            {
                To((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
                Thread.Sleep(30);
            }
        }
        void Drag((double X, double Y) from, (double X, double Y) to, int steps, string? shotOnTheWay = null)
        {
            To(from);
            Down();
            Thread.Sleep(60);
            Slide(from, to, steps);
            // Taken before the button is released, so the picture shows the thing still being
            // carried.
            if (shotOnTheWay != null)
            {
                Thread.Sleep(100);
                w.Screenshot(shotOnTheWay);
            }
            Up();
            Thread.Sleep(100);
        }

        using (var doc = w.WaitForInspect(r => Page(r) == "Title" && Find(r, "_btnPlay") is { W: > 100 }))
        {
            Click(Find(doc.RootElement, "_btnPlay")!.Centre);
        }
        // Boxes hold plain values read out of the JSON, so they stay usable after their document
        // is disposed.
        Box doorR, pad, three, enter, bag, item;
        using (var doc = w.WaitForInspect(r => Page(r) == "Seller"))
        {
            var r = doc.RootElement;
            doorR = Find(r, "_doorR")!;
            pad = Find(r, "_body", "IceCreamStand")!;
            three = Find(r, "_btn3")!;
            enter = Find(r, "_btnEnter")!;
        }
        Thread.Sleep(300);
        w.Screenshot("1-counter");

        // Slide the right door to the left (210 points at 2 pixels a point), in small moves so it is not stopped short.
        Drag(doorR.Centre, (doorR.Centre.X - 420, doorR.Centre.Y), 30);
        // The door's right edge once it has moved 420 pixels left. With X 500 and W 400 the centre
        // is 700, and 700 - 420 + 200 gives 480, which is 900 - 420.
        double openedFrom = doorR.Centre.X - 420 + doorR.W / 2;
        using (var doc = w.WaitForInspect(r => Find(r, "_doorR")!.X < doorR.X - 400))
        {
            // Picks the last product in node order that lies clear of the door by more than 10
            // pixels and ends before 950 in the 960 wide window, so its centre can be grabbed.
            // Last throws if there is none.
            item = Read(doc.RootElement.GetProperty("nodes").EnumerateArray().Last(n => n.GetProperty("type").GetString() == "IceCreamObjectSimple"
                && n.GetProperty("parent").GetString() == "_iceCreamInFridge" && n.GetProperty("x").GetDouble() > openedFrom + 10
                && n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() < 950));
        }
        w.Screenshot("2-door-open");

        Drag(item.Centre, pad.Centre, 20, "3-dragging");
        using (w.WaitForInspect(r => OnStand(r).Any()))
        {
        }
        w.Screenshot("4-on-the-stand");

        Click(three.Centre);
        Click(enter.Centre);
        Thread.Sleep(150);
        w.Screenshot("5-receipt-printing");
        using (var doc = w.WaitForInspect(r => Find(r, "_check3")!.Visible && Find(r, "_coin1")!.Visible))
        {
            var r = doc.RootElement;
            // Entering 3 must show exactly three of the nine coins, and these ones: a further
            // visible coin fails as surely as a missing one.
            Assert.Equal([1, 5, 9], Enumerable.Range(1, 9).Where(n => Find(r, "_coin" + n)!.Visible));
            bag = Find(r, "_body", "_moneyBag")!;
            // The bag's bottom edge must be below the top of the window: Y -80 with H 80 gives 0
            // and fails.
            Assert.True(bag.Y + bag.H > 0, "the money bag did not come down onto the pad");
        }
        w.Screenshot("6-receipt-and-bag");

        // Accepts any reading; the coins' places are taken from this one for all three drags, and
        // the bag's from the earlier one.
        using (var doc = w.WaitForInspect(r => true))
        {
            var r = doc.RootElement;
            Drag(bag.Centre, Find(r, "_coin1")!.Centre, 8);
            Drag(bag.Centre, Find(r, "_coin5")!.Centre, 8, "7-coin-dragged");
            Drag(bag.Centre, Find(r, "_coin9")!.Centre, 8);
        }
        Thread.Sleep(150);
        w.Screenshot("8-drawer-open");
        // The number back at zero and the first coin gone mark the payment as taken; only then is
        // the wiggle sampled.
        using (w.WaitForInspect(r => Find(r, "_numbers")!.Element == "02_number_0" && !Find(r, "_coin1")!.Visible))
        {
        }
        // The sold ice cream wiggles: catch it mid-swing.
        var angles = new HashSet<double>();
        // Up to 12 readings 170 ms apart, about two seconds. The set drops repeated angles, so a
        // product that stands still never gets past one.
        for (int i = 0; i < 12 && angles.Count < 2; i++)
        {
            using var doc = w.ReadInspect();
            // With an empty stand FirstOrDefault gives a default JsonElement, whose kind is
            // Undefined; the pattern rejects it before Read would throw.
            if (doc != null && OnStand(doc.RootElement).FirstOrDefault() is { ValueKind: JsonValueKind.Object } sold)
            {
                angles.Add(Read(sold).Rotation);
            }
            Thread.Sleep(170);
        }
        w.Screenshot("9-sold-wiggle");
        Assert.True(angles.Count >= 2, "the sold ice cream does not wiggle");

        Click((pad.Centre.X, pad.Centre.Y + 30));
        using (w.WaitForInspect(r => !OnStand(r).Any()))
        {
        }
        w.Screenshot("10-eaten");

        using (var doc = w.WaitForInspect(r => true))
        {
            Click(Find(doc.RootElement, "_menuBtn1")!.Centre);
        }
        Thread.Sleep(200);
        w.Screenshot("11-loading-and-advert");
        using (w.WaitForInspect(r => Page(r) == "Cockpit"))
        {
        }

        // The log and the recording are read only after the game has exited.
        Assert.Equal(0, w.Wait(p, 120));
        string log = File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log"));
        Assert.Contains("Interstitial ad", log);
        Assert.DoesNotContain("Exception", log);
        // The recording of what was really played holds the counter's sounds, not silence.
        string stat = w.Tool("sox", w.AudioFile, "-n", "stat");
        // Takes the number after the colon on the first line starting with the key. The key must
        // match sox's own spacing, hence the run of blanks in "RMS     amplitude"; without such a
        // line First throws.
        double Stat(string key) => double.Parse(stat.Split('\n').First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        Assert.True(Stat("RMS     amplitude") > 0.001 && Stat("Maximum amplitude") > 0.05, "the counter was silent: " + stat);
    }
}
