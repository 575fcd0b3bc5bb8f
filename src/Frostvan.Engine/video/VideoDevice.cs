namespace Frostvan.Platform;

/// <summary>
/// Where video pictures and sound go. This base keeps pictures in memory only and plays no sound (headless
/// runs); the desktop host puts in one that uploads into a texture and streams the sound to the device.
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

    /// <summary>Opens a clip's sound track; throws <see cref="IOException"/> or <see cref="InvalidDataException"/> when it cannot be used.</summary>
    public virtual VideoSound OpenSound(string path) => VideoSound.Silent(path);
}
