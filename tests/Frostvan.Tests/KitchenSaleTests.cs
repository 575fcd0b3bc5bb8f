/*
 * Plays the kitchens through touches on a Counter fixture and follows the product to the sale.
 * Each Make helper opens a kitchen page, makes something there, goes back through Leave and
 * returns the product object. The tests then examine that same object at the counter: how a tall
 * cup fits under the screen's top, and how a product is paid for and eaten. The waits between
 * touches are part of the sequence, because each step relies on the state the previous one
 * reached.
 */
using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

/// <summary>What a kitchen makes is carried to the counter on the stand, sold there and eaten.</summary>
public sealed class KitchenSaleTests
{
    /// <summary>
    /// The button belongs to the kitchen page, so callers pass it while that page is still current.
    /// The assertion stops a test here if the seller page has not come up after 0.3 seconds.
    /// </summary>
    private static void Leave(Counter c, Node menuButton)
    {
        c.Host.Tap(menuButton);
        c.Host.Wait(0.3);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
    }

    /// <summary>
    /// The cup is taken from the stand and not from the page. The drop point (0, 5) is in the cup's
    /// own coordinates and is converted anew for each tub, so it follows the cup if that moves or
    /// scales.
    /// </summary>
    private static IceCreamObjectScoop MakeScoopCup(Counter c)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Scoops);
        c.Host.Step();
        var page = (PageScoops)FrostvanGame.Shared()._currentPage!;
        var cup = (IceCreamObjectScoop)c.Stand.GetIceCream()!;
        foreach (var tub in new[] { page._cream1, page._cream6 })
        {
            c.Drag(Counter.At(tub), cup.ToStage(new Point2(0, 5)), 3);
        }
        Assert.Equal(2, cup._numOfScoops);
        Leave(c, page._menu_btn);
        return cup;
    }

    /// <summary>
    /// The handle gets 1.6 seconds and the bottle 0.6 before the next touch. The product is read
    /// from the page before leaving, while the page is still the current one.
    /// </summary>
    private static IceCreamObjectFrozenYoghurt MakeFrozenYoghurt(Counter c)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.FrozenYoghurt);
        c.Host.Step();
        var page = (PageFrozenYoghurt)FrostvanGame.Shared()._currentPage!;
        c.Host.Tap(page._machine_handle);
        c.Host.Wait(1.6);
        c.Host.Tap(page._bottle1);
        c.Host.Wait(0.6);
        var cup = page._iceCream;
        Leave(c, page._menu_btn);
        return cup;
    }

    private static IceCreamObjectCottonCandy MakeCottonCandy(Counter c)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Cotton);
        c.Host.Step();
        var page = (PageCotton)FrostvanGame.Shared()._currentPage!;
        c.Host.Tap(page._onoff);
        c.Host.Wait(3.8);
        // Y grows upwards, so this takes hold of the candy half its height above its position. The
        // finger then goes to 66 points below the ball, whose place is converted from the orbit's
        // coordinates to the stage's.
        c.Host.TouchBegan(page._cc.X, page._cc.Y + page._cc.Height() / 2);
        var ball = page._machineOrbit.ToStage(page._far.Position);
        c.Host.TouchMoved(ball.X, ball.Y - 66);
        c.Host.Step();
        c.Host.TouchEnded(0, 0);
        c.Host.Step();
        // Checked before leaving, so that a run which gathered nothing fails here and not later
        // during the sale.
        Assert.False(page._cc.IsEmpty());
        var candy = page._cc;
        Leave(c, page._menu_btn);
        return candy;
    }

    /// <summary>
    /// Two scoops stand for a cup that fits at full size, 24 for one that has to be shrunk; the
    /// scale check below relies on this split.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(24)]
    public void A_tower_of_scoops_stands_whole_under_the_top_of_the_counter(int scoops)
    {
        using var c = new Counter();
        FrostvanGame.Shared().GoToPage(FVNPageType.Scoops);
        c.Host.Step();
        var page = (PageScoops)FrostvanGame.Shared()._currentPage!;
        var cup = (IceCreamObjectScoop)c.Stand.GetIceCream()!;
        for (int i = 0; i < scoops; i++)
        {
            c.Drag(Counter.At(page._cream1), cup.ToStage(new Point2(0, 5)), 3);
        }
        Assert.Equal(scoops, cup._numOfScoops);
        Leave(c, page._menu_btn);

        // Takes each child's upper edge in stage coordinates, so the cup's scale is already
        // included, and keeps the highest.
        float top = cup.Children.Max(s => s.ToStage(new Point2(0, s.TextureRect.MaxY)).Y);
        Assert.InRange(top, c.Stand.Y, Engine.Screen.Height);
        // Shrunk only when it would not fit; a small cup keeps its size, and a shrunk one can still be sold.
        Assert.True((scoops == 2) == (cup.Scale == 1f), $"scale {cup.Scale}, top {top}, screen {Engine.Screen.Height}");
        Assert.Equal(cup, c.Stand.GetIceCream());
    }

    [Theory]
    [InlineData("scoops")]
    [InlineData("froyo")]
    [InlineData("cotton")]
    public void A_kitchen_product_is_carried_sold_and_eaten_at_the_counter(string kitchen)
    {
        using var c = new Counter();
        IceCreamObject product = kitchen switch
        {
            "scoops" => MakeScoopCup(c),
            "froyo" => MakeFrozenYoghurt(c),
            _ => MakeCottonCandy(c),
        };
        // Compares by reference: the very object made in the kitchen must be on the stand, not a
        // similar one.
        Assert.Same(product, c.Stand.GetIceCream());
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        Assert.Same(c.Page, c.Stand.Parent);

        // Entering the amount blocks the transaction, and it stays open until the coin is in. Only
        // after the coin and a further wait must the product count as sold and the block be
        // lifted.
        c.Key(1);
        c.Enter();
        Assert.True(IceCreamStand.TransactionBlocked());
        c.Host.Wait(0.5);
        c.Coin(5);
        c.Host.Wait(1.5);
        Assert.True(IceCreamStand.IsProductSold());
        Assert.False(IceCreamStand.TransactionBlocked());

        var body = product._body.ToStage(Point2.Zero);
        c.Host.Tap(body.X, body.Y);
        Assert.Null(c.Stand.GetIceCream());
        // Looks at the latest effect only and accepts eat1, eat2 or eat3, so the test does not
        // depend on which of them is played.
        Assert.Matches("^eat[123]$", c.Effects()[^1]);
    }
}
