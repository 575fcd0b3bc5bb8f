/*
 * Checks the sound manager through the event log of a headless host, and the wav files themselves
 * through the loop and length readers. The manager tests start a sound, let the host's clock run
 * with Wait and count the logged plays, so they depend on each sound's repeat period. The file
 * tests need no running game: they read the sounds folder beside the test binaries, or feed broken
 * bytes to the readers.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this boots a fresh game every
    /// time and Dispose shuts it down afterwards.
    /// </summary>
    private readonly HeadlessHost _host = Game.Boot();
    private SoundManager Sm => FrostvanGame.Shared()._soundManager;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts actual plays only; preloads, unloads and missing sounds are logged under other kinds.
    /// </summary>
    private int Plays(string name) => _host.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == name);

    [Fact]
    public void The_28_effects_are_preloaded_in_order_and_all_exist()
    {
        var preloads = _host.Sounds.Where(s => s.Kind == SoundEventKind.Preload).Select(s => s.Name).ToList();
        Assert.Equal(SoundManager.Effects, preloads);
        Assert.DoesNotContain(_host.Sounds, s => s.Kind == SoundEventKind.Missing);
    }

    [Fact]
    public void A_repetition_plays_at_its_period_and_a_stop_ends_every_copy_and_cuts_the_sound()
    {
        Sm.PlayFridge();
        Sm.PlayFridge(); // a second, independent repetition
        _host.Wait(1.32);
        // Two plays for each repetition: one at the start and one a period later.
        Assert.Equal(4, Plays("fridge"));
        Sm.StopFridge();
        Assert.Contains(_host.Sounds, s => s.Kind == SoundEventKind.Unload && s.Name == "fridge");
        // Long enough for several periods, so a copy that survived the single stop would raise the
        // count.
        _host.Wait(3);
        Assert.Equal(4, Plays("fridge"));
    }

    [Fact]
    public void Sound_off_starts_nothing_and_switching_on_later_does_not_start_it_either()
    {
        Sm.SetSound(false);
        Sm.PlayMotor();
        Sm.PlayArrow();
        Sm.PlayMelody();
        Sm.SetSound(true);
        _host.Wait(4);
        Assert.Equal(0, Plays("motor") + Plays("arrow"));
        // While sound is off no melody is even chosen, so the number stays 0.
        Assert.Equal(0, Sm._cockpitMelody);
        Assert.Equal(1, _host.Settings.GetInt("SoundIsOn"));
    }

    [Fact]
    public void Switching_sound_off_leaves_a_running_repetition_alone()
    {
        Sm.PlayBeep();
        // SetSound only keeps new sounds from starting and stores the setting;
        // SwitchSoundInCorner, tested below, also silences what is already repeating.
        Sm.SetSound(false);
        _host.Wait(0.75);
        Assert.Equal(3, Plays("beep")); // at 0, 0.37 and 0.74 s
        Assert.Equal(0, _host.Settings.GetInt("SoundIsOn"));
    }

    [Fact]
    public void The_corner_s_sound_switch_silences_what_repeats_at_once_and_switched_on_brings_it_back()
    {
        Sm.PlayMotor();
        Sm.PlayMelody();
        // PlayMelody picks the number, so the name can be built only after that call.
        string melody = "melody" + Sm._cockpitMelody;
        _host.Wait(0.1);
        // Marks where the log stands, so that only unloads caused by the switch are accepted.
        int before = _host.Sounds.Count;
        Sm.SwitchSoundInCorner(false);
        // The copies still sounding are cut off, and nothing repeats while the switch is off.
        Assert.Contains(_host.Sounds.Skip(before), s => s.Kind == SoundEventKind.Unload && s.Name == "motor");
        Assert.Contains(_host.Sounds.Skip(before), s => s.Kind == SoundEventKind.Unload && s.Name == melody);
        // Longer than the longest melody period of 16.7 s, so a repeat that went on in silence
        // would show up in the counts.
        _host.Wait(20);
        Assert.Equal((1, 1), (Plays("motor"), Plays(melody)));
        Assert.Equal(0, _host.Settings.GetInt("SoundIsOn"));
        Sm.SwitchSoundInCorner(true);
        _host.Wait(1.1);
        // Each has played once more, and it is the same melody as before, not a newly picked one.
        Assert.Equal((2, 2), (Plays("motor"), Plays(melody)));
        Assert.Equal(1, _host.Settings.GetInt("SoundIsOn"));
    }

    [Fact]
    public void Melody_repeats_by_its_own_period_and_stop_unloads_the_chosen_one()
    {
        Sm.StopMelody(); // before any choice: unloads "melody0", which is nothing
        Assert.DoesNotContain(_host.Sounds, s => s.Name == "melody0" && s.Kind != SoundEventKind.Missing);
        Sm.PlayMelody();
        int n = Sm._cockpitMelody;
        Assert.InRange(n, 1, 4);
        // The periods are listed by melody number from 1, hence n - 1: melody 3 repeats after 16.7
        // s, and the wait of 16.75 s just takes in its second play.
        float period = new[] { 9.6f, 10.7f, 16.7f, 14f }[n - 1];
        _host.Wait(period + 0.05);
        Assert.Equal(2, Plays("melody" + n));
        Sm.StopMelody();
        Assert.Contains(_host.Sounds, s => s.Kind == SoundEventKind.Unload && s.Name == "melody" + n);
    }

    [Fact]
    public void Eating_picks_each_bite_about_a_third_of_the_time()
    {
        for (int i = 0; i < 600; i++)
        {
            Sm.PlayEat();
        }
        foreach (var name in new[] { "eat1", "eat2", "eat3" })
        {
            // An even choice gives about 200 of 600; the margin of 50 is over four standard
            // deviations, so chance alone hardly ever breaks it.
            Assert.InRange(Plays(name), 150, 250);
        }
    }

    [Fact]
    public void Theme_restarts_when_played_again()
    {
        // Booting may have started music already, so only the increase is compared.
        int before = _host.Sounds.Count(s => s.Kind == SoundEventKind.Music);
        Sm.PlayTheme();
        Sm.SetMusic(true);
        // Both calls start the theme afresh, even though it is already playing after the first
        // one.
        Assert.Equal(before + 2, _host.Sounds.Count(s => s.Kind == SoundEventKind.Music));
        Sm.SetMusic(false);
        Assert.Null(_host.SoundPlayer.CurrentMusic);
        Sm.PlayTheme();
        Assert.Null(_host.SoundPlayer.CurrentMusic);
    }
}

public class SoundFileTests
{
    // The player holds a sound as one seamless loop only when its file asks for that: the three steady
    // sounds do, and nothing else may (a horn or a coin held round and round would never end).
    [Fact]
    public void Only_the_steady_sounds_are_marked_as_loops()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "sounds");
        // Directory.GetFiles promises no order, so the names are sorted and the expected list is
        // alphabetical.
        var marked = Directory.GetFiles(folder, "*.wav")
            .Where(f => SoundFiles.IsMarkedLoop(File.ReadAllBytes(f)))
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order();
        Assert.Equal(["fridge", "motor", "water_spray"], marked);
    }

    // The long sounds are played from their files as they go; a steady loop must stay decoded to go round
    // seamlessly, so none of them may be long.
    [Fact]
    public void Only_the_theme_and_the_melodies_are_long_enough_to_play_from_their_files()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "sounds");
        var files = Directory.GetFiles(folder, "*.wav");
        // A file without a readable length gives null, and Value then throws, so a damaged wav in
        // the folder fails the test too.
        var streamed = files.Where(f => StreamedSound.LengthOf(f)!.Value.TotalSeconds > StreamedSound.LongerThanSeconds)
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order();
        Assert.Equal(["melody1", "melody2", "melody3", "melody4", "theme"], streamed);
        Assert.DoesNotContain(files, f => StreamedSound.LengthOf(f)!.Value.TotalSeconds > StreamedSound.LongerThanSeconds && SoundFiles.IsMarkedLoop(File.ReadAllBytes(f)));
        Assert.Equal(32.0, StreamedSound.LengthOf(Path.Combine(folder, "theme.wav"))!.Value.TotalSeconds, 3);
    }

    /// <summary>
    /// The second case is a well-formed RIFF header whose size of 4 covers just the word WAVE, so
    /// there is no chunk to take a length from.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF\u0004\0\0\0WAVE")]
    [InlineData("not a sound at all, only words")]
    public void A_long_sound_file_that_is_cut_short_or_no_wav_has_no_length(string text)
    {
        string file = Path.Combine(Path.GetTempPath(), $"fv-broken-{Guid.NewGuid():N}.wav");
        // Each character becomes one byte; a text encoding such as UTF-8 could write some
        // characters as two.
        File.WriteAllBytes(file, text.Select(c => (byte)c).ToArray());
        try
        {
            Assert.Null(StreamedSound.LengthOf(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The third case claims a sampler chunk of 2147483647 bytes, far past the end of the data, so
    /// adding that size to an offset could overflow. The fourth has its 4 bytes, but they end
    /// before the place where a sampler chunk keeps its loop count.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF")]
    [InlineData("RIFF\u0004\0\0\0WAVEsmpl\u00ff\u00ff\u00ff\u007f")]
    [InlineData("RIFF\u0004\0\0\0WAVEsmpl\u0004\0\0\0\0\0\0\0")]
    public void A_short_or_broken_file_is_no_loop(string text)
    {
        Assert.False(SoundFiles.IsMarkedLoop(text.Select(c => (byte)c).ToArray()));
    }
}
