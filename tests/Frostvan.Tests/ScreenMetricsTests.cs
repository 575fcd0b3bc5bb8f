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
}
