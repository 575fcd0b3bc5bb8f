/*
 * Runs two headless games in one process and checks that neither sees the other's state. Engine
 * and the Shared() accessors are static but answer for the game last booted or stepped on the
 * current thread, so each test steps a host before using them. Random draws made by a game running
 * alone serve as the yardstick: the same seed must give the same draws when a second game runs in
 * between or alongside.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Two games in one process keep their own settings, stages, randoms, sounds and shared objects.</summary>
public sealed class TwoGamesTests
{
    /// <summary>
    /// Carries what a game saw out of its thread, so that it can be compared after the host has
    /// been disposed.
    /// </summary>
    private sealed record Played(string Setting, int[] Draws, int Mine, int Theirs, FrostvanGame Game, IceCreamStand Stand, Stage Stage);

    // What one game does by itself: a setting, a random draw and a sound a frame, then the counter page.
    private static Played Play(HeadlessHost host, string mine, string theirs)
    {
        host.Settings.SetString("WhoAmI", mine);
        var draws = new int[5];
        for (int i = 0; i < draws.Length; i++)
        {
            host.Step();
            // Read straight after host.Step(), which makes this host's game the one that Engine
            // refers to.
            draws[i] = Engine.Random.NextRaw();
            Engine.Sound.PlayEffect(mine);
        }
        int heard = host.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == mine), notHeard = host.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == theirs);
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        // Frames for the page change to take place, so that the stand is on the stage when it is
        // picked up.
        host.Step(3);
        return new Played(host.Settings.GetString("WhoAmI"), draws, heard, notHeard, FrostvanGame.Shared(), IceCreamStand.Shared(), host.Stage);
    }

    /// <summary>
    /// The baseline for one seed and screen size. The host is disposed on return, before the games
    /// under test are booted.
    /// </summary>
    private static int[] LoneDraws(int seed, int w = 960, int h = 640)
    {
        using var host = Game.Boot(seed: seed, w: w, h: h);
        return Play(host, "box1", "box2").Draws;
    }

    [Fact]
    public void Two_games_taking_turns_on_one_thread_stay_apart()
    {
        int[] loneA = LoneDraws(3), loneB = LoneDraws(4, 1280, 720);
        using var a = Game.Boot(seed: 3);
        using var b = Game.Boot(seed: 4, w: 1280, h: 720);
        var drawsA = new List<int>();
        var drawsB = new List<int>();
        a.Settings.SetString("WhoAmI", "a");
        b.Settings.SetString("WhoAmI", "b");
        // The same step, draw and sound as in Play. A different order or number of steps could
        // shift the random sequence away from the lone run.
        for (int i = 0; i < 5; i++)
        {
            a.Step();
            drawsA.Add(Engine.Random.NextRaw());
            Engine.Sound.PlayEffect("box1");
            b.Step();
            drawsB.Add(Engine.Random.NextRaw());
            Engine.Sound.PlayEffect("box2");
        }
        Assert.Equal((5, 0), (a.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == "box1"), a.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == "box2")));
        Assert.Equal((0, 5), (b.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == "box1"), b.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == "box2")));
        // b was stepped last, so this is b's game. The step of a below switches Shared() over to
        // a's.
        var gameB = FrostvanGame.Shared();
        a.Step();
        var gameA = FrostvanGame.Shared();
        gameA.GoToPage(FVNPageType.Seller);
        a.Step(3);
        var standA = IceCreamStand.Shared();
        b.Step();

        Assert.Equal(loneA, drawsA);
        Assert.Equal(loneB, drawsB);
        Assert.Equal(("a", "b"), (a.Settings.GetString("WhoAmI"), b.Settings.GetString("WhoAmI")));
        Assert.NotSame(gameA, gameB);
        Assert.Same(gameB, FrostvanGame.Shared());
        Assert.Equal((FVNPageType.Seller, FVNPageType.Title), (gameA._currentPageType, gameB._currentPageType));
        Assert.Same(standA, a.Find("IceCreamStand"));
        // b never left the title, so a stand found here would have leaked over from a.
        Assert.Null(b.Find("IceCreamStand"));
        Assert.NotSame(a.Stage, b.Stage);
        Assert.Equal((960, 1280), (a.Game.Screen.PixelWidth, b.Game.Screen.PixelWidth));
        Assert.NotEqual(a.DataDir, b.DataDir);
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_stay_apart()
    {
        int[][] lone = [LoneDraws(5), LoneDraws(6)];
        string[] names = ["box1", "box2"];
        // Holds each thread after its boot until the other is ready, so that the two games really
        // play at the same time.
        var start = new Barrier(2);
        var played = new Played?[2];
        var failed = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                // Booted on the thread that plays it, because the current game is kept per thread.
                using var host = Game.Boot(seed: 5 + i);
                start.SignalAndWait();
                played[i] = Play(host, names[i], names[1 - i]);
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole test process, so it is kept
                // for the main thread to report.
                failed[i] = e;
                // Without this a failed boot would leave the other thread waiting at the barrier
                // for ever, and Join with it.
                start.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Comes first, so that a failure shows its exception and not a null result from the lines
        // below.
        Assert.Equal([null, null], failed);
        for (int i = 0; i < 2; i++)
        {
            var p = played[i]!;
            Assert.Equal((names[i], 5, 0), (p.Setting, p.Mine, p.Theirs));
            Assert.Equal(lone[i], p.Draws);
            Assert.Same(p.Stand, p.Stage.Children.SelectMany(Descendants).OfType<IceCreamStand>().Single());
        }
        Assert.NotSame(played[0]!.Game, played[1]!.Game);
        Assert.NotSame(played[0]!.Stand, played[1]!.Stand);
    }

    /// <summary>
    /// Depth first, with the node itself ahead of its children.
    /// </summary>
    private static IEnumerable<Node> Descendants(Node n) => n.Children.SelectMany(Descendants).Prepend(n);
}
