using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Shop;

/// <summary>
/// The shop counter, hub of the game: the fridge with its sliding doors and eight groups of ready-made ice
/// creams, the register, the stand, the coin pad and, during a payment, the money bag; four menu buttons
/// lead to the cockpit and the kitchens. Built anew on every visit; the stand and its sale flags carry over.
/// Lifecycle: constructor (background, registrations) → <see cref="Start"/> (rows in layout order) →
/// touches and <see cref="Update"/> each frame → a menu button or the back key leaves.
/// </summary>
public sealed partial class PageSeller : FVNPage
{
    // The fridge display: type, how many, how closely packed, every other one upside down.
    private static readonly (IceCreamObjectSimpleType Type, int Items, float Divider, bool Turned)[] Display =
    [
        (IceCreamObjectSimpleType.ROCKET, 6, 2f, true),
        (IceCreamObjectSimpleType.JUICE, 14, 3f, false),
        (IceCreamObjectSimpleType.CONE, 5, 1.8f, true),
        (IceCreamObjectSimpleType.SANDWITCH, 4, 1.5f, false),
        (IceCreamObjectSimpleType.SWIRL, 8, 1.7f, true),
        (IceCreamObjectSimpleType.CHOCCO, 6, 2.1f, false),
        (IceCreamObjectSimpleType.STRAWBERRY, 4, 1.5f, false),
        (IceCreamObjectSimpleType.USA, 5, 2f, true),
    ];

    public Sprite _fridge = null!;
    public Sprite _doorR = null!;
    public Sprite _doorL = null!;
    public float _doorRMaxX, _doorRMinX;
    public float _doorLMaxX, _doorLMinX;
    public float _doorMinDistance;
    public bool _f_doorRTouched, _f_doorLTouched;
    public Sprite _table = null!;
    public float _touchDiff;
    public Node _iceCreamInFridge = null!;
    public CashRegister _cashregister = null!;
    public List<Point2> _listIceCreamInFriedgePoints;
    public IceCreamStand _iceCreamStand = null!;
    public bool _moneyBagShown;
    public MoneyPad _moneyPad = null!;
    public MoneyBag _moneyBag = null!;
    public Sprite _money = null!;
    public bool _moneyMoving;
    public Sprite _menuBtn1 = null!, _menuBtn3 = null!, _menuBtn4 = null!, _menuBtn5 = null!;
    public IceCreamObjectSimpleType _myIceCreamType;
    public bool _iceCreamIsMoving;
    public bool _allCoinsOnPlaceFuncCall;
    public Sprite _loading = null!;

    // Set once the page has asked to be switched away; its late sale steps must not reach the shared stand.
    private bool _left;

    // Set once the coins have flown into the drawer: from then on the sale is paid and ends as sold.
    private bool _moneyInDrawer;

    public PageSeller()
    {
        Name = nameof(PageSeller);
        _listIceCreamInFriedgePoints = [];
        Engine.BackgroundColour = Helper.RGBA(90, 90, 90, 255);
        SortChildrenByZ = true;
        EnableSingleTouch();
        ListenForUpdate(_ => Update());
    }

    public override void Start()
    {
        float W = Engine.Screen.Width, H = Engine.Screen.Height;

        _table = Add(new Sprite("02_table") { Name = nameof(_table), AnchorY = 0, X = W / 2, Y = H - 160, Colour = Helper.RGBA(200, 200, 200, 255) }, 200);
        _table.StretchToWidth(W);
        _fridge = Add(new Sprite("02_frige") { Name = nameof(_fridge), X = W / 2 }, 100);
        _fridge.Y = _table.Y - _fridge.Height / 2 + 20;
        float fx = _fridge.X, fy = _fridge.Y;

        _doorRMaxX = fx + 118;
        _doorRMinX = fx - 92;
        _doorLMaxX = fx - 118;
        _doorLMinX = fx + 92;
        _doorMinDistance = MathF.Abs((fx - 118) - (fx - 92));
        _doorR = Add(new Sprite("02_frige_door_2") { Name = nameof(_doorR), X = _doorRMaxX, Y = fy + 5 }, 112);
        _doorL = Add(new Sprite("02_frige_door_1") { Name = nameof(_doorL), X = _doorLMaxX, Y = fy + 5 }, 111);
        _iceCreamInFridge = Add(new Node { Name = nameof(_iceCreamInFridge), SortChildrenByZ = false }, 105);

        _cashregister = new CashRegister { Name = nameof(_cashregister) };
        _cashregister.Position = new Point2(_cashregister.Width() / 2 + 75, _table.Y + 20 + _cashregister.Height() / 2);
        AddChild(_cashregister, 260);

        for (int col = 0; col < 4; col++)
        {
            _listIceCreamInFriedgePoints.Add(new Point2(fx - 214 + 118 * col, fy - 26));
            _listIceCreamInFriedgePoints.Add(new Point2(fx - 214 + 118 * col, fy + 36));
        }
        Helper.Shuffle(_listIceCreamInFriedgePoints);
        for (int k = 0; k < Display.Length; k++)
        {
            var g = Display[k];
            PutSomeIceCreamSimpleAtPoint(_listIceCreamInFriedgePoints[k], g.Type, g.Items, g.Divider, g.Turned);
        }

        _iceCreamStand = IceCreamStand.Shared();
        _iceCreamStand.RemoveFromParent();
        _iceCreamStand.Position = new Point2(
            _cashregister.X + _cashregister.Width() / 2 + _iceCreamStand.Width() / 2 + 3,
            _table.Y + 20 + _iceCreamStand.Height() / 2);
        AddChild(_iceCreamStand, 310);
        _iceCreamStand.Visible = true;

        _moneyPad = new MoneyPad { Name = nameof(_moneyPad) };
        _moneyPad.Position = new Point2(_moneyPad.Width() / 2 + 3, _table.Y + 20 + _moneyPad.Height() / 2);
        AddChild(_moneyPad, 250);
        _moneyBag = new MoneyBag { Name = nameof(_moneyBag) };
        _moneyBag.Position = new Point2(_moneyPad.X, H + _moneyBag.Height() / 2);
        AddChild(_moneyBag, 251);
        _money = Add(new Sprite("02_money") { Name = nameof(_money), Visible = false }, 500);

        _menuBtn1 = Add(new Sprite("00_btn_1") { Name = nameof(_menuBtn1) }, 300);
        _menuBtn1.Position = new Point2(W - _menuBtn1.Width / 2 - 1, H - _menuBtn1.Height / 2 - 1);
        _menuBtn3 = Add(new Sprite("00_btn_3") { Name = nameof(_menuBtn3) }, 300);
        _menuBtn3.Position = new Point2(_menuBtn1.X - _menuBtn3.Width, _menuBtn1.Y);
        _menuBtn4 = Add(new Sprite("00_btn_4") { Name = nameof(_menuBtn4) }, 300);
        _menuBtn4.Position = new Point2(_menuBtn1.X, _menuBtn1.Y - _menuBtn4.Height);
        _menuBtn5 = Add(new Sprite("00_btn_5") { Name = nameof(_menuBtn5) }, 300);
        _menuBtn5.Position = new Point2(_menuBtn3.X, _menuBtn4.Y);

        FrostvanGame.Shared()._soundManager.PlayFridge();
        if (_iceCreamStand.GetIceCream() is { } made)
        {
            _iceCreamStand.PutIceCream();
            if (IceCreamStand.IsProductSold())
            {
                // A sold product goes on wiggling when the child comes back to it.
                _iceCreamStand.ProductSoldAnim();
            }
            FitOnScreen(made, W, H);
        }
        _loading = Add(new Sprite("loading") { Name = nameof(_loading), AnchorX = 1, AnchorY = 0, X = W - 10, Y = 10, Visible = false }, 1000);
    }

    /// <summary>
    /// A tall tower of scoops or a big cotton candy is shrunk about its foot until all of it shows below the
    /// top of the screen; the stand's place keeps it high on the counter, and the picture is never cut.
    /// </summary>
    private static void FitOnScreen(IceCreamObject product, float w, float h)
    {
        product.Scale = 1f;
        var foot = product.ToStage(new Point2(0, 0));
        float left = float.MaxValue, right = float.MinValue, top = float.MinValue;
        foreach (var (x, y) in Corners(product))
        {
            (left, right, top) = (MathF.Min(left, x), MathF.Max(right, x), MathF.Max(top, y));
        }
        float scale = 1f;
        if (top > h)
        {
            scale = MathF.Min(scale, (h - foot.Y) / (top - foot.Y));
        }
        if (left < 0f)
        {
            scale = MathF.Min(scale, foot.X / (foot.X - left));
        }
        if (right > w)
        {
            scale = MathF.Min(scale, (w - foot.X) / (right - foot.X));
        }
        product.Scale = Math.Clamp(scale, 0.1f, 1f);
    }

    /// <summary>The stage corners of every visible picture in a product.</summary>
    private static IEnumerable<(float X, float Y)> Corners(Node node)
    {
        foreach (var child in node.Children)
        {
            if (!child.Visible)
            {
                continue;
            }
            if (child.Width > 0f)
            {
                var r = child.TextureRect;
                var m = child.StageMatrix;
                foreach (var (cx, cy) in new[] { (r.X, r.Y), (r.MaxX, r.Y), (r.X, r.MaxY), (r.MaxX, r.MaxY) })
                {
                    var v = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(cx, cy), m);
                    yield return (v.X, v.Y);
                }
            }
            foreach (var corner in Corners(child))
            {
                yield return corner;
            }
        }
    }

    /// <summary>One group of the display; the items overlap, later ones drawn over earlier ones.</summary>
    public void PutSomeIceCreamSimpleAtPoint(Point2 point, IceCreamObjectSimpleType type, int quantity, float devider, bool every2ndRotated)
    {
        for (int i = 0; i < quantity; i++)
        {
            var item = new IceCreamObjectSimple(type);
            item.Position = new Point2(point.X + item.Width() / devider * i, point.Y);
            if (every2ndRotated && i % 2 == 0)
            {
                item.Rotation = 180;
            }
            _iceCreamInFridge.AddChild(item);
        }
    }

    public void Update()
    {
        if (Engine.Input.BackPressed)
        {
            FrostvanGame.Shared()._soundManager.StopFridge();
            LeavePage(FVNPageType.Title);
        }
        bool blocked = IceCreamStand.TransactionBlocked();
        if (blocked && !_moneyBagShown)
        {
            MoneyBagShow();
            _moneyPad.ShowPlacesForCoins(_cashregister.GetPrice());
            _moneyBagShown = true;
        }
        else if (!blocked && _moneyBagShown)
        {
            MoneyBagHide();
        }
        if (!_left && _moneyPad.AllCoinsOnPlace() && !_allCoinsOnPlaceFuncCall)
        {
            _allCoinsOnPlaceFuncCall = true;
            _cashregister.OpenCashBox();
            Tween.Wait(_cashregister, 0.3f, AnimateMoneyToCashBox);
        }
    }

    public void MoneyBagShow()
    {
        _moneyBag.Shuffle();
        Tween.To(_moneyBag, "y", _moneyPad.Y + _moneyPad.Height() / 2 + _moneyBag.Height() / 2 - 4, 0.3f);
    }

    public void MoneyBagHide()
    {
        Tween.To(_moneyBag, "y", Engine.Screen.Height + _moneyBag.Height() / 2, 0.3f);
    }

    public void AnimateMoneyToCashBox()
    {
        if (_left)
        {
            return;
        }
        _moneyPad.Reset();
        _cashregister.AnimMoneyToCashBox();
        // The coins take 0.3 s to fly into the drawer.
        Tween.Wait(_cashregister, 0.3f, () => _moneyInDrawer = true).Then(Tween.Wait(_cashregister, 0.4f, Reset));
    }

    /// <summary>The end of a sale: the product is sold and wiggles, the till is cleared for the next one.</summary>
    public void Reset()
    {
        if (_left)
        {
            return;
        }
        SaleDone();
        _iceCreamStand.ProductSoldAnim();
        _cashregister.CloseCashBox();
        MoneyBagHide();
        _cashregister.GrabCheck();
        _allCoinsOnPlaceFuncCall = false;
        _moneyBagShown = false;
        _moneyInDrawer = false;
    }

    private static void SaleDone()
    {
        IceCreamStand.BlockTransaction(false);
        IceCreamStand.ProductSold(true);
    }

    public void ShowLoading()
    {
        AdsManager.Instance?.ShowAd();
        Engine.BackgroundColour = Helper.RGBA(0, 0, 0, 255);
        _fridge.Visible = false;
        _doorR.Visible = false;
        _doorL.Visible = false;
        _table.Visible = false;
        _iceCreamInFridge.Visible = false;
        _cashregister.Visible = false;
        _iceCreamStand.Visible = false;
        _moneyPad.Visible = false;
        _moneyBag.Visible = false;
        _money.Visible = false;
        _menuBtn1.Visible = false;
        _menuBtn3.Visible = false;
        _menuBtn4.Visible = false;
        _menuBtn5.Visible = false;
        _loading.Visible = true;
    }

    // Leaving in the middle of a sale calls it off: the product stays on the stand unsold and the keys and
    // the fridge work again on the next visit. The waits that would end the sale later are dropped, so they
    // cannot mark whatever a kitchen puts on the stand as sold. Once the money is in the drawer the sale was
    // paid: it ends as sold, whatever the child does next.
    private void LeavePage(FVNPageType page)
    {
        if (IsOnStage)
        {
            _left = true;
            Tween.StopAll(_cashregister);
            if (_moneyInDrawer)
            {
                SaleDone();
            }
            else if (IceCreamStand.TransactionBlocked())
            {
                IceCreamStand.BlockTransaction(false);
            }
        }
        FrostvanGame.Shared().GoToPage(page);
    }
}
