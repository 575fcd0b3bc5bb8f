using System.Globalization;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// A paper stick with the candy balls caught on it. Its origin is the stick's bottom centre; the balls lie in
/// their own container above the stick, the later ones over the earlier.
/// </summary>
public sealed class IceCreamObjectCottonCandy : IceCreamObject
{
    public Node _batch;

    public IceCreamObjectCottonCandy()
    {
        KIND = IceCreamKind.COTTON;
        Name = nameof(IceCreamObjectCottonCandy);
        SortChildrenByZ = true;
        // Six striped sticks, numbered 0 to 5.
        _body = new Sprite("05_stick_" + Helper.RandomInt(6).ToString(CultureInfo.InvariantCulture))
        {
            Name = nameof(_body),
            AnchorX = 0.5f,
            AnchorY = 0f,
        };
        AddChild(_body, 1);
        _batch = new Node { Name = nameof(_batch), SortChildrenByZ = false };
        AddChild(_batch, 2);
    }

    /// <summary>Sticks one more ball of that colour at (farX, farY) in the stick's coordinates.</summary>
    public void AddOneMore(Colour farColor, float farX, float farY)
    {
        Engine.Log.Info("AddOneMore !");
        var far = new Far { X = farX, Y = farY };
        far.SetCurrentColor(farColor);
        _batch.AddChild(far);
    }

    public bool IsEmpty() => _batch.Children.Count == 0;

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    /// <summary>The stick alone: the balls do not make it easier to grab.</summary>
    public override Rect GetTextureRect() => _body.TextureRect;

    public override Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);
}
