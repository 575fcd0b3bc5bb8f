namespace Frostvan.Platform;

/// <summary>
/// Loads atlases and bitmap fonts in the variant of the chosen resolution level, from the game's content
/// folder. Loading the same resource twice does nothing. A missing or damaged file throws naming the file.
/// </summary>
public sealed class ArtLoader(string contentFolder, string suffix, float resourceScale, Func<string, object>? loadTexture)
{
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);

    public string ContentFolder { get; } = contentFolder;
    public string Suffix { get; } = suffix;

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
            atlas = Atlas.Parse(Path.GetFileName(resource), File.ReadAllText(json), png, resourceScale);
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
            Engine.Atlases.AddFont(name, BitmapFont.Parse(File.ReadAllText(fnt), sheet));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or MissingAssetException)
        {
            _loaded.Remove("font:" + name);
            throw new MissingAssetException($"Font file {fnt} is missing or damaged: {e.Message}", e);
        }
    }
}
