/*
 * Builds the yoghurt page in Start and then runs it on touches and tween callbacks; the per-frame
 * update only watches for the back key. Pulling the handle starts a timed chain that ends with
 * _iceCreamOnFar set, and syrup and the hand-over to the serving stand both depend on that flag. A
 * press on a box creates _tmpBatchNode, moves drag it along, and the release copies its pieces
 * onto the cup before CleanFars discards it. The menu button and the back key both end in
 * LeavePage.
 */
using System.Runtime.CompilerServices;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// The frozen-yoghurt machine: pull the handle and the cup fills and slides to the topping station under
/// three syrup bottles; press a bottle for its syrup, carry toppings from the three boxes onto the cup. A cup
/// that reached the station goes to the serving stand when the child leaves.
/// Order: constructor (registrations) → Start (the layout, twenty steps) → touches → Update → the named steps.
/// </summary>
public sealed class PageFrozenYoghurt : FVNPage
{
    public Sprite _table_dn = null!, _table_up = null!;
    public Sprite _machine = null!, _machine_kran = null!, _machine_handle = null!;
    public Sprite _bottle1 = null!, _bottle2 = null!, _bottle3 = null!;
    public Sprite _pimp1 = null!, _pimp2 = null!, _pimp3 = null!;
    public Sprite _kran1 = null!, _kran2 = null!, _kran3 = null!;
    public Sprite _box1 = null!, _box2 = null!, _box3 = null!;
    /// <summary>
    /// Raised by a press on that bottle; PimAndKransGetBack lowers all three together, so a block
    /// can end before its own half second is over.
    /// </summary>
    public bool _bottle1Block, _bottle2Block, _bottle3Block;
    /// <summary>
    /// Captured at the end of the bottle layout. Presses are measured from these places and not
    /// from the current ones, so repeated presses cannot make a part drift downwards.
    /// </summary>
    public Point2 _pKran1, _pKran2, _pKran3;
    public bool _movingBox1, _movingBox2, _movingBox3;
    /// <summary>
    /// Set by the first pull and not cleared in this class, which limits a visit to one pull.
    /// </summary>
    public bool _machineHandleTouched;
    /// <summary>
    /// True once the slide to the topping station has finished, not when it starts.
    /// </summary>
    public bool _iceCreamOnFar;
    public bool _btnMenuBlock;
    public Point2 ICE_CREAM_ON_MACHINE;
    public Point2 ICE_CREAM_ON_FAR;
    /// <summary>
    /// The heap under the finger, or null while nothing is carried.
    /// </summary>
    public Node? _tmpBatchNode;
    public IceCreamObjectFrozenYoghurt _iceCream = null!;
    public Sprite _yDrop = null!;
    public Sprite _menu_btn = null!;

    /// <summary>
    /// Only registers for touches and updates. The sprite fields stay null until Start has run, so
    /// the touch handlers depend on Start coming first.
    /// </summary>
    public PageFrozenYoghurt()
    {
        Name = nameof(PageFrozenYoghurt);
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

        _machine = Add(new Sprite("03_mashine") { Name = nameof(_machine) }, 50);
        // Lowered by 17, so the machine's bottom edge lies at -17, just below the screen. Nearly
        // everything else is placed from this point, so moving the machine moves the bottles,
        // boxes and cup too.
        _machine.Position = new Point2(_machine.Width / 2f, _machine.Height / 2f - 17f);
        _machine_kran = Add(new Sprite("03_mashine_kran") { Name = nameof(_machine_kran), X = _machine.X + 1f, Y = _machine.Y + 26f }, 400);
        // Anchored near its lower end, which makes the pull turn it about its foot and not about
        // its middle.
        _machine_handle = Add(new Sprite("03_mashine_handle") { Name = nameof(_machine_handle), AnchorX = 0.45f, AnchorY = 0.05f, Rotation = 0f }, 410);
        _machine_handle.Position = new Point2(_machine.X - 68f, _machine.Y - _machine_handle.Height / 2f - 78f);

        _bottle1 = Add(new Sprite("03_bottle_1") { Name = nameof(_bottle1) }, 200);
        // Bottles 2 and 3, their _pimp and _kran parts and the boxes' X all follow from this
        // position, so it has to be set before any of them.
        _bottle1.Position = new Point2(_machine.X + _machine.Width / 2f + _bottle1.Width / 2f + 10f, _machine.Y + _bottle1.Height / 2f - 6f);
        _pimp1 = Add(new Sprite("03_pimp_1") { Name = nameof(_pimp1), X = _bottle1.X - 5f, Y = _bottle1.Y + _bottle1.Height / 2f - 7f }, 203);
        // AnchorY = 1 hangs the part from its top edge, so the tilts of -35, 0 and 35 degrees turn
        // it about that edge.
        _kran1 = Add(new Sprite("03_kran_1") { Name = nameof(_kran1), AnchorY = 1f, X = _pimp1.X - 2f, Y = _pimp1.Y + _pimp1.Height / 2f, Rotation = -35f }, 206);
        _bottle2 = Add(new Sprite("03_bottle_2") { Name = nameof(_bottle2), X = _bottle1.X + _bottle1.Width + 17f, Y = _bottle1.Y }, 201);
        _pimp2 = Add(new Sprite("03_pimp_2") { Name = nameof(_pimp2), X = _bottle2.X - 5f, Y = _pimp1.Y }, 204);
        _kran2 = Add(new Sprite("03_kran_2") { Name = nameof(_kran2), AnchorY = 1f, X = _pimp2.X, Y = _kran1.Y, Rotation = 0f }, 207);
        _bottle3 = Add(new Sprite("03_bottle_3") { Name = nameof(_bottle3), X = _bottle2.X + _bottle2.Width + 17f, Y = _bottle1.Y }, 202);
        _pimp3 = Add(new Sprite("03_pimp_3") { Name = nameof(_pimp3), X = _bottle3.X - 5f, Y = _pimp1.Y }, 205);
        _kran3 = Add(new Sprite("03_kran_3") { Name = nameof(_kran3), AnchorY = 1f, X = _pimp3.X + 2f, Y = _kran1.Y, Rotation = 35f }, 208);
        (_bottle1Block, _bottle2Block, _bottle3Block) = (false, false, false);
        (_pKran1, _pKran2, _pKran3) = (_kran1.Position, _kran2.Position, _kran3.Position);

        _box1 = Add(new Sprite("03_box") { Name = nameof(_box1), X = _bottle1.X }, 204);
        _box1.Y = _box1.Height / 2f + 1f;
        _box2 = Add(new Sprite("03_box") { Name = nameof(_box2), X = _bottle2.X, Y = _box1.Y }, 204);
        _box3 = Add(new Sprite("03_box") { Name = nameof(_box3), X = _bottle3.X, Y = _box1.Y }, 204);
        (_movingBox1, _movingBox2, _movingBox3) = (false, false, false);
        // The grids differ in density but cover about the same patch: 67 steps of 1, 22 steps of 3
        // and 16 steps of 4 give 67, 66 and 64 points a side. The counts are 4,624, 529 and 289
        // pieces.
        PutFars("03_far_1", _box1, 68, 68, 1f, 1f, FrozenYoghurtColorGamma.FrozenYoghurtColorGamma1);
        PutFars("03_far_2", _box2, 23, 23, 3f, 3f, FrozenYoghurtColorGamma.FrozenYoghurtColorGamma2);
        PutFars("03_far_3", _box3, 17, 17, 4f, 4f, FrozenYoghurtColorGamma.FrozenYoghurtColorGamma3);

        // Both places share one height and lie 222 points apart, which is why the slide needs to
        // tween only x.
        ICE_CREAM_ON_MACHINE = new Point2(_machine.X + 20f, _machine.Y - 27f);
        ICE_CREAM_ON_FAR = new Point2(_machine.X + 242f, _machine.Y - 27f);
        _iceCream = Add(new IceCreamObjectFrozenYoghurt { Position = ICE_CREAM_ON_MACHINE }, 205);
        _iceCream.Name = nameof(_iceCream);
        // Layered above the cup (205) and below _machine_kran (400), and anchored at its top so
        // that it grows downwards. Alpha 0 hides it until the handle is pulled.
        _yDrop = Add(new Sprite("03_yogurt_drop") { Name = nameof(_yDrop), AnchorY = 1f, X = _machine_kran.X + 20f, Y = _machine_kran.Y - 6f, Scale = 0.1f, Alpha = 0f }, 206);
        _menu_btn = Add(new Sprite("00_btn_2") { Name = nameof(_menu_btn) }, 500);
        _menu_btn.Position = new Point2(_menu_btn.Width / 2f + 2f, h - _menu_btn.Height / 2f - 2f);
        Engine.BackgroundColour = Helper.RGBA(200, 200, 200, 255);
    }

    // A heap of toppings that only decorates its box: laid once in a grid, jiggled a little, never touched.
    // Compiled optimised from the first visit: 5,442 pieces must not make the page hitch as it opens.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PutFars(string far, Sprite box, int numInRow, int numInCol, float stepInRow, float stepInCol, FrozenYoghurtColorGamma gamma)
    {
        // Takes the last character of the box's name, so "_box1" gives "_fars1"; the box must
        // already have a name that is not empty.
        var heap = new Node { Name = "_fars" + box.Name![^1] };
        AddChild(heap, 205);
        var frame = Engine.Atlases.Frame(far);
        float left = box.X - box.Width / 2f + 6f, bottom = box.Y - box.Height / 2f + 27f;
        var pieces = new Sprite[numInRow * numInCol];
        for (int i = 0; i < numInCol; i++)
        {
            for (int j = 0; j < numInRow; j++)
            {
                var piece = new Sprite(frame) { X = left + j * stepInRow, Y = bottom + i * stepInCol };
                piece.Colour = GetRandomColorForGamma(gamma);
                piece.Rotation = Helper.RandomFloat(0f, 361f);
                // Row by row: in the second box, row 2 and column 3 land at 2 * 23 + 3 = 49, so
                // every slot is filled exactly once.
                pieces[i * numInRow + j] = piece;
            }
        }
        // Jiggled before the ordering below, so that BottomToTop receives the pieces at their
        // final places.
        foreach (var piece in pieces)
        {
            piece.X += Helper.RandomFloat(-1f, 1f);
            piece.Y -= Helper.RandomFloat(-1f, 1f);
        }
        foreach (var piece in ToppingHeap.BottomToTop(pieces, frame.Width, frame.Height))
        {
            heap.AddChild(piece);
        }
    }

    /// <summary>
    /// Used for the box heaps and for the carried pieces alike, so a handful matches its box. The
    /// last arm of each inner switch takes the highest draw: 5 out of six, 4 out of five.
    /// </summary>
    private static Colour GetRandomColorForGamma(FrozenYoghurtColorGamma gamma) => gamma switch
    {
        FrozenYoghurtColorGamma.FrozenYoghurtColorGamma1 => Helper.RandomInt(6) switch
        {
            0 => Helper.RGB(249, 246, 241),
            1 => Helper.RGB(150, 232, 186),
            2 => Helper.RGB(161, 227, 243),
            3 => Helper.RGB(248, 186, 211),
            4 => Helper.RGB(242, 243, 25),
            _ => Helper.RGB(230, 86, 95),
        },
        FrozenYoghurtColorGamma.FrozenYoghurtColorGamma2 => Helper.RandomInt(6) switch
        {
            0 => Helper.RGB(11, 169, 208),
            1 => Helper.RGB(110, 228, 90),
            2 => Helper.RGB(244, 246, 75),
            3 => Helper.RGB(244, 182, 35),
            4 => Helper.RGB(218, 26, 15),
            _ => Helper.RGB(85, 28, 35),
        },
        FrozenYoghurtColorGamma.FrozenYoghurtColorGamma3 => Helper.RandomInt(5) switch
        {
            0 => Helper.RGB(243, 89, 35),
            1 => Helper.RGB(243, 203, 45),
            2 => Helper.RGB(219, 33, 44),
            3 => Helper.RGB(52, 123, 63),
            _ => Helper.RGB(255, 215, 235),
        },
        _ => Helper.RGB(255, 255, 255),
    };

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (_menu_btn.HitTest(touch) && !_btnMenuBlock)
        {
            // LeavePage runs only after both halves, about 0.2 s after the press; the page stays
            // live and can take further touches until then.
            Tween.To(_menu_btn, "scale", 0.8f, 0.1f)
                .OnComplete(() => Tween.To(_menu_btn, "scale", 1f, 0.1f).OnComplete(LeavePage));
            return true;
        }
        // Handle and bottles answer without claiming the touch; only a box starts a carry.
        if (_machine_handle.HitTest(touch) && !_machineHandleTouched)
        {
            PullHandle();
        }
        for (int n = 1; n <= 3; n++)
        {
            if (Bottle(n).HitTest(touch) && !BottleBlock(n))
            {
                PressBottle(n);
            }
        }
        // The first box hit wins and returns at once, so one touch never starts two carries.
        for (int n = 1; n <= 3; n++)
        {
            if (Box(n).HitTest(touch))
            {
                GrabToppings(n, touch);
                return true;
            }
        }
        return false;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        if ((_movingBox1 || _movingBox2 || _movingBox3) && _tmpBatchNode != null)
        {
            _tmpBatchNode.Position = touch.Position;
        }
    }

    public override void HandleSingleTouchEnded(Touch touch)
    {
        for (int n = 1; n <= 3; n++)
        {
            if (!MovingBox(n))
            {
                continue;
            }
            // The finger's place decides the hit, not where the single pieces lie. AddFar reads
            // the heap's children, so it must run before CleanFars empties the heap.
            if (_tmpBatchNode != null && _iceCream.IsHitBy(touch))
            {
                _iceCream.AddFar((IceCreamObjectFrozenYoghurtFars)(n - 1), _tmpBatchNode);
            }
            CleanFars();
            MovingBox(n) = false;
        }
    }

    // A lost touch lets the toppings fall as a release beside the cup would, rather than leaving them in the air.
    public override void HandleSingleTouchCancelled(Touch touch)
    {
        if (_movingBox1 || _movingBox2 || _movingBox3)
        {
            CleanFars();
            (_movingBox1, _movingBox2, _movingBox3) = (false, false, false);
        }
    }

    public void Update()
    {
        // The back key is never blocked, not even while the cup fills.
        if (Engine.Input.BackPressed)
        {
            LeavePage();
        }
    }

    /// <summary>
    /// Timeline from the pull: the handle is down at 0.2 s and back at 0.5 s, the drop is gone at
    /// about 1.05 s, the yoghurt has finished growing at 1.1 s, and the cup slides from 1.2 s to
    /// 1.4 s. Changing one duration means checking the others.
    /// </summary>
    private void PullHandle()
    {
        var sound = FrostvanGame.Shared()._soundManager;
        _machineHandleTouched = true;
        sound.PlayMachineHandle();
        Tween.To(_machine_handle, "rotation", 90f, 0.2f).OnStart(BlockMenuBtn)
            .OnComplete(() => Tween.To(_machine_handle, "rotation", 0f, 0.3f));
        Tween.To(_yDrop, "alpha", 1f, 0.05f);
        // The shrinking is queued only once the growing is done, so two tweens never pull the
        // drop's scale in opposite directions.
        Tween.To(_yDrop, "scale", 1f, 0.05f).OnComplete(() =>
        {
            Tween.To(_yDrop, "scale", 0.05f, 0.1f).Delay(0.9f);
            Tween.To(_yDrop, "alpha", 0f, 0.1f).Delay(0.9f);
        });
        _iceCream.FillYoghurt();
        sound.PlayMachine();
        // This completion is the only place that unlocks the menu button and marks the cup as
        // arrived. If the tween were stopped early, the button would stay blocked and syrup would
        // have no effect.
        Tween.To(_iceCream, "x", ICE_CREAM_ON_FAR.X, 0.2f).Delay(1.2f).OnComplete(() =>
        {
            IceCreamIsOnFar();
            UnblockMenuBtn();
        });
    }

    private void PressBottle(int n)
    {
        BottleBlock(n) = true;
        FrostvanGame.Shared()._soundManager.PlayFyBottleOn();
        var rest = RestingKran(n);
        Kran(n).Position = new Point2(rest.X, rest.Y - 5f);
        Pimp(n).Visible = false;
        // Before the cup arrives a press still moves the bottle's parts and plays its sound, but
        // pours nothing.
        if (_iceCreamOnFar)
        {
            _iceCream.AddSyrop((IceCreamObjectFrozenYoghurtSyrops)(n - 1));
        }
        // With bottle 1 pressed at 0 s and bottle 2 at 0.3 s, the call at 0.5 s restores both, and
        // the one at 0.8 s sets the same values again.
        Tween.Wait(Bottle(n), 0.5f, PimAndKransGetBack);
    }

    // Whichever bottle's press ends first puts all three back.
    private void PimAndKransGetBack()
    {
        (_kran1.Position, _kran2.Position, _kran3.Position) = (_pKran1, _pKran2, _pKran3);
        (_pimp1.Visible, _pimp2.Visible, _pimp3.Visible) = (true, true, true);
        (_bottle1Block, _bottle2Block, _bottle3Block) = (false, false, false);
        FrostvanGame.Shared()._soundManager.PlayFyBottleOff();
    }

    private void GrabToppings(int n, Touch touch)
    {
        _tmpBatchNode = new Node { Name = nameof(_tmpBatchNode), Position = touch.Position };
        AddChild(_tmpBatchNode, 205);
        var sound = FrostvanGame.Shared()._soundManager;
        if (n == 1)
        {
            sound.PlayBox1();
        }
        else if (n == 2)
        {
            sound.PlayBox2();
        }
        // Gives 3 to 20 pieces from the first box, 3 to 5 from the second and 3 or 4 from the
        // third.
        int count = 3 + Helper.RandomInt(n == 1 ? 18 : n == 2 ? 3 : 2);
        var frame = n == 1 ? Engine.Atlases.Frame("03_far_1") : n == 2 ? Engine.Atlases.Frame("03_far_2") : Engine.Atlases.Frame("03_far_3");
        var gamma = (FrozenYoghurtColorGamma)(n - 1);
        for (int k = 0; k < count; k++)
        {
            // Sign and distance are drawn separately, so each piece lies from -19 to 19 points off
            // the finger on either axis.
            int signX = Helper.RandomInt(2), signY = Helper.RandomInt(2);
            int distX = Helper.RandomInt(20), distY = Helper.RandomInt(20);
            var piece = new Sprite(frame) { X = signX == 1 ? distX : -distX, Y = signY == 1 ? distY : -distY };
            piece.Colour = GetRandomColorForGamma(gamma);
            piece.Rotation = 1f + Helper.RandomFloat(360f);
            _tmpBatchNode.AddChild(piece);
        }
        MovingBox(n) = true;
    }

    private void BlockMenuBtn() => _btnMenuBlock = true;

    private void UnblockMenuBtn() => _btnMenuBlock = false;

    private void IceCreamIsOnFar() => _iceCreamOnFar = true;

    /// <summary>
    /// AddFar made new sprites for the cup, so emptying the heap takes nothing off it. Setting the
    /// field to null makes later moves and a second call do nothing.
    /// </summary>
    private void CleanFars()
    {
        if (_tmpBatchNode == null)
        {
            return;
        }
        _tmpBatchNode.RemoveAllChildren();
        _tmpBatchNode.RemoveFromParent();
        _tmpBatchNode = null;
    }

    private void LeavePage()
    {
        // A later press finishing after the switch must not knock the cup off the counter's pad.
        if (!IsOnStage)
        {
            return;
        }
        // Leaving before the slide has ended, which the back key allows, skips this and does not
        // put the cup on the stand.
        if (_iceCreamOnFar)
        {
            IceCreamStand.Shared().Place(_iceCream);
        }
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
    }

    /// <summary>
    /// In this lookup and those below, any number other than 1 or 2 means the third item; callers
    /// pass 1 to 3.
    /// </summary>
    private Sprite Bottle(int n) => n == 1 ? _bottle1 : n == 2 ? _bottle2 : _bottle3;

    private Sprite Pimp(int n) => n == 1 ? _pimp1 : n == 2 ? _pimp2 : _pimp3;

    private Sprite Kran(int n) => n == 1 ? _kran1 : n == 2 ? _kran2 : _kran3;

    private Sprite Box(int n) => n == 1 ? _box1 : n == 2 ? _box2 : _box3;

    private Point2 RestingKran(int n) => n == 1 ? _pKran1 : n == 2 ? _pKran2 : _pKran3;

    /// <summary>
    /// Returns the field itself by reference, so BottleBlock(n) = true writes to it. Storing the
    /// result in a plain bool would only copy the value.
    /// </summary>
    private ref bool BottleBlock(int n)
    {
        if (n == 1)
        {
            return ref _bottle1Block;
        }
        return ref n == 2 ? ref _bottle2Block : ref _bottle3Block;
    }

    private ref bool MovingBox(int n)
    {
        if (n == 1)
        {
            return ref _movingBox1;
        }
        return ref n == 2 ? ref _movingBox2 : ref _movingBox3;
    }
}
