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

    /// <summary>Whether an address is an absolute http or https address that is safe to hand to a browser.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2000 || address.AsSpan().IndexOfAny("\r\n\t\0 ") >= 0)
        {
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(u.Host))
        {
            return false;
        }
        uri = u;
        return true;
    }
}
