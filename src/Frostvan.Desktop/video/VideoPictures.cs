using System.Runtime.InteropServices;
using SkiaSharp;

namespace Frostvan.Platform;

/// <summary>
/// The clip's picture: an animated WebP decoded frame by frame, in order, into one reused buffer. Going on
/// to the next frame only blends that frame over the one already in the buffer; going back (the loop) starts
/// again from the first frame. Nothing is allocated once the file is open.
/// </summary>
public sealed class VideoPictures : IClipPictures
{
    private readonly SKData _data;
    private readonly SKCodec _codec;
    private readonly SKImageInfo _info;
    private readonly int[] _startMs;
    private readonly byte[] _pixels;
    private readonly GCHandle _pin;
    private bool _disposed;

    private VideoPictures(SKData data, SKCodec codec)
    {
        _data = data;
        _codec = codec;
        var size = codec.Info;
        _info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var frames = codec.FrameInfo;
        int count = Math.Max(1, frames.Length);
        _startMs = new int[count + 1];
        for (int i = 0; i < count; i++)
        {
            // A frame of no stated length shows for the usual 1/24 s.
            int ms = i < frames.Length && frames[i].Duration > 0 ? frames[i].Duration : 42;
            _startMs[i + 1] = _startMs[i] + ms;
        }
        // Pinned where the collector keeps pinned things: a pinned array among the large ones would keep the
        // collector from compacting them, and every atlas page's decoded pixels passed through there.
        _pixels = GC.AllocateArray<byte>((int)_info.BytesSize, pinned: true);
        _pin = GCHandle.Alloc(_pixels, GCHandleType.Pinned);
        Shown = -1;
    }

    public int Width => _info.Width;
    public int Height => _info.Height;
    public int FrameCount => _startMs.Length - 1;

    /// <summary>Length of one pass through the clip.</summary>
    public double Seconds => _startMs[^1] / 1000.0;

    /// <summary>The frame in the buffer; -1 before the first decode.</summary>
    public int Shown { get; private set; }

    /// <summary>RGBA, premultiplied, rows top to bottom: the picture of <see cref="Shown"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Opens a clip and decodes its first frame; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static VideoPictures Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the file is missing", path);
        }
        // The codec reads frames only as they are shown: a clip cut short would stop half-way without a word.
        if (ContentCheck.Riff(path, "WEBP") is { } problem)
        {
            throw new InvalidDataException(problem);
        }
        var data = SKData.Create(path) ?? throw new InvalidDataException("the file cannot be read");
        var codec = SKCodec.Create(data);
        if (codec == null)
        {
            data.Dispose();
            throw new InvalidDataException("not a picture SkiaSharp can decode");
        }
        var pictures = new VideoPictures(data, codec);
        try
        {
            if (pictures.Width <= 0 || pictures.Height <= 0)
            {
                throw new InvalidDataException("the picture has no size");
            }
            pictures.ShowFrame(0);
            return pictures;
        }
        catch
        {
            pictures.Dispose();
            throw;
        }
    }

    public int FrameAt(double seconds)
    {
        int ms = (int)(seconds * 1000.0);
        int i = Shown < 0 ? 0 : Shown;
        if (ms < _startMs[i])
        {
            i = 0;
        }
        while (i + 1 < FrameCount && _startMs[i + 1] <= ms)
        {
            i++;
        }
        return i;
    }

    /// <summary>
    /// Brings a frame into the buffer; returns false when nothing changed. Frames after the one shown are
    /// decoded one after the other, each over the last; an earlier one starts again from the first frame.
    /// </summary>
    public bool ShowFrame(int index)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        index = Math.Clamp(index, 0, FrameCount - 1);
        if (index == Shown)
        {
            return false;
        }
        if (index < Shown)
        {
            Shown = -1;
        }
        while (Shown < index)
        {
            int next = Shown + 1;
            var result = _codec.GetPixels(_info, _pin.AddrOfPinnedObject(), new SKCodecOptions(next, next - 1));
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                throw new InvalidDataException($"frame {next} cannot be decoded ({result})");
            }
            Shown = next;
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _codec.Dispose();
        _data.Dispose();
        _pin.Free();
    }
}
