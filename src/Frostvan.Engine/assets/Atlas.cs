using System.Text.Json;

namespace Frostvan.Platform;

/// <summary>One element of an atlas: its pixel rectangle on the atlas page, and the outline round its visible pixels.</summary>
public sealed class AtlasFrame(Atlas atlas, string name, int x, int y, int w, int h, float[]? outline = null, float[][]? pieces = null,
    bool opaque = false, ShapeMesh? shape = null)
{
    public Atlas Atlas { get; } = atlas;
    public string Name { get; } = name;
    public int X { get; private set; } = x;
    public int Y { get; private set; } = y;
    public int PixelWidth { get; private set; } = w;
    public int PixelHeight { get; private set; } = h;

    /// <summary>
    /// A convex outline holding every pixel of the element that is not clear, as x, y pairs in pixels from the
    /// rectangle's top-left: drawing only inside it gives the same picture. Null: the whole rectangle; empty:
    /// nothing to draw.
    /// </summary>
    public float[]? Outline { get; private set; } = outline;

    /// <summary>
    /// Rectangles that do not overlap and between them hold every pixel that is not clear, each as the outline of
    /// its four corners: a large element with clear holes inside its outline, drawn upright, fills only these.
    /// </summary>
    public float[][]? Pieces { get; private set; } = pieces;

    /// <summary>Every pixel fully opaque: drawn in an opaque colour, it needs no blending.</summary>
    public bool Opaque { get; private set; } = opaque;

    /// <summary>The triangles that draw the element without its texture, or null.</summary>
    public ShapeMesh? Shape { get; private set; } = shape;

    internal void TakeRect(AtlasFrame other)
    {
        X = other.X;
        Y = other.Y;
        PixelWidth = other.PixelWidth;
        PixelHeight = other.PixelHeight;
        Outline = other.Outline;
        Pieces = other.Pieces;
        Opaque = other.Opaque;
        Shape = other.Shape;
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
        _outlined.Clear();
        foreach (var (name, frame) in other._frames)
        {
            if (_frames.TryGetValue(name, out var mine))
            {
                mine.TakeRect(frame);
                KeepOutline(mine);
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

    public AtlasFrame AddFrame(string name, int x, int y, int w, int h, float[]? outline = null, float[][]? pieces = null, bool opaque = false,
        ShapeMesh? shape = null)
    {
        var f = new AtlasFrame(this, name, x, y, w, h, outline, pieces, opaque, shape);
        _frames[name] = f;
        KeepOutline(f);
        return f;
    }

    // Elements with an outline, pieces, every pixel opaque or a mesh, by their rectangle's corner: a sink knows a quad only by
    // its source rectangle.
    private readonly Dictionary<(int X, int Y), AtlasFrame> _outlined = [];

    private void KeepOutline(AtlasFrame f)
    {
        if (f.Outline != null || f.Pieces != null || f.Opaque || f.Shape != null)
        {
            _outlined[(f.X, f.Y)] = f;
        }
    }

    /// <summary>Whether any element has an outline, pieces or every pixel opaque; a sink need look for none otherwise.</summary>
    public bool HasOutlines => _outlined.Count > 0;

    /// <summary>
    /// The element with an outline, pieces, every pixel opaque or a mesh whose whole rectangle this is, or null (a part of
    /// one, or none of those kept).
    /// </summary>
    public AtlasFrame? ShapedFrame(int x, int y, int w, int h) =>
        _outlined.TryGetValue((x, y), out var f) && f.PixelWidth == w && f.PixelHeight == h ? f : null;

    /// <summary>The outline of the element whose whole rectangle this is, or null (a part of one, or none kept).</summary>
    public float[]? OutlineOf(int x, int y, int w, int h) => ShapedFrame(x, y, w, h)?.Outline;

    /// <summary>The pieces of the element whose whole rectangle this is, or null.</summary>
    public float[][]? PiecesOf(int x, int y, int w, int h) => ShapedFrame(x, y, w, h)?.Pieces;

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
            int w = fr.GetProperty("w").GetInt32(), h = fr.GetProperty("h").GetInt32();
            atlas.AddFrame(element, fr.GetProperty("x").GetInt32(), fr.GetProperty("y").GetInt32(), w, h,
                p.Value.TryGetProperty("outline", out var outline) ? ReadOutline(outline, w, h) : null,
                p.Value.TryGetProperty("pieces", out var pieces) ? ReadPieces(pieces, w, h) : null,
                p.Value.TryGetProperty("opaque", out var opaque) && opaque.ValueKind == JsonValueKind.True,
                p.Value.TryGetProperty("shape", out var shape) ? ShapeMesh.Read(shape, w, h) : null);
        }
        return atlas;
    }

    /// <summary>An outline that is not a polygon inside its rectangle is left out: the rectangle draws the same picture.</summary>
    private static float[]? ReadOutline(JsonElement outline, int w, int h)
    {
        if (outline.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        int n = outline.GetArrayLength();
        if (n % 2 != 0 || n is 2 or 4)
        {
            return null;
        }
        var points = new float[n];
        int i = 0;
        foreach (var v in outline.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !(f >= 0 && f <= (i % 2 == 0 ? w : h)))
            {
                return null;
            }
            points[i++] = f;
        }
        return points;
    }

    /// <summary>
    /// Pieces that are not rectangles inside the element's, or that overlap (a pixel drawn twice would show), are
    /// all left out: its outline draws the same picture.
    /// </summary>
    private static float[][]? ReadPieces(JsonElement pieces, int w, int h)
    {
        if (pieces.ValueKind != JsonValueKind.Array || pieces.GetArrayLength() is var n && (n == 0 || n % 4 != 0))
        {
            return null;
        }
        var numbers = new List<int>(n);
        foreach (var v in pieces.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int k))
            {
                return null;
            }
            numbers.Add(k);
        }
        var rectangles = new float[n / 4][];
        for (int i = 0; i < n; i += 4)
        {
            int x = numbers[i], y = numbers[i + 1], pw = numbers[i + 2], ph = numbers[i + 3];
            if (x < 0 || y < 0 || pw <= 0 || ph <= 0 || x + pw > w || y + ph > h)
            {
                return null;
            }
            for (int j = 0; j < i; j += 4)
            {
                if (x < numbers[j] + numbers[j + 2] && numbers[j] < x + pw && y < numbers[j + 1] + numbers[j + 3] && numbers[j + 1] < y + ph)
                {
                    return null;
                }
            }
            rectangles[i / 4] = [x, y, x + pw, y, x + pw, y + ph, x, y + ph];
        }
        return rectangles;
    }
}
