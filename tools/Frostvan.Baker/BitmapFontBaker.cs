/*
 * Draws the characters of a font entry onto one transparent sheet and describes them in BMFont
 * text. Bake measures each glyph's path and pads its box for the outline, Layout then gives the
 * boxes places in rows, and only after that can the sheet be created and drawn. The text is
 * written from the same glyph array, so its rectangles match the drawing, and Kernings adds the
 * pair adjustments. Outline and font size are both multiplied by the scale.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>Draws a bitmap font's glyph sheet and writes its AngelCode BMFont text file.</summary>
internal static class BitmapFontBaker
{
    /// <summary>Empty pixels between glyphs on the sheet.</summary>
    const int Spacing = 2;

    /// <summary>
    /// Left and Top lead from the pen position on the baseline to the box's corner, so Top is
    /// usually negative. A blank glyph has a null Path and a zero size.
    /// </summary>
    readonly record struct Glyph(int Code, ushort Id, int Advance, int Left, int Top, int Width, int Height, SKPath? Path)
    {
        /// <summary>
        /// Set by Layout, relative to the sheet; stays 0 for blank glyphs.
        /// </summary>
        public int X { get; init; }

        public int Y { get; init; }
    }

    public static BakedFont Bake(BitmapFontEntry entry, int scale)
    {
        var pixelSize = entry.Size * scale;
        using var font = new SKFont(entry.Face.Typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
        font.GetFontMetrics(out var metrics);
        // Skia measures ascent as negative above the baseline, so -18.6 becomes a baseline 19
        // pixels below the line's top.
        var baseline = (int)MathF.Round(-metrics.Ascent);
        var lineHeight = (int)MathF.Round(metrics.Descent - metrics.Ascent + metrics.Leading);
        var outline = entry.OutlineWidth * scale;
        // Room for the outline on each side plus one pixel for the soft edge: an outline of 1.5
        // gives 2 + 1 = 3.
        var pad = (int)MathF.Ceiling(outline) + 1;

        var ids = new ushort[entry.Chars.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = font.GetGlyph(entry.Chars[i]);
            // Glyph 0 is the font's mark for a missing character.
            if (ids[i] == 0)
                throw new BakeException($"{BitmapFontEntry.RelativePath}: font '{entry.Name}': {FontShelf.FontFolder}/{entry.Face.File} has no glyph for '{char.ConvertFromUtf32(entry.Chars[i])}' (U+{entry.Chars[i]:X4})");
        }
        var advances = new float[ids.Length];
        var bounds = new SKRect[ids.Length];
        font.GetGlyphWidths(ids, advances, bounds, null);

        var glyphs = new Glyph[ids.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            var path = font.GetGlyphPath(ids[i]);
            var b = path?.Bounds ?? SKRect.Empty;
            // A space has no contours; it takes no room on the sheet but keeps its advance, so
            // text still moves on.
            if (path is null || path.IsEmpty || b.Width <= 0 || b.Height <= 0)
            {
                path?.Dispose();
                glyphs[i] = new Glyph(entry.Chars[i], ids[i], (int)MathF.Round(advances[i]), 0, 0, 0, 0, null);
                continue;
            }
            // Rounded outward so no part is cut off: with pad 3, bounds from 0.6 to 9.2 give -3 to
            // 13, a box 16 wide.
            var left = (int)MathF.Floor(b.Left) - pad;
            var top = (int)MathF.Floor(b.Top) - pad;
            var right = (int)MathF.Ceiling(b.Right) + pad;
            var bottom = (int)MathF.Ceiling(b.Bottom) + pad;
            glyphs[i] = new Glyph(entry.Chars[i], ids[i], (int)MathF.Round(advances[i]), left, top, right - left, bottom - top, path);
        }

        // Also writes X and Y into the glyph array, which the drawing and the text below rely on.
        var (sheetWidth, sheetHeight) = Layout(glyphs);
        var sheet = new SKBitmap(new SKImageInfo(sheetWidth, sheetHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        sheet.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(sheet))
        using (var fill = new SKPaint { IsAntialias = true, Color = entry.Color, Style = SKPaintStyle.Fill })
        using (var stroke = new SKPaint { IsAntialias = true, Color = entry.OutlineColor, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * outline, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round })
        {
            foreach (var g in glyphs)
            {
                if (g.Path is null)
                    continue;
                canvas.Save();
                // Puts the pen position so that the box's corner lands on X, Y: with X 20 and Left
                // -3 it goes to 23.
                canvas.Translate(g.X - g.Left, g.Y - g.Top);
                // The stroke is centred on the path and twice the outline wide; the fill drawn
                // over it hides the inner half. Skia draws a zero-width stroke as a hairline,
                // hence the check.
                if (outline > 0)
                    canvas.DrawPath(g.Path, stroke);
                canvas.DrawPath(g.Path, fill);
                canvas.Restore();
                g.Path.Dispose();
            }
            canvas.Flush();
        }

        var fnt = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var face = entry.Face;
        fnt.Append(inv, $"info face=\"{face.Family}\" size={(int)MathF.Round(pixelSize)} bold={(face.Weight >= 600 ? 1 : 0)} italic={(face.Italic ? 1 : 0)} charset=\"\" unicode=1 stretchH=100 smooth=1 aa=1 padding=0,0,0,0 spacing={Spacing},{Spacing} outline={(int)MathF.Ceiling(outline)}\n");
        fnt.Append(inv, $"common lineHeight={lineHeight} base={baseline} scaleW={sheetWidth} scaleH={sheetHeight} pages=1 packed=0 alphaChnl=0 redChnl=0 greenChnl=0 blueChnl=0\n");
        fnt.Append(inv, $"page id=0 file=\"{entry.Name}\"\n");
        fnt.Append(inv, $"chars count={glyphs.Length}\n");
        foreach (var g in glyphs)
        {
            // BMFont counts yoffset down from the line's top: baseline 19 and Top -15 give 4.
            fnt.Append(inv, $"char id={g.Code} x={g.X} y={g.Y} width={g.Width} height={g.Height} xoffset={g.Left} yoffset={baseline + g.Top} xadvance={g.Advance} page=0 chnl=15\n");
        }
        var kernings = Kernings(entry, glyphs, pixelSize);
        if (kernings.Count > 0)
        {
            fnt.Append(inv, $"kernings count={kernings.Count}\n");
            foreach (var (first, second, amount) in kernings)
                fnt.Append(inv, $"kerning first={first} second={second} amount={amount}\n");
        }
        // The sheet is not disposed here; it passes to the caller with the record.
        return new BakedFont(entry.Name, sheet, fnt.ToString());
    }

    /// <summary>Rows of glyphs in character order, wrapped at a width that keeps the sheet about square.</summary>
    static (int Width, int Height) Layout(Glyph[] glyphs)
    {
        long area = 0;
        var widest = 1;
        foreach (var g in glyphs)
        {
            area += (long)(g.Width + Spacing) * (g.Height + Spacing);
            widest = Math.Max(widest, g.Width);
        }
        // An area of 10000 gives a wrap of 120. It is never below the widest glyph, so each one
        // fits a row.
        var wrap = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.2));
        int x = 0, y = 0, rowHeight = 0, width = 1, height = 1;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (g.Width == 0)
                continue;
            // The first glyph of a row never wraps. With wrap 120, a glyph 20 wide still fits at x
            // 100, as the gap after it is not counted.
            if (x > 0 && x + g.Width > wrap)
            {
                x = 0;
                y += rowHeight + Spacing;
                rowHeight = 0;
            }
            // Glyph is a value type, so the changed copy has to be stored back in the array.
            glyphs[i] = g with { X = x, Y = y };
            width = Math.Max(width, x + g.Width);
            height = Math.Max(height, y + g.Height);
            rowHeight = Math.Max(rowHeight, g.Height);
            x += g.Width + Spacing;
        }
        return (width, height);
    }

    /// <summary>Pair kerning from the font's 'kern' table, in pixels; empty when the font has none.</summary>
    static List<(int First, int Second, int Amount)> Kernings(BitmapFontEntry entry, Glyph[] glyphs, float pixelSize)
    {
        var result = new List<(int, int, int)>();
        var typeface = entry.Face.Typeface;
        if (!typeface.HasGetKerningPairAdjustments || typeface.UnitsPerEm <= 0)
            return result;
        Span<ushort> pair = stackalloc ushort[2];
        Span<int> adjust = stackalloc int[1];
        // Order matters, so A before V and V before A are looked up separately: 100 glyphs make
        // 10000 lookups.
        foreach (var a in glyphs)
        {
            foreach (var b in glyphs)
            {
                pair[0] = a.Id;
                pair[1] = b.Id;
                adjust[0] = 0;
                if (!typeface.GetKerningPairAdjustments(pair, adjust))
                    continue;
                // From font units to pixels: -80 at 32 pixels and 2048 units per em is -1.25,
                // rounded to -1. Pairs that round to 0 are left out.
                var amount = (int)MathF.Round(adjust[0] * pixelSize / typeface.UnitsPerEm);
                if (amount != 0)
                    result.Add((a.Code, b.Code, amount));
            }
        }
        return result;
    }
}
