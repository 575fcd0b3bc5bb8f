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
            var screen = doc.RootElement.GetProperty("screen");
            Assert.Equal("_Scale2", screen.GetProperty("suffix").GetString());
            Assert.Equal(480, screen.GetProperty("points")[0].GetDouble(), 1);
        }
        string shot = w.Screenshot("running");
        Assert.True(GameWindow.MeanBrightness(shot) > 0.05, "the window shows only black");
        Assert.Equal(0, w.Wait(p));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "settings.json")));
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
