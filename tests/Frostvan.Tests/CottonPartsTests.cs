/*
 * Checks the cotton candy parts one by one: the stick that carries caught balls, the machine's
 * switch and the colour sliders. The stick and the switch are driven directly, while the drag
 * cases open the whole page, because there the knob has to answer real touches and feed the page's
 * colour indicator. xUnit makes a new instance of the class for each test, so each one boots its
 * own headless game and disposes it afterwards.
 */
using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class CottonPartsTests : IDisposable
{
    private readonly HeadlessHost _host = Game.Boot();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sticks_come_in_six_numbered_from_0_and_carry_every_ball_caught_without_growing_their_grip()
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        // With even picks, the chance that 200 sticks miss one of the six pictures is below one in
        // a million million.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(new IceCreamObjectCottonCandy()._body.Element!);
        }
        Assert.Equal(["05_stick_0", "05_stick_1", "05_stick_2", "05_stick_3", "05_stick_4", "05_stick_5"], seen);

        var stick = new IceCreamObjectCottonCandy();
        Assert.Equal(Frostvan.Shop.IceCreamKind.COTTON, stick.KIND);
        Assert.True(stick.IsEmpty());
        // The grip is read while the stick is bare, so the last assertion can show that two balls
        // left it unchanged.
        var grip = stick.GetTextureRect();
        Assert.Equal(new Rect(-stick.Width() / 2, 0, stick.Width(), stick.Height()), grip);
        var pink = Helper.RGB(255, 120, 200);
        stick.AddOneMore(pink, 30, 120);
        stick.AddOneMore(Colour.White, -5, 60);
        Assert.False(stick.IsEmpty());
        Assert.Equal(2, _host.Log.Count(l => l.Text == "AddOneMore !"));
        var first = (Far)stick._batch.Children[0];
        Assert.Equal((new Point2(30, 120), pink, pink, 1f), (first.Position, first._body.Colour, first._stroke.Colour, first.Scale));
        // Later balls are drawn over earlier ones, whatever their z.
        Assert.False(stick._batch.SortChildrenByZ);
        Assert.Equal(grip, stick.GetTextureRect());
    }

    [Fact]
    public void The_switch_is_one_for_the_whole_run_and_two_clicks_bring_it_back()
    {
        var sw = CottonCandyOnOff.Shared();
        Assert.Same(sw, CottonCandyOnOff.Shared());
        Assert.Equal((false, "05_machine_off"), (sw.IsOn(), sw.Element));
        sw.Clicked();
        Assert.Equal((true, "05_machine_on"), (sw.status, sw.Element));
        sw.Clicked();
        Assert.Equal((false, "05_machine_off"), (sw.IsOn(), sw.Element));
    }

    [Fact]
    public void A_slider_starts_full_and_only_its_three_types_change_the_knob()
    {
        var s = new CottonColorSlider();
        Assert.Equal(255f, s.GetValue());
        Assert.Equal("05_btn_r", s._btn.Element);
        s.SetType(CottonColorSliderType.B);
        Assert.Equal("05_btn_b", s._btn.Element);
        // 3 lies outside the three types, so the knob must keep the B picture set just before. B
        // comes first because a fresh slider already shows R.
        s.SetType((CottonColorSliderType)3);
        Assert.Equal("05_btn_b", s._btn.Element);
        s.SetType(CottonColorSliderType.G);
        Assert.Equal("05_btn_g", s._btn.Element);
    }

    /// <summary>
    /// The groove is 120 points long and full is at its right end, so a value is 255 × (1 −
    /// distance left / 120): 60 points left gives 127.5, 90 gives 63.75. A move that would leave
    /// the groove is dropped, not clamped: after -100 the move to -130 is ignored, and 255 × 20 /
    /// 120 = 42.5 remains.
    /// </summary>
    public static TheoryData<float[], bool, float> SliderDrags => new()
    {
        // finger moves from the grab point (points), let go by cancelling, value afterwards
        { [-60f], false, 127.5f },
        { [-60f, -90f], true, 63.75f },
        { [-120f], false, 0f },          // lands exactly on the left end
        { [-121f], true, 255f },         // past the end: the knob stays put
        { [-100f, -130f], false, 42.5f }, // a quick swipe past the end stops short of it
        { [-120f, 0f, 5f], true, 255f },   // back to full, and a push past the right end changes nothing
    };

    [Theory]
    [MemberData(nameof(SliderDrags))]
    public void A_dragged_knob_moves_only_inside_its_groove_and_always_shrinks_back(float[] moves, bool cancel, float value)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Cotton);
        _host.Step();
        var page = (PageCotton)FrostvanGame.Shared()._currentPage!;
        var knob = page._sG._btn;
        var grab = knob.ToStage(Point2.Zero);
        _host.TouchBegan(grab.X, grab.Y);
        foreach (float dx in moves)
        {
            // The finger also strays 7 points in y, which must not affect the value.
            _host.TouchMoved(grab.X + dx, grab.Y + 7);
        }
        _host.Step();
        // The knob stays enlarged while held, even in the case whose only move was refused.
        Assert.Equal(1.2f, knob.Scale);
        Assert.Equal(value, page._sG.GetValue(), 3);
        if (cancel)
        {
            _host.TouchCancelled();
        }
        else
        {
            // The touch ends back at the grab point, not where the finger last was, so the
            // unchanged value below shows that letting go does not move the knob.
            _host.TouchEnded(grab.X, grab.Y);
        }
        _host.Step();
        Assert.Equal((1f, false), (knob.Scale, page._sG._isMoving));
        Assert.Equal(value, page._sG.GetValue(), 3);
        // The slider feeds the green channel as a share of 255: 63.75 gives 0.25.
        Assert.Equal(value / 255f, page._farColor.GetCurrentColor().G, 5);
    }
}
