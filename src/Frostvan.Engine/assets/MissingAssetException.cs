namespace Frostvan.Platform;

/// <summary>Art, a font or a data file the game needs is missing or cannot be read.</summary>
public sealed class MissingAssetException(string message, Exception? inner = null) : Exception(message, inner);
