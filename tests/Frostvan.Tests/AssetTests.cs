/*
 * Scans the source text for element names, checks that the baked atlases hold them at three
 * scales, and tests damaged or missing assets and font glyphs. NamesInCode takes literals written
 * directly at a use. ElementsInCode first finds the helpers that pass a string parameter on to
 * such a use, then collects names from the direct uses and from calls to those helpers. Calls,
 * Arguments, ExpressionFrom and Names cut the text into expressions and turn them into names or
 * patterns. The scan reads text, not syntax trees, so it depends on how the code is written.
 */
using System.Text.RegularExpressions;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public partial class AssetTests
{
    // Element names the code asks for: sprites, element changes, particles, posters and looked-up frames.
    [GeneratedRegex("""(?:new Sprite\(|Element = |Frame\(|HasElement\(|LoadFont\("\w+", )"(?<name>[A-Za-z0-9_]+)"|Posters \{[^}]*\} = \[(?<list>[^\]]*)\]""")]
    private static partial Regex ElementUse();

    // Where an expression becomes an element: the expression runs from here to its end.
    [GeneratedRegex("""(?:new(?: Sprite)?\(|\bElement = |\bFrame\(|\bHasElement\()""")]
    private static partial Regex ElementSite();

    // A method with its parameters; its body runs to the next one.
    [GeneratedRegex("""(?m)^\s+(?:(?<access>private|public|internal|protected|static|override|virtual|sealed|unsafe|new)\s+)*[\w<>\[\]?,.]+\s+(?<method>[A-Za-z]\w*)\((?<params>[^()]*)\)\s*(?:=>|\{|$)""")]
    private static partial Regex MethodDeclaration();

    // A string literal, plain or interpolated.
    [GeneratedRegex(@"\$?""(?:[^""\\]|\\.)*""")]
    private static partial Regex Literal();

    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(Path.Combine(Game.Repo, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// Reads only names that stand as whole literals at the use. ElementsInCode handles the ones
    /// passed through helpers or put together at run time.
    /// </summary>
    private static SortedSet<string> NamesInCode()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in SourceFiles())
        {
            foreach (Match m in ElementUse().Matches(File.ReadAllText(file)))
            {
                if (m.Groups["name"].Success)
                {
                    names.Add(m.Groups["name"].Value);
                }
                // The list group is empty unless the Posters form matched, and then this loop does
                // nothing.
                foreach (Match q in Regex.Matches(m.Groups["list"].Value, "\"([A-Za-z0-9_]+)\""))
                {
                    names.Add(q.Groups[1].Value);
                }
            }
        }
        return names;
    }

    /// <summary>
    /// Every element name and name pattern ('*' for a part made at run time) the code can hand the atlases:
    /// at the sprite, element and frame sites themselves, and through each helper whose string parameter
    /// reaches such a site (the cockpit's Make, the corner's Row and Pill, the kitchen's PutFars, ...).
    /// </summary>
    internal static SortedSet<string> ElementsInCode()
    {
        var sources = SourceFiles().ToDictionary(f => f, File.ReadAllText);
        // Helpers as (method, parameter index), with where they may be called from (null: anywhere).
        var helpers = new Dictionary<(string Method, int Index), string?>();
        // One entry for each declaration, so overloads appear separately here but share their key
        // in helpers.
        var methods = new List<(string File, string Method, string Access, string[] Params, string Body)>();
        foreach (var (file, text) in sources)
        {
            var decls = MethodDeclaration().Matches(text);
            for (int i = 0; i < decls.Count; i++)
            {
                var d = decls[i];
                // The body is taken to run up to the next declaration or the end of the text,
                // which avoids matching braces.
                int bodyEnd = i + 1 < decls.Count ? decls[i + 1].Index : text.Length;
                // Parameters that are not strings become "" instead of being dropped, so positions
                // still match the arguments of a call: "Node parent, string name" gives "" and
                // "name".
                string[] ps = d.Groups["params"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p.StartsWith("string ", StringComparison.Ordinal) ? p.Split(' ')[1] : "").ToArray();
                string access = string.Join(' ', d.Groups["access"].Captures.Select(c => c.Value));
                methods.Add((file, d.Groups["method"].Value, access, ps, text[(d.Index + d.Length)..bodyEnd]));
            }
        }
        // Repeats until a pass adds nothing, because a helper may hand its parameter to another
        // helper found only later. If A calls B and B makes the sprite, B can be found in the
        // first pass and A in the next. It must end, since a pair is added only once and the pairs
        // are limited.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (file, method, access, ps, body) in methods)
            {
                for (int i = 0; i < ps.Length; i++)
                {
                    // Skips non-string parameters and pairs already known. Without the second test
                    // grew would be set in every pass and the loop would not end.
                    if (ps[i] == "" || helpers.ContainsKey((method, i)))
                    {
                        continue;
                    }
                    string p = Regex.Escape(ps[i]);
                    // The parameter must come first at the site. The word boundary keeps "name"
                    // from matching the start of "names".
                    bool atSite = Regex.IsMatch(body, $@"(?:new(?: Sprite)?\(|\bElement = |\bFrame\(|\bHasElement\(){p}\b");
                    // The parameter counts as handed on only when it is the whole argument at the
                    // position where the known helper expects its element.
                    bool handedOn = helpers.Keys.Any(h => Calls(body, h.Method).Any(args => args.Count > h.Index && args[h.Index].Trim() == ps[i]));
                    if (atSite || handedOn)
                    {
                        // A private helper is searched for in its own file only, so that a method
                        // of the same name elsewhere does not add false names.
                        helpers[(method, i)] = access.Contains("private", StringComparison.Ordinal) ? file : null;
                        grew = true;
                    }
                }
            }
        }
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (file, text) in sources)
        {
            foreach (Match site in ElementSite().Matches(text))
            {
                // A bare "new(" says nothing about its type, so the start of the statement must
                // mention Sprite.
                if (site.Value == "new(" && !StatementBefore(text, site.Index).Contains("Sprite", StringComparison.Ordinal))
                {
                    continue; // a target-typed new of something else
                }
                // A site ending in a parenthesis has its name in the first argument; an assignment
                // has it in the expression on the right. Empty parentheses still give one empty
                // argument, so index 0 exists, and Names finds nothing in it.
                bool call = site.Value.EndsWith('(');
                found.UnionWith(Names(call ? Arguments(text, site.Index + site.Length - 1)[0] : ExpressionFrom(text, site.Index + site.Length)));
            }
            foreach (var ((method, index), only) in helpers)
            {
                if (only == null || only == file)
                {
                    // Calls that leave out a trailing optional argument are too short for the
                    // index and are passed over.
                    foreach (var args in Calls(text, method).Where(a => a.Count > index))
                    {
                        found.UnionWith(Names(args[index]));
                    }
                }
            }
        }
        return found;
    }

    private static string StatementBefore(string text, int at)
    {
        // Looks back to the nearest semicolon or brace. When there is none the search gives -1,
        // and adding one starts at the beginning of the text.
        int from = text.LastIndexOfAny([';', '{', '}'], Math.Max(0, at - 1)) + 1;
        return text[from..at];
    }

    /// <summary>The argument lists of every call of a method in a text, leaving out its declarations.</summary>
    private static IEnumerable<List<string>> Calls(string text, string method)
    {
        // Remembers where the method's name stands in its declarations, because the plain search
        // below finds the name there as well.
        var declared = MethodDeclaration().Matches(text).Where(d => d.Groups["method"].Value == method).Select(d => d.Groups["method"].Index).ToHashSet();
        foreach (Match m in Regex.Matches(text, $@"\b{Regex.Escape(method)}\("))
        {
            if (!declared.Contains(m.Index))
            {
                // The match ends with the opening parenthesis, so this index points at it, as
                // Arguments requires.
                yield return Arguments(text, m.Index + m.Length - 1);
            }
        }
    }

    /// <summary>The top-level arguments of the parenthesis that opens at <paramref name="open"/>.</summary>
    private static List<string> Arguments(string text, int open)
    {
        var args = new List<string>();
        // The parenthesis at open is itself counted by the loop, so depth 1 means directly inside
        // the call.
        int depth = 0, start = open + 1;
        for (int i = open; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                // Jumps over the whole literal, so commas and brackets in it do not split
                // anything: ("a,b", c) gives two arguments. For an interpolated one the match
                // starts at the dollar sign, one character back.
                var lit = Literal().Match(text, text[i - 1] == '$' ? i - 1 : i);
                i = lit.Index + lit.Length - 1;
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (c is ')' or ']' or '}' && --depth == 0)
            {
                args.Add(text[start..i]);
                return args;
            }
            else if (c == ',' && depth == 1)
            {
                // Only commas at depth 1 separate arguments; those of a nested call lie deeper.
                // The pieces are not trimmed.
                args.Add(text[start..i]);
                start = i + 1;
            }
        }
        // Reached only when the parenthesis never closes; the piece after the last comma is then
        // missing.
        return args;
    }

    /// <summary>An assigned expression: up to the first ',', ';' or closing bracket outside brackets.</summary>
    private static string ExpressionFrom(string text, int at)
    {
        int depth = 0;
        for (int i = at; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                // Literals are skipped whole, so a semicolon or comma inside one does not end the
                // expression.
                var lit = Literal().Match(text, i);
                i = lit.Index + lit.Length - 1;
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if ((c is ')' or ']' or '}' && --depth < 0) || (depth == 0 && c is ',' or ';'))
            {
                // The end character is left out. A closing bracket ends the expression when it
                // belongs to something opened before at, such as the brace of an object
                // initializer.
                return text[at..i];
            }
        }
        return text[at..];
    }

    /// <summary>
    /// The names an expression can make: each literal on its own (a choice between literals gives each), and a
    /// literal joined to run-time parts with '+' or an interpolation as a pattern with '*' for those parts.
    /// </summary>
    private static IEnumerable<string> Names(string expression)
    {
        var literals = Literal().Matches(expression);
        // Collects one name over several literals and is emptied when that name is complete. For
        // "02_btn_" + i + "_off" it grows to "02_btn_*_off".
        var group = new System.Text.StringBuilder();
        for (int i = 0; i < literals.Count; i++)
        {
            var lit = literals[i];
            int prevEnd = i == 0 ? 0 : literals[i - 1].Index + literals[i - 1].Length;
            string before = expression[prevEnd..lit.Index].Trim();
            string after = (i + 1 < literals.Count ? expression[(lit.Index + lit.Length)..literals[i + 1].Index] : expression[(lit.Index + lit.Length)..]).Trim();
            // Something is joined in front of the first literal: prefix + "_on" gives "*_on".
            // Later literals of a group need no such star, as the one before them has added it.
            if (group.Length == 0 && before.EndsWith('+'))
            {
                group.Append('*');
            }
            // Takes off the quotes, and the dollar sign if there is one, and puts a star for each
            // hole: $"03_far_{n}" becomes "03_far_*".
            group.Append(Regex.Replace(lit.Value.StartsWith('$') ? lit.Value[2..^1] : lit.Value[1..^1], @"\{[^}]*\}", "*"));
            bool next = i + 1 < literals.Count;
            // Two literals joined directly belong to one name with nothing unknown between them,
            // so no star is added.
            if (next && after == "+")
            {
                continue;
            }
            if (after.StartsWith('+'))
            {
                // A run-time part follows. If another plus comes after it, the next literal
                // continues this name; otherwise the name ends with the star.
                group.Append('*');
                if (next && after.EndsWith('+'))
                {
                    continue;
                }
            }
            // Neighbouring unknown parts count as one, so $"a{x}" + y gives "a*" and not "a**".
            string name = Regex.Replace(group.ToString(), @"\*+", "*");
            group.Clear();
            // A lone star would fit every element and prove nothing. Literals with spaces, dots or
            // other signs cannot be element names and are dropped.
            if (name != "*" && Regex.IsMatch(name, @"^[A-Za-z0-9_*]+$"))
            {
                yield return name;
            }
        }
    }

    [Theory]
    [InlineData("_Scale1", 1f)]
    [InlineData("_Scale2", 2f)]
    [InlineData("_Scale4", 4f)]
    public void Every_element_the_code_asks_for_is_baked_at_every_scale(string suffix, float scale)
    {
        // The names of all atlases go into one set, since the source scan does not tell which
        // atlas an element comes from.
        var baked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var atlas in new[] { "title", "texture1", "texture2", "texture3", "cotton", "kitchens", "stand", "grownups", "adverts" })
        {
            string json = Path.Combine(Game.Content, "Atlases", atlas + suffix + ".json");
            var a = Atlas.Parse(atlas, File.ReadAllText(json), "", scale);
            // A page must have a size and stay within 4096 pixels on either side.
            Assert.InRange(a.PageWidth, 1, 4096);
            Assert.InRange(a.PageHeight, 1, 4096);
            baked.UnionWith(a.Frames.Keys);
        }
        var names = NamesInCode();
        Assert.Contains("00_btn_play", names); // the scan itself works
        // A name ending in '_' is the front of a numbered family built at run time.
        Assert.Equal([], names.Where(n => n.EndsWith('_') ? !baked.Any(b => b.StartsWith(n, StringComparison.Ordinal)) : !baked.Contains(n)).ToArray());

        // Through the helpers too, and names put together at run time: each pattern must name a baked element.
        var elements = ElementsInCode();
        // Samples of what the deeper scan must find, including a name joined at run time. If the
        // scan broke and found nothing, the check below would pass emptily.
        Assert.Superset(new SortedSet<string> { "01_street", "corner_icon_ads", "03_far_1", "hobo_small_black", "02_btn_*_off", "corner_chip_on" }, elements);
        // A pattern passes if one baked name fits it. The fixed parts are escaped and the star may
        // stand for no characters at all, so "02_btn_*_off" needs a name with that beginning and
        // end.
        Assert.Equal([], elements.Where(n => n.Contains('*')
            ? !baked.Any(b => Regex.IsMatch(b, "^" + string.Join("[A-Za-z0-9_]*", n.Split('*').Select(Regex.Escape)) + "$"))
            : !baked.Contains(n)).ToArray());
    }

    [Fact]
    public void A_missing_atlas_stops_start_up_with_its_file_name()
    {
        string content = Directory.CreateTempSubdirectory("fv-content-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(Game.Content, "Atlases")))
            {
                Directory.CreateDirectory(Path.Combine(content, "Atlases"));
                File.Copy(f, Path.Combine(content, "Atlases", Path.GetFileName(f)));
            }
            File.Delete(Path.Combine(content, "Atlases", "texture2_Scale2.json"));
            // The damaged font is a second fault in the same folder; the error must still name the
            // missing atlas description.
            File.WriteAllText(Path.Combine(content, "Atlases", "speed_numbers_Scale2.fnt"), "garbage");
            var e = Assert.Throws<MissingAssetException>(() => Frostvan.Shell.HeadlessGame.Boot(new HeadlessOptions { ContentFolder = content }));
            Assert.Contains("texture2_Scale2.json", e.Message);
            // Boot threw, so there is no host to dispose, and the engine is shut down directly
            // before the next test boots it.
            GameBoot.Shutdown();
        }
        finally
        {
            // Runs when an assertion fails too, so the copied folder does not stay behind.
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void Descriptions_read_while_the_window_opens_are_the_ones_read_when_asked()
    {
        string content = Directory.CreateTempSubdirectory("fv-content-").FullName;
        try
        {
            string atlases = Directory.CreateDirectory(Path.Combine(content, "Atlases")).FullName;
            foreach (var f in Directory.GetFiles(Path.Combine(Game.Content, "Atlases"), "*_Scale2.*"))
            {
                File.Copy(f, Path.Combine(atlases, Path.GetFileName(f)));
            }
            // Cut off after the key, so it is not valid JSON and parsing it must fail.
            File.WriteAllText(Path.Combine(atlases, "texture2_Scale2.json"), "{ \"frames\": ");
            // The reading ahead happens here, while the files still exist; the deletions below
            // rely on this order.
            var ahead = new ArtLoader(content, "_Scale2", 2f, null) { Ahead = ArtDescriptions.Read(content, "_Scale2", 2f) };
            var asked = new ArtLoader(content, "_Scale2", 2f, null);
            // Turns an atlas into one line of text for comparison. Frames are sorted by name, so
            // the order in which a loader stored them does not matter.
            static string Describe(Atlas a) => $"{a.Name} {a.ImagePath} {a.ResourceScale} {a.PageWidth}x{a.PageHeight} " +
                string.Join(" ", a.Frames.Values.OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => $"{f.Name}:{f.X},{f.Y},{f.PixelWidth},{f.PixelHeight}"));

            // Another scale is not served from what was read at this one.
            Assert.Equal(Describe(asked.Parse("Atlases/title", "_Scale2", 4f)), Describe(ahead.Parse("Atlases/title", "_Scale2", 4f)));
            foreach (var atlas in new[] { "title", "texture1", "texture3" })
            {
                // The plain loader reads from disk, so its answer must be taken before the file is
                // deleted.
                string expected = Describe(asked.Parse("Atlases/" + atlas, "_Scale2", 2f));
                // Served from what was read ahead: the file is no longer needed.
                File.Delete(Path.Combine(atlases, atlas + "_Scale2.json"));
                // With the file gone, only the description read ahead can give this answer.
                Assert.Equal(expected, Describe(ahead.Parse("Atlases/" + atlas, "_Scale2", 2f)));
            }
            // A damaged one was left out, so loading it still says what is wrong.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => ahead.Parse("Atlases/texture2", "_Scale2", 2f));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void Fonts_load_with_every_digit_the_pages_show()
    {
        // The fonts are reached through the engine, which has to be booted first.
        using var host = Game.Boot();
        // Hobo also needs the signs and the space used in sums; for Speed only the digits are
        // checked.
        foreach (var (font, chars) in new[] { ("Hobo", "0123456789+=? "), ("Speed", "0123456789") })
        {
            var f = Engine.Atlases.Font(font);
            Assert.All(chars, c => Assert.True(f.TryGetGlyph(c, out _), $"{font} lacks '{c}'"));
        }
        var label = new Label("Hobo", "20 + 18 = ?");
        // Rough lower bounds: they show that the text was measured with real glyphs without fixing
        // its exact size.
        Assert.True(label.Width > 40 && label.Height > 10);
    }
}
