/*
 * Cuts named pictures out of the baked atlas pages and paints them on a Skia canvas. Load pairs
 * each atlas's JSON with its PNG and fills one name table for all of them. Size and Draw look
 * names up there through Get, which throws MakerException for an unknown one. Draw cuts an element
 * from its page on first use and keeps the cut image for later frames, so the object must stay
 * undisposed while anything still draws with it.
 */
using System.Text.Json;
using SkiaSharp;

namespace Frostvan.VideoMaker;

/// <summary>The game's baked atlases (the _Scale2 variant), element by name, sizes in points.</summary>
internal sealed class ClipArt : IDisposable
{
    /// <summary>
    /// Atlas pixels per point: a rectangle 100 pixels wide measures 50 points.
    /// </summary>
    private const float ResourceScale = 2f;

    private readonly List<SKImage> _pages = [];
    /// <summary>
    /// Many entries share one page; the page is freed through _pages, not from here.
    /// </summary>
    private readonly Dictionary<string, (SKImage Page, SKRectI Rect)> _elements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKImage> _cut = new(StringComparer.Ordinal);

    private ClipArt()
    {
    }

    public static ClipArt Load(string atlasDir)
    {
        var art = new ClipArt();
        foreach (string name in (ReadOnlySpan<string>)["title", "texture1", "texture2", "texture3", "cotton", "kitchens", "stand", "grownups", "adverts"])
        {
            string json = Path.Combine(atlasDir, name + "_Scale2.json");
            string png = Path.Combine(atlasDir, name + "_Scale2.png");
            if (!File.Exists(json) || !File.Exists(png))
            {
                throw new MakerException($"baked atlas {json} or {png} is missing (build the game first)");
            }
            var page = SKImage.FromEncodedData(png) ?? throw new MakerException($"{png} is not a readable image");
            art._pages.Add(page);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(json));
                foreach (var p in doc.RootElement.GetProperty("frames").EnumerateObject())
                {
                    var f = p.Value.GetProperty("frame");
                    // Both spellings end up under one key: "01_tree.png" is stored as "01_tree".
                    string element = p.Name.EndsWith(".png", StringComparison.Ordinal) ? p.Name[..^4] : p.Name;
                    int x = f.GetProperty("x").GetInt32(), y = f.GetProperty("y").GetInt32();
                    // SKRectI takes edges, not sizes: x 10 with w 30 gives a right edge of 40. A
                    // name that occurs again in a later atlas replaces the earlier entry.
                    art._elements[element] = (page, new SKRectI(x, y, x + f.GetProperty("w").GetInt32(), y + f.GetProperty("h").GetInt32()));
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // GetProperty throws KeyNotFoundException for an absent field and
                // InvalidOperationException for a value of the wrong kind, so these count as
                // damage just like broken JSON.
                throw new MakerException($"{json} is damaged: {e.Message}", e);
            }
        }
        return art;
    }

    public SKSize Size(string element)
    {
        var r = Get(element).Rect;
        return new SKSize(r.Width / ResourceScale, r.Height / ResourceScale);
    }

    /// <summary>
    /// Draws an element with its anchor at (x, y) in clip pixels; <paramref name="scale"/> is clip pixels per
    /// point, rotation in degrees clockwise, tint multiplies the colours.
    /// </summary>
    public void Draw(SKCanvas canvas, string element, float x, float y, float scale, float rotation = 0f,
        float anchorX = 0.5f, float anchorY = 0.5f, float alpha = 1f, SKColor? tint = null)
    {
        // An element that has shrunk to nothing is skipped before the lookup, so nothing is cut
        // for it.
        if (scale <= 0f || alpha <= 0f)
        {
            return;
        }
        var (page, rect) = Get(element);
        float w = rect.Width / ResourceScale, h = rect.Height / ResourceScale;
        // Each element on its own image, so shrinking it (mipmaps) never pulls in its atlas neighbours.
        if (!_cut.TryGetValue(element, out var image))
        {
            image = page.Subset(rect) ?? throw new MakerException($"atlas element \"{element}\" lies outside its page");
            _cut[element] = image;
        }
        // The order matters: the origin moves to the anchor first, so rotation and scale both act
        // around that point and the rectangle below can stay in points.
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(rotation);
        canvas.Scale(scale);
        // White leaves the picture's own colours alone and only the alpha counts; 0.85 becomes
        // 216.
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f)) };
        if (tint is SKColor c)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(c, SKBlendMode.Modulate);
        }
        // Anchors are measured from the bottom (as in the game); the canvas is y-down.
        var dst = new SKRect(-anchorX * w, -(1f - anchorY) * h, (1f - anchorX) * w, anchorY * h);
        // With anchorY 0 the rectangle spans -h to 0, so the picture stands on the point; with 0.5
        // it is centred on it.
        canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    private (SKImage Page, SKRectI Rect) Get(string element) =>
        _elements.TryGetValue(element, out var e) ? e : throw new MakerException($"atlas element \"{element}\" is not baked");

    public void Dispose()
    {
        foreach (var c in _cut.Values)
        {
            c.Dispose();
        }
        foreach (var p in _pages)
        {
            p.Dispose();
        }
    }
}
