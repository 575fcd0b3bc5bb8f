namespace Frostvan.Platform;

/// <summary>
/// Scenes by name. A load is deferred to the start of the next frame: the objects of the old scene are
/// destroyed (except those kept across loads) and the new scene's builder makes its objects.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<List<GameObject>>> _builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> _objects = [];
    private readonly List<Behaviour> _all = [];
    private string? _pending;

    public string? CurrentScene { get; private set; }
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<List<GameObject>> builder) => _builders[name] = builder;

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        }
        _pending = name;
    }

    public void KeepAcrossLoads(GameObject go) => go.KeptAcrossLoads = true;

    public GameObject? Find(string name) => _objects.Find(o => o.Name == name && !o.IsDestroyed);

    internal void Track(Behaviour b) => _all.Add(b);

    /// <summary>Applies a pending load; returns whether one happened.</summary>
    public bool ApplyPendingLoad()
    {
        if (_pending == null)
        {
            return false;
        }
        string name = _pending;
        _pending = null;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (!_objects[i].KeptAcrossLoads)
            {
                _objects[i].Destroy();
                _objects.RemoveAt(i);
            }
        }
        _all.RemoveAll(static b => b._destroyed);
        CurrentScene = name;
        var made = new List<GameObject>();
        _builders[name](made);
        _objects.AddRange(made);
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Starts every behaviour that has not started yet, those attached meanwhile included.</summary>
    public void StartNew()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (!b._started && !b._destroyed)
            {
                b._started = true;
                b.Start();
            }
        }
    }

    public void Update()
    {
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _all[i];
            if (b._started && !b._destroyed && b.GameObject.Active)
            {
                b.Update();
            }
        }
    }

    public void LateUpdate()
    {
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _all[i];
            if (b._started && !b._destroyed && b.GameObject.Active)
            {
                b.LateUpdate();
            }
        }
    }

    internal void Clear()
    {
        foreach (var o in _objects)
        {
            o.Destroy();
        }
        _objects.Clear();
        _all.Clear();
        _pending = null;
        CurrentScene = null;
    }
}
