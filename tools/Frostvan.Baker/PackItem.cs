namespace Frostvan.Baker;

/// <summary>An element to place: its size in pixels at the scale being packed.</summary>
internal readonly record struct PackItem(string Name, int Width, int Height);
