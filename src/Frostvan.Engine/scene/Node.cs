using System.Numerics;

namespace Frostvan.Platform;

/// <summary>
/// A node of the scene graph: position, scale, rotation (degrees, clockwise), anchor, colour, alpha,
/// visibility and z, in stage points with y up. Children are drawn after their parent; a node that sorts
/// by z draws a higher z above a lower one and keeps insertion order among equal z.
/// Touches and frame updates reach a node only while it is on the stage.
/// </summary>
public class Node
{
    private static long s_insertionCounter;

    private readonly List<Node> _children = [];
    private Node? _parent;
    private float _x, _y, _scaleX = 1f, _scaleY = 1f, _rotation;
    private int _z;
    private bool _childrenUnsorted;
    private bool _localDirty = true;
    private Matrix3x2 _local = Matrix3x2.Identity;
    private float _trigRotation, _sin, _cos = 1f;
    private float _anchorX = 0.5f, _anchorY = 0.5f;
    private Colour _colour = Colour.White;

    private float _alpha = 1f;
    private bool _visible = true;
    private bool _sortChildrenByZ = true;

    // Set when the node was taken off the stage; cleared when it is put under a parent again.
    private bool _leftStage;

    // Kept by the renderer between frames: the node's transform to back-buffer pixels, a stamp that changes
    // whenever that transform does, and the parent's stamp it was worked out from.
    internal Matrix3x2 _pixels;
    internal long _pixelsStamp;
    internal long _parentPixelsStamp = -1;
    internal bool _transformChanged = true;

    /// <summary>Set when the anchor, tint or picture changes, for pictures that keep their quads.</summary>
    internal bool _lookChanged = true;

    // The display list that drew this node last, where, and whether the node has told it of a change since.
    internal DisplayList? _list;
    internal long _listBuild;
    internal int _listStart;
    internal bool _queued;

    /// <summary>The list a root keeps of what it drew.</summary>
    internal DisplayList? _rootList;
    internal long _insertion;
    internal List<Action<float>>? _updateCallbacks;
    internal List<Action<float>>? _lateUpdateCallbacks;

    public string? Name { get; set; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;

    // Writing the value a property already holds changes nothing, so the draw list is not told: pages set
    // some of theirs every frame.
    public float X { get => _x; set { if (_x != value) { _x = value; Moved(); } } }
    public float Y { get => _y; set { if (_y != value) { _y = value; Moved(); } } }
    public Point2 Position { get => new(_x, _y); set { if (_x != value.X || _y != value.Y) { _x = value.X; _y = value.Y; Moved(); } } }
    public float ScaleX { get => _scaleX; set { if (_scaleX != value) { _scaleX = value; Moved(); } } }
    public float ScaleY { get => _scaleY; set { if (_scaleY != value) { _scaleY = value; Moved(); } } }

    /// <summary>Reads the x scale; writing sets both.</summary>
    public float Scale { get => _scaleX; set { if (_scaleX != value || _scaleY != value) { _scaleX = value; _scaleY = value; Moved(); } } }

    /// <summary>Degrees; positive turns clockwise.</summary>
    public float Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; Moved(); } } }

    public float AnchorX { get => _anchorX; set { if (_anchorX != value) { _anchorX = value; LookChanged(); } } }
    public float AnchorY { get => _anchorY; set { if (_anchorY != value) { _anchorY = value; LookChanged(); } } }

    /// <summary>Tint; its alpha is ignored in favour of <see cref="Alpha"/>.</summary>
    public Colour Colour { get => _colour; set { if (_colour != value) { _colour = value; LookChanged(); } } }
    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Changed(); } } }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible != value)
            {
                _visible = value;
                DisplayList.ShapeChanged();
            }
        }
    }

    private bool _reachesPastScreen;

    /// <summary>
    /// Drawn, with its children, into a window's margins beside and above the screen too, where everything else
    /// is cut at the screen's edge: a backdrop that should fill a wide or tall window (the title's rays, a
    /// shade over the whole page). Below the screen's bottom the window stays the margin colour: the page
    /// stands on the ground there.
    /// </summary>
    public bool ReachesPastScreen
    {
        get => _reachesPastScreen;
        set
        {
            if (_reachesPastScreen != value)
            {
                _reachesPastScreen = value;
                DisplayList.ShapeChanged();
            }
        }
    }

    /// <summary>Whether children are drawn (and offered touches) in order of z, then insertion.</summary>
    public bool SortChildrenByZ
    {
        get => _sortChildrenByZ;
        set
        {
            if (_sortChildrenByZ != value)
            {
                _sortChildrenByZ = value;
                DisplayList.ShapeChanged();
            }
        }
    }

    public int Z
    {
        get => _z;
        set
        {
            if (_z == value)
            {
                return;
            }
            _z = value;
            if (_parent != null)
            {
                _parent._childrenUnsorted = true;
            }
            DisplayList.ShapeChanged();
        }
    }

    /// <summary>The node's own size in points before scaling; zero for plain containers.</summary>
    public virtual float Width => 0f;
    public virtual float Height => 0f;

    /// <summary>The node's rectangle in its own coordinates, the anchor at the origin.</summary>
    public Rect TextureRect
    {
        get
        {
            float w = Width, h = Height;
            return new Rect(-AnchorX * w, -AnchorY * h, w, h);
        }
    }

    public bool IsTouchEnabled { get; private set; }

    public bool IsOnStage
    {
        get
        {
            for (Node? n = this; n != null; n = n._parent)
            {
                if (n is Stage)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// True while the branch this node hangs on was taken off the stage and not put back: such a node runs
    /// no tween completion or routine of its own. A node that was never on the stage has not left it.
    /// </summary>
    public bool HasLeftStage
    {
        get
        {
            var root = this;
            while (root._parent != null)
            {
                root = root._parent;
            }
            return root._leftStage && root is not Stage;
        }
    }

    /// <summary>Visible, and every parent visible too.</summary>
    public bool IsEffectivelyVisible
    {
        get
        {
            for (Node? n = this; n != null; n = n._parent)
            {
                if (!n.Visible)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child._parent != null)
        {
            throw new InvalidOperationException($"Node '{child.Name ?? child.GetType().Name}' already has a parent.");
        }
        child._parent = this;
        child._leftStage = false;
        child._insertion = Interlocked.Increment(ref s_insertionCounter);
        _children.Add(child);
        DisplayList.ShapeChanged();
        if (_children.Count > 1 && child._z < _children[^2]._z)
        {
            _childrenUnsorted = true;
        }
    }

    public void AddChild(Node child, int z)
    {
        child._z = z;
        AddChild(child);
        _childrenUnsorted = true;
    }

    /// <summary>Adds a child at a depth and hands it back, so a page builds and keeps a node in one line.</summary>
    protected T Add<T>(T node, int z) where T : Node
    {
        AddChild(node, z);
        return node;
    }

    public void RemoveChild(Node child)
    {
        if (child._parent != this)
        {
            return;
        }
        child._leftStage = IsOnStage;
        _children.Remove(child);
        child._parent = null;
        DisplayList.ShapeChanged();
    }

    public void RemoveFromParent() => _parent?.RemoveChild(this);

    public void RemoveAllChildren()
    {
        bool onStage = IsOnStage;
        foreach (var c in _children)
        {
            c._leftStage = onStage;
            c._parent = null;
        }
        _children.Clear();
        DisplayList.ShapeChanged();
    }

    internal bool HasChildren => _children.Count != 0;

    /// <summary>Children in draw order (back to front).</summary>
    internal List<Node> DrawOrder()
    {
        if (_childrenUnsorted)
        {
            _childrenUnsorted = false;
            if (SortChildrenByZ)
            {
                // Insertion sort: stable, and the lists are short and nearly sorted.
                for (int i = 1; i < _children.Count; i++)
                {
                    var item = _children[i];
                    int j = i - 1;
                    while (j >= 0 && Compare(_children[j], item) > 0)
                    {
                        _children[j + 1] = _children[j];
                        j--;
                    }
                    _children[j + 1] = item;
                }
            }
        }
        return _children;
    }

    private void Moved()
    {
        _localDirty = true;
        _transformChanged = true;
        Changed();
    }

    /// <summary>For pictures that keep their quads: the anchor, tint or picture changed.</summary>
    private protected void LookChanged()
    {
        _lookChanged = true;
        Changed();
    }

    /// <summary>The art moved to another variant: this node and everything below it work out their pictures again.</summary>
    internal void ArtSwapped()
    {
        _lookChanged = true;
        _transformChanged = true;
        ArtSwappedSelf();
        foreach (var c in _children)
        {
            c.ArtSwapped();
        }
        DisplayList.ShapeChanged();
    }

    /// <summary>For pictures that keep more of their own than a quad.</summary>
    private protected virtual void ArtSwappedSelf()
    {
    }

    /// <summary>Tells the list that drew this node to work out its run again.</summary>
    private void Changed()
    {
        if (_list != null && !_queued)
        {
            _queued = true;
            _list.Queue(this);
        }
    }

    private static int Compare(Node a, Node b) =>
        a._z != b._z ? a._z.CompareTo(b._z) : a._insertion.CompareTo(b._insertion);

    public Matrix3x2 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _localDirty = false;
                if (_rotation != _trigRotation)
                {
                    // Moving leaves the turn alone, so its sine and cosine are kept. Clockwise in a y-up world
                    // is a negative mathematical angle.
                    _trigRotation = _rotation;
                    float r = -_rotation * (MathF.PI / 180f);
                    _cos = MathF.Cos(r);
                    _sin = MathF.Sin(r);
                }
                _local = _rotation == 0f
                    ? new Matrix3x2(_scaleX, 0f, 0f, _scaleY, _x, _y)
                    : new Matrix3x2(_scaleX * _cos, _scaleX * _sin, -_scaleY * _sin, _scaleY * _cos, _x, _y);
            }
            return _local;
        }
    }

    internal static Matrix3x2 BuildLocal(float x, float y, float sx, float sy, float rotationDegrees)
    {
        if (rotationDegrees == 0f)
        {
            return new Matrix3x2(sx, 0f, 0f, sy, x, y);
        }
        // Clockwise in a y-up world is a negative mathematical angle.
        float r = -rotationDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Matrix3x2(sx * c, sx * s, -sy * s, sy * c, x, y);
    }

    /// <summary>Local to stage, through the whole parent chain.</summary>
    public Matrix3x2 StageMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (Node? p = _parent; p != null; p = p._parent)
            {
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    public Point2 ToStage(Point2 local)
    {
        var v = Vector2.Transform(new Vector2(local.X, local.Y), StageMatrix);
        return new Point2(v.X, v.Y);
    }

    public Point2 ToLocal(Point2 stagePoint)
    {
        if (!Matrix3x2.Invert(StageMatrix, out var inv))
        {
            // A node scaled to nothing covers no point.
            return new Point2(float.NaN, float.NaN);
        }
        var v = Vector2.Transform(new Vector2(stagePoint.X, stagePoint.Y), inv);
        return new Point2(v.X, v.Y);
    }

    public Point2 ToLocal(Touch touch) => ToLocal(touch.Position);

    /// <summary>Whether a stage point lies on the node's texture rectangle (minimum edges in, maximum out).</summary>
    public bool HitTest(Point2 stagePoint) => TextureRect.Contains(ToLocal(stagePoint));

    public bool HitTest(Touch touch) => HitTest(touch.Position);

    /// <summary>Offers this node new touches while it is on the stage, topmost first.</summary>
    public void EnableSingleTouch() => IsTouchEnabled = true;

    public void DisableSingleTouch() => IsTouchEnabled = false;

    /// <summary>Return true to claim the touch; the claimer alone gets its moves, end and cancel.</summary>
    public virtual bool HandleSingleTouchBegan(Touch touch) => false;
    public virtual void HandleSingleTouchMoved(Touch touch) { }
    public virtual void HandleSingleTouchEnded(Touch touch) { }
    public virtual void HandleSingleTouchCancelled(Touch touch) { }

    /// <summary>Calls back once a frame while this node is on the stage, in order of registration.</summary>
    public void ListenForUpdate(Action<float> callback) => Engine.Frame.Register(this, callback, late: false);

    /// <summary>Calls back after all updates, tweens and routines of the frame, while on the stage.</summary>
    public void ListenForLateUpdate(Action<float> callback) => Engine.Frame.Register(this, callback, late: true);

    public void StopListeningForUpdates() => Engine.Frame.Unregister(this);

    /// <summary>Draws this node's own picture (not its children).</summary>
    internal virtual void DrawSelf(IRenderSink sink, in Matrix3x2 world, float alpha) { }

    public override string ToString() => Name ?? GetType().Name;
}
