namespace Frostvan.Platform;

/// <summary>Finds the file of a sound by name (WAV, else Ogg Vorbis); a missing one is logged once.</summary>
public sealed class SoundFiles(string? folder, GameLog log)
{
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public string? Folder { get; } = folder;

    public string? Find(string name)
    {
        if (Folder != null && IsPlainName(name))
        {
            foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg"])
            {
                string p = Path.Combine(Folder, name + ext);
                if (File.Exists(p))
                {
                    return p;
                }
            }
        }
        if (_reportedMissing.Add(name))
        {
            log.Error($"Sound \"{name}\" not found; it plays nothing.");
        }
        return null;
    }

    // Names come from the game, but never let one walk out of the sounds folder.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-") < 0;
}
