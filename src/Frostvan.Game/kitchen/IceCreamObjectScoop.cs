using System.Globalization;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// A cup of scoop ice cream: a paper cup or a cone with scoops stacked on it, each a third of a scoop higher
/// than the one below. Its hit area grows with the stack, so a scoop dropped on top of a tall tower still lands.
/// </summary>
public sealed class IceCreamObjectScoop : IceCreamObject
{
    public bool _firstScoopOnBoard;
    public int _numOfScoops;

    // Read once: every scoop is the same picture.
    private readonly float _scoopHeight;

    public IceCreamObjectScoop()
    {
        Name = nameof(IceCreamObjectScoop);
        SortChildrenByZ = true;
        KIND = IceCreamKind.SCOOP;
        int cup = Helper.RandomInt(2) + 1;
        _body = new Sprite("04_scoop_cup_" + cup.ToString(CultureInfo.InvariantCulture)) { Name = nameof(_body), AnchorX = 0.5f, AnchorY = 0f, X = 0f, Y = 0f };
        AddChild(_body, 1);
        _scoopHeight = Engine.Atlases.Frame("04_scoop").Height;
    }

    public bool IsEmpty() => _numOfScoops == 0;

    /// <summary>Puts one more scoop on top of the stack, in the colour of the one the child carried here.</summary>
    public void AddOneMore(Sprite scoop)
    {
        var s = new Sprite("04_scoop") { Name = "_scoop" + (_numOfScoops + 1) };
        s.X = 0f;
        s.Y = _body.Height / 2f + 20f + s.Height * _numOfScoops / 3f;
        if (_numOfScoops == 0)
        {
            _firstScoopOnBoard = true;
        }
        _numOfScoops++;
        s.Colour = scoop.Colour;
        AddChild(s, 10);
    }

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    /// <summary>The cup and the whole stack above it, in the product's own coordinates.</summary>
    public override Rect GetTextureRect()
    {
        float cupW = _body.Width, cupH = _body.Height;
        return new Rect(-cupW / 2f, 0f, cupW, cupH + 20f + _scoopHeight * _numOfScoops / 3f);
    }

    public override Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);
}
