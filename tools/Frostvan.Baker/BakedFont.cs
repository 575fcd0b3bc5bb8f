using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>A bitmap font at one scale: its glyph sheet (an atlas element named like the font) and
/// its AngelCode BMFont text file, whose glyph rectangles are relative to that element.</summary>
internal sealed record BakedFont(string Name, SKBitmap Sheet, string Fnt);
