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
        s_lock?.Dispose();
        s_lock = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            s_lock = DataFolderLock.TryTake(dataDir);
            second = s_lock == null;
            if (!second)
            {
                log.OpenFile(Path.Combine(dataDir, "frostvan.log"));
            }
            settingsPath = Path.Combine(dataDir, "settings.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Data folder {dataDir} cannot be used ({e.Message}); settings are kept for this run only.");
        }
        var screen = new ScreenMetrics(pixelWidth, pixelHeight);
        var settings = new SettingsStore(settingsPath, log) { SavingDisabled = second };
        if (second)
        {
            log.Error($"Another copy of Frostvan is using {dataDir}; this one plays with its settings but saves none.");
        }
        int seed = options.Seed ?? Environment.TickCount;
        Engine.Reset(screen, log, settings, makeSound(log), new GameRandom(seed), links ?? new RecordingLinkOpener(), options.NoCamera ? new NoCameras() : cameras);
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
