using System.Runtime.InteropServices;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>Lays packed elements onto one page and writes it as PNG.</summary>
internal static class AtlasPage
{
    // Fixed filter and zlib level: the same page always encodes to the same bytes.
    static readonly SKPngEncoderOptions s_png = new(SKPngEncoderFilterFlags.AllFilters, 6);

    public static SKBitmap Compose(PackResult pack, IReadOnlyDictionary<string, SKBitmap> sprites)
    {
        var page = new SKBitmap(new SKImageInfo(pack.PageWidth, pack.PageHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        page.Erase(SKColors.Transparent);
        var pixels = Pixels(page);
        foreach (var p in pack.Placements)
        {
            var sprite = sprites[p.Name];
            var source = Pixels(sprite);
            for (var row = 0; row < p.Height; row++)
                source.Slice(row * sprite.Width, p.Width).CopyTo(pixels.Slice((p.Y + row) * page.Width + p.X, p.Width));
            ExtrudeEdges(pixels, page.Width, page.Height, p.X, p.Y, p.Width, p.Height, AtlasPacker.Extrude);
        }
        return page;
    }

    /// <summary>Copies the outermost rows and columns of the rectangle <paramref name="by"/> pixels
    /// outward (corners included), so texture filtering at the edge samples the element's own colour.</summary>
    public static void ExtrudeEdges(Span<uint> pixels, int pageWidth, int pageHeight, int x, int y, int width, int height, int by)
    {
        if (width == 0 || height == 0)
            return;
        for (var row = y; row < y + height; row++)
        {
            var line = pixels.Slice(row * pageWidth, pageWidth);
            var left = line[x];
            var right = line[x + width - 1];
            for (var k = 1; k <= by; k++)
            {
                if (x - k >= 0)
                    line[x - k] = left;
                if (x + width - 1 + k < pageWidth)
                    line[x + width - 1 + k] = right;
            }
        }
        var from = Math.Max(0, x - by);
        var to = Math.Min(pageWidth, x + width + by);
        var top = pixels.Slice(y * pageWidth + from, to - from);
        var bottom = pixels.Slice((y + height - 1) * pageWidth + from, to - from);
        for (var k = 1; k <= by; k++)
        {
            if (y - k >= 0)
                top.CopyTo(pixels.Slice((y - k) * pageWidth + from, to - from));
            if (y + height - 1 + k < pageHeight)
                bottom.CopyTo(pixels.Slice((y + height - 1 + k) * pageWidth + from, to - from));
        }
    }

    public static Span<uint> Pixels(SKBitmap bitmap)
    {
        if (bitmap.BytesPerPixel != 4 || bitmap.RowBytes != bitmap.Width * 4)
            throw new InvalidOperationException("sprites are tightly packed 32-bit bitmaps");
        return MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
    }

    /// <summary>PNG with straight alpha, as the game's loader expects; Skia un-premultiplies on encode.</summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(s_png) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }
}
