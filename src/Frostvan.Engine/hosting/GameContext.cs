namespace Frostvan.Platform;

/// <summary>
/// Everything one running game holds: its stage, services, frame clock, adverts and the game's own
/// one-of-a-kind objects. <see cref="Engine"/> and every "shared" object read the current game's, so two
/// games can run side by side in one process, on one thread taking turns or on threads of their own.
/// </summary>
/// <remarks>
/// The current game follows the flow of control (threads and tasks started from it inherit it). Booting a
/// game makes it current, and a host makes its game current again on each call, so the code between a
/// host's calls reads that host's game. A flow that never booted one gets an empty game of its own.
/// </remarks>
// The game's log and sound are let go at its end by GameBoot.Shutdown, not by the context.
#pragma warning disable CA1001
public sealed class GameContext
#pragma warning restore CA1001
{
    private static readonly AsyncLocal<GameContext?> s_current = new();

    public static GameContext Current => s_current.Value ?? Enter(new GameContext());

    /// <summary>Makes this game the current one of the calling flow.</summary>
    public static GameContext Enter(GameContext game)
    {
        s_current.Value = game;
        return game;
    }

    internal readonly Queue<Touch> Touches = new();
    internal readonly Stack<Engine.Held> HeldLayers = new();
    internal Stage Stage = new();
    internal Stage Overlay = new() { Name = "overlay" };
    internal ScreenMetrics Screen = new(480, 320);
    internal AtlasSet Atlases = new();
    internal GameLog Log;
    internal SettingsStore Settings;
    internal ISoundPlayer Sound;
    internal GameInput Input = new();
    internal TweenManager Tweens = new();
    internal Routines Routines = new();
    internal SceneManager Scenes = new();
    internal FrameSignals Frame = new();
    internal TouchDispatcher TouchDispatch = new();
    internal GameRandom Random = new(1);
    internal ILinkOpener LinkOpener = new RecordingLinkOpener();
    internal ICameraDevices Cameras = new NoCameras();
    internal ArtLoader Art = new("Content", "_Scale1", 1f, null);
    internal RunOptions Options = new();
    internal IAdverts Adverts = new NoAdverts();
    internal VideoDevice? Video;
    internal string? PageName;
    internal Colour BackgroundColour = Colour.Black;
    internal Colour? MarginShade;
    internal int FrameCount;
    internal TapeRecorder? Recorder;
    internal TapePlayer? Player;
    internal bool WindowHidden;
    internal Rect WindowArea;
    internal Action? FrameStarted;
    internal bool QuitAsked;
    internal bool CloseAsksFirst;
    internal bool PageChangedThisFrame;
    internal DataFolderLock? FolderLock;
    // Bumped when a node is added, removed, shown, hidden or re-sorted: the display lists walk again.
    internal long Shape;

    private readonly Dictionary<object, object> _slots = [];

    public GameContext()
    {
        Log = new GameLog();
        Settings = new SettingsStore(null, Log);
        Sound = new RecordingSoundPlayer(new SoundFiles(null, Log));
    }

    internal object? Slot(object key) => _slots.GetValueOrDefault(key);

    internal void SetSlot(object key, object? value)
    {
        if (value == null)
        {
            _slots.Remove(key);
        }
        else
        {
            _slots[key] = value;
        }
    }
}

/// <summary>A one-of-a-kind object of the game (its "shared" page object, the gate, the stand): one per running game.</summary>
public sealed class PerGame<T> where T : class
{
    public T? Value
    {
        get => (T?)GameContext.Current.Slot(this);
        set => GameContext.Current.SetSlot(this, value);
    }

    /// <summary>The current game's one, made on first use.</summary>
    public T GetOrMake(Func<T> make)
    {
        var game = GameContext.Current;
        if (game.Slot(this) is T made)
        {
            return made;
        }
        var value = make();
        game.SetSlot(this, value);
        return value;
    }
}
