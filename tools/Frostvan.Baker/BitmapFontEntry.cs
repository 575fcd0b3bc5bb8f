/*
 * Turns the font list in the assets folder into checked entries for the baker, stopping at the
 * first entry that breaks a rule. Load parses the JSON, settles the atlas name and passes each
 * font object to Read, which resolves its face through the shelf and gathers its code points. Need
 * and Colour do the shared checks, so a missing property or malformed colour ends in a
 * BakeException naming the file.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>One bitmap font from <c>assets/fonts/fonts.json</c>: which bundled file, how big in points
/// at scale 1, what colour, and which characters.</summary>
internal sealed record BitmapFontEntry(
    string Name, BundledFace Face, float Size, SKColor Color, SKColor OutlineColor, float OutlineWidth, IReadOnlyList<int> Chars)
{
    public const string FileName = "fonts.json";

    public static string RelativePath => $"{FontShelf.FontFolder}/{FileName}";

    /// <summary>Reads fonts.json. Layout:
    /// <c>{"atlas": "texture1", "fonts": [{"name", "file", "size", "color", "outline": {"color", "width"}?,
    /// "chars": "..."?, "ranges": [[first, last], ...]?}]}</c>.</summary>
    public static (string Atlas, IReadOnlyList<BitmapFontEntry> Fonts) Load(string root, FontShelf shelf)
    {
        // Opened through the root, while messages use RelativePath, so errors read the same
        // wherever the project lies.
        var path = Path.Combine(root, FontShelf.FontFolder, FileName);
        if (!File.Exists(path))
            throw new BakeException($"{RelativePath}: file not found");
        try
        {
            // The document is disposed on leaving the try block, so entries keep only strings,
            // numbers and the shelf's face, never a JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var top = doc.RootElement;
            // Only an absent property gives "texture1"; an explicit null becomes an empty string
            // and goes to the name check.
            var atlas = top.TryGetProperty("atlas", out var a) ? a.GetString() ?? "" : "texture1";
            if (!ArtSource.IsValidName(atlas))
                throw new BakeException($"{RelativePath}: \"atlas\" must be an atlas folder name (got '{atlas}')");
            var fonts = new List<BitmapFontEntry>();
            foreach (var f in Need(top, "fonts", "the file").EnumerateArray())
                fonts.Add(Read(f, shelf));
            // The loop body throws at the first group of two or more, so it never runs twice.
            // Names differing only in case count as different.
            foreach (var twice in fonts.GroupBy(f => f.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
                throw new BakeException($"{RelativePath}: font '{twice.Key}' is listed twice");
            return (atlas, fonts);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON kind, such as a number for a name or 1.5 for a range end,
            // makes the reader throw; it is reported here like the other mistakes.
            throw new BakeException($"{RelativePath}: {e.Message}");
        }
    }

    static BitmapFontEntry Read(JsonElement f, FontShelf shelf)
    {
        var name = Need(f, "name", "a font").GetString() ?? "";
        if (!ArtSource.IsValidName(name))
            throw new BakeException($"{RelativePath}: font name '{name}' may contain only letters, digits and '_'");
        var file = Need(f, "file", "a font").GetString() ?? "";
        var face = shelf.FindFile(file)
            ?? throw new BakeException($"{RelativePath}: font '{name}' uses '{file}', which is not a font file in {FontShelf.FontFolder}");
        var size = Need(f, "size", "a font").GetSingle();
        // Both ends are excluded, and a number too large for a float arrives as infinity and fails
        // here too.
        if (!(size > 0 && size < 512))
            throw new BakeException($"{RelativePath}: font '{name}' needs a size in points between 0 and 512");
        var color = Colour(Need(f, "color", "a font"), name);
        var outlineColor = SKColors.Transparent;
        var outlineWidth = 0f;
        // Without an outline the entry keeps transparent and width 0. Once the property is
        // present, even as null, both colour and width are required.
        if (f.TryGetProperty("outline", out var outline))
        {
            outlineColor = Colour(Need(outline, "color", "an outline"), name);
            outlineWidth = Need(outline, "width", "an outline").GetSingle();
            // Zero is allowed, but the width must stay below the font size: at size 24, 23.5
            // passes and 24 does not.
            if (!(outlineWidth >= 0 && outlineWidth < size))
                throw new BakeException($"{RelativePath}: font '{name}' has an outline width out of range");
        }

        // The set merges characters given by both properties and keeps them ascending: "BA" with
        // [65, 67] gives 65, 66, 67.
        var chars = new SortedSet<int>();
        if (f.TryGetProperty("chars", out var list))
        {
            // Runes rather than chars, so a character stored as a surrogate pair becomes one code
            // point.
            foreach (var rune in (list.GetString() ?? "").EnumerateRunes())
                chars.Add(rune.Value);
        }
        if (f.TryGetProperty("ranges", out var ranges))
        {
            foreach (var range in ranges.EnumerateArray())
            {
                var first = range[0].GetInt32();
                var last = range[1].GetInt32();
                // Checked before the loop, which runs over both ends: [48, 57] adds ten
                // characters.
                if (first < 32 || last < first || last > 0x10FFFF)
                    throw new BakeException($"{RelativePath}: font '{name}' has a bad character range [{first}, {last}]");
                for (var c = first; c <= last; c++)
                    chars.Add(c);
            }
        }
        if (chars.Count == 0)
            throw new BakeException($"{RelativePath}: font '{name}' lists no characters");
        return new BitmapFontEntry(name, face, size, color, outlineColor, outlineWidth, chars.ToList());
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. A property
    /// holding null still passes, so callers deal with that.
    /// </summary>
    static JsonElement Need(JsonElement owner, string property, string what) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(property, out var value)
            ? value
            : throw new BakeException($"{RelativePath}: {what} needs \"{property}\"");

    static SKColor Colour(JsonElement value, string font)
    {
        var text = value.GetString() ?? "";
        // The length test leaves out shorter forms that SKColor would parse. Six digits give full
        // alpha; with eight, alpha comes first, so #80FF0000 is red at alpha 128.
        if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)
            && SKColor.TryParse(text, out var colour))
            return colour;
        throw new BakeException($"{RelativePath}: font '{font}' has colour '{text}'; write it as #RRGGBB or #AARRGGBB");
    }
}
