using System.Buffers.Binary;

namespace Frostvan.Platform;

/// <summary>
/// Quick checks, at load, that a sound or clip file is whole: a file cut short (a copy that stopped half-way)
/// would otherwise play a part of itself, or nothing, without a word. Each returns null for a whole file, or
/// what is wrong with it.
/// </summary>
public static class ContentCheck
{
    /// <summary>A RIFF file (WAV "WAVE", WebP "WEBP"): every chunk lies within the file; a WAV has its format and data.</summary>
    public static string? Riff(string path, string form)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long length = fs.Length;
        Span<byte> head = stackalloc byte[12];
        if (fs.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8)
            || !head[8..12].SequenceEqual(System.Text.Encoding.ASCII.GetBytes(form)))
        {
            return $"not a {form} file";
        }
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
        if (riffEnd > length)
        {
            return $"cut short: {length} of {riffEnd} bytes";
        }
        bool format = false, data = false;
        Span<byte> chunk = stackalloc byte[8];
        for (long at = 12; at + 8 <= riffEnd;)
        {
            fs.Position = at;
            fs.ReadExactly(chunk);
            long end = at + 8 + BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (end > length)
            {
                return $"cut short: its \"{System.Text.Encoding.ASCII.GetString(chunk[..4])}\" chunk needs {end} bytes, the file has {length}";
            }
            format |= chunk[..4].SequenceEqual("fmt "u8);
            data |= chunk[..4].SequenceEqual("data"u8);
            at = end + (end & 1);
        }
        return form == "WAVE" && !(format && data) ? "no format or no sound data in it" : null;
    }

    /// <summary>An Ogg stream: page after page to the end of the file, the last one marked as the stream's end.</summary>
    public static string? Ogg(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        long length = fs.Length;
        Span<byte> head = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        bool ended = false;
        for (long at = 0; at < length;)
        {
            fs.Position = at;
            if (fs.ReadAtLeast(head, 27, throwOnEndOfStream: false) < 27 || !head[..4].SequenceEqual("OggS"u8))
            {
                return at == 0 ? "not an Ogg file" : $"cut short or damaged at byte {at}";
            }
            int segments = head[26];
            if (fs.ReadAtLeast(lacing[..segments], segments, throwOnEndOfStream: false) < segments)
            {
                return $"cut short at byte {length}";
            }
            long body = 0;
            foreach (byte b in lacing[..segments])
            {
                body += b;
            }
            at += 27 + segments + body;
            if (at > length)
            {
                return $"cut short: {length} of at least {at} bytes";
            }
            ended = (head[5] & 4) != 0;
        }
        return ended ? null : "cut short: the stream has no end";
    }
}
