using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>
/// Hands the scene's quads to one SpriteBatch; consecutive quads of one atlas stay in one batch. Kept sprites
/// come already placed (rotation, scale, colour bytes worked out when they changed), and a run of one atlas
/// looks its texture up once.
/// </summary>
internal sealed class SpriteBatchSink(SpriteBatch batch) : IRenderSink, IPlacedSink
{
    private Atlas? _last;

    public int Calls { get; private set; }
    public int Switches { get; private set; }

    /// <summary>Told when the quads that follow reach into the window's margins, or no longer.</summary>
    public Action<bool>? Reach { get; set; }

    public void ReachPastScreen(bool on) => Reach?.Invoke(on);

    public void Reset()
    {
        _last = null;
        Calls = 0;
        Switches = 0;
    }

    public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour col)
    {
        var q = RenderQuad.Of(atlas, srcX, srcY, srcW, srcH, a, b, c, d, tx, ty, col);
        Draw(ref q);
    }

    public void Draw(ref RenderQuad q)
    {
        var placed = PlacedQuad.From(q);
        Draw(new Span<RenderQuad>(ref q), new ReadOnlySpan<PlacedQuad>(in placed));
    }

    public void Draw(Span<RenderQuad> run, ReadOnlySpan<PlacedQuad> placed) => Draw(run[0].Atlas, placed);

    public void Draw(Atlas atlas, ReadOnlySpan<PlacedQuad> placed)
    {
        // The texture is looked up every time, as a live picture may swap it under the same atlas.
        var tex = atlas.Texture as Texture2D ?? (atlas.Texture as AtlasPage)?.Texture;
        if (tex == null)
        {
            return;
        }
        Calls += placed.Length;
        if (!ReferenceEquals(atlas, _last))
        {
            Switches++;
            _last = atlas;
        }
        for (int i = 0; i < placed.Length; i++)
        {
            // Vector and rectangle read whole from the placed quad rather than put together field by field:
            // the processor then hands them on without waiting (measurably faster with thousands a frame).
            ref var q = ref Unsafe.AsRef(in placed[i]);
            ref var position = ref Unsafe.As<System.Numerics.Vector2, Vector2>(ref q.Position);
            ref var source = ref Unsafe.As<int, Rectangle>(ref q.SrcX);
            if (q.Rotation == 0f && q.Scale == System.Numerics.Vector2.One)
            {
                // Most pictures stand upright at their own size: the short form skips the turn and the scale.
                batch.Draw(tex, position, source, new XnaColor(q.PackedColour));
            }
            else
            {
                batch.Draw(tex, position, source, new XnaColor(q.PackedColour), q.Rotation, Vector2.Zero,
                    Unsafe.As<System.Numerics.Vector2, Vector2>(ref q.Scale), SpriteEffects.None, 0f);
            }
        }
    }
}
