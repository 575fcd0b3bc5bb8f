namespace Frostvan.Platform;

/// <summary>One recorded input and the frame it was handed to the game in.</summary>
public readonly record struct TapeEvent(int Frame, TapeEventKind Kind, Touch Touch, Acceleration Tilt);
