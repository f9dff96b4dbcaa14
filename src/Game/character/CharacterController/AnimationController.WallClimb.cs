using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Wall climbing: the hero sticks to a steep wall he touches in the air, climbs it, climbs over its top edge, jumps
/// off with a push away from it, or lets go when he reaches the ground.
/// </summary>
public partial class AnimationController
{
    [NonSerialized] public bool _hasWall;
    [NonSerialized] public ClimbingSensors? climbingSensors;
    [NonSerialized] public Vector3 WallNormal;
    [NonSerialized] public bool tweening;
    [NonSerialized] public bool reverseTurn;

    /// <summary>Push towards the wall while climbing, before the × 2.5 factor.</summary>
    public float ClimbingForwardSpeed = 5f;

    public float ClimbingSpeed = 5f;

    /// <summary>Impulse of the jump off the wall.</summary>
    public float JumpOffTheWallForce = 500f;

    /// <summary>A face is climbable when |normal · up| is below this.</summary>
    public float climbDotParameter = 0.5f;

    /// <summary>Seconds of the move over the top edge.</summary>
    public const float ClimbOverTopTime = 0.2f;

    private Action? tweenEnd;

    /// <summary>A wall in front; on a change the camera takes its "WallClimb" or "Default" sub-mode.</summary>
    public bool hasWall
    {
        get => _hasWall;
        set
        {
            if (value != _hasWall) PlayerCamera.SetConfigMode(value ? "WallClimb" : "Default");
            _hasWall = value;
        }
    }

    /// <summary>Step of <see cref="Move"/> for the player.</summary>
    public void WallClimbCheck()
    {
        if (AnimOnGround) hasWall = false;
        else CheckClimbSensors();
        if (animState != AnimState.WallClimb) return;
        if (input.jump && WallNormal != Vector3.Zero)
        {
            JumpOffTheWall();
            return;
        }
        if (AnimOnGround || !_hasWall) animState = AnimState.Move;
    }

    public void CheckClimbSensors()
    {
        bool wall = false, toTop = false;
        if (climbingSensors != null)
        {
            climbingSensors.CheckWall(out wall, out toTop);
            hasWall = wall;
        }
        float vy = rbody?.Velocity.Y ?? 0f;
        if (input.jump && wall && vy > 0f)
        {
            weaponController?.ActivateFists();
            return;
        }
        if (toTop && animState == AnimState.WallClimb && !tweening && climbingSensors?.TopPoint != null && rbody != null)
        {
            tweening = true;
            Invoke(nameof(TweeningFalseDelayFunc), 2f);
            var local = rbody.Transform.InverseTransformPoint(climbingSensors.TopPoint.Position) + new Vector3(0f, 0f, 1f / 1.5f);
            var target = rbody.Transform.TransformPoint(local);
            tweenEnd ??= TweeningFalseDelayFunc;
            rbody.Transform.TweenPosition(target, ClimbOverTopTime).OnComplete(tweenEnd);
            return;
        }
        if (wall && !AnimOnGround && !tweening && !input.jump && ropeState != RopeShootState.FlyStarting)
        {
            animState = AnimState.WallClimb;
            ropeState = RopeShootState.Default;
            if (rbody != null) rbody.UseGravity = false;
            strafeAmount = input.inputMove.X;
            forwardAmount = input.inputMove.Y;
            HideRopeVisual();
        }
    }

    /// <summary>Off the wall: back to the default state, the sensors blind for a moment, a push away, the hero turned away.</summary>
    public void JumpOffTheWall()
    {
        animState = defAnimState;
        climbingSensors?.DisableSensorsForJumpOffTheWall();
        rbody?.AddForce(WallNormal * JumpOffTheWallForce, ForceMode.Impulse);
        float yaw = Transform.EulerAngles.Y + 150f;
        Transform.TweenRotation(new Vector3(0f, yaw, 0f), Time.DeltaTime * 0.02f);
    }

    public void TweeningFalseDelayFunc() => tweening = false;

    public bool IsClimbAngle(Vector3 normal) => MathF.Abs(Vector3.Dot(Vectors.Up, normal)) < climbDotParameter;

    /// <summary>While climbing, the contacts give the averaged wall normal and the body faces the wall.</summary>
    public void FaceWall(Collision collision)
    {
        if (animState != AnimState.WallClimb) return;
        WallNormal = Vector3.Zero;
        reverseTurn = false;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var n = contacts[i].Normal;
            if (!reverseTurn && WallNormal != Vector3.Zero && Vector3.Dot(WallNormal, n) < 0.8f) reverseTurn = true;
            if (IsClimbAngle(n)) WallNormal += n;
        }
        if (WallNormal == Vector3.Zero || !_hasWall) return;
        WallNormal = WallNormal.Length() > 1e-5f ? Vector3.Normalize(WallNormal) : Vector3.Zero;
        if (WallNormal == Vector3.Zero || rbody == null) return;
        var rotation = Rotations.LookRotation(-WallNormal, Vectors.Up);
        rbody.Transform.Rotation = rotation;
        rbody.Rotation = rotation;
    }

    protected override void OnCollisionStay(Collision collision) => FaceWall(collision);

    /// <summary>Root-motion part of the climb: the clip moves the hero along the wall, pressed into it at 12.5 m/s.</summary>
    private void ClimbingVelocity(Animator a)
    {
        if (rbody == null) return;
        var t = rbody.Transform;
        var local = t.InverseTransformDirection(a.Velocity);
        local.Z = reverseTurn ? 0f : ClimbingForwardSpeed;
        rbody.Velocity = t.TransformDirection(local) * 2.5f;
    }
}
