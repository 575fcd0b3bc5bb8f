namespace Frostvan.Platform;

/// <summary>
/// One sprite's picture for a frame, in back-buffer pixels: the source rectangle mapped by (A, B, C, D) and
/// placed at (Tx, Ty), colour premultiplied. A sprite keeps its quad from frame to frame while nothing about
/// it changes, so a sink may keep its own form of it in the fields after <see cref="SinkReady"/>; the sprite
/// clears that flag whenever it rebuilds the quad.
/// </summary>
public struct RenderQuad
{
    public Atlas Atlas;
    public int SrcX, SrcY, SrcW, SrcH;
    public float A, B, C, D, Tx, Ty;
    public Colour Colour;

    /// <summary>Whether the sink's own fields below still belong to this quad.</summary>
    public bool SinkReady;

    /// <summary>For sinks that draw rotated, scaled rectangles: radians, and pixels per source pixel.</summary>
    public float Rotation, ScaleX, ScaleY;

    /// <summary>For sinks that take colour as bytes: the premultiplied colour packed R, G, B, A from the low byte.</summary>
    public uint PackedColour;
}
