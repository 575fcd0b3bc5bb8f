/*
 * Turns sound requests into a list of SoundEvent entries, stamped with the engine's frame count,
 * and opens no audio output. Preload and PlayEffect go through Load, which keeps the set of loaded
 * names; PlayMusic looks the file up itself and leaves that set alone. With no sounds folder,
 * every name counts as present.
 */
namespace Frostvan.Platform;

/// <summary>The headless sound player: plays nothing, remembers everything it was asked.</summary>
public sealed class RecordingSoundPlayer(SoundFiles files) : ISoundPlayer
{
    private readonly List<SoundEvent> _events = [];
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly bool _checkFiles = files.Folder != null;

    public IReadOnlyList<SoundEvent> Events => _events;
    public IReadOnlyCollection<string> Loaded => _loaded;
    public string? CurrentMusic { get; private set; }

    public void Preload(string name)
    {
        if (Load(name))
        {
            Record(SoundEventKind.Preload, name);
        }
    }

    public void PlayEffect(string name, float volume = 1f)
    {
        if (Load(name))
        {
            Record(SoundEventKind.Effect, name);
        }
    }

    public void PlayMusic(string name, float volume = 1f)
    {
        if (!_checkFiles || files.Find(name) != null)
        {
            CurrentMusic = name;
            Record(SoundEventKind.Music, name);
        }
        else
        {
            Record(SoundEventKind.Missing, name);
        }
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        Record(SoundEventKind.StopMusic, "");
    }

    public void Unload(string name)
    {
        if (_loaded.Remove(name))
        {
            Record(SoundEventKind.Unload, name);
        }
    }

    /// <summary>
    /// A name already loaded skips the file check. A missing one is not added, so asking again
    /// records Missing again, although SoundFiles logs it once.
    /// </summary>
    private bool Load(string name)
    {
        if (_loaded.Contains(name))
        {
            return true;
        }
        if (_checkFiles && files.Find(name) == null)
        {
            Record(SoundEventKind.Missing, name);
            return false;
        }
        _loaded.Add(name);
        return true;
    }

    private void Record(SoundEventKind kind, string name) => _events.Add(new SoundEvent(Engine.FrameCount, kind, name));

    /// <summary>
    /// Empties the event list only; loaded names and the current music stay.
    /// </summary>
    public void Clear() => _events.Clear();

    public void Dispose()
    {
    }
}
