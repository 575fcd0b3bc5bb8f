using System.Runtime;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SkiaSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>
/// The game in a window: a fixed 60 fps step, the scene drawn into a back buffer of the start-up window size
/// and scaled, letterboxed, into the window (resizable, F11 fullscreen). Escape is the back key; closing the
/// window quits.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameOptions _options;
    private readonly IGameEntry _entry;
    private readonly VirtualTilt _tilt = new();
    private readonly List<PosixSignalRegistration> _signals = [];
    private SpriteBatch? _batch;
    private SpriteBatchSink? _sink;
    private readonly List<AtlasPage> _pagesToMake = [];
    private readonly Task<Exception?> _audioDevice;
    private bool _presented;
    private Letterbox _box = new(0, 0, 1);
    private int _bufferW, _bufferH;
    private bool _pointerDown;
    private int _touchSerial;
    private volatile bool _quitRequested;
    private bool _ownExit;
    private GamePadState _lastPad;
    private bool _shutDown;
    private bool _inspectDue;
    private readonly Dictionary<string, Task<PngPixels.Image?>> _pagesDecoding = new(StringComparer.Ordinal);
    private string? _decodingSuffix;
    private readonly FrameRecord _record = new();
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private TimeSpan _nextFrameAt;
    private bool _drawOwed = true;
    // The window system may hand the window its size a few frames after start or a resize, without an event
    // the host sees; a still page drawn before that would stay wrong. So those frames are always drawn.
    private int _settleFrames = 30;
    private Rectangle _lastBounds;
    private bool _memoryGivenBack;
    private bool _pageSwitched;
    private bool _pressHeldAtHiding;
    private int _windowedWidth, _windowedHeight;
    private bool _fullscreenWanted;
    private int _framesSinceF11, _framesSinceSwitch = 1000;
    private ArtSwap? _swap;
    private string? _artWanted, _artTried;
    private int _artSteady;
    private TimeSpan _tickStart, _longestTick;
    private int _swapFrames;
    private bool _hidden;
    private int _exposures;
    private XnaColor _lastBackground;
    private System.Numerics.Matrix3x2 _toPixels;

    public DesktopHost(GameOptions options, IGameEntry entry)
    {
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
        if (!options.Fullscreen)
        {
            StartDecodingArt(ScreenMetrics.ForWindow(options.WindowWidth, options.WindowHeight).Suffix);
        }
        StartWarmingVideo(Path.Combine(Content.RootDirectory, "video"));
        _audioDevice = DesktopSoundPlayer.StartDevice();
    }

    /// <summary>
    /// The picture and sound libraries of the title's clip load, and its files are read once, on a worker while
    /// the window opens, so the first title frame waits less for them. Only start-up speed is at stake here:
    /// the player itself reports a file it cannot use.
    /// </summary>
    private static void StartWarmingVideo(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        Task.Run(() =>
        {
            try
            {
                foreach (string webp in Directory.EnumerateFiles(folder, "*.webp"))
                {
                    using var data = SKData.Create(webp);
                    using var codec = data == null ? null : SKCodec.Create(data);
                }
                foreach (string ogg in Directory.EnumerateFiles(folder, "*.ogg"))
                {
                    using var reader = new NVorbis.VorbisReader(ogg);
                    _ = reader.TotalSamples;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Left to the player, which says what is wrong when the clip is prepared.
            }
        });
    }

    private const string JitProfile = "startup.jitprofile";

    /// <summary>
    /// Methods compiled during the last start-up are compiled again on spare cores before they are needed,
    /// from a profile kept in the data folder. Without a usable folder the game starts without it; the boot
    /// reports the folder.
    /// </summary>
    private static void StartJitProfile(GameOptions options)
    {
        try
        {
            string dir = options.ResolveDataDir();
            Directory.CreateDirectory(dir);
            // A first start on this computer begins from the profile the release folder came with.
            string profile = Path.Combine(dir, JitProfile), seed = Path.Combine(AppContext.BaseDirectory, JitProfile);
            if (!File.Exists(profile) && File.Exists(seed))
            {
                File.Copy(seed, profile);
            }
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(JitProfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only start-up speed is lost.
        }
    }

    /// <summary>
    /// The atlas pages of the art variant this window will pick start decoding on worker threads while the
    /// window opens; loading an atlas then only hands the pixels to the graphics card.
    /// </summary>
    private void StartDecodingArt(string suffix)
    {
        _decodingSuffix = suffix;
        string folder = Path.Combine(Content.RootDirectory, "Atlases");
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string png in Directory.EnumerateFiles(folder, "*" + suffix + ".png"))
        {
            _pagesDecoding[png] = Task.Run(() => PngPixels.TryDecode(png));
        }
    }

    /// <summary>Frames drawn so far and texture switches in the last frame, for benchmarks.</summary>
    public int DrawnFrames { get; private set; }
    public int LastTextureSwitches => _sink?.Switches ?? 0;

    protected override void Initialize()
    {
        base.Initialize();
        NoVisibleWindowException.ThrowIfUnseen(SdlEvents.VideoDriver());
        // The back buffer keeps the start-up size so the screen in points never changes.
        _bufferW = GraphicsDevice.PresentationParameters.BackBufferWidth;
        _bufferH = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (!_options.Fullscreen && _options.WindowGiven)
        {
            _bufferW = _options.WindowWidth;
            _bufferH = _options.WindowHeight;
        }
        string suffix = ScreenMetrics.ForWindow(_bufferW, _bufferH).Suffix;
        if (suffix != _decodingSuffix)
        {
            // Full screen, or a window the desktop would not give its asked size: the art is known only now.
            _pagesDecoding.Clear();
            StartDecodingArt(suffix);
        }
        _batch = new SpriteBatch(GraphicsDevice);
        _sink = new SpriteBatchSink(_batch);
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
        string content = Content.RootDirectory;
        GameBoot.Boot(_options, _entry, _bufferW, _bufferH, content,
            log => DesktopSoundPlayer.Create(new SoundFiles(Path.Combine(content, "sounds"), log), log, _audioDevice),
            null, new FlashCapCameras(GraphicsDevice), LoadTexture, logToConsole: true);
        Engine.SetLinkOpener(new DesktopLinkOpener(Engine.Log));
        if (!WindowIcon.TrySet(Window.Handle, Path.Combine(content, WindowIcon.File), out string? noIcon))
        {
            Engine.Log.Error($"The window keeps the default icon: {noIcon}");
        }
        VideoDevice.Current = new DesktopVideoDevice(GraphicsDevice);
        if (!SdlEvents.TryInstall())
        {
            Engine.Log.Error("Pointer events from SDL are not available; using polled mouse input.");
        }
    }

    private object LoadTexture(string path)
    {
        PngPixels.Image? image;
        try
        {
            image = _pagesDecoding.Remove(path, out var decoding) ? decoding.GetAwaiter().GetResult() : PngPixels.TryDecode(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The framework's loader reads it again and names what is wrong.
            image = null;
        }
        if (image == null)
        {
            return Texture2D.FromFile(GraphicsDevice, path, DefaultColorProcessors.PremultiplyAlpha);
        }
        var page = new AtlasPage(GraphicsDevice, path, image.Width, image.Height, image.Rgba);
        _pagesToMake.Add(page);
        return page;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.Escape)
        {
            Engine.Input.PressBack();
        }
        else if (e.Key == Keys.G && IsGrownUpsChord(Keyboard.GetState()))
        {
            Engine.Input.PressGrownUps();
        }
        else if (e.Key == Keys.F11)
        {
            _fullscreenWanted = !_fullscreenWanted;
            _framesSinceF11 = 0;
        }
    }

    /// <summary>Ctrl+Shift+G: the grown-ups' corner. A small child does not press three keys at once by chance.</summary>
    private static bool IsGrownUpsChord(KeyboardState k) =>
        (k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl)) && (k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift));

    private void Quit()
    {
        _ownExit = true;
        Exit();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitRequested || Engine.QuitAsked)
        {
            Quit();
            return;
        }
        // Out of sight the play time stands still (known from the last frame's look at the window).
        Engine.WindowHidden = _hidden;
        var worked = _clock.Elapsed - _tickStart;
        int due = WaitForFrame();
        _tickStart = _clock.Elapsed;
        FollowWindow();
        FollowDensity(worked);
        PumpPointer();
        if (_inspectDue)
        {
            // The last frame was never drawn: its picture is still owed to the inspect file.
            WriteInspect();
        }
        if (_presented)
        {
            MakeOnePage();
        }
        if (_pageSwitched && _memoryGivenBack)
        {
            // A frame after the switch, once the old page has let go of everything.
            _pageSwitched = false;
            GiveMemoryBack();
        }
        for (int i = 0; i < due; i++)
        {
            SampleTilt();
            Engine.RunFrame();
            _inspectDue |= _options.InspectFile != null && (Engine.FrameCount % 30 == 1 || Engine.PageChangedThisFrame);
            _pageSwitched |= Engine.PageChangedThisFrame;
            if (_options.Frames is int n && Engine.FrameCount >= n)
            {
                Quit();
                break;
            }
        }
        if (!ShouldDraw())
        {
            SuppressDraw();
        }
        base.Update(gameTime);
    }

    /// <summary>
    /// One page a frame once the first picture is up, so none waits for the page that first shows it. Once all
    /// are on the graphics card, the decoded pixels and the files' buffers are garbage: they are given back to
    /// the system at once, as an idle game would otherwise hold them for good.
    /// </summary>
    private void MakeOnePage()
    {
        while (_pagesToMake.Count > 0)
        {
            var page = _pagesToMake[^1];
            _pagesToMake.RemoveAt(_pagesToMake.Count - 1);
            if (!page.Made)
            {
                _ = page.Texture;
                return;
            }
        }
        if (!_memoryGivenBack)
        {
            _memoryGivenBack = true;
            _pagesDecoding.Clear();
            GiveMemoryBack();
        }
    }

    /// <summary>
    /// Garbage a still game would keep for good (a sound file read when first played, a page left behind) goes
    /// back to the system: an idle game makes too little new garbage for the collector to come by itself.
    /// </summary>
    private static void GiveMemoryBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Sleeps until the next 1/60 s step is due and says how many are: one, or a few after a long frame (a
    /// busy machine) so the game's clock keeps up; beyond a few it starts afresh rather than racing.
    /// </summary>
    private int WaitForFrame()
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _nextFrameAt = TimeSpan.Zero;
        }
        var step = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        var now = _clock.Elapsed;
        if (now < _nextFrameAt)
        {
            // A sleep ends a little late rather than early; spinning out the rest would cost a still page more
            // than its frame.
            // Whole milliseconds, rounded up: a sleep cut short would leave the rest to be spun away.
            Thread.Sleep((int)Math.Ceiling((_nextFrameAt - now).TotalMilliseconds));
            SdlEvents.Pump();
            now = _clock.Elapsed;
        }
        int due = 0;
        while (now >= _nextFrameAt && due < 4)
        {
            due++;
            _nextFrameAt += step;
        }
        if (now >= _nextFrameAt)
        {
            _nextFrameAt = now + step;
        }
        return due;
    }

    /// <summary>
    /// Whether this frame goes to the screen: only when what the scene hands the screen differs from the last
    /// frame, or the window needs its picture again (resized, uncovered, shown). Out of sight nothing is drawn
    /// and sound holds.
    /// </summary>
    private bool ShouldDraw()
    {
        bool hidden = SdlEvents.IsHidden(Window.Handle);
        if (hidden != _hidden)
        {
            _hidden = hidden;
            Engine.Log.Info(hidden ? "The window is out of sight: nothing is drawn and the sound holds." : "The window is back in sight.");
            HoldSound(hidden);
            if (hidden)
            {
                _pressHeldAtHiding = _pointerDown;
                CancelPointer();
            }
        }
        if (hidden)
        {
            _drawOwed = true;
            return false;
        }
        var bounds = Window.ClientBounds;
        if (bounds != _lastBounds)
        {
            _lastBounds = bounds;
            _settleFrames = Math.Max(_settleFrames, 10);
        }
        if (_settleFrames > 0)
        {
            _settleFrames--;
            _drawOwed = true;
        }
        int exposures = SdlEvents.Exposures;
        if (exposures != _exposures)
        {
            _exposures = exposures;
            _drawOwed = true;
        }
        var bg = Engine.BackgroundColour;
        var background = new XnaColor(bg.R, bg.G, bg.B, 1f);
        if (background != _lastBackground)
        {
            _lastBackground = background;
            _drawOwed = true;
        }
        _record.Begin();
        SceneRenderer.Draw(Engine.Stage, _record, _toPixels);
        SceneRenderer.Draw(Engine.Overlay, _record, _toPixels);
        return _drawOwed || !_record.SameAsLast();
    }

    private static void HoldSound(bool hold)
    {
        if (Engine.Sound is DesktopSoundPlayer player)
        {
            if (hold)
            {
                player.PauseAll();
            }
            else
            {
                player.ResumeAll();
            }
        }
        DesktopVideoSound.HoldAll(hold);
    }

    /// <summary>The inspect file describes a frame once it is on the screen.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        _drawOwed = false;
        _presented = true;
        if (_inspectDue)
        {
            WriteInspect();
        }
    }

    private void WriteInspect()
    {
        _inspectDue = false;
        (_inspect ??= new InspectFile(_options.InspectFile!)).Write(_box, Window.ClientBounds.Width, Window.ClientBounds.Height);
    }

    private InspectFile? _inspect;

    /// <summary>
    /// The back buffer follows the window's real size (a resize, maximise or full screen), so the picture is
    /// drawn at the window's own pixels; the screen in points stays, scaled and centred into it.
    /// </summary>
    private void FollowWindow()
    {
        FollowFullscreenKey();
        var b = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width > 0 && b.Height > 0 && (b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
            _drawOwed = true;
        }
        pp = GraphicsDevice.PresentationParameters;
        var screen = Engine.Screen;
        _box = FitScreen(screen, pp.BackBufferWidth, pp.BackBufferHeight);
        // Whole pixels for the picture's corner, so still art lands on the pixel grid.
        float s = _box.Scale, ppp = screen.DisplayScale * s;
        _toPixels = new System.Numerics.Matrix3x2(ppp, 0f, 0f, -ppp,
            MathF.Round(_box.OffsetX + screen.OffsetX * s), MathF.Round(_box.OffsetY + screen.OffsetY * s) + screen.Height * ppp);
    }

    /// <summary>
    /// F11 changes the window at once; pressed again and again it waits until the key has rested a moment, so a
    /// burst of presses ends in one change (or none) rather than the display flipping with every press.
    /// </summary>
    private void FollowFullscreenKey()
    {
        _framesSinceF11++;
        _framesSinceSwitch++;
        if (_fullscreenWanted == _graphics.IsFullScreen || (_framesSinceF11 < 6 && _framesSinceSwitch < 30))
        {
            return;
        }
        _framesSinceSwitch = 0;
        // The back buffer follows the window, so leaving full screen asks for the window's size from before.
        if (_graphics.IsFullScreen)
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        else if (Window.ClientBounds is { Width: > 0, Height: > 0 } b)
        {
            (_windowedWidth, _windowedHeight) = (b.Width, b.Height);
        }
        _graphics.IsFullScreen = _fullscreenWanted;
        _graphics.ApplyChanges();
        _drawOwed = true;
    }

    /// <summary>
    /// The art variant follows the window's pixels per point once the window has kept its size a moment (a drag
    /// or F11 pressed again and again settles first); the new art is read on a worker and moved in a frame at a
    /// time.
    /// </summary>
    private void FollowDensity(TimeSpan lastTick)
    {
        if (_swap != null)
        {
            _swapFrames++;
            _longestTick = lastTick > _longestTick ? lastTick : _longestTick;
            // A few megabytes of a new page a frame: about as long as a busy frame takes anyway.
            if (_swap.Step(MakeSwappedPage, static t => t is not AtlasPage page || page.MakeSome(4 << 20), ReleasePage))
            {
                Engine.Log.Info($"The art is now \"{Engine.Art.Suffix}\" ({_swapFrames} frames, longest {_longestTick.TotalMilliseconds:0} ms).");
                _swap = null;
                _drawOwed = true;
                _memoryGivenBack = false;
            }
            return;
        }
        var level = ArtSwap.LevelFor(_toPixels.M11);
        if (level.Suffix != _artWanted)
        {
            _artWanted = level.Suffix;
            _artSteady = 0;
        }
        if (++_artSteady >= 15 && _artWanted != Engine.Art.Suffix && _artWanted != _artTried)
        {
            _artTried = _artWanted;
            _swapFrames = 0;
            _longestTick = TimeSpan.Zero;
            _swap = ArtSwap.Start(Engine.Art, level, static png => PngPixels.TryDecode(png));
        }
    }

    private object MakeSwappedPage(string path, object? pixels)
    {
        if (pixels is not PngPixels.Image image)
        {
            return Texture2D.FromFile(GraphicsDevice, path, DefaultColorProcessors.PremultiplyAlpha);
        }
        return new AtlasPage(GraphicsDevice, path, image.Width, image.Height, image.Rgba);
    }

    private void ReleasePage(object? texture)
    {
        if (texture is AtlasPage page)
        {
            _pagesToMake.Remove(page);
        }
        (texture as IDisposable)?.Dispose();
    }

    private void PumpPointer()
    {
        if (SdlEvents.Installed)
        {
            while (SdlEvents.TryDequeue(out var e))
            {
                var b = Window.ClientBounds;
                float wx = e.Normalised ? e.X * b.Width : e.X;
                float wy = e.Normalised ? e.Y * b.Height : e.Y;
                Pointer(e.Kind, wx, wy);
            }
            return;
        }
        var m = Mouse.GetState(Window);
        bool down = m.LeftButton == ButtonState.Pressed;
        if (down && !_pointerDown)
        {
            Pointer(SdlEvents.Kind.Down, m.X, m.Y);
        }
        else if (down)
        {
            Pointer(SdlEvents.Kind.Move, m.X, m.Y);
        }
        else if (_pointerDown)
        {
            Pointer(SdlEvents.Kind.Up, m.X, m.Y);
        }
    }

    private void Pointer(SdlEvents.Kind kind, float wx, float wy)
    {
        var p = _box.WindowToStage(wx, wy, Engine.Screen);
        switch (kind)
        {
            case SdlEvents.Kind.Down:
                // A press on the bands beside the screen touches nothing: art hidden there must not be caught.
                if (_pointerDown || !Engine.Screen.Contains(p))
                {
                    return;
                }
                _pointerDown = true;
                _pressHeldAtHiding = false;
                _touchSerial++;
                Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Began));
                break;
            case SdlEvents.Kind.Move:
                if (_pointerDown)
                {
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Moved));
                }
                break;
            case SdlEvents.Kind.Up:
                if (_pointerDown)
                {
                    _pointerDown = false;
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Ended));
                }
                else if (_pressHeldAtHiding)
                {
                    // The button was let go out of sight: SDL still thinks it down and drops the next press, so
                    // the click that follows arrives as a release alone. It is the child's tap all the same.
                    _pressHeldAtHiding = false;
                    _touchSerial++;
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Began));
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Ended));
                }
                break;
        }
    }

    private void CancelPointer()
    {
        SdlEvents.Clear();
        if (_pointerDown)
        {
            _pointerDown = false;
            Engine.QueueTouch(new Touch(_touchSerial, Point2.Zero, TouchPhase.Cancelled));
        }
    }

    private void SampleTilt()
    {
        var k = Keyboard.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        float steer = 0f, brake = 0f;
        if (k.IsKeyDown(Keys.Left) || k.IsKeyDown(Keys.A))
        {
            steer -= 1f;
        }
        if (k.IsKeyDown(Keys.Right) || k.IsKeyDown(Keys.D))
        {
            steer += 1f;
        }
        if (k.IsKeyDown(Keys.Down) || k.IsKeyDown(Keys.S))
        {
            brake = 1f;
        }
        if (pad.IsConnected)
        {
            steer += pad.ThumbSticks.Left.X;
            brake = MathF.Max(brake, pad.Triggers.Left);
            bool back = pad.Buttons.Back == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed;
            bool wasBack = _lastPad.Buttons.Back == ButtonState.Pressed || _lastPad.Buttons.B == ButtonState.Pressed;
            if (back && !wasBack)
            {
                Engine.Input.PressBack();
            }
        }
        _lastPad = pad;
        _tilt.Step(steer, brake, Engine.FrameTime);
        if (!Engine.Input.ExternalTilt)
        {
            Engine.Input.Acceleration = _tilt.Reading;
        }
    }

    /// <summary>
    /// The start-up window's mapping moved so that the screen in points, not the start-up window, is what
    /// fills the back buffer: a window resized to another shape gets the whole page as large as it fits,
    /// centred. At the start-up size this is the start-up placing itself.
    /// </summary>
    private static Letterbox FitScreen(ScreenMetrics screen, int width, int height)
    {
        float sw = screen.Width * screen.DisplayScale, sh = screen.Height * screen.DisplayScale;
        if (width <= 0 || height <= 0)
        {
            return new Letterbox(0, 0, 1);
        }
        float s = MathF.Min(width / sw, height / sh);
        return new Letterbox((width - sw * s) * 0.5f - screen.OffsetX * s, (height - sh * s) * 0.5f - screen.OffsetY * s, s);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(_lastBackground);
        _sink!.Reset();
        var pp = GraphicsDevice.PresentationParameters;
        var (sx, sy, sw, sh) = _box.ScreenRect(Engine.Screen);
        var inside = new Rectangle((int)MathF.Round(sx), (int)MathF.Round(sy), (int)MathF.Round(sw), (int)MathF.Round(sh));
        bool whole = inside.X <= 0 && inside.Y <= 0 && inside.Right >= pp.BackBufferWidth && inside.Bottom >= pp.BackBufferHeight;
        // Outside the screen in points is the page's background, as it was when the picture was letterboxed.
        GraphicsDevice.ScissorRectangle = Rectangle.Intersect(inside, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            whole ? RasterizerState.CullNone : s_scissored);
        _record.Replay(_sink);
        _batch.End();
        DrawnFrames++;
        base.Draw(gameTime);
    }

    private static readonly RasterizerState s_scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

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
            ShutDown();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
