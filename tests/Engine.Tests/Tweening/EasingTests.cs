/*
 * Checks Easing.Evaluate in three ways: against known values, against rules that hold for the
 * whole Ease enum, and with custom overshoot and amplitude. The enum-wide tests take their rows
 * from AllEases, so a new member is tested without editing them. The mirror test also depends on
 * the numeric order of the enum.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Rows are the ease, the time and the expected value, worked out from the curve's formula. For
    /// InOutQuad at 0.25 the first half is 2t², so 2 × 0.0625 = 0.125.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InSine, 0.5f, 0.29289322f },
        { Ease.OutSine, 0.5f, 0.70710678f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InOutSine, 0.25f, 0.14644661f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        // Back: (s + 1) t³ − s t² with s = 1.70158 dips below zero before rising.
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        // Bounce: the ball lands at 1/2.75 of the way and bounces to 0.75 at t = 1.5/2.75.
        { Ease.OutBounce, 1f / 2.75f, 1f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 1.5f / 2.75f, 0.75f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
        // Elastic with amplitude 1: 1 − 2^(−10t)·cos(2πt / 0.3).
        { Ease.OutElastic, 0.15f, 1.35355339f },
        { Ease.OutElastic, 0.3f, 0.875f },
        { Ease.InElastic, 0.7f, 0.125f },
        { Ease.InOutElastic, 0.75f, 1.0078125f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Eases_give_their_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_zero_to_one_and_clamps_time(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 are clamped, so -2 gives the start value and 3 the end value.
        Assert.Equal(0f, Easing.Evaluate(ease, -2f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Out_mirrors_In_and_InOut_joins_both_halves(Ease ease)
    {
        // Linear has no In, Out and InOut variants to compare.
        if (ease == Ease.Linear) return;
        // Relies on Linear being 0 and on each family following as In, Out, InOut. The values 4, 5
        // and 6 all give family 1, which leads back to 4 as In, 5 as Out and 6 as InOut. Inserting
        // a member elsewhere breaks this mapping.
        int family = ((int)ease - 1) / 3;
        var inEase = (Ease)(family * 3 + 1);
        var outEase = (Ease)(family * 3 + 2);
        var inOut = (Ease)(family * 3 + 3);
        // Samples run from about 0.05 to 0.95 and pass around 0.5, where the two halves meet.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
            // Each half is its curve at double speed and half height. For Quad at t = 0.75 that is
            // 0.5 + Out(0.5) / 2 = 0.5 + 0.375 = 0.875, as in the table above.
            float expected = t < 0.5f ? Easing.Evaluate(inEase, 2f * t) / 2f : 0.5f + Easing.Evaluate(outEase, 2f * t - 1f) / 2f;
            Assert.Equal(expected, Easing.Evaluate(inOut, t), 4);
        }
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_change_the_curve()
    {
        // With an overshoot of 1 the Back formula gives 2t³ − t², which is 0 at t = 0.5, whereas
        // the default overshoot gives about -0.0877.
        Assert.Equal(2f * 0.125f - 0.25f, Easing.Evaluate(Ease.InBack, 0.5f, 1f, float.NaN), 5);
        // A larger amplitude swings further past the end.
        float Peak(float amplitude)
        {
            float peak = 0f;
            // Steps through the curve in about 200 samples and keeps the highest value, an
            // approximation of the true peak.
            for (float t = 0f; t <= 1f; t += 0.005f) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutElastic, t, amplitude, 0.3f));
            return peak;
        }
        // The margin of 0.1 keeps sampling error from deciding the result.
        Assert.True(Peak(2f) > Peak(1f) + 0.1f);
    }
}
