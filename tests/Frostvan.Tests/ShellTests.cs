/*
 * Runs the game's shell on a headless host: start-up, consent, page switching, the child lock,
 * music and the title page's animation. Game.Boot makes a game on the test's data folder; the test
 * then taps nodes found by name, lets time pass with Step or Wait, and reads the shared
 * FrostvanGame, the settings, the log and the opened links. Booting twice on one folder plays a
 * restart, as the settings file is what the two games have in common. Effects that follow a press
 * animation need a wait before they show.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Title;
using Xunit;

namespace Frostvan.Tests;

public sealed class ShellTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fv-shell-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void First_start_creates_the_gate_key_once_and_opens_the_title()
    {
        // The block disposes the first game before the second boots on the same folder.
        using (var host = Game.Boot(_data))
        {
            Assert.Equal(1, host.Log.Count(l => l.Text == "ChildLockOn pref not set"));
            Assert.Equal("false", host.Settings.GetString("ChildLockOn"));
            Assert.False(FrostvanGame.Shared()._isChildLockOn);
            Assert.Equal(FVNPageType.Title, FrostvanGame.Shared()._currentPageType);
            Assert.IsType<PageTitle>(FrostvanGame.Shared()._currentPage);
            Assert.True(FrostvanGame.Shared().videoAdsCanvas.Visible);
            // On a first start, sound and music are both stored as on.
            Assert.Equal((1, 1), (host.Settings.GetInt("SoundIsOn"), host.Settings.GetInt("MusicIsOn")));
        }
        using (var again = Game.Boot(_data))
        {
            Assert.DoesNotContain(again.Log, l => l.Text == "ChildLockOn pref not set");
        }
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    public void Only_the_word_true_switches_the_gate_on(string stored, bool on)
    {
        // The file has to be there before the boot, which reads it. Doubled braces stand for
        // single ones in the interpolated string.
        File.WriteAllText(Path.Combine(_data, "settings.json"), $"{{\"ChildLockOn\": \"{stored}\"}}");
        using var host = Game.Boot(_data);
        Assert.Equal(on, FrostvanGame.Shared()._isChildLockOn);
    }

    [Fact]
    public void Switching_to_the_current_page_or_to_none_keeps_the_page()
    {
        using var host = Game.Boot(_data);
        var game = FrostvanGame.Shared();
        var title = game._currentPage;
        // Counts the ad canvas's runs, to show that going to the page already open does not start
        // it again.
        int runs = VideoOurAds.instance!.Runs;
        game.GoToPage(FVNPageType.Title);
        Assert.Same(title, game._currentPage);
        Assert.Equal(runs, VideoOurAds.instance.Runs);
        game.GoToPage(FVNPageType.None);
        Assert.Same(title, game._currentPage);
        // None leaves the page alone but still hides the ad canvas, so the call is not without
        // effect.
        Assert.False(game.videoAdsCanvas.Visible);
    }

    [Fact]
    public void Missing_game_object_is_an_error()
    {
        using (Game.Boot(_data))
        {
        }
        // A game whose game object was never made.
        GameContext.Enter(new GameContext());
        // With no game object in the new context, Shared throws; it neither returns null nor makes
        // a game by itself.
        var e = Assert.Throws<InvalidOperationException>(FrostvanGame.Shared);
        Assert.Equal("FrostvanGame not created!", e.Message);
    }

    [Fact]
    public void The_last_rear_camera_in_the_list_is_chosen()
    {
        // Two rear cameras and the front one last, so that neither "the first rear camera" nor
        // "the last camera" would pass.
        var cams = new[] { new CameraDevice("rear A", false, 0), new CameraDevice("rear B", false, 1), new CameraDevice("front", true, 2) };
        using var host = HeadlessGame.Boot(new HeadlessOptions { DataDir = _data, ContentFolder = Game.Content, Cameras = cams, Camera = true, Width = 1280, Height = 720 });
        var game = FrostvanGame.Shared();
        Assert.True(game.isCameraAvailable);
        Assert.Equal("rear B", game.webCameraTexture!.Device.Name);
        Assert.Equal((640, 360), (game.webCameraTexture.RequestedWidth, game.webCameraTexture.RequestedHeight));
    }

    [Fact]
    public void Consent_is_asked_until_agreed_and_read_more_changes_nothing()
    {
        using (var host = Game.Boot(_data, skipConsent: false))
        {
            host.Step();
            // The key is written as "false" as soon as the question is shown, before anyone has
            // answered.
            Assert.Equal("false", host.Settings.GetString("PrivacyPolicyUpdate"));
            Assert.Equal(FrostvanEntry.ConsentScene, Engine.Scenes.CurrentScene);
            var more = host.Node<Sprite>("_btnReadMore");
            host.Tap(more);
            host.Tap(more);
            host.Wait(0.5);
            // Each tap opened the link once more, while the answer stays open.
            Assert.Equal(2, host.LinksOpened.Count);
            Assert.Equal("false", host.Settings.GetString("PrivacyPolicyUpdate"));
            host.Tap(host.Node<Sprite>("_btnAgree"));
            host.Wait(0.5);
            Assert.Equal("true", host.Settings.GetString("PrivacyPolicyUpdate"));
            Assert.Equal(FrostvanEntry.GameScene, Engine.Scenes.CurrentScene);
            Assert.Null(host.Find("panelPP"));
        }
        using (var again = Game.Boot(_data, skipConsent: false))
        {
            // The stored "true" leads straight past the question after a restart.
            again.Step();
            Assert.Equal(FrostvanEntry.GameScene, Engine.Scenes.CurrentScene);
        }
    }

    [Theory]
    [InlineData(false, true)]  // gate off: the link opens 0.3 s after the touch, no question
    [InlineData(true, false)]  // gate on: the question shows instead
    public void Social_buttons_go_through_the_gate(bool gateOn, bool opens)
    {
        using var host = Game.Boot(_data);
        FrostvanGame.Shared()._isChildLockOn = gateOn;
        host.Wait(2.5);
        host.Tap(host.Node<Sprite>("_btnFB"));
        host.Wait(0.25);
        // Still inside the 0.3 s that the press takes; the next wait brings the time to 0.35 s.
        Assert.Empty(host.LinksOpened);
        host.Wait(0.1);
        // Link and question exclude each other: one row expects the link with the gate hidden, the
        // other the gate with no link.
        Assert.Equal(opens, host.LinksOpened.Count == 1);
        Assert.Equal(!opens, ChildLock.sharedChildLock().Visible);
    }

    [Fact]
    public void A_right_answer_switches_the_gate_off_and_a_wrong_one_only_closes_it()
    {
        using var host = Game.Boot(_data, seed: 5);
        var gate = ChildLock.sharedChildLock();
        var lockButton = host.Node<Sprite>("_btnChildLock");
        host.Tap(lockButton); // off → on at once
        host.Step();
        // Switching the lock on asks nothing; switching it off is what needs the sum.
        Assert.True(FrostvanGame.Shared()._isChildLockOn);
        Assert.Equal("true", host.Settings.GetString("ChildLockOn"));
        Assert.False(host.Node<Sprite>("_childLockSlash").Visible);
        host.Wait(0.5);
        host.Tap(lockButton); // asks
        Assert.True(gate.Visible);
        // Any button but the right one: the second if the first is right, otherwise the first.
        var wrong = gate._correctAnswer == 1 ? gate._btn2 : gate._btn1;
        host.Tap(wrong);
        host.Wait(0.35);
        Assert.False(gate.Visible);
        Assert.True(FrostvanGame.Shared()._isChildLockOn);
        // Asks again, so the question and the right button are read after this tap and not before
        // it.
        host.Tap(lockButton);
        var buttons = new[] { gate._btn1, gate._btn2, gate._btn3, gate._btn4, gate._btn5, gate._btn6, gate._btn7, gate._btn8, gate._btn9 };
        var labels = new[] { gate._ans1, gate._ans2, gate._ans3, gate._ans4, gate._ans5, gate._ans6, gate._ans7, gate._ans8, gate._ans9 };
        // Split at spaces, the first number is part 0, the sign part 1 and the second number part
        // 2: "3 + 4" gives 3 and 4.
        var sum = gate._question.Text.Split(' ');
        int total = int.Parse(sum[0]) + int.Parse(sum[2]);
        // The right sum may stand on one button alone, or a right answer could be counted as
        // wrong.
        Assert.Single(labels, l => l.Text == total.ToString());
        // _correctAnswer counts from 1, the array from 0.
        host.Tap(buttons[gate._correctAnswer - 1]);
        host.Wait(0.35);
        Assert.False(FrostvanGame.Shared()._isChildLockOn);
        Assert.Equal("false", host.Settings.GetString("ChildLockOn"));
        Assert.True(host.Node<Sprite>("_childLockSlash").Visible);
    }

    [Fact]
    public void A_visible_gate_swallows_touches_between_its_buttons_and_outside()
    {
        using var host = Game.Boot(_data);
        FrostvanGame.Shared()._isChildLockOn = true;
        host.Wait(2.5);
        var gate = ChildLock.sharedChildLock();
        gate.canIDoThis(ChildLock.OpenCommunity1);
        // The play button lies under the gate; if the tap got through, the page would change.
        host.Tap(host.Node<Sprite>("_btnPlay"));
        Assert.Equal(FVNPageType.Title, FrostvanGame.Shared()._currentPageType);
        // Two points in from the lower left corner of the panel: on its background, clear of the
        // answer buttons.
        var bg = gate._bg.ToStage(new Point2(gate._bg.TextureRect.X + 2, gate._bg.TextureRect.Y + 2));
        host.Tap(bg.X, bg.Y);
        Assert.Contains(host.Log, l => l.Text == "ChildLock getting this touch");
        Assert.True(gate.Visible);
        // The gate is a single shared object, so making a second one while it exists is refused.
        Assert.Throws<InvalidOperationException>(() => new ChildLock());
    }

    [Fact]
    public void The_play_button_needs_a_second_to_grow_and_rays_wrap()
    {
        using var host = Game.Boot(_data);
        var play = host.Node<Sprite>("_btnPlay");
        Assert.Equal(0, play.Scale);
        var ray = host.Node<Sprite>("_ray13");
        host.Step(14); // the boot frame turned it once: 90 + 15 × 0.5 = 97.5 → wraps
        Assert.Equal(-97f, ray.Rotation, 3);
        host.Wait(2.1);
        Assert.True(play.Scale > 0.9f);
        // Four whole turns, 4 × 360, so the button comes to rest upright.
        Assert.Equal(1440f, play.Rotation, 2);
    }

    [Fact]
    public void Rays_reach_the_far_corners_of_a_window_wider_or_taller_than_the_screen()
    {
        using var host = Game.Boot(_data);
        var ray = host.Node<Sprite>("_ray7");
        var screen = Engine.Screen;
        host.Step();
        Assert.Equal(1.5f, ray.Scale);
        // The window's area in stage points: first a screen's width added on either side, then two
        // screen heights added above.
        foreach (var area in (Rect[])[new(-screen.Width, 0f, 3f * screen.Width, screen.Height), new(0f, 0f, screen.Width, 3f * screen.Height)])
        {
            Engine.WindowArea = area;
            host.Step();
            // From the fan's centre, 5 points under the screen's bottom middle, to the window's far top corner;
            // longer than on the screen by as much as that corner is further than the screen's.
            float far = MathF.Sqrt(MathF.Pow(area.MaxX - screen.HalfWidth, 2) + MathF.Pow(area.MaxY + 5f, 2));
            float screenFar = MathF.Sqrt(MathF.Pow(screen.HalfWidth, 2) + MathF.Pow(screen.Height + 5f, 2));
            // The ray must reach the corner with one percent of its length to spare.
            Assert.True(ray.Height * ray.Scale * 0.99f >= far);
            // On a screen of 640 × 360 points, the wide window's corner is 960 across and 365 up,
            // about 1027 away, against 485 for the screen's own corner. The scale grows from 1.5
            // to about 3.17.
            Assert.Equal(1.5f * far / screenFar, ray.Scale, 2);
        }
        // An empty area counts as no window beyond the screen, so the rays go back to their usual
        // size.
        Engine.WindowArea = default;
        host.Step();
        Assert.Equal(1.5f, ray.Scale);
    }

    [Fact]
    public void Music_switch_off_stops_the_theme_and_on_restarts_it()
    {
        using var host = Game.Boot(_data);
        var music = host.Node<Sprite>("_btnMusic");
        Assert.Equal("theme", host.SoundPlayer.CurrentMusic);
        host.Tap(music);
        // The switch takes effect on the music in the frame after the tap.
        host.Step();
        Assert.Null(host.SoundPlayer.CurrentMusic);
        Assert.True(host.Node<Sprite>("_musicSlash").Visible);
        Assert.Equal(0, host.Settings.GetInt("MusicIsOn"));
        // Lets the first press finish before the button is tapped again.
        host.Wait(0.5);
        host.Tap(music);
        Assert.Equal("theme", host.SoundPlayer.CurrentMusic);
        Assert.False(host.Node<Sprite>("_musicSlash").Visible);
    }

    [Fact]
    public void Stored_music_off_lets_the_theme_start_and_the_first_late_update_stops_it()
    {
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"MusicIsOn\": 0, \"SoundIsOn\": 2, \"PrivacyPolicyUpdate\": \"true\"}");
        using var host = Game.Boot(_data);
        // The sound history shows that the theme was started, although it is silent again by the
        // time Boot returns.
        Assert.Contains(host.Sounds, s => s.Kind == SoundEventKind.Music && s.Name == "theme");
        Assert.Null(host.SoundPlayer.CurrentMusic);
        Assert.False(FrostvanGame.Shared()._soundManager._soundIsOn); // 2 counts as off
        Assert.True(host.Node<Sprite>("_soundSlash").Visible);
    }

    [Fact]
    public void Leaving_the_title_page_stops_its_pulse_so_visits_do_not_pile_up()
    {
        using var host = Game.Boot(_data);
        var game = FrostvanGame.Shared();
        // Long enough for the opening animations to end, so that the count holds what keeps
        // running on the page.
        host.Wait(6);
        int one = Engine.Tweens.Count;
        for (int i = 0; i < 10; i++)
        {
            game.GoToPage(FVNPageType.Seller);
            host.Wait(0.5);
            game.GoToPage(FVNPageType.Title);
            host.Wait(6);
        }
        // A tween left behind on each of the ten visits would give at least ten more. Two are
        // allowed for, and at least one must be running.
        Assert.InRange(Engine.Tweens.Count, 1, one + 2);
    }
}
