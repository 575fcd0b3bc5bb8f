namespace Frostvan.Platform;

/// <summary>
/// The platform's services for the game code, and the frame. One frame, at a fixed 1/60 s:
/// scene load and behaviour starts → input sampling → <see cref="FrameStarted"/> (the grown-ups' keys) → the
/// back key closes an advert on the screen → touches → frame update signal and behaviour updates →
/// tweens (their completions) → routines → late-update signal and behaviour late updates → settings → draw (by
/// the host). While a layer freezes the game, touches go to that layer alone and behaviours wait.
/// </summary>
public static class Engine
{
    public const float FrameTime = 1f / 60f;

    private static readonly Queue<Touch> s_touches = new();

    public static Stage Stage { get; private set; } = new();

    /// <summary>Drawn above the stage and offered touches first: the video overlay, house adverts.</summary>
    public static Stage Overlay { get; private set; } = new() { Name = "overlay" };
    public static ScreenMetrics Screen { get; private set; } = new(480, 320);
    public static AtlasSet Atlases { get; private set; } = new();
    public static GameLog Log { get; private set; } = new();
    public static SettingsStore Settings { get; private set; } = new(null, Log);
    public static ISoundPlayer Sound { get; private set; } = new RecordingSoundPlayer(new SoundFiles(null, Log));
    public static GameInput Input { get; private set; } = new();
    public static TweenManager Tweens { get; private set; } = new();
    public static Routines Routines { get; private set; } = new();
    public static SceneManager Scenes { get; private set; } = new();
    public static FrameSignals Frame { get; private set; } = new();
    public static TouchDispatcher Touches { get; private set; } = new();
    public static GameRandom Random { get; private set; } = new(1);
    public static ILinkOpener LinkOpener { get; private set; } = new RecordingLinkOpener();
    public static ICameraDevices Cameras { get; private set; } = new NoCameras();
    public static ArtLoader Art { get; set; } = new("Content", "_Scale1", 1f, null);

    /// <summary>The game's adverts; kept across a reset so the next game starts with them forgotten.</summary>
    public static IAdverts Adverts { get; set; } = new NoAdverts();

    /// <summary>The command line of this run: choices a school or a packager makes for one run only.</summary>
    public static RunOptions Options { get; set; } = new();

    /// <summary>What the inspect file calls the current page; set by page switching.</summary>
    public static string? PageName { get; set; }

    /// <summary>The colour behind everything; pages may set their own.</summary>
    public static Colour BackgroundColour { get; set; } = Colour.Black;

    public static int FrameCount { get; private set; }

    /// <summary>Set for a run started with --record.</summary>
    public static TapeRecorder? Recorder { get; private set; }

    /// <summary>Set for a run started with --replay; dropped once the tape has run out.</summary>
    public static TapePlayer? Player { get; private set; }

    public static void UseTape(TapeRecorder? recorder, TapePlayer? player)
    {
        Recorder?.Dispose();
        Recorder = recorder;
        Player = player;
    }

    /// <summary>Set by the host while the window is minimised or wholly hidden; losing focus alone is not hidden.</summary>
    public static bool WindowHidden { get; set; }

    /// <summary>Raised each frame after input is sampled and before touches, frozen or not: the grown-ups' keys.</summary>
    public static event Action? FrameStarted;

    /// <summary>Set when the game asks to quit (a grown-up said so at the gate); the host closes the window.</summary>
    public static bool QuitAsked { get; private set; }

    public static void Quit() => QuitAsked = true;

    /// <summary>Set by the game while closing the window should first ask the gate's question.</summary>
    public static bool CloseAsksFirst { get; set; }

    private sealed record Held(TweenManager Tweens, Routines Routines, FrameSignals Frame, TouchDispatcher Touches, Colour Background, Node Layer);

    private static readonly Stack<Held> s_held = new();

    /// <summary>True while a layer holds the game still beneath it.</summary>
    public static bool IsFrozen => s_held.Count > 0;

    /// <summary>The layer on top while frozen.</summary>
    public static Node? FrozenLayer => s_held.Count > 0 ? s_held.Peek().Layer : null;

    /// <summary>
    /// Holds everything beneath a layer still, exactly as it is: the page's tweens, routines, frame updates,
    /// behaviours and touches wait, and the layer (drawn on top) gets fresh ones of its own. Freezes stack;
    /// <see cref="Thaw"/> undoes the top one and everything beneath goes on from where it stood.
    /// </summary>
    public static void Freeze(Node layer)
    {
        s_held.Push(new Held(Tweens, Routines, Frame, Touches, BackgroundColour, layer));
        Tweens = new TweenManager();
        Routines = new Routines();
        Frame = new FrameSignals();
        Touches = new TouchDispatcher();
        Overlay.AddChild(layer);
        PageChangedThisFrame = true;
    }

    /// <summary>
    /// Takes the top layer away and lets what it held go on; the layer's own tweens are dropped. A touch that
    /// was held beneath when the freeze came was let go meanwhile: it ends now as a cancel, so no widget is
    /// left holding it.
    /// </summary>
    public static void Thaw()
    {
        if (s_held.Count == 0)
        {
            return;
        }
        var held = s_held.Pop();
        held.Layer.RemoveFromParent();
        (Tweens, Routines, Frame, Touches, BackgroundColour) = (held.Tweens, held.Routines, held.Frame, held.Touches, held.Background);
        if (Touches.ActiveId is int id)
        {
            Touches.Dispatch(Stage, Overlay, new Touch(id, Point2.Zero, TouchPhase.Cancelled));
        }
        PageChangedThisFrame = true;
    }

    /// <summary>Set by page switching; cleared at the start of each frame.</summary>
    public static bool PageChangedThisFrame { get; set; }

    public static void SetLinkOpener(ILinkOpener links) => LinkOpener = links;

    /// <summary>Seconds of game time: frames × 1/60.</summary>
    public static double Time => FrameCount * (double)FrameTime;

    /// <summary>Replaces every service; the stage, tweens, routines and scenes start empty.</summary>
    public static void Reset(ScreenMetrics screen, GameLog log, SettingsStore settings, ISoundPlayer sound,
        GameRandom random, ILinkOpener links, ICameraDevices cameras)
    {
        Scenes.Clear();
        Tweens.Clear();
        Routines.Clear();
        Frame.Clear();
        s_touches.Clear();
        Stage = new Stage();
        Overlay = new Stage { Name = "overlay" };
        Screen = screen;
        Atlases = new AtlasSet();
        Log = log;
        Settings = settings;
        Sound = sound;
        Input = new GameInput();
        Tweens = new TweenManager();
        Routines = new Routines();
        Scenes = new SceneManager();
        Frame = new FrameSignals();
        Touches = new TouchDispatcher();
        Random = random;
        LinkOpener = links;
        Cameras = cameras;
        BackgroundColour = Colour.Black;
        Art = new ArtLoader("Content", screen.Suffix, screen.ResourceScale, null);
        PageName = null;
        Adverts.Reset();
        s_held.Clear();
        FrameStarted = null;
        QuitAsked = false;
        CloseAsksFirst = false;
        WindowHidden = false;
        Options = new RunOptions();
        FrameCount = 0;
        UseTape(null, null);
    }

    /// <summary>Queues a touch, in stage points, for the start of the next frame.</summary>
    public static void QueueTouch(Touch touch) => s_touches.Enqueue(touch);

    public static IEnumerable<Stage> Roots()
    {
        yield return Stage;
        yield return Overlay;
    }

    public static void RunFrame()
    {
        PageChangedThisFrame = false;
        Scenes.ApplyPendingLoad();
        Scenes.StartNew();
        Input.BeginFrame();
        if (Player != null)
        {
            Player.Apply(FrameCount, s_touches, Input);
            if (Player.Finished)
            {
                Player = null;
            }
        }
        else
        {
            Recorder?.Capture(FrameCount, s_touches, Input);
        }
        FrameStarted?.Invoke();
        // Under the grown-ups' corner the advert waits with the page; the corner has the back key.
        if (!IsFrozen && Input.BackPressed && Adverts.BackClosesShown())
        {
            Input.TakeBack();
        }
        while (s_touches.Count > 0)
        {
            var layer = FrozenLayer;
            Touches.Dispatch(layer ?? Stage, layer == null ? Overlay : null, s_touches.Dequeue());
        }
        bool frozen = IsFrozen;
        Frame.RaiseUpdate(FrameTime);
        if (!frozen)
        {
            Scenes.Update();
        }
        Tweens.Step(FrameTime);
        Routines.Step(FrameTime);
        Frame.RaiseLateUpdate(FrameTime);
        if (!frozen)
        {
            Scenes.LateUpdate();
        }
        FrameCount++;
        Settings.Tick(Time);
        Sound.Update();
    }
}
