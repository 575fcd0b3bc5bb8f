namespace Frostvan.Platform;

/// <summary>
/// The first page's first frames played once ahead, headless, in a game of its own on a worker while the window
/// opens: the code they run is then loaded and ready when the window's game plays them, so the first picture waits
/// for less. It draws nothing for real, plays no sound and keeps nothing: its data folder is a temporary copy of
/// the settings (so it opens on the same page) and goes with it. The window's game never waits for it. The art
/// pages its frames show are named, so they are decoded before the others.
/// </summary>
internal static class FirstFrameRehearsal
{
    // The framework's frame before its loop, the first page's first frame, and one after it.
    private const int Frames = 3;

    public static Thread Start(Func<IGameEntry> entry, RunOptions run, string content, string? settingsFile, Action<string>? pageShown = null)
    {
        var thread = new Thread(() => Rehearse(entry, run, content, settingsFile, pageShown)) { IsBackground = true, Name = "Frostvan rehearsal" };
        thread.Start();
        return thread;
    }

    private const string FolderPrefix = "frostvan-rehearsal-";

    // A rehearsal takes well under a second; a folder this old is one a game killed mid-start left behind.
    private static readonly TimeSpan LeftBehind = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Plays the frames in the calling flow's own new game; false when something stopped it. Its folder is made in
    /// <paramref name="temp"/> (the system's temporary folder unless a test names one).
    /// </summary>
    internal static bool Rehearse(Func<IGameEntry> entry, RunOptions run, string content, string? settingsFile, Action<string>? pageShown = null,
        string? temp = null)
    {
        string? dir = null;
        try
        {
            ClearLeftBehind(temp ?? Path.GetTempPath());
            // The system's own way makes it for this user alone.
            dir = temp == null ? Directory.CreateTempSubdirectory(FolderPrefix).FullName
                : Directory.CreateDirectory(Path.Combine(temp, FolderPrefix + Path.GetRandomFileName())).FullName;
            if (settingsFile != null && File.Exists(settingsFile))
            {
                File.Copy(settingsFile, GameBoot.SettingsFile(dir));
            }
            using var host = HeadlessHost.Boot(entry(), new HeadlessOptions
            {
                DataDir = dir,
                ContentFolder = content,
                Width = run.WindowWidth,
                Height = run.WindowHeight,
                NoCamera = true,
            });
            var record = new FrameRecord();
            var changes = new List<PixelBox>();
            var shown = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < Frames; i++)
            {
                host.Step();
                // What the window does with each frame before it draws: the record, compared with the last.
                var toPixels = DesktopHost.ToPixels(Engine.Screen, run.WindowWidth, run.WindowHeight, out var box);
                record.Begin();
                SceneRenderer.Draw(Engine.Stage, record, toPixels);
                SceneRenderer.Draw(Engine.Overlay, record, toPixels);
                if (!record.SameAsLast())
                {
                    record.FindChanges(changes, new PixelBox(0, 0, run.WindowWidth, run.WindowHeight));
                }
                if (run.InspectFile != null && i == Frames - 1)
                {
                    InspectWriter.Build(box, run.WindowWidth, run.WindowHeight);
                }
                // Named as soon as a frame shows them: their decoding starts while the rest is played.
                for (int r = 0; r < record.RunCount; r++)
                {
                    string page = record.RunAtlas(r).ImagePath;
                    if (shown.Add(page))
                    {
                        pageShown?.Invoke(page);
                    }
                }
            }
            StartupTimeline.Mark("rehearsed");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only start-up speed is lost; the window's game meets and reports whatever went wrong here.
            return false;
        }
        finally
        {
            if (dir != null)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A temporary folder left behind.
                }
            }
        }
    }

    /// <summary>The rehearsals' folders that games stopped mid-start left behind: only ours, and only old ones.</summary>
    private static void ClearLeftBehind(string temp)
    {
        foreach (var old in new DirectoryInfo(temp).EnumerateDirectories(FolderPrefix + "*"))
        {
            try
            {
                if (DateTime.UtcNow - old.LastWriteTimeUtc > LeftBehind)
                {
                    old.Delete(recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's, or in use: left alone.
            }
        }
    }
}
