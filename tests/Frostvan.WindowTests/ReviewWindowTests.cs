using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>
/// Every page at every step, as the art is reviewed: a screenshot of the counter through a sale, of each
/// kitchen from empty to done and of its product on the counter, and of the cockpit with every button on.
/// The screenshots stay in artifacts/window-tests/review-WxH for the eye; the test checks that every product
/// the child can make stands wholly on the screen when the counter shows it.
/// </summary>
public class ReviewWindowTests
{
    [Theory]
    [InlineData("1024x768")]
    [InlineData("1280x720")]
    public void Every_page_at_every_step_fits_the_screen(string window)
    {
        using var w = new GameWindow("review-" + window);
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, "settings.json"), "{\"PrivacyPolicyUpdate\": \"true\", \"MusicIsOn\": 0}");
        w.StartX();
        var game = w.Launch("--data-dir", w.DataDir, "--window", window, "--inspect", w.InspectFile, "--seed", "11", "--no-camera");
        var play = new PlayThroughPlayer(w);
        var problems = new List<string>();

        play.Until(r => r.Page() == "Title" && r.Node("_btnPlay") is { } b && b.W() > 100 && b.Rotation() >= 1439);
        play.Shot("title");
        play.Tap("_btnPlay");
        var counter = play.Until(r => r.Page() == "Seller" && r.Shown("_doorR"));
        play.Shot("counter");

        // The fridge opened, a product carried over and sold.
        var door = counter.Node("_doorR")!.Value;
        play.Drag(door.Centre(), (door.Centre().X - door.W(), door.Centre().Y), 30);
        var open = play.Later(play.Look(), 20);
        play.Shot("counter-fridge-open");
        double doorLeft = open.Node("_doorR")!.Value.X() + open.Node("_doorR")!.Value.W();
        var item = open.Nodes().Last(n => n.Type() == "IceCreamObjectSimple" && n.Parent() == "_iceCreamInFridge" && n.X() > doorLeft + 5);
        play.Drag(item.Centre(), counter.Node("_body", "IceCreamStand")!.Value.Centre(), 20, "counter-product-carried");
        play.Until(r => r.OnStand() is { } p && p.Type() == "IceCreamObjectSimple");
        play.Eat(play.Sell(5, "counter"));

        // Scoops: the empty cup, one scoop, and a tower of ten.
        var scoops = play.LeaveCounterBy("_menuBtn4", "Scoops");
        play.Shot("scoops-empty");
        for (int i = 1; i <= 10; i++)
        {
            var cup = play.Look().Node("_body", "IceCreamObjectScoop")!.Value;
            play.Drag(scoops.Node("_cream" + i.ToString(CultureInfo.InvariantCulture))!.Value.Centre(), cup.Centre(), 10, i == 1 ? "scoops-carrying" : null);
            play.Until(r => r.Nodes().Count(n => n.Parent() == "IceCreamObjectScoop" && n.Element() == "04_scoop" && n.Visible()) == i);
            if (i is 1 or 3 or 10)
            {
                play.Shot("scoops-" + i.ToString(CultureInfo.InvariantCulture));
            }
        }
        OffScreen(problems, play.CarryToCounter("IceCreamObjectScoop"), "the scoop tower");
        play.Shot("counter-scoop-tower");
        play.Eat(play.Sell(3, "scoops"));

        // Frozen yoghurt: empty, filled, three syrups, a pinch from every box.
        var froyo = play.LeaveCounterBy("_menuBtn3", "FrozenYoghurt");
        play.Shot("froyo-empty");
        var filled = play.PourYoghurt(froyo);
        play.Shot("froyo-filled");
        foreach (var bottle in new[] { "_bottle1", "_bottle2", "_bottle3" })
        {
            play.Tap(bottle);
            play.Later(play.Look(), 40);
        }
        play.Shot("froyo-syrups");
        foreach (var box in new[] { "_box1", "_box2", "_box3" })
        {
            var cup = play.Look().Node("_body", "_iceCream")!.Value.Centre();
            play.Drag(filled.Node(box)!.Value.Centre(), cup, 12, box == "_box1" ? "froyo-carrying-toppings" : null);
            play.Later(play.Look(), 10);
        }
        play.Until(r => r.Nodes().Any(n => n.Parent() == "_iceCream" && n.Element() is { } e && e.StartsWith("03_far_3", StringComparison.Ordinal)));
        play.Shot("froyo-done");
        OffScreen(problems, play.CarryToCounter("IceCreamObjectFrozenYoghurt"), "the full cup");
        play.Shot("counter-froyo");
        play.Eat(play.Sell(4, "froyo"));

        // Cotton candy: the sliders moved, the machine on, balls caught one after another.
        var cotton = play.LeaveCounterBy("_menuBtn5", "Cotton");
        play.Shot("cotton-empty");
        var knob = cotton.Node("_btn", "_sG")!.Value.Centre();
        play.Drag(knob, (knob.X - 120, knob.Y), 10);
        for (int i = 0; i < 3; i++)
        {
            PlayThroughTests.CatchACottonBall(play);
        }
        play.Shot("cotton-done");
        OffScreen(problems, play.CarryToCounter("IceCreamObjectCottonCandy"), "the cotton candy");
        play.Shot("counter-cotton");
        play.Eat(play.Sell(2, "cotton"));

        // The cockpit with every button on.
        play.LeaveCounterBy("_menuBtn1", "Cockpit");
        play.Until(r => r.Shown("_wheel"));
        play.Shot("cockpit");
        foreach (var (button, on) in new[] { ("_btn_lights", "01_btn_lights_on"), ("_btn_music", "01_btn_music_on"), ("_btn_wipes", "01_btn_wipes_on") })
        {
            play.Tap(button);
            play.Until(r => r.Node(button)?.Element() == on, 10);
        }
        play.Press("_btn_water");
        play.Until(r => r.Node("_btn_water")?.Element() == "01_btn_water_on", 10);
        play.Later(play.Look(), 20);
        w.KeyDown("Right");
        play.Until(r => r.Node("_wheel")!.Value.Rotation() > 20, 15);
        play.Shot("cockpit-every-button-on");
        w.KeyUp("Right");
        play.Release();
        play.Press("_wheel_btn");
        play.Until(r => r.Node("_wheel_btn")?.Element() == "01_wheel_btn_on", 10);
        play.Shot("cockpit-horn");
        play.Release();

        GameWindow.Terminate(game);
        Assert.Equal(0, w.Wait(game));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Notes every visible part of the product on the stand that leaves the window.</summary>
    private static void OffScreen(List<string> problems, JsonElement counter, string what)
    {
        var window = counter.GetProperty("screen").GetProperty("window");
        double width = window[0].GetDouble(), height = window[1].GetDouble();
        var nodes = counter.Nodes().ToList();
        int i = nodes.FindIndex(n => n.Parent() == "IceCreamStand" && n.Type().StartsWith("IceCreamObject", StringComparison.Ordinal));
        // The product's parts follow it in draw order, each a child of the product or of one of its parts.
        var family = new HashSet<string?> { nodes[i].Name() };
        var parts = nodes.Skip(i + 1).TakeWhile(n => family.Contains(n.Parent()) && family.Add(n.Name()) | true)
            .Where(n => n.Visible() && n.W() > 0).ToList();
        if (parts.Count == 0)
        {
            problems.Add($"{what}: nothing of it is on the stand");
        }
        foreach (var n in parts.Where(n => n.X() < -1 || n.Y() < -1 || n.X() + n.W() > width + 1 || n.Y() + n.H() > height + 1))
        {
            problems.Add($"{what}: {n.Name()} ({n.Element()}) at {n.X():0},{n.Y():0} {n.W():0}x{n.H():0} leaves the {width}x{height} window");
        }
    }
}
