using System.Diagnostics;
using System.Runtime.CompilerServices;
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
        if (what == "idle")
        {
            return IdleBench.Run(args.Skip(1).ToArray());
        }
        if (what == "soak")
        {
            return SoakBench.Run(args.Skip(1).ToArray());
        }
        if (what == "fill")
        {
            return IdleBench.RunFill(args.Skip(1).ToArray());
        }
        if (what == "empty")
        {
            // window empty MARKER [WxH] [stay] [fill=N,opaque|blend,point|linear|none | fill=rays|spray]: "-" for no
            // marker; "stay" keeps it open until it is closed; fill draws N window-sized pictures each frame, or only
            // the title's rays or the washer's spray.
            string? marker = args.Length > 1 && args[1] != "-" ? args[1] : null;
            var size = args.Length > 2 && args[2].Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (1280, 720);
            string? fill = args.FirstOrDefault(a => a.StartsWith("fill=", StringComparison.Ordinal))?["fill=".Length..];
            // With FROSTVAN_STARTUP_TIMES set the yardstick writes the game's timeline too, phase for phase.
            StartupTimeline.Begin();
            if (fill is "rays" or "spray")
            {
                using var floor = new FloorWindow(fill, size.Item1, size.Item2);
                floor.Run();
                return 0;
            }
            using var g = new EmptyWindow(marker, size.Item1, size.Item2, args.Contains("stay"), fill);
            g.Run();
            return 0;
        }
        if (what == "outlines")
        {
            return OutlineBench.Run(args.Skip(1).ToArray());
        }
        if (what == "art")
        {
            using var g = new ArtDecode(args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Content", "Atlases"));
            g.Run();
            return 0;
        }
        if (what == "startup")
        {
            return Startup(args.Length > 1 ? args[1] : "", args.Length > 2 && int.TryParse(args[2], out int n) ? n : 9, args.Contains("fresh"));
        }
        using var game = new DrawBench();
        game.Run();
        return 0;
    }

    /// <summary>
    /// Launch to first presented frame, interleaved runs, medians. The empty window marks its first presented
    /// frame with a file; the game marks it with its inspect file, which it writes once the title frame is shown.
    /// </summary>
    private static int Startup(string gameDll, int runs, bool fresh)
    {
        if (!File.Exists(gameDll))
        {
            Console.Error.WriteLine($"startup: no game at {gameDll}");
            return 2;
        }
        // A release folder's executable starts as a family starts it; the yardstick window is then this
        // benchmark's own executable, so a published, ahead-of-time benchmark measures like against like.
        bool released = !gameDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        string[] self = released && Environment.ProcessPath is { } selfExe && !Path.GetFileNameWithoutExtension(selfExe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? [selfExe]
            : ["dotnet", "exec", typeof(WindowBench).Assembly.Location];
        string[] start = released ? [gameDll] : ["dotnet", "exec", gameDll];
        string root = Directory.CreateTempSubdirectory("fv-bench-").FullName;
        var emptyFirst = new List<double>();
        var emptyExit = new List<double>();
        var oursFirst = new List<double>();
        var oursExit = new List<double>();
        try
        {
            // One data folder for all runs, consent given and one launch made beforehand: the title page only
            // ever opens on a launch after the first, when the folder holds the settings and start-up profile.
            // "fresh" clears the folder before each run but keeps consent.
            string data = Path.Combine(root, "data");
            string inspect = Path.Combine(data, "inspect.json");
            void Prepare()
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, true);
                }
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\"}");
            }
            string[] game = [.. start, "--data-dir", data, "--window", "1280x720", "--inspect", inspect, "--frames", "10"];
            static bool Title(string text) => text.Contains("\"page\":\"Title\"", StringComparison.Ordinal);
            Prepare();
            Launch(game, inspect, Title);
            for (int i = 0; i < runs; i++)
            {
                if (fresh)
                {
                    Prepare();
                }
                string marker = Path.Combine(root, $"empty{i}.txt");
                var (f, e) = Launch([.. self, "window", "empty", marker], marker, _ => true);
                emptyFirst.Add(f);
                emptyExit.Add(e);
                File.Delete(inspect);
                (f, e) = Launch(game, inspect, Title);
                oursFirst.Add(f);
                oursExit.Add(e);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
        double ef = Stats.Median(emptyFirst), ee = Stats.Median(emptyExit), of = Stats.Median(oursFirst), oe = Stats.Median(oursExit);
        Console.WriteLine($"start-up of {(released ? "a release folder" : "the built game")} against {(self[0] == "dotnet" ? "an empty window run by dotnet" : "an empty window from a published folder")} " +
            $"({(fresh ? "fresh data folder each run" : "data folder kept between runs")}), median of {runs} interleaved runs: first presented frame: empty MonoGame window {ef:0} ms, " +
            $"Frostvan title {of:0} ms, ratio {of / ef:0.00}; to exit after it: empty {ee:0} ms, Frostvan {oe:0} ms");
        Console.WriteLine($"  Frostvan first title frame, each run: {string.Join(" ", oursFirst.Select(x => x.ToString("0")))} ms; " +
            $"empty: {string.Join(" ", emptyFirst.Select(x => x.ToString("0")))} ms");
        return 0;
    }

    /// <summary>Milliseconds from launch until the marker file shows what is wanted, and until the process ends.</summary>
    private static (double First, double Exit) Launch(string[] args, string marker, Func<string, bool> shows)
    {
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double first = double.NaN;
        while (double.IsNaN(first) && sw.Elapsed.TotalSeconds < 60)
        {
            if (File.Exists(marker))
            {
                try
                {
                    if (shows(File.ReadAllText(marker)))
                    {
                        first = sw.Elapsed.TotalMilliseconds;
                        break;
                    }
                }
                catch (IOException)
                {
                    // Caught between the writer's rename steps: look again.
                }
            }
            if (p.HasExited && !File.Exists(marker))
            {
                break;
            }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        return (first, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>The yardstick: a window that clears once, presents, marks that and quits.</summary>
    private sealed class EmptyWindow : Game
    {
        private readonly GraphicsDeviceManager _g;
        private readonly string? _marker;
        private readonly bool _stay;

        private readonly string[]? _fill;
        private Texture2D? _picture;
        private SpriteBatch? _batch;
        private BasicEffect? _effect;

        public EmptyWindow(string? marker, int width, int height, bool stay, string? fill = null)
        {
            _marker = marker;
            _stay = stay;
            _fill = fill?.Split(',');
            StartupTimeline.Mark("host's base made");
            _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
            StartupTimeline.Mark("host made");
        }

        protected override void Initialize()
        {
            StartupTimeline.Mark("initialize");
            base.Initialize();
            StartupTimeline.Mark("window and device up");
        }

        protected override void Update(GameTime gameTime)
        {
            StartupTimeline.Mark("frame");
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            StartupTimeline.Mark("draw");
            GraphicsDevice.Clear(XnaColor.CornflowerBlue);
            if (_fill is [var count, var blend, var sampling])
            {
                var vp = GraphicsDevice.Viewport;
                if (_picture == null)
                {
                    // A half-transparent picture of the window's size, with detail in it, as art has.
                    _picture = new Texture2D(GraphicsDevice, vp.Width, vp.Height);
                    var pixels = new XnaColor[vp.Width * vp.Height];
                    for (int i = 0; i < pixels.Length; i++)
                    {
                        pixels[i] = new XnaColor((byte)(i * 7), (byte)(i / vp.Width), (byte)128, (byte)200);
                    }
                    _picture.SetData(pixels);
                    _batch = new SpriteBatch(GraphicsDevice);
                }
                if (sampling == "none")
                {
                    // Coloured triangles with no picture: what a shape of plain colour costs to fill.
                    _effect ??= new BasicEffect(GraphicsDevice) { VertexColorEnabled = true, TextureEnabled = false };
                    _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
                    GraphicsDevice.BlendState = blend == "opaque" ? BlendState.Opaque : BlendState.AlphaBlend;
                    GraphicsDevice.RasterizerState = RasterizerState.CullNone;
                    var c0 = new XnaColor(40, 40, 40, 100);
                    var c1 = new XnaColor(100, 100, 100, 150);
                    VertexPositionColor[] v =
                    [
                        new(new Vector3(0, 0, 0), c0), new(new Vector3(vp.Width, 0, 0), c0), new(new Vector3(0, vp.Height, 0), c1),
                        new(new Vector3(vp.Width, 0, 0), c0), new(new Vector3(vp.Width, vp.Height, 0), c1), new(new Vector3(0, vp.Height, 0), c1),
                    ];
                    for (int i = 0; i < int.Parse(count, System.Globalization.CultureInfo.InvariantCulture); i++)
                    {
                        _effect.CurrentTechnique.Passes[0].Apply();
                        GraphicsDevice.DrawUserPrimitives(PrimitiveType.TriangleList, v, 0, 2);
                    }
                    base.Draw(gameTime);
                    return;
                }
                _batch!.Begin(SpriteSortMode.Deferred, blend == "opaque" ? BlendState.Opaque : BlendState.AlphaBlend,
                    sampling == "point" ? SamplerState.PointClamp : SamplerState.LinearClamp);
                for (int i = 0; i < int.Parse(count, System.Globalization.CultureInfo.InvariantCulture); i++)
                {
                    _batch.Draw(_picture, new Rectangle(0, 0, vp.Width, vp.Height), XnaColor.White);
                }
                _batch.End();
            }
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            StartupTimeline.Mark("presented");
            if (_marker != null)
            {
                File.WriteAllText(_marker, "presented");
            }
            StartupTimeline.End("marked");
            if (!_stay)
            {
                Exit();
            }
        }
    }

    /// <summary>Every atlas page of a folder through the framework's loader and through ours: time and bytes.</summary>
    private sealed class ArtDecode : Game
    {
        private readonly GraphicsDeviceManager _g;
        private readonly string _folder;

        public ArtDecode(string folder)
        {
            _folder = folder;
            _g = new GraphicsDeviceManager(this);
        }

        protected override void Initialize()
        {
            base.Initialize();
            foreach (var file in Directory.EnumerateFiles(_folder, "*.png").Order())
            {
                var sw = Stopwatch.StartNew();
                using var theirs = Texture2D.FromFile(GraphicsDevice, file, DefaultColorProcessors.PremultiplyAlpha);
                double framework = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var ours = PngPixels.TryDecode(file);
                double decode = sw.Elapsed.TotalMilliseconds;
                if (ours == null)
                {
                    Console.WriteLine($"{Path.GetFileName(file)}: left to the framework");
                    continue;
                }
                var expected = new byte[theirs.Width * theirs.Height * 4];
                theirs.GetData(expected);
                int differing = 0;
                for (int i = 0; i < expected.Length; i++)
                {
                    differing += expected[i] != ours.Rgba[i] ? 1 : 0;
                }
                Console.WriteLine($"{Path.GetFileName(file)} {ours.Width}x{ours.Height}: framework load {framework:0} ms, " +
                    $"our decode {decode:0} ms (one thread), {differing} bytes differ");
            }
            Exit();
        }
    }

    /// <summary>
    /// The synthetic scene through the game's renderer against a plain loop of SpriteBatch.Draw calls with the
    /// same quads worked out in advance, in interleaved blocks of frames: ours with the scene still, ours with
    /// every sprite moved each frame, and the plain loop, each block order turned round every round. Per frame
    /// it takes the main thread's CPU time and wall time of the submission (everything up to and including the
    /// batch's end, where the vertices go to the driver: for ours the frame update, tweens, traversal and draw
    /// calls, as our batch draws each atlas's run as it ends) and the wall time of the whole frame.
    /// Medians over all frames of an arm; frame rate from the median frame time. The ratio to the plain loop is
    /// also taken round by round, from blocks drawn next to each other, and its median and range given: on a
    /// busy machine that is the steadier figure.
    /// </summary>
    private sealed class DrawBench : Game
    {
        private const int WarmFrames = 60, BlockFrames = 40, Rounds = 12;
        private static readonly string[] ArmNames = ["ours, still scene", "ours, all sprites moving", "plain SpriteBatch loop"];
        private readonly GraphicsDeviceManager _g;
        private SpriteBatch _batch = null!;
        private QuadBatch _quads = null!;
        private SpriteBatchSink _sink = null!;
        private readonly List<CapturedQuad> _plain = [];
        private List<Sprite> _sprites = null!;
        private readonly List<double>[] _cpu = [[], [], []];
        private readonly List<double>[] _wall = [[], [], []];
        private readonly List<double>[] _frameWall = [[], [], []];
        private readonly List<double>[,] _roundCpu = new List<double>[3, Rounds];
        private readonly Stopwatch _frameClock = new();
        private int _frame;
        private int _lastArm = -1;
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
            (_, _sprites, _) = SyntheticScene.Build(a => textures[a], particles: 1);
            _batch = new SpriteBatch(GraphicsDevice);
            _quads = new QuadBatch(GraphicsDevice);
            _sink = new SpriteBatchSink(_quads);
            // The plain loop draws the very same quads, worked out once in advance.
            var capture = new QuadCapture(_plain);
            SceneRenderer.Draw(Engine.Stage, capture, 2f, 720f);
        }

        /// <summary>Which arm a frame belongs to, and whether it is measured.</summary>
        private static (int Arm, bool Measured, int Round) Schedule(int frame)
        {
            if (frame < 3 * WarmFrames)
            {
                return (frame / WarmFrames, false, -1);
            }
            int f = frame - 3 * WarmFrames;
            int round = f / (3 * BlockFrames), block = f % (3 * BlockFrames) / BlockFrames;
            int arm = round % 2 == 0 ? block : 2 - block;
            return (arm, true, round);
        }

        protected override void Draw(GameTime gameTime)
        {
            var (arm, measured, round) = Schedule(_frame);
            double frameMs = _frameClock.Elapsed.TotalMilliseconds;
            _frameClock.Restart();
            // A frame's time is charged to the arm that drew the frame before it.
            if (_frame > 0 && Schedule(_frame - 1) is var (prevArm, prevMeasured, _) && prevMeasured && prevArm == arm && _lastArm == arm)
            {
                _frameWall[arm].Add(frameMs);
            }
            _lastArm = arm;
            GraphicsDevice.Clear(XnaColor.Black);
            long cpu0 = ThreadCpu.Nanoseconds();
            long wall0 = Stopwatch.GetTimestamp();
            if (arm < 2)
            {
                DrawOurs(moving: arm == 1);
            }
            else
            {
                DrawPlain();
            }
            double wall = Stopwatch.GetElapsedTime(wall0).TotalMilliseconds;
            double cpu = (ThreadCpu.Nanoseconds() - cpu0) / 1e6;
            if (measured)
            {
                _cpu[arm].Add(cpu);
                _wall[arm].Add(wall);
                (_roundCpu[arm, round] ??= []).Add(cpu);
            }
            _frame++;
            if (_frame >= 3 * WarmFrames + Rounds * 3 * BlockFrames)
            {
                Report();
                Exit();
            }
            base.Draw(gameTime);
        }

        // Each arm in a method of its own, so how one is compiled does not depend on the others.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void DrawOurs(bool moving)
        {
            if (moving)
            {
                float dx = _frame % 2 == 0 ? 0.5f : -0.5f;
                foreach (var s in _sprites)
                {
                    s.X += dx;
                }
            }
            Engine.RunFrame();
            _sink.Reset();
            _quads.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone);
            SceneRenderer.Draw(Engine.Stage, _sink, 2f, 720f);
            _quads.End();
            _switches = _sink.Switches;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void DrawPlain()
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (var q in _plain)
            {
                _batch.Draw(q.T, q.Pos, q.Src, XnaColor.White, q.Rot, Vector2.Zero, q.Scale, SpriteEffects.None, 0f);
            }
            _batch.End();
        }

        private void Report()
        {
            double plainCpu = Stats.Median(_cpu[2]), plainWall = Stats.Median(_wall[2]), plainFps = 1000.0 / Stats.Median(_frameWall[2]);
            Console.WriteLine($"5500 sprites in a real window, {Rounds} interleaved rounds of {BlockFrames} frames per arm, medians per frame " +
                $"(submission = everything up to the batch's end, which hands the vertices to the driver; CPU = main thread CPU time):");
            for (int arm = 0; arm < 3; arm++)
            {
                double cpu = Stats.Median(_cpu[arm]), wall = Stats.Median(_wall[arm]), fps = 1000.0 / Stats.Median(_frameWall[arm]);
                string vs = arm == 2 ? "" : $"; against plain: CPU {cpu / plainCpu:0.00}x, wall {wall / plainWall:0.00}x, frame rate {fps / plainFps * 100:0} %";
                Console.WriteLine($"  {ArmNames[arm],-26} submission CPU {cpu:0.000} ms, wall {wall:0.000} ms; {fps:0} fps{vs}");
            }
            for (int arm = 0; arm < 2; arm++)
            {
                var ratios = new List<double>();
                for (int r = 0; r < Rounds; r++)
                {
                    ratios.Add(Stats.Median(_roundCpu[arm, r]) / Stats.Median(_roundCpu[2, r]));
                }
                Console.WriteLine($"  {ArmNames[arm],-26} CPU against plain, round by round: median {Stats.Median(ratios):0.00}x, " +
                    $"range {ratios.Min():0.00}x to {ratios.Max():0.00}x");
            }
            Console.WriteLine($"  texture switches per frame (ours): {_switches}");
        }
    }
}
