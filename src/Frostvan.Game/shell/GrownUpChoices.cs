using System.Globalization;
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// What a grown-up chooses in the corner: one settings key each, read with this run's command line on top.
/// Changing a choice writes it to disk at once and drops the command line's word on it for the rest of the
/// run (only --no-camera keeps winning: it is what a school sets).
/// </summary>
public static class GrownUpChoices
{
    public const string CameraKey = "CameraIsStreet";
    public const string AdsOffKey = "AdsOff";
    public const string FullscreenKey = "FullscreenAtStart";
    public const string CloseAsksGateKey = "CloseAsksGate";
    public const string PlayTimeKey = "PlayTimeMinutes";

    /// <summary>The play times a grown-up can choose, in minutes; 0 is off.</summary>
    public static readonly int[] PlayTimes = [0, 15, 30, 45, 60];

    public static bool CameraIsStreet => !Engine.Options.NoCamera && (Engine.Options.Camera || IsTrue(CameraKey));
    public static bool AdsOff => Engine.Options.NoAds || IsTrue(AdsOffKey);
    public static bool FullscreenAtStart => IsTrue(FullscreenKey);

    /// <summary>
    /// Whether a grown-up chose full screen at start, read from the settings file before the window opens (the
    /// window's size decides the screen). Only looks: a file it cannot read is left to the settings store.
    /// </summary>
    public static bool FullscreenChosenIn(string dataDir)
    {
        try
        {
            byte[] file = File.ReadAllBytes(Path.Combine(dataDir, "settings.json"));
            // A file that never names the choice, not even escaped, needs no JSON reader before the window opens.
            if (file.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(FullscreenKey)) < 0 && !file.AsSpan().Contains((byte)'\\'))
            {
                return false;
            }
            using var doc = System.Text.Json.JsonDocument.Parse(file);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty(FullscreenKey, out var v)
                && v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString() == "true";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
        {
            return false;
        }
    }
    public static bool CloseAsksGate => Engine.Options.CloseAsksGate || IsTrue(CloseAsksGateKey);

    public static int PlayTimeMinutes => Engine.Options.PlayTimeMinutes ?? StoredPlayTime();

    public static void SetCameraIsStreet(bool on)
    {
        Engine.Options = Engine.Options with { Camera = false };
        Write(CameraKey, on);
    }

    public static void SetAdsOff(bool off)
    {
        Engine.Options = Engine.Options with { NoAds = false };
        Write(AdsOffKey, off);
    }

    public static void SetFullscreenAtStart(bool on) => Write(FullscreenKey, on);

    public static void SetCloseAsksGate(bool on)
    {
        Engine.Options = Engine.Options with { CloseAsksGate = false };
        Write(CloseAsksGateKey, on);
    }

    public static void SetPlayTimeMinutes(int minutes)
    {
        Engine.Options = Engine.Options with { PlayTimeMinutes = null };
        Engine.Settings.SetInt(PlayTimeKey, Clamp(minutes));
        Engine.Settings.Flush();
    }

    private static bool IsTrue(string key) => Engine.Settings.GetString(key) == "true";

    private static void Write(string key, bool on)
    {
        Engine.Settings.SetString(key, on ? "true" : "false");
        Engine.Settings.Flush();
    }

    /// <summary>
    /// The stored play time. Anything that is not one of the choices is bad input: a number is brought to the
    /// nearest choice at or above it (at most 60), anything else means off; either way one log line.
    /// </summary>
    private static int StoredPlayTime()
    {
        var store = Engine.Settings;
        if (!store.HasKey(PlayTimeKey))
        {
            return 0;
        }
        long minutes;
        switch (store.KindOf(PlayTimeKey))
        {
            case SettingKind.Int:
                minutes = store.GetInt(PlayTimeKey);
                break;
            case SettingKind.String when long.TryParse(store.GetString(PlayTimeKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                minutes = parsed;
                break;
            default:
                minutes = -1;
                break;
        }
        int chosen = Clamp(minutes);
        if (chosen != minutes || store.KindOf(PlayTimeKey) != SettingKind.Int)
        {
            Engine.Log.Error($"Setting {PlayTimeKey} holds {Describe(store)}, which is no play time; using {(chosen == 0 ? "off" : chosen + " minutes")}.");
        }
        return chosen;
    }

    private static string Describe(SettingsStore store) => store.KindOf(PlayTimeKey) switch
    {
        SettingKind.Int => store.GetInt(PlayTimeKey).ToString(CultureInfo.InvariantCulture),
        SettingKind.Float => store.GetFloat(PlayTimeKey).ToString(CultureInfo.InvariantCulture),
        _ => "\"" + store.GetString(PlayTimeKey) + "\"",
    };

    private static int Clamp(long minutes)
    {
        foreach (int m in PlayTimes)
        {
            if (minutes <= m)
            {
                return m;
            }
        }
        return PlayTimes[^1];
    }
}
