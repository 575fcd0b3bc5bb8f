/*
 * Runs the advert manager inside a headless game and checks what it logs, what appears on the
 * stage and which advert it holds. Each test boots with a settings text that can make a load or an
 * opening fail, moves game time on with Step and Wait, and compares the log from a remembered
 * index. Together they follow one cycle: load, show, close or fail to open, load again. A failed
 * load ends that cycle.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so settings written by one case are not read
    /// by another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("fv-ads-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private HeadlessHost Boot(string settings = "{}")
    {
        // The settings must be on disk before the boot, which is given only the folder.
        File.WriteAllText(Path.Combine(_data, "settings.json"), settings);
        return Game.Boot(_data);
    }

    /// <summary>
    /// Skips the first from lines and marks errors with "E ", so one string comparison covers both
    /// level and text.
    /// </summary>
    private static string[] Lines(HeadlessHost host, int from) =>
        host.Log.Skip(from).Select(l => (l.Level == LogLevel.Error ? "E " : "") + l.Text).ToArray();

    [Fact]
    public void An_advert_loads_shows_closes_with_the_child_and_the_next_one_is_asked_for_at_once()
    {
        using var host = Boot();
        int start = host.Log.Count;
        // This request comes before LoadDelay has passed, so it must be refused with an error.
        AdsManager.Instance!.ShowAd();
        host.Step();
        Assert.Contains("E Interstitial ad is not ready yet.", Lines(host, start));
        host.Wait(HouseAds.LoadDelay + 0.1);
        Assert.Contains(host.Log, l => l.Text.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal));

        int before = host.Log.Count;
        AdsManager.Instance.ShowAd();
        host.Step();
        Assert.NotNull(host.Find("Interstitial"));
        // Its shade darkens the window's margins too, until it goes.
        Assert.NotNull(Engine.MarginShade);
        // The shown advert swallows touches meant for the page below.
        host.Tap(host.Find("adPoster")!);
        host.Tap(host.Find("AdClose")!);
        Assert.Null(host.Find("Interstitial"));
        Assert.Null(Engine.MarginShade);
        // The whole list is compared, so an extra, missing or reordered line fails. The new load
        // request already stands after the close, before any further waiting.
        Assert.Equal(
            ["Showing interstitial ad.", "Interstitial ad full screen content opened.", "Interstitial ad recorded an impression.",
             "Interstitial ad was clicked.", "Interstitial ad full screen content closed.", "Loading the interstitial ad."],
            Lines(host, before));
        host.Wait(HouseAds.LoadDelay + 0.1);
        // Counted over the whole log: one load from the boot and one asked for by the close.
        Assert.Equal(2, host.Log.Count(l => l.Text.StartsWith("Interstitial ad loaded", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{\"AdsFailNextLoad\": \"true\"}", "E interstitial ad failed to load an ad with error : Code: 3, Message: No fill.")]
    [InlineData("{\"AdsOff\": \"true\"}", "E interstitial ad failed to load an ad with error : Code: 3, Message: No fill (adverts are switched off).")]
    public void After_a_failed_load_every_request_only_says_not_ready(string settings, string failure)
    {
        using var host = Boot(settings);
        host.Wait(1);
        Assert.Contains(failure, Lines(host, 0));
        for (int i = 0; i < 3; i++)
        {
            AdsManager.Instance!.ShowAd();
            host.Wait(1);
        }
        Assert.Equal(3, Lines(host, 0).Count(l => l == "E Interstitial ad is not ready yet."));
        // Three requests a second apart leave a single load line, which shows that asking for an
        // advert does not retry a failed load.
        Assert.Equal(1, host.Log.Count(l => l.Text == "Loading the interstitial ad."));
        Assert.Null(host.Find("Interstitial"));
    }

    [Fact]
    public void An_advert_that_fails_to_open_is_replaced_by_a_new_load()
    {
        using var host = Boot("{\"AdsFailNextOpen\": \"true\"}");
        host.Wait(1);
        // Taken after the first load has finished, so the list below holds only what ShowAd
        // caused.
        int before = host.Log.Count;
        AdsManager.Instance!.ShowAd();
        host.Step();
        Assert.Null(host.Find("Interstitial"));
        Assert.Equal(
            ["Showing interstitial ad.", "E Interstitial ad failed to open full screen content with error : Code: 1, Message: The advert could not be shown.",
             "Loading the interstitial ad."],
            Lines(host, before));
        // The setting spoils one opening only: the replacement loads during this wait and then
        // opens.
        host.Wait(1);
        AdsManager.Instance.ShowAd();
        host.Step();
        Assert.NotNull(host.Find("Interstitial"));
    }

    [Fact]
    public void Loading_again_while_an_advert_is_held_destroys_the_held_one()
    {
        using var host = Boot();
        host.Wait(1);
        // Keep the reference now, because the next call clears the manager's property and the old
        // advert could no longer be examined.
        var held = AdsManager.Instance!.interstitialAd!;
        AdsManager.Instance.LoadInterstitialAd();
        Assert.True(held.IsDestroyed);
        Assert.Null(AdsManager.Instance.interstitialAd);
    }
}
