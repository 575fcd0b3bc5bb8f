/*
 * Plays the shop counter headless through Counter, which boots the game, opens the seller page and
 * turns drags and taps into touches, then checks the stand, till, money pad and sound log. A sale
 * has a fixed order: product on the pad, price key, enter, the bag coming down, one coin for each
 * visible place, then timed waits that end in a sold product. The stand and its flags are reached
 * through statics and the page through the game singleton, so every test boots its own host and
 * disposes it at the end. Time moves only by Step and Wait, so the waits in the tests are tied to
 * the lengths of the animations.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class ShopCounterTests
{
    [Fact]
    public void A_whole_sale_runs_from_the_fridge_to_eating_with_every_sound_in_order()
    {
        using var c = new Counter();
        // The hum has already begun because the Counter constructor opens the page and steps a
        // frame; Effects() filters it out, so it needs its own check here.
        Assert.Contains(c.Host.Sounds, s => s.Kind == SoundEventKind.Effect && s.Name == "fridge");
        c.OpenRightDoor();
        // Display items can overlap, so the type is that of the topmost item under the point,
        // which is the one the touch picks up.
        var (item, type) = c.ItemInOpening();
        c.Drag(item, c.PadCentre);
        var product = Assert.IsType<IceCreamObjectSimple>(c.Stand.GetIceCream());
        Assert.Equal(type, product._type);
        Assert.True(IceCreamStand.IsIceCreamOnStand());

        // The price decides which places show: 3 gives 1, 5 and 9, while other tests rely on 1
        // giving 5, 2 giving 1 and 9, and 4 giving the four corners 1, 3, 7 and 9.
        c.Key(3);
        c.Enter();
        Assert.True(IceCreamStand.TransactionBlocked());
        Assert.True(c.Till._check2.Visible);
        c.Host.Wait(0.5);
        Assert.True(c.Till._check3.Visible);
        // Y grows upwards, so the bag rests on the pad's top edge with an overlap of 4 points.
        Assert.Equal(c.Page._moneyPad.Y + c.Page._moneyPad.Height() / 2 + c.Page._moneyBag.Height() / 2 - 4, c.Page._moneyBag.Y, 3);
        Assert.Equal([1, 5, 9], Enumerable.Range(1, 9).Where(n => c.Page._moneyPad.PlaceSprite(n).Visible));

        // Coins may be laid in any order; the payment flag turns true only with the last open
        // place, here 5.
        c.Coin(1);
        c.Coin(9);
        Assert.False(c.Page._allCoinsOnPlaceFuncCall);
        c.Coin(5);
        Assert.True(c.Page._allCoinsOnPlaceFuncCall);
        c.Host.Wait(0.35);
        Assert.False(c.Page._moneyPad.PlaceSprite(1).Visible || c.Page._moneyPad._money1.Visible);
        Assert.Equal(10, c.Till._systemMoney.Count);
        // Together with the 0.35 s above this makes 1.1 s after the last coin, by which time the
        // block is lifted and the product counts as sold.
        c.Host.Wait(0.75);
        Assert.False(IceCreamStand.TransactionBlocked());
        Assert.True(IceCreamStand.IsProductSold());
        Assert.Equal((0, "02_number_0", false), (c.Till.GetPrice(), c.Till._numbers.Element, c.Till._check2.Visible));
        c.Host.Wait(0.3);
        // By 1.4 s the drawer is shut again, 50 points below the register's own Y, and the bag has
        // left over the top of the screen.
        Assert.Equal(c.Till._cashregister.Y - 50, c.Till._cashbox.Y, 3);
        Assert.True(c.Page._moneyBag.Y > Engine.Screen.Height);

        // Eating in the middle of a swing ends the wiggle there and then.
        c.Host.Wait(0.05);
        // The product must be off upright at this moment, or the tween check after eating would
        // prove nothing about a swing cut short.
        Assert.NotEqual(0f, product.Rotation);
        // A product stands 20 points below the stand's origin, hence the offset of the tap.
        c.Host.Tap(c.PadCentre.X, c.PadCentre.Y - 20);
        Assert.Null(c.Stand.GetIceCream());
        Assert.Equal(0, Engine.Tweens.CountFor(product));

        var effects = c.Effects();
        // Two button sounds come from the digit and enter, and three money_put from the three
        // coins. The last effect is left out because the bite sound is picked at random.
        Assert.Equal(["fridge_icecream_grab", "cash_register_button", "cash_register_button", "cash_register_print_check",
            "money_put", "money_put", "money_put", "cash_register_box_open", "cash_register_coins", "cash_register_box_close"],
            effects.Take(effects.Count - 1));
        Assert.Matches("^eat[123]$", effects[^1]);
    }

    [Fact]
    public void Doors_stop_short_rather_than_clamp_never_pass_their_limits_and_push_each_other()
    {
        using var c = new Counter();
        var page = c.Page;
        float fx = c.Fx;
        // Where the doors overlap the right one, drawn in front, takes the touch.
        c.Drag(new Point2(fx, page._doorR.Y), new Point2(fx - 50, page._doorR.Y), 1);
        // The doors rest at fx + 118 and fx - 118. A single move of 50 is within the limits, so
        // the right one goes to fx + 68 and the left one stays.
        Assert.Equal((fx + 118 - 50, fx - 118), (page._doorR.X, page._doorL.X));

        // One long jump past the limit leaves the door where it was.
        c.Drag(At(page._doorL), new Point2(At(page._doorL).X + 300, page._doorL.Y), 1);
        // The jump would have ended at fx + 182; a move that goes too far is refused whole, not
        // shortened.
        Assert.Equal(fx - 118, page._doorL.X);

        // Bring the left door in close, then slide the right door onto it: it carries the left one along.
        c.Drag(new Point2(fx - 200, page._doorL.Y), new Point2(fx - 200 + 160, page._doorL.Y), 16);
        // Sixteen moves of 10 take the door from fx - 118 to fx + 42, which is 26 short of the
        // right door at fx + 68.
        Assert.Equal(fx + 42, page._doorL.X);
        c.Drag(new Point2(fx + 100, page._doorR.Y), new Point2(fx + 100 - 40, page._doorR.Y), 8);
        Assert.Equal(fx + 28, page._doorR.X);
        // The doors keep 26 points between their X values, so the right door at fx + 28 has pushed
        // the left one to fx + 2.
        Assert.Equal(fx + 2, page._doorL.X);

        // Dragged past its far limit in small steps, each door stops exactly on it.
        c.Drag(At(page._doorR), new Point2(At(page._doorR).X + 400, page._doorR.Y), 80);
        // Since a move past the limit is refused, a door lands exactly on it only if the step
        // divides the way: here 90 points in steps of 5, and 120 for the left door below.
        Assert.Equal(fx + 118, page._doorR.X);
        c.Drag(At(page._doorL), new Point2(At(page._doorL).X - 400, page._doorL.Y), 80);
        Assert.Equal(fx - 118, page._doorL.X);

        static Point2 At(Node n) => Counter.At(n);
    }

    [Fact]
    public void The_fridge_gives_nothing_during_a_sale_and_otherwise_replaces_even_a_sold_product()
    {
        using var c = new Counter();
        c.StartSale(2);
        var onSale = c.Stand.GetIceCream();
        // Taken as a baseline, since dragging the first product onto the pad has already played
        // the grab sound.
        int grabs = c.Effects().Count(e => e == "fridge_icecream_grab");
        var (item, _) = c.ItemInOpening();
        c.Drag(item, new Point2(item.X, item.Y + 30));
        Assert.Same(onSale, c.Stand.GetIceCream());
        Assert.Equal(grabs, c.Effects().Count(e => e == "fridge_icecream_grab"));

        c.Coin(1);
        c.Coin(9);
        c.Host.Wait(1.2);
        Assert.True(IceCreamStand.IsProductSold());
        // Touching down is enough to swap the product. The checks come before the release, because
        // letting go here, away from the pad, would remove the new one.
        c.Host.TouchBegan(item.X, item.Y);
        c.Host.Step();
        Assert.NotSame(onSale, c.Stand.GetIceCream());
        Assert.Null(onSale!.Parent);
        Assert.False(IceCreamStand.IsProductSold());
        c.Host.TouchEnded(item.X, item.Y);
        c.Host.Step();
    }

    [Fact]
    public void A_product_let_go_off_the_pad_is_gone_and_over_the_pad_it_stays_turned_by_its_drag()
    {
        using var c = new Counter();
        c.OpenRightDoor();
        var (item, _) = c.ItemInOpening();
        c.Drag(item, new Point2(item.X - 20, item.Y + 100));
        Assert.Null(c.Stand.GetIceCream());

        // A cancelled drag over the pad keeps the product too.
        c.Host.TouchBegan(item.X, item.Y);
        c.Host.TouchMoved(c.PadCentre.X, c.PadCentre.Y);
        c.Host.TouchMoved(c.PadCentre.X + 5, c.PadCentre.Y);
        // A cancelled touch is handled like a release: what counts is whether the product is over
        // the pad.
        c.Host.TouchCancelled();
        c.Host.Step();
        var p = c.Stand.GetIceCream();
        Assert.NotNull(p);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        // Landing snaps the position to (0, -20) in the stand's own coordinates but leaves the
        // angle of the drag untouched.
        Assert.Equal((new Point2(0, -20), -2f), (p.Position, p.Rotation));
    }

    [Fact]
    public void Coins_dropped_on_hidden_or_filled_places_are_not_laid_and_each_keeps_its_angle()
    {
        using var c = new Counter();
        c.StartSale(4);
        var pad = c.Page._moneyPad;
        // With price 4 the centre place is hidden, so this coin is lost; of the next two only the
        // first is laid, which leaves a single money_put.
        c.Coin(5);
        c.Coin(1);
        c.Coin(1);
        Assert.False(pad.fMoneyForNumber(5));
        Assert.Equal(1, c.Effects().Count(e => e == "money_put"));
        c.Coin(3);
        c.Coin(7);
        Assert.False(c.Page._allCoinsOnPlaceFuncCall);
        // The fourth coin completes the payment at the next frame's update.
        c.Drag(Counter.At(c.Page._moneyBag._body), Counter.At(pad.PlaceSprite(9)), 4);
        Assert.True(c.Page._allCoinsOnPlaceFuncCall);
        Assert.Contains("cash_register_box_open", c.Effects());
        var angles = new[] { pad._money1.Rotation, pad._money3.Rotation, pad._money7.Rotation, pad._money9.Rotation };
        // Two coins with the same angle would make the distinct count smaller than four.
        Assert.Equal(angles.Length, angles.Distinct().Count());
        Assert.All(angles, a => Assert.True(a < 0));
    }

    [Fact]
    public void A_sold_wiggling_product_can_be_sold_again()
    {
        using var c = new Counter();
        c.StartSale(1);
        c.Coin(5);
        c.Host.Wait(1.1);
        var product = c.Stand.GetIceCream()!;
        Assert.True(IceCreamStand.IsProductSold());
        c.Key(2);
        // A few frames let the wiggle turn the product, so that enter arrives in the middle of a
        // swing and has to stop it and set the product upright.
        c.Host.Step(7);
        c.Enter();
        Assert.False(IceCreamStand.IsProductSold());
        Assert.True(IceCreamStand.TransactionBlocked());
        c.Host.Wait(0.5);
        Assert.Equal(0f, product.Rotation);
        Assert.Equal(0, Engine.Tweens.CountFor(product));
        Assert.Equal([1, 9], Enumerable.Range(1, 9).Where(n => c.Page._moneyPad.PlaceSprite(n).Visible));
    }

    [Fact]
    public void A_product_left_by_a_kitchen_is_put_on_its_place_when_the_counter_opens()
    {
        // Counter is not used because it opens the seller page at once, and here the product has
        // to be on the stand before that. Place alone does not count it as on the stand; opening
        // the page does.
        using var host = Game.Boot();
        var froyo = new IceCreamObjectSimple(IceCreamObjectSimpleType.CONE) { X = 40, Y = 40 };
        IceCreamStand.Shared().Place(froyo);
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        Assert.Equal(new Point2(0, -20), froyo.Position);
        Assert.True(IceCreamStand.Shared().Visible);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Leaving_during_a_sale_calls_it_off_and_the_next_visit_sells_again(bool byBackKey, bool paid)
    {
        using var c = new Counter();
        c.StartSale(2);
        var product = c.Stand.GetIceCream();
        if (paid)
        {
            // All paid: the drawer opens and the waits that end the sale are running when the child leaves.
            c.Coin(1);
            c.Coin(9);
        }
        if (byBackKey)
        {
            c.Host.Back();
            c.Host.Step();
            Assert.Equal(FVNPageType.Title, FrostvanGame.Shared()._currentPageType);
        }
        else
        {
            // The cockpit leaves the stand alone (a kitchen would put its own cup on it).
            c.Host.Tap(c.Page._menuBtn1);
            // The menu button shows the loading notice first and changes page only after it,
            // unlike the back key, which needs a single frame.
            c.Host.Wait(0.35);
            Assert.Equal(FVNPageType.Cockpit, FrostvanGame.Shared()._currentPageType);
            // The advert that came up on the way out is closed by the child.
            if (AdsManager.Instance!.interstitialAd is { IsShowing: true } ad)
            {
                ad.Close();
            }
        }
        Assert.False(IceCreamStand.TransactionBlocked());
        // Longer than the 1.1 s a paid sale takes to finish, so a timer that outlived the page
        // would mark the product as sold and fail the check below.
        c.Host.Wait(1.5);
        Assert.Same(product, c.Stand.GetIceCream());
        Assert.False(IceCreamStand.IsProductSold());

        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        c.Host.Step();
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        c.Key(5);
        c.Enter();
        c.Host.Wait(0.4);
        Assert.True(IceCreamStand.TransactionBlocked());
        // Page looks up the current page on each use, so this reads the pad of the new visit.
        Assert.Equal(5, Enumerable.Range(1, 9).Count(n => c.Page._moneyPad.PlaceSprite(n).Visible));
    }

    [Fact]
    public void A_menu_button_presses_shows_the_loading_notice_asks_for_an_advert_and_stops_the_hum()
    {
        using var c = new Counter();
        // Kept in a local because Counter.Page casts the current page to PageSeller and would
        // throw once the cockpit is open.
        var page = c.Page;
        c.Host.Tap(page._menuBtn1);
        c.Host.Wait(0.1);
        Assert.True(page._loading.Visible);
        Assert.False(page._fridge.Visible || page._cashregister.Visible || c.Stand.Visible || page._menuBtn1.Visible);
        Assert.Equal(Colour.Black, Engine.BackgroundColour);
        // Either message proves that an advert was asked for, whether or not one was ready.
        Assert.Contains(c.Host.Log, l => l.Text is "Showing interstitial ad." or "Interstitial ad is not ready yet.");
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        c.Host.Wait(0.25);
        Assert.Equal(FVNPageType.Cockpit, FrostvanGame.Shared()._currentPageType);
        Assert.Equal(1f, page._menuBtn1.Scale);
        // Looking at the last fridge event also shows that the hum was not started again after its
        // stop.
        Assert.Equal(SoundEventKind.Unload, c.Host.Sounds.Last(s => s.Name == "fridge").Kind);
    }
}
