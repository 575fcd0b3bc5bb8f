using System.Buffers.Binary;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// A long sound (the theme, a melody) played straight from its file a fifth of a second at a time, so it is
/// never held decoded whole: 16-bit PCM from a WAV file's data chunk, or Ogg Vorbis decoded as it goes. The
/// first buffers are read before it starts, so it starts at once; a looped one goes round without a gap.
/// Buffers are refilled once a frame, on the main thread, and a few stay queued, so a long frame does not
/// break it up.
/// </summary>
internal sealed class StreamedSound : IDisposable
{
    /// <summary>Sounds longer than this are streamed; shorter ones are decoded whole, to start and repeat at once.</summary>
    public const double LongerThanSeconds = 6;

    private const double BufferSeconds = 0.2;
    private const int BuffersAhead = 4;

    private readonly Source _source;
    private readonly byte[] _buffer;
    private bool _ended;
    private bool _disposed;

    private StreamedSound(Source source, bool looped)
    {
        _source = source;
        Looped = looped;
        _buffer = new byte[(int)(source.Rate * BufferSeconds) * source.Channels * 2];
        Instance = new DynamicSoundEffectInstance(source.Rate, source.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        Instance.BufferNeeded += (_, _) => Fill();
    }

    public DynamicSoundEffectInstance Instance { get; }

    public bool Looped { get; }

    public TimeSpan Duration => _source.Duration;

    /// <summary>How long the file plays, read from its header only; null when it is no sound this can stream.</summary>
    public static TimeSpan? LengthOf(string path)
    {
        try
        {
            using var s = Source.Open(path);
            return s.Duration;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException
            or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Opens the file and queues its first buffers; <see cref="Instance"/> is then played as any other.</summary>
    public static StreamedSound Open(string path, bool looped)
    {
        var source = Source.Open(path);
        try
        {
            var s = new StreamedSound(source, looped);
            s.Fill();
            return s;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>Keeps a few buffers queued; once the end has been queued and played, the sound stops.</summary>
    private void Fill()
    {
        if (_disposed || Instance.IsDisposed)
        {
            return;
        }
        while (!_ended && Instance.PendingBufferCount < BuffersAhead)
        {
            int n = _source.Read(_buffer);
            if (n == 0 && Looped && _source.Rewind())
            {
                n = _source.Read(_buffer);
            }
            if (n == 0)
            {
                _ended = true;
                break;
            }
            Instance.SubmitBuffer(_buffer, 0, n);
        }
        if (_ended && Instance.PendingBufferCount == 0 && Instance.State != SoundState.Stopped)
        {
            Instance.Stop();
        }
    }

    /// <summary>Decoded samples as 16-bit little-endian PCM, clipped to full scale.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
            into[2 * i] = (byte)v;
            into[2 * i + 1] = (byte)(v >> 8);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Instance.Dispose();
        _source.Dispose();
    }

    /// <summary>Where the samples come from: a WAV file's PCM, or an Ogg Vorbis decoder.</summary>
    private abstract class Source : IDisposable
    {
        public int Rate { get; protected init; }
        public int Channels { get; protected init; }
        public TimeSpan Duration { get; protected init; }

        /// <summary>Fills the buffer with whole 16-bit frames; 0 at the end.</summary>
        public abstract int Read(byte[] into);

        /// <summary>Back to the first sample; false if that cannot be done.</summary>
        public abstract bool Rewind();

        public abstract void Dispose();

        public static Source Open(string path) =>
            path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? new OggSource(path) : new WavSource(path);
    }

    private sealed class WavSource : Source
    {
        private readonly FileStream _file;
        private readonly long _dataStart, _dataLength;
        private long _read;

        public WavSource(string path)
        {
            _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            try
            {
                Span<byte> head = stackalloc byte[12];
                _file.ReadExactly(head);
                if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                {
                    throw new InvalidDataException("not a WAV file");
                }
                Span<byte> chunk = stackalloc byte[8];
                Span<byte> fmt = stackalloc byte[16];
                bool haveFormat = false;
                while (true)
                {
                    _file.ReadExactly(chunk);
                    uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                    long next = _file.Position + size + (size & 1);
                    if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                    {
                        _file.ReadExactly(fmt);
                        int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                        Channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                        Rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                        if (format != 1 || bits != 16 || Channels is < 1 or > 2 || Rate <= 0)
                        {
                            throw new InvalidDataException("not 16-bit PCM, mono or stereo");
                        }
                        haveFormat = true;
                    }
                    else if (chunk[..4].SequenceEqual("data"u8) && haveFormat)
                    {
                        _dataStart = _file.Position;
                        int frame = 2 * Channels;
                        _dataLength = Math.Min(size, _file.Length - _dataStart) / frame * frame;
                        Duration = TimeSpan.FromSeconds(_dataLength / (double)(frame * Rate));
                        return;
                    }
                    _file.Position = next;
                }
            }
            catch (EndOfStreamException e)
            {
                _file.Dispose();
                throw new InvalidDataException("the WAV file is cut short", e);
            }
            catch
            {
                _file.Dispose();
                throw;
            }
        }

        public override int Read(byte[] into)
        {
            int frame = 2 * Channels;
            int want = (int)Math.Min(into.Length / frame * frame, _dataLength - _read);
            int got = 0;
            while (got < want)
            {
                int n = _file.Read(into, got, want - got);
                if (n == 0)
                {
                    break;
                }
                got += n;
            }
            got = got / frame * frame;
            _read += got;
            return got;
        }

        public override bool Rewind()
        {
            _file.Position = _dataStart;
            _read = 0;
            return _dataLength > 0;
        }

        public override void Dispose() => _file.Dispose();
    }

    private sealed class OggSource : Source
    {
        private readonly VorbisReader _reader;
        private float[] _samples = [];

        public OggSource(string path)
        {
            _reader = OggTrack.OpenReader(path);
            Rate = _reader.SampleRate;
            Channels = _reader.Channels;
            Duration = _reader.TotalTime;
        }

        public override int Read(byte[] into)
        {
            int count = into.Length / 2 / Channels * Channels;
            if (_samples.Length < count)
            {
                _samples = new float[count];
            }
            int n = 0;
            while (n < count)
            {
                int got = _reader.ReadSamples(_samples, n, count - n);
                if (got <= 0)
                {
                    break;
                }
                n += got;
            }
            n = n / Channels * Channels;
            ToPcm16(_samples.AsSpan(0, n), into);
            return n * 2;
        }

        public override bool Rewind()
        {
            _reader.SeekTo(0);
            return true;
        }

        public override void Dispose() => _reader.Dispose();
    }
}
