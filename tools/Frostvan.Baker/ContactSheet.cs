/*
 * Lays out an atlas's elements in rows on one tall sheet and returns it as PNG bytes. Render first
 * measures a cell for each element, then places the cells left to right with wrapping, and only
 * then creates the bitmap, because its height depends on where the last row ends. The cell and
 * position lists run in parallel, so the drawing loop pairs them by index.
 */
using System.Globalization;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>A review sheet of every element of an atlas: each on a light checkerboard (so white and
/// transparent parts show), with its name and pixel size under it, lettered in the bundled Andika.</summary>
internal static class ContactSheet
{
    const int Margin = 16;
    const int Inset = 6;
    const int Gap = 12;
    const float LabelSize = 12;
    const float LabelLine = 15;
    const float TitleSize = 18;
    const int Square = 8;
    const int MinWidth = 1280;

    static readonly SKColor s_paper = new(0xFF, 0xFF, 0xFF);
    static readonly SKColor s_light = new(0xEE, 0xF1, 0xF4);
    static readonly SKColor s_dark = new(0xCD, 0xD4, 0xDC);
    static readonly SKColor s_ink = new(0x3B, 0x2A, 0x4A);

    /// <summary>
    /// The element bitmaps are only read and stay the caller's to dispose. An empty list still
    /// gives a sheet with just the heading.
    /// </summary>
    public static byte[] Render(string atlas, int scale, IReadOnlyList<(string Name, SKBitmap Bitmap)> elements, BundledFace labelFace)
    {
        using var label = new SKFont(labelFace.Typeface, LabelSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var title = new SKFont(labelFace.Typeface, TitleSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var inv = CultureInfo.InvariantCulture;

        var cells = new List<(string Name, string Size, SKBitmap Bitmap, int W, int H)>();
        var widest = 0;
        // Ordinal order makes the layout independent of the order the elements come in and of the
        // machine's culture.
        foreach (var (name, bitmap) in elements.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            var size = string.Create(inv, $"{bitmap.Width} x {bitmap.Height} px");
            var textWidth = (int)Math.Ceiling(Math.Max(label.MeasureText(name), label.MeasureText(size)));
            // A small picture may be narrower than its caption: a 20 pixel bitmap needs a 32 pixel
            // board, but a 70 pixel caption makes the cell 70 wide.
            var w = Math.Max(bitmap.Width + 2 * Inset, textWidth);
            // Board, two caption lines and 4 pixels below the last baseline for descenders: a 50
            // pixel high bitmap gives 50 + 12 + 30 + 4 = 96.
            var h = bitmap.Height + 2 * Inset + (int)Math.Ceiling(2 * LabelLine) + 4;
            cells.Add((name, size, bitmap, w, h));
            widest = Math.Max(widest, w);
        }

        // Widened when needed so that the widest cell fits in a row of its own: 1400 gives 1432.
        var sheetWidth = Math.Max(MinWidth, widest + 2 * Margin);
        var top = Margin + (int)TitleSize + Gap;
        var positions = new List<(int X, int Y)>();
        int x = Margin, y = top, rowHeight = 0;
        foreach (var cell in cells)
        {
            // The first test keeps a row from being left empty, since a cell at the left margin is
            // placed whatever its width. The gap after the last cell does not count against the
            // limit.
            if (x > Margin && x + cell.W > sheetWidth - Margin)
            {
                x = Margin;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            positions.Add((x, y));
            x += cell.W + Gap;
            rowHeight = Math.Max(rowHeight, cell.H);
        }
        // The last row never went through the wrap step, so its height is added here.
        var sheetHeight = y + rowHeight + Margin;

        using var sheet = new SKBitmap(new SKImageInfo(sheetWidth, sheetHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        using (var ink = new SKPaint { IsAntialias = true, Color = s_ink })
        using (var light = new SKPaint { Color = s_light })
        using (var dark = new SKPaint { Color = s_dark })
        {
            canvas.Clear(s_paper);
            var heading = string.Create(inv, $"{atlas}  -  scale {scale}  -  {cells.Count} elements");
            canvas.DrawText(heading, Margin, Margin + TitleSize, SKTextAlign.Left, title, ink);
            for (var i = 0; i < cells.Count; i++)
            {
                var (name, size, bitmap, _, _) = cells[i];
                var (cx, cy) = positions[i];
                var boardW = bitmap.Width + 2 * Inset;
                var boardH = bitmap.Height + 2 * Inset;
                canvas.Save();
                // Checker squares at the right and bottom may run past the board; the clip trims
                // them. It must be lifted before the captions, which lie below the board.
                canvas.ClipRect(new SKRect(cx, cy, cx + boardW, cy + boardH));
                canvas.DrawRect(cx, cy, boardW, boardH, light);
                for (var sy = 0; sy < boardH; sy += Square)
                {
                    // Odd rows start one square in: at sy = 8 the first dark square is at 8, at sy
                    // = 16 it is back at 0.
                    for (var sx = (sy / Square % 2) * Square; sx < boardW; sx += 2 * Square)
                        canvas.DrawRect(cx + sx, cy + sy, Square, Square, dark);
                }
                canvas.Restore();
                using (var image = SKImage.FromBitmap(bitmap))
                    canvas.DrawImage(image, cx + Inset, cy + Inset, new SKSamplingOptions(SKFilterMode.Nearest), null);
                // Text is placed by its baseline, so a full line is added below the board to keep
                // the letters off it.
                var textY = cy + boardH + LabelLine;
                canvas.DrawText(name, cx, textY, SKTextAlign.Left, label, ink);
                canvas.DrawText(size, cx, textY + LabelLine, SKTextAlign.Left, label, ink);
            }
            canvas.Flush();
        }
        // Encoded only after the canvas has been flushed and disposed, so all drawing is in the
        // bitmap.
        return AtlasPage.EncodePng(sheet);
    }
}
