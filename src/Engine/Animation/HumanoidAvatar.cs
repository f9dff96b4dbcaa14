using System.Numerics;

namespace Engine;

/// <summary>The roles of a humanoid body's bones, for lookup, IK and pose copies between rigs.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    LeftEye,
    RightEye,
}

/// <summary>An end of a limb that IK can place.</summary>
public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>The middle joint of a limb, which a hint points.</summary>
public enum IKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

/// <summary>
/// Which bone below an animated root plays which humanoid role: bone paths (or unique names) by role. Shared by
/// every animator of one rig type; each animator resolves it to its own transforms.
/// </summary>
public sealed class HumanoidAvatar
{
    public const int RoleCount = (int)HumanBone.RightEye + 1;

    private readonly string?[] paths = new string?[RoleCount];

    public HumanoidAvatar(string name) => Name = name;

    public string Name { get; }

    public HumanoidAvatar Map(HumanBone role, string path)
    {
        paths[(int)role] = path;
        return this;
    }

    public string? PathOf(HumanBone role) => paths[(int)role];

    /// <summary>The bones of the roles under <paramref name="root"/>; missing ones are null.</summary>
    public Transform?[] Resolve(Transform root) => Resolve(root, new Transform?[RoleCount]);

    /// <summary>As <see cref="Resolve(Transform)"/>, into <paramref name="bones"/> (one entry a role), which it returns.</summary>
    public Transform?[] Resolve(Transform root, Transform?[] bones)
    {
        if (bones.Length != RoleCount) throw new ArgumentException($"needs {RoleCount} entries", nameof(bones));
        for (int i = 0; i < RoleCount; i++)
        {
            string? p = paths[i];
            bones[i] = p == null ? null : root.Find(p) ?? (p.Contains('/') ? null : root.FindDeep(p));
        }
        return bones;
    }
}

/// <summary>Per-animator IK goals, set in the IK hooks and cleared before them every update.</summary>
internal sealed class IKState
{
    public readonly Vector3[] GoalPosition = new Vector3[4];
    public readonly Quaternion[] GoalRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    public readonly float[] PositionWeight = new float[4];
    public readonly float[] RotationWeight = new float[4];
    public readonly Vector3[] HintPosition = new Vector3[4];
    public readonly float[] HintWeight = new float[4];
    public Vector3 LookAtPosition;
    public float LookWeight, LookBody, LookHead = 1f, LookEyes, LookClamp = 0.5f;

    public void Clear()
    {
        Array.Clear(PositionWeight);
        Array.Clear(RotationWeight);
        Array.Clear(HintWeight);
        LookWeight = 0f;
    }
}
