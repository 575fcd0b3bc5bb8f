using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Driving;

/// <summary>The van's cockpit.</summary>
public sealed class PageCockpit : FVNPage
{
    public PageCockpit()
    {
        Name = "PageCockpit";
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
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
    }
}
