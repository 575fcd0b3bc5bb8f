/*
 * Holds an action back until a sum is answered. canIDoThis stores a request code, init writes a
 * new sum and deals the answers to nine buttons, and show opens the panel. A touched button leads
 * through Helper.Press to checkAnswer, which runs or drops the stored request, clears the state
 * and hides the panel. The shared gate obeys the game's _isChildLockOn, while gates from
 * AskingGrownUps ignore it and report through callbacks. Both canIDoThis and checkAnswer need the
 * FrostvanGame object to exist already.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The parental gate: a sum and nine answer buttons in front of every outbound link and of switching the
/// gate off. With the gate off, a request runs at once and the panel stays hidden.
/// </summary>
public sealed class ChildLock : Node
{
    // One per running game.
    private static readonly PerGame<ChildLock> s_instance = new();
    private static ChildLock? instance { get => s_instance.Value; set => s_instance.Value = value; }

    // What a request asks for (_whatIWant); 0 is no request waiting, 7, 8 and any other code do nothing.
    public const int NoRequest = 0;
    /// <summary>
    /// Matches no case in RunAction, so a right answer has no effect beyond the callback.
    /// </summary>
    public const int AskNothing = 1;
    public const int OpenStorePage = 2;
    public const int OpenCommunity1 = 3;
    public const int OpenCommunity2 = 4;
    public const int OpenCommunity3 = 5;
    public const int SwitchGateOff = 6;

    public Sprite _bg = null!;
    public Sprite _btn1 = null!, _btn2 = null!, _btn3 = null!, _btn4 = null!, _btn5 = null!, _btn6 = null!, _btn7 = null!, _btn8 = null!, _btn9 = null!;
    public Label _question = null!;
    public Label _ans1 = null!, _ans2 = null!, _ans3 = null!, _ans4 = null!, _ans5 = null!, _ans6 = null!, _ans7 = null!, _ans8 = null!, _ans9 = null!;
    /// <summary>
    /// The number last given to checkAnswer, put back to 0 if it was wrong.
    /// </summary>
    public int _answer;
    /// <summary>
    /// The right button's number, 1 to 9 while a question waits; 999 at other times, which no
    /// button number equals.
    /// </summary>
    public int _correctAnswer;
    public int _whatIWant;

    private Sprite[] _buttons = [];
    private Label[] _labels = [];

    // The grown-ups' door has a gate of its own, which always asks and leaves the title page's gate as it was.
    private readonly bool _alwaysAsks;
    private Action? _onRight;
    private Action? _onWrong;

    /// <summary>
    /// Registers itself as the shared gate, so a second call within one game throws;
    /// sharedChildLock avoids that by reusing the first.
    /// </summary>
    public ChildLock()
    {
        _correctAnswer = 999;
        if (instance != null)
        {
            throw new InvalidOperationException("ChildLock() already created!");
        }
        instance = this;
        Name = "_childLock";
        EnableSingleTouch();
        Start();
    }

    /// <summary>
    /// Leaves instance untouched, so such a gate can exist beside the shared one.
    /// </summary>
    private ChildLock(Action onRight, Action onWrong)
    {
        _correctAnswer = 999;
        _alwaysAsks = true;
        _onRight = onRight;
        _onWrong = onWrong;
        Name = "_grownUpsLock";
        EnableSingleTouch();
        Start();
    }

    public static ChildLock sharedChildLock() => instance ?? new ChildLock();

    /// <summary>
    /// A gate that asks its question at once, whatever the gate's switch says: a right answer runs
    /// <paramref name="onRight"/>, a wrong one <paramref name="onWrong"/>; only the first answer counts.
    /// </summary>
    internal static ChildLock AskingGrownUps(Action onRight, Action onWrong)
    {
        var gate = new ChildLock(onRight, onWrong) { _whatIWant = AskNothing };
        gate.init();
        gate.show();
        return gate;
    }

    /// <summary>The grown-ups' back key on their gate: the same as a wrong answer.</summary>
    internal void GiveUp() => checkAnswer(-1);


    /// <summary>
    /// The order matters: _btn5 is the centre, _btn2 and _btn8 take their places from it, and the
    /// corners take theirs from those two. Each outer button is made first and moved afterwards,
    /// because its offset needs its own size plus a gap of 2.
    /// </summary>
    private void Start()
    {
        SortChildrenByZ = true;
        _bg = Add(new Sprite("child_lock") { Name = nameof(_bg) }, 1);
        _btn5 = Button(nameof(_btn5), _bg.X, _bg.Y - 20);
        _btn2 = Button(nameof(_btn2), _btn5.X, 0);
        _btn2.Y = _btn5.Y + 2 + _btn2.Height;
        _btn8 = Button(nameof(_btn8), _btn5.X, 0);
        _btn8.Y = _btn5.Y - 2 - _btn8.Height;
        _btn4 = Button(nameof(_btn4), 0, _btn5.Y);
        _btn4.X = _btn5.X - 2 - _btn4.Width;
        _btn6 = Button(nameof(_btn6), 0, _btn5.Y);
        _btn6.X = _btn5.X + 2 + _btn6.Width;
        _btn1 = Button(nameof(_btn1), 0, _btn2.Y);
        _btn1.X = _btn2.X - 2 - _btn1.Width;
        _btn3 = Button(nameof(_btn3), 0, _btn2.Y);
        _btn3.X = _btn2.X + 2 + _btn3.Width;
        _btn7 = Button(nameof(_btn7), 0, _btn8.Y);
        _btn7.X = _btn8.X - 2 - _btn7.Width;
        _btn9 = Button(nameof(_btn9), 0, _btn8.Y);
        _btn9.X = _btn8.X + 2 + _btn9.Width;
        // Index i holds button i + 1; the labels, init and the touch handler rely on this order.
        _buttons = [_btn1, _btn2, _btn3, _btn4, _btn5, _btn6, _btn7, _btn8, _btn9];
        _labels = new Label[9];
        for (int i = 0; i < 9; i++)
        {
            var b = _buttons[i];
            _labels[i] = Add(new Label("Hobo", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            { Name = "_ans" + (i + 1), X = b.X, Y = b.Y }, 11);
        }
        (_ans1, _ans2, _ans3, _ans4, _ans5, _ans6, _ans7, _ans8, _ans9) =
            (_labels[0], _labels[1], _labels[2], _labels[3], _labels[4], _labels[5], _labels[6], _labels[7], _labels[8]);
        // Placed by the background's width, not its height.
        _question = Add(new Label("Hobo", "20 + 18 = ?") { Name = nameof(_question), X = _bg.X, Y = _bg.Y + _bg.Width / 2 - 35 }, 12);
        Visible = false;
    }

    private Sprite Button(string name, float x, float y) => Add(new Sprite("child_lock_btn") { Name = name, X = x, Y = y }, 10);

    public void canIDoThis(int what)
    {
        // Stored before anything else because checkAnswer reads it; a new request replaces one
        // still waiting.
        _whatIWant = what;
        init();
        if (FrostvanGame.Shared()._isChildLockOn)
        {
            show();
            return;
        }
        // With the gate off any number passes, so 0, which is no button, still runs the request.
        checkAnswer(0);
    }

    public void init()
    {
        // The upper bound is exclusive: each term is 0 to 50, so the total lies in 0 to 100, the
        // same range as the wrong answers.
        int a = Helper.RandomInt(0, 51);
        int b = Helper.RandomInt(0, 51);
        int total = a + b;
        _correctAnswer = Helper.RandomInt(0, 9) + 1;
        _question.Text = $"{a} + {b} = ?";
        for (int i = 0; i < 9; i++)
        {
            int wrong;
            do
            {
                // Drawn again while it equals the total, so one button alone shows the right
                // answer; wrong answers may repeat among themselves.
                wrong = Helper.RandomInt(0, 101);
            }
            while (wrong == total);
            _labels[i].Text = wrong.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // For 20 + 18 with _correctAnswer 4, _labels[3] is overwritten with 38.
        _labels[_correctAnswer - 1].Text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void checkAnswer(int btnNum)
    {
        _answer = btnNum;
        var game = FrostvanGame.Shared();
        // Decided before RunAction, which may itself turn the gate off. With 4 correct, button 7
        // is wrong while the gate is on and accepted once it is off, unless _alwaysAsks is set.
        bool wrong = btnNum != _correctAnswer && (_alwaysAsks || game._isChildLockOn);
        if (wrong)
        {
            _answer = 0;
        }
        else
        {
            RunAction(_whatIWant, game);
        }
        var then = wrong ? _onWrong : _onRight;
        // Everything is cleared after one answer, so a press that finishes late finds no request
        // and no callback to run.
        _onRight = _onWrong = null;
        _correctAnswer = 999;
        _whatIWant = NoRequest;
        hide();
        // Comes last, so the callback sees a gate already reset and hidden.
        then?.Invoke();
    }

    private static void RunAction(int what, FrostvanGame game)
    {
        switch (what)
        {
            case OpenStorePage:
                Engine.LinkOpener.Open(GameLinks.Read(GameLinks.StoreKey));
                break;
            case OpenCommunity1:
                Engine.LinkOpener.Open(GameLinks.Read(GameLinks.Community1Key));
                break;
            case OpenCommunity2:
                Engine.LinkOpener.Open(GameLinks.Read(GameLinks.Community2Key));
                break;
            case OpenCommunity3:
                Engine.LinkOpener.Open(GameLinks.Read(GameLinks.Community3Key));
                break;
            case SwitchGateOff:
                game._isChildLockOn = false;
                // FrostvanGame.Start reads this key, so the gate stays off in later runs; the
                // field above covers the current one.
                Engine.Settings.SetString("ChildLockOn", "false");
                break;
        }
    }

    public void show() => Visible = true;

    public void hide() => Visible = false;

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (Visible && _bg.HitTest(touch))
        {
            for (int i = 0; i < 9; i++)
            {
                var b = _buttons[i];
                if (b.HitTest(touch))
                {
                    int number = i + 1;
                    // The answer is checked from the callback given to Helper.Press, not directly
                    // here.
                    Helper.Press(b, () => checkAnswer(number));
                    return true;
                }
            }
            Engine.Log.Info("ChildLock getting this touch");
            return true;
        }
        // While open, the panel also claims touches outside its background; hidden, it claims
        // none.
        return Visible;
    }
}
