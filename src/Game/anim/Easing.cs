/*
 * Turns a point in time into a value along an easing curve, by plain arithmetic with no shared
 * state. Calculate picks the equation for an EaseType; Coroutines.ChangeV3 calls it once per axis
 * and step with d = 1, so t is then the fraction of the time passed. The equations divide by d,
 * which must not be zero, and none of them clamps t, so a last step that overshoots d is evaluated
 * past the end of the curve. Easing2 only forwards to Easing.
 */
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Anim;

/// <summary>Easing equations in (t, b, c, d) form: time, start value, change, duration.</summary>
public static class Easing
{
    /// <summary>The eased value for a curve; 0 for a value outside the enumeration and for <see cref="EaseType.EaseInOutBack"/>, which needs an overshoot.</summary>
    public static float Calculate(EaseType type, float t, float b, float c, float d)
    {
        switch (type)
        {
            case EaseType.EaseOutCirc: return EaseOutCirc(t, b, c, d);
            case EaseType.EaseOutQuad: return EaseOutQuad(t, b, c, d);
            case EaseType.EaseInOutQuad: return EaseInOutQuad(t, b, c, d);
            case EaseType.EaseInCubic: return EaseInCubic(t, b, c, d);
            case EaseType.EaseOutCubic: return EaseOutCubic(t, b, c, d);
            case EaseType.EaseOutBounce: return EaseOutBounce(t, b, c, d);
            case EaseType.EaseOutExpo: return EaseOutExpo(t, b, c, d);
            case EaseType.None: return c * t / d + b;
            default: return 0f;
        }
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        float p = t / d - 1f;
        // As t goes from 0 to d, p goes from -1 to 0 along a quarter circle. The root needs p * p
        // <= 1, so t below 0 or above 2d yields NaN.
        return c * MathF.Sqrt(1f - p * p) + b;
    }

    public static float EaseOutQuad(float t, float b, float c, float d)
    {
        float p = t / d;
        return -c * p * (p - 2f) + b;
    }

    public static float EaseInOutQuad(float t, float b, float c, float d)
    {
        // Time is counted in half durations, so p reaches 2 at t = d. Both formulas give c / 2 + b
        // at p = 1, so the halves meet without a jump.
        float p = t / (d / 2f);
        if (p < 1f) return c / 2f * p * p + b;
        float q = p - 1f;
        return -c / 2f * (q * (q - 2f) - 1f) + b;
    }

    public static float EaseInCubic(float t, float b, float c, float d)
    {
        float p = t / d;
        return c * p * p * p + b;
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        float p = t / d - 1f;
        return c * (p * p * p + 1f) + b;
    }

    public static float EaseInOutBack(float t, float b, float c, float d, float s)
    {
        float p = t / (d / 2f);
        float s2 = s * 1.525f;
        // Negative while p < s2 / (s2 + 1), which pulls the value back behind b first; s = 2 gives
        // s2 = 3.05, so until p is about 0.75. The second half mirrors this by passing b + c
        // before settling.
        if (p < 1f) return c / 2f * (p * p * ((s2 + 1f) * p - s2)) + b;
        float q = p - 2f;
        return c / 2f * (q * q * ((s2 + 1f) * q + s2) + 2f) + b;
    }

    public static float EaseOutBounce(float t, float b, float c, float d)
    {
        float p = t / d;
        // 7.5625 is 2.75 squared, so each arc touches exactly 1 where the next begins; changing
        // one constant alone breaks that. For p = 0.5 the second arc shifts p to about -0.045 and
        // gives 0.0156 + 0.75 = 0.7656 of c.
        if (p < 1f / 2.75f) return c * (7.5625f * p * p) + b;
        if (p < 2f / 2.75f)
        {
            p -= 1.5f / 2.75f;
            return c * (7.5625f * p * p + 0.75f) + b;
        }
        if (p < 2.5f / 2.75f)
        {
            p -= 2.25f / 2.75f;
            return c * (7.5625f * p * p + 0.9375f) + b;
        }
        p -= 2.625f / 2.75f;
        return c * (7.5625f * p * p + 0.984375f) + b;
    }

    /// <summary>No special case at t = d: the end is b + c·1023/1024.</summary>
    public static float EaseOutExpo(float t, float b, float c, float d)
        => c * (1f - MathF.Pow(2f, -10f * t / d)) + b;
}

/// <summary>A second set of the same curves, with the same results.</summary>
public static class Easing2
{
    /// <summary>
    /// ChangeV3 takes x from here and y and z from Easing, so the two must agree or the path bends.
    /// </summary>
    public static float Calculate(EaseType type, float t, float b, float c, float d) => Easing.Calculate(type, t, b, c, d);
    public static float EaseOutCirc(float t, float b, float c, float d) => Easing.EaseOutCirc(t, b, c, d);
    public static float EaseOutQuad(float t, float b, float c, float d) => Easing.EaseOutQuad(t, b, c, d);
    public static float EaseInOutQuad(float t, float b, float c, float d) => Easing.EaseInOutQuad(t, b, c, d);
    public static float EaseInCubic(float t, float b, float c, float d) => Easing.EaseInCubic(t, b, c, d);
    public static float EaseOutCubic(float t, float b, float c, float d) => Easing.EaseOutCubic(t, b, c, d);
    public static float EaseInOutBack(float t, float b, float c, float d, float s) => Easing.EaseInOutBack(t, b, c, d, s);
    public static float EaseOutBounce(float t, float b, float c, float d) => Easing.EaseOutBounce(t, b, c, d);
    public static float EaseOutExpo(float t, float b, float c, float d) => Easing.EaseOutExpo(t, b, c, d);
}
