namespace Frostvan.Platform;

public static class Links
{
    /// <summary>The address as a log line may show it: a user name and password in it are left out.</summary>
    public static string ForLog(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "";
        }
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return address;
        }
        int hostStart = scheme + 3;
        int hostEnd = address.AsSpan(hostStart).IndexOfAny("/?#");
        hostEnd = hostEnd < 0 ? address.Length : hostStart + hostEnd;
        int at = address.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
        return at < 0 ? address : string.Concat(address.AsSpan(0, hostStart), address.AsSpan(at + 1));
    }


    /// <summary>The page shipped with the game (privacy policy, credits, licences), in the game's own folder.</summary>
    public const string ShippedPageFile = "about.html";

    // Set for the calling flow only, so a test that moves it leaves the games of other tests alone.
    private static readonly AsyncLocal<string?> s_gameFolder = new();

    /// <summary>The folder the game runs from: the shipped page and the distributor's file lie there.</summary>
    public static string GameFolder { get => s_gameFolder.Value ?? AppContext.BaseDirectory; set => s_gameFolder.Value = value; }

    /// <summary>The shipped page as a file address; the only address other than http and https the game opens.</summary>
    public static string ShippedPage => new Uri(Path.Combine(Path.GetFullPath(GameFolder), ShippedPageFile)).AbsoluteUri;

    /// <summary>Whether an address is an absolute http or https address that is safe to hand to a browser,
    /// or the shipped page itself.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2000 || address.AsSpan().IndexOfAny("\r\n\t\0 ") >= 0)
        {
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u))
        {
            return false;
        }
        bool web = (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
        if (!web && !IsShippedPage(u))
        {
            return false;
        }
        uri = u;
        return true;
    }

    private static bool IsShippedPage(Uri u) =>
        u.IsFile && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment)
        && string.Equals(u.AbsoluteUri, ShippedPage, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
