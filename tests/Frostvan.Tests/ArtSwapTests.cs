using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// A window that grows or shrinks while the game runs gets the art variant that fits its pixels, and nothing
/// on the page changes size or place in points.
/// </summary>
public class ArtSwapTests
{
    /// <summary>
    /// A variant serves up to its own scale: 1 still takes Scale1, while 1.25 needs Scale2. Above 4
    /// the largest one is used, though it must be enlarged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "_Scale1")]
    [InlineData(1f, "_Scale1")]
    [InlineData(1.25f, "_Scale2")]
    [InlineData(2f, "_Scale2")]
    [InlineData(3.75f, "_Scale4")]
    [InlineData(6f, "_Scale4")]
    public void TheVariantIsTheSmallestNotBlownUp(float pixelsPerPoint, string suffix) =>
        Assert.Equal(suffix, ArtSwap.LevelFor(pixelsPerPoint).Suffix);

    [Fact]
    public void EverySpriteAndLabelKeepsItsSizeInPointsAndTakesTheNewPixels()
    {
        using var host = Game.Boot();
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Wait(2);
        var sprites = All(Engine.Stage).OfType<Sprite>().Where(s => s.Frame != null).ToList();
        // The numbers are copied out now, because the swap gives these same sprites frames with
        // other pixel sizes.
        var before = sprites.Select(s => (s.Width, s.Height, s.Frame!.PixelWidth)).ToList();
        var font = Engine.Atlases.Font("Hobo");
        var label = new Label(font, "123");
        Engine.Stage.AddChild(label);
        float labelWidth = label.Width;
        int lineHeight = font.LineHeightPixels;
        // The callbacks use the path itself as the picture, so no graphics device is needed and
        // the paths can be checked later.
        var made = new List<string>();
        var released = new List<object?>();

        var swap = ArtSwap.Start(Engine.Art, ArtSwap.LevelFor(4f), _ => null);
        int steps = 0;
        while (!swap.Step((path, _) => { made.Add(path); return path; }, _ => true, released.Add))
        {
            Thread.Sleep(1);
            // Step returns false until the swap is done. The limit turns a swap that never ends
            // into a failure instead of a hanging test.
            Assert.True(++steps < 10_000, "the swap never finished");
            host.Step();
        }

        Assert.Equal("_Scale4", Engine.Art.Suffix);
        Assert.Equal(Engine.Atlases.Atlases.Count, made.Count);
        Assert.All(made, p => Assert.Contains("_Scale4", p));
        // As many old pictures are let go as new ones are made, so a swap leaves none behind.
        Assert.Equal(made.Count, released.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            Assert.Equal(before[i].Width, sprites[i].Width, 0.5f);
            Assert.Equal(before[i].Height, sprites[i].Height, 0.5f);
            // Equal sizes in points alone would also pass if nothing had been swapped, so the
            // frame must have gained pixels.
            Assert.True(sprites[i].Frame!.PixelWidth > before[i].PixelWidth, $"{sprites[i].Name} kept its small pixels");
        }
        Assert.Equal(labelWidth, label.Width, 1f);
        Assert.True(font.LineHeightPixels > lineHeight, "the font kept its small glyphs");
        // Three more frames must run without an exception on the swapped art.
        host.Step(3);
    }

    /// <summary>
    /// Gives the node itself before its descendants, at any depth.
    /// </summary>
    private static IEnumerable<Node> All(Node n) => n.Children.SelectMany(All).Prepend(n);
}
