using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// Only the atlases the page on screen draws keep their pages; a page read again is waited for with the old
/// picture kept, never drawn without its art.
/// </summary>
public class ResidentArtTests
{
    /// <summary>Pages as a window has them: each takes a few frames to be read again, and may fail to.</summary>
    private sealed class Pages(string? failing = null, bool failWhileMaking = false) : IAtlasPages
    {
        public sealed class Page(string png)
        {
            public string Png { get; } = png;
            public int Steps;
        }

        public readonly HashSet<Page> Live = [];
        public bool Booted;

        public object Load(string png)
        {
            if (Booted && !failWhileMaking && failing != null && png.Contains(failing))
            {
                throw new FileNotFoundException("gone", png);
            }
            var page = new Page(png) { Steps = Booted ? 0 : 3 };
            Live.Add(page);
            return page;
        }

        public bool Make(object page)
        {
            var p = (Page)page;
            if (failWhileMaking && p.Png.Contains(failing!))
            {
                throw new MissingAssetException($"Art file {p.Png} cannot be read: damaged");
            }
            return ++p.Steps >= 3;
        }

        public void Release(object? page) => Assert.True(Live.Remove((Page)page!), "a page let go twice or never read");
    }

    private sealed class Drawn : IRenderSink
    {
        public readonly HashSet<Atlas> Atlases = [];

        public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour premultiplied) =>
            Atlases.Add(atlas);
    }

    private static HeadlessHost Boot(Pages pages)
    {
        var host = HeadlessGame.Boot(new HeadlessOptions { ContentFolder = Game.Content, Pages = pages });
        pages.Booted = true;
        return host;
    }

    private static HashSet<Atlas> DrawnNow()
    {
        var drawn = new Drawn();
        SceneRenderer.Draw(Engine.Stage, drawn, Engine.Screen);
        SceneRenderer.Draw(Engine.Overlay, drawn, Engine.Screen);
        // The clip's and the camera's pictures are their own, not the art's.
        return drawn.Atlases.Where(a => Engine.Art.LoadedAtlases.Any(l => l.Atlas == a)).ToHashSet();
    }

    private static string[] Resident() =>
        Engine.Art.LoadedAtlases.Where(a => a.Atlas.Texture != null).Select(a => a.Atlas.Name).Order().ToArray();

    [Fact]
    public void EveryPageKeepsTheAtlasesItDrawsAndNothingIsDrawnWithoutItsPage()
    {
        var pages = new Pages();
        using var host = Boot(pages);
        (FVNPageType Page, string Resident)[] walk =
        [
            (FVNPageType.Title, "title"),
            (FVNPageType.Seller, "stand texture1 texture3"),
            (FVNPageType.Cockpit, "texture1 texture2"),
            (FVNPageType.Seller, "stand texture1 texture3"),
            (FVNPageType.FrozenYoghurt, "kitchens stand texture1"),
            (FVNPageType.Scoops, "kitchens stand texture1"),
            (FVNPageType.Cotton, "cotton stand texture1"),
            (FVNPageType.Title, "title"),
            (FVNPageType.Cockpit, "texture1 texture2"),
        ];
        int held = 0;
        foreach (var (page, resident) in walk)
        {
            FrostvanGame.Shared().GoToPage(page);
            for (int frame = 0; frame < ResidentArt.SettleFrames + 30; frame++)
            {
                host.Step();
                if (host.LastFrameHeld)
                {
                    held++;
                    Assert.True(frame < 20, $"{page} waited {frame} frames for its art");
                    continue;
                }
                Assert.All(DrawnNow(), a => Assert.True(a.Texture != null, $"{page} drew {a.Name} without its page"));
            }
            Assert.Equal(resident, string.Join(' ', Resident()));
            // Every page read is either on an atlas or let go: none is left behind.
            Assert.Equal(Engine.Art.LoadedAtlases.Select(a => a.Atlas.Texture).OfType<Pages.Page>().ToHashSet(), pages.Live);
        }
        Assert.True(held > 0, "no page was ever read again");
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AVariantSwapMovesOnlyThePagesKeptAndTheOthersAreReadInTheNewVariantWhenDrawn()
    {
        var pages = new Pages();
        using var host = Boot(pages);
        host.Step(ResidentArt.SettleFrames + 1);
        var counter = Engine.Art.LoadedAtlases.Single(a => a.Atlas.Name == "texture3").Atlas;
        int smallWidth = counter.Frames["02_table"].PixelWidth;
        int version = counter.Version;
        var made = new List<string>();

        var swap = ArtSwap.Start(Engine.Art, ArtSwap.LevelFor(4f), _ => null);
        for (int steps = 0; !swap.Step((path, _) => { made.Add(path); return new Pages.Page(path); }, _ => true, _ => { }); steps++)
        {
            Assert.True(steps < 10_000, "the swap never finished");
            Thread.Sleep(1);
        }

        Assert.Equal("title_Scale4.png", Path.GetFileName(Assert.Single(made)));
        Assert.Null(counter.Texture);
        Assert.True(counter.Frames["02_table"].PixelWidth > smallWidth, "the atlas let go of kept its small element data");
        Assert.NotEqual(version, counter.Version);
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Step(20);
        Assert.False(host.LastFrameHeld);
        Assert.Contains(pages.Live, p => Path.GetFileName(p.Png) == "texture3_Scale4.png");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAtlasThatCannotBeReadAgainIsSaidOnceAndThePageIsDrawnWithoutIt(bool whileMaking)
    {
        var pages = new Pages("texture3", whileMaking);
        using var host = Boot(pages);
        host.Step(ResidentArt.SettleFrames + 1);
        Assert.Equal(["title"], Resident());

        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Step(30);

        Assert.False(host.LastFrameHeld);
        Assert.Contains("texture1", Resident());
        Assert.DoesNotContain("texture3", Resident());
        Assert.Contains("stand", Resident());
        var said = Assert.Single(host.Log, l => l.Level == LogLevel.Error);
        Assert.Contains("texture3", said.Text);
        Assert.Contains("drawn without", said.Text);
        // The page itself goes on: the back key still leads to the title, whose art is read again.
        host.Back();
        host.Step(30);
        Assert.Equal("Title", Engine.PageName);
        Assert.False(host.LastFrameHeld);
    }
}
