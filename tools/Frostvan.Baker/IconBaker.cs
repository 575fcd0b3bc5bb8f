using System.Buffers.Binary;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>Bakes <c>assets/icon/frostvan.svg</c> into every form the three systems ask for: PNGs of each size,
/// a Windows .ico and a macOS .icns, all with PNG data inside.</summary>
internal static class IconBaker
{
    public const string SourcePath = "assets/icon/frostvan.svg";

    /// <summary>A simpler drawing for the small sizes, where the full one blurs; optional.</summary>
    public const string SmallSourcePath = "assets/icon/frostvan_small.svg";

    const int SmallUpTo = 32;
    public const string Folder = "icon";

    /// <summary>The Linux hicolor sizes, the .ico's and the .icns's together.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512, 1024];

    static readonly int[] s_icoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns kinds that hold PNG data, one per size.
    static readonly (string Kind, int Size)[] s_icnsKinds =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>The icon's source files that exist under the root (none, or the icon and its small form).</summary>
    public static IEnumerable<string> Sources(string root) =>
        new[] { SourcePath, SmallSourcePath }.Select(p => Path.Combine(root, p)).Where(File.Exists);

    public static void Bake(string root, FontShelf fonts, IDictionary<string, byte[]> outputs)
    {
        using var art = Load(root, SourcePath, "frostvan", fonts);
        using var small = File.Exists(Path.Combine(root, SmallSourcePath)) ? Load(root, SmallSourcePath, "frostvan_small", fonts) : null;
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes)
        {
            using var bitmap = (size <= SmallUpTo && small != null ? small : art).RenderPixels(size);
            pngs[size] = AtlasPage.EncodePng(bitmap);
            outputs[$"{Folder}/frostvan_{size}.png"] = pngs[size];
        }
        outputs[$"{Folder}/frostvan.ico"] = Ico(s_icoSizes.Select(s => (s, pngs[s])).ToList());
        outputs[$"{Folder}/frostvan.icns"] = Icns(s_icnsKinds.Select(k => (k.Kind, pngs[k.Size])).ToList());
    }

    static SvgArt Load(string root, string relative, string name, FontShelf fonts)
    {
        var art = SvgArt.Load(new ArtSource(Folder, name, relative, Path.Combine(root, relative)), fonts);
        if (art.Width != art.Height)
        {
            art.Dispose();
            throw new BakeException($"{relative}: the icon must be square (it is {art.Width}x{art.Height})");
        }
        return art;
    }

    /// <summary>An .ico whose images are PNG streams (read by Windows Vista and later).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var stream = new MemoryStream();
        var header = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)images.Count);
        var offset = header.Length;
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var entry = header.AsSpan(6 + 16 * i);
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += png.Length;
        }
        stream.Write(header);
        foreach (var (_, png) in images)
            stream.Write(png);
        return stream.ToArray();
    }

    /// <summary>An .icns: the magic and total length, then one block (kind, length, PNG) per size.</summary>
    public static byte[] Icns(IReadOnlyList<(string Kind, byte[] Png)> blocks)
    {
        var total = 8 + blocks.Sum(b => 8 + b.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)total);
        var at = 8;
        foreach (var (kind, png) in blocks)
        {
            System.Text.Encoding.ASCII.GetBytes(kind).CopyTo(bytes, at);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
