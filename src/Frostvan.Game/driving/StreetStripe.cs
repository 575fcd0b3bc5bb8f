using Frostvan.Platform;

namespace Frostvan.Driving;

/// <summary>
/// A dash of the road's middle line: slides down from near the horizon while it grows, and takes itself off
/// the cockpit once it has left the bottom of the screen. Steps are per frame.
/// </summary>
public sealed class StreetStripe : Sprite
{
    public float _reScale;
    public float _speedY;
    public float _speedS;

    public StreetStripe(float reScale, float speedY, float speedS, float x, float y) : base("01_road_stripe")
    {
        Name = nameof(StreetStripe);
        ListenForUpdate(_ => Update());
        _reScale = reScale;
        _speedY = reScale * speedY;
        _speedS = reScale * speedS;
        Scale = reScale * 0.1f;
        Position = new Point2(x, y);
        StreetScenery.JoinCockpit(this);
    }

    public void Update()
    {
        Y -= _speedY;
        if (Scale < _reScale)
        {
            Scale += _speedS;
        }
        StreetScenery.LeaveOnceGone(this);
    }
}
