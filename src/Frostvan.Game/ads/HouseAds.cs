namespace Frostvan.Platform;

/// <summary>Why an advert did not load or open.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>A default advert request: no keywords, no options.</summary>
public sealed record AdRequest;

/// <summary>
/// The desktop's interstitial adverts: the maker's own posters shown full screen over the game with a close
/// control. No network and no tracking. Loads complete a short moment after they are asked for, on the frame
/// clock; tests can make the next load or open fail.
/// </summary>
public static class HouseAds
{
    public const float LoadDelay = 0.5f;
    private static readonly object s_owner = new();

    /// <summary>The house adverts as the engine's frame sees them.</summary>
    public static IAdverts Adverts { get; } = new AsAdverts();

    private sealed class AsAdverts : IAdverts
    {
        public bool BackClosesShown() => HouseAds.BackClosesShown();
    }

    // Each running game has adverts of its own.
    private sealed class State
    {
        public bool FailNextLoad, FailNextOpen, Off;
        public string[] Posters = ["ad_house_1", "ad_house_2"];
        public int Loads;
        public HouseInterstitial? Showing;
    }

    private static readonly PerGame<State> s_state = new();

    private static State S => s_state.GetOrMake(() => new State());

    public static bool FailNextLoad { get => S.FailNextLoad; set => S.FailNextLoad = value; }
    public static bool FailNextOpen { get => S.FailNextOpen; set => S.FailNextOpen = value; }

    /// <summary>Posters the house adverts take turns with.</summary>
    public static string[] Posters { get => S.Posters; set => S.Posters = value; }

    public static int Loads { get => S.Loads; private set => S.Loads = value; }

    /// <summary>The advert on the screen, if any.</summary>
    public static HouseInterstitial? Showing { get => S.Showing; internal set => S.Showing = value; }

    /// <summary>
    /// The back key with an advert on the screen closes the advert, as a phone's back key closes an
    /// interstitial, and reaches nothing underneath. Returns whether it did.
    /// </summary>
    internal static bool BackClosesShown()
    {
        if (Showing == null)
        {
            return false;
        }
        Showing.Close();
        return true;
    }

    /// <summary>True when the "AdsOff" setting is "true": every load answers that there is nothing to show.</summary>
    public static bool Off { get => S.Off; private set => S.Off = value; }

    /// <summary>A grown-up switched adverts off or on: holds at once, for an advert already loaded too.</summary>
    public static void SwitchOff(bool off) => Off = off;

    /// <summary>
    /// Starts the advert layer, switched off when a grown-up chose so. The settings "AdsFailNextLoad" and
    /// "AdsFailNextOpen" ("true") let a test make the first load or showing fail.
    /// </summary>
    public static void Initialize(Action<string> onComplete, bool off)
    {
        Off = off;
        FailNextLoad |= Engine.Settings.GetString("AdsFailNextLoad") == "true";
        FailNextOpen |= Engine.Settings.GetString("AdsFailNextOpen") == "true";
        Engine.Routines.Start(s_owner, "init", After(0f, () => onComplete("ready")));
    }

    public static void LoadInterstitial(string unitId, AdRequest request, Action<HouseInterstitial?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool fail = FailNextLoad;
        FailNextLoad = false;
        int serial = ++Loads;
        Engine.Routines.Start(s_owner, "load", After(LoadDelay, () =>
        {
            if (Off)
            {
                onLoaded(null, new AdError(3, "No fill (adverts are switched off)."));
                return;
            }
            if (fail || string.IsNullOrEmpty(unitId))
            {
                onLoaded(null, new AdError(3, "No fill."));
                return;
            }
            onLoaded(new HouseInterstitial(unitId, Posters[(serial - 1) % Posters.Length], serial), null);
        }));
    }

    private static IEnumerator<float> After(float seconds, Action action)
    {
        yield return seconds;
        action();
    }
}
