using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The outbound addresses and the advert unit are settings, so a publisher can set them without a new
/// build. Each is written with its default the first time it is read.
/// </summary>
public static class GameLinks
{
    public const string StoreKey = "LinkStorePage";
    public const string FacebookKey = "LinkFacebookPage";
    public const string TwitterKey = "LinkTwitterPage";
    public const string GooglePlusKey = "LinkGooglePlusPage";
    public const string PrivacyKey = "LinkPrivacyPolicy";
    public const string AdUnitKey = "AdUnitId";

    private static readonly Dictionary<string, string> s_defaults = new(StringComparer.Ordinal)
    {
        [StoreKey] = "https://play.google.com/store/apps/developer?id=Frostvan",
        [FacebookKey] = "https://www.facebook.com/frostvan.toy",
        [TwitterKey] = "https://twitter.com/frostvan_toy",
        [GooglePlusKey] = "https://frostvan.example/community",
        [PrivacyKey] = "https://frostvan.example/privacy",
        [AdUnitKey] = "frostvan-house-interstitial",
    };

    public static string Read(string key)
    {
        if (!Engine.Settings.HasKey(key))
        {
            Engine.Settings.SetString(key, s_defaults[key]);
        }
        return Engine.Settings.GetString(key, s_defaults[key]);
    }
}
