/*
 * Checks that a gradient blends colour and alpha over separate key lists and clamps outside them.
 */
using Xunit;

namespace Engine.Tests.Core;

public sealed class GradientTests
{
    /// <summary>
    /// A key is a value followed by its time, so at 0.25 grey is still 0 while alpha, halfway to
    /// its key at 0.5, is 0.5.
    /// </summary>
    private static readonly Gradient Ramp = new()
    {
        ColorKeys = new[] { (Color.Black, 0.25f), (Color.White, 0.75f) },
        AlphaKeys = new[] { (0f, 0f), (1f, 0.5f), (0.5f, 1f) },
    };

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 1f, 0.75f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Colours_and_alphas_blend_between_their_own_keys_and_hold_past_the_ends(float t, float grey, float alpha)
    {
        var c = Ramp.Evaluate(t);
        Assert.Equal(grey, c.R, 4);
        Assert.Equal(grey, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }
}
