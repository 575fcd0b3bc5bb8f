/*
 * Tests the atlas packer and the edge extrusion in memory, on bare sizes and pixel arrays, without
 * drawing anything. Seeded random batches are packed and the placements checked against the page,
 * the alignment and each other. Further tests cover input order, a set too big for one page and
 * the exact pixels that extrusion writes. Ring and Gap are built from the packer's own constants,
 * so the spacing checks follow a change there.
 */
namespace Frostvan.Baker.Tests;

public class PackingTests
{
    const int Ring = AtlasPacker.Extrude;
    /// <summary>
    /// Two neighbours each bring their own extruded ring, and the padding lies between the rings.
    /// </summary>
    const int Gap = 2 * AtlasPacker.Extrude + AtlasPacker.Padding;

    public static TheoryData<int, int, int, int, int> Mixes => new()
    {
        // seed, count, smallest side, largest side, scale
        { 1, 1, 5, 5, 1 },
        { 2, 40, 1, 12, 1 },
        { 3, 120, 8, 160, 1 },
        { 4, 250, 10, 90, 1 },
        { 5, 30, 1, 900, 1 },
        // Four-times art: odd sizes still start on multiples of four.
        { 6, 120, 1, 161, 4 },
        { 7, 30, 3, 901, 4 },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Elements_never_overlap_keep_their_gap_and_stay_on_the_page(int seed, int count, int min, int max, int scale)
    {
        // A fixed seed gives the same sizes on each run, so a failing mix can be repeated. Next
        // excludes its upper bound, hence max + 1 below.
        var random = new Random(seed);
        var items = Enumerable.Range(0, count)
            .Select(i => new PackItem($"e{i:000}", random.Next(min, max + 1), random.Next(min, max + 1)))
            .ToList();

        var pack = AtlasPacker.Pack("texture1", scale, items);

        Assert.True(pack.PageWidth <= AtlasPacker.MaxPageSide && pack.PageHeight <= AtlasPacker.MaxPageSide);
        Assert.Equal(0, pack.PageWidth % 4);
        Assert.Equal(0, pack.PageHeight % 4);
        // Placements come back in ordinal name order with their sizes unchanged, so none is lost,
        // doubled or turned on its side.
        Assert.Equal(items.OrderBy(i => i.Name, StringComparer.Ordinal).Select(i => (i.Name, i.Width, i.Height)),
            pack.Placements.Select(p => (p.Name, p.Width, p.Height)));
        foreach (var p in pack.Placements)
        {
            // The extruded ring is on the page too.
            Assert.True(p.X - Ring >= 0 && p.Y - Ring >= 0, p.Name);
            Assert.True(p.X + p.Width + Ring <= pack.PageWidth && p.Y + p.Height + Ring <= pack.PageHeight, p.Name);
            Assert.True(p.X % AtlasPacker.AlignmentAt(scale) == 0 && p.Y % AtlasPacker.AlignmentAt(scale) == 0, p.Name);
        }
        // Compares each pair once, which is 31,125 pairs for the mix of 250.
        for (var i = 0; i < pack.Placements.Count; i++)
        {
            for (var j = i + 1; j < pack.Placements.Count; j++)
            {
                var a = pack.Placements[i];
                var b = pack.Placements[j];
                // A full gap along one axis is enough; two elements may share columns if their
                // rows are far enough apart, and the other way round.
                var apart = a.X + a.Width + Gap <= b.X || b.X + b.Width + Gap <= a.X
                    || a.Y + a.Height + Gap <= b.Y || b.Y + b.Height + Gap <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than {Gap} px");
            }
        }
    }

    [Fact]
    public void Same_items_in_any_order_pack_the_same()
    {
        // Widths repeat after 50 items, so e00 and e50 are both 10 wide. Such ties are where the
        // input order could leak into the result.
        var items = Enumerable.Range(0, 60).Select(i => new PackItem($"e{i:00}", 10 + i * 7 % 50, 10 + i * 13 % 40)).ToList();
        // A scrambled but repeatable order, so a failure does not depend on chance.
        var shuffled = items.OrderBy(i => i.Width * 31 % 17).ToList();

        var a = AtlasPacker.Pack("texture2", 2, items);
        var b = AtlasPacker.Pack("texture2", 2, shuffled);

        Assert.Equal((a.PageWidth, a.PageHeight), (b.PageWidth, b.PageHeight));
        Assert.Equal(a.Placements, b.Placements);
    }

    [Fact]
    public void An_atlas_too_big_for_one_page_names_the_atlas_and_its_area()
    {
        var items = Enumerable.Range(0, 3).Select(i => new PackItem($"big{i}", 2800, 2800)).ToList();

        // The message must give the summed cell area with thousands separators: 3 x 2808 x 2808 is
        // 23,654,592.
        var e = Assert.Throws<BakeException>(() => AtlasPacker.Pack("texture3", 4, items));

        Assert.Contains("'texture3'", e.Message);
        // Each cell with its ring and gap, widened to the four-times art's step of four.
        Assert.Contains((3L * 2808 * 2808).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public void Extrusion_copies_each_edge_pixel_one_step_outward_and_nothing_further()
    {
        // The element fills columns 3 to 6 and rows 2 to 4, and its ring columns 2 to 7 and rows 1
        // to 5. The page is larger on all sides, so a write past the ring would show.
        const int w = 9, h = 8;
        var page = new uint[w * h];
        // Element at (3, 2), 4 x 3, every pixel distinct.
        for (var y = 0; y < 3; y++)
        {
            // Values run from 100 to 123, so none can be mistaken for the zero of an untouched
            // pixel.
            for (var x = 0; x < 4; x++)
                page[(2 + y) * w + 3 + x] = (uint)(100 + y * 10 + x);
        }

        AtlasPage.ExtrudeEdges(page, w, h, 3, 2, 4, 3, 1);

        uint At(int x, int y) => page[y * w + x];
        for (var y = 2; y < 5; y++)
        {
            Assert.Equal(At(3, y), At(2, y));
            Assert.Equal(At(6, y), At(7, y));
        }
        for (var x = 3; x < 7; x++)
        {
            Assert.Equal(At(x, 2), At(x, 1));
            Assert.Equal(At(x, 4), At(x, 5));
        }
        // Each ring corner takes the element's nearest corner pixel, one step away diagonally.
        Assert.Equal(At(3, 2), At(2, 1));
        Assert.Equal(At(6, 2), At(7, 1));
        Assert.Equal(At(3, 4), At(2, 5));
        Assert.Equal(At(6, 4), At(7, 5));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (x < 2 || x > 7 || y < 1 || y > 5)
                    Assert.Equal(0u, At(x, y));
            }
        }
    }
}
