using Frostvan.Synth.Dsp;
using Xunit;

namespace Frostvan.Synth.Tests;

public class TrackTests
{
    // What rings past the end of a looping track is heard again at its start; a plain track drops it.
    [Theory]
    [InlineData(true, 1.0)]
    [InlineData(false, 0.0)]
    public void TailsPastTheEndWrapOnlyOnALoop(bool wrap, double expectedAtStart)
    {
        var track = new Track(1000, wrap);
        track.Add(Audio.Seconds(990), [.. Enumerable.Repeat(1f, 20)]);
        Assert.Equal(1.0, track.Data[995]);
        Assert.Equal(expectedAtStart, track.Data[5]);
        Assert.Equal(0.0, track.Data[10]);
    }
}
