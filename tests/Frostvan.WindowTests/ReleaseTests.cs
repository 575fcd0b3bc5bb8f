using Xunit;

namespace Frostvan.WindowTests;

public class ReleaseTests
{
    [Fact]
    public void The_release_folder_starts_without_an_sdk_and_shows_the_first_page()
    {
        using var w = new GameWindow("release");
        w.StartX();
        var p = w.LaunchRelease("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "180");
        using (var doc = w.WaitForInspect(r => r.GetProperty("frame").GetInt32() >= 60))
        {
            Assert.Equal("Consent", doc.RootElement.GetProperty("scene").GetString());
        }
        Assert.True(GameWindow.MeanBrightness(w.Screenshot("release-consent")) > 0.05, "the window shows only black");
        Assert.Equal(0, w.Wait(p));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "settings.json")));
        // A family's first start begins from the start-up profile the folder comes with.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(GameWindow.ReleaseExe)!, "startup.jitprofile")),
            "the release folder has no start-up profile");
        Assert.True(File.Exists(Path.Combine(w.DataDir, "startup.jitprofile")));
    }
}
