using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// Hands the scene's quads to the game's quad batch, which draws them as the framework's sprite batch would;
/// consecutive quads of one atlas stay in one batch. A picture large enough on the screen for its clear corners to
/// matter is drawn as its outline when its atlas has one, or as its element's mesh, without the texture, when it has
/// one of those; small ones, and pictures without one (fonts' glyphs, the clip's and the camera's pictures), as their
/// rectangles. Pictures on the pixel grid are sampled unfiltered. A run of one atlas looks its texture up once.
/// </summary>
internal sealed class SpriteBatchSink(QuadBatch batch) : IRenderSink, IPlacedSink
{
    private Atlas? _last;

    public int Calls { get; private set; }
    public int Switches { get; private set; }

    /// <summary>Quads drawn as their outlines since the last <see cref="Reset"/>.</summary>
    public int Outlined { get; private set; }

    /// <summary>Quads drawn as their element's mesh, without the texture, since the last <see cref="Reset"/>.</summary>
    public int Shaped { get; private set; }

    /// <summary>Told when the quads that follow reach into the window's margins, or no longer.</summary>
    public Action<bool>? Reach { get; set; }

    public void ReachPastScreen(bool on) => Reach?.Invoke(on);

    public void Reset()
    {
        _last = null;
        Calls = 0;
        Switches = 0;
        Outlined = 0;
        Shaped = 0;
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
        var page = atlas.Texture as AtlasPage;
        var tex = atlas.Texture as Texture2D ?? page?.Texture;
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
        var (texelW, texelH) = page?.TexelSize ?? (1f / tex.Width, 1f / tex.Height);
        // Art read smaller than it was made has fewer texels than its pictures count in (three for every four of
        // the atlas's pixels): a picture drawn that much smaller from a whole texel lies on the grid too.
        float share = page?.TexelsPerPixel ?? 1f;
        for (int i = 0; i < placed.Length; i++)
        {
            ref readonly var q = ref placed[i];
            var frame = q.ShapedFrameIn(atlas);
            batch.Covering(q.Covers(frame));
            if (frame?.Shape is { } shape)
            {
                Shaped++;
                batch.DrawShape(in q, shape);
                continue;
            }
            // A mesh samples nothing, so only a textured picture asks for its sampling.
            batch.OnGrid(share > 0f && q.OnGridAt(share));
            var pieces = q.PiecesOf(frame);
            if (pieces != null || frame?.Outline != null)
            {
                Outlined++;
            }
            if (pieces == null)
            {
                batch.Draw(tex, texelW, texelH, in q, frame?.Outline);
                continue;
            }
            foreach (var piece in pieces)
            {
                batch.Draw(tex, texelW, texelH, in q, piece);
            }
        }
    }
}
