using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class CottonPageTests : IDisposable
{
    private readonly HeadlessHost _host = Game.Boot();

    public void Dispose() => _host.Dispose();

    private PageCotton Open()
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Cotton);
        _host.Step();
        return (PageCotton)FrostvanGame.Shared()._currentPage!;
    }

    private int LogCount(string text) => _host.Log.Count(l => l.Text == text);

    private int FridgePlays() => _host.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == "fridge");

    private static void SameColour(Colour expected, Colour actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }

    private static Point2 Ball(PageCotton page) => page._machineOrbit.ToStage(page._far.Position);

    // The ball is out at its radius 1.7 s after it appears, which is 2 s after the machine asks for it.
    private void SpinABallAndStop(PageCotton page)
    {
        _host.Tap(page._onoff);
        _host.Wait(3.8);
        _host.Tap(page._onoff);
        Assert.True(page._far.Visible);
    }

    /// <summary>Grabs the resting stick by its middle, so the finger and the stick share their x.</summary>
    private void GrabStick(PageCotton page) => _host.TouchBegan(page._cc.X, page._cc.Y + page._cc.Height() / 2);

    /// <summary>Moves the dragged stick's foot to that point and runs the frame.</summary>
    private void DragFootTo(Point2 foot)
    {
        _host.TouchMoved(foot.X, foot.Y);
        _host.Step();
    }

    [Fact]
    public void A_candy_is_mixed_spun_caught_twice_and_carried_to_the_counter_on_the_stand()
    {
        var stand = IceCreamStand.Shared();
        stand.Place(new IceCreamObjectSimple(IceCreamObjectSimpleType.CONE));
        stand.PutIceCream();
        IceCreamStand.ProductSold(true);

        var page = Open();
        // A fresh bare stick replaces whatever stood on the stand, and stands above everything on the page.
        Assert.Null(stand.GetIceCream());
        Assert.False(IceCreamStand.IsIceCreamOnStand() || IceCreamStand.IsProductSold());
        Assert.Same(page, page._cc.Parent);
        Assert.Equal(stand.Position, page._cc.Position);
        Assert.True(page._cc.Z > page._menu_btn.Z);
        SameColour(Colour.White, page._farColor.GetCurrentColor());

        // Red all the way down: a cyan mix, shown in the small glass at once.
        var red = page._sR._btn.ToStage(Point2.Zero);
        _host.TouchBegan(red.X, red.Y);
        _host.TouchMoved(red.X - page._sR.Width(), red.Y);
        _host.Step();
        _host.TouchEnded(red.X, red.Y);
        _host.Step();
        var cyan = new Colour(0, 1, 1);
        SameColour(cyan, page._farColor.GetCurrentColor());

        _host.Tap(page._onoff);
        Assert.Equal(1, FridgePlays());
        _host.Wait(3.8);
        SameColour(cyan, page._far.GetCurrentColor());

        // Green halfway: the indicator follows, the spinning ball keeps its colour.
        var green = page._sG._btn.ToStage(Point2.Zero);
        _host.TouchBegan(green.X, green.Y);
        _host.TouchMoved(green.X - page._sG.Width() / 2, green.Y);
        _host.Step();
        _host.TouchEnded(green.X, green.Y);
        _host.Step();
        var blue = new Colour(0, 0.5f, 1);
        SameColour(blue, page._farColor.GetCurrentColor());
        SameColour(cyan, page._far.GetCurrentColor());

        // The machine keeps turning: aim the stick's candy end where the ball is now.
        GrabStick(page);
        DragFootTo(Ball(page) - new Point2(0, 66));
        Assert.Equal(1, LogCount("AddOneMore !"));
        Assert.False(page._far.Visible);
        _host.TouchEnded(0, 0);
        _host.Step();
        _host.Wait(3.8);
        GrabStick(page);
        DragFootTo(Ball(page) - new Point2(0, 66));
        Assert.Equal(2, LogCount("AddOneMore !"));
        _host.TouchEnded(0, 0);
        _host.Step();

        _host.Tap(page._menu_btn);
        _host.Wait(0.25);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        Assert.Same(page._cc, stand.GetIceCream());
        Assert.Same(stand, page._cc.Parent);
        Assert.Equal(new Point2(0, -20), page._cc.Position);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        var balls = page._cc._batch.Children.Cast<Far>().ToArray();
        Assert.Equal(2, balls.Length);
        SameColour(cyan, balls[0].GetCurrentColor());
        SameColour(blue, balls[1].GetCurrentColor());
        // The machine stops with the page; what still hums is the counter's own fridge, once every 1.31 s.
        Assert.False(CottonCandyOnOff.Shared().IsOn());
        int plays = FridgePlays();
        _host.Wait(3);
        Assert.InRange(FridgePlays() - plays, 2, 3);
    }

    [Fact]
    public void A_resting_stick_never_catches_and_a_dragged_one_catches_the_same_ball_then_a_cancel_puts_it_back()
    {
        var page = Open();
        SpinABallAndStop(page);
        var rest = page._cc.Position;

        // The ball drifts into a stick nobody holds.
        page._cc.Position = Ball(page) - new Point2(0, 66);
        _host.Step(30);
        Assert.Equal(0, LogCount("AddOneMore !"));
        Assert.True(page._far.Visible && page._cc.IsEmpty());

        GrabStick(page);
        DragFootTo(page._cc.Position);
        Assert.Equal(1, LogCount("AddOneMore !"));
        Assert.False(page._far.Visible);

        _host.TouchCancelled();
        _host.Step();
        Assert.False(page._ccMoving);
        Assert.Equal(rest, page._cc.Position);
    }

    public static TheoryData<float, float, float, float> CatchPlaces => new()
    {
        // ball centre from the stick's foot → the ball's place on the stick
        { 0f, 66f, 38f / 3f, 66f - 9.5f },     // on the axis: out to the right by a third
        { 5f, 50f, 5f - 38f / 12f, 50f - 9.5f }, // right of it: in by a twelfth
        { -8f, 80f, -8f + 38f / 3f, 80f - 9.5f },
    };

    [Theory]
    [MemberData(nameof(CatchPlaces))]
    public void A_ball_caught_on_the_stick_settles_by_its_own_rule(float dx, float dy, float x, float y)
    {
        var page = Open();
        SpinABallAndStop(page);
        GrabStick(page);
        DragFootTo(Ball(page) - new Point2(dx, dy));
        var ball = Assert.IsType<Far>(Assert.Single(page._cc._batch.Children));
        Assert.Equal(x, ball.X, 3);
        Assert.Equal(y, ball.Y, 3);
        Assert.Equal(1f, ball.Scale);
    }

    [Fact]
    public void A_ball_touching_only_a_caught_ball_is_caught_too_and_logged()
    {
        var page = Open();
        SpinABallAndStop(page);
        GrabStick(page);
        DragFootTo(Ball(page) - new Point2(0, 66));
        var first = (Far)page._cc._batch.Children[0];

        _host.TouchEnded(0, 0);
        SpinABallAndStop(page);
        // The first ball sits 10 points left of the new one; the stick itself is 22 points away.
        var foot = Ball(page) - new Point2(10, 0) - first.Position;
        GrabStick(page);
        DragFootTo(foot);
        Assert.Equal(1, LogCount("No intersect, class = Far, AddFarOnTheStick()"));
        Assert.Equal(2, page._cc._batch.Children.Count);
        var second = page._cc._batch.Children[1];
        float dx = 10 + first.X;
        Assert.Equal(dx - 38f / 12f, second.X, 3);
        Assert.Equal(first.Y - 9.5f, second.Y, 3);
    }

    [Fact]
    public void With_the_machine_off_a_ball_already_asked_for_still_comes_stays_catchable_and_no_new_one_follows()
    {
        var page = Open();
        // On, off, on, off within the wait: still one ball asked for, and no loop left running.
        for (int i = 0; i < 4; i++)
        {
            _host.Tap(page._onoff);
        }
        Assert.Equal(1, LogCount("WaitThanCallGenerateNewFar"));
        Assert.False(page._machineIsOn);
        Assert.Contains(_host.Sounds, s => s.Kind == SoundEventKind.Unload && s.Name == "fridge");
        int plays = FridgePlays();

        _host.Wait(2.2);
        Assert.Equal(1, LogCount("Generate new far!"));
        Assert.True(page._far.Visible);
        float turn = page._machineOrbit.Rotation;
        _host.Wait(2);
        Assert.Equal(turn, page._machineOrbit.Rotation);
        Assert.Equal(plays, FridgePlays());

        // A tap on the switch alone is not held by the page.
        var sw = page._onoff.ToStage(Point2.Zero);
        _host.TouchBegan(sw.X, sw.Y);
        _host.Step();
        Assert.Null(Engine.Touches.Claimer);
        Assert.True(page._machineIsOn);
        _host.TouchEnded(sw.X, sw.Y);
        _host.Tap(page._onoff);

        GrabStick(page);
        DragFootTo(Ball(page) - new Point2(0, 66));
        Assert.Equal(1, LogCount("AddOneMore !"));
        _host.TouchEnded(0, 0);
        _host.Wait(5);
        Assert.Equal(1, LogCount("WaitThanCallGenerateNewFar"));
        Assert.False(page._far.Visible);

        _host.Tap(page._onoff);
        Assert.Equal(2, LogCount("WaitThanCallGenerateNewFar"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Leaving_takes_a_candy_to_the_stand_leaves_it_empty_for_a_bare_stick_and_switches_the_machine_off(bool withBall, bool byBackKey)
    {
        var page = Open();
        var sw = page._onoff;
        _host.Tap(sw);
        Assert.True(sw.IsOn());
        if (withBall)
        {
            page._cc.AddOneMore(Colour.White, 10, 60);
        }
        if (byBackKey)
        {
            _host.Back();
            _host.Step();
        }
        else
        {
            _host.Tap(page._menu_btn);
            _host.Wait(0.25);
        }
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        Assert.Equal(withBall ? page._cc : null, IceCreamStand.Shared().GetIceCream());
        Assert.Equal(withBall, IceCreamStand.IsIceCreamOnStand());
        Assert.False(sw.IsOn());
        int plays = FridgePlays();
        _host.Wait(3);
        Assert.InRange(FridgePlays() - plays, 2, 3);

        FrostvanGame.Shared().GoToPage(FVNPageType.Cotton);
        _host.Step();
        var again = (PageCotton)FrostvanGame.Shared()._currentPage!;
        Assert.NotSame(page, again);
        Assert.Same(sw, again._onoff);
        Assert.Same(again, sw.Parent);
        Assert.Equal((false, "05_machine_off", false), (sw.status, sw.Element, again._machineIsOn));
        Assert.True(again._cc.IsEmpty());
    }
}
