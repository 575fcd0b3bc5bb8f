namespace Frostvan.Baker;

/// <summary>Packs one atlas at one scale into a single page. Each element is ringed by
/// <see cref="Extrude"/> pixels copied from its edge, and ringed cells stay
/// <see cref="Padding"/> pixels apart, so filtered, scaled or rotated sprites never pick up a neighbour. At the four-times
/// scale every element's corner lies on a multiple of four: a window that reads that art at three quarters then has
/// each element start on a whole texel, so pictures drawn a texel to a pixel lie on its pixel grid.</summary>
internal static class AtlasPacker
{
    public const int Padding = 2;
    public const int Extrude = 1;
    public const int MaxPageSide = 4096;

    public static PackResult Pack(string atlas, int scale, IReadOnlyList<PackItem> items)
    {
        if (items.Count == 0)
            return new PackResult(4, 4, []);
        int align = AlignmentAt(scale);

        // Tallest first, then by name: the same sources always give the same page.
        var order = items.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        long area = 0;
        var widest = 0;
        foreach (var item in order)
        {
            area += (long)CellSize(item.Width, align) * CellSize(item.Height, align);
            widest = Math.Max(widest, CellSize(item.Width, align));
        }

        var tallest = order.Max(i => CellSize(i.Height, align)) - Padding;
        if (widest - Padding > MaxPageSide || tallest > MaxPageSide || area > (long)(MaxPageSide + Padding) * (MaxPageSide + Padding))
            throw TooBig(atlas, scale, area);

        PackResult? best = null;
        foreach (var width in CandidateWidths(widest - Padding, area))
        {
            var packed = TryPack(order, width, align);
            if (packed is null)
                continue;
            if (best is null || IsBetter(packed, best))
                best = packed;
        }
        return best ?? TryPack(order, MaxPageSide, align) ?? throw TooBig(atlas, scale, area);
    }

    static BakeException TooBig(string atlas, int scale, long area) => new(
        $"atlas '{atlas}' does not fit one {MaxPageSide}x{MaxPageSide} page at scale {scale}: its elements with padding cover {area:N0} square pixels " +
        $"(a page holds {(long)MaxPageSide * MaxPageSide:N0}); move elements to another atlas or draw them smaller");

    /// <summary>The step element corners are placed on at a scale: four at the four-times art, else any pixel.</summary>
    public static int AlignmentAt(int scale) => scale >= 4 ? 4 : 1;

    // The ring of copied edge pixels, before the element, widened to the alignment.
    static int Lead(int align) => RoundUp(Extrude, align);

    static int CellSize(int size, int align) => RoundUp(Lead(align) + size + Extrude + Padding, align);

    static int RoundUp(int v, int step) => (v + step - 1) / step * step;

    static bool IsBetter(PackResult a, PackResult b)
    {
        var areaA = (long)a.PageWidth * a.PageHeight;
        var areaB = (long)b.PageWidth * b.PageHeight;
        if (areaA != areaB)
            return areaA < areaB;
        var sideA = Math.Max(a.PageWidth, a.PageHeight);
        var sideB = Math.Max(b.PageWidth, b.PageHeight);
        if (sideA != sideB)
            return sideA < sideB;
        return a.PageWidth < b.PageWidth;
    }

    /// <summary>Page widths to try, in steps of about 5 %, from a little under the square root of the
    /// area up to the widest element or the page limit.</summary>
    static IEnumerable<int> CandidateWidths(int widest, long area)
    {
        var side = Math.Sqrt(area);
        var from = Math.Max(RoundUp(widest, 4), RoundUp((int)(side * 0.75), 4));
        var to = Math.Min(MaxPageSide, Math.Max(from, RoundUp((int)(side * 2.5), 4)));
        var last = -1;
        for (double w = from; ; w *= 1.05)
        {
            var width = Math.Min(to, RoundUp((int)Math.Ceiling(w), 4));
            if (width != last)
                yield return width;
            last = width;
            if (width >= to)
                break;
        }
    }

    static PackResult? TryPack(List<PackItem> order, int pageWidth, int align)
    {
        // The bin is one padding wider and taller than the page: the padding after the last cell
        // in a row or column may hang over the page edge.
        var bin = new MaxRectsBin(pageWidth + Padding, MaxPageSide + Padding);
        var placements = new List<Placement>(order.Count);
        int usedW = 0, usedH = 0;
        foreach (var item in order)
        {
            if (!bin.TryInsert(CellSize(item.Width, align), CellSize(item.Height, align), out var x, out var y))
                return null;
            placements.Add(new Placement(item.Name, x + Lead(align), y + Lead(align), item.Width, item.Height));
            // The page ends with the ring past the last element; the gap after it is not needed there.
            usedW = Math.Max(usedW, x + Lead(align) + item.Width + Extrude);
            usedH = Math.Max(usedH, y + Lead(align) + item.Height + Extrude);
        }
        if (usedW > MaxPageSide || usedH > MaxPageSide)
            return null;
        placements.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new PackResult(RoundUp(usedW, 4), RoundUp(usedH, 4), placements);
    }
}
