namespace Frostvan.Platform;

/// <summary>
/// The live picture of one camera, requested at a size in points. Made at start-up, started by the cockpit.
/// Frames stay in memory; nothing is stored.
/// </summary>
public sealed class CameraImageSource(CameraDevice device, int requestedWidth, int requestedHeight)
{
    public CameraDevice Device { get; } = device;
    public int RequestedWidth { get; } = requestedWidth;
    public int RequestedHeight { get; } = requestedHeight;
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
