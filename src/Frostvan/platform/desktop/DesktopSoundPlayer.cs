using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// Plays sounds through the framework's audio (OpenAL). Each play makes its own instance so effects overlap,
/// and unloading stops every instance of that sound. With no audio device the game goes on silently.
/// </summary>
internal sealed class DesktopSoundPlayer : ISoundPlayer
{
    private const int MaxCopies = 8;

    private sealed class Loaded(SoundEffect effect)
    {
        public SoundEffect Effect { get; } = effect;
        public List<SoundEffectInstance> Playing { get; } = [];
    }

    private readonly SoundFiles _files;
    private readonly GameLog _log;
    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private SoundEffect? _musicEffect;
    private bool _paused;

    private DesktopSoundPlayer(SoundFiles files, GameLog log)
    {
        _files = files;
        _log = log;
    }

    public string? CurrentMusic { get; private set; }

    /// <summary>
    /// Every sound is made to peak near full scale; the theme, the clip and a few effects heard at once would
    /// clip, so the whole mix is played at this level.
    /// </summary>
    public const float MixLevel = 0.55f;

    /// <summary>Whether the last try found no audio device, so nothing else need try again.</summary>
    internal static bool NoDevice { get; private set; }

    /// <summary>
    /// Brings the audio device up on a worker, so the window can open meanwhile; <see cref="Create"/> takes the
    /// outcome. Nothing else plays sound before that.
    /// </summary>
    public static Task<Exception?> StartDevice() => Task.Run(OpenDevice);

    private static Exception? OpenDevice()
    {
        try
        {
            // Making one silent sound brings the audio device up, or fails without one.
            using (var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono))
            {
                SoundEffect.MasterVolume = MixLevel;
            }
            return null;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            return e;
        }
    }

    /// <summary>A player on the audio device, or a silent one (one log line) when there is none.</summary>
    public static ISoundPlayer Create(SoundFiles files, GameLog log, Task<Exception?>? device = null)
    {
        var failure = device != null ? device.GetAwaiter().GetResult() : OpenDevice();
        NoDevice = failure != null;
        if (failure != null)
        {
            log.Error($"No audio device ({failure.GetType().Name}); the game plays silently.");
            return new RecordingSoundPlayer(new SoundFiles(null, log));
        }
        return new DesktopSoundPlayer(files, log);
    }

    public void Preload(string name) => Get(name);

    /// <summary>The window went out of sight: every sound playing holds where it is, and new effects stay silent.</summary>
    public void PauseAll()
    {
        if (!_paused)
        {
            _paused = true;
            Each(SoundState.Playing, static i => i.Pause());
        }
    }

    /// <summary>Back in sight: what was held goes on from where it stopped.</summary>
    public void ResumeAll()
    {
        if (_paused)
        {
            _paused = false;
            Each(SoundState.Paused, static i => i.Resume());
        }
    }

    private void Each(SoundState state, Action<SoundEffectInstance> act)
    {
        foreach (var i in _loaded.Values.SelectMany(static s => s.Playing).Append(_music))
        {
            if (i?.State == state)
            {
                act(i);
            }
        }
    }

    public void PlayEffect(string name, float volume = 1f)
    {
        var s = Get(name);
        if (s == null || _paused)
        {
            return;
        }
        s.Playing.RemoveAll(static i =>
        {
            if (i.State == SoundState.Stopped)
            {
                i.Dispose();
                return true;
            }
            return false;
        });
        if (s.Playing.Count >= MaxCopies)
        {
            s.Playing[0].Stop();
            s.Playing[0].Dispose();
            s.Playing.RemoveAt(0);
        }
        try
        {
            var inst = s.Effect.CreateInstance();
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            s.Playing.Add(inst);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
    }

    public void PlayMusic(string name, float volume = 1f)
    {
        StopMusic();
        var effect = LoadFile(name);
        if (effect == null)
        {
            return;
        }
        _musicEffect = effect;
        _music = effect.CreateInstance();
        _music.IsLooped = true;
        _music.Volume = Math.Clamp(volume, 0f, 1f);
        _music.Play();
        if (_paused)
        {
            _music.Pause();
        }
        CurrentMusic = name;
    }

    public void StopMusic()
    {
        _music?.Stop();
        _music?.Dispose();
        _musicEffect?.Dispose();
        _music = null;
        _musicEffect = null;
        CurrentMusic = null;
    }

    public void Unload(string name)
    {
        if (_loaded.Remove(name, out var s))
        {
            foreach (var i in s.Playing)
            {
                i.Stop();
                i.Dispose();
            }
            s.Effect.Dispose();
        }
    }

    private Loaded? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var s))
        {
            return s;
        }
        var effect = LoadFile(name);
        if (effect == null)
        {
            return null;
        }
        s = new Loaded(effect);
        _loaded[name] = s;
        return s;
    }

    private SoundEffect? LoadFile(string name)
    {
        string? path = _files.Find(name);
        if (path == null)
        {
            return null;
        }
        try
        {
            if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                return DecodeOgg(path);
            }
            using var fs = File.OpenRead(path);
            return SoundEffect.FromStream(fs);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException
            or InvalidOperationException or NoAudioHardwareException)
        {
            _log.Error($"Sound file {path} cannot be played ({e.Message}).");
            return null;
        }
    }

    private static SoundEffect DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        var samples = new List<float>((int)Math.Min(int.MaxValue / 4, reader.TotalSamples * reader.Channels));
        var buffer = new float[4096];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                samples.Add(buffer[i]);
            }
        }
        var pcm = new byte[samples.Count * 2];
        for (int i = 0; i < samples.Count; i++)
        {
            short v = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return new SoundEffect(pcm, reader.SampleRate, reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var name in _loaded.Keys.ToList())
        {
            Unload(name);
        }
    }
}
