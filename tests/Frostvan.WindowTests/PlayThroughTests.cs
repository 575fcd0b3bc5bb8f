using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>
/// The whole game as a new family meets it, in a real window: the privacy notice, the title page and its
/// switches and gate, a sale from the fridge, a sale from each kitchen, a minute in the cockpit, the back key
/// on every page, then quitting and coming back to find everything as it was left.
/// </summary>
public class PlayThroughTests
{
    private static readonly string[] s_firstRunLines =
    [
        "ChildLockOn pref not set",
        "MOBILEADS INIT!",
        "Loading the interstitial ad.",
        "Interstitial ad loaded with response : ",
        "Showing interstitial ad.",
        "Interstitial ad full screen content opened.",
        "Interstitial ad recorded an impression.",
        "Interstitial ad full screen content closed.",
        "WaitThanCallGenerateNewFar",
        "Generate new far!",
        "AddOneMore !",
    ];

    [Fact]
    public void A_new_player_plays_the_whole_game_quits_and_finds_it_as_left()
    {
        using var w = new GameWindow("play-through");
        w.StartX();
        string links = Path.Combine(w.Dir, "links.txt");
        string browser = Path.Combine(w.Dir, "browser.sh");
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{links}'\n");
        w.Tool("chmod", "u+x", browser);
        var env = new Dictionary<string, string> { ["BROWSER"] = browser };
        string[] args = ["--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--seed", "7", "--no-camera"];

        var game = w.Launch(env, args);
        var play = new PlayThroughPlayer(w);

        // A fresh data folder: the privacy notice first.
        play.Until(r => r.SceneName() == "Consent" && r.Shown("_btnAgree"));
        play.Shot("consent");
        play.Tap("_btnAgree");

        // The title page, once the play button has grown in.
        play.Until(r => r.Page() == "Title" && r.Node("_btnPlay") is { } b && b.W() > 100 && b.Rotation() >= 1439);
        play.Shot("title");
        foreach (var (button, slash) in new[] { ("_btnMusic", "_musicSlash"), ("_btnSound", "_soundSlash") })
        {
            play.Tap(button);
            play.Until(r => r.Shown(slash));
        }
        play.Shot("title-music-and-sound-off");
        foreach (var (button, slash) in new[] { ("_btnMusic", "_musicSlash"), ("_btnSound", "_soundSlash") })
        {
            play.Tap(button);
            play.Until(r => !r.Shown(slash));
        }

        // The gate goes on without a question; a social button then asks the sum, and the right answer opens the link.
        Assert.True(play.Look().Shown("_childLockSlash"), "a fresh game starts with the gate off");
        play.Tap("_btnChildLock");
        play.Until(r => !r.Shown("_childLockSlash"));
        play.Tap("_btnFB");
        var gate = play.Until(r => r.Shown("_bg", "_childLock") && r.Shown("_btn9", "_childLock"));
        play.Shot("gate-question");
        Assert.False(File.Exists(links), "the link opened before the sum was answered");
        int right = RightAnswer(gate);
        play.Tap("_btn" + right.ToString(CultureInfo.InvariantCulture), "_childLock");
        play.Until(r => !r.Shown("_bg", "_childLock"));
        // With no address set, the button opens the page shipped with the game.
        Assert.Equal(new Uri(Path.Combine(Path.GetDirectoryName(GameWindow.GameDll)!, "about.html")).AbsoluteUri, WaitForLinks(links, 1)[0]);

        // A fridge sale: slide the right door open, carry a product onto the stand, sell it, eat it.
        play.Tap("_btnPlay");
        var counter = play.Until(r => r.Page() == "Seller" && r.Shown("_doorR"));
        play.Shot("counter");
        var door = counter.Node("_doorR")!.Value;
        play.Drag(door.Centre(), (door.Centre().X - 420, door.Centre().Y), 30);
        var open = play.Until(r => r.Node("_doorR")!.Value.X() < door.X() - 400);
        double openedFrom = door.Centre().X - 420 + door.W() / 2;
        var item = open.Nodes().Last(n => n.Type() == "IceCreamObjectSimple" && n.Parent() == "_iceCreamInFridge"
            && n.X() > openedFrom + 10 && n.X() + n.W() < 950);
        play.Drag(item.Centre(), counter.Node("_body", "IceCreamStand")!.Value.Centre(), 20, "fridge-product-carried");
        play.Until(r => r.OnStand() is { } p && p.Type() == "IceCreamObjectSimple");
        var sold = play.Sell(3, "fridge");
        play.Shot("fridge-sold");
        Assert.True(Wiggles(play), "the sold ice cream does not wiggle");
        play.Eat(sold);

        // A scoop cup: two tubs onto the cup, carried to the counter, sold and eaten.
        var scoops = play.LeaveCounterBy("_menuBtn4", "Scoops");
        play.Shot("scoops");
        var cup = play.Until(r => r.OnStand() is { } c && c.Type() == "IceCreamObjectScoop").OnStand()!.Value;
        foreach (var tub in new[] { "_cream1", "_cream6" })
        {
            play.Drag(scoops.Node(tub)!.Value.Centre(), (cup.X(), cup.Y() - 10), 16);
        }
        play.Until(r => r.Nodes().Count(n => n.Parent() == "IceCreamObjectScoop" && n.Element() == "04_scoop" && n.Visible()) == 2);
        play.Shot("scoop-cup");
        play.CarryToCounter("IceCreamObjectScoop");
        play.Shot("counter-scoop-cup");
        play.Eat(play.Sell(2, "scoop-cup"));

        // A frozen yoghurt: pull the handle, let the cup go to the toppings, a syrup and a pinch of sprinkles.
        var froyo = play.LeaveCounterBy("_menuBtn3", "FrozenYoghurt");
        play.Shot("frozen-yoghurt");
        var filled = play.PourYoghurt(froyo);
        play.Tap("_bottle1");
        play.Until(r => r.Shown("_syrop", "_iceCream"));
        play.Drag(filled.Node("_box1")!.Value.Centre(), filled.Node("_body", "_iceCream")!.Value.Centre(), 16);
        play.Until(r => r.Nodes().Any(n => n.Parent() == "_iceCream" && n.Element() is { } e && e.StartsWith("03_far_", StringComparison.Ordinal)));
        play.Shot("frozen-yoghurt-cup");
        play.CarryToCounter("IceCreamObjectFrozenYoghurt");
        play.Shot("counter-frozen-yoghurt");
        play.Eat(play.Sell(4, "frozen-yoghurt"));

        // A cotton candy: mix a colour, switch the machine on, stop it under a ball and catch the ball on the stick.
        var cotton = play.LeaveCounterBy("_menuBtn5", "Cotton");
        play.Shot("cotton");
        foreach (var (slider, by) in new[] { ("_sG", 160.0), ("_sB", 90.0) })
        {
            var knob = cotton.Node("_btn", slider)!.Value.Centre();
            play.Drag(knob, (knob.X - by, knob.Y), 10);
        }
        CatchACottonBall(play);
        play.CarryToCounter("IceCreamObjectCottonCandy");
        play.Shot("counter-cotton-candy");
        play.Eat(play.Sell(1, "cotton-candy"));

        // A minute at the wheel with every button, left by the back key.
        play.LeaveCounterBy("_menuBtn1", "Cockpit");
        int milesAtStart = play.Until(r => r.Shown("_wheel")).Mileage();
        DriveForAMinute(play);
        int milesAtEnd = play.Look().Mileage();
        Assert.True(milesAtEnd > milesAtStart, $"the mileage stood still at {milesAtStart}");
        play.Back();
        play.Until(r => r.Page() == "Seller");

        // The back key from every kitchen returns to the counter; from the counter to the title; the title ignores it.
        foreach (var (button, page) in new[] { ("_menuBtn3", "FrozenYoghurt"), ("_menuBtn4", "Scoops"), ("_menuBtn5", "Cotton") })
        {
            play.LeaveCounterBy(button, page);
            play.Back();
            play.Until(r => r.Page() == "Seller");
        }
        play.Back();
        var title = play.Until(r => r.Page() == "Title" && r.Node("_btnPlay")!.Value.Rotation() >= 1439);
        play.Back();
        Assert.Equal("Title", play.Later(title, 60).Page());

        // Music off, then quit as the system does at log-out.
        play.Tap("_btnMusic");
        play.Until(r => r.Shown("_musicSlash"));
        play.Shot("title-before-quitting");
        GameWindow.Terminate(game);
        Assert.Equal(0, w.Wait(game));
        Assert.True(play.Adverts >= 1, "no house advert came up on leaving the counter");

        string log = File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log"));
        File.Copy(Path.Combine(w.DataDir, "frostvan.log"), Path.Combine(w.Dir, "first-run.log"), true);
        Assert.All(s_firstRunLines, line => Assert.Contains(line, log));
        Assert.DoesNotContain("Exception", log);
        AssertHoldsSound(w, w.AudioFile);
        KeepRecording(w, "audio-first-run.flac");

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataDir, "settings.json")));
        var s = saved.RootElement;
        Assert.Equal("true", s.GetProperty("PrivacyPolicyUpdate").GetString());
        Assert.Equal("true", s.GetProperty("ChildLockOn").GetString());
        Assert.Equal(0, s.GetProperty("MusicIsOn").GetInt32());
        Assert.Equal(1, s.GetProperty("SoundIsOn").GetInt32());
        int miles = s.GetProperty("MilesRided").GetInt32();
        double dirt = s.GetProperty("GetDirty").GetDouble();
        Assert.InRange(miles, milesAtEnd, milesAtEnd + 5);
        Assert.InRange(dirt, 0.3, 1.0);

        // Coming back: no notice, the switches and the gate as left, the van's mileage and dirt kept.
        File.Delete(w.InspectFile);
        game = w.Launch(env, args);
        bool askedAgain = false;
        var back = play.Until(r =>
        {
            // Every launch passes through the consent scene; only its panel must not come up again.
            askedAgain |= r.Shown("_btnAgree");
            return r.Page() == "Title" && r.Node("_btnPlay") is { } b && b.Rotation() >= 1439;
        });
        Assert.False(askedAgain, "the privacy notice was shown again");
        play.Shot("title-after-restart");
        Assert.True(back.Shown("_musicSlash"), "the music switch did not stay off");
        Assert.False(back.Shown("_soundSlash"), "the sound switch did not stay on");
        Assert.False(back.Shown("_childLockSlash"), "the gate did not stay on");
        play.Tap("_btnG");
        gate = play.Until(r => r.Shown("_bg", "_childLock") && r.Shown("_btn9", "_childLock"));
        // A touch on the panel between the buttons is swallowed and the question stays.
        play.Tap(gate.Node("_question", "_childLock")!.Value.Centre());
        Assert.True(play.Later(play.Look()).Shown("_bg", "_childLock"), "a touch beside the buttons closed the gate");
        // A wrong answer closes the gate and opens nothing.
        int wrong = right % 9 + 1;
        wrong = Answer(gate, wrong) == Total(gate) ? wrong % 9 + 1 : wrong;
        play.Tap("_btn" + wrong.ToString(CultureInfo.InvariantCulture), "_childLock");
        play.Later(play.Until(r => !r.Shown("_bg", "_childLock")), 60);
        Assert.Single(File.ReadAllLines(links));

        play.Tap("_btnPlay");
        play.Until(r => r.Page() == "Seller");
        play.LeaveCounterBy("_menuBtn1", "Cockpit");
        var van = play.Until(r => r.Shown("_wheel"));
        play.Shot("cockpit-after-restart");
        Assert.InRange(van.Mileage(), miles, miles + 3);
        Assert.InRange(van.Node("_greese_big_left")!.Value.Alpha(), dirt - 0.01, Math.Min(1.0, dirt + 0.2));
        play.Tap("_menu_btn");
        play.Until(r => r.Page() == "Seller");
        GameWindow.Terminate(game);
        Assert.Equal(0, w.Wait(game));
        KeepRecording(w, "audio-after-restart.flac");
        string second = File.ReadAllText(Path.Combine(w.DataDir, "frostvan.log"));
        Assert.DoesNotContain("ChildLockOn pref not set", second);
        Assert.Contains("ChildLock getting this touch", second);
        Assert.Contains("MOBILEADS INIT!", second);
        Assert.DoesNotContain("Exception", second);
    }

    private static int Total(JsonElement gate)
    {
        var sum = gate.Node("_question", "_childLock")!.Value.Text()!.Split(' ');
        return int.Parse(sum[0], CultureInfo.InvariantCulture) + int.Parse(sum[2], CultureInfo.InvariantCulture);
    }

    private static int Answer(JsonElement gate, int button) =>
        int.Parse(gate.Node("_ans" + button.ToString(CultureInfo.InvariantCulture), "_childLock")!.Value.Text()!, CultureInfo.InvariantCulture);

    /// <summary>The one button whose number is the sum, read off the panel as a grown-up would.</summary>
    private static int RightAnswer(JsonElement gate)
    {
        int total = Total(gate);
        var right = Enumerable.Range(1, 9).Where(b => Answer(gate, b) == total).ToList();
        Assert.Single(right);
        return right[0];
    }

    private static string[] WaitForLinks(string file, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(file) && File.ReadAllLines(file) is { } lines && lines.Length >= count)
            {
                return lines;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The browser was never asked to open the link.");
    }

    /// <summary>The sold product swings from side to side; catch two different angles.</summary>
    private static bool Wiggles(PlayThroughPlayer play)
    {
        var angles = new HashSet<double>();
        var seen = play.Look();
        for (int i = 0; i < 8 && angles.Count < 2 && seen.OnStand() is { } p; i++)
        {
            angles.Add(p.Rotation());
            seen = play.Later(seen, 10);
        }
        return angles.Count >= 2;
    }

    /// <summary>
    /// Switches the machine on until a ball has grown, then off so the ball stands still, and drags the stick
    /// up under it. A ball that slips away is tried again.
    /// </summary>
    internal static void CatchACottonBall(PlayThroughPlayer play)
    {
        play.Tap("_onoff");
        play.Until(r => r.Node("_far") is { } f && f.Visible(), 20);
        play.Shot("cotton-machine-on");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The ball grows for a second and a half after it appears.
            var grown = play.Until(r => r.Node("_far") is { } f && f.Visible() && r.Node("_body", "_far")!.Value.W() > 60, 20);
            play.Later(grown, 60);
            play.Tap("_onoff");
            // Stopped: two inspect files half a second apart show the ball in the same place.
            var still = play.Look();
            for (int i = 0; i < 20; i++)
            {
                var next = play.Later(still, 15);
                bool same = Math.Abs(next.Node("_far")!.Value.X() - still.Node("_far")!.Value.X()) < 1
                    && Math.Abs(next.Node("_far")!.Value.Y() - still.Node("_far")!.Value.Y()) < 1;
                still = next;
                if (same)
                {
                    break;
                }
            }
            var ball = still.Node("_far")!.Value;
            var stick = still.Node("_body", "_cc")!.Value;
            // The stick's bottom follows the finger; its upper half catches, so hold it three quarters of its height below the ball.
            play.Drag(stick.Centre(), (ball.X(), ball.Y() + stick.H() * 0.75), 20, attempt == 0 ? "cotton-catching" : null);
            var caught = play.Later(play.Look(), 30);
            if (caught.Nodes().Any(n => n.Parent() == "_batch"))
            {
                play.Shot("cotton-candy");
                return;
            }
            play.Tap("_onoff");
        }
        Assert.Fail("no cotton ball was caught on the stick in three tries");
    }

    /// <summary>
    /// Sixty seconds in the cockpit: lights, horn, washer, music, wipers, steering both ways and braking,
    /// with the windscreen getting dirty and wiped on the way.
    /// </summary>
    private static void DriveForAMinute(PlayThroughPlayer play)
    {
        var start = DateTime.UtcNow;
        play.Shot("cockpit");
        play.Tap("_btn_lights");
        play.Until(r => r.Shown("_lights") && r.Node("_btn_lights")?.Element() == "01_btn_lights_on", 10);
        play.Tap("_btn_music");
        play.Until(r => r.Node("_btn_music")?.Element() == "01_btn_music_on", 10);
        // The horn and the washer work while the finger stays on them.
        foreach (var (button, on) in new[] { ("_wheel_btn", "01_wheel_btn_on"), ("_btn_water", "01_btn_water_on") })
        {
            play.Press(button);
            play.Until(r => r.Node(button)?.Element() == on, 10);
            if (button == "_btn_water")
            {
                play.Later(play.Look(), 30);
                play.Shot("cockpit-lights-and-washer");
            }
            play.Release();
            play.Until(r => r.Node(button)?.Element() == on.Replace("_on", "_off", StringComparison.Ordinal), 10);
        }

        play.Hold("Right");
        play.Until(r => r.Node("_wheel")!.Value.Rotation() > 20, 15);
        play.Shot("cockpit-steering-right");
        play.LetGo("Right");
        play.Hold("Left");
        play.Until(r => r.Node("_wheel")!.Value.Rotation() < -20, 15);
        play.Shot("cockpit-steering-left");
        play.LetGo("Left");
        play.Hold("Down");
        play.Later(play.Look(), 90);
        play.LetGo("Down");

        // Twenty seconds grey a clean windscreen; the wipers, left on, sweep it clean and the stars come back.
        var dirty = play.Until(r => r.Node("_greese_big_left")!.Value.Alpha() > 0.8, 40);
        Assert.False(dirty.Shown("_star_big_left1"), "stars still sparkle on a dirty windscreen");
        play.Shot("cockpit-dirty");
        play.Tap("_btn_wipes");
        play.Until(r => r.Node("_wipes_left")!.Value.Rotation() < -40 && r.Shown("_dirtmarks_left"), 15);
        play.Shot("cockpit-wipers");
        play.Until(r => r.Node("_greese_big_left")!.Value.Alpha() < 0.2 && r.Shown("_star_big_left1"), 30);
        play.Tap("_btn_wipes");
        play.Until(r => r.Node("_btn_wipes")?.Element() == "01_btn_wipes_off", 10);

        // Keep driving, a little left and right, until the minute is over.
        while (DateTime.UtcNow - start < TimeSpan.FromSeconds(60))
        {
            play.Hold("Left");
            play.Later(play.Look(), 30);
            play.LetGo("Left");
            play.Hold("Right");
            play.Later(play.Look(), 30);
            play.LetGo("Right");
        }
        play.Shot("cockpit-after-a-minute");
        play.Tap("_btn_music");
        play.Tap("_btn_lights");
        play.Until(r => r.Node("_btn_music")?.Element() == "01_btn_music_off" && !r.Shown("_lights"), 10);
    }

    /// <summary>Keeps what was heard as 16-bit FLAC, a fraction of the wave's size, for the CI artifacts.</summary>
    private static void KeepRecording(GameWindow w, string name)
    {
        w.Tool("sox", w.AudioFile, "-b", "16", Path.Combine(w.Dir, name));
        File.Delete(w.AudioFile);
    }

    private static void AssertHoldsSound(GameWindow w, string wav)
    {
        string stat = w.Tool("sox", wav, "-n", "stat");
        double Stat(string key) => double.Parse(stat.Split('\n').First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        Assert.True(Stat("RMS     amplitude") > 0.001 && Stat("Maximum amplitude") > 0.05, "the play-through was silent: " + stat);
        Assert.True(Stat("Length (seconds)") > 60, "the recording is shorter than the play: " + stat);
    }
}
