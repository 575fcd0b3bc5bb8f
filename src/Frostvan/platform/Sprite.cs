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
        set => _frame = value == null ? null : Engine.Atlases.Frame(value);
    }

    public AtlasFrame? Frame
    {
        get => _frame;
        set => _frame = value;
    }

    public override float Width => _stretchedWidth ?? _frame?.Width ?? 0f;
    public override float Height => _frame?.Height ?? 0f;

    /// <summary>Stretches the picture horizontally to this many points (its own width, before scale).</summary>
    public void StretchToWidth(float width) => _stretchedWidth = width;

    internal override void DrawSelf(IRenderSink sink, in Matrix3x2 wf, float alpha)
    {
        var f = _frame;
        if (f == null || alpha <= 0f)
        {
            return;
        }
        float w = Width, h = Height;
        float kx = w / f.PixelWidth, ky = h / f.PixelHeight;
        float ox = -AnchorX * w, oy = (1f - AnchorY) * h;
        var c = Colour;
        sink.Draw(f.Atlas, f.X, f.Y, f.PixelWidth, f.PixelHeight,
            kx * wf.M11, kx * wf.M12, -ky * wf.M21, -ky * wf.M22,
            ox * wf.M11 + oy * wf.M21 + wf.M31, ox * wf.M12 + oy * wf.M22 + wf.M32,
            new Colour(c.R * alpha, c.G * alpha, c.B * alpha, alpha));
    }
}
