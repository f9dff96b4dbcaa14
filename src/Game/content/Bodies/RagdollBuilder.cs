using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Rig;

namespace Game.Content.Bodies;

/// <summary>The solid, mass and joint of one ragdoll part: a bone that gets a rigid body.</summary>
public readonly record struct RagdollPart(
    HumanBone Bone, HumanBone? Joined, float Mass, BoneShapeKind Shape, Vector3 Center, Vector3 Size,
    JointKind Joint, Vector3 RestEuler, float TwistLow, float TwistHigh, float Swing1, float Swing2, float HingeMin, float HingeMax);

public enum JointKind { None, Ball, Hinge }

/// <summary>
/// Makes the ragdoll of a body: the same rig (bone names, sizes) with a rigid body, collider and mass on each of
/// eleven parts (hips, chest, head, upper arms, forearms with hands, thighs, shins with feet), ball joints with
/// twist and swing limits at neck, shoulders and hips and hinges at elbows and knees, and the body's own skin on
/// its bones. Limits are measured from fixed rest rotations, so a ragdoll switched on in any pose keeps them.
/// The parts start held (kinematic); <see cref="Ragdoll.GoLimp"/> or <see cref="RagdollSwitch.ToRagdoll"/> lets
/// them fall. Masses add up to about 73 kg at 1.75 m and scale with the cube of the body's size.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>The parts, parents before children. Sizes in the bone's own units (the metarig scales them).</summary>
    public static readonly RagdollPart[] Parts =
    {
        new(HumanBone.Hips, null, 11f, BoneShapeKind.Box, new(0f, 0.03f, -0.01f), new(0.31f, 0.27f, 0.22f), JointKind.None, default, 0, 0, 0, 0, 0, 0),
        new(HumanBone.Chest, HumanBone.Hips, 22f, BoneShapeKind.Box, new(0f, 0.08f, -0.005f), new(0.33f, 0.3f, 0.2f), JointKind.Ball, default, -30f, 30f, 45f, 25f, 0, 0),
        new(HumanBone.Head, HumanBone.Chest, 5f, BoneShapeKind.Sphere, new(0f, 0.1f, 0.015f), new(0.21f, 0.21f, 0.21f), JointKind.Ball, default, -45f, 45f, 35f, 30f, 0, 0),
        new(HumanBone.LeftUpperArm, HumanBone.Chest, 2.5f, BoneShapeKind.Capsule, new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), JointKind.Ball, new(0f, 0f, -45f), -60f, 60f, 75f, 75f, 0, 0),
        new(HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, 2f, BoneShapeKind.Capsule, new(0f, -0.19f, 0f), new(0.08f, 0.4f, 0.08f), JointKind.Hinge, default, 0, 0, 0, 0, -140f, -3f),
        new(HumanBone.RightUpperArm, HumanBone.Chest, 2.5f, BoneShapeKind.Capsule, new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), JointKind.Ball, new(0f, 0f, 45f), -60f, 60f, 75f, 75f, 0, 0),
        new(HumanBone.RightLowerArm, HumanBone.RightUpperArm, 2f, BoneShapeKind.Capsule, new(0f, -0.19f, 0f), new(0.08f, 0.4f, 0.08f), JointKind.Hinge, default, 0, 0, 0, 0, -140f, -3f),
        new(HumanBone.LeftUpperLeg, HumanBone.Hips, 8.5f, BoneShapeKind.Capsule, new(0f, -0.21f, 0f), new(0.14f, 0.44f, 0.14f), JointKind.Ball, new(-35f, 0f, -5f), -25f, 25f, 60f, 25f, 0, 0),
        new(HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, 4.5f, BoneShapeKind.Capsule, new(0f, -0.2f, 0f), new(0.1f, 0.42f, 0.1f), JointKind.Hinge, default, 0, 0, 0, 0, 3f, 140f),
        new(HumanBone.RightUpperLeg, HumanBone.Hips, 8.5f, BoneShapeKind.Capsule, new(0f, -0.21f, 0f), new(0.14f, 0.44f, 0.14f), JointKind.Ball, new(-35f, 0f, 5f), -25f, 25f, 60f, 25f, 0, 0),
        new(HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, 4.5f, BoneShapeKind.Capsule, new(0f, -0.2f, 0f), new(0.1f, 0.42f, 0.1f), JointKind.Hinge, default, 0, 0, 0, 0, 3f, 140f),
    };

    /// <summary>Feet ride on the shins: a box under each.</summary>
    private static readonly (Vector3 Center, Vector3 Size) FootBox = (new Vector3(0f, -0.045f, 0.06f), new Vector3(0.1f, 0.08f, 0.25f));

    /// <summary>The ragdoll of a body: its rig's size and bone names, its skin. Named after it plus " Ragdoll".</summary>
    public static Ragdoll Build(HumanoidRig body, Transform? parent = null, int layer = Content.GameLayers.Ragdoll)
    {
        var skin = Bodies.RendererOf(body);
        return Build(body.Name + " Ragdoll", body.Scale, body.Prefix, skin?.SharedMesh, skin?.FarMesh, skin?.SharedMaterial, parent, layer);
    }

    /// <summary>The ragdoll of a look (its <see cref="BodySkin"/> holds the look, so template variants can change it).</summary>
    public static Ragdoll Build(BodyLook look, Transform? parent = null, int layer = Content.GameLayers.Ragdoll)
    {
        var ragdoll = Build(look.Name + " Ragdoll", BodyGenerator.ScaleOf(look), HumanoidRigBuilder.DefaultPrefix,
            BodyGenerator.MeshFor(look), BodyGenerator.MeshFor(look, BodyDetail.Far), Bodies.Material, parent, layer);
        var wear = ragdoll.SceneObject.AddComponent<BodySkin>();
        wear.Look = look.With(_ => { });
        wear.Apply();
        return ragdoll;
    }

    private static Ragdoll Build(string name, float scale, string prefix, Mesh? mesh, Mesh? far, Material? material, Transform? parent, int layer)
    {
        // An animator stays on it (switched off) for the get-up blend later work adds.
        var rig = HumanoidRigBuilder.Build(name, parent, new HumanoidRigOptions { Scale = scale, Prefix = prefix });
        rig.Animator!.Enabled = false;
        if (mesh != null)
        {
            var skinObject = new SceneObject(Bodies.RendererName, rig.Transform);
            var r = skinObject.AddComponent<SkinnedMeshRenderer>();
            r.SetBones(rig.Bones, rig.Hips);
            r.SharedMesh = mesh;
            r.FarMesh = far;
            // A standing body's levels, or a body knocked down would wear its full mesh out to 30 m.
            var levels = new BodyOptions();
            r.MiddleDistance = levels.MiddleDistance;
            r.FarDistance = levels.FarDistance;
            r.DistantDistance = levels.DistantDistance;
            r.SharedMaterial = material ?? Bodies.Material;
        }
        var bodies = new RigidBody[Parts.Length];
        float massScale = scale * scale * scale;
        for (int i = 0; i < Parts.Length; i++)
        {
            var part = Parts[i];
            var bone = rig.GetBone(part.Bone)!;
            var rb = bone.SceneObject.AddComponent<RigidBody>();
            rb.Mass = part.Mass * massScale;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.8f;
            rb.MaxAngularVelocity = 12f;
            rb.IsKinematic = true;
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
            AddCollider(bone.SceneObject, part.Shape, part.Center, part.Size);
            bodies[i] = rb;
            if (part.Joined is not { } joinedTo) continue;
            var connected = bodies[Array.FindIndex(Parts, p => p.Bone == joinedTo)];
            if (part.Joint == JointKind.Hinge)
            {
                var hinge = bone.SceneObject.AddComponent<HingeJoint>();
                hinge.ConnectedBody = connected;
                hinge.Axis = Vector3.UnitX;
                hinge.Limits = new JointLimits(part.HingeMin, part.HingeMax);
                hinge.UseLimits = true;
                hinge.RestRotation = Quaternion.Identity;
            }
            else
            {
                var ball = bone.SceneObject.AddComponent<BallSocketJoint>();
                ball.ConnectedBody = connected;
                // Limbs twist about their length (down the bone), swing forward and back toward +Z.
                ball.Axis = part.Bone is HumanBone.Chest or HumanBone.Head ? Vector3.UnitY : -Vector3.UnitY;
                ball.SwingAxis = Vector3.UnitZ;
                ball.LowTwistLimit = part.TwistLow;
                ball.HighTwistLimit = part.TwistHigh;
                ball.Swing1Limit = part.Swing1;
                ball.Swing2Limit = part.Swing2;
                ball.RestRotation = Rotations.Euler(part.RestEuler);
            }
        }
        foreach (var foot in new[] { HumanBone.LeftFoot, HumanBone.RightFoot })
            AddCollider(rig.GetBone(foot)!.SceneObject, BoneShapeKind.Box, FootBox.Center, FootBox.Size);
        foreach (var b in rig.Bones) b.SceneObject.Layer = layer;
        rig.SceneObject.Layer = layer;
        var ragdoll = rig.SceneObject.AddComponent<Ragdoll>();
        ragdoll.Parts = bodies;
        return ragdoll;
    }

    private static void AddCollider(SceneObject o, BoneShapeKind shape, Vector3 center, Vector3 size)
    {
        switch (shape)
        {
            case BoneShapeKind.Box:
                var box = o.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = size;
                break;
            case BoneShapeKind.Sphere:
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Center = center;
                sphere.Radius = size.X * 0.5f;
                break;
            default:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Center = center;
                capsule.Radius = size.X * 0.5f;
                capsule.Height = size.Y;
                capsule.Direction = CapsuleDirection.Y;
                break;
        }
    }
}
