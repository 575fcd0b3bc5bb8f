using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Frostvan.WindowTests;

/// <summary>The hundred kills in two halves of their own, each on a data folder of its own, run side by side.</summary>
public class HardKillTests
{
    [Fact]
    public void Hard_kills_while_playing_never_damage_the_settings_or_lose_more_than_a_second_of_mileage() =>
        HardKills.Run("hard-kills", 0);
}

public class HardKillTestsSecondHalf
{
    [Fact]
    public void Hard_kills_while_playing_never_damage_the_settings_or_lose_more_than_a_second_of_mileage() =>
        HardKills.Run("hard-kills-2", 1);
}

internal static class HardKills
{
    private static string Page(JsonElement r) => r.GetProperty("page").ValueKind == JsonValueKind.String ? r.GetProperty("page").GetString()! : "";

    private static JsonElement? Node(JsonElement r, string name) =>
        r.GetProperty("nodes").EnumerateArray().Where(n => n.GetProperty("name").GetString() == name).Cast<JsonElement?>().FirstOrDefault();

    // The six drums of the mileage counter, most significant first.
    private static int? ShownMiles(JsonElement r)
    {
        if (Page(r) != "Cockpit")
        {
            return null;
        }
        int miles = 0;
        for (int i = 1; i <= 6; i++)
        {
            var d = Node(r, "_speed_number_txt" + i);
            if (d == null || !int.TryParse(d.Value.GetProperty("text").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int digit))
            {
                return null;
            }
            miles = miles * 10 + digit;
        }
        return miles;
    }

    /// <summary>
    /// The game killed outright at random moments, a hundred times in all (FROSTVAN_KILLS changes the count),
    /// mostly while driving: the settings file is whole after every kill and the mileage never loses more than
    /// a second. Half <paramref name="half"/> (0 or 1) takes the first or the second half of the rounds.
    /// </summary>
    public static void Run(string name, int half)
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("FROSTVAN_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 100;
        using var w = new GameWindow(name);
        w.StartX();
        Directory.CreateDirectory(w.DataDir);
        string settingsFile = Path.Combine(w.DataDir, "settings.json");
        File.WriteAllText(settingsFile, "{\"PrivacyPolicyUpdate\": \"true\", \"MusicIsOn\": 0, \"AdsOff\": \"true\"}");
        var r = new Random(3 + half);
        int saved = 0, drives = 0, rounds = 0;
        for (int round = half * kills / 2; round < (half + 1) * kills / 2; round++)
        {
            rounds++;
            File.Delete(w.InspectFile);
            var p = w.Launch("--data-dir", w.DataDir, "--window", "960x640", "--inspect", w.InspectFile, "--seed", round.ToString(CultureInfo.InvariantCulture));
            int? shown = null;
            // One kill in four comes at any moment of starting up; the rest after some driving.
            bool drive = round % 4 != 0;
            var sw = Stopwatch.StartNew();
            if (drive)
            {
                using (var doc = w.WaitForInspect(x => Page(x) == "Title" && Node(x, "_btnPlay") is { } b && b.GetProperty("w").GetDouble() > 100))
                {
                }
                w.ClickNode("_btnPlay");
                w.WaitForPage("Seller");
                w.ClickNode("_menuBtn1");
                w.WaitForPage("Cockpit");
                var until = DateTime.UtcNow.AddMilliseconds(r.Next(300, 2600));
                while (DateTime.UtcNow < until)
                {
                    using var doc = w.ReadInspect();
                    if (doc != null && ShownMiles(doc.RootElement) is int m)
                    {
                        shown = m;
                    }
                    Thread.Sleep(40);
                }
                drives++;
            }
            else
            {
                Thread.Sleep(r.Next(50, 3000));
            }
            p.Kill(); // SIGKILL: no chance to save anything more
            p.WaitForExit();
            w.Wait(p);

            string text = File.ReadAllText(settingsFile);
            using var settings = JsonDocument.Parse(text); // whole every time
            int now = settings.RootElement.TryGetProperty("MilesRided", out var v) ? v.GetInt32() : 0;
            Assert.True(now >= saved, $"round {round}: mileage went back from {saved} to {now}");
            if (shown is int s)
            {
                Assert.True(now >= s - 1, $"round {round}: the counter showed {s} but only {now} was kept");
            }
            Assert.Equal("true", settings.RootElement.GetProperty("PrivacyPolicyUpdate").GetString());
            saved = now;
        }
        Assert.True(drives > rounds / 2 && saved > 0, "the van never drove");
    }
}
