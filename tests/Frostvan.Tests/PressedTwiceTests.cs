using Frostvan.Kitchen;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;
using Frostvan.Title;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Pressed as children press: twice, fast, and in the middle of an animation.</summary>
public sealed class PressedTwiceTests
{
    private static FrostvanGame G => FrostvanGame.Shared();

    [Fact]
    public void Agree_pressed_twice_loads_the_game_once()
    {
        using var host = Game.Boot(skipConsent: false);
        host.Step();
        var agree = host.Find("_btnAgree")!;
        host.Tap(agree);
        host.Step(12);
        host.Tap(agree);
        host.Wait(1.5);
        Assert.Single(host.Stage.Children.OfType<PageTitle>());
        Assert.Single(host.Overlay.Children, n => n.Name == "videoAdsCanvas");
    }

    [Fact]
    public void A_menu_button_and_then_the_back_key_ends_on_the_title()
    {
        using var c = new Counter();
        c.Host.Tap(c.Page._menuBtn4);
        c.Host.Step(3);
        c.Host.Back();
        c.Host.Wait(1);
        Assert.Equal(FVNPageType.Title, G._currentPageType);
        Assert.Single(c.Host.Stage.Children.OfType<FVNPage>());
    }

    [Fact]
    public void A_link_pressed_and_then_play_opens_no_link_on_the_counter()
    {
        using var host = Game.Boot();
        var title = (PageTitle)G._currentPage!;
        host.Wait(2.5);
        host.Tap(title._btnG);
        host.Tap(title._btnPlay);
        host.Wait(1);
        Assert.Equal(FVNPageType.Seller, G._currentPageType);
        Assert.Empty(host.LinksOpened);
    }

    [Fact]
    public void The_cotton_machine_left_running_makes_no_more_candy()
    {
        using var host = Game.Boot();
        G.GoToPage(FVNPageType.Cotton);
        host.Step();
        var page = (PageCotton)G._currentPage!;
        host.Tap(page._onoff);
        host.Step(10);
        host.Back();
        host.Step();
        int from = host.Log.Count;
        host.Wait(3);
        Assert.DoesNotContain(host.Log.Skip(from), l => l.Text == "Generate new far!");
    }

    [Fact]
    public void The_back_key_closes_an_advert_and_does_nothing_else()
    {
        using var c = new Counter();
        c.Host.Wait(1);
        c.Host.Tap(c.Page._menuBtn4);
        c.Host.Wait(0.5);
        Assert.Equal(FVNPageType.Scoops, G._currentPageType);
        Assert.NotNull(c.Host.Find("Interstitial"));
        c.Host.Back();
        c.Host.Step(2);
        Assert.Null(c.Host.Find("Interstitial"));
        Assert.Equal(FVNPageType.Scoops, G._currentPageType);
        Assert.Contains(c.Host.Log, l => l.Text == "Interstitial ad full screen content closed.");
        c.Host.Back();
        c.Host.Step(2);
        Assert.Equal(FVNPageType.Seller, G._currentPageType);
    }

    [Fact]
    public void Leaving_once_the_money_is_in_the_drawer_completes_the_sale()
    {
        using var c = new Counter();
        c.StartSale(2);
        var product = c.Stand.GetIceCream();
        c.Coin(1);
        c.Coin(9);
        c.Host.Wait(0.8);
        c.Host.Back();
        c.Host.Step();
        Assert.Equal(FVNPageType.Title, G._currentPageType);
        Assert.True(IceCreamStand.IsProductSold());
        Assert.False(IceCreamStand.TransactionBlocked());
        G.GoToPage(FVNPageType.Seller);
        c.Host.Step();
        // The child eats what was paid for.
        c.Host.Tap(product!);
        Assert.Null(c.Stand.GetIceCream());
    }
}
