namespace Frostvan.Platform;

/// <summary>
/// A long-lived piece of a scene. Order: <see cref="Awake"/> when attached, <see cref="Start"/> before its
/// first frame (a behaviour attached during another's start starts after that start has finished),
/// <see cref="Update"/> and <see cref="LateUpdate"/> once a frame while its object is active,
/// <see cref="OnDestroy"/> when it or its object is destroyed.
/// </summary>
public abstract class Behaviour
{
    internal bool _started;
    internal bool _destroyed;

    public GameObject GameObject { get; internal set; } = null!;
    public bool IsDestroyed => _destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour, at once up to its first wait.</summary>
    public void StartCoroutine(string name, IEnumerator<float> body) => Engine.Routines.Start(this, name, body);

    /// <summary>Ends every running routine of this behaviour with that name.</summary>
    public void StopCoroutine(string name) => Engine.Routines.Stop(this, name);
}
