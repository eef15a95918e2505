namespace Vellora;

/// <summary>
/// Easing curves: each maps an animation's parameter (0 at its start, 1 at its end) to the parameter of the
/// linear interpolation the caller then does. Nothing is clamped, so values outside [0, 1] go through the
/// same formulas. The in-out curves take their second half from t = 0.5 on.
/// </summary>
public static class EasyType
{
    /// <summary>The curve named by <paramref name="lerpType"/> at <paramref name="t"/>; an unknown name leaves t as it is.</summary>
    public static float MatchedLerpType(LerpType lerpType, float t) => lerpType switch
    {
        LerpType.EaseInQuad => EaseInQuad(t),
        LerpType.EaseOutQuad => EaseOutQuad(t),
        LerpType.EaseInOutQuad => EaseInOutQuad(t),
        LerpType.EaseInCubic => EaseInCubic(t),
        LerpType.EaseOutCubic => EaseOutCubic(t),
        LerpType.EaseInOutCubic => EaseInOutCubic(t),
        LerpType.EaseInQuart => EaseInQuart(t),
        LerpType.EaseOutQuart => EaseOutQuart(t),
        LerpType.EaseInOutQuart => EaseInOutQuart(t),
        LerpType.EaseInQuint => EaseInQuint(t),
        LerpType.EaseOutQuint => EaseOutQuint(t),
        LerpType.EaseInOutQuint => EaseInOutQuint(t),
        LerpType.EaseInElastic => EaseInElastic(t),
        LerpType.EaseOutElastic => EaseOutElastic(t),
        LerpType.EaseInOutElastic => EaseInOutElastic(t),
        _ => t,
    };

    public static float Liner(float t) => t;

    public static float EaseInQuad(float t) => t * t;

    public static float EaseOutQuad(float t) => (2f - t) * t;

    public static float EaseInOutQuad(float t) => t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;

    public static float EaseInCubic(float t) => t * t * t;

    public static float EaseOutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    public static float EaseInOutCubic(float t)
    {
        if (t < 0.5f) return 4f * t * t * t;
        float u = 2f * t - 2f;
        return (t - 1f) * u * u + 1f;
    }

    public static float EaseInQuart(float t) => t * t * t * t;

    public static float EaseOutQuart(float t)
    {
        float u = t - 1f;
        return 1f - u * u * u * u;
    }

    public static float EaseInOutQuart(float t)
    {
        if (t < 0.5f) return 8f * t * t * t * t;
        float u = t - 1f;
        return 1f - 8f * u * u * u * u;
    }

    public static float EaseInQuint(float t) => t * t * t * t * t;

    public static float EaseOutQuint(float t)
    {
        float u = t - 1f;
        return 1f + u * u * u * u * u;
    }

    public static float EaseInOutQuint(float t)
    {
        if (t < 0.5f) return 16f * t * t * t * t * t;
        float u = t - 1f;
        return 1f + 16f * u * u * u * u * u;
    }

    // The elastic formulas divide by zero at one point; there they give their limit, so the curves stay continuous.

    public static float EaseInElastic(float t)
    {
        if (t == 0f) return 0f;
        return (float)(1.0 + Math.Sin(25f * t) * (0.04 - 0.04 / t));
    }

    public static float EaseOutElastic(float t)
    {
        if (t == 1f) return 1f;
        return (float)(Math.Sin(25f * (t - 1f)) * (0.04 * t / (t - 1f)));
    }

    public static float EaseInOutElastic(float t)
    {
        float u = t - 0.5f;
        if (u == 0f) return 0.5f;
        return u < 0f
            ? (float)(Math.Sin(50f * u) * (0.01 / u + 0.02))
            : (float)(1.0 + Math.Sin(50f * u) * (0.02 - 0.01 / u));
    }
}
