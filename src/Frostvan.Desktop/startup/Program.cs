using Frostvan.Platform;

namespace Frostvan.Shell;

public static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        StartupTimeline.Begin();
        // Before the threads that would each take a heap of their own start.
        NativeMemory.SetUp();
        var options = GameOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"Frostvan: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine($"Frostvan {GameVersion.Text}");
            return 0;
        }
        if (options.Help)
        {
            Console.Write(GameOptions.HelpText);
            return 0;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            // Without one, the window library may quietly draw nowhere.
            Console.Error.WriteLine("Frostvan needs a display to open its window: neither DISPLAY nor WAYLAND_DISPLAY is set.");
            return 4;
        }
        try
        {
            // A recording's seed and size win.
            RunOptions run = options.WithReplayLoaded();
            if (!run.Fullscreen && GrownUpChoices.FullscreenChosenIn(run.ResolveDataDir()))
            {
                run = run with { Fullscreen = true };
            }
            StartupTimeline.Mark("options read");
            using var host = new DesktopHost(run, new FrostvanEntry(), rehearsal: () => new FrostvanEntry());
            try
            {
                host.Run();
            }
            catch (MissingAssetException e)
            {
                // Into the log while it is still open: the window's end closes it.
                Engine.Log.Error($"Frostvan cannot start: {e.Message}");
                throw;
            }
            return 0;
        }
        catch (NoVisibleWindowException e)
        {
            Console.Error.WriteLine($"Frostvan needs a display to open its window: {e.Message}.");
            return 4;
        }
        catch (TapeException e)
        {
            Console.Error.WriteLine($"Frostvan: {e.Message}");
            return 2;
        }
        catch (MissingAssetException e)
        {
            Console.Error.WriteLine($"Frostvan cannot start: {e.Message}");
            // Someone who double-clicked the game sees no console: the reason goes on the screen too, unless a
            // tool runs it (a test, a recording played back).
            if (options.InspectFile == null && options.Frames == null && options.ReplayFile == null)
            {
                StartupNotice.Show("Frostvan cannot start",
                    $"{e.Message}\n\nSome of the game's own files are missing or damaged. Installing Frostvan again puts them back; its settings and the van's mileage are kept.");
            }
            return 3;
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            Console.Error.WriteLine($"Frostvan needs a display to open its window ({e.Message}).");
            return 4;
        }
    }

    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || (e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase) && e.Message.Contains("video", StringComparison.OrdinalIgnoreCase))
        || e.Message.Contains("display", StringComparison.OrdinalIgnoreCase);
}
