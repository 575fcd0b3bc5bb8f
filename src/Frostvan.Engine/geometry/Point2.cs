namespace Frostvan.Platform;

/// <summary>A point or vector in stage points (y up).</summary>
public readonly record struct Point2(float X, float Y)
{
    public static readonly Point2 Zero = new(0f, 0f);

    public static Point2 operator +(Point2 a, Point2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Point2 operator -(Point2 a, Point2 b) => new(a.X - b.X, a.Y - b.Y);
}
