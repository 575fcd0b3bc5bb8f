/*
 * Tests which drawings ElementShape.Of turns into a mesh of coloured triangles and which it
 * refuses by returning null. The accepted case renders a real SVG at two scales, then checks the
 * mesh's arrays, its own miss test and the redrawn centre pixel. The refused cases use bitmaps
 * drawn by OutlineTests.Draw, one of them with a disc added on top.
 */
using SkiaSharp;

namespace Frostvan.Baker.Tests;

public class ShapeTests
{
    [Fact]
    public void A_ray_as_the_title_draws_it_gets_a_mesh_that_draws_back_its_pixels()
    {
        using var art = SvgArt.Load(new ArtSource("title", "00_ray", "assets/art/title/00_ray.svg",
            Path.Combine(ArtFixture.RepoRoot, "assets", "art", "title", "00_ray.svg")), FontShelf.Load(ArtFixture.RepoRoot));
        foreach (int scale in (int[])[2, 4])
        {
            using var bitmap = art.Render(scale);
            var pixels = AtlasPage.Pixels(bitmap);

            var mesh = ElementShape.Of(pixels, bitmap.Width, bitmap.Height);

            Assert.NotNull(mesh);
            var (points, colours, triangles) = mesh.Value;
            // Points are x, y pairs and each has four colour bytes, so 6 coordinates make 3 points
            // and 12 bytes.
            Assert.Equal(points.Length / 2 * 4, colours.Length);
            Assert.All(triangles, t => Assert.InRange(t, 0, points.Length / 2 - 1));
            Assert.False(ElementShape.Misses(mesh.Value, pixels, bitmap.Width, bitmap.Height));
            // Well inside, the very colours of the art: only the soft edge is the mesh's own.
            var drawn = ElementShape.Draw(mesh.Value, bitmap.Width, bitmap.Height);
            // Pixels run row by row, so the centre of a 10 by 6 bitmap is 3 * 10 + 5 = 35.
            int mid = bitmap.Height / 2 * bitmap.Width + bitmap.Width / 2;
            for (int ch = 0; ch < 4; ch++)
            {
                // Channel ch sits in bits 8 * ch and up, so channel 2 is shifted by 16; rounding
                // may move it by 2 levels.
                Assert.InRange(drawn[4 * mid + ch] - (int)((pixels[mid] >> (8 * ch)) & 0xFF), -2, 2);
            }
        }
    }

    [Theory]
    [InlineData("circle", 240, 240)]
    [InlineData("ring", 200, 160)]
    [InlineData("full", 200, 200)]
    [InlineData("rounded", 200, 120)]
    public void Shapes_a_few_straight_edges_cannot_draw_keep_their_texture(string shape, int width, int height)
    {
        using var bitmap = OutlineTests.Draw(shape, width, height);

        Assert.Null(ElementShape.Of(AtlasPage.Pixels(bitmap), width, height));
    }

    [Fact]
    public void Art_with_a_picture_in_it_keeps_its_texture()
    {
        using var bitmap = OutlineTests.Draw("leaning box", 300, 200);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = new SKColor(200, 40, 40, 255) };
            canvas.DrawCircle(150, 100, 12, paint);
        }

        Assert.Null(ElementShape.Of(AtlasPage.Pixels(bitmap), 300, 200));
    }
}
