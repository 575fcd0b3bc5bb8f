using Frostvan.Platform;

namespace Frostvan.Kitchen;

/// <summary>
/// The machine's switch. There is one for the whole run, so every visit shows it as it was last left; it
/// plays no sound of its own, the page decides what switching means.
/// </summary>
public sealed class CottonCandyOnOff : Sprite
{
    // One per running game.
    private static readonly PerGame<CottonCandyOnOff> s_instance = new();
    public static CottonCandyOnOff? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public bool status;

    private CottonCandyOnOff()
    {
        Element = "05_machine_off";
        Name = "_onoff";
        instance = this;
        status = false;
    }

    public static CottonCandyOnOff Shared() => instance ?? new CottonCandyOnOff();

    public bool IsOn() => status;

    public void Clicked()
    {
        status = !status;
        if (status)
        {
            Element = "05_machine_on";
        }
        else
        {
            Element = "05_machine_off";
        }
    }
}
