using System.Text.Json;

namespace Frostvan.Platform;

/// <summary>
/// An element drawn without its texture: triangles whose corners carry the colour (premultiplied), as the baker
/// found the element to be one even gradient in a convex shape with a soft edge. A software renderer fills such
/// triangles several times faster than filtered texels.
/// </summary>
public sealed class ShapeMesh(float[] points, uint[] colours, short[] triangles)
{
    /// <summary>The corners: x, y pairs in pixels from the element's top-left.</summary>
    public float[] Points { get; } = points;

    /// <summary>Each corner's colour, packed as the framework packs one (r in the low byte), premultiplied.</summary>
    public uint[] Colours { get; } = colours;

    /// <summary>Three corner numbers for each triangle.</summary>
    public short[] Triangles { get; } = triangles;

    /// <summary>
    /// Reads {"points", "colours", "triangles"}; a mesh whose corners leave the element's rectangle (by more than the
    /// texel its soft edge may fade past), whose colours are not one per corner, or whose triangles name a corner it
    /// has not, is none: the element is drawn from its texture.
    /// </summary>
    public static ShapeMesh? Read(JsonElement shape, int w, int h)
    {
        if (shape.ValueKind != JsonValueKind.Object || !shape.TryGetProperty("points", out var p) || !shape.TryGetProperty("colours", out var c)
            || !shape.TryGetProperty("triangles", out var t) || p.ValueKind != JsonValueKind.Array || c.ValueKind != JsonValueKind.Array
            || t.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        int corners = p.GetArrayLength() / 2;
        if (corners < 3 || corners > short.MaxValue || p.GetArrayLength() % 2 != 0 || c.GetArrayLength() != corners * 4
            || t.GetArrayLength() == 0 || t.GetArrayLength() % 3 != 0)
        {
            return null;
        }
        var points = new float[corners * 2];
        int i = 0;
        foreach (var v in p.EnumerateArray())
        {
            float limit = i % 2 == 0 ? w : h;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !(f >= -1f && f <= limit + 1f))
            {
                return null;
            }
            points[i++] = f;
        }
        var bytes = new byte[corners * 4];
        i = 0;
        foreach (var v in c.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetByte(out bytes[i++]))
            {
                return null;
            }
        }
        var colours = new uint[corners];
        for (int k = 0; k < corners; k++)
        {
            colours[k] = bytes[4 * k] | (uint)bytes[4 * k + 1] << 8 | (uint)bytes[4 * k + 2] << 16 | (uint)bytes[4 * k + 3] << 24;
        }
        var triangles = new short[t.GetArrayLength()];
        i = 0;
        foreach (var v in t.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt16(out triangles[i]) || triangles[i] < 0 || triangles[i] >= corners)
            {
                return null;
            }
            i++;
        }
        return new ShapeMesh(points, colours, triangles);
    }
}
