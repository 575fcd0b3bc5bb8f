using System.Buffers.Binary;

namespace Frostvan.Platform;

/// <summary>
/// Hands camera pictures from the camera's thread to the main thread. Each picture, a bitmap (DIB) of 24 or
/// 32 bits, is scaled to the fixed output size (nearest pixel, top row first, opaque RGBA) into a back
/// buffer; <see cref="TryTake"/> swaps it to the front when a new one is ready. Two buffers, made once.
/// </summary>
public sealed class CameraFrames(int width, int height)
{
    private readonly object _gate = new();
    private byte[] _back = new byte[width * height * 4];
    private byte[] _front = new byte[width * height * 4];
    private readonly int[] _columns = new int[width];
    private int _columnsFor = -1;
    private bool _fresh;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Camera thread: takes one bitmap. A picture it cannot read is dropped and false returned.</summary>
    public bool Write(ReadOnlySpan<byte> bmp)
    {
        int offset = 0;
        if (bmp.Length >= 14 && bmp[0] == (byte)'B' && bmp[1] == (byte)'M')
        {
            offset = 14; // the file header; the pixel offset below is from the file's start
        }
        if (bmp.Length < offset + 40)
        {
            return false;
        }
        var info = bmp[offset..];
        int headerSize = BinaryPrimitives.ReadInt32LittleEndian(info);
        int w = BinaryPrimitives.ReadInt32LittleEndian(info[4..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(info[8..]);
        int bpp = BinaryPrimitives.ReadUInt16LittleEndian(info[14..]);
        int compression = BinaryPrimitives.ReadInt32LittleEndian(info[16..]);
        int pixels = offset == 14 ? BinaryPrimitives.ReadInt32LittleEndian(bmp[10..]) : headerSize;
        bool topDown = h < 0;
        h = Math.Abs(h);
        if (w <= 0 || h <= 0 || (bpp != 24 && bpp != 32) || (compression != 0 && compression != 3) || headerSize < 40)
        {
            return false;
        }
        int stride = ((w * bpp + 31) / 32) * 4;
        if (pixels < 0 || (long)pixels + (long)stride * h > bmp.Length)
        {
            return false;
        }
        int step = bpp / 8;
        lock (_gate)
        {
            if (_columnsFor != w)
            {
                for (int x = 0; x < Width; x++)
                {
                    _columns[x] = (int)((long)x * w / Width) * step;
                }
                _columnsFor = w;
            }
            var dst = _back.AsSpan();
            for (int y = 0; y < Height; y++)
            {
                int sy = (int)((long)y * h / Height);
                int row = topDown ? sy : h - 1 - sy;
                var src = bmp.Slice(pixels + row * stride, stride);
                int d = y * Width * 4;
                for (int x = 0; x < Width; x++)
                {
                    int s = _columns[x];
                    dst[d] = src[s + 2];
                    dst[d + 1] = src[s + 1];
                    dst[d + 2] = src[s];
                    dst[d + 3] = 255;
                    d += 4;
                }
            }
            _fresh = true;
        }
        return true;
    }

    /// <summary>Main thread: the newest picture (RGBA, <see cref="Width"/> × <see cref="Height"/>) if one came since the last call.</summary>
    public bool TryTake(out byte[] rgba)
    {
        lock (_gate)
        {
            if (!_fresh)
            {
                rgba = _front;
                return false;
            }
            (_front, _back) = (_back, _front);
            _fresh = false;
            rgba = _front;
            return true;
        }
    }
}
