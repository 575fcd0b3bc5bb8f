using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Title;

/// <summary>The first page: rays, the van, the logo and the play button.</summary>
public sealed class PageTitle : FVNPage
{
    public PageTitle()
    {
        Engine.BackgroundColour = Helper.RGBA(51, 153, 255, 255);
        EnableSingleTouch();
    }

    public override void Start()
    {
        FrostvanGame.Shared()._soundManager.PlayTheme();
    }
}
