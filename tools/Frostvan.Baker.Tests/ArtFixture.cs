/*
 * Gives a test its own temporary directory laid out like the repo, with the real fonts copied in
 * and an art folder to fill, and runs the baker in-process against it. A test writes sources with
 * Svg or Write, calls Bake or BakeOk, then reads the results back through OutFile, Json and Png.
 * Results go by default to a folder under the same root, so disposing the fixture removes sources
 * and results together.
 */
using System.Text.Json;
using SkiaSharp;

namespace Frostvan.Baker.Tests;

/// <summary>A throwaway repo root: the real bundled fonts plus SVGs the test writes.</summary>
internal sealed class ArtFixture : IDisposable
{
    public ArtFixture()
    {
        // The GUID keeps fixtures apart when test classes run in parallel.
        Root = Path.Combine(Path.GetTempPath(), "frostvan-baker-" + Guid.NewGuid().ToString("N"));
        var fonts = Path.Combine(Root, "assets", "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot, "assets", "fonts")))
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(Root, "assets", "art"));
        Out = Path.Combine(Root, "out");
    }

    public string Root { get; }

    public string Out { get; }

    public static string RepoRoot { get; } = FindRepoRoot();

    static string FindRepoRoot()
    {
        // Climbs from the test binaries until one directory holds both markers; a nested
        // Directory.Build.props with no assets/fonts beside it does not end the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts")))
                return dir.FullName;
        }
        throw new InvalidOperationException("repo root not found above the test binaries");
    }

    public void Svg(string atlas, string name, string body, float width, float height) =>
        Write($"assets/art/{atlas}/{name}.svg",
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\">{body}</svg>");

    public void Write(string relative, string text)
    {
        // An existing file is overwritten, which is how a test changes a source between two bakes.
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Returns the exit code and captured text instead of asserting, so tests can also examine
    /// bakes that are meant to fail.
    /// </summary>
    public (int Code, string Output, string Error) Bake(string? outDir = null, params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BakerCli.Run(["--root", Root, "--out", outDir ?? Out, .. extra], output, error);
        return (code, output.ToString(), error.ToString());
    }

    public void BakeOk(string? outDir = null)
    {
        var (code, _, error) = Bake(outDir);
        // The baker's error text is the assertion message, so a failed bake shows its reason in
        // the test report.
        Assert.True(code == 0, error);
    }

    public string OutFile(string relative) => Path.Combine(Out, relative);

    public JsonDocument Json(string relative) => JsonDocument.Parse(File.ReadAllBytes(OutFile(relative)));

    /// <summary>Decodes a baked PNG as straight (un-premultiplied) RGBA, the way it is stored.</summary>
    public SKBitmap Png(string relative)
    {
        using var codec = SKCodec.Create(OutFile(relative)) ?? throw new InvalidOperationException(relative + " is not an image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The caller owns the bitmap and disposes it; the codec is released here.
        var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        return bitmap;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
