using System.Buffers.Binary;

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

    /// <summary>
    /// Whether a WAV file asks to be looped: a sampler chunk ("smpl") holding at least one loop. A file too
    /// short or malformed to say is not a loop.
    /// </summary>
    public static bool IsMarkedLoop(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(at + 4)..]);
            if (size > (uint)(wav.Length - at - 8))
            {
                return false;
            }
            if (id.SequenceEqual("smpl"u8))
            {
                return size >= 36 && BinaryPrimitives.ReadInt32LittleEndian(wav[(at + 8 + 28)..]) > 0;
            }
            // Chunks are padded to an even length.
            at += 8 + (int)size + (int)(size & 1);
        }
        return false;
    }

    // Names come from the game, but never let one walk out of the sounds folder.
    private static bool IsPlainName(string name) => name.Length > 0 && name.AsSpan().IndexOfAnyExcept(PlainLetters) < 0;

    private static readonly System.Buffers.SearchValues<char> PlainLetters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-");
}
