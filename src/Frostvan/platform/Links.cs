namespace Frostvan.Platform;

public static class Links
{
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
