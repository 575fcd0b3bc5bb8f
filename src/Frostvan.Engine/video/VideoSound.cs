using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// The sound track of a clip as an audio output plays it. This base plays nothing and has no clock of its
/// own (headless runs, or no audio device): the picture then follows the frame clock. A back-end with a
/// sound device streams the track and reports how much of it has been heard.
/// </summary>
public class VideoSound : IDisposable
{
    protected VideoSound(string path, double seconds)
    {
        Path = path;
        Seconds = seconds;
    }

    public string Path { get; }

    /// <summary>Length of one pass through the track.</summary>
    public double Seconds { get; }

    /// <summary>Whether <see cref="HeardSeconds"/> is a real playback position.</summary>
    public virtual bool HasClock => false;

    /// <summary>Seconds of the track heard since it started, counting every loop; only with a clock.</summary>
    public virtual double HeardSeconds => 0;

    public virtual void Play()
    {
    }

    public virtual void Pause()
    {
    }

    /// <summary>Silences the track and rewinds it.</summary>
    public virtual void Stop()
    {
    }

    /// <summary>Loudness from 0 (silent) to 1; the picture's clock runs on either way.</summary>
    public virtual void SetVolume(float volume)
    {
    }

    /// <summary>Called once a frame while playing: keeps the device fed.</summary>
    public virtual void Pump()
    {
    }

    /// <summary>Reads the track's header only; throws <see cref="InvalidDataException"/> when it is no Ogg Vorbis file.</summary>
    public static VideoSound Silent(string path) => Silent(path, OpenReader(path));

    /// <summary>A silent track measured from a reader already open, which it closes.</summary>
    protected static VideoSound Silent(string path, VorbisReader reader)
    {
        using (reader)
        {
            return new(path, reader.TotalTime.TotalSeconds);
        }
    }

    protected static VorbisReader OpenReader(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the file is missing", path);
        }
        if (ContentCheck.Ogg(path) is { } problem)
        {
            throw new InvalidDataException(problem);
        }
        try
        {
            var reader = new VorbisReader(path);
            if (reader.Channels is < 1 or > 2 || reader.SampleRate <= 0 || reader.TotalSamples <= 0)
            {
                reader.Dispose();
                throw new InvalidDataException("not a mono or stereo Ogg Vorbis track");
            }
            return reader;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
            or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new InvalidDataException($"not an Ogg Vorbis track ({e.Message})", e);
        }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
