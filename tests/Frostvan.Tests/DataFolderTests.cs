/*
 * Covers who may write to the data folder and what happens when it cannot be written. The tests
 * boot games on a temporary folder, change MilesRided, and compare the files on disk with what a
 * locked-out copy, a rehearsal, a deleted folder or a blocked save should leave. Saves come about
 * in three ways here: by an explicit Flush, by letting game time pass with Wait, and by disposing
 * the host.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fv-data-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_second_copy_on_the_same_folder_leaves_the_first_ones_settings_alone()
    {
        // There is no Flush in this block, so the 42 reaches the disk through the host's disposal,
        // which also has to release the lock for the TryTake below.
        using (var first = Game.Boot(_data))
        {
            first.Settings.SetInt("MilesRided", 42);
        }
        string before = File.ReadAllText(Path.Combine(_data, "settings.json"));
        // Holding the lock directly stands in for a running copy, without a second game in the
        // same process.
        using (var running = DataFolderLock.TryTake(_data))
        {
            Assert.NotNull(running);
            using var second = Game.Boot(_data);
            Assert.Contains(second.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("Another copy of Frostvan is using", StringComparison.Ordinal));
            Assert.Equal(42, second.Settings.GetInt("MilesRided"));
            second.Settings.SetInt("MilesRided", 7);
            // Both ways to save are tried, the timed one and the explicit one, and neither may
            // touch the file.
            second.Wait(2);
            second.Settings.Flush();
            Assert.Equal(before, File.ReadAllText(Path.Combine(_data, "settings.json")));
        }
        // The block above has disposed the second game and then the lock, so this boot finds the
        // folder free and may save again.
        using var later = Game.Boot(_data);
        Assert.DoesNotContain(later.Log, l => l.Text.StartsWith("Another copy", StringComparison.Ordinal));
        later.Settings.SetInt("MilesRided", 50);
        later.Settings.Flush();
        Assert.Contains("\"MilesRided\": 50", File.ReadAllText(Path.Combine(_data, "settings.json")));
    }

    [Fact]
    public void The_first_frames_played_ahead_leave_the_players_folder_and_the_running_game_alone()
    {
        using var game = Game.Boot(_data);
        game.Settings.SetInt("MilesRided", 42);
        game.Settings.Flush();
        var mine = Engine.Context;
        // The lock is held open by the game: its size and time say whether anything wrote to a file.
        string[] Files() => new DirectoryInfo(_data).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => $"{f.Name} {f.Length} {f.LastWriteTimeUtc.Ticks}").ToArray();
        var before = Files();
        // A temporary folder of the test's own: what a game killed mid-start left an hour ago, and another game's
        // rehearsal going on now.
        string temp = Directory.CreateTempSubdirectory("frostvan-test-temp-").FullName;
        var stale = Directory.CreateDirectory(Path.Combine(temp, "frostvan-rehearsal-old"));
        File.WriteAllText(Path.Combine(stale.FullName, "settings.json"), "{}");
        // The time is set after the file is written, because adding a file to a directory renews
        // its modification time and the folder would look fresh again.
        stale.LastWriteTimeUtc = DateTime.UtcNow.AddHours(-1);
        var running = Directory.CreateDirectory(Path.Combine(temp, "frostvan-rehearsal-now"));
        // The inspect file points into the player's folder on purpose: if the rehearsal wrote it,
        // the list of files compared below would gain an entry.
        var run = new RunOptions { DataDir = _data, WindowWidth = 1280, WindowHeight = 720, InspectFile = Path.Combine(_data, "inspect.json") };
        bool played = false;
        var ahead = new Thread(() => played = FirstFrameRehearsal.Rehearse(() => new Frostvan.Shell.FrostvanEntry(), run, Game.Content,
            Path.Combine(_data, "settings.json"), temp: temp));
        ahead.Start();
        // The result is set on the other thread, so it may be read only after the join.
        ahead.Join();

        Assert.True(played);
        // Not a byte of the log, the lock or the settings, no inspect file, its own folder gone with it, the old
        // leftover cleared and the other game's folder left alone.
        Assert.Equal(before, Files());
        // One folder left means two removals: the hour-old leftover and the rehearsal's own. The
        // fresh one is spared although its name has the same prefix.
        Assert.Equal([running.FullName], Directory.GetDirectories(temp));
        Directory.Delete(temp, recursive: true);
        Assert.Same(mine, Engine.Context);
        Assert.Equal(42, game.Settings.GetInt("MilesRided"));
    }

    [Fact]
    public void A_data_folder_deleted_while_playing_is_made_again_at_the_next_save()
    {
        string dir = Path.Combine(_data, "gone");
        using var host = Game.Boot(dir);
        host.Settings.SetInt("MilesRided", 3);
        host.Settings.Flush();
        Directory.Delete(dir, true);
        host.Settings.SetInt("MilesRided", 4);
        // Nothing flushes after the deletion, so the timed save has to create the folder again by
        // itself.
        host.Wait(1.5);
        Assert.Contains("\"MilesRided\": 4", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_log_line_and_saving_resumes_when_it_can()
    {
        using var host = Game.Boot(_data);
        host.Wait(1.5);
        // Something in the way of the save, as a full or locked disk would be.
        string blocker = Path.Combine(_data, "settings.json.tmp");
        // A directory with the temporary file's name keeps a file from being opened there.
        Directory.CreateDirectory(blocker);
        // Each round changes the value and waits long enough for a save to be tried, so several
        // failures must still give a single error line.
        for (int i = 0; i < 5; i++)
        {
            host.Settings.SetInt("MilesRided", 100 + i);
            host.Wait(1.2);
        }
        Assert.Single(host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("Settings cannot be saved", StringComparison.Ordinal));
        Directory.Delete(blocker);
        // No setting changes after the blocker is gone. The last value, 100 + 4, must have stayed
        // pending and be saved by a retry.
        host.Wait(1.2);
        Assert.Contains("\"MilesRided\": 104", File.ReadAllText(Path.Combine(_data, "settings.json")));
        Assert.Contains(host.Log, l => l.Text.StartsWith("Settings saved to", StringComparison.Ordinal));
    }
}
