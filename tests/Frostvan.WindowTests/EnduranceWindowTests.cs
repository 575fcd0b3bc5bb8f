/*
 * Plays the game at random in a real window for a set time, then asks it to quit and checks that
 * it ended with code 0, an unbroken settings file and more than one page seen. Each turn of the
 * loop picks a point with Aim, acts on it or on the keyboard, pauses, and notes the page from the
 * inspect file. The play is recorded to a tape, whose path is named if the game quits early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

public class EnduranceWindowTests
{
    /// <summary>
    /// Five minutes of a child's random clicks, drags, back presses and tilting in the real window, recorded
    /// so a failure can be replayed. FROSTVAN_WINDOW_ENDURANCE_SECONDS changes the length.
    /// </summary>
    [Fact]
    public void Five_minutes_of_random_play_in_the_window_end_cleanly()
    {
        // An unset, unreadable, zero or negative value falls back to 300 seconds.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("FROSTVAN_WINDOW_ENDURANCE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 300;
        using var w = new GameWindow("endurance");
        w.StartX();
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\"}");
        string tape = Path.Combine(w.Dir, "endurance.tape");
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--seed", "31", "--record", tape);
        w.WaitForPage("Title");
        // The seed is fixed, but the course still varies from run to run, because Aim also depends
        // on what is on the screen when it looks.
        var r = new Random(8);
        var pages = new HashSet<string>();
        var sw = Stopwatch.StartNew();
        int shot = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Assert.False(p.HasExited, "the game quit during play; its recording is " + tape);
            var (x, y) = Aim(w, r);
            // Of 20 draws, 11 click, 5 drag, 2 hold an arrow key, and 2 may press Escape, which
            // happens one time in three: about one turn in 30.
            switch (r.Next(20))
            {
                case < 11:
                    w.ClickIn(x, y);
                    break;
                case < 16:
                    // The end is clamped to the 960x640 window: from x 900, a move of 250 would
                    // reach 1150 and stops at 959.
                    w.Drag(x, y, Math.Clamp(x + r.Next(-300, 300), 0, 959), Math.Clamp(y + r.Next(-200, 200), 0, 639), steps: r.Next(3, 20));
                    break;
                case < 18:
                    string key = r.Next(2) == 0 ? "Left" : "Right";
                    w.KeyDown(key);
                    Thread.Sleep(r.Next(100, 1200));
                    w.KeyUp(key);
                    break;
                default:
                    if (r.Next(3) == 0)
                    {
                        w.Key("Escape");
                    }
                    break;
            }
            Thread.Sleep(r.Next(20, 250));
            using var doc = w.ReadInspect();
            // Add is true only for a page not seen before, and it runs before the shot limit is
            // tested, so pages are still counted after twelve screenshots.
            if (doc?.RootElement.GetProperty("page") is { ValueKind: JsonValueKind.String } page && pages.Add(page.GetString()!) && shot < 12)
            {
                w.Screenshot($"page-{shot++}-{page.GetString()}");
            }
        }
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));
        // StdErr is filled in by Wait, so this check has to come after it.
        Assert.DoesNotContain("Unhandled exception", w.StdErr, StringComparison.Ordinal);
        Assert.True(pages.Count >= 2, "random play never left the title page");
        string settings = File.ReadAllText(Path.Combine(w.DataDir, "settings.json"));
        // Parsing is the whole check: a settings file cut short or malformed throws here.
        using (JsonDocument.Parse(settings))
        {
        }
    }

    // Half the clicks aim at something drawn, so the pages get played rather than the sky.
    private static (double, double) Aim(GameWindow w, Random r)
    {
        // If the inspect file can't be read, or no visible node is wider than 4, this half also
        // falls through to a random point.
        if (r.Next(2) == 0)
        {
            using var doc = w.ReadInspect();
            if (doc != null)
            {
                var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray()
                    .Where(n => n.GetProperty("visible").GetBoolean() && n.GetProperty("w").GetDouble() > 4).ToList();
                if (nodes.Count > 0)
                {
                    var n = nodes[r.Next(nodes.Count)];
                    double x = n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() * r.NextDouble();
                    double y = n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() * r.NextDouble();
                    return (Math.Clamp(x, 1, 958), Math.Clamp(y, 1, 638));
                }
            }
        }
        return (r.Next(1, 959), r.Next(1, 639));
    }
}
