/*
 * Walks the headless game at one window size after another through consent, title, gate, counter
 * and the four pages behind its menu buttons, testing where controls lie and whether a tap finds
 * them. TapThrough moves the walk on; Check reads the inspect JSON, gets target boxes from
 * TouchTargets and adds misfits to one list. That list is asserted empty only at the end, so a run
 * reports the layout faults of all its pages together, while a wrong page stops it at once. The
 * order of taps matters, since both helpers measure whatever Engine shows at that moment.
 */
using System.Text.Json;
using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Testing;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Every window shape shows every page whole: each control on the screen, the screen whole in the window.</summary>
public class WindowShapeTests
{
    // Besides the sizes families have, the corners of what the pages were laid out for: phone shapes and the
    // smallest 16:9 and 4:3 screens.
    public static TheoryData<int, int> Sizes() => TouchTargets.SizeTable((960, 640), (480, 320), (1138, 640), (960, 720), (1600, 1000));

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_of_every_page_lies_whole_in_the_window_and_a_tap_there_reaches_it(int w, int h)
    {
        using var host = Game.Boot(w: w, h: h, skipConsent: false);
        var faults = new List<string>();
        host.Step(2);
        Check(host, "Consent", faults);
        TapThrough(host, "_btnAgree");
        host.Wait(2.5);
        Assert.Equal("Title", Engine.PageName);
        Check(host, "Title", faults);

        // The gate over the title: switched on, then asked by a link button; any answer puts it away.
        TapThrough(host, "_btnChildLock");
        TapThrough(host, "_btnFB");
        host.Wait(0.3);
        Assert.True(ChildLock.sharedChildLock().Visible);
        Check(host, "Gate", faults);
        TapThrough(host, "_btn5", "_childLock");
        host.Wait(0.5);
        Assert.False(ChildLock.sharedChildLock().Visible);

        TapThrough(host, "_btnPlay");
        host.Wait(0.5);
        Assert.Equal("Seller", Engine.PageName);
        host.Wait(1);
        Check(host, "Seller", faults);
        // A round starts and ends on Seller, which the last assertion in the body confirms, so the
        // next menu button is there to be tapped.
        foreach (var (button, page) in new[] { ("_menuBtn1", "Cockpit"), ("_menuBtn3", "FrozenYoghurt"), ("_menuBtn4", "Scoops"), ("_menuBtn5", "Cotton") })
        {
            TapThrough(host, button);
            // Steps until the wanted page is up, 120 steps at most. An advert may or may not come
            // between; if it does, its close button is checked and tapped, and the loop goes on
            // stepping.
            for (int i = 0; i < 120 && Engine.PageName != page; i++)
            {
                if (Visible(host, "AdClose"))
                {
                    Check(host, "Advert", faults, [new TouchTargets.Target("AdClose")]);
                    TapThrough(host, "AdClose");
                }
                host.Step();
            }
            Assert.Equal(page, Engine.PageName);
            host.Wait(1);
            Check(host, page, faults);
            TapThrough(host, "_menu_btn");
            host.Wait(0.5);
            Assert.Equal("Seller", Engine.PageName);
        }
        Assert.True(faults.Count == 0, $"{w}×{h}:\n" + string.Join("\n", faults));
    }

    private static bool Visible(HeadlessHost host, string name) => host.Find(name) is { } n && n.IsEffectivelyVisible;

    /// <summary>
    /// With only left null, the page's own entry in TouchTargets is judged in full. Given a list,
    /// as for the advert, just those targets are judged, and page merely labels the faults.
    /// </summary>
    private static void Check(HeadlessHost host, string page, List<string> faults, TouchTargets.Target[]? only = null)
    {
        using var doc = JsonDocument.Parse(host.InspectJson());
        var found = only == null ? TouchTargets.Faults(doc.RootElement, page) : OnlyThese(doc.RootElement, only);
        faults.AddRange(found);
        // Each target's middle, taken back through the window's mapping, hits that very node.
        foreach (var t in (only ?? TouchTargets.ByPage[page]).Where(t => !t.All))
        {
            // One target can match several boxes, while FindNode below gives back the first
            // visible match, so the middles of all the boxes are tried on that one node.
            foreach (var (label, box) in TouchTargets.Find(doc.RootElement, t))
            {
                var node = FindNode(t.Name, t.Parent);
                var at = WindowToStage(box.Centre);
                // A target with no visible node is passed over here and adds no fault.
                if (node != null && !node.HitTest(at))
                {
                    faults.Add($"{page}: a tap at the middle of {label} misses it");
                }
            }
        }
    }

    private static List<string> OnlyThese(JsonElement root, TouchTargets.Target[] targets)
    {
        var screen = TouchTargets.ScreenRect(root);
        return targets.SelectMany(t => TouchTargets.Find(root, t)).Where(x => !x.Box.Inside(screen)).Select(x => $"{x.Label} at {x.Box} is off the screen").ToList();
    }

    /// <summary>
    /// Boxes are measured in window pixels, but hit tests and taps take stage coordinates. Check
    /// and TapThrough both convert here, so the point checked is the point tapped.
    /// </summary>
    private static Point2 WindowToStage((double X, double Y) at) =>
        new Letterbox(0, 0, 1).WindowToStage((float)at.X, (float)at.Y, Engine.Screen);

    /// <summary>Taps a node where a window shows it: its middle in window pixels, mapped back as a click would be.</summary>
    private static void TapThrough(HeadlessHost host, string name, string? parent = null)
    {
        using var doc = JsonDocument.Parse(host.InspectJson());
        // First throws when nothing matches, so tapping an absent control ends the test instead of
        // being collected as a fault.
        var (_, box) = TouchTargets.Find(doc.RootElement, new TouchTargets.Target(name, parent)).First();
        var at = WindowToStage(box.Centre);
        Assert.True(Engine.Screen.Contains(at), $"{name} is not on the screen");
        host.Tap(at.X, at.Y);
    }

    private static Node? FindNode(string name, string? parent)
    {
        foreach (var root in Engine.Roots())
        {
            var n = FindNode(root, name, parent);
            if (n != null)
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, a node before its children, so the outermost visible match wins. The parent is
    /// compared by its ToString text, not its Name; a null parent accepts any.
    /// </summary>
    private static Node? FindNode(Node node, string name, string? parent)
    {
        if (node.Name == name && node.IsEffectivelyVisible && (parent == null || node.Parent?.ToString() == parent))
        {
            return node;
        }
        foreach (var c in node.Children)
        {
            var n = FindNode(c, name, parent);
            if (n != null)
            {
                return n;
            }
        }
        return null;
    }
}
