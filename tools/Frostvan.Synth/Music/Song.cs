using Frostvan.Synth.Dsp;

namespace Frostvan.Synth.Music;

/// <summary>How the accompaniment plays a bar's chord.</summary>
internal enum Comp
{
    /// <summary>Bass on the strong beats, chord on the others (a waltz in 3/4).</summary>
    OomPah,

    /// <summary>Bass on the bar, the chord broken into rising and falling eighths.</summary>
    Arpeggio,

    /// <summary>Bass on the beats, short chords on the "and"s.</summary>
    OffBeat,
}

/// <summary>
/// A small sequencer: tunes, chord accompaniment and drum patterns are written in beats and rendered
/// into one track. A looping song wraps its ringing tails around to its start.
/// </summary>
internal sealed class Song
{
    private readonly Track _track;
    private int _seed = 1;

    private Song(double beatSeconds, int beatsPerBar, int bars, bool loop)
    {
        BeatSeconds = beatSeconds;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        _track = new Track(Audio.Samples(beatSeconds * beatsPerBar * bars), loop);
    }

    public double BeatSeconds { get; }

    public int BeatsPerBar { get; }

    public int Bars { get; }

    public int Beats => BeatsPerBar * Bars;

    /// <summary>A song that loops: a whole number of bars at the given tempo.</summary>
    public static Song Loop(double bpm, int beatsPerBar, int bars) => new(60 / bpm, beatsPerBar, bars, true);

    /// <summary>A song whose bars fill exactly the given time; the tempo follows from it.</summary>
    public static Song Fitted(double seconds, int beatsPerBar, int bars) =>
        new(seconds / (beatsPerBar * bars), beatsPerBar, bars, false);

    /// <summary>Plays a written line. Notes sound for gate × their length; the first beat of a bar is a little louder.</summary>
    public Song Play(Instrument instrument, string notes, double gain = 1, double fromBeat = 0, int transpose = 0,
        double gate = 0.9)
    {
        double beat = fromBeat;
        foreach (var step in Notes.Parse(notes, BeatsPerBar))
        {
            double accent = IsBarStart(beat) ? 1.0 : 0.82;
            foreach (int pitch in step.Pitches)
                Note(instrument, pitch + transpose, beat, step.Beats * gate, gain * accent);
            beat += step.Beats;
        }
        return this;
    }

    /// <summary>
    /// Plays a chord per bar ("G C D7 G"; "F/G" splits a bar between two chords) in the given style,
    /// chords on one instrument and the bass on the bass.
    /// </summary>
    public Song Accompany(string chords, Comp comp, Instrument chordInstrument, double gain = 1,
        double bassGain = 1, int chordLow = 60)
    {
        string[] bars = chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int bar = 0; bar < bars.Length; bar++)
        {
            string[] parts = bars[bar].Split('/');
            double length = (double)BeatsPerBar / parts.Length;
            for (int p = 0; p < parts.Length; p++)
                Comping(parts[p], comp, chordInstrument, bar * BeatsPerBar + p * length, length, gain, bassGain, chordLow);
        }
        return this;
    }

    private void Comping(string name, Comp comp, Instrument chordInstrument, double start, double length,
        double gain, double bassGain, int chordLow)
    {
        int[] classes = Notes.Chord(name);
        int root = Notes.Above(classes[0], 41);
        int fifth = root + 7 < 53 ? root + 7 : root - 5;
        int[] voicing = [.. classes.Select(c => Notes.Above(c, chordLow)).Order()];
        switch (comp)
        {
            case Comp.Arpeggio:
                Note(Instrument.Bass, root, start, length * 0.9, bassGain);
                int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
                for (int s = 0; s < (int)(length * 2); s++)
                {
                    int k = order[s % order.Length];
                    int pitch = k < voicing.Length ? voicing[k] : voicing[0] + 12;
                    Note(chordInstrument, pitch, start + s * 0.5, 0.45, gain * (s == 0 ? 1 : 0.8));
                }
                break;
            case Comp.OffBeat:
                for (int b = 0; b < (int)length; b++)
                {
                    Note(Instrument.Bass, b % 2 == 0 ? root : fifth, start + b, 0.8, bassGain);
                    Chord(chordInstrument, voicing, start + b + 0.5, 0.3, gain * 0.8);
                }
                break;
            default:
                for (int b = 0; b < (int)length; b++)
                {
                    bool bass = BeatsPerBar == 3 ? b == 0 : b % 2 == 0;
                    if (bass)
                        Note(Instrument.Bass, b == 0 ? root : fifth, start + b, 0.85, bassGain);
                    else
                        Chord(chordInstrument, voicing, start + b, 0.45, gain * 0.8);
                }
                break;
        }
    }

    /// <summary>
    /// A drum pattern for one bar ("x" hit, "X" accent, "." rest), spread evenly over the bar and
    /// repeated from fromBar up to (not including) toBar.
    /// </summary>
    public Song Beat(Drum drum, string pattern, double gain = 1, int fromBar = 0, int toBar = int.MaxValue)
    {
        double step = (double)BeatsPerBar / pattern.Length;
        for (int bar = fromBar; bar < Math.Min(toBar, Bars); bar++)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                if (pattern[i] == '.')
                    continue;
                double v = pattern[i] == 'X' ? 1.0 : 0.6;
                _track.Add(Time(bar * BeatsPerBar + i * step), Instruments.Hit(drum, _seed++, v), gain);
            }
        }
        return this;
    }

    public double Time(double beat) => beat * BeatSeconds;

    public float[] Render() => _track.Data;

    private void Chord(Instrument instrument, int[] pitches, double beat, double beats, double gain)
    {
        foreach (int p in pitches)
            Note(instrument, p, beat, beats, gain / Math.Sqrt(pitches.Length));
    }

    private void Note(Instrument instrument, int midi, double beat, double beats, double gain) =>
        _track.Add(Time(beat), Instruments.Play(instrument, Audio.MidiToHz(midi), beats * BeatSeconds, 1), gain);

    private bool IsBarStart(double beat) => Math.Abs(beat % BeatsPerBar) < 1e-9;
}
