namespace Frostvan.Baker;

/// <summary>A problem with the art or font sources: the message names the file and says what is wrong.</summary>
internal sealed class BakeException(string message) : Exception(message);
