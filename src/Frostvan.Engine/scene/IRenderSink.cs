namespace Frostvan.Platform;

/// <summary>
/// Receives the sprites of one frame in draw order, already in back-buffer pixels (y down).
/// The quad is the source rectangle mapped by (a, b, c, d) and placed at (tx, ty):
/// pixel (u, v) of the source lands at (tx + a·u + c·v, ty + b·u + d·v).
/// Colour is premultiplied by alpha.
/// </summary>
public interface IRenderSink
{
    void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH,
        float a, float b, float c, float d, float tx, float ty, Colour premultiplied);

    /// <summary>A sprite's kept quad: the same picture as the call above.</summary>
    void Draw(ref RenderQuad quad) =>
        Draw(quad.Atlas, quad.SrcX, quad.SrcY, quad.SrcW, quad.SrcH, quad.A, quad.B, quad.C, quad.D, quad.Tx, quad.Ty, quad.Colour);

    /// <summary>What follows reaches into the window's margins (<see cref="Node.ReachesPastScreen"/>), or no longer.</summary>
    void ReachPastScreen(bool on)
    {
    }

    /// <summary>
    /// Kept quads of one atlas, in draw order, with the same pictures already turned into position, rotation,
    /// scale and packed colour, worked out once when a sprite changes; a sink drawing rectangles needs only
    /// those and the atlas.
    /// </summary>
    void Draw(Span<RenderQuad> run, ReadOnlySpan<PlacedQuad> placed)
    {
        for (int i = 0; i < run.Length; i++)
        {
            Draw(ref run[i]);
        }
    }
}
