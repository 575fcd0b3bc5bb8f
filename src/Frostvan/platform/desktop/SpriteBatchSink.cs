using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>
/// Hands the scene's quads to one SpriteBatch; consecutive quads of one atlas stay in one batch. A sprite's
/// kept quad is turned into SpriteBatch's terms (rotation, scale, colour bytes) once, not every frame, and a run
/// of one atlas looks its texture up once.
/// </summary>
internal sealed class SpriteBatchSink(SpriteBatch batch) : IRenderSink
{
    private Atlas? _last;

    public int Calls { get; private set; }
    public int Switches { get; private set; }

    public void Reset()
    {
        _last = null;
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

    public void Draw(ref RenderQuad q) => Draw(new Span<RenderQuad>(ref q));

    public void Draw(Span<RenderQuad> run)
    {
        // The texture is looked up every time, as a live picture may swap it under the same atlas.
        var atlas = run[0].Atlas;
        if (atlas.Texture is not Texture2D tex)
        {
            return;
        }
        Count(atlas);
        Calls += run.Length - 1;
        for (int i = 0; i < run.Length; i++)
        {
            ref var q = ref run[i];
            if (!q.SinkReady)
            {
                Decompose(q.A, q.B, q.C, q.D, out q.Rotation, out q.ScaleX, out q.ScaleY);
                q.PackedColour = new XnaColor(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A).PackedValue;
                q.SinkReady = true;
            }
            if (q.Rotation == 0f && q.ScaleX == 1f && q.ScaleY == 1f)
            {
                // Most pictures stand upright at their own size: the short form skips the turn's sine and cosine.
                batch.Draw(tex, new Vector2(q.Tx, q.Ty), new Rectangle(q.SrcX, q.SrcY, q.SrcW, q.SrcH), new XnaColor(q.PackedColour));
            }
            else
            {
                batch.Draw(tex, new Vector2(q.Tx, q.Ty), new Rectangle(q.SrcX, q.SrcY, q.SrcW, q.SrcH),
                    new XnaColor(q.PackedColour), q.Rotation, Vector2.Zero, new Vector2(q.ScaleX, q.ScaleY), SpriteEffects.None, 0f);
            }
        }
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
