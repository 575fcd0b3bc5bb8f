using Frostvan.Synth.Dsp;
using Frostvan.Synth.Sounds;
using Xunit;

namespace Frostvan.Synth.Tests;

public class SoundTests
{
    // The names the game asks the sound player for, and how long each may be. Repeated sounds must
    // fill their repeat period exactly (the horn may be shorter than its 0.37 s).
    [Theory]
    [InlineData("arrow", 0.1, 0.6)]
    [InlineData("wipes", 0.5, 0.7)]
    [InlineData("fridge_icecream_grab", 0.2, 0.8)]
    [InlineData("eat1", 0.3, 0.5)]
    [InlineData("eat2", 0.3, 0.5)]
    [InlineData("eat3", 0.3, 0.5)]
    [InlineData("money_put", 0.1, 0.8)]
    [InlineData("cash_register_button", 0.05, 0.3)]
    [InlineData("cash_register_print_check", 0.8, 1.2)]
    [InlineData("cash_register_coins", 0.8, 1.3)]
    [InlineData("cash_register_box_open", 0.4, 1.5)]
    [InlineData("cash_register_box_close", 0.3, 0.8)]
    [InlineData("machine_handle", 0.15, 0.5)]
    [InlineData("machine", 1.3, 1.7)]
    [InlineData("fy_bottle_on", 0.1, 0.4)]
    [InlineData("fy_bottle_off", 0.1, 0.4)]
    [InlineData("box1", 0.3, 0.8)]
    [InlineData("box2", 0.3, 0.8)]
    [InlineData("scoop_grab", 0.2, 0.6)]
    [InlineData("scoop_put", 0.1, 0.4)]
    [InlineData("beep", 0.25, 0.37)]
    [InlineData("fridge", 1.31, 1.31)]
    [InlineData("water_spray", 0.4, 0.4)]
    [InlineData("motor", 3.7, 3.7)]
    [InlineData("melody1", 9.6, 9.6)]
    [InlineData("melody2", 10.7, 10.7)]
    [InlineData("melody3", 16.7, 16.7)]
    [InlineData("melody4", 14.0, 14.0)]
    [InlineData("theme", 30, 90)]
    public void EverySoundRendersWithALengthThatFitsItsUse(string name, double min, double max)
    {
        int samples = Rendered.Get(name).Length;
        Assert.InRange(samples, Audio.Samples(min), Audio.Samples(max));
    }

    [Fact]
    public void TheBankHoldsExactlyTheSoundsTheGameAsksFor()
    {
        string[] names =
        [
            "arrow", "beep", "water_spray", "melody1", "melody2", "melody3", "melody4", "wipes", "motor", "fridge",
            "fridge_icecream_grab", "cash_register_box_open", "cash_register_box_close", "cash_register_coins",
            "cash_register_button", "cash_register_print_check", "money_put", "eat1", "eat2", "eat3", "fy_bottle_on",
            "fy_bottle_off", "machine_handle", "machine", "box1", "box2", "scoop_grab", "scoop_put", "theme",
        ];
        Assert.Equal(names.Order(), SoundBank.All.Select(r => r.Name).Order());
    }

    [Theory]
    [MemberData(nameof(Rendered.Names), MemberType = typeof(Rendered))]
    public void EverySoundStaysUnderTheCeilingWithoutDc(string name)
    {
        short[] pcm = Rendered.Get(name);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.True(20 * Math.Log10(peak / 32767.0) <= SoundBank.CeilingDb + 0.01, $"{name} peaks at {20 * Math.Log10(peak / 32767.0):0.00} dBFS");
        Assert.True(peak > 32767 / 100, $"{name} is all but silent");
        double mean = pcm.Average(s => (double)s) / 32768.0;
        Assert.True(Math.Abs(mean) < 0.001, $"{name} has a DC offset of {mean:0.0000}");
    }

    // Effects heard one after another must not jump in loudness; the music sits under them and the
    // fridge's hum and the motor under the music, so neither drowns the tune nor a touch.
    [Fact]
    public void EffectsAreEquallyLoudOverTheMusicOverTheHum()
    {
        var loudness = SoundBank.All.ToDictionary(r => r.Name, r => Master.Loudness(Master.FromPcm16(Rendered.Get(r.Name))));
        double[] Of(Place place) => [.. SoundBank.All.Where(r => r.Place == place).Select(r => loudness[r.Name])];
        double[] effects = Of(Place.Effect), music = Of(Place.Music), hum = Of(Place.Hum);
        string all = string.Join(", ", loudness.Select(p => $"{p.Key} {p.Value:0.0}"));
        Assert.True(effects.Max() - effects.Min() <= 1.0, "effects differ in loudness: " + all);
        Assert.True(effects.Min() - music.Max() >= 4, "music is not under the effects: " + all);
        Assert.True(music.Min() - hum.Max() >= 4, "the hum is not under the music: " + all);
        Assert.Contains("theme", SoundBank.All.Where(r => r.Place == Place.Music).Select(r => r.Name));
        Assert.Equal(["motor", "fridge"], SoundBank.All.Where(r => r.Place == Place.Hum).Select(r => r.Name));
    }

    // A sound that starts or stops away from zero clicks, and the repeated ones would click on every
    // restart: each starts at zero and its last half millisecond is already faded right down. The loops
    // (the theme and the steady sounds) join their end to their start instead.
    [Theory]
    [MemberData(nameof(Rendered.Names), MemberType = typeof(Rendered))]
    public void EverySoundButTheLoopsStartsAndEndsAtZero(string name)
    {
        if (SoundBank.Find(name)!.Kind is Kind.Loop or Kind.Steady)
            return;
        short[] pcm = Rendered.Get(name);
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 16);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 16);
        int peak = pcm.Max(s => Math.Abs((int)s));
        int tail = pcm[^Audio.Samples(0.0005)..].Max(s => Math.Abs((int)s));
        Assert.True(tail <= peak / 10, $"{name} is at {tail} of {peak} half a millisecond before its end");
    }

    // A steady loop must not swell or sag towards its seam: the level just inside the end fade matches
    // the level just inside the start fade, so back-to-back copies sound like one.
    [Theory]
    [InlineData("fridge")]
    [InlineData("motor")]
    [InlineData("water_spray")]
    public void SteadyLoopsHaveTheSameLevelEitherSideOfTheSeam(string name)
    {
        short[] pcm = Rendered.Get(name);
        int skip = Audio.Samples(0.004), span = Audio.Samples(0.1);
        double start = Rendered.RmsDb(pcm, skip, span);
        double end = Rendered.RmsDb(pcm, pcm.Length - skip - span, span);
        Assert.InRange(end - start, -1.5, 1.5);
    }

    // The theme and the steady sounds loop in the player with no fade: across the seam the wave must
    // bend no more sharply than it does anywhere in the moments before it (a cut-off tail or a step
    // would), and the level must carry on.
    [Theory]
    [InlineData("theme")]
    [InlineData("fridge")]
    [InlineData("motor")]
    [InlineData("water_spray")]
    public void LoopsJoinTheirEndToTheirStart(string name)
    {
        short[] pcm = Rendered.Get(name);
        int n = pcm.Length;
        static int Bend(int a, int b, int c) => Math.Abs(a - 2 * b + c);
        int seam = Math.Max(Bend(pcm[n - 2], pcm[n - 1], pcm[0]), Bend(pcm[n - 1], pcm[0], pcm[1]));
        int sharpest = 0;
        for (int i = n - Audio.Samples(0.01); i < n - 2; i++)
            sharpest = Math.Max(sharpest, Bend(pcm[i], pcm[i + 1], pcm[i + 2]));
        Assert.True(seam <= sharpest, $"the seam bends by {seam}, the end itself by at most {sharpest}");
        int span = Math.Min(Audio.Samples(0.5), n / 2);
        Assert.InRange(Rendered.RmsDb(pcm, n - span, span) - Rendered.RmsDb(pcm, 0, span), -6, 6);
    }

    // The melodies restart on the beat every period: each has faded right down by its last 20 ms but
    // is playing all the way through until then.
    [Theory]
    [InlineData("melody1")]
    [InlineData("melody2")]
    [InlineData("melody3")]
    [InlineData("melody4")]
    public void MelodiesTailOffInsideTheirPeriod(string name)
    {
        short[] pcm = Rendered.Get(name);
        int span = Audio.Samples(0.02);
        double whole = Rendered.RmsDb(pcm, 0, pcm.Length);
        Assert.True(Rendered.RmsDb(pcm, pcm.Length - span, span) < whole - 30, $"{name} is still loud at its end");
        int second = Audio.Samples(1.0);
        for (int at = 0; at + second < pcm.Length - second; at += second)
            Assert.True(Rendered.RmsDb(pcm, at, second) > whole - 12, $"{name} goes quiet at {at / (double)Audio.Rate:0.0} s");
    }

    [Fact]
    public void RenderingTwiceGivesTheSameSamples()
    {
        Parallel.ForEach(SoundBank.All, recipe => Assert.Equal(Rendered.Get(recipe.Name), SoundBank.Render(recipe)));
    }
}
