namespace Frostvan.Platform;

/// <summary>
/// Finds the file of a sound by name (WAV, else Ogg Vorbis); a missing one, or a WAV that is cut short or
/// damaged, is logged once and plays nothing.
/// </summary>
public sealed class SoundFiles(string? folder, GameLog log)
{
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _checked = new(StringComparer.Ordinal);

    public string? Folder { get; } = folder;

    public string? Find(string name)
    {
        if (_checked.TryGetValue(name, out var known))
        {
            return known;
        }
        if (Folder != null && IsPlainName(name))
        {
            foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg"])
            {
                string p = Path.Combine(Folder, name + ext);
                if (File.Exists(p))
                {
                    return Checked(name, p);
                }
            }
        }
        if (_reportedMissing.Add(name))
        {
            log.Error($"Sound \"{name}\" not found; it plays nothing.");
        }
        return null;
    }

    private string? Checked(string name, string path)
    {
        string? problem;
        try
        {
            problem = path.EndsWith(".wav", StringComparison.Ordinal) ? ContentCheck.Riff(path, "WAVE") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            _checked[name] = path;
            return path;
        }
        if (_reportedMissing.Add(name))
        {
            log.Error($"Sound file {path} is damaged ({problem}); it plays nothing.");
        }
        return null;
    }

    // Names come from the game, but never let one walk out of the sounds folder.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-") < 0;
}
