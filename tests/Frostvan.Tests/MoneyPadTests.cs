/*
 * Checks the coin pad's places, its count of laid coins, its reset and its layout, and the
 * pictures of the money bag. Each test boots a game host before it creates a pad or bag and keeps
 * it until the end. ShowPlacesForCoins sets the expected count, PutMoneyInPlace marks places, and
 * AllCoinsOnPlace compares the two.
 */
using Frostvan.Shop;
using Xunit;

namespace Frostvan.Tests;

public sealed class MoneyPadTests
{
    /// <summary>
    /// Returns the numbers in ascending order, and Assert.Equal compares arrays in order, so the
    /// expected places must be listed ascending too.
    /// </summary>
    private static int[] Shown(MoneyPad pad) => Enumerable.Range(1, 9).Where(n => pad.PlaceSprite(n).Visible).ToArray();

    [Theory]
    [InlineData(1, new[] { 5 })]
    [InlineData(2, new[] { 1, 9 })]
    [InlineData(3, new[] { 1, 5, 9 })]
    [InlineData(4, new[] { 1, 3, 7, 9 })]
    [InlineData(5, new[] { 1, 3, 5, 7, 9 })]
    [InlineData(6, new[] { 1, 3, 4, 6, 7, 9 })]
    [InlineData(7, new[] { 1, 3, 4, 5, 6, 7, 9 })]
    [InlineData(8, new[] { 1, 2, 3, 4, 6, 7, 8, 9 })]
    [InlineData(9, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new int[0])]
    [InlineData(10, new int[0])]
    [InlineData(-3, new int[0])]
    public void Places_show_in_the_pattern_of_a_die(int coins, int[] places)
    {
        using var host = Game.Boot();
        var pad = new MoneyPad();
        // Lights all nine places first, so the next call also has to hide the ones it does not
        // want. Without this, the rows for 0, 10 and -3 would pass on a pad where nothing had ever
        // been shown.
        pad.ShowPlacesForCoins(9);
        pad.ShowPlacesForCoins(coins);
        Assert.Equal(places, Shown(pad));
    }

    /// <summary>
    /// Laying place 1 twice counts once, so two coins are not reached. In the last row 0 and 10 are
    /// no places, which leaves two marks out of three. Nine marks cannot satisfy a count of ten,
    /// and a count of zero with one coin laid is not complete either.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 9 }, true)]
    [InlineData(2, new[] { 1, 1 }, false)]
    [InlineData(1, new[] { 3 }, true)]          // marks count, shown or not
    [InlineData(0, new[] { 5 }, false)]
    [InlineData(10, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, false)]
    [InlineData(3, new[] { 1, 5, 0, 10 }, false)]
    public void The_pad_is_complete_when_the_marked_places_match_the_count(int coins, int[] laid, bool complete)
    {
        using var host = Game.Boot();
        var pad = new MoneyPad();
        pad.ShowPlacesForCoins(coins);
        foreach (int n in laid)
        {
            pad.PutMoneyInPlace(n, 30);
        }
        Assert.Equal(complete, pad.AllCoinsOnPlace());
    }

    [Fact]
    public void Reset_clears_places_coins_marks_and_angles()
    {
        using var host = Game.Boot();
        var pad = new MoneyPad();
        pad.ShowPlacesForCoins(2);
        pad.PutMoneyInPlace(1, -12);
        pad.PutMoneyInPlace(9, -40);
        Assert.True(pad.AllCoinsOnPlace());
        Assert.Equal(-40f, pad._money9.Rotation);
        pad.Reset();
        Assert.False(pad.AllCoinsOnPlace());
        Assert.Empty(Shown(pad));
        // Runs from 0 to 10, so the numbers just outside the nine places must answer false as
        // well.
        Assert.All(Enumerable.Range(0, 11), n => Assert.False(pad.fMoneyForNumber(n)));
        // Places 1 and 9 had turned coins on them, while 5 was never used; all three must end up
        // hidden and at angle zero.
        Assert.All(new[] { pad._money1, pad._money5, pad._money9 }, m => Assert.Equal((false, 0f), (m.Visible, m.Rotation)));
    }

    [Fact]
    public void The_nine_places_fit_the_pad_edge_to_edge()
    {
        using var host = Game.Boot();
        var pad = new MoneyPad();
        var body = pad._body.TextureRect;
        // One coin width is the spacing of the grid: place 1 lies one width left of and above the
        // centre, place 9 one width right and below. Half a width beyond those two centres must
        // still lie within the body.
        float w = pad._coin5.Width;
        Assert.Equal((-2f, 4f), (pad._coin5.X, pad._coin5.Y));
        Assert.Equal((pad._coin5.X - w, pad._coin5.Y + w), (pad._coin1.X, pad._coin1.Y));
        Assert.Equal((pad._coin5.X + w, pad._coin5.Y - w), (pad._coin9.X, pad._coin9.Y));
        Assert.True(pad._coin1.X - w / 2 >= body.X && pad._coin9.X + w / 2 <= body.MaxX);
        Assert.True(pad._coin9.Y - w / 2 >= body.Y && pad._coin1.Y + w / 2 <= body.MaxY);
    }

    [Fact]
    public void The_bag_comes_in_each_of_its_three_pictures()
    {
        using var host = Game.Boot();
        var bag = new MoneyBag();
        var seen = new HashSet<string>();
        // If the three pictures are equally likely, 60 shuffles miss one of them less than once in
        // ten billion runs. The set would also expose a fourth picture.
        for (int i = 0; i < 60; i++)
        {
            bag.Shuffle();
            seen.Add(bag._body.Element!);
        }
        Assert.Equal(["02_money_bag_1", "02_money_bag_2", "02_money_bag_3"], seen.Order());
    }
}
