using System.Globalization;
using System.Text.Json;

namespace Frostvan.Testing;

/// <summary>
/// What a finger can touch on each page, named as the inspect file names it, and where a window would put it:
/// every one must lie whole on the screen, and the screen whole in the window.
/// </summary>
internal static class TouchTargets
{
    /// <summary>A node by name (and parent); with <paramref name="All"/> every such node, at least one.</summary>
    public sealed record Target(string Name, string? Parent = null, bool All = false);

    private static Target[] Numbered(string prefix, int count, string? parent = null) =>
        Enumerable.Range(1, count).Select(i => new Target(prefix + i.ToString(CultureInfo.InvariantCulture), parent)).ToArray();

    private static readonly Target Stand = new("_body", "IceCreamStand");
    private static readonly Target BackButton = new("_menu_btn");

    /// <summary>Keyed by the inspect file's page name; "Consent" is the note for grown-ups, "Gate" the parental gate over the title.</summary>
    public static readonly IReadOnlyDictionary<string, Target[]> ByPage = new Dictionary<string, Target[]>
    {
        ["Consent"] = [new("_btnAgree"), new("_btnReadMore")],
        ["Title"] =
        [
            new("_btnPlay"), new("_btnMusic"), new("_btnSound"), new("_btnChildLock"), new("_btnFB"), new("_btnT"), new("_btnG"),
            new("ButtonVideoAd"),
        ],
        ["Gate"] = Numbered("_btn", 9, "_childLock"),
        ["Seller"] =
        [
            new("_doorL"), new("_doorR"), new("_menuBtn1"), new("_menuBtn3"), new("_menuBtn4"), new("_menuBtn5"),
            .. Numbered("_btn", 9, "_cashregister"), new("_btnEnter", "_cashregister"),
            new("_body", "IceCreamObjectSimple", All: true), Stand,
        ],
        ["Cockpit"] = [new("_wheel_btn"), new("_btn_lights"), new("_btn_water"), new("_btn_music"), new("_btn_wipes"), BackButton],
        ["FrozenYoghurt"] =
        [
            BackButton, new("_machine_handle"), .. Numbered("_bottle", 3), .. Numbered("_box", 3), new("_body", "_iceCream"),
        ],
        ["Scoops"] = [BackButton, .. Numbered("_cream", 10), Stand],
        ["Cotton"] = [BackButton, new("_onoff"), new("_btn", "_sR"), new("_btn", "_sG"), new("_btn", "_sB"), Stand],
    };

    /// <summary>A box in window pixels, y down.</summary>
    public readonly record struct Box(double X, double Y, double W, double H)
    {
        public (double X, double Y) Centre => (X + W / 2, Y + H / 2);

        public bool Inside(Box outer, double slack = 0.5) =>
            X >= outer.X - slack && Y >= outer.Y - slack && X + W <= outer.X + outer.W + slack && Y + H <= outer.Y + outer.H + slack;

        public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}) {W:0.#}×{H:0.#}");
    }

    public static Box BoxOf(JsonElement node) =>
        new(node.GetProperty("x").GetDouble(), node.GetProperty("y").GetDouble(), node.GetProperty("w").GetDouble(), node.GetProperty("h").GetDouble());

    public static Box Window(JsonElement root)
    {
        var w = root.GetProperty("screen").GetProperty("window");
        return new Box(0, 0, w[0].GetDouble(), w[1].GetDouble());
    }

    /// <summary>The screen's rectangle in the window (the rest shows the page's background).</summary>
    public static Box ScreenRect(JsonElement root)
    {
        var r = root.GetProperty("screen").GetProperty("rect");
        return new Box(r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    /// <summary>The visible nodes that answer to a target, in draw order.</summary>
    public static IEnumerable<(string Label, Box Box)> Find(JsonElement root, Target t)
    {
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == t.Name && (t.Parent == null || n.GetProperty("parent").GetString() == t.Parent)
                && n.GetProperty("visible").GetBoolean())
            {
                yield return (t.Parent == null ? t.Name : t.Parent + "/" + t.Name, BoxOf(n));
                if (!t.All)
                {
                    yield break;
                }
            }
        }
    }

    /// <summary>Each target of the page with its box; a missing one has none.</summary>
    public static IEnumerable<(string Label, Box? Box)> Targets(JsonElement root, string page)
    {
        foreach (var t in ByPage[page])
        {
            bool any = false;
            foreach (var (label, box) in Find(root, t))
            {
                any = true;
                yield return (label, box);
            }
            if (!any)
            {
                yield return (t.Parent == null ? t.Name : t.Parent + "/" + t.Name, null);
            }
        }
    }

    /// <summary>
    /// What is wrong with the picture for a finger: the screen not whole in the window or not as large as it
    /// fits, and every target of the page that is missing, has no size or is not wholly on the screen.
    /// </summary>
    public static List<string> Faults(JsonElement root, string page)
    {
        var faults = new List<string>();
        var window = Window(root);
        var screen = ScreenRect(root);
        var points = root.GetProperty("screen").GetProperty("points");
        double aspect = points[0].GetDouble() / points[1].GetDouble();
        if (!screen.Inside(window, 1.0))
        {
            faults.Add($"the screen {screen} is cut by the window {window}");
        }
        if (Math.Abs(screen.W / screen.H - aspect) > 0.01)
        {
            faults.Add($"the screen {screen} is stretched from {aspect:0.###}");
        }
        if (Math.Abs(screen.W - window.W) > 1.5 && Math.Abs(screen.H - window.H) > 1.5)
        {
            faults.Add($"the screen {screen} could be larger in the window {window}");
        }
        foreach (var (label, box) in Targets(root, page))
        {
            if (box is not { } b)
            {
                faults.Add($"{page}: {label} is not shown");
            }
            else if (b.W < 4 || b.H < 4)
            {
                faults.Add($"{page}: {label} has no size ({b})");
            }
            else if (!b.Inside(screen))
            {
                faults.Add($"{page}: {label} at {b} is not wholly on the screen {screen}");
            }
        }
        return faults;
    }

    /// <summary>The window sizes families have, and the edges of the screens the pages were laid out for.</summary>
    public static readonly (int W, int H)[] WindowSizes =
    [
        (640, 360), (800, 600), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1920, 1080), (1920, 1200),
        (2560, 1080), (2560, 1440), (3440, 1440), (3840, 2160), (5120, 1440), (1080, 1920),
    ];

    /// <summary>Those sizes and any others, as a test's table.</summary>
    public static Xunit.TheoryData<int, int> SizeTable(params (int W, int H)[] more)
    {
        var data = new Xunit.TheoryData<int, int>();
        foreach (var (w, h) in WindowSizes.Concat(more))
        {
            data.Add(w, h);
        }
        return data;
    }
}
