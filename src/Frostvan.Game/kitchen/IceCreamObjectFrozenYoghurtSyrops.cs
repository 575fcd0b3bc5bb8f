namespace Frostvan.Kitchen;

/// <summary>The syrup of each bottle: strawberry, chocolate, blueberry.</summary>
public enum IceCreamObjectFrozenYoghurtSyrops
{
    IceCreamObjectFrozenYoghurtSyrop1 = 0,
    IceCreamObjectFrozenYoghurtSyrop2 = 1,
    IceCreamObjectFrozenYoghurtSyrop3 = 2,
}
