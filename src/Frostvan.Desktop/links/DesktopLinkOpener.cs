using System.Diagnostics;

namespace Frostvan.Platform;

/// <summary>
/// Opens web addresses with the system's opener ($BROWSER when set), passing the address as one argument
/// and never through a shell.
/// </summary>
internal sealed class DesktopLinkOpener(GameLog log, Func<long>? milliseconds = null) : ILinkOpener
{
    /// <summary>How long the same address is not opened again: a child tapping a button ten times opens one page, not ten.</summary>
    public const long AgainAfterMs = 3000;

    private readonly Func<long> _now = milliseconds ?? (() => Environment.TickCount64);
    private bool _browserReported;
    private string? _lastUrl;
    private long _lastAt;

    public bool Open(string address)
    {
        if (!Links.IsOpenable(address, out var uri))
        {
            log.Error($"Link not opened: \"{Links.ForLog(address)}\" is not an http or https address.");
            return false;
        }
        string url = uri!.AbsoluteUri;
        string shown = Links.ForLog(url);
        long now = _now();
        if (url == _lastUrl && now - _lastAt < AgainAfterMs)
        {
            // The browser is still bringing the page up.
            return true;
        }
        (_lastUrl, _lastAt) = (url, now);
        try
        {
            var psi = StartInfoFor(url, Environment.GetEnvironmentVariable("BROWSER"));
            using var p = Process.Start(psi);
            log.Info($"Opened link {shown}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Link {shown} could not be opened ({e.Message}).");
            return false;
        }
    }

    /// <summary>The opener for this address: $BROWSER when it names a command, else the system's (said once).</summary>
    internal ProcessStartInfo StartInfoFor(string url, string? browser)
    {
        if (!string.IsNullOrWhiteSpace(browser) && FirstCommand(browser) == null)
        {
            if (!_browserReported)
            {
                _browserReported = true;
                log.Error($"BROWSER=\"{browser}\" names no command; links open with the system's opener.");
            }
            browser = null;
        }
        return MakeStartInfo(url, browser);
    }

    // $BROWSER is a list of commands; the first, split into its words, or null when there is none.
    private static string[]? FirstCommand(string browser)
    {
        var commands = browser.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var words = commands.Length == 0 ? [] : commands[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 0 || words[0] == "%s" ? null : words;
    }

    internal static ProcessStartInfo MakeStartInfo(string url, string? browser)
    {
        if (!string.IsNullOrWhiteSpace(browser) && FirstCommand(browser) is { } parts)
        {
            // The first command of $BROWSER, with %s standing for the address.
            var psi = new ProcessStartInfo(parts[0]) { UseShellExecute = false };
            bool placed = false;
            foreach (var arg in parts.Skip(1))
            {
                if (arg == "%s")
                {
                    psi.ArgumentList.Add(url);
                    placed = true;
                }
                else
                {
                    psi.ArgumentList.Add(arg);
                }
            }
            if (!placed)
            {
                psi.ArgumentList.Add(url);
            }
            return psi;
        }
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var opener = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        opener.ArgumentList.Add(url);
        return opener;
    }
}
