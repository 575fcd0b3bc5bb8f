using Frostvan.Platform;

if (args.Length == 2 && args[0] == "boot")
{
    // Boots the engine on a data folder, as the game does, and says what it read and logged.
    GameBoot.Boot(new BootOptions
    {
        Run = new RunOptions { DataDir = args[1], Seed = 1 },
        Entry = new NoScenes(),
        PixelWidth = 960,
        PixelHeight = 640,
        ContentFolder = "Content",
        MakeSound = log => new RecordingSoundPlayer(new SoundFiles(null, log)),
    });
    Console.WriteLine($"ChildLockOn={Engine.Settings.GetString("ChildLockOn")}");
    Engine.Settings.SetInt("MilesRided", 5);
    Engine.Settings.Flush();
    foreach (var line in Engine.Log.Lines)
    {
        Console.WriteLine($"{line.Level} {line.Text}");
    }
    GameBoot.Shutdown();
    return;
}

// Writes the settings file as fast as it can, saying which value reached the disk, until it is killed.
var log = new GameLog { ToConsole = false };
var store = new SettingsStore(Path.Combine(args[0], "settings.json"), log);
int start = store.GetInt("MilesRided");
for (int i = start + 1; ; i++)
{
    store.SetInt("MilesRided", i);
    store.SetString("Padding", new string('x', 2000 + i % 500));
    store.Flush();
    Console.WriteLine(i);
}

internal sealed class NoScenes : IGameEntry
{
    public string FirstScene => "empty";

    public void RegisterScenes(SceneManager scenes) => scenes.Register("empty", _ => { });
}
