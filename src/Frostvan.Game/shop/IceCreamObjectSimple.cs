/*
 * Builds a product from a single picture picked by its type and leaves size and hit testing to
 * that sprite, so the same class serves as a fridge display item and as the product dragged to the
 * stand.
 */
using System.Globalization;
using Frostvan.Platform;

namespace Frostvan.Shop;

/// <summary>A ready-made ice cream from the fridge: one picture, never changes.</summary>
public sealed class IceCreamObjectSimple : IceCreamObject
{
    public IceCreamObjectSimpleType _type;

    public IceCreamObjectSimple(IceCreamObjectSimpleType type)
    {
        KIND = IceCreamKind.SIMPLE;
        _type = type;
        Name = nameof(IceCreamObjectSimple);
        SortChildrenByZ = true;
        // The enum's number is the picture's suffix, so CONE loads 02_ice_cream_2.
        _body = new Sprite("02_ice_cream_" + ((int)type).ToString(CultureInfo.InvariantCulture)) { Name = nameof(_body) };
        AddChild(_body, 1);
    }

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    public override Rect GetTextureRect() => base.GetTextureRect();

    public override Point2 MyGetLocalTouchPosition(Touch touch) => base.MyGetLocalTouchPosition(touch);
}
