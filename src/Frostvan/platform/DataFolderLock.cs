namespace Frostvan.Platform;

/// <summary>
/// Held for the whole run so that a second copy of the game on the same data folder knows it is second and
/// leaves the first one's settings alone. The operating system drops the lock when the process ends, even
/// when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null when another running copy holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        try
        {
            var fs = new FileStream(Path.Combine(dataDir, "frostvan.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
