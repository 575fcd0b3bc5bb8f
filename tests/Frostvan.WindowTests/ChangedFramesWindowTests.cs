using Xunit;

namespace Frostvan.WindowTests;

/// <summary>
/// On a software renderer the game redraws only where the picture changed. One recorded play (the title, the
/// counter, the cotton-candy machine switched on and off again, a colour slider dragged) is replayed twice, once so and once with every
/// frame drawn whole: once the page is still, the two windows must show the very same pixels.
/// </summary>
public class ChangedFramesWindowTests
{
    private const string Settings = "{\"PrivacyPolicyUpdate\": \"true\", \"AdsOff\": \"true\"}";

    [Fact]
    public void Drawing_only_what_changed_leaves_the_picture_a_whole_frame_draws()
    {
        using var w = new GameWindow("changed-frames");
        w.StartX("1280x720x24");
        string tape = Path.Combine(w.Dir, "play.tape");
        var learn = w.Launch("--data-dir", Data(w, "learn"), "--window", "1280x720", "--inspect", w.InspectFile, "--seed", "11", "--record", tape);
        try
        {
            w.WaitForPage("Title", 60);
            Thread.Sleep(2500);
            w.ClickNode("_btnPlay");
            w.WaitForPage("Seller");
            Thread.Sleep(2000);
            w.ClickNode("_menuBtn5");
            w.WaitForPage("Cotton");
            Thread.Sleep(2500);
            w.ClickNode("_onoff");
            Thread.Sleep(3000);
            w.ClickNode("_onoff");
            Thread.Sleep(1000);
            // A colour slider's knob dragged along: what moves leaves its old place to be drawn again.
            var knob = w.CentreOf("_btn") ?? throw new InvalidOperationException("no slider knob");
            w.Drag(knob.X, knob.Y, knob.X - 150, knob.Y, steps: 20, stepMs: 30);
            Thread.Sleep(1500);
        }
        finally
        {
            GameWindow.Terminate(learn);
            w.Wait(learn);
        }
        var (changed, changedLog) = Replay(w, tape, "changed");
        var (whole, wholeLog) = Replay(w, tape, "whole", "--whole-frames");
        Assert.Contains("only what changes is drawn", changedLog);
        Assert.Matches(@"Frames drawn: \d+ whole, [1-9]\d* only where they changed\.", changedLog);
        Assert.Contains("Frames drawn:", wholeLog);
        Assert.Contains(" 0 only where they changed.", wholeLog);
        // The pictures with clear corners are drawn as their outlines, the title's rays as meshes, whole frames
        // and boxes alike.
        Assert.Matches(@"Pictures drawn: \d+, [1-9]\d* of them as their outlines, [1-9]\d* as meshes\.", changedLog);
        Assert.Matches(@"Pictures drawn: \d+, [1-9]\d* of them as their outlines, [1-9]\d* as meshes\.", wholeLog);
        Assert.Equal(0, GameWindow.DifferingPixels(changed, whole));
        Assert.True(GameWindow.MeanBrightness(changed) > 0.3, "the cotton page is on the screen");
    }

    private static string Data(GameWindow w, string name)
    {
        string data = Path.Combine(w.Dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings);
        return data;
    }

    /// <summary>Replays the play to its end, lets the page come to rest, and keeps a screenshot and the log.</summary>
    private static (string Shot, string Log) Replay(GameWindow w, string tape, string name, params string[] extra)
    {
        string data = Data(w, name), log = Path.Combine(data, "frostvan.log");
        var p = w.Launch(["--data-dir", data, "--replay", tape, .. extra]);
        try
        {
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Replay finished", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < until, "the replay never finished");
                Assert.False(p.HasExited, "the game quit during the replay");
                Thread.Sleep(200);
            }
            Thread.Sleep(5000);
            return (w.Screenshot(name), ReadLogAfter(w, p, log));
        }
        finally
        {
            if (!p.HasExited)
            {
                GameWindow.Terminate(p);
                w.Wait(p);
            }
        }
    }

    private static string ReadLogAfter(GameWindow w, System.Diagnostics.Process p, string log)
    {
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));
        return File.ReadAllText(log);
    }
}
