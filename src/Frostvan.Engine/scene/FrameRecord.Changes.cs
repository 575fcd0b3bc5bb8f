using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// Where a frame's picture differs from the last one's. Quads the two frames share, in the same order, draw
/// the same pixels; every other quad's box (of the old frame and of the new) is where the picture may have
/// changed. A host whose picture survives being presented redraws only those boxes.
/// </summary>
public sealed partial class FrameRecord
{
    // Filtering reaches a pixel past a quad's edge; a little more covers rounding.
    private const float Bleed = 2f;

    private PixelBox[] _boxes = new PixelBox[256], _lastBoxes = new PixelBox[256];
    private int[] _next = new int[256];
    private bool[] _matched = new bool[256];
    private readonly Dictionary<QuadKey, int> _heads = new(new QuadKeyComparer());
    private bool _boxesMade, _lastBoxesMade;

    /// <summary>
    /// Finds the boxes where this frame differs from the last one, merged into a few; false when they would cover
    /// more than <paramref name="most"/> of <paramref name="screen"/>'s area, so the whole picture is better drawn.
    /// </summary>
    public bool FindChanges(List<PixelBox> into, in PixelBox screen, double most = 0.8)
    {
        into.Clear();
        MakeBoxes(_runs, _runCount, _quads, ref _boxes);
        _boxesMade = true;
        if (!_lastBoxesMade)
        {
            MakeBoxes(_lastRuns, _lastRunCount, _lastQuads, ref _lastBoxes);
            _lastBoxesMade = true;
        }
        if (_next.Length < _lastQuadCount)
        {
            _next = new int[_lastQuads.Length];
            _matched = new bool[_lastQuads.Length];
        }
        _heads.Clear();
        // Each old quad is found by what it draws; equal quads are chained oldest first.
        for (int r = _lastRunCount - 1; r >= 0; r--)
        {
            ref var run = ref _lastRuns[r];
            for (int i = run.Start + run.Count - 1; i >= run.Start; i--)
            {
                var key = new QuadKey(run.Atlas, run.Version, _lastQuads[i]);
                _next[i] = _heads.TryGetValue(key, out int head) ? head : -1;
                _heads[key] = i;
                _matched[i] = false;
            }
        }
        int matchedUpTo = -1;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            for (int j = run.Start; j < run.Start + run.Count; j++)
            {
                var key = new QuadKey(run.Atlas, run.Version, _quads[j]);
                if (_heads.TryGetValue(key, out int i))
                {
                    // Only an old quad after the last one matched keeps the order the two frames draw in.
                    while (i >= 0 && i <= matchedUpTo)
                    {
                        i = _next[i];
                    }
                    if (i >= 0)
                    {
                        _matched[i] = true;
                        matchedUpTo = i;
                        _heads[key] = _next[i];
                        continue;
                    }
                }
                _changed.Add(_boxes[j]);
            }
        }
        for (int i = 0; i < _lastQuadCount; i++)
        {
            if (!_matched[i])
            {
                _changed.Add(_lastBoxes[i]);
            }
        }
        foreach (var b in _changed)
        {
            if (!Add(into, b, screen))
            {
                into.Clear();
                Cells(into, screen);
                break;
            }
        }
        _changed.Clear();
        long area = 0;
        foreach (var b in into)
        {
            area += b.Area;
        }
        return area <= most * screen.Area;
    }

    /// <summary>Hands the sink, in draw order, only the quads that reach into <paramref name="box"/>.</summary>
    public void Replay(IPlacedSink sink, in PixelBox box)
    {
        if (!_boxesMade)
        {
            MakeBoxes(_runs, _runCount, _quads, ref _boxes);
            _boxesMade = true;
        }
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            int from = -1;
            for (int i = run.Start; i <= run.Start + run.Count; i++)
            {
                bool inside = i < run.Start + run.Count && _boxes[i].Overlaps(box);
                if (inside && from < 0)
                {
                    from = i;
                }
                else if (!inside && from >= 0)
                {
                    sink.Draw(run.Atlas, _quads.AsSpan(from, i - from));
                    from = -1;
                }
            }
        }
    }

    /// <summary>Keeps the boxes with their quads when a new frame starts.</summary>
    private void SwapBoxes()
    {
        (_boxes, _lastBoxes) = (_lastBoxes, _boxes);
        _lastBoxesMade = _boxesMade;
        _boxesMade = false;
    }

    private static void MakeBoxes(Run[] runs, int runCount, PlacedQuad[] quads, ref PixelBox[] boxes)
    {
        int count = runCount == 0 ? 0 : runs[runCount - 1].Start + runs[runCount - 1].Count;
        if (boxes.Length < count)
        {
            boxes = new PixelBox[quads.Length];
        }
        for (int r = 0; r < runCount; r++)
        {
            var atlas = runs[r].Atlas;
            bool outlines = atlas.HasOutlines;
            for (int i = runs[r].Start; i < runs[r].Start + runs[r].Count; i++)
            {
                boxes[i] = BoxOf(quads[i], outlines ? quads[i].OutlineIn(atlas) : null);
            }
        }
    }

    /// <summary>
    /// The pixels a placed quad can touch: its turned, scaled source rectangle's bounds, or those of the outline it
    /// is drawn as, and the bleed.
    /// </summary>
    public static PixelBox BoxOf(in PlacedQuad q, float[]? outline = null)
    {
        float w = q.SrcW * q.Scale.X, h = q.SrcH * q.Scale.Y;
        float minX, maxX, minY, maxY;
        if (outline is { Length: >= 6 })
        {
            var (sin, cos) = q.Rotation == 0f ? (0f, 1f) : MathF.SinCos(q.Rotation);
            (minX, maxX, minY, maxY) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
            for (int i = 0; i + 1 < outline.Length; i += 2)
            {
                float lx = outline[i] * q.Scale.X, ly = outline[i + 1] * q.Scale.Y;
                float x = lx * cos - ly * sin, y = lx * sin + ly * cos;
                (minX, maxX) = (MathF.Min(minX, x), MathF.Max(maxX, x));
                (minY, maxY) = (MathF.Min(minY, y), MathF.Max(maxY, y));
            }
        }
        else if (q.Rotation == 0f)
        {
            (minX, maxX) = w >= 0 ? (0f, w) : (w, 0f);
            (minY, maxY) = h >= 0 ? (0f, h) : (h, 0f);
        }
        else
        {
            var (sin, cos) = MathF.SinCos(q.Rotation);
            // The corners (w, 0), (0, h) and (w, h) turned about the origin corner.
            float ax = w * cos, ay = w * sin, bx = -h * sin, by = h * cos;
            minX = MathF.Min(MathF.Min(0f, ax), MathF.Min(bx, ax + bx));
            maxX = MathF.Max(MathF.Max(0f, ax), MathF.Max(bx, ax + bx));
            minY = MathF.Min(MathF.Min(0f, ay), MathF.Min(by, ay + by));
            maxY = MathF.Max(MathF.Max(0f, ay), MathF.Max(by, ay + by));
        }
        float x0 = q.Position.X + minX - Bleed, y0 = q.Position.Y + minY - Bleed;
        float x1 = q.Position.X + maxX + Bleed, y1 = q.Position.Y + maxY + Bleed;
        if (!(x0 > -1e6f && y0 > -1e6f && x1 < 1e6f && y1 < 1e6f))
        {
            // Too far out to be seen, or not a number: taken as everywhere, so nothing is missed.
            return new PixelBox(-1_000_000, -1_000_000, 2_000_000, 2_000_000);
        }
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new PixelBox(ix, iy, (int)MathF.Ceiling(x1) - ix, (int)MathF.Ceiling(y1) - iy);
    }

    // Changes that stay in a few places are merged box by box; more places than this (a spray of drops, say) go
    // onto a grid of cells the size of the software renderer's own tiles.
    private const int MostBoxes = 8;
    private const int CellSide = 64;
    private readonly List<PixelBox> _changed = [];
    private bool[] _cells = [];
    private readonly List<(int From, int To, int Top)> _open = [], _still = [];

    /// <summary>
    /// Changes in many places: every cell a changed box reaches is marked, and the marked cells go back as
    /// rectangles (cut to the screen), a run of cells in a row growing downwards while the rows below mark the same
    /// run. So a spray of drops redraws where the drops are, not the rectangle round the whole spray.
    /// </summary>
    private void Cells(List<PixelBox> into, in PixelBox screen)
    {
        // Counted from the buffer's corner, as the renderer's tiles are.
        int cols = (screen.Right + CellSide - 1) / CellSide, rows = (screen.Bottom + CellSide - 1) / CellSide;
        if (_cells.Length < cols * rows)
        {
            _cells = new bool[cols * rows];
        }
        Array.Clear(_cells, 0, cols * rows);
        foreach (var changed in _changed)
        {
            var b = changed.Within(screen);
            if (b.Width == 0)
            {
                continue;
            }
            int c0 = b.X / CellSide, c1 = (b.Right - 1) / CellSide, r0 = b.Y / CellSide, r1 = (b.Bottom - 1) / CellSide;
            for (int r = r0; r <= r1; r++)
            {
                Array.Fill(_cells, true, r * cols + c0, c1 - c0 + 1);
            }
        }
        _open.Clear();
        for (int r = 0; r <= rows; r++)
        {
            _still.Clear();
            for (int c = 0; r < rows && c < cols; c++)
            {
                if (!_cells[r * cols + c])
                {
                    continue;
                }
                int from = c;
                while (c + 1 < cols && _cells[r * cols + c + 1])
                {
                    c++;
                }
                int k = _open.Count - 1;
                while (k >= 0 && (_open[k].From != from || _open[k].To != c))
                {
                    k--;
                }
                _still.Add(k >= 0 ? _open[k] : (from, c, r));
                if (k >= 0)
                {
                    _open.RemoveAt(k);
                }
            }
            // Runs the row did not carry on end above it.
            foreach (var (from, to, top) in _open)
            {
                into.Add(new PixelBox(from * CellSide, top * CellSide, (to - from + 1) * CellSide, (r - top) * CellSide).Within(screen));
            }
            _open.Clear();
            _open.AddRange(_still);
        }
    }

    /// <summary>
    /// Adds a box (cut to the screen) to the list, merging it with any box it meets; false, and nothing added, when
    /// the list already holds as many places as it takes.
    /// </summary>
    private static bool Add(List<PixelBox> boxes, PixelBox box, in PixelBox screen)
    {
        box = box.Within(screen);
        if (box.Width == 0)
        {
            return true;
        }
        // Boxes a few pixels apart are drawn as one: a batch of its own costs more than the gap.
        bool merged;
        do
        {
            merged = false;
            var near = new PixelBox(box.X - 8, box.Y - 8, box.Width + 16, box.Height + 16);
            for (int k = boxes.Count - 1; k >= 0; k--)
            {
                if (boxes[k].Overlaps(near))
                {
                    box = box.Union(boxes[k]);
                    boxes.RemoveAt(k);
                    merged = true;
                }
            }
        }
        while (merged);
        if (boxes.Count == MostBoxes)
        {
            return false;
        }
        boxes.Add(box);
        return true;
    }

    private readonly record struct QuadKey(Atlas Atlas, int Version, PlacedQuad Quad);

    private sealed class QuadKeyComparer : IEqualityComparer<QuadKey>
    {
        public bool Equals(QuadKey a, QuadKey b)
        {
            var qa = a.Quad;
            var qb = b.Quad;
            return ReferenceEquals(a.Atlas, b.Atlas) && a.Version == b.Version
                && MemoryMarshal.AsBytes(new ReadOnlySpan<PlacedQuad>(in qa)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<PlacedQuad>(in qb)));
        }

        public int GetHashCode(QuadKey k)
        {
            var q = k.Quad;
            var h = new HashCode();
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Atlas));
            h.Add(k.Version);
            h.AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<PlacedQuad>(in q)));
            return h.ToHashCode();
        }
    }
}
