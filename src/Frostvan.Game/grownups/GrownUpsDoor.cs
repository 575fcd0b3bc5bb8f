using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The grown-ups' way in, asked once a frame before touches: Ctrl+Shift+G asks the gate's question (always,
/// whatever the gate's switch says) over the page, which waits exactly as it was; a right answer opens the
/// grown-ups' corner, a wrong one or the back key goes back to the page. It also keeps the play time, puts the
/// van to sleep when it is used up, and asks the gate before the window closes when a grown-up chose so.
/// </summary>
public sealed class GrownUpsDoor
{
    private const int QuietFramesBeforeSleep = 60;

    private Node? _gate;
    private ChildLock? _gateLock;
    private GrownUpsCorner? _corner;
    private SleepingVan? _sleeping;
    private int _quietFrames;
    private bool _themeWasPlaying;
    private bool _clockStarted;
    private bool _saidOpen;

    public PlayClock Clock { get; } = new();

    public bool IsAsking => _gate != null;
    public bool IsOpen => _corner != null;
    public bool IsAsleep => _sleeping != null;
    public GrownUpsCorner? Corner => _corner;
    public ChildLock? Gate => _gateLock;

    /// <summary>Called once a frame by the engine, after input and before touches.</summary>
    public void OnFrame()
    {
        var game = FrostvanGame.Existing;
        Engine.CloseAsksFirst = game != null && GrownUpChoices.CloseAsksGate;
        var input = Engine.Input;
        if (input.CloseRequested)
        {
            AskBeforeClosing(game);
        }
        if (input.GrownUpsPressed)
        {
            Open(game);
        }
        if (input.BackPressed && (_gate != null || _corner != null))
        {
            // The page beneath must not see the back key that closed what lay over it.
            input.ConsumeBack();
            Back();
        }
        if (game == null)
        {
            return;
        }
        if (!_clockStarted)
        {
            _clockStarted = true;
            Clock.Start();
        }
        if (Engine.IsFrozen || Engine.WindowHidden)
        {
            return;
        }
        Clock.Tick();
        if (Clock.IsUp)
        {
            // The child's current touch ends first, and what it set going a moment after.
            _quietFrames = Engine.Touches.HasActiveTouch ? 0 : _quietFrames + 1;
            if (_quietFrames >= QuietFramesBeforeSleep)
            {
                FallAsleep(game);
            }
        }
    }

    private void Open(FrostvanGame? game)
    {
        if (game == null)
        {
            Engine.Log.Info("The grown-ups' corner opens once the note for grown-ups is agreed.");
            return;
        }
        if (_gate != null || _corner != null)
        {
            // Said once: a held key repeats.
            if (!_saidOpen)
            {
                _saidOpen = true;
                Engine.Log.Info("The grown-ups' corner is already open.");
            }
            return;
        }
        Ask(() =>
        {
            if (_sleeping != null)
            {
                WakeUp(game);
            }
            OpenCorner(game);
        });
    }

    private void AskBeforeClosing(FrostvanGame? game)
    {
        if (game == null || !GrownUpChoices.CloseAsksGate)
        {
            Engine.Quit();
            return;
        }
        if (_gate != null)
        {
            Engine.Log.Info("The gate's question is already asked.");
            return;
        }
        Ask(Engine.Quit);
    }

    /// <summary>The gate's question over everything; the page beneath waits as it was.</summary>
    private void Ask(Action onRight)
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        _saidOpen = false;
        var layer = new Node { Name = "GrownUpsGate" };
        Hold(layer);
        layer.AddChild(Helper.ScreenShade("shade", new Colour(0.1f, 0.08f, 0.15f), 0.8f));
        _gateLock = ChildLock.AskingGrownUps(() => { CloseGate(); onRight(); }, CloseGate);
        _gateLock.Position = new Point2(w * 0.5f, h * 0.5f);
        _gateLock.Scale = MathF.Min(1f, (h - 8) / _gateLock._bg.Height);
        layer.AddChild(_gateLock);
        _gate = layer;
    }

    private void CloseGate()
    {
        if (_gate == null)
        {
            return;
        }
        _gate = null;
        _gateLock = null;
        LetGo();
    }

    private void Back()
    {
        if (_gateLock != null)
        {
            _gateLock.GiveUp();
        }
        else
        {
            _corner?.Back();
        }
    }

    private void OpenCorner(FrostvanGame game)
    {
        _saidOpen = false;
        _corner = new GrownUpsCorner(this, game);
        Hold(_corner);
        _corner.Start();
    }

    /// <summary>The corner's back button: the game goes on from where it stood.</summary>
    internal void CloseCorner()
    {
        if (_corner == null)
        {
            return;
        }
        _corner = null;
        LetGo();
    }

    private void FallAsleep(FrostvanGame game)
    {
        _quietFrames = 0;
        Engine.Log.Info("Play time is over: the van is asleep until a grown-up lets it go on.");
        _themeWasPlaying = Engine.Sound.CurrentMusic == "theme";
        game._soundManager.StopTheme();
        _sleeping = new SleepingVan();
        Hold(_sleeping);
        _sleeping.Start();
    }

    private void WakeUp(FrostvanGame game)
    {
        _sleeping = null;
        LetGo();
        Clock.Restart();
        Engine.Log.Info("A grown-up let the van go on: play time starts again.");
        if (_themeWasPlaying)
        {
            game._soundManager.PlayTheme();
        }
    }

    private static void Hold(Node layer)
    {
        Engine.Art.LoadFont("UI", "ui_text", "Atlases/ui_text");
        if (!Engine.IsFrozen)
        {
            VideoOurAds.instance?.Hold(true);
        }
        Engine.Freeze(layer);
    }

    private static void LetGo()
    {
        Engine.Thaw();
        if (!Engine.IsFrozen)
        {
            VideoOurAds.instance?.Hold(false);
        }
    }

    /// <summary>Lets go of everything that holds the game still, for a start afresh.</summary>
    internal void LetGoOfAll()
    {
        _gate = null;
        _gateLock = null;
        _corner = null;
        _sleeping = null;
        while (Engine.IsFrozen)
        {
            LetGo();
        }
        _clockStarted = false;
    }
}
