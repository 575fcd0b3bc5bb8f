/*
 * Feeds device tilts to the cockpit and checks the wheel, air freshener, speed pointer and
 * indicators that answer to them. A tilt set on the host stays in force for the frames stepped
 * after it, so the tests set a reading, step, then look at the page. The later tests put a
 * VirtualTilt in front, which turns held keys into such readings. Indicator clicks are counted
 * from the sounds the host records.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public sealed class TiltTests : IDisposable
{
    private readonly HeadlessHost _host = CockpitHost.Boot();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts from the start of the game, so tests compare totals or take a reading beforehand.
    /// </summary>
    private int Clicks => _host.Count(SoundEventKind.Effect, "arrow");

    /// <summary>
    /// The wheel gains 5 degrees a frame per unit of x: 0.5 × 5 × 10 = 25, while −0.9 over 100
    /// frames would give −450 and is held at −270. The freshener hangs at −80 × x whatever the
    /// frame count, so −0.9 gives 72. The pointer reads −19 in both ten-frame rows with z at 0,
    /// although y differs.
    /// </summary>
    [Theory]
    // x, y, z, frames → wheel, air freshener, speed pointer
    [InlineData(0.5f, -0.86f, 0f, 10, 25f, -40f, -19f)]      // upright: all three follow
    [InlineData(-0.9f, -0.43f, 0f, 100, -270f, 72f, 45f)]   // the wheel stops at 270, the pointer at 45
    [InlineData(0.5f, -0.5f, -0.9f, 10, 0f, 0f, -43f)]      // laid flat: wheel and freshener keep still, the pointer sinks
    [InlineData(0.5f, 0.2f, 0f, 10, 25f, 0f, -19f)]         // screen facing down: the freshener keeps still
    [InlineData(0.5f, -0.86f, -0.8f, 10, 0f, 0f, -43f)]     // exactly −0.8 is not above it
    public void Tilt_turns_the_wheel_swings_the_freshener_and_moves_the_pointer_by_its_rules(
        float x, float y, float z, int frames, float wheel, float freshener, float pointer)
    {
        var page = _host.OpenCockpit();
        _host.Tilt(new Acceleration(x, y, z));
        _host.Step(frames);
        Assert.Equal(wheel, page._wheel.Rotation, 3);
        Assert.Equal(page._wheel.Rotation, page._wheel_shadow.Rotation);
        Assert.Equal(freshener, page._airfreshner.Rotation, 3);
        Assert.Equal(page._airfreshner.Rotation, page._airfreshner_shadow.Rotation);
        Assert.Equal(pointer, page._speed_pointer.Rotation, 3);
    }

    [Fact]
    public void The_wheel_keeps_its_turn_when_the_tilt_ends_and_the_freshener_ignores_a_nudge_under_half_a_degree()
    {
        var page = _host.OpenCockpit();
        _host.Tilt(new Acceleration(0.5f, -0.86f, 0f));
        _host.Step(4);
        _host.Tilt(new Acceleration(0.505f, -0.86f, 0f)); // −40.4, within the dead band of −40
        _host.Step();
        Assert.Equal(-40f, page._airfreshner.Rotation);
        // −40.8 is 0.8 away from the resting −40, which is past the half degree, so the freshener
        // moves again.
        _host.Tilt(new Acceleration(0.51f, -0.86f, 0f));
        _host.Step();
        Assert.Equal(-40.8f, page._airfreshner.Rotation, 3);
        float turned = page._wheel.Rotation;
        // Without sideways tilt the wheel has nothing to add and stays where it was, while the
        // freshener swings back to hang straight.
        _host.Tilt(Acceleration.Upright);
        _host.Step(30);
        Assert.Equal(turned, page._wheel.Rotation);
        Assert.Equal(0f, page._airfreshner.Rotation);
    }

    [Fact]
    public void An_indicator_blinks_grey_then_green_with_a_click_every_0_6_s_while_held_and_starts_only_on_crossing()
    {
        var page = _host.OpenCockpit();
        var grey = page._arrow_right.Colour;
        _host.Tilt(new Acceleration(0.7f, -0.7f, 0f));
        // The colour turns 0.3 s, or 18 frames, after the crossing. Frame 17 is therefore still
        // grey, and frame 19 is green with its click.
        _host.Step(17);
        Assert.Equal(grey, page._arrow_right.Colour);
        _host.Step(2);
        Assert.Equal(0f, page._arrow_right.Colour.R);
        Assert.Equal(1, Clicks);
        // Clicks fall near frames 18, 54 and 90, and this wait ends at frame 91, which makes
        // three.
        _host.Wait(1.2); // two more cycles, not one a frame
        Assert.Equal(3, Clicks);
        Assert.Equal(grey, page._arrow_left.Colour);
        // Dropping under the threshold for a frame and crossing again starts a second cycle beside the first.
        _host.Tilt(new Acceleration(0.5f, -0.86f, 0f));
        _host.Step();
        _host.Tilt(new Acceleration(0.7f, -0.7f, 0f));
        _host.Wait(1.2);
        // Two cycles now run side by side, each clicking about twice in 1.2 s, so three or four
        // clicks join the earlier three.
        Assert.InRange(Clicks, 6, 7);
        _host.Tilt(Acceleration.Upright);
        // Longer than one 0.6 s cycle, so a blink already under way can finish before the count is
        // taken.
        _host.Wait(1.0);
        int settled = Clicks;
        _host.Wait(2.0);
        Assert.Equal(settled, Clicks);
        Assert.Equal(grey, page._arrow_right.Colour); // a cycle always ends grey
    }

    [Fact]
    public void Leaving_by_the_back_key_while_tilted_starts_no_blink_that_would_click_on_the_counter()
    {
        _host.OpenCockpit();
        _host.Tilt(new Acceleration(-0.8f, -0.6f, 0f));
        _host.Step(40);
        int clicks = Clicks;
        _host.Back();
        _host.Step();
        _host.Wait(3);
        Assert.InRange(Clicks, clicks, clicks + 1); // at most the click already under way
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_held_arrow_key_turns_the_wheel_and_blinks_within_half_a_second_and_letting_go_drives_straight_on(float steer)
    {
        var page = _host.OpenCockpit();
        var keys = new VirtualTilt();
        void Frames(int n, float s)
        {
            for (int i = 0; i < n; i++)
            {
                // The keys are advanced before the frame, so the page sees this frame's reading
                // and not the previous one.
                keys.Step(s, 0f, Engine.FrameTime);
                _host.Tilt(keys.Reading);
                _host.Step();
            }
        }
        Frames(30, steer);
        Assert.True(page._wheel.Rotation * steer > 10f, "the wheel turns towards the key");
        // A click comes 0.3 s after the crossing, so one click within 30 frames means the virtual
        // tilt passed the threshold in the first 12 or so.
        Assert.Equal(1, Clicks);
        Assert.InRange(MathF.Abs(keys.Reading.X), 0.85f, 0.9f);
        Frames(30, 0f);
        Assert.Equal(0f, keys.Reading.X);
        Assert.Equal(-1f, keys.Reading.Y);
        float rest = page._wheel.Rotation;
        // A further half second gives any blink begun during the steering time to end, so both
        // scheduled flags must be down.
        Frames(30, 0f);
        Assert.Equal(rest, page._wheel.Rotation);
        Assert.False(page._arrowLeftSchedulled || page._arrowRightSchedulled);
    }

    [Fact]
    public void Braking_lays_the_virtual_device_flat_and_keeps_the_reading_one_g_long()
    {
        var keys = new VirtualTilt();
        for (int i = 0; i < 60; i++)
        {
            keys.Step(0.5f, 1f, Engine.FrameTime);
            var a = keys.Reading;
            Assert.Equal(1f, MathF.Sqrt(a.X * a.X + a.Y * a.Y + a.Z * a.Z), 3);
        }
        // −0.8 is the limit below which the cockpit stops turning the wheel and lets the speed
        // pointer sink.
        Assert.True(keys.Reading.Z < -0.8f, "flat enough to brake");
    }
}
