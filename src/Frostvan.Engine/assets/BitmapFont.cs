/*
 * Turns BMFont text into a table of glyphs keyed by character id and answers lookups from it. The
 * constructor is private, so a font comes from Parse, which first collects the lines, then checks
 * them and fills the table; bad data ends in an exception, not a partly filled font. Sizes in
 * points are worked out from the scale of the sheet's atlas, so a change of art variant needs both
 * that atlas and this font taken over before the two agree.
 */
using System.Globalization;

namespace Frostvan.Platform;

/// <summary>One glyph of a bitmap font, in pixels of the font's resource scale.</summary>
public readonly record struct Glyph(int X, int Y, int Width, int Height, int XOffset, int YOffset, int XAdvance);

/// <summary>
/// A bitmap font read from an AngelCode BMFont text file whose glyphs sit on one atlas element
/// (glyph coordinates are relative to that element).
/// </summary>
public sealed class BitmapFont
{
    private readonly Dictionary<int, Glyph> _glyphs = [];

    private BitmapFont(AtlasFrame sheet, int lineHeight, int baseLine)
    {
        Sheet = sheet;
        LineHeightPixels = lineHeight;
        BasePixels = baseLine;
    }

    public AtlasFrame Sheet { get; }
    public int LineHeightPixels { get; private set; }
    public int BasePixels { get; private set; }

    /// <summary>The same font in another art variant; its sheet element has moved over with its atlas.</summary>
    internal void TakeOver(BitmapFont other)
    {
        LineHeightPixels = other.LineHeightPixels;
        BasePixels = other.BasePixels;
        // Emptied first, or glyphs that only the former variant had would stay findable.
        _glyphs.Clear();
        foreach (var (id, g) in other._glyphs)
        {
            _glyphs[id] = g;
        }
    }
    /// <summary>
    /// Read through the atlas each time, so it follows the atlas's own takeover: 64 pixels at scale
    /// 2 give a line height of 32 points.
    /// </summary>
    public float ResourceScale => Sheet.Atlas.ResourceScale;
    public float LineHeight => LineHeightPixels / ResourceScale;

    public bool TryGetGlyph(int ch, out Glyph glyph) => _glyphs.TryGetValue(ch, out glyph);

    public static BitmapFont Parse(string text, AtlasFrame sheet)
    {
        // A count of -1 means no "chars" line was seen, and the count check below is then skipped.
        int lineHeight = 0, baseLine = 0, count = -1;
        var chars = new List<(int Id, Glyph G)>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            // The space ending each prefix keeps "char " from matching the "chars " line.
            if (line.StartsWith("common ", StringComparison.Ordinal))
            {
                var kv = Pairs(line);
                lineHeight = Int(kv, "lineHeight");
                baseLine = Int(kv, "base");
            }
            else if (line.StartsWith("chars ", StringComparison.Ordinal))
            {
                count = Int(Pairs(line), "count");
            }
            else if (line.StartsWith("char ", StringComparison.Ordinal))
            {
                var kv = Pairs(line);
                chars.Add((Int(kv, "id"), new Glyph(Int(kv, "x"), Int(kv, "y"), Int(kv, "width"), Int(kv, "height"),
                    Int(kv, "xoffset"), Int(kv, "yoffset"), Int(kv, "xadvance"))));
            }
        }
        if (lineHeight <= 0 || chars.Count == 0)
        {
            throw new FormatException("Font data has no 'common' line or no characters.");
        }
        // Compares lines read, before repeated ids merge in the table, where the last one wins.
        if (count >= 0 && count != chars.Count)
        {
            throw new FormatException($"Font data is cut short or damaged: {chars.Count} of its {count} characters.");
        }
        var font = new BitmapFont(sheet, lineHeight, baseLine);
        foreach (var (id, g) in chars)
        {
            // Touching the edge is allowed: x 250 with width 6 fits a sheet 256 wide.
            if (g.X < 0 || g.Y < 0 || g.X + g.Width > sheet.PixelWidth || g.Y + g.Height > sheet.PixelHeight)
            {
                throw new FormatException($"Glyph {id} lies outside the font's sheet \"{sheet.Name}\".");
            }
            font._glyphs[id] = g;
        }
        return font;
    }

    private static Dictionary<string, string> Pairs(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            // Drops words without a key, such as the leading "common".
            if (eq > 0)
            {
                d[part[..eq]] = part[(eq + 1)..].Trim('"');
            }
        }
        return d;
    }

    /// <summary>
    /// A missing key gives 0, while a value that is present but not a whole number throws.
    /// </summary>
    private static int Int(Dictionary<string, string> kv, string key) =>
        kv.TryGetValue(key, out var v) ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
}
