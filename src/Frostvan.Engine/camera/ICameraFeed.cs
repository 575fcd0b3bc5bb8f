namespace Frostvan.Platform;

/// <summary>
/// A running camera. Pictures arrive on the camera's own thread and stay in memory; <see cref="Present"/> is
/// called on the main thread once a frame and puts the newest one on the atlas's page. Disposing stops the
/// camera and lets go of the device.
/// </summary>
public interface ICameraFeed : IDisposable
{
    void Present(Atlas atlas);
}
