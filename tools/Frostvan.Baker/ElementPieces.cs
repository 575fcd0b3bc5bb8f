namespace Frostvan.Baker;

/// <summary>
/// A large element with clear holes or bays inside its outline (the cockpit's frame round its windscreen, a ring)
/// as a few rectangles that between them hold every visible pixel, so an upright picture of it fills only those:
/// a convex outline must keep the hole. The element is cut into square cells; a cell is kept when a visible pixel
/// lies within <see cref="ElementOutline.Margin"/> texels of it, and the kept cells go as rectangles, a run of cells
/// in a row growing downwards while the rows below keep the same run. The rectangles do not overlap, so nothing is
/// drawn twice.
/// </summary>
internal static class ElementPieces
{
    /// <summary>Elements smaller than this (in texels, either side) are not worth cutting.</summary>
    public const int LeastSide = 96;

    public const int MostPieces = 64;

    /// <summary>The pieces must leave out at least this share of what the outline (or the rectangle) fills.</summary>
    public const double LeastCut = 0.2;

    /// <summary>
    /// The pieces as x, y, width, height in texels from the element's top-left corner; null when there is no gain
    /// worth their draws over <paramref name="outline"/> (x, y pairs, or null for the rectangle).
    /// </summary>
    public static int[]? Of(ReadOnlySpan<uint> pixels, int width, int height, float[]? outline, int cell)
    {
        if (width < LeastSide || height < LeastSide || outline is { Length: < 6 })
        {
            return null;
        }
        int cols = (width + cell - 1) / cell, rows = (height + cell - 1) / cell, margin = (int)MathF.Ceiling(ElementOutline.Margin);
        var kept = new bool[cols * rows];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (pixels[y * width + x] >> 24 == 0)
                {
                    continue;
                }
                int c0 = Math.Max(0, (x - margin) / cell), c1 = Math.Min(cols - 1, (x + margin) / cell);
                int r0 = Math.Max(0, (y - margin) / cell), r1 = Math.Min(rows - 1, (y + margin) / cell);
                for (int r = r0; r <= r1; r++)
                {
                    for (int c = c0; c <= c1; c++)
                    {
                        kept[r * cols + c] = true;
                    }
                }
            }
        }
        var pieces = new List<int>();
        var open = new List<(int From, int To, int Top)>();
        for (int r = 0; r <= rows; r++)
        {
            var still = new List<(int From, int To, int Top)>();
            for (int c = 0; r < rows && c < cols; c++)
            {
                if (!kept[r * cols + c])
                {
                    continue;
                }
                int from = c;
                while (c + 1 < cols && kept[r * cols + c + 1])
                {
                    c++;
                }
                int k = open.FindIndex(o => o.From == from && o.To == c);
                still.Add(k >= 0 ? open[k] : (from, c, r));
                if (k >= 0)
                {
                    open.RemoveAt(k);
                }
            }
            foreach (var (from, to, top) in open)
            {
                int x0 = from * cell, y0 = top * cell;
                pieces.AddRange([x0, y0, Math.Min(width, (to + 1) * cell) - x0, Math.Min(height, r * cell) - y0]);
            }
            open = still;
        }
        if (pieces.Count == 0 || pieces.Count / 4 > MostPieces)
        {
            return null;
        }
        double filled = 0;
        for (int i = 0; i < pieces.Count; i += 4)
        {
            filled += (double)pieces[i + 2] * pieces[i + 3];
        }
        double before = outline == null
            ? (double)width * height
            : ElementOutline.Area(Enumerable.Range(0, outline.Length / 2).Select(i => ((double)outline[2 * i], (double)outline[2 * i + 1])).ToList());
        return filled <= (1 - LeastCut) * before ? pieces.ToArray() : null;
    }

    /// <summary>
    /// Whether every pixel is fully opaque: such a picture, drawn in a colour that is too, covers what is under it
    /// wholly, so it is drawn without blending (the same pixels, without reading those under it).
    /// </summary>
    public static bool IsOpaque(ReadOnlySpan<uint> pixels)
    {
        foreach (uint p in pixels)
        {
            if (p >> 24 != 255)
            {
                return false;
            }
        }
        return pixels.Length > 0;
    }
}
