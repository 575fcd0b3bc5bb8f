/*
 * Runs the release executable in a real window and judges it from outside the process: by its
 * inspect output, a screenshot, a window property and the files it leaves on disk. Each test calls
 * StartX before LaunchRelease and waits for frame 60 before it looks at the window. Neither test
 * stops the game, so both rely on the count given with --frames to end it with exit code 0.
 */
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
        // Frame 60 of the 180 asked for, which leaves frames for the screenshot to catch.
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
        // Looked for after the exit, so a profile written only at shutdown counts too.
        Assert.True(File.Exists(Path.Combine(w.DataDir, "startup.jitprofile")));
    }

    [Fact]
    public void The_release_window_shows_the_games_icon_and_read_more_opens_the_page_shipped_beside_it()
    {
        using var w = new GameWindow("release-page");
        w.StartX();
        // A stand-in browser that only writes down what it was asked to open.
        string opened = Path.Combine(w.Dir, "opened.txt"), browser = Path.Combine(w.Dir, "browser.sh");
        // printf adds no newline, so the file can be compared with the address exactly.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s' \"$1\" > '{opened}'\n");
        var p = w.LaunchRelease(new Dictionary<string, string> { ["BROWSER"] = $"sh {browser} %s" },
            "--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "600");
        using (w.WaitForInspect(r => r.GetProperty("frame").GetInt32() >= 60))
        {
        }
        // The first two numbers of _NET_WM_ICON are the icon's width and height.
        Assert.Contains("= 256, 256", w.Tool("xprop", "-id", w.WindowId, "-f", "_NET_WM_ICON", "32c", " = $0, $1\n", "_NET_WM_ICON"));
        w.ClickNode("_btnReadMore");
        // Waits up to 100 times 100 ms, ten seconds; if the file never comes, reading it below
        // throws.
        for (int i = 0; i < 100 && !File.Exists(opened); i++)
        {
            Thread.Sleep(100);
        }
        string page = Path.Combine(Path.GetDirectoryName(GameWindow.ReleaseExe)!, "about.html");
        Assert.Equal(new Uri(page).AbsoluteUri, File.ReadAllText(opened));
        Assert.Contains("Privacy policy", File.ReadAllText(page));
        Assert.Equal(0, w.Wait(p));
    }
}
