namespace Frostvan.Platform;

/// <summary>A rectangle of whole back-buffer pixels: left, top, width and height.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Area => (long)Width * Height;

    public bool Overlaps(in PixelBox o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelBox Union(in PixelBox o)
    {
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelBox(x, y, Math.Max(Right, o.Right) - x, Math.Max(Bottom, o.Bottom) - y);
    }

    /// <summary>The part inside another box; empty (zero size) when they do not meet.</summary>
    public PixelBox Within(in PixelBox o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new PixelBox(x, y, r - x, b - y) : default;
    }
}
