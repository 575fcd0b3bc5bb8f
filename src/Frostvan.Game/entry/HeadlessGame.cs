using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>Boots the real game in a headless host: no window, no GPU, no sound device.</summary>
public static class HeadlessGame
{
    public static HeadlessHost Boot(HeadlessOptions? options = null, bool skipConsent = true)
    {
        FrostvanGame.Forget();
        ChildLock.Forget();
        VideoOurAds.instance = null;
        AdsManager.Instance = null;
        Shop.IceCreamStand.ResetForNewGame();
        Kitchen.CottonCandyOnOff.instance = null;
        var host = HeadlessHost.Boot(new FrostvanEntry(skipConsent), options);
        host.Step();
        return host;
    }
}
