/*
 * Keeps nine numbered spots in a three by three grid, each with a shadow sprite for the empty
 * place, a coin sprite at the same position and a mark that says the coin is laid.
 * ShowPlacesForCoins stores the price and lights its shadows, PutMoneyInPlace shows a coin and
 * sets its mark, and AllCoinsOnPlace compares the number of marks with the price. Showing a new
 * price leaves old coins and marks alone, so Reset must run before the same pad takes another
 * payment.
 */
using Frostvan.Platform;

namespace Frostvan.Shop;

/// <summary>
/// The coin mat beside the register: it shows as many coin places as the price, laid out like the pips of a
/// die, and counts the coins the child lays on them. It knows nothing of the sale.
/// </summary>
public sealed class MoneyPad : Node
{
    // Places shown for each price, numbered like a telephone keypad from the top left.
    private static readonly int[][] DiePatterns =
    [
        [],
        [5],
        [1, 9],
        [1, 5, 9],
        [1, 3, 7, 9],
        [1, 3, 5, 7, 9],
        [1, 3, 4, 6, 7, 9],
        [1, 3, 4, 5, 6, 7, 9],
        [1, 2, 3, 4, 6, 7, 8, 9],
        [1, 2, 3, 4, 5, 6, 7, 8, 9],
    ];

    public Sprite _body;
    public Sprite _coin1, _coin2, _coin3, _coin4, _coin5, _coin6, _coin7, _coin8, _coin9;
    public Sprite _money1, _money2, _money3, _money4, _money5, _money6, _money7, _money8, _money9;
    public bool _fMoney1, _fMoney2, _fMoney3, _fMoney4, _fMoney5, _fMoney6, _fMoney7, _fMoney8, _fMoney9;
    /// <summary>
    /// Coins asked for; 0 means no payment is running, and then the pad never counts as full.
    /// </summary>
    public int _placesForCoins;

    // The same places and coins by number, index 0 unused.
    private readonly Sprite[] _coins;
    private readonly Sprite[] _moneys;

    public MoneyPad()
    {
        Name = nameof(MoneyPad);
        SortChildrenByZ = true;
        _body = new Sprite("02_money_pad") { Name = nameof(_body) };
        AddChild(_body, 1);

        // The middle place comes first because its position and size set the grid. Then 4 and 6
        // fix the outer columns, 2 and 8 the outer rows, and the corners borrow from those. Y
        // grows upwards, so the top row is at plus h.
        _coin5 = Place("_coin5", _body.X - 2, _body.Y + 4);
        float w = _coin5.Width, h = _coin5.Height;
        _coin4 = Place("_coin4", _coin5.X - w, _coin5.Y);
        _coin6 = Place("_coin6", _coin5.X + w, _coin5.Y);
        _coin2 = Place("_coin2", _coin5.X, _coin5.Y + h);
        _coin1 = Place("_coin1", _coin4.X, _coin2.Y);
        _coin3 = Place("_coin3", _coin6.X, _coin2.Y);
        _coin8 = Place("_coin8", _coin5.X, _coin5.Y - h);
        _coin7 = Place("_coin7", _coin4.X, _coin8.Y);
        _coin9 = Place("_coin9", _coin6.X, _coin8.Y);
        _coins = [null!, _coin1, _coin2, _coin3, _coin4, _coin5, _coin6, _coin7, _coin8, _coin9];

        _moneys = new Sprite[10];
        for (int n = 1; n <= 9; n++)
        {
            // Laid coins sit at depth 10, over the shadows at 5, and stay hidden until
            // PutMoneyInPlace shows them.
            _moneys[n] = new Sprite("02_money") { Name = "_money" + n, Position = _coins[n].Position, Visible = false };
            AddChild(_moneys[n], 10);
        }
        (_money1, _money2, _money3, _money4, _money5, _money6, _money7, _money8, _money9) =
            (_moneys[1], _moneys[2], _moneys[3], _moneys[4], _moneys[5], _moneys[6], _moneys[7], _moneys[8], _moneys[9]);
    }

    private Sprite Place(string name, float x, float y)
    {
        var s = new Sprite("02_money_shadow") { Name = name, X = x, Y = y, Visible = false };
        AddChild(s, 5);
        return s;
    }

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    /// <summary>The place sprite with that number (1 … 9), for the counter's drop test.</summary>
    public Sprite PlaceSprite(int num) => _coins[num];

    /// <summary>
    /// Clears the old pattern before lighting the new one: a price of 3 shows places 1, 5 and 9. A
    /// price outside 1 to 9 is stored but shows no place.
    /// </summary>
    public void ShowPlacesForCoins(int coins)
    {
        _placesForCoins = coins;
        for (int n = 1; n <= 9; n++)
        {
            _coins[n].Visible = false;
        }
        if (coins is >= 1 and <= 9)
        {
            foreach (int n in DiePatterns[coins])
            {
                _coins[n].Visible = true;
            }
        }
    }

    /// <summary>
    /// Ignores numbers outside 1 to 9, but doesn't check that the place is shown or free; the
    /// caller does that. The rotation keeps the coin at the angle it had in the child's hand.
    /// </summary>
    public void PutMoneyInPlace(int moneyNumber, float rotation)
    {
        if (moneyNumber is < 1 or > 9)
        {
            return;
        }
        _moneys[moneyNumber].Visible = true;
        _moneys[moneyNumber].Rotation = rotation;
        SetMark(moneyNumber, true);
    }

    public bool AllCoinsOnPlace()
    {
        // Without this test an idle pad would match, 0 marks against a price of 0, and look fully
        // paid.
        if (_placesForCoins == 0)
        {
            return false;
        }
        int marked = 0;
        for (int n = 1; n <= 9; n++)
        {
            marked += fMoneyForNumber(n) ? 1 : 0;
        }
        return marked == _placesForCoins;
    }

    public void Reset()
    {
        // With the price back at 0, AllCoinsOnPlace answers false until the next price is shown.
        _placesForCoins = 0;
        for (int n = 1; n <= 9; n++)
        {
            _coins[n].Visible = false;
            _moneys[n].Visible = false;
            _moneys[n].Rotation = 0f;
            SetMark(n, false);
        }
    }

    public bool fMoneyForNumber(int num) => num switch
    {
        1 => _fMoney1,
        2 => _fMoney2,
        3 => _fMoney3,
        4 => _fMoney4,
        5 => _fMoney5,
        6 => _fMoney6,
        7 => _fMoney7,
        8 => _fMoney8,
        9 => _fMoney9,
        _ => false,
    };

    private void SetMark(int num, bool on)
    {
        switch (num)
        {
            case 1: _fMoney1 = on; break;
            case 2: _fMoney2 = on; break;
            case 3: _fMoney3 = on; break;
            case 4: _fMoney4 = on; break;
            case 5: _fMoney5 = on; break;
            case 6: _fMoney6 = on; break;
            case 7: _fMoney7 = on; break;
            case 8: _fMoney8 = on; break;
            case 9: _fMoney9 = on; break;
        }
    }
}
