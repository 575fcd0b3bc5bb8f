namespace Frostvan.Platform;

/// <summary>Options of a headless run.</summary>
public sealed record HeadlessOptions
{
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 640;
    public int Seed { get; init; } = 1;
    /// <summary>Null makes a fresh temporary folder, removed when the host is disposed.</summary>
    public string? DataDir { get; init; }
    /// <summary>Null uses the Content folder next to the game.</summary>
    public string? ContentFolder { get; init; }
    public IReadOnlyList<CameraDevice> Cameras { get; init; } = [];
    /// <summary>As --camera: the listed cameras are used as the cockpit's street for this run.</summary>
    public bool Camera { get; init; }
    /// <summary>As --no-camera: no camera is opened, whatever the settings and <see cref="Camera"/> say.</summary>
    public bool NoCamera { get; init; }
    public bool LogToConsole { get; init; }
    /// <summary>Writes every input of the run to this file.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Plays this recording back instead of the inputs the caller sends; its seed and size win.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>Pages for the atlases, as a window has them: only those the page on screen draws are kept.</summary>
    public IAtlasPages? Pages { get; init; }
}

/// <summary>
/// Runs the real game without a window or GPU: steps frames at 1/60 s, sends touches (in stage points), the
/// back key and tilt, and shows what happened: log lines, sounds, links opened, settings and the node tree.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempDir;
    // This host's game, made current again by every call so that two hosts can take turns in one flow.
    private readonly GameContext _game;
    private readonly CountingSink _sink = new();
    private readonly ResidentArt? _resident;
    private readonly FrameRecord _record = new();
    private int _nextTouchId = 1;
    private int _touchId;

    private HeadlessHost(string? tempDir, GameContext game, IAtlasPages? pages)
    {
        _tempDir = tempDir;
        _game = game;
        _resident = pages == null ? null : new ResidentArt(game.Art, pages);
    }

    /// <summary>This host's game, now the current one.</summary>
    public GameContext Game => GameContext.Enter(_game);

    public static HeadlessHost Boot(IGameEntry entry, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        string? temp = null;
        string dataDir = options.DataDir ?? (temp = Directory.CreateTempSubdirectory("frostvan-").FullName);
        string content = options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "Content");
        var go = new RunOptions
        {
            DataDir = dataDir,
            Seed = options.Seed,
            WindowWidth = options.Width,
            WindowHeight = options.Height,
            RecordFile = options.RecordFile,
            ReplayFile = options.ReplayFile,
            Camera = options.Camera,
            NoCamera = options.NoCamera,
        }.WithReplayLoaded();
        string sounds = Path.Combine(content, "sounds");
        GameBoot.Boot(new BootOptions
        {
            Run = go,
            Entry = entry,
            PixelWidth = go.WindowWidth,
            PixelHeight = go.WindowHeight,
            ContentFolder = content,
            MakeSound = log => new RecordingSoundPlayer(new SoundFiles(Directory.Exists(sounds) ? sounds : null, log)),
            Links = new RecordingLinkOpener(),
            Cameras = new ListedCameras(options.Cameras),
            LogToConsole = options.LogToConsole,
            LoadTexture = options.Pages == null ? null : options.Pages.Load,
        });
        return new HeadlessHost(temp, Engine.Context, options.Pages);
    }

    public string DataDir => Path.GetDirectoryName(Game.Settings.FilePath ?? "") ?? "";
    public Stage Stage => Game.Stage;
    public Stage Overlay => Game.Overlay;
    public IReadOnlyList<LogLine> Log => Game.Log.Lines;
    public IReadOnlyList<SoundEvent> Sounds => ((RecordingSoundPlayer)Game.Sound).Events;
    public RecordingSoundPlayer SoundPlayer => (RecordingSoundPlayer)Game.Sound;
    public IReadOnlyList<string> LinksOpened => ((RecordingLinkOpener)Game.LinkOpener).Opened;
    public SettingsStore Settings => Game.Settings;
    public int Frame => Game.FrameCount;

    /// <summary>Sprites submitted and texture switches in the last drawn frame.</summary>
    public int LastDrawCalls => _sink.Calls;
    public int LastTextureSwitches => _sink.Switches;

    /// <summary>Runs frames; each is drawn into a counting sink, as the window would draw it.</summary>
    public void Step(int frames = 1)
    {
        GameContext.Enter(_game);
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame();
            Draw();
        }
    }

    /// <summary>Runs frames until the game clock has moved on by that many seconds.</summary>
    public void Wait(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    public void Draw()
    {
        GameContext.Enter(_game);
        _sink.Reset();
        SceneRenderer.Draw(Engine.Stage, _sink, Engine.Screen);
        SceneRenderer.Draw(Engine.Overlay, _sink, Engine.Screen);
        if (_resident != null)
        {
            _record.Begin();
            SceneRenderer.Draw(Engine.Stage, _record, Engine.Screen);
            SceneRenderer.Draw(Engine.Overlay, _record, Engine.Screen);
            LastFrameHeld = !_resident.Ready(_record);
        }
    }

    /// <summary>With <see cref="HeadlessOptions.Pages"/>: the last frame waited for an atlas's page, so a window would have kept its picture.</summary>
    public bool LastFrameHeld { get; private set; }

    public void TouchBegan(float x, float y)
    {
        _touchId = _nextTouchId++;
        GameContext.Enter(_game);
        Engine.QueueTouch(new Touch(_touchId, new Point2(x, y), TouchPhase.Began));
    }

    public void TouchMoved(float x, float y) => Game.Touches.Enqueue(new Touch(_touchId, new Point2(x, y), TouchPhase.Moved));
    public void TouchEnded(float x, float y) => Game.Touches.Enqueue(new Touch(_touchId, new Point2(x, y), TouchPhase.Ended));
    public void TouchCancelled() => Game.Touches.Enqueue(new Touch(_touchId, Point2.Zero, TouchPhase.Cancelled));

    /// <summary>A touch down and up within one frame, then that frame.</summary>
    public void Tap(float x, float y)
    {
        TouchBegan(x, y);
        TouchEnded(x, y);
        Step();
    }

    /// <summary>Taps the middle of a node's rectangle.</summary>
    public void Tap(Node node)
    {
        var p = node.ToStage(new Point2(node.TextureRect.X + node.TextureRect.Width / 2, node.TextureRect.Y + node.TextureRect.Height / 2));
        Tap(p.X, p.Y);
    }

    public void Back() => Game.Input.PressBack();

    /// <summary>The grown-ups' key combination (Ctrl+Shift+G in a window).</summary>
    public void GrownUpsKeys() => Game.Input.PressGrownUps();

    /// <summary>The window's close button or Alt+F4, when the game holds closing back to ask the gate first.</summary>
    public void CloseWindow() => Game.Input.RequestClose();

    public void Tilt(Acceleration reading)
    {
        var input = Game.Input;
        input.ExternalTilt = true;
        input.Acceleration = reading;
    }

    /// <summary>The first node with that name on the stage or the overlay, in draw order.</summary>
    public Node? Find(string name)
    {
        GameContext.Enter(_game);
        foreach (var root in Engine.Roots())
        {
            var n = Find(root, name);
            if (n != null)
            {
                return n;
            }
        }
        return null;
    }

    private static Node? Find(Node node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }
        foreach (var c in node.Children)
        {
            var n = Find(c, name);
            if (n != null)
            {
                return n;
            }
        }
        return null;
    }

    public string InspectJson() =>
        System.Text.Encoding.UTF8.GetString(InspectWriter.Build(new Letterbox(0, 0, 1), Game.Screen.PixelWidth, Game.Screen.PixelHeight));

    public void Dispose()
    {
        GameContext.Enter(_game);
        GameBoot.Shutdown();
        if (_tempDir != null)
        {
            try
            {
                Directory.Delete(_tempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class CountingSink : IRenderSink
    {
        private Atlas? _last;
        public int Calls;
        public int Switches;

        public void Reset()
        {
            _last = null;
            Calls = 0;
            Switches = 0;
        }

        public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour premultiplied)
        {
            Calls++;
            if (!ReferenceEquals(atlas, _last))
            {
                Switches++;
                _last = atlas;
            }
        }

        // A kept run shares one atlas: counted at once, not quad by quad.
        public void Draw(Span<RenderQuad> run, ReadOnlySpan<PlacedQuad> placed)
        {
            Calls += run.Length - 1;
            Draw(run[0].Atlas, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, default);
        }
    }
}

public sealed class ListedCameras(IReadOnlyList<CameraDevice> devices) : ICameraDevices
{
    public IReadOnlyList<CameraDevice> Devices { get; } = devices;
}
