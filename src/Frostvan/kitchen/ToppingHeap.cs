using Frostvan.Platform;

namespace Frostvan.Kitchen;

/// <summary>
/// Lays a box's toppings so that the heap reads as pieces, not as specks. Packed a point apart, each piece
/// overlaps dozens of others, and drawn in the order they were laid only a sliver of each shows. Here every
/// piece goes to the highest of a few layers where it touches no other piece of that layer, and the layers
/// are drawn from the bottom up: the top of the heap is whole pieces side by side, with whole pieces in the
/// gaps under them, and the pieces that fit no layer lie hidden at the bottom. Places, turns and colours
/// stay as laid.
/// </summary>
internal static class ToppingHeap
{
    /// <summary>Layers of whole pieces; under three, only small gaps of a full heap show.</summary>
    private const int Layers = 3;

    /// <summary>The pieces in drawing order, bottom first; within a layer they keep the order they were laid in.</summary>
    public static Sprite[] BottomToTop(IReadOnlyList<Sprite> pieces, float width, float height)
    {
        int n = pieces.Count;
        // Each piece as a capsule along its long side: a round button is a circle, a sprinkle a short rod.
        float reach = MathF.Abs(width - height) / 2f, radius = MathF.Min(width, height) / 2f * 0.9f;
        bool alongX = width >= height;
        float pad = reach + radius + 1f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pieces)
        {
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }
        (minX, minY) = (minX - pad, minY - pad);
        int cols = (int)(maxX + pad - minX) + 1, rows = (int)(maxY + pad - minY) + 1;

        // A layer is a raster of one-point cells; a piece holds the cells whose centres it covers, so two
        // pieces that share a cell touch.
        var taken = new bool[Layers][];
        for (int l = 0; l < Layers; l++)
        {
            taken[l] = new bool[cols * rows];
        }
        var layer = new int[n];
        float side = reach > 0f ? radius * 0.7f / reach : 0f;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            // Clockwise in a y-up world: the local x axis turns to (cos, −sin).
            float t = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float dx = alongX ? c * reach : s * reach, dy = alongX ? -s * reach : c * reach;
            float x = p.X - minX, y = p.Y - minY;
            layer[i] = Layers;
            // Most pieces fit no layer; a few cells along their middle line and at their sides tell that at once.
            var (sideX, sideY) = reach > 0f ? (-dy * side, dx * side) : (radius * 0.7f, 0f);
            int first = 0;
            while (first < Layers && Blocked(taken[first], x, y, dx, dy, sideX, sideY, cols))
            {
                first++;
            }
            if (first == Layers)
            {
                continue;
            }
            for (int l = first; l < Layers; l++)
            {
                if (Cover(taken[l], x, y, dx, dy, radius, reach + radius, cols, stamp: false))
                {
                    Cover(taken[l], x, y, dx, dy, radius, reach + radius, cols, stamp: true);
                    layer[i] = l;
                    break;
                }
            }
        }

        // Layer 0 is the top: it was filled first, so it is the fullest.
        var start = new int[Layers + 2];
        foreach (int l in layer)
        {
            start[Layers - l + 1]++;
        }
        for (int k = 1; k < start.Length; k++)
        {
            start[k] += start[k - 1];
        }
        var ordered = new Sprite[n];
        for (int i = 0; i < n; i++)
        {
            ordered[start[Layers - layer[i]]++] = pieces[i];
        }
        return ordered;
    }

    private static bool Blocked(bool[] raster, float x, float y, float dx, float dy, float sideX, float sideY, int cols)
    {
        for (int k = -2; k <= 2; k++)
        {
            if (raster[(int)(y + dy * k / 2f) * cols + (int)(x + dx * k / 2f)])
            {
                return true;
            }
        }
        return raster[(int)(y + sideY) * cols + (int)(x + sideX)] || raster[(int)(y - sideY) * cols + (int)(x - sideX)];
    }

    /// <summary>
    /// The raster cells whose centres lie within the radius of the segment centre ± (dx, dy): stamped, or
    /// tested for being all free (stopping at the first one taken).
    /// </summary>
    private static bool Cover(bool[] raster, float x, float y, float dx, float dy, float radius, float extent, int cols, bool stamp)
    {
        float r2 = radius * radius, len2 = 4f * (dx * dx + dy * dy), inv = len2 > 0f ? 1f / len2 : 0f;
        float sx = x - dx, sy = y - dy, ux = 2f * dx, uy = 2f * dy;
        for (int gy = (int)(y - extent); gy <= (int)(y + extent); gy++)
        {
            float py = gy + 0.5f - sy;
            for (int gx = (int)(x - extent); gx <= (int)(x + extent); gx++)
            {
                // From the segment's start to the cell's centre, less its projection onto the segment.
                float px = gx + 0.5f - sx;
                float u = (px * ux + py * uy) * inv;
                u = u < 0f ? 0f : u > 1f ? 1f : u;
                float ex = px - u * ux, ey = py - u * uy;
                if (ex * ex + ey * ey > r2)
                {
                    continue;
                }
                int cell = gy * cols + gx;
                if (stamp)
                {
                    raster[cell] = true;
                }
                else if (raster[cell])
                {
                    return false;
                }
            }
        }
        return true;
    }
}
