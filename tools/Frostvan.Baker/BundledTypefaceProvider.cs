using SkiaSharp;
using Svg.Skia.TypefaceProviders;

namespace Frostvan.Baker;

/// <summary>Serves Svg.Skia only the bundled fonts. Returning null for anything else keeps system
/// fonts out of the art; unknown families are caught earlier, while the SVG is checked.</summary>
internal sealed class BundledTypefaceProvider(FontShelf shelf) : ITypefaceProvider
{
    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) =>
        shelf.MatchList(fontFamily, (int)fontWeight, fontStyle != SKFontStyleSlant.Upright)?.Typeface;
}
