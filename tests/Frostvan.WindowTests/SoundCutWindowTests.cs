using System.Globalization;
using Xunit;

namespace Frostvan.WindowTests;

public class SoundCutWindowTests
{
    private const int Rate = 44100;

    /// <summary>The recorded output as mono 16-bit samples at 44.1 kHz, by sox.</summary>
    private static short[] ReadSamples(GameWindow w)
    {
        string raw = Path.Combine(w.Dir, "audio.raw");
        w.Tool("sox", w.AudioFile, "-t", "raw", "-e", "signed-integer", "-b", "16", "-c", "1", "-r", Rate.ToString(CultureInfo.InvariantCulture), raw);
        byte[] b = File.ReadAllBytes(raw);
        var s = new short[b.Length / 2];
        Buffer.BlockCopy(b, 0, s, 0, s.Length * 2);
        return s;
    }

    /// <summary>
    /// The largest jump from one sample to the next that the wave's own shape does not explain: each step
    /// is set against the steps of the 2 ms before it, so a sound cut off mid-wave stands out while one
    /// that starts or plays on does not.
    /// </summary>
    private static (int Excess, double At) WorstStep(short[] x)
    {
        const int Before = 88;
        int worst = 0, at = 0;
        for (int i = Before + 1; i < x.Length; i++)
        {
            int step = Math.Abs(x[i] - x[i - 1]);
            if (step <= worst)
            {
                continue;
            }
            int usual = 0;
            for (int j = i - Before; j < i - 1; j++)
            {
                usual = Math.Max(usual, Math.Abs(x[j] - x[j - 1]));
            }
            if (step - 2 * usual > worst)
            {
                worst = step - 2 * usual;
                at = i;
            }
        }
        return (worst, at / (double)Rate);
    }

    /// <summary>
    /// Every place where something loud stops: a tenth of a second after it stays under a third of the
    /// level before it (silence, or a quieter sound going on), or the run ends. Each with when it stopped
    /// and how many milliseconds it took from 70 % of its level to that third: a cut takes one or two, a fade many.
    /// </summary>
    private static List<(double At, int FallMs)> Falls(short[] x)
    {
        // The level each millisecond: the peak of the 4 ms up to it, so one low wave of a tone is no fall.
        int ms = Rate / 1000;
        var env = new int[x.Length / ms];
        for (int k = 0; k < env.Length; k++)
        {
            for (int i = Math.Max(0, k - 3) * ms; i < (k + 1) * ms; i++)
            {
                env[k] = Math.Max(env[k], Math.Abs((int)x[i]));
            }
        }
        const int Loud = 500;
        var falls = new List<(double, int)>();
        for (int k = 100; k < env.Length; k++)
        {
            int level = env[(k - 100)..(k - 60)].Max();
            int third = Math.Max(level / 3, 60);
            if (level < Loud || env[k - 1] <= third || env[k] > third)
            {
                continue;
            }
            int end = k;
            while (end < env.Length && env[end] <= third)
            {
                end++;
            }
            if (end - k < 100 && end < env.Length)
            {
                continue;
            }
            int high = k - 1;
            while (env[high] < level * 70 / 100)
            {
                high--;
            }
            falls.Add((k / 1000.0, k - high));
        }
        return falls;
    }

    // Music off, so what is heard is the effects alone: the theme's moment at the start, the fridge's hum
    // stopped by going to a kitchen (into silence), the horn held and let go and the washer sprayed over
    // the motor, the cockpit left with its motor running, and the game closed with the fridge humming.
    [Fact]
    public void Stopping_the_horn_the_hum_and_the_motor_fades_out_without_a_click()
    {
        using var w = new GameWindow("sound-cuts");
        w.StartX();
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\", \"MusicIsOn\": 0, \"AdsOff\": \"true\"}");
        var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--seed", "4", "--no-camera");
        // The title takes touches once it has settled.
        w.WaitForInspect(r => r.GetProperty("page").ToString() == "Title" && r.GetProperty("frame").GetInt32() > 150).Dispose();
        w.ClickNode("_btnPlay");
        w.WaitForPage("Seller");
        Thread.Sleep(1500);
        w.ClickNode("_menuBtn4");
        w.WaitForPage("Scoops");
        Thread.Sleep(800);
        w.Key("Escape");
        w.WaitForPage("Seller");
        Thread.Sleep(800);
        w.ClickNode("_menuBtn1");
        w.WaitForPage("Cockpit");
        Thread.Sleep(800);
        foreach (var (button, held) in new[] { ("_wheel_btn", 1130), ("_wheel_btn", 610), ("_btn_water", 950) })
        {
            var c = w.CentreOf(button) ?? throw new InvalidOperationException($"no {button} on the cockpit");
            w.Tool("xdotool", "mousemove", "--window", w.WindowId, I(c.X), I(c.Y), "mousedown", "1");
            Thread.Sleep(held);
            w.Tool("xdotool", "mouseup", "1");
            Thread.Sleep(700);
        }
        w.Key("Escape");
        w.WaitForPage("Seller");
        Thread.Sleep(1000);
        GameWindow.Terminate(p);
        Assert.Equal(0, w.Wait(p));

        short[] x = ReadSamples(w);
        Assert.True(x.Length > Rate * 6, "the run was recorded");
        var falls = Falls(x);
        string all = string.Join(", ", falls.Select(f => $"{f.At:0.000} s in {f.FallMs} ms"));
        File.WriteAllText(Path.Combine(w.Dir, "falls.txt"), all + "\n");
        Assert.True(falls.Count >= 3, "the horn's stops and the hum's are heard: " + all);
        Assert.All(falls, f => Assert.True(f.FallMs >= 8, "a sound is cut off: " + all));
        var (excess, at) = WorstStep(x);
        Assert.True(excess < 600, $"a step {excess} over the wave's own at {at:0.000} s");
    }

    private static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);
}
