using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Walking, turning and crouching, and the ground check with its snap to the ground and its landings. It turns the
/// step's camera-relative move into the driver's body amounts (forward, turn, strafe), which the state machine's
/// parameters and the root motion then follow. The settings are the driver's.
/// </summary>
public sealed class GroundMovement
{
    private readonly AnimationController d;

    public GroundMovement(AnimationController driver) => d = driver;

    public bool ShouldStickToTheGround() =>
        d.animState is not (AnimationController.AnimState.Jump or AnimationController.AnimState.WallClimb
            or AnimationController.AnimState.Fly or AnimationController.AnimState.FlyAim)
        && !d.ropeIsActive && !(d.player != null && d.player.IsSwiming);

    /// <summary>The camera-relative move in body amounts: forward, turn (radians) and strafe.</summary>
    public void ConvertMoveInput()
    {
        ref var input = ref d.input;
        if (!input.sprint)
        {
            input.camMove *= d.moveToSprintMultiplier;
            input.inputMove *= d.moveToSprintMultiplier;
        }
        var local = input.camMove.LengthSquared() > 1e-12f ? d.Transform.InverseTransformDirection(input.camMove) : Vector3.Zero;
        bool aiming = input.AttackState != null && input.AttackState.Aim;
        if (aiming || (d.IsSuperFlying && !input.sprint))
        {
            d.forwardAmount = input.inputMove.Y;
            d.turnAmount = 0f;
            d.strafeAmount = input.inputMove.X;
            return;
        }
        d.forwardAmount = local.Z;
        d.turnAmount = MathF.Atan2(local.X, local.Z);
        d.strafeAmount = local.X;
    }

    /// <summary>A hero standing still turns to follow the camera only when it looks more than 100° away.</summary>
    public void TurnTowardsCameraForward()
    {
        if (MathF.Abs(d.forwardAmount) >= 0.01f) return;
        var local = d.Transform.InverseTransformPoint(d.lookPos);
        float angle = MathF.Atan2(local.X, local.Z) * GameMath.Rad2Deg;
        var s = d.advancedSettings;
        if (MathF.Abs(angle) > s.autoTurnThresholdAngle) d.turnAmount += angle * s.autoTurnSpeed * 0.001f;
    }

    /// <summary>The capsule's height: taller in flight, lower while crouching on the ground.</summary>
    public void ScaleCapsule()
    {
        var capsule = d.capsule;
        if (capsule == null) return;
        var s = d.advancedSettings;
        float factor = d.animState is AnimationController.AnimState.Fly or AnimationController.AnimState.FlyAim ? s.FlyHeightFactor
            : d.animState == AnimationController.AnimState.Crouch && d.AnimOnGround ? s.crouchHeightFactor : 1f;
        float height = factor * d.originalHeight;
        var centre = new Vector3(0f, height * 0.5f, 0f);
        float dt = Time.DeltaTime;
        if (MathF.Abs(capsule.Height - height) > 0.01f) capsule.Height = GameMath.MoveTowards(capsule.Height, height, 4f * dt);
        if (Vector3.DistanceSquared(capsule.Center, centre) >= 1e-10f) capsule.Center = Vectors.MoveTowards(capsule.Center, centre, 2f * dt);
    }

    /// <summary>Turns the body by the turn amount: 180°/s per radian standing, up to 360°/s at full forward.</summary>
    public void ApplyExtraTurnRotation()
    {
        if (!(d.animState is AnimationController.AnimState.Move or AnimationController.AnimState.Crouch or AnimationController.AnimState.Fly)) return;
        var s = d.advancedSettings;
        float speed = s.stationaryTurnSpeed + (s.movingTurnSpeed - s.stationaryTurnSpeed) * GameMath.Clamp01(d.forwardAmount);
        float degrees = Time.DeltaTime * d.turnAmount * speed;
        if (degrees == 0f) return;
        var t = d.Transform;
        t.Rotate(Vectors.Up, degrees, Space.World);
        if (d.rbody != null) d.rbody.Rotation = t.Rotation;
    }

    /// <summary>Grounded or not, the snap to the ground, landings with their fall impact, and the fall-velocity sample.</summary>
    public void GroundCheck()
    {
        if (d.animState == AnimationController.AnimState.Obstacle) return;
        var rbody = d.rbody;
        bool swimming = d.player != null && d.player.IsSwiming;
        if (swimming && !d.ropeIsActive)
        {
            if (rbody != null) rbody.UseGravity = false;
            d.animState = AnimationController.AnimState.Move;
        }
        bool wasGrounded = d.AnimOnGround;
        bool reported = false;
        bool rising = d.velocity.Y >= d.jumpPower * AnimationController.half;
        if (rising && !d.IsSuperFlying)
        {
            // A rising body keeps its flag and never lands in this step.
        }
        else
        {
            if (rising) d.AnimOnGround = false;
            else
            {
                d.AnimOnGround = false;
                if (!d.IsSuperFlying && !swimming && rbody != null) rbody.UseGravity = true;
            }
            d.AnimOnGround = d.SurfaceSensor != null && d.SurfaceSensor.AboveGround;
            reported = d.AnimOnGround;
            if (d.AnimOnGround && ShouldStickToTheGround() && !d.IsSuperFlying) StickToGround();
            if (d.animState == AnimationController.AnimState.Jump && d.AnimOnGround) d.animState = d.defAnimState;
            if (reported && !wasGrounded && !d.IsSuperFlying)
            {
                d.OnFallImpactCallback?.Invoke(d.prevFallVelocity);
                d.velocity.X = 0f;
                d.velocity.Z = 0f;
            }
        }
        if (!d.AnimOnGround) d.lastAirTime = Time.GameTime;
        if (d.FUCounts >= 5f)
        {
            d.prevFallVelocity = d.Transform.InverseTransformVector(d.velocity);
            d.FUCounts = 0f;
        }
    }

    private void StickToGround()
    {
        var rbody = d.rbody;
        var sensor = d.SurfaceSensor;
        if (rbody == null || sensor == null) return;
        var t = d.Transform;
        var s = d.advancedSettings;
        if (d.velocity.Y <= 0f && !Physics.Raycast(t.Position, t.Forward, 0.7f, s.GroundLayerMask, QueryTriggerInteraction.Ignore))
        {
            float speed = MathF.Max(Vector3.Dot(d.velocity, rbody.Transform.Forward), 0.1f);
            float ground = sensor.groundHeight;
            var p = rbody.Position;
            if (MathF.Abs(ground - p.Y) > 0.2f) speed = MathF.Max(speed, s.groundStickyEffect);
            var target = new Vector3(p.X, ground, p.Z);
            rbody.Position = Vectors.MoveTowards(p, target, speed * Time.DeltaTime * s.groundStickyEffect);
            float yaw = t.EulerAngles.Y;
            rbody.Rotation = Rotations.Euler(0f, yaw, 0f);
            if (d.isPlayer) t.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        d.SetGliding(false);
        rbody.UseGravity = false;
    }

    /// <summary>Zero friction while moving (or in the air), full friction standing still on the ground.</summary>
    public void SetFriction()
    {
        var coll = d.coll;
        if (coll == null) return;
        var s = d.advancedSettings;
        if (d.AnimOnGround && !d.IsSuperFlying && d.input.camMove.LengthSquared() < float.Epsilon)
        {
            coll.Material = s.highFrictionMaterial;
            return;
        }
        coll.Material = s.zeroFrictionMaterial;
        if (d.rbody != null) d.rbody.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
    }

    /// <summary>On the ground: no vertical speed, and no speed at all without input.</summary>
    public void Step()
    {
        d.velocity.Y = 0f;
        if (d.input.camMove.LengthSquared() < float.Epsilon)
        {
            d.velocity.X = 0f;
            d.velocity.Z = 0f;
        }
    }

    /// <summary>Unless crouch is held, a low ceiling makes the hero crouch. Nothing in the game calls it.</summary>
    public void PreventStandingInLowHeadroom()
    {
        var capsule = d.capsule;
        var rbody = d.rbody;
        if (d.input.crouch || capsule == null || rbody == null) return;
        float r = capsule.Radius * AnimationController.half;
        if (Physics.SphereCast(rbody.Position + Vectors.Up * r, r, Vectors.Up, out _, d.originalHeight - r, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            d.animState = AnimationController.AnimState.Crouch;
    }
}
