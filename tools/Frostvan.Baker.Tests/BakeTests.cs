/*
 * Runs the whole baker on small SVGs and checks the files it writes: atlas pages with their JSON,
 * bitmap fonts, the contact sheet and the stamp. xUnit builds a new class instance for each test
 * and disposes it afterwards, so no two tests share a fixture or its folder. Pixel checks take
 * their positions from the baked JSON, which tests data and image against each other. The helpers
 * at the end turn .fnt lines and JSON rectangles into values that can be compared.
 */
using System.Globalization;
using SkiaSharp;

namespace Frostvan.Baker.Tests;

public sealed class BakeTests : IDisposable
{
    readonly ArtFixture _art = new();

    public void Dispose() => _art.Dispose();

    /// <summary>
    /// Percentage sides make the rectangle fill whatever size the surrounding SVG is given.
    /// </summary>
    const string Red = "<rect width=\"100%\" height=\"100%\" fill=\"#FF0000\"/>";

    [Fact]
    public void Frames_have_the_svg_size_at_every_scale_with_extruded_edges_and_straight_alpha()
    {
        // Fractional sizes make the rounding visible: 30.5 x 20 becomes 31 x 20 at scale 1, 61 x
        // 40 at scale 2 and 122 x 80 at scale 4.
        _art.Svg("texture2", "01_half", "<rect width=\"30.5\" height=\"20\" fill=\"#FF0000\" fill-opacity=\"0.5\"/>", 30.5f, 20);
        // Here the height is the fractional side: 13.25 gives 14, 27 and 53 pixels at the three
        // scales.
        _art.Svg("texture2", "01_tall", Red, 7, 13.25f);
        _art.BakeOk();

        foreach (var scale in new[] { 1, 2, 4 })
        {
            using var json = _art.Json($"Atlases/texture2_Scale{scale}.json");
            var frames = json.RootElement.GetProperty("frames");
            // The comparison covers order and count, so an extra frame in this atlas fails as well
            // as a missing one.
            Assert.Equal(["01_half.png", "01_tall.png"], frames.EnumerateObject().Select(f => f.Name));
            var meta = json.RootElement.GetProperty("meta");
            Assert.Equal($"texture2_Scale{scale}.png", meta.GetProperty("image").GetString());
            // The scale is stored as a JSON string; GetString would throw on a number.
            Assert.Equal(scale.ToString(CultureInfo.InvariantCulture), meta.GetProperty("scale").GetString());
            using var page = _art.Png($"Atlases/texture2_Scale{scale}.png");
            Assert.Equal(meta.GetProperty("size").GetProperty("w").GetInt32(), page.Width);
            Assert.Equal(meta.GetProperty("size").GetProperty("h").GetInt32(), page.Height);

            // An opacity of 0.5 is 127.5 out of 255, hence the expected alpha of 128.
            foreach (var (name, w, h, colour) in new[] { ("01_half", 30.5f, 20f, new SKColor(255, 0, 0, 128)), ("01_tall", 7f, 13.25f, SKColors.Red) })
            {
                var f = frames.GetProperty(name + ".png");
                var (x, y, fw, fh) = Rect(f.GetProperty("frame"));
                // Both fractional sizes are exact in binary, so no float error can push the
                // ceiling one pixel too high.
                Assert.Equal(((int)Math.Ceiling(w * scale), (int)Math.Ceiling(h * scale)), (fw, fh));
                Assert.Equal((fw, fh), Size(f.GetProperty("sourceSize")));
                // Nothing is trimmed, so the sprite starts at (0, 0) of its source and fills all
                // of it.
                Assert.Equal((0, 0, fw, fh), Rect(f.GetProperty("spriteSourceSize")));
                Assert.False(f.GetProperty("rotated").GetBoolean());
                Assert.False(f.GetProperty("trimmed").GetBoolean());

                // Straight alpha: a half-transparent red stays full red, not darkened.
                AssertNear(colour, page.GetPixel(x + fw / 2, y + fh / 2));
                // The ring just outside repeats the edge; the padding beyond it is empty.
                Assert.Equal(page.GetPixel(x, y + fh / 2), page.GetPixel(x - 1, y + fh / 2));
                Assert.Equal(page.GetPixel(x + fw / 2, y + fh - 1), page.GetPixel(x + fw / 2, y + fh));
                // The corner pixel is repeated diagonally too, so filtering at a corner does not
                // pick up an empty texel.
                Assert.Equal(page.GetPixel(x, y), page.GetPixel(x - 1, y - 1));
                // With x at 1 the ring is already the page's first column, and x - 2 would lie off
                // the page.
                if (x >= 2)
                    Assert.Equal(0, page.GetPixel(x - 2, y + fh / 2).Alpha);
            }
        }
    }

    [Fact]
    public void Svg_text_is_drawn_with_the_bundled_font()
    {
        _art.Svg("texture1", "00_word",
            "<text x=\"4\" y=\"30\" font-family=\"Comic Neue\" font-weight=\"bold\" font-size=\"28\" fill=\"#3B2A4A\">Frostvan</text>", 140, 40);
        _art.BakeOk();

        using var json = _art.Json("Atlases/texture1_Scale1.json");
        var (x, y, w, h) = Rect(json.RootElement.GetProperty("frames").GetProperty("00_word.png").GetProperty("frame"));
        using var page = _art.Png("Atlases/texture1_Scale1.png");
        // Counts only pixels more than half opaque, so faint anti-aliased fringes cannot add up to
        // a false pass.
        var inked = 0;
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
                inked += page.GetPixel(px, py).Alpha > 128 ? 1 : 0;
        }
        // Eight bold letters 28 points high ink several hundred pixels; without the font there are none.
        Assert.True(inked > 300, $"only {inked} pixels of lettering");
    }

    [Fact]
    public void Bitmap_font_glyphs_lie_inside_their_glyph_element()
    {
        // The glyph pictures are packed into texture1 as frames of their own, beside this sprite.
        _art.Svg("texture1", "particle", Red, 8, 8);
        _art.BakeOk();

        foreach (var scale in new[] { 1, 2, 4 })
        {
            using var json = _art.Json($"Atlases/texture1_Scale{scale}.json");
            using var page = _art.Png($"Atlases/texture1_Scale{scale}.png");
            // These are the exact character sets expected of the bundled fonts; a font that gains
            // or loses a character fails here until its set is changed too.
            foreach (var (font, chars) in new[] { ("hobo_small_black", "0123456789+=? "), ("speed_numbers", "0123456789 "), ("ui_text", AsciiPrintable) })
            {
                var lines = File.ReadAllLines(_art.OutFile($"Atlases/{font}_Scale{scale}.fnt")).Select(Fields).ToList();
                // The header lines must come in this order, because the checks below reach them by
                // index. Fields keeps a line's leading word under the empty key.
                Assert.Equal(["info", "common", "page", "chars"], lines.Take(4).Select(l => l[""]));
                var common = lines[1];
                // Fields does not strip quotes, so they belong to the expected value. The page
                // name has no extension, while the frame in the atlas JSON is the same name with
                // .png added.
                Assert.Equal($"\"{font}\"", lines[2]["file"]);
                var (fx, fy, fw, fh) = Rect(json.RootElement.GetProperty("frames").GetProperty(font + ".png").GetProperty("frame"));
                // The font's declared page is its own element, not the whole atlas page. Glyph
                // positions are therefore relative to the element, and the ink check below has to
                // add fx and fy.
                Assert.Equal((fw, fh), (Int(common, "scaleW"), Int(common, "scaleH")));
                Assert.InRange(Int(common, "base"), 1, Int(common, "lineHeight"));

                var glyphs = lines.Where(l => l[""] == "char").ToList();
                Assert.Equal(Int(lines[3], "count"), glyphs.Count);
                // Requires the glyphs in ascending code order without duplicates. For
                // "0123456789+=? " that is 32, 43, 48 to 57, 61, 63.
                Assert.Equal(chars.Select(c => (int)c).Order(), glyphs.Select(g => Int(g, "id")));
                foreach (var g in glyphs)
                {
                    int gx = Int(g, "x"), gy = Int(g, "y"), gw = Int(g, "width"), gh = Int(g, "height");
                    Assert.True(gx >= 0 && gy >= 0 && gx + gw <= fw && gy + gh <= fh, $"{font} char {g["id"]} at {gx},{gy} {gw}x{gh} leaves its {fw}x{fh} element");
                    Assert.True(Int(g, "xadvance") > 0, $"{font} char {g["id"]} does not advance");
                    // The space, id 32, must advance but has nothing to draw.
                    if (g["id"] != "32")
                        Assert.True(HasInk(page, fx + gx, fy + gy, gw, gh), $"{font} char {g["id"]} is blank");
                }
            }
        }
    }

    [Fact]
    public void Two_bakes_of_the_same_sources_are_byte_identical()
    {
        // Curves, strokes, text, opacity and a fractional size together exercise the drawing steps
        // where two runs might differ.
        _art.Svg("texture1", "00_btn", "<circle cx=\"20\" cy=\"20\" r=\"17\" fill=\"#FF7BA9\" stroke=\"#3B2A4A\" stroke-width=\"3\"/>" +
            "<text x=\"20\" y=\"27\" text-anchor=\"middle\" font-family=\"Comic Neue\" font-weight=\"bold\" font-size=\"18\">7</text>", 40, 40);
        _art.Svg("texture3", "04_scoop", "<ellipse cx=\"25\" cy=\"15\" rx=\"22\" ry=\"12\" fill=\"#FFFFFF\" opacity=\"0.6\"/>", 50, 30.3f);
        // A separate output folder makes the second run a real bake; into the first folder it
        // would only report being up to date. It lies under the fixture root, so Dispose removes
        // it too.
        var second = Path.Combine(_art.Root, "out2");

        _art.BakeOk();
        _art.BakeOk(second);

        // Paths are made relative and sorted so that the two trees can be compared whatever order
        // the file system lists them in.
        var files = Directory.GetFiles(_art.Out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_art.Out, f)).Order().ToList();
        // Shows that the listing went into subfolders and that contact sheets are part of the
        // comparison.
        Assert.Contains(Path.Combine("contact", "texture3_Scale2.png"), files);
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(_art.Out, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file);
    }

    [Fact]
    public void Unchanged_sources_are_left_alone_and_a_changed_one_is_baked_again()
    {
        _art.Svg("texture1", "particle", Red, 8, 8);
        _art.BakeOk();
        var json = _art.OutFile("Atlases/texture1_Scale1.json");
        // The marker text is not valid bake output, so its survival proves that nothing was
        // rewritten. It also shows that the check goes by the sources and not by the contents of
        // the output.
        File.WriteAllText(json, "left alone");

        var (code, output, _) = _art.Bake();
        Assert.Equal(0, code);
        Assert.Contains("up to date", output);
        Assert.Equal("left alone", File.ReadAllText(json));

        // One pixel more in width is enough to count as a change. The bake must then replace the
        // marker, or parsing it as JSON would throw.
        _art.Svg("texture1", "particle", Red, 9, 8);
        _art.BakeOk();
        using var doc = _art.Json("Atlases/texture1_Scale1.json");
        Assert.Equal(9, doc.RootElement.GetProperty("frames").GetProperty("particle.png").GetProperty("frame").GetProperty("w").GetInt32());
    }

    /// <summary>
    /// Each row gives the file to write, its content and a text the error must contain. The
    /// texture3 particle row works only because the test first writes a particle in texture1: one
    /// name may not appear in two atlases. The last row overwrites the copied font list and names a
    /// font file that is not there.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "assets/art/texture1/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect", "cannot read" },
        { "assets/art/texture1/empty.svg", "", "cannot read" },
        { "assets/art/texture2/flat.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"10\"/>", "greater than zero" },
        { "assets/art/texture2/unsized.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"/>", "width" },
        { "assets/art/texture2/sign.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><text font-family=\"Arial\">Hi</text></svg>", "'Arial'" },
        { "assets/art/texture3/bad-name.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>", "letters, digits" },
        { "assets/art/texture3/particle.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>", "assets/art/texture1/particle.svg" },
        { "assets/fonts/fonts.json", "{\"fonts\": [{\"name\": \"x\", \"file\": \"Missing.ttf\", \"size\": 10, \"color\": \"#FFFFFF\", \"chars\": \"1\"}]}", "Missing.ttf" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_fails_naming_the_file(string file, string content, string why)
    {
        // A valid sprite is present in each case, so the failure comes from the bad file and not
        // from an empty art folder.
        _art.Svg("texture1", "particle", Red, 8, 8);
        _art.Write(file, content);

        var (code, _, error) = _art.Bake();

        Assert.Equal(1, code);
        Assert.Contains(file, error);
        Assert.Contains(why, error);
        // With no stamp left behind, a failed bake cannot pass for an up-to-date one on the next
        // run.
        Assert.False(File.Exists(_art.OutFile(".bake-stamp")));
    }

    /// <summary>
    /// Codes 32 to 126, from the space to the tilde.
    /// </summary>
    static string AsciiPrintable => new([.. Enumerable.Range(32, 95).Select(c => (char)c)]);

    /// <summary>
    /// Reads one .fnt line into a dictionary: "char id=65 x=3" gives "" = "char", "id" = "65" and
    /// "x" = "3". No pair can take the empty key, since a pair needs at least one character before
    /// its equals sign. A blank line has no first word and would throw.
    /// </summary>
    static Dictionary<string, string> Fields(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new Dictionary<string, string> { [""] = parts[0] };
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=');
            // Skips tokens without a key, such as the tail of a quoted value that was split at a
            // space.
            if (eq > 0)
                fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }

    static int Int(Dictionary<string, string> fields, string key) => int.Parse(fields[key], CultureInfo.InvariantCulture);

    static (int X, int Y, int W, int H) Rect(System.Text.Json.JsonElement e) =>
        (e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32());

    static (int W, int H) Size(System.Text.Json.JsonElement e) => (e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32());

    /// <summary>
    /// Stops at the first pixel above a quarter of full alpha, a bar low enough for thin
    /// anti-aliased strokes. A box of zero width or height has no ink.
    /// </summary>
    static bool HasInk(SKBitmap page, int x, int y, int w, int h)
    {
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
            {
                if (page.GetPixel(px, py).Alpha > 64)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Storing colour with alpha and converting it back can round a channel by a step or so, hence
    /// the tolerance of 2 on each channel.
    /// </summary>
    static void AssertNear(SKColor expected, SKColor actual)
    {
        var close = Math.Abs(expected.Red - actual.Red) <= 2 && Math.Abs(expected.Green - actual.Green) <= 2
            && Math.Abs(expected.Blue - actual.Blue) <= 2 && Math.Abs(expected.Alpha - actual.Alpha) <= 2;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
