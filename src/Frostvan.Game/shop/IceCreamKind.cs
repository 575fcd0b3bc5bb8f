namespace Frostvan.Shop;

/// <summary>What sort of product stands on the stand; only its place on the pad depends on it.</summary>
public enum IceCreamKind
{
    SIMPLE = 1,
    FROYO = 2,
    SCOOP = 3,
    COTTON = 4,
}
