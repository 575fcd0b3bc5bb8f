using System.Diagnostics;
using Frostvan.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Bench;

/// <summary>
/// Real-window figures: the synthetic scene drawn through the game's renderer, then the same quads drawn by
/// a plain SpriteBatch loop, in one run; and start-up to the first presented frame against an empty window.
/// </summary>
internal static class WindowBench
{
    public static int Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "draw";
        if (what == "empty")
        {
            using var g = new EmptyWindow();
            g.Run();
            return 0;
        }
        if (what == "startup")
        {
            return Startup(args.Length > 1 ? args[1] : "");
        }
        using var game = new DrawBench();
        game.Run();
        return 0;
    }

    private static int Startup(string gameDll)
    {
        string self = Environment.ProcessPath!;
        string selfDll = typeof(WindowBench).Assembly.Location;
        double Time(string exe, params string[] a)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var x in a)
            {
                psi.ArgumentList.Add(x);
            }
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return sw.Elapsed.TotalMilliseconds;
        }
        string data = Directory.CreateTempSubdirectory("fv-bench-").FullName;
        var empty = new List<double>();
        var ours = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            empty.Add(Time("dotnet", selfDll, "window", "empty"));
            ours.Add(Time("dotnet", gameDll, "--data-dir", data, "--frames", "1", "--window", "1280x720"));
        }
        empty.Sort();
        ours.Sort();
        Console.WriteLine($"start-up to first frame and exit (median of 5): empty MonoGame window {empty[2]:0} ms, Frostvan {ours[2]:0} ms, ratio {ours[2] / empty[2]:0.00}");
        _ = self;
        return 0;
    }

    private sealed class EmptyWindow : Game
    {
        private readonly GraphicsDeviceManager _g;

        public EmptyWindow()
        {
            _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(XnaColor.CornflowerBlue);
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            Exit();
        }
    }

    private sealed class DrawBench : Game
    {
        private const int Warm = 120, Measure = 600;
        private readonly GraphicsDeviceManager _g;
        private SpriteBatch _batch = null!;
        private SpriteBatchSink _sink = null!;
        private readonly List<(Texture2D T, Rectangle Src, Vector2 Pos, float Rot, Vector2 Scale)> _plain = [];
        private int _frame;
        private double _oursSubmit, _plainSubmit, _oursFrameTotal, _plainFrameTotal;
        private readonly Stopwatch _frameClock = new();
        private ParticleSystem _ps = null!;
        private readonly Random _r = new(3);
        private int _switches;

        public DrawBench()
        {
            _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent()
        {
            var log = new GameLog { ToConsole = false };
            Engine.Reset(new ScreenMetrics(1280, 720), log, new SettingsStore(null, log), new RecordingSoundPlayer(new SoundFiles(null, log)),
                new GameRandom(1), new RecordingLinkOpener(), new NoCameras());
            var textures = new Texture2D[4];
            for (int a = 0; a < 4; a++)
            {
                var t = new Texture2D(GraphicsDevice, 256, 256);
                var px = new XnaColor[256 * 256];
                for (int i = 0; i < px.Length; i++)
                {
                    px[i] = new XnaColor((byte)(a * 60 + 40), (byte)(i % 256), (byte)(i / 256), (byte)255);
                }
                t.SetData(px);
                textures[a] = t;
            }
            var (_, sprites, ps) = SyntheticScene.Build(a => textures[a], particles: 1);
            _ps = ps;
            _batch = new SpriteBatch(GraphicsDevice);
            _sink = new SpriteBatchSink(_batch);
            // The plain loop draws the very same quads, worked out once in advance.
            var capture = new CaptureSink(_plain);
            SceneRenderer.Draw(Engine.Stage, capture, 2f, 720f);
            _ = sprites;
        }

        protected override void Update(GameTime gameTime)
        {
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            bool oursPhase = _frame < Warm + Measure;
            bool measuring = (_frame >= Warm && _frame < Warm + Measure) || _frame >= 2 * Warm + Measure;
            double total = _frameClock.Elapsed.TotalMilliseconds;
            if (measuring && _frame != Warm && _frame != 2 * Warm + Measure)
            {
                if (oursPhase)
                {
                    _oursFrameTotal += total;
                }
                else
                {
                    _plainFrameTotal += total;
                }
            }
            _frameClock.Restart();
            GraphicsDevice.Clear(XnaColor.Black);
            var sw = Stopwatch.StartNew();
            if (oursPhase)
            {
                Engine.RunFrame();
                _sink.Reset();
                _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                SceneRenderer.Draw(Engine.Stage, _sink, 2f, 720f);
                _switches = _sink.Switches;
            }
            else
            {
                _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                foreach (var q in _plain)
                {
                    _batch.Draw(q.T, q.Pos, q.Src, XnaColor.White, q.Rot, Vector2.Zero, q.Scale, SpriteEffects.None, 0f);
                }
            }
            double submit = sw.Elapsed.TotalMilliseconds;
            _batch.End();
            if (measuring)
            {
                if (oursPhase)
                {
                    _oursSubmit += submit;
                }
                else
                {
                    _plainSubmit += submit;
                }
            }
            _frame++;
            if (_frame >= 2 * (Warm + Measure))
            {
                double ours = _oursSubmit / Measure, plain = _plainSubmit / Measure;
                double oursFps = 1000.0 / (_oursFrameTotal / (Measure - 1)), plainFps = 1000.0 / (_plainFrameTotal / (Measure - 1));
                Console.WriteLine($"5500 sprites in a real window: game side {ours:0.000} ms/frame (update+tweens+traversal+submission), " +
                    $"bare SpriteBatch.Draw calls {plain:0.000} ms/frame, ratio {ours / plain:0.00}; " +
                    $"frame rate ours {oursFps:0} fps, plain {plainFps:0} fps ({oursFps / plainFps * 100:0} %); texture switches {_switches}");
                Exit();
            }
            base.Draw(gameTime);
        }

        private sealed class CaptureSink(List<(Texture2D, Rectangle, Vector2, float, Vector2)> into) : IRenderSink
        {
            public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour col)
            {
                float rot = MathF.Atan2(b, a), sx = MathF.Sqrt(a * a + b * b), sy = (a * d - b * c) / sx;
                into.Add(((Texture2D)atlas.Texture!, new Rectangle(srcX, srcY, srcW, srcH), new Vector2(tx, ty), rot, new Vector2(sx, sy)));
            }
        }
    }
}
