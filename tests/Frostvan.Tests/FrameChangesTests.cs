using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// Redrawing only where a frame changed must give the picture a whole redraw gives. A small model screen
/// stands in for the back buffer: each quad marks the pixels of its box, in draw order, so a pixel's value
/// says which quads covered it and in what order. Frames change at random (moved, recoloured, added, taken
/// away, drawn in another order, a live picture's new version), and after each the changed boxes, cleared
/// and redrawn, must leave the same screen as drawing everything.
/// </summary>
public class FrameChangesTests
{
    private const int Size = 64;
    private static readonly PixelBox Screen = new(0, 0, Size, Size);

    private sealed record Item(Atlas Atlas, int SrcX, int W, int H, float X, float Y, float Turn, float Alpha);

    private sealed class Model(int side = Size)
    {
        public readonly ulong[] Pixels = new ulong[side * side];

        public void Clear(in PixelBox box)
        {
            for (int y = box.Y; y < box.Bottom; y++)
            {
                Array.Fill(Pixels, 7ul, y * side + box.X, box.Width);
            }
        }

        /// <summary>Marks what a quad covers, inside a box.</summary>
        public void Cover(in PlacedQuad q, Atlas atlas, in PixelBox within)
        {
            // A picture drawn as its outline covers only the outline's bounds.
            var box = FrameRecord.BoxOf(q, q.OutlineIn(atlas)).Within(within);
            ulong mark = Mark(q, atlas);
            for (int y = box.Y; y < box.Bottom; y++)
            {
                for (int x = box.X; x < box.Right; x++)
                {
                    ref ulong p = ref Pixels[y * side + x];
                    p = (p * 1_000_003ul) ^ mark;
                }
            }
        }

        private static ulong Mark(in PlacedQuad q, Atlas atlas) =>
            (ulong)HashCode.Combine(atlas.Name, atlas.Version, q.Position, q.SrcX, q.Rotation, q.PackedColour, q.SrcW, q.SrcH) | 1ul;
    }

    /// <summary>Draws the quads a record hands it onto the model, cut to one box.</summary>
    private sealed class BoxSink(Model model, PixelBox box) : IPlacedSink
    {
        public void Draw(Atlas atlas, ReadOnlySpan<PlacedQuad> placed)
        {
            foreach (var q in placed)
            {
                model.Cover(q, atlas, box);
            }
        }
    }

    private static void Record(FrameRecord record, List<Item> items)
    {
        record.Begin();
        foreach (var i in items)
        {
            var (sin, cos) = MathF.SinCos(i.Turn);
            record.Draw(i.Atlas, i.SrcX, 0, i.W, i.H, cos, sin, -sin, cos, i.X, i.Y, new Colour(i.Alpha, i.Alpha, i.Alpha, i.Alpha));
        }
    }

    private static Model Whole(FrameRecord record, int side = Size)
    {
        var m = new Model(side);
        var screen = new PixelBox(0, 0, side, side);
        m.Clear(screen);
        record.Replay(new BoxSink(m, screen), screen);
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RedrawingTheChangedBoxesGivesTheWholeFramesPicture(int seed)
    {
        var rng = new Random(seed);
        Atlas[] atlases = [new("a", "a.png", 1f, 256, 256), new("b", "b.png", 1f, 256, 256)];
        foreach (var a in atlases)
        {
            // A round picture, large enough to be drawn as its outline.
            a.AddFrame("round", 192, 0, 50, 50, [15, 0, 35, 0, 50, 15, 50, 35, 35, 50, 15, 50, 0, 35, 0, 15]);
        }
        Item NewItem()
        {
            bool round = rng.Next(6) == 0;
            return new(atlases[rng.Next(2)], round ? 192 : rng.Next(4) * 16, round ? 50 : rng.Next(1, 14), round ? 50 : rng.Next(1, 14),
                rng.Next(-8, Size) + (rng.Next(3) == 0 ? 0.5f : 0f), rng.Next(-8, Size), rng.Next(4) == 0 ? rng.NextSingle() * 6f : 0f,
                rng.Next(2) == 0 ? 1f : 0.5f);
        }
        var items = Enumerable.Range(0, 30).Select(_ => NewItem()).ToList();
        // A few quads drawn twice in the same place: equal quads must still be told apart by their order.
        items.Insert(10, items[3]);
        items.Insert(20, items[3]);
        var record = new FrameRecord();
        Record(record, items);
        var screen = Whole(record);
        var changes = new List<PixelBox>();
        int partial = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            int k = rng.Next(items.Count);
            switch (rng.Next(8))
            {
                case 0:
                    items[k] = items[k] with { X = items[k].X + rng.Next(-3, 4), Y = items[k].Y + rng.Next(-3, 4) };
                    break;
                case 1:
                    items[k] = items[k] with { Alpha = items[k].Alpha == 1f ? 0.5f : 1f };
                    break;
                case 2:
                    items.Insert(k, NewItem());
                    break;
                case 3 when items.Count > 5:
                    items.RemoveAt(k);
                    break;
                case 4 when k + 1 < items.Count:
                    (items[k], items[k + 1]) = (items[k + 1], items[k]);
                    break;
                case 5:
                    // A quad moved from far behind to the front.
                    var front = items[k];
                    items.RemoveAt(k);
                    items.Add(front);
                    break;
                case 6:
                    items[k].Atlas.PictureChanged();
                    break;
                default:
                    break;
            }
            Record(record, items);
            var whole = Whole(record);
            if (record.FindChanges(changes, Screen, most: 1.0))
            {
                partial++;
                foreach (var box in changes)
                {
                    screen.Clear(box);
                    record.Replay(new BoxSink(screen, box), box);
                }
                Assert.Equal(whole.Pixels, screen.Pixels);
            }
            screen = whole;
        }
        Assert.True(partial > 300);
    }

    [Fact]
    public void AFrameLikeTheLastHasNoChangesAndASmallMoveASmallBox()
    {
        var atlas = new Atlas("a", "a.png", 1f, 256, 256);
        var items = new List<Item> { new(atlas, 0, 64, 64, 0, 0, 0, 1), new(atlas, 16, 10, 10, 20, 20, 0, 1) };
        var record = new FrameRecord();
        Record(record, items);
        Record(record, items);
        var changes = new List<PixelBox>();
        Assert.True(record.FindChanges(changes, Screen));
        Assert.Empty(changes);
        items[1] = items[1] with { X = 21 };
        Record(record, items);
        Assert.True(record.FindChanges(changes, Screen));
        // The old place and the new, with the filtering's bleed: one box of 11 + 4 by 10 + 4 pixels.
        Assert.Equal([new PixelBox(18, 18, 15, 14)], changes);
        // The background moving changes nearly everything: better drawn whole.
        items[0] = items[0] with { X = 1 };
        Record(record, items);
        Assert.False(record.FindChanges(changes, Screen));
    }

    [Fact]
    public void DropsInManyPlacesAreRedrawnCellByCellAndGiveTheWholePicture()
    {
        // A still background and picture, and a stream of small drops along the diagonal moving every frame: the
        // box round all the drops would be nearly the whole screen, the cells they touch are a band along it.
        const int side = 640;
        var screen = new PixelBox(0, 0, side, side);
        var rng = new Random(11);
        var atlas = new Atlas("a", "a.png", 1f, 256, 256);
        var items = new List<Item> { new(atlas, 0, 256, 256, 0, 0, 0, 1), new(atlas, 0, 200, 120, 300, 40, 0, 1) };
        for (int i = 0; i < 120; i++)
        {
            float t = rng.Next(20, side - 40);
            items.Add(new(atlas, 16, 6, 6, t + rng.Next(-10, 10), t + rng.Next(-10, 10), rng.NextSingle() * 6f, 0.5f));
        }
        var record = new FrameRecord();
        Record(record, items);
        var picture = Whole(record, side);
        var changes = new List<PixelBox>();
        for (int frame = 0; frame < 20; frame++)
        {
            for (int i = 2; i < items.Count; i++)
            {
                items[i] = items[i] with { X = items[i].X + rng.Next(-3, 4), Y = items[i].Y + rng.Next(-3, 4) };
            }
            Record(record, items);
            Assert.True(record.FindChanges(changes, screen, most: 1.0));
            foreach (var box in changes)
            {
                picture.Clear(box);
                record.Replay(new BoxSink(picture, box), box);
            }
            Assert.Equal(Whole(record, side).Pixels, picture.Pixels);
            Assert.True(changes.Count > 8);
            Assert.True(changes.Sum(b => b.Area) < screen.Area / 3, $"{changes.Sum(b => b.Area)} of {screen.Area} pixels redrawn");
        }
    }
}
