using System.Text.Json;

namespace Frostvan.Platform;

/// <summary>One element of an atlas: its pixel rectangle on the atlas page.</summary>
public sealed class AtlasFrame(Atlas atlas, string name, int x, int y, int w, int h)
{
    public Atlas Atlas { get; } = atlas;
    public string Name { get; } = name;
    public int X { get; } = x;
    public int Y { get; } = y;
    public int PixelWidth { get; } = w;
    public int PixelHeight { get; } = h;

    /// <summary>Size in points: pixels divided by the resource scale.</summary>
    public float Width => PixelWidth / Atlas.ResourceScale;
    public float Height => PixelHeight / Atlas.ResourceScale;
}

/// <summary>
/// A texture atlas: one page image and its named elements, read from TexturePacker "JSON (Hash)" data.
/// The page's pixels are loaded by the desktop back-end; headless runs only need the element data.
/// </summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasFrame> _frames = new(StringComparer.Ordinal);

    public Atlas(string name, string imagePath, float resourceScale, int pageWidth, int pageHeight)
    {
        Name = name;
        ImagePath = imagePath;
        ResourceScale = resourceScale;
        PageWidth = pageWidth;
        PageHeight = pageHeight;
    }

    public string Name { get; }
    public string ImagePath { get; }
    public float ResourceScale { get; }
    public int PageWidth { get; }
    public int PageHeight { get; }

    /// <summary>Set by the back-end that owns the page's pixels.</summary>
    public object? Texture { get; set; }

    /// <summary>Small number per atlas so renderers can count texture switches cheaply.</summary>
    public int Id { get; internal set; }

    public IReadOnlyDictionary<string, AtlasFrame> Frames => _frames;

    public AtlasFrame AddFrame(string name, int x, int y, int w, int h)
    {
        var f = new AtlasFrame(this, name, x, y, w, h);
        _frames[name] = f;
        return f;
    }

    /// <summary>Parses TexturePacker JSON (Hash); element names lose their ".png".</summary>
    public static Atlas Parse(string name, string json, string imagePath, float resourceScale)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var meta = root.GetProperty("meta");
        var size = meta.GetProperty("size");
        var atlas = new Atlas(name, imagePath, resourceScale, size.GetProperty("w").GetInt32(), size.GetProperty("h").GetInt32());
        foreach (var p in root.GetProperty("frames").EnumerateObject())
        {
            var fr = p.Value.GetProperty("frame");
            string element = p.Name.EndsWith(".png", StringComparison.Ordinal) ? p.Name[..^4] : p.Name;
            atlas.AddFrame(element, fr.GetProperty("x").GetInt32(), fr.GetProperty("y").GetInt32(),
                fr.GetProperty("w").GetInt32(), fr.GetProperty("h").GetInt32());
        }
        return atlas;
    }
}
