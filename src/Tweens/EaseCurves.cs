/*
 * Turns the elapsed fraction of a tween into eased progress, keeping no state, so a result depends
 * only on the arguments. Evaluate is the entry point: it writes the short formulas inline and
 * hands the power, elastic, bounce and flash families to private helpers. Several out curves are
 * the in curve mirrored, 1 - f(1 - t), and the in-out curves join two half-size pieces that meet
 * at t = 0.5. Evaluate does not clamp t itself, so only some curves hold their end value outside
 * 0..1.
 */
namespace Rookery.Tweens;

/// <summary>The easing equations: progress 0..1 (beyond for overshooting curves) of an elapsed fraction 0..1.</summary>
/// <remarks>
/// The named curves are the usual Penner forms. The two free parameters mean: for the back curves the
/// overshoot (default 1.70158), for the elastic curves the amplitude (default 1, at least 1) and the period
/// as a fraction of the duration (default 0.3; in-out 0.45), for the flash curves the number of flashes
/// (default 1) and the decay: 0 keeps every flash full, a positive value fades them toward the end, a
/// negative value grows them from nothing. Pass NaN for a parameter's default.
/// </remarks>
public static class EaseCurves
{
    /// <summary>The back curves' overshoot when none is set.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Progress of <paramref name="ease"/> at elapsed fraction <paramref name="t"/>.</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPow(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return OutPow(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return OutPow(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            // The power alone would give 2^-10, about 0.001, at t = 0, so zero is returned
            // outright to make the tween start exactly on its start value.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f)
                {
                    return t <= 0f ? 0f : 1f;
                }

                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the square root from yielding NaN when t strays slightly outside 0..1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f);
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshootOrAmplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, float.IsNaN(period) ? 0.45f : period);
            case Ease.InBack:
            {
                float s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                // The bracket is negative for small t, which pulls the value below 0 first: with
                // the default overshoot it dips to about -0.1 near t = 0.42, then reaches 1 at t =
                // 1.
                return t * t * ((s + 1f) * t - s);
            }

            case Ease.OutBack:
            {
                float s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }

            case Ease.InOutBack:
            {
                float s = (float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude) * 1.525f;
                float u = t * 2f;
                if (u < 1f)
                {
                    return 0.5f * (u * u * ((s + 1f) * u - s));
                }

                // Moves u from 1..2 to -1..0 for the closing half; at u = -1 the formula gives 0.5
                // for any s, so the halves join.
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            // The flash curves reuse the two free parameters as flash count and decay. They need t
            // as well as the eased value, because the flashes are timed by elapsed time, not by
            // progress.
            case Ease.Flash: return Flash(t, t, overshootOrAmplitude, period);
            case Ease.InFlash: return Flash(t, t * t, overshootOrAmplitude, period);
            case Ease.OutFlash: return Flash(t, -t * (t - 2f), overshootOrAmplitude, period);
            case Ease.InOutFlash: return Flash(t, InOut(t, 2), overshootOrAmplitude, period);
            // An ease without a case of its own plays as linear instead of throwing.
            default: return t;
        }
    }

    private static float OutPow(float t, int power)
    {
        float u = 1f - t;
        float p = u;
        // Starts at 1 because p already holds one factor: power 3 at t = 0.5 gives p = 0.125 and a
        // result of 0.875.
        for (int i = 1; i < power; i++)
        {
            p *= u;
        }

        return 1f - p;
    }

    /// <summary>
    /// Each half is a power curve at half size: with power 2, t = 0.25 gives 0.125 and t = 0.75
    /// gives 0.875.
    /// </summary>
    private static float InOut(float t, int power)
    {
        if (t < 0.5f)
        {
            float u = 2f * t;
            float p = u;
            for (int i = 1; i < power; i++)
            {
                p *= u;
            }

            return 0.5f * p;
        }

        float v = 2f - 2f * t;
        float q = v;
        for (int i = 1; i < power; i++)
        {
            q *= v;
        }

        return 1f - 0.5f * q;
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // An amplitude between 0 and 1 would make Asin(1 / a) NaN, so anything below 1 is raised
        // to 1.
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        // This phase shift makes the sine equal -1 / a at u = 0, which cancels the amplitude so
        // that the curve lands on 1. With the defaults it is a quarter period, 0.075.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        // Centres time on the midpoint, u = -1..1; at u = 0 the wave is -1 / a, so both branches
        // give 0.5.
        float u = 2f * t - 1f;
        float wave = MathF.Sin((u - s) * (2f * MathF.PI) / period);
        return u < 0f
            ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave
            : 0.5f * a * MathF.Pow(2f, -10f * u) * wave + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        // Four parabolas, each touching 1 where it meets the next. As n equals d * d, the first
        // reaches 1 exactly at t = 1 / d.
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Shifts t so that the parabola's low point, 0.75, falls at 1.5 / 2.75, about 0.545;
            // the later arcs do the same with shallower dips.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A flash swings from the eased value to the end and back, `flashes` times; it is 0 at t=0 and 1 at t=1.
    private static float Flash(float t, float eased, float flashes, float decay)
    {
        if (t >= 1f)
        {
            return 1f;
        }

        // Rounds to a whole count so that the swing is back at zero at t = 1, and never goes below
        // one flash.
        int n = float.IsNaN(flashes) ? 1 : Math.Max(1, (int)MathF.Round(flashes));
        float d = float.IsNaN(decay) ? 0f : decay;
        // Decay is used as an exponent: at t = 0.5 a decay of 2 or -2 both weigh 0.25, but the
        // first is falling and the second rising.
        float weight = d > 0f ? MathF.Pow(1f - t, d) : d < 0f ? MathF.Pow(t, -d) : 1f;
        float swing = MathF.Abs(MathF.Sin(MathF.PI * n * t));
        // Blends from the eased value toward 1: for Flash with defaults, t = 0.5 has a full swing
        // and gives 1, while t = 0.25 gives about 0.78.
        return eased + (1f - eased) * swing * weight;
    }
}
