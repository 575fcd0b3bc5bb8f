/*
 * Pipes raw frames or samples into an ffmpeg process and puts the finished file in place. Video
 * and Audio each give Run an argument list and a callback that writes the input stream; Run starts
 * the process, feeds it, waits, and throws MakerException on a non-zero exit code. The rename
 * comes after Run returns, so a failed encode leaves an earlier target as it was.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Frostvan.VideoMaker;

/// <summary>
/// Encodes with ffmpeg (libwebp_anim for the picture, libvorbis for the sound), fed through its standard
/// input and started with an argument list. Each file is written next to its target and renamed over it.
/// </summary>
internal sealed class Encoder(string ffmpeg)
{
    public void Video(Storyboard board, string webp)
    {
        // The name still ends in .webp because ffmpeg chooses the container from the output's
        // extension.
        string tmp = webp + ".part.webp";
        Run([
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Storyboard.Width}x{Storyboard.Height}",
            "-r", Storyboard.Fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-c:v", "libwebp_anim", "-lossless", "0", "-quality", "40", "-compression_level", "6",
            "-preset", "drawing", "-loop", "0", "-an", tmp,
        ], stdin =>
        {
            for (int i = 0; i < Storyboard.FrameCount; i++)
            {
                // Raw video has no frame headers, so each bitmap must match the size and pixel
                // format given above: 320 x 180 x 4 = 230400 bytes. Frame 12 shows the clip at 0.5
                // s.
                using var bmp = board.Render(i / (double)Storyboard.Fps);
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        File.Move(tmp, webp, overwrite: true);
    }

    public void Audio(float[] samples, string ogg)
    {
        string tmp = ogg + ".part.ogg";
        Run([
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "s16le", "-ar", Soundtrack.Rate.ToString(CultureInfo.InvariantCulture), "-ac", "1", "-i", "-",
            "-c:a", "libvorbis", "-q:a", "1", "-vn", tmp,
        ], stdin =>
        {
            var pcm = new byte[samples.Length * 2];
            for (int i = 0; i < samples.Length; i++)
            {
                // Clamped before the cast so that loud samples flatten instead of overflowing: 1.2
                // gives 39320, which is held at 32767.
                short v = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
                // Low byte first, as s16le demands.
                pcm[2 * i] = (byte)v;
                pcm[2 * i + 1] = (byte)(v >> 8);
            }
            stdin.Write(pcm);
        });
        File.Move(tmp, ogg, overwrite: true);
    }

    private void Run(string[] args, Action<Stream> feed)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string a in args)
        {
            // Each entry reaches ffmpeg as one argument, so a path with spaces needs no quoting.
            psi.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new MakerException($"{ffmpeg} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new MakerException($"{ffmpeg} cannot be started ({e.Message}); install ffmpeg or pass --ffmpeg", e);
        }
        using (p)
        {
            // Both outputs are drained while the input is being fed; otherwise a full pipe could
            // stall ffmpeg, and the feed would then wait on it for ever.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            try
            {
                feed(p.StandardInput.BaseStream);
                // Closing the stream marks the end of the input; without it ffmpeg would wait for
                // more and WaitForExit would not return.
                p.StandardInput.Close();
            }
            catch (IOException)
            {
                // ffmpeg stopped reading; its own message below says why.
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new MakerException($"{ffmpeg} failed ({p.ExitCode}): {err.Result.Trim()}");
            }
            _ = output.Result;
        }
    }
}
