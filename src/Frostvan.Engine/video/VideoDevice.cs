namespace Frostvan.Platform;

/// <summary>
/// Where video pictures and sound come from and go. This base decodes nothing, so a clip shows its poster;
/// the desktop puts in one that decodes (kept in memory for headless runs) and one that also uploads into a
/// texture and streams the sound to the device.
/// </summary>
public class VideoDevice
{
    public static VideoDevice Current { get; set; } = new();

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
