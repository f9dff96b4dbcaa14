namespace Engine;

/// <summary>
/// Shapes of a tween's progress. Each family has an In form (slow start), an Out form (slow end, the mirror
/// of In: Out(t) = 1 − In(1 − t)) and an InOut form (In over the first half, Out over the second).
/// </summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards, so the value swings between start and end.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last ended, adding the change again (a clock hand going round).</summary>
    Incremental,
}

/// <summary>Easing functions on normalised time. Pure and allocation-free.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back family: about 10 % past the end.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Amplitude of the elastic family (1: the swing just reaches the end value).</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>Period of the elastic family as a fraction of the duration.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>The eased value of t in 0..1 with the default overshoot, amplitude and period.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, float.NaN);

    /// <summary>
    /// The eased value of t (clamped to 0..1). <paramref name="overshootOrAmplitude"/> is the overshoot of the
    /// back family or the amplitude of the elastic family, <paramref name="period"/> the elastic period;
    /// NaN takes the default. Back and elastic eases leave 0..1 on the way; all give 0 at 0 and 1 at 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        t = GameMath.Clamp01(t);
        if (ease == Ease.Linear) return t;
        int family = ((int)ease - 1) / 3;
        int form = ((int)ease - 1) % 3;
        return form switch
        {
            0 => In(family, t, overshootOrAmplitude, period),
            1 => 1f - In(family, 1f - t, overshootOrAmplitude, period),
            _ => t < 0.5f
                ? In(family, 2f * t, overshootOrAmplitude, period) * 0.5f
                : 1f - In(family, 2f - 2f * t, overshootOrAmplitude, period) * 0.5f,
        };
    }

    // The In form of each family; Out and InOut are derived from it, so every family keeps its symmetry.
    private static float In(int family, float t, float p1, float p2)
    {
        switch (family)
        {
            case 0: return t * t;
            case 1: return t * t * t;
            case 2: return t * t * t * t;
            case 3: return t * t * t * t * t;
            case 4: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case 5: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case 6: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case 7:
            {
                float s = float.IsNaN(p1) ? DefaultOvershoot : p1;
                return (s + 1f) * t * t * t - s * t * t;
            }
            case 8: return InElastic(t, p1, p2);
            default: return 1f - OutBounce(1f - t);
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = float.IsNaN(amplitude) ? DefaultAmplitude : amplitude;
        float p = float.IsNaN(period) || period <= 0f ? DefaultPeriod : period;
        float s;
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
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
}
