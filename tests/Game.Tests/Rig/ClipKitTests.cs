using System.Numerics;
using Engine;
using Game.Character;
using Engine.Testing;
using Game.Content.Rig;
using Xunit;

namespace Game.Tests.Rig;

public sealed class ClipKitTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(HumanoidClips.Walk, HumanoidClips.WalkSpeed)]
    [InlineData(HumanoidClips.Run, HumanoidClips.RunSpeed)]
    [InlineData(HumanoidClips.Sprint, HumanoidClips.SprintSpeed)]
    [InlineData(HumanoidClips.CrouchWalk, HumanoidClips.CrouchWalkSpeed)]
    public void Each_gait_travels_its_stated_speed_and_its_planted_foot_keeps_pace(string name, float speed)
    {
        var clip = HumanoidClips.Shared[name];
        Assert.Equal(speed, clip.RootDistance.Z / clip.Length, 4);
        Assert.Equal(speed, ClipKit.Info(clip).StatedSpeed, 4);
        var feet = ClipKit.MeasureGait(clip);
        Assert.True(MathF.Abs(feet.LegSpeed - speed) <= 0.08f * speed, $"{name}: legs move the body at {feet.LegSpeed:0.00} m/s, the root at {speed:0.00} m/s");
        Assert.True(feet.LowestSole > -0.015f, $"{name}: a sole goes {-feet.LowestSole:0.000} m into the ground");
    }
}
