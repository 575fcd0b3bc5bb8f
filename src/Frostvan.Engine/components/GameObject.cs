/*
 * Ties behaviours to their owner and to the scene manager, whose own list drives their Start and
 * frame calls. Destroying marks and notifies but removes nothing here; the scene manager drops
 * marked behaviours when it applies a load.
 */
namespace Frostvan.Platform;

/// <summary>An object of a scene holding behaviours. Inactive objects get no frame callbacks.</summary>
public sealed class GameObject(string name)
{
    private readonly List<Behaviour> _behaviours = [];

    public string Name { get; } = name;
    public bool Active { get; set; } = true;
    public bool KeptAcrossLoads { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Attaches a behaviour and runs its Awake; its Start comes before its first frame.</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        // The owner is set before Awake runs, so Awake can already reach its object and siblings.
        behaviour.GameObject = this;
        _behaviours.Add(behaviour);
        Engine.Scenes.Track(behaviour);
        behaviour.Awake();
        return behaviour;
    }

    public T? GetComponent<T>() where T : Behaviour
    {
        foreach (var b in _behaviours)
        {
            // Destroyed behaviours stay listed, so they must be skipped.
            if (b is T t && !b._destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Set before the callbacks, so an OnDestroy that calls Destroy again returns at once.
        IsDestroyed = true;
        foreach (var b in _behaviours)
        {
            DestroyBehaviour(b);
        }
    }

    internal static void DestroyBehaviour(Behaviour b)
    {
        if (b._destroyed)
        {
            return;
        }
        b._destroyed = true;
        Engine.Routines.StopAll(b);
        b.OnDestroy();
    }
}
