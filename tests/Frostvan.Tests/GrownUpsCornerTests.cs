/*
 * Drives the grown-ups' corner from outside: keys bring up the gate, an answer or the back key
 * settles it, and a right answer opens the corner's switches. PressKeys and Answer carry a test
 * along that path, while Busy and Picture set up a page and show whether it stood still meanwhile.
 * The tests also cover the gate on closing the window, the reset to a first start and the layout
 * in many window sizes. Tests that need stored choices share the folder _data between settings
 * file and game, so one start can be checked against the next.
 */
using System.Globalization;
using System.Text;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>The grown-ups' corner: the way in through the gate, the page beneath kept as it was, the choices.</summary>
public sealed class GrownUpsCornerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own. Settings
    /// last from one Boot to the next within a test, but do not reach another test.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("frostvan-corner-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Looked up anew at each use, so that it belongs to the game now running, even after a second
    /// Boot.
    /// </summary>
    private static GrownUpsDoor Door => FrostvanGame.Shared()._grownUps;

    /// <summary>Every node the stage and the overlay draw, with all it shows, as one text; the grown-ups' layers left out.</summary>
    internal static string Picture()
    {
        var sb = new StringBuilder();
        void Walk(Node n, int depth)
        {
            // Returning here drops the layer with everything below it. That is why a picture taken
            // with the gate or the corner open can equal one taken before.
            if (n.Name is "GrownUpsGate" or "GrownUpsCorner" or "SleepingVan")
            {
                return;
            }
            // The depth tells a child from a sibling of the same name. Hidden nodes are written
            // too, with their flag, and numbers are rounded to three places, so "0.5" and "0.5001"
            // read the same.
            sb.Append(depth).Append(' ').Append(n.Name).Append(' ').Append(n.GetType().Name)
              .Append(string.Create(CultureInfo.InvariantCulture, $" {n.X:F3} {n.Y:F3} {n.ScaleX:F3} {n.ScaleY:F3} {n.Rotation:F3} {n.Alpha:F3} {n.Visible}"));
            if (n is Sprite s)
            {
                sb.Append(' ').Append(s.Element);
            }
            if (n is Label l)
            {
                sb.Append(' ').Append(l.Text);
            }
            sb.AppendLine();
            foreach (var c in n.Children)
            {
                Walk(c, depth + 1);
            }
        }
        Walk(Engine.Stage, 0);
        Walk(Engine.Overlay, 0);
        return sb.ToString();
    }

    internal static void PressKeys(HeadlessHost host)
    {
        // The keys only ask; the frame after them is what brings up the gate.
        host.GrownUpsKeys();
        host.Step();
    }

    internal static void Answer(HeadlessHost host, bool right)
    {
        var gate = Door.Gate!;
        // The wrong answer is the next digit, going round from 9 to 1: 4 gives 5, 9 gives 9 % 9 +
        // 1 = 1. It stays on the nine buttons and differs from the right one.
        int n = right ? gate._correctAnswer : gate._correctAnswer % 9 + 1;
        host.Tap(new[] { gate._btn1, gate._btn2, gate._btn3, gate._btn4, gate._btn5, gate._btn6, gate._btn7, gate._btn8, gate._btn9 }[n - 1]);
        // Only until the gate is judged: from then on the page beneath goes on.
        for (int i = 0; i < 30 && Door.IsAsking; i++)
        {
            host.Step();
        }
        Assert.False(Door.IsAsking);
    }

    /// <summary>
    /// Read from the disk, not from the game's memory, so it proves that a choice was really
    /// written.
    /// </summary>
    private static string Stored(HeadlessHost host) => File.ReadAllText(Path.Combine(host.DataDir, "settings.json"));

    /// <summary>A page in the middle of something: a sale, a cup being filled, a drive.</summary>
    private HeadlessHost Busy(string what, out Action check)
    {
        // Brings a page to a point where something is half done and hands back a check to be run
        // after the corner is closed. The sale comes with the host its Counter made; the other two
        // boot on this test's folder.
        if (what == "sale")
        {
            var shop = new Counter();
            shop.StartSale(3);
            shop.Host.Step(5); // the bag is still sliding down
            check = () => Assert.True(Shop.IceCreamStand._transactionBlock);
            return shop.Host;
        }
        var host = Game.Boot(_data);
        if (what == "cup")
        {
            FrostvanGame.Shared().GoToPage(FVNPageType.FrozenYoghurt);
            host.Step();
            var page = (Kitchen.PageFrozenYoghurt)FrostvanGame.Shared()._currentPage!;
            host.Tap(page._machine_handle);
            // The cup needs about a second and a half to reach the station. At 0.3 seconds it is
            // on its way, and the 1.5 in the check are enough only if the filling goes on from
            // where it stopped.
            host.Wait(0.3);
            check = () =>
            {
                host.Wait(1.5);
                Assert.True(page._iceCreamOnFar);
            };
            return host;
        }
        FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
        // The tilt stays as it is from here on. The wheel's turn after two seconds is compared
        // exactly, so a wheel that was reset or moved on under the corner fails.
        host.Tilt(new Acceleration(0.8f, -0.6f, 0f));
        host.Wait(2);
        var cockpit = (Driving.PageCockpit)FrostvanGame.Shared()._currentPage!;
        float rotation = cockpit._wheel.Rotation;
        check = () => Assert.Equal(rotation, cockpit._wheel.Rotation);
        return host;
    }

    [Theory]
    [InlineData("sale", false, false)] // a wrong answer
    [InlineData("sale", true, false)]  // a right answer, then back out of the corner
    [InlineData("sale", false, true)]  // the back key on the gate
    [InlineData("cup", false, false)]
    [InlineData("cup", true, false)]
    [InlineData("cup", false, true)]
    [InlineData("drive", false, false)]
    [InlineData("drive", true, false)]
    [InlineData("drive", false, true)]
    public void What_the_page_was_doing_waits_under_the_corner_exactly_as_it_was(string what, bool right, bool backKey)
    {
        using var host = Busy(what, out var goesOn);
        var page = FrostvanGame.Shared()._currentPage;
        var type = FrostvanGame.Shared()._currentPageType;
        // Taken before the keys are pressed: picture, number of sounds and background are what the
        // waiting page is measured against.
        string before = Picture();
        int sounds = host.Sounds.Count;
        var background = Engine.BackgroundColour;
        PressKeys(host);
        Assert.True(Door.IsAsking);
        // The window's margins beside the screen are shaded with the page, which keeps its own colour.
        Assert.Equal(new Colour(0.1f * 0.8f, 0.08f * 0.8f, 0.15f * 0.8f, 0.8f), Engine.MarginShade);
        Assert.Equal(background, Engine.BackgroundColour);
        Assert.False(FrostvanGame.Shared()._isChildLockOn); // asked although the gate is switched off
        host.Wait(1);
        Assert.Equal(before, Picture());
        if (backKey)
        {
            host.Back();
            host.Step();
        }
        else
        {
            Answer(host, right);
        }
        Assert.False(Door.IsAsking);
        // The cases with the back key have right set to false, so this one line also demands that
        // backing out of the gate leaves the corner shut.
        Assert.Equal(right, Door.IsOpen);
        if (right)
        {
            host.Wait(1);
            Assert.Equal(before, Picture());
            Assert.Equal(Helper.RGB(58, 154, 217), Engine.MarginShade);
            host.Back();
            host.Step();
            Assert.False(Door.IsOpen);
        }
        Assert.Null(Engine.FrozenLayer);
        Assert.Null(Engine.MarginShade);
        Assert.Same(page, FrostvanGame.Shared()._currentPage);
        Assert.Equal(type, FrostvanGame.Shared()._currentPageType);
        // Nothing sounded while the page waited (the gate's own keys make no sound).
        Assert.DoesNotContain(host.Sounds.Skip(sounds), s => s.Kind == SoundEventKind.Effect && s.Frame < Engine.FrameCount - 1);
        // Comes last because the check may run the game on, which changes the picture and adds
        // sounds.
        goesOn();
    }

    [Fact]
    public void Keys_pressed_during_a_page_switch_hold_it_and_it_ends_where_it_was_going()
    {
        using var shop = new Counter();
        var host = shop.Host;
        host.Tap(shop.Page._menuBtn1);
        // Five frames in, the switch has begun but the page type has not changed yet. Two seconds
        // under the gate must not finish it; the three after the wrong answer must.
        host.Step(5);
        PressKeys(host);
        host.Wait(2);
        Assert.Equal(FVNPageType.Seller, FrostvanGame.Shared()._currentPageType);
        Answer(host, right: false);
        host.Wait(3);
        Assert.Equal(FVNPageType.Cockpit, FrostvanGame.Shared()._currentPageType);
    }

    [Fact]
    public void A_touch_held_when_the_keys_are_pressed_is_cancelled_and_the_next_touch_works()
    {
        using var shop = new Counter();
        var host = shop.Host;
        var door = shop.Page._doorR;
        var p = Counter.At(door);
        host.TouchBegan(p.X, p.Y);
        host.Step();
        host.TouchMoved(p.X - 30, p.Y);
        host.Step();
        PressKeys(host);
        // The finger goes on moving and lifts after its touch was cancelled. These late events
        // must neither move the door nor leave a touch behind.
        host.TouchMoved(p.X - 90, p.Y);
        host.TouchEnded(p.X - 90, p.Y);
        host.Step();
        Answer(host, right: false);
        Assert.False(Engine.Touches.HasActiveTouch);
        // Read only after the gate has closed, so the difference comes from the new drag alone.
        float x = door.X;
        shop.Drag(Counter.At(door), new Point2(Counter.At(door).X - 40, p.Y), 4);
        Assert.NotEqual(x, door.X);
    }

    [Fact]
    public void The_corner_opens_over_the_gate_of_the_title_and_gives_it_back_unanswered()
    {
        using var host = Game.Boot(_data);
        var game = FrostvanGame.Shared();
        // Switched on directly, so that the title's button brings up its own gate before it opens
        // anything.
        game._isChildLockOn = true;
        var title = (Title.PageTitle)game._currentPage!;
        host.Tap(title._btnFB);
        host.Wait(0.5);
        var lockOnTitle = ChildLock.sharedChildLock();
        Assert.True(lockOnTitle.Visible);
        // Kept to show that the title's gate returns with the same question and was not made anew.
        string question = lockOnTitle._question.Text;
        PressKeys(host);
        Answer(host, right: true);
        Assert.True(Door.IsOpen);
        host.Back();
        host.Step();
        Assert.True(lockOnTitle.Visible);
        Assert.Equal(question, lockOnTitle._question.Text);
        Assert.Equal(ChildLock.OpenCommunity1, lockOnTitle._whatIWant);
        // The right answer was given to the corner's gate. It must not also count for the title's,
        // which would open the page the button asked for.
        Assert.Empty(host.LinksOpened);
    }

    [Fact]
    public void On_the_note_for_grown_ups_the_keys_do_nothing_but_say_so_once()
    {
        // Leaves the first start's note standing, the state in which the corner may not open.
        using var host = Game.Boot(_data, skipConsent: false);
        host.Step();
        PressKeys(host);
        Assert.Null(Engine.FrozenLayer);
        Assert.Single(host.Log, l => l.Text.Contains("grown-ups' corner", StringComparison.Ordinal));
        Assert.NotNull(host.Find("panelPP"));
    }

    [Fact]
    public void The_keys_pressed_again_in_the_corner_or_its_gate_change_nothing()
    {
        using var host = Game.Boot(_data);
        PressKeys(host);
        PressKeys(host);
        PressKeys(host); // a held key repeats
        Answer(host, right: true);
        PressKeys(host);
        PressKeys(host);
        Assert.True(Door.IsOpen);
        // Four of the five presses come when the gate or the corner is already up, two at each,
        // yet only two lines are logged: a held key does not fill the log.
        Assert.Equal(2, host.Log.Count(l => l.Text.Contains("already", StringComparison.Ordinal)));
        Assert.False(Door.IsAsking);
    }

    [Fact]
    public void An_advert_on_screen_waits_under_the_corner()
    {
        using var host = Game.Boot(_data);
        host.Wait(1);
        AdsManager.Instance!.ShowAd();
        host.Step();
        Assert.NotNull(host.Find("Interstitial"));
        // The gate and the corner are drawn over the advert, not hidden beneath it.
        static string OnTop() => string.Join(" ", Engine.Overlay.DrawOrder().Select(n => n.Name).Where(n => n is "Interstitial" or "GrownUpsGate" or "GrownUpsCorner"));
        PressKeys(host);
        Assert.Equal("Interstitial GrownUpsGate", OnTop());
        Answer(host, right: true);
        Assert.Equal("Interstitial GrownUpsCorner", OnTop());
        // Held on to here, so that the same corner can be asked at the end whether it has left the
        // stage.
        var corner = Door.Corner!;
        host.Tap(host.Node<Sprite>("_switchAds"));
        // Puts a space after the colon where there is none, so the check passes for compact and
        // for spaced JSON alike.
        Assert.Contains("\"AdsOff\": \"true\"", Stored(host).Replace("\":\"", "\": \""));
        host.Back();
        host.Step();
        Assert.NotNull(host.Find("Interstitial"));
        host.Tap(host.Node<Sprite>("AdClose"));
        host.Wait(1);
        Assert.Null(host.Find("Interstitial"));
        Assert.Null(AdsManager.Instance.interstitialAd);
        Assert.False(corner.IsOnStage);
    }

    [Fact]
    public void Every_switch_is_written_at_once_and_read_at_the_next_start()
    {
        // The inner block ends the first game before the second starts on the same folder. The
        // second can know the choices only from the file.
        using (var host = Game.Boot(_data))
        {
            PressKeys(host);
            Answer(host, right: true);
            foreach (var name in new[] { "_switchSound", "_switchMusic", "_switchGate", "_switchAds", "_switchCamera", "_switchFullscreen", "_switchClose" })
            {
                host.Tap(host.Node<Sprite>(name));
            }
            host.Tap(host.Node<Sprite>("_playTime30"));
            // Takes out the space after each colon, so that one list of expected pairs fits either
            // way of writing the file.
            string stored = Stored(host).Replace("\": \"", "\":\"").Replace("\": ", "\":");
            foreach (var kv in new[] { "\"SoundIsOn\":0", "\"MusicIsOn\":0", "\"ChildLockOn\":\"true\"", "\"AdsOff\":\"true\"", "\"CameraIsStreet\":\"true\"",
                "\"FullscreenAtStart\":\"true\"", "\"CloseAsksGate\":\"true\"", "\"PlayTimeMinutes\":30" })
            {
                Assert.Contains(kv, stored);
            }
            host.Back();
            host.Step();
            // the title's switches show the same
            var title = (Title.PageTitle)FrostvanGame.Shared()._currentPage!;
            // A slash over a switch means off: sound and music were turned off, while the child
            // lock was turned on and so shows none.
            Assert.True(title._soundSlash.Visible && title._musicSlash.Visible && !title._childLockSlash.Visible);
        }
        using (var again = Game.Boot(_data))
        {
            var game = FrostvanGame.Shared();
            Assert.False(game._soundManager._soundIsOn);
            Assert.True(game._isChildLockOn);
            Assert.True(HouseAds.Off);
            Assert.True(GrownUpChoices.CameraIsStreet && GrownUpChoices.FullscreenAtStart && GrownUpChoices.CloseAsksGate);
            Assert.Equal(30, Door.Clock.LimitMinutes);
            // One frame has to run before the engine is told whether closing asks first.
            again.Step();
            Assert.True(Engine.CloseAsksFirst);
        }
    }

    [Fact]
    public void Start_afresh_asks_twice_then_brings_back_the_first_start_and_the_note()
    {
        // A game already played, with choices away from their first values. The odd number of
        // miles serves as a mark: finding 4321 in the file's text tells whether the old state is
        // still there.
        File.WriteAllText(Path.Combine(_data, "settings.json"),
            "{\"PrivacyPolicyUpdate\":\"true\",\"MilesRided\":4321,\"ChildLockOn\":\"true\",\"SoundIsOn\":0,\"AdsOff\":\"true\",\"PlayTimeMinutes\":45}");
        using var host = Game.Boot(_data);
        FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
        host.Step(30);
        PressKeys(host);
        Answer(host, right: true);
        host.Tap(host.Node<Sprite>("_btnAfresh"));
        host.Wait(0.4);
        // Refusing first shows that the button alone wipes nothing: the card goes and the miles
        // stay in the file.
        host.Tap(host.Node<Sprite>("_btnAfreshNo"));
        host.Wait(0.4);
        Assert.Null(host.Find("_afreshCard"));
        Assert.Contains("4321", Stored(host));
        host.Tap(host.Node<Sprite>("_btnAfresh"));
        host.Wait(0.4);
        host.Tap(host.Node<Sprite>("_btnAfreshYes"));
        host.Wait(0.5);
        Assert.Equal(FrostvanEntry.ConsentScene, Engine.Scenes.CurrentScene);
        Assert.NotNull(host.Find("panelPP"));
        Assert.Null(host.Find("PageCockpit"));
        Assert.Null(Engine.FrozenLayer);
        Assert.DoesNotContain("4321", Stored(host));
        Assert.False(HouseAds.Off);
        host.Tap(host.Node<Sprite>("_btnAgree"));
        host.Wait(0.5);
        var game = FrostvanGame.Shared();
        Assert.Equal(FVNPageType.Title, game._currentPageType);
        Assert.False(game._isChildLockOn);
        Assert.True(game._soundManager._soundIsOn);
        Assert.Equal(0, game._grownUps.Clock.LimitMinutes);
        // The overlay outlives the change of scene, so a start that added a second canvas beside
        // the first would be caught here.
        Assert.Equal(1, Engine.Overlay.Children.Count(c => c.Name == "videoAdsCanvas"));
        Assert.True(game.videoAdsCanvas.Visible);
        // Adverts are on again, and the next one is ready when the counter is left.
        host.Wait(2);
        AdsManager.Instance!.ShowAd();
        host.Step();
        Assert.NotNull(host.Find("Interstitial"));
    }

    [Theory]
    [InlineData(false, false, true)]  // not chosen: the window just closes
    [InlineData(true, false, false)]  // a wrong answer keeps the game
    [InlineData(true, true, true)]    // a right answer quits
    public void Closing_the_window_asks_the_gate_first_when_a_grown_up_chose_so(bool chosen, bool right, bool quits)
    {
        // Written before the game boots, since the choice is read at the start. The agreed note is
        // in it too, so the title comes up at once.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"PrivacyPolicyUpdate\":\"true\",\"CloseAsksGate\":\"" + (chosen ? "true" : "false") + "\"}");
        using var host = Game.Boot(_data);
        host.Step();
        Assert.Equal(chosen, Engine.CloseAsksFirst);
        host.CloseWindow();
        host.Step();
        if (chosen)
        {
            Assert.True(Door.IsAsking);
            Answer(host, right);
        }
        // Quitting depends on both: not chosen quits without a gate, chosen quits only after a
        // right answer.
        Assert.Equal(quits, Engine.QuitAsked);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(960, 640)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void Every_control_of_the_corner_lies_inside_the_screen(int w, int h)
    {
        using var host = Game.Boot(_data, w: w, h: h);
        PressKeys(host);
        Answer(host, right: true);
        var corner = Door.Corner!;
        var names = new[] { "_btnBack", "_switchSound", "_switchMusic", "_switchGate", "_switchAds", "_switchCamera", "_switchFullscreen",
            "_switchClose", "_playTime0", "_playTime60", "_btnNote", "_btnPrivacy", "_btnAfresh" };
        foreach (var name in names)
        {
            var n = host.Node<Sprite>(name);
            var r = n.TextureRect;
            // Two opposite corners are enough for a control that is not turned, as its other two
            // share their coordinates.
            foreach (var c in new[] { new Point2(r.X, r.Y), new Point2(r.MaxX, r.MaxY) })
            {
                var p = n.ToStage(c);
                // The hundredth of a point allows for rounding where a control lies right at the
                // edge. The bounds are in stage points, which is why ToStage comes first and the
                // window's pixels are not used.
                Assert.InRange(p.X, -0.01f, Engine.Screen.Width + 0.01f);
                Assert.InRange(p.Y, -0.01f, Engine.Screen.Height + 0.01f);
            }
        }
        Assert.True(corner.IsOnStage);
    }
}
