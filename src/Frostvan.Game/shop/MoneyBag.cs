using System.Globalization;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Shop;

/// <summary>The bag of coins that comes down onto the pad for a payment; it gives coins without end.</summary>
public sealed class MoneyBag : Node
{
    public Sprite _body;

    public MoneyBag()
    {
        Name = nameof(MoneyBag);
        SortChildrenByZ = true;
        _body = new Sprite("02_money_bag_1") { Name = nameof(_body) };
        AddChild(_body, 1);
    }

    /// <summary>One of the three bags at random; the same one may come twice.</summary>
    public void Shuffle()
    {
        int r = Helper.RandomInt(3);
        _body.Element = "02_money_bag_" + (r + 1).ToString(CultureInfo.InvariantCulture);
    }

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    public Rect GetTextureRect() => _body.TextureRect;

    public Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);

    /// <summary>True when the touch falls on the bag.</summary>
    public bool IsHitBy(Touch touch) => GetTextureRect().Contains(MyGetLocalTouchPosition(touch));
}
