namespace Frostvan.Platform;

/// <summary>What a host needs from the game: its scenes and the one to open first.</summary>
public interface IGameEntry
{
    void RegisterScenes(SceneManager scenes);
    string FirstScene { get; }
}

/// <summary>Sets up the engine's services for a run, the same way for every host.</summary>
public static class GameBoot
{
    public static void Boot(BootOptions boot)
    {
        var options = boot.Run;
        int pixelWidth = boot.PixelWidth, pixelHeight = boot.PixelHeight;
        var files = boot.Files ?? ReadFiles(options, boot.LogToConsole);
        files.HandedOver = true;
        var (log, settings, dataDir) = (files.Log, files.Settings, files.DataDir);
        var screen = ScreenMetrics.ForWindow(pixelWidth, pixelHeight);
        int seed = options.Seed ?? Environment.TickCount;
        StartupTimeline.Mark("settings read");
        Engine.Reset(screen, log, settings, boot.MakeSound(log), new GameRandom(seed), boot.Links ?? new RecordingLinkOpener(), options.NoCamera ? new NoCameras() : boot.Cameras);
        var game = Engine.Context;
        game.FolderLock = files.FolderLock;
        if (!files.Second && files.LockFailure != null)
        {
            settings.SaveAllowed = () => game.FolderLock != null || (TakeLock(dataDir, out game.FolderLock, out _) == null && game.FolderLock != null);
        }
        Engine.Options = options;
        Engine.Art = new ArtLoader(boot.ContentFolder, screen.Suffix, screen.ResourceScale, boot.LoadTexture) { Ahead = boot.ArtAhead };
        if (options.ReplayTape != null)
        {
            Engine.UseTape(null, new TapePlayer(options.ReplayTape));
            log.Info($"Replaying {options.ReplayFile} (seed {seed})");
        }
        else if (options.RecordFile != null)
        {
            Engine.UseTape(new TapeRecorder(options.RecordFile, seed, pixelWidth, pixelHeight), null);
        }
        boot.Entry.RegisterScenes(Engine.Scenes);
        Engine.Scenes.LoadScene(boot.Entry.FirstScene);
        StartupTimeline.Mark("first scene loaded");
    }

    /// <summary>
    /// The run's files, which need no window: the log (its first line the version), the data folder's lock and
    /// the settings. A host may read them on a worker while its window opens and hand them to the boot.
    /// </summary>
    public static BootFiles ReadFiles(RunOptions options, bool logToConsole)
    {
        var log = new GameLog { ToConsole = logToConsole };
        log.Info($"Frostvan {GameVersion.Text}");
        string dataDir = options.ResolveDataDir();
        string? settingsPath = null;
        bool second = false;
        string? lockFailure = null;
        DataFolderLock? folderLock = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            settingsPath = SettingsFile(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Data folder {dataDir} cannot be used ({e.Message}); settings are kept for this run only.");
        }
        if (settingsPath != null)
        {
            // The settings are read whatever the lock does; only saving waits for it.
            lockFailure = TakeLock(dataDir, out folderLock, out second);
            if (!second)
            {
                log.OpenFile(Path.Combine(dataDir, "frostvan.log"));
            }
        }
        var settings = new SettingsStore(settingsPath, log) { SavingDisabled = second };
        if (second)
        {
            log.Error($"Another copy of Frostvan is using {dataDir}; this one plays with its settings but saves none.");
        }
        else if (lockFailure != null)
        {
            log.Error($"The lock file in {dataDir} cannot be made ({lockFailure}); settings are saved once it can.");
        }
        return new BootFiles(log, settings, folderLock, dataDir, second, lockFailure);
    }

    /// <summary>Where a data folder keeps its settings.</summary>
    public static string SettingsFile(string dataDir) => Path.Combine(dataDir, "settings.json");

    // Null when the lock is held or another copy holds it (then second is set); else why it cannot be made.
    private static string? TakeLock(string dataDir, out DataFolderLock? folderLock, out bool second)
    {
        second = false;
        folderLock = null;
        try
        {
            folderLock = DataFolderLock.TryTake(dataDir);
            second = folderLock == null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes what is unsaved and lets go of the current game's files; called once at its end.</summary>
    public static void Shutdown()
    {
        Engine.Settings.Flush();
        Engine.UseTape(null, null);
        Engine.Sound.Dispose();
        Engine.Log.Dispose();
        Engine.Context.FolderLock?.Dispose();
        Engine.Context.FolderLock = null;
    }
}
