/*
 * Boots the game against two temporary folders, one as the game's folder and one for the player's
 * data, and checks where each link leads. A link comes from the player's settings, from the
 * distributor's file or, failing both, from the shipped page. Files are written before Game.Boot
 * so that they are in place when the game starts. Links.GameFolder is static, so the constructor
 * redirects it and Dispose puts it back. The last test ties the build's version number to the log,
 * the page and the command line.
 */
using System.Text.RegularExpressions;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Where the links behind the gate lead, the distributor's file, and the one version number.</summary>
public sealed partial class LinksAndVersionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("fv-game-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("fv-data-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the folder as it
    /// was before the redirection.
    /// </summary>
    private readonly string _gameFolder = Links.GameFolder;

    public LinksAndVersionTests() => Links.GameFolder = _folder;

    /// <summary>
    /// The static folder is restored first, so a failing delete cannot leave later tests pointing
    /// at a temporary folder.
    /// </summary>
    public void Dispose()
    {
        Links.GameFolder = _gameFolder;
        Directory.Delete(_folder, true);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// The fallback address as a file URI. It is built from this test's own folder, so it differs
    /// from one test instance to the next.
    /// </summary>
    private string Shipped => new Uri(Path.Combine(_folder, "about.html")).AbsoluteUri;

    /// <summary>
    /// A null file means none is written, which is logged but is no error. The second row lacks its
    /// closing brace and the third is an array instead of an object; both count as unreadable. In
    /// the last row the file parses, but the file: address is refused, so the store falls back to
    /// the shipped page and the line is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(null, null, "No distributor file", false)]
    [InlineData("{ \"LinkStore\": \"https://shop.example.org/frostvan\"", null, "cannot be read", true)]
    [InlineData("[\"https://shop.example.org\"]", null, "cannot be read", true)]
    [InlineData("{ \"LinkStore\": \"https://shop.example.org/frostvan\" }", "https://shop.example.org/frostvan", "sets LinkStore", false)]
    [InlineData("{ \"LinkStore\": \"file:///etc/passwd\", \"LinkCommunity1\": \"https://club.example.org\" }", null, "LinkStore ignored", true)]
    public void Distributor_file_sets_links_and_a_missing_or_bad_one_leaves_the_shipped_page(string? file, string? store, string logPart, bool error)
    {
        if (file != null)
        {
            File.WriteAllText(Path.Combine(_folder, GameLinks.DistributionFile), file);
        }
        using var host = Game.Boot(_data);
        Assert.Equal(store ?? Shipped, GameLinks.Read(GameLinks.StoreKey));
        Assert.Equal(Shipped, GameLinks.Read(GameLinks.PrivacyKey));
        // Exactly one log line may mention the file, even in the row that has two keys in it.
        var line = Assert.Single(host.Log, l => l.Text.Contains(GameLinks.DistributionFile, StringComparison.Ordinal));
        Assert.Contains(logPart, line.Text);
        Assert.Equal(error, line.Level == LogLevel.Error);
        // Nothing of the distributor's is written into the player's settings.
        Assert.DoesNotContain(GameLinks.LinkKeys, host.Settings.HasKey);
    }

    [Fact]
    public void The_players_setting_wins_over_the_distributor_and_every_button_leads_somewhere_real()
    {
        // The distributor supplies the second community link and the player the first, while the
        // other two buttons have neither and must open the shipped page. The expected list follows
        // the order of the taps.
        File.WriteAllText(Path.Combine(_folder, GameLinks.DistributionFile), "{ \"LinkCommunity2\": \"https://club.example.org\" }");
        using var host = Game.Boot(_data);
        // Set after boot, so the links must reflect a setting changed while the game is running.
        host.Settings.SetString(GameLinks.Community1Key, "https://parents.example.org");
        host.Wait(2.5);
        foreach (string button in (ReadOnlySpan<string>)["_btnFB", "_btnT", "_btnG", "ButtonVideoAd"])
        {
            host.Tap(host.Node<Sprite>(button));
            host.Wait(0.5);
        }
        Assert.Equal(["https://parents.example.org", "https://club.example.org", Shipped, Shipped], host.LinksOpened);
        // The match is on the exact address: the same page with a fragment, or another file in the
        // same folder, is turned down.
        Assert.True(Links.IsOpenable(Shipped, out _));
        Assert.False(Links.IsOpenable(Shipped + "#privacy", out _));
        Assert.False(Links.IsOpenable(new Uri(Path.Combine(_folder, "other.html")).AbsoluteUri, out _));
    }

    [Theory]
    [InlineData(false, "https://school.example.org/privacy")]
    [InlineData(true, null)] // the gate on: the notice never leads to the web
    public void Read_more_shows_the_shipped_page_unless_a_web_page_is_set_and_the_gate_is_off(bool gateOn, string? opened)
    {
        // The privacy link is set in both rows, so the gate alone decides the outcome. Consent is
        // not skipped at boot, because the button under test is on that notice.
        File.WriteAllText(Path.Combine(_data, "settings.json"),
            $"{{ \"ChildLockOn\": \"{(gateOn ? "true" : "false")}\", \"LinkPrivacy\": \"https://school.example.org/privacy\" }}");
        using var host = Game.Boot(_data, skipConsent: false);
        host.Step();
        host.Tap(host.Node<Sprite>("_btnReadMore"));
        host.Wait(0.5);
        Assert.Equal([opened ?? Shipped], host.LinksOpened);
    }

    [Fact]
    public void The_version_set_in_the_build_opens_the_log_and_the_shipped_page()
    {
        string props = File.ReadAllText(Path.Combine(Game.Repo, "Directory.Build.props"));
        string version = VersionElement().Match(props).Groups[1].Value;
        Assert.Equal(version, GameVersion.Text);
        // The host is disposed at the end of this block, so the log file is read only after the
        // game has shut down.
        using (var host = Game.Boot(_data))
        {
            Assert.Equal($"Frostvan {version}", host.Log[0].Text);
        }
        Assert.Equal($"Frostvan {version}", File.ReadLines(Path.Combine(_data, "frostvan.log")).First());
        // Reads the page from the build output, not the temporary folder, because the placeholder
        // must already have been replaced by the version there.
        string page = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Links.ShippedPageFile));
        Assert.Contains($"Version {version}.", page);
        Assert.DoesNotContain("@VERSION@", page);
        Assert.True(GameOptions.Parse(["--version"], out _)!.Version);
    }

    /// <summary>
    /// The regex source generator supplies the body, which is why the method and its class are
    /// partial. Group 1 holds the text between the tags.
    /// </summary>
    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();
}
