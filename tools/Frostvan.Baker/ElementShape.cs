namespace Frostvan.Baker;

/// <summary>
/// A large element that is one convex shape filled with an even gradient (a title ray: white, fading along its
/// length) can be drawn without its texture: as triangles whose corners carry the colour, the gradient exact
/// between them, and a ring a texel wide round the edge fading to clear, as the art's own soft edge does. Under a
/// software renderer such triangles fill several times faster than a filtered texture. The mesh is kept only when
/// drawn back it gives the element's pixels.
/// </summary>
internal static class ElementShape
{
    /// <summary>Below this many texels an element is drawn from its texture: a mesh saves too little.</summary>
    public const int LeastArea = 96 * 96;

    public const int MaxCorners = 12;

    /// <summary>
    /// How far any pixel may miss, in levels of 255: only at the soft edge do meshes and art differ at all, and most
    /// at a corner, where the art rounds what the mesh cuts.
    /// </summary>
    public const int MostMiss = 96;

    /// <summary>Pixels that miss by more than <see cref="FarMiss"/> levels: at most this share of the visible ones.</summary>
    public const double MostFarMisses = 0.005;

    public const int FarMiss = 24;

    /// <summary>The root mean square miss over the visible pixels, in levels.</summary>
    public const double MostMeanMiss = 2.5;

    // Half the soft edge, in texels: the art's edge fades over about one.
    private const double Half = 0.5;

    /// <summary>
    /// The mesh: corners (x, y in texels from the top-left), their premultiplied colours (r, g, b, a in 0–255) and
    /// triangles (three corner numbers each); null when the element is not such a shape.
    /// </summary>
    public static (float[] Points, byte[] Colours, int[] Triangles)? Of(ReadOnlySpan<uint> pixels, int width, int height)
    {
        if (width * height < LeastArea || width < 8 || height < 8 || ElementPieces.IsOpaque(pixels) || TouchesBorder(pixels, width, height))
        {
            return null;
        }
        var fit = Fit(pixels, width, height);
        if (fit == null)
        {
            return null;
        }
        var model = fit.Value;
        // The edge where the art is half covered: the hull of the pixel centres covered at least half (a centre half
        // covered lies on the edge, and along a long edge some centre always lies within a hair of it).
        var inside = new List<(double X, double Y)>();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                double a = model.At(3, x + 0.5, y + 0.5);
                if (a >= 4 && (pixels[y * width + x] >> 24) >= a * 0.5)
                {
                    inside.Add((x + 0.5, y + 0.5));
                }
            }
        }
        var hull = ElementOutline.Hull(inside);
        if (hull.Count < 3)
        {
            return null;
        }
        var edge = Simplify(hull);
        var inner = Inset(edge, Half);
        if (inner == null)
        {
            return null;
        }
        var mesh = Build(edge, inner, model);
        return Misses(mesh, pixels, width, height) ? null : mesh;
    }

    /// <summary>
    /// Art that runs along its rectangle's edge is cut there, not soft: a mesh would fade past it, so such art keeps
    /// its texture. A point touching the edge (a ray's tip) is not a cut.
    /// </summary>
    private static bool TouchesBorder(ReadOnlySpan<uint> pixels, int width, int height)
    {
        int top = 0, bottom = 0, left = 0, right = 0;
        for (int x = 0; x < width; x++)
        {
            top += pixels[x] >> 24 != 0 ? 1 : 0;
            bottom += pixels[(height - 1) * width + x] >> 24 != 0 ? 1 : 0;
        }
        for (int y = 0; y < height; y++)
        {
            left += pixels[y * width] >> 24 != 0 ? 1 : 0;
            right += pixels[y * width + width - 1] >> 24 != 0 ? 1 : 0;
        }
        return Math.Max(Math.Max(top, bottom), Math.Max(left, right)) > 4;
    }

    /// <summary>The even gradient: each premultiplied channel a + b·x + c·y, fitted to the pixels well inside the shape.</summary>
    private readonly record struct Gradient(double[] A, double[] B, double[] C)
    {
        public double At(int channel, double x, double y) => A[channel] + B[channel] * x + C[channel] * y;
    }

    private static Gradient? Fit(ReadOnlySpan<uint> pixels, int width, int height)
    {
        // Well inside: every pixel two texels round is visible.
        var sums = new double[4, 3];
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0, syy = 0;
        var interior = new List<(int X, int Y)>();
        for (int y = 2; y < height - 2; y++)
        {
            for (int x = 2; x < width - 2; x++)
            {
                if (!Visible(pixels, width, x - 2, y - 2, 5))
                {
                    continue;
                }
                interior.Add((x, y));
                double px = x + 0.5, py = y + 0.5;
                uint p = pixels[y * width + x];
                for (int ch = 0; ch < 4; ch++)
                {
                    double v = (p >> (8 * ch)) & 0xFF;
                    sums[ch, 0] += v;
                    sums[ch, 1] += v * px;
                    sums[ch, 2] += v * py;
                }
                n++;
                sx += px;
                sy += py;
                sxx += px * px;
                sxy += px * py;
                syy += py * py;
            }
        }
        if (n < 64)
        {
            return null;
        }
        // The normal equations of a plane, solved by Cramer's rule.
        double[,] m = { { n, sx, sy }, { sx, sxx, sxy }, { sy, sxy, syy } };
        double det = Det(m);
        if (Math.Abs(det) < 1e-6)
        {
            return null;
        }
        var (a, b, c) = (new double[4], new double[4], new double[4]);
        for (int ch = 0; ch < 4; ch++)
        {
            var r = new[] { sums[ch, 0], sums[ch, 1], sums[ch, 2] };
            a[ch] = Det(Replace(m, 0, r)) / det;
            b[ch] = Det(Replace(m, 1, r)) / det;
            c[ch] = Det(Replace(m, 2, r)) / det;
        }
        var g = new Gradient(a, b, c);
        foreach (var (x, y) in interior)
        {
            uint p = pixels[y * width + x];
            for (int ch = 0; ch < 4; ch++)
            {
                if (Math.Abs(((p >> (8 * ch)) & 0xFF) - g.At(ch, x + 0.5, y + 0.5)) > 2)
                {
                    return null;
                }
            }
        }
        return g;
    }

    private static bool Visible(ReadOnlySpan<uint> pixels, int width, int x0, int y0, int side)
    {
        for (int y = y0; y < y0 + side; y++)
        {
            for (int x = x0; x < x0 + side; x++)
            {
                if (pixels[y * width + x] >> 24 == 0)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static double Det(double[,] m) =>
        m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0])
        + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);

    private static double[,] Replace(double[,] m, int column, double[] with)
    {
        var r = (double[,])m.Clone();
        for (int i = 0; i < 3; i++)
        {
            r[i, column] = with[i];
        }
        return r;
    }

    /// <summary>The unit normal of the edge a→b pointing out of a polygon that goes round as <see cref="ElementOutline.Hull"/>'s do.</summary>
    private static (double X, double Y) Outward((double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y, l = Math.Sqrt(dx * dx + dy * dy);
        return l == 0 ? (0, 0) : (dy / l, -dx / l);
    }

    /// <summary>Drops the corner whose loss cuts the least area until at most twelve are left and any would cut more than a quarter of a texel.</summary>
    private static List<(double X, double Y)> Simplify(List<(double X, double Y)> polygon)
    {
        polygon = [.. polygon];
        while (polygon.Count > 3)
        {
            int n = polygon.Count, best = -1;
            double least = double.MaxValue;
            for (int i = 0; i < n; i++)
            {
                var (a, b, c) = (polygon[(i + n - 1) % n], polygon[i], polygon[(i + 1) % n]);
                double cut = Math.Abs(ElementOutline.Cross(a, b, c)) / 2;
                if (cut < least)
                {
                    (best, least) = (i, cut);
                }
            }
            if (polygon.Count <= MaxCorners && least > 0.25)
            {
                break;
            }
            polygon.RemoveAt(best);
        }
        return polygon;
    }

    /// <summary>The polygon moved in by d along every edge (its corners where the moved edges meet), or null when it would turn inside out.</summary>
    private static List<(double X, double Y)>? Inset(List<(double X, double Y)> polygon, double d)
    {
        int n = polygon.Count;
        var inner = new List<(double X, double Y)>(n);
        for (int i = 0; i < n; i++)
        {
            var (before, at, after) = (polygon[(i + n - 1) % n], polygon[i], polygon[(i + 1) % n]);
            var n1 = Outward(before, at);
            var n2 = Outward(at, after);
            // The corner's bisector, as long as moving both edges in by d needs.
            double bx = n1.X + n2.X, by = n1.Y + n2.Y, dot = (bx * n1.X + by * n1.Y);
            if (dot < 1e-6)
            {
                return null;
            }
            inner.Add((at.X - d * bx / dot, at.Y - d * by / dot));
        }
        // Still round the same way, each corner turning as before.
        for (int i = 0; i < n; i++)
        {
            double turn = ElementOutline.Cross(inner[i], inner[(i + 1) % n], inner[(i + 2) % n]);
            double was = ElementOutline.Cross(polygon[i], polygon[(i + 1) % n], polygon[(i + 2) % n]);
            if (turn * was <= 0)
            {
                return null;
            }
        }
        return inner;
    }

    /// <summary>
    /// The inner polygon in the gradient's colours, and round it the ring out to the edge carried out by as much
    /// again, fading to clear: its outer corners are each inner corner carried out along both its edges' normals.
    /// </summary>
    private static (float[] Points, byte[] Colours, int[] Triangles) Build(List<(double X, double Y)> edge, List<(double X, double Y)> inner, Gradient g)
    {
        int n = inner.Count;
        var points = new List<(double X, double Y)>(inner);
        var colours = new List<byte>();
        foreach (var p in inner)
        {
            double alpha = Math.Clamp(g.At(3, p.X, p.Y), 0, 255);
            for (int ch = 0; ch < 3; ch++)
            {
                // Premultiplied: no channel above its alpha.
                colours.Add((byte)Math.Round(Math.Clamp(g.At(ch, p.X, p.Y), 0, alpha)));
            }
            colours.Add((byte)Math.Round(alpha));
        }
        var triangles = new List<int>();
        for (int i = 1; i < n - 1; i++)
        {
            triangles.AddRange([0, i, i + 1]);
        }
        for (int i = 0; i < n; i++)
        {
            var (before, at, after) = (edge[(i + n - 1) % n], edge[i], edge[(i + 1) % n]);
            var n1 = Outward(before, at);
            var n2 = Outward(at, after);
            points.Add((at.X + Half * n1.X, at.Y + Half * n1.Y));
            points.Add((at.X + Half * n2.X, at.Y + Half * n2.Y));
            colours.AddRange([0, 0, 0, 0, 0, 0, 0, 0]);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int cornerIn = n + 2 * i, cornerOut = n + 2 * i + 1, nextIn = n + 2 * j;
            // The corner's wedge, then the band along the edge to the next corner.
            triangles.AddRange([i, cornerIn, cornerOut]);
            triangles.AddRange([i, cornerOut, nextIn]);
            triangles.AddRange([i, nextIn, j]);
        }
        var flat = new float[points.Count * 2];
        for (int i = 0; i < points.Count; i++)
        {
            flat[2 * i] = (float)Math.Round(points[i].X, 2);
            flat[2 * i + 1] = (float)Math.Round(points[i].Y, 2);
        }
        return (flat, [.. colours], [.. triangles]);
    }

    /// <summary>Draws the mesh back at the pixels' centres and compares it with the art.</summary>
    internal static bool Misses((float[] Points, byte[] Colours, int[] Triangles) mesh, ReadOnlySpan<uint> pixels, int width, int height)
    {
        var drawn = Draw(mesh, width, height);
        double squares = 0;
        int visible = 0, far = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            int worst = 0;
            for (int ch = 0; ch < 4; ch++)
            {
                worst = Math.Max(worst, Math.Abs((int)((pixels[i] >> (8 * ch)) & 0xFF) - drawn[4 * i + ch]));
            }
            if (worst > MostMiss)
            {
                return true;
            }
            far += worst > FarMiss ? 1 : 0;
            if (pixels[i] >> 24 != 0)
            {
                squares += worst * worst;
                visible++;
            }
        }
        return visible == 0 || Math.Sqrt(squares / visible) > MostMeanMiss || far > MostFarMisses * visible;
    }

    /// <summary>The mesh drawn as a renderer would: each pixel whose centre a triangle holds gets its corners' colours mixed by where it lies.</summary>
    internal static byte[] Draw((float[] Points, byte[] Colours, int[] Triangles) mesh, int width, int height)
    {
        var (points, colours, triangles) = mesh;
        var drawn = new byte[width * height * 4];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i = triangles[t], j = triangles[t + 1], k = triangles[t + 2];
            (double X, double Y) a = (points[2 * i], points[2 * i + 1]), b = (points[2 * j], points[2 * j + 1]), c = (points[2 * k], points[2 * k + 1]);
            double area = ElementOutline.Cross(a, b, c);
            if (Math.Abs(area) < 1e-9)
            {
                continue;
            }
            int x0 = Math.Max(0, (int)Math.Floor(Math.Min(a.X, Math.Min(b.X, c.X)))), x1 = Math.Min(width - 1, (int)Math.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)Math.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y)))), y1 = Math.Min(height - 1, (int)Math.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = (x + 0.5, y + 0.5);
                    // Each corner's share: the area of the triangle the pixel's centre makes with the other two.
                    double wa = ElementOutline.Cross(p, b, c) / area;
                    double wb = ElementOutline.Cross(p, c, a) / area;
                    double wc = 1 - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0)
                    {
                        continue;
                    }
                    for (int ch = 0; ch < 4; ch++)
                    {
                        drawn[4 * (y * width + x) + ch] = (byte)Math.Round(wa * colours[4 * i + ch] + wb * colours[4 * j + ch] + wc * colours[4 * k + ch]);
                    }
                }
            }
        }
        return drawn;
    }
}
