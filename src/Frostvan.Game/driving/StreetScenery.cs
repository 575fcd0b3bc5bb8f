using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Driving;

/// <summary>What trees and road stripes share.</summary>
internal static class StreetScenery
{
    /// <summary>
    /// Puts a new piece of scenery on the cockpit, behind the dashboard. Made while another page is up, it is
    /// shown nowhere and never moves.
    /// </summary>
    public static void JoinCockpit(Node piece)
    {
        var game = FrostvanGame.Shared();
        if (game._currentPageType == FVNPageType.Cockpit)
        {
            game._currentPage!.AddChild(piece, 2);
        }
        else
        {
            piece.Z = 2;
        }
    }

    /// <summary>Takes a piece off the cockpit once it has left the bottom of the screen.</summary>
    public static void LeaveOnceGone(Node piece)
    {
        var game = FrostvanGame.Shared();
        if (piece.Y < 0f && game._currentPageType == FVNPageType.Cockpit)
        {
            game._currentPage!.RemoveChild(piece);
        }
    }
}
