/*
 * Turns normalized time into eased progress through one switch over the curve. Polynomial, sine,
 * exponential, circular and Back curves are computed in place, while Bounce, Elastic and Flash go
 * to private helpers. The other Bounce variants are mirrored out of OutBounce, and the Flash
 * variants bend the time before feeding the same wave. Nothing is stored, so a result depends on
 * the arguments alone.
 */
namespace Snugfit.Engine;

/// <summary>
/// The easing curves as functions of normalized time (0 at the start, 1 at the end). Most curves
/// go from 0 to 1; Back and Elastic overshoot, and Flash ends below 1 by design.
/// </summary>
public static class Easing
{
    /// <summary>Overshoot of Back and amplitude of Elastic and Flash unless a tween sets its own.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Value of <paramref name="ease"/> at <paramref name="t"/> (0..1).
    /// <paramref name="overshootOrAmplitude"/> shapes Back (overshoot), Elastic and Flash (amplitude);
    /// <paramref name="period"/> shapes Elastic (0 picks the usual 0.3) and damps later Flash steps.
    /// <see cref="Ease.Unset"/> is evaluated as OutQuad.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // Time is not clamped on entry, so Linear at 1.2 returns 1.2; curves that need a bound
        // check it themselves.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            // In the second half u runs from 1 down to 0, mirroring the first half. At t = 0.75, u
            // is 0.5 and the result is 1 - 0.125 * 0.5 = 0.9375. The quartic and quintic versions
            // work the same way.
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f - 2f * t; return 1f - u * u * u * 0.5f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 2f - 2f * t; return 1f - u * u * u * u * 0.5f; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f - 2f * t; return 1f - u * u * u * u * u * 0.5f; }
            // The power is still 2^-10, about 0.001, at t = 0, so the start needs its own case to
            // be exactly 0. OutExpo has the same gap at its end.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            // Max keeps the square root real when t lies outside the range: at 1.2 the inner value
            // would be -0.44, and the result stays 1 instead of NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, period);
            // The curve dips below 0 while (s + 1) * t is less than s. With s = 1.70158 and t =
            // 0.5 it gives about -0.088.
            case Ease.InBack: { float s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshootOrAmplitude; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    // Each half is scaled by 0.5, which would halve the overshoot too. The larger
                    // s makes up for it: 1.70158 becomes about 2.595, and the dip stays near 0.1
                    // as in InBack.
                    float s = overshootOrAmplitude * 1.525f;
                    float u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            // Flipping both the time and the value turns the bounces at the end into bounces at
            // the start.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half plays a whole bounce curve at double speed and half height. At t = 0.25
            // the first half gives (1 - OutBounce(0.5)) * 0.5 = (1 - 0.765625) * 0.5, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            case Ease.Flash: return Flash(t, overshootOrAmplitude, period);
            case Ease.InFlash: return Flash(t * t, overshootOrAmplitude, period);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t), overshootOrAmplitude, period);
            case Ease.InOutFlash: return Flash(t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t), overshootOrAmplitude, period);
            default: return -t * (t - 2f);
        }
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1/d. Each later arc is
        // shifted to its lowest point and raised by a constant that makes it meet its neighbour at
        // 1; changing one number alone opens a jump between arcs.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Picks s so that amp * sin(s * 2π / period) is 1, which makes the elastic curves meet their
    /// end values. An amplitude below 1 would put the arcsine out of range, so it is raised to 1,
    /// where s is a quarter period. The period is passed by reference because the callers divide by
    /// it afterwards and need the default filled in.
    /// </summary>
    private static void ElasticShape(float amplitude, ref float period, float defaultPeriod, out float amp, out float s)
    {
        if (period == 0f) period = defaultPeriod;
        if (amplitude < 1f)
        {
            amp = 1f;
            s = period / 4f;
        }
        else
        {
            amp = amplitude;
            s = period / TwoPi * MathF.Asin(1f / amp);
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        ElasticShape(amplitude, ref period, 0.3f, out var amp, out var s);
        // Time now runs from -1 to 0, so the power grows from 2^-10 to 1 and the swings widen
        // towards the end.
        t -= 1f;
        return -(amp * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        // The formula only comes close to 1 at the end, since the swing has decayed to 2^-10 of
        // its size and not to zero; the two exits make both ends exact.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        ElasticShape(amplitude, ref period, 0.3f, out var amp, out var s);
        return amp * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        ElasticShape(amplitude, ref period, 0.45f, out var amp, out var s);
        // Maps time to -1..1 so that the growing and the decaying half meet at 0, where both give
        // 0.5.
        t = t * 2f - 1f;
        if (t < 0f) return -0.5f * (amp * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
        return amp * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) * 0.5f + 1f;
    }

    /// <summary>
    /// A triangle wave: steps of 1/amplitude of the duration, rising from 0 to 1, then falling at the
    /// same rate, and so on. With the default amplitude the value peaks at 1 after 1/1.70158 of the
    /// time and ends at 2 - 1.70158. A period in (0, 1] lowers each later step by that fraction.
    /// </summary>
    private static float Flash(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (amplitude < 1f) amplitude = 1f;
        float steps = t * amplitude;
        // Rounding up puts an exact boundary in the step that ends there, so steps = 1 gives k =
        // 1, u = 1 and the peak value 1. Odd steps rise and even ones fall: t = 0.6 with amplitude
        // 4 gives steps 2.4, k = 3, u = 0.4 and a value of 0.4.
        int k = (int)MathF.Ceiling(steps);
        float u = steps - (k - 1);
        float v = (k & 1) == 1 ? u : 1f - u;
        // The first step is never damped. With period 0.5 the third step is scaled by 0.5 squared,
        // turning 0.4 into 0.1; a period of 1 or more flattens the later steps to 0.
        if (period > 0f && k > 1)
            v *= MathF.Pow(1f - MathF.Min(period, 1f), k - 1);
        return v;
    }
}
