namespace Frostvan.Platform;

/// <summary>
/// Moves one named float property of a node ("x", "y", "scale", "scaleX", "scaleY", "rotation", "alpha") to an
/// absolute value. The start value is read when the tween starts, after its delay. A tween made with
/// <see cref="To"/> runs from the next tween step of the frame clock; one chained with <see cref="Then"/>
/// starts when its predecessor completes, in the same step. Completion sets the exact end value, then calls
/// the completion callback. A tween whose target has left the stage is dropped, its chain with it, without
/// running any more of its callbacks.
/// </summary>
public sealed class Tween
{
    internal const double CompletionEpsilon = 1e-4;

    internal readonly Node _target;
    internal readonly TweenProperty _property;
    internal readonly float _end;
    internal readonly double _duration;
    internal double _delay;
    internal EaseType _ease = EaseType.Linear;
    internal Action? _onStart;
    internal Action? _onComplete;
    internal Tween? _next;
    internal double _elapsed;
    internal bool _started;
    internal float _start;
    internal bool _stopped;
    internal bool _cancelled;
    internal Tween? _loopHead;
    internal Func<bool>? _loopWhile;

    private Tween(Node target, TweenProperty property, float value, float duration)
    {
        _target = target;
        _property = property;
        _end = value;
        _duration = Math.Max(0f, duration);
    }

    public Node Target => _target;
    public bool IsRunning => !_stopped;

    /// <summary>Starts a tween of a property to an absolute value over a duration in seconds.</summary>
    public static Tween To(Node target, string property, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tween(target, ParseProperty(property), value, duration);
        Engine.Tweens.Add(t);
        return t;
    }

    /// <summary>A wait on the tween clock: a tween of a property to its own present value.</summary>
    public static Tween Wait(Node target, float seconds, Action onComplete) =>
        To(target, "x", target.X, seconds).OnComplete(onComplete).AsWait();

    /// <summary>Stops every tween of the target, chained ones included, without running their completions.</summary>
    public static void StopAll(Node target) => Engine.Tweens.StopAll(target);

    public Tween Delay(float seconds)
    {
        _delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween Ease(EaseType ease)
    {
        _ease = ease;
        return this;
    }

    public Tween OnStart(Action action)
    {
        _onStart = action;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween completes; a later call adds to the earlier ones, in order.</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _onComplete += action;
        return this;
    }

    /// <summary>Runs <paramref name="next"/> when this tween completes; returns it so chains read as a sentence.</summary>
    public Tween Then(Tween next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Engine.Tweens.Detach(next);
        var last = this;
        while (last._next != null)
        {
            last = last._next;
        }
        last._next = next;
        return next;
    }

    /// <summary>
    /// Makes the chain that starts here run again from the start whenever its last tween completes, with the
    /// rest of that frame, for as long as <paramref name="condition"/> holds; nothing new is made per round.
    /// Stopping the target's tweens ends it. Call it once the whole chain is built.
    /// </summary>
    public Tween RepeatWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var last = this;
        while (last._next != null)
        {
            last = last._next;
        }
        last._loopHead = this;
        _loopWhile = condition;
        return this;
    }

    internal bool IsWait { get; private set; }

    /// <summary>A wait only counts time: it never writes its property.</summary>
    private Tween AsWait()
    {
        IsWait = true;
        return this;
    }

    internal static TweenProperty ParseProperty(string name) => name switch
    {
        "x" => TweenProperty.X,
        "y" => TweenProperty.Y,
        "scale" => TweenProperty.Scale,
        "scaleX" => TweenProperty.ScaleX,
        "scaleY" => TweenProperty.ScaleY,
        "rotation" => TweenProperty.Rotation,
        "alpha" => TweenProperty.Alpha,
        _ => throw new ArgumentException($"No tweenable property \"{name}\".", nameof(name)),
    };

    internal float Read() => _property switch
    {
        TweenProperty.X => _target.X,
        TweenProperty.Y => _target.Y,
        TweenProperty.Scale => _target.Scale,
        TweenProperty.ScaleX => _target.ScaleX,
        TweenProperty.ScaleY => _target.ScaleY,
        TweenProperty.Rotation => _target.Rotation,
        _ => _target.Alpha,
    };

    internal void Write(float v)
    {
        switch (_property)
        {
            case TweenProperty.X: _target.X = v; break;
            case TweenProperty.Y: _target.Y = v; break;
            case TweenProperty.Scale: _target.Scale = v; break;
            case TweenProperty.ScaleX: _target.ScaleX = v; break;
            case TweenProperty.ScaleY: _target.ScaleY = v; break;
            case TweenProperty.Rotation: _target.Rotation = v; break;
            default: _target.Alpha = v; break;
        }
    }
}

internal enum TweenProperty
{
    X,
    Y,
    Scale,
    ScaleX,
    ScaleY,
    Rotation,
    Alpha,
}
