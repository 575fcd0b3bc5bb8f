/*
 * Runs a cycle of load, show and load again over HouseAds. Start initializes the advert layer,
 * whose callback asks for the first load; the answer arrives later and fills interstitialAd.
 * ShowAd uses that advert, and its closed or failed event calls LoadInterstitialAd, which discards
 * the used one before asking anew.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>Keeps one interstitial advert loaded, shows it on request and loads the next after each showing.</summary>
public sealed class AdsManager : Behaviour
{
    // One per running game.
    private static readonly PerGame<AdsManager> s_instance = new();
    public static AdsManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public string _adUnitId = "";
    public HouseInterstitial? interstitialAd;
    /// <summary>
    /// True from the request until its answer, so AdvertsSwitchedOn does not start a second load
    /// meanwhile.
    /// </summary>
    private bool _loading;

    protected internal override void Start()
    {
        Engine.Scenes.KeepAcrossLoads(GameObject);
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            GameObject.Destroy();
        }
        else
        {
            Instance = this;
        }
        // Read before Initialize, because the load its callback starts passes this id on, and an
        // empty id is answered with "No fill."
        _adUnitId = GameLinks.Read(GameLinks.AdUnitKey);
        HouseAds.Initialize(_ =>
        {
            LoadInterstitialAd();
            Engine.Log.Info("MOBILEADS INIT!");
        }, GrownUpChoices.AdsOff);
    }

    public void LoadInterstitialAd()
    {
        // Destroy raises no closed event, so dropping the old advert here cannot start another
        // load through its handlers.
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Engine.Log.Info("Loading the interstitial ad.");
        _loading = true;
        HouseAds.LoadInterstitial(_adUnitId, new AdRequest(), (ad, error) =>
        {
            _loading = false;
            // A failed load leaves interstitialAd null, and ShowAd only logs until a later load
            // succeeds.
            if (error != null || ad == null)
            {
                Engine.Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Engine.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Adverts switched back on by a grown-up after a load found them off: the next one is loaded.</summary>
    internal void AdvertsSwitchedOn()
    {
        // A load under way needs no second one: HouseAds checks its off switch when it answers,
        // not when asked. An advert loaded before the switch-off is still held and becomes
        // showable again.
        if (!_loading && (interstitialAd == null || interstitialAd.IsDestroyed))
        {
            LoadInterstitialAd();
        }
    }

    public void ShowAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Engine.Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else
        {
            Engine.Log.Error("Interstitial ad is not ready yet.");
        }
    }

    public void RegisterEventHandlers(HouseInterstitial ad)
    {
        ad.OnAdPaid += _ => { };
        ad.OnAdImpressionRecorded += () => Engine.Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Engine.Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Engine.Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Engine.Log.Info("Interstitial ad full screen content closed.");
            LoadInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Engine.Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitialAd();
        };
    }
}
