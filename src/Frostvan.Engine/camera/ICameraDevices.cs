namespace Frostvan.Platform;

/// <summary>
/// A camera the platform can see; desktop cameras say nothing of their facing, so it is decided here.
/// <see cref="Open"/> starts its picture at about the requested size in pixels and throws
/// <see cref="CameraException"/> when the device cannot be used; a device without it (a listed test camera)
/// opens and sends no pictures.
/// </summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing, int Index)
{
    public Func<int, int, ICameraFeed>? Open { get; init; }
}

/// <summary>The list of cameras in platform order.</summary>
public interface ICameraDevices
{
    IReadOnlyList<CameraDevice> Devices { get; }
}

public sealed class NoCameras : ICameraDevices
{
    public IReadOnlyList<CameraDevice> Devices => [];
}
