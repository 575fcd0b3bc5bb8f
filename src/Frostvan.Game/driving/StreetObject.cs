using Frostvan.Platform;

namespace Frostvan.Driving;

/// <summary>
/// A roadside tree: starts small and faint near the horizon, drifts outwards and down while it grows and fades
/// in, and takes itself off the cockpit once it has left the bottom of the screen. Steps are per frame.
/// </summary>
public sealed class StreetObject : Sprite
{
    public float _reScale;
    public float _speedX;
    public float _speedY;
    public float _speedS;

    public StreetObject(float reScale, float speedX, float speedY, float speedS, float x, float y) : base("01_tree")
    {
        Name = nameof(StreetObject);
        ListenForUpdate(_ => Update());
        _reScale = reScale;
        _speedX = reScale * speedX;
        _speedY = reScale * speedY;
        _speedS = reScale * speedS;
        Alpha = 0.2f;
        Scale = reScale * 0.1f;
        Position = new Point2(x, y);
        StreetScenery.JoinCockpit(this);
    }

    public void Update()
    {
        Y -= _speedY;
        X -= _speedX;
        if (Scale < _reScale)
        {
            Scale += _speedS;
        }
        if (Alpha < 1f)
        {
            Alpha += 0.05f;
        }
        StreetScenery.LeaveOnceGone(this);
    }
}
