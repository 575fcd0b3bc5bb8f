namespace Frostvan.Synth.Music;

/// <summary>A written note or chord of a tune: MIDI pitches (empty for a rest) and a length in beats.</summary>
internal readonly record struct Step(int[] Pitches, double Beats);

/// <summary>
/// The little note language the tunes are written in: "C5 E5:0.5 G5+C6:2 r:1 | ...". A token is a note
/// name with octave (C4 is MIDI 60), or a MIDI number, or several joined by '+', or "r" for a rest,
/// with ":beats" after it (one beat when left out). "|" marks a bar line and is checked.
/// </summary>
internal static class Notes
{
    private static readonly int[] Letters = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static int Midi(string name)
    {
        if (int.TryParse(name, out int number))
            return number;
        if (name.Length < 2)
            throw new FormatException($"bad note '{name}'");
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G')
            throw new FormatException($"bad note '{name}'");
        int pc = Letters[letter - 'A'];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
            pc += name[i++] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"bad note '{name}'");
        return 12 * (octave + 1) + pc;
    }

    public static List<Step> Parse(string text, int beatsPerBar)
    {
        var steps = new List<Step>();
        double beat = 0;
        foreach (string token in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(beat / beatsPerBar - Math.Round(beat / beatsPerBar)) > 1e-9)
                    throw new FormatException($"bar line at beat {beat} of \"{text}\" is not on a bar");
                continue;
            }
            string[] parts = token.Split(':');
            double beats = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            int[] pitches = parts[0] == "r" ? [] : [.. parts[0].Split('+').Select(Midi)];
            steps.Add(new Step(pitches, beats));
            beat += beats;
        }
        return steps;
    }

    /// <summary>Pitch classes of a chord name such as "G", "Em", "D7", "Cmaj7", "Bb", "F#m7".</summary>
    public static int[] Chord(string name)
    {
        int root = Midi(RootOf(name) + "0") % 12;
        string quality = name[RootOf(name).Length..];
        int[] intervals = quality switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "6" => [0, 4, 7, 9],
            _ => throw new FormatException($"unknown chord '{name}'"),
        };
        return [.. intervals.Select(i => (root + i) % 12)];
    }

    private static string RootOf(string name) =>
        name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? name[..2] : name[..1];

    /// <summary>The lowest pitch of the given class at or above low.</summary>
    public static int Above(int pitchClass, int low) => low + (((pitchClass - low) % 12) + 12) % 12;
}
