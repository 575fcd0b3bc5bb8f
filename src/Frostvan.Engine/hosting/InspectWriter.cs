/*
 * Turns the running scene into one JSON object, either as a byte array for a caller in memory or
 * as a file on disk. Both ways go through Fill, which reads the current game through Engine,
 * writes the page and screen facts first and then walks the trees from Engine.Roots() with Visit,
 * and WriteNode adds one flat entry per node. The nesting of the tree is not kept in the JSON; it
 * shows only in the order of entries and in each one's "parent" text. Fill reuses a buffer and
 * writer held per thread, so its span must be used up before the same thread calls it again.
 */
using System.Buffers;
using System.Numerics;
using System.Text.Json;

namespace Frostvan.Platform;

/// <summary>
/// Writes the live scene as JSON for outside tools: the page, the screen metrics and every node on the stage
/// in draw order with its bounding box in window pixels (origin top-left, after letterboxing).
/// </summary>
public static class InspectWriter
{
    // The file is written twice a second while a tool watches: the buffer and the writer are kept, so watching
    // makes no garbage of its own to pile up between the collections a moving page never asks for.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// Copies the span out of the kept buffer, so the array stays good after later calls.
    /// </summary>
    public static byte[] Build(Letterbox box, int windowWidth, int windowHeight) => Fill(box, windowWidth, windowHeight).ToArray();

    /// <summary>The scene as JSON in the kept buffer, valid until the next call on this thread.</summary>
    private static ReadOnlySpan<byte> Fill(Letterbox box, int windowWidth, int windowHeight)
    {
        var screen = Engine.Screen;
        // Made on first use, not in a field initialiser, because an initialiser on a thread-static
        // field runs for one thread only and others would find null.
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(64 << 10);
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false });
        // Also drops any half-written state, so a call that threw midway does not spoil the next
        // one.
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteNumber("frame", Engine.FrameCount);
        w.WriteString("scene", Engine.Scenes.CurrentScene);
        if (Engine.PageName == null)
        {
            w.WriteNull("page");
        }
        else
        {
            w.WriteString("page", Engine.PageName);
        }
        w.WriteStartObject("screen");
        w.WriteStartArray("pixels");
        w.WriteNumberValue(screen.PixelWidth);
        w.WriteNumberValue(screen.PixelHeight);
        w.WriteEndArray();
        w.WriteStartArray("window");
        w.WriteNumberValue(windowWidth);
        w.WriteNumberValue(windowHeight);
        w.WriteEndArray();
        w.WriteStartArray("points");
        w.WriteNumberValue(Math.Round(screen.Width, 3));
        w.WriteNumberValue(Math.Round(screen.Height, 3));
        w.WriteEndArray();
        w.WriteNumber("displayScale", Math.Round(screen.DisplayScale, 5));
        // Where the screen lies in the window; the bands beside it show the page's background.
        var (sx, sy, sw, sh) = box.ScreenRect(screen);
        w.WriteStartArray("rect");
        w.WriteNumberValue(Math.Round(sx, 2));
        w.WriteNumberValue(Math.Round(sy, 2));
        w.WriteNumberValue(Math.Round(sw, 2));
        w.WriteNumberValue(Math.Round(sh, 2));
        w.WriteEndArray();
        var bg = Engine.BackgroundColour;
        w.WriteStartArray("background");
        // Scales a 0..1 channel to 0..255: 0.5 gives 127.5, which rounds to the even 128.
        w.WriteNumberValue((int)MathF.Round(bg.R * 255));
        w.WriteNumberValue((int)MathF.Round(bg.G * 255));
        w.WriteNumberValue((int)MathF.Round(bg.B * 255));
        w.WriteEndArray();
        w.WriteString("suffix", screen.Suffix);
        w.WriteString("art", Engine.Art.Suffix);
        w.WriteEndObject();
        w.WriteStartArray("nodes");
        foreach (var root in Engine.Roots())
        {
            Visit(root, w, box, screen, true);
        }
        w.WriteEndArray();
        w.WriteEndObject();
        // The writer holds bytes back until flushed; without this the span below would lack the
        // end of the JSON.
        w.Flush();
        return buffer.WrittenSpan;
    }

    public static void Write(string path, Letterbox box, int windowWidth, int windowHeight)
    {
        var bytes = Fill(box, windowWidth, windowHeight);
        // Written beside the target and then moved over it, so a reader does not meet a
        // half-written file, and a failed write leaves the previous one in place. The handle is
        // closed before the move.
        string tmp = path + ".tmp";
        using (var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write))
        {
            RandomAccess.Write(file, bytes, 0);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Writes a node ahead of its children. Hidden nodes are listed too, with "visible" false, and
    /// a hidden parent makes its whole subtree count as hidden.
    /// </summary>
    private static void Visit(Node node, Utf8JsonWriter w, Letterbox box, ScreenMetrics screen, bool parentVisible)
    {
        bool visible = parentVisible && node.Visible;
        // Stages get no entry of their own, but their children are still visited.
        if (node is not Stage)
        {
            WriteNode(node, w, box, screen, visible);
        }
        foreach (var c in node.DrawOrder())
        {
            Visit(c, w, box, screen, visible);
        }
    }

    private static void WriteNode(Node n, Utf8JsonWriter w, Letterbox box, ScreenMetrics screen, bool visible)
    {
        var m = n.StageMatrix;
        var r = n.TextureRect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // All four corners are needed because a turned node's extremes can lie at any of them: a
        // 100 by 20 rectangle turned a quarter at scale 1 gives a box 20 wide and 100 high.
        foreach (var (cx, cy) in (ReadOnlySpan<(float, float)>)[(r.X, r.Y), (r.MaxX, r.Y), (r.X, r.MaxY), (r.MaxX, r.MaxY)])
        {
            var v = Vector2.Transform(new Vector2(cx, cy), m);
            var p = box.StageToWindow(new Point2(v.X, v.Y), screen);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        float rotation = 0f;
        // Summed up to the root and not wrapped: 350 on the parent and 20 here is written as 370.
        for (Node? q = n; q != null; q = q.Parent)
        {
            rotation += q.Rotation;
        }
        float alpha = 1f;
        // Multiplied through the ancestors: 0.5 inside 0.5 is written as 0.25.
        for (Node? q = n; q != null; q = q.Parent)
        {
            alpha *= q.Alpha;
        }
        w.WriteStartObject();
        WriteStringOrNull(w, "name", n.Name);
        w.WriteString("type", n.GetType().Name);
        WriteStringOrNull(w, "parent", n.Parent?.ToString());
        WriteStringOrNull(w, "element", (n as Sprite)?.Element);
        WriteStringOrNull(w, "text", (n as Label)?.Text);
        w.WriteBoolean("visible", visible);
        w.WriteNumber("alpha", Math.Round(alpha, 4));
        w.WriteNumber("rotation", Math.Round(rotation, 3));
        w.WriteNumber("x", Math.Round(minX, 2));
        w.WriteNumber("y", Math.Round(minY, 2));
        w.WriteNumber("w", Math.Round(maxX - minX, 2));
        w.WriteNumber("h", Math.Round(maxY - minY, 2));
        // Present only when true, so a reader must take a missing key as false.
        if (n.ReachesPastScreen)
        {
            w.WriteBoolean("reachesPastScreen", true);
        }
        w.WriteEndObject();
    }

    private static void WriteStringOrNull(Utf8JsonWriter w, string key, string? value)
    {
        if (value == null)
        {
            w.WriteNull(key);
        }
        else
        {
            w.WriteString(key, value);
        }
    }
}
