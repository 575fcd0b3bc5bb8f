using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>Boots the real game in a headless host: no window, no GPU, no sound device.</summary>
public static class HeadlessGame
{
    public static HeadlessHost Boot(HeadlessOptions? options = null, bool skipConsent = true)
    {
        var host = HeadlessHost.Boot(new FrostvanEntry(skipConsent), options);
        host.Step();
        return host;
    }
}
