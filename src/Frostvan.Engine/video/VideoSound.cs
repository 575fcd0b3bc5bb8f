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

    /// <summary>A track of that length that plays nothing: the picture follows the frame clock.</summary>
    public static VideoSound Silent(string path, double seconds) => new(path, seconds);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
