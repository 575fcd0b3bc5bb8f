namespace Frostvan.Baker;

/// <summary>Where an element's own pixels sit on the page (extrusion and padding lie outside).</summary>
internal readonly record struct Placement(string Name, int X, int Y, int Width, int Height);
