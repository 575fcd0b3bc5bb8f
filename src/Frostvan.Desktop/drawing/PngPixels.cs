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

    internal sealed class Image(int width, int height, byte[] rgba, int measuredWidth, int measuredHeight)
    {
        public Image(int width, int height, byte[] rgba)
            : this(width, height, rgba, width, height)
        {
        }

        public int Width { get; } = width;
        public int Height { get; } = height;

        /// <summary>Premultiplied RGBA, rows top to bottom.</summary>
        public byte[] Rgba { get; } = rgba;

        /// <summary>
        /// The page size its elements' rectangles are measured against: larger than the pixels when the page was
        /// read reduced, so the rectangles stay as the atlas gives them.
        /// </summary>
        public int MeasuredWidth { get; } = measuredWidth;
        public int MeasuredHeight { get; } = measuredHeight;
    }

    /// <summary>
    /// Decodes a page; with <paramref name="threeQuarters"/> it is made three quarters the size on the way (each
    /// side first padded with clear pixels to a multiple of four, so the element rectangles fall exactly three
    /// quarters as far in), filtered, for a window that shows it at three pixels a point rather than four.
    /// </summary>
    public static Image? TryDecode(string path, bool threeQuarters = false) => TryDecode(File.ReadAllBytes(path), threeQuarters);

    public static unsafe Image? TryDecode(ReadOnlySpan<byte> file, bool threeQuarters = false)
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
        if (threeQuarters)
        {
            return ThreeQuarters(codec, info);
        }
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

    private static unsafe Image ThreeQuarters(SKCodec codec, SKImageInfo info)
    {
        int padW = (info.Width + 3) / 4 * 4, padH = (info.Height + 3) / 4 * 4;
        int outW = padW / 4 * 3, outH = padH / 4 * 3;
        // The whole page lives only while it is made smaller, outside the collected heap, so it goes back to
        // the system at once rather than waiting for a collection.
        nuint bytes = (nuint)padW * (nuint)padH * 4;
        byte* whole = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(bytes);
        try
        {
            var result = codec.GetPixels(info, (IntPtr)whole, padW * 4, new SKCodecOptions(0));
            if (result != SKCodecResult.Success)
            {
                throw new InvalidDataException($"the picture does not decode ({result})");
            }
            Premultiply(whole, padW * padH);
            var rgba = GC.AllocateUninitializedArray<byte>(outW * outH * 4);
            fixed (byte* small = rgba)
            {
                using var from = new SKPixmap(new SKImageInfo(padW, padH, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)whole, padW * 4);
                using var to = new SKPixmap(new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)small, outW * 4);
                if (!from.ScalePixels(to, new SKSamplingOptions(SKCubicResampler.Mitchell)))
                {
                    throw new InvalidDataException("the picture could not be made smaller");
                }
            }
            return new Image(outW, outH, rgba, padW, padH);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(whole);
        }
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
