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

    // Every member reads the current game's own; see GameContext.
    private static GameContext C => GameContext.Current;

    /// <summary>The game this flow is running.</summary>
    public static GameContext Context => C;

    public static Stage Stage => C.Stage;

    /// <summary>Drawn above the stage and offered touches first: the video overlay, house adverts.</summary>
    public static Stage Overlay => C.Overlay;
    public static ScreenMetrics Screen => C.Screen;
    public static AtlasSet Atlases => C.Atlases;
    public static GameLog Log => C.Log;
    public static SettingsStore Settings => C.Settings;
    public static ISoundPlayer Sound => C.Sound;
    public static GameInput Input => C.Input;
    public static TweenManager Tweens { get => C.Tweens; private set => C.Tweens = value; }
    public static Routines Routines { get => C.Routines; private set => C.Routines = value; }
    public static SceneManager Scenes => C.Scenes;
    public static FrameSignals Frame { get => C.Frame; private set => C.Frame = value; }
    public static TouchDispatcher Touches { get => C.TouchDispatch; private set => C.TouchDispatch = value; }
    public static GameRandom Random => C.Random;
    public static ILinkOpener LinkOpener { get => C.LinkOpener; private set => C.LinkOpener = value; }
    public static ICameraDevices Cameras => C.Cameras;
    public static ArtLoader Art { get => C.Art; set => C.Art = value; }

    /// <summary>Bumped when a node is added, removed, shown, hidden or re-sorted: the display lists walk again.</summary>
    internal static long Shape { get => C.Shape; set => C.Shape = value; }

    /// <summary>The game's clip device; see <see cref="VideoDevice.Current"/>.</summary>
    internal static VideoDevice? Video { get => C.Video; set => C.Video = value; }

    /// <summary>The game's adverts, registered by the game when it boots.</summary>
    public static IAdverts Adverts { get => C.Adverts; set => C.Adverts = value; }

    /// <summary>The command line of this run: choices a school or a packager makes for one run only.</summary>
    public static RunOptions Options { get => C.Options; set => C.Options = value; }

    /// <summary>What the inspect file calls the current page; set by page switching.</summary>
    public static string? PageName { get => C.PageName; set => C.PageName = value; }

    /// <summary>The colour behind everything; pages may set their own.</summary>
    public static Colour BackgroundColour { get => C.BackgroundColour; set => C.BackgroundColour = value; }

    /// <summary>
    /// A shade over the window's margin below the screen, which nothing drawn reaches (premultiplied: its colour
    /// already times its alpha), laid over the background colour there: a layer that shades the whole page shades
    /// it too. Held and given back with the layers.
    /// </summary>
    public static Colour? MarginShade { get => C.MarginShade; set => C.MarginShade = value; }

    public static int FrameCount { get => C.FrameCount; private set => C.FrameCount = value; }

    /// <summary>Set for a run started with --record.</summary>
    public static TapeRecorder? Recorder { get => C.Recorder; private set => C.Recorder = value; }

    /// <summary>Set for a run started with --replay; dropped once the tape has run out.</summary>
    public static TapePlayer? Player { get => C.Player; private set => C.Player = value; }

    public static void UseTape(TapeRecorder? recorder, TapePlayer? player)
    {
        Recorder?.Dispose();
        Recorder = recorder;
        Player = player;
    }

    /// <summary>
    /// The whole window in stage points (y up): the screen and the margins round it where the window is another
    /// shape. Set by the host whenever the window changes; without one, the screen.
    /// </summary>
    public static Rect WindowArea
    {
        get => C.WindowArea.Width > 0f && C.WindowArea.Height > 0f ? C.WindowArea : new Rect(0f, 0f, Screen.Width, Screen.Height);
        set => C.WindowArea = value;
    }

    /// <summary>Set by the host while the window is minimised or wholly hidden; losing focus alone is not hidden.</summary>
    public static bool WindowHidden { get => C.WindowHidden; set => C.WindowHidden = value; }

    /// <summary>Raised each frame after input is sampled and before touches, frozen or not: the grown-ups' keys.</summary>
    public static event Action? FrameStarted
    {
        add => C.FrameStarted += value;
        remove => C.FrameStarted -= value;
    }

    /// <summary>Set when the game asks to quit (a grown-up said so at the gate); the host closes the window.</summary>
    public static bool QuitAsked { get => C.QuitAsked; private set => C.QuitAsked = value; }

    public static void Quit() => QuitAsked = true;

    /// <summary>Set by the game while closing the window should first ask the gate's question.</summary>
    public static bool CloseAsksFirst { get => C.CloseAsksFirst; set => C.CloseAsksFirst = value; }

    internal sealed record Held(TweenManager Tweens, Routines Routines, FrameSignals Frame, TouchDispatcher Touches, Colour Background, Colour? Margin, Node Layer);

    private const int HeldLayerZ = 1_000_000;

    /// <summary>True while a layer holds the game still beneath it.</summary>
    public static bool IsFrozen => C.HeldLayers.Count > 0;

    /// <summary>The layer on top while frozen.</summary>
    public static Node? FrozenLayer => C.HeldLayers.Count > 0 ? C.HeldLayers.Peek().Layer : null;

    /// <summary>
    /// Holds everything beneath a layer still, exactly as it is: the page's tweens, routines, frame updates,
    /// behaviours and touches wait, and the layer (drawn on top) gets fresh ones of its own. Freezes stack;
    /// <see cref="Thaw"/> undoes the top one and everything beneath goes on from where it stood.
    /// </summary>
    public static void Freeze(Node layer)
    {
        C.HeldLayers.Push(new Held(Tweens, Routines, Frame, Touches, BackgroundColour, MarginShade, layer));
        Tweens = new TweenManager();
        Routines = new Routines();
        Frame = new FrameSignals();
        Touches = new TouchDispatcher();
        // Over everything else on the overlay, a showing advert too: the layer is what takes the touches now.
        Overlay.AddChild(layer, HeldLayerZ + C.HeldLayers.Count);
        PageChangedThisFrame = true;
    }

    /// <summary>
    /// Takes the top layer away and lets what it held go on; the layer's own tweens are dropped. A touch that
    /// was held beneath when the freeze came was let go meanwhile: it ends now as a cancel, so no widget is
    /// left holding it.
    /// </summary>
    public static void Thaw()
    {
        if (C.HeldLayers.Count == 0)
        {
            return;
        }
        var held = C.HeldLayers.Pop();
        held.Layer.RemoveFromParent();
        (Tweens, Routines, Frame, Touches, BackgroundColour, MarginShade) = (held.Tweens, held.Routines, held.Frame, held.Touches, held.Background, held.Margin);
        if (Touches.ActiveId is int id)
        {
            Touches.Dispatch(Stage, Overlay, new Touch(id, Point2.Zero, TouchPhase.Cancelled));
        }
        PageChangedThisFrame = true;
    }

    /// <summary>Set by page switching; cleared at the start of each frame.</summary>
    public static bool PageChangedThisFrame { get => C.PageChangedThisFrame; set => C.PageChangedThisFrame = value; }

    public static void SetLinkOpener(ILinkOpener links) => LinkOpener = links;

    /// <summary>Seconds of game time: frames × 1/60.</summary>
    public static double Time => FrameCount * (double)FrameTime;

    /// <summary>Starts a new game with these services and makes it the current one; the stage, tweens, routines and scenes start empty.</summary>
    public static void Reset(ScreenMetrics screen, GameLog log, SettingsStore settings, ISoundPlayer sound,
        GameRandom random, ILinkOpener links, ICameraDevices cameras)
    {
        GameContext.Enter(new GameContext
        {
            Screen = screen,
            Log = log,
            Settings = settings,
            Sound = sound,
            Random = random,
            LinkOpener = links,
            Cameras = cameras,
            Art = new ArtLoader("Content", screen.Suffix, screen.ResourceScale, null),
        });
    }

    /// <summary>Queues a touch, in stage points, for the start of the next frame.</summary>
    public static void QueueTouch(Touch touch) => C.Touches.Enqueue(touch);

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
            Player.Apply(FrameCount, C.Touches, Input);
            if (Player.Finished)
            {
                Player = null;
            }
        }
        else
        {
            Recorder?.Capture(FrameCount, C.Touches, Input);
        }
        C.FrameStarted?.Invoke();
        // Under the grown-ups' corner the advert waits with the page; the corner has the back key.
        if (!IsFrozen && Input.BackPressed && Adverts.BackClosesShown())
        {
            Input.ConsumeBack();
        }
        while (C.Touches.Count > 0)
        {
            var layer = FrozenLayer;
            Touches.Dispatch(layer ?? Stage, layer == null ? Overlay : null, C.Touches.Dequeue());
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
