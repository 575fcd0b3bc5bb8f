using System.Diagnostics;
using Frostvan.Bench;
using Frostvan.Platform;
using Frostvan.Shell;

// Benchmarks, not tests: figures for the closing notes. Usage:
//   Frostvan.Bench headless                            frame cost and allocations: synthetic scene, title page
//   Frostvan.Bench window [draw]                       the same sprites in a real window: ours against plain SpriteBatch
//   Frostvan.Bench window startup GAME [N] [fresh]      launch to the first title frame against an empty window (GAME: a .dll, or a release folder's executable)
//   Frostvan.Bench window idle [ROUNDS] [WxH...]       CPU and memory of each page at rest and moving against an empty window
//   Frostvan.Bench window soak [MINUTES] [WxH]         resident memory over random play through every page: peak and end against an empty window
//   Frostvan.Bench window idle ROUNDS WxH pages=1,5  only those pages (1 title, 2 counter, 3 scoops, 4 frozen yoghurt, 5 cockpit, 6 cotton)
//   Frostvan.Bench window idle ROUNDS WxH nofill     the same with no pixel filled (Mesa's no-op driver), as where a graphics card fills them
//   Frostvan.Bench window fill [ROUNDS] [WxH...]       what whole-window pictures cost the renderer each frame, against the empty window
//   Frostvan.Bench window art [FOLDER]                 atlas page decoding: the framework's loader against ours
//   Frostvan.Bench pages                               every page at _Scale2 and _Scale4: build, frame, draw, allocations, memory (Markdown)
//   Frostvan.Bench window cockpit                      frames per second of the cockpit, washer held, in a real window
//   Frostvan.Bench video [window]                      the promotional clip: decode cost, allocations while it plays
// The engine decodes no clips itself; headless pages watch the clip as the window does.
VideoDevice.ForEveryGame = () => new DecodingVideoDevice();
string mode = args.Length > 0 ? args[0] : "headless";
if (mode == "pages")
{
    return PagesBench.Run();
}
if (mode == "window" && args.Length > 1 && args[1] == "cockpit")
{
    return CockpitBench.RunWindow();
}
if (mode == "window")
{
    return WindowBench.Run(args.Skip(1).ToArray());
}
if (mode == "video")
{
    return VideoBench.Run(args.Skip(1).ToArray());
}

HeadlessSceneBench();
TitleBench();
ShopBench.Run();
KitchenBench.Run(Path.Combine(AppContext.BaseDirectory, "Content"));
CottonBench.Run();
CockpitBench.Run();
return 0;

static void HeadlessSceneBench()
{
    // Both scenes in one run, in five interleaved rounds; the figure is the median round.
    var busy = new List<double>();
    var still = new List<double>();
    string busyLine = "", stillLine = "";
    for (int round = 0; round < 5; round++)
    {
        (double ms, busyLine) = SceneRound(particles: true);
        busy.Add(ms);
        (ms, stillLine) = SceneRound(particles: false);
        still.Add(ms);
    }
    Console.WriteLine($"synthetic 5500 sprites + 2000 particles: {Stats.Median(busy):0.000} ms/frame (update+tweens+traversal+submission to a null sink), {busyLine}");
    Console.WriteLine($"synthetic 5500 still sprites alone:     {Stats.Median(still):0.000} ms/frame, {stillLine}");
}

static (double Ms, string Counts) SceneRound(bool particles)
{
    var log = new GameLog { ToConsole = false };
    Engine.Reset(new ScreenMetrics(1280, 720), log, new SettingsStore(null, log), new RecordingSoundPlayer(new SoundFiles(null, log)),
        new GameRandom(1), new RecordingLinkOpener(), new NoCameras());
    var (_, _, ps) = SyntheticScene.Build(null);
    var sink = new NullSink();
    var r = new Random(1);
    for (int i = 0; i < 300; i++)
    {
        if (particles)
        {
            SyntheticScene.Feed(ps, r);
        }
        Engine.RunFrame();
        SceneRenderer.Draw(Engine.Stage, sink, 2f, 720f);
    }
    const int frames = 600;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        if (particles)
        {
            SyntheticScene.Feed(ps, r);
        }
        Engine.RunFrame();
        sink.Reset();
        SceneRenderer.Draw(Engine.Stage, sink, 2f, 720f);
    }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMilliseconds / frames, $"{bytes / frames} B/frame, {sink.Calls} quads, {sink.Switches} texture switches");
}


static void TitleBench()
{
    string content = Path.Combine(AppContext.BaseDirectory, "Content");
    if (!File.Exists(Path.Combine(content, "Atlases", "texture1_Scale2.json")))
    {
        Console.WriteLine("title page: skipped (no baked art next to the benchmark)");
        return;
    }
    var sw = Stopwatch.StartNew();
    using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = content });
    double boot = sw.Elapsed.TotalMilliseconds;
    host.Step(600);
    long before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    host.Step(600);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"title page: boot to first frame {boot:0.0} ms, {sw.Elapsed.TotalMilliseconds / 600:0.000} ms/frame, {bytes / 600} B/frame, " +
        $"{host.LastDrawCalls} quads, {host.LastTextureSwitches} texture switches");
}

internal sealed class NullSink : IRenderSink
{
    private Atlas? _last;
    public int Calls;
    public int Switches;

    public void Reset()
    {
        Calls = 0;
        Switches = 0;
        _last = null;
    }

    public void Draw(ref RenderQuad quad) => Draw(quad.Atlas, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, default);

    public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour premultiplied)
    {
        Calls++;
        if (!ReferenceEquals(atlas, _last))
        {
            Switches++;
            _last = atlas;
        }
    }
}
