namespace Frostvan.Platform;

/// <summary>An axis-aligned rectangle: origin (X, Y) at its minimum corner, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float MaxX => X + Width;
    public float MaxY => Y + Height;

    /// <summary>Minimum edges are inside, maximum edges are outside.</summary>
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;

    public bool Contains(Point2 p) => Contains(p.X, p.Y);
}
