/*
 * Drives a HeadlessHost with random input, one frame at a time. Play turns seconds into calls of
 * Frame, which continues or starts a touch, may add a back press or a tilt, and then steps the
 * host. Aim picks where a touch lands, using Collect to find visible named nodes. The fields carry
 * a touch from one frame to the next, so at most one finger is down.
 */
using Frostvan.Platform;

namespace Frostvan.Tests;

/// <summary>
/// A child let loose on the game: taps, drags, cancelled touches, back presses and tilting, from its own seed.
/// Taps are aimed at named nodes half the time so that pages are really played, not just the empty sky.
/// </summary>
internal sealed class Monkey(HeadlessHost host, int seed, float width = 480, float height = 320)
{
    /// <summary>
    /// All choices draw from this one sequence, so adding, removing or reordering a draw changes
    /// everything that follows for a given seed.
    /// </summary>
    private readonly Random _r = new(seed);
    private bool _down;
    private float _x, _y;
    /// <summary>
    /// Frames left before release, counted down while the finger is down. A value of 1 releases on
    /// the very next frame, with no move reported.
    /// </summary>
    private int _holdFrames;

    public int BackPresses { get; private set; }

    /// <summary>Plays one frame of input, then runs that frame.</summary>
    public void Frame()
    {
        if (_down)
        {
            _holdFrames--;
            // The finger drifts by up to 15 points per axis each frame and is held within the
            // screen.
            _x = Math.Clamp(_x + (float)(_r.NextDouble() * 30 - 15), 0, width);
            _y = Math.Clamp(_y + (float)(_r.NextDouble() * 30 - 15), 0, height);
            if (_holdFrames <= 0)
            {
                // About one release in twelve arrives as a cancelled touch instead of a normal
                // end.
                if (_r.Next(12) == 0)
                {
                    host.TouchCancelled();
                }
                else
                {
                    host.TouchEnded(_x, _y);
                }
                _down = false;
            }
            else
            {
                host.TouchMoved(_x, _y);
            }
        }
        else if (_r.Next(6) == 0)
        {
            (_x, _y) = Aim();
            host.TouchBegan(_x, _y);
            _down = true;
            // Mostly taps, sometimes long drags.
            _holdFrames = _r.Next(3) == 0 ? _r.Next(20, 120) : _r.Next(1, 6);
        }
        // On average once in 900 frames, or 15 seconds at 60 frames a second, whether or not a
        // finger is down.
        if (_r.Next(900) == 0)
        {
            host.Back();
            BackPresses++;
        }
        if (_r.Next(90) == 0)
        {
            // Sideways tilt lies between -0.9 and 0.9 and weakens the downward pull: at 0.9 the y
            // value is -1 + 0.27 = -0.73.
            float x = (float)(_r.NextDouble() * 1.8 - 0.9);
            float z = _r.Next(4) == 0 ? -0.8f : 0f;
            host.Tilt(new Acceleration(x, -1f + Math.Abs(x) * 0.3f, z));
        }
        host.Step();
    }

    /// <summary>
    /// Counts 60 frames to the second and drops any fraction of a frame.
    /// </summary>
    public void Play(double seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Nodes are gathered anew for each aimed touch, because the tree changes as pages come and go.
    /// If none qualifies, the touch falls back to a random point. Aimed points are kept 0.01 short
    /// of the right and top edges.
    /// </summary>
    private (float, float) Aim()
    {
        if (_r.Next(2) == 0)
        {
            var targets = new List<Node>();
            foreach (var root in Engine.Roots())
            {
                Collect(root, targets);
            }
            if (targets.Count > 0)
            {
                var n = targets[_r.Next(targets.Count)];
                var rect = n.TextureRect;
                var p = n.ToStage(new Point2(rect.X + rect.Width * (float)_r.NextDouble(), rect.Y + rect.Height * (float)_r.NextDouble()));
                return (Math.Clamp(p.X, 0, width - 0.01f), Math.Clamp(p.Y, 0, height - 0.01f));
            }
        }
        return ((float)_r.NextDouble() * width, (float)_r.NextDouble() * height);
    }

    private static void Collect(Node node, List<Node> into)
    {
        // A hidden node rules out its whole subtree, whereas a visible one without a name or size
        // is only left out itself and its children are still searched.
        if (!node.Visible)
        {
            return;
        }
        if (node.Name != null && node.Width > 0 && node.Height > 0)
        {
            into.Add(node);
        }
        foreach (var c in node.Children)
        {
            Collect(c, into);
        }
    }
}
