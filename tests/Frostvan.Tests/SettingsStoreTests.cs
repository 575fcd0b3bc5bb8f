/*
 * Tests SettingsStore against real files: types kept across a restart, throttled writes, damaged
 * or unusable content, and folders or values that cannot be saved. A restart is played by opening
 * a second store on the same path, which sees just what the first one wrote, so Flush or Tick has
 * to come before it. Errors are read from the log that the stores in a test share.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files and log lines do not carry over
    /// between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fv-settings-").FullName;
    private readonly GameLog _log = new() { ToConsole = false };

    private string PathOf => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_keep_their_types_across_a_restart()
    {
        var s = new SettingsStore(PathOf, _log);
        s.SetString("ChildLockOn", "true");
        s.SetInt("MilesRided", 123456);
        s.SetFloat("GetDirty", 0f);
        s.SetFloat("Half", 0.5f);
        s.Flush();
        var again = new SettingsStore(PathOf, _log);
        Assert.Equal("true", again.GetString("ChildLockOn"));
        Assert.Equal(123456, again.GetInt("MilesRided"));
        // A float of zero must come back as a float, although as a plain number it could be taken
        // for an int.
        Assert.Equal(SettingKind.Float, again.KindOf("GetDirty"));
        Assert.Equal(0.5f, again.GetFloat("Half"));
        // An int can be read as a float: 123456 − 123449 = 7, exact because floats hold whole
        // numbers of this size without rounding.
        Assert.Equal(7f, again.GetFloat("MilesRided") - 123449f);
        Assert.Equal(-1, again.GetInt("ChildLockOn", -1)); // a string is not an int
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Writes_are_throttled_to_one_a_second_while_dirty()
    {
        var s = new SettingsStore(PathOf, _log);
        s.SetInt("a", 1);
        // The times are made up, in seconds. The first tick writes at once, 10.5 is too soon, and
        // 11.0, exactly one second on, writes again.
        s.Tick(10.0);
        s.SetInt("a", 2);
        s.Tick(10.5);
        Assert.Equal(1, s.WriteCount);
        s.Tick(11.0);
        Assert.Equal(2, s.WriteCount);
        s.Tick(20.0); // nothing changed
        Assert.Equal(2, s.WriteCount);
        s.SetInt("a", 2); // same value: not dirty
        Assert.False(s.IsDirty);
        // Writing goes by way of a temporary file, and none may be left behind.
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    [Theory]
    [InlineData("{\"SoundIsOn\": 1, \"MusicIs")]          // truncated
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_on_defaults(string content)
    {
        File.WriteAllText(PathOf, content);
        var s = new SettingsStore(PathOf, _log);
        Assert.Empty(s.Keys);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        var aside = Directory.GetFiles(_dir, "settings.json.damaged-*");
        // The player's damaged file is kept word for word, even an empty one.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        s.SetInt("SoundIsOn", 1);
        s.Flush();
        // Saving under the usual name works again after the damaged file was set aside.
        Assert.Equal(1, new SettingsStore(PathOf, _log).GetInt("SoundIsOn"));
    }

    [Fact]
    public void Unusable_values_are_dropped_one_by_one_and_the_rest_kept()
    {
        // Two good entries among four bad ones: a whole number beyond the int range, a number
        // beyond the float range, and two kinds that the store does not hold.
        File.WriteAllText(PathOf, "{\"ok\": 3, \"huge\": 99999999999999, \"inf\": 1e999, \"bool\": true, \"list\": [1], \"name\": \"x\"}");
        var s = new SettingsStore(PathOf, _log);
        Assert.Equal(3, s.GetInt("ok"));
        Assert.Equal("x", s.GetString("name"));
        Assert.False(s.HasKey("huge"));
        Assert.False(s.HasKey("inf"));
        Assert.False(s.HasKey("bool"));
        Assert.Equal(4, _log.Lines.Count(l => l.Level == LogLevel.Error));
        // NaN has no form in JSON, so it is refused when set and not at the next write.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("GetDirty", float.NaN));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_in_memory_and_says_so_once()
    {
        string blocked = Path.Combine(_dir, "blocked");
        // A plain file in the folder's place blocks writing whatever rights the test runs with,
        // unlike a read-only folder.
        File.WriteAllText(blocked, "a file where the folder should be");
        var s = new SettingsStore(Path.Combine(blocked, "settings.json"), _log);
        s.SetInt("MilesRided", 5);
        s.Flush();
        s.SetInt("MilesRided", 6);
        // This write fails as well but adds no second error; the newer value still counts in
        // memory.
        s.Flush();
        Assert.Equal(6, s.GetInt("MilesRided"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_value_too_long_to_save_is_refused_and_the_rest_is_saved()
    {
        var s = new SettingsStore(PathOf, _log);
        s.SetInt("MilesRided", 3);
        // Longer than the file writer can write at all.
        s.SetString("Padding", new string('x', 170_000_000));
        s.Flush();
        // The long value is gone from memory too once Flush returns, so it cannot block later
        // writes.
        Assert.False(s.HasKey("Padding"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Setting \"Padding\" is too long", StringComparison.Ordinal));
        Assert.Equal(3, new SettingsStore(PathOf, _log).GetInt("MilesRided"));
    }
}
