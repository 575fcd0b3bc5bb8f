namespace Frostvan.Platform;

/// <summary>
/// The frame update and late-update signals. Callbacks run in registration order, only while their node
/// is on the stage. A callback registered during a signal first runs on the next frame. The registry holds
/// its nodes weakly, so a page that was switched away and dropped is collected with its callbacks.
/// </summary>
public sealed class FrameSignals
{
    private struct Entry
    {
        public WeakReference<Node> Node;
        public int Index;
        public bool Late;
        public bool Removed;
    }

    private readonly List<Entry> _entries = [];
    private int _framesSinceCompact;

    /// <summary>Registrations held, dead ones included until the next compaction.</summary>
    public int Count => _entries.Count;

    internal void Register(Node node, Action<float> callback, bool late)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = late ? (node._lateUpdateCallbacks ??= []) : (node._updateCallbacks ??= []);
        list.Add(callback);
        _entries.Add(new Entry { Node = new WeakReference<Node>(node), Index = list.Count - 1, Late = late });
    }

    internal void Unregister(Node node)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Node.TryGetTarget(out var n) && ReferenceEquals(n, node))
            {
                var e = _entries[i];
                e.Removed = true;
                _entries[i] = e;
            }
        }
        node._updateCallbacks = null;
        node._lateUpdateCallbacks = null;
    }

    public void RaiseUpdate(float dt) => Raise(dt, late: false);

    public void RaiseLateUpdate(float dt)
    {
        Raise(dt, late: true);
        if (++_framesSinceCompact >= 600)
        {
            _framesSinceCompact = 0;
            _entries.RemoveAll(e => e.Removed || !e.Node.TryGetTarget(out _));
        }
    }

    private void Raise(float dt, bool late)
    {
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Late != late || e.Removed || !e.Node.TryGetTarget(out var node) || !node.IsOnStage)
            {
                continue;
            }
            var list = late ? node._lateUpdateCallbacks : node._updateCallbacks;
            if (list != null && e.Index < list.Count)
            {
                list[e.Index](dt);
            }
        }
    }

    internal void Clear() => _entries.Clear();
}
