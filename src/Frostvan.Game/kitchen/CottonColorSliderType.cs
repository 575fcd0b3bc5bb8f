namespace Frostvan.Kitchen;

/// <summary>Which colour a slider mixes in.</summary>
public enum CottonColorSliderType
{
    R = 0,
    G = 1,
    B = 2,
}
