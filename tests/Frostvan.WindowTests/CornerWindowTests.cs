/*
 * Opens the grown-ups' corner by keyboard at two window sizes, answers the gate's sum, and checks
 * that the controls fit and that a switch is saved. The test reads the inspect file both for the
 * question and for the boxes, and clicks through GameWindow. The gate has to be answered before
 * the corner's controls appear, and Escape must bring the title's play button back.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>The grown-ups' corner in a real window: the keys, the gate's question, every control inside the window.</summary>
public class CornerWindowTests
{
    private static readonly string[] Controls =
    [
        "_btnBack", "_switchSound", "_switchMusic", "_switchGate", "_switchAds", "_switchCamera", "_switchFullscreen",
        "_switchClose", "_playTime0", "_playTime15", "_playTime30", "_playTime45", "_playTime60", "_btnNote", "_btnPrivacy", "_btnAfresh",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Ctrl_Shift_G_asks_the_gate_then_opens_the_corner_with_every_control_in_the_window(int width, int height)
    {
        using var w = new GameWindow($"corner-{width}x{height}");
        w.StartX($"{width}x{height}x24");
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\"}");
        // No signal is sent to the game later, so the exit awaited at the end rests on --frames
        // 1500, and the steps between must fit into that run.
        var p = w.Launch("--data-dir", w.DataDir, "--window", $"{width}x{height}", "--inspect", w.InspectFile, "--frames", "1500", "--seed", "5");
        w.WaitForPage("Title");
        Thread.Sleep(1500);
        w.Key("ctrl+shift+g");
        int answer;
        using (var doc = w.WaitForInspect(r => Visible(r, "_grownUpsLock") != null))
        {
            answer = RightButton(doc.RootElement);
        }
        w.Screenshot("gate");
        // Answers and buttons share a number: the total found in _ans4 is given by clicking _btn4.
        w.ClickNode("_btn" + answer.ToString(CultureInfo.InvariantCulture));
        using (var doc = w.WaitForInspect(r => Visible(r, "_switchSound") != null))
        {
            foreach (var name in Controls)
            {
                var n = Visible(doc.RootElement, name);
                Assert.True(n != null, $"{name} is not shown");
                double x = n.Value.GetProperty("x").GetDouble(), y = n.Value.GetProperty("y").GetDouble();
                double nw = n.Value.GetProperty("w").GetDouble(), nh = n.Value.GetProperty("h").GetDouble();
                Assert.True(x >= 0 && y >= 0 && x + nw <= width && y + nh <= height, $"{name} lies outside the window");
                // The least height grows with the window: 45 pixels at 720 and 48 at 768.
                Assert.True(nh >= height / 16.0, $"{name} is too small to touch ({nh} pixels high)");
            }
        }
        Thread.Sleep(300);
        Assert.True(GameWindow.MeanBrightness(w.Screenshot("corner")) > 0.2);
        w.ClickNode("_switchAds");
        Thread.Sleep(800);
        // Matches the file's exact text, spacing included, while the game is still running; the
        // pause before it gives the switch time to be saved.
        Assert.Contains("\"AdsOff\": \"true\"", File.ReadAllText(Path.Combine(w.DataDir, "settings.json")));
        w.Key("Escape");
        // Both conditions must hold in one snapshot: the corner gone and the title's button
        // showing.
        using (w.WaitForInspect(r => Visible(r, "_switchSound") == null && Visible(r, "_btnPlay") != null))
        {
        }
        w.Screenshot("back");
        Assert.Equal(0, w.Wait(p));
    }

    private static JsonElement? Visible(JsonElement root, string name)
    {
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == name && n.GetProperty("visible").GetBoolean())
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>Works the sum out from the question shown and finds the button that shows the total.</summary>
    private static int RightButton(JsonElement root)
    {
        // Splitting at spaces puts the numbers first and third, so a question beginning "3 + 4"
        // gives 7. Other wording would break the parse.
        string q = Visible(root, "_question")!.Value.GetProperty("text").GetString()!;
        var parts = q.Split(' ');
        int total = int.Parse(parts[0], CultureInfo.InvariantCulture) + int.Parse(parts[2], CultureInfo.InvariantCulture);
        for (int i = 1; i <= 9; i++)
        {
            // Answers are looked at in order up to the match, and one that is not visible on the
            // way throws.
            if (Visible(root, "_ans" + i)!.Value.GetProperty("text").GetString() == total.ToString(CultureInfo.InvariantCulture))
            {
                return i;
            }
        }
        throw new InvalidOperationException("No button shows the total of " + q);
    }
}
