/*
 * Maps a play ratio to eased progress. Evaluate settles the two ends first, then applies the
 * chosen formula to a ratio strictly between 0 and 1, using _Pow for the higher powers and
 * _OutBounce for the three bounce curves. Each Out curve is its In curve mirrored, 1 - In(1 - t),
 * and each InOut curve passes 0.5 at the midpoint. Back, Elastic and Spring curves leave the 0..1
 * range on the way, so whatever receives the result must accept such values. Nothing is stored
 * between calls.
 */
namespace Vesk.Engine.Tweening;

/// <summary>Ease curves. Each maps a play ratio in 0..1 to a progress that starts at 0 and ends at 1.</summary>
public enum EEase
{
    /// <summary>
    /// Later members are numbered by position, up to 28 for Spring. Inserting or reordering members
    /// changes those numbers, and with them the meaning of any value kept as an integer.
    /// </summary>
    Linear = 0,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Overshoots and settles like a damped spring.</summary>
    Spring,
}

/// <summary>How a tween plays again after it reached its end.</summary>
public enum ELoopType
{
    /// <summary>Every play runs from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Plays alternate: forward, then backward in time, then forward again.</summary>
    PingPong = 1,
}

public static class Ease
{
    /// <summary>
    /// Sets the depth of the Back overshoot: with 1.70158, InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float BACK = 1.70158f;
    const float BACK_IN_OUT = BACK * 1.525f;
    /// <summary>
    /// Radians per unit of the scaled ratio, so one full swing takes 3 units, or 0.3 of the play
    /// since t is multiplied by 10.
    /// </summary>
    const float ELASTIC_PERIOD = 2f * MathF.PI / 3f;
    const float ELASTIC_IN_OUT_PERIOD = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress at ratio <paramref name="t"/> (clamped to 0..1). Exact 0 and 1 at the ends.</summary>
    public static float Evaluate(EEase ease, float t)
    {
        // Written as a negated comparison so that NaN, for which each comparison is false, also
        // gives 0.
        if (!(t > 0f))
        {
            return 0f;
        }

        // The exact end matters for formulas that only come close: OutExpo at 1 would give 1 -
        // 2^-10, about 0.999.
        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case EEase.Linear:
                return t;
            case EEase.InQuad:
                return t * t;
            case EEase.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case EEase.InOutQuad:
                // Both halves meet at 0.5. For example, t = 0.25 gives 0.125 and t = 0.75 gives 1
                // - 0.5 * 0.5 / 2 = 0.875. The cubic, quart and quint versions follow the same
                // pattern, with a leading factor that makes the first half reach 0.5.
                return t < 0.5f ? 2f * t * t : 1f - (_Pow(-2f * t + 2f, 2) / 2f);
            case EEase.InCubic:
                return t * t * t;
            case EEase.OutCubic:
                return 1f - _Pow(1f - t, 3);
            case EEase.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (_Pow(-2f * t + 2f, 3) / 2f);
            case EEase.InQuart:
                return _Pow(t, 4);
            case EEase.OutQuart:
                return 1f - _Pow(1f - t, 4);
            case EEase.InOutQuart:
                return t < 0.5f ? 8f * _Pow(t, 4) : 1f - (_Pow(-2f * t + 2f, 4) / 2f);
            case EEase.InQuint:
                return _Pow(t, 5);
            case EEase.OutQuint:
                return 1f - _Pow(1f - t, 5);
            case EEase.InOutQuint:
                return t < 0.5f ? 16f * _Pow(t, 5) : 1f - (_Pow(-2f * t + 2f, 5) / 2f);
            case EEase.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EEase.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case EEase.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EEase.InExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case EEase.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case EEase.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                    : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case EEase.InBack:
                return ((BACK + 1f) * t * t * t) - (BACK * t * t);
            case EEase.OutBack:
                {
                    float u = t - 1f;
                    // Here u runs from -1 to 0, which mirrors InBack: t = 0.5 gives about 1.088,
                    // past the target before it returns.
                    return 1f + ((BACK + 1f) * u * u * u) + (BACK * u * u);
                }

            case EEase.InOutBack:
                return t < 0.5f
                    ? _Pow(2f * t, 2) * (((BACK_IN_OUT + 1f) * 2f * t) - BACK_IN_OUT) / 2f
                    : ((_Pow((2f * t) - 2f, 2) * (((BACK_IN_OUT + 1f) * ((t * 2f) - 2f)) + BACK_IN_OUT)) + 2f) / 2f;
            case EEase.InElastic:
                // The 10.75 offset puts the sine at -1 when t = 1, so the curve arrives at 1.
                // OutElastic uses 0.75 to begin at 0 in the same way.
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ELASTIC_PERIOD);
            case EEase.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ELASTIC_PERIOD)) + 1f;
            case EEase.InOutElastic:
                // The 11.125 offset makes the sine -1 at t = 0.5, so both halves give 0.5 there;
                // changing it or the period alone would cause a jump.
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ELASTIC_IN_OUT_PERIOD)) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ELASTIC_IN_OUT_PERIOD) / 2f) + 1f;
            case EEase.InBounce:
                return 1f - _OutBounce(1f - t);
            case EEase.OutBounce:
                return _OutBounce(t);
            case EEase.InOutBounce:
                // Each half squeezes a full bounce into half the time and height: t = 0.25 gives
                // (1 - 0.765625) / 2, about 0.117.
                return t < 0.5f ? (1f - _OutBounce(1f - (2f * t))) / 2f : (1f + _OutBounce((2f * t) - 1f)) / 2f;
            case EEase.Spring:
                // The sine speeds up as t grows while the power of (1 - t) damps it to nothing,
                // leaving t itself at the end. At t = 0.5 the result is about 1.05.
                return (MathF.Sin(t * MathF.PI * (0.2f + (2.5f * t * t * t))) * MathF.Pow(1f - t, 2.2f) + t) * (1f + (1.2f * (1f - t)));
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature, each reaching 1 where it meets the next, so there is no
    /// jump. The added constants are the low points between impacts. For t = 0.5 the second
    /// applies: the shifted t is about -0.045, giving 0.015625 + 0.75 = 0.765625.
    /// </summary>
    static float _OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }

    /// <summary>
    /// Plain repeated multiplication for small whole exponents; n = 0 gives 1.
    /// </summary>
    static float _Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }
}
