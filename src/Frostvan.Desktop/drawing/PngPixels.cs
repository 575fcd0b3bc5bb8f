using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Frostvan.Platform;

/// <summary>
/// Decodes the baker's atlas pages straight to premultiplied RGBA through SkiaSharp, on any thread. The
/// framework's own loader decodes on the main thread only and several times slower; a file that is a picture
/// but no PNG returns null and goes to the framework instead. A damaged file throws
/// <see cref="InvalidDataException"/>.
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

    public static unsafe Image? TryDecode(ReadOnlySpan<byte> file)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("not a picture");
        if (codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            return null;
        }
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"a page of {width}x{height} pixels");
        }
        // Straight alpha out of the decoder; premultiplied here, rounded as the framework rounds.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        fixed (byte* pixels = rgba)
        {
            var result = codec.GetPixels(info, (IntPtr)pixels);
            if (result != SKCodecResult.Success)
            {
                throw new InvalidDataException($"the picture does not decode ({result})");
            }
            Premultiply(pixels, width * height);
        }
        return new Image(width, height, rgba);
    }

    /// <summary>
    /// Colour multiplied by alpha, as SpriteBatch's alpha blending wants; rounded down, as the framework's own
    /// loader does, so both give the same bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Premultiply(byte* px, int pixels)
    {
        for (int p = 0; p < pixels; p++, px += 4)
        {
            uint a = px[3];
            if (a == 255)
            {
                continue;
            }
            if (a == 0)
            {
                *(uint*)px = 0;
                continue;
            }
            px[0] = Premultiply(px[0], a);
            px[1] = Premultiply(px[1], a);
            px[2] = Premultiply(px[2], a);
        }
    }

    /// <summary>c·a/255 rounded down, without the division.</summary>
    private static byte Premultiply(uint c, uint a)
    {
        uint x = c * a;
        return (byte)((x + 1 + (x >> 8)) >> 8);
    }
}
