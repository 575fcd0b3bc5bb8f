namespace Frostvan.Platform;

/// <summary>The headless link opener: remembers the addresses it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!Links.IsOpenable(address, out _))
        {
            Engine.Log.Error($"Link not opened: \"{Links.ForLog(address)}\" is not an http or https address.");
            return false;
        }
        _opened.Add(address);
        return true;
    }
}
