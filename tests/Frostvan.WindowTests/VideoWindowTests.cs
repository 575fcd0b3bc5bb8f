/*
 * Checks the title page's clip in a real window, once with music off and once with it on. While
 * the game runs, the test only gathers: node boxes from the inspect file, two screenshots, then a
 * click on play to reach the counter. After the game has exited, ImageMagick compares the shots
 * and sox measures the recorded sound in a stretch near the start and one near the end.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

public class VideoWindowTests
{
    /// <summary>
    /// The first node of that name wins, and a missing one throws. The numbers are copied out, so
    /// they outlive the disposed document.
    /// </summary>
    private static (double X, double Y, double W, double H) Box(JsonElement root, string name)
    {
        var n = root.GetProperty("nodes").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);
        return (n.GetProperty("x").GetDouble(), n.GetProperty("y").GetDouble(), n.GetProperty("w").GetDouble(), n.GetProperty("h").GetDouble());
    }

    /// <summary>
    /// Loudness of a stretch of the recording, from and length in seconds. The label's run of
    /// spaces must match sox's own output: "RMS     amplitude:     0.0123" gives 0.0123.
    /// </summary>
    private static double Rms(GameWindow w, double from, double length)
    {
        string stat = w.Tool("sox", w.AudioFile, "-n", "trim", from.ToString(CultureInfo.InvariantCulture), length.ToString(CultureInfo.InvariantCulture), "stat");
        string line = stat.Split('\n').First(l => l.StartsWith("RMS     amplitude:", StringComparison.Ordinal));
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }

    // Sound effects off in both runs. The clip's soundtrack is music: with the music switch off the title page
    // is silent while the picture moves; with it on, the title sounds and the theme goes on at the counter.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_clip_plays_with_its_sound_on_the_title_and_falls_silent_on_leaving(int musicOn)
    {
        using var w = new GameWindow("video-music" + musicOn);
        w.StartX();
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"),
            $"{{\"PrivacyPolicyUpdate\": \"true\", \"ChildLockOn\": \"false\", \"SoundIsOn\": 0, \"MusicIsOn\": {musicOn}}}");
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--frames", "720", "--seed", "3");
        (double X, double Y, double W, double H) picture, play;
        // Both boxes are taken before the click, while the title page is still up.
        using (var doc = w.WaitForInspect(r => r.GetProperty("page").ValueKind == JsonValueKind.String && r.GetProperty("frame").GetInt32() >= 240))
        {
            picture = Box(doc.RootElement, "image");
            play = Box(doc.RootElement, "_btnPlay");
        }
        string id = w.Tool("xdotool", "search", "--sync", "--name", "^Frostvan").Split('\n')[0].Trim();
        string first = Path.Combine(w.Dir, "title-video-1.png"), second = Path.Combine(w.Dir, "title-video-2.png");
        w.Tool("import", "-window", id, first);
        Thread.Sleep(700);
        w.Tool("import", "-window", id, second);
        w.Tool("xdotool", "mousemove", "--window", id, ((int)(play.X + play.W / 2)).ToString(), ((int)(play.Y + play.H / 2)).ToString(), "click", "1");
        Assert.Equal(0, w.Wait(p));

        // The picture in the frame moves: two shots 0.7 s apart differ inside the frame's window.
        string crop = $"{(int)picture.W}x{(int)picture.H}+{(int)picture.X}+{(int)picture.Y}";
        // Equal pictures give a mean of 0, wholly opposite ones 1. +repage drops the crop's offset
        // so that the two pieces lie exactly over each other.
        double changed = double.Parse(w.Tool("convert", "(", first, "-crop", crop, "+repage", ")", "(", second, "-crop", crop, "+repage", ")",
            "-compose", "difference", "-composite", "-colorspace", "Gray", "-format", "%[fx:mean]", "info:").Trim(), CultureInfo.InvariantCulture);
        Assert.True(changed > 0.002, $"the clip did not move (mean change {changed})");
        double length = double.Parse(w.Tool("soxi", "-D", w.AudioFile).Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        // The title is heard from 1.5 to 4 s. The counter's stretch ends one second before the
        // recording does: in one of 14 s it runs from 10.5 to 13 s.
        double title = Rms(w, 1.5, 2.5), counter = Rms(w, length - 3.5, 2.5);
        // The limits lie ten times apart, so a level between 0.001 and 0.01 fails in either case.
        if (musicOn == 1)
        {
            Assert.True(title > 0.01, "no sound on the title page");
            Assert.True(counter > 0.01, "the theme stopped on the counter");
        }
        else
        {
            Assert.True(title < 0.001 && counter < 0.001, $"sound with the music switched off (RMS {title} on the title, {counter} on the counter)");
        }
    }
}
