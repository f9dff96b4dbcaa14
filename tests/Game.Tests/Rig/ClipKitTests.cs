/*
 * Checks animation clips built in code or read from JSON, without opening a window. ClipKitTests
 * takes four shared gaits and asks that the root's travel and the planted foot agree on the speed.
 * ClipKitPartsTests covers mirroring, a reaction layered over a base state and clips read from
 * text; there Euler reads a bone's curves and Listener collects the clip events. xUnit makes a new
 * instance of the class for each case, so a case gets its own HeadlessFixture, which Dispose ends.
 */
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

    /// <summary>
    /// Three figures must agree: root distance over clip length, the speed held in the clip's info,
    /// and the speed measured from the legs. The first two match to four decimals; the legs get 8
    /// %, so at 2 m/s they may give 1.84 to 2.16. Beyond that the planted foot would visibly slide.
    /// </summary>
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
        // The sole's height is negative below ground, so it may sink by less than 15 mm; the
        // message flips the sign to give a depth.
        Assert.True(feet.LowestSole > -0.015f, $"{name}: a sole goes {-feet.LowestSole:0.000} m into the ground");
    }
}

public sealed class ClipKitPartsTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void OnWave(string side) => Heard.Add(side);
    }

    /// <summary>
    /// A curve the track lacks reads as 0, but a bone without a track makes First throw, so a
    /// missing bone cannot pass as an unturned one.
    /// </summary>
    private static Vector3 Euler(AnimationClip clip, string bone, float t)
    {
        var track = clip.Tracks.First(x => x.Path == HumanoidRigBuilder.DefaultPrefix + bone);
        return new Vector3(track.RotationX?.Evaluate(t) ?? 0f, track.RotationY?.Evaluate(t) ?? 0f, track.RotationZ?.Evaluate(t) ?? 0f);
    }

    [Fact]
    public void A_mirrored_clip_swaps_the_sides_and_turns_the_other_way()
    {
        // The key is time, then X, Y and Z in degrees. Mirroring keeps X and negates Y and Z, so
        // (-10, 20, 150) on the right arm becomes (-10, -20, -150) on the left; sideways travel
        // and the root's turn change sign too.
        var clip = new ClipAuthor("Reach", 1f, WrapMode.Once).Rot("RightArm", (0f, -10f, 20f, 150f)).Travel(new Vector3(0.5f, 0f, 1f), 30f)
            .Event(0.5f, "OnReach", "Right").Build();
        var mirrored = ClipKit.Mirrored(clip, "ReachLeft");
        Assert.Equal(new Vector3(-10f, -20f, -150f), Euler(mirrored, "LeftArm", 0f));
        Assert.DoesNotContain(mirrored.Tracks, t => t.Path.EndsWith("RightArm"));
        Assert.Equal(new Vector3(-0.5f, 0f, 1f), mirrored.RootDistance);
        Assert.Equal(-30f, mirrored.RootTurn, 3);
        Assert.Equal("Left", mirrored.Events[0].StringParameter);
    }

    /// <summary>
    /// The base layer here plays Wave, and the hit comes from a second layer whose trigger has the
    /// hit clip's own name.
    /// </summary>
    [Fact]
    public void An_additive_hit_plays_over_the_walk_by_its_trigger_and_the_events_fire_at_their_times()
    {
        var clips = HumanoidClips.Create();
        var samples = ClipSamples.Create();
        var controller = new AnimatorController("Test");
        controller.AddLayer("Base Layer").StateMachine.AddState("Wave", samples[ClipSamples.Wave]);
        ClipKit.AddAdditiveLayer(controller, "Reactions", samples[ClipSamples.Breathe], samples[ClipSamples.HitFront]);
        var rig = HumanoidRigBuilder.Build("Body", null, new HumanoidRigOptions { Controller = controller });
        // The listener sits on the rig's own object and is added before the first frame, so no
        // event of the wave is missed.
        var ears = rig.SceneObject.AddComponent<Listener>();
        fx.RunFrames(30);
        var head = rig.GetBone(HumanBone.Head)!;
        var before = head.LocalRotation;
        rig.Animator!.SetTrigger(ClipSamples.HitFront);
        fx.RunFrames(6);
        // The blow throws the head back on top of the wave's head turn.
        Assert.True(Rotations.Angle(before, head.LocalRotation) > 8f, $"{Rotations.Angle(before, head.LocalRotation)}");
        // One more second lets the hit run out. The 4 degrees left over allow for the wave, which
        // has moved the head since the first reading.
        fx.RunFrames(60);
        Assert.True(Rotations.Angle(before, head.LocalRotation) < 4f, "the hit settles back");
        // The wave's event at half of each 1.2 s play: about 1.6 s played, so at 0.6 s and 1.8 s... once or twice.
        Assert.InRange(ears.Heard.Count, 1, 2);
        Assert.All(ears.Heard, s => Assert.Equal("Right", s));
        Assert.True(ClipKit.Info(samples[ClipSamples.HitFront]).Additive);
        Assert.False(ClipKit.Info(clips[HumanoidClips.Walk]).Additive);
    }

    [Fact]
    public void Clips_come_from_data_and_a_broken_text_gives_none_with_a_log_line()
    {
        var clips = ClipKit.FromJson("""
            { "clips": [
              { "name": "Step", "length": 0.8, "speed": 1.2, "mirror": { "UpLeg": [[0, -20, 0, 0], [0.5, 20, 0, 0]] },
                "events": [ { "phase": 0.5, "function": "OnStep", "string": "Left" } ] },
              { "name": "NoLength" } ] }
            """);
        var step = Assert.Single(clips).Value;
        Assert.Equal(1.2f, step.RootDistance.Z / step.Length, 4);
        // One "UpLeg" entry under "mirror" fills both legs. X keeps its sign across the sides, so
        // both start at -20.
        Assert.Equal(new Vector3(-20f, 0f, 0f), Euler(step, "LeftUpLeg", 0f));
        Assert.Equal(new Vector3(-20f, 0f, 0f), Euler(step, "RightUpLeg", 0f));
        Assert.Equal("OnStep", step.Events[0].FunctionName);
        Assert.Empty(ClipKit.FromJson("{ not json"));
        Assert.True(fx.Logs.Contains("not JSON"));
        // A bare 5 is valid JSON, so it gets past the parser and must be turned down for lacking
        // the list, with a different log line.
        Assert.Empty(ClipKit.FromJson("5"));
        Assert.True(fx.Logs.Contains("no \"clips\" list"));
        Assert.True(ClipSamples.Create().ContainsKey(ClipSamples.Nod), "the sample read from data");
    }
}
