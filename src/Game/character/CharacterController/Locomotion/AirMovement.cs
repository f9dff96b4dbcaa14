using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The jump from the ground and the body in the air: air control (or the jump and fall gravity), extra gravity, the
/// drift forward, the glide check and the fall speed limit. The jump and gravity settings are the driver's; the
/// step's working velocity is the driver's <see cref="AnimationController.velocity"/>, written out at the step's end.
/// </summary>
public sealed class AirMovement
{
    private static readonly int GroundedStateHash = Animator.StringToHash("Grounded");

    private readonly AnimationController d;

    public AirMovement(AnimationController driver) => d = driver;

    /// <summary>The jump on a grounded step: a take-off at the jump power, carrying the move at the air speed.</summary>
    public void TryJump()
    {
        if (!d.input.jump || !CanJump()) return;
        d.RaiseJump();
        d.AnimOnGround = false;
        d.animState = AnimationController.AnimState.Jump;
        var camMove = d.input.camMove;
        d.velocity = new Vector3(camMove.X * d.airSpeed, d.jumpPower, camMove.Z * d.airSpeed);
    }

    /// <summary>
    /// A jump needs 0.25 s on the ground, the animation back in "Grounded", head room above the capsule, and a state
    /// that jumps (Move, Jump, WallClimb, GetInOutVehicle).
    /// </summary>
    public bool CanJump()
    {
        if (!(Time.GameTime > d.lastAirTime + d.advancedSettings.jumpRepeatDelayTime)) return false;
        var a = d.MainAnimator;
        if (a == null || a.GetCurrentAnimatorStateInfo(AnimationController.BaseLayer).ShortNameHash != GroundedStateHash) return false;
        if (d.coll != null)
        {
            var t = d.Transform;
            var from = d.coll.Bounds.Max - t.Up * 0.2f;
            if (Physics.Raycast(from, t.Up, AnimationController.JumpHeadRoomRay, d.advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore)) return false;
        }
        return d.animState is AnimationController.AnimState.Move or AnimationController.AnimState.Jump
            or AnimationController.AnimState.WallClimb or AnimationController.AnimState.GetInOutVehicle;
    }

    /// <summary>One airborne step.</summary>
    public void Step()
    {
        var rbody = d.rbody;
        if (rbody == null) return;
        if (!d.ropeIsActive && d.animState != AnimationController.AnimState.WallClimb) rbody.UseGravity = true;
        if (d.useGravityMults) d.gravityMultiplier = d.animState == AnimationController.AnimState.Move ? d.fallGravityMultiplier : d.jumpGravityMultiplier;
        else
        {
            float t = GameMath.Clamp01(Time.DeltaTime * d.airControl);
            var camMove = d.input.camMove;
            d.velocity.X += (camMove.X * d.airSpeed - d.velocity.X) * t;
            d.velocity.Z += (camMove.Z * d.airSpeed - d.velocity.Z) * t;
        }
        if (rbody.UseGravity)
        {
            var extra = (Physics.Gravity * d.gravityMultiplier - Physics.Gravity) * (d.player?.MainRigidbody()?.Mass ?? rbody.Mass);
            if (extra != Vector3.Zero) rbody.AddForce(extra, ForceMode.Force);
        }
        if (!d.isPlayer) return;
        d.velocity += rbody.Transform.Forward * 0.1f;
        float vy = rbody.Velocity.Y;
        if (vy < -d.jumpToFallSpeed && d.animState == AnimationController.AnimState.Jump) d.animState = AnimationController.AnimState.Move;
        d.SetGliding(vy < -d.fallToGlideSpeed && d.EnoughHeightForGlideFunc());
        if (d.velocity.Y < -d.MaxFallSpeed) d.velocity.Y = -d.MaxFallSpeed;
    }
}
