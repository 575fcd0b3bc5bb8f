namespace Frostvan.Platform;

/// <summary>
/// The desktop's accelerometer: left and right tilt x smoothly towards −0.9 and +0.9, brake lays the device
/// flat (z towards −1); letting go eases back to upright. Steps once a frame. Tilting moves fast enough that
/// an indicator blinks within half a second of a key going down (x passes 0.6 after about 0.14 s), and
/// letting go comes back faster still and settles on exactly 0, so the wheel stops turning and the van
/// drives straight on.
/// </summary>
public sealed class VirtualTilt
{
    private const float TiltRate = 8f;   // per second, towards a reading further from upright
    private const float ReturnRate = 12f; // per second, back towards upright
    private const float Settle = 0.01f;  // closer than this, the reading is the target

    public Acceleration Reading { get; private set; } = Acceleration.Upright;

    /// <summary>steer in −1..1 (negative left), brake 0..1.</summary>
    public void Step(float steer, float brake, float dt)
    {
        steer = Math.Clamp(steer, -1f, 1f);
        brake = Math.Clamp(brake, 0f, 1f);
        float x = Ease(Reading.X, 0.9f * steer, dt);
        float z = Ease(Reading.Z, -brake, dt);
        // Keep the reading one g long, as a real device would, even with steering and brake together.
        float side = x * x + z * z;
        if (side > 1f)
        {
            float k = 1f / MathF.Sqrt(side);
            x *= k;
            z *= k;
            side = 1f;
        }
        float y = -MathF.Sqrt(1f - side);
        Reading = new Acceleration(x, y, z);
    }

    private static float Ease(float from, float to, float dt)
    {
        float rate = MathF.Abs(to) >= MathF.Abs(from) ? TiltRate : ReturnRate;
        float v = from + (to - from) * (1f - MathF.Exp(-rate * dt));
        return MathF.Abs(v - to) < Settle ? to : v;
    }
}
