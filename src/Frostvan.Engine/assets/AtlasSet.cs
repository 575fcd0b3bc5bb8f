namespace Frostvan.Platform;

/// <summary>
/// Every loaded atlas and bitmap font, looked up by element or font name. A name nobody baked throws at
/// once with that name, so missing art shows up where it is asked for.
/// </summary>
public sealed class AtlasSet
{
    private readonly List<Atlas> _atlases = [];
    private readonly Dictionary<string, AtlasFrame> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BitmapFont> _fonts = new(StringComparer.Ordinal);

    public IReadOnlyList<Atlas> Atlases => _atlases;
    public IReadOnlyDictionary<string, BitmapFont> Fonts => _fonts;

    public void Add(Atlas atlas)
    {
        atlas.Id = _atlases.Count + 1;
        _atlases.Add(atlas);
        foreach (var f in atlas.Frames.Values)
        {
            _frames[f.Name] = f;
        }
    }

    public void AddFont(string name, BitmapFont font) => _fonts[name] = font;

    public bool HasElement(string element) => _frames.ContainsKey(element);

    public AtlasFrame Frame(string element) =>
        _frames.TryGetValue(element, out var f) ? f
            : throw new MissingAssetException($"Atlas element \"{element}\" is not in any loaded atlas.");

    public BitmapFont Font(string name) =>
        _fonts.TryGetValue(name, out var f) ? f
            : throw new MissingAssetException($"Bitmap font \"{name}\" is not loaded.");

    public void Clear()
    {
        _atlases.Clear();
        _frames.Clear();
        _fonts.Clear();
    }
}
