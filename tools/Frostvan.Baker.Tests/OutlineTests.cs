/*
 * Checks what is derived from an element's pixels to draw less of it: a convex outline, a split
 * into rectangles when there is a clear hole, and an opaque mark. Draw paints a named shape,
 * AtlasPage.Pixels turns it into packed values, and the outline found from those is handed on to
 * the piece split. A null outline means the plain rectangle is kept, an empty one that there is
 * nothing to draw, and otherwise it holds x, y pairs. The coverage tests go through the picture
 * pixel by pixel instead of trusting the geometry.
 */
using SkiaSharp;

namespace Frostvan.Baker.Tests;

public class OutlineTests
{
    /// <summary>Shapes as the art has them, and how much of the rectangle each outline may still cover at most.</summary>
    public static TheoryData<string, int, int, double> Shapes => new()
    {
        // A title ray: a thin wedge, its tip at the bottom, faint at the top.
        { "wedge", 88, 660, 0.62 },
        { "circle", 240, 240, 0.9 },
        // Turned and off to one side, as a van drawn leaning.
        { "leaning box", 300, 200, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_outline_holds_every_visible_pixel_with_a_texel_round_it_and_cuts_the_clear_corners(string shape, int width, int height, double most)
    {
        using var bitmap = Draw(shape, width, height);
        var pixels = AtlasPage.Pixels(bitmap);

        var outline = ElementOutline.Of(pixels, width, height);

        // Null would mean keeping the whole rectangle, and these shapes leave enough clear space
        // to be worth cutting.
        Assert.NotNull(outline);
        var corners = Corners(outline);
        Assert.InRange(corners.Count, 3, ElementOutline.MaxVertices);
        Assert.All(corners, c => Assert.True(c.X >= 0 && c.X <= width && c.Y >= 0 && c.Y <= height, $"{c} outside the rectangle"));
        // The limit leaves room for the texel of growth and for the few corners allowed. The
        // circle, with radius 118 in a 240 square, covers about 76% by itself and may take up to
        // 90%.
        Assert.True(ElementOutline.Area(corners) <= most * width * height, $"{ElementOutline.Area(corners) / (width * height):P0} of the rectangle");
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Pixels are stored row by row with alpha in the top byte. Any alpha above zero
                // counts as visible, even 1.
                if (pixels[y * width + x] >> 24 == 0)
                {
                    continue;
                }
                // The pixel's square grown by a texel, cut to the rectangle: filtering reaches that far.
                foreach (var (cx, cy) in new[] { (x - 1, y - 1), (x + 2, y - 1), (x - 1, y + 2), (x + 2, y + 2) })
                {
                    // A pixel covers x to x + 1, so grown by one it runs from x - 1 to x + 2; at x
                    // = 0 the -1 is clamped to 0. The outline is convex, so four corners inside
                    // prove the whole square inside.
                    var p = (Math.Clamp(cx, 0, width), Math.Clamp(cy, 0, height));
                    Assert.True(Inside(corners, p), $"{shape}: pixel ({x}, {y}) reaches {p}, outside the outline");
                }
            }
        }
    }

    [Fact]
    public void A_full_rectangle_keeps_its_rectangle_and_a_clear_element_draws_nothing()
    {
        using var full = Draw("full", 64, 48);
        using var clear = Draw("clear", 64, 48);
        // Nearly full: corners rounded a little are not worth triangles either.
        using var rounded = Draw("rounded", 200, 100);

        // Null and empty must not be confused: null keeps the full rectangle, empty draws nothing.
        // Radius 6 corners cut only about 31 of 20,000 pixels, so the rounded shape gets null as
        // well.
        Assert.Null(ElementOutline.Of(AtlasPage.Pixels(full), 64, 48));
        Assert.Empty(ElementOutline.Of(AtlasPage.Pixels(clear), 64, 48)!);
        Assert.Null(ElementOutline.Of(AtlasPage.Pixels(rounded), 200, 100));
    }

    [Fact]
    public void The_atlas_data_carries_outlines_only_where_there_is_one()
    {
        // The pack is built by hand, so only the JSON writer is under test.
        var pack = new PackResult(64, 32, [new Placement("a", 1, 1, 20, 20), new Placement("b", 30, 1, 20, 20)]);
        var json = System.Text.Encoding.UTF8.GetString(TexturePackerJson.Write("t_Scale1.png", 1, pack,
            new Dictionary<string, float[]?> { ["a"] = [0, 0, 20, 0, 0, 12.5f], ["b"] = null }));

        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var frames = doc.RootElement.GetProperty("frames");
        // 12.5 is exact both as float and as double, so the values can be compared without a
        // tolerance.
        Assert.Equal([0, 0, 20, 0, 0, 12.5], frames.GetProperty("a.png").GetProperty("outline").EnumerateArray().Select(v => v.GetDouble()));
        // A null outline leaves the property out altogether; it is not written as a JSON null.
        Assert.False(frames.GetProperty("b.png").TryGetProperty("outline", out _));
    }

    [Fact]
    public void Pieces_hold_every_visible_pixel_once_and_leave_out_the_clear_window_of_a_frame()
    {
        const int width = 320, height = 240, cell = 16;
        using var ring = Draw("ring", width, height);
        var pixels = AtlasPage.Pixels(ring);
        var outline = ElementOutline.Of(pixels, width, height);

        var pieces = ElementPieces.Of(pixels, width, height, outline, cell);

        Assert.NotNull(pieces);
        var covered = new int[width * height];
        // Pieces are a flat array of x, y, width and height. Counting the pieces over each pixel
        // lets one array reveal both overlaps and gaps.
        for (int i = 0; i < pieces.Length; i += 4)
        {
            for (int y = pieces[i + 1]; y < pieces[i + 1] + pieces[i + 3]; y++)
            {
                for (int x = pieces[i]; x < pieces[i] + pieces[i + 2]; x++)
                {
                    covered[y * width + x]++;
                }
            }
        }
        // The art may be translucent, and a pixel in two pieces would be blended twice.
        Assert.DoesNotContain(covered, c => c > 1);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (pixels[y * width + x] >> 24 == 0)
                {
                    continue;
                }
                // Filtering reaches a texel past a visible pixel: those texels are inside a piece too.
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        // Neighbours beyond the picture's edge are clamped back onto it, since no
                        // piece has to reach outside.
                        int px = Math.Clamp(x + dx, 0, width - 1), py = Math.Clamp(y + dy, 0, height - 1);
                        Assert.True(covered[py * width + px] == 1, $"pixel ({x}, {y}) reaches ({px}, {py}), outside every piece");
                    }
                }
            }
        }
        // The ring covers about 32% of the picture: 320 x 240 less a clear window of 272 x 192.
        // The 60% limit allows for partly filled cells but fails if the window is kept.
        Assert.True(covered.Count(c => c > 0) < 0.6 * width * height, $"{covered.Count(c => c > 0)} of {width * height} pixels in pieces");
    }

    /// <summary>
    /// The circle has clear corners but no hole, and the full picture has no clear pixel. The
    /// 80-pixel ring does have a window, but only 32 pixels wide, two cells of 16.
    /// </summary>
    [Theory]
    [InlineData("circle", 240, 240)]
    [InlineData("full", 200, 200)]
    [InlineData("ring", 80, 80)]
    public void A_picture_with_no_hole_or_too_small_has_no_pieces(string shape, int width, int height)
    {
        using var bitmap = Draw(shape, width, height);
        var pixels = AtlasPage.Pixels(bitmap);

        Assert.Null(ElementPieces.Of(pixels, width, height, ElementOutline.Of(pixels, width, height), 16));
    }

    /// <summary>
    /// The rounded shape fails twice over, with clear corners and a translucent fill. Only "full"
    /// is painted with alpha 255.
    /// </summary>
    [Theory]
    [InlineData("full", true)]
    [InlineData("rounded", false)]
    [InlineData("clear", false)]
    public void Only_a_picture_opaque_to_its_every_pixel_is_marked_opaque(string shape, bool opaque)
    {
        using var bitmap = Draw(shape, 200, 100);

        Assert.Equal(opaque, ElementPieces.IsOpaque(AtlasPage.Pixels(bitmap)));
    }

    /// <summary>
    /// Returns a new bitmap that the caller disposes. Apart from "full", shapes are painted
    /// translucent, so the tests cannot pass by looking for opaque pixels only. A name with no case
    /// gives a fully clear bitmap, and "clear" relies on that.
    /// </summary>
    internal static SKBitmap Draw(string shape, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) };
        float w = width, h = height;
        switch (shape)
        {
            case "wedge":
                // Formatted with the invariant culture, because a decimal comma would change the
                // path data. At 88 x 660 the path runs from the tip (44, 660) to (1, 8), curves
                // over to (87, 8) and closes.
                using (var path = SKPath.ParseSvgPathData(FormattableString.Invariant($"M{w / 2},{h} L1,8 Q{w / 2},-1 {w - 1},8 Z")))
                {
                    // Alpha falls from 87 at the top edge to 1 at the bottom, so the faintest
                    // pixels lie where the wedge is narrowest.
                    paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                        [new SKColor(255, 255, 255, 87), new SKColor(255, 255, 255, 1)], SKShaderTileMode.Clamp);
                    canvas.DrawPath(path, paint);
                }
                break;
            case "circle":
                // The radius stops 2 pixels short of the sides.
                canvas.DrawCircle(w / 2, h / 2, w / 2 - 2, paint);
                break;
            case "leaning box":
                // At 300 x 200 this turns a 120 x 80 box by 20 degrees about its own centre, (100,
                // 100).
                canvas.RotateDegrees(20, w / 3, h / 2);
                canvas.DrawRect(w / 3 - 60, h / 2 - 40, 120, 80, paint);
                break;
            case "full":
                canvas.Clear(new SKColor(10, 20, 30, 255));
                break;
            case "rounded":
                canvas.DrawRoundRect(0, 0, w, h, 6, 6, paint);
                break;
            case "ring":
                // A frame round a clear window, as the cockpit's round its windscreen, with one spot inside.
                paint.Style = SKPaintStyle.Stroke;
                // A stroke is centred on its path, so 24 wide on a rectangle inset by 12 covers
                // the outer 24 pixels of each side.
                paint.StrokeWidth = 24;
                canvas.DrawRoundRect(12, 12, w - 24, h - 24, 30, 30, paint);
                paint.Style = SKPaintStyle.Fill;
                // At 320 x 240 the spot sits at (128, 144), apart from the frame. The pieces must
                // keep it although clear space surrounds it.
                canvas.DrawCircle(w * 0.4f, h * 0.6f, 5, paint);
                break;
        }
        return bitmap;
    }

    /// <summary>
    /// Pairs up the flat array: 0, 0, 20, 0, 0, 12.5 becomes (0, 0), (20, 0) and (0, 12.5).
    /// </summary>
    static List<(double X, double Y)> Corners(float[] outline) =>
        Enumerable.Range(0, outline.Length / 2).Select(i => ((double)outline[2 * i], (double)outline[2 * i + 1])).ToList();

    /// <summary>Inside a convex polygon or on its edge, whichever way round it goes.</summary>
    static bool Inside(List<(double X, double Y)> polygon, (double X, double Y) p)
    {
        int sign = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            // The sign tells on which side of the edge from a to b the point lies. For the square
            // (0, 0), (4, 0), (4, 4), (0, 4) and the point (5, 2), the first edge gives 8 and the
            // second -4, so the point is outside.
            double cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point on the edge's line, or an edge of no length, favours neither side and leaves
            // the decision to the other edges.
            if (Math.Abs(cross) < 1e-6)
            {
                continue;
            }
            int s = Math.Sign(cross);
            // The first clear sign sets the direction and later ones must agree, which is why
            // corners may run either way round.
            if (sign != 0 && s != sign)
            {
                return false;
            }
            sign = s;
        }
        return true;
    }
}
