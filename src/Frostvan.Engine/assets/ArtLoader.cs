namespace Frostvan.Platform;

/// <summary>
/// Loads atlases and bitmap fonts in the variant of the chosen resolution level, from the game's content
/// folder. Loading the same resource twice does nothing. A missing or damaged file throws naming the file.
/// </summary>
public sealed class ArtLoader(string contentFolder, string suffix, float resourceScale, Func<string, object>? loadTexture)
{
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly List<(string Resource, Atlas Atlas)> _atlases = [];
    private readonly List<(BitmapFont Font, string GlyphElement, string DataResource)> _fonts = [];

    public string ContentFolder { get; } = contentFolder;
    public string Suffix { get; private set; } = suffix;
    public float ResourceScale { get; private set; } = resourceScale;

    /// <summary>Descriptions read while the window opened; null: each is read when loaded.</summary>
    internal ArtDescriptions? Ahead { get; init; }

    /// <summary>What was loaded, so the same art can be loaded again in another variant.</summary>
    internal IReadOnlyList<(string Resource, Atlas Atlas)> LoadedAtlases => _atlases;
    internal IReadOnlyList<(BitmapFont Font, string GlyphElement, string DataResource)> LoadedFonts => _fonts;

    /// <summary>Loaded atlases whose page was let go (no page on screen draws them); their element data stays.</summary>
    internal HashSet<Atlas> Freed { get; } = [];

    /// <summary>Later loads take this variant; what is loaded already has been moved over to it.</summary>
    internal void Switched(string suffix, float scale)
    {
        Suffix = suffix;
        ResourceScale = scale;
    }

    /// <summary>Reads an atlas's element data in a variant; the page's pixels are left to the caller.</summary>
    internal Atlas Parse(string resource, string suffix, float scale)
    {
        string json = Path.Combine(ContentFolder, resource + suffix + ".json");
        string png = Path.Combine(ContentFolder, resource + suffix + ".png");
        if (Ahead != null && Ahead.TryTakeAtlas(resource, suffix, scale, out var ready))
        {
            return ready;
        }
        return Atlas.Parse(Path.GetFileName(resource), File.ReadAllText(json), png, scale);
    }

    /// <summary>Loads "Atlases/texture1" and the like.</summary>
    public void LoadAtlas(string resource)
    {
        if (!_loaded.Add(resource))
        {
            return;
        }
        string json = Path.Combine(ContentFolder, resource + Suffix + ".json");
        string png = Path.Combine(ContentFolder, resource + Suffix + ".png");
        Atlas atlas;
        try
        {
            atlas = Parse(resource, Suffix, ResourceScale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException
            or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _loaded.Remove(resource);
            throw new MissingAssetException($"Art file {json} is missing or damaged: {e.Message}", e);
        }
        if (!File.Exists(png))
        {
            _loaded.Remove(resource);
            throw new MissingAssetException($"Art file {png} is missing.");
        }
        if (loadTexture != null)
        {
            try
            {
                atlas.Texture = loadTexture(png);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _loaded.Remove(resource);
                throw new MissingAssetException($"Art file {png} cannot be read: {e.Message}", e);
            }
        }
        Engine.Atlases.Add(atlas);
        _atlases.Add((resource, atlas));
    }

    /// <summary>Loads a bitmap font whose glyphs sit on an already loaded atlas element.</summary>
    public void LoadFont(string name, string glyphElement, string dataResource)
    {
        if (!_loaded.Add("font:" + name))
        {
            return;
        }
        string fnt = Path.Combine(ContentFolder, dataResource + Suffix + ".fnt");
        try
        {
            var sheet = Engine.Atlases.Frame(glyphElement);
            string text = Ahead != null && Ahead.TryTakeFont(dataResource, Suffix, out var ready) ? ready : File.ReadAllText(fnt);
            var font = BitmapFont.Parse(text, sheet);
            Engine.Atlases.AddFont(name, font);
            _fonts.Add((font, glyphElement, dataResource));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or MissingAssetException)
        {
            _loaded.Remove("font:" + name);
            throw new MissingAssetException($"Font file {fnt} is missing or damaged: {e.Message}", e);
        }
    }
}
