namespace Frostvan.VideoMaker;

/// <summary>An input is missing or damaged, or the encoder failed; the message says which.</summary>
internal sealed class MakerException(string message, Exception? inner = null) : Exception(message, inner);
