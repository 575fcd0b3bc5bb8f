/*
 * Turns touches on a drawn keypad into a one-digit price and, through enter, into a sale announced
 * on IceCreamStand. The constructor builds the sprites; after that, HandleSingleTouchBegan changes
 * the state and Update only refreshes the look of the keys. An accepted enter locks the keys
 * through the stand's block flag and starts PrintCheck, which calls itself once more after a
 * delay. Nothing here calls GrabCheck, the drawer methods or the coin burst: the caller does, and
 * GrabCheck must run before enter can start another sale.
 */
using System.Globalization;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Shop;

/// <summary>
/// The toy till: nine digit keys and enter, a one-digit display, a receipt that prints in two steps, a drawer
/// and a burst of coins into it. It starts a sale through the stand's flags; the counter page runs the rest.
/// Lifecycle: constructor (registrations) → <see cref="OnStart"/> (sprites) → <see cref="Update"/> each frame.
/// </summary>
public sealed class CashRegister : Node
{
    private static readonly Colour NotReady = Helper.RGBA(255, 145, 180, 255);
    private static readonly Colour Ready = Helper.RGBA(145, 255, 180, 255);
    private const float CheckX = -35.6f;
    private const float CheckY = 25.5f;

    public Sprite _cashregister = null!;
    public Sprite _cashbox = null!;
    public Sprite _numbers = null!;
    public Sprite _btn1 = null!, _btn2 = null!, _btn3 = null!, _btn4 = null!, _btn5 = null!, _btn6 = null!, _btn7 = null!, _btn8 = null!, _btn9 = null!;
    public Sprite _btnEnter = null!;
    public Sprite _check1 = null!, _check2 = null!, _check3 = null!;
    public Sprite _check_shadow = null!;
    /// <summary>
    /// The digit last pressed, 1 to 9, or 0 while none is chosen; enter does not start a sale at 0.
    /// </summary>
    public int _price;
    /// <summary>
    /// True from construction or GrabCheck until enter starts a sale, so one receipt cannot be
    /// started twice.
    /// </summary>
    public bool _btnEnterNotPressed;
    public ParticleSystem _systemMoney = null!;
    public int _frameCounterEnter;
    public int _frameCounterButtons;

    // Keys 1 … 9 then enter, with their pictures looked up once so a frame never searches the atlas.
    private readonly Sprite[] _keys = new Sprite[10];
    private readonly AtlasFrame[] _keyOff = new AtlasFrame[10];
    private readonly AtlasFrame[] _keyOn = new AtlasFrame[10];
    /// <summary>
    /// Indexed by the digit itself, 0 to 9, unlike the key arrays, which hold digit n at n - 1 and
    /// enter at 9.
    /// </summary>
    private readonly AtlasFrame[] _digits = new AtlasFrame[10];

    public CashRegister()
    {
        Name = nameof(CashRegister);
        SortChildrenByZ = true;
        _btnEnterNotPressed = true;
        EnableSingleTouch();
        ListenForUpdate(_ => Update());
        OnStart();
    }

    public void OnStart()
    {
        // The pictures come first because the display and Key() below take their sprites from
        // these arrays.
        for (int n = 0; n <= 9; n++)
        {
            _digits[n] = Engine.Atlases.Frame("02_number_" + n.ToString(CultureInfo.InvariantCulture));
        }
        for (int n = 1; n <= 9; n++)
        {
            string digit = n.ToString(CultureInfo.InvariantCulture);
            _keyOff[n - 1] = Engine.Atlases.Frame("02_btn_" + digit + "_off");
            _keyOn[n - 1] = Engine.Atlases.Frame("02_btn_" + digit + "_on");
        }
        _keyOff[9] = Engine.Atlases.Frame("02_btn_enter_off");
        _keyOn[9] = Engine.Atlases.Frame("02_btn_enter_on");

        _cashregister = Add(new Sprite("02_cash_register") { Name = nameof(_cashregister) }, 10);
        // Z 5 puts the drawer behind the till's body at 10, so it seems to slide out from under
        // it.
        _cashbox = Add(new Sprite("02_cash_box") { Name = nameof(_cashbox), X = 0, Y = -50 }, 5);
        _numbers = Add(new Sprite(_digits[0]) { Name = nameof(_numbers), X = 41, Y = 26 }, 15);

        _btn1 = Key(1, -39, 4);
        _btn2 = Key(2, 0, _btn1.Y);
        // A key's width is known only once its sprite exists, so X is set afterwards. With keys 20
        // wide, key 2 lands at -39 + 20 + 1 = -18, one unit clear of key 1.
        _btn2.X = _btn1.X + _btn2.Width + 1;
        _btn3 = Key(3, 0, _btn1.Y);
        _btn3.X = _btn2.X + _btn3.Width + 1;
        _btn4 = Key(4, _btn1.X, 0);
        _btn4.Y = _btn1.Y - _btn4.Height - 1;
        _btn5 = Key(5, _btn2.X, _btn4.Y);
        _btn6 = Key(6, _btn3.X, _btn4.Y);
        _btn7 = Key(7, _btn1.X, 0);
        _btn7.Y = _btn4.Y - _btn7.Height - 1;
        _btn8 = Key(8, _btn2.X, _btn7.Y);
        _btn9 = Key(9, _btn3.X, _btn7.Y);
        _btnEnter = Key(10, 0, 0);
        // Enter stands one unit right of key 9 with their bottom edges level. For widths 20 and 30
        // the centres are 10 + 15 + 1 = 26 apart.
        _btnEnter.X = _btn9.X + _btn9.Width / 2 + _btnEnter.Width / 2 + 1;
        _btnEnter.Y = _btn9.Y - _btn9.Height / 2 + _btnEnter.Height / 2;
        _btnEnter.Colour = NotReady;

        _check1 = Add(new Sprite("02_check_1") { Name = nameof(_check1), X = CheckX, Y = CheckY }, 25);
        _check2 = Add(new Sprite("02_check_2") { Name = nameof(_check2), Visible = false }, 25);
        _check2.Position = new Point2(_check1.X, _check1.Y + _check2.Height / 2);
        _check3 = Add(new Sprite("02_check_3") { Name = nameof(_check3), Visible = false }, 25);
        _check3.Position = new Point2(_check1.X, _check2.Y + _check3.Height / 2);
        _check_shadow = Add(new Sprite("02_check_shadow") { Name = nameof(_check_shadow), Position = _check1.Position }, 26);

        _systemMoney = Add(new ParticleSystem(10) { Name = nameof(_systemMoney) }, 1000);
    }

    // Key 10 is enter.
    private Sprite Key(int key, float x, float y)
    {
        var s = Add(new Sprite(_keyOff[key - 1]) { Name = key == 10 ? "_btnEnter" : "_btn" + key.ToString(CultureInfo.InvariantCulture), X = x, Y = y }, 20);
        _keys[key - 1] = s;
        return s;
    }

    /// <summary>
    /// Hides the inherited member rather than overriding it, so a call through a Node reference
    /// does not reach this one.
    /// </summary>
    public new float Width() => _cashregister.Width;

    public new float Height() => _cashregister.Height;

    public int GetPrice() => _price;

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        // While the stand blocks transactions no key can be hit: the loop only puts each key back
        // to its off picture and the touch is not taken.
        bool open = !IceCreamStand.TransactionBlocked();
        for (int i = 0; i < 10; i++)
        {
            var key = _keys[i];
            if (!open || !key.HitTest(touch))
            {
                key.Frame = _keyOff[i];
                continue;
            }
            var sound = FrostvanGame.Shared()._soundManager;
            key.Frame = _keyOn[i];
            if (i < 9)
            {
                _numbers.Frame = _digits[i + 1];
                _price = i + 1;
                sound.PlayCashRegisterButton();
                // Restarting the count keeps the digit lit for a full 11 updates before Update
                // clears the keys.
                _frameCounterButtons = 0;
                return true;
            }
            sound.PlayCashRegisterButton();
            // The conditions are tested again here because the colour of enter is only a hint that
            // can be some frames old. A refused enter still lights, clicks and takes the touch.
            if (_btnEnterNotPressed && _price != 0 && IceCreamStand.IsIceCreamOnStand())
            {
                _btnEnterNotPressed = false;
                IceCreamStand.BlockTransaction(true);
                IceCreamStand.ProductSold(false);
                sound.PlayCashRegisterPrintCheck();
                PrintCheck();
            }
            return true;
        }
        return false;
    }

    public void Update()
    {
        _frameCounterEnter++;
        _frameCounterButtons++;
        if (_frameCounterEnter >= 7)
        {
            // Refreshed on every seventh update, so the colour can trail a new price or ice cream
            // by a few frames.
            _btnEnter.Colour = _price != 0 && IceCreamStand.IsIceCreamOnStand() && _btnEnterNotPressed ? Ready : NotReady;
            _frameCounterEnter = 0;
        }
        if (_frameCounterButtons >= 11)
        {
            for (int i = 0; i < 10; i++)
            {
                _keys[i].Frame = _keyOff[i];
            }
            _frameCounterButtons = 0;
        }
    }

    /// <summary>One step of the receipt coming out of its slot; the first step brings the second 0.5 s later.</summary>
    public void PrintCheck()
    {
        float h1 = _check1.Height, h2 = _check2.Height;
        // The visibility of _check2 tells which step this is: hidden means the first, shown means
        // the second. GrabCheck hides it again, which readies the next receipt.
        if (!_check2.Visible)
        {
            _check2.Position = _check1.Position;
            _check2.Visible = true;
            // Stacks the top piece on the second with one unit of overlap, so no gap shows.
            // Heights 10 and 20 give a rise of 5 + 10 - 1 = 14.
            _check1.Y = _check2.Y + h1 / 2 + h2 / 2 - 1;
            Tween.Wait(_check1, 0.5f, PrintCheck);
        }
        else
        {
            // The order matters: each piece takes the place of the one above before that one
            // moves. With a rise of 14, the pieces end at 0, 14 and 28 above the slot.
            _check3.Position = _check2.Position;
            _check3.Visible = true;
            _check2.Position = _check1.Position;
            _check1.Y = _check1.Y + h1 / 2 + h2 / 2 - 1;
        }
    }

    /// <summary>Ready for the next sale: receipt back in its slot, display 0, no price, enter available.</summary>
    public void GrabCheck()
    {
        _check1.Position = new Point2(CheckX, CheckY);
        _check2.Position = _check1.Position;
        _check3.Position = _check2.Position;
        _check2.Visible = false;
        _check3.Visible = false;
        _numbers.Frame = _digits[0];
        _price = 0;
        _btnEnterNotPressed = true;
    }

    public void OpenCashBox()
    {
        FrostvanGame.Shared()._soundManager.PlayCashRegisterBoxOpen();
        // The drawer drops 25 units from its closed place at -50; CloseCashBox brings it back.
        Tween.To(_cashbox, "y", _cashregister.Y - 75, 0.2f);
    }

    public void CloseCashBox()
    {
        FrostvanGame.Shared()._soundManager.PlayCashRegisterBoxClose();
        Tween.To(_cashbox, "y", _cashregister.Y - 50, 0.2f);
    }

    /// <summary>Ten yellow coins from all around fly into the open drawer.</summary>
    public void AnimMoneyToCashBox()
    {
        FrostvanGame.Shared()._soundManager.PlayCashRegisterCoins();
        // Taken anew on each call because the drawer moves; the coins head for where it is at this
        // moment.
        _systemMoney.Position = _cashbox.Position;
        var yellow = new Colour(1f, 1f, 0f, 1f);
        for (int i = 0; i < 10; i++)
        {
            float x = Helper.RandomFloat(-70f, 70f);
            float y = Helper.RandomFloat(-70f, 70f);
            float r0 = Helper.RandomFloat(0f, 360f);
            float r1 = Helper.RandomFloat(0f, 360f);
            float s0 = Helper.RandomFloat(0.8f, 1f);
            float s1 = Helper.RandomFloat(0.3f, 0.5f);
            _systemMoney.Emit(new ParticleDefinition
            {
                Element = "02_money",
                Position = new Point2(x, y),
                Velocity = new Point2(-3f * x, -3f * y),
                Lifetime = 0.3f,
                StartColour = yellow,
                EndColour = yellow,
                StartRotation = r0,
                EndRotation = r1,
                StartScale = s0,
                EndScale = s1,
            });
        }
    }
}
