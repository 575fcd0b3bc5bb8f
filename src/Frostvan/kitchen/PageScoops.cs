using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Kitchen;

/// <summary>The scoop counter.</summary>
public sealed class PageScoops : FVNPage
{
    public PageScoops()
    {
        Name = "PageScoops";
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
