namespace Frostvan.Platform;

/// <summary>
/// Where video pictures and sound come from and go. This base decodes nothing, so a clip shows its poster;
/// the desktop puts in one that decodes (kept in memory for headless runs) and one that also uploads into a
/// texture and streams the sound to the device.
/// </summary>
public class VideoDevice
{
    /// <summary>The current game's, made on first use by <see cref="ForEveryGame"/>; the desktop host puts in its own.</summary>
    public static VideoDevice Current { get => Engine.Video ??= ForEveryGame(); set => Engine.Video = value; }

    /// <summary>Makes the device of each game that has none put in; set once for the whole process.</summary>
    public static Func<VideoDevice> ForEveryGame { get; set; } = () => new VideoDevice();

    /// <summary>A texture for pictures of that size, or null when nothing is drawn for real.</summary>
    public virtual object? CreateTexture(int width, int height) => null;

    /// <summary>Copies a picture (RGBA, premultiplied, top row first) into a texture made here.</summary>
    public virtual void Upload(object texture, byte[] rgba)
    {
    }

    public virtual void ReleaseTexture(object texture)
    {
    }

    /// <summary>Opens a clip's pictures; throws <see cref="IOException"/> or <see cref="InvalidDataException"/> when they cannot be used.</summary>
    public virtual IClipPictures OpenPictures(string path) => throw new InvalidDataException("no clip decoder in this host");

    /// <summary>Opens a clip's sound track; throws <see cref="IOException"/> or <see cref="InvalidDataException"/> when it cannot be used.</summary>
    public virtual VideoSound OpenSound(string path) => throw new InvalidDataException("no clip decoder in this host");
}
