using System.Text.Json;

namespace Frostvan.Baker;

/// <summary>The atlas data file in TexturePacker's "JSON (Hash)" layout: frames keyed
/// "&lt;element&gt;.png" in name order, never rotated or trimmed, so a frame is the element's whole rectangle. A frame
/// may carry an "outline" of our own (x, y pairs in pixels from the frame's top-left, round the visible pixels) and
/// "pieces" (x, y, width, height in pixels from the same corner, rectangles that hold every visible pixel) and
/// "opaque" (every pixel fully opaque) and "shape" (a mesh that draws the element without its texture: "points", x, y
/// pairs in pixels from the frame's top-left; "colours", premultiplied r, g, b, a for each; "triangles", three
/// point numbers each), which other readers pass over.</summary>
internal static class TexturePackerJson
{
    public static byte[] Write(string image, int scale, PackResult pack, IReadOnlyDictionary<string, float[]?>? outlines = null,
        IReadOnlyDictionary<string, int[]?>? pieces = null, IReadOnlySet<string>? opaque = null,
        IReadOnlyDictionary<string, (float[] Points, byte[] Colours, int[] Triangles)?>? shapes = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("frames");
            foreach (var p in pack.Placements.OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                json.WriteStartObject(p.Name + ".png");
                WriteRect(json, "frame", p.X, p.Y, p.Width, p.Height);
                json.WriteBoolean("rotated", false);
                json.WriteBoolean("trimmed", false);
                WriteRect(json, "spriteSourceSize", 0, 0, p.Width, p.Height);
                WriteSize(json, "sourceSize", p.Width, p.Height);
                if (outlines != null && outlines.TryGetValue(p.Name, out var outline) && outline != null)
                {
                    WriteNumbers(json, "outline", outline.Select(Hundredths));
                }
                if (opaque != null && opaque.Contains(p.Name))
                {
                    json.WriteBoolean("opaque", true);
                }
                if (shapes != null && shapes.TryGetValue(p.Name, out var shape) && shape is var (points, colours, triangles))
                {
                    json.WriteStartObject("shape");
                    WriteNumbers(json, "points", points.Select(Hundredths));
                    WriteNumbers(json, "colours", colours.Select(v => (decimal)v));
                    WriteNumbers(json, "triangles", triangles.Select(v => (decimal)v));
                    json.WriteEndObject();
                }
                if (pieces != null && pieces.TryGetValue(p.Name, out var cut) && cut != null)
                {
                    WriteNumbers(json, "pieces", cut.Select(v => (decimal)v));
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("meta");
            json.WriteString("app", "Frostvan.Baker");
            json.WriteString("version", Baker.Version);
            json.WriteString("image", image);
            json.WriteString("format", "RGBA8888");
            WriteSize(json, "size", pack.PageWidth, pack.PageHeight);
            json.WriteString("scale", scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    static decimal Hundredths(float v) => Math.Round((decimal)v, 2);

    static void WriteNumbers(Utf8JsonWriter json, string name, IEnumerable<decimal> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }
        json.WriteEndArray();
    }

    static void WriteRect(Utf8JsonWriter json, string name, int x, int y, int w, int h)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", x);
        json.WriteNumber("y", y);
        json.WriteNumber("w", w);
        json.WriteNumber("h", h);
        json.WriteEndObject();
    }

    static void WriteSize(Utf8JsonWriter json, string name, int w, int h)
    {
        json.WriteStartObject(name);
        json.WriteNumber("w", w);
        json.WriteNumber("h", h);
        json.WriteEndObject();
    }
}
