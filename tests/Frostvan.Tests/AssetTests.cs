using System.Text.RegularExpressions;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public partial class AssetTests
{
    // Element names the code asks for: sprites, element changes, particles, posters and looked-up frames.
    [GeneratedRegex("""(?:new Sprite\(|Element = |Frame\(|HasElement\(|LoadFont\("\w+", )"(?<name>[A-Za-z0-9_]+)"|Posters \{[^}]*\} = \[(?<list>[^\]]*)\]""")]
    private static partial Regex ElementUse();

    private static SortedSet<string> NamesInCode()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Game.Repo, "src"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in ElementUse().Matches(File.ReadAllText(file)))
            {
                if (m.Groups["name"].Success)
                {
                    names.Add(m.Groups["name"].Value);
                }
                foreach (Match q in Regex.Matches(m.Groups["list"].Value, "\"([A-Za-z0-9_]+)\""))
                {
                    names.Add(q.Groups[1].Value);
                }
            }
        }
        return names;
    }

    [Theory]
    [InlineData("_Scale1", 1f)]
    [InlineData("_Scale2", 2f)]
    [InlineData("_Scale4", 4f)]
    public void Every_element_the_code_asks_for_is_baked_at_every_scale(string suffix, float scale)
    {
        var baked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var atlas in new[] { "texture1", "texture2", "texture3" })
        {
            string json = Path.Combine(Game.Content, "Atlases", atlas + suffix + ".json");
            var a = Atlas.Parse(atlas, File.ReadAllText(json), "", scale);
            Assert.InRange(a.PageWidth, 1, 4096);
            Assert.InRange(a.PageHeight, 1, 4096);
            baked.UnionWith(a.Frames.Keys);
        }
        var names = NamesInCode();
        Assert.Contains("00_btn_play", names); // the scan itself works
        // A name ending in '_' is the front of a numbered family built at run time.
        Assert.Equal([], names.Where(n => n.EndsWith('_') ? !baked.Any(b => b.StartsWith(n, StringComparison.Ordinal)) : !baked.Contains(n)).ToArray());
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
            File.WriteAllText(Path.Combine(content, "Atlases", "speed_numbers_Scale2.fnt"), "garbage");
            var e = Assert.Throws<MissingAssetException>(() => Frostvan.Shell.HeadlessGame.Boot(new HeadlessOptions { ContentFolder = content }));
            Assert.Contains("texture2_Scale2.json", e.Message);
            GameBoot.Shutdown();
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void Fonts_load_with_every_digit_the_pages_show()
    {
        using var host = Game.Boot();
        foreach (var (font, chars) in new[] { ("Hobo", "0123456789+=? "), ("Speed", "0123456789") })
        {
            var f = Engine.Atlases.Font(font);
            Assert.All(chars, c => Assert.True(f.TryGetGlyph(c, out _), $"{font} lacks '{c}'"));
        }
        var label = new Label("Hobo", "20 + 18 = ?");
        Assert.True(label.Width > 40 && label.Height > 10);
    }
}
