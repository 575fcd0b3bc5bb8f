using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The calm page when play time is over: the van asleep under the moon, snoring softly. It takes no touches;
/// a grown-up lets the van go on through the gate (Ctrl+Shift+G), or quits.
/// </summary>
public sealed class SleepingVan : Node
{
    private Sprite[] _snores = [];

    public SleepingVan()
    {
        Name = nameof(SleepingVan);
        EnableSingleTouch();
    }

    public void Start()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        AddChild(Helper.ScreenShade("shade", Helper.RGB(43, 58, 103), 1f));
        var moon = new Sprite("sleep_moon") { Name = "_moon" };
        moon.X = w - moon.Width * 0.5f - 16;
        moon.Y = h - moon.Height * 0.5f - 12;
        AddChild(moon);
        var car = new Sprite("00_car") { Name = "_car", X = w * 0.5f, Alpha = 0.9f };
        car.Y = car.Height * 0.5f + 6;
        AddChild(car);
        // Over the van's eye in its cab window: 107 right of the van's centre and 4.5 below it.
        AddChild(new Sprite("sleep_eyelid") { Name = "_eyelid", X = car.X + 107, Y = car.Y - 4.5f });
        _snores = new Sprite[3];
        for (int i = 0; i < 3; i++)
        {
            var z = new Sprite("sleep_z") { Name = "_snore" + (i + 1), X = car.X + 122, Y = car.Y + 72, Alpha = 0 };
            _snores[i] = z;
            AddChild(z);
            Snore(z, i * 1.2f);
        }
        var hint = new Sprite("corner_pill") { Name = "_hint", X = w * 0.5f, Y = h - 24 };
        hint.ScaleX = 1.3f;
        AddChild(hint);
        AddChild(new Label("UI", "Grown-ups: Ctrl+Shift+G") { Name = "_hintText", X = hint.X, Y = hint.Y, Scale = 0.8f, Colour = Helper.RGB(59, 42, 74) });
    }

    // Each "z" rises and fades, one after the other, every six seconds.
    private void Snore(Sprite z, float delay)
    {
        float x = z.X, y = z.Y;
        var rise = Tween.Wait(z, delay, () => { });
        rise.Then(Tween.To(z, "alpha", 1f, 0.4f))
            .Then(Tween.To(z, "y", y + 50, 2.2f))
            .Then(Tween.To(z, "alpha", 0f, 0.4f).OnComplete(() =>
            {
                z.Y = y;
                z.X = x;
            }))
            .Then(Tween.Wait(z, 3f - delay, () => { }));
        rise.RepeatWhile(() => IsOnStage);
    }

    /// <summary>Every touch is taken and nothing happens: the van sleeps.</summary>
    public override bool HandleSingleTouchBegan(Touch touch) => true;
}
