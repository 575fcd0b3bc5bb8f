/*
 * Launches an outside program to show a web address and tells the caller whether the launch
 * worked. Open checks the address, hands its normalised form to MakeStartInfo, which only builds
 * the launch settings, and starts a process from them. A rejected address or a caught launch
 * failure is logged and gives false.
 */
using System.Diagnostics;

namespace Frostvan.Platform;

/// <summary>
/// Opens web addresses with the system's opener ($BROWSER when set), passing the address as one argument
/// and never through a shell.
/// </summary>
internal sealed class DesktopLinkOpener(GameLog log) : ILinkOpener
{
    public bool Open(string address)
    {
        if (!Links.IsOpenable(address, out var uri))
        {
            log.Error($"Link not opened: \"{address}\" is not an http or https address.");
            return false;
        }
        string url = uri!.AbsoluteUri;
        try
        {
            var psi = MakeStartInfo(url, Environment.GetEnvironmentVariable("BROWSER"));
            // Nothing waits for the program or reads its exit code, so true means only that the
            // launch raised no error. Disposing p releases the handle; the program runs on.
            using var p = Process.Start(psi);
            log.Info($"Opened link {url}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Link {url} could not be opened ({e.Message}).");
            return false;
        }
    }

    internal static ProcessStartInfo MakeStartInfo(string url, string? browser)
    {
        if (!string.IsNullOrWhiteSpace(browser))
        {
            // $BROWSER is a list of commands; take the first, with %s standing for the address.
            string first = browser.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            // With ':' as separator, "viewer -n %s:other" runs viewer with two arguments, -n and
            // the address; without %s the address goes last.
            var parts = first.Split(' ', StringSplitOptions.RemoveEmptyEntries);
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
            // The address itself is the file name here, so shell execution is needed to find its
            // registered handler.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var opener = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        opener.ArgumentList.Add(url);
        return opener;
    }
}
