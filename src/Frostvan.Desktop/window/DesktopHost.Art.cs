using System.Runtime;
using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>The art's pages: decoded on workers while the window opens, handed to the graphics card a page a frame,
/// and swapped for another variant when the window's pixels per point change.</summary>
public sealed partial class DesktopHost
{
    private readonly List<AtlasPage> _pagesToMake = [];
    private readonly Dictionary<string, Task<PngPixels.Image?>> _pagesDecoding = new(StringComparer.Ordinal);
    // Told by the rehearsal's thread which pages the first picture shows.
    private volatile PageDecoding? _decoding;
    private string? _decodingSuffix;
    // The four-times art read at three quarters, for a window at three pixels a point or fewer.
    private bool _artSmaller;
    private bool _memoryGivenBack;
    private ArtSwap? _swap;
    private ResidentArt? _resident;
    // Which art a window wants, looked at every frame: a pair, not a name, so looking makes no garbage.
    private (string Suffix, bool Smaller)? _artWanted, _artTried;
    private int _artSteady;
    private int _swapFrames;

    /// <summary>
    /// The atlas pages of the art variant this window will pick start decoding on worker threads while the
    /// window opens (<see cref="PageDecoding"/>); loading an atlas then only hands the pixels to the graphics card.
    /// </summary>
    private void StartDecodingArt(string content, ScreenMetrics screen)
    {
        string suffix = screen.Suffix;
        bool smaller = ReadSmaller(screen.Level, screen.DisplayScale);
        _decodingSuffix = suffix;
        _artSmaller = smaller;
        _decoding?.Drop();
        _decoding = null;
        _pagesDecoding.Clear();
        string folder = Path.Combine(content, "Atlases");
        if (!Directory.Exists(folder))
        {
            return;
        }
        // Named as the art loader will ask for them ("Atlases/title" and the like, with the variant's suffix).
        var pages = new DirectoryInfo(folder).EnumerateFiles("*" + suffix + ".png").OrderBy(f => f.Length).Select(f => Path.Combine(content, "Atlases/" + f.Name));
        _decoding = new PageDecoding(pages, smaller);
        foreach (var (png, task) in _decoding.Pages)
        {
            _pagesDecoding[png] = task;
        }
        _decoding.Start();
    }

    private object LoadTexture(string path)
    {
        if (_pagesDecoding.Remove(path, out var decoding))
        {
            // Waited for only when the page is first drawn, or made in a spare frame once its pixels are in.
            var pending = new AtlasPage(GraphicsDevice, path, decoding, hurry: () => _decoding?.Hurry(path));
            _pagesToMake.Add(pending);
            return pending;
        }
        PngPixels.Image? image;
        try
        {
            image = PngPixels.TryDecode(path, _artSmaller && Engine.Art.ResourceScale >= 4f);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The framework's loader reads it again and names what is wrong.
            image = null;
        }
        if (image == null)
        {
            return Texture2D.FromFile(GraphicsDevice, path, DefaultColorProcessors.PremultiplyAlpha);
        }
        var page = new AtlasPage(GraphicsDevice, path, image);
        _pagesToMake.Add(page);
        return page;
    }

    /// <summary>
    /// One page a frame once the first picture is up, so none waits for the page that first shows it. Once all
    /// are on the graphics card, the decoded pixels and the files' buffers are garbage: they are given back to
    /// the system at once, as an idle game would otherwise hold them for good.
    /// </summary>
    private void MakeOnePage()
    {
        for (int i = _pagesToMake.Count - 1; i >= 0; i--)
        {
            var page = _pagesToMake[i];
            if (page.Made)
            {
                _pagesToMake.RemoveAt(i);
            }
            else if (page.Ready)
            {
                _pagesToMake.RemoveAt(i);
                _ = page.Texture;
                return;
            }
        }
        if (_pagesToMake.Count > 0)
        {
            // Still being decoded: looked at again next frame.
            return;
        }
        if (!_memoryGivenBack)
        {
            _memoryGivenBack = true;
            _pagesDecoding.Clear();
            _decoding = null;
            GiveMemoryBack();
        }
    }

    /// <summary>
    /// Garbage a still game would keep for good (a sound file read when first played, a page left behind) goes
    /// back to the system: an idle game makes too little new garbage for the collector to come by itself.
    /// </summary>
    private static void GiveMemoryBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.Trim();
    }

    /// <summary>
    /// The art variant follows the window's pixels per point once the window has kept its size a moment (a drag
    /// or F11 pressed again and again settles first); the new art is read on a worker and moved in a frame at a
    /// time.
    /// </summary>
    private void FollowDensity(TimeSpan lastTick)
    {
        if (_swap != null)
        {
            _swapFrames++;
            _longestTick = lastTick > _longestTick ? lastTick : _longestTick;
            // A few megabytes of a new page a frame: about as long as a busy frame takes anyway.
            if (_swap.Step(MakeSwappedPage, static t => t is not AtlasPage page || page.MakeSome(4 << 20), ReleasePage))
            {
                _resident?.Paused = false;
                Engine.Log.Info($"The art is now \"{Engine.Art.Suffix}\" ({_swapFrames} frames, longest {_longestTick.TotalMilliseconds:0} ms).");
                _swap = null;
                _drawOwed = true;
                _memoryGivenBack = false;
            }
            return;
        }
        var level = ArtSwap.LevelFor(_toPixels.M11);
        bool smaller = ReadSmaller(level, _toPixels.M11);
        var wanted = (level.Suffix, smaller);
        if (wanted != _artWanted)
        {
            _artWanted = wanted;
            _artSteady = 0;
        }
        if (++_artSteady >= 15 && _artWanted != (Engine.Art.Suffix, _artSmaller) && _artWanted != _artTried
            && _resident is not { Reading: true })
        {
            _resident?.Paused = true;
            _artTried = _artWanted;
            _swapFrames = 0;
            _longestTick = TimeSpan.Zero;
            _artSmaller = smaller;
            _swap = ArtSwap.Start(Engine.Art, level, png => PngPixels.TryDecode(png, smaller));
        }
    }

    private object MakeSwappedPage(string path, object? pixels)
    {
        if (pixels is not PngPixels.Image image)
        {
            return Texture2D.FromFile(GraphicsDevice, path, DefaultColorProcessors.PremultiplyAlpha);
        }
        return new AtlasPage(GraphicsDevice, path, image);
    }

    /// <summary>
    /// Whether the art is read at three quarters: the four-times art in a window of three pixels a point or
    /// fewer (1920×1080 shows 640×360 points at three) needs no more, and a page three quarters a side is
    /// little more than half the memory.
    /// </summary>
    internal static bool ReadSmaller(ResolutionLevel level, float pixelsPerPoint) =>
        level.ResourceScale >= 4f && pixelsPerPoint <= 3f * level.ResourceScale / 4f + 1e-3f && AtlasPage.CanReadSmaller;

    /// <summary>
    /// Whether every atlas the coming picture draws has its page on the graphics card: one a page let go of is read
    /// again on a worker and handed over a few megabytes a frame, and the window keeps its picture until then.
    /// </summary>
    private bool ArtReady()
    {
        _resident ??= new ResidentArt(Engine.Art, new Pages(this));
        bool ready = _resident.Ready(_record);
        if (_resident.Released)
        {
            _resident.Released = false;
            _presentsToFree = 2;
        }
        if (_presentsToFree > 0)
        {
            // The framework deletes a texture let go of only at the second present after it: a still page presents
            // nothing, so two whole frames are drawn for it.
            _drawOwed = true;
        }
        return ready;
    }

    private int _presentsToFree;

    /// <summary>After a present: once the textures let go of are deleted, their memory goes back to the system.</summary>
    private void PresentedForFreeing()
    {
        if (_presentsToFree > 0 && --_presentsToFree == 0)
        {
            GiveMemoryBack();
        }
    }

    private sealed class Pages(DesktopHost host) : IAtlasPages
    {
        public object Load(string png)
        {
            bool smaller = host._artSmaller && Engine.Art.ResourceScale >= 4f;
            return new AtlasPage(host.GraphicsDevice, png, Task.Run(() => PngPixels.TryDecode(png, smaller)));
        }

        public bool Make(object page) => page is not AtlasPage p || (p.Ready && p.MakeSome(4 << 20));

        public void Release(object? page) => host.ReleasePage(page);
    }

    private void ReleasePage(object? texture)
    {
        if (texture is AtlasPage page)
        {
            _pagesToMake.Remove(page);
        }
        (texture as IDisposable)?.Dispose();
    }
}
