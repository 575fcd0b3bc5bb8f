namespace Frostvan.Platform;

/// <summary>
/// The desktop's accelerometer: left and right tilt x smoothly towards −0.9 and +0.9, brake lays the device
/// flat (z towards −1); letting go eases back to upright. Steps once a frame.
/// </summary>
public sealed class VirtualTilt
{
    private const float Rate = 4f; // per second; about a quarter second to settle

    public Acceleration Reading { get; private set; } = Acceleration.Upright;

    /// <summary>steer in −1..1 (negative left), brake 0..1.</summary>
    public void Step(float steer, float brake, float dt)
    {
        steer = Math.Clamp(steer, -1f, 1f);
        brake = Math.Clamp(brake, 0f, 1f);
        float k = 1f - MathF.Exp(-Rate * dt);
        float tx = 0.9f * steer;
        float tz = -brake;
        float x = Reading.X + (tx - Reading.X) * k;
        float z = Reading.Z + (tz - Reading.Z) * k;
        if (MathF.Abs(x - tx) < 1e-4f)
        {
            x = tx;
        }
        if (MathF.Abs(z - tz) < 1e-4f)
        {
            z = tz;
        }
        // Keep the reading about one g long, as a real device would.
        float y = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - z * z));
        Reading = new Acceleration(x, y, z);
    }
}
