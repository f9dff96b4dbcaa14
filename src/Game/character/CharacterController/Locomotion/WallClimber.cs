using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Wall climbing: the hero sticks to a steep wall he touches in the air, climbs it, climbs over its top edge, jumps
/// off with a push away from it, or lets go when he reaches the ground. The climbing settings are the driver's
/// (templates set them there); <see cref="Step"/> runs once per physics step for the player.
/// </summary>
public sealed class WallClimber
{
    /// <summary>Seconds of the move over the top edge.</summary>
    public const float ClimbOverTopTime = 0.2f;

    private readonly AnimationController d;
    private Action? tweenEnd;

    public WallClimber(AnimationController driver) => d = driver;

    public bool HasWall;
    public ClimbingSensors? Sensors;
    public Vector3 WallNormal;
    public bool Tweening;
    public bool ReverseTurn;

    /// <summary>A wall in front; on a change the camera takes its "WallClimb" or "Default" sub-mode.</summary>
    public void SetHasWall(bool value)
    {
        if (value != HasWall) PlayerCamera.SetConfigMode(value ? "WallClimb" : "Default");
        HasWall = value;
    }

    public void Step()
    {
        if (d.AnimOnGround) SetHasWall(false);
        else CheckSensors();
        if (d.animState != AnimationController.AnimState.WallClimb) return;
        if (d.input.jump && WallNormal != Vector3.Zero)
        {
            JumpOff();
            return;
        }
        if (d.AnimOnGround || !HasWall) d.animState = AnimationController.AnimState.Move;
    }

    public void CheckSensors()
    {
        bool wall = false, toTop = false;
        if (Sensors != null)
        {
            Sensors.CheckWall(out wall, out toTop);
            SetHasWall(wall);
        }
        var rbody = d.rbody;
        float vy = rbody?.Velocity.Y ?? 0f;
        if (d.input.jump && wall && vy > 0f)
        {
            d.weaponController?.ActivateFists();
            return;
        }
        if (toTop && d.animState == AnimationController.AnimState.WallClimb && !Tweening && Sensors?.TopPoint != null && rbody != null)
        {
            Tweening = true;
            // A named call on the driver, so a tween the top edge never completes still ends the climb-over.
            d.Invoke(nameof(AnimationController.TweeningFalseDelayFunc), 2f);
            var local = rbody.Transform.InverseTransformPoint(Sensors.TopPoint.Position) + new Vector3(0f, 0f, 1f / 1.5f);
            var target = rbody.Transform.TransformPoint(local);
            tweenEnd ??= EndTween;
            rbody.Transform.TweenPosition(target, ClimbOverTopTime).OnComplete(tweenEnd);
            return;
        }
        if (wall && !d.AnimOnGround && !Tweening && !d.input.jump && d.ropeState != AnimationController.RopeShootState.FlyStarting)
        {
            d.animState = AnimationController.AnimState.WallClimb;
            d.ropeState = AnimationController.RopeShootState.Default;
            if (rbody != null) rbody.UseGravity = false;
            d.strafeAmount = d.input.inputMove.X;
            d.forwardAmount = d.input.inputMove.Y;
            d.rope?.Disable();
        }
    }

    public void EndTween() => Tweening = false;

    /// <summary>Off the wall: back to the default state, the sensors blind for a moment, a push away, the hero turned away.</summary>
    public void JumpOff()
    {
        d.animState = d.defAnimState;
        Sensors?.DisableSensorsForJumpOffTheWall();
        d.rbody?.AddForce(WallNormal * d.JumpOffTheWallForce, ForceMode.Impulse);
        var t = d.Transform;
        float yaw = t.EulerAngles.Y + 150f;
        t.TweenRotation(new Vector3(0f, yaw, 0f), Time.DeltaTime * 0.02f);
    }

    public bool IsClimbAngle(Vector3 normal) => MathF.Abs(Vector3.Dot(Vectors.Up, normal)) < d.climbDotParameter;

    /// <summary>While climbing, the contacts give the averaged wall normal and the body faces the wall.</summary>
    public void FaceWall(Collision collision)
    {
        if (d.animState != AnimationController.AnimState.WallClimb) return;
        WallNormal = Vector3.Zero;
        ReverseTurn = false;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var n = contacts[i].Normal;
            if (!ReverseTurn && WallNormal != Vector3.Zero && Vector3.Dot(WallNormal, n) < 0.8f) ReverseTurn = true;
            if (IsClimbAngle(n)) WallNormal += n;
        }
        if (WallNormal == Vector3.Zero || !HasWall) return;
        WallNormal = WallNormal.Length() > 1e-5f ? Vector3.Normalize(WallNormal) : Vector3.Zero;
        var rbody = d.rbody;
        if (WallNormal == Vector3.Zero || rbody == null) return;
        var rotation = Rotations.LookRotation(-WallNormal, Vectors.Up);
        rbody.Transform.Rotation = rotation;
        rbody.Rotation = rotation;
    }

    /// <summary>Root-motion part of the climb: the clip moves the hero along the wall, pressed into it at 12.5 m/s.</summary>
    public void ClimbingVelocity(Animator a)
    {
        var rbody = d.rbody;
        if (rbody == null) return;
        var t = rbody.Transform;
        var local = t.InverseTransformDirection(a.Velocity);
        local.Z = ReverseTurn ? 0f : d.ClimbingForwardSpeed;
        rbody.Velocity = t.TransformDirection(local) * 2.5f;
    }
}
