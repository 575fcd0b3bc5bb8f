using Frostvan.Synth.Dsp;
using Frostvan.Synth.Music;

namespace Frostvan.Synth.Sounds;

/// <summary>
/// The four cockpit melodies and the theme. The melodies fill their repeat period exactly, bar for
/// bar, so a restart lands on the beat; their last note rings out and fades inside the period.
/// </summary>
internal static class Tunes
{
    // A bouncy march in C: soft square lead, oom-pah bass and marimba, a light kick and hat.
    public static float[] Melody1()
    {
        var song = Song.Fitted(9.6, 4, 6)
            .Play(Instrument.SoftLead, """
                C5:0.5 E5:0.5 G5:0.5 E5:0.5 C6 G5 | A5:0.5 G5:0.5 F5:0.5 A5:0.5 C6:2 |
                B5:0.5 A5:0.5 G5:0.5 F5:0.5 D5 G5 | E5:0.5 G5:0.5 C6:0.5 E6:0.5 D6 C6 |
                A5:0.5 C6:0.5 F5 G5:0.5 B5:0.5 D6 | C6 G5:0.5 E5:0.5 C5 r
                """, 0.8)
            .Accompany("C F G C F/G C", Comp.OomPah, Instrument.Marimba, 0.4, 0.6)
            .Beat(Drum.Kick, "X.x.", 0.35, toBar: 5)
            .Beat(Drum.Hat, ".x.x.x.x", 0.12, toBar: 5)
            .Beat(Drum.Kick, "X...", 0.35, fromBar: 5);
        return TailOff(song.Render(), 0.3);
    }

    // A little waltz in F: marimba tune, bass on one, music-box chords on two and three.
    public static float[] Melody2()
    {
        var song = Song.Fitted(10.7, 3, 8)
            .Play(Instrument.Marimba, """
                F5 A5 C6 | E6:2 D6:0.5 C6:0.5 | Bb5 G5 E5 | F5:2 C5 |
                D5 F5 Bb5 | A5 C6 F6 | E6 G5:0.5 A5:0.5 Bb5 | A5 F5 r
                """)
            .Accompany("F C7 C7 F Bb F C7 F", Comp.OomPah, Instrument.MusicBox, 0.25, 0.55, chordLow: 65)
            .Beat(Drum.Triangle, "X..", 0.12, toBar: 1)
            .Beat(Drum.Triangle, "X..", 0.12, fromBar: 4, toBar: 5)
            .Beat(Drum.Shaker, ".xx", 0.08, toBar: 7);
        return TailOff(song.Render(), 0.35);
    }

    // A gentle tune in D on the music box over rolling marimba arpeggios.
    public static float[] Melody3()
    {
        var song = Song.Fitted(16.7, 4, 8)
            .Play(Instrument.MusicBox, """
                F#5 A5 D6 A5 | B5 D6:0.5 B5:0.5 G5:2 | A5:0.5 B5:0.5 C#6:0.5 D6:0.5 E6 C#6 | D6:2 A5:2 |
                B5 D6 F#6 D6 | G6 F#6:0.5 E6:0.5 D6 B5 | C#6:0.5 D6:0.5 E6:0.5 G6:0.5 F#6 E6 | D6:2 r:2
                """)
            .Accompany("D G A D Bm G A7 D", Comp.Arpeggio, Instrument.Marimba, 0.3, 0.5, chordLow: 55)
            .Beat(Drum.Shaker, ".x.x.x.x", 0.08, toBar: 7);
        return TailOff(song.Render(), 0.4);
    }

    // A quick polka in A: square lead doubled an octave up on the music box, bass and off-beat chords.
    public static float[] Melody4()
    {
        const string tune = """
            E5:0.5 A5:0.5 C#6:0.5 A5:0.5 E6 C#6 | D6:0.5 C#6:0.5 B5:0.5 G#5:0.5 E5 B5 |
            D6 B5:0.5 G#5:0.5 E5:0.5 G#5:0.5 B5 | A5 C#6 A5:2 |
            F#5:0.5 A5:0.5 D6:0.5 F#6:0.5 E6 D6 | C#6:0.5 E6:0.5 A5:0.5 C#6:0.5 E5:2 |
            B5:0.5 C#6:0.5 D6:0.5 B5:0.5 G#5 E5 | A5 E5:0.5 C#5:0.5 A4 r
            """;
        var song = Song.Fitted(14.0, 4, 8)
            .Play(Instrument.SoftLead, tune, 0.7)
            .Play(Instrument.MusicBox, tune, 0.3, transpose: 12)
            .Accompany("A E7 E7 A D A E7 A", Comp.OffBeat, Instrument.Marimba, 0.35, 0.6, chordLow: 57)
            .Beat(Drum.Kick, "X.x.", 0.3, toBar: 7)
            .Beat(Drum.Block, ".x.x", 0.12, toBar: 7);
        return TailOff(song.Render(), 0.3);
    }

    // The van's own tune in G: music box and chimes over off-beat marimba, bass and a light shaker.
    // 16 bars at 120 bpm (32 s); the last bar climbs back into the first.
    public static float[] Theme()
    {
        var song = Song.Loop(120, 4, 16)
            .Play(Instrument.MusicBox, """
                B5:0.5 D6:0.5 G6 D6:0.5 B5:0.5 G5 | C6:0.5 E6:0.5 G6 E6 C6 |
                D6:0.5 E6:0.5 F#6:0.5 E6:0.5 D6 C6 | B5:2 r D6 |
                B5:0.5 D6:0.5 G6 D6:0.5 B5:0.5 G5 | E6:0.5 D6:0.5 E6 G6 E6 |
                F#6:0.5 E6:0.5 D6:0.5 C6:0.5 B5 A5 | G5:3 r |
                E6 B5:0.5 E6:0.5 G6 F#6 | E6 C6:0.5 E6:0.5 G6:2 |
                A6:0.5 G6:0.5 E6:0.5 C6:0.5 A5 C6 | D6:0.5 E6:0.5 F#6:0.5 G6:0.5 A6 r |
                B6:0.5 A6:0.5 G6 D6:0.5 B5:0.5 G5 | C6:0.5 E6:0.5 G6 C7 G6 |
                F#6:0.5 G6:0.5 A6:0.5 F#6:0.5 D6 C6 | B5 G5 A5:0.5 B5:0.5 D6
                """)
            .Play(Instrument.Chime, "G6:16 G6:16 E6:16 G6:16", 0.22)
            .Accompany("G C D7 G G C D7 G Em C Am D7 G C D7 G", Comp.OffBeat, Instrument.Marimba, 0.3, 0.5, chordLow: 55)
            .Beat(Drum.Shaker, ".x.x.x.x", 0.07)
            .Beat(Drum.Block, "..x...x.", 0.06);
        return song.Render();
    }

    // The melodies restart every period: the last notes fade to silence before it ends.
    private static float[] TailOff(float[] x, double seconds)
    {
        var t = new Track(x.Length);
        t.Add(0, x);
        double end = t.Seconds;
        t.Shape(s => Env.Gate(s, -1, end, 0, seconds));
        return t.Data;
    }
}
