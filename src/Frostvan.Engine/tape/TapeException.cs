namespace Frostvan.Platform;

/// <summary>An input recording that cannot be written or read; the run does not start.</summary>
public sealed class TapeException(string message, Exception? inner = null) : Exception(message, inner);
