using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// Streams a clip's Ogg Vorbis track to the audio device, looping, a few short buffers ahead; the buffers
/// are filled on the main thread once a frame, from reused arrays. What has been heard is what was queued
/// minus what still waits, so the picture can follow the sound. With no audio device it stays silent and
/// the picture keeps the frame clock.
/// </summary>
internal sealed class DesktopVideoSound : VideoSound
{
    private const int FramesPerBuffer = 2048;
    private const int BuffersAhead = 4;

    private readonly VorbisReader _reader;
    private readonly DynamicSoundEffectInstance _out;
    private readonly float[] _samples;
    private readonly byte[] _pcm;
    private readonly int _channels;
    private readonly int _rate;
    private long _queuedBuffers;
    private bool _playing;
    private bool _disposed;

    private DesktopVideoSound(string path, VorbisReader reader, DynamicSoundEffectInstance output)
        : base(path, reader.TotalSamples / (double)reader.SampleRate)
    {
        _reader = reader;
        _out = output;
        _channels = reader.Channels;
        _rate = reader.SampleRate;
        _samples = new float[FramesPerBuffer * _channels];
        _pcm = new byte[_samples.Length * 2];
    }

    public override bool HasClock => true;

    public override double HeardSeconds => (_queuedBuffers - _out.PendingBufferCount) * (double)FramesPerBuffer / _rate;

    public override double QueuedSeconds => _out.PendingBufferCount * (double)FramesPerBuffer / _rate;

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
        return new DesktopVideoSound(path, reader, output);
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
        _reader.SamplePosition = 0;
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
            _out.SubmitBuffer(_pcm, 0, _pcm.Length);
            _queuedBuffers++;
        }
    }

    /// <summary>One buffer of the track, going on from its start when it ends.</summary>
    private void Fill()
    {
        int got = 0;
        int guard = 0;
        while (got < _samples.Length)
        {
            int n = _reader.ReadSamples(_samples, got, _samples.Length - got);
            if (n <= 0)
            {
                if (++guard > 2)
                {
                    // An empty track: fill with silence rather than spin.
                    Array.Clear(_samples, got, _samples.Length - got);
                    break;
                }
                _reader.SamplePosition = 0;
                continue;
            }
            guard = 0;
            got += n;
        }
        for (int i = 0; i < _samples.Length; i++)
        {
            short v = (short)Math.Clamp(_samples[i] * 32767f, -32768f, 32767f);
            _pcm[2 * i] = (byte)v;
            _pcm[2 * i + 1] = (byte)(v >> 8);
        }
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
        _reader.Dispose();
        base.Dispose();
    }
}
