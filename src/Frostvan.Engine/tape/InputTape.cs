/*
 * Holds the text format of a recorded run, both ways. TapeRecorder writes Header once and then one
 * Format line per input; Load checks the three header lines, turns each later line into a
 * TapeEvent through ParseEvent, and TapePlayer walks the resulting Events from front to back.
 * Format and ParseEvent must change together, or new recordings stop loading.
 */
using System.Globalization;
using System.Text;

namespace Frostvan.Platform;

/// <summary>
/// Every input of a run with the frame it arrived in, plus the seed and screen size, so the same run can be
/// played again exactly. One line per input: "frame touch id phase x y", "frame back", "frame tilt x y z".
/// </summary>
public sealed class InputTape
{
    public const string Magic = "frostvan-input 1";

    private readonly List<TapeEvent> _events = [];

    public int Seed { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public IReadOnlyList<TapeEvent> Events => _events;

    /// <summary>Reads a tape; a file that is not one throws <see cref="TapeException"/> naming the line.</summary>
    public static InputTape Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TapeException($"The input recording {path} cannot be read ({e.Message}).", e);
        }
        // Three lines are the least a tape can have: magic, seed and screen. A run without input
        // is still valid and gives no events.
        if (lines.Length < 3 || lines[0] != Magic)
        {
            throw new TapeException($"{path} is not an input recording of this game.");
        }
        int seed = 0, w = 0, h = 0;
        var tape = (InputTape?)null;
        try
        {
            var s = lines[1].Split(' ');
            var d = lines[2].Split(' ');
            if (s.Length != 2 || s[0] != "seed" || d.Length != 3 || d[0] != "screen")
            {
                // Caught just below, so a wrong layout and an unreadable number end in the same
                // message.
                throw new FormatException();
            }
            seed = int.Parse(s[1], CultureInfo.InvariantCulture);
            w = int.Parse(d[1], CultureInfo.InvariantCulture);
            h = int.Parse(d[2], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TapeException($"{path}: the seed or screen line is damaged.", e);
        }
        if (!ScreenMetrics.IsWindowSize(w, h))
        {
            throw new TapeException($"{path}: the screen {w}x{h} is not a window size (each side 160 to 8192 pixels).");
        }
        tape = new InputTape { Seed = seed, Width = w, Height = h };
        int last = 0;
        for (int i = 3; i < lines.Length; i++)
        {
            // Blank lines are skipped but still counted, so the line number in an error matches
            // the file.
            if (lines[i].Length == 0)
            {
                continue;
            }
            var ev = ParseEvent(lines[i]) ?? throw new TapeException($"{path}, line {i + 1}: \"{lines[i]}\" is not an input.");
            // TapePlayer stops at the first event later than the current frame, so order matters.
            // Equal frames are fine: 5, 5, 7 loads, while 7, 5 throws.
            if (ev.Frame < last)
            {
                throw new TapeException($"{path}, line {i + 1}: frames must not go back.");
            }
            last = ev.Frame;
            tape._events.Add(ev);
        }
        return tape;
    }

    /// <summary>
    /// Returns null for anything malformed, and Load adds the path and line number. Fields are
    /// split on single spaces, so a doubled space adds an empty field and the line is refused.
    /// </summary>
    private static TapeEvent? ParseEvent(string line)
    {
        var p = line.Split(' ');
        // The parser accepts NaN and infinity, so finiteness is checked separately.
        static bool F(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        // NumberStyles.None allows no sign or spaces, so a frame is never negative.
        if (p.Length < 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            return null;
        }
        switch (p[1])
        {
            case "back" when p.Length == 2:
                return new TapeEvent(frame, TapeEventKind.Back, default, default);
            case "tilt" when p.Length == 5 && F(p[2], out float x) && F(p[3], out float y) && F(p[4], out float z):
                return new TapeEvent(frame, TapeEventKind.Tilt, default, new Acceleration(x, y, z));
            // Enum.TryParse also takes bare numbers, even undefined ones; IsDefined turns those
            // away.
            case "touch" when p.Length == 6 && int.TryParse(p[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                && Enum.TryParse(p[3], false, out TouchPhase phase) && Enum.IsDefined(phase) && F(p[4], out float tx) && F(p[5], out float ty):
                return new TapeEvent(frame, TapeEventKind.Touch, new Touch(id, new Point2(tx, ty), phase), default);
            default:
                return null;
        }
    }

    /// <summary>
    /// "R" lets each float read back to the same value, and the invariant culture keeps the decimal
    /// point.
    /// </summary>
    internal static string Format(in TapeEvent e)
    {
        var c = CultureInfo.InvariantCulture;
        return e.Kind switch
        {
            TapeEventKind.Back => string.Create(c, $"{e.Frame} back"),
            TapeEventKind.Tilt => string.Create(c, $"{e.Frame} tilt {e.Tilt.X:R} {e.Tilt.Y:R} {e.Tilt.Z:R}"),
            _ => string.Create(c, $"{e.Frame} touch {e.Touch.Id} {e.Touch.Phase} {e.Touch.Position.X:R} {e.Touch.Position.Y:R}"),
        };
    }

    internal static string Header(int seed, int width, int height) =>
        new StringBuilder().Append(Magic).Append('\n')
            .Append(CultureInfo.InvariantCulture, $"seed {seed}\n")
            .Append(CultureInfo.InvariantCulture, $"screen {width} {height}\n").ToString();
}
