using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A two-bone arm that reaches for <see cref="Target"/> after every frame's updates: this object is the upper arm,
/// then <see cref="Forearm"/>, then <see cref="Hand"/>; <see cref="RooTransform"/> is the arm's root, held at
/// <see cref="OfsetRotation"/> while the bones are aimed. The elbow bends by the law of cosines so the hand ends
/// where the target is (a target out of reach leaves the arm stretched to its length less 0.1 m), and
/// <see cref="Transition"/> blends the new pose into the last one. Allocates nothing.
/// </summary>
public class RealFixedJoint : Component
{
    public bool Debug;
    public Transform? Forearm;
    public Transform? Hand;
    public Transform? Target;
    public Transform? RooTransform;
    public Vector3 OfsetRotation = new(90f, 0f, 0f);
    public Vector3 ForearmOfsetRotation = new(90f, 0f, 0f);
    public Vector3 HandOfsetRotation = new(90f, 0f, 0f);
    public float Transition = 0.1f;
    public float elbowAngle;

    private Transform? armIK;
    private Transform? armRotation;
    private float upperArmLength;
    private float forearmLength;
    private float armLength;

    public float ArmLength => armLength;

    protected override void OnStart()
    {
        armIK = new SceneObject("JointStart").Transform;
        armRotation = new SceneObject("JointEnd", armIK).Transform;
        if (Forearm == null || Hand == null) return;
        upperArmLength = Vector3.Distance(Transform.Position, Forearm.Position);
        forearmLength = Vector3.Distance(Forearm.Position, Hand.Position);
        armLength = upperArmLength + forearmLength;
    }

    protected override void OnDestroyed()
    {
        if (armIK != null && !armIK.SceneObject.IsDestroyed) SceneObject.Destroy(armIK.SceneObject);
    }

    protected override void OnLateFrame()
    {
        if (Forearm == null || Hand == null || Target == null || armIK == null || armRotation == null || armLength <= 0f) return;
        var upper = Transform;
        var upperBefore = upper.Rotation;
        var forearmBefore = Forearm.Rotation;
        var root = RooTransform;
        var rootBefore = root?.Rotation ?? Quaternion.Identity;
        if (root != null) root.Rotation = Rotations.Euler(OfsetRotation);

        Aim(upper, Forearm);
        float d = MathF.Min(Vector3.Distance(upper.Position, Target.Position), armLength - 0.1f);
        float cos = (upperArmLength * upperArmLength - forearmLength * forearmLength + d * d) / (2f * d) / upperArmLength;
        float a = MathF.Acos(cos) * (180f / MathF.PI);
        // Out of any bend (a target on the shoulder): the root keeps the offset until the next frame.
        if (float.IsNaN(a)) return;
        upper.Rotate(Vector3.UnitZ, -a, Space.Self);
        Aim(Forearm, Hand);
        var toTarget = Target.Position - upper.Position;
        if (toTarget.LengthSquared() > 1e-8f) upper.RotateAround(upper.Position, Vector3.Normalize(toTarget), elbowAngle);

        float k = GameMath.Clamp01(Transition);
        Transition = k;
        upper.Rotation = Rotations.Slerp(upperBefore, upper.Rotation, k);
        Forearm.Rotation = Rotations.Slerp(forearmBefore, Forearm.Rotation, k);
        Forearm.EulerAngles += ForearmOfsetRotation;
        upper.EulerAngles += HandOfsetRotation;
        if (root != null) root.Rotation = rootBefore;
    }

    /// <summary>Turns <paramref name="bone"/> so that the line to <paramref name="child"/> points at the target, keeping its twist.</summary>
    private void Aim(Transform bone, Transform child)
    {
        armIK!.Position = bone.Position;
        armIK.LookAt(child.Position);
        armRotation!.SetPositionAndRotation(bone.Position, bone.Rotation);
        armIK.LookAt(Target!.Position);
        bone.Rotation = armRotation.Rotation;
    }
}
