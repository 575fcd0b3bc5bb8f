using System.Reflection;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// Streams a clip's Ogg Vorbis track to the audio device through an OpenAL source of the framework's (held
/// by an instance that is never played through the framework, so the framework leaves the source alone), looping, a few short buffers ahead; the buffers are refilled on the main thread once
/// a frame. The decoder allocates as it goes, so the track is decoded only once, bit by bit during its first
/// pass, into a PCM copy kept while an output is open: from then on (later loops) playing it allocates nothing;
/// once the last output closes (the title is left) the copy goes too. What has been heard is the device's own play position, so the picture follows the
/// sound. With no audio device it stays silent and the picture keeps the frame clock.
/// </summary>
internal sealed unsafe class DesktopVideoSound : VideoSound
{
    private const int FramesPerBuffer = 2048;
    private const int Buffers = 4;

    /// <summary>The decoded track, shared by every output that plays the same unchanged file.</summary>
    private sealed class Track(string path, DateTime stamp, int channels, int rate, int bytes)
    {
        public string Path { get; } = path;
        public DateTime Stamp { get; } = stamp;
        public int Channels { get; } = channels;
        public int Rate { get; } = rate;
        public byte[] Pcm { get; } = new byte[bytes];
        public int Length { get; set; } = bytes;
        public int Decoded { get; set; }
        public bool Complete => Decoded >= Length;
    }

    private static Track? s_track;

    /// <summary>Outputs let go of while sounding: they fall silent over a few frames before they close.</summary>
    private static readonly List<DesktopVideoSound> s_closing = [];

    private static readonly FieldInfo? s_sourceId = typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly DesktopVideoOpenAl _al;
    private readonly DynamicSoundEffectInstance _holder;
    private readonly Track _track;
    private readonly uint _source;
    private readonly uint[] _buffers = new uint[Buffers];
    private readonly uint[] _free = new uint[Buffers];
    private int _freeCount;
    private readonly byte[] _buffer;
    private readonly float[] _samples;
    private VorbisReader? _reader;
    private int _readerAt;
    private int _pos;
    private long _queuedFrames;
    private long _doneFrames;
    private bool _playing;
    private bool _disposed;
    private float _gain = DesktopSoundPlayer.MixLevel;
    private double _closed;

    // Every clip sound open now, so the window going out of sight can hold them all.
    private static readonly HashSet<DesktopVideoSound> s_open = [];
    private static bool s_held;

    /// <summary>Holds every clip sound where it is (the clip's picture follows its sound), or lets them go on.</summary>
    public static void HoldAll(bool hold)
    {
        if (s_held == hold)
        {
            return;
        }
        s_held = hold;
        foreach (var s in s_open)
        {
            if (!s._playing)
            {
                continue;
            }
            if (hold)
            {
                s._al.SourcePause(s._source);
            }
            else
            {
                s.Pump();
            }
        }
    }

    private DesktopVideoSound(string path, DesktopVideoOpenAl al, Track track, VorbisReader? reader, DynamicSoundEffectInstance holder, uint source)
        : base(path, track.Length / (2.0 * track.Channels * track.Rate))
    {
        _al = al;
        _holder = holder;
        _track = track;
        _reader = reader;
        _source = source;
        _buffer = GC.AllocateArray<byte>(FramesPerBuffer * track.Channels * 2, pinned: true);
        _samples = new float[FramesPerBuffer * track.Channels];
        fixed (uint* b = _buffers)
        {
            al.GenBuffers(Buffers, b);
        }
        _buffers.CopyTo(_free, 0);
        _freeCount = Buffers;
        s_open.Add(this);
    }

    public override bool HasClock => true;

    public override double HeardSeconds => HeardFrames() / (double)_track.Rate;

    private long HeardFrames()
    {
        int offset;
        _al.GetSourcei(_source, DesktopVideoOpenAl.SampleOffset, &offset);
        return Math.Min(_queuedFrames, _doneFrames + Math.Max(0, offset));
    }

    /// <summary>The clip's sound track from its file, or from a reader already open on it, which it takes over.</summary>
    public static VideoSound Open(string path, NVorbis.VorbisReader? opened = null)
    {
        var reader = opened ?? OggTrack.OpenReader(path);
        if (DesktopSoundPlayer.NoDevice)
        {
            // Told once already: the clip goes on without its sound.
            return OggTrack.Silent(path, reader);
        }
        var al = DesktopVideoOpenAl.Get();
        DynamicSoundEffectInstance holder;
        try
        {
            holder = new DynamicSoundEffectInstance(reader.SampleRate, reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException
            or TypeInitializationException or ArgumentOutOfRangeException or InstancePlayLimitException)
        {
            // No device (the sound player has already said so once): the clip goes on without its sound.
            return OggTrack.Silent(path, reader);
        }
        if (al == null || !al.HasContext || s_sourceId?.GetValue(holder) is not int id || id <= 0)
        {
            holder.Dispose();
            reader.Dispose();
            throw new InvalidDataException("the audio device's library cannot be reached for streaming");
        }
        var stamp = File.GetLastWriteTimeUtc(path);
        var track = s_track;
        if (track == null || track.Path != path || track.Stamp != stamp)
        {
            long bytes = reader.TotalSamples * reader.Channels * 2;
            if (bytes > 64L * 1024 * 1024)
            {
                holder.Dispose();
                reader.Dispose();
                throw new InvalidDataException($"the track is too long to keep ({reader.TotalTime.TotalSeconds:0} s)");
            }
            track = new Track(path, stamp, reader.Channels, reader.SampleRate, (int)bytes);
            s_track = track;
        }
        if (track.Complete)
        {
            reader.Dispose();
            reader = null;
        }
        var source = (uint)id;
        // Not placed in space: the clip's sound is heard as it is.
        al.Sourcei(source, DesktopVideoOpenAl.SourceRelative, 1);
        al.Sourcef(source, DesktopVideoOpenAl.Gain, DesktopSoundPlayer.MixLevel);
        return new DesktopVideoSound(path, al, track, reader, holder, source);
    }

    public override void SetVolume(float volume)
    {
        if (!_disposed)
        {
            _gain = Math.Clamp(volume, 0f, 1f) * DesktopSoundPlayer.MixLevel;
            _al.Sourcef(_source, DesktopVideoOpenAl.Gain, _gain);
        }
    }

    public override void Play()
    {
        if (_disposed || _playing)
        {
            return;
        }
        _playing = true;
        // Pump queues the buffers and starts (or resumes) the source.
        Pump();
    }

    public override void Pause()
    {
        if (_disposed || !_playing)
        {
            return;
        }
        _playing = false;
        _al.SourcePause(_source);
    }

    public override void Stop()
    {
        if (_disposed)
        {
            return;
        }
        _playing = false;
        _al.SourceStop(_source);
        Reclaim();
        _queuedFrames = 0;
        _doneFrames = 0;
        _pos = 0;
    }

    public override void Pump()
    {
        if (!_disposed && _playing && !s_held)
        {
            Refill();
        }
    }

    private void Refill()
    {
        Reclaim();
        while (_freeCount > 0)
        {
            uint b = _free[--_freeCount];
            Fill();
            fixed (byte* data = _buffer)
            {
                _al.BufferData(b, _track.Channels == 1 ? DesktopVideoOpenAl.Mono16 : DesktopVideoOpenAl.Stereo16, data, _buffer.Length, _track.Rate);
            }
            _al.SourceQueueBuffers(_source, 1, &b);
            _queuedFrames += FramesPerBuffer;
        }
        int state;
        _al.GetSourcei(_source, DesktopVideoOpenAl.SourceState, &state);
        if (state != DesktopVideoOpenAl.Playing)
        {
            // Ran dry after a long frame: start again from what is queued.
            _al.SourcePlay(_source);
        }
    }

    /// <summary>Takes back the buffers the device has played.</summary>
    private void Reclaim()
    {
        int done;
        _al.GetSourcei(_source, DesktopVideoOpenAl.BuffersProcessed, &done);
        while (done-- > 0 && _freeCount < Buffers)
        {
            uint b;
            _al.SourceUnqueueBuffers(_source, 1, &b);
            _free[_freeCount++] = b;
            _doneFrames += FramesPerBuffer;
        }
    }

    /// <summary>One buffer of the track, going on from its start when it ends.</summary>
    private void Fill()
    {
        int at = 0;
        while (at < _buffer.Length)
        {
            if (_pos >= _track.Length)
            {
                _pos = 0;
            }
            if (_pos >= _track.Decoded && !DecodeMore())
            {
                continue;
            }
            int n = Math.Min(_buffer.Length - at, Math.Min(_track.Decoded, _track.Length) - _pos);
            if (n <= 0)
            {
                // Nothing to play (an empty track): silence rather than spin.
                Array.Clear(_buffer, at, _buffer.Length - at);
                return;
            }
            Buffer.BlockCopy(_track.Pcm, _pos, _buffer, at, n);
            at += n;
            _pos += n;
        }
    }

    /// <summary>Decodes the next piece of the track into the kept copy; false when the track turned out shorter.</summary>
    private bool DecodeMore()
    {
        if (_reader == null)
        {
            return false;
        }
        int frameBytes = 2 * _track.Channels;
        if (_readerAt != _track.Decoded)
        {
            // Another output went on decoding the shared copy meanwhile.
            _reader.SamplePosition = _track.Decoded / frameBytes;
            _readerAt = _track.Decoded;
        }
        int room = (_track.Length - _track.Decoded) / 2;
        int got = room <= 0 ? 0 : _reader.ReadSamples(_samples, 0, Math.Min(_samples.Length, room));
        if (got <= 0)
        {
            _track.Length = _track.Decoded - _track.Decoded % frameBytes;
            _reader.Dispose();
            _reader = null;
            if (_pos >= _track.Length)
            {
                _pos = 0;
            }
            return _track.Length > 0;
        }
        var pcm = _track.Pcm;
        int o = _track.Decoded;
        for (int i = 0; i < got; i++)
        {
            short v = (short)Math.Clamp(_samples[i] * 32767f, -32768f, 32767f);
            pcm[o + 2 * i] = (byte)v;
            pcm[o + 2 * i + 1] = (byte)(v >> 8);
        }
        _track.Decoded += 2 * got;
        _readerAt = _track.Decoded;
        if (_track.Complete)
        {
            _reader.Dispose();
            _reader = null;
        }
        return true;
    }

    // A sound still playing is closed, base included, once its fade ends.
#pragma warning disable CA2215
    public override void Dispose()
#pragma warning restore CA2215
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_playing && _gain > 0)
        {
            // Cut off mid-tune it would click: it is faded out first, still fed meanwhile.
            s_closing.Add(this);
            return;
        }
        Close();
    }

    /// <summary>
    /// Once a frame, with the sound player's fades: each output let go of falls along a half cosine over
    /// the player's fade time, then closes. All of them at once when the game closes.
    /// </summary>
    internal static bool Closing => s_closing.Count > 0;

    internal static void StepClosing(double step, bool endAll)
    {
        for (int i = s_closing.Count - 1; i >= 0; i--)
        {
            var v = s_closing[i];
            v._closed += step;
            if (!endAll && v._closed < 1)
            {
                v._al.Sourcef(v._source, DesktopVideoOpenAl.Gain, (float)(v._gain * (0.5 + 0.5 * Math.Cos(Math.PI * v._closed))));
                v.Refill();
                continue;
            }
            s_closing.RemoveAt(i);
            v.Close();
        }
    }

    private void Close()
    {
        s_open.Remove(this);
        if (s_open.Count == 0 && ReferenceEquals(s_track, _track))
        {
            s_track = null;
        }
        _al.SourceStop(_source);
        _al.Sourcei(_source, DesktopVideoOpenAl.Buffer, 0);
        fixed (uint* b = _buffers)
        {
            _al.DeleteBuffers(Buffers, b);
        }
        // Gives the source back to the framework's pool.
        _holder.Dispose();
        _reader?.Dispose();
        base.Dispose();
    }
}
