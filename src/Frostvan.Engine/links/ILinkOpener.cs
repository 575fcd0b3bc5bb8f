namespace Frostvan.Platform;

/// <summary>Opens a web address in the system browser. Only absolute http and https addresses are opened.</summary>
public interface ILinkOpener
{
    bool Open(string address);
}
