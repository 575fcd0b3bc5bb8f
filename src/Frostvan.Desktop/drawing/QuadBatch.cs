using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Platform;

/// <summary>
/// Draws pictures as the framework's sprite batch does (its sprite effect and projection, the same corners, texture
/// coordinates, colour and states), one draw call per run of one texture in draw order, but a picture with an outline
/// only as the triangles of its outline: under a software renderer the clear corners of a rectangle cost as much
/// to fill as the picture. Begin, any number of draws, End.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    // Indices are 16-bit, as the sprite batch's are.
    private const int MostVertices = short.MaxValue;

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly BasicEffect _shapeEffect;
    private VertexPositionColor[] _shapeVertices = new VertexPositionColor[256];
    // Pictures drawn as meshes (no texture) wait in their own buffer; a switch either way draws what waits.
    private bool _shapes;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private short[] _indices = new short[1536];
    private int _vertexCount, _indexCount;
    private Texture2D? _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private RasterizerState _rasterizer = RasterizerState.CullNone;
    private bool _statesSet;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new SpriteEffect(device);
        _shapeEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
    }

    public void Begin(BlendState blend, SamplerState sampler, RasterizerState rasterizer)
    {
        (_blend, _sampler, _rasterizer) = (blend, sampler, rasterizer);
        _begunBlend = blend;
        _begunSampler = sampler;
        _statesSet = false;
    }

    private BlendState _begunBlend = BlendState.AlphaBlend;
    private SamplerState _begunSampler = SamplerState.LinearClamp;

    /// <summary>
    /// The pictures that follow lie on the pixel grid, one texel to a pixel (or, false, are sampled as begun): every
    /// pixel's centre falls on a texel's, where filtering gives that texel alone, so they are sampled without it,
    /// which a software renderer does for less.
    /// </summary>
    public void OnGrid(bool onGrid) =>
        Use(_blend, onGrid && ReferenceEquals(_begunSampler, SamplerState.LinearClamp) ? SamplerState.PointClamp : _begunSampler);

    /// <summary>
    /// The pictures that follow cover what is under them wholly (or, false, are blended as begun): drawn without
    /// blending, which a software renderer fills for less.
    /// </summary>
    public void Covering(bool covering) => Use(covering ? BlendState.Opaque : _begunBlend, _sampler);

    /// <summary>Draws what waits under the states it was batched with before the next pictures take others.</summary>
    private void Use(BlendState blend, SamplerState sampler)
    {
        if (!ReferenceEquals(blend, _blend) || !ReferenceEquals(sampler, _sampler))
        {
            Flush();
            (_blend, _sampler) = (blend, sampler);
            _statesSet = false;
        }
    }

    /// <summary>
    /// One placed picture of <paramref name="texture"/>, whose texels are <paramref name="texelW"/> by
    /// <paramref name="texelH"/> in texture coordinates; as its outline's triangles when it has one (x, y pairs in
    /// source pixels from the source rectangle's corner; empty draws nothing).
    /// </summary>
    public void Draw(Texture2D texture, float texelW, float texelH, in PlacedQuad q, float[]? outline)
    {
        int corners = outline == null ? 4 : outline.Length / 2;
        if (corners < 3)
        {
            return;
        }
        Reserve(texture, corners, outline == null ? 6 : (corners - 2) * 3);
        int first = _vertexCount;
        _vertexCount += Place(q, texelW, texelH, outline, _vertices.AsSpan(first));
        if (outline == null)
        {
            Index(first, first + 1, first + 2);
            Index(first + 1, first + 3, first + 2);
            return;
        }
        for (int i = 1; i < corners - 1; i++)
        {
            Index(first, first + i, first + i + 1);
        }
    }

    /// <summary>
    /// A placed picture of an element that has a mesh: its triangles, placed as the picture's rectangle would be,
    /// each corner's colour times the picture's.
    /// </summary>
    public void DrawShape(in PlacedQuad q, ShapeMesh shape)
    {
        int corners = shape.Colours.Length;
        if (!_shapes || _vertexCount + corners > MostVertices)
        {
            Flush();
            _shapes = true;
        }
        if (_vertexCount + corners > _shapeVertices.Length)
        {
            Array.Resize(ref _shapeVertices, Math.Max(_shapeVertices.Length * 2, _vertexCount + corners));
        }
        if (_indexCount + shape.Triangles.Length > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + shape.Triangles.Length));
        }
        int first = _vertexCount;
        _vertexCount += PlaceShape(q, shape, _shapeVertices.AsSpan(first));
        foreach (short k in shape.Triangles)
        {
            _indices[_indexCount++] = (short)(first + k);
        }
    }

    /// <summary>A mesh's corners where the picture puts those points of its rectangle, in its colours times the picture's.</summary>
    internal static int PlaceShape(in PlacedQuad q, ShapeMesh shape, Span<VertexPositionColor> into)
    {
        var turn = Turning(q);
        uint tint = q.PackedColour;
        int corners = shape.Colours.Length;
        for (int i = 0; i < corners; i++)
        {
            uint own = shape.Colours[i], mixed = 0;
            for (int shift = 0; shift < 32; shift += 8)
            {
                mixed |= (((own >> shift) & 0xFF) * ((tint >> shift) & 0xFF) + 127) / 255 << shift;
            }
            into[i] = new VertexPositionColor(new Vector3(Corner(q, turn, shape.Points[2 * i], shape.Points[2 * i + 1]), 0f), new XnaColor(mixed));
        }
        return corners;
    }

    /// <summary>Whether the picture is upright, and its rotation's sine and cosine.</summary>
    private static (bool Upright, float Sin, float Cos) Turning(in PlacedQuad q) =>
        q.Rotation == 0f ? (true, 0f, 1f) : (false, (float)Math.Sin(q.Rotation), (float)Math.Cos(q.Rotation));

    /// <summary>Where a point of the picture's source rectangle lands: scaled, then turned about the position.</summary>
    private static Vector2 Corner(in PlacedQuad q, (bool Upright, float Sin, float Cos) turn, float ox, float oy)
    {
        float lx = ox * q.Scale.X, ly = oy * q.Scale.Y;
        return turn.Upright
            ? new Vector2(q.Position.X + lx, q.Position.Y + ly)
            : new Vector2(q.Position.X + lx * turn.Cos - ly * turn.Sin, q.Position.Y + lx * turn.Sin + ly * turn.Cos);
    }

    /// <summary>
    /// The corners of a placed picture, as the sprite batch works them out: its source rectangle turned into texture
    /// coordinates, and the corners upright with the first at the position, or turned about it by the rotation's sine
    /// and cosine. A rectangle's four come top-left, top-right, bottom-left, bottom-right; an outline's corners are the
    /// points of the same rectangle they stand for, in their own order.
    /// </summary>
    internal static int Place(in PlacedQuad q, float texelW, float texelH, float[]? outline, Span<VertexPositionColorTexture> into)
    {
        // A rectangle is drawn as the outline of its own four corners.
        Span<float> rectangle = stackalloc float[8];
        scoped ReadOnlySpan<float> corners = outline;
        if (outline == null)
        {
            rectangle[2] = rectangle[6] = q.SrcW;
            rectangle[5] = rectangle[7] = q.SrcH;
            corners = rectangle;
        }
        var colour = new XnaColor(q.PackedColour);
        var turn = Turning(q);
        int count = corners.Length / 2;
        for (int i = 0; i < count; i++)
        {
            float ox = corners[2 * i], oy = corners[2 * i + 1];
            var at = Corner(q, turn, ox, oy);
            into[i] = Vertex(at.X, at.Y, colour, (q.SrcX + ox) * texelW, (q.SrcY + oy) * texelH);
        }
        return count;
    }

    private static VertexPositionColorTexture Vertex(float x, float y, XnaColor colour, float u, float v) =>
        new(new Vector3(x, y, 0f), colour, new Vector2(u, v));

    /// <summary>A box of the window in one colour (the texture stretched over it whole), as the sprite batch draws a destination rectangle.</summary>
    public void DrawBox(Texture2D texture, Rectangle box, XnaColor colour)
    {
        Reserve(texture, 4, 6);
        int first = _vertexCount;
        _vertices[_vertexCount++] = Vertex(box.X, box.Y, colour, 0, 0);
        _vertices[_vertexCount++] = Vertex(box.X + box.Width, box.Y, colour, 1, 0);
        _vertices[_vertexCount++] = Vertex(box.X, box.Y + box.Height, colour, 0, 1);
        _vertices[_vertexCount++] = Vertex(box.X + box.Width, box.Y + box.Height, colour, 1, 1);
        Index(first, first + 1, first + 2);
        Index(first + 1, first + 3, first + 2);
    }

    public void End()
    {
        Flush();
        _texture = null;
    }

    private void Reserve(Texture2D texture, int vertices, int indices)
    {
        if (_shapes || !ReferenceEquals(texture, _texture) || _vertexCount + vertices > MostVertices)
        {
            Flush();
            _shapes = false;
            _texture = texture;
        }
        if (_vertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        }
        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        }
    }

    private void Index(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)a;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)c;
    }

    private void Flush()
    {
        if (_shapes && _indexCount > 0)
        {
            FlushShapes();
            return;
        }
        if (_indexCount == 0 || _texture == null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        if (!_statesSet)
        {
            // Set when the first run is drawn, as the sprite batch does at its end, over whatever was set between.
            _device.BlendState = _blend;
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = _rasterizer;
            _device.SamplerStates[0] = _sampler;
            _effect.CurrentTechnique.Passes[0].Apply();
            _statesSet = true;
        }
        _device.Textures[0] = _texture;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3,
            VertexPositionColorTexture.VertexDeclaration);
        _vertexCount = _indexCount = 0;
    }

    /// <summary>The waiting meshes, in the sprite batch's projection and the states begun with; the next run of
    /// pictures sets its own effect again.</summary>
    private void FlushShapes()
    {
        var viewport = _device.Viewport;
        _shapeEffect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, -1);
        _device.BlendState = _blend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _shapeEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _shapeVertices, 0, _vertexCount, _indices, 0, _indexCount / 3,
            VertexPositionColor.VertexDeclaration);
        _vertexCount = _indexCount = 0;
        // The sprite effect and the sampler go back on with the next run.
        _statesSet = false;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _shapeEffect.Dispose();
    }
}
