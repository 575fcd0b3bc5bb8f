using Frostvan.Platform;

namespace Frostvan.Kitchen;

/// <summary>
/// Lays a box's toppings so that the heap reads as pieces, not as specks. Packed a point apart, each piece
/// overlaps dozens of others, and drawn in the order they were laid only a sliver of each shows. Here every
/// piece goes to the lowest layer where it touches no other piece of that layer, and the layers are drawn
/// from the bottom up: the top of the heap is whole pieces side by side, with whole pieces under their gaps.
/// Places, turns and colours stay as laid.
/// </summary>
internal static class ToppingHeap
{
    /// <summary>The pieces in drawing order, bottom layer first; each layer keeps the order it was laid in.</summary>
    public static Sprite[] BottomToTop(IReadOnlyList<Sprite> pieces, float width, float height)
    {
        int n = pieces.Count;
        // Each piece as a capsule along its long side: round buttons are circles, sprinkles short rods.
        float reach = MathF.Abs(width - height) / 2f, radius = MathF.Min(width, height) / 2f * 0.9f;
        bool alongX = width >= height;
        var ax = new float[n];
        var ay = new float[n];
        var bx = new float[n];
        var by = new float[n];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            // Clockwise in a y-up world: the local x axis turns to (cos, −sin).
            float t = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float dx = alongX ? c * reach : s * reach, dy = alongX ? -s * reach : c * reach;
            (ax[i], ay[i], bx[i], by[i]) = (p.X - dx, p.Y - dy, p.X + dx, p.Y + dy);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }

        // Pieces whose centres lie more than one cell apart cannot touch.
        float cell = 2f * (reach + radius);
        int cols = (int)((maxX - minX) / cell) + 1, rows = (int)((maxY - minY) / cell) + 1;
        var buckets = new List<int>[cols * rows];
        var layer = new int[n];
        var taken = new List<int>();
        int layers = 0;
        float touch = 4f * radius * radius;
        for (int i = 0; i < n; i++)
        {
            int cx = (int)((pieces[i].X - minX) / cell), cy = (int)((pieces[i].Y - minY) / cell);
            taken.Clear();
            for (int gy = Math.Max(0, cy - 1); gy <= Math.Min(rows - 1, cy + 1); gy++)
            {
                for (int gx = Math.Max(0, cx - 1); gx <= Math.Min(cols - 1, cx + 1); gx++)
                {
                    if (buckets[gy * cols + gx] is not { } bucket)
                    {
                        continue;
                    }
                    foreach (int k in bucket)
                    {
                        if (SegmentDistanceSquared(ax[i], ay[i], bx[i], by[i], ax[k], ay[k], bx[k], by[k]) < touch)
                        {
                            taken.Add(layer[k]);
                        }
                    }
                }
            }
            int free = 0;
            while (taken.Contains(free))
            {
                free++;
            }
            layer[i] = free;
            layers = Math.Max(layers, free + 1);
            (buckets[cy * cols + cx] ??= []).Add(i);
        }

        // Layer 0 is the top: it was filled first, so it is the fullest.
        var start = new int[layers + 1];
        foreach (int l in layer)
        {
            start[layers - l]++;
        }
        for (int l = 1; l <= layers; l++)
        {
            start[l] += start[l - 1];
        }
        var ordered = new Sprite[n];
        for (int i = 0; i < n; i++)
        {
            ordered[start[layers - 1 - layer[i]]++] = pieces[i];
        }
        return ordered;
    }

    /// <summary>The squared distance between two segments (the axes of two capsules).</summary>
    private static float SegmentDistanceSquared(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        float ux = bx - ax, uy = by - ay, vx = dx - cx, vy = dy - cy, wx = ax - cx, wy = ay - cy;
        float a = ux * ux + uy * uy, b = ux * vx + uy * vy, c = vx * vx + vy * vy, d = ux * wx + uy * wy, e = vx * wx + vy * wy;
        float det = a * c - b * b;
        float s = det > 1e-6f ? Math.Clamp((b * e - c * d) / det, 0f, 1f) : 0f;
        float t = c > 1e-6f ? Math.Clamp((b * s + e) / c, 0f, 1f) : 0f;
        s = a > 1e-6f ? Math.Clamp((b * t - d) / a, 0f, 1f) : 0f;
        float px = wx + ux * s - vx * t, py = wy + uy * s - vy * t;
        return px * px + py * py;
    }
}
