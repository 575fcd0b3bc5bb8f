namespace Frostvan.Platform;

/// <summary>
/// What <see cref="GameBoot.ReadFiles"/> read for a run: the open log, the settings, the data folder's lock (null
/// for a second copy, or when it could not be made). The boot takes them over; files never handed to it (the
/// window did not open) are let go of by <see cref="Dispose"/>.
/// </summary>
public sealed class BootFiles(GameLog log, SettingsStore settings, DataFolderLock? folderLock, string dataDir, bool second, string? lockFailure) : IDisposable
{
    public GameLog Log { get; } = log;
    public SettingsStore Settings { get; } = settings;
    public DataFolderLock? FolderLock { get; } = folderLock;
    public string DataDir { get; } = dataDir;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public bool Second { get; } = second;

    /// <summary>Why the lock could not be made, or null.</summary>
    public string? LockFailure { get; } = lockFailure;

    internal bool HandedOver { get; set; }

    public void Dispose()
    {
        if (HandedOver)
        {
            return;
        }
        HandedOver = true;
        Log.Dispose();
        FolderLock?.Dispose();
    }
}
