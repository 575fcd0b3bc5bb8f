using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// The game in a window (resizable, F11 full screen; Escape is the back key, closing the window quits), one class in several files, one concern each: the start and the end
/// here; the frame (<c>.Frame</c>), the pointer, keys and tilt (<c>.Input</c>), the window's size and full
/// screen (<c>.Window</c>), the art's pages (<c>.Art</c>), and the devices: sound, cameras, clip, links (<c>.Devices</c>).
/// </summary>
public sealed partial class DesktopHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly RunOptions _options;
    private readonly IGameEntry _entry;
    private readonly List<PosixSignalRegistration> _signals = [];
    private QuadBatch? _batch;
    private SpriteBatchSink? _sink;
    private Task<Exception?>? _audioDevice;
    private readonly Thread _starter;
    private BootFiles? _files;
    private ArtDescriptions? _artAhead;
    private Thread? _rehearsal;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _startFailure;
    private int _bufferW, _bufferH;
    private readonly string? _startWindowNote;
    private volatile bool _quitRequested;
    private bool _ownExit;
    private bool _shutDown;

    /// <param name="rehearsal">Makes another of the game's entry, whose first frames are played ahead headless
    /// while the window opens (<see cref="FirstFrameRehearsal"/>); null: none.</param>
    public DesktopHost(RunOptions options, IGameEntry entry, Func<IGameEntry>? rehearsal = null)
    {
        StartupTimeline.Mark("host's base made");
        options = StartWindow.Choose(options, out _startWindowNote);
        _options = options;
        _entry = entry;
        (_windowedWidth, _windowedHeight) = (options.WindowWidth, options.WindowHeight);
        _fullscreenWanted = options.Fullscreen;
        StartJitProfile(options);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            IsFullScreen = options.Fullscreen,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            // Sprites are drawn in order, never depth-tested: a depth buffer would be a second picture's worth
            // of memory for nothing (32 MB at 3840×2160).
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The host keeps the 1/60 s clock itself: the framework's fixed step spins for the last two
        // milliseconds of every wait, which would cost more than a still page's whole frame. The first picture
        // goes up as soon as it is ready; the steady 60 a second starts after it.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        // Where a grown-up finds the way into their corner.
        Window.Title = "Frostvan (grown-ups: Ctrl+Shift+G)";
        Content.RootDirectory = Path.Combine(AppContext.BaseDirectory, "Content");
        // The workers are started from a thread of their own: listing the art and bringing up the thread pool
        // would cost the main thread several milliseconds while the window waits to open.
        string content = Content.RootDirectory;
        _starter = new Thread(() =>
        {
            try
            {
                var expected = ScreenMetrics.ForWindow(options.WindowWidth, options.WindowHeight);
                if (!options.Fullscreen)
                {
                    StartDecodingArt(content, expected);
                }
                if (rehearsal != null)
                {
                    // First, as it has the most to do; it reads the settings file as it is now, without waiting for the log.
                    _rehearsal = FirstFrameRehearsal.Start(rehearsal, options, content, GameBoot.SettingsFile(options.ResolveDataDir()), page => _decoding?.Hurry(page));
                }
                // The log, the data folder's lock and the settings need no window either.
                _files = GameBoot.ReadFiles(options, logToConsole: true);
                _audioDevice = DesktopSoundPlayer.StartDevice();
                // Few threads at once: on a busy computer each one more wanting a core holds the window back.
                ClipOpenedAhead.Start(Path.Combine(content, "video"), after: WarmWriters);
                if (!options.Fullscreen)
                {
                    // The first page's frame would otherwise read and parse the atlases' descriptions itself.
                    _artAhead = ArtDescriptions.Read(content, expected.Suffix, expected.ResourceScale);
                }
                SdlEvents.Library();
            }
            catch (Exception e)
            {
                // Said on the main thread, where the window would have met it.
                _startFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "Frostvan start-up" };
        _starter.Start();
        StartupTimeline.Mark("host made");
    }

    /// <summary>Frames drawn so far and texture switches in the last frame, for benchmarks.</summary>
    public int DrawnFrames { get; private set; }

    public int LastTextureSwitches => _sink?.Switches ?? 0;

    // Pictures handed to the graphics card in all, and how many of them as their outlines and as meshes.
    private long _pictures, _outlinedPictures, _meshPictures;

    protected override void Initialize()
    {
        StartupTimeline.Mark("initialize");
        _starter.Join();
        _startFailure?.Throw();
        base.Initialize();
        StartupTimeline.Mark("window and device up");
        NoVisibleWindowException.ThrowIfUnseen(SdlEvents.VideoDriver());
        if (_options.Fullscreen)
        {
            BareFullscreen.Cover(Window.Handle);
        }
        // The back buffer keeps the start-up size so the screen in points never changes.
        _bufferW = GraphicsDevice.PresentationParameters.BackBufferWidth;
        _bufferH = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (!_options.Fullscreen && _options.WindowGiven)
        {
            _bufferW = _options.WindowWidth;
            _bufferH = _options.WindowHeight;
        }
        var screen = ScreenMetrics.ForWindow(_bufferW, _bufferH);
        if (screen.Suffix != _decodingSuffix || ReadSmaller(screen.Level, screen.DisplayScale) != _artSmaller)
        {
            // Full screen, or a window the desktop would not give its asked size: the art is known only now.
            StartDecodingArt(Content.RootDirectory, screen);
        }
        _batch = new QuadBatch(GraphicsDevice);
        _sink = new SpriteBatchSink(_batch) { Reach = ReachPastScreen };
        Window.KeyDown += OnKeyDown;
        Activated += (_, _) => SdlEvents.Clear();
        Deactivated += (_, _) => CancelPointer();
        foreach (var sig in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            _signals.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                ctx.Cancel = true;
                _quitRequested = true;
            }));
        }
        StartDevices();
        if (_startWindowNote != null)
        {
            Engine.Log.Info(_startWindowNote);
        }
        ChoosePictureKeeping();
        StartupTimeline.Mark("game booted");
    }

    private void Quit()
    {
        _ownExit = true;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_ownExit && Engine.CloseAsksFirst)
        {
            // Closing the window or Alt+F4: a grown-up chose that the gate's question comes first.
            args.Cancel = true;
            Engine.Input.RequestClose();
            return;
        }
        ShutDown();
        base.OnExiting(sender, args);
    }

    private void ShutDown()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        if (_options.InspectFile != null)
        {
            WriteInspect();
        }
        Engine.Log.Info($"Frames drawn: {DrawnFrames - ChangedFrames} whole, {ChangedFrames} only where they changed. "
            + $"Pictures drawn: {_pictures}, {_outlinedPictures} of them as their outlines, {_meshPictures} as meshes.");
        GameBoot.Shutdown();
        foreach (var s in _signals)
        {
            s.Dispose();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // A game that ends at once (no window, a few frames) lets the rehearsal take its temporary folder away.
            _starter.Join(TimeSpan.FromSeconds(2));
            _rehearsal?.Join(TimeSpan.FromSeconds(2));
            // Read for a window that never opened: the lock and the log are let go of.
            _files?.Dispose();
            ShutDown();
            _batch?.Dispose();
            _white?.Dispose();
        }
        base.Dispose(disposing);
    }
}
