using System.Numerics;
using Engine;
using Game.Content.Rig;

namespace Game.Character;

/// <summary>
/// Swaps an animated body for its ragdoll and back, with the pose carried over each way. To the ragdoll: the
/// ragdoll takes the body's place and every bone's world pose, goes limp with the given velocity, and the body is
/// switched off. Back: the body stands up where the ragdoll lies (its hips over the ragdoll's, on the ground
/// below, facing the way the ragdoll's head lies), the ragdoll is held and switched off, and the body blends
/// from the lying pose into its animation over the blend time.
/// </summary>
public static class RagdollSwitch
{
    public static void ToRagdoll(HumanoidRig body, Ragdoll ragdoll, Vector3 velocity = default)
    {
        var root = ragdoll.Transform;
        root.SetPositionAndRotation(body.Transform.Position, body.Transform.Rotation);
        ragdoll.SceneObject.SetActive(false);
        HumanoidRig.CopyPose(body.Transform, root, PoseSpace.World);
        ragdoll.SceneObject.SetActive(true);
        Physics.SyncTransforms();
        ragdoll.GoLimp(velocity);
        body.SceneObject.SetActive(false);
    }

    /// <summary>Puts the body back in the ragdoll's place, on the first ground of <paramref name="groundMask"/> under
    /// it; returns the blend that eases it into its animation.</summary>
    public static PoseBlend ToAnimated(HumanoidRig body, Ragdoll ragdoll, float blendTime = 0.4f, int groundMask = Physics.DefaultRaycastLayers)
    {
        var lying = ragdoll.GetComponent<HumanoidRig>()!;
        var hips = lying.Hips;
        // Facing: from the feet toward the head, flattened.
        var feet = (lying.GetBone(HumanBone.LeftFoot)!.Position + lying.GetBone(HumanBone.RightFoot)!.Position) * 0.5f;
        var along = lying.GetBone(HumanBone.Head)!.Position - feet;
        along.Y = 0f;
        var facing = along.LengthSquared() > 1e-6f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z)) : body.Transform.Rotation;
        var spot = hips.Position;
        // Hits on the ragdoll itself do not count as ground (it is still there until switched off).
        ragdoll.Hold();
        ragdoll.SceneObject.SetActive(false);
        if (Physics.Raycast(spot + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 3f, groundMask, QueryTriggerInteraction.Ignore)) spot.Y = hit.Point.Y;
        else spot.Y -= 0.15f;

        body.Transform.SetPositionAndRotation(spot, facing);
        var blend = body.GetComponent<PoseBlend>() ?? body.SceneObject.AddComponent<PoseBlend>();
        blend.Capture(lying, body);
        blend.Duration = blendTime;
        body.SceneObject.SetActive(true);
        body.Animator?.Rebind();
        return blend;
    }
}

/// <summary>
/// Eases a body from a pose it was given (the ragdoll's, as it lay) into what its animation plays: every frame
/// after the animation step, each bone is turned from the held pose toward the animated one by the share of
/// <see cref="Duration"/> gone; at the end it only follows the animation and switches itself off.
/// </summary>
public sealed class PoseBlend : Component
{
    public float Duration = 0.4f;

    private readonly RigPose held = new();
    private HumanoidRig? rig;
    private float elapsed;

    public bool Done => !Enabled;

    /// <summary>Takes the pose of <paramref name="source"/>'s bones as they stand in the world, as seen from <paramref name="target"/>'s root.</summary>
    public void Capture(HumanoidRig source, HumanoidRig target)
    {
        rig = target;
        elapsed = 0f;
        Enabled = true;
        var root = target.Transform;
        for (int r = 0; r < HumanoidAvatar.RoleCount; r++)
        {
            var from = source.RoleBones[r];
            var to = target.RoleBones[r];
            held.Has[r] = from != null && to != null;
            if (!held.Has[r]) continue;
            var parent = to!.Parent;
            // The world rotation the bone had, as a local rotation under the target's parent bone in its new place.
            Quaternion parentWorld = parent == null ? Quaternion.Identity : WorldRotationOf(parent, source, target);
            held.Rotations[r] = Rotations.NormalizeSafe(Quaternion.Inverse(parentWorld) * from!.Rotation);
            if (r == (int)HumanBone.Hips) held.Positions[r] = parent == null ? from.Position : parent.InverseTransformPoint(from.Position);
        }
    }

    // The world rotation a target bone's parent will have with the held pose: the source's namesake, or (for the
    // metarig and the root, which only the target has in its new place) the target's own.
    private static Quaternion WorldRotationOf(Transform parent, HumanoidRig source, HumanoidRig target)
    {
        for (int r = 0; r < HumanoidAvatar.RoleCount; r++)
            if (target.RoleBones[r] == parent && source.RoleBones[r] != null) return source.RoleBones[r]!.Rotation;
        return parent.Rotation;
    }

    protected override void OnLateFrame()
    {
        if (rig == null)
        {
            Enabled = false;
            return;
        }
        elapsed += Time.DeltaTime;
        float w = Duration > 0f ? 1f - GameMath.Clamp01(elapsed / Duration) : 0f;
        if (w <= 0f)
        {
            Enabled = false;
            return;
        }
        rig.ApplyPose(held, w);
    }
}
