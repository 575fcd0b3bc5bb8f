/*
 * Tests that a settings file survives the sudden death of the process writing it. Each round
 * starts the separate stress program on one shared folder, reads the numbers it prints, kills it
 * after a random delay and then opens the file with a fresh SettingsStore. The value on disk may
 * be the last one reported or the next. Rounds build on one another: lastSeen carries the value
 * found on disk into the next round.
 */
using System.Diagnostics;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public sealed class SettingsKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fv-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    internal static string StressDll
    {
        get
        {
            // The folder above the framework's own names the build configuration, so a Debug test
            // run looks for the Debug stress program.
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string p = Path.Combine(d.FullName, "tests", "Frostvan.SettingsStress", "bin", config, "net10.0", "Frostvan.SettingsStress.dll");
                if (File.Exists(p))
                {
                    return p;
                }
            }
            throw new InvalidOperationException("The settings stress program is not built.");
        }
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_always_leaves_old_or_new_values()
    {
        // The seed repeats the delays, but where in a write the kill lands still varies from run
        // to run.
        var r = new Random(11);
        int lastSeen = 0;
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(StressDll);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            int reported = lastSeen;
            var until = DateTime.UtcNow.AddMilliseconds(150 + r.Next(400));
            // Goes on past the deadline until a new number has come, so a slow start cannot end a
            // round before anything was written.
            while (DateTime.UtcNow < until || reported == lastSeen)
            {
                string? line = p.StandardOutput.ReadLine();
                if (line == null)
                {
                    break;
                }
                reported = int.Parse(line);
            }
            p.Kill(); // SIGKILL
            p.WaitForExit();
            // Lines the writer printed before the kill may still wait in the pipe; the last whole one counts.
            string rest = p.StandardOutput.ReadToEnd();
            // Cuts off a number broken by the kill: "41\n42\n4" gives 42, not 4.
            int end = rest.LastIndexOf('\n');
            if (end > 0)
            {
                string[] whole = rest[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (whole.Length > 0)
                {
                    reported = int.Parse(whole[^1].Trim());
                }
            }
            var log = new GameLog { ToConsole = false };
            var store = new SettingsStore(Path.Combine(_dir, "settings.json"), log);
            Assert.Empty(log.Lines); // readable every time
            int onDisk = store.GetInt("MilesRided");
            // The value last reported is on disk, or the one being written when the kill came.
            Assert.InRange(onDisk, reported, reported + 1);
            lastSeen = onDisk;
        }
        // One new value a round would make 8; more shows that the writer got through several
        // writes.
        Assert.True(lastSeen > 8);
    }
}
