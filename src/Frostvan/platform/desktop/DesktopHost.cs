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
    private RenderTarget2D? _buffer;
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

    public DesktopHost(GameOptions options, IGameEntry entry)
    {
        _options = options;
        _entry = entry;
        StartJitProfile(options);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            IsFullScreen = options.Fullscreen,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        // The first picture goes up as soon as it is ready; the steady 60 a second starts after it.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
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
        _buffer = new RenderTarget2D(GraphicsDevice, _bufferW, _bufferH, false, SurfaceFormat.Color, DepthFormat.None);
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
            _graphics.IsFullScreen = !_graphics.IsFullScreen;
            _graphics.ApplyChanges();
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
        Engine.WindowHidden = SdlEvents.WindowHidden;
        UpdateLetterbox();
        PumpPointer();
        SampleTilt();
        if (_inspectDue)
        {
            // The last frame was never drawn: its picture is still owed to the inspect file.
            WriteInspect();
        }
        if (_presented)
        {
            // One page a frame once the first picture is up, so none waits for the page that first shows it.
            while (_pagesToMake.Count > 0)
            {
                var page = _pagesToMake[^1];
                _pagesToMake.RemoveAt(_pagesToMake.Count - 1);
                if (!page.Made)
                {
                    _ = page.Texture;
                    break;
                }
            }
        }
        Engine.RunFrame();
        _inspectDue = _options.InspectFile != null && (Engine.FrameCount % 30 == 1 || Engine.PageChangedThisFrame);
        if (_options.Frames is int n && Engine.FrameCount >= n)
        {
            Quit();
        }
        base.Update(gameTime);
    }

    /// <summary>The inspect file describes a frame once it is on the screen.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_presented)
        {
            _presented = true;
            IsFixedTimeStep = true;
        }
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

    private void UpdateLetterbox()
    {
        var b = Window.ClientBounds;
        _box = Letterbox.Fit(_bufferW, _bufferH, b.Width, b.Height);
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

    private static readonly RasterizerState s_clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        // At its start-up size the window is the back buffer: the scene goes straight in, one pass fewer.
        bool direct = _box == new Letterbox(0, 0, 1) && pp.BackBufferWidth == _bufferW && pp.BackBufferHeight == _bufferH;
        var bg = Engine.BackgroundColour;
        GraphicsDevice.SetRenderTarget(direct ? null : _buffer);
        GraphicsDevice.Clear(new XnaColor(bg.R, bg.G, bg.B, 1f));
        _sink!.Reset();
        // Art that reaches past the screen's edges stays off the bands beside it.
        var screen = Engine.Screen;
        GraphicsDevice.ScissorRectangle = new Rectangle((int)MathF.Round(screen.OffsetX), (int)MathF.Round(screen.OffsetY),
            (int)MathF.Round(screen.Width * screen.DisplayScale), (int)MathF.Round(screen.Height * screen.DisplayScale));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, s_clipped);
        SceneRenderer.Draw(Engine.Stage, _sink, screen);
        SceneRenderer.Draw(Engine.Overlay, _sink, screen);
        _batch.End();
        if (!direct)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(new XnaColor(bg.R, bg.G, bg.B, 1f));
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_buffer, new Vector2(_box.OffsetX, _box.OffsetY), null, XnaColor.White, 0f, Vector2.Zero, _box.Scale, SpriteEffects.None, 0f);
            _batch.End();
        }
        DrawnFrames++;
        base.Draw(gameTime);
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
            _buffer?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
