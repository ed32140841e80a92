/*
 * Turns linear progress into eased progress with one stateless formula per Ease value. Back,
 * elastic and bounce each have one helper, and their other variants mirror it: the opposite
 * direction is 1 - f(1 - t), and the InOut forms join two half-size copies at 0.5. Back and
 * elastic leave the 0 to 1 range between their ends, so code that uses the result must cope with
 * overshoot.
 */
namespace Zendra.Engine.Tweening;

/// <summary>The easing curves: progress in [0, 1] to eased progress (0 → 0, 1 → 1).</summary>
public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (2 * (1 - t) * (1 - t));
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutCubic(t);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - (4 * (1 - t) * (1 - t) * (1 - t));
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InBack: return InBack(t);
            case Ease.OutBack: return 1 - InBack(1 - t);
            // At t = 0.75 the second half calls InBack(0.5), about -0.088, and returns about
            // 1.044.
            case Ease.InOutBack: return t < 0.5f ? InBack(2 * t) * 0.5f : 1 - (InBack(2 - (2 * t)) * 0.5f);
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return 1 - InElastic(1 - t);
            case Ease.InOutElastic: return t < 0.5f ? InElastic(2 * t) * 0.5f : 1 - (InElastic(2 - (2 * t)) * 0.5f);
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - (2 * t))) * 0.5f : (1 + OutBounce((2 * t) - 1)) * 0.5f;
            default: return t;
        }
    }

    private static float OutCubic(float t)
    {
        var u = t - 1;
        return (u * u * u) + 1;
    }

    /// <summary>
    /// The bracket is negative until t is about 0.63, which makes the curve dip below 0 first; at t
    /// = 1 it equals 1.
    /// </summary>
    private static float InBack(float t) => t * t * (((BackOvershoot + 1) * t) - BackOvershoot);

    private static float InElastic(float t)
    {
        // At 0 the formula alone would give about -0.0005, so the ends are returned as exact
        // values.
        if (t <= 0 || t >= 1)
        {
            return t <= 0 ? 0 : 1;
        }

        // Period 0.3 with a quarter-period phase, so the curve leaves 0 and ends at 1 exactly.
        const float period = 0.3f;
        return -MathF.Pow(2, 10 * (t - 1)) * MathF.Sin(((t - 1) - (period / 4)) * (2 * MathF.PI) / period);
    }

    private static float OutBounce(float t)
    {
        // Since n = d * d, the first arc reaches 1 at t = 1 / d. Later arcs centre t on their own
        // low point and add a lift that brings their edges back to 1: t = 0.5 becomes about -0.045
        // and gives about 0.766.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
