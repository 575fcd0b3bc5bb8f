namespace Frostvan.Platform;

/// <summary>
/// A video clip asset: its picture (animated WebP) and its sound track (Ogg Vorbis). Opening happens when a
/// player prepares it; a file that cannot be used is reported once per clip.
/// </summary>
public sealed class VideoClip(string picturePath, string soundPath)
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public string PicturePath { get; } = picturePath;
    public string SoundPath { get; } = soundPath;

    /// <summary>The clip NAME in the game's content folder: video/NAME.webp and video/NAME.ogg.</summary>
    public static VideoClip FromContent(string name)
    {
        string dir = Path.Combine(Engine.Art.ContentFolder, "video");
        return new VideoClip(Path.Combine(dir, name + ".webp"), Path.Combine(dir, name + ".ogg"));
    }

    /// <summary>True the first time a file of this clip is reported, so each bad file gives one log line.</summary>
    internal bool FirstReport(string path) => _reported.Add(path);
}
