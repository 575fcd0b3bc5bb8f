using System.Numerics;
using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// One sprite's picture for a frame, in back-buffer pixels: the source rectangle mapped by (A, B, C, D) and
/// placed at (Tx, Ty), colour premultiplied.
/// </summary>
public struct RenderQuad
{
    public Atlas Atlas;
    public int SrcX, SrcY, SrcW, SrcH;
    public float A, B, C, D, Tx, Ty;
    public Colour Colour;

    public static RenderQuad Of(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour colour) =>
        new()
        {
            Atlas = atlas,
            SrcX = srcX,
            SrcY = srcY,
            SrcW = srcW,
            SrcH = srcH,
            A = a,
            B = b,
            C = c,
            D = d,
            Tx = tx,
            Ty = ty,
            Colour = colour,
        };
}

/// <summary>
/// The same picture in the terms of a sink that draws turned, scaled rectangles: position, source rectangle,
/// radians, pixels per source pixel and the premultiplied colour packed R, G, B, A from the low byte. Kept
/// small and beside its quad, so a frame of still sprites reads little memory; the position, the source
/// (X, Y, width, height in a row) and the scale lie in memory as a sink's own vector and rectangle would, so
/// it can pass them on whole.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct PlacedQuad
{
    public Vector2 Position;
    public int SrcX, SrcY, SrcW, SrcH;
    public float Rotation;
    public Vector2 Scale;
    public uint PackedColour;

    /// <summary>The shape and colour of a quad; its place and source are set on their own, as they change more often.</summary>
    public void SetShape(in RenderQuad q)
    {
        if (q.B == 0f && q.C == 0f)
        {
            Rotation = 0f;
            Scale = new Vector2(q.A, q.D);
        }
        else
        {
            // Scale, then rotate: the only shapes the scene makes, as parents scale evenly.
            Rotation = MathF.Atan2(q.B, q.A);
            float sx = MathF.Sqrt(q.A * q.A + q.B * q.B);
            Scale = new Vector2(sx, (q.A * q.D - q.B * q.C) / sx);
        }
        PackedColour = Pack(q.Colour);
    }

    public void SetPlace(in RenderQuad q)
    {
        Position = new Vector2(q.Tx, q.Ty);
        SrcX = q.SrcX;
        SrcY = q.SrcY;
        SrcW = q.SrcW;
        SrcH = q.SrcH;
    }

    public static PlacedQuad From(in RenderQuad q)
    {
        var p = default(PlacedQuad);
        p.SetShape(q);
        p.SetPlace(q);
        return p;
    }

    /// <summary>Below this many pixels on the screen an outline saves less filling than it costs to look up.</summary>
    public const float LeastOutlinedArea = 48 * 48;

    /// <summary>
    /// The element whose outline, pieces or opacity this picture may be drawn by, looked up once: only an element's
    /// whole rectangle has them, and only pictures large enough on the screen for their clear corners or blending
    /// to matter use them.
    /// </summary>
    public readonly AtlasFrame? ShapedFrameIn(Atlas atlas) =>
        atlas.HasOutlines && MathF.Abs(SrcW * SrcH * Scale.X * Scale.Y) >= LeastOutlinedArea
            ? atlas.ShapedFrame(SrcX, SrcY, SrcW, SrcH)
            : null;

    /// <summary>The outline this picture is drawn as, or null for its rectangle.</summary>
    public readonly float[]? OutlineIn(Atlas atlas) => ShapedFrameIn(atlas)?.Outline;

    /// <summary>
    /// The pieces an upright picture of <paramref name="frame"/> is drawn as instead of its outline, or null. Only
    /// upright: pieces meet along edges that turned would not fall on the same pixels' centres.
    /// </summary>
    public readonly float[][]? PiecesOf(AtlasFrame? frame) => Rotation == 0f ? frame?.Pieces : null;

    public readonly float[][]? PiecesIn(Atlas atlas) => PiecesOf(ShapedFrameIn(atlas));

    /// <summary>
    /// Whether this picture of <paramref name="frame"/> covers what is under it wholly: an opaque element in an opaque
    /// colour. Blended it would give the very same pixels.
    /// </summary>
    public readonly bool Covers(AtlasFrame? frame) => frame is { Opaque: true } && PackedColour >> 24 == 255;

    public readonly bool OpaqueIn(Atlas atlas) => Covers(ShapedFrameIn(atlas));

    /// <summary>
    /// Upright, one texel to a pixel, its corner on a pixel's corner: each pixel's centre lands on a texel's centre,
    /// so filtering gives exactly that texel. Art read at <paramref name="texelsPerPixel"/> texels to each of the
    /// atlas's pixels (three quarters: the four-times art in a window of three pixels a point) is drawn that much
    /// smaller, from a source corner that falls on a whole texel.
    /// </summary>
    public readonly bool OnGridAt(float texelsPerPixel) =>
        Rotation == 0f && Scale.X == texelsPerPixel && Scale.Y == texelsPerPixel && Whole(Position.X) && Whole(Position.Y)
        && Whole(SrcX * texelsPerPixel) && Whole(SrcY * texelsPerPixel);

    private static bool Whole(float v) => v == MathF.Floor(v);

    /// <summary>To bytes the way the framework's colour does it: cut down, not rounded.</summary>
    public static uint Pack(Colour c) =>
        (uint)Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}
