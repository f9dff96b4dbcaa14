using System.Numerics;

namespace Engine;

public sealed partial class Animator
{
    private Transform?[]? avatarBones;
    // Where the avatar's bones are resolved, again on each bind: kept so a bind allocates no new array.
    private Transform?[]? avatarBuffer;
    private Vector3 headForward = Vector3.UnitZ;
    private IKState? ik;

    /// <summary>The bone of a humanoid role (through the <see cref="Avatar"/>), or null.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        var bones = ResolveAvatar();
        return bones?[(int)bone];
    }

    private Transform?[]? ResolveAvatar()
    {
        if (avatar == null) return null;
        if (avatarBones != null) return avatarBones;
        avatarBones = avatar.Resolve(Transform, avatarBuffer ??= new Transform?[HumanoidAvatar.RoleCount]);
        var head = avatarBones[(int)HumanBone.Head];
        if (head != null)
        {
            var f = Vector3.Transform(Transform.Forward, Quaternion.Inverse(head.Rotation));
            headForward = f.Normalized() == Vector3.Zero ? Vector3.UnitZ : f.Normalized();
        }
        return avatarBones;
    }

    private IKState IK => ik ??= new IKState();

    // ---- goals (set them in OnAnimatorIK) ----

    public void SetIKPosition(IKGoal goal, Vector3 position) => IK.GoalPosition[(int)goal] = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => IK.GoalRotation[(int)goal] = rotation;

    /// <summary>0 leaves the limb as animated, 1 puts its end on the goal.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => IK.PositionWeight[(int)goal] = GameMath.Clamp01(weight);

    public void SetIKRotationWeight(IKGoal goal, float weight) => IK.RotationWeight[(int)goal] = GameMath.Clamp01(weight);

    public Vector3 GetIKPosition(IKGoal goal) => IK.GoalPosition[(int)goal];
    public Quaternion GetIKRotation(IKGoal goal) => IK.GoalRotation[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => IK.PositionWeight[(int)goal];
    public float GetIKRotationWeight(IKGoal goal) => IK.RotationWeight[(int)goal];

    /// <summary>Where the knee or elbow should point.</summary>
    public void SetIKHintPosition(IKHint hint, Vector3 position) => IK.HintPosition[(int)hint] = position;

    public void SetIKHintPositionWeight(IKHint hint, float weight) => IK.HintWeight[(int)hint] = GameMath.Clamp01(weight);

    public Vector3 GetIKHintPosition(IKHint hint) => IK.HintPosition[(int)hint];

    public void SetLookAtPosition(Vector3 position) => IK.LookAtPosition = position;

    /// <summary>
    /// Look-at strength: overall <paramref name="weight"/>, the share of the turn taken by the body and by the
    /// head (values above 1 count as 1), eyes (no eye bones: not used) and how far the look may go from the
    /// body's facing (<paramref name="clampWeight"/> 0 free, 0.5 up to 90°, 1 not at all).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        var s = IK;
        s.LookWeight = GameMath.Clamp01(weight);
        s.LookBody = bodyWeight;
        s.LookHead = headWeight;
        s.LookEyes = eyesWeight;
        s.LookClamp = clampWeight;
    }

    // ---- the pass ----

    private void RunIK()
    {
        if (ikHooks.Count == 0 || avatar == null) return;
        var bones = ResolveAvatar();
        if (bones == null) return;
        var state = IK;
        state.Clear();
        bool any = false;
        for (int l = 0; l < compiled!.Layers.Length; l++)
        {
            if (!compiled.Layers[l].Layer.IKPass) continue;
            for (int i = 0; i < ikHooks.Count; i++)
            {
                var c = ikHooks[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                any = true;
                try
                {
                    c.CallAnimatorIK(l);
                }
                catch (CallbackException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Lifecycle.ReportCallbackException(c, "OnAnimatorIK", e);
                }
            }
        }
        if (any && !IsDestroyed) Solve(bones, state);
    }

    private void Solve(Transform?[] bones, IKState s)
    {
        var head = bones[(int)HumanBone.Head];
        if (s.LookWeight > 0f && head != null)
        {
            IKSolver.SolveLookAt(Transform.Forward, bones[(int)HumanBone.Spine], bones[(int)HumanBone.Chest], bones[(int)HumanBone.Neck],
                head, headForward, s.LookAtPosition, s.LookWeight, s.LookBody, s.LookHead, s.LookClamp);
        }
        for (int g = 0; g < 4; g++)
        {
            float pw = s.PositionWeight[g], rw = s.RotationWeight[g];
            if (pw <= 0f && rw <= 0f) continue;
            Chain((IKGoal)g, out var upperRole, out var middleRole, out var endRole);
            var upper = bones[(int)upperRole];
            var middle = bones[(int)middleRole];
            var end = bones[(int)endRole];
            if (upper == null || middle == null || end == null) continue;
            if (pw > 0f)
            {
                // Knees bend forward, elbows back, unless a hint or the pose says otherwise.
                Vector3 bend = g < 2 ? Transform.Forward : -Transform.Forward;
                IKSolver.SolveTwoBone(upper, middle, end, s.GoalPosition[g], pw, s.HintPosition[g], s.HintWeight[g], bend);
            }
            if (rw > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, s.GoalRotation[g], rw);
        }
    }

    private static void Chain(IKGoal goal, out HumanBone upper, out HumanBone middle, out HumanBone end)
    {
        switch (goal)
        {
            case IKGoal.LeftFoot: upper = HumanBone.LeftUpperLeg; middle = HumanBone.LeftLowerLeg; end = HumanBone.LeftFoot; break;
            case IKGoal.RightFoot: upper = HumanBone.RightUpperLeg; middle = HumanBone.RightLowerLeg; end = HumanBone.RightFoot; break;
            case IKGoal.LeftHand: upper = HumanBone.LeftUpperArm; middle = HumanBone.LeftLowerArm; end = HumanBone.LeftHand; break;
            default: upper = HumanBone.RightUpperArm; middle = HumanBone.RightLowerArm; end = HumanBone.RightHand; break;
        }
    }
}
