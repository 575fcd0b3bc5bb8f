/*
 * Turns an SVG file into a recorded picture that can be drawn repeatedly at different sizes. Load
 * parses the document, checks its size and then its lettering against the font shelf, and only
 * then lets Svg.Skia record the picture using those same fonts. Problems found on the way are
 * reported as a BakeException that starts with the source's relative path. Render and RenderPixels
 * replay the picture into a new bitmap, so they need an instance that has not been disposed.
 */
using System.Text;
using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

namespace Frostvan.Baker;

/// <summary>A parsed, checked element SVG, ready to draw at any scale. Its width and height in user
/// units are the element's size in points at scale 1.</summary>
internal sealed class SvgArt : IDisposable
{
    readonly SKSvg _svg;
    /// <summary>
    /// Comes from _svg and is released through it, so Dispose does not touch it separately.
    /// </summary>
    readonly SKPicture _picture;

    SvgArt(ArtSource source, float width, float height, SKSvg svg, SKPicture picture)
    {
        Source = source;
        Width = width;
        Height = height;
        _svg = svg;
        _picture = picture;
    }

    public ArtSource Source { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>
    /// Runs before the first Load can open a document; these are static settings that hold for the
    /// whole process.
    /// </summary>
    static SvgArt()
    {
        // Art is self-contained: nothing is fetched from disk or network while a file is read.
        SvgDocument.ResolveExternalImages = ExternalType.None;
        SvgDocument.ResolveExternalElements = ExternalType.None;
        SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
    }

    /// <summary>
    /// Rounds up so a partly covered pixel is kept: 10.5 points give 11 pixels at scale 1 and 21 at
    /// scale 2. The small subtraction absorbs float noise, so a product of 30.00001 stays 30
    /// instead of becoming 31.
    /// </summary>
    public static int PixelSize(float points, int scale) => (int)Math.Ceiling(points * scale - 1e-4f);

    public static SvgArt Load(ArtSource source, FontShelf fonts)
    {
        var where = source.RelativePath;
        SvgDocument? document;
        try
        {
            using var stream = File.OpenRead(source.FullPath);
            document = SvgDocument.Open<SvgDocument>(stream);
        }
        catch (Exception e) when (e is XmlException or IOException or InvalidOperationException or NullReferenceException or FormatException or ArgumentException)
        {
            throw new BakeException($"{where}: cannot read the SVG ({e.Message})");
        }
        if (document is null)
            throw new BakeException($"{where}: not an SVG document (the root element must be <svg>)");

        var width = UserUnits(document.Width, "width", where);
        var height = UserUnits(document.Height, "height", where);
        CheckLettering(document, fonts, where);

        var svg = new SKSvg();
        svg.Settings.TypefaceProviders = new List<ITypefaceProvider> { new BundledTypefaceProvider(fonts) };
        svg.Settings.EnableJavaScript = false;
        SKPicture? picture;
        try
        {
            picture = svg.FromSvgDocument(document);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No SvgArt exists yet to own the SKSvg, so each failure path from here must dispose
            // it.
            svg.Dispose();
            throw new BakeException($"{where}: cannot draw the SVG ({e.Message})");
        }
        if (picture is null)
        {
            svg.Dispose();
            throw new BakeException($"{where}: the SVG draws nothing Svg.Skia can render");
        }
        return new SvgArt(source, width, height, svg, picture);
    }

    static float UserUnits(SvgUnit unit, string attribute, string where)
    {
        // Units that depend on a viewport or on physical size are refused: "64" and "64px" pass,
        // "64mm" and "50%" do not.
        if (unit.IsEmpty || unit.IsNone || unit.Type is not (SvgUnitType.User or SvgUnitType.Pixel))
            throw new BakeException($"{where}: the <svg> {attribute} must be a plain number of points (got '{unit}')");
        // Written as a negated comparison so that NaN is refused along with zero and negatives.
        if (!(unit.Value > 0) || float.IsInfinity(unit.Value))
            throw new BakeException($"{where}: the <svg> {attribute} must be greater than zero (got '{unit}')");
        return unit.Value;
    }

    /// <summary>Every run of text must name a bundled family first, and that face must have every glyph:
    /// otherwise SkiaSharp would quietly draw nothing, or some other font.</summary>
    static void CheckLettering(SvgDocument document, FontShelf fonts, string where)
    {
        foreach (var text in document.Descendants().OfType<SvgTextBase>())
        {
            // Takes only the text directly inside this element. A nested tspan is a descendant too
            // and gets its own turn, checked with its own font.
            var content = string.Concat(text.Nodes.Where(n => n is not SvgElement).Select(n => n.Content));
            if (string.IsNullOrWhiteSpace(content))
                continue;
            var shown = content.Trim();
            var families = FontShelf.ParseFamilies(text.FontFamily);
            if (families.Count == 0)
                throw new BakeException($"{where}: text \"{shown}\" names no font-family; use a bundled one ({fonts.FamilyNames})");
            for (var i = 0; i < families.Count; i++)
            {
                var family = families[i];
                // A generic name is accepted only as a later fallback: "'Comic Neue', sans-serif"
                // passes if Comic Neue is bundled, "sans-serif" alone fails. Other names must be
                // bundled wherever they stand in the list.
                if (!fonts.HasFamily(family) && !(i > 0 && FontShelf.IsGeneric(family)))
                    throw new BakeException($"{where}: text \"{shown}\" uses font family '{family}', which is not bundled in {FontShelf.FontFolder} (bundled: {fonts.FamilyNames})");
            }
            // Cannot be null: the loop above has shown that the first family is bundled, and
            // MatchList stops at that one.
            var face = fonts.MatchList(text.FontFamily, WeightOf(text.FontWeight), text.FontStyle is SvgFontStyle.Italic or SvgFontStyle.Oblique)!;
            using var font = new SKFont(face.Typeface);
            // Goes by runes, not chars, so a character stored as a surrogate pair is looked up as
            // one code point. White space needs no glyph.
            foreach (var rune in content.EnumerateRunes())
            {
                if (!Rune.IsWhiteSpace(rune) && !font.ContainsGlyph(rune.Value))
                    throw new BakeException($"{where}: text \"{shown}\": {FontShelf.FontFolder}/{face.File} has no glyph for '{rune}' (U+{rune.Value:X4})");
            }
        }
    }

    /// <summary>
    /// Lighter and bolder become fixed weights here, not steps relative to the parent element;
    /// normal and anything unlisted count as 400.
    /// </summary>
    static int WeightOf(SvgFontWeight weight) => weight switch
    {
        SvgFontWeight.W100 => 100,
        SvgFontWeight.W200 => 200,
        SvgFontWeight.W300 or SvgFontWeight.Lighter => 300,
        SvgFontWeight.W500 => 500,
        SvgFontWeight.W600 => 600,
        SvgFontWeight.Bold or SvgFontWeight.W700 or SvgFontWeight.Bolder => 700,
        SvgFontWeight.W800 => 800,
        SvgFontWeight.W900 => 900,
        _ => 400,
    };

    /// <summary>Draws the element at <paramref name="scale"/> into a premultiplied RGBA bitmap of
    /// ceil(width·scale) × ceil(height·scale) pixels.</summary>
    public SKBitmap Render(int scale)
    {
        // The caller owns the returned bitmap and must dispose it.
        var bitmap = new SKBitmap(new SKImageInfo(PixelSize(Width, scale), PixelSize(Height, scale), SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bitmap);
        // Uses the exact scale, not the rounded bitmap size, so art 10.5 points wide at scale 1
        // covers only half of its eleventh pixel column.
        canvas.Scale(scale);
        canvas.DrawPicture(_picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Draws the art fitted into a square of <paramref name="size"/> pixels (for the icon).</summary>
    public SKBitmap RenderPixels(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bitmap);
        // The axes scale separately, so art that is not square would be stretched; IconBaker
        // refuses such art before calling this.
        canvas.Scale(size / Width, size / Height);
        canvas.DrawPicture(_picture);
        canvas.Flush();
        return bitmap;
    }

    public void Dispose() => _svg.Dispose();
}
