/*
 * Drives roadside scenery through a headless game and checks how it moves, fades, grows and
 * leaves. The tests open the cockpit first, because new stripes and trees attach themselves to it,
 * then step whole frames and compare positions with hand-worked sums. One test skips the cockpit
 * to show that such scenery stays inert, and the last leaves spawning to the page itself.
 */
using Frostvan.Driving;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class StreetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no scenery or page state carries over
    /// from one to the next.
    /// </summary>
    private readonly HeadlessHost _host = CockpitHost.Boot();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tree_fades_in_over_16_frames_grows_past_full_size_after_46_and_keeps_its_step()
    {
        var page = _host.OpenCockpit();
        var tree = new StreetObject(1f, 3f, 2f, 0.02f, 200f, 250f);
        Assert.Same(page, tree.Parent);
        Assert.Equal((0.2f, 0.1f, 2), (tree.Alpha, tree.Scale, tree.Z));
        _host.Step(15);
        Assert.True(tree.Alpha < 1f);
        _host.Step();
        Assert.True(tree.Alpha > 1f);
        _host.Step(29);
        // Forty-five steps of 0.02 from 0.1 come to 1.0 on paper, but the float sum lands just
        // below it, so a 46th step is still taken and the scale rests at 1.02.
        Assert.True(tree.Scale < 1f);
        _host.Step();
        Assert.True(tree.Scale > 1f);
        Assert.Equal(1.02f, tree.Scale, 3);
        Assert.Equal((200f - 46 * 3f, 250f - 46 * 2f), (tree.X, tree.Y));
        _host.Step(10);
        Assert.Equal(1.02f, tree.Scale, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Speeds_are_points_per_frame_scaled_with_the_dashboard(float r)
    {
        _host.OpenCockpit();
        var stripe = new StreetStripe(r, 3f, 0.02f, 100f, 200f);
        var tree = new StreetObject(r, -5f, 2f, 0.02f, 100f, 200f);
        _host.Step(10);
        // With r = 1.5 the stripe drops 10 × 3 × 1.5 = 45 points to 155, and the tree's negative
        // speed carries it right to 175.
        Assert.Equal((100f, 200f - 30f * r), (stripe.X, stripe.Y));
        Assert.Equal(1f, stripe.Alpha);
        Assert.Equal(100f + 50f * r, tree.X, 3);
        Assert.Equal(0.1f * r + 10 * 0.02f * r, stripe.Scale, 4);
    }

    [Fact]
    public void Scenery_leaves_the_cockpit_on_the_first_frame_that_ends_below_the_bottom_edge()
    {
        var page = _host.OpenCockpit();
        var stripe = new StreetStripe(1f, 3f, 0.02f, 100f, 6f);
        _host.Step(2);
        Assert.Equal(0f, stripe.Y);
        Assert.Same(page, stripe.Parent); // exactly 0 stays a frame longer
        _host.Step();
        Assert.Null(stripe.Parent);
        float y = stripe.Y;
        _host.Step(5);
        Assert.Equal(y, stripe.Y); // off the stage, it no longer moves
    }

    [Fact]
    public void Scenery_made_while_another_page_is_up_is_shown_nowhere_and_never_moves()
    {
        Assert.Equal(FVNPageType.Title, FrostvanGame.Shared()._currentPageType);
        // At 2 points a frame this tree would be below the edge after three frames, so an
        // unchanged Y shows that it never moved.
        var tree = new StreetObject(1f, 3f, 2f, 0.02f, 100f, 5f);
        _host.Step(10);
        Assert.Null(tree.Parent);
        Assert.Equal((100f, 5f, 0.2f), (tree.X, tree.Y, tree.Alpha));
    }

    [Fact]
    public void The_cockpit_sends_a_stripe_every_30_frames_and_trees_now_and_then_down_the_drawn_road()
    {
        var page = _host.OpenCockpit();
        int made = 0;
        for (int i = 0; i < 600; i++)
        {
            int before = page._f_streetStripesFrameCounter;
            _host.Step();
            // A drop in the counter marks a new stripe. Counting children would miss those that
            // have already left the road.
            made += page._f_streetStripesFrameCounter < before ? 1 : 0;
            Assert.InRange(page._f_spawnStreetObjectEveryFramesL, 30, 89);
            Assert.InRange(page._f_spawnStreetObjectEveryFramesR, 30, 89);
        }
        Assert.Equal(20, made);
        var trees = page.Children.OfType<StreetObject>().ToList();
        Assert.NotEmpty(trees);
        Assert.All(trees, t => Assert.True(t.Y >= 0f && t.Z == 2));
        var stripes = page.Children.OfType<StreetStripe>().ToList();
        // From 213 points up, 3 a frame, each lives 72 frames: two or three are on the road at once.
        Assert.InRange(stripes.Count, 2, 3);
        Assert.All(stripes, s => Assert.Equal(page._cockpit.X - 35f, s.X));
    }
}
