using Frostvan.Platform;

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
