using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Shop;

/// <summary>The counter with the fridge and the cash register.</summary>
public sealed class PageSeller : FVNPage
{
    public PageSeller()
    {
        Name = "PageSeller";
        Engine.BackgroundColour = Helper.RGBA(51, 153, 255, 255);
        EnableSingleTouch();
        ListenForUpdate(_ =>
        {
            if (Engine.Input.BackPressed)
            {
                OnBack();
            }
        });
    }

    // Until this page is built, any tap or the back key leads back.
    public override bool HandleSingleTouchBegan(Touch touch)
    {
        OnBack();
        return true;
    }

    private static void OnBack()
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Title);
    }
}
