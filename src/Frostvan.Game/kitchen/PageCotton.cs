using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Kitchen;

/// <summary>
/// The cotton-candy machine. Three sliders mix a colour, the switch starts the spinner, a ball of candy in
/// that colour grows and circles under the glass, and the stick dragged into it catches ball after ball,
/// also on balls already caught. The menu button or the back key returns to the counter with the candy on
/// the stand, unless the stick is still bare.
/// </summary>
public sealed class PageCotton : FVNPage
{
    public Sprite _table_dn = null!, _table_up = null!;
    public Sprite _machine = null!;
    public Sprite _machineUp = null!;
    public Sprite _machineColorGlass = null!;
    public CottonCandyOnOff _onoff = null!;
    public Far _farColor = null!;
    public CottonColorSlider _sR = null!, _sG = null!, _sB = null!;
    public IceCreamStand _ics = null!;
    public IceCreamObjectCottonCandy _cc = null!;
    public bool _ccMoving;
    public bool _machineIsOn;
    public bool _farGenerated;
    public Point2 _ccOnStand;
    public Node _machineOrbit = null!;
    public Far _far = null!;
    public float _touchDiff;
    public Sprite _menu_btn = null!;

    // Made once, so a running machine allocates nothing per ball but the tweens themselves.
    private readonly Action _generateNewFar;
    private readonly Action _leave;

    public PageCotton()
    {
        Name = nameof(PageCotton);
        _generateNewFar = GenerateNewFar;
        _leave = LeavePage;
        EnableSingleTouch();
        ListenForUpdate(_ => Update());
    }

    public override void Start()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        SortChildrenByZ = true;
        _table_dn = Add(new Sprite("02_table_dn") { Name = nameof(_table_dn), AnchorX = 0f, AnchorY = 0f }, 10);
        _table_dn.StretchToWidth(w);
        _table_up = Add(new Sprite("02_table_up") { Name = nameof(_table_up), AnchorX = 0f, AnchorY = 1f, Y = h }, 10);
        _table_up.StretchToWidth(w);
        _menu_btn = Add(new Sprite("00_btn_2") { Name = nameof(_menu_btn) }, 500);
        _menu_btn.Position = new Point2(_menu_btn.Width / 2 + 2, h - _menu_btn.Height / 2 - 2);
        _machine = Add(new Sprite("05_machine") { Name = nameof(_machine) }, 50);
        _machine.Position = new Point2(_machine.Width / 2, _machine.Height / 2);
        var m = _machine.Position;
        _machineUp = Add(new Sprite("05_machine_glass") { Name = nameof(_machineUp), Position = m }, 52);
        _farColor = Add(new Far { Name = nameof(_farColor), Position = new Point2(m.X - 34, m.Y + 104) }, 55);
        _machineColorGlass = Add(new Sprite("05_machine_small_glass") { Name = nameof(_machineColorGlass), Position = m }, 53);

        // The switch outlives the page: take it from the page it was last shown on.
        _onoff = CottonCandyOnOff.Shared();
        _onoff.RemoveFromParent();
        _onoff.Position = new Point2(m.X - 117, m.Y - 71);
        AddChild(_onoff, 60);

        _sB = AddSlider(nameof(_sB), CottonColorSliderType.B, m.X - 170, m.Y + 60);
        _sG = AddSlider(nameof(_sG), CottonColorSliderType.G, m.X - 170, m.Y + 20);
        _sR = AddSlider(nameof(_sR), CottonColorSliderType.R, m.X - 170, m.Y - 20);

        _ics = IceCreamStand.Shared();
        _ics.RemoveFromParent();
        _ics.Visible = true;
        _ics.Position = new Point2(w - _ics.Width() / 2, _ics.Height() / 2);
        AddChild(_ics, 40);

        // A fresh bare stick takes the stand's place and at once comes off again, so the stand is empty with
        // its flags reset and the stick keeps the stand's product z, above everything on the page.
        _cc = new IceCreamObjectCottonCandy { Name = nameof(_cc) };
        _ccOnStand = _cc.Position;
        _ics.Place(_cc);
        _ics.PutIceCream();
        _ics.RemoveIceCream();
        _cc.Position = _ics.Position + _ccOnStand;
        AddChild(_cc, _cc.Z);
        _ccMoving = false;

        _machineOrbit = Add(new Node { Name = nameof(_machineOrbit), Position = new Point2(_machineUp.X + 75, _machineUp.Y + 8) }, 51);
        _far = new Far { Name = nameof(_far), X = 50, Y = 0, Visible = false };
        _machineOrbit.AddChild(_far, 1);

        _far.SetCurrentColor(MixedColor());
        _far.Visible = false;
        _machineIsOn = false;
        _farGenerated = false;
        Engine.BackgroundColour = Helper.RGBA(200, 200, 200, 255);
    }

    private CottonColorSlider AddSlider(string name, CottonColorSliderType type, float x, float y)
    {
        var slider = new CottonColorSlider { Name = name, Position = new Point2(x, y) };
        slider.SetType(type);
        AddChild(slider, 61);
        return slider;
    }

    /// <summary>The colour the three sliders mix, white when all stand at their right ends.</summary>
    private Colour MixedColor() => Helper.RGB(_sR.GetValue(), _sG.GetValue(), _sB.GetValue());

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (_menu_btn.HitTest(touch))
        {
            Tween.To(_menu_btn, "scale", 0.8f, 0.1f).Then(Tween.To(_menu_btn, "scale", 1f, 0.1f).OnComplete(_leave));
            return true;
        }
        if (_onoff.HitTest(touch))
        {
            _onoff.Clicked();
            var sound = FrostvanGame.Shared()._soundManager;
            if (_onoff.status)
            {
                _machineIsOn = true;
                sound.PlayFridge();
            }
            else
            {
                _machineIsOn = false;
                sound.StopFridge();
            }
        }
        // The stand's pad is a bigger target for small fingers than the thin stick.
        if (_cc.IsHitBy(touch) || _ics.IsPadHitBy(touch))
        {
            _ccMoving = true;
            _touchDiff = _cc.X - touch.Position.X;
            return true;
        }
        return false;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        if (_ccMoving)
        {
            // The stick's foot follows the finger's height.
            _cc.X = touch.Position.X + _touchDiff;
            _cc.Y = touch.Position.Y;
        }
    }

    public override void HandleSingleTouchEnded(Touch touch) => PutTheStickBack();

    // A touch taken away (a system gesture, a window losing focus) lets go of the stick as a release does.
    public override void HandleSingleTouchCancelled(Touch touch) => PutTheStickBack();

    private void PutTheStickBack()
    {
        if (_ccMoving)
        {
            _ccMoving = false;
            _cc.Position = _ics.Position + _ccOnStand;
        }
    }

    public void Update()
    {
        if (Engine.Input.BackPressed)
        {
            LeavePage();
            return;
        }
        _farColor.SetCurrentColor(MixedColor());
        if (_machineIsOn)
        {
            _machineOrbit.Rotation += 2f;
            _far.Rotation += 4f;
            if (!_farGenerated)
            {
                _farGenerated = true;
                WaitThanCallGenerateNewFar();
            }
        }
        if (_ccMoving)
        {
            CatchTest();
        }
    }

    private void WaitThanCallGenerateNewFar()
    {
        Engine.Log.Info("WaitThanCallGenerateNewFar");
        // The machine's scale is already 1: this tween only waits, on the frame clock.
        Tween.To(_machine, "scale", 1f, 1f).Delay(1f).OnComplete(_generateNewFar);
    }

    private void GenerateNewFar()
    {
        Engine.Log.Info("Generate new far!");
        _far.Position = Point2.Zero;
        _far.Scale = 0f;
        _far.SetCurrentColor(MixedColor());
        _far.Visible = true;
        float r = Helper.RandomFloat(50f);
        // Out from the centre to a radius of 30 to 80 while it grows; the orbit's turn does the circling.
        Tween.To(_far, "x", 30f + r, 1f).Delay(0.2f);
        Tween.To(_far, "scale", 1f, 1.5f).Delay(0.2f);
    }

    private void CatchTest()
    {
        if (!_far.Visible)
        {
            return;
        }
        var ball = BallBox();
        float sw = _cc.Width(), sh = _cc.Height();
        // The middle half of the stick's upper half: the candy gathers on top, not on the handle.
        var stick = new Rect(_cc.X - sw / 4, _cc.Y + sh / 2, sw / 2, sh / 2);
        if (Touching(ball, stick))
        {
            AddFarOnTheStick();
            return;
        }
        var balls = _cc._batch.Children;
        for (int i = 0; i < balls.Count; i++)
        {
            var caught = (Far)balls[i];
            var c = _cc._batch.ToStage(caught.Position);
            float cw = 0.8f * caught.Width(), ch = 0.8f * caught.Height();
            if (Touching(new Rect(c.X - cw / 2, c.Y - ch / 2, cw, ch), ball))
            {
                Engine.Log.Info("No intersect, class = Far, AddFarOnTheStick()");
                AddFarOnTheStick();
                return;
            }
        }
    }

    /// <summary>The middle of the spinning ball at its full size, in stage points.</summary>
    private Rect BallBox()
    {
        var b = _machineOrbit.ToStage(_far.Position);
        float bw = _far.Width(), bh = _far.Height();
        return new Rect(b.X - bw / 4, b.Y - bh / 4, bw / 2, bh / 2);
    }

    /// <summary>Overlapping or touching, edges included.</summary>
    private static bool Touching(Rect a, Rect b) => a.X <= b.MaxX && b.X <= a.MaxX && a.Y <= b.MaxY && b.Y <= a.MaxY;

    private void AddFarOnTheStick()
    {
        var b = _machineOrbit.ToStage(_far.Position);
        float bw = _far.Width(), bh = _far.Height();
        Tween.StopAll(_far);
        float dx = b.X - _cc.X, dy = b.Y - _cc.Y;
        // A ball caught right of the stick moves in by a twelfth of its width, one on or left of it out by a
        // third; one above the stick's foot settles down by a quarter of its height.
        float x = dx + bw / (dx > 0 ? -12f : 3f);
        float y = dy + bh * (dy > 0 ? -0.25f : 0.25f);
        _cc.AddOneMore(_far.GetCurrentColor(), x, y);
        _far.Visible = false;
        _farGenerated = false;
    }

    private void LeavePage()
    {
        if (_onoff.IsOn())
        {
            _onoff.Clicked();
            // The counter starts its own fridge hum; the machine's must not run on beside it.
            FrostvanGame.Shared()._soundManager.StopFridge();
        }
        _ics.Place(_cc);
        _ics.PutIceCream();
        if (_cc.IsEmpty())
        {
            _ics.RemoveIceCream();
        }
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
    }
}
