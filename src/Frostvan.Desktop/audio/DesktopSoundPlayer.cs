using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// Plays sounds through the framework's audio (OpenAL). Each play makes its own instance so effects overlap,
/// and unloading stops every instance of that sound. A sound that is cut off (stopped, unloaded, pushed out
/// by newer copies) fades out over <see cref="FadeSeconds"/> rather than stopping mid-wave, which clicks.
/// A steady sound whose file is marked as a loop (the fridge's hum, the motor, the washer) is asked for again
/// every period; it is held as one seamless loop while that goes on, faded in when it starts and out when
/// it is unloaded or no longer asked for. A long sound (the theme, a melody) is played from its file as it goes
/// (<see cref="StreamedSound"/>) rather than held decoded. With no audio device the game goes on silently.
/// </summary>
internal sealed class DesktopSoundPlayer : ISoundPlayer
{
    private const int MaxCopies = 8;

    /// <summary>A sound ready to play: decoded whole (<see cref="Effect"/>), or a long one played from its file.</summary>
    private sealed class Loaded(SoundEffect? effect, bool loops, string? streamed, TimeSpan duration)
    {
        public SoundEffect? Effect { get; } = effect;
        public string? Streamed { get; } = streamed;
        public TimeSpan Duration { get; } = duration;
        public List<SoundEffectInstance> Playing { get; } = [];
        public bool Loops { get; } = loops;
        public long LastAsked { get; set; }
    }

    private readonly SoundFiles _files;
    private readonly GameLog _log;
    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private SoundEffect? _musicEffect;
    // Each copy of a long sound playing, with its file.
    private readonly Dictionary<SoundEffectInstance, StreamedSound> _streams = new(ReferenceEqualityComparer.Instance);
    private bool _paused;

    /// <summary>
    /// How long a cut-off sound takes to fall silent. The device takes a new volume only about once a frame
    /// (and smooths each change over a millisecond or so), so the fall is spread over nine frames: no step
    /// of it is more than a fifth of the level, where stopping at once is one step of all of it.
    /// </summary>
    public const double FadeSeconds = 0.15;

    /// <summary>
    /// A copy whose volume is on its way to a new level: rising as a loop starts, or falling silent (To 0),
    /// then its sound, and whether that sound is to go once its last copy has.
    /// </summary>
    private sealed class Ramp(SoundEffectInstance instance, SoundEffect? effect, float to)
    {
        public SoundEffectInstance Instance { get; } = instance;
        public SoundEffect? Effect { get; } = effect;
        public float From { get; } = instance.Volume;
        public float To { get; } = to;
        public bool Falling => To == 0;
        public bool Unloaded { get; set; }
        public double Done { get; set; }
    }

    private readonly List<Ramp> _ramps = [];
    private long _stepped = Stopwatch.GetTimestamp();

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

    public void Update()
    {
        StepRamps(endAll: false);
        // A held loop nobody asks for any more (its repetition ended without an unload) falls silent.
        long now = Stopwatch.GetTimestamp();
        foreach (var s in _loaded.Values)
        {
            if (s.Loops && s.Playing.Count > 0 && Stopwatch.GetElapsedTime(s.LastAsked, now) > LetGoAfter(s.Duration))
            {
                foreach (var i in s.Playing)
                {
                    FadeOut(i, s.Effect);
                }
                s.Playing.Clear();
            }
        }
    }

    /// <summary>The window went out of sight: every sound playing holds where it is, and new effects stay silent.</summary>
    public void PauseAll()
    {
        if (!_paused)
        {
            _paused = true;
            // A fade under way would hang at part volume while nothing steps it: it ends now.
            StepRamps(endAll: true);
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

    /// <summary>
    /// How long after the last ask a held loop is let go: its length and half as much again (at least a
    /// quarter second), so long frames or a game running slow do not break it up.
    /// </summary>
    private static TimeSpan LetGoAfter(TimeSpan length) => length + TimeSpan.FromSeconds(Math.Max(0.25, length.TotalSeconds / 2));

    public void PlayEffect(string name, float volume = 1f)
    {
        Update();
        var s = Get(name);
        if (s == null)
        {
            return;
        }
        if (s.Loops)
        {
            s.LastAsked = Stopwatch.GetTimestamp();
            if (s.Playing.Exists(static i => i.State != SoundState.Stopped))
            {
                // Still going round: asking again is what keeps it.
                return;
            }
        }
        if (_paused)
        {
            // Out of sight: a held loop keeps its place above, a new sound stays silent.
            return;
        }
        s.Playing.RemoveAll(i =>
        {
            if (i.State == SoundState.Stopped)
            {
                Drop(i);
                return true;
            }
            return false;
        });
        if (s.Playing.Count >= MaxCopies)
        {
            FadeOut(s.Playing[0], s.Effect);
            s.Playing.RemoveAt(0);
        }
        try
        {
            var inst = NewCopy(s);
            float to = Math.Clamp(volume, 0f, 1f);
            inst.Volume = s.Loops ? 0f : to;
            inst.Play();
            s.Playing.Add(inst);
            if (s.Loops && to > 0)
            {
                // A loop starts anywhere in its wave: it rises rather than jumps in.
                _ramps.Add(new Ramp(inst, s.Effect, to));
            }
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e) when (s.Streamed != null && e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Error($"Sound file {s.Streamed} cannot be played ({e.Message}).");
        }
    }

    /// <summary>A new copy of a sound: from its decoded samples, or a long one opened from its file again.</summary>
    private SoundEffectInstance NewCopy(Loaded s)
    {
        if (s.Streamed == null)
        {
            var inst = s.Effect!.CreateInstance();
            inst.IsLooped = s.Loops;
            return inst;
        }
        var streamed = StreamedSound.Open(s.Streamed, s.Loops);
        _streams[streamed.Instance] = streamed;
        return streamed.Instance;
    }

    /// <summary>Lets go of a copy that has stopped, and of its file if it was played from one.</summary>
    private void Drop(SoundEffectInstance instance)
    {
        if (_streams.Remove(instance, out var streamed))
        {
            streamed.Dispose();
        }
        else
        {
            instance.Dispose();
        }
    }

    public void PlayMusic(string name, float volume = 1f)
    {
        StopMusic();
        var music = LoadFile(name, out _);
        if (music == null)
        {
            return;
        }
        try
        {
            _music = NewCopy(new Loaded(music.Effect, loops: true, music.Streamed, music.Duration));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Error($"Sound file {music.Streamed} cannot be played ({e.Message}).");
            music.Effect?.Dispose();
            return;
        }
        _musicEffect = music.Effect;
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
        Update();
        if (_music != null)
        {
            FadeOut(_music, _musicEffect);
            Release(_musicEffect);
        }
        _music = null;
        _musicEffect = null;
        CurrentMusic = null;
    }

    public void Unload(string name)
    {
        Update();
        if (_loaded.Remove(name, out var s))
        {
            foreach (var i in s.Playing)
            {
                FadeOut(i, s.Effect);
            }
            Release(s.Effect);
        }
    }

    /// <summary>Starts a copy falling silent from where it is; one that had ended already is simply gone.</summary>
    private void FadeOut(SoundEffectInstance instance, SoundEffect? effect)
    {
        _ramps.RemoveAll(r => r.Instance == instance);
        if (instance.State == SoundState.Stopped)
        {
            Drop(instance);
            return;
        }
        _ramps.Add(new Ramp(instance, effect, 0f));
    }

    /// <summary>A sound no longer wanted goes now, or with the last of its copies still falling silent.</summary>
    private void Release(SoundEffect? effect)
    {
        if (effect == null)
        {
            // Played from its file: each copy lets go of its own.
            return;
        }
        bool fading = false;
        foreach (var r in _ramps)
        {
            if (r.Effect == effect && r.Falling)
            {
                r.Unloaded = true;
                fading = true;
            }
        }
        if (!fading)
        {
            effect.Dispose();
        }
    }

    /// <summary>
    /// Moves each ramp on along a half cosine. A risen copy stays; a copy fallen silent stops, and its
    /// unloaded sound goes with the last of its copies.
    /// </summary>
    private void StepRamps(bool endAll)
    {
        // At most a frame's worth a step: after a long frame the ramp goes on where it was rather than
        // ending in one jump.
        long now = Stopwatch.GetTimestamp();
        double step = Math.Min(Stopwatch.GetElapsedTime(_stepped, now).TotalSeconds, 1 / 60.0) / FadeSeconds;
        _stepped = now;
        DesktopVideoSound.StepClosing(step, endAll);
        for (int i = _ramps.Count - 1; i >= 0; i--)
        {
            var r = _ramps[i];
            r.Done += step;
            if (!endAll && r.Done < 1 && r.Instance.State != SoundState.Stopped)
            {
                r.Instance.Volume = (float)(r.To + (r.From - r.To) * (0.5 + 0.5 * Math.Cos(Math.PI * r.Done)));
                continue;
            }
            _ramps.RemoveAt(i);
            if (!r.Falling)
            {
                r.Instance.Volume = r.To;
                continue;
            }
            r.Instance.Stop();
            Drop(r.Instance);
            if (r.Unloaded && !_ramps.Exists(o => o.Effect == r.Effect))
            {
                r.Effect?.Dispose();
            }
        }
    }

    private Loaded? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var s))
        {
            return s;
        }
        s = LoadFile(name, out bool loops);
        if (s == null)
        {
            return null;
        }
        s = new Loaded(s.Effect, loops, s.Streamed, s.Duration);
        _loaded[name] = s;
        return s;
    }

    /// <summary>
    /// A sound ready to play. One longer than <see cref="StreamedSound.LongerThanSeconds"/> is only measured: it
    /// is read from its file while it plays, so the theme and the melodies are never held decoded. The steady
    /// loops are all short, so they stay decoded and go round seamlessly.
    /// </summary>
    private Loaded? LoadFile(string name, out bool loops)
    {
        loops = false;
        string? path = _files.Find(name);
        if (path == null)
        {
            return null;
        }
        if (StreamedSound.LengthOf(path) is { } length && length.TotalSeconds > StreamedSound.LongerThanSeconds)
        {
            return new Loaded(null, false, path, length);
        }
        try
        {
            SoundEffect effect;
            if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                effect = DecodeOgg(path);
            }
            else
            {
                byte[] wav = File.ReadAllBytes(path);
                loops = SoundFiles.IsMarkedLoop(wav);
                using var ms = new MemoryStream(wav, writable: false);
                effect = SoundEffect.FromStream(ms);
            }
            return new Loaded(effect, loops, null, effect.Duration);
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
        // Sized by the header's length, grown should the stream hold more.
        var samples = new float[Math.Max(4096, reader.TotalSamples * reader.Channels)];
        int n = 0, got;
        while ((got = reader.ReadSamples(samples, n, samples.Length - n)) > 0)
        {
            n += got;
            if (n == samples.Length)
            {
                Array.Resize(ref samples, samples.Length * 2);
            }
        }
        var pcm = new byte[n * 2];
        StreamedSound.ToPcm16(samples.AsSpan(0, n), pcm);
        return new SoundEffect(pcm, reader.SampleRate, reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var name in _loaded.Keys.ToList())
        {
            Unload(name);
        }
        // Closing: the last sounds still fall silent (a few frames), then nothing is left.
        for (int frame = 0; frame < 12 && (_ramps.Count > 0 || DesktopVideoSound.Closing); frame++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(1 / 60.0));
            StepRamps(endAll: false);
        }
        StepRamps(endAll: true);
    }
}
