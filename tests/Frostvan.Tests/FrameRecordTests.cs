using System.Numerics;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// A frame goes to the screen only when what it hands the screen changed: a page at rest records the same
/// frame again and again, and anything a child could see change makes the next frame differ.
/// </summary>
public class FrameRecordTests
{
    private static readonly Matrix3x2 ToPixels = new(2f, 0f, 0f, -2f, 0f, 640f);

    private static bool Changed(FrameRecord record, in Matrix3x2 toPixels)
    {
        record.Begin();
        SceneRenderer.Draw(Engine.Stage, record, toPixels);
        SceneRenderer.Draw(Engine.Overlay, record, toPixels);
        return !record.SameAsLast();
    }

    /// <summary>Runs frames and counts those that hand the screen something new.</summary>
    private static int ChangedFrames(int frames)
    {
        var record = new FrameRecord();
        Changed(record, ToPixels);
        int changed = 0;
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame();
            changed += Changed(record, ToPixels) ? 1 : 0;
        }
        return changed;
    }

    [Theory]
    [InlineData(FVNPageType.Seller)]
    [InlineData(FVNPageType.Scoops)]
    [InlineData(FVNPageType.FrozenYoghurt)]
    [InlineData(FVNPageType.Cotton)]
    public void APageAtRestDrawsNothingNewAndATouchShowsAtOnce(FVNPageType page)
    {
        using var host = Game.Boot();
        FrostvanGame.Shared().GoToPage(page);
        host.Wait(6);
        Assert.Equal(0, ChangedFrames(120));
        var record = new FrameRecord();
        Changed(record, ToPixels);
        Assert.True(record.Quads > 10);
        // The back key answers on the very next frame: the page goes.
        host.Back();
        Engine.RunFrame();
        Assert.True(Changed(record, ToPixels));
    }

    [Fact]
    public void TheTitleKeepsMoving()
    {
        using var host = Game.Boot();
        host.Wait(3);
        Assert.Equal(60, ChangedFrames(60));
    }

    [Fact]
    public void AResizeANewPictureATintOrAHiddenSpriteIsANewFrame()
    {
        TestEngine.Reset();
        var record = new FrameRecord();
        var sprite = new Sprite("box") { X = 10, Y = 10 };
        Engine.Stage.AddChild(sprite);
        Changed(record, ToPixels);
        Assert.False(Changed(record, ToPixels));
        // The same stage drawn into a larger window.
        var larger = new Matrix3x2(3f, 0f, 0f, -3f, 12f, 960f);
        Assert.True(Changed(record, larger));
        Assert.False(Changed(record, larger));
        // A live picture (a video or camera frame) changes its pixels, not its quad.
        sprite.Frame!.Atlas.PictureChanged();
        Assert.True(Changed(record, larger));
        sprite.Colour = new Colour(1f, 0.5f, 0.5f, 1f);
        Assert.True(Changed(record, larger));
        sprite.Visible = false;
        Assert.True(Changed(record, larger));
        Assert.Equal(0, record.Quads);
    }

    private sealed class ReachLog : IPlacedSink
    {
        public List<string> Said { get; } = [];

        public void Draw(Atlas atlas, ReadOnlySpan<PlacedQuad> placed) => Said.Add(placed.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void ReachPastScreen(bool on) => Said.Add(on ? "past" : "cut");
    }

    [Fact]
    public void ABackdropAndItsChildrenAloneReachPastTheScreenAndSwitchingItIsANewFrame()
    {
        TestEngine.Reset();
        var record = new FrameRecord();
        var backdrop = new Sprite("box") { X = 10, Y = 10 };
        backdrop.AddChild(new Sprite("box") { X = 5 });
        Engine.Stage.AddChild(new Sprite("box"), 0);
        Engine.Stage.AddChild(backdrop, 1);
        Engine.Stage.AddChild(new Sprite("box"), 2);
        Changed(record, ToPixels);
        Assert.False(record.ReachesPastScreen);
        backdrop.ReachesPastScreen = true;
        Assert.True(Changed(record, ToPixels));
        Assert.True(record.ReachesPastScreen);
        var log = new ReachLog();
        record.Replay(log);
        // The same atlas throughout, so only the backdrop's reach splits the quads into runs.
        Assert.Equal(["1", "past", "2", "cut", "1"], log.Said);
        Assert.False(Changed(record, ToPixels));
        backdrop.ReachesPastScreen = false;
        Assert.True(Changed(record, ToPixels));
        Assert.False(record.ReachesPastScreen);
    }
}
