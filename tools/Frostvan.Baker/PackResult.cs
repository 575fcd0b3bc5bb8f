namespace Frostvan.Baker;

/// <summary>One packed page: its size in pixels and every element on it, in name order.</summary>
internal sealed record PackResult(int PageWidth, int PageHeight, IReadOnlyList<Placement> Placements);
