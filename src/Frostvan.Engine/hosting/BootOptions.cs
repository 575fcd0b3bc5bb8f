namespace Frostvan.Platform;

/// <summary>What a host hands the engine to start a game: the run's choices, the game, the screen and the
/// devices. A host leaves out what it has not got (no links: recorded only; no cameras).</summary>
public sealed record BootOptions
{
    public required RunOptions Run { get; init; }
    public required IGameEntry Entry { get; init; }

    /// <summary>The window's size in pixels; the screen in points follows from it.</summary>
    public required int PixelWidth { get; init; }
    public required int PixelHeight { get; init; }
    public required string ContentFolder { get; init; }

    /// <summary>Makes the sound player once the log exists.</summary>
    public required Func<GameLog, ISoundPlayer> MakeSound { get; init; }
    public ILinkOpener? Links { get; init; }
    public ICameraDevices Cameras { get; init; } = new NoCameras();

    /// <summary>Turns an atlas page's file into a texture; null when nothing is drawn for real.</summary>
    public Func<string, object>? LoadTexture { get; init; }
    public bool LogToConsole { get; init; }

    /// <summary>The art's descriptions read already, for the screen the window was expected to have; null: read as loaded.</summary>
    internal ArtDescriptions? ArtAhead { get; init; }

    /// <summary>The run's files read already (<see cref="GameBoot.ReadFiles"/>); null: the boot reads them.</summary>
    public BootFiles? Files { get; init; }
}
