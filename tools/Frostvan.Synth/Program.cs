/*
 * Parses the command line, renders the chosen recipes to WAV files in parallel and prints one line
 * of measurements for each. Main only supplies the console writers, so Run can be called with
 * other writers and its exit code checked: 0 for rendered or up to date, 1 for a caught write
 * error, 2 for bad arguments or an unknown sound. Run settles the arguments and the recipe list
 * before Render touches the disk. Render compares the stored stamp with a fresh one from Stamp to
 * decide whether a full run has any work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Frostvan.Synth.Dsp;
using Frostvan.Synth.Sounds;

namespace Frostvan.Synth;

/// <summary>
/// Renders the game's sounds: <c>Frostvan.Synth --out DIR [--only NAME]</c>. Writes DIR/NAME.wav for every
/// sound and DIR/.synth-stamp; when the stamp is current and every file is there, nothing is redone.
/// </summary>
public static class Program
{
    public const string StampFile = ".synth-stamp";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so a trailing "--out" fails its guard and is reported as
            // unexpected.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value != null:
                    outDir = value;
                    // Steps over the value, which would otherwise be read as an option on the next
                    // turn.
                    i++;
                    break;
                case "--only" when value != null:
                    only = value;
                    i++;
                    break;
                default:
                    error.WriteLine($"frostvan-synth: unexpected argument '{args[i]}'");
                    return Usage(error);
            }
        }
        if (outDir == null)
        {
            error.WriteLine("frostvan-synth: --out DIR is required");
            return Usage(error);
        }

        List<Recipe> chosen;
        if (only != null)
        {
            var recipe = SoundBank.Find(only);
            if (recipe == null)
            {
                error.WriteLine($"frostvan-synth: no sound named '{only}'; the sounds are: {string.Join(", ", SoundBank.All.Select(r => r.Name))}");
                return 2;
            }
            chosen = [recipe];
        }
        else
        {
            chosen = [.. SoundBank.All];
        }

        try
        {
            // The stamp vouches for the whole set, so a run with --only neither trusts it nor
            // writes it, and renders its one sound each time.
            return Render(outDir, chosen, writeStamp: only == null, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"frostvan-synth: cannot write the sounds to '{outDir}': {e.Message}");
            return 1;
        }
    }

    private static int Usage(TextWriter error)
    {
        error.WriteLine("usage: Frostvan.Synth --out DIR [--only NAME]");
        return 2;
    }

    private static int Render(string outDir, List<Recipe> chosen, bool writeStamp, TextWriter output)
    {
        Directory.CreateDirectory(outDir);
        string stampPath = Path.Combine(outDir, StampFile);
        string stamp = Stamp();
        // Only the presence of each WAV is checked, not its contents: a deleted file causes a full
        // render, an edited one does not.
        if (writeStamp && ReadStamp(stampPath) == stamp && chosen.All(r => File.Exists(WavPath(outDir, r))))
        {
            output.WriteLine($"sounds up to date in {outDir} ({chosen.Count} files)");
            return 0;
        }

        var clock = Stopwatch.StartNew();
        // Each iteration fills only its own slot, so the report keeps recipe order whichever sound
        // finishes first.
        var lines = new string[chosen.Count];
        Parallel.For(0, chosen.Count, i =>
        {
            var recipe = chosen[i];
            short[] pcm = SoundBank.Render(recipe);
            Wav.WriteAtomic(WavPath(outDir, recipe), Wav.Encode(pcm, Audio.Rate, loop: recipe.Kind == Kind.Steady));
            var (peak, rms) = Master.Measure(pcm);
            // Measured from the 16-bit samples, so the figures include the rounding and clamping
            // of what was encoded.
            double loudness = Master.Loudness(Master.FromPcm16(pcm));
            lines[i] = string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,7:0.000} s  peak {2,6:0.0} dBFS  rms {3,6:0.0} dBFS  loudness {4,6:0.0} dB",
                recipe.Name, Audio.Seconds(pcm.Length), peak, rms, loudness);
        });
        foreach (string line in lines)
            output.WriteLine(line);
        // Written after all the sounds, so a run that fails midway leaves no new stamp claiming a
        // complete set.
        if (writeStamp)
            Wav.WriteAtomic(stampPath, Encoding.ASCII.GetBytes(stamp + "\n"));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} sounds in {1:0.00} s", chosen.Count, clock.Elapsed.TotalSeconds));
        return 0;
    }

    private static string WavPath(string outDir, Recipe recipe) => Path.Combine(outDir, recipe.Name + ".wav");

    private static string? ReadStamp(string path)
    {
        try
        {
            // Trim drops the newline Render appends; with it the comparison could never match.
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable stamp counts as a missing one and leads to a render, not an error.
            return null;
        }
    }

    /// <summary>The recipe version and the synth's own build: a rebuilt synth with changed code re-renders.</summary>
    internal static string Stamp()
    {
        var text = new StringBuilder(SoundBank.RecipeVersion);
        text.Append(';').Append(typeof(Program).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        // Adding, renaming or reordering sounds changes the hashed text too.
        foreach (var recipe in SoundBank.All)
            text.Append(';').Append(recipe.Name);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
