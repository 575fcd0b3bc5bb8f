using Frostvan.Driving;
using Frostvan.Kitchen;
using Frostvan.Shop;
using Frostvan.Title;

namespace Frostvan.Shell;

/// <summary>Where each page is made: the one place that names them all.</summary>
public static class GamePages
{
    public static FVNPage? Make(FVNPageType pageType) => pageType switch
    {
        FVNPageType.Title => new PageTitle(),
        FVNPageType.Seller => new PageSeller(),
        FVNPageType.Cockpit => new PageCockpit(),
        FVNPageType.Scoops => new PageScoops(),
        FVNPageType.FrozenYoghurt => new PageFrozenYoghurt(),
        FVNPageType.Cotton => new PageCotton(),
        _ => null,
    };
}
