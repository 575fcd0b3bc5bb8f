namespace Frostvan.Platform;

/// <summary>
/// The window library found no display to show the window on and fell back to drawing nowhere (a display
/// named in DISPLAY or WAYLAND_DISPLAY where no server answers). The game would play unseen for ever.
/// </summary>
public sealed class NoVisibleWindowException(string message) : Exception(message)
{
    // Drivers that draw without showing anything; chosen on purpose only through SDL_VIDEODRIVER.
    private static readonly string[] s_unseen = ["offscreen", "dummy"];

    /// <summary>Throws when the window is on a driver that shows nothing and nobody asked for one.</summary>
    public static void ThrowIfUnseen(string? driver)
    {
        string? asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (driver == null || Array.IndexOf(s_unseen, driver) < 0 || string.Equals(asked, driver, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        string display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"DISPLAY={d}" : "";
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wl ? $"WAYLAND_DISPLAY={wl}" : "";
        string named = string.Join(" and ", new[] { display, wayland }.Where(s => s.Length > 0));
        throw new NoVisibleWindowException(
            $"no display server answers at {(named.Length > 0 ? named : "the display named")}, so the window could not be shown");
    }
}
