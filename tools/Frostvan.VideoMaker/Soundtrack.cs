using System.Buffers.Binary;

namespace Frostvan.VideoMaker;

/// <summary>
/// The clip's sound: the first eight bars of the theme, softer, with the van's horn when it arrives and
/// leaves, a pop for every goodie and a plop for every scoop. The end is cross-faded into the start so the
/// loop has no click.
/// </summary>
internal static class Soundtrack
{
    public const int Rate = 44100;

    /// <summary>Eight bars of the theme at 120 beats a minute.</summary>
    public const double Seconds = 16.0;

    private const double Fade = 0.25;

    public static float[] Make(string soundsDir)
    {
        var theme = ReadWav(Path.Combine(soundsDir, "theme.wav"));
        int n = (int)(Seconds * Rate);
        int fade = (int)(Fade * Rate);
        if (theme.Length < n + fade)
        {
            throw new MakerException($"theme.wav lasts {theme.Length / (double)Rate:0.0} s; the clip needs {Seconds + Fade} s");
        }
        var mix = new float[n];
        for (int i = 0; i < n; i++)
        {
            mix[i] = 0.55f * theme[i];
        }
        // What rings on past the cut is laid over the start, fading in as the start fades out.
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            mix[i] = 0.55f * (theme[i] * w + theme[n + i] * (1f - w));
        }
        var beep = ReadWav(Path.Combine(soundsDir, "beep.wav"));
        var pop = ReadWav(Path.Combine(soundsDir, "fy_bottle_on.wav"));
        var plop = ReadWav(Path.Combine(soundsDir, "scoop_put.wav"));
        Add(mix, beep, Storyboard.Arrives - 0.3, 0.8f);
        Add(mix, beep, Storyboard.Leaves, 0.8f);
        Add(mix, beep, Storyboard.Leaves + 0.45, 0.8f);
        foreach (double at in Storyboard.Pops)
        {
            Add(mix, pop, at, 0.6f);
        }
        foreach (double at in Storyboard.ScoopLandings)
        {
            Add(mix, plop, at, 0.8f);
        }
        float peak = 0f;
        foreach (float v in mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        // Peak at -3 dBFS, like every other sound of the game.
        float gain = peak > 0f ? 0.7079f / peak : 1f;
        for (int i = 0; i < n; i++)
        {
            mix[i] *= gain;
        }
        return mix;
    }

    private static void Add(float[] mix, float[] sound, double at, float gain)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < sound.Length; i++)
        {
            // A sound that runs past the end goes on at the start, as the clip loops.
            mix[(start + i) % mix.Length] += gain * sound[i];
        }
    }

    /// <summary>Reads the synthesiser's 16-bit PCM mono WAV at 44100 Hz.</summary>
    public static float[] ReadWav(string path)
    {
        if (!File.Exists(path))
        {
            throw new MakerException($"sound {path} is missing (build the game first)");
        }
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new MakerException($"{path} is not a WAV file");
        }
        int pos = 12;
        bool formatOk = false;
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0 || pos + 8 + size > b.Length)
            {
                break;
            }
            var id = b.AsSpan(pos, 4);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var f = b.AsSpan(pos + 8);
                formatOk = BinaryPrimitives.ReadInt16LittleEndian(f) == 1 && BinaryPrimitives.ReadInt16LittleEndian(f[2..]) == 1
                    && BinaryPrimitives.ReadInt32LittleEndian(f[4..]) == Rate && BinaryPrimitives.ReadInt16LittleEndian(f[14..]) == 16;
            }
            else if (id.SequenceEqual("data"u8) && formatOk)
            {
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + 2 * i)) / 32768f;
                }
                return samples;
            }
            pos += 8 + size + (size & 1);
        }
        throw new MakerException($"{path} is not 16-bit PCM mono at {Rate} Hz");
    }
}
