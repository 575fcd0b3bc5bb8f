using NVorbis;

namespace Frostvan.Platform;

/// <summary>A clip's Ogg Vorbis sound track, opened and checked; a track with no device to play it is silent.</summary>
internal static class OggTrack
{
    /// <summary>Reads the track's header only; throws <see cref="InvalidDataException"/> when it is no Ogg Vorbis file.</summary>
    public static VideoSound Silent(string path) => Silent(path, OpenReader(path));

    /// <summary>A silent track measured from a reader already open, which it closes.</summary>
    public static VideoSound Silent(string path, VorbisReader reader)
    {
        using (reader)
        {
            return VideoSound.Silent(path, reader.TotalTime.TotalSeconds);
        }
    }

    public static VorbisReader OpenReader(string path)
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
}
