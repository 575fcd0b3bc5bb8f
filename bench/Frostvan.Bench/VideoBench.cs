/*
 * Measures what playing the promotional clip costs, in time and in bytes allocated on the calling
 * thread. Run takes one of two paths: a real window that plays the clip with sound and reports
 * after a fixed number of drawn frames, or a bare decoding test followed by the headless title
 * page. Every measurement warms up first and takes its byte count before the report's strings are
 * built, so neither one-off work nor the reporting is charged to playback.
 */
using System.Diagnostics;
using Frostvan.Platform;
using Frostvan.Shell;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Bench;

/// <summary>
/// The promotional clip: decoding cost per frame (targets: at most 2 ms a frame, so 30 fps costs at most
/// 60 ms a second), and allocations per frame while it plays (target 0 B): headless on the title page, and in
/// a real window with the texture upload and the sound streamed to the audio device.
/// </summary>
internal static class VideoBench
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Returns 1 when the clip is missing and 0 after a run. Any first argument other than exactly
    /// "window" gives the headless pair.
    /// </summary>
    public static int Run(string[] args)
    {
        string clip = Path.Combine(ContentDir, "video", "promo.webp");
        if (!File.Exists(clip))
        {
            Console.WriteLine("video: skipped (no clip next to the benchmark)");
            return 1;
        }
        if (args.Length > 0 && args[0] == "window")
        {
            using var game = new WindowPlayback();
            game.Run();
            return 0;
        }
        // Decode goes before Title so that its opening time really is the first use of the decoder
        // in the process.
        Decode(clip);
        Title();
        return 0;
    }

    private static void Decode(string clip)
    {
        var open = Stopwatch.StartNew();
        using var pictures = VideoPictures.Open(clip);
        double openMs = open.Elapsed.TotalMilliseconds;
        // Warm: one pass through the clip.
        for (int i = 0; i < pictures.FrameCount; i++)
        {
            // This pass leaves the last frame showing, so the first timed call below already goes
            // back to frame 0, as the start of every later pass does.
            pictures.ShowFrame(i);
        }
        const int passes = 5;
        // Sized for all samples in advance, so adding a time never grows the list inside the
        // allocation count.
        var times = new List<double>(passes * pictures.FrameCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < pictures.FrameCount; i++)
            {
                sw.Restart();
                pictures.ShowFrame(i);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        // Read before the sort and the averages, whose own allocations are not the decoder's.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        times.Sort();
        double mean = times.Average();
        // The cast rounds down, which keeps the index inside the list: 1,000 samples give index
        // 990, the tenth largest time.
        double p99 = times[(int)(times.Count * 0.99)];
        Console.WriteLine($"video decode, {pictures.Width}x{pictures.Height}, {pictures.FrameCount} stored frames over {pictures.Seconds:0.0} s: " +
            $"mean {mean:0.000} ms/frame, median {times[times.Count / 2]:0.000}, p99 {p99:0.000}, max {times[^1]:0.000} ms (loop back to the first frame included); " +
            $"at 30 fps {mean * 30:0.0} ms of decoding a second; {bytes / times.Count} B/frame");
        // The clock covers both calls. The passes ended on the last frame, so the first call asks
        // for the picture already showing and the second is the step backwards.
        var seek = Stopwatch.StartNew();
        pictures.ShowFrame(pictures.FrameCount - 1);
        pictures.ShowFrame(pictures.FrameCount / 2);
        Console.WriteLine($"video: opening the clip with its first frame {openMs:0.0} ms (first use in the process); " +
            $"going back to the middle (decodes from the first frame) {seek.Elapsed.TotalMilliseconds:0.0} ms");
    }

    private static void Title()
    {
        using var host = HeadlessGame.Boot(new HeadlessOptions { Width = 1280, Height = 720, ContentFolder = ContentDir });
        var player = VideoOurAds.instance!.videoPlayer!;
        // At 60 steps a second this is 10 s, so the measurement runs from about 10 s to 30 s and
        // crosses the end of the 16 s clip once.
        host.Step(600);
        // Kept for the report, where the two frame numbers and the playing flag show that the clip
        // was really moving.
        int fromFrame = player.FrameIndex;
        const int frames = 1200; // 20 s: the clip loops once inside the measurement
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"title page with the clip playing (headless, pictures decoded): {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame, " +
            $"{bytes / (double)frames:0.0} B/frame ({bytes} B in {frames} frames), clip frame {fromFrame} -> {player.FrameIndex}, playing {player.IsPlaying}");
    }

    /// <summary>The clip in a real window: decode, texture upload, sound streamed to the device, drawn each frame.</summary>
    private sealed class WindowPlayback : Game
    {
        // Warm past the first pass (16 s): the sound track is decoded once, then only copied.
        private const int Warm = 1200, Measure = 1200;
        private readonly GraphicsDeviceManager _g;
        private SpriteBatch _batch = null!;
        private VideoPlayer _player = null!;
        private VideoAudioOutput _output = null!;
        /// <summary>
        /// Counts drawn frames: Draw raises it and Update reads it to tell warm-up from
        /// measurement.
        /// </summary>
        private int _frame;
        private long _before;
        private readonly Stopwatch _update = new();
        private double _updateMs;

        public WindowPlayback()
        {
            _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 640, PreferredBackBufferHeight = 360 };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        }

        /// <summary>
        /// Built here and not in the constructor because the graphics device exists only by now.
        /// The engine is reset first, then the player is wired to its sound output and clip, and
        /// playback starts last.
        /// </summary>
        protected override void LoadContent()
        {
            var log = new GameLog { ToConsole = true };
            // The game's own sound player brings the audio device up, as in the game.
            Engine.Reset(new ScreenMetrics(640, 360), log, new SettingsStore(null, log), DesktopSoundPlayer.Create(new SoundFiles(null, log), log),
                new GameRandom(1), new RecordingLinkOpener(), new NoCameras());
            VideoDevice.Current = new DesktopVideoDevice(GraphicsDevice);
            var go = new GameObject("clip");
            // PlayOnAwake is off so that nothing starts before the clip and the sound target are
            // set.
            _player = go.AddComponent(new VideoPlayer { PlayOnAwake = false, IsLooping = true });
            _output = go.AddComponent(new VideoAudioOutput());
            _player.EnableAudioTrack(0, true);
            _player.SetTargetAudioSource(0, _output);
            _player.Clip = new VideoClip(Path.Combine(ContentDir, "video", "promo.webp"), Path.Combine(ContentDir, "video", "promo.ogg"));
            _player.Prepare();
            _player.Play();
            _output.Play();
            _batch = new SpriteBatch(GraphicsDevice);
        }

        protected override void Update(GameTime gameTime)
        {
            // The baseline is taken before the engine runs frame 1200, so that frame's allocations
            // count, as do those made on this thread by drawing.
            if (_frame == Warm)
            {
                _before = GC.GetAllocatedBytesForCurrentThread();
            }
            _update.Restart();
            Engine.RunFrame();
            // The time covers the engine's frame alone, not the drawing, while the byte count
            // covers both.
            if (_frame >= Warm)
            {
                _updateMs += _update.Elapsed.TotalMilliseconds;
            }
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(XnaColor.Black);
            // Until the player has a picture to show, the window just stays black.
            if (_player.Texture?.Atlas.Texture is Texture2D t)
            {
                _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
                _batch.Draw(t, new Rectangle(0, 0, 640, 360), XnaColor.White);
                _batch.End();
            }
            _frame++;
            // True once, after frames 1200 to 2399 have been drawn, so the report is printed a
            // single time even if another frame follows Exit.
            if (_frame == Warm + Measure)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
                // Printing the heard position beside the clip's clock lets a reader see how far
                // sound and picture have drifted apart.
                string sound = _output.Sound is { HasClock: true } s ? $"heard {s.HeardSeconds:0.00} s, clip clock {_player.Time:0.00} s" : "no audio device";
                Console.WriteLine($"clip in a real window (decode + upload + sound + draw): {_updateMs / Measure:0.000} ms/frame in the update, " +
                    $"{bytes / (double)Measure:0.0} B/frame ({bytes} B in {Measure} frames); {sound}");
                Exit();
            }
            base.Draw(gameTime);
        }
    }
}
