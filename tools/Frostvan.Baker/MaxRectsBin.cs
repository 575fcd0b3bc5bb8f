/*
 * Tracks the empty space of one fixed-size page as a list of free rectangles, which may overlap.
 * TryInsert picks a spot from that list and hands the taken rectangle to Place, which cuts it out
 * of the free ones and prunes the leftovers. Placed rectangles are not remembered, so the caller
 * must keep the returned positions, and the order of inserts shapes the layout.
 */
namespace Frostvan.Baker;

/// <summary>Maximal-rectangles bin packer with the bottom-left rule (lowest top edge first, then
/// leftmost), which keeps a tall bin as short as it can be for its width.</summary>
internal sealed class MaxRectsBin
{
    readonly List<Rect> _free = [];
    /// <summary>
    /// Reused by Place to build the next free list; its content means nothing between calls.
    /// </summary>
    readonly List<Rect> _scratch = [];

    public MaxRectsBin(int width, int height)
    {
        Width = width;
        Height = height;
        _free.Add(new Rect(0, 0, width, height));
    }

    public int Width { get; }

    public int Height { get; }

    public bool TryInsert(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var bestBottom = int.MaxValue;
        var bestX = int.MaxValue;
        var found = false;
        foreach (var free in _free)
        {
            if (free.W < width || free.H < height)
                continue;
            var bottom = free.Y + height;
            if (bottom < bestBottom || (bottom == bestBottom && free.X < bestX))
            {
                bestBottom = bottom;
                bestX = free.X;
                x = free.X;
                y = free.Y;
                found = true;
            }
        }
        if (!found)
            return false;
        Place(new Rect(x, y, width, height));
        return true;
    }

    void Place(Rect used)
    {
        _scratch.Clear();
        foreach (var free in _free)
        {
            // Rectangles that only share an edge do not intersect, so neighbours can touch without
            // a gap.
            if (!free.Intersects(used))
            {
                _scratch.Add(free);
                continue;
            }
            // Each strip keeps the full height or width of the free rectangle, so strips overlap
            // at the corners. Placing 30x20 at 0,0 in an empty 100x100 bin leaves 70x100 at 30,0
            // and 100x80 at 0,20.
            if (used.X > free.X)
                _scratch.Add(new Rect(free.X, free.Y, used.X - free.X, free.H));
            if (used.Right < free.Right)
                _scratch.Add(new Rect(used.Right, free.Y, free.Right - used.Right, free.H));
            if (used.Y > free.Y)
                _scratch.Add(new Rect(free.X, free.Y, free.W, used.Y - free.Y));
            if (used.Bottom < free.Bottom)
                _scratch.Add(new Rect(free.X, used.Bottom, free.W, free.Bottom - used.Bottom));
        }

        // Drop free rectangles held inside another; keep the first of two equal ones.
        _free.Clear();
        for (var i = 0; i < _scratch.Count; i++)
        {
            var a = _scratch[i];
            var contained = false;
            for (var j = 0; j < _scratch.Count && !contained; j++)
            {
                if (i == j)
                    continue;
                var b = _scratch[j];
                // Equal rectangles contain each other; without the index test both would be
                // dropped and their space lost.
                contained = b.Contains(a) && (!a.Contains(b) || j < i);
            }
            if (!contained)
                _free.Add(a);
        }
    }

    readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Bottom => Y + H;

        public bool Intersects(Rect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        public bool Contains(Rect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
    }
}
