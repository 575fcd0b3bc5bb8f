using System.Text.Json;
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The outbound addresses and the advert unit are settings, so a publisher can set them without a new
/// build. A link is taken from the player's settings, else from the distributor's file beside the game
/// (a school or a packager sets it for everyone), else it is the page shipped with the game: there is no
/// web page of the game to point at, and nothing shipped may lead nowhere.
/// </summary>
public static class GameLinks
{
    public const string StoreKey = "LinkStore";
    public const string Community1Key = "LinkCommunity1";
    public const string Community2Key = "LinkCommunity2";
    public const string Community3Key = "LinkCommunity3";
    public const string PrivacyKey = "LinkPrivacy";
    public const string AdUnitKey = "AdUnitId";

    /// <summary>The distributor's file: a flat JSON object of link keys and addresses, beside the executable.</summary>
    public const string DistributionFile = "distribution.json";

    public static readonly string[] LinkKeys = [StoreKey, Community1Key, Community2Key, Community3Key, PrivacyKey];

    private const string AdUnitDefault = "frostvan-house-interstitial";

    // Read once per game (per settings store), so the file costs one look and at most one log line.
    private sealed class Distributor
    {
        public SettingsStore? ReadFor;
        public Dictionary<string, string> Links = [];
    }

    private static readonly PerGame<Distributor> s_distributor = new();

    public static string Read(string key)
    {
        if (key == AdUnitKey)
        {
            if (!Engine.Settings.HasKey(key))
            {
                Engine.Settings.SetString(key, AdUnitDefault);
            }
            return Engine.Settings.GetString(key, AdUnitDefault);
        }
        if (!LinkKeys.Contains(key))
        {
            throw new ArgumentException($"\"{key}\" is not a link setting.", nameof(key));
        }
        if (Engine.Settings.HasKey(key))
        {
            return Engine.Settings.GetString(key);
        }
        var distributor = s_distributor.GetOrMake(() => new Distributor());
        if (!ReferenceEquals(distributor.ReadFor, Engine.Settings))
        {
            distributor.ReadFor = Engine.Settings;
            distributor.Links = ReadDistributorFile(Path.Combine(Links.GameFolder, DistributionFile), Engine.Log);
        }
        return distributor.Links.TryGetValue(key, out string? address) ? address : Links.ShippedPage;
    }

    /// <summary>The distributor's addresses; a missing or damaged file gives none and one log line.</summary>
    internal static Dictionary<string, string> ReadDistributorFile(string path, GameLog log)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            log.Info($"No distributor file {DistributionFile} beside the game; the shipped links are used.");
            return found;
        }
        var ignored = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("it is not a JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (LinkKeys.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.String && Links.IsOpenable(p.Value.GetString(), out _))
                {
                    found[p.Name] = p.Value.GetString()!;
                }
                else
                {
                    ignored.Add(p.Name);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Distributor file {path} cannot be read ({e.Message}); the shipped links are used.");
            return [];
        }
        if (ignored.Count > 0)
        {
            log.Error($"Distributor file {path}: {string.Join(", ", ignored)} ignored (only {string.Join(", ", LinkKeys)} with an http or https address); the others are used.");
        }
        else
        {
            log.Info($"Distributor file {path} sets {(found.Count == 0 ? "no links" : string.Join(", ", found.Keys))}.");
        }
        return found;
    }
}
