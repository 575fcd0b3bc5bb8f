/*
 * Drives the cockpit page of a headless game with taps, touches, tilts and counted frames, then
 * checks its sprites, counters, sound events and stored settings. Each test boots its own host on
 * a private data folder, and a test that needs earlier mileage or dirt writes it with Store before
 * the boot. Step counts frames and Wait counts seconds. The expected figures rest on sixty frames
 * to the second.
 */
using Frostvan.Driving;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class CockpitTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fv-cockpit-").FullName;

    /// <summary>
    /// Runs after the test's using declaration has disposed the host, so the folder goes last.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Replaces the whole settings file. The callers run it before Boot, so that the game starts
    /// from these values.
    /// </summary>
    private void Store(string json) => File.WriteAllText(Path.Combine(_data, "settings.json"), json);

    /// <summary>
    /// The first row has a stage of 480 × 320, so r = 1 and the horn's lower edge lies at 160 − 145
    /// = 15, with no lift needed. The second has 640 × 360, so r = 1.333 and the edge would lie at
    /// 180 − 193.33, below the screen. A lift of 193.33 + 2 − 180 = 15.33 brings it to 2.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 1f, 0f)]
    [InlineData(1280, 720, 640f / 480f, 145f * 640f / 480f + 2f - 180f)]
    public void The_dashboard_fills_the_width_and_everything_sits_at_its_scaled_offset(int w, int h, float r, float lift)
    {
        using var host = CockpitHost.Boot(_data, w, h);
        var page = host.OpenCockpit();
        float cx = Engine.Screen.Width / 2f, cy = page._cockpit.Y;
        Assert.Equal(r, page._rescale, 4);
        // Centred where the horn fits; raised on 16:9 just so far that the horn stays above the bottom edge.
        Assert.Equal(Engine.Screen.Height / 2f + lift, cy, 3);
        // Y grows upwards on the stage, so the lower edge is the centre minus half the scaled
        // height.
        float hornBottom = page._wheel_btn.Y - page._wheel_btn.Height * r / 2f;
        Assert.True(lift == 0 ? hornBottom > 2f : MathF.Abs(hornBottom - 2f) < 0.01f, $"the horn's bottom edge at {hornBottom}");
        Assert.Equal(Engine.Screen.Width, page._cockpit.Width * page._cockpit.Scale, 2);
        Near(new Point2(cx, cy - 120f * r), page._wheel_bar.Position);
        // The shadow does not follow the scaled offsets: it takes the wheel bar's own position
        // times 1.05 across and 0.8 up.
        Near(new Point2(1.05f * cx, 0.8f * (cy - 120f * r)), page._wheel_shadow.Position);
        Near(new Point2(cx + 180f * r, cy - 115f * r), page._btn_wipes.Position);
        Near(new Point2(cx + 15f * r, cy - 75f * r), page._speed_number_txt5.Position);
        Near(new Point2(cx - 50f * r, cy + 160f * r), page._wipes_left.Position);
        Assert.Equal(new Point2(page._menu_btn.Width / 2 + 2, Engine.Screen.Height - page._menu_btn.Height / 2 - 2), page._menu_btn.Position);
        // The negative X scale mirrors the streaks on the right-hand side.
        Assert.Equal((-r, r), (page._dirtmarks_right.ScaleX, page._dirtmarks_right.ScaleY));
        Assert.Equal((195, 96, 81), (page._greese_big_right.Z, page._dirtmarks_left.Z, page._systemRightWindow.Z));
        Assert.Equal(page._greese_big_left.Y - 40f * r - 10f, page._systemLeftWindow.Y, 3);
        // Without a camera the drawn street is what shows through the windscreen.
        Assert.Null(page.camBG);
        Assert.True(page._street.IsEffectivelyVisible);
        // The theme gives way to the motor.
        var lastMusic = host.Sounds.Last(s => s.Kind is SoundEventKind.Music or SoundEventKind.StopMusic);
        Assert.Equal(SoundEventKind.StopMusic, lastMusic.Kind);
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "motor"));
    }

    /// <summary>
    /// Compares to three decimals, because the expected products and the page's own sums may round
    /// differently as floats.
    /// </summary>
    private static void Near(Point2 expected, Point2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Stars_scatter_round_their_grease_patch_within_its_reach()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        // X and Y are the furthest a star may lie from the centre of its patch on each axis, to
        // either side. The small left patch has a reach of its own, 20 by 25, against 15 by 20 for
        // the small right one.
        var reach = new (Sprite Star, Sprite Patch, float X, float Y)[]
        {
            (page._star_small_left1, page._greese_small_left, 20, 25), (page._star_small_right2, page._greese_small_right, 15, 20),
            (page._star_big_left1, page._greese_big_left, 40, 40), (page._star_big_right3, page._greese_big_right, 40, 40),
        };
        foreach (var (star, patch, x, y) in reach)
        {
            Assert.InRange(MathF.Abs(star.X - patch.X), 0f, x);
            Assert.InRange(MathF.Abs(star.Y - patch.Y), 0f, y);
        }
        Assert.Equal((0.4f, 0.3f), (page._star_small_left2.Scale, page._star_big_right3.Scale));
    }

    [Fact]
    public void A_touch_that_slides_from_the_horn_onto_the_water_stops_the_horn_and_sprays_nothing()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        var horn = page._wheel_btn.Middle();
        host.TouchBegan(horn.X, horn.Y);
        host.Step();
        Assert.Equal("01_wheel_btn_on", page._wheel_btn.Element);
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "beep"));
        var water = page._btn_water.Middle();
        host.TouchMoved(water.X, water.Y);
        host.Step();
        Assert.Equal("01_wheel_btn_off", page._wheel_btn.Element);
        Assert.False(page._waterIsOn);
        Assert.Equal("01_btn_water_off", page._btn_water.Element);
        host.TouchEnded(water.X, water.Y);
        // The second's wait gives a beep or a spray that starts late the time to show up in the
        // counts below.
        host.Wait(1);
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "beep"));
        Assert.Equal(0, page._systemLeftWindow.Count + page._systemRightWindow.Count);
    }

    [Fact]
    public void The_water_sprays_twenty_drops_a_frame_while_held_and_stops_when_lifted()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        var water = page._btn_water.Middle();
        host.TouchBegan(water.X, water.Y);
        host.Step(10);
        Assert.True(page._waterIsOn);
        Assert.Equal("01_btn_water_on", page._btn_water.Element);
        // Ten drops a frame for each window over ten frames make 100 in each, twenty a frame in
        // all.
        Assert.Equal((100, 100), (page._systemLeftWindow.Count, page._systemRightWindow.Count));
        // The sound is started once for the whole press, not once a frame.
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "water_spray"));
        host.TouchEnded(water.X, water.Y);
        host.Step();
        Assert.False(page._waterIsOn);
        Assert.Equal(1, host.Count(SoundEventKind.Unload, "water_spray"));
        int left = page._systemLeftWindow.Count;
        host.Step(5);
        Assert.Equal(left, page._systemLeftWindow.Count); // none new, none old enough to go
        // The spray is only a picture: the windscreen is no cleaner for it.
        Assert.True(page._getDirty > 0f);
    }

    [Fact]
    public void Lights_stay_as_the_tap_left_them_however_the_finger_wanders_but_its_moves_still_silence_horn_and_water()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        var lights = page._btn_lights.Middle();
        // Taken before the touch, so that the check below measures only what this gesture adds,
        // whatever was unloaded earlier.
        int beepStops = host.Count(SoundEventKind.Unload, "beep");
        host.TouchBegan(lights.X, lights.Y);
        host.TouchMoved(lights.X + 100, lights.Y + 60);
        host.TouchEnded(lights.X + 120, lights.Y + 80);
        host.Step();
        Assert.True(page._lights.Visible);
        Assert.Equal("01_btn_lights_on", page._btn_lights.Element);
        // The press, the move and the lift together add exactly one unload.
        Assert.Equal(beepStops + 1, host.Count(SoundEventKind.Unload, "beep"));
        host.Tap(page._btn_lights);
        Assert.False(page._lights.Visible);
        Assert.Equal("01_btn_lights_off", page._btn_lights.Element);
    }

    [Fact]
    public void A_tap_on_the_bare_windscreen_silences_horn_and_water_and_is_not_claimed()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        // Calling the actions directly puts horn and water on together, with no finger on the
        // stage.
        page.WheelButtonActionOn();
        page.WaterButtonActionOn();
        var glass = new Point2(Engine.Screen.HalfWidth, Engine.Screen.Height * 0.75f);
        // False means that the page does not claim the touch, yet it must still have switched both
        // off.
        Assert.False(page.HandleSingleTouchBegan(new Touch(99, glass, TouchPhase.Began)));
        Assert.Equal(("01_wheel_btn_off", "01_btn_water_off"), (page._wheel_btn.Element, page._btn_water.Element));
        Assert.False(page._waterIsOn);
        Assert.Equal(1, host.Count(SoundEventKind.Unload, "beep"));
        Assert.Equal(1, host.Count(SoundEventKind.Unload, "water_spray"));
    }

    [Fact]
    public void A_cancelled_touch_on_the_horn_stops_it_where_the_finger_was()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        var horn = page._wheel_btn.Middle();
        host.TouchBegan(horn.X, horn.Y);
        host.Step();
        // The cancel carries no position, so the page has only the earlier touch on the horn to go
        // by.
        host.TouchCancelled();
        host.Step();
        Assert.Equal("01_wheel_btn_off", page._wheel_btn.Element);
        host.Wait(1);
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "beep"));
    }

    [Fact]
    public void Music_and_wipers_toggle_on_each_tap()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Tap(page._btn_music);
        Assert.True(page._melodyOn);
        Assert.Equal("01_btn_music_on", page._btn_music.Element);
        // The number of the tune is read from the sound manager and the sound's name built from
        // it, so the test holds whichever tune is set.
        int melody = FrostvanGame.Shared()._soundManager._cockpitMelody;
        Assert.Equal(1, host.Count(SoundEventKind.Effect, "melody" + melody));
        host.Tap(page._btn_music);
        Assert.False(page._melodyOn);
        Assert.Equal(1, host.Count(SoundEventKind.Unload, "melody" + melody));
        host.Tap(page._btn_wipes);
        Assert.True(page._wipesOn);
        Assert.True(page._dirtmarks_left.Visible && page._dirtmarks_right.Visible);
        host.Tap(page._btn_wipes);
        Assert.False(page._wipesOn);
        Assert.Equal("01_btn_wipes_off", page._btn_wipes.Element);
        // The streaks, once shown, stay.
        Assert.True(page._dirtmarks_left.Visible);
    }

    [Fact]
    public void The_menu_button_presses_for_a_fifth_of_a_second_then_the_cockpit_falls_silent_and_the_counter_opens()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Tap(page._btn_music);
        host.Tap(page._btn_wipes);
        // The acceleration has length 1 (0.64 + 0.36), as a tilted device at rest reports.
        host.Tilt(new Acceleration(0.8f, -0.6f, 0f));
        host.Step();
        host.Tap(page._menu_btn);
        // A fifth of a second is twelve frames. After eight the cockpit must still be there with
        // its button shrunk; after four more the counter has opened.
        host.Step(8);
        Assert.Equal(FVNPageType.Cockpit, FrostvanGame.Shared()._currentPageType);
        Assert.InRange(page._menu_btn.Scale, 0.8f, 0.99f);
        host.Step(4);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        // The button is back at full size once the page has been left.
        Assert.Equal(1f, page._menu_btn.Scale);
        Assert.False(page._wipesOn || page._arrowLeftSchedulled || page._arrowRightSchedulled);
        // Horn and water were not used in this test, but leaving the page unloads their sounds as
        // well.
        foreach (var sound in new[] { "beep", "water_spray", "wipes", "motor" })
        {
            Assert.Contains(host.Sounds, s => s.Kind == SoundEventKind.Unload && s.Name == sound);
        }
        Assert.Equal(1, host.Count(SoundEventKind.Unload, "melody" + FrostvanGame.Shared()._soundManager._cockpitMelody));
        // The last music event is now a start, where opening the cockpit had left a stop.
        Assert.Equal(SoundEventKind.Music, host.Sounds.Last(s => s.Kind is SoundEventKind.Music or SoundEventKind.StopMusic).Kind);
    }

    [Fact]
    public void On_the_back_key_frame_the_counter_opens_and_scenery_made_later_that_frame_goes_nowhere()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Step(3);
        int stripes = page.Children.Count(n => n is StreetStripe);
        // One frame short of the spawning interval, so the very next frame makes a stripe, the
        // same frame in which the back key is handled.
        page._f_streetStripesFrameCounter = page._f_spawnStreetStripesEveryFrames - 1;
        host.Back();
        host.Step();
        var seller = FrostvanGame.Shared()._currentPage!;
        host.Step();
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        Assert.False(page.IsOnStage);
        Assert.Equal(0, page._f_streetStripesFrameCounter); // the stripe was made
        // The new stripe joined neither the page that was left nor, as the next check shows, the
        // one that opened.
        Assert.Equal(stripes, page.Children.Count(n => n is StreetStripe));
        Assert.DoesNotContain(seller.Children, n => n is StreetStripe or StreetObject);
    }

    [Fact]
    public void Mileage_counts_a_second_at_a_time_shows_whole_units_and_resumes_on_the_next_visit()
    {
        Store("{\"PrivacyPolicyUpdate\": \"true\", \"MilesRided\": 42}");
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Step(54); // 42.9
        // Fifty-four frames are 0.9 of a second and add 0.9, while the display and the stored
        // setting keep only the whole 42.
        Assert.Equal(42.9, page._milesRided, 3);
        Assert.Equal("000042", page.Mileage());
        Assert.Equal(42, host.Settings.GetInt("MilesRided"));
        host.Back();
        host.Step();
        page = host.OpenCockpit();
        // The setting holds a whole number, so the 0.9 is lost and the second visit starts from
        // 42.0.
        Assert.Equal(42.0, page._milesRided);
        // Sixty-one frames add a little over 1, which takes the count past 43.
        host.Step(61);
        Assert.Equal("000043", page.Mileage());
    }

    /// <summary>
    /// A frame adds 1/60, about 0.0167. Floats from 262144 lie 1/32 apart, so each frame would
    /// round up to 0.031; from 524288 they lie 1/16 apart and the step would round to nothing. Near
    /// the top, 59 frames reach 999998.98 and still show 999998, while 61 reach 999999.02 and
    /// restart at zero.
    /// </summary>
    [Theory]
    [InlineData(262144, 60, "262145")] // where a float would count twice too fast
    [InlineData(524288, 60, "524289")] // where a float would stop for ever
    [InlineData(999998, 59, "999998")]
    [InlineData(999998, 61, "000000")] // past 999999 the counter starts again
    public void Mileage_keeps_counting_up_to_its_last_drum_and_then_wraps(int stored, int frames, string shown)
    {
        Store($"{{\"MilesRided\": {stored}}}");
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Step(frames);
        Assert.Equal(shown, page.Mileage());
        // The stored value has to wrap together with the display, or the next visit would start
        // from another number.
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), host.Settings.GetInt("MilesRided"));
    }

    /// <summary>
    /// Mileage must be a whole number from 0 to 999999 and dirt a number from 0 to 1. The rows step
    /// outside at either end, give text for a number, and give a fraction where a whole number is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("\"MilesRided\": -5", "MilesRided", 0f)]
    [InlineData("\"MilesRided\": 1000000", "MilesRided", 0f)]
    [InlineData("\"MilesRided\": \"far\"", "MilesRided", 0f)]
    [InlineData("\"MilesRided\": 12.5", "MilesRided", 0f)]
    [InlineData("\"GetDirty\": 1.5", "GetDirty", 0f)]
    [InlineData("\"GetDirty\": -0.25", "GetDirty", 0f)]
    [InlineData("\"GetDirty\": \"muddy\"", "GetDirty", 0f)]
    public void A_hand_edited_mileage_or_dirt_is_logged_and_replaced_by_its_default(string entry, string key, float expected)
    {
        // In an interpolated string the doubled braces give literal ones, so the entry ends up as
        // the only member of a JSON object.
        Store($"{{{entry}}}");
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        Assert.Single(host.Log, l => l.Level == LogLevel.Error && l.Text.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Equal(expected, key == "MilesRided" ? (float)page._milesRided : page._getDirty, 3);
        // The default is also what the settings now return, so the bad value is replaced there and
        // not only passed over by the page.
        Assert.Equal(expected, host.Settings.GetFloat(key), 3);
    }

    [Fact]
    public void Fresh_settings_start_a_clean_windscreen_at_nought_that_greys_in_twenty_seconds()
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        Assert.Equal((SettingKind.Int, SettingKind.Float), (host.Settings.KindOf("MilesRided"), host.Settings.KindOf("GetDirty")));
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
        host.Wait(10);
        // Full dirt takes twenty seconds, so ten give one half.
        Assert.Equal(0.5f, page._getDirty, 2);
        // The dirt value serves directly as the opacity of the grease patches.
        Assert.Equal(page._getDirty, page._greese_small_right.Alpha);
        Assert.Equal(page._getDirty, host.Settings.GetFloat("GetDirty"));
        // Dirt alone does not bring out the streaks; they appear once the wipers are switched on.
        Assert.False(page._dirtmarks_left.Visible);
        host.Wait(11);
        // Twenty-one seconds have passed, one more than full dirt needs, so this shows that the
        // value stops at exactly 1.
        Assert.Equal(1f, page._getDirty);
    }

    /// <summary>
    /// The limit itself still counts as clean: 0.2 shows the stars and 0.2001 hides them.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.2001f, false)]
    [InlineData(0f, true)]
    public void Stars_sparkle_only_on_a_windscreen_no_dirtier_than_a_fifth(float dirt, bool shown)
    {
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        // Set by hand and checked without a step in between, since a single frame adds about
        // 0.0008 of dirt and would carry 0.2 over the limit.
        page._getDirty = dirt;
        page.WindowsAreSuperClean();
        Assert.All(new[] { page._star_small_left1, page._star_small_right2, page._star_big_left3, page._star_big_right1 },
            s => Assert.Equal(shown, s.Visible));
    }

    [Fact]
    public void Running_wipers_clean_a_fully_dirty_windscreen_in_seven_sweeps_and_a_switched_off_sweep_still_finishes()
    {
        Store("{\"GetDirty\": 1.0}");
        using var host = CockpitHost.Boot(_data);
        var page = host.OpenCockpit();
        host.Tap(page._btn_wipes);
        Assert.Equal(1f, page._dirtmarks_left.Alpha, 2);
        // A sweep lasts 54 frames, or 0.9 of a second, in which 0.9 / 20 = 0.045 of dirt grows,
        // and takes 0.2 off.
        host.Step(6 * 54);
        // Full dirt cannot grow during the first sweep; each later one grows 0.045 back: 0.8 + 5 × 0.045 − 1.
        Assert.InRange(page._getDirty, 0.02f, 0.03f);
        host.Step(54);
        // The seventh sweep finds 0.025 + 0.045 = 0.07 and would take off 0.2, so the value must
        // stop at zero and not go negative.
        Assert.Equal(0f, page._getDirty, 2);
        // The sound plays at the start of each sweep: seven are done and the eighth has just
        // begun.
        Assert.Equal(8, host.Count(SoundEventKind.Effect, "wipes"));
        host.Step(20);
        host.Tap(page._btn_wipes); // mid-sweep
        // About 34 frames of the eighth sweep are left, so sixty are enough to finish it and to
        // show that no ninth begins. The frames after its end account for the roughly 0.02 of dirt
        // found below.
        host.Step(60);
        // Both wipers have come to rest at their starting angle instead of stopping where the tap
        // caught them.
        Assert.Equal((0f, 0f), (page._wipes_left.Rotation, page._wipes_right.Rotation));
        Assert.Equal(8, host.Count(SoundEventKind.Effect, "wipes"));
        // Eighty frames would grow 0.067 of dirt; the last sweep still took its share off.
        Assert.InRange(page._getDirty, 0.01f, 0.04f);
    }
}
