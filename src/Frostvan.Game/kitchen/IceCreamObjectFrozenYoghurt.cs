using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// A cup of frozen yoghurt: a white cup in a coloured sleeve that takes one swirl of yoghurt, any number of
/// syrups and any number of toppings, all spun or strewn over its opening.
/// </summary>
public sealed class IceCreamObjectFrozenYoghurt : IceCreamObject
{
    public bool _youghurtFilled;

    public IceCreamObjectFrozenYoghurt()
    {
        Name = nameof(IceCreamObjectFrozenYoghurt);
        SortChildrenByZ = true;
        KIND = IceCreamKind.FROYO;
        _body = new Sprite("03_cup") { Name = nameof(_body) };
        AddChild(_body, 1);
        var side = new Sprite("03_cup_side") { Name = "_cupSide", Y = -28f };
        side.Colour = Helper.RandomInt(3) switch
        {
            1 => Helper.RGBA(219, 54, 112, 255),
            2 => Helper.RGBA(98, 146, 28, 255),
            _ => Helper.RGBA(51, 102, 157, 255),
        };
        AddChild(side, 2);
    }

    /// <summary>Pours the yoghurt once: it spins and grows into the cup.</summary>
    public void FillYoghurt()
    {
        if (_youghurtFilled)
        {
            return;
        }
        var yogurt = new Sprite("03_yogurt") { Name = "_yogurt", Y = 4f, Scale = 0f };
        AddChild(yogurt, 5);
        float r = 90f + Helper.RandomFloat(1000f);
        Tween.To(yogurt, "rotation", r, 1f).Delay(0.1f);
        Tween.To(yogurt, "scale", 1f, 1f).Delay(0.1f);
        _youghurtFilled = true;
    }

    /// <summary>One more splash of syrup; every press adds one.</summary>
    public void AddSyrop(IceCreamObjectFrozenYoghurtSyrops syrop)
    {
        var splash = syrop switch
        {
            IceCreamObjectFrozenYoghurtSyrops.IceCreamObjectFrozenYoghurtSyrop1 => new Sprite("03_syrop_1"),
            IceCreamObjectFrozenYoghurtSyrops.IceCreamObjectFrozenYoghurtSyrop2 => new Sprite("03_syrop_2"),
            _ => new Sprite("03_syrop_3"),
        };
        splash.Name = "_syrop";
        splash.Y = 4f;
        splash.Scale = 0f;
        AddChild(splash, 5);
        float r = 90f + Helper.RandomFloat(1000f);
        Tween.To(splash, "rotation", r, 0.5f);
        Tween.To(splash, "scale", 1f, 0.5f);
    }

    /// <summary>
    /// One topping per carried piece, where it lay in the carried heap: the heap's own origin lands on the cup's
    /// middle, wherever on the cup it was let go.
    /// </summary>
    public void AddFar(IceCreamObjectFrozenYoghurtFars far, Node packOfFursToAdd)
    {
        var frame = far switch
        {
            IceCreamObjectFrozenYoghurtFars.IceCreamObjectFrozenYoghurtFar1 => Engine.Atlases.Frame("03_far_1"),
            IceCreamObjectFrozenYoghurtFars.IceCreamObjectFrozenYoghurtFar2 => Engine.Atlases.Frame("03_far_2"),
            _ => Engine.Atlases.Frame("03_far_3"),
        };
        foreach (var piece in packOfFursToAdd.Children)
        {
            var topping = new Sprite(frame) { Name = "_far", Position = piece.Position, Rotation = piece.Rotation, Colour = piece.Colour };
            AddChild(topping, 5);
        }
    }

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    public override Rect GetTextureRect() => _body.TextureRect;

    public override Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);
}
