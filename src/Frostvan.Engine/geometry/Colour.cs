namespace Frostvan.Platform;

/// <summary>Red, green, blue and alpha as floats 0..1, as the game computes them.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1f, 1f, 1f, 1f);
    public static readonly Colour Black = new(0f, 0f, 0f, 1f);

    public Colour WithAlpha(float a) => new(R, G, B, a);

    public override string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
