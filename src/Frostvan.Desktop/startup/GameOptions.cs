/*
 * Turns the command-line arguments into one options record, or into null and a sentence saying
 * what is wrong. Parse walks the arguments once, left to right; each known option swaps the record
 * for a changed copy, and an option that takes a value fetches it through a local function that
 * moves the loop's own index past it. The first mistake ends the walk, so the caller gets a
 * complete record or an error, not both. Nothing is printed or opened here: Program writes the
 * texts and picks the exit code.
 */
using System.Globalization;

namespace Frostvan.Platform;

/// <summary>The command line: Frostvan [--version] [--data-dir DIR] [--window WxH] [--fullscreen] [--seed N] [--camera | --no-camera]
/// [--no-ads] [--play-time MINUTES] [--close-asks-gate] [--whole-frames] [--inspect FILE] [--frames N] [--record FILE | --replay FILE].</summary>
public sealed record GameOptions : RunOptions
{
    /// <summary>
    /// Program prints this alone under a parse error, and HelpText begins with it. Nothing ties
    /// these texts to the switch in Parse, so a new option needs a place here, a line in HelpText
    /// and a case there.
    /// </summary>
    public const string Usage =
        "Usage: Frostvan [--version] [--data-dir DIR] [--window WxH] [--fullscreen] [--seed N] [--camera | --no-camera] [--no-ads] [--play-time MINUTES] [--close-asks-gate] [--whole-frames] [--inspect FILE] [--frames N] [--record FILE | --replay FILE]";

    /// <summary>What --help prints: the usage and a line for each option.</summary>
    public const string HelpText = Usage + """


          --version              print the game's version and exit
          --data-dir DIR         where the settings and the log live (default: the user's application data folder)
          --window WxH           the window's size in pixels (default 1280x720, fitted to the screen)
          --fullscreen           start in full screen (F11 switches back and forth)
          --seed N               the same input gives the same game
          --camera               a camera is the cockpit's street for this run
          --no-camera            no camera is opened in this run, whatever the settings say
          --no-ads               no house adverts in this run
          --play-time MINUTES    a play-time limit for this run: 0 (none), 15, 30, 45 or 60
          --close-asks-gate      closing the window asks the parental gate's question first
          --whole-frames         draw every changed frame whole (for comparing pictures)
          --inspect FILE         write what is on screen to FILE as JSON, twice a second (for tools and tests)
          --frames N             quit after N frames
          --record FILE          write every touch, key and tilt to FILE
          --replay FILE          play such a recording back instead of live input

        Ctrl+Shift+G in the game opens the grown-ups' corner, behind the parental gate.
        """;

    /// <summary>
    /// These two are only noted while parsing, which goes on after them: "--help --bogus" is still
    /// an error. Program looks at Version first, so with both given the version is printed.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Starts from the defaults. Each option overwrites what came before, so "--seed 1 --seed
        // 2" ends with 2.
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the option's value and steps i onto it, so the loop's i++
            // then lands on the following option. At the end of the list, or before something
            // starting with "--", it returns null and leaves i alone: "--data-dir --fullscreen" is
            // reported as a missing folder, not taken as a folder of that name. A single dash
            // passes, which lets "--seed -5" through.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            // Names match exactly, case included, and a value must be its own argument: "--seed=5"
            // ends in the default case.
            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--whole-frames":
                    o = o with { WholeFrames = true };
                    break;
                case "--no-camera":
                    o = o with { NoCamera = true };
                    break;
                case "--camera":
                    o = o with { Camera = true };
                    break;
                case "--no-ads":
                    o = o with { NoAds = true };
                    break;
                case "--close-asks-gate":
                    o = o with { CloseAsksGate = true };
                    break;
                case "--play-time":
                    {
                        string? v = Value();
                        // NumberStyles.None takes digits only, so "+15" and " 15" fail. A missing
                        // value is null, which TryParse also refuses, so it shares this message
                        // with empty quotes.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m is not (0 or 15 or 30 or 45 or 60))
                        {
                            error = $"--play-time needs 0 (off), 15, 30, 45 or 60 minutes, not \"{v}\".";
                            return null;
                        }
                        o = o with { PlayTimeMinutes = m };
                        break;
                    }
                case "--data-dir":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = "--data-dir needs a folder.";
                            return null;
                        }
                        o = o with { DataDir = v };
                        break;
                    }
                case "--inspect":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = "--inspect needs a file name.";
                            return null;
                        }
                        o = o with { InspectFile = v };
                        break;
                    }
                case "--record":
                case "--replay":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = $"{a} needs a file name.";
                            return null;
                        }
                        // Both files may be set for now; the clash is judged after the loop,
                        // whichever came first.
                        o = a == "--record" ? o with { RecordFile = v } : o with { ReplayFile = v };
                        break;
                    }
                case "--window":
                    {
                        string? v = Value();
                        if (!TryParseSize(v, out int w, out int h))
                        {
                            error = $"--window needs a size like 1280x720 (each side 160 to 8192 pixels), not \"{v}\".";
                            return null;
                        }
                        // WindowGiven tells a typed size from the default, even when the numbers
                        // are the same.
                        o = o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                        break;
                    }
                case "--seed":
                    {
                        string? v = Value();
                        // A sign is allowed here, so negative seeds work; a number beyond int's
                        // range, such as 2147483648, fails to parse and is reported.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            error = $"--seed needs a whole number, not \"{v}\".";
                            return null;
                        }
                        o = o with { Seed = seed };
                        break;
                    }
                case "--frames":
                    {
                        string? v = Value();
                        // "-3" already fails as it has a sign, so the n <= 0 test is there for
                        // zero.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = $"--frames needs a positive whole number, not \"{v}\".";
                            return null;
                        }
                        o = o with { Frames = n };
                        break;
                    }
                // Stray words end here too, such as the "big" in "--window 800x600 big".
                default:
                    error = $"Unknown option \"{a}\".";
                    return null;
            }
        }
        if (o.RecordFile != null && o.ReplayFile != null)
        {
            error = "--record and --replay cannot be used together.";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Splits at x or X and needs exactly two runs of digits: "1280x720" gives 1280 and 720, while
    /// "1280", "x720" and "1x2x3" fail. ScreenMetrics then judges the range. On false the numbers
    /// mean nothing: "1280xabc" leaves w at 1280.
    /// </summary>
    private static bool TryParseSize(string? v, out int w, out int h)
    {
        // Set first because the early return, and a chain of && that stops early, would leave the
        // out parameters unassigned.
        w = h = 0;
        if (v == null)
        {
            return false;
        }
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && ScreenMetrics.IsWindowSize(w, h);
    }
}
