/*
 * Builds humanoid bodies and steps them frame by frame without a window, to check the skeleton,
 * the clips, the locomotion controller, pose copying, cloning and foot IK. Most tests follow one
 * path: build a rig with HumanoidRigBuilder, set an animator parameter, run frames on the fixture,
 * then read bone positions or rotations. Parameters need those frames before they show in the
 * bones. The fixture steps 60 frames a second here, as 120 steps are compared with two seconds of
 * travel.
 */
using System.Numerics;
using Engine.Testing;
using Engine;
using Game.Character;
using Game.Content.Rig;
using Xunit;

namespace Game.Tests.Rig;

public sealed class HumanoidRigTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_body_has_its_named_bones_found_by_name_role_and_the_paths_the_game_uses()
    {
        // The builder hands each bone to Decorate with its role and shape; the list is kept to
        // count the calls and measure the body further down.
        var shapes = new List<(Transform Bone, HumanBone Role, BoneShape Shape)>();
        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Decorate = (b, r, s) => shapes.Add((b, r, s)) });
        Assert.Equal(21, rig.Bones.Length);
        Assert.Same(rig.Hips, rig.Transform.Find("metarig/mixamorig:Hips"));
        foreach (var name in new[] { "mixamorig:Hips", "mixamorig:Head", "mixamorig:Spine1", "mixamorig:LeftArm", "mixamorig:RightArm", "mixamorig:LeftLeg", "mixamorig:RightLeg", "mixamorig:LeftToeBase" })
            Assert.NotNull(rig.Transform.FindDeep(name));
        // A bone is found by role, by short name or by prefixed name, and an unknown name gives
        // null instead of throwing.
        Assert.Same(rig.GetBone(HumanBone.LeftLowerArm), rig.GetBone("LeftForeArm"));
        Assert.Same(rig.GetBone(HumanBone.Chest), rig.GetBone("mixamorig:Spine1"));
        Assert.Null(rig.GetBone("Tail"));
        var animator = rig.Animator!;
        foreach (var role in HumanoidRigBuilder.Roles) Assert.Same(rig.GetBone(role), animator.GetBoneTransform(role));

        // One decoration per bone; the body stands on the ground, about 1.75 m tall, mirrored left to right.
        Assert.Equal(21, shapes.Count);
        // Each shape's centre is taken to world space and half its height added or taken off,
        // which treats the shapes as upright. Starting from the extreme float values lets the
        // first shape set both bounds.
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var (bone, _, shape) in shapes)
        {
            var c = bone.TransformPoint(shape.Center);
            top = MathF.Max(top, c.Y + shape.Size.Y / 2f);
            bottom = MathF.Min(bottom, c.Y - shape.Size.Y / 2f);
        }
        Assert.InRange(top, 1.7f, 1.8f);
        Assert.InRange(bottom, -0.01f, 0.01f);
        var l = rig.GetBone(HumanBone.LeftHand)!.Position;
        var r = rig.GetBone(HumanBone.RightHand)!.Position;
        // Left is negative X, which goes with a body that faces along positive Z.
        Assert.Equal(-l.X, r.X, 5);
        Assert.True(l.X < 0f);
    }

    [Fact]
    public void Every_clip_binds_to_the_body_and_the_loops_are_seamless()
    {
        var clips = HumanoidClips.Create();
        foreach (var name in new[] { HumanoidClips.Idle, HumanoidClips.Walk, HumanoidClips.Run, HumanoidClips.Sprint, HumanoidClips.CrouchIdle,
                     HumanoidClips.CrouchWalk, HumanoidClips.Jump, HumanoidClips.Fall, HumanoidClips.Land })
            Assert.True(clips.ContainsKey(name), name);
        foreach (var clip in clips.Values)
        {
            // Only loops must end where they began; a one-shot clip may finish in another pose.
            // Curves a track lacks are skipped, and the ends must match to three decimals or the
            // body would jerk at each wrap.
            if (!clip.IsLooping) continue;
            foreach (var t in clip.Tracks)
                foreach (var curve in new[] { t.RotationX, t.RotationY, t.RotationZ, t.PositionY })
                    if (curve != null) Assert.Equal(curve.Evaluate(0f), curve.Evaluate(clip.Length), 3);
        }

        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        // Binding is judged by the log: the controller's clips have to play for five frames
        // without a warning or an error.
        fx.RunFrames(5);
        Assert.Equal(0, fx.Logs.Count(LogLevel.Warning) + fx.Logs.Count(LogLevel.Error));
        Assert.True(rig.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Grounded"));
        Assert.Equal(9, rig.Animator.Controller!.AnimationClips.Count);
    }

    /// <summary>
    /// The rows give the Forward values at which the controller should play a pure walk, run or
    /// sprint. A value in between would have no single clip speed to compare with.
    /// </summary>
    [Theory]
    [InlineData(0.35f, HumanoidClips.WalkSpeed)]
    [InlineData(0.8f, HumanoidClips.RunSpeed)]
    [InlineData(1f, HumanoidClips.SprintSpeed)]
    public void Walking_and_running_move_the_body_at_the_clips_speed_with_alternating_feet(float forward, float speed)
    {
        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        var a = rig.Animator!;
        a.SetFloat("Forward", forward);
        // Half a second lets the controller settle on the gait before the start position is read;
        // otherwise the slower start would shorten the measured distance.
        fx.RunFrames(30);
        float z0 = rig.Transform.Position.Z;
        var sides = new List<float>();
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            fx.Step();
            var lf = rig.GetBone(HumanBone.LeftFoot)!.Position;
            var rf = rig.GetBone(HumanBone.RightFoot)!.Position;
            // The sign tells which foot leads: positive for the left, negative for the right. It
            // is collected per frame for the stride checks after the loop.
            sides.Add(lf.Z - rf.Z);
            // Runners fly between steps; walkers always have a foot down.
            Assert.InRange(MathF.Min(lf.Y, rf.Y), 0.02f, forward < 0.5f ? 0.15f : 0.3f);
            lowest = MathF.Min(lowest, MathF.Min(lf.Y, rf.Y));
        }
        // The limits in the loop hold for each frame, while this one asks that a foot came down to
        // 0.12 m or lower at least once.
        Assert.InRange(lowest, 0.02f, 0.12f);
        // 120 frames are two seconds, so the body must have moved twice its speed, to one decimal.
        Assert.Equal(speed * 2f, rig.Transform.Position.Z - z0, 1);
        Assert.True(sides.Max() > 0.3f && sides.Min() < -0.3f, $"feet apart {sides.Min()}..{sides.Max()}");
        // A change of sign is one foot passing the other. Two of them in two seconds show that the
        // feet alternate and that the body does not glide in a held stride.
        int crossings = 0;
        for (int i = 1; i < sides.Count; i++)
            if (MathF.Sign(sides[i]) != MathF.Sign(sides[i - 1])) crossings++;
        Assert.True(crossings >= 2);
    }

    [Fact]
    public void Crouching_lowers_the_hips_and_keeps_the_feet_on_the_ground()
    {
        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        var a = rig.Animator!;
        a.SetBool("Crouch", true);
        // Forty frames, two thirds of a second, leave time for the change to the crouch to finish,
        // so the heights below are not those of a blend.
        fx.RunFrames(40);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Crouching"));
        Assert.InRange(rig.Hips.Position.Y, 0.55f, 0.63f);
        Assert.InRange(rig.GetBone(HumanBone.LeftFoot)!.Position.Y, 0.04f, 0.13f);
        Assert.InRange(rig.GetBone(HumanBone.LeftFoot)!.Position.Z, -0.1f, 0.15f);
    }

    [Fact]
    public void The_demo_bodies_walk_run_and_jump_through_the_airborne_and_landing_states()
    {
        // The order of the returned bodies matters: 0 walks, 1 runs and 2 jumps.
        var rigs = RigDemo.Build(null!);
        var jumper = rigs[2];
        var driver = jumper.GetComponent<RigDemoDriver>()!;
        var seen = new HashSet<string>();
        float walked = 0f, ran = 0f;
        for (int i = 0; i < 240; i++)
        {
            float w0 = rigs[0].Transform.Position.Z, r0 = rigs[1].Transform.Position.Z;
            fx.Step();
            // Lane ends send walkers back; those jumps do not count.
            walked += MathF.Max(rigs[0].Transform.Position.Z - w0, 0f);
            ran += MathF.Max(rigs[1].Transform.Position.Z - r0, 0f);
            seen.Add(jumper.Animator!.GetCurrentAnimatorStateInfo(0).Name);
        }
        // Sorting makes the comparison independent of the set's order. An exact match also fails
        // if the jumper entered a state outside these three.
        Assert.Equal(new[] { "Airborne", "Grounded", "Land" }, seen.OrderBy(s => s).ToArray());
        Assert.True(driver.Landings >= 2);
        // 240 frames are four seconds. Frames that moved a body backwards added nothing, so the
        // sum may fall up to 20 % short of full speed but not exceed it.
        Assert.InRange(walked, 4f * HumanoidClips.WalkSpeed * 0.8f, 4f * HumanoidClips.WalkSpeed);
        Assert.InRange(ran, 4f * HumanoidClips.RunSpeed * 0.8f, 4f * HumanoidClips.RunSpeed);
        Assert.True(jumper.Transform.Position.Z == 0f, "the jumper hops in place");
    }

    [Fact]
    public void A_pose_copies_bone_by_bone_to_another_body_by_role_or_by_name()
    {
        var source = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        source.Animator!.SetFloat("Forward", 0.8f);
        fx.RunFrames(20);
        // The turn comes after the animation has run, so the source's world pose now differs from
        // its local one and the two ways of copying can be told apart.
        source.Transform.Rotation = Rotations.Euler(0f, 40f, 0f);

        var rider = HumanoidRigBuilder.Build("Rider", null, new HumanoidRigOptions { AddAnimator = false, Scale = 0.8f });
        // This copy carries local rotations, so neither the source's 40 degree turn nor the
        // rider's scale of 0.8 may show in the result.
        source.CopyPoseTo(rider);
        foreach (var role in HumanoidRigBuilder.Roles)
            Assert.True(Rotations.Angle(source.GetBone(role)!.LocalRotation, rider.GetBone(role)!.LocalRotation) < 0.01f, role.ToString());

        var ragdoll = HumanoidRigBuilder.Build("Ragdoll", null, new HumanoidRigOptions { AddAnimator = false });
        // In world space the bones must land where the source's are, to a tenth of a millimetre,
        // although the ragdoll's own root was not turned.
        HumanoidRig.CopyPose(source.Transform, ragdoll.Transform, PoseSpace.World);
        foreach (var role in HumanoidRigBuilder.Roles)
            Assert.True(Vector3.Distance(source.GetBone(role)!.Position, ragdoll.GetBone(role)!.Position) < 1e-4f, role.ToString());

        var saved = new RigPose();
        source.CapturePose(saved);
        // Ten frames of running move the legs away from the saved pose. No frame runs after
        // ApplyPose, so the animator cannot overwrite the bones before they are compared. Saved
        // rotations are indexed by the bone's role.
        fx.RunFrames(10);
        source.ApplyPose(saved);
        Assert.True(Rotations.Angle(source.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation, saved.Rotations[(int)HumanBone.LeftUpperLeg]) < 0.01f);
    }

    [Fact]
    public void A_copy_of_a_body_template_animates_its_own_bones()
    {
        var template = HumanoidRigBuilder.Build("Template", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<HumanoidRig>()!;
        Assert.NotSame(template.Hips, copy.Hips);
        Assert.True(copy.Hips.IsChildOf(copy.Transform));
        Assert.Same(copy.Hips, copy.GetBone(HumanBone.Hips));
        // Taken before any frame has run, so it is the pose the body was built in.
        var rest = template.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation;
        // With its own animator off, the template can only move if the copy still drives the
        // template's bones, which is the mistake this test looks for.
        template.Animator!.Enabled = false;
        copy.Animator!.SetFloat("Forward", 0.8f);
        fx.RunFrames(20);
        Assert.Equal(rest, template.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation);
        Assert.True(Rotations.Angle(rest, copy.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation) > 5f);
        Assert.Same(copy.GetBone(HumanBone.Head), copy.Animator.GetBoneTransform(HumanBone.Head));
    }

    /// <summary>
    /// Pins the right foot to Goal from the animator's IK callback. It must sit on the object that
    /// has the Animator, since it looks for it there.
    /// </summary>
    private sealed class FootPlanter : Component
    {
        public Vector3 Goal;

        protected override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            // A weight of 1 puts the foot fully on the goal; a smaller one would leave it between
            // the goal and the animated pose, and the 1 mm check would fail.
            a.SetIKPositionWeight(IKGoal.RightFoot, 1f);
            a.SetIKPosition(IKGoal.RightFoot, Goal);
        }
    }

    [Fact]
    public void Foot_IK_on_the_body_puts_a_foot_on_a_step()
    {
        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = HumanoidControllers.CreateLocomotion() });
        var planter = rig.SceneObject.AddComponent<FootPlanter>();
        planter.Goal = new Vector3(0.1f, 0.35f, 0.3f);
        fx.RunFrames(3);
        var foot = rig.GetBone(HumanBone.RightFoot)!.Position;
        Assert.True(Vector3.Distance(foot, planter.Goal) < 1e-3f, $"foot at {foot}, knee at {rig.GetBone(HumanBone.RightLowerLeg)!.Position}, hip at {rig.GetBone(HumanBone.RightUpperLeg)!.Position}");
        // The knee bends forward, over the step.
        Assert.True(rig.GetBone(HumanBone.RightLowerLeg)!.Position.Z > 0.2f);
    }

    [Fact]
    public void A_broken_locomotion_file_gives_a_logged_fallback_that_still_moves()
    {
        // The broken text has to be registered before CreateLocomotion, which reads the resource
        // under this name.
        Resources.RegisterText(HumanoidControllers.LocomotionResource, "{ \"layers\": oops");
        var c = HumanoidControllers.CreateLocomotion();
        Assert.True(fx.Logs.Contains("is missing or broken", LogLevel.Error));
        var rig = HumanoidRigBuilder.Build("Hero", null, new HumanoidRigOptions { Controller = c });
        rig.Animator!.SetFloat("Forward", 0.35f);
        // One second at the walking value must carry the body over a metre, so the fallback has to
        // understand Forward and move the root.
        fx.RunFrames(60);
        Assert.True(rig.Transform.Position.Z > 1f);
    }
}
