/*
 * Plays the frozen yoghurt page headless through touches, and checks the cup's way from the
 * machine to the topping station and on to the counter's stand. Each test calls Open, which boots
 * the game and returns the host with the page; the test disposes the host, because the game, the
 * stand and the engine are reached through shared statics. Small helpers turn nodes into stage
 * points for touches, and read back the sounds played and the sprites added to the cup. Time moves
 * in frames of a sixtieth of a second, driven by the host's steps, waits and taps, so some checks
 * hold to the exact frame.
 */
using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class FrozenYoghurtTests
{
    /// <summary>
    /// Goes straight to the yoghurt page and runs one frame before the page is read. The cast fails
    /// at once if another page is showing. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, PageFrozenYoghurt Page) Open()
    {
        var host = Game.Boot();
        FrostvanGame.Shared().GoToPage(FVNPageType.FrozenYoghurt);
        host.Step();
        return (host, (PageFrozenYoghurt)FrostvanGame.Shared()._currentPage!);
    }

    /// <summary>
    /// Takes the middle of the texture in the node's own coordinates and lets ToStage carry it to
    /// the stage. A rect at (-20, -10) sized 40 × 20 gives the local point (0, 0), wherever the
    /// node stands.
    /// </summary>
    private static Point2 Centre(Node n) => n.ToStage(new Point2(n.TextureRect.X + n.TextureRect.Width / 2, n.TextureRect.Y + n.TextureRect.Height / 2));

    private static void Tap(HeadlessHost host, Node n) => host.Tap(Centre(n).X, Centre(n).Y);

    /// <summary>
    /// A whole drag with a frame after each event, so that picking up, moving and letting go are
    /// handled in turn and not all in one frame.
    /// </summary>
    private static void Carry(HeadlessHost host, Node box, Point2 to)
    {
        var from = Centre(box);
        host.TouchBegan(from.X, from.Y);
        host.Step();
        host.TouchMoved(to.X, to.Y);
        host.Step();
        host.TouchEnded(to.X, to.Y);
        host.Step();
    }

    /// <summary>
    /// Gives the frames in which an effect sounded, in the order the host logged them: the length
    /// tells how often it played, the values tell when.
    /// </summary>
    private static int[] EffectFrames(HeadlessHost host, string name) =>
        host.Sounds.Where(s => s.Kind == SoundEventKind.Effect && s.Name == name).Select(s => s.Frame).ToArray();

    /// <summary>
    /// Looks at the cup's direct children only, so pieces still in a carried batch do not count
    /// until they have landed.
    /// </summary>
    private static Sprite[] Added(IceCreamObjectFrozenYoghurt cup, string element) =>
        cup.Children.OfType<Sprite>().Where(s => s.Element == element).ToArray();

    [Fact]
    public void The_top_of_every_heap_is_whole_pieces_lying_side_by_side()
    {
        var (host, _) = Open();
        using var _ = host;
        foreach (var heap in new[] { "_fars1", "_fars2", "_fars3" })
        {
            // The pieces drawn last lie on top; laid a point or a few apart, they would cover one another.
            var top = host.Find(heap)!.Children.TakeLast(20).Cast<Sprite>().ToList();
            // Side by side, they may just touch: their middles lie most of a piece apart.
            float apart = 0.75f * Math.Min(top[0].Width, top[0].Height);
            static float Apart(Sprite a, Sprite b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
            foreach (var a in top)
            {
                Assert.All(top.Where(b => b != a), b => Assert.True(Apart(a, b) >= apart, $"{heap}: two pieces on top lie {Apart(a, b):0.0} apart"));
            }
        }
    }

    [Fact]
    public void A_cup_is_filled_slid_to_the_station_topped_and_handed_to_the_stand()
    {
        var (host, page) = Open();
        using var _ = host;
        var cup = page._iceCream;
        // The cup starts a little off the spot where it is filled; the check after half a second
        // finds it moved to ICE_CREAM_ON_MACHINE.
        Assert.Equal(new Point2(page._machine.X + 20, page._machine.Y - 27), cup.Position);
        Assert.Equal(page.ICE_CREAM_ON_MACHINE + new Point2(222, 0), page.ICE_CREAM_ON_FAR);
        Assert.Null(IceCreamStand.instance?.Parent);
        // The boxes are full: a 68 × 68 grid of sprinkles, 23 × 23 buttons, 17 × 17 bears, each about 68 points across.
        foreach (var (heap, count, element) in new[] { ("_fars1", 4624, "03_far_1"), ("_fars2", 529, "03_far_2"), ("_fars3", 289, "03_far_3") })
        {
            var pieces = host.Find(heap)!.Children;
            Assert.Equal(count, pieces.Count);
            Assert.All(pieces, p => Assert.Equal(element, ((Sprite)p).Element));
            // Measured between the pieces' positions, not their outer edges, so a piece's own
            // width adds nothing to the span.
            float span = pieces.Max(p => p.X) - pieces.Min(p => p.X);
            Assert.InRange(span, 64f, 70f);
        }

        Tap(host, page._machine_handle);
        Assert.True(page._btnMenuBlock);
        Assert.Single(Added(cup, "03_yogurt"));
        Assert.Single(EffectFrames(host, "machine_handle"));
        Assert.Single(EffectFrames(host, "machine"));
        // Half a second in, the yoghurt is still running and the cup stands under the machine. The
        // next 0.95 seconds bring it to the station, about 1.45 seconds after the press, and only
        // then is the menu button's block lifted.
        host.Wait(0.5);
        Assert.Equal(page.ICE_CREAM_ON_MACHINE, cup.Position);
        Assert.Equal(1f, page._yDrop.Alpha);
        host.Wait(0.95);
        Assert.Equal(page.ICE_CREAM_ON_FAR, cup.Position);
        Assert.True(page._iceCreamOnFar);
        Assert.False(page._btnMenuBlock);
        Assert.Equal(0f, page._yDrop.Alpha);
        Assert.Equal(0f, page._machine_handle.Rotation);

        // A second press of a pressed bottle adds nothing; once it is back, it pours again.
        Tap(host, page._bottle2);
        Tap(host, page._bottle2);
        Tap(host, page._bottle3);
        host.Wait(0.6);
        Tap(host, page._bottle2);
        // Four presses leave three syrups, in the order they were added: the second press of the
        // second bottle came while it was still down, and the last one 0.6 seconds later, after it
        // had risen.
        Assert.Equal<string?>(["03_syrop_2", "03_syrop_3", "03_syrop_2"], cup.Children.OfType<Sprite>().Where(s => s.Element!.StartsWith("03_syrop", StringComparison.Ordinal)).Select(s => s.Element));

        // The carried heap lands round the cup's middle as it was carried, wherever on the cup it is let go.
        var from = Centre(page._box1);
        host.TouchBegan(from.X, from.Y);
        host.Step();
        var batch = page._tmpBatchNode!;
        // Copied out before the release, because the batch is off the page by the time the landed
        // pieces are compared with it.
        var carried = batch.Children.Select(p => (p.Position, p.Rotation, p.Colour)).ToArray();
        Assert.InRange(carried.Length, 3, 20);
        // One point inside the body's corner: still on the cup, but far from its middle. A landing
        // that followed the finger would therefore show up as shifted positions in the comparison
        // below.
        var edgeOfCup = cup._body.ToStage(new Point2(cup._body.Width / 2 - 1, cup._body.Height / 2 - 1));
        host.TouchMoved(edgeOfCup.X, edgeOfCup.Y);
        host.Step();
        Assert.Equal(edgeOfCup, batch.Position);
        host.TouchEnded(edgeOfCup.X, edgeOfCup.Y);
        host.Step();
        Assert.Equal(carried, Added(cup, "03_far_1").Select(p => (p.Position, p.Rotation, p.Colour)));
        Assert.All(Added(cup, "03_far_1"), p => Assert.Equal(5, p.Z));
        Assert.Null(page._tmpBatchNode);
        Assert.Null(batch.Parent);
        Carry(host, page._box3, Centre(cup));
        Assert.InRange(Added(cup, "03_far_3").Length, 3, 4);
        // The first box sounded once when its heap was picked up; the second was not touched in
        // this test, so it must be silent.
        Assert.Equal((1, 0), (EffectFrames(host, "box1").Length, EffectFrames(host, "box2").Length));

        Tap(host, page._menu_btn);
        host.Wait(0.25);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        // The stand must hold the very cup that was filled, with its syrup and toppings, not a new
        // one of the same kind.
        Assert.Same(cup, IceCreamStand.Shared().GetIceCream());
        Assert.Same(IceCreamStand.Shared(), cup.Parent);
        Assert.Equal(IceCreamKind.FROYO, cup.KIND);
        // The counter puts the handed-over cup on its place on the pad.
        Assert.True(IceCreamStand.IsIceCreamOnStand());
    }

    [Fact]
    public void Two_bottles_pressed_apart_come_back_together_when_the_first_press_ends()
    {
        var (host, page) = Open();
        using var _ = host;
        var rest = (page._pKran1, page._pKran2);
        Tap(host, page._bottle1);
        // Tap has already run the frame of the press, so the press belongs to the frame before the
        // current one.
        int first = host.Frame - 1;
        Assert.Equal(rest.Item1 - new Point2(0, 5), page._kran1.Position);
        Assert.False(page._pimp1.Visible);
        // 0.3 seconds are 18 frames. Waiting 17 and letting Tap run one more puts the second press
        // exactly 18 frames after the first.
        host.Wait(0.3 - 1 / 60.0);
        Tap(host, page._bottle2);
        Assert.Equal(first + 18, host.Frame - 1);
        Assert.True(page._bottle1Block && page._bottle2Block);
        // A pressed bottle ignores touches.
        Tap(host, page._bottle1);
        Assert.Equal(2, EffectFrames(host, "fy_bottle_on").Length);
        // Twelve frames on, the first press has ended and has lifted both bottles, although the
        // second was pressed too late to be up by its own time.
        host.Wait(0.2);
        Assert.Equal((rest.Item1, rest.Item2), (page._kran1.Position, page._kran2.Position));
        Assert.True(page._pimp1.Visible && page._pimp2.Visible);
        Assert.False(page._bottle1Block || page._bottle2Block);
        host.Wait(0.4);
        // The sound of release keeps to each bottle's own press, 29 frames after it. With the
        // first press at frame 100 the second comes at 118, and the sounds at 129 and 147.
        Assert.Equal(new[] { first + 29, first + 18 + 29 }, EffectFrames(host, "fy_bottle_off"));
        Assert.Equal(2, EffectFrames(host, "fy_bottle_on").Length);
        // The cup never reached the station: no syrup.
        Assert.DoesNotContain(page._iceCream.Children, c => c is Sprite s && s.Element!.StartsWith("03_syrop", StringComparison.Ordinal));
    }

    [Fact]
    public void The_handle_works_once_and_a_handle_or_bottle_touch_is_not_claimed()
    {
        var (host, page) = Open();
        using var _ = host;
        // Besides checking the claim, this loop already presses the handle once, which starts the
        // filling.
        foreach (var n in new Node[] { page._machine_handle, page._bottle2 })
        {
            var p = Centre(n);
            host.TouchBegan(p.X, p.Y);
            host.Step();
            Assert.Null(Engine.Touches.Claimer);
            host.TouchEnded(p.X, p.Y);
            host.Step();
        }
        host.Wait(2);
        // This is the second press of the handle, made after the cup has arrived. The single
        // sounds and the single yoghurt below hold only if it does nothing.
        Tap(host, page._machine_handle);
        host.Wait(2);
        Assert.Single(EffectFrames(host, "machine_handle"));
        Assert.Single(EffectFrames(host, "machine"));
        Assert.Single(Added(page._iceCream, "03_yogurt"));
        // Asks the cup directly, past the handle: a filled cup must refuse a second helping by
        // itself.
        page._iceCream.FillYoghurt();
        Assert.Single(Added(page._iceCream, "03_yogurt"));
        Assert.Equal(page.ICE_CREAM_ON_FAR, page._iceCream.Position);
        // The contrast to the loop above: a touch that picks up toppings is claimed by the page,
        // as it becomes a drag.
        var box = Centre(page._box2);
        host.TouchBegan(box.X, box.Y);
        host.Step();
        Assert.Same(page, Engine.Touches.Claimer);
    }

    [Theory]
    [InlineData("beside the cup", 0)]
    [InlineData("cancelled", 0)]
    [InlineData("on the empty cup", 1)]
    public void Toppings_land_only_when_let_go_on_the_cup_even_before_it_is_filled(string release, int batches)
    {
        var (host, page) = Open();
        using var _ = host;
        var from = Centre(page._box2);
        host.TouchBegan(from.X, from.Y);
        host.Step();
        // Counted while the batch is still in hand, since the page drops its reference on release.
        // The count is random within a range, so the landed number is checked as this count times
        // 0 or 1.
        int carried = page._tmpBatchNode!.Children.Count;
        var cup = Centre(page._iceCream);
        switch (release)
        {
            case "cancelled":
                // Brought over the cup first, so that only the cancelling can be what keeps the
                // toppings off.
                host.TouchMoved(cup.X, cup.Y);
                host.Step();
                host.TouchCancelled();
                break;
            case "on the empty cup":
                host.TouchEnded(cup.X, cup.Y);
                break;
            default:
                // A full body height from the middle, where the cup's edge is about half a height
                // away, so the release is clearly beside it.
                host.TouchEnded(cup.X, cup.Y + page._iceCream._body.Height);
                break;
        }
        host.Step();
        Assert.False(page._movingBox2);
        Assert.Null(page._tmpBatchNode);
        Assert.Null(host.Find("_tmpBatchNode"));
        Assert.Equal(carried * batches, Added(page._iceCream, "03_far_2").Length);
        Assert.InRange(carried, 3, 5);
        Assert.Single(EffectFrames(host, "box2"));
    }

    [Theory]
    [InlineData("back key before the handle")]
    [InlineData("back key while filling")]
    [InlineData("menu while filling")]
    public void Leaving_before_the_station_keeps_what_stood_on_the_stand(string how)
    {
        var (host, page) = Open();
        using var _ = host;
        var stand = IceCreamStand.Shared();
        // Something must already stand on the stand, or a page that wrongly handed over its
        // unfinished cup could not be told from one that replaced nothing.
        var before = new IceCreamObjectSimple(IceCreamObjectSimpleType.JUICE);
        stand.Place(before);
        stand.PutIceCream();
        if (how != "back key before the handle")
        {
            Tap(host, page._machine_handle);
            host.Wait(0.5);
        }
        if (how == "menu while filling")
        {
            // The filling takes about 1.45 seconds, so at 0.5 the button is still blocked. The
            // unchanged scale shows that the press did not even start the button's animation.
            Tap(host, page._menu_btn);
            host.Wait(0.5);
            Assert.Same(page, FrostvanGame.Shared()._currentPage);
            Assert.Equal(1f, page._menu_btn.Scale);
            // Once the cup has arrived the button works again.
            host.Wait(0.5);
            Tap(host, page._menu_btn);
            host.Wait(0.25);
            Assert.Same(page._iceCream, stand.GetIceCream());
            // Here the finished cup rightly replaces the old one, so the checks below, meant for
            // leaving by the back key, do not apply.
            return;
        }
        host.Back();
        host.Step();
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        Assert.Same(before, stand.GetIceCream());
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        Assert.Null(page._iceCream.Parent?.Parent);
    }

    [Fact]
    public void A_bare_cup_at_the_station_goes_to_the_stand_and_a_late_press_leaves_it_be()
    {
        var (host, page) = Open();
        using var _ = host;
        Tap(host, page._machine_handle);
        host.Wait(1.5);
        // Presses three frames apart, each made before the page has gone, so that more than one
        // may still be under way when the first completes.
        for (int i = 0; i < 3; i++)
        {
            Tap(host, page._menu_btn);
            host.Step(2);
        }
        // Stops at the very frame the page changes, which leaves the later presses time to finish
        // while the cup is already on the stand.
        while (FrostvanGame.Shared()._currentPage == page)
        {
            host.Step();
        }
        var stand = IceCreamStand.Shared();
        Assert.Same(page._iceCream, stand.GetIceCream());
        // The counter puts the cup on its place at once; the later presses finishing must not knock it off.
        stand.PutIceCream();
        host.Wait(0.5);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        Assert.Equal(new Point2(0, -20), page._iceCream.Position);
    }
}
