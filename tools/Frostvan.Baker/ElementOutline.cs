namespace Frostvan.Baker;

/// <summary>
/// A convex outline round an element's visible pixels, so the game fills only that much of its rectangle: a
/// turning ray is a thin wedge whose rectangle is half clear pixels, and under a software renderer every
/// pixel a picture covers costs the same, clear or not. The outline holds every pixel with any alpha, grown
/// by <see cref="Margin"/> texels so filtering at the edge draws as before, and it stays inside the rectangle.
/// </summary>
internal static class ElementOutline
{
    public const int MaxVertices = 8;

    /// <summary>
    /// Texels the outline keeps clear of the visible pixels: filtering reaches one texel past them, and a page
    /// the game reads at three quarters spreads each edge a texel and a half more.
    /// </summary>
    public const float Margin = 3f;

    /// <summary>An outline must leave out at least this share of the rectangle to be worth its triangles.</summary>
    public const double LeastCut = 0.1;

    /// <summary>
    /// The outline as x, y pairs in texels from the element's top-left corner, going round one way; null when
    /// it would be (nearly) the rectangle itself; empty when the element has no visible pixel at all.
    /// </summary>
    public static float[]? Of(ReadOnlySpan<uint> pixels, int width, int height)
    {
        var corners = new List<(double X, double Y)>();
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            int left = -1, right = -1;
            for (int x = 0; x < width; x++)
            {
                if (row[x] >> 24 != 0)
                {
                    left = x;
                    break;
                }
            }
            if (left < 0)
            {
                continue;
            }
            for (int x = width - 1; x >= left; x--)
            {
                if (row[x] >> 24 != 0)
                {
                    right = x;
                    break;
                }
            }
            // The row's outermost pixels as squares, grown by the margin each way.
            corners.Add((left - Margin, y - Margin));
            corners.Add((left - Margin, y + 1 + Margin));
            corners.Add((right + 1 + Margin, y - Margin));
            corners.Add((right + 1 + Margin, y + 1 + Margin));
        }
        if (corners.Count == 0)
        {
            return [];
        }
        var outline = Reduce(ClipToRectangle(Hull(corners), width, height), width, height);
        if (outline == null || Area(outline) > (1 - LeastCut) * width * height)
        {
            return null;
        }
        var result = new float[outline.Count * 2];
        for (int i = 0; i < outline.Count; i++)
        {
            result[2 * i] = (float)Math.Clamp(Math.Round(outline[i].X, 2), 0, width);
            result[2 * i + 1] = (float)Math.Clamp(Math.Round(outline[i].Y, 2), 0, height);
        }
        return result;
    }

    /// <summary>The convex hull, counter-clockwise in y-down terms (so clockwise on the screen), no three in line.</summary>
    internal static List<(double X, double Y)> Hull(List<(double X, double Y)> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3)
        {
            return sorted;
        }
        var hull = new List<(double X, double Y)>(sorted.Count + 1);
        // Andrew's monotone chain: the lower half left to right, then the upper half back.
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var p in pass == 0 ? sorted : Enumerable.Reverse(sorted))
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>Cuts a convex polygon to the rectangle (0, 0)–(width, height).</summary>
    static List<(double X, double Y)> ClipToRectangle(List<(double X, double Y)> polygon, int width, int height)
    {
        polygon = Clip(polygon, onX: true, 0, keepAbove: true);
        polygon = Clip(polygon, onX: true, width, keepAbove: false);
        polygon = Clip(polygon, onX: false, 0, keepAbove: true);
        return Clip(polygon, onX: false, height, keepAbove: false);
    }

    static List<(double X, double Y)> Clip(List<(double X, double Y)> polygon, bool onX, double at, bool keepAbove)
    {
        var kept = new List<(double X, double Y)>(polygon.Count + 2);
        double Along((double X, double Y) p) => onX ? p.X : p.Y;
        bool Inside((double X, double Y) p) => keepAbove ? Along(p) >= at : Along(p) <= at;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            if (Inside(a))
            {
                kept.Add(a);
            }
            if (Inside(a) != Inside(b))
            {
                double t = (at - Along(a)) / (Along(b) - Along(a));
                // Exactly on the line, so the next cut does not see it a hair outside.
                kept.Add(onX ? (at, a.Y + t * (b.Y - a.Y)) : (a.X + t * (b.X - a.X), at));
            }
        }
        return RemoveRepeats(kept);
    }

    static List<(double X, double Y)> RemoveRepeats(List<(double X, double Y)> polygon)
    {
        var kept = new List<(double X, double Y)>(polygon.Count);
        foreach (var p in polygon)
        {
            if (kept.Count == 0 || Distance(kept[^1], p) > 1e-9)
            {
                kept.Add(p);
            }
        }
        while (kept.Count > 1 && Distance(kept[0], kept[^1]) <= 1e-9)
        {
            kept.RemoveAt(kept.Count - 1);
        }
        // Corners the cuts left in a straight line go too.
        for (int i = 0; kept.Count > 3 && i < kept.Count;)
        {
            var prev = kept[(i + kept.Count - 1) % kept.Count];
            var next = kept[(i + 1) % kept.Count];
            if (Math.Abs(Cross(prev, kept[i], next)) < 1e-9)
            {
                kept.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        return kept;
    }

    /// <summary>
    /// Brings the polygon down to <see cref="MaxVertices"/> corners, each step dropping the edge whose neighbours,
    /// extended to meet, add the least area: the polygon only ever grows, so it still holds every visible pixel.
    /// Null when that would leave the rectangle.
    /// </summary>
    static List<(double X, double Y)>? Reduce(List<(double X, double Y)> polygon, int width, int height)
    {
        while (polygon.Count > MaxVertices)
        {
            int best = -1;
            double bestArea = double.MaxValue;
            (double X, double Y) bestPoint = default;
            int n = polygon.Count;
            for (int i = 0; i < n; i++)
            {
                var before = polygon[(i + n - 1) % n];
                var a = polygon[i];
                var b = polygon[(i + 1) % n];
                var after = polygon[(i + 2) % n];
                if (Meet(before, a, b, after) is not { } p || p.X < -1e-9 || p.Y < -1e-9 || p.X > width + 1e-9 || p.Y > height + 1e-9)
                {
                    continue;
                }
                double added = Math.Abs(Cross(a, p, b)) / 2;
                if (added < bestArea)
                {
                    (best, bestArea, bestPoint) = (i, added, p);
                }
            }
            if (best < 0)
            {
                return null;
            }
            polygon[best] = bestPoint;
            polygon.RemoveAt((best + 1) % n);
        }
        return polygon;
    }

    /// <summary>Where the edge into <paramref name="a"/> and the edge out of <paramref name="b"/>, carried on, meet ahead of both.</summary>
    static (double X, double Y)? Meet((double X, double Y) before, (double X, double Y) a, (double X, double Y) b, (double X, double Y) after)
    {
        double dx1 = a.X - before.X, dy1 = a.Y - before.Y;
        double dx2 = b.X - after.X, dy2 = b.Y - after.Y;
        double det = dx1 * dy2 - dy1 * dx2;
        if (Math.Abs(det) < 1e-12)
        {
            return null;
        }
        // a + t·d1 = b + s·d2, both t and s past their own corner.
        double ex = b.X - a.X, ey = b.Y - a.Y;
        double t = (ex * dy2 - ey * dx2) / det;
        double s = (ex * dy1 - ey * dx1) / det;
        if (t < 0 || s < 0)
        {
            return null;
        }
        return (a.X + t * dx1, a.Y + t * dy1);
    }

    internal static double Area(IReadOnlyList<(double X, double Y)> polygon)
    {
        double twice = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(twice) / 2;
    }

    internal static double Cross((double X, double Y) o, (double X, double Y) a, (double X, double Y) b) =>
        (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);
}
