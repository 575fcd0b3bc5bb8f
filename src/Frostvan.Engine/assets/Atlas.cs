using System.Text.Json;

namespace Frostvan.Platform;

/// <summary>One element of an atlas: its pixel rectangle on the atlas page.</summary>
public sealed class AtlasFrame(Atlas atlas, string name, int x, int y, int w, int h)
{
    public Atlas Atlas { get; } = atlas;
    public string Name { get; } = name;
    public int X { get; private set; } = x;
    public int Y { get; private set; } = y;
    public int PixelWidth { get; private set; } = w;
    public int PixelHeight { get; private set; } = h;

    internal void TakeRect(AtlasFrame other)
    {
        X = other.X;
        Y = other.Y;
        PixelWidth = other.PixelWidth;
        PixelHeight = other.PixelHeight;
    }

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
    public string ImagePath { get; private set; }
    public float ResourceScale { get; private set; }
    public int PageWidth { get; private set; }
    public int PageHeight { get; private set; }

    /// <summary>
    /// Becomes the same atlas in another art variant: the elements everyone holds keep their identity and
    /// take the other's rectangles, so every sprite shows the new pixels at its size in points.
    /// </summary>
    internal void TakeOver(Atlas other)
    {
        ImagePath = other.ImagePath;
        ResourceScale = other.ResourceScale;
        PageWidth = other.PageWidth;
        PageHeight = other.PageHeight;
        foreach (var (name, frame) in other._frames)
        {
            if (_frames.TryGetValue(name, out var mine))
            {
                mine.TakeRect(frame);
            }
        }
        Texture = other.Texture;
    }

    private object? _texture;

    /// <summary>Set by the back-end that owns the page's pixels.</summary>
    public object? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            Version++;
        }
    }

    /// <summary>Changes whenever the page's picture does (a new texture, a video or camera frame).</summary>
    public int Version { get; private set; }

    /// <summary>For live pictures: new pixels went into the same texture.</summary>
    public void PictureChanged() => Version++;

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
