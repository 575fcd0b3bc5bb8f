namespace Frostvan.Platform;

/// <summary>Runs tweens on the frame clock, in the order they were made.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _pending = [];

    public int Count => _running.Count + _pending.Count;

    /// <summary>How many live tweens move this node.</summary>
    public int CountFor(Node target)
    {
        int n = 0;
        foreach (var t in _running)
        {
            n += !t._stopped && ReferenceEquals(t._target, target) ? 1 : 0;
        }
        foreach (var t in _pending)
        {
            n += ReferenceEquals(t._target, target) ? 1 : 0;
        }
        return n;
    }

    internal void Add(Tween t) => _pending.Add(t);

    internal void Detach(Tween t)
    {
        _pending.Remove(t);
        _running.Remove(t);
    }

    internal void StopAll(Node target)
    {
        // Running tweens are only marked here: a completion may call this while the list is being stepped.
        foreach (var t in _running)
        {
            if (ReferenceEquals(t._target, target))
            {
                MarkChain(t);
            }
        }
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pending[i]._target, target))
            {
                MarkChain(_pending[i]);
                _pending.RemoveAt(i);
            }
        }
    }

    private static void MarkChain(Tween first)
    {
        for (var t = first; t != null; t = t._next)
        {
            t._stopped = true;
            t._cancelled = true;
        }
    }

    // The last tween of a repeating chain completed: the chain starts over unless it was stopped or told to end.
    private static Tween? Rewind(Tween last)
    {
        var head = last._loopHead;
        if (head == null || last._cancelled || head._cancelled || head._loopWhile?.Invoke() == false)
        {
            return null;
        }
        for (var t = head; t != null; t = t._next)
        {
            t._elapsed = 0;
            t._started = false;
            t._stopped = false;
        }
        return head;
    }

    /// <summary>Advances every tween by one frame; completions run here, in order.</summary>
    public void Step(double dt)
    {
        if (_pending.Count > 0)
        {
            _running.AddRange(_pending);
            _pending.Clear();
        }
        int i = 0;
        while (i < _running.Count)
        {
            var t = _running[i];
            if (t._stopped || LeftStage(t))
            {
                _running.RemoveAt(i);
                continue;
            }
            double step = dt;
            while (true)
            {
                double carry = Advance(t, step);
                if (carry < 0)
                {
                    i++;
                    break;
                }
                // Completed: its successor takes its place and uses the rest of this frame.
                var next = t._next ?? Rewind(t);
                if (next == null || next._stopped || LeftStage(next))
                {
                    _running.RemoveAt(i);
                    break;
                }
                _running[i] = next;
                t = next;
                step = carry;
            }
        }
    }

    // A page switched away, or anything taken off the stage with it, runs none of its completions later.
    private static bool LeftStage(Tween t)
    {
        if (!t._target.HasLeftStage)
        {
            return false;
        }
        MarkChain(t);
        return true;
    }

    /// <summary>Returns the time left over after completion, or −1 while still running.</summary>
    private static double Advance(Tween t, double dt)
    {
        t._elapsed += dt;
        if (t._elapsed + Tween.CompletionEpsilon < t._delay)
        {
            return -1;
        }
        if (!t._started)
        {
            t._started = true;
            t._start = t.Read();
            t._onStart?.Invoke();
            if (t._stopped)
            {
                return -1;
            }
        }
        double active = t._elapsed - t._delay;
        if (active + Tween.CompletionEpsilon >= t._duration)
        {
            if (!t.IsWait)
            {
                t.Write(t._end);
            }
            t._stopped = true;
            t._onComplete?.Invoke();
            return Math.Max(0, active - t._duration);
        }
        if (t.IsWait)
        {
            return -1;
        }
        float p = (float)(active / t._duration);
        float e = Platform.Ease.Apply(t._ease, p);
        t.Write(t._start + (t._end - t._start) * e);
        return -1;
    }

    internal void Clear()
    {
        _running.Clear();
        _pending.Clear();
    }
}
