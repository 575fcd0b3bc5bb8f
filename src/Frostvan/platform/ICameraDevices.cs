namespace Frostvan.Platform;

/// <summary>A camera the platform can see; desktop cameras say nothing of their facing, so it is decided here.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing, int Index);

/// <summary>The list of cameras in platform order.</summary>
public interface ICameraDevices
{
    IReadOnlyList<CameraDevice> Devices { get; }
}

public sealed class NoCameras : ICameraDevices
{
    public IReadOnlyList<CameraDevice> Devices => [];
}
