/*
 * Plays the scoop page from the first touch to the finished cup, on a headless game with a seeded
 * random source. Open boots the game and goes to the page; Drag presses on a tub, moves and lets
 * go, which makes the page create _tmpScoop, carry it along and hand it to the cup if released
 * there. The cup hangs on the shared IceCreamStand, which outlives a page, so the tests also
 * follow the cup across page changes. Positions are stage points, y up.
 */
using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class ScoopTests
{
    /// <summary>
    /// The expected set, not the expected order: tubs are dealt at random, so the test sorts both
    /// sides before comparing.
    /// </summary>
    private static readonly (int R, int G, int B)[] TubColours =
    [
        (251, 176, 59), (255, 207, 227), (215, 242, 221), (252, 238, 33), (158, 0, 93),
        (140, 198, 63), (255, 0, 0), (117, 76, 36), (41, 171, 226), (255, 255, 255),
    ];

    /// <summary>
    /// The caller owns the host and has to dispose it. The step lets the new page run one frame
    /// before a test looks at it.
    /// </summary>
    private static (HeadlessHost Host, PageScoops Page) Open(int seed = 1)
    {
        var host = Game.Boot(seed: seed);
        FrostvanGame.Shared().GoToPage(FVNPageType.Scoops);
        host.Step();
        return (host, (PageScoops)FrostvanGame.Shared()._currentPage!);
    }

    /// <summary>
    /// Maps the node's local origin, which is its middle only while it is anchored at the centre,
    /// as the tubs and the button are. For the cup, whose origin is at its bottom, use OnCup.
    /// </summary>
    private static Point2 Centre(Node n) => n.ToStage(new Point2(0, 0));

    /// <summary>
    /// A step follows each event so that the page handles press, move and release in separate
    /// frames.
    /// </summary>
    private static void Drag(HeadlessHost host, Point2 from, Point2 to)
    {
        host.TouchBegan(from.X, from.Y);
        host.Step();
        host.TouchMoved(to.X, to.Y);
        host.Step();
        host.TouchEnded(to.X, to.Y);
        host.Step();
    }

    /// <summary>
    /// Looked up afresh at each call, because a visit to the page replaces the cup. Another kind of
    /// ice cream on the stand fails the cast.
    /// </summary>
    private static IceCreamObjectScoop Cup() => (IceCreamObjectScoop)IceCreamStand.Shared().GetIceCream()!;

    // A point on the cup, a little above its bottom centre.
    private static Point2 OnCup() => Cup().ToStage(new Point2(0, 5));

    /// <summary>
    /// Counts from the whole sound history of this host, so the numbers in the tests are totals and
    /// not changes since the last check.
    /// </summary>
    private static int Effects(HeadlessHost host, string name) => host.Sounds.Count(s => s.Kind == SoundEventKind.Effect && s.Name == name);

    [Fact]
    public void Scoops_from_the_tubs_build_a_cup_that_waits_on_the_stand_for_the_counter()
    {
        var (host, page) = Open();
        using var _ = host;
        Assert.Equal(new Colour(200 / 255f, 200 / 255f, 200 / 255f, 1f), Engine.BackgroundColour);
        var creams = new[] { page._cream1, page._cream2, page._cream3, page._cream4, page._cream5, page._cream6, page._cream7, page._cream8, page._cream9, page._cream10 };
        var boxes = new[] { page._box1, page._box2, page._box3, page._box4, page._box5, page._box6, page._box7, page._box8, page._box9, page._box10 };
        // The ten colours, each once, dealt to the tubs.
        Assert.Equal(TubColours.Select(c => Helper.RGB(c.R, c.G, c.B)).OrderBy(c => (c.R, c.G, c.B)), creams.Select(c => c.Colour).OrderBy(c => (c.R, c.G, c.B)));
        // Tubs touch edge to edge from the left edge, and the rows meet at half height.
        float w = page._box1.Width, h = page._box1.Height, half = Engine.Screen.Height / 2f;
        // i % 5 is the column and i < 5 the upper row. The seventh tub, i = 6, stands in column 1
        // of the lower row: x = 1.5 w, y = half − h / 2.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(new Point2(w / 2f + (i % 5) * w, i < 5 ? half + h / 2f : half - h / 2f), boxes[i].Position);
            Assert.Equal(boxes[i].Position, creams[i].Position);
        }
        var stand = IceCreamStand.Shared();
        Assert.Same(page, stand.Parent);
        // The stand's position is its middle, so half its size inward puts it flush in the lower
        // right corner.
        Assert.Equal(new Point2(Engine.Screen.Width - stand.Width() / 2f, stand.Height() / 2f), stand.Position);
        var cup = Cup();
        Assert.True(cup.IsEmpty());
        Assert.Equal(new Point2(-2, 7), cup.Position);
        Assert.True(IceCreamStand.IsIceCreamOnStand());

        // The third tub is used twice, which shows that a tub is not used up and that a colour may
        // repeat in the cup.
        foreach (var tub in new[] { page._cream3, page._cream8, page._cream3 })
        {
            host.TouchBegan(Centre(tub).X, Centre(tub).Y);
            host.Step();
            Assert.True(page._scoopMoving);
            Assert.Equal(tub.Colour, page._tmpScoop!.Colour);
            Assert.Equal(1100, page._tmpScoop.Z);
            host.TouchMoved(300, 40);
            host.Step();
            // The scoop's origin jumps to the touch itself; the distance between the finger and
            // the tub's centre at the press is not kept.
            Assert.Equal(new Point2(300, 40), page._tmpScoop.Position);
            host.TouchEnded(OnCup().X, OnCup().Y);
            host.Step();
            // The page's reference and the node in the scene must both be gone, or the carried
            // scoop would stay visible beside the one in the cup.
            Assert.Null(page._tmpScoop);
            Assert.Null(host.Find("_tmpScoop"));
        }
        Assert.Equal(3, cup._numOfScoops);
        Assert.True(cup._firstScoopOnBoard);
        // The body is a child of the cup as well, so it is left out; the rest are the scoops in
        // the order they were dropped.
        var scoops = cup.Children.Where(c => c != cup._body).ToArray();
        Assert.Equal(new[] { page._cream3.Colour, page._cream8.Colour, page._cream3.Colour }, scoops.Select(s => s.Colour));
        // The scoops share Z 10, above the body's 1. Siblings of equal Z draw in the order added,
        // so a later scoop covers the one below it.
        Assert.All(scoops, s => Assert.Equal(10, s.Z));
        Assert.Equal((3, 3), (Effects(host, "scoop_grab"), Effects(host, "scoop_put")));

        host.Tap(Centre(page._menu_btn).X, Centre(page._menu_btn).Y);
        // The button first plays its press: the page is still there after 0.15 s and has changed
        // by 0.25 s.
        host.Wait(0.15);
        Assert.Same(page, FrostvanGame.Shared()._currentPage);
        host.Wait(0.1);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        // The very same cup object must survive the page change, since the counter takes over what
        // stands on the stand.
        Assert.Same(cup, stand.GetIceCream());
        Assert.Equal(3, cup._numOfScoops);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
    }

    [Fact]
    public void Thirty_scoops_still_stack_a_third_of_a_scoop_apart_and_the_top_still_catches()
    {
        var (host, page) = Open();
        using var _ = host;
        var cup = Cup();
        // Measured while the cup is empty; the expected positions below are built on this height.
        float cupH = cup.Height(), scoopH = Engine.Atlases.Frame("04_scoop").Height;
        for (int k = 0; k < 30; k++)
        {
            // Each scoop is let go just under the top of the growing stack.
            var rect = cup.GetTextureRect();
            // The half point keeps the release inside the rectangle; another test lets go half a
            // point above the top and misses.
            Drag(host, Centre(page._cream1), cup.ToStage(new Point2(0, rect.MaxY - 0.5f)));
            Assert.Equal(k + 1, cup._numOfScoops);
        }
        var scoops = cup.Children.Where(c => c != cup._body).ToArray();
        Assert.Equal(30, scoops.Length);
        for (int k = 0; k < 30; k++)
        {
            // Scoops are placed from the cup's bottom: the first at half the cup's height plus 20,
            // and each further one a third of a scoop higher.
            Assert.Equal(new Point2(0, cupH / 2 + 20 + k * scoopH / 3), scoops[k].Position);
        }
        // Thirty thirds make ten scoop heights on top of the cup's height and the 20.
        Assert.Equal(new Rect(-cup.Width() / 2, 0, cup.Width(), cupH + 20 + scoopH * 30 / 3), cup.GetTextureRect());
        // The stack has outgrown the screen, so the screen's height does not limit the number of
        // scoops.
        Assert.True(cup.ToStage(new Point2(0, cup.GetTextureRect().MaxY)).Y > Engine.Screen.Height);
    }

    [Theory]
    [InlineData("beside the cup")]
    [InlineData("cancelled")]
    [InlineData("above the stack")]
    public void A_scoop_not_let_go_on_the_cup_vanishes_without_a_sound(string release)
    {
        var (host, page) = Open();
        using var _ = host;
        var cup = Cup();
        var from = Centre(page._cream5);
        host.TouchBegan(from.X, from.Y);
        host.Step();
        var top = cup.ToStage(new Point2(0, cup.GetTextureRect().MaxY));
        switch (release)
        {
            case "cancelled":
                host.TouchCancelled();
                break;
            case "above the stack":
                // Centred on the cup, so that the height alone makes it miss.
                host.TouchEnded(top.X, top.Y + 0.5f);
                break;
            default:
                // A whole cup width left of the middle is half a width past the edge, at a height
                // that would count: here x alone misses.
                host.TouchEnded(top.X - cup.Width(), top.Y - 10);
                break;
        }
        host.Step();
        Assert.False(page._scoopMoving);
        Assert.Null(host.Find("_tmpScoop"));
        Assert.True(cup.IsEmpty());
        // The grab sounded at the press and stays counted; the put sound belongs to a scoop that
        // landed.
        Assert.Equal((1, 0), (Effects(host, "scoop_grab"), Effects(host, "scoop_put")));

        // The next scoop works as the first would.
        Drag(host, from, OnCup());
        Assert.Equal(1, cup._numOfScoops);
    }

    [Fact]
    public void A_touch_beside_the_tubs_and_the_button_is_left_alone()
    {
        var (host, page) = Open();
        using var _ = host;
        // The maximum edge of a box is outside it. The fifth tub is the one to use in the upper
        // row, as the right edge of the first four is also the next tub's minimum edge and would
        // hit that tub.
        var edge = page._box5.ToStage(new Point2(page._box5.Width / 2f, 0));
        host.TouchBegan(edge.X, edge.Y);
        host.Step();
        Assert.Null(Engine.Touches.Claimer);
        Assert.False(page._scoopMoving);
        Assert.Null(host.Find("_tmpScoop"));
        Assert.Equal(0, Effects(host, "scoop_grab"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Leaving_takes_an_empty_cup_away_and_keeps_a_filled_one(int scoops, bool backKey)
    {
        var (host, page) = Open();
        using var _ = host;
        var cup = Cup();
        for (int i = 0; i < scoops; i++)
        {
            Drag(host, Centre(page._cream2), OnCup());
        }
        if (backKey)
        {
            // The back key leaves within one step, without the press that the button plays first.
            host.Back();
            host.Step();
        }
        else
        {
            // Quick taps each run their own press; only the first to finish leaves.
            for (int i = 0; i < 3; i++)
            {
                host.Tap(Centre(page._menu_btn).X, Centre(page._menu_btn).Y);
                host.Step(3);
            }
            host.Wait(0.4);
        }
        Assert.IsType<PageSeller>(FrostvanGame.Shared()._currentPage);
        var stand = IceCreamStand.Shared();
        // The stand outlives the page, so an empty cup left on it would turn up at the counter as
        // if it were an order.
        Assert.Same(scoops == 0 ? null : cup, stand.GetIceCream());
        Assert.Equal(scoops > 0, IceCreamStand.IsIceCreamOnStand());
    }

    [Fact]
    public void Each_visit_replaces_what_stood_on_the_stand_with_a_new_empty_cup()
    {
        using var host = Game.Boot();
        var stand = IceCreamStand.Shared();
        var old = new IceCreamObjectSimple(IceCreamObjectSimpleType.CONE);
        stand.Place(old);
        // Puts a finished cone on the stand first, so that the visit has something to clear away.
        stand.PutIceCream();
        FrostvanGame.Shared().GoToPage(FVNPageType.Scoops);
        host.Step();
        Assert.Null(old.Parent);
        var cup = Assert.IsType<IceCreamObjectScoop>(stand.GetIceCream());
        Assert.True(cup.IsEmpty());
        Assert.Equal(1, cup._body.Z);
        // The body is anchored at its bottom middle, which is why heights in the cup count up from
        // its foot.
        Assert.Equal((0.5f, 0f), (cup._body.AnchorX, cup._body.AnchorY));
        Assert.Equal(IceCreamKind.SCOOP, cup.KIND);
        Assert.Equal(1000, cup.Z);
    }

    [Fact]
    public void Both_cups_come_up_and_each_visit_deals_the_tubs_anew()
    {
        var cups = new HashSet<string?>();
        var orders = new HashSet<string>();
        // Fixed seeds keep this repeatable, but the test needs both cups to come up among these
        // twelve. Drawing random numbers in another order can change which cup a seed gives.
        for (int seed = 1; seed <= 12; seed++)
        {
            var (host, page) = Open(seed);
            using var _ = host;
            cups.Add(Cup()._body.Element);
            // The dealt order joined into one string, so that equal deals fall together in the
            // set.
            orders.Add(string.Join(",", page._listOfColors));
        }
        Assert.Equal(new HashSet<string?> { "04_scoop_cup_1", "04_scoop_cup_2" }, cups);
        Assert.True(orders.Count > 1);
    }
}
