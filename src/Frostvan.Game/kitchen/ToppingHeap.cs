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

    /// <summary>Turns and places within a cell are taken in steps this fine when testing for touches.</summary>
    private const int Turns = 36, Steps = 2;

    /// <summary>The pieces in drawing order, bottom first; within a layer they keep the order they were laid in.</summary>
    public static Sprite[] BottomToTop(IReadOnlyList<Sprite> pieces, float width, float height)
    {
        int n = pieces.Count;
        // Room round the heap for the widest shape below, whatever its turn.
        float pad = MathF.Max(width, height) + 2f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pieces)
        {
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }
        (minX, minY) = (minX - pad, minY - pad);
        int cols = (int)(maxX + pad - minX) + 1, rows = (int)(maxY + pad - minY) + 1;
        var shapes = Shapes(width, height, cols, out int turns);

        // A layer is a raster of one-point cells; a piece holds the cells whose centres it covers, so two
        // pieces that share a cell touch.
        var taken = new bool[Layers][];
        for (int l = 0; l < Layers; l++)
        {
            taken[l] = new bool[cols * rows];
        }
        var layer = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            float x = p.X - minX, y = p.Y - minY;
            int turn = ((int)MathF.Round(p.Rotation * Turns / 360f) % turns + turns) % turns;
            int at = (int)((y - (int)y) * Steps) * Steps + (int)((x - (int)x) * Steps);
            var shape = shapes[turn * Steps * Steps + at];
            int cell = (int)y * cols + (int)x;
            layer[i] = Layers;
            for (int l = 0; l < Layers; l++)
            {
                var raster = taken[l];
                bool free = true;
                for (int k = 0; k < shape.Length && free; k++)
                {
                    free = !raster[cell + shape[k]];
                }
                if (free)
                {
                    foreach (int offset in shape)
                    {
                        raster[cell + offset] = true;
                    }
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

    /// <summary>
    /// For every step of turn and of place within its cell, the cells a piece covers, as offsets from the
    /// cell its middle lies in, rows nearest the middle first (a touch is found sooner there). Each piece is
    /// a capsule along its long side: a round button is a circle, a sprinkle a short rod; half a turn brings
    /// a capsule back onto itself, and a circle has no turn at all.
    /// </summary>
    private static int[][] Shapes(float width, float height, int cols, out int turns)
    {
        float reach = MathF.Abs(width - height) / 2f, radius = MathF.Min(width, height) / 2f * 0.9f;
        bool alongX = width >= height;
        turns = reach > 0f ? Turns / 2 : 1;
        int extent = (int)MathF.Ceiling(reach + radius) + 1;
        var shapes = new int[turns * Steps * Steps][];
        var cells = new List<int>();
        for (int turn = 0; turn < turns; turn++)
        {
            // Clockwise in a y-up world: the local x axis turns to (cos, −sin).
            float t = turn * (2f * MathF.PI / Turns);
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float dx = alongX ? c * reach : s * reach, dy = alongX ? -s * reach : c * reach;
            for (int at = 0; at < Steps * Steps; at++)
            {
                float x = (at % Steps + 0.5f) / Steps, y = (at / Steps + 0.5f) / Steps;
                cells.Clear();
                for (int ring = 0; ring <= 2 * extent; ring++)
                {
                    int gy = (ring + 1) / 2 * (ring % 2 == 0 ? 1 : -1);
                    for (int gx = -extent; gx <= extent; gx++)
                    {
                        if (SegmentDistance(gx + 0.5f - x, gy + 0.5f - y, dx, dy) <= radius)
                        {
                            cells.Add(gy * cols + gx);
                        }
                    }
                }
                shapes[turn * Steps * Steps + at] = cells.ToArray();
            }
        }
        return shapes;
    }

    /// <summary>The distance from a point to the segment from −(dx, dy) to +(dx, dy).</summary>
    private static float SegmentDistance(float px, float py, float dx, float dy)
    {
        float len2 = dx * dx + dy * dy;
        float u = len2 > 0f ? Math.Clamp((px * dx + py * dy) / len2, -1f, 1f) : 0f;
        float ex = px - u * dx, ey = py - u * dy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
