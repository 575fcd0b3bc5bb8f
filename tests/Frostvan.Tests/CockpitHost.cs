/*
 * Helpers shared by the cockpit tests: Boot starts a headless game, OpenCockpit turns it to the
 * cockpit page, and the others read positions, sound events and the mileage display. OpenCockpit
 * acts on the shared game, not on the host it is called on.
 */
using Frostvan.Driving;
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Tests;

/// <summary>Opens the cockpit the way the counter's menu does, and reads what a test needs from it.</summary>
internal static class CockpitHost
{
    public static PageCockpit OpenCockpit(this HeadlessHost host)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Cockpit);
        return (PageCockpit)FrostvanGame.Shared()._currentPage!;
    }

    /// <summary>
    /// Passing a list, even an empty one, also turns the Camera option on; null lists no camera and
    /// leaves it off.
    /// </summary>
    public static HeadlessHost Boot(string? dataDir = null, int w = 960, int h = 640, IReadOnlyList<CameraDevice>? cameras = null) =>
        HeadlessGame.Boot(new HeadlessOptions { DataDir = dataDir, Width = w, Height = h, ContentFolder = Game.Content, Cameras = cameras ?? [], Camera = cameras != null });

    public static Point2 Middle(this Node node) => node.ToStage(Point2.Zero);

    public static int Count(this HeadlessHost host, SoundEventKind kind, string name) =>
        host.Sounds.Count(s => s.Kind == kind && s.Name == name);

    /// <summary>
    /// Joins the six digit labels in order, leading zeros included, so 42 reads "000042".
    /// </summary>
    public static string Mileage(this PageCockpit page) =>
        string.Concat(new[] { page._speed_number_txt1, page._speed_number_txt2, page._speed_number_txt3,
            page._speed_number_txt4, page._speed_number_txt5, page._speed_number_txt6 }.Select(l => l.Text));
}
