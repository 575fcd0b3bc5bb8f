using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>One font file from <c>assets/fonts</c>, loaded once and shared by every thread.</summary>
internal sealed record BundledFace(string File, string Family, int Weight, bool Italic, SKTypeface Typeface);
