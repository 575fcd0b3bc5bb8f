/*
 * Checks how the engine hands out queued touches and in what order it runs the work of one frame.
 * Tests put nodes on the stage, queue touches or register callbacks, run a frame and compare the
 * recorded calls. The Pad sprite notes each touch call it receives, and its Claim flag decides
 * whether it may take a touch. The constructor resets the engine, since the stage, tweens and
 * routines are reached through static members.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public class TouchAndFrameTests
{
    public TouchAndFrameTests() => TestEngine.Reset();

    /// <summary>
    /// A box of 20 × 10 points that asks for touches from its constructor, before it has a parent.
    /// </summary>
    private sealed class Pad : Sprite
    {
        public readonly List<string> Seen = [];
        public bool Claim = true;

        public Pad(string name) : base("box")
        {
            Name = name;
            EnableSingleTouch();
        }

        public override bool HandleSingleTouchBegan(Touch t)
        {
            // Noted before the claim is decided, so an empty list means the pad was not even
            // asked.
            Seen.Add("began");
            return Claim && HitTest(t);
        }

        public override void HandleSingleTouchMoved(Touch t) => Seen.Add("moved");
        public override void HandleSingleTouchEnded(Touch t) => Seen.Add("ended");
        public override void HandleSingleTouchCancelled(Touch t) => Seen.Add("cancelled");
    }

    private static void Send(int id, float x, float y, TouchPhase phase) => Engine.QueueTouch(new Touch(id, new Point2(x, y), phase));

    [Fact]
    public void Topmost_is_asked_first_and_the_claimer_alone_gets_the_rest()
    {
        var low = new Pad("low") { X = 50, Y = 50 };
        var high = new Pad("high") { X = 50, Y = 50 };
        // The higher z goes on the stage first, so the result cannot come from the order of
        // adding.
        Engine.Stage.AddChild(high, 10);
        Engine.Stage.AddChild(low, 1);
        Send(1, 50, 50, TouchPhase.Began);
        Send(1, 52, 50, TouchPhase.Moved);
        // All three phases wait in the queue and are delivered, in order, by the single frame
        // below.
        Send(1, 52, 50, TouchPhase.Ended);
        Engine.RunFrame();
        Assert.Equal(["began", "moved", "ended"], high.Seen);
        Assert.Empty(low.Seen);
    }

    [Fact]
    public void Unclaimed_touches_fall_through_and_children_are_asked_before_parents()
    {
        var parent = new Pad("parent") { X = 50, Y = 50 };
        var child = new Pad("child") { Claim = false };
        Engine.Stage.AddChild(parent);
        parent.AddChild(child);
        // It lies under the touch and has asked for touches, but without a place on the stage it
        // must not be offered any.
        var offStage = new Pad("off") { X = 50, Y = 50 };
        Send(1, 50, 50, TouchPhase.Began);
        Send(1, 50, 50, TouchPhase.Cancelled);
        Engine.RunFrame();
        Assert.Equal(["began"], child.Seen);
        Assert.Equal(["began", "cancelled"], parent.Seen);
        Assert.Empty(offStage.Seen);
    }

    [Fact]
    public void A_second_touch_while_one_is_held_is_ignored()
    {
        var pad = new Pad("p") { X = 50, Y = 50 };
        Engine.Stage.AddChild(pad);
        Send(1, 50, 50, TouchPhase.Began);
        // The pad would claim this touch too, so a second "began" in its list would show that it
        // had been offered.
        Send(2, 50, 50, TouchPhase.Began);
        Send(2, 50, 50, TouchPhase.Ended);
        Send(1, 50, 50, TouchPhase.Ended);
        Engine.RunFrame();
        Assert.Equal(["began", "ended"], pad.Seen);
    }

    [Fact]
    public void Updates_run_in_registration_order_only_on_stage_and_new_ones_next_frame()
    {
        var order = new List<string>();
        var a = new Node();
        var b = new Node();
        Engine.Stage.AddChild(a);
        Engine.Stage.AddChild(b);
        // Registered before a's callback although a joined the stage first, which tells
        // registration order from stage order.
        b.ListenForUpdate(_ => order.Add("b"));
        a.ListenForUpdate(_ =>
        {
            order.Add("a");
            // True in the first frame once b and a have run. The second frame, starting from a
            // cleared list, registers another a2, which would first run in the third, but a has
            // left the stage by then.
            if (order.Count == 2)
            {
                a.ListenForUpdate(_ => order.Add("a2"));
            }
        });
        a.ListenForLateUpdate(_ => order.Add("late"));
        Engine.RunFrame();
        Assert.Equal(["b", "a", "late"], order);
        order.Clear();
        Engine.RunFrame();
        Assert.Equal(["b", "a", "a2", "late"], order);
        order.Clear();
        a.RemoveFromParent();
        Engine.RunFrame();
        Assert.Equal(["b"], order);
    }

    [Fact]
    public void Frame_order_is_touch_update_tween_routine_late()
    {
        var order = new List<string>();
        var n = new Pad("n") { X = 50, Y = 50 };
        Engine.Stage.AddChild(n);
        n.ListenForUpdate(_ => order.Add("update"));
        n.ListenForLateUpdate(_ => order.Add("late"));
        // With no duration the tween completes within the very next frame, so its callback can be
        // placed among the others.
        Tween.To(n, "x", 60, 0f).OnComplete(() => order.Add("tween"));
        Engine.Routines.Start(this, "r", Routine(order));
        order.Clear();
        Send(1, 50, 50, TouchPhase.Began);
        Engine.RunFrame();
        Assert.Equal("began", n.Seen[0]);
        Assert.Equal(["update", "tween", "routine", "late"], order);
    }

    private static IEnumerator<float> Routine(List<string> order)
    {
        // The entry is added after this yield, so it marks the routine's resume inside the frame
        // and not its start.
        yield return 0f;
        order.Add("routine");
    }
}
