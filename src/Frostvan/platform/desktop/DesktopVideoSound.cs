using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// Streams a clip's Ogg Vorbis track to the audio device, looping, a few short buffers ahead; the buffers
/// are filled on the main thread once a frame. The decoder allocates as it goes, so the track is decoded
/// only once, bit by bit during its first pass, into a PCM copy kept for the run: from then on (later loops,
/// later visits to the title page) playing it allocates nothing. What has been heard is what was queued
/// minus what still waits, so the picture can follow the sound. With no audio device it stays silent and the
/// picture keeps the frame clock.
/// </summary>
internal sealed class DesktopVideoSound : VideoSound
{
    private const int FramesPerBuffer = 2048;
    private const int BuffersAhead = 4;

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

    private readonly Track _track;
    private readonly DynamicSoundEffectInstance _out;
    private readonly byte[] _buffer;
    private readonly float[] _samples;
    private VorbisReader? _reader;
    private int _readerAt;
    private int _pos;
    private long _queuedBuffers;
    private bool _playing;
    private bool _disposed;

    private DesktopVideoSound(string path, Track track, VorbisReader? reader, DynamicSoundEffectInstance output)
        : base(path, track.Length / (2.0 * track.Channels * track.Rate))
    {
        _track = track;
        _reader = reader;
        _out = output;
        _buffer = new byte[FramesPerBuffer * track.Channels * 2];
        _samples = new float[FramesPerBuffer * track.Channels];
    }

    public override bool HasClock => true;

    public override double HeardSeconds => (_queuedBuffers - _out.PendingBufferCount) * (double)FramesPerBuffer / _track.Rate;

    public override double QueuedSeconds => _out.PendingBufferCount * (double)FramesPerBuffer / _track.Rate;

    public static VideoSound Open(string path)
    {
        var reader = OpenReader(path);
        DynamicSoundEffectInstance output;
        try
        {
            output = new DynamicSoundEffectInstance(reader.SampleRate, reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException
            or TypeInitializationException or ArgumentOutOfRangeException)
        {
            // No device: the sound player has already said so once; the clip goes on without its sound.
            reader.Dispose();
            return Silent(path);
        }
        var stamp = File.GetLastWriteTimeUtc(path);
        var track = s_track;
        if (track == null || track.Path != path || track.Stamp != stamp)
        {
            long bytes = reader.TotalSamples * reader.Channels * 2;
            if (bytes > 64L * 1024 * 1024)
            {
                output.Dispose();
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
        return new DesktopVideoSound(path, track, reader, output);
    }

    public override void Play()
    {
        if (_disposed || _playing)
        {
            return;
        }
        _playing = true;
        Pump();
        _out.Play();
    }

    public override void Pause()
    {
        if (_disposed || !_playing)
        {
            return;
        }
        _playing = false;
        _out.Pause();
    }

    public override void Stop()
    {
        if (_disposed)
        {
            return;
        }
        _playing = false;
        _out.Stop();
        _queuedBuffers = _out.PendingBufferCount;
        _pos = 0;
    }

    public override void Pump()
    {
        if (_disposed || !_playing)
        {
            return;
        }
        while (_out.PendingBufferCount < BuffersAhead)
        {
            Fill();
            _out.SubmitBuffer(_buffer, 0, _buffer.Length);
            _queuedBuffers++;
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

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _out.Stop();
        _out.Dispose();
        _reader?.Dispose();
        base.Dispose();
    }
}
