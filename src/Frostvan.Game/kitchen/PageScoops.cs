using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// The scoop counter: ten tubs of ice cream in two rows and the serving stand with an empty cup. The child
/// lifts a scoop from a tub and drops it on the cup; the cup stays on the stand for the counter to sell,
/// unless it is still empty when the child leaves.
/// Order: constructor (background, registrations) → Start (the layout, top to bottom) → touches → Update.
/// </summary>
public sealed class PageScoops : FVNPage
{
    private static readonly Colour[] TubColours =
    [
        Helper.RGB(251, 176, 59),
        Helper.RGB(255, 207, 227),
        Helper.RGB(215, 242, 221),
        Helper.RGB(252, 238, 33),
        Helper.RGB(158, 0, 93),
        Helper.RGB(140, 198, 63),
        Helper.RGB(255, 0, 0),
        Helper.RGB(117, 76, 36),
        Helper.RGB(41, 171, 226),
        Helper.RGB(255, 255, 255),
    ];

    public Sprite _table_dn = null!, _table_up = null!;
    public Sprite _box1 = null!, _box2 = null!, _box3 = null!, _box4 = null!, _box5 = null!;
    public Sprite _box6 = null!, _box7 = null!, _box8 = null!, _box9 = null!, _box10 = null!;
    public Sprite _cream1 = null!, _cream2 = null!, _cream3 = null!, _cream4 = null!, _cream5 = null!;
    public Sprite _cream6 = null!, _cream7 = null!, _cream8 = null!, _cream9 = null!, _cream10 = null!;
    public List<Colour> _listOfColors;
    public bool _scoopMoving;
    public Sprite? _tmpScoop;
    public IceCreamStand _ics = null!;
    public Sprite _menu_btn = null!;

    private Sprite[] _creams = [];

    public PageScoops()
    {
        Name = nameof(PageScoops);
        _listOfColors = [];
        Engine.BackgroundColour = Helper.RGBA(200, 200, 200, 255);
        EnableSingleTouch();
        ListenForUpdate(_ => Update());
    }

    public override void Start()
    {
        SortChildrenByZ = true;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        _table_dn = Add(new Sprite("02_table_dn") { Name = nameof(_table_dn), AnchorX = 0, AnchorY = 0 }, 10);
        _table_dn.StretchToWidth(w);
        _table_up = Add(new Sprite("02_table_up") { Name = nameof(_table_up), AnchorX = 0, AnchorY = 1, Y = h }, 10);
        _table_up.StretchToWidth(w);

        var boxes = new Sprite[10];
        for (int i = 0; i < 10; i++)
        {
            var box = new Sprite("04_ice_box") { Name = "_box" + (i + 1) };
            // Two rows of five from the left edge, touching, meeting at half height.
            int column = i % 5;
            box.X = box.Width / 2f + column * box.Width;
            box.Y = i < 5 ? h / 2f + box.Height / 2f : h / 2f - box.Height / 2f;
            boxes[i] = Add(box, 20);
        }
        (_box1, _box2, _box3, _box4, _box5) = (boxes[0], boxes[1], boxes[2], boxes[3], boxes[4]);
        (_box6, _box7, _box8, _box9, _box10) = (boxes[5], boxes[6], boxes[7], boxes[8], boxes[9]);

        // The same ten colours on every visit, dealt to the tubs in a new order.
        _listOfColors.AddRange(TubColours);
        Helper.Shuffle(_listOfColors);
        _creams = new Sprite[10];
        for (int i = 0; i < 10; i++)
        {
            _creams[i] = Add(new Sprite("04_ice_cream") { Name = "_cream" + (i + 1), Position = boxes[i].Position, Colour = _listOfColors[i] }, 21);
        }
        (_cream1, _cream2, _cream3, _cream4, _cream5) = (_creams[0], _creams[1], _creams[2], _creams[3], _creams[4]);
        (_cream6, _cream7, _cream8, _cream9, _cream10) = (_creams[5], _creams[6], _creams[7], _creams[8], _creams[9]);

        _ics = IceCreamStand.Shared();
        _ics.RemoveFromParent();
        _ics.Position = new Point2(w - _ics.Width() / 2f, _ics.Height() / 2f);
        _ics.Visible = true;
        AddChild(_ics, 200);
        _ics.Place(new IceCreamObjectScoop());
        _ics.PutIceCream();

        _menu_btn = Add(new Sprite("00_btn_2") { Name = nameof(_menu_btn) }, 500);
        _menu_btn.X = _menu_btn.Width / 2f + 2f;
        _menu_btn.Y = h - _menu_btn.Height / 2f - 2f;
    }

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (_menu_btn.HitTest(touch))
        {
            // Never blocked: every tap runs its own press, and only the first to finish leaves.
            Tween.To(_menu_btn, "scale", 0.8f, 0.1f)
                .OnComplete(() => Tween.To(_menu_btn, "scale", 1f, 0.1f).OnComplete(LeavePage));
            return true;
        }
        Sprite? hit = null;
        foreach (var cream in _creams)
        {
            if (cream.HitTest(touch))
            {
                hit = cream;
            }
        }
        if (hit == null)
        {
            return false;
        }
        _tmpScoop = new Sprite("04_scoop") { Name = nameof(_tmpScoop), Position = touch.Position, Colour = hit.Colour };
        AddChild(_tmpScoop, 1100);
        FrostvanGame.Shared()._soundManager.PlayScoopGrab();
        _scoopMoving = true;
        return true;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        if (_scoopMoving && _tmpScoop != null)
        {
            _tmpScoop.Position = touch.Position;
        }
    }

    public override void HandleSingleTouchEnded(Touch touch)
    {
        if (!_scoopMoving)
        {
            return;
        }
        if (_ics.GetIceCream() is IceCreamObjectScoop cup && _tmpScoop != null && cup.IsHitBy(touch))
        {
            cup.AddOneMore(_tmpScoop);
            FrostvanGame.Shared()._soundManager.PlayScoopPut();
        }
        DropScoop();
    }

    // A lost touch drops the scoop as a release beside the cup would, rather than leaving it stuck in the air.
    public override void HandleSingleTouchCancelled(Touch touch)
    {
        if (_scoopMoving)
        {
            DropScoop();
        }
    }

    private void DropScoop()
    {
        _tmpScoop?.RemoveFromParent();
        _tmpScoop = null;
        _scoopMoving = false;
    }

    public void Update()
    {
        if (Engine.Input.BackPressed)
        {
            LeavePage();
        }
    }

    private void LeavePage()
    {
        // A later press finishing after the switch changes nothing.
        if (!IsOnStage)
        {
            return;
        }
        if (_ics.GetIceCream() is IceCreamObjectScoop cup && cup.IsEmpty())
        {
            _ics.RemoveIceCream();
        }
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
    }
}
