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
        using (var doc = w.WaitForInspect(r => r.GetProperty("frame").GetInt32() >= 60))
        {
            var root = doc.RootElement;
            var screen = root.GetProperty("screen");
            Assert.Equal("_Scale2", screen.GetProperty("suffix").GetString());
            Assert.Equal(480, screen.GetProperty("points")[0].GetDouble(), 1);
            // A fresh data folder starts on the privacy notice.
            Assert.Equal("Consent", root.GetProperty("scene").GetString());
            Assert.Contains(root.GetProperty("nodes").EnumerateArray(), n => n.GetProperty("name").GetString() == "_btnAgree");
        }
        string shot = w.Screenshot("consent");
        Assert.True(GameWindow.MeanBrightness(shot) > 0.05, "the window shows only black");
        Assert.Equal(0, w.Wait(p));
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
            x = agree.GetProperty("x").GetDouble() + agree.GetProperty("w").GetDouble() / 2;
            y = agree.GetProperty("y").GetDouble() + agree.GetProperty("h").GetDouble() / 2;
        }
        string id = w.Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
        w.Tool("xdotool", "mousemove", "--window", id, ((int)x).ToString(), ((int)y).ToString(), "click", "1");
        using (w.WaitForInspect(r => r.GetProperty("page").ValueKind == System.Text.Json.JsonValueKind.String && r.GetProperty("page").GetString() == "Title"))
        {
        }
        Thread.Sleep(2500); // the logo and play button finish coming in
        Assert.True(GameWindow.MeanBrightness(w.Screenshot("title")) > 0.2);
        Assert.Equal(0, w.Wait(p));
        string settings = File.ReadAllText(Path.Combine(w.DataDir, "settings.json"));
        Assert.Contains("\"PrivacyPolicyUpdate\": \"true\"", settings);
        Assert.Contains("\"ChildLockOn\": \"false\"", settings);
        Assert.Contains("ChildLockOn pref not set", File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log")));
    }

    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--nonsense")]
    public void A_bad_command_line_exits_with_the_reason(params string[] args)
    {
        using var w = new GameWindow("badargs");
        Assert.Equal(2, w.Run(args));
        Assert.Contains("Usage: Frostvan", w.StdErr);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits()
    {
        using var w = new GameWindow("nodisplay");
        int code = w.Run("--data-dir", w.DataDir, "--frames", "5");
        Assert.NotEqual(0, code);
        Assert.Contains("display", w.StdErr, StringComparison.OrdinalIgnoreCase);
    }
}
