using System.Buffers.Binary;

namespace Frostvan.Synth;

/// <summary>
/// 16-bit PCM mono WAV at the synth's sample rate. A loop is marked the standard way, with a sampler
/// chunk after the samples holding one endless forward loop over the whole sound.
/// </summary>
internal static class Wav
{
    public const int HeaderBytes = 44;
    private const int LoopChunkBytes = 8 + 60;

    public static byte[] Encode(short[] samples, int rate, bool loop = false)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes + (loop ? LoopChunkBytes : 0)];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], samples[i]);
        if (loop)
        {
            var c = s[(HeaderBytes + dataBytes)..];
            "smpl"u8.CopyTo(c);
            BinaryPrimitives.WriteInt32LittleEndian(c[4..], 60);
            BinaryPrimitives.WriteInt32LittleEndian(c[16..], 1_000_000_000 / rate);
            BinaryPrimitives.WriteInt32LittleEndian(c[20..], 60);
            BinaryPrimitives.WriteInt32LittleEndian(c[36..], 1);
            // The loop: cue 0, forward, first to last sample, no fraction, played for ever.
            BinaryPrimitives.WriteInt32LittleEndian(c[52..], 0);
            BinaryPrimitives.WriteInt32LittleEndian(c[56..], samples.Length - 1);
        }
        return b;
    }

    /// <summary>Writes next to the target and renames over it, so a reader never sees half a file.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        string tmp = $"{path}.{Environment.ProcessId}.tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
