using System.Globalization;
using System.Text.Json;

namespace Frostvan.WindowTests;

/// <summary>
/// A child's finger on the real window: it looks at the inspect file, taps and drags what it sees, and keeps
/// a numbered screenshot of every step worth seeing.
/// </summary>
internal sealed class PlayThroughPlayer(GameWindow w)
{
    private int _shots;

    /// <summary>House adverts that came up on leaving the counter and were closed.</summary>
    public int Adverts { get; private set; }

    /// <summary>Waits until the screen shows a condition and returns what it showed.</summary>
    public JsonElement Until(Func<JsonElement, bool> ok, int seconds = 60)
    {
        using var doc = w.WaitForInspect(ok, seconds);
        return doc.RootElement.Clone();
    }

    public JsonElement Look() => Until(_ => true);

    /// <summary>Waits until a later inspect file than this one has been written, so the game has seen what went before.</summary>
    public JsonElement Later(JsonElement seen, int frames = 30) => Until(r => r.Frame() >= seen.Frame() + frames);

    public string Shot(string name) => w.Screenshot($"{++_shots:00}-{name}");

    public void Tap((double X, double Y) at)
    {
        w.Tool("xdotool", "mousemove", "--window", w.WindowId, I(at.X), I(at.Y), "mousedown", "1");
        Thread.Sleep(60);
        w.Tool("xdotool", "mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>Waits for a node to be on screen, then taps its centre.</summary>
    public void Tap(string name, string? parent = null) => Tap(Until(r => r.Shown(name, parent), 30).Node(name, parent)!.Value.Centre());

    /// <summary>Presses, moves in small steps and lets go; a screenshot can be taken while the finger is still down.</summary>
    public void Drag((double X, double Y) from, (double X, double Y) to, int steps = 16, string? shotBeforeLettingGo = null)
    {
        w.Tool("xdotool", "mousemove", "--window", w.WindowId, I(from.X), I(from.Y), "mousedown", "1");
        Thread.Sleep(60);
        for (int i = 1; i <= steps; i++)
        {
            double t = (double)i / steps;
            w.Tool("xdotool", "mousemove", "--window", w.WindowId, I(from.X + (to.X - from.X) * t), I(from.Y + (to.Y - from.Y) * t));
            Thread.Sleep(30);
        }
        Thread.Sleep(150);
        if (shotBeforeLettingGo != null)
        {
            Shot(shotBeforeLettingGo);
        }
        w.Tool("xdotool", "mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>Puts the finger down on a node and keeps it there until <see cref="Release"/>.</summary>
    public void Press(string name)
    {
        var at = Until(r => r.Shown(name), 30).Node(name)!.Value.Centre();
        w.Tool("xdotool", "mousemove", "--window", w.WindowId, I(at.X), I(at.Y), "mousedown", "1");
    }

    public void Release() => w.Tool("xdotool", "mouseup", "1");

    public void Back() => w.Key("Escape");

    public void Hold(string key) => w.KeyDown(key);

    public void LetGo(string key) => w.KeyUp(key);

    /// <summary>
    /// Leaves the counter by a menu button. The house advert comes up over the next page when one is loaded;
    /// it is closed by its close button, as a grown-up would.
    /// </summary>
    public JsonElement LeaveCounterBy(string button, string page)
    {
        Tap(button);
        var r = Until(x => x.Page() == page || x.Shown("AdClose"), 30);
        if (!r.Shown("AdClose"))
        {
            // The advert is shown with the loading notice; give the next inspect files a chance to show it.
            var until = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < until && !r.Shown("AdClose"))
            {
                Thread.Sleep(200);
                r = Look();
            }
        }
        if (r.Shown("AdClose"))
        {
            Adverts++;
            if (Adverts == 1)
            {
                Shot("advert");
            }
            Tap("AdClose");
            Until(x => !x.Shown("AdClose"), 30);
        }
        return Until(x => x.Page() == page && !x.Shown("AdClose"), 30);
    }

    /// <summary>
    /// Sells what stands on the stand: types the price, presses enter, lays a coin from the bag on every place
    /// the pad shows and waits until the sale is over. Returns the screen with the sold product still standing.
    /// </summary>
    public JsonElement Sell(int price, string what)
    {
        Until(r => r.Page() == "Seller" && r.OnStand() != null && r.Shown("_btnEnter", "_cashregister"));
        Tap("_btn" + price.ToString(CultureInfo.InvariantCulture), "_cashregister");
        Tap("_btnEnter", "_cashregister");
        var pad = Until(r => r.Shown("_check3", "_cashregister") && r.CoinPlaces().Count == price, 20);
        // The bag slides down onto the pad; take coins from it once it has come to rest.
        var bag = pad.Node("_body", "_moneyBag")!.Value;
        for (int i = 0; i < 20; i++)
        {
            var now = Later(pad, 15);
            var b = now.Node("_body", "_moneyBag")!.Value;
            bool still = Math.Abs(b.Y() - bag.Y()) < 1 && b.Y() + b.H() > 0;
            bag = b;
            pad = now;
            if (still)
            {
                break;
            }
        }
        Shot(what + "-pay");
        foreach (var place in pad.CoinPlaces())
        {
            Drag(bag.Centre(), place.Centre(), 8);
        }
        return Until(r => r.Node("_numbers", "_cashregister")?.Element() == "02_number_0" && r.CoinPlaces().Count == 0
            && r.OnStand() != null, 20);
    }

    /// <summary>Leaves a kitchen by its menu button; returns the counter once it shows the product on its stand.</summary>
    public JsonElement CarryToCounter(string productType)
    {
        Tap("_menu_btn");
        return Until(r => r.Page() == "Seller" && r.OnStand() is { } p && p.Type() == productType);
    }

    /// <summary>Pulls the frozen-yoghurt machine's handle; returns the screen once the filled cup stands at the toppings.</summary>
    public JsonElement PourYoghurt(JsonElement froyo)
    {
        double underTheTap = froyo.Node("_iceCream")!.Value.X();
        Tap("_machine_handle");
        var filled = Until(r => r.Shown("_yogurt", "_iceCream") && r.Node("_iceCream")!.Value.X() > underTheTap + 200, 20);
        return Later(filled, 30);
    }

    /// <summary>Taps the sold product so it is eaten, and waits for the stand to be empty.</summary>
    public void Eat(JsonElement sold)
    {
        Tap(sold.ProductCentre());
        Until(r => r.OnStand() == null, 20);
    }

    private static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);
}
