using System.Numerics;

namespace Frostvan.Platform;

/// <summary>
/// A picture from an atlas element. Its size in points comes from the atlas; the element can change at run
/// time (the size follows), and the width can be stretched.
/// </summary>
public class Sprite : Node
{
    private AtlasFrame? _frame;
    private float? _stretchedWidth;

    // For sprites that draw themselves: the quad of the last frame drawn, and what it was made from. Plain
    // sprites keep theirs in the display list and never make this.
    private sealed class KeptQuad
    {
        public RenderQuad Quad;
        public PlacedQuad Placed;
        public long Stamp = -1;
        public float Alpha, Width, Height;
        public AtlasFrame? Frame;
    }

    private KeptQuad? _kept;

    public Sprite()
    {
    }

    public Sprite(string element)
    {
        Element = element;
    }

    public Sprite(AtlasFrame frame)
    {
        _frame = frame;
    }

    /// <summary>The atlas element shown; null shows nothing.</summary>
    public string? Element
    {
        get => _frame?.Name;
        set => Frame = value == null ? null : Engine.Atlases.Frame(value);
    }

    public AtlasFrame? Frame
    {
        get => _frame;
        set
        {
            if (!ReferenceEquals(_frame, value))
            {
                _frame = value;
                LookChanged();
            }
        }
    }

    public override float Width => _stretchedWidth ?? _frame?.Width ?? 0f;
    public override float Height => _frame?.Height ?? 0f;

    /// <summary>Stretches the picture horizontally to this many points (its own width, before scale).</summary>
    public void StretchToWidth(float width)
    {
        _stretchedWidth = width;
        LookChanged();
    }

    internal override void DrawSelf(IRenderSink sink, in Matrix3x2 wf, float alpha)
    {
        var f = _frame;
        if (f == null || alpha <= 0f)
        {
            return;
        }
        float w = Width, h = Height;
        var k = _kept ??= new KeptQuad();
        if (k.Stamp != _pixelsStamp || _lookChanged || !ReferenceEquals(k.Frame, f) || k.Alpha != alpha || k.Width != w || k.Height != h)
        {
            k.Stamp = _pixelsStamp;
            k.Frame = f;
            k.Alpha = alpha;
            k.Width = w;
            k.Height = h;
            FillQuad(ref k.Quad, ref k.Placed, wf, alpha);
        }
        sink.Draw(new Span<RenderQuad>(ref k.Quad), new ReadOnlySpan<PlacedQuad>(in k.Placed));
    }

    /// <summary>
    /// This frame's quad, kept by the display list or by the sprite itself; no picture, or none to see, leaves
    /// the atlas empty.
    /// A quad that only moved keeps the sink's own form of its shape and colour.
    /// </summary>
    internal void FillQuad(ref RenderQuad quad, ref PlacedQuad placed, in Matrix3x2 wf, float alpha)
    {
        _lookChanged = false;
        var f = _frame;
        if (f == null || alpha <= 0f)
        {
            quad = default;
            placed = default;
            return;
        }
        float w = Width, h = Height;
        float kx = w / f.PixelWidth, ky = h / f.PixelHeight;
        float a = kx * wf.M11, b = kx * wf.M12, c = -ky * wf.M21, d = -ky * wf.M22;
        var tint = Colour;
        var colour = new Colour(tint.R * alpha, tint.G * alpha, tint.B * alpha, alpha);
        if (!ReferenceEquals(quad.Atlas, f.Atlas) || quad.A != a || quad.B != b || quad.C != c || quad.D != d || quad.Colour != colour)
        {
            quad.Atlas = f.Atlas;
            quad.A = a;
            quad.B = b;
            quad.C = c;
            quad.D = d;
            quad.Colour = colour;
            placed.SetShape(quad);
        }
        quad.SrcX = f.X;
        quad.SrcY = f.Y;
        quad.SrcW = f.PixelWidth;
        quad.SrcH = f.PixelHeight;
        float ox = -AnchorX * w, oy = (1f - AnchorY) * h;
        quad.Tx = ox * wf.M11 + oy * wf.M21 + wf.M31;
        quad.Ty = ox * wf.M12 + oy * wf.M22 + wf.M32;
        placed.SetPlace(quad);
    }
}
