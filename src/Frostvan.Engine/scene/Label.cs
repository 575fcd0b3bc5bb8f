/*
 * Lays out a string as bitmap glyph rectangles in points and draws each as one quad from the
 * font's atlas. Setters and an art swap only mark the layout dirty; reading Width or Height, or
 * drawing, then runs Layout, which does nothing while the flag is clear. Layout has BreakLines
 * split the text into ranges with widths, then places the glyphs line by line. DrawSelf maps those
 * cached placements through the node's matrix, so moving or tinting a label needs no new layout.
 */
using System.Numerics;

namespace Frostvan.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text in a bitmap font, positioned by its anchor like a sprite. Glyph runs are rebuilt only when the
/// text, font or wrap width changes. Characters the font lacks are skipped.
/// </summary>
public class Label : Node
{
    private struct PlacedGlyph
    {
        public int SrcX, SrcY, SrcW, SrcH;
        public float X, Y; // top-left in points, from the text box's top-left, y down
    }

    private BitmapFont _font;
    private string _text = "";
    private float _maxWidth;
    private TextAlignment _alignment = TextAlignment.Center;
    private PlacedGlyph[] _glyphs = [];
    /// <summary>
    /// Only this many leading entries of _glyphs are current; the array is reused for shorter text
    /// and may hold old glyphs beyond them.
    /// </summary>
    private int _glyphCount;
    private float _width, _height;
    private bool _dirty = true;

    public Label(BitmapFont font, string text = "")
    {
        _font = font;
        _text = text;
    }

    public Label(string fontName, string text = "") : this(Engine.Atlases.Font(fontName), text)
    {
    }

    public BitmapFont Font { get => _font; set { _font = value; _dirty = true; } }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _dirty = true;
            }
        }
    }

    /// <summary>Wrap width in points; 0 keeps each line whole.</summary>
    public float MaxWidth { get => _maxWidth; set { _maxWidth = value; _dirty = true; } }

    public TextAlignment Alignment { get => _alignment; set { _alignment = value; _dirty = true; } }

    /// <summary>
    /// Cached glyphs hold sheet coordinates and sizes scaled by the font's ResourceScale, so they
    /// must be read again after a swap.
    /// </summary>
    private protected override void ArtSwappedSelf() => _dirty = true;

    public override float Width { get { Layout(); return _width; } }
    public override float Height { get { Layout(); return _height; } }

    private void Layout()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        // Font pixels to points: at a ResourceScale of 2, an advance of 10 pixels moves the pen 5
        // points.
        float k = 1f / _font.ResourceScale;
        var lines = BreakLines(_text, k);
        if (_glyphs.Length < _text.Length)
        {
            _glyphs = new PlacedGlyph[_text.Length];
        }
        _glyphCount = 0;
        float widest = 0f;
        foreach (var (start, end, w) in lines)
        {
            // The widest line must be known before any glyph is placed: with lines of 100 and 60
            // points, the shorter starts at 20 when centred and 40 when right-aligned.
            widest = MathF.Max(widest, w);
        }
        float lineHeight = _font.LineHeightPixels * k;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            float pen = _alignment switch
            {
                TextAlignment.Center => (widest - w) * 0.5f,
                TextAlignment.Right => widest - w,
                _ => 0f,
            };
            for (int i = start; i < end; i++)
            {
                if (!_font.TryGetGlyph(_text[i], out var g))
                {
                    continue;
                }
                // A glyph without area gets no quad, but its advance below still moves the pen.
                if (g.Width > 0 && g.Height > 0)
                {
                    _glyphs[_glyphCount++] = new PlacedGlyph
                    {
                        SrcX = _font.Sheet.X + g.X,
                        SrcY = _font.Sheet.Y + g.Y,
                        SrcW = g.Width,
                        SrcH = g.Height,
                        X = pen + g.XOffset * k,
                        Y = li * lineHeight + g.YOffset * k,
                    };
                }
                pen += g.XAdvance * k;
            }
        }
        _width = widest;
        _height = _text.Length == 0 ? 0f : lines.Count * lineHeight;
    }

    // One list for every label's lines, laid out one at a time: a counter whose digits change makes no garbage.
    [ThreadStatic]
    private static List<(int Start, int End, float Width)>? t_lines;

    /// <summary>
    /// Returns the thread's shared list, valid only until the next call, so Layout uses it up
    /// before returning. Ranges exclude their end, and the newline or space broken at belongs to no
    /// line.
    /// </summary>
    private List<(int Start, int End, float Width)> BreakLines(string text, float k)
    {
        var lines = t_lines ??= [];
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float pen = 0f, penAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add((lineStart, i, pen));
                lineStart = i + 1;
                pen = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = _font.TryGetGlyph(ch, out var g) ? g.XAdvance * k : 0f;
            if (ch == ' ')
            {
                lastSpace = i;
                penAtSpace = pen;
            }
            // Breaks at the last space; a word with none before it on its line runs past the
            // limit. With a limit of 50 and advances of 10, "abc defg" overflows at 'e': "abc"
            // closes at width 30 and the pen drops from 50 to 10, the width of 'd'.
            if (_maxWidth > 0f && pen + adv > _maxWidth && lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace, penAtSpace));
                lineStart = lastSpace + 1;
                pen -= penAtSpace + (_font.TryGetGlyph(' ', out var sp) ? sp.XAdvance * k : 0f);
                lastSpace = -1;
            }
            pen += adv;
        }
        // Added even when empty, so there is at least one line; Layout therefore gives empty text
        // zero height explicitly.
        lines.Add((lineStart, text.Length, pen));
        return lines;
    }

    internal override void DrawSelf(IRenderSink sink, in Matrix3x2 wf, float alpha)
    {
        Layout();
        if (_glyphCount == 0 || alpha <= 0f)
        {
            return;
        }
        float k = 1f / _font.ResourceScale;
        float left = -AnchorX * _width, top = (1f - AnchorY) * _height;
        var c = Colour;
        var col = new Colour(c.R * alpha, c.G * alpha, c.B * alpha, alpha);
        var atlas = _font.Sheet.Atlas;
        // The second axis is negated because source rows run downwards while node y points up.
        float a = k * wf.M11, b = k * wf.M12, cc = -k * wf.M21, d = -k * wf.M22;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            float ox = left + g.X, oy = top - g.Y;
            sink.Draw(atlas, g.SrcX, g.SrcY, g.SrcW, g.SrcH, a, b, cc, d,
                ox * wf.M11 + oy * wf.M21 + wf.M31, ox * wf.M12 + oy * wf.M22 + wf.M32, col);
        }
    }
}
