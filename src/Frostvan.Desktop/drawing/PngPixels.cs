using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Frostvan.Platform;

/// <summary>
/// Decodes the baker's atlas pages (8-bit, non-interlaced PNG) straight to premultiplied RGBA, on any thread.
/// The framework's own loader decodes on the main thread only and several times slower; a page in a form
/// this reader leaves alone (palette, 16-bit, interlaced) returns null and goes to the framework instead.
/// A damaged file throws <see cref="InvalidDataException"/>.
/// </summary>
internal static class PngPixels
{
    private const int MaxSide = 16384;

    internal sealed class Image(int width, int height, byte[] rgba)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;

        /// <summary>Premultiplied RGBA, rows top to bottom.</summary>
        public byte[] Rgba { get; } = rgba;
    }

    public static Image? TryDecode(string path) => TryDecode(File.ReadAllBytes(path));

    public static Image? TryDecode(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 + 25 || !file[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        bool header = false, end = false;
        int at = 8;
        while (!end)
        {
            if (at + 12 > file.Length)
            {
                throw new InvalidDataException("the file ends inside a chunk");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (length > (uint)(file.Length - at - 12))
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    throw new InvalidDataException("short header");
                }
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || data[10] != 0 || data[11] != 0)
                {
                    throw new InvalidDataException("bad header");
                }
                channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                {
                    return null;
                }
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                end = true;
            }
            else if (type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8))
            {
                // Colour keys and palettes are the framework's business.
                return null;
            }
        }
        if (!header || idat.Length == 0)
        {
            throw new InvalidDataException("no header or no image data");
        }
        int stride = width * channels;
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) != raw.Length)
            {
                throw new InvalidDataException("the image data is cut short");
            }
        }
        var rgba = new byte[width * height * 4];
        Unfilter(raw, width, height, channels, rgba);
        return new Image(width, height, rgba);
    }

    // Straight to optimised code: these loops run once per page, too few times for tiering to catch up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Unfilter(byte[] raw, int width, int height, int channels, byte[] rgba)
    {
        int stride = width * channels;
        var zeros = new byte[stride];
        fixed (byte* rawBase = raw, zeroRow = zeros, outBase = rgba)
        {
            byte* prev = zeroRow;
            for (int y = 0; y < height; y++)
            {
                byte* row = rawBase + (long)y * (stride + 1);
                byte filter = *row++;
                Reconstruct(filter, row, prev, stride, channels);
                Expand(row, outBase + (long)y * width * 4, width, channels);
                prev = row;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Reconstruct(byte filter, byte* row, byte* prev, int n, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < n; i++)
                {
                    row[i] += row[i - bpp];
                }
                break;
            case 2:
                for (int i = 0; i < n; i++)
                {
                    row[i] += prev[i];
                }
                break;
            case 3:
                for (int i = 0; i < bpp; i++)
                {
                    row[i] += (byte)(prev[i] >> 1);
                }
                for (int i = bpp; i < n; i++)
                {
                    row[i] += (byte)((row[i - bpp] + prev[i]) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < bpp; i++)
                {
                    row[i] += prev[i];
                }
                for (int i = bpp; i < n; i++)
                {
                    int a = row[i - bpp], b = prev[i], c = prev[i - bpp];
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// To RGBA with colour multiplied by alpha, as SpriteBatch's alpha blending wants; rounded down, as the
    /// framework's own loader does, so both give the same bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Expand(byte* row, byte* dst, int pixels, int channels)
    {
        if (channels == 4)
        {
            for (int p = 0; p < pixels; p++, row += 4, dst += 4)
            {
                uint a = row[3];
                if (a == 255)
                {
                    *(uint*)dst = *(uint*)row;
                }
                else if (a == 0)
                {
                    *(uint*)dst = 0;
                }
                else
                {
                    dst[0] = Premultiply(row[0], a);
                    dst[1] = Premultiply(row[1], a);
                    dst[2] = Premultiply(row[2], a);
                    dst[3] = (byte)a;
                }
            }
            return;
        }
        for (int p = 0; p < pixels; p++, dst += 4)
        {
            uint r, g, b, a;
            switch (channels)
            {
                case 3:
                    r = row[3 * p];
                    g = row[3 * p + 1];
                    b = row[3 * p + 2];
                    a = 255;
                    break;
                case 2:
                    r = g = b = row[2 * p];
                    a = row[2 * p + 1];
                    break;
                default:
                    r = g = b = row[p];
                    a = 255;
                    break;
            }
            dst[0] = Premultiply(r, a);
            dst[1] = Premultiply(g, a);
            dst[2] = Premultiply(b, a);
            dst[3] = (byte)a;
        }
    }

    /// <summary>c·a/255 rounded down, without the division.</summary>
    private static byte Premultiply(uint c, uint a)
    {
        uint x = c * a;
        return (byte)((x + 1 + (x >> 8)) >> 8);
    }
}
