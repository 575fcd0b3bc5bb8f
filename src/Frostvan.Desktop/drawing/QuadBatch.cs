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
    }

    public void Begin(BlendState blend, SamplerState sampler, RasterizerState rasterizer)
    {
        (_blend, _sampler, _rasterizer) = (blend, sampler, rasterizer);
        _begunBlend = blend;
        _statesSet = false;
    }

    private BlendState _begunBlend = BlendState.AlphaBlend;

    /// <summary>
    /// The pictures that follow cover what is under them wholly (or, false, are blended as begun): drawn without
    /// blending, which a software renderer fills for less.
    /// </summary>
    public void Covering(bool covering)
    {
        var blend = covering ? BlendState.Opaque : _begunBlend;
        if (!ReferenceEquals(blend, _blend))
        {
            Flush();
            _blend = blend;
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
        float x = q.Position.X, y = q.Position.Y;
        var colour = new XnaColor(q.PackedColour);
        bool upright = q.Rotation == 0f;
        float s = upright ? 0f : (float)Math.Sin(q.Rotation), c = upright ? 1f : (float)Math.Cos(q.Rotation);
        int count = corners.Length / 2;
        for (int i = 0; i < count; i++)
        {
            float ox = corners[2 * i], oy = corners[2 * i + 1];
            float lx = ox * q.Scale.X, ly = oy * q.Scale.Y;
            float u = (q.SrcX + ox) * texelW, v = (q.SrcY + oy) * texelH;
            into[i] = upright
                ? Vertex(x + lx, y + ly, colour, u, v)
                : Vertex(x + lx * c - ly * s, y + lx * s + ly * c, colour, u, v);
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
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > MostVertices)
        {
            Flush();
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

    public void Dispose() => _effect.Dispose();
}
