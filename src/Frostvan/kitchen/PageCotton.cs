using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Kitchen;

/// <summary>The cotton-candy machine.</summary>
public sealed class PageCotton : FVNPage
{
    public PageCotton()
    {
        Name = "PageCotton";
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
