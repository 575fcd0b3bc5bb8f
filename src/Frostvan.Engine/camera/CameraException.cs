namespace Frostvan.Platform;

/// <summary>A camera that is listed but cannot be opened or started (busy, unplugged, no usable picture format).</summary>
public sealed class CameraException(string message, Exception? inner = null) : Exception(message, inner);
