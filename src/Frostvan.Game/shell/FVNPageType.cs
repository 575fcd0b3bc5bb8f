/*
 * Page keys for GoToPage and MakePage; None precedes the first page.
 */
namespace Frostvan.Shell;

public enum FVNPageType
{
    None = 0,
    Title = 1,
    Seller = 2,
    Cockpit = 3,
    FrozenYoghurt = 4,
    Scoops = 5,
    Cotton = 6,
}
