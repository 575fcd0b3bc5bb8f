namespace Frostvan.Kitchen;

/// <summary>The topping of each box: sprinkles, candy buttons, gummy bears.</summary>
public enum IceCreamObjectFrozenYoghurtFars
{
    IceCreamObjectFrozenYoghurtFar1 = 0,
    IceCreamObjectFrozenYoghurtFar2 = 1,
    IceCreamObjectFrozenYoghurtFar3 = 2,
}
