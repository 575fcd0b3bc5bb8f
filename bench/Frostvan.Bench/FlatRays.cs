/*
 * Draws a turning fan of translucent white wedges whose shared point lies just below the window.
 * Update only advances the angle; Draw rebuilds the wedges in pixels, through Tri, into one reused
 * vertex list and submits them in a single call. The shading comes from corner colours blended
 * across each triangle, and soft edges are optional extra slivers.
 */
using Frostvan.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Bench;

/// <summary>Experiment: the title's 13 rays as untextured wedges, coloured by their corners, edges feathered.</summary>
internal sealed class FlatRays : Game
{
    private readonly GraphicsDeviceManager _g;
    private readonly bool _feather;
    private BasicEffect _effect = null!;
    private float _turn;
    private readonly List<VertexPositionColor> _v = [];

    public FlatRays(int width, int height, bool feather)
    {
        _feather = feather;
        _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _effect = new BasicEffect(GraphicsDevice) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        // Pixel units with the origin at the top left and y downwards, so window positions need no
        // conversion.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0, 1);
    }

    protected override void Update(GameTime gameTime)
    {
        // Wedges stand 15 degrees apart, so after 30 steps each reaches its neighbour's starting
        // place and the wrap does not show.
        _turn = (_turn + 0.5f) % 15f;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var screen = ScreenMetrics.ForWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        float ds = screen.DisplayScale;
        GraphicsDevice.Clear(new XnaColor(51, 153, 255));
        var centre = new Vector2(pp.BackBufferWidth / 2f, pp.BackBufferHeight + 5 * ds);
        // The feather is an angle: 1.5 pixels of arc at the tip, narrowing to nothing at the
        // centre.
        float length = 330f * 1.5f * ds, half = MathF.Atan(21.5f / 326f), feather = 1.5f / length;
        _v.Clear();
        // Zero is straight up. Centres start at -97 and 98 degrees for the outermost two, so
        // wedges appear and vanish below the window's edge.
        for (int i = 0; i < 14; i++)
        {
            float a = MathHelper.ToRadians(-97f + 15f * i + _turn);
            var near = Colour(0.04f);
            var far = Colour(0.34f);
            var none = new XnaColor(0, 0, 0, 0);
            Vector2 At(float angle, float r) => centre + r * new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float inner = _feather ? half - feather : half;
            Tri(centre, near, At(a - inner, length), far, At(a + inner, length), far);
            if (_feather)
            {
                // Each sliver straddles the true edge, 3 pixels wide at the tip, fading to
                // transparent.
                foreach (int side in (int[])[-1, 1])
                {
                    var p = At(a + side * inner, length);
                    var q = At(a + side * (half + feather), length);
                    Tri(centre, near, p, far, q, none);
                }
            }
        }
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        // The two slivers of a wedge wind opposite ways, so culling would drop one.
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        _effect.CurrentTechnique.Passes[0].Apply();
        var arr = _v.ToArray();
        GraphicsDevice.DrawUserPrimitives(PrimitiveType.TriangleList, arr, 0, arr.Length / 3);
        base.Draw(gameTime);
    }

    /// <summary>
    /// White premultiplied by its alpha, as AlphaBlend expects.
    /// </summary>
    private static XnaColor Colour(float a) => new(a, a, a, a);

    private void Tri(Vector2 a, XnaColor ca, Vector2 b, XnaColor cb, Vector2 c, XnaColor cc)
    {
        _v.Add(new VertexPositionColor(new Vector3(a, 0), ca));
        _v.Add(new VertexPositionColor(new Vector3(b, 0), cb));
        _v.Add(new VertexPositionColor(new Vector3(c, 0), cc));
    }
}
