using System.Numerics;
using Engine;
using Game.Content.Rig;

namespace Game.Character;

/// <summary>A body's pose by humanoid role: local positions and rotations of the bones that were captured.</summary>
public sealed class RigPose
{
    public readonly Vector3[] Positions = new Vector3[HumanoidAvatar.RoleCount];
    public readonly Quaternion[] Rotations = new Quaternion[HumanoidAvatar.RoleCount];
    public readonly bool[] Has = new bool[HumanoidAvatar.RoleCount];
}

public enum PoseSpace
{
    /// <summary>Local positions and rotations: the pose of the body wherever the target stands.</summary>
    Local,

    /// <summary>World positions and rotations: the target takes the very place of each bone (a ragdoll replacing a body).</summary>
    World,
}

/// <summary>
/// The bones of a humanoid body made by <see cref="HumanoidRigBuilder"/>: lookup by name and by role, and pose
/// copies bone by bone to another body (ragdolls and riders).
/// </summary>
public sealed class HumanoidRig : Component
{
    // Plain fields so that copies of a template get their own bones (references inside the tree are remapped).
    public Transform Metarig = null!;
    public Transform[] Bones = Array.Empty<Transform>();
    public Transform?[] RoleBones = new Transform?[HumanoidAvatar.RoleCount];
    public string Prefix = HumanoidRigBuilder.DefaultPrefix;
    public HumanoidAvatar? Avatar;

    /// <summary>The size the body was built at (1 = 1.75 m tall).</summary>
    public float Scale = 1f;

    internal void Setup(Transform metarig, Transform[] bones, Transform?[] byRole, string prefix, HumanoidAvatar avatar, float scale)
    {
        Scale = scale;
        Metarig = metarig;
        Bones = bones;
        RoleBones = byRole;
        Prefix = prefix;
        Avatar = avatar;
    }

    public Transform Hips => RoleBones[(int)HumanBone.Hips]!;

    public Animator? Animator => GetComponent<Animator>();

    public Transform? GetBone(HumanBone role) => RoleBones[(int)role];

    /// <summary>A bone by its full name or by its name without the prefix ("LeftArm").</summary>
    public Transform? GetBone(string name)
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            string n = Bones[i].Name;
            if (n == name || (n.Length == Prefix.Length + name.Length && n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(name, StringComparison.Ordinal)))
                return Bones[i];
        }
        return null;
    }

    /// <summary>Copies this body's pose onto another by role: every bone's local rotation, and the hips' local position
    /// (so a body of other proportions takes the same posture).</summary>
    public void CopyPoseTo(HumanoidRig target)
    {
        for (int r = 0; r < HumanoidAvatar.RoleCount; r++)
        {
            var from = RoleBones[r];
            var to = target.RoleBones[r];
            if (from == null || to == null) continue;
            if (r == (int)HumanBone.Hips) to.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
            else to.LocalRotation = from.LocalRotation;
        }
    }

    public void CapturePose(RigPose pose)
    {
        for (int r = 0; r < HumanoidAvatar.RoleCount; r++)
        {
            var b = RoleBones[r];
            pose.Has[r] = b != null;
            if (b == null) continue;
            pose.Positions[r] = b.LocalPosition;
            pose.Rotations[r] = b.LocalRotation;
        }
    }

    /// <summary>Puts a captured pose back, blended from the current one by <paramref name="weight"/>.</summary>
    public void ApplyPose(RigPose pose, float weight = 1f)
    {
        weight = GameMath.Clamp01(weight);
        for (int r = 0; r < HumanoidAvatar.RoleCount; r++)
        {
            var b = RoleBones[r];
            if (b == null || !pose.Has[r]) continue;
            var rot = weight >= 1f ? pose.Rotations[r] : Quaternion.Slerp(b.LocalRotation, pose.Rotations[r], weight);
            if (r == (int)HumanBone.Hips) b.SetLocalPositionAndRotation(Vector3.Lerp(b.LocalPosition, pose.Positions[r], weight), rot);
            else b.LocalRotation = rot;
        }
    }

    /// <summary>
    /// Copies a pose between two hierarchies by names: <paramref name="target"/> takes the pose of
    /// <paramref name="source"/>, then each direct child of the target takes that of the source's direct child of
    /// the same name, and so on down. Children without a namesake keep their pose.
    /// </summary>
    public static void CopyPose(Transform source, Transform target, PoseSpace space = PoseSpace.Local)
    {
        if (space == PoseSpace.World) target.SetPositionAndRotation(source.Position, source.Rotation);
        else target.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
        target.LocalScale = source.LocalScale;
        for (int i = 0; i < target.ChildCount; i++)
        {
            var child = target.GetChild(i);
            var match = FindChild(source, child.Name);
            if (match != null) CopyPose(match, child, space);
        }
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        return null;
    }
}
