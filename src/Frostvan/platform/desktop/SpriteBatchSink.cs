using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>
/// Hands the scene's quads to one SpriteBatch; consecutive quads of one atlas stay in one batch. A sprite's
/// kept quad is turned into SpriteBatch's terms (rotation, scale, colour bytes) once, not every frame.
/// </summary>
internal sealed class SpriteBatchSink(SpriteBatch batch) : IRenderSink
{
    private Atlas? _last;
    private object? _lastTextureObject;
    private Texture2D? _lastTexture;

    public int Calls { get; private set; }
    public int Switches { get; private set; }

    public void Reset()
    {
        _last = null;
        _lastTextureObject = null;
        _lastTexture = null;
        Calls = 0;
        Switches = 0;
    }

    public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour col)
    {
        if (atlas.Texture is not Texture2D tex)
        {
            return;
        }
        Count(atlas);
        Decompose(a, b, c, d, out float rotation, out float sx, out float sy);
        batch.Draw(tex, new Vector2(tx, ty), new Rectangle(srcX, srcY, srcW, srcH),
            new XnaColor(col.R, col.G, col.B, col.A), rotation, Vector2.Zero, new Vector2(sx, sy), SpriteEffects.None, 0f);
    }

    public void Draw(ref RenderQuad q)
    {
        // The texture is looked up every time, as a live picture may swap it under the same atlas; a run of
        // one atlas skips the type test.
        var atlas = q.Atlas;
        object? texture = atlas.Texture;
        Texture2D? tex;
        if (ReferenceEquals(atlas, _last) && ReferenceEquals(texture, _lastTextureObject))
        {
            tex = _lastTexture;
            Calls++;
        }
        else
        {
            tex = texture as Texture2D;
            if (tex == null)
            {
                return;
            }
            Count(atlas);
            _lastTextureObject = texture;
            _lastTexture = tex;
        }
        if (!q.SinkReady)
        {
            Decompose(q.A, q.B, q.C, q.D, out q.Rotation, out q.ScaleX, out q.ScaleY);
            q.PackedColour = new XnaColor(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A).PackedValue;
            q.SinkReady = true;
        }
        batch.Draw(tex, new Vector2(q.Tx, q.Ty), new Rectangle(q.SrcX, q.SrcY, q.SrcW, q.SrcH),
            new XnaColor(q.PackedColour), q.Rotation, Vector2.Zero, new Vector2(q.ScaleX, q.ScaleY), SpriteEffects.None, 0f);
    }

    private void Count(Atlas atlas)
    {
        Calls++;
        if (!ReferenceEquals(atlas, _last))
        {
            Switches++;
            _last = atlas;
        }
    }

    private static void Decompose(float a, float b, float c, float d, out float rotation, out float sx, out float sy)
    {
        if (b == 0f && c == 0f)
        {
            rotation = 0f;
            sx = a;
            sy = d;
            return;
        }
        // Scale, then rotate: the only shapes the scene makes, as parents scale evenly.
        rotation = MathF.Atan2(b, a);
        sx = MathF.Sqrt(a * a + b * b);
        sy = (a * d - b * c) / sx;
    }
}
