using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>The frame loop: a 1/60 s step kept by the host's own clock, the engine's frame (input, update, tweens,
/// routines, in the order <see cref="Engine.RunFrame"/> keeps), then a draw only when the picture changed.</summary>
public sealed partial class DesktopHost
{
    private bool _presented;
    private int _stillFrames;
    private bool _looping;
    private bool _inspectDue;
    private readonly FrameRecord _record = new();
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private TimeSpan _nextFrameAt;
    private bool _drawOwed = true;
    // The window system may hand the window its size a few frames after start or a resize, without an event
    // the host sees; a still page drawn before that would stay wrong. So those frames are always drawn.
    private int _settleFrames = 30;
    private Rectangle _lastBounds;
    private bool _pageSwitched;
    private bool _hidden;
    private int _exposures;
    private XnaColor _lastBackground, _lastMargin;
    private System.Numerics.Matrix3x2 _toPixels;
    private Letterbox _box = new(0, 0, 1);
    private TimeSpan _tickStart, _longestTick;
    private bool _drawExpected, _changesOnly;
    private readonly List<PixelBox> _changes = [];

    /// <summary>
    /// One pass of the window's loop: wait for the next 1/60 s step, follow the window's size and the art, take
    /// the pointer's events, run the engine's frames that are due (each samples tilt first), then draw only if the
    /// picture changed (<see cref="ShouldDraw"/>, <see cref="Draw"/>).
    /// </summary>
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
        if (_inspectDue && (_presented || _hidden))
        {
            // The last frame was never drawn: its picture is still owed to the inspect file. Before the first
            // picture there is none on the screen to describe; the first present writes it.
            WriteInspect();
        }
        if (_presented)
        {
            if (!_iconSet)
            {
                SetIcon();
            }
            MakeOnePage();
        }
        if (_pageSwitched && _memoryGivenBack)
        {
            // A frame after the switch, once the old page has let go of everything.
            _pageSwitched = false;
            GiveMemoryBack();
        }
        // Out of sight the game waits where it stood, as a phone's app does in the background: the van drives no
        // further, the windscreen gets no dirtier, and the page goes on from there on restore.
        for (int i = 0; i < due && !_hidden; i++)
        {
            SampleTilt();
            // The frame's one order lives in the engine: touches, update, tweens, routines, late update.
            StartupTimeline.Mark("frame");
            Engine.RunFrame();
            StartupTimeline.Mark("frame run");
            _inspectDue |= _options.InspectFile != null && (Engine.FrameCount % 30 == 1 || Engine.PageChangedThisFrame);
            _pageSwitched |= Engine.PageChangedThisFrame;
            if (_options.Frames is int n && Engine.FrameCount >= n)
            {
                Quit();
                break;
            }
        }
        // The framework's one update before its loop is never drawn; a draw held back there would hold back the
        // first picture.
        if (_looping && !ShouldDraw())
        {
            SuppressDraw();
            if (++_stillFrames == 60)
            {
                // A page still for a second makes no more garbage: what its last moving frames left in the C
                // library's heap goes back now, once.
                NativeMemory.Trim();
            }
        }
        else
        {
            _stillFrames = 0;
        }
        _looping = true;
        base.Update(gameTime);
    }

    /// <summary>
    /// Sleeps until the next 1/60 s step is due and says how many are: one, or a few after a long frame (a
    /// busy machine) so the game's clock keeps up; beyond a few it starts afresh rather than racing.
    /// </summary>
    private int WaitForFrame()
    {
        if (!_looping)
        {
            // The framework's update before its loop: its frame and the first one drawn go back to back.
            return 1;
        }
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
            Engine.Log.Info(hidden ? "The window is out of sight: the game waits, nothing is drawn and the sound holds." : "The window is back in sight.");
            HoldSound(hidden);
            if (hidden)
            {
                // A window left minimised may be the last anyone sees of this run.
                Engine.Settings.Flush();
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
        var shade = Engine.MarginShade ?? new Colour(0f, 0f, 0f, 0f);
        var margin = new XnaColor(shade.R + bg.R * (1f - shade.A), shade.G + bg.G * (1f - shade.A), shade.B + bg.B * (1f - shade.A), 1f);
        if (background != _lastBackground || margin != _lastMargin)
        {
            _lastBackground = background;
            _lastMargin = margin;
            _drawOwed = true;
        }
        if (_drawExpected)
        {
            // A frame meant for the screen never reached it: what is there is not the last record.
            _drawOwed = true;
        }
        _record.Begin();
        SceneRenderer.Draw(Engine.Stage, _record, _toPixels);
        SceneRenderer.Draw(Engine.Overlay, _record, _toPixels);
        if (!ArtReady())
        {
            // Drawn whole once its pages are in.
            _drawOwed = true;
            _drawExpected = false;
            return false;
        }
        bool draw = _drawOwed || _stampOut || !_record.SameAsLast();
        var pp = GraphicsDevice.PresentationParameters;
        // What reaches into the margins is drawn whole, and so is the frame after it.
        _changesOnly = draw && !_drawOwed && _pictureKept == PictureKept.Yes && !_record.ReachesPastScreen && !_pastScreenDrawn
            && _record.FindChanges(_changes, new PixelBox(0, 0, pp.BackBufferWidth, pp.BackBufferHeight));
        _drawExpected = draw;
        return draw;
    }

    /// <summary>The inspect file describes a frame once it is on the screen.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        StartupTimeline.Mark("presented");
        _drawOwed = false;
        bool first = !_presented;
        _presented = true;
        PresentedForFreeing();
        if (_inspectDue)
        {
            WriteInspect();
        }
        StartupTimeline.End("inspected");
        if (first)
        {
            // The pages the first picture did not show are decoded now.
            _decoding?.Open();
        }
    }

    private void WriteInspect()
    {
        _inspectDue = false;
        (_inspect ??= new InspectFile(_options.InspectFile!)).Write(_box, Window.ClientBounds.Width, Window.ClientBounds.Height);
    }

    private InspectFile? _inspect;

    protected override void Draw(GameTime gameTime)
    {
        StartupTimeline.Mark("draw");
        _drawExpected = false;
        GraphicsDevice.SetRenderTarget(null);
        _sink!.Reset();
        var pp = GraphicsDevice.PresentationParameters;
        var (sx, sy, sw, sh) = _box.ScreenRect(Engine.Screen);
        var inside = new Rectangle((int)MathF.Round(sx), (int)MathF.Round(sy), (int)MathF.Round(sw), (int)MathF.Round(sh));
        var buffer = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (_changesOnly)
        {
            DrawChanges(Rectangle.Intersect(inside, buffer));
        }
        else
        {
            CheckPictureKept();
            bool whole = inside.X <= 0 && inside.Y <= 0 && inside.Right >= pp.BackBufferWidth && inside.Bottom >= pp.BackBufferHeight;
            // Outside the screen in points is the page's background, as it was when the picture was letterboxed.
            GraphicsDevice.Clear(_lastBackground);
            _insideScissor = Rectangle.Intersect(inside, buffer);
            // Into the margins beside and above the screen; below its bottom lies the ground.
            _pastScreenScissor = Rectangle.Intersect(new Rectangle(0, 0, pp.BackBufferWidth, inside.Bottom), buffer);
            if (!whole && _lastMargin != _lastBackground && inside.Bottom < pp.BackBufferHeight)
            {
                // Nothing reaches below the screen's bottom, so a layer that shades the page gives its colour there.
                GraphicsDevice.ScissorRectangle = buffer;
                BeginSprites(s_scissored);
                _batch!.DrawBox(White, new Rectangle(0, inside.Bottom, pp.BackBufferWidth, pp.BackBufferHeight - inside.Bottom), _lastMargin);
                _batch.End();
            }
            GraphicsDevice.ScissorRectangle = _insideScissor;
            BeginSprites(whole ? RasterizerState.CullNone : s_scissored);
            _record.Replay(_sink);
            _batch!.End();
            StampPicture();
        }
        _pastScreenDrawn = _record.ReachesPastScreen;
        StartupTimeline.Mark("drawn");
        DrawnFrames++;
        _pictures += _sink.Calls;
        _outlinedPictures += _sink.Outlined;
        _meshPictures += _sink.Shaped;
        base.Draw(gameTime);
    }

    /// <summary>
    /// Redraws only the boxes where the picture changed: each is cleared to the background and drawn again from
    /// every quad that reaches into it, cut to the box, over the picture the last present left behind.
    /// </summary>
    private void DrawChanges(Rectangle screen)
    {
        // The framework clears the whole buffer whatever the scissor says, so the boxes are cleared by painting
        // them: all in one draw, as they never overlap, and unblended, as nothing under them shows.
        GraphicsDevice.ScissorRectangle = screen;
        BeginSprites(s_scissored);
        _batch!.Covering(true);
        foreach (var c in _changes)
        {
            if (OnScreen(c, screen) is { } box)
            {
                _batch.DrawBox(White, box, _lastBackground);
            }
        }
        _batch.End();
        foreach (var c in _changes)
        {
            if (OnScreen(c, screen) is not { } box)
            {
                continue;
            }
            GraphicsDevice.ScissorRectangle = box;
            BeginSprites(s_scissored);
            _record.Replay(_sink!, c);
            _batch.End();
        }
        ChangedFrames++;
    }

    /// <summary>The part of a changed box on the screen, or null when none is.</summary>
    private static Rectangle? OnScreen(in PixelBox c, Rectangle screen)
    {
        var box = Rectangle.Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), screen);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    private Rectangle _insideScissor, _pastScreenScissor;
    private bool _pastScreenDrawn;

    /// <summary>Quads that reach into the window's margins are cut at the window's edge instead of the screen's.</summary>
    private void ReachPastScreen(bool on)
    {
        _batch!.End();
        GraphicsDevice.ScissorRectangle = on ? _pastScreenScissor : _insideScissor;
        BeginSprites(s_scissored);
    }

    /// <summary>Frames drawn only where they changed, for benchmarks and tests.</summary>
    public int ChangedFrames { get; private set; }

    private enum PictureKept { No, Probing, Yes }

    private PictureKept _pictureKept;
    private int _stampsSeen;
    private bool _stampOut;
    private XnaColor _stamp;
    private readonly XnaColor[] _pixel = new XnaColor[1];

    /// <summary>
    /// Drawing only what changed pays where the processor fills the pixels (a software renderer); a graphics card
    /// fills a whole frame for next to nothing and need not keep the last picture after presenting it. So only a
    /// software renderer is tried, and only if its picture is seen to survive being presented.
    /// </summary>
    private void ChoosePictureKeeping()
    {
        string? renderer = SdlEvents.GlRenderer();
        bool software = renderer != null && SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));
        _pictureKept = software && !_options.WholeFrames ? PictureKept.Probing : PictureKept.No;
        Engine.Log.Info($"Renderer: {renderer ?? "unknown"}; " + (software && !_options.WholeFrames
            ? "the processor fills the picture, so once it is seen to stay after a present only what changes is drawn."
            : "every frame that changes is drawn whole."));
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "software", "swrast", "swr "];

    /// <summary>
    /// The test: a pixel is stamped in the corner of a whole frame and looked for before the next one is drawn,
    /// twice with different colours, so a buffer kept from two presents ago does not pass.
    /// </summary>
    private void CheckPictureKept()
    {
        if (_pictureKept != PictureKept.Probing || !_stampOut)
        {
            return;
        }
        _stampOut = false;
        if (_settleFrames > 0)
        {
            // The window changed size since the stamp: a new buffer, so this says nothing. Tried again later.
            _stampsSeen = 0;
            return;
        }
        try
        {
            GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), _pixel, 0, 1);
        }
        catch (Exception e) when (e is NotSupportedException or NotImplementedException or InvalidOperationException)
        {
            _pictureKept = PictureKept.No;
            return;
        }
        if (_pixel[0] != _stamp)
        {
            _pictureKept = PictureKept.No;
            Engine.Log.Info("The picture does not stay after a present: every frame that changes is drawn whole.");
        }
        else if (++_stampsSeen == 2)
        {
            // This whole frame leaves the stamp out, so the corner is the picture's again.
            _pictureKept = PictureKept.Yes;
        }
    }

    private void StampPicture()
    {
        // Only once the window has its size: before that the buffer may not be the window's yet.
        if (_pictureKept != PictureKept.Probing || _settleFrames > 0)
        {
            return;
        }
        _stamp = _stampsSeen == 0 ? new XnaColor(1, 254, 3, 255) : new XnaColor(253, 2, 251, 255);
        _batch!.Begin(BlendState.Opaque, SamplerState.PointClamp, RasterizerState.CullNone);
        _batch.DrawBox(White, new Rectangle(0, 0, 1, 1), _stamp);
        _batch.End();
        // Looked for before the next frame, which is drawn whole.
        _stampOut = true;
    }

    private Texture2D? _white;

    /// <summary>One white pixel, for painting a box in one colour.</summary>
    private Texture2D White
    {
        get
        {
            if (_white == null)
            {
                _white = new Texture2D(GraphicsDevice, 1, 1);
                _white.SetData([XnaColor.White]);
            }
            return _white;
        }
    }

    /// <summary>The scene's quads go to the batch blended and filtered, whole or cut by the scissor.</summary>
    private void BeginSprites(RasterizerState rasterizer) =>
        _batch!.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, rasterizer);

    private static readonly RasterizerState s_scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
}
