namespace Frostvan.Kitchen;

/// <summary>The colour range of each topping box's pieces.</summary>
public enum FrozenYoghurtColorGamma
{
    FrozenYoghurtColorGamma1 = 0,
    FrozenYoghurtColorGamma2 = 1,
    FrozenYoghurtColorGamma3 = 2,
}
