/*
 * Turns linear progress into eased progress with stateless arithmetic; Tween.Sample calls it for
 * each value it applies, having already reversed the progress of backward cycles.
 */
namespace Quennbrook.Engine.Tweening;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Evaluate(EaseKind ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EaseKind.InQuad: return t * t;
            case EaseKind.OutQuad: return t * (2 - t);
            case EaseKind.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case EaseKind.InCubic: return t * t * t;
            case EaseKind.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case EaseKind.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case EaseKind.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseKind.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case EaseKind.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            case EaseKind.OutBack:
            {
                // Sets how far the curve overshoots before settling: at t = 0.5 the result is
                // about 1.09, so callers must accept values above 1.
                const float s = 1.70158f;
                float u = t - 1;
                return 1 + (s + 1) * u * u * u + s * u * u;
            }
            case EaseKind.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Since n is d squared, the first arc reaches 1 at t = 1/d. Each later arc is shifted to
        // its own low point, 0.75 for the second, and the last ends at 0.015625 + 0.984375 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
