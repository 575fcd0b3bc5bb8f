/*
 * Boots the game on a data folder spoiled in one way per case, then checks what was read, what was
 * logged and that saving works again. Each case plants its obstacle before the boot and, for the
 * lock cases, takes it away again between two waits. A last test starts a separate process as a
 * user without write access, since file permissions do not hold back root.
 */
using System.Diagnostics;
using System.Text;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Settings files and data folders as a review of faults found them: each starts, and nothing is lost.</summary>
public sealed class DamagedSettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fv-damaged-").FullName;

    /// <summary>
    /// Entries are removed one by one because the folder may hold links. A link is deleted itself
    /// and its target left alone; only a real directory is emptied recursively. The final delete
    /// needs the folder to be empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in new DirectoryInfo(_data).EnumerateFileSystemInfos())
        {
            if (f is DirectoryInfo d && d.LinkTarget == null)
            {
                d.Delete(true);
            }
            else
            {
                f.Delete();
            }
        }
        Directory.Delete(_data);
    }

    private string At(string name) => Path.Combine(_data, name);

    /// <summary>
    /// The start of a JSON object that each case using it completes. Reading back "true" for
    /// ChildLockOn therefore proves the file was accepted, since an unread file gives "false".
    /// </summary>
    private const string Saved = "{\"ChildLockOn\": \"true\", ";

    public static TheoryData<string, bool, string?> Cases => new()
    {
        // case, whether the values are read, how the one error line starts
        { "a byte that is not UTF-8", false, "Settings file" },
        { "half a surrogate pair", false, "Settings file" },
        { "more than a megabyte", false, "Settings file" },
        { "a link to an endless device", false, "Settings file" },
        { "a pipe", false, "Settings file" },
        { "a folder", false, "Settings file" },
        { "a file that cannot be read", false, "Settings file" },
        { "a byte-order mark", true, null },
        { "a link planted as the temporary file", true, null },
        { "a directory where the lock goes", true, "The lock file" },
        { "a lock that cannot be made", true, "The lock file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_damaged_file_or_folder_starts_on_what_it_can_and_saves_when_it_can(string name, bool read, string? error)
    {
        string settings = At("settings.json");
        string planted = At("elsewhere.txt");
        Action? clear = null;
        switch (name)
        {
            case "a byte that is not UTF-8":
                // 0xFF cannot occur anywhere in UTF-8, while the JSON around it is well formed, so
                // only the encoding can be the reason for refusal.
                File.WriteAllBytes(settings, [.. Encoding.ASCII.GetBytes(Saved + "\"a\": \""), 0xFF, (byte)'"', (byte)'}']);
                break;
            case "half a surrogate pair":
                // The file holds the six-character JSON escape for a high surrogate with no low
                // one after it. The bytes are plain ASCII, so the fault shows only when the string
                // is decoded.
                File.WriteAllText(settings, Saved + "\"a\": \"\\ud800\"}");
                break;
            case "more than a megabyte":
                // 2 << 20 is 2,097,152 characters of otherwise valid JSON, so size alone has to
                // turn the file away.
                File.WriteAllText(settings, Saved + "\"a\": \"" + new string('x', 2 << 20) + "\"}");
                break;
            case "a link to an endless device":
                // On other systems the case ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }
                // /dev/zero yields bytes without end, so a reader that waits for the end of the
                // file would not return.
                File.CreateSymbolicLink(settings, "/dev/zero");
                break;
            case "a pipe":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }
                // Opening a pipe for reading blocks until somebody opens it for writing, which is
                // why the boot below has a time limit.
                Process.Start("mkfifo", settings).WaitForExit();
                break;
            case "a folder":
                // The folder has something in it, so a plain non-recursive delete could not clear
                // it out of the way.
                Directory.CreateDirectory(Path.Combine(settings, "inside"));
                break;
            case "a file that cannot be read":
                // A link that points at itself fails every open, as a file of another user's would.
                File.CreateSymbolicLink(settings, settings);
                break;
            case "a byte-order mark":
                File.WriteAllBytes(settings, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Saved + "\"a\": 1}")]);
                break;
            case "a link planted as the temporary file":
                File.WriteAllText(settings, Saved + "\"a\": 1}");
                // If a save wrote through the link, this text would be overwritten; the end of the
                // test reads it again.
                File.WriteAllText(planted, "keep me");
                File.CreateSymbolicLink(At("settings.json.tmp"), planted);
                break;
            case "a directory where the lock goes":
                File.WriteAllText(settings, Saved + "\"a\": 1}");
                Directory.CreateDirectory(At("frostvan.lock"));
                // Run half-way through the saving check, so that the game meets the obstacle first
                // and a free path afterwards.
                clear = () => Directory.Delete(At("frostvan.lock"));
                break;
            case "a lock that cannot be made":
                // A link that points at itself fails every open, as a full disk fails making the file.
                File.WriteAllText(settings, Saved + "\"a\": 1}");
                File.CreateSymbolicLink(At("frostvan.lock"), At("frostvan.lock"));
                clear = () => File.Delete(At("frostvan.lock"));
                break;
        }

        // The boot runs on a pool thread so that a hang becomes a failed test after 20 seconds
        // instead of stopping the whole run.
        var boot = Task.Run(() => Game.Boot(_data));
        if (await Task.WhenAny(boot, Task.Delay(TimeSpan.FromSeconds(20))) != boot)
        {
            // Let a start blocked on the pipe go before failing.
            using (new FileStream(settings, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("The start hangs on the settings file.");
        }
        // The task has finished by now; awaiting it hands over the host, or rethrows what the boot
        // threw.
        using var host = await boot;
        var errors = host.Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(read ? "true" : "false", host.Settings.GetString("ChildLockOn"));
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Exactly one error may start this way, so a repeated message fails too. Other error
            // lines are tolerated here.
            Assert.Single(errors, e => e.StartsWith(error, StringComparison.Ordinal));
        }
        if (!read)
        {
            // A refused file must survive under a new name, so the player's data can still be
            // looked at.
            Assert.Single(Directory.GetFileSystemEntries(_data, "settings.json.damaged-*"));
        }

        // The change is made once. In the lock cases the first wait passes with the obstacle in
        // place, and the second must get the same pending value saved without another SetInt.
        // Elsewhere clear is null and the second wait is only extra time.
        host.Settings.SetInt("MilesRided", 9);
        host.Wait(1.2);
        clear?.Invoke();
        host.Wait(1.2);
        Assert.Contains("\"MilesRided\": 9", File.ReadAllText(settings));
        if (File.Exists(planted))
        {
            Assert.Equal("keep me", File.ReadAllText(planted));
        }
    }

    [Fact]
    public void A_read_only_folder_is_read_and_plays_on_without_saving()
    {
        // Tests run as root, who may write anywhere: the start runs as an unprivileged user, where one can be had.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
        {
            return;
        }
        File.WriteAllText(At("settings.json"), "{\"ChildLockOn\": \"true\"}");
        // This is mode 755: root keeps write access, everyone else may only list and read. A
        // temporary folder starts out private to its owner, so without this the other user could
        // not even read the settings.
        new DirectoryInfo(_data).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
            UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "env", "HOME=/tmp", "dotnet", SettingsKillTests.StressDll, "boot", _data })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Where setpriv itself is refused, as in a restricted container, the user cannot be
        // changed and the test ends without a verdict.
        if (p.ExitCode != 0 && stderr.Contains("setpriv", StringComparison.Ordinal))
        {
            return;
        }
        Assert.True(p.ExitCode == 0, output + stderr);
        // The three lines together show the order of retreat: settings are read, the lock file
        // fails, and saving fails without ending the process.
        Assert.Contains("ChildLockOn=true", output, StringComparison.Ordinal);
        Assert.Contains("Error The lock file", output, StringComparison.Ordinal);
        Assert.Contains("Error Settings cannot be saved", output, StringComparison.Ordinal);
    }
}
