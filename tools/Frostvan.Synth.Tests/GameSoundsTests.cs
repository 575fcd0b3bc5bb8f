using System.Text.RegularExpressions;
using Frostvan.Synth.Sounds;
using Xunit;

namespace Frostvan.Synth.Tests;

/// <summary>
/// The game asks its sound player for sounds by name; the synthesiser renders the bank those names must be
/// found in. Read from the game's own sound calls, both ways: every name the game plays has a recipe, and
/// every recipe is a sound the game plays.
/// </summary>
public partial class GameSoundsTests
{
    // A sound call with a plain name, or with the stem of a numbered family ("eat" + n); a repeat names its
    // routine first.
    [GeneratedRegex("""\b(?<call>Once|PlayEffect|PlayMusic|Preload|Unload|StartRepeat|StopRepeat)\((?:"\w+",\s*)?(?:"(?<name>\w+)"\s*[,)]|"(?<stem>\w+)"\s*\+)""")]
    private static partial Regex SoundCall();

    // The list the sound manager preloads at start-up.
    [GeneratedRegex("""\bEffects\s*=\s*\[(?<list>[^\]]*)\]""")]
    private static partial Regex PreloadList();

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Frostvan.slnx")))
                return d.FullName;
        }
        throw new InvalidOperationException("no repository root");
    }

    private static (SortedSet<string> Names, SortedSet<string> Stems, SortedSet<string> Preloaded, SortedSet<string> Music) GameSounds()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var music = new SortedSet<string>(StringComparer.Ordinal);
        var stems = new SortedSet<string>(StringComparer.Ordinal);
        var preloaded = new SortedSet<string>(StringComparer.Ordinal);
        string sep = Path.DirectorySeparatorChar.ToString();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(sep + "obj" + sep, StringComparison.Ordinal) || file.Contains(sep + "bin" + sep, StringComparison.Ordinal))
                continue;
            string text = File.ReadAllText(file);
            foreach (Match m in SoundCall().Matches(text))
            {
                if (m.Groups["name"].Success)
                {
                    names.Add(m.Groups["name"].Value);
                    if (m.Groups["call"].Value == "PlayMusic")
                        music.Add(m.Groups["name"].Value);
                }
                else
                    stems.Add(m.Groups["stem"].Value);
            }
            foreach (Match m in PreloadList().Matches(text))
            {
                foreach (Match q in Regex.Matches(m.Groups["list"].Value, "\"(\\w+)\""))
                    preloaded.Add(q.Groups[1].Value);
            }
        }
        return (names, stems, preloaded, music);
    }

    [Fact]
    public void Every_sound_the_game_plays_is_in_the_bank_and_every_recipe_is_played()
    {
        var (names, stems, preloaded, music) = GameSounds();
        var bank = SoundBank.All.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        // The scan itself works: a plain call, the music, a numbered family and the preload list.
        Assert.Superset(new SortedSet<string> { "arrow", "theme", "beep" }, names);
        Assert.Superset(new SortedSet<string> { "eat", "melody" }, stems);
        Assert.NotEmpty(preloaded);

        Assert.Equal([], names.Union(preloaded).Where(n => !bank.Contains(n)).ToArray());
        Assert.Equal([], stems.Where(s => !bank.Any(b => InFamily(b, s))).ToArray());
        Assert.Equal([], bank.Where(b => !names.Contains(b) && !stems.Any(s => InFamily(b, s))).Order(StringComparer.Ordinal).ToArray());
        // Everything but the music is preloaded, so no effect waits for its file the first time it plays.
        Assert.Equal(bank.Except(music).Order(StringComparer.Ordinal), preloaded);
    }

    private static bool InFamily(string name, string stem) =>
        name.Length > stem.Length && name.StartsWith(stem, StringComparison.Ordinal) && name[stem.Length..].All(char.IsAsciiDigit);
}
