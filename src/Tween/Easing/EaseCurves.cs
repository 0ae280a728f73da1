namespace Tarnvale.Tween.Easing;

/// <summary>
/// The standard easing curves (Penner's equations) over a normalised time 0..1. Back takes an
/// overshoot; elastic takes an amplitude and a period given as a fraction of the duration. A NaN
/// parameter selects the curve's own default.
/// </summary>
public static class EaseCurves
{
    /// <summary>The overshoot of the back curves when none is set.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The period of the in and out elastic curves when none is set, as a fraction of the duration.</summary>
    public const float DefaultElasticPeriod = 0.3f;

    /// <summary>The period of the in-out elastic curve when none is set.</summary>
    public const float DefaultInOutElasticPeriod = 0.45f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>True for the numbers 0 to 33 that name a curve.</summary>
    public static bool IsDefined(Ease ease) => (uint)ease <= (uint)Ease.InternalCustom;

    /// <summary>
    /// The eased fraction of <paramref name="t"/> (0..1). <see cref="Ease.Unset"/> must have been
    /// resolved to a curve before; it evaluates as linear here. <see cref="Ease.InternalCustom"/>
    /// uses <paramref name="custom"/>, or linear without one.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN, EaseFunction? custom = null)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                t = -2f * t + 2f;
                return 1f - t * t * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                t = 2f * t - 2f;
                return 0.5f * t * t * t + 1f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return 1f - t * t * t * t;
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                t -= 1f;
                return 1f - 8f * t * t * t * t;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                t -= 1f;
                return 16f * t * t * t * t * t + 1f;
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                t = 2f * t - 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, period);
            case Ease.InBack:
            {
                var s = Overshoot(overshootOrAmplitude);
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                var s = Overshoot(overshootOrAmplitude);
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            }
            case Ease.InOutBack:
            {
                var s = Overshoot(overshootOrAmplitude) * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            case Ease.InternalZero: return 1f;
            case Ease.InternalCustom: return custom is null ? t : custom(t);
            default: throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, $"Ease {(int)ease} is not an easing curve: use 0 to 33.");
        }
    }

    private static float Overshoot(float value) => float.IsNaN(value) ? DefaultOvershoot : value;

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Penner's elastic: an amplitude below 1 is raised to 1, which puts the phase shift at a quarter period.
    private static (float Amplitude, float Period, float Shift) ElasticShape(float amplitude, float period, float defaultPeriod)
    {
        var p = float.IsNaN(period) || period <= 0f ? defaultPeriod : period;
        var a = float.IsNaN(amplitude) ? 1f : amplitude;
        if (a < 1f) return (1f, p, p / 4f);
        return (a, p, p / TwoPi * MathF.Asin(1f / a));
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, p, s) = ElasticShape(amplitude, period, DefaultElasticPeriod);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, p, s) = ElasticShape(amplitude, period, DefaultElasticPeriod);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, p, s) = ElasticShape(amplitude, period, DefaultInOutElasticPeriod);
        t = 2f * t - 1f;
        if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) * 0.5f + 1f;
    }
}
