using System.Security.Cryptography;
using System.Text;

namespace Frostvan.Baker;

/// <summary>The <c>.bake-stamp</c> beside the baked content: a hash of every input and the list of
/// files the bake wrote. Same hash and all files present means there is nothing to do.</summary>
internal static class BakeStamp
{
    public const string FileName = ".bake-stamp";

    /// <summary>Hash of the baker itself, the scales, and the path and bytes of every input file.</summary>
    public static string Compute(string root, IEnumerable<string> inputFiles)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, $"frostvan-baker {Baker.Version} {typeof(Baker).Assembly.ManifestModule.ModuleVersionId} {typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version}");
        Add(hash, string.Join(",", Baker.Scales));
        foreach (var file in inputFiles.Select(f => Path.GetFullPath(f)).Distinct().Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException e)
            {
                throw new BakeException($"{relative}: cannot read ({e.Message})");
            }
            Add(hash, $"{relative} {bytes.Length}");
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    static void Add(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData([0]);
    }

    public static string StampPath(string outDir) => Path.Combine(outDir, FileName);

    /// <summary>The files the last bake wrote, and its hash; null when there is no stamp.</summary>
    public static IReadOnlyList<string>? Read(string outDir, out string? hash)
    {
        hash = null;
        var path = StampPath(outDir);
        if (!File.Exists(path))
            return null;
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0)
            return null;
        hash = lines[0].Trim();
        return lines.Skip(1).Where(l => l.Length > 0).ToList();
    }

    public static bool IsCurrent(string outDir, string hash)
    {
        var files = Read(outDir, out var stamped);
        return files is not null && stamped == hash && files.All(f => File.Exists(Path.Combine(outDir, f)));
    }

    public static byte[] Write(string hash, IEnumerable<string> files) =>
        Encoding.UTF8.GetBytes(hash + "\n" + string.Concat(files.Order(StringComparer.Ordinal).Select(f => f + "\n")));
}
