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

    /// <summary>
    /// The lock, or null when another running copy holds it. Any other failure to make the lock file (a full
    /// disk, a read-only folder, a directory in its place) throws, so that it is not taken for a second copy.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        try
        {
            var fs = new FileStream(Path.Combine(dataDir, "frostvan.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return null;
        }
    }

    // Windows says "sharing violation" or "lock violation"; Unix hands on the errno of a lock that would block.
    private static bool HeldByAnother(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => _file.Dispose();
}
