using Frostvan.Platform;
using Frostvan.Shell;
using Frostvan.Shop;

namespace Frostvan.Tests;

/// <summary>The real game booted headless and switched to the counter, with a child's hands.</summary>
internal sealed class Counter : IDisposable
{
    public Counter(int seed = 1, int w = 960, int h = 640)
    {
        Host = Game.Boot(seed: seed, w: w, h: h);
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public PageSeller Page => (PageSeller)FrostvanGame.Shared()._currentPage!;
    public CashRegister Till => Page._cashregister;
    public IceCreamStand Stand => IceCreamStand.Shared();
    public float Fx => Page._fridge.X;

    public static Point2 At(Node n) => n.ToStage(Point2.Zero);

    /// <summary>The effects played so far, without the fridge's hum.</summary>
    public List<string> Effects() =>
        Host.Sounds.Where(s => s.Kind == SoundEventKind.Effect && s.Name != "fridge").Select(s => s.Name).ToList();

    public void Drag(Point2 from, Point2 to, int steps = 10)
    {
        Host.TouchBegan(from.X, from.Y);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.TouchMoved(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Host.Step();
        }
        Host.TouchEnded(to.X, to.Y);
        Host.Step();
    }

    /// <summary>Slides the right door all the way left, 10 points a move, so the right half of the fridge is open.</summary>
    public void OpenRightDoor()
    {
        var p = At(Page._doorR);
        Drag(p, new Point2(p.X - 210, p.Y), 21);
    }

    /// <summary>A point on a display item in the open right half, and the type the topmost item there has.</summary>
    public (Point2 Point, IceCreamObjectSimpleType Type) ItemInOpening()
    {
        var items = Page._iceCreamInFridge.Children.Cast<IceCreamObjectSimple>().ToList();
        var pick = items.Last(i => i.X - i.Width() / 2 > Fx + 34 && i.X + i.Width() / 2 < Fx + 230);
        var p = At(pick);
        var touch = new Touch(99, p, TouchPhase.Began);
        return (p, items.Last(i => i.IsHitBy(touch))._type);
    }

    public Point2 PadCentre => At(Stand._body);

    /// <summary>Opens the fridge and drags an ice cream onto the stand's pad.</summary>
    public void ProductOnPad()
    {
        OpenRightDoor();
        Drag(ItemInOpening().Point, PadCentre);
    }

    /// <summary>Digit key 1 … 9; 0 is enter.</summary>
    public Sprite KeySprite(int digit) => digit switch
    {
        1 => Till._btn1,
        2 => Till._btn2,
        3 => Till._btn3,
        4 => Till._btn4,
        5 => Till._btn5,
        6 => Till._btn6,
        7 => Till._btn7,
        8 => Till._btn8,
        9 => Till._btn9,
        _ => Till._btnEnter,
    };

    public void Key(int digit) => Host.Tap(KeySprite(digit));

    public void Enter() => Key(0);

    /// <summary>Product on the pad, price typed, enter, and the bag down on the pad.</summary>
    public void StartSale(int price)
    {
        ProductOnPad();
        Key(price);
        Enter();
        Host.Wait(0.4);
    }

    /// <summary>One coin from the bag dropped on a place of the pad, with a few moves on the way.</summary>
    public void Coin(int place) => Drag(At(Page._moneyBag._body), At(Page._moneyPad.PlaceSprite(place)), 4);

    public void Dispose() => Host.Dispose();
}
