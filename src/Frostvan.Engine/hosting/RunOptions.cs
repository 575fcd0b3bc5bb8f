namespace Frostvan.Platform;

/// <summary>The choices of one run: the window, the seed, the data folder and the one-run choices a school
/// or a packager makes. The desktop reads them from the command line; the headless host sets them itself.</summary>
public record RunOptions
{
    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool WindowGiven { get; init; }
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    public bool NoCamera { get; init; }
    /// <summary>--camera: the camera as the cockpit's street for this run; --no-camera wins over it.</summary>
    public bool Camera { get; init; }
    /// <summary>--no-ads: no house adverts in this run.</summary>
    public bool NoAds { get; init; }
    /// <summary>--play-time MINUTES (0 off, 15, 30, 45, 60): the play time of this run.</summary>
    public int? PlayTimeMinutes { get; init; }
    /// <summary>--close-asks-gate: closing the window asks the gate's question in this run.</summary>
    public bool CloseAsksGate { get; init; }
    /// <summary>--whole-frames: every frame that changes is drawn whole, even where only what changed would do.</summary>
    public bool WholeFrames { get; init; }
    public string? InspectFile { get; init; }
    public int? Frames { get; init; }
    public string? RecordFile { get; init; }
    public string? ReplayFile { get; init; }

    /// <summary>The recording to play back, read before the window opens (it decides the seed and size).</summary>
    public InputTape? ReplayTape { get; init; }

    /// <summary>Reads the recording named by --replay and takes its seed and screen size.</summary>
    public RunOptions WithReplayLoaded()
    {
        if (ReplayFile == null)
        {
            return this;
        }
        var tape = InputTape.Load(ReplayFile);
        return this with { ReplayTape = tape, Seed = tape.Seed, WindowWidth = tape.Width, WindowHeight = tape.Height, WindowGiven = true };
    }

    /// <summary>The user's data folder unless --data-dir says otherwise.</summary>
    public string ResolveDataDir()
    {
        if (DataDir != null)
        {
            return Path.GetFullPath(DataDir);
        }
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }
        return Path.Combine(root, "Frostvan");
    }
}
