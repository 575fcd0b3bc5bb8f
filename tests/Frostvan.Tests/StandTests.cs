/*
 * Checks the shared ice cream stand without the shop page: placing, taking and replacing a
 * product, the sold wiggle, and hit tests on a turned product. Place attaches a product,
 * PutIceCream sets it on its spot and marks it as on the stand, and ProductSoldAnim starts the
 * wiggle. The flags for on stand, sold and blocked are static, so each test boots its own host.
 */
using Frostvan.Platform;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class StandTests
{
    [Fact]
    public void Place_while_a_sold_product_wiggles_stops_it_and_keeps_the_sale_block()
    {
        using var host = Game.Boot();
        var stand = IceCreamStand.Shared();
        Assert.Same(stand, IceCreamStand.Shared());
        var old = new IceCreamObjectSimple(IceCreamObjectSimpleType.CONE);
        stand.Place(old);
        stand.PutIceCream();
        // Must come before the animation: a sold product keeps wiggling, an unsold one swings
        // once.
        IceCreamStand.ProductSold(true);
        IceCreamStand.BlockTransaction(true);
        stand.ProductSoldAnim();
        host.Wait(0.15);
        Assert.NotEqual(0f, old.Rotation);

        var fresh = new IceCreamObjectSimple(IceCreamObjectSimpleType.USA);
        stand.Place(fresh);
        // Read after Place, so the later comparison shows that the swing stopped where it was,
        // without being set upright.
        float frozen = old.Rotation;
        host.Wait(1);
        Assert.Equal(frozen, old.Rotation);
        Assert.Null(old.Parent);
        Assert.Same(fresh, stand.GetIceCream());
        Assert.Equal(0f, fresh.Rotation);
        Assert.False(IceCreamStand.IsIceCreamOnStand());
        Assert.False(IceCreamStand.IsProductSold());
        // Place clears the sold flag but not the block, which belongs to the sale and not to the
        // product.
        Assert.True(IceCreamStand.TransactionBlocked());
    }

    [Fact]
    public void An_unsold_wiggle_is_one_swing_that_ends_upright()
    {
        using var host = Game.Boot();
        var stand = IceCreamStand.Shared();
        var p = new IceCreamObjectSimple(IceCreamObjectSimpleType.ROCKET);
        stand.Place(p);
        stand.ProductSoldAnim();
        host.Wait(0.27);
        Assert.True(p.Rotation > 0f);
        host.Wait(0.3);
        // By 0.57 s the swing is over, exactly at 0 and with no tween left behind.
        Assert.Equal(0f, p.Rotation);
        Assert.Equal(0, Engine.Tweens.CountFor(p));
    }

    [Fact]
    public void Products_stand_on_their_place_and_can_be_taken_and_put_back()
    {
        using var host = Game.Boot();
        var stand = IceCreamStand.Shared();
        // Removing from an empty stand is allowed and leaves it empty.
        stand.RemoveIceCream();
        Assert.Null(stand.GetIceCream());
        var p = new IceCreamObjectSimple(IceCreamObjectSimpleType.JUICE);
        stand.Place(p);
        stand.PutIceCream();
        Assert.Equal(new Point2(0, -20), p.Position);
        Assert.True(IceCreamStand.IsIceCreamOnStand());
        stand.TakeIceCreamFromStand();
        Assert.False(IceCreamStand.IsIceCreamOnStand());
        // Taking only clears the flag; the product stays a child of the stand, so its position is
        // still in the stand's coordinates.
        Assert.Same(stand, p.Parent);
        p.Position = new Point2(50, 50);
        stand.PutIceCream();
        Assert.Equal(new Point2(0, -20), p.Position);
    }

    [Fact]
    public void A_product_turned_upside_down_is_hit_where_it_is_drawn()
    {
        using var host = Game.Boot();
        var p = new IceCreamObjectSimple(IceCreamObjectSimpleType.SWIRL) { X = 300, Y = 300, Rotation = 180 };
        host.Stage.AddChild(p);
        float h = p.Height();
        // The body's top is drawn below the product's centre once turned.
        Assert.True(p.IsHitBy(new Touch(1, new Point2(300, 300 - h * 0.45f), TouchPhase.Began)));
        // With a height of 100 the point tried first is Y 255, inside the turned body, and this
        // one is Y 355, beyond it.
        Assert.False(p.IsHitBy(new Touch(1, new Point2(300, 300 + h * 0.55f), TouchPhase.Began)));
        p.Visible = false;
        // IsHitBy ignores Visible, so a caller that must not react to hidden products has to check
        // that itself.
        Assert.True(p.IsHitBy(new Touch(1, new Point2(300, 300 - h * 0.45f), TouchPhase.Began)));
    }
}
