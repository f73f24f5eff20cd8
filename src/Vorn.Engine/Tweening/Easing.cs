using System.Runtime.CompilerServices;

namespace VornEngine.Tweening;

/// <summary>
/// The easing equations: each maps the fraction of a loop that has passed to the fraction of the
/// change that is applied, 0 at the start and 1 at the end.
/// </summary>
public static class Easing
{
    /// <summary>The back eases' overshoot when a tween sets none.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The elastic eases' period, as a fraction of the loop, when a tween sets none.</summary>
    public const float DefaultElasticPeriod = 0.3f;

    /// <summary>The in-out elastic ease's period when a tween sets none: one and a half times the single-sided one.</summary>
    public const float DefaultInOutElasticPeriod = 0.45f;

    // The usual in-out back scales its overshoot by this, so the two halves overshoot as far as one would.
    private const float InOutBackScale = 1.525f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>True for the codes 0 to 35.</summary>
    public static bool IsDefined(int code) => code is >= (int)Ease.Unset and <= (int)Ease.InOutFlash;

    /// <summary>
    /// The eased fraction for <paramref name="time"/> seconds of a loop of <paramref name="duration"/>
    /// seconds; a loop of no length is complete. <see cref="Ease.Unset"/> is linear here: tweens
    /// replace it by their engine's default before they get this far.
    /// </summary>
    /// <param name="overshoot">How far the back eases overshoot; for the flashes, the number of flashes.</param>
    /// <param name="period">The elastic eases' period as a fraction of the loop; 0 or less takes the usual one.</param>
    public static float AtTime(Ease ease, float time, float duration, float overshoot = DefaultOvershoot, float period = 0f) =>
        duration > 0f ? Evaluate(ease, time / duration, overshoot, period) : 1f;

    /// <summary>The eased value of the fraction <paramref name="p"/> (0..1) of a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float p, float overshoot = DefaultOvershoot, float period = 0f)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear:
                return p;
            case Ease.InSine:
                return 1f - MathF.Cos(p * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(p * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * p) - 1f);
            case Ease.InQuad:
                return p * p;
            case Ease.OutQuad:
                return -p * (p - 2f);
            case Ease.InOutQuad:
                return InOutPower(p, 2);
            case Ease.InCubic:
                return p * p * p;
            case Ease.OutCubic:
                return OutPower(p, 3);
            case Ease.InOutCubic:
                return InOutPower(p, 3);
            case Ease.InQuart:
                return p * p * p * p;
            case Ease.OutQuart:
                return OutPower(p, 4);
            case Ease.InOutQuart:
                return InOutPower(p, 4);
            case Ease.InQuint:
                return p * p * p * p * p;
            case Ease.OutQuint:
                return OutPower(p, 5);
            case Ease.InOutQuint:
                return InOutPower(p, 5);
            case Ease.InExpo:
                return p <= 0f ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case Ease.OutExpo:
                return p >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case Ease.InOutExpo:
                return InOutExpo(p);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - p * p);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case Ease.InOutCirc:
                return InOutCirc(p);
            case Ease.InElastic:
                return InElastic(p, period > 0f ? period : DefaultElasticPeriod);
            case Ease.OutElastic:
                return OutElastic(p, period > 0f ? period : DefaultElasticPeriod);
            case Ease.InOutElastic:
                return InOutElastic(p, period > 0f ? period : DefaultInOutElasticPeriod);
            case Ease.InBack:
                return p * p * ((overshoot + 1f) * p - overshoot);
            case Ease.OutBack:
                return OutBack(p, overshoot);
            case Ease.InOutBack:
                return InOutBack(p, overshoot * InOutBackScale);
            case Ease.InBounce:
                return 1f - OutBounce(1f - p);
            case Ease.OutBounce:
                return OutBounce(p);
            case Ease.InOutBounce:
                return p < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * p)) : 0.5f * OutBounce(2f * p - 1f) + 0.5f;
            case Ease.Flash:
                return Blink(p, overshoot);
            case Ease.InFlash:
                return Blink(1f - MathF.Cos(p * HalfPi), overshoot);
            case Ease.OutFlash:
                return Blink(MathF.Sin(p * HalfPi), overshoot);
            case Ease.InOutFlash:
                return Blink(-0.5f * (MathF.Cos(MathF.PI * p) - 1f), overshoot);
            default:
                return p;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float OutPower(float p, int power) => 1f - Power(1f - p, power);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InOutPower(float p, int power) =>
        p < 0.5f ? Power(2f, power - 1) * Power(p, power) : 1f - 0.5f * Power(2f - 2f * p, power);

    // The product x * x * ... in that order, for the powers 1 to 5 the eases use; constant where it is called, so it folds to plain multiplications.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Power(float x, int power) => power switch
    {
        1 => x,
        2 => x * x,
        3 => x * x * x,
        4 => x * x * x * x,
        _ => x * x * x * x * x,
    };

    private static float InOutExpo(float p)
    {
        if (p <= 0f)
        {
            return 0f;
        }
        if (p >= 1f)
        {
            return 1f;
        }
        return p < 0.5f ? 0.5f * MathF.Pow(2f, 20f * p - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * p + 10f));
    }

    private static float InOutCirc(float p)
    {
        float q = 2f * p;
        if (q < 1f)
        {
            return -0.5f * (MathF.Sqrt(1f - q * q) - 1f);
        }
        q -= 2f;
        return 0.5f * (MathF.Sqrt(1f - q * q) + 1f);
    }

    // The elastic eases use an amplitude of 1, so the oscillation's phase shift is a quarter period.
    private static float InElastic(float p, float period)
    {
        if (p <= 0f || p >= 1f)
        {
            return p <= 0f ? 0f : 1f;
        }
        float q = p - 1f;
        return -(MathF.Pow(2f, 10f * q) * MathF.Sin((q - period / 4f) * (2f * MathF.PI) / period));
    }

    private static float OutElastic(float p, float period)
    {
        if (p <= 0f || p >= 1f)
        {
            return p <= 0f ? 0f : 1f;
        }
        return MathF.Pow(2f, -10f * p) * MathF.Sin((p - period / 4f) * (2f * MathF.PI) / period) + 1f;
    }

    private static float InOutElastic(float p, float period)
    {
        if (p <= 0f || p >= 1f)
        {
            return p <= 0f ? 0f : 1f;
        }
        float q = 2f * p - 1f;
        float wave = MathF.Sin((q - period / 4f) * (2f * MathF.PI) / period);
        return q < 0f ? -0.5f * MathF.Pow(2f, 10f * q) * wave : 0.5f * MathF.Pow(2f, -10f * q) * wave + 1f;
    }

    private static float OutBack(float p, float s)
    {
        float q = p - 1f;
        return q * q * ((s + 1f) * q + s) + 1f;
    }

    private static float InOutBack(float p, float s)
    {
        float q = 2f * p;
        if (q < 1f)
        {
            return 0.5f * (q * q * ((s + 1f) * q - s));
        }
        q -= 2f;
        return 0.5f * (q * q * ((s + 1f) * q + s) + 2f);
    }

    private static float OutBounce(float p)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (p < 1f / d)
        {
            return n * p * p;
        }
        if (p < 2f / d)
        {
            p -= 1.5f / d;
            return n * p * p + 0.75f;
        }
        if (p < 2.5f / d)
        {
            p -= 2.25f / d;
            return n * p * p + 0.9375f;
        }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }

    // A flash blinks between the start and the end value: a cosine wave that rises to the end value
    // as often as the flash count says (at least once) and is at the end value when the loop ends.
    // The in, out and in-out flashes run the same wave on the sine eases' clock, so their blinks
    // crowd towards the end, the start or both ends.
    private static float Blink(float p, float flashes)
    {
        int peaks = Math.Max(1, (int)MathF.Round(flashes));
        return 0.5f * (1f - MathF.Cos(MathF.PI * (2 * peaks - 1) * p));
    }
}
