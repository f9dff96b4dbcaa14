/*
 * Checks the distance, pan and balance formulas as pure functions, then the effective volume and
 * pan that playing sources derive from them. The source tests place a listener and a source, step
 * once so that the module recomputes both values, and compare them with figures worked out from
 * the same formulas. Positions are in metres with the listener facing +Z at zero yaw. The last
 * tests cover a missing listener and two competing ones.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

/// <summary>Distance attenuation and stereo position, as numbers and as heard by sources.</summary>
public sealed class AudioSpatialTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// With a minimum of 2 and a maximum of 40, the logarithmic curve is minimum / distance, so 8
    /// gives 2/8 = 0.25, and it stops falling at 2/40 = 0.05. The linear curve is (40 - distance) /
    /// 38, so 21 gives 19/38 = 0.5, and it reaches zero at the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 40f, 0.05f)]
    [InlineData(AudioRolloff.Logarithmic, 400f, 0.05f)] // holds beyond the maximum
    [InlineData(AudioRolloff.Linear, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 21f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 30.5f, 0.25f)]
    [InlineData(AudioRolloff.Linear, 40f, 0f)]
    [InlineData(AudioRolloff.Linear, 400f, 0f)]
    public void Attenuation_follows_the_roll_off_curve(AudioRolloff rolloff, float distance, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Attenuation(distance, 2f, 40f, rolloff), 4);
    }

    /// <summary>
    /// Pan is the sideways part of the direction in the listener's own frame: (5, 0, 5) gives 5 /
    /// √50 = 0.7071. Ahead and behind both give 0, so pan alone cannot tell them apart. A point
    /// straight above has no bearing and must also give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 1f)]     // right of a listener facing +Z
    [InlineData(0f, -10f, 0f, 0f, -1f)]   // left
    [InlineData(0f, 0f, 0f, 10f, 0f)]     // ahead
    [InlineData(0f, 0f, 0f, -10f, 0f)]    // behind
    [InlineData(0f, 5f, 0f, 5f, 0.7071f)] // ahead and to the right, 45 degrees
    [InlineData(90f, 0f, 0f, 10f, -1f)]   // turned right: what was ahead is now on the left
    [InlineData(90f, 0f, 0f, -10f, 1f)]
    [InlineData(0f, 0f, 10f, 0f, 0f)]     // straight above
    public void Pan_is_the_sine_of_the_bearing(float yaw, float x, float y, float z, float expected)
    {
        var rotation = Rotations.Euler(0f, yaw, 0f);
        Assert.Equal(expected, AudioSpatial.Pan(Vector3.Zero, rotation, new Vector3(x, y, z)), 3);
    }

    /// <summary>
    /// Only the side away from the sound is turned down, by the size of the pan, while the near
    /// side stays at full. A centred sound therefore keeps its level in both channels.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 1f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    public void Pan_gains_follow_the_balance_law(float pan, float left, float right)
    {
        AudioSpatial.PanGains(pan, out float l, out float r);
        Assert.Equal(left, l, 5);
        Assert.Equal(right, r, 5);
    }

    [Fact]
    public void A_source_hears_distance_and_direction_from_the_listener()
    {
        // The listener stands away from the origin, so using the source's world position instead
        // of its offset would fail. The offset of 8 m gives 2/8 = 0.25 before the source's own
        // volume.
        Listener(new Vector3(100, 0, 0), yawDegrees: 0f);
        var s = Source(Tone(2f), new Vector3(108, 0, 0));
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.MaxDistance = 40f;
        s.Volume = 0.8f;
        s.Play();
        fx.Step();
        Assert.Equal(0.8f * 0.25f, s.EffectiveVolume, 4);
        Assert.Equal(1f, s.EffectivePan, 3);

        s.Rolloff = AudioRolloff.Linear;
        s.Transform.Position = new Vector3(100, 0, -21); // 21 m behind
        fx.Step();
        Assert.Equal(0.8f * 0.5f, s.EffectiveVolume, 4);
        Assert.Equal(0f, s.EffectivePan, 3);
    }

    [Theory]
    [InlineData(0f, 0.25f, 1f)]
    [InlineData(0.5f, 0.625f, 0.5f)]
    [InlineData(1f, 1f, 0f)]
    public void Spatial_blend_mixes_the_flat_and_the_positional_sound(float blend, float volume, float pan)
    {
        // 3D alone: 8 m right under min 2 → 0.25 at pan 1; flat: full level at pan 0.
        Listener();
        var s = Source(Tone(2f), new Vector3(8, 0, 0));
        s.MinDistance = 2f;
        // The test's blend is the flat share, the reverse of SpatialBlend. At 0.5 the volume is
        // 0.5 * 1 + 0.5 * 0.25 = 0.625, and the pan falls halfway to the centre.
        s.SpatialBlend = 1f - blend;
        s.Play();
        fx.Step();
        Assert.Equal(volume, s.EffectiveVolume, 4);
        Assert.Equal(pan, s.EffectivePan, 4);
    }

    [Fact]
    public void Master_volume_scales_every_source()
    {
        var s = Source(Tone(2f));
        s.Volume = 0.5f;
        s.Play();
        AudioListener.Volume = 0.5f;
        fx.Step();
        Assert.Equal(0.25f, s.EffectiveVolume, 5);
    }

    [Fact]
    public void Without_a_listener_sounds_are_heard_from_the_origin()
    {
        var s = Source(Tone(2f), new Vector3(-4, 0, 0));
        s.SpatialBlend = 1f;
        s.Play();
        fx.Step();
        // 0.25 at 4 m matches the logarithmic curve with a minimum distance of 1. Neither is set
        // here, so this result also depends on the source's defaults.
        Assert.Equal(0.25f, s.EffectiveVolume, 4);
        Assert.Equal(-1f, s.EffectivePan, 4);
    }

    [Fact]
    public void A_second_listener_waits_until_the_first_goes()
    {
        var first = Listener(new Vector3(0, 0, 0));
        var second = Listener(new Vector3(50, 0, 0));
        Assert.Same(first, AudioListener.Active);
        Assert.True(fx.Logs.Contains("More than one audio listener", LogLevel.Warning));
        // The second listener takes over as soon as the first is switched off, with no step in
        // between.
        first.SceneObject.SetActive(false);
        Assert.Same(second, AudioListener.Active);
    }
}
