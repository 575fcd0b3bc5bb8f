/*
 * Finds the SVG files one folder below assets/art and turns each into a record holding its atlas
 * (the folder name) and element name (the file name). Scan gathers naming problems across the
 * whole tree and throws them as one BakeException, so a returned list holds valid, unique names.
 */
using System.Text.RegularExpressions;

namespace Frostvan.Baker;

/// <summary>One SVG under <c>assets/art/&lt;atlas&gt;/</c>; <see cref="RelativePath"/> is what messages show.</summary>
internal sealed record ArtSource(string Atlas, string Name, string RelativePath, string FullPath)
{
    public const string ArtFolder = "assets/art";

    /// <summary>
    /// ASCII only: an empty name, a space, a hyphen, a dot or an accented letter fails.
    /// </summary>
    static readonly Regex s_name = new("^[A-Za-z0-9_]+$", RegexOptions.CultureInvariant);

    public static bool IsValidName(string name) => s_name.IsMatch(name);

    /// <summary>Every <c>assets/art/*/*.svg</c>, sorted by atlas then name. Bad names and names used
    /// twice (in any atlas) are errors.</summary>
    public static IReadOnlyList<ArtSource> Scan(string root)
    {
        var artDir = Path.Combine(root, ArtFolder);
        if (!Directory.Exists(artDir))
            throw new BakeException($"{ArtFolder}: folder not found under the root given with --root");

        var sources = new List<ArtSource>();
        var problems = new List<string>();
        // Ordinal sorting makes the order independent of the file system and the machine's
        // culture.
        foreach (var dir in Directory.GetDirectories(artDir).Order(StringComparer.Ordinal))
        {
            var atlas = Path.GetFileName(dir);
            var files = Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal).ToList();
            // Skipped before the name check, so a badly named folder without SVGs is no error.
            if (files.Count == 0)
                continue;
            if (!IsValidName(atlas))
            {
                problems.Add($"{ArtFolder}/{atlas}: an atlas folder name may contain only letters, digits and '_'");
                // Its files are not looked at, so they add no problems of their own.
                continue;
            }
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var relative = $"{ArtFolder}/{atlas}/{Path.GetFileName(file)}";
                if (!IsValidName(name))
                    problems.Add($"{relative}: an element name may contain only letters, digits and '_'");
                else
                    sources.Add(new ArtSource(atlas, name, relative, file));
            }
        }

        // Compared by exact case across all atlases: Ray and ray are two names, while ray in two
        // folders is a clash.
        foreach (var twice in sources.GroupBy(s => s.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
            problems.Add($"element '{twice.Key}' is drawn more than once: {string.Join(", ", twice.Select(s => s.RelativePath))}");

        if (problems.Count > 0)
            throw new BakeException(string.Join(Environment.NewLine, problems));
        return sources;
    }
}
