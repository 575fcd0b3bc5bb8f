namespace Frostvan.Shop;

/// <summary>The eight ready-made ice creams in the fridge; the value names the picture.</summary>
public enum IceCreamObjectSimpleType
{
    ROCKET = 1,
    CONE = 2,
    SWIRL = 3,
    JUICE = 4,
    SANDWITCH = 5,
    STRAWBERRY = 6,
    CHOCCO = 7,
    USA = 8,
}
