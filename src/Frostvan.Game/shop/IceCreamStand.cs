using Frostvan.Platform;

namespace Frostvan.Shop;

/// <summary>
/// The one serving stand. It carries a product from the kitchens to the counter and keeps the state of the
/// sale in three flags that the register and the counter share; the product and the flags outlive pages.
/// </summary>
public sealed class IceCreamStand : Node
{
    // The stand and its flags, one set per running game.
    private sealed class Sale
    {
        public IceCreamStand? Stand;
        public IceCreamObject? MyIceCream;
        public bool ProductSold, IceCreamOnStand, TransactionBlock;
    }

    private static readonly PerGame<Sale> s_sale = new();

    private static Sale S => s_sale.GetOrMake(() => new Sale());

    public static IceCreamStand? instance { get => S.Stand; set => S.Stand = value; }
    public static IceCreamObject? _myIceCream { get => S.MyIceCream; set => S.MyIceCream = value; }
    public static bool _productSold { get => S.ProductSold; set => S.ProductSold = value; }
    public static bool _iceCreamOnStand { get => S.IceCreamOnStand; set => S.IceCreamOnStand = value; }
    public static bool _transactionBlock { get => S.TransactionBlock; set => S.TransactionBlock = value; }

    public Sprite _body;

    private IceCreamStand()
    {
        Name = nameof(IceCreamStand);
        SortChildrenByZ = true;
        _body = new Sprite("02_ice_cream_pad") { Name = nameof(_body) };
        AddChild(_body, 1);
        instance = this;
    }

    public static IceCreamStand Shared() => instance ?? new IceCreamStand();

    /// <summary>Forgets the stand and its flags, as a fresh start of the game does.</summary>
    internal static void ResetForNewGame() => s_sale.Value = new Sale();

    public new float Width() => _body.Width;

    public new float Height() => _body.Height;

    public Rect GetTextureRect() => _body.TextureRect;

    public Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);

    /// <summary>True when the touch falls on the pad.</summary>
    public bool IsPadHitBy(Touch touch) => GetTextureRect().Contains(MyGetLocalTouchPosition(touch));

    public void Place(IceCreamObject iceCream)
    {
        RemoveIceCream();
        _myIceCream = iceCream;
        iceCream.Position = new Point2(0, 0);
        iceCream.RemoveFromParent();
        AddChild(iceCream, 1000);
    }

    public void PutIceCream()
    {
        if (_myIceCream == null)
        {
            return;
        }
        var pad = _body.Position;
        _myIceCream.Position = _myIceCream.KIND == IceCreamKind.SCOOP
            ? new Point2(pad.X - 2, pad.Y + 7)
            : new Point2(pad.X, pad.Y - 20);
        _iceCreamOnStand = true;
    }

    public void TakeIceCreamFromStand() => _iceCreamOnStand = false;

    public void RemoveIceCream()
    {
        if (_myIceCream != null)
        {
            ProductSoldAnimStop();
            if (_myIceCream.Parent == this)
            {
                RemoveChild(_myIceCream);
            }
        }
        _myIceCream = null;
        _productSold = false;
        _iceCreamOnStand = false;
    }

    public IceCreamObject? GetIceCream() => _myIceCream;

    public static bool IsIceCreamOnStand() => _iceCreamOnStand;

    public static bool TransactionBlocked() => _transactionBlock;

    public static void BlockTransaction(bool trans) => _transactionBlock = trans;

    public static bool IsProductSold() => _productSold;

    public static void ProductSold(bool sold) => _productSold = sold;

    /// <summary>One swing left, right and upright; again while the product stays sold.</summary>
    public void ProductSoldAnim()
    {
        if (_myIceCream != null)
        {
            SwingLeft();
        }
    }

    // Each step looks up the held product afresh, so a swap mid-swing moves the new one.
    private void SwingLeft()
    {
        if (_myIceCream == null)
        {
            return;
        }
        Tween.To(_myIceCream, "rotation", -7f, 0.1f).OnComplete(SwingRight);
    }

    private void SwingRight()
    {
        if (_myIceCream == null)
        {
            return;
        }
        Tween.To(_myIceCream, "rotation", 7f, 0.2f).OnComplete(SwingBack);
    }

    private void SwingBack()
    {
        if (_myIceCream == null)
        {
            return;
        }
        Tween.To(_myIceCream, "rotation", 0f, 0.1f).OnComplete(() =>
        {
            if (_productSold)
            {
                SwingLeft();
            }
        });
    }

    private void ProductSoldAnimStop()
    {
        if (_myIceCream != null)
        {
            Tween.StopAll(_myIceCream);
        }
    }
}
