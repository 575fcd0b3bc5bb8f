using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>The fonts bundled in <c>assets/fonts</c>. Lettering is drawn only with these, never with
/// fonts the machine happens to have: a missing family is an error, not a silent fallback.</summary>
internal sealed class FontShelf : IDisposable
{
    public const string FontFolder = "assets/fonts";

    static readonly HashSet<string> s_generic = new(StringComparer.OrdinalIgnoreCase)
    {
        "serif", "sans-serif", "cursive", "fantasy", "monospace", "system-ui",
    };

    readonly List<BundledFace> _faces;

    FontShelf(List<BundledFace> faces) => _faces = faces;

    public IReadOnlyList<BundledFace> Faces => _faces;

    public string FamilyNames => string.Join(", ", _faces.Select(f => f.Family).Distinct(StringComparer.OrdinalIgnoreCase));

    /// <summary>The font files under <c>assets/fonts</c> (top level, <c>.ttf</c> and <c>.otf</c>), sorted.</summary>
    public static IReadOnlyList<string> FontFiles(string root)
    {
        var dir = Path.Combine(root, FontFolder);
        if (!Directory.Exists(dir))
            throw new BakeException($"{FontFolder}: folder not found under the root given with --root");
        return Directory.GetFiles(dir)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public static FontShelf Load(string root)
    {
        var faces = new List<BundledFace>();
        foreach (var file in FontFiles(root))
        {
            var relative = $"{FontFolder}/{Path.GetFileName(file)}";
            using var data = SKData.Create(file);
            var typeface = data is null ? null : SKTypeface.FromData(data);
            if (typeface is null || string.IsNullOrEmpty(typeface.FamilyName) || typeface.GlyphCount == 0)
                throw new BakeException($"{relative}: not a font file that can be read");
            faces.Add(new BundledFace(Path.GetFileName(file), typeface.FamilyName, typeface.FontWeight, typeface.IsItalic, typeface));
        }
        if (faces.Count == 0)
            throw new BakeException($"{FontFolder}: no .ttf or .otf fonts found");
        return new FontShelf(faces);
    }

    public static bool IsGeneric(string family) => s_generic.Contains(family);

    /// <summary>Splits a CSS font-family list ("'Comic Neue', sans-serif") into bare names.</summary>
    public static IReadOnlyList<string> ParseFamilies(string? list)
    {
        if (string.IsNullOrWhiteSpace(list))
            return [];
        return list.Split(',')
            .Select(f => f.Trim().Trim('\'', '"').Trim())
            .Where(f => f.Length > 0)
            .ToList();
    }

    public bool HasFamily(string family) => _faces.Exists(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase));

    /// <summary>The face of <paramref name="family"/> nearest to the asked weight and slant, or null when
    /// that family is not bundled.</summary>
    public BundledFace? Match(string family, int weight, bool italic)
    {
        BundledFace? best = null;
        var bestScore = int.MaxValue;
        foreach (var face in _faces)
        {
            if (!string.Equals(face.Family, family, StringComparison.OrdinalIgnoreCase))
                continue;
            var score = Math.Abs(face.Weight - weight) + (face.Italic == italic ? 0 : 1000);
            if (score < bestScore)
            {
                best = face;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The first bundled family of a font-family list, matched to weight and slant.</summary>
    public BundledFace? MatchList(string? familyList, int weight, bool italic)
    {
        foreach (var family in ParseFamilies(familyList))
        {
            var face = Match(family, weight, italic);
            if (face is not null)
                return face;
        }
        return null;
    }

    public BundledFace? FindFile(string fileName) =>
        _faces.Find(f => string.Equals(f.File, fileName, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Typeface.Dispose();
        _faces.Clear();
    }
}
