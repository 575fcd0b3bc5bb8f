/*
 * Parses the options, then makes the clip in a fixed order: the optional stills, promo.webp, and
 * promo.ogg last. One ClipArt serves the Storyboard that both the stills and the video are
 * rendered from. Progress goes to the output writer and problems to the error writer; a
 * MakerException from any step ends the run with exit code 1, while other exceptions pass to the
 * caller.
 */
namespace Frostvan.VideoMaker;

/// <summary>
/// Command line: <c>--content DIR --out DIR [--ffmpeg EXE] [--stills DIR]</c>. Exit 0 when the clip is made,
/// 1 when an input or the encoder fails, 2 when the command line is wrong.
/// </summary>
internal static class MakerCli
{
    const string Usage = "usage: Frostvan.VideoMaker --content <baked content dir> --out <dir> [--ffmpeg <exe>] [--stills <dir>]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null;
        string? outDir = null;
        string? stills = null;
        string ffmpeg = "ffmpeg";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard lets an option match only if a value follows; as the last argument it
                // falls to default and is reported as incomplete. The value is taken as it stands,
                // and a repeated option keeps its last value.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--ffmpeg" when i + 1 < args.Length:
                    ffmpeg = args[++i];
                    break;
                case "--stills" when i + 1 < args.Length:
                    stills = args[++i];
                    break;
                default:
                    error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if (content == null || outDir == null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            Directory.CreateDirectory(outDir);
            // Declared inside the try so the atlases stay loaded until the last frame is drawn and
            // are released on failure too.
            using var art = ClipArt.Load(Path.Combine(content, "Atlases"));
            var board = new Storyboard(art);
            if (stills != null)
            {
                Directory.CreateDirectory(stills);
                // Moments spread over the 16 s clip: at 3 the van is still driving in, at 7.5 the
                // second scoop is falling, at 14.5 the title is up.
                foreach (double t in (ReadOnlySpan<double>)[0.5, 3, 5.5, 7.5, 9.5, 12, 14.5])
                {
                    string png = Path.Combine(stills, $"still_{t:00.0}s.png");
                    board.SaveStill(t, png);
                    output.WriteLine($"still {png}");
                }
            }
            var encoder = new Encoder(ffmpeg);
            string webp = Path.Combine(outDir, "promo.webp");
            encoder.Video(board, webp);
            output.WriteLine($"{webp}: {Storyboard.FrameCount} frames of {Storyboard.Width}x{Storyboard.Height} at {Storyboard.Fps} fps, {new FileInfo(webp).Length / 1024} KB");
            // The sounds are read only now, so a missing one is reported after promo.webp is
            // already in place.
            var track = Soundtrack.Make(Path.Combine(content, "sounds"));
            string ogg = Path.Combine(outDir, "promo.ogg");
            encoder.Audio(track, ogg);
            // Samples divided by the rate give the length: 705600 / 44100 is 16.00 s.
            output.WriteLine($"{ogg}: {track.Length / (double)Soundtrack.Rate:0.00} s mono, {new FileInfo(ogg).Length / 1024} KB");
            return 0;
        }
        catch (MakerException e)
        {
            error.WriteLine($"Frostvan.VideoMaker: error: {e.Message}");
            return 1;
        }
    }
}
