using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>Hands the scene's quads to one SpriteBatch; consecutive quads of one atlas stay in one batch.</summary>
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
        Calls++;
        if (!ReferenceEquals(atlas, _last))
        {
            Switches++;
            _last = atlas;
        }
        float rotation, sx, sy;
        if (b == 0f && c == 0f)
        {
            rotation = 0f;
            sx = a;
            sy = d;
        }
        else
        {
            // Scale, then rotate: the only shapes the scene makes, as parents scale evenly.
            rotation = MathF.Atan2(b, a);
            sx = MathF.Sqrt(a * a + b * b);
            sy = (a * d - b * c) / sx;
        }
        batch.Draw(tex, new Vector2(tx, ty), new Rectangle(srcX, srcY, srcW, srcH),
            new XnaColor(col.R, col.G, col.B, col.A), rotation, Vector2.Zero, new Vector2(sx, sy), SpriteEffects.None, 0f);
    }
}
