/*
 * Boots the whole game without a window on a settings file written by the test, then drives it
 * with simulated touches and simulated time. Boot writes the file and starts the game; Door then
 * reaches the running game's grown-ups' corner and its clock through static state, so it is only
 * of use after a boot. Each test has its own data directory, and the host is disposed at the end
 * of the test method, before Dispose deletes that directory.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Play time: chosen by a grown-up, counted while the game is seen, ending on a sleeping van.</summary>
public sealed class PlayTimeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("frostvan-playtime-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static GrownUpsDoor Door => FrostvanGame.Shared()._grownUps;

    private HeadlessHost Boot(string settings)
    {
        // The extra settings are pasted in behind the first key, so a non-empty string must begin
        // with a comma.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"PrivacyPolicyUpdate\":\"true\"" + settings + "}");
        var host = Game.Boot(_data);
        host.Step();
        return host;
    }

    /// <summary>
    /// The invariant culture keeps the Gregorian year; a culture with another calendar would write
    /// a day that does not match the stored one.
    /// </summary>
    private static string Today => DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Worked rows: 1000000000 is cut to 60, 20 moves up to 30, and -1, 2.5 or a word count as no
    /// limit. The text "45" is used as 45 but still costs a log line.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData(",\"PlayTimeMinutes\":15", 15, 0)]
    [InlineData(",\"PlayTimeMinutes\":60", 60, 0)]
    [InlineData(",\"PlayTimeMinutes\":0", 0, 0)]
    [InlineData(",\"PlayTimeMinutes\":-1", 0, 1)]
    [InlineData(",\"PlayTimeMinutes\":\"abc\"", 0, 1)]
    [InlineData(",\"PlayTimeMinutes\":1000000000", 60, 1)]
    [InlineData(",\"PlayTimeMinutes\":20", 30, 1)]
    [InlineData(",\"PlayTimeMinutes\":2.5", 0, 1)]
    [InlineData(",\"PlayTimeMinutes\":\"45\"", 45, 1)]
    public void A_stored_play_time_out_of_range_is_clamped_or_ignored_with_one_line(string stored, int minutes, int lines)
    {
        using var host = Boot(stored);
        host.Step(120);
        // the corner shows the play time in use, and says nothing more of the bad one
        host.GrownUpsKeys();
        host.Step();
        GrownUpsCornerTests.Answer(host, right: true);
        Assert.Equal("corner_chip_on", host.Node<Sprite>("_playTime" + minutes).Element);
        host.Tap(host.Node<Sprite>("_switchSound"));
        Assert.Equal(minutes, Door.Clock.LimitMinutes);
        // Counted after the corner was opened and a switch tapped, so a bad value that was
        // reported again on either occasion would fail here.
        Assert.Equal(lines, host.Log.Count(l => l.Text.Contains("PlayTimeMinutes", StringComparison.Ordinal)));
        Assert.False(Door.IsAsleep);
    }

    [Fact]
    public void When_play_time_is_over_the_van_sleeps_after_the_touch_ends_and_a_grown_up_lets_it_go_on()
    {
        // The limit is 15 × 60 = 900 seconds and 898 are used, so the four seconds waited below
        // pass it while the finger is still down.
        using var host = Boot($",\"PlayTimeMinutes\":15,\"PlayTimeUsedSeconds\":898,\"PlayTimeDay\":\"{Today}\"");
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Step();
        var page = FrostvanGame.Shared()._currentPage!;
        host.TouchBegan(10, 10);
        host.Wait(4);
        Assert.True(Door.Clock.IsUp);
        Assert.False(Door.IsAsleep); // the child's touch ends first
        host.TouchEnded(10, 10);
        host.Wait(1.1);
        Assert.True(Door.IsAsleep);
        Assert.Contains(host.Sounds, s => s.Kind == SoundEventKind.StopMusic);
        var sleeping = host.Node<SleepingVan>("SleepingVan");
        // it takes no touches: the counter beneath sees none
        string picture = GrownUpsCornerTests.Picture();
        host.Tap(100, 100);
        host.Back();
        host.Wait(10);
        // Only the number of lines is compared, so a line may change its text, but none may be
        // added or lost.
        Assert.Equal(picture.Split('\n').Length, GrownUpsCornerTests.Picture().Split('\n').Length);
        Assert.True(sleeping.IsOnStage);
        Assert.Same(page, FrostvanGame.Shared()._currentPage);
        Engine.Input.PressGrownUps();
        host.Step();
        var gate = Door.Gate!;
        // _correctAnswer counts from 1 and the array from 0, hence the subtraction.
        host.Tap(new[] { gate._btn1, gate._btn2, gate._btn3, gate._btn4, gate._btn5, gate._btn6, gate._btn7, gate._btn8, gate._btn9 }[gate._correctAnswer - 1]);
        host.Wait(0.4);
        Assert.False(Door.IsAsleep);
        Assert.True(Door.IsOpen);
        // The right answer does three things at once: it wakes the van, opens the corner and sets
        // the used time back to 0. Otherwise the limit would still be reached.
        Assert.Equal(0, Door.Clock.UsedSeconds);
        host.Back();
        host.Step();
        Assert.Same(page, FrostvanGame.Shared()._currentPage);
        Assert.Null(Engine.FrozenLayer);
    }

    [Fact]
    public void Play_time_counts_only_while_the_game_is_seen_and_goes_on_after_a_restart_the_same_day()
    {
        using (var host = Boot(",\"PlayTimeMinutes\":30"))
        {
            host.Wait(20);
            Engine.WindowHidden = true;
            host.Wait(30);
            Engine.WindowHidden = false;
            host.Wait(10);
            // 20 + 10 seconds seen; counting the hidden 30 as well would give 60.
            Assert.InRange(Door.Clock.UsedSeconds, 29, 31);
        }
        // Game.Boot is called directly because the Boot helper would overwrite settings.json, and
        // with it the used time that the first run stored.
        using var again = Game.Boot(_data);
        again.Step();
        Assert.InRange(Door.Clock.UsedSeconds, 29, 31);
    }

    [Fact]
    public void The_clock_moved_back_is_ignored_with_one_line_and_a_new_day_starts_play_time_again()
    {
        using var host = Boot(",\"PlayTimeMinutes\":45");
        var now = new DateTime(2026, 12, 24, 10, 0, 0);
        // The closure reads the local variable, so assigning now moves the game's calendar while
        // host.Wait goes on supplying the seconds.
        Door.Clock.Now = () => now;
        Door.Clock.Start();
        host.Wait(5);
        int used = Door.Clock.UsedSeconds;
        now = now.AddDays(-3);
        host.Wait(5);
        now = now.AddDays(-1);
        host.Wait(5);
        Assert.Single(host.Log, l => l.Text.Contains("clock went back", StringComparison.Ordinal));
        // Both waits after the steps back still count, 5 + 5 seconds, though the second step adds
        // no log line.
        Assert.InRange(Door.Clock.UsedSeconds, used + 9, used + 11);
        // Later than the day the clock started on, not merely later than the day it was moved back
        // to, so this does count as a new day.
        now = new DateTime(2026, 12, 25, 9, 0, 0);
        host.Wait(2);
        Assert.InRange(Door.Clock.UsedSeconds, 0, 2);
        Assert.Single(host.Log, l => l.Text.Contains("new day", StringComparison.Ordinal));
        Assert.Equal("2026-12-25", host.Settings.GetString(PlayClock.DayKey));
    }

    [Fact]
    public void Choosing_a_play_time_in_the_corner_counts_from_then()
    {
        using var host = Boot($",\"PlayTimeUsedSeconds\":1200,\"PlayTimeDay\":\"{Today}\"");
        Engine.Input.PressGrownUps();
        host.Step();
        var gate = Door.Gate!;
        host.Tap(new[] { gate._btn1, gate._btn2, gate._btn3, gate._btn4, gate._btn5, gate._btn6, gate._btn7, gate._btn8, gate._btn9 }[gate._correctAnswer - 1]);
        host.Wait(0.4);
        host.Tap(host.Node<Sprite>("_playTime15"));
        Assert.Equal(15, Door.Clock.LimitMinutes);
        // The 1200 seconds already used exceed the 900 just chosen; had they been kept, play time
        // would be over at once.
        Assert.Equal(0, Door.Clock.UsedSeconds);
        Assert.Equal("corner_chip_on", host.Node<Sprite>("_playTime15").Element);
        Assert.Equal("corner_chip_off", host.Node<Sprite>("_playTime0").Element);
        // The replacements bring the space after each colon to exactly one, so the check holds for
        // compact and for indented JSON.
        Assert.Contains("\"PlayTimeMinutes\": 15", File.ReadAllText(Path.Combine(_data, "settings.json")).Replace("\":", "\": ").Replace("  ", " "));
    }
}
