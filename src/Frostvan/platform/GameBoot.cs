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
    private static DataFolderLock? s_lock;

    public static void Boot(GameOptions options, IGameEntry entry, int pixelWidth, int pixelHeight, string contentFolder,
        Func<GameLog, ISoundPlayer> makeSound, ILinkOpener? links, ICameraDevices cameras, Func<string, object>? loadTexture,
        bool logToConsole)
    {
        var log = new GameLog { ToConsole = logToConsole };
        log.Info($"Frostvan {GameVersion.Text}");
        string dataDir = options.ResolveDataDir();
        string? settingsPath = null;
        bool second = false;
        string? lockFailure = null;
        s_lock?.Dispose();
        s_lock = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            settingsPath = Path.Combine(dataDir, "settings.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Data folder {dataDir} cannot be used ({e.Message}); settings are kept for this run only.");
        }
        if (settingsPath != null)
        {
            // The settings are read whatever the lock does; only saving waits for it.
            lockFailure = TakeLock(dataDir, out second);
            if (!second)
            {
                log.OpenFile(Path.Combine(dataDir, "frostvan.log"));
            }
        }
        var screen = ScreenMetrics.ForWindow(pixelWidth, pixelHeight);
        var settings = new SettingsStore(settingsPath, log) { SavingDisabled = second };
        if (second)
        {
            log.Error($"Another copy of Frostvan is using {dataDir}; this one plays with its settings but saves none.");
        }
        else if (lockFailure != null)
        {
            log.Error($"The lock file in {dataDir} cannot be made ({lockFailure}); settings are saved once it can.");
            settings.SaveAllowed = () => s_lock != null || (TakeLock(dataDir, out _) == null && s_lock != null);
        }
        int seed = options.Seed ?? Environment.TickCount;
        Engine.Reset(screen, log, settings, makeSound(log), new GameRandom(seed), links ?? new RecordingLinkOpener(), options.NoCamera ? new NoCameras() : cameras);
        Engine.Options = options;
        Engine.Art = new ArtLoader(contentFolder, screen.Suffix, screen.ResourceScale, loadTexture);
        if (options.ReplayTape != null)
        {
            Engine.UseTape(null, new TapePlayer(options.ReplayTape));
            log.Info($"Replaying {options.ReplayFile} (seed {seed})");
        }
        else if (options.RecordFile != null)
        {
            Engine.UseTape(new TapeRecorder(options.RecordFile, seed, pixelWidth, pixelHeight), null);
        }
        entry.RegisterScenes(Engine.Scenes);
        Engine.Scenes.LoadScene(entry.FirstScene);
    }

    // Null when the lock is held or another copy holds it (then second is set); else why it cannot be made.
    private static string? TakeLock(string dataDir, out bool second)
    {
        second = false;
        try
        {
            s_lock = DataFolderLock.TryTake(dataDir);
            second = s_lock == null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes what is unsaved and lets go of files; called once at exit.</summary>
    public static void Shutdown()
    {
        Engine.Settings.Flush();
        Engine.UseTape(null, null);
        Engine.Sound.Dispose();
        Engine.Log.Dispose();
        s_lock?.Dispose();
        s_lock = null;
    }
}
