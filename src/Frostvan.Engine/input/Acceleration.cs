namespace Frostvan.Platform;

/// <summary>An accelerometer reading in g. Held upright in landscape it reads (0, −1, 0).</summary>
public readonly record struct Acceleration(float X, float Y, float Z)
{
    public static readonly Acceleration Upright = new(0f, -1f, 0f);
}
