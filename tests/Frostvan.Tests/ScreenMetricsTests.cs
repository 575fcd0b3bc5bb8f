using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public class ScreenMetricsTests
{
    [Theory]
    [InlineData(1280, 720, 640, 360, 2f, "_Scale2")]
    [InlineData(1920, 1080, 512, 288, 3.75f, "_Scale4")]
    [InlineData(800, 480, 480, 288, 1.6667f, "_Scale2")]
    [InlineData(1024, 768, 512, 384, 2f, "_Scale2")]
    [InlineData(960, 640, 480, 320, 2f, "_Scale2")]
    [InlineData(961, 640, 512, 340.999f, 1.877f, "_Scale2")]
    [InlineData(480, 320, 480, 320, 1f, "_Scale1")]
    [InlineData(2049, 1536, 512, 383.8f, 4.002f, "_Scale4")]
    [InlineData(720, 1280, 640, 360, 2f, "_Scale2")] // portrait input is turned to landscape
    public void Levels_follow_the_long_side(int pw, int ph, float w, float h, float scale, string suffix)
    {
        var s = new ScreenMetrics(pw, ph);
        Assert.Equal(w, s.Width, 0.01f);
        Assert.Equal(h, s.Height, 0.1f);
        Assert.Equal(scale, s.DisplayScale, 0.001f);
        Assert.Equal(suffix, s.Suffix);
        Assert.Equal(s.Width / 2, s.HalfWidth);
    }

    [Fact]
    public void Beyond_the_last_level_the_long_side_stays_512_points()
    {
        var s = new ScreenMetrics(3840, 2160);
        Assert.Equal(2048, s.Level.MaximumLength);
        Assert.True(s.DisplayScale > 4f);
        Assert.Equal(512f, s.Width, 0.01f);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 720, 3840, 2160)]
    [InlineData(640, 360, 2560, 1440)]
    [InlineData(1280, 800, 1920, 1200)]
    public void Windows_of_one_shape_get_one_screen(int w1, int h1, int w2, int h2)
    {
        var a = ScreenMetrics.ForWindow(w1, h1);
        var b = ScreenMetrics.ForWindow(w2, h2);
        Assert.Equal(a.Width, b.Width, 0.01f);
        Assert.Equal(a.Height, b.Height, 0.01f);
        Assert.Equal(a.DisplayScale * w2 / w1, b.DisplayScale, 3);
    }

    [Theory]
    // Screens the pages were laid out for keep the levels' own screen.
    [InlineData(1280, 720, 640, 360, 2f, "_Scale2")]
    [InlineData(1024, 768, 512, 384, 2f, "_Scale2")]
    [InlineData(960, 640, 480, 320, 2f, "_Scale2")]
    [InlineData(1920, 1200, 512, 320, 3.75f, "_Scale4")]
    // Too low in points: the laid-out screen of that shape, scaled to fill the window.
    [InlineData(1920, 1080, 640, 360, 3f, "_Scale4")]
    [InlineData(640, 360, 640, 360, 1f, "_Scale1")]
    [InlineData(800, 480, 640, 384, 1.25f, "_Scale2")]
    // Too tall: the 16:10 screen that the levels give larger windows of that shape.
    [InlineData(1280, 800, 512, 320, 2.5f, "_Scale4")]
    // Wider than 16:9 or narrower than 4:3: the nearest laid-out shape, with bands of the page's colour beside it.
    [InlineData(2560, 1080, 640, 360, 3f, "_Scale4")]
    [InlineData(5120, 1440, 640, 360, 4f, "_Scale4")]
    [InlineData(1280, 1024, 512, 384, 2.5f, "_Scale4")]
    [InlineData(1080, 1920, 512, 384, 2.109375f, "_Scale4")]
    public void A_window_gets_a_screen_the_pages_were_laid_out_for(int w, int h, float pw, float ph, float scale, string suffix)
    {
        var s = ScreenMetrics.ForWindow(w, h);
        Assert.Equal(pw, s.Width, 0.01f);
        Assert.Equal(ph, s.Height, 0.01f);
        Assert.Equal(scale, s.DisplayScale, 0.001f);
        Assert.Equal(suffix, s.Suffix);
        Assert.True(ScreenMetrics.IsDesigned(s.Width, s.Height));
        // Centred: the bands on either side are equal, and the screen fills the window one way.
        Assert.Equal(w, 2 * s.OffsetX + s.Width * s.DisplayScale, 0.01f);
        Assert.Equal(h, 2 * s.OffsetY + s.Height * s.DisplayScale, 0.01f);
        Assert.True(s.OffsetX < 0.01f || s.OffsetY < 0.01f);
    }

    [Fact]
    public void Touches_map_through_the_bands_and_back()
    {
        var screen = ScreenMetrics.ForWindow(2560, 1080);
        var box = Letterbox.Fit(2560, 1080, 2560, 1080);
        Assert.Equal(new Point2(0, 360), box.WindowToStage(320, 0, screen));
        Assert.Equal(new Point2(640, 0), box.WindowToStage(2240, 1080, screen));
        Assert.False(screen.Contains(box.WindowToStage(100, 500, screen)));
        // The window shrunk to half its size after start-up: the same point of the picture is the same point of the stage.
        var half = Letterbox.Fit(2560, 1080, 1280, 540);
        var p = new Point2(123.5f, 77.25f);
        var there = half.StageToWindow(p, screen);
        var back = half.WindowToStage(there.X, there.Y, screen);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal((160f, 0f, 960f, 540f), half.ScreenRect(screen));
    }
}
