/*
 * Runs a whole bake, from finding the sources to stamping the output folder. Run hashes the inputs
 * and stops early when the stamp still matches; otherwise it loads the fonts and art and hands
 * them to Bake. Bake takes the scales one after another, first drawing art and font sheets in
 * parallel, then packing and describing the atlases in parallel. Results stay in memory, keyed by
 * path relative to the output folder, until Publish writes them, so an error while drawing leaves
 * the earlier output in place.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Frostvan.Baker;

/// <summary>Bakes <c>assets/art</c> and the bitmap fonts of <c>assets/fonts</c> into atlas pages,
/// their data files, BMFont files and contact sheets under the output folder.</summary>
internal sealed class Baker(string root, string outDir, TextWriter log)
{
    /// <summary>Bump when the output changes for the same sources.</summary>
    public const string Version = "2";

    /// <summary>
    /// Part of the stamp hash, so changing this list forces a new bake. A scale's position here is
    /// also its slot in the page size summary.
    /// </summary>
    public static readonly int[] Scales = [1, 2, 4];

    /// <summary>Scales that get a contact sheet.</summary>
    static readonly int[] s_contactScales = [1, 2, 4];

    public const string AtlasFolder = "Atlases";
    public const string ContactFolder = "contact";

    public void Run(bool force)
    {
        var clock = Stopwatch.StartNew();
        // Throws on bad or repeated names before the stamp is even looked at.
        var sources = ArtSource.Scan(root);
        var fontsJson = Path.Combine(root, FontShelf.FontFolder, BitmapFontEntry.FileName);
        if (!File.Exists(fontsJson))
            throw new BakeException($"{BitmapFontEntry.RelativePath}: file not found");
        var icon = IconBaker.Sources(root).ToList();
        // Whatever the bake reads has to be in this list, or a change to it would leave the stamp
        // matching and the output stale.
        var inputs = sources.Select(s => s.FullPath).Concat(FontShelf.FontFiles(root)).Append(fontsJson).Concat(icon);
        var hash = BakeStamp.Compute(root, inputs);
        // Checked before fonts and art are loaded, so an up-to-date run costs little more than
        // reading and hashing the inputs.
        if (!force && BakeStamp.IsCurrent(outDir, hash))
        {
            log.WriteLine("Frostvan.Baker: art is up to date");
            return;
        }

        using var shelf = FontShelf.Load(root);
        var (fontAtlas, fontEntries) = BitmapFontEntry.Load(root, shelf);
        // Font sheets and art share one name-keyed map per atlas, where a font would silently
        // replace art of the same name. The first clash found ends the bake.
        foreach (var clash in fontEntries.Where(f => sources.Any(s => s.Name == f.Name)))
            throw new BakeException($"{BitmapFontEntry.RelativePath}: font '{clash.Name}' has the name of {sources.First(s => s.Name == clash.Name).RelativePath}");
        var labelFace = shelf.Match("Andika", 400, false)
            ?? throw new BakeException($"{FontShelf.FontFolder}: Andika (regular) is needed to letter the contact sheets");

        // Each worker fills its own slot, so no lock is needed. A slot stays null when its load
        // fails, which the clean-up below allows for.
        var arts = new SvgArt[sources.Count];
        try
        {
            // Every bad file is reported at once, not just the first one found.
            var problems = new ConcurrentBag<string>();
            InParallel(sources.Count, i =>
            {
                // Caught inside the body because Parallel.For starts no further iterations once
                // one has thrown, which would hide later bad files.
                try
                {
                    arts[i] = SvgArt.Load(sources[i], shelf);
                }
                catch (BakeException e)
                {
                    problems.Add(e.Message);
                }
            });
            if (!problems.IsEmpty)
                throw new BakeException(string.Join(Environment.NewLine, problems.Order(StringComparer.Ordinal)));
            var outputs = Bake(arts, fontAtlas, fontEntries, labelFace, out var summary);
            // Has to come before Publish, so that entries put into outputs here are written and
            // listed in the stamp.
            if (icon.Count > 0)
                IconBaker.Bake(root, shelf, outputs);
            Publish(outputs, hash);
            foreach (var line in summary)
                log.WriteLine(line);
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Frostvan.Baker: {sources.Count} elements, {fontEntries.Count} bitmap fonts, {outputs.Count} files in {clock.Elapsed.TotalSeconds:0.00} s"));
        }
        finally
        {
            foreach (var art in arts)
                art?.Dispose();
        }
    }

    /// <summary>
    /// Returns the files as relative path to bytes and writes nothing to disk. The arts stay owned
    /// by the caller, while the bitmaps drawn from them are disposed at the end of each scale.
    /// </summary>
    Dictionary<string, byte[]> Bake(SvgArt[] arts, string fontAtlas, IReadOnlyList<BitmapFontEntry> fontEntries, BundledFace labelFace, out List<string> summary)
    {
        var outputs = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        // The font atlas may share its name with an art folder; Distinct then makes them one page
        // holding both.
        var atlases = arts.Select(a => a.Source.Atlas).Append(fontAtlas).Distinct().Order(StringComparer.Ordinal).ToList();
        var pageSizes = atlases.ToDictionary(a => a, _ => new string[Scales.Length]);

        for (var si = 0; si < Scales.Length; si++)
        {
            var scale = Scales[si];
            var sprites = new SKBitmap[arts.Length];
            var fonts = new BakedFont[fontEntries.Count];
            try
            {
                // One index range covers both kinds of work: with 10 arts, index 12 is font 2. The
                // call returns when all are done, so the atlas step below finds the sprites ready.
                InParallel(arts.Length + fonts.Length, i =>
                {
                    if (i < arts.Length)
                        sprites[i] = arts[i].Render(scale);
                    else
                        fonts[i - arts.Length] = BitmapFontBaker.Bake(fontEntries[i - arts.Length], scale);
                });
                foreach (var font in fonts)
                    outputs[$"{AtlasFolder}/{font.Name}_Scale{scale}.fnt"] = Encoding.UTF8.GetBytes(font.Fnt);

                InParallel(atlases.Count, ai =>
                {
                    var atlas = atlases[ai];
                    // Sorted by name so that the packer and contact sheet get the same order on
                    // each run.
                    var members = new SortedDictionary<string, SKBitmap>(StringComparer.Ordinal);
                    for (var i = 0; i < arts.Length; i++)
                    {
                        if (arts[i].Source.Atlas == atlas)
                            members[arts[i].Source.Name] = sprites[i];
                    }
                    if (atlas == fontAtlas)
                    {
                        foreach (var font in fonts)
                            members[font.Name] = font.Sheet;
                    }

                    // Sizes come from the rendered bitmaps, and the placements returned carry the
                    // names that Compose uses to look the sprites up again.
                    var pack = AtlasPacker.Pack(atlas, scale, members.Select(m => new PackItem(m.Key, m.Value.Width, m.Value.Height)).ToList());
                    var image = $"{atlas}_Scale{scale}.png";
                    using (var page = AtlasPage.Compose(pack, members))
                        outputs[$"{AtlasFolder}/{image}"] = AtlasPage.EncodePng(page);
                    // Fonts' glyphs are drawn as parts of their sheet, so only pictures get an outline.
                    var outlines = new Dictionary<string, float[]?>();
                    var pieces = new Dictionary<string, int[]?>();
                    var opaque = new HashSet<string>();
                    var shapes = new Dictionary<string, (float[], byte[], int[])?>();
                    // The filter bites only in the font atlas, where it drops the font sheets and
                    // keeps any art beside them.
                    foreach (var (name, sprite) in members.Where(m => atlas != fontAtlas || !fonts.Any(f => f.Name == m.Key)))
                    {
                        var pixels = AtlasPage.Pixels(sprite);
                        outlines[name] = ElementOutline.Of(pixels, sprite.Width, sprite.Height);
                        // Cells of eight points at every scale, so each art size is cut alike.
                        pieces[name] = ElementPieces.Of(pixels, sprite.Width, sprite.Height, outlines[name], 8 * scale);
                        if (ElementPieces.IsOpaque(pixels))
                            opaque.Add(name);
                        // May be null, which means the element keeps its texture.
                        shapes[name] = ElementShape.Of(pixels, sprite.Width, sprite.Height);
                    }
                    outputs[$"{AtlasFolder}/{atlas}_Scale{scale}.json"] = TexturePackerJson.Write(image, scale, pack, outlines, pieces, opaque, shapes);
                    if (s_contactScales.Contains(scale))
                        outputs[$"{ContactFolder}/{image}"] = ContactSheet.Render(atlas, scale, members.Select(m => (m.Key, m.Value)).ToList(), labelFace);
                    // The dictionary is only read here, and each worker writes to its own atlas's
                    // array, so no lock is needed.
                    pageSizes[atlas][si] = string.Create(CultureInfo.InvariantCulture, $"{pack.PageWidth}x{pack.PageHeight} @{scale}x");
                });
            }
            finally
            {
                // Freed per scale, so large bitmaps of two scales are not held together. Slots are
                // null where drawing failed or never began.
                foreach (var sprite in sprites)
                    sprite?.Dispose();
                foreach (var font in fonts)
                    font?.Sheet.Dispose();
            }
        }

        summary = atlases.Select(a =>
        {
            // Fonts count as elements of the font atlas, since each one puts a sheet on its page.
            var count = arts.Count(x => x.Source.Atlas == a) + (a == fontAtlas ? fontEntries.Count : 0);
            return $"{a}: {count} elements, pages {string.Join(", ", pageSizes[a])}";
        }).ToList();
        return new Dictionary<string, byte[]>(outputs, StringComparer.Ordinal);
    }

    /// <summary>Writes every file, removes what the last bake wrote and this one did not, and stamps
    /// last, so an interrupted bake is simply redone next time.</summary>
    void Publish(Dictionary<string, byte[]> outputs, string hash)
    {
        // Read before the new stamp replaces it; on a first bake there is none and nothing counts
        // as stale.
        var previous = BakeStamp.Read(outDir, out _) ?? [];
        var names = outputs.Keys.Order(StringComparer.Ordinal).ToList();
        InParallel(names.Count, i => Write(names[i], outputs[names[i]]));
        // If the last bake wrote a.png and b.png and this one only b.png, then a.png is deleted.
        foreach (var stale in previous.Except(names, StringComparer.Ordinal))
        {
            var path = Path.Combine(outDir, stale);
            // Names come from the text of the old stamp, and an entry such as ../x would resolve
            // outside the output folder, so it is left alone.
            if (IsInside(path) && File.Exists(path))
                File.Delete(path);
        }
        Write(BakeStamp.FileName, BakeStamp.Write(hash, names));
    }

    /// <summary>
    /// The added separator keeps a sibling such as out2 from matching out. Needs outDir to be a
    /// full path, as BakerCli passes it.
    /// </summary>
    bool IsInside(string path) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(outDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    void Write(string relative, byte[] bytes)
    {
        try
        {
            OutputFiles.WriteAtomic(Path.Combine(outDir, relative), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turned into a BakeException so that InParallel can merge it with others and the
            // command line can print it as a plain message.
            throw new BakeException($"cannot write {relative} in the output folder ({e.Message})");
        }
    }

    /// <summary>Runs <paramref name="body"/> for 0..count-1 on all cores; problems with the sources
    /// from several threads are reported together, in a stable order.</summary>
    static void InParallel(int count, Action<int> body)
    {
        try
        {
            // Stops handing out work after a body throws, so the merged message covers the
            // failures that occurred by then, not necessarily all there are.
            Parallel.For(0, count, body);
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions.All(x => x is BakeException))
        {
            // Reached only when all the failures are BakeExceptions; a single other exception lets
            // the AggregateException through with its stack traces.
            var messages = e.Flatten().InnerExceptions.Select(x => x.Message).Distinct().Order(StringComparer.Ordinal);
            throw new BakeException(string.Join(Environment.NewLine, messages));
        }
    }
}
