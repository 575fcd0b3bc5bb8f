namespace Frostvan.Platform;

/// <summary>
/// Moves the loaded art to the variant that fits the window's pixel density, while the game runs: the element
/// data is read and the pages decoded on a worker, then one atlas a frame takes its new page (making a large
/// texture takes a while), so no frame waits long. Sprites, fonts and labels keep their sizes in points.
/// </summary>
public sealed class ArtSwap
{
    private sealed record Prepared(Atlas Into, Atlas Parsed, object? Pixels, List<(BitmapFont Into, BitmapFont Parsed)> Fonts, bool Resident);

    private readonly ArtLoader _art;
    private readonly Task<List<Prepared>> _work;
    private int _next;

    public string Suffix { get; }
    public float ResourceScale { get; }

    private ArtSwap(ArtLoader art, string suffix, float scale, Func<string, object?> decode)
    {
        _art = art;
        Suffix = suffix;
        ResourceScale = scale;
        var atlases = art.LoadedAtlases.ToList();
        var fonts = art.LoadedFonts.ToList();
        // An atlas whose page was let go takes only the new element data; its page is read when a page draws it.
        var resident = atlases.Select(a => !art.Freed.Contains(a.Atlas)).ToList();
        _work = Task.Run(() => Prepare(atlases, resident, fonts, decode));
    }

    /// <summary>The variant for so many window pixels per point: the smallest that is not blown up, else the largest.</summary>
    public static ResolutionLevel LevelFor(float pixelsPerPoint)
    {
        // Looked at every frame, so without sorting or an enumerator; of levels alike the first, as a stable sort gave.
        var levels = ScreenMetrics.Levels;
        int best = -1;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].ResourceScale >= pixelsPerPoint - 1e-3f && (best < 0 || levels[i].ResourceScale < levels[best].ResourceScale))
            {
                best = i;
            }
        }
        return levels[best < 0 ? levels.Count - 1 : best];
    }

    /// <summary>Starts reading the art in a variant; the caller steps it once a frame until it is done.</summary>
    public static ArtSwap Start(ArtLoader art, ResolutionLevel level, Func<string, object?> decode) =>
        new(art, level.Suffix, level.ResourceScale, decode);

    private List<Prepared> Prepare(List<(string Resource, Atlas Atlas)> atlases, List<bool> resident,
        List<(BitmapFont Font, string GlyphElement, string DataResource)> fonts, Func<string, object?> decode)
    {
        var list = new List<Prepared>();
        var parsedAll = atlases.Select(a => _art.Parse(a.Resource, Suffix, ResourceScale)).ToList();
        // The pages decode side by side: on a busy machine that is what the swap waits for.
        var pixels = parsedAll.Select((p, i) => resident[i] ? Task.Run(() => decode(p.ImagePath)) : Task.FromResult<object?>(null)).ToArray();
        for (int i = 0; i < atlases.Count; i++)
        {
            var into = atlases[i].Atlas;
            var parsed = parsedAll[i];
            var moved = new List<(BitmapFont, BitmapFont)>();
            foreach (var (font, glyph, data) in fonts)
            {
                if (ReferenceEquals(font.Sheet.Atlas, into) && parsed.Frames.TryGetValue(glyph, out var sheet))
                {
                    string fnt = Path.Combine(_art.ContentFolder, data + Suffix + ".fnt");
                    moved.Add((font, BitmapFont.Parse(File.ReadAllText(fnt), sheet)));
                }
            }
            list.Add(new Prepared(into, parsed, pixels[i].GetAwaiter().GetResult(), moved, resident[i]));
        }
        return list;
    }

    /// <summary>
    /// Once the worker is done, moves one atlas over (its new texture made by <paramref name="makeTexture"/> and
    /// worked on until <paramref name="made"/> says it is whole, the old one handed to <paramref name="release"/>)
    /// and says whether all have moved. Art that cannot be read
    /// leaves the old variant in place and is said once in the log.
    /// </summary>
    public bool Step(Func<string, object?, object> makeTexture, Func<object, bool> made, Action<object?> release)
    {
        if (!_work.IsCompleted)
        {
            return false;
        }
        if (!_work.IsCompletedSuccessfully)
        {
            var e = _work.Exception?.GetBaseException();
            Engine.Log.Error($"The art in \"{Suffix}\" cannot be read ({e?.Message}); the window keeps the art it has.");
            return true;
        }
        var work = _work.Result;
        if (_next < work.Count)
        {
            var p = work[_next];
            if (p.Resident)
            {
                p.Parsed.Texture ??= makeTexture(p.Parsed.ImagePath, p.Pixels);
            }
            if (p.Parsed.Texture != null && !made(p.Parsed.Texture))
            {
                return false;
            }
            _next++;
            object? old = p.Into.Texture;
            p.Into.TakeOver(p.Parsed);
            foreach (var (into, parsed) in p.Fonts)
            {
                into.TakeOver(parsed);
            }
            release(old);
            foreach (var root in Engine.Roots())
            {
                root.ArtSwapped();
            }
        }
        if (_next < work.Count)
        {
            return false;
        }
        _art.Switched(Suffix, ResourceScale);
        return true;
    }
}
