using System.Numerics;
using Frostvan.Platform;
using Microsoft.Xna.Framework.Graphics;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// A picture drawn as its outline must show the very pixels its rectangle showed: every corner of the outline has
/// the texture coordinate the rectangle gives that point of the window, and the rectangle's own corners are where
/// the framework's sprite batch puts them.
/// </summary>
public class OutlineDrawingTests
{
    // A ray's outline at twice the size (88 × 660 pixels): a wedge with its tip at the bottom.
    private static readonly float[] Wedge = [0, 0, 88, 0, 88, 14.5f, 47.25f, 660, 40.75f, 660, 0, 14.5f];

    public static TheoryData<string, float, float, float, float, float, float> Placings => new()
    {
        // what, x, y, rotation (radians), scale x, scale y, texel size (1 / page side: a page read smaller keeps its atlas's)
        { "upright at its size", 100, 40, 0f, 1f, 1f, 1f / 1024 },
        { "upright, scaled", 12.5f, -30, 0f, 0.75f, 0.75f, 1f / 1024 },
        { "mirrored", 640, 0, 0f, -1f, 1f, 1f / 2048 },
        { "turned as a ray turns", 640, 520, 2.3f, 1.5f, 1.5f, 1f / 1024 },
        { "turned a little, squashed", 300, 200, -0.1f, 1.2f, 0.6f, 1f / 4096 },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void The_outline_maps_to_the_texture_as_the_rectangle_does(string what, float x, float y, float rotation, float sx, float sy, float texel)
    {
        var q = new PlacedQuad { Position = new Vector2(x, y), SrcX = 300, SrcY = 12, SrcW = 88, SrcH = 660, Rotation = rotation, Scale = new Vector2(sx, sy), PackedColour = 0xff80c0ff };
        var rect = new VertexPositionColorTexture[4];
        var outline = new VertexPositionColorTexture[Wedge.Length / 2];

        Assert.Equal(4, QuadBatch.Place(q, texel, texel, null, rect));
        Assert.Equal(outline.Length, QuadBatch.Place(q, texel, texel, Wedge, outline));

        // The sprite batch's corners: the position, then the sides along the turned, scaled rectangle.
        var (sin, cos) = ((float)Math.Sin(rotation), (float)Math.Cos(rotation));
        var across = new Vector2(cos, sin) * (88 * sx);
        var down = new Vector2(-sin, cos) * (660 * sy);
        var tl = new Vector2(x, y);
        Near(tl, rect[0], what);
        Near(tl + across, rect[1], what);
        Near(tl + down, rect[2], what);
        Near(tl + across + down, rect[3], what);
        Assert.Equal(new Vector2(300 * texel, 12 * texel), Uv(rect[0]));
        Assert.Equal(new Vector2(388 * texel, 672 * texel), Uv(rect[3]));
        foreach (var v in outline)
        {
            // Where the corner lies within the rectangle, as fractions of its two sides, gives its texture coordinate.
            var p = new Vector2(v.Position.X, v.Position.Y) - tl;
            float det = across.X * down.Y - across.Y * down.X;
            float a = (p.X * down.Y - p.Y * down.X) / det, b = (across.X * p.Y - across.Y * p.X) / det;
            Assert.InRange(a, -1e-4f, 1 + 1e-4f);
            Assert.InRange(b, -1e-4f, 1 + 1e-4f);
            var expected = Uv(rect[0]) + a * (Uv(rect[1]) - Uv(rect[0])) + b * (Uv(rect[2]) - Uv(rect[0]));
            // A hundredth of a texel: no sample moves.
            Assert.True(Vector2.Distance(expected, Uv(v)) < texel / 100, $"{what}: {Uv(v) / texel} against {expected / texel} texels");
            Assert.Equal(rect[0].Color, v.Color);
        }
        // Only where the outline reaches need be drawn again when it moves; a turned wedge's bounds are smaller.
        var box = FrameRecord.BoxOf(q, Wedge);
        Assert.All(outline, v => Assert.True(v.Position.X > box.X && v.Position.X < box.Right && v.Position.Y > box.Y && v.Position.Y < box.Bottom, what));
        Assert.True(box.Area <= FrameRecord.BoxOf(q).Area, what);
    }

    [Fact]
    public void Only_the_whole_rectangle_of_an_element_with_a_sound_outline_is_drawn_as_one()
    {
        const string json = """
            {"frames": {
              "ray.png": {"frame": {"x": 2, "y": 3, "w": 88, "h": 660}, "outline": [0, 0, 88, 0, 44, 660]},
              "box.png": {"frame": {"x": 100, "y": 3, "w": 50, "h": 50}},
              "odd.png": {"frame": {"x": 200, "y": 3, "w": 50, "h": 50}, "outline": [0, 0, 50, 0, 25]},
              "wide.png": {"frame": {"x": 300, "y": 3, "w": 50, "h": 50}, "outline": [0, 0, 51, 0, 25, 50]},
              "word.png": {"frame": {"x": 400, "y": 3, "w": 50, "h": 50}, "outline": "round"},
              "clear.png": {"frame": {"x": 500, "y": 3, "w": 50, "h": 50}, "outline": []}
            },
            "meta": {"size": {"w": 1024, "h": 1024}}}
            """;
        var atlas = Atlas.Parse("title", json, "title.png", 2f);

        Assert.True(atlas.HasOutlines);
        Assert.Equal([0, 0, 88, 0, 44, 660], atlas.OutlineOf(2, 3, 88, 660)!);
        // A part of the ray (a glyph of a sheet, say) is drawn as its rectangle.
        Assert.Null(atlas.OutlineOf(2, 3, 40, 660));
        foreach (var name in new[] { "box", "odd", "wide", "word" })
        {
            var f = atlas.Frames[name];
            Assert.Null(atlas.OutlineOf(f.X, f.Y, f.PixelWidth, f.PixelHeight));
        }
        Assert.Empty(atlas.OutlineOf(500, 3, 50, 50)!);

        // Another art size moves the ray and brings its own outline.
        var larger = Atlas.Parse("title", json.Replace("\"x\": 2, \"y\": 3, \"w\": 88, \"h\": 660}, \"outline\": [0, 0, 88, 0, 44, 660]",
            "\"x\": 4, \"y\": 6, \"w\": 176, \"h\": 1320}, \"outline\": [0, 0, 176, 0, 88, 1320]", StringComparison.Ordinal), "title4.png", 4f);
        atlas.TakeOver(larger);
        Assert.Null(atlas.OutlineOf(2, 3, 88, 660));
        Assert.Equal([0, 0, 176, 0, 88, 1320], atlas.OutlineOf(4, 6, 176, 1320)!);
    }

    [Fact]
    public void Pieces_are_read_as_rectangles_and_drawn_only_upright_and_large()
    {
        const string json = """
            {"frames": {
              "frame.png": {"frame": {"x": 0, "y": 0, "w": 200, "h": 100}, "pieces": [0, 0, 200, 20, 0, 20, 30, 80, 170, 20, 30, 80]},
              "spilt.png": {"frame": {"x": 300, "y": 0, "w": 200, "h": 100}, "pieces": [0, 0, 200, 20, 190, 20, 30, 80]},
              "short.png": {"frame": {"x": 600, "y": 0, "w": 200, "h": 100}, "pieces": [0, 0, 200]},
              "twice.png": {"frame": {"x": 0, "y": 200, "w": 200, "h": 100}, "pieces": [0, 0, 200, 20, 10, 10, 30, 80]}
            },
            "meta": {"size": {"w": 1024, "h": 1024}}}
            """;
        var atlas = Atlas.Parse("cockpit", json, "cockpit.png", 2f);

        var pieces = atlas.PiecesOf(0, 0, 200, 100)!;
        Assert.Equal(3, pieces.Length);
        Assert.Equal([170, 20, 200, 20, 200, 100, 170, 100], pieces[2]);
        // A piece outside the element's rectangle, one cut short or two overlapping, and none of them is used.
        Assert.Null(atlas.PiecesOf(300, 0, 200, 100));
        Assert.Null(atlas.PiecesOf(600, 0, 200, 100));
        Assert.Null(atlas.PiecesOf(0, 200, 200, 100));

        var q = new PlacedQuad { SrcW = 200, SrcH = 100, Scale = Vector2.One };
        Assert.Same(pieces, q.PiecesIn(atlas));
        Assert.Null((q with { Rotation = 0.2f }).PiecesIn(atlas));
        Assert.Null((q with { Scale = new Vector2(0.1f, 0.1f) }).PiecesIn(atlas));
        Assert.NotNull((q with { Scale = new Vector2(-1f, 1f) }).PiecesIn(atlas));
    }

    [Fact]
    public void Only_a_large_whole_opaque_element_in_an_opaque_colour_is_drawn_without_blending()
    {
        const string json = """
            {"frames": {
              "street.png": {"frame": {"x": 0, "y": 0, "w": 200, "h": 100}, "opaque": true},
              "glass.png": {"frame": {"x": 300, "y": 0, "w": 200, "h": 100}},
              "word.png": {"frame": {"x": 600, "y": 0, "w": 200, "h": 100}, "opaque": "yes"}
            },
            "meta": {"size": {"w": 1024, "h": 1024}}}
            """;
        var atlas = Atlas.Parse("cockpit", json, "cockpit.png", 2f);
        var street = new PlacedQuad { SrcW = 200, SrcH = 100, Scale = Vector2.One, Rotation = 0.3f, PackedColour = 0xff80c0ff };

        Assert.True(street.OpaqueIn(atlas));
        // See-through colour, a part of the element, too small on the screen, another element: blended.
        Assert.False((street with { PackedColour = 0xfe80c0ff }).OpaqueIn(atlas));
        Assert.False((street with { SrcW = 100 }).OpaqueIn(atlas));
        Assert.False((street with { Scale = new Vector2(0.1f, 0.1f) }).OpaqueIn(atlas));
        Assert.False((street with { SrcX = 300 }).OpaqueIn(atlas));
        Assert.False((street with { SrcX = 600 }).OpaqueIn(atlas));
    }

    private static Vector2 Uv(VertexPositionColorTexture v) => new(v.TextureCoordinate.X, v.TextureCoordinate.Y);

    private static void Near(Vector2 expected, VertexPositionColorTexture v, string what) =>
        Assert.True(Vector2.Distance(expected, new Vector2(v.Position.X, v.Position.Y)) < 1e-3f, $"{what}: corner at {v.Position}, not {expected}");
}

/// <summary>The title's rays drawn as meshes, and pictures on the pixel grid drawn without filtering.</summary>
public class MeshDrawingTests
{
    [Fact]
    public void A_mesh_is_read_whole_or_not_at_all()
    {
        const string json = """
            {"frames": {
              "ray.png": {"frame": {"x": 0, "y": 0, "w": 100, "h": 200}, "shape": {"points": [0, 0, 100, 0, 50, 200.5],
                "colours": [255, 128, 0, 255, 10, 20, 30, 40, 0, 0, 0, 0], "triangles": [0, 1, 2]}},
              "out.png": {"frame": {"x": 200, "y": 0, "w": 100, "h": 200}, "shape": {"points": [0, 0, 102, 0, 50, 200],
                "colours": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "triangles": [0, 1, 2]}},
              "few.png": {"frame": {"x": 400, "y": 0, "w": 100, "h": 200}, "shape": {"points": [0, 0, 100, 0, 50, 200],
                "colours": [0, 0, 0, 0, 0, 0, 0, 0], "triangles": [0, 1, 2]}},
              "far.png": {"frame": {"x": 600, "y": 0, "w": 100, "h": 200}, "shape": {"points": [0, 0, 100, 0, 50, 200],
                "colours": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "triangles": [0, 1, 3]}},
              "bright.png": {"frame": {"x": 800, "y": 0, "w": 100, "h": 200}, "shape": {"points": [0, 0, 100, 0, 50, 200],
                "colours": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 256], "triangles": [0, 1, 2]}}
            },
            "meta": {"size": {"w": 1024, "h": 1024}}}
            """;
        var atlas = Atlas.Parse("title", json, "title.png", 2f);

        var ray = atlas.Frames["ray"].Shape!;
        Assert.Equal([0, 0, 100, 0, 50, 200.5f], ray.Points);
        Assert.Equal([0xff0080ffu, 0x281e140au, 0u], ray.Colours);
        // A corner past the rectangle's texel of room, a colour short, a triangle naming a corner it has not, a
        // colour past 255: drawn from the texture.
        Assert.All(["out", "few", "far", "bright"], name => Assert.Null(atlas.Frames[name].Shape));
    }

    [Fact]
    public void A_mesh_lands_where_the_picture_puts_those_points_in_its_colours_times_the_pictures()
    {
        var shape = new ShapeMesh([0, 0, 88, 0, 44, 660], [0xff0080ffu, 0x80808080u, 0u], [0, 1, 2]);
        var q = new PlacedQuad { Position = new Vector2(640, 730), SrcW = 88, SrcH = 660, Scale = new Vector2(1.5f, 1.5f), Rotation = 0.4f, PackedColour = 0xff80ff80u };
        Span<VertexPositionColor> placed = stackalloc VertexPositionColor[3];
        Span<VertexPositionColorTexture> outline = stackalloc VertexPositionColorTexture[3];

        Assert.Equal(3, QuadBatch.PlaceShape(q, shape, placed));
        QuadBatch.Place(q, 1f / 1024, 1f / 1024, shape.Points, outline);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector2.Distance(new(outline[i].Position.X, outline[i].Position.Y), new(placed[i].Position.X, placed[i].Position.Y)) < 1e-3f);
        }
        // Channel by channel, rounded (packed with red lowest): r 255 × 128, g 128 × 255, b 0, a 255 × 255; then
        // each channel half by the picture's r 128, g 255, b 128, a 255.
        Assert.Equal(0xff008080u, placed[0].Color.PackedValue);
        Assert.Equal(0x80408040u, placed[1].Color.PackedValue);
        Assert.Equal(0u, placed[2].Color.PackedValue);
    }

    [Theory]
    [InlineData(300f, 40f, 0f, 1f, 1f, 1f, 0, true)]
    [InlineData(300.5f, 40f, 0f, 1f, 1f, 1f, 0, false)]
    [InlineData(300f, 40.25f, 0f, 1f, 1f, 1f, 0, false)]
    [InlineData(300f, 40f, 0.01f, 1f, 1f, 1f, 0, false)]
    [InlineData(300f, 40f, 0f, 1.5f, 1.5f, 1f, 0, false)]
    [InlineData(300f, 40f, 0f, -1f, 1f, 1f, 0, false)]
    // Four-times art read at three quarters, drawn at three quarters: a texel to a pixel, from a whole texel only.
    [InlineData(300f, 40f, 0f, 0.75f, 0.75f, 0.75f, 8, true)]
    [InlineData(300f, 40f, 0f, 0.75f, 0.75f, 0.75f, 6, false)]
    [InlineData(300f, 40f, 0f, 1f, 1f, 0.75f, 8, false)]
    [InlineData(300f, 40f, 0f, 0.75f, 0.75f, 1f, 8, false)]
    public void Only_an_upright_picture_a_texel_to_a_pixel_on_whole_pixels_lies_on_the_grid(float x, float y, float rotation, float sx, float sy,
        float texelsPerPixel, int srcX, bool onGrid)
    {
        var q = new PlacedQuad { Position = new Vector2(x, y), SrcX = srcX, SrcY = 4, SrcW = 100, SrcH = 100, Rotation = rotation, Scale = new Vector2(sx, sy) };

        Assert.Equal(onGrid, q.OnGridAt(texelsPerPixel));
    }
}
