using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// Everything one frame hands the screen, in draw order: runs of placed quads of one atlas, each with the
/// atlas's picture version. Two frames that record the same are the same picture, so a host can leave a frame
/// undrawn when nothing drawn changed, whatever the page did, and replay a recorded frame into its sink.
/// </summary>
public sealed partial class FrameRecord : IRenderSink
{
    private struct Run
    {
        public Atlas Atlas;
        public int Version;
        public int Start, Count;
        public bool PastScreen;
    }

    private Run[] _runs = new Run[16], _lastRuns = new Run[16];
    private PlacedQuad[] _quads = new PlacedQuad[256], _lastQuads = new PlacedQuad[256];
    private int _runCount, _quadCount, _lastRunCount, _lastQuadCount;
    private bool _pastScreen;

    /// <summary>Whether some of this frame reaches into the window's margins (<see cref="Node.ReachesPastScreen"/>).</summary>
    public bool ReachesPastScreen { get; private set; }

    public int Quads => _quadCount;

    /// <summary>The frame's runs, each of one atlas (an atlas may have several).</summary>
    internal int RunCount => _runCount;

    internal Atlas RunAtlas(int run) => _runs[run].Atlas;

    /// <summary>Starts a new frame; the one before is kept to compare against.</summary>
    public void Begin()
    {
        int older = _lastRunCount;
        (_runs, _lastRuns) = (_lastRuns, _runs);
        (_quads, _lastQuads) = (_lastQuads, _quads);
        _lastRunCount = _runCount;
        _lastQuadCount = _quadCount;
        // Let go of atlases the older frame held, so a dropped video picture is not kept alive.
        Array.Clear(_runs, 0, older);
        SwapBoxes();
        _runCount = 0;
        _quadCount = 0;
        _pastScreen = false;
        ReachesPastScreen = false;
    }

    /// <summary>Whether this frame records exactly what the frame before it did.</summary>
    public bool SameAsLast()
    {
        if (_runCount != _lastRunCount || _quadCount != _lastQuadCount)
        {
            return false;
        }
        for (int i = 0; i < _runCount; i++)
        {
            ref var a = ref _runs[i];
            ref var b = ref _lastRuns[i];
            if (!ReferenceEquals(a.Atlas, b.Atlas) || a.Version != b.Version || a.Count != b.Count || a.PastScreen != b.PastScreen)
            {
                return false;
            }
        }
        return MemoryMarshal.AsBytes(_quads.AsSpan(0, _quadCount)).SequenceEqual(MemoryMarshal.AsBytes(_lastQuads.AsSpan(0, _quadCount)));
    }

    /// <summary>Hands this frame's runs to a sink that draws placed quads.</summary>
    public void Replay(IPlacedSink sink)
    {
        bool pastScreen = false;
        for (int i = 0; i < _runCount; i++)
        {
            ref var r = ref _runs[i];
            if (r.PastScreen != pastScreen)
            {
                pastScreen = r.PastScreen;
                sink.ReachPastScreen(pastScreen);
            }
            sink.Draw(r.Atlas, _quads.AsSpan(r.Start, r.Count));
        }
        if (pastScreen)
        {
            sink.ReachPastScreen(false);
        }
    }

    public void ReachPastScreen(bool on) => _pastScreen = on;

    public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour premultiplied)
    {
        var q = RenderQuad.Of(atlas, srcX, srcY, srcW, srcH, a, b, c, d, tx, ty, premultiplied);
        Draw(ref q);
    }

    public void Draw(ref RenderQuad quad)
    {
        var placed = PlacedQuad.From(quad);
        Add(quad.Atlas, new ReadOnlySpan<PlacedQuad>(in placed));
    }

    public void Draw(Span<RenderQuad> run, ReadOnlySpan<PlacedQuad> placed) => Add(run[0].Atlas, placed);

    private void Add(Atlas? atlas, ReadOnlySpan<PlacedQuad> placed)
    {
        if (atlas == null || placed.Length == 0)
        {
            return;
        }
        if (_quadCount + placed.Length > _quads.Length)
        {
            Array.Resize(ref _quads, Math.Max(_quads.Length + _quads.Length / 2, _quadCount + placed.Length));
        }
        placed.CopyTo(_quads.AsSpan(_quadCount));
        ReachesPastScreen |= _pastScreen;
        if (_runCount > 0 && ReferenceEquals(_runs[_runCount - 1].Atlas, atlas) && _runs[_runCount - 1].Version == atlas.Version
            && _runs[_runCount - 1].PastScreen == _pastScreen)
        {
            _runs[_runCount - 1].Count += placed.Length;
        }
        else
        {
            if (_runCount == _runs.Length)
            {
                Array.Resize(ref _runs, _runCount * 2);
            }
            _runs[_runCount++] = new Run { Atlas = atlas, Version = atlas.Version, Start = _quadCount, Count = placed.Length, PastScreen = _pastScreen };
        }
        _quadCount += placed.Length;
    }
}

/// <summary>Draws quads already placed, one atlas at a time.</summary>
public interface IPlacedSink
{
    void Draw(Atlas atlas, ReadOnlySpan<PlacedQuad> placed);

    /// <summary>The runs that follow reach into the window's margins, or no longer.</summary>
    void ReachPastScreen(bool on)
    {
    }
}
