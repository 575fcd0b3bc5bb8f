/*
 * Plays the game frame by frame with random input and checks that nothing piles up. One loop
 * drives it all: it changes the page, lets the monkey play a frame, and at set intervals samples
 * object counts and memory. The highest samples are judged after the loop, while the page and
 * stand rules are checked on the spot. Time is counted in frames, 60 to a simulated second, so the
 * run does not depend on the clock.
 */
using System.Globalization;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// Half an hour of a child's random play on every page. FROSTVAN_ENDURANCE_MINUTES makes it longer; a failing
/// run keeps its input recording under artifacts/endurance so it can be replayed with --replay.
/// </summary>
public sealed class EnduranceTests
{
    /// <summary>
    /// Seller comes twice in a round of seven. At 90 seconds a visit a round takes ten and a half
    /// minutes, so the default run makes 20 visits, almost three rounds.
    /// </summary>
    private static readonly FVNPageType[] Pages =
        [FVNPageType.Seller, FVNPageType.Scoops, FVNPageType.Seller, FVNPageType.FrozenYoghurt, FVNPageType.Cockpit, FVNPageType.Cotton, FVNPageType.Title];

    [Fact]
    public void Half_an_hour_of_random_play_keeps_the_game_whole_and_its_memory_flat()
    {
        // An unset, unreadable, zero or negative value falls back to 30. The invariant culture
        // makes the decimal sign a point on every machine.
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("FROSTVAN_ENDURANCE_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 30;
        string keep = Path.Combine(Game.Repo, "artifacts", "endurance");
        Directory.CreateDirectory(keep);
        string tape = Path.Combine(keep, "endurance.tape");
        string data = Directory.CreateTempSubdirectory("fv-endurance-").FullName;
        long warm = 0, peak = 0;
        int maxNodes = 0, maxTweens = 0, maxRoutines = 0, maxSignals = 0;
        try
        {
            // Both seeds are fixed, the game's here and the monkey's below, so runs of the same
            // length start from the same random choices.
            using var host = HeadlessGame.Boot(new HeadlessOptions { DataDir = data, Seed = 2024, Width = 960, Height = 640, ContentFolder = Game.Content, RecordFile = tape });
            var monkey = new Monkey(host, seed: 99);
            int totalFrames = (int)(minutes * 60 * 60);
            int visit = 0;
            for (int f = 0; f < totalFrames; f++)
            {
                // Every simulated minute and a half the child finds another page, so all of them get played.
                if (f % 5400 == 0)
                {
                    FrostvanGame.Shared().GoToPage(Pages[visit++ % Pages.Length]);
                }
                monkey.Frame();
                if (f % 600 == 0)
                {
                    // Every 600 frames is ten simulated seconds. Page changes fall on such frames
                    // too, so this also catches an old page left on the stage after a switch.
                    Assert.Equal(1, host.Stage.Children.Count(c => c is FVNPage));
                    Assert.True(IceCreamStand.instance == null || IceCreamStand.instance.Children.Count(c => c is IceCreamObject) <= 1);
                    maxNodes = Math.Max(maxNodes, Game.CountNodes(host.Stage) + Game.CountNodes(host.Overlay));
                    maxTweens = Math.Max(maxTweens, Engine.Tweens.Count);
                    maxRoutines = Math.Max(maxRoutines, Engine.Routines.Count);
                    maxSignals = Math.Max(maxSignals, Engine.Frame.Count);
                }
                // The first measurement, at frame 18,000, comes after five minutes, when the game
                // has warmed up; later ones follow at multiples of 36,000. The default 108,000
                // frames give three: 18,000, 36,000 and 72,000.
                if (f == 5 * 3600 || (f > 5 * 3600 && f % 36000 == 0))
                {
                    // A full collection first, so that garbage waiting to be freed does not count
                    // as growth.
                    long now = GC.GetTotalMemory(forceFullCollection: true);
                    if (warm == 0)
                    {
                        warm = now;
                    }
                    peak = Math.Max(peak, now);
                }
            }
            Assert.InRange(maxNodes, 1, 20_000);
            Assert.InRange(maxTweens, 0, 2_000);
            Assert.InRange(maxRoutines, 0, 200);
            Assert.InRange(maxSignals, 0, 20_000);
            // A run of five minutes or less takes no measurement, leaves warm at 0 and skips the
            // memory check.
            if (warm > 0)
            {
                // Flat means it does not keep growing with play; allow the odd cache filling up.
                Assert.True(peak - warm < 16 * 1024 * 1024, $"memory grew from {warm / 1024} KB to {peak / 1024} KB");
            }
            File.Delete(tape);
        }
        catch (Exception e) when (File.Exists(tape))
        {
            // The original failure is kept as the inner exception, and the tape is left in place
            // for the replay.
            throw new InvalidOperationException($"Endurance run failed; replay it with --replay {tape}", e);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
