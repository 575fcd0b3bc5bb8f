/*
 * Checks the timing of tweens, chains, waits, eases and routines by running a fixed number of
 * frames and reading the node afterwards. A frame is a sixtieth of a second, so 0.1 s is 6 frames
 * and halfway points can be worked out by hand. Tweens and routines live in the engine, which the
 * constructor resets for each test. Callbacks write to lists or counters, which show both whether
 * and in what order they ran.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public class TweenTests
{
    public TweenTests() => TestEngine.Reset();

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame();
        }
    }

    [Fact]
    public void Linear_tween_reaches_its_absolute_end_on_the_right_frame()
    {
        var n = new Node { X = 10 };
        bool done = false;
        Tween.To(n, "x", 40, 0.3f).OnComplete(() => done = true);
        Frames(9);
        // Nine of 18 frames is half the way from 10 to 40. The final value is compared without a
        // tolerance, so the last frame must land exactly on the target.
        Assert.Equal(25, n.X, 3);
        Frames(8);
        Assert.False(done);
        Frames(1); // 18 frames = 0.3 s
        Assert.True(done);
        Assert.Equal(40, n.X);
    }

    [Fact]
    public void A_second_completion_runs_after_the_first_and_does_not_replace_it()
    {
        var n = new Node();
        var order = new List<string>();
        Tween.To(n, "x", 5, 0.1f).OnComplete(() => order.Add("first")).OnComplete(() => order.Add("second"));
        // The callback passed to Wait counts as its first completion, and one added later runs
        // after it.
        Tween.Wait(n, 0.1f, () => order.Add("wait")).OnComplete(() => order.Add("after the wait"));
        Frames(12);
        Assert.Equal(["first", "second", "wait", "after the wait"], order);
        Assert.Throws<ArgumentNullException>(() => Tween.To(n, "y", 1, 0.1f).OnComplete(null!));
    }

    /// <summary>
    /// Never ends by itself. It notes a tick on each resume, six frames apart, so the list shows
    /// whether the routine is still being run.
    /// </summary>
    private static IEnumerator<float> Ticks(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return 0.1f;
        }
    }

    [Fact]
    public void A_branch_taken_off_the_stage_runs_no_completion_or_routine_until_it_is_put_back()
    {
        var page = new Node();
        var button = new Node();
        page.AddChild(button);
        var loose = new Node();
        Engine.Stage.AddChild(page);
        int done = 0, looseDone = 0;
        var ticks = new List<int>();
        Tween.To(button, "x", 5, 0.1f).Then(Tween.To(button, "x", 9, 0.1f)).OnComplete(() => done++);
        Tween.To(loose, "x", 5, 0.1f).OnComplete(() => looseDone++);
        Engine.Routines.Start(page, "tick", Ticks(ticks));
        // Stops halfway through the first tween and before the second tick, so both are still
        // pending when the page goes.
        Frames(3);
        page.RemoveFromParent();
        // The button was not removed itself. The mark reaches it through its parent.
        Assert.True(button.HasLeftStage);
        Frames(30);
        Assert.Equal(0, done);
        // The tweens are dropped and not paused: putting the page back later does not revive the
        // old chain, and a new tween has to be made.
        Assert.Equal(0, Engine.Tweens.CountFor(button));
        Assert.Single(ticks);
        // A node that was never on the stage is not held back.
        Assert.Equal(1, looseDone);

        Engine.Stage.AddChild(page);
        Assert.False(button.HasLeftStage);
        Tween.To(button, "x", 1, 0.1f).OnComplete(() => done++);
        Frames(7);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Start_value_is_read_after_the_delay()
    {
        var n = new Node { Scale = 0.8f };
        bool started = false;
        Tween.To(n, "scale", 1f, 0.1f).Delay(0.2f).OnStart(() => started = true);
        Frames(6);
        n.Scale = 0.5f; // changed during the delay
        Frames(6);
        Assert.True(started);
        Frames(3);
        // Three of six frames take it halfway from 0.5 to 1. Had the start been read when the
        // tween was made, 0.8 would give 0.9 here.
        Assert.Equal(0.75f, n.Scale, 3);
        Assert.Equal(0.75f, n.ScaleY, 3);
        Frames(3);
        Assert.Equal(1f, n.Scale);
    }

    [Fact]
    public void Chains_run_in_turn_without_losing_frames()
    {
        var n = new Node();
        var log = new List<string>();
        Tween.To(n, "rotation", 10, 0.1f).OnComplete(() => log.Add("1"))
            .Then(Tween.To(n, "rotation", -10, 0.1f).OnComplete(() => log.Add("2")))
            .Then(Tween.To(n, "rotation", 0, 0.1f).OnComplete(() => log.Add("3")));
        Frames(6);
        Assert.Equal(["1"], log);
        Assert.Equal(10, n.Rotation, 3);
        // The two remaining links take exactly 12 frames, so a frame lost at either handover would
        // leave "3" out of the log.
        Frames(12);
        Assert.Equal(["1", "2", "3"], log);
        Assert.Equal(0, n.Rotation);
    }

    [Fact]
    public void StopAll_ends_every_tween_of_the_target_without_completions()
    {
        var n = new Node();
        var other = new Node();
        int completions = 0;
        Tween.To(n, "alpha", 0, 0.5f).OnComplete(() => completions++)
            .Then(Tween.To(n, "alpha", 1, 0.5f).OnComplete(() => completions++));
        Tween.To(other, "y", 5, 0.1f).OnComplete(() => completions += 10);
        Frames(3);
        Tween.StopAll(n);
        float frozen = n.Alpha;
        // Two seconds would cover both half-second links, so a surviving chain would have moved
        // alpha and raised the count.
        Frames(120);
        // The other node's tween adds 10, so 11 or 12 would show that a completion of the stopped
        // chain had run as well.
        Assert.Equal(10, completions);
        Assert.Equal(frozen, n.Alpha);
    }

    [Fact]
    public void A_wait_moves_nothing_and_completes_on_time()
    {
        var n = new Node { X = 3 };
        bool done = false;
        Tween.Wait(n, 0.5f, () => done = true);
        Frames(15);
        // Changed halfway through the wait. A wait that wrote a property back would undo it.
        n.X = 7;
        Frames(15);
        Assert.True(done);
        Assert.Equal(7, n.X);
    }

    [Fact]
    public void Unknown_property_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Tween.To(new Node(), "width", 1, 1));
    }

    /// <summary>
    /// Back and elastic curves may pass one on the way, but they too must settle there, or a tween
    /// would end off its target.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.QuadOut)]
    [InlineData(EaseType.CubicInOut)]
    [InlineData(EaseType.SineInOut)]
    [InlineData(EaseType.BackOut)]
    [InlineData(EaseType.ElasticOut)]
    [InlineData(EaseType.BounceOut)]
    public void Eases_start_at_zero_and_end_at_one(EaseType e)
    {
        Assert.Equal(0f, Ease.Apply(e, 0f), 3);
        Assert.Equal(1f, Ease.Apply(e, 1f), 3);
    }

    [Fact]
    public void Routines_repeat_on_the_game_clock_without_drift_and_stop_by_name()
    {
        var owner = new object();
        var plays = new List<int>();
        IEnumerator<float> Body()
        {
            while (true)
            {
                plays.Add(Engine.FrameCount);
                yield return 1.31f;
            }
        }
        Engine.Routines.Start(owner, "fridge", Body());
        // The same owner and name again does not replace the first routine: both run, hence the
        // pairs in the expected list.
        Engine.Routines.Start(owner, "fridge", Body());
        Frames(400);
        // 1.31 s is 78.6 frames: resumes fall on frames 79, 158, 236, 315, 393 (no drift).
        Assert.Equal([0, 0, 78, 78, 157, 157, 235, 235, 314, 314, 392, 392], plays);
        // One call stops both routines of that name, and the count stays at 12.
        Engine.Routines.Stop(owner, "fridge");
        Frames(200);
        Assert.Equal(12, plays.Count);
        Assert.False(Engine.Routines.IsRunning(owner, "fridge"));
    }

    [Fact]
    public void A_repeating_chain_starts_over_without_making_anything_until_told_to_end_or_stopped()
    {
        var n = new Node { Scale = 1f };
        bool go = true;
        var first = Tween.To(n, "scale", 0.8f, 0.5f);
        first.Then(Tween.To(n, "scale", 1f, 0.5f));
        first.RepeatWhile(() => go);
        Frames(60 + 15); // a whole round and a quarter of the next
        Assert.Equal(0.9f, n.Scale, 3);
        // Taken after a full round, so what the first pass allocates is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 600 frames are ten whole rounds of 60, so the scale is back at the same point of the
        // cycle.
        Assert.Equal(0.9f, n.Scale, 3);

        go = false;
        // The round under way has 45 frames left and is played out before the chain ends, which is
        // why the scale finishes at 1 and not at 0.9.
        Frames(60);
        Assert.Equal(0, Engine.Tweens.CountFor(n));
        Assert.Equal(1f, n.Scale);

        var again = Tween.To(n, "scale", 0.5f, 0.5f);
        again.Then(Tween.To(n, "scale", 1f, 0.5f));
        again.RepeatWhile(() => true);
        // Stopped halfway through the second link, so the stop must reach a later part of the
        // chain and the repeat too.
        Frames(45);
        Tween.StopAll(n);
        float held = n.Scale;
        Frames(120);
        Assert.Equal(held, n.Scale);
        Assert.Equal(0, Engine.Tweens.CountFor(n));
    }
}
