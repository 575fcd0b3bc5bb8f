/*
 * Turns linear progress into a curved one through a stateless switch on the curve's type;
 * TweenManager scales a tween's whole change by the result. Progress is not clamped here, except
 * in the elastic curve.
 */
namespace Frostvan.Platform;

public enum EaseType
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    SineIn,
    SineOut,
    SineInOut,
    BackIn,
    BackOut,
    ElasticOut,
    BounceOut,
}

public static class Ease
{
    /// <summary>Maps progress 0..1 to eased progress (0 → 0, 1 → 1).</summary>
    public static float Apply(EaseType type, float t)
    {
        const float back = 1.70158f;
        switch (type)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return t * (2f - t);
            // Both halves give 0.5 at t = 0.5, so the curve has no jump there.
            case EaseType.QuadInOut: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: { float u = t - 1f; return u * u * u + 1f; }
            case EaseType.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case EaseType.SineIn: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseType.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            // Below zero until t is about 0.63, lowest near −0.1 at t = 0.42, so a tweened value
            // first moves backwards.
            case EaseType.BackIn: return t * t * ((back + 1f) * t - back);
            case EaseType.BackOut: { float u = t - 1f; return u * u * ((back + 1f) * u + back) + 1f; }
            case EaseType.ElasticOut:
                // Without the upper guard, t = 1 would give about 1.0005, since the decaying sine
                // has not quite died out.
                return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
            case EaseType.BounceOut:
                if (t < 1f / 2.75f) { return 7.5625f * t * t; }
                // Each arc re-centres t on its own low point: t = 0.5 becomes about −0.045 and
                // gives 0.766.
                if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
                if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
                t -= 2.625f / 2.75f;
                return 7.5625f * t * t + 0.984375f;
            // Linear lands here, as does any undefined value.
            default: return t;
        }
    }
}
