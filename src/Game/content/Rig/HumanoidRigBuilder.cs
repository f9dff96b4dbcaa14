using System.Numerics;
using Engine;
using Game.Character;

namespace Game.Content.Rig;

public enum BoneShapeKind { Box, Capsule, Sphere }

/// <summary>
/// The solid a bone suggests for drawing it (or for its ragdoll collider), in the bone's own space. A box has full
/// extents <see cref="Size"/>; a capsule has diameter <see cref="Size"/>.X and total length <see cref="Size"/>.Y along
/// the bone's local Y; a sphere has diameter <see cref="Size"/>.X.
/// </summary>
public readonly record struct BoneShape(BoneShapeKind Kind, Vector3 Center, Vector3 Size, Color Color);

/// <summary>Options of <see cref="HumanoidRigBuilder.Build"/>.</summary>
public sealed class HumanoidRigOptions
{
    /// <summary>Put before every bone name; the hips are "metarig/" + prefix + "Hips", as the game's bodies and
    /// ragdolls look them up.</summary>
    public string Prefix { get; set; } = HumanoidRigBuilder.DefaultPrefix;

    /// <summary>Uniform size of the body (1 = about 1.75 m tall), the scale of the "metarig": bones keep their unit
    /// offsets, so clips keyed for the 1.75 m body (hips heights included) fit every size.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Adds an <see cref="Animator"/> with the avatar (and this controller, when set).</summary>
    public bool AddAnimator { get; set; } = true;

    public AnimatorController? Controller { get; set; }

    /// <summary>Called once per bone after the whole body exists, with its role and suggested solid (in the bone's
    /// own units, which the metarig scales): the place to attach mesh renderers or colliders.</summary>
    public Action<Transform, HumanBone, BoneShape>? Decorate { get; set; }

    /// <summary>Suggested colours of the solids.</summary>
    public Color Skin { get; set; } = new(0.93f, 0.74f, 0.6f);
    public Color Shirt { get; set; } = new(0.15f, 0.35f, 0.8f);
    public Color Trousers { get; set; } = new(0.18f, 0.18f, 0.22f);
    public Color Shoes { get; set; } = new(0.08f, 0.08f, 0.08f);
}

/// <summary>
/// Builds the jointed humanoid body: a root, its "metarig", and 21 bones from the hips down to the toes, standing
/// on the root's origin facing +Z with arms hanging, every bone at identity rotation (clips key rotations from
/// there: +X swings a hanging limb back and bends knees, -X bends elbows). Bones carry the conventional names
/// the game's bodies and ragdolls look up, prefixed.
/// </summary>
public static class HumanoidRigBuilder
{
    public const string DefaultPrefix = "mixamorig:";
    public const string MetarigName = "metarig";

    private enum Part { Skin, Shirt, Trousers, Shoes }

    private readonly record struct BoneEntry(HumanBone Role, string Name, HumanBone? Parent, Vector3 Offset, BoneShapeKind Kind, Vector3 Center, Vector3 Size, Part Part);

    // Offsets from the parent joint in metres; sides mirror on X (left is -X).
    private static readonly BoneEntry[] Entries = BuildEntries();

    private static BoneEntry[] BuildEntries()
    {
        var list = new List<BoneEntry>
        {
            new(HumanBone.Hips, "Hips", null, new(0f, 0.95f, 0f), BoneShapeKind.Box, new(0f, 0f, 0f), new(0.3f, 0.16f, 0.18f), Part.Trousers),
            new(HumanBone.Spine, "Spine", HumanBone.Hips, new(0f, 0.1f, 0f), BoneShapeKind.Box, new(0f, 0.085f, 0f), new(0.28f, 0.17f, 0.17f), Part.Shirt),
            new(HumanBone.Chest, "Spine1", HumanBone.Spine, new(0f, 0.17f, 0f), BoneShapeKind.Box, new(0f, 0.11f, 0f), new(0.34f, 0.24f, 0.2f), Part.Shirt),
            new(HumanBone.Neck, "Neck", HumanBone.Chest, new(0f, 0.21f, 0f), BoneShapeKind.Capsule, new(0f, 0.045f, 0f), new(0.08f, 0.09f, 0.08f), Part.Skin),
            new(HumanBone.Head, "Head", HumanBone.Neck, new(0f, 0.09f, 0f), BoneShapeKind.Box, new(0f, 0.11f, 0.01f), new(0.19f, 0.23f, 0.21f), Part.Skin),
        };
        foreach (bool left in new[] { true, false })
        {
            float s = left ? -1f : 1f;
            string side = left ? "Left" : "Right";
            var shoulder = left ? HumanBone.LeftShoulder : HumanBone.RightShoulder;
            var upperArm = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var lowerArm = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            var hand = left ? HumanBone.LeftHand : HumanBone.RightHand;
            var upperLeg = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var lowerLeg = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            var toes = left ? HumanBone.LeftToes : HumanBone.RightToes;
            list.Add(new(shoulder, side + "Shoulder", HumanBone.Chest, new(0.05f * s, 0.17f, 0f), BoneShapeKind.Box, new(0.065f * s, 0f, 0f), new(0.13f, 0.08f, 0.1f), Part.Shirt));
            list.Add(new(upperArm, side + "Arm", shoulder, new(0.14f * s, 0f, 0f), BoneShapeKind.Capsule, new(0f, -0.14f, 0f), new(0.09f, 0.28f, 0.09f), Part.Shirt));
            list.Add(new(lowerArm, side + "ForeArm", upperArm, new(0f, -0.28f, 0f), BoneShapeKind.Capsule, new(0f, -0.125f, 0f), new(0.075f, 0.25f, 0.075f), Part.Skin));
            list.Add(new(hand, side + "Hand", lowerArm, new(0f, -0.25f, 0f), BoneShapeKind.Box, new(0f, -0.08f, 0f), new(0.06f, 0.16f, 0.09f), Part.Skin));
            list.Add(new(upperLeg, side + "UpLeg", HumanBone.Hips, new(0.1f * s, -0.05f, 0f), BoneShapeKind.Capsule, new(0f, -0.21f, 0f), new(0.14f, 0.42f, 0.14f), Part.Trousers));
            list.Add(new(lowerLeg, side + "Leg", upperLeg, new(0f, -0.42f, 0f), BoneShapeKind.Capsule, new(0f, -0.2f, 0f), new(0.11f, 0.4f, 0.11f), Part.Trousers));
            list.Add(new(foot, side + "Foot", lowerLeg, new(0f, -0.4f, 0f), BoneShapeKind.Box, new(0f, -0.045f, 0.04f), new(0.1f, 0.07f, 0.16f), Part.Shoes));
            list.Add(new(toes, side + "ToeBase", foot, new(0f, -0.06f, 0.12f), BoneShapeKind.Box, new(0f, -0.005f, 0.04f), new(0.1f, 0.04f, 0.08f), Part.Shoes));
        }
        return list.ToArray();
    }

    /// <summary>The bone names without prefix, in building order (parents before children).</summary>
    public static IEnumerable<string> BoneNames
    {
        get
        {
            foreach (var s in Entries) yield return s.Name;
        }
    }

    /// <summary>The roles the rig has bones for, in building order.</summary>
    public static IEnumerable<HumanBone> Roles
    {
        get
        {
            foreach (var s in Entries) yield return s.Role;
        }
    }

    /// <summary>The bone name of a role without prefix, or null when the rig has no such bone.</summary>
    public static string? NameOf(HumanBone role)
    {
        foreach (var s in Entries)
            if (s.Role == role) return s.Name;
        return null;
    }

    /// <summary>Number of bones a body has (the length of <see cref="HumanoidRig.Bones"/>).</summary>
    public static int BoneCount => Entries.Length;

    /// <summary>Index of a role's bone in <see cref="HumanoidRig.Bones"/> (building order), or -1.</summary>
    public static int BoneIndex(HumanBone role)
    {
        for (int i = 0; i < Entries.Length; i++)
            if (Entries[i].Role == role) return i;
        return -1;
    }

    /// <summary>Index of a bone's parent in <see cref="HumanoidRig.Bones"/>, or -1 for the hips (below the metarig).</summary>
    public static int ParentOf(int bone) => Entries[bone].Parent is { } p ? BoneIndex(p) : -1;

    /// <summary>A bone's rest offset from its parent's joint (unit size).</summary>
    public static Vector3 OffsetOf(int bone) => Entries[bone].Offset;

    /// <summary>A bone's name without prefix, by index.</summary>
    public static string NameAt(int bone) => Entries[bone].Name;

    /// <summary>Where each bone's joint stands in the rest pose, relative to the body's root, in building order.</summary>
    public static Vector3[] RestPositions(float scale = 1f)
    {
        float k = scale > 0f ? scale : 1f;
        var result = new Vector3[Entries.Length];
        var byRole = new Vector3[HumanoidAvatar.RoleCount];
        for (int i = 0; i < Entries.Length; i++)
        {
            var e = Entries[i];
            var p = (e.Parent is { } parent ? byRole[(int)parent] : Vector3.Zero) + e.Offset * k;
            byRole[(int)e.Role] = p;
            result[i] = p;
        }
        return result;
    }

    /// <summary>Builds a body named <paramref name="name"/> under <paramref name="parent"/> (or at the scene root).</summary>
    public static HumanoidRig Build(string name, Transform? parent = null, HumanoidRigOptions? options = null)
    {
        options ??= new HumanoidRigOptions();
        var root = new SceneObject(name, parent);
        var metarig = new SceneObject(MetarigName, root.Transform).Transform;
        float k = options.Scale > 0f ? options.Scale : 1f;
        metarig.LocalScale = new Vector3(k);
        var bones = new Transform[Entries.Length];
        var byRole = new Transform?[HumanoidAvatar.RoleCount];
        var avatar = new HumanoidAvatar(name);
        for (int i = 0; i < Entries.Length; i++)
        {
            var s = Entries[i];
            var parentBone = s.Parent is { } p ? byRole[(int)p]! : metarig;
            var bone = new SceneObject(options.Prefix + s.Name, parentBone).Transform;
            bone.LocalPosition = s.Offset;
            bones[i] = bone;
            byRole[(int)s.Role] = bone;
            avatar.Map(s.Role, RelativePath(bone, root.Transform));
        }
        var rig = root.AddComponent<HumanoidRig>();
        rig.Setup(metarig, bones, byRole, options.Prefix, avatar, k);
        if (options.AddAnimator)
        {
            var animator = root.AddComponent<Animator>();
            animator.Avatar = avatar;
            animator.Controller = options.Controller;
        }
        if (options.Decorate != null)
        {
            for (int i = 0; i < Entries.Length; i++)
            {
                var s = Entries[i];
                var color = s.Part switch { Part.Skin => options.Skin, Part.Shirt => options.Shirt, Part.Trousers => options.Trousers, _ => options.Shoes };
                options.Decorate(bones[i], s.Role, new BoneShape(s.Kind, s.Center, s.Size, color));
            }
        }
        return rig;
    }

    private static string RelativePath(Transform bone, Transform root)
    {
        var parts = new List<string>();
        for (var t = bone; t != null && t != root; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
