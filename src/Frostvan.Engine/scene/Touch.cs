namespace Frostvan.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Ended,
    Cancelled,
}

/// <summary>One touch event in stage points.</summary>
public readonly record struct Touch(int Id, Point2 Position, TouchPhase Phase);
