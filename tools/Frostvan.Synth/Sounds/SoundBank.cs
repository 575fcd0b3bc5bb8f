using Frostvan.Synth.Dsp;

namespace Frostvan.Synth.Sounds;

internal enum Kind
{
    /// <summary>Played once: any length, fades in and out.</summary>
    OneShot,

    /// <summary>Restarted by the game every period: exactly that long, and it starts and ends at zero.</summary>
    Repeat,

    /// <summary>
    /// Asked for again by the game every period, and held by the player as a loop meanwhile (the file says
    /// so): exactly one period of a steady sound that joins its end to its start, no fades.
    /// </summary>
    Steady,

    /// <summary>Looped by the music player: a seamless cycle, no fades.</summary>
    Loop,
}

/// <summary>Where a sound sits in the mix: how loud it is made.</summary>
internal enum Place
{
    /// <summary>What a touch makes: every one equally loud.</summary>
    Effect,

    /// <summary>The theme and the cockpit's tunes: under the effects.</summary>
    Music,

    /// <summary>The fridge's hum and the van's idling motor: under the music.</summary>
    Hum,
}

/// <summary>A sound: its name, how the game plays it, its recipe, for a repeated sound its exact length, and its place in the mix.</summary>
internal sealed record Recipe(string Name, Kind Kind, Func<float[]> Make, double Seconds = 0, Place Place = Place.Effect);

/// <summary>Every sound of the game by its name, and the finishing each kind of sound gets.</summary>
internal static class SoundBank
{
    /// <summary>Raise when a recipe changes in a way the stamp must notice even with the same build.</summary>
    public const string RecipeVersion = "frostvan-synth-3";

    /// <summary>No sample of any sound goes above this.</summary>
    public const double CeilingDb = -1.0;

    /// <summary>How loud each place in the mix is made (the measure of <see cref="Master.Loudness"/>).</summary>
    public static double LoudnessDb(Place place) => place switch
    {
        Place.Effect => -14.0,
        Place.Music => -20.0,
        _ => -28.0,
    };

    public static readonly IReadOnlyList<Recipe> All =
    [
        new("arrow", Kind.OneShot, Effects.Arrow),
        new("beep", Kind.Repeat, Loops.Beep, 0.36),
        new("water_spray", Kind.Steady, Loops.WaterSpray, 0.4),
        new("melody1", Kind.Repeat, Tunes.Melody1, 9.6, Place.Music),
        new("melody2", Kind.Repeat, Tunes.Melody2, 10.7, Place.Music),
        new("melody3", Kind.Repeat, Tunes.Melody3, 16.7, Place.Music),
        new("melody4", Kind.Repeat, Tunes.Melody4, 14.0, Place.Music),
        new("wipes", Kind.OneShot, Effects.Wipes),
        new("motor", Kind.Steady, Loops.Motor, 3.7, Place.Hum),
        new("fridge", Kind.Steady, Loops.Fridge, 1.31, Place.Hum),
        new("fridge_icecream_grab", Kind.OneShot, Effects.FridgeIceCreamGrab),
        new("cash_register_box_open", Kind.OneShot, Effects.CashRegisterBoxOpen),
        new("cash_register_box_close", Kind.OneShot, Effects.CashRegisterBoxClose),
        new("cash_register_coins", Kind.OneShot, Effects.CashRegisterCoins),
        new("cash_register_button", Kind.OneShot, Effects.CashRegisterButton),
        new("cash_register_print_check", Kind.OneShot, Effects.CashRegisterPrintCheck),
        new("money_put", Kind.OneShot, Effects.MoneyPut),
        new("eat1", Kind.OneShot, Effects.Eat1),
        new("eat2", Kind.OneShot, Effects.Eat2),
        new("eat3", Kind.OneShot, Effects.Eat3),
        new("fy_bottle_on", Kind.OneShot, Effects.FyBottleOn),
        new("fy_bottle_off", Kind.OneShot, Effects.FyBottleOff),
        new("machine_handle", Kind.OneShot, Effects.MachineHandle),
        new("machine", Kind.OneShot, Effects.Machine),
        new("box1", Kind.OneShot, Effects.Box1),
        new("box2", Kind.OneShot, Effects.Box2),
        new("scoop_grab", Kind.OneShot, Effects.ScoopGrab),
        new("scoop_put", Kind.OneShot, Effects.ScoopPut),
        new("theme", Kind.Loop, Tunes.Theme, Place: Place.Music),
    ];

    public static Recipe? Find(string name) => All.FirstOrDefault(r => r.Name == name);

    /// <summary>Renders a sound and finishes it to 16-bit samples at the loudness of its place in the mix.</summary>
    public static short[] Render(Recipe recipe)
    {
        float[] x = recipe.Make();
        if (recipe.Kind is Kind.Repeat or Kind.Steady && x.Length != Audio.Samples(recipe.Seconds))
            throw new InvalidOperationException($"{recipe.Name}: {x.Length} samples, its period needs {Audio.Samples(recipe.Seconds)}");
        switch (recipe.Kind)
        {
            case Kind.OneShot:
                Master.HighPass(x, 25);
                Master.SoftLimit(x, 0.6);
                Master.Fade(x, 0.0005, 0.01);
                Master.RemoveDc(x, keepEnds: true);
                break;
            case Kind.Repeat:
                Master.SoftLimit(x, 0.6);
                Master.Fade(x, 0.003, 0.003);
                Master.RemoveDc(x, keepEnds: true);
                break;
            case Kind.Steady:
                Master.SoftLimit(x, 0.6);
                Master.RemoveDc(x, keepEnds: false);
                break;
            default:
                Master.SoftLimit(x, 0.7);
                Master.RemoveDc(x, keepEnds: false);
                break;
        }
        Master.Level(x, LoudnessDb(recipe.Place), CeilingDb);
        return Master.ToPcm16(x);
    }
}
