using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class RegisterTests
{
    private static readonly Colour Green = Helper.RGBA(145, 255, 180, 255);
    private static readonly Colour Pink = Helper.RGBA(255, 145, 180, 255);

    private static void ProductWaiting(Counter c)
    {
        c.Stand.Place(new IceCreamObjectSimple(IceCreamObjectSimpleType.CHOCCO));
        c.Stand.PutIceCream();
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(4, false, false)]
    [InlineData(4, true, true)]
    public void Enter_starts_a_sale_only_with_a_price_and_a_product_on_the_pad(int price, bool product, bool starts)
    {
        using var c = new Counter();
        if (product)
        {
            ProductWaiting(c);
        }
        if (price > 0)
        {
            c.Key(price);
        }
        c.Host.SoundPlayer.Clear();
        c.Enter();
        Assert.Equal("02_btn_enter_on", c.Till._btnEnter.Element);
        Assert.Equal(starts, IceCreamStand.TransactionBlocked());
        Assert.Equal(starts, c.Till._check2.Visible);
        Assert.Equal(starts ? ["cash_register_button", "cash_register_print_check"] : ["cash_register_button"], c.Effects());
    }

    [Fact]
    public void During_a_sale_no_key_reacts_and_the_touch_goes_on_to_the_counter()
    {
        using var c = new Counter();
        ProductWaiting(c);
        c.Key(3);
        c.Key(7);
        Assert.Equal((7, "02_number_7"), (c.Till.GetPrice(), c.Till._numbers.Element));
        c.Enter();
        c.Host.SoundPlayer.Clear();
        c.Host.TouchBegan(Counter.At(c.Till._btn2).X, Counter.At(c.Till._btn2).Y);
        c.Host.Step();
        Assert.Null(Engine.Touches.Claimer);
        c.Host.TouchEnded(0, 0);
        c.Enter();
        Assert.Equal((7, "02_number_7"), (c.Till.GetPrice(), c.Till._numbers.Element));
        Assert.Equal("02_btn_2_off", c.Till._btn2.Element);
        Assert.Equal("02_btn_enter_off", c.Till._btnEnter.Element);
        Assert.Empty(c.Effects());
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(7, false)]
    public void A_pressed_key_shows_until_the_keys_are_next_released_or_a_later_press_passes_it(int second, bool fiveStillDown)
    {
        using var c = new Counter();
        c.Key(5);
        c.Host.Step(3);
        c.Key(second);
        Assert.Equal(fiveStillDown ? "02_btn_5_on" : "02_btn_5_off", c.Till._btn5.Element);
        c.Host.Step(9);
        Assert.EndsWith("_on", c.KeySprite(second).Element);
        c.Host.Step();
        Assert.All(Enumerable.Range(1, 9), n => Assert.EndsWith("_off", c.KeySprite(n).Element));
    }

    [Fact]
    public void The_enter_key_turns_green_within_seven_frames_of_being_ready_and_pink_again_after_the_sale_starts()
    {
        using var c = new Counter();
        ProductWaiting(c);
        c.Host.Step(7);
        Assert.Equal(Pink, c.Till._btnEnter.Colour);
        c.Key(6);
        c.Host.Step(6);
        Assert.Equal(Green, c.Till._btnEnter.Colour);
        c.Enter();
        c.Host.Step(6);
        Assert.Equal(Pink, c.Till._btnEnter.Colour);
    }

    [Fact]
    public void The_receipt_rises_one_strip_at_a_time_and_goes_back_into_its_slot()
    {
        using var c = new Counter();
        var till = c.Till;
        float step = till._check1.Height / 2 + till._check2.Height / 2 - 1;
        till.PrintCheck();
        Assert.Equal((25.5f + step, true, false), (till._check1.Y, till._check2.Visible, till._check3.Visible));
        c.Host.Wait(0.5);
        Assert.Equal([25.5f + 2 * step, 25.5f + step, 25.5f], new[] { till._check1.Y, till._check2.Y, till._check3.Y });
        Assert.True(till._check3.Visible);
        till.GrabCheck();
        Assert.Equal(new Point2(-35.6f, 25.5f), till._check1.Position);
        Assert.False(till._check2.Visible || till._check3.Visible);
        Assert.Equal((0, true, "02_number_0"), (till.GetPrice(), till._btnEnterNotPressed, till._numbers.Element));
    }
}
