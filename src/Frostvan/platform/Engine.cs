namespace Frostvan.Platform;

/// <summary>
/// The platform's services for the game code, and the frame. One frame, at a fixed 1/60 s:
/// scene load and behaviour starts → input sampling (the back key closes an advert on the screen) → touches → frame update signal and behaviour updates →
/// tweens (their completions) → routines → late-update signal and behaviour late updates → settings → draw
/// (by the host).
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
        HouseAds.Reset();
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
        if (Input.BackPressed && HouseAds.BackClosesShown())
        {
            Input.TakeBack();
        }
        while (s_touches.Count > 0)
        {
            Touches.Dispatch(Stage, Overlay, s_touches.Dequeue());
        }
        Frame.RaiseUpdate(FrameTime);
        Scenes.Update();
        Tweens.Step(FrameTime);
        Routines.Step(FrameTime);
        Frame.RaiseLateUpdate(FrameTime);
        Scenes.LateUpdate();
        FrameCount++;
        Settings.Tick(Time);
    }
}
