using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Character;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.City;
using Game.Content.Rig;
using Xunit;

namespace Game.Tests.Bodies;

public sealed class RagdollTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public RagdollTests() => GameLayers.Register();

    public void Dispose() => fx.Dispose();

    /// <summary>A street of the city's kind: the roadway at 0 and a raised sidewalk behind its kerb at z 1.</summary>
    private static void Street()
    {
        var road = new SceneObject("Roadway") { Layer = GameLayers.Terrain };
        var box = road.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 2f, 30f);
        road.Transform.Position = new Vector3(0f, -1f, 0f);
        var walk = new SceneObject("Sidewalk") { Layer = GameLayers.Terrain };
        var kerb = walk.AddComponent<BoxCollider>();
        kerb.Size = new Vector3(30f, 2f, 10f);
        walk.Transform.Position = new Vector3(0f, CityPlan.SidewalkHeight - 1f, 6f);
    }

    // How deep a solid is in the street (its lowest point under the surface); the sidewalk rises behind z 1.
    private static float Depth(Collider c)
    {
        var t = c.Transform;
        float k = t.LossyScale.X;
        Vector3 lowest;
        switch (c)
        {
            case CapsuleCollider cap:
            {
                float r = cap.Radius * k, half = MathF.Max(0f, cap.Height * k * 0.5f - r);
                var center = t.TransformPoint(cap.Center);
                var along = t.TransformDirection(Vector3.UnitY) * half;
                var end = (center + along).Y < (center - along).Y ? center + along : center - along;
                lowest = end - new Vector3(0f, r, 0f);
                break;
            }
            case SphereCollider sphere:
                lowest = t.TransformPoint(sphere.Center) - new Vector3(0f, sphere.Radius * k, 0f);
                break;
            case BoxCollider box:
            {
                lowest = new Vector3(0f, float.MaxValue, 0f);
                for (int i = 0; i < 8; i++)
                {
                    var corner = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                    var p = t.TransformPoint(corner);
                    if (p.Y < lowest.Y) lowest = p;
                }
                break;
            }
            default:
                lowest = c.Bounds.Min;
                break;
        }
        float ground = lowest.Z > 1f ? CityPlan.SidewalkHeight : 0f;
        return ground - lowest.Y;
    }

    /// <summary>How far a joint's body is turned from its rest rotation, in the coordinates the limits are stated
    /// in: (twist about the axis, swing toward the swing axis, swing across it) in degrees for a ball joint, (angle
    /// about the axis, tilt off it, 0) for a hinge. Twist is the projection angle of the relative turn on the axis;
    /// the two swings share the tilt of the axis by its direction.</summary>
    private static Vector3 Deviation(Joint joint)
    {
        var parent = joint.ConnectedBody!.Transform.Rotation;
        var rel = Quaternion.Inverse(parent) * joint.Transform.Rotation;
        var d = Quaternion.Inverse(joint.RestRotation ?? Quaternion.Identity) * rel;
        if (d.W < 0f) d = -d;
        var axis = joint.Axis;
        var v = new Vector3(d.X, d.Y, d.Z);
        float projection = Vector3.Dot(v, axis);
        var perpendicular = v - axis * projection;
        float twist = 2f * MathF.Atan2(projection, MathF.Sqrt(d.W * d.W + perpendicular.LengthSquared())) * GameMath.Rad2Deg;
        var tilted = Vector3.Transform(axis, d);
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(tilted, axis), -1f, 1f)) * GameMath.Rad2Deg;
        if (joint is HingeJoint) return new Vector3(twist, tilt, 0f);
        var swingAxis = ((BallSocketJoint)joint).SwingAxis;
        var flat = tilted - axis * Vector3.Dot(tilted, axis);
        if (flat.LengthSquared() < 1e-10f) return new Vector3(twist, 0f, 0f);
        flat = Vector3.Normalize(flat);
        return new Vector3(twist, tilt * Vector3.Dot(flat, swingAxis), tilt * Vector3.Dot(flat, Vector3.Cross(axis, swingAxis)));
    }

    private static string? OutOfLimits(Joint joint, float tolerance)
    {
        var d = Deviation(joint);
        switch (joint)
        {
            case HingeJoint h:
                if (d.X < h.Limits.Min - tolerance || d.X > h.Limits.Max + tolerance || d.Y > tolerance)
                    return $"{joint.Name}: hinge at {d.X:0} (limits {h.Limits.Min:0}..{h.Limits.Max:0}, engine angle {h.Angle:0}), {d.Y:0} off its axis";
                return null;
            case BallSocketJoint b:
                if (d.X < b.LowTwistLimit - tolerance || d.X > b.HighTwistLimit + tolerance)
                    return $"{joint.Name}: twist {d.X:0} (limits {b.LowTwistLimit:0}..{b.HighTwistLimit:0}), swing {d.Y:0}, {d.Z:0}";
                float s1 = d.Y / (b.Swing1Limit + tolerance), s2 = d.Z / (b.Swing2Limit + tolerance);
                if (s1 * s1 + s2 * s2 > 1f)
                    return $"{joint.Name}: swing {d.Y:0}, {d.Z:0} (limits {b.Swing1Limit:0}, {b.Swing2Limit:0})";
                return null;
        }
        return null;
    }

    [Fact]
    public void Dropped_from_two_metres_onto_the_street_it_keeps_its_limits_stays_above_ground_and_sleeps_within_three_seconds()
    {
        Street();
        var ragdoll = RagdollBuilder.Build(BodyLooks.Get(BodyLooks.PedestrianOffice)!);
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        Assert.Equal(10, joints.Length);
        Assert.Equal(11, ragdoll.Parts.Length);
        var colliders = ragdoll.GetComponentsInChildren<Collider>();
        var rig = ragdoll.GetComponent<Game.Character.HumanoidRig>()!;
        var standing = new RigPose();
        rig.CapturePose(standing);
        fx.Step();

        // Twice: the second time as a pooled ragdoll switched off and on again in another pose.
        for (int drop = 0; drop < 2; drop++)
        {
            ragdoll.SceneObject.SetActive(false);
            ragdoll.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0.2f * drop), Rotations.Euler(25f + 40f * drop, 30f * drop, 10f));
            rig.ApplyPose(standing);
            rig.GetBone(HumanBone.LeftUpperArm)!.LocalRotation = Rotations.Euler(-40f * drop, 0f, -30f);
            rig.GetBone(HumanBone.RightLowerLeg)!.LocalRotation = Rotations.Euler(60f * drop, 0f, 0f);
            ragdoll.SceneObject.SetActive(true);
            ragdoll.GoLimp();
            float sleptAt = -1f;
            var faults = new List<string>();
            var beyond = new bool[joints.Length];
            var trace = new List<string>();
            for (int step = 0; step < 150; step++)
            {
                fx.Step();
                // No solid sinks into the street more than a few centimetres as it lands, nor ever goes under it.
                foreach (var c in colliders) Assert.True(Depth(c) < 0.05f, $"drop {drop}, step {step}: {c.Name} is {Depth(c):0.000} m into the ground");
                // The limits push back within the step after an impact drives a limb past them: no limb stays more
                // than 10 degrees beyond a limit for two steps running, nor goes 25 beyond.
                for (int k = 0; k < joints.Length; k++)
                {
                    string? far = OutOfLimits(joints[k], 25f);
                    if (far != null) faults.Add($"{step}: {far}");
                    string? over = OutOfLimits(joints[k], 10f);
                    if (over != null && beyond[k]) faults.Add($"{step}: {over} (two steps running)");
                    beyond[k] = over != null;
                }
                if (sleptAt < 0f && ragdoll.IsAsleep) sleptAt = (step + 1) * 0.02f;
                float spin = 0f;
                string who = "";
                foreach (var part in ragdoll.Parts)
                    if (part.AngularVelocity.Length() > spin) { spin = part.AngularVelocity.Length(); who = part.Name; }
                trace.Add($"{step}:{ragdoll.MaxSpeed:0.00}/{spin:0.00}/{who}");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            Assert.True(sleptAt > 0f && sleptAt <= 3f, $"drop {drop}: still moving after 3 s (fastest part {ragdoll.MaxSpeed:0.00} m/s) " + string.Join(" ", trace));
            Assert.True(ragdoll.IsAsleep, $"drop {drop}: woke up again");
            Assert.InRange(ragdoll.Root!.Transform.Position.Y, 0.05f, 0.45f);
            foreach (var c in colliders) Assert.True(Depth(c) < 0.015f, $"drop {drop}: {c.Name} rests {Depth(c):0.000} m into the ground");
        }
    }

    [Fact]
    public void Switching_to_the_ragdoll_carries_the_pose_and_switching_back_restores_the_animated_pose()
    {
        Street();
        // A body held in one pose by its animation: arms forward, a knee bent.
        var pose = new ClipAuthor("Stand", 1f).Pose(0f, ("LeftArm", -60f, 0f, -10f), ("RightArm", -20f, 0f, 10f), ("LeftLeg", 30f, 0f, 0f), ("Head", 10f, 20f, 0f)).Build();
        var controller = new AnimatorController("Stand");
        controller.AddLayer("Base Layer").StateMachine.AddState("Stand", pose);
        var body = Content.Bodies.Bodies.Create(BodyLooks.Police, null, new BodyOptions { Controller = controller })!;
        body.Transform.Position = new Vector3(1f, 0f, -2f);
        var ragdoll = RagdollBuilder.Build(body);
        ragdoll.SceneObject.SetActive(false);
        fx.RunFrames(3);
        var animated = new RigPose();
        body.CapturePose(animated);

        RagdollSwitch.ToRagdoll(body, ragdoll, new Vector3(0f, 0f, 1f));
        Assert.False(body.SceneObject.ActiveSelf);
        var lying = ragdoll.GetComponent<Game.Character.HumanoidRig>()!;
        foreach (var role in HumanoidRigBuilder.Roles)
            Assert.True(Vector3.Distance(body.GetBone(role)!.Position, lying.GetBone(role)!.Position) < 1e-3f, $"{role} did not carry over");
        fx.RunFrames(120);
        Assert.True(lying.Hips.Position.Y < 0.5f, "the ragdoll fell down");
        var down = lying.Hips.Position;

        var blend = RagdollSwitch.ToAnimated(body, ragdoll, 0.3f);
        Assert.False(ragdoll.SceneObject.ActiveSelf);
        Assert.False(ragdoll.IsLimp);
        // Standing where it lay, on the road.
        Assert.InRange(Vector2.Distance(new Vector2(body.Transform.Position.X, body.Transform.Position.Z), new Vector2(down.X, down.Z)), 0f, 0.01f);
        Assert.InRange(body.Transform.Position.Y, -0.01f, 0.01f);
        // First it lies as the ragdoll did, then it takes the animated pose again.
        fx.Step();
        Assert.True(Rotations.Angle(body.GetBone(HumanBone.LeftLowerLeg)!.LocalRotation, animated.Rotations[(int)HumanBone.LeftLowerLeg]) > 1f ||
                    Rotations.Angle(body.GetBone(HumanBone.Chest)!.LocalRotation, animated.Rotations[(int)HumanBone.Chest]) > 1f);
        fx.RunFrames(20);
        Assert.True(blend.Done);
        foreach (var role in HumanoidRigBuilder.Roles)
            Assert.True(Rotations.Angle(body.GetBone(role)!.LocalRotation, animated.Rotations[(int)role]) < 0.5f, $"{role} is not back in the animated pose");
    }
}
