using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fv-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static HeadlessHost Boot(string data, int seed, string? record = null, string? replay = null) =>
        HeadlessGame.Boot(new HeadlessOptions
        {
            DataDir = data,
            Seed = seed,
            Width = 960,
            Height = 640,
            ContentFolder = Game.Content,
            RecordFile = record,
            ReplayFile = replay,
        });

    private static (string[] Log, SoundEvent[] Sounds, string? Page, int Nodes) Outcome(HeadlessHost host) =>
        (host.Log.Where(l => !l.Text.StartsWith("Replay", StringComparison.Ordinal)).Select(l => $"{l.Frame} {l.Text}").ToArray(),
         host.Sounds.ToArray(), Engine.PageName, Game.CountNodes(host.Stage));

    [Fact]
    public void A_recorded_run_replays_to_the_same_log_sounds_and_scene()
    {
        string tape = Path.Combine(_dir, "run.tape");
        (string[], SoundEvent[], string?, int) first;
        int frames;
        using (var host = Boot(Path.Combine(_dir, "a"), seed: 77, record: tape))
        {
            new Monkey(host, seed: 5).Play(90);
            frames = host.Frame;
            first = Outcome(host);
        }
        using (var again = Boot(Path.Combine(_dir, "b"), seed: 1, replay: tape))
        {
            again.Step(frames - again.Frame);
            var second = Outcome(again);
            Assert.True(first.Item1.Length > 10, "the monkey did not get the game to say anything");
            Assert.Equal(first.Item1, second.Log);
            Assert.Equal(first.Item2, second.Sounds);
            Assert.Equal((first.Item3, first.Item4), (second.Page, second.Nodes));
            Assert.Contains(again.Log, l => l.Text == "Replaying " + tape + " (seed 77)");
        }
    }

    [Theory]
    [InlineData("", "is not an input recording")]
    [InlineData("frostvan-input 1\nseed x\nscreen 960 640\n", "seed or screen line is damaged")]
    [InlineData("frostvan-input 1\nseed 3\nscreen 960 640\n5 touch 1 Began 10 NaN\n", "line 4")]
    [InlineData("frostvan-input 1\nseed 3\nscreen 960 640\n5 back\n4 back\n", "frames must not go back")]
    [InlineData("frostvan-input 1\nseed 3\nscreen 960 640\n5 touch 1 Sideways 1 2\n", "line 4")]
    public void A_damaged_recording_is_refused_with_the_reason(string text, string reason)
    {
        string path = Path.Combine(_dir, "bad.tape");
        File.WriteAllText(path, text);
        var e = Assert.Throws<TapeException>(() => InputTape.Load(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Record_and_replay_together_are_refused()
    {
        Assert.Null(GameOptions.Parse(["--record", "a", "--replay", "b"], out string? error));
        Assert.Contains("together", error, StringComparison.Ordinal);
    }
}
