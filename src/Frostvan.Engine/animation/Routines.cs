namespace Frostvan.Platform;

/// <summary>
/// Timed repetition on the frame clock. A routine is an iterator that yields the seconds to wait before it
/// goes on. <see cref="Start"/> runs it at once up to its first wait; the routine step of each frame resumes
/// every routine whose wait is over, in the order they were started. Stopping by owner and name ends every
/// running routine of that name.
/// A routine owned by a node that has left the stage ends without resuming.
/// </summary>
public sealed class Routines
{
    private sealed class Routine
    {
        public required object Owner;
        public required string Name;
        public required IEnumerator<float> Body;
        public double WaitLeft;
        public bool Done;
    }

    private readonly List<Routine> _running = [];

    public int Count => _running.Count;

    public void Start(object owner, string name, IEnumerator<float> body)
    {
        var r = new Routine { Owner = owner, Name = name, Body = body };
        if (Resume(r))
        {
            _running.Add(r);
        }
    }

    public bool IsRunning(object owner, string name)
    {
        foreach (var r in _running)
        {
            if (!r.Done && ReferenceEquals(r.Owner, owner) && r.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public void Stop(object owner, string name)
    {
        foreach (var r in _running)
        {
            if (ReferenceEquals(r.Owner, owner) && r.Name == name)
            {
                r.Done = true;
            }
        }
    }

    public void StopAll(object owner)
    {
        foreach (var r in _running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Done = true;
            }
        }
    }

    public void Step(double dt)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            // A routine of a node taken off the stage ends with it.
            if (r.Owner is Node { HasLeftStage: true })
            {
                r.Done = true;
            }
            if (r.Done)
            {
                continue;
            }
            r.WaitLeft -= dt;
            if (r.WaitLeft <= Tween.CompletionEpsilon && !Resume(r))
            {
                r.Done = true;
            }
        }
        _running.RemoveAll(static r => r.Done);
    }

    private static bool Resume(Routine r)
    {
        if (!r.Body.MoveNext())
        {
            return false;
        }
        // Keep the overshoot of the last wait so a period does not drift by a frame each time.
        r.WaitLeft += Math.Max(0f, r.Body.Current);
        return !r.Done;
    }

    internal void Clear() => _running.Clear();
}
