using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Frostvan.Platform;

/// <summary>
/// What one root drew last frame, in draw order: an entry for every node walked, a node's subtree the run of
/// entries after its own. A plain sprite's quad lives in its entry, so a frame where little has changed is a
/// pass over one array. A node that moves or changes its look queues itself, and the next frame works out
/// again only its run; a node added, removed, shown, hidden or re-sorted anywhere makes the next frame walk
/// the whole tree again. Labels, particle systems and other pictures draw themselves every frame.
/// </summary>
internal sealed class DisplayList
{
    internal enum Kind : byte
    {
        Container,
        Quad,
        Picture,
    }

    private struct Entry
    {
        public Node Node;
        public float Alpha;
        public long PixelsStamp;
        public Kind Kind;
        public bool PastScreen;
    }

    // One thread draws a game. The type table and the counters are shared by every game in the process; the
    // count of tree changes is each game's own.
    private static readonly ConcurrentDictionary<Type, Kind> s_kinds = new();
    private static long s_builds;
    private static long s_stamp;

    // Quads beside the entries, not in them, so a run of sprites hands the sink one span; their placed forms
    // beside those, so a sink that only needs them reads a small, packed array.
    private Entry[] _entries = new Entry[256];
    private RenderQuad[] _quads = new RenderQuad[256];
    private PlacedQuad[] _placed = new PlacedQuad[256];
    private Entry[] _previous = new Entry[256];
    private RenderQuad[] _previousQuads = new RenderQuad[256];
    private PlacedQuad[] _previousPlaced = new PlacedQuad[256];
    private int _count;
    private int[] _pictures = new int[16];
    private int _pictureCount;
    // What the sink gets, worked out when the list changes rather than every frame: runs of one atlas, and
    // pictures between them. A frame of still sprites reads no entry it need not draw.
    private Segment[] _segments = new Segment[16];
    private int _segmentCount;
    private bool _segmentsStale = true;
    private long _shape = -1;
    private long _build;
    private Matrix3x2 _toPixels;
    // Nodes that told of a change, in a struct so storing one skips the array's type check.
    private Changed[] _changed = new Changed[64];
    private int _changedCount;

    private struct Changed
    {
        public Node Node;
    }

    private struct Segment
    {
        // A run of quads of one atlas, or (Count 0) the picture at Start.
        public int Start, Count;
    }

    /// <summary>Something was added, removed, shown, hidden or re-sorted: every list walks its tree again.</summary>
    public static void ShapeChanged() => Engine.Shape++;

    public void Queue(Node node)
    {
        if (_changedCount == _changed.Length)
        {
            Array.Resize(ref _changed, _changedCount * 2);
        }
        _changed[_changedCount++].Node = node;
    }

    public void Draw(Node root, IRenderSink sink, in Matrix3x2 toPixels)
    {
        if (toPixels != _toPixels)
        {
            // The root's pixels hang on the mapping as well as on its own transform.
            root._transformChanged = true;
        }
        if (_shape != Engine.Shape || toPixels != _toPixels || root._transformChanged || !Patch())
        {
            Rebuild(root, toPixels);
        }
        if (_segmentsStale)
        {
            FindSegments();
        }
        bool pastScreen = false;
        for (int k = 0; k < _segmentCount; k++)
        {
            var seg = _segments[k];
            if (_entries[seg.Start].PastScreen != pastScreen)
            {
                pastScreen = !pastScreen;
                sink.ReachPastScreen(pastScreen);
            }
            if (seg.Count > 0)
            {
                sink.Draw(_quads.AsSpan(seg.Start, seg.Count), _placed.AsSpan(seg.Start, seg.Count));
                continue;
            }
            ref var e = ref _entries[seg.Start];
            if (e.Alpha > 0f)
            {
                e.Node.DrawSelf(sink, e.Node._pixels, e.Alpha);
            }
        }
        if (pastScreen)
        {
            sink.ReachPastScreen(false);
        }
    }

    /// <summary>
    /// Runs of quads of one atlas and the pictures between them: containers, faded-out and empty sprites have
    /// no atlas in their quads and are left out.
    /// </summary>
    private void FindSegments()
    {
        _segmentsStale = false;
        _segmentCount = 0;
        int picture = 0;
        int nextPicture = _pictureCount > 0 ? _pictures[0] : _count;
        int i = 0;
        while (i < _count)
        {
            if (i == nextPicture)
            {
                AddSegment(i, 0);
                picture++;
                nextPicture = picture < _pictureCount ? _pictures[picture] : _count;
                i++;
                continue;
            }
            var atlas = _quads[i].Atlas;
            if (atlas == null)
            {
                i++;
                continue;
            }
            int end = i + 1;
            while (end < nextPicture && ReferenceEquals(_quads[end].Atlas, atlas) && _entries[end].PastScreen == _entries[i].PastScreen)
            {
                end++;
            }
            AddSegment(i, end - i);
            i = end;
        }
    }

    private void AddSegment(int start, int count)
    {
        if (_segmentCount == _segments.Length)
        {
            Array.Resize(ref _segments, _segmentCount * 2);
        }
        _segments[_segmentCount++] = new Segment { Start = start, Count = count };
    }

    private void Rebuild(Node root, in Matrix3x2 toPixels)
    {
        _shape = Engine.Shape;
        _toPixels = toPixels;
        long previousBuild = _build;
        _build = Interlocked.Increment(ref s_builds);
        ForgetChanged(0);
        _segmentsStale = true;
        (_previous, _entries) = (_entries, _previous);
        (_previousQuads, _quads) = (_quads, _previousQuads);
        (_previousPlaced, _placed) = (_placed, _previousPlaced);
        int previousCount = _count;
        _count = 0;
        _pictureCount = 0;
        Walk(root, toPixels, 0, 1f, false, previousBuild);
        // Let go of nodes no longer drawn.
        if (previousCount > _count)
        {
            Array.Clear(_entries, _count, previousCount - _count);
            Array.Clear(_quads, _count, previousCount - _count);
            Array.Clear(_placed, _count, previousCount - _count);
        }
        Array.Clear(_previous, 0, previousCount);
        Array.Clear(_previousQuads, 0, previousCount);
        Array.Clear(_previousPlaced, 0, previousCount);
    }

    private void Walk(Node node, in Matrix3x2 parentPixels, long parentStamp, float parentAlpha, bool parentPastScreen, long previousBuild)
    {
        if (!node.Visible)
        {
            return;
        }
        float alpha = parentAlpha * node.Alpha;
        UpdatePixels(node, parentPixels, parentStamp);
        if (_count == _entries.Length)
        {
            // By half again, not double: a page of thousands of sprites (the toppings' heaps) would otherwise
            // keep room for thousands more in six arrays.
            int grown = _count + _count / 2;
            Array.Resize(ref _entries, grown);
            Array.Resize(ref _quads, grown);
            Array.Resize(ref _placed, grown);
            Array.Resize(ref _previous, grown);
            Array.Resize(ref _previousQuads, grown);
            Array.Resize(ref _previousPlaced, grown);
        }
        int index = _count++;
        ref var e = ref _entries[index];
        e.Node = node;
        e.Kind = KindOf(node);
        bool pastScreen = e.PastScreen = parentPastScreen || node.ReachesPastScreen;
        if (e.Kind != Kind.Quad)
        {
            _quads[index] = default;
            _placed[index] = default;
        }
        if (e.Kind == Kind.Picture)
        {
            if (_pictureCount == _pictures.Length)
            {
                Array.Resize(ref _pictures, _pictureCount * 2);
            }
            _pictures[_pictureCount++] = index;
        }
        if (e.Kind == Kind.Quad)
        {
            // A sprite unchanged since the last walk keeps its quad, and the sink's own form of it.
            if (node._listBuild == previousBuild && node._list == this && ReferenceEquals(_previous[node._listStart].Node, node)
                && _previous[node._listStart].PixelsStamp == node._pixelsStamp && _previous[node._listStart].Alpha == alpha
                && !node._lookChanged)
            {
                _quads[index] = _previousQuads[node._listStart];
                _placed[index] = _previousPlaced[node._listStart];
            }
            else
            {
                ((Sprite)node).FillQuad(ref _quads[index], ref _placed[index], node._pixels, alpha);
            }
        }
        e.Alpha = alpha;
        e.PixelsStamp = node._pixelsStamp;
        // A node taken over from another list may still wait in that one's queue: it tells this one now.
        node._list = this;
        node._listBuild = _build;
        node._listStart = index;
        node._queued = false;
        var children = node.DrawOrder();
        var pixels = node._pixels;
        long stamp = node._pixelsStamp;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], pixels, stamp, alpha, pastScreen, previousBuild);
        }
    }

    /// <summary>Works out again the runs of the nodes that changed; false when the tree must be walked.</summary>
    private bool Patch()
    {
        for (int i = 0; i < _changedCount; i++)
        {
            var node = _changed[i].Node;
            node._queued = false;
            if (node._list != this || node._listBuild != _build || !ReferenceEquals(_entries[node._listStart].Node, node))
            {
                // Drawn by an older list, or not at all: nothing of this frame's picture depends on it.
                continue;
            }
            var parent = node.Parent;
            if (parent == null || parent._list != this || parent._listBuild != _build)
            {
                return false;
            }
            int end = Rewalk(node, parent._pixels, parent._pixelsStamp, _entries[parent._listStart].Alpha, node._listStart);
            if (end < 0)
            {
                ForgetChanged(i);
                return false;
            }
        }
        Array.Clear(_changed, 0, _changedCount);
        _changedCount = 0;
        return true;
    }

    private void ForgetChanged(int from)
    {
        for (int i = from; i < _changedCount; i++)
        {
            _changed[i].Node._queued = false;
        }
        Array.Clear(_changed, 0, _changedCount);
        _changedCount = 0;
    }

    /// <summary>Writes a node's run again in place; -1 when it no longer matches the walk that made it.</summary>
    private int Rewalk(Node node, in Matrix3x2 parentPixels, long parentStamp, float parentAlpha, int index)
    {
        if (!node.Visible || index >= _count || !ReferenceEquals(_entries[index].Node, node))
        {
            return -1;
        }
        float alpha = parentAlpha * node.Alpha;
        UpdatePixels(node, parentPixels, parentStamp);
        ref var e = ref _entries[index];
        if (e.Kind == Kind.Quad && (e.PixelsStamp != node._pixelsStamp || e.Alpha != alpha || node._lookChanged))
        {
            var atlas = _quads[index].Atlas;
            ((Sprite)node).FillQuad(ref _quads[index], ref _placed[index], node._pixels, alpha);
            // A sprite that faded in or out, or took an element of another atlas, changes where runs end.
            _segmentsStale |= !ReferenceEquals(atlas, _quads[index].Atlas);
        }
        e.Alpha = alpha;
        e.PixelsStamp = node._pixelsStamp;
        int next = index + 1;
        if (!node.HasChildren)
        {
            return next;
        }
        var children = node.DrawOrder();
        var pixels = node._pixels;
        long stamp = node._pixelsStamp;
        for (int i = 0; i < children.Count && next >= 0; i++)
        {
            if (children[i].Visible)
            {
                next = Rewalk(children[i], pixels, stamp, alpha, next);
            }
        }
        return next;
    }

    private static void UpdatePixels(Node node, in Matrix3x2 parentPixels, long parentStamp)
    {
        if (node._transformChanged || node._parentPixelsStamp != parentStamp)
        {
            node._transformChanged = false;
            node._pixels = node.LocalMatrix * parentPixels;
            node._pixelsStamp = Interlocked.Increment(ref s_stamp);
            node._parentPixelsStamp = parentStamp;
        }
    }

    /// <summary>
    /// A plain sprite keeps its quad in the list; a node that draws nothing of its own is a container; anything
    /// else with its own way of drawing or sizing draws itself every frame.
    /// </summary>
    private static Kind KindOf(Node node) => s_kinds.GetOrAdd(node.GetType(), static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        try
        {
            Type? drawOwner = t.GetMethod(nameof(Node.DrawSelf), flags)?.DeclaringType;
            if (drawOwner == typeof(Node))
            {
                return Kind.Container;
            }
            bool plainSprite = drawOwner == typeof(Sprite)
                && t.GetProperty(nameof(Node.Width), flags)?.GetMethod?.DeclaringType == typeof(Sprite)
                && t.GetProperty(nameof(Node.Height), flags)?.GetMethod?.DeclaringType == typeof(Sprite);
            return plainSprite ? Kind.Quad : Kind.Picture;
        }
        catch (AmbiguousMatchException)
        {
            // A type that hides a member under the same name: let it draw itself.
            return Kind.Picture;
        }
    });
}
