using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>Walking, turning, crouching, the ground check with landings, jumping and falling.</summary>
public partial class AnimationController
{
    public float jumpGravityMultiplier = 1f;
    public float fallGravityMultiplier = 1f;

    /// <summary>Fastest fall, m/s.</summary>
    public float MaxFallSpeed = 110f;

    /// <summary>Fall speed at which a jump counts as a fall, m/s.</summary>
    public float jumpToFallSpeed = 3f;

    /// <summary>Ray length of the head-room test before a jump, metres.</summary>
    public const float JumpHeadRoomRay = 0.7f;

    public bool ShouldStickToTheGround() =>
        animState is not (AnimState.Jump or AnimState.WallClimb or AnimState.Fly or AnimState.FlyAim)
        && !ropeIsActive && !(player != null && player.IsSwiming);

    public bool CanRotate() => animState is AnimState.Move or AnimState.Crouch or AnimState.Fly;

    /// <summary>The camera-relative move in body amounts: forward, turn (radians) and strafe.</summary>
    public void ConvertMoveInput()
    {
        if (!input.sprint)
        {
            input.camMove *= moveToSprintMultiplier;
            input.inputMove *= moveToSprintMultiplier;
        }
        var local = input.camMove.LengthSquared() > 1e-12f ? Transform.InverseTransformDirection(input.camMove) : Vector3.Zero;
        bool aiming = input.AttackState != null && input.AttackState.Aim;
        if (aiming || (IsSuperFlying && !input.sprint))
        {
            forwardAmount = input.inputMove.Y;
            turnAmount = 0f;
            strafeAmount = input.inputMove.X;
            return;
        }
        forwardAmount = local.Z;
        turnAmount = MathF.Atan2(local.X, local.Z);
        strafeAmount = local.X;
    }

    /// <summary>A hero standing still turns to follow the camera only when it looks more than 100° away.</summary>
    public void TurnTowardsCameraForward()
    {
        if (MathF.Abs(forwardAmount) >= 0.01f) return;
        var local = Transform.InverseTransformPoint(lookPos);
        float angle = MathF.Atan2(local.X, local.Z) * GameMath.Rad2Deg;
        if (MathF.Abs(angle) > advancedSettings.autoTurnThresholdAngle) turnAmount += angle * advancedSettings.autoTurnSpeed * 0.001f;
    }

    /// <summary>The capsule's height: taller in flight, lower while crouching on the ground.</summary>
    public void ScaleCapsule()
    {
        if (capsule == null) return;
        float factor = animState is AnimState.Fly or AnimState.FlyAim ? advancedSettings.FlyHeightFactor
            : animState == AnimState.Crouch && AnimOnGround ? advancedSettings.crouchHeightFactor : 1f;
        float height = factor * originalHeight;
        var centre = new Vector3(0f, height * 0.5f, 0f);
        float dt = Time.DeltaTime;
        if (MathF.Abs(capsule.Height - height) > 0.01f) capsule.Height = GameMath.MoveTowards(capsule.Height, height, 4f * dt);
        if (Vector3.DistanceSquared(capsule.Center, centre) >= 1e-10f) capsule.Center = Vectors.MoveTowards(capsule.Center, centre, 2f * dt);
    }

    /// <summary>Turns the body by the turn amount: 180°/s per radian standing, up to 360°/s at full forward.</summary>
    public void ApplyExtraTurnRotation()
    {
        if (!(animState is AnimState.Move or AnimState.Crouch or AnimState.Fly)) return;
        var s = advancedSettings;
        float speed = s.stationaryTurnSpeed + (s.movingTurnSpeed - s.stationaryTurnSpeed) * GameMath.Clamp01(forwardAmount);
        float degrees = Time.DeltaTime * turnAmount * speed;
        if (degrees == 0f) return;
        Transform.Rotate(Vectors.Up, degrees, Space.World);
        if (rbody != null) rbody.Rotation = Transform.Rotation;
    }

    /// <summary>Grounded or not, the snap to the ground, landings with their fall impact, and the fall-velocity sample.</summary>
    public void AnimOnGroundCheck()
    {
        if (animState == AnimState.Obstacle) return;
        bool swimming = player != null && player.IsSwiming;
        if (swimming && !ropeIsActive)
        {
            if (rbody != null) rbody.UseGravity = false;
            animState = AnimState.Move;
        }
        bool wasGrounded = AnimOnGround;
        bool reported = false;
        bool rising = velocity.Y >= jumpPower * half;
        if (rising && !IsSuperFlying)
        {
            // A rising body keeps its flag and never lands in this step.
        }
        else
        {
            if (rising) AnimOnGround = false;
            else
            {
                AnimOnGround = false;
                if (!IsSuperFlying && !swimming && rbody != null) rbody.UseGravity = true;
            }
            AnimOnGround = SurfaceSensor != null && SurfaceSensor.AboveGround;
            reported = AnimOnGround;
            if (AnimOnGround && ShouldStickToTheGround() && !IsSuperFlying) StickToGround();
            if (animState == AnimState.Jump && AnimOnGround) animState = defAnimState;
            if (reported && !wasGrounded && !IsSuperFlying)
            {
                OnFallImpactCallback?.Invoke(prevFallVelocity);
                velocity.X = 0f;
                velocity.Z = 0f;
            }
        }
        if (!AnimOnGround) lastAirTime = Time.GameTime;
        if (FUCounts >= 5f)
        {
            prevFallVelocity = Transform.InverseTransformVector(velocity);
            FUCounts = 0f;
        }
    }

    private void StickToGround()
    {
        if (rbody == null || SurfaceSensor == null) return;
        if (velocity.Y <= 0f && !Physics.Raycast(Transform.Position, Transform.Forward, 0.7f, advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore))
        {
            float speed = MathF.Max(Vector3.Dot(velocity, rbody.Transform.Forward), 0.1f);
            float ground = SurfaceSensor.groundHeight;
            var p = rbody.Position;
            if (MathF.Abs(ground - p.Y) > 0.2f) speed = MathF.Max(speed, advancedSettings.groundStickyEffect);
            var target = new Vector3(p.X, ground, p.Z);
            rbody.Position = Vectors.MoveTowards(p, target, speed * Time.DeltaTime * advancedSettings.groundStickyEffect);
            float yaw = Transform.EulerAngles.Y;
            rbody.Rotation = Rotations.Euler(0f, yaw, 0f);
            if (isPlayer) Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        SetGliding(false);
        rbody.UseGravity = false;
    }

    /// <summary>Zero friction while moving (or in the air), full friction standing still on the ground.</summary>
    public void SetFriction()
    {
        if (coll == null) return;
        if (AnimOnGround && !IsSuperFlying && input.camMove.LengthSquared() < float.Epsilon)
        {
            coll.Material = advancedSettings.highFrictionMaterial;
            return;
        }
        coll.Material = advancedSettings.zeroFrictionMaterial;
        if (rbody != null) rbody.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
    }

    /// <summary>On the ground: no vertical speed (and no speed at all without input), and the jump.</summary>
    public void HandleGroundedVelocities()
    {
        velocity.Y = 0f;
        if (input.camMove.LengthSquared() < float.Epsilon)
        {
            velocity.X = 0f;
            velocity.Z = 0f;
        }
        if (!input.jump || !CanJump()) return;
        JumpEvent?.Invoke();
        AnimOnGround = false;
        animState = AnimState.Jump;
        velocity = new Vector3(input.camMove.X * airSpeed, jumpPower, input.camMove.Z * airSpeed);
    }

    /// <summary>
    /// A jump needs 0.25 s on the ground, the animation back in "Grounded", head room above the capsule, and a state
    /// that jumps (Move, Jump, WallClimb, GetInOutVehicle).
    /// </summary>
    public bool CanJump()
    {
        if (!(Time.GameTime > lastAirTime + advancedSettings.jumpRepeatDelayTime)) return false;
        var a = MainAnimator;
        if (a == null || a.GetCurrentAnimatorStateInfo(BaseLayer).ShortNameHash != GroundedStateHash) return false;
        if (coll != null)
        {
            var from = coll.Bounds.Max - Transform.Up * 0.2f;
            if (Physics.Raycast(from, Transform.Up, JumpHeadRoomRay, advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore)) return false;
        }
        return animState is AnimState.Move or AnimState.Jump or AnimState.WallClimb or AnimState.GetInOutVehicle;
    }

    /// <summary>In the air: air control (or the jump and fall gravity), extra gravity, the drift forward, the fall speed limit.</summary>
    public void HandleAirborneVelocities()
    {
        if (rbody == null) return;
        if (!ropeIsActive && animState != AnimState.WallClimb) rbody.UseGravity = true;
        if (useGravityMults) gravityMultiplier = animState == AnimState.Move ? fallGravityMultiplier : jumpGravityMultiplier;
        else
        {
            float t = GameMath.Clamp01(Time.DeltaTime * airControl);
            velocity.X += (input.camMove.X * airSpeed - velocity.X) * t;
            velocity.Z += (input.camMove.Z * airSpeed - velocity.Z) * t;
        }
        if (rbody.UseGravity)
        {
            var extra = (Physics.Gravity * gravityMultiplier - Physics.Gravity) * (player?.MainRigidbody()?.Mass ?? rbody.Mass);
            if (extra != Vector3.Zero) rbody.AddForce(extra, ForceMode.Force);
        }
        if (!isPlayer) return;
        velocity += rbody.Transform.Forward * 0.1f;
        float vy = rbody.Velocity.Y;
        if (vy < -jumpToFallSpeed && animState == AnimState.Jump) animState = AnimState.Move;
        SetGliding(vy < -fallToGlideSpeed && EnoughHeightForGlideFunc());
        if (velocity.Y < -MaxFallSpeed) velocity.Y = -MaxFallSpeed;
    }

    /// <summary>Unless crouch is held, a low ceiling makes the hero crouch. Nothing in the game calls it.</summary>
    public void PreventStandingInLowHeadroom()
    {
        if (input.crouch || capsule == null || rbody == null) return;
        float r = capsule.Radius * half;
        if (Physics.SphereCast(rbody.Position + Vectors.Up * r, r, Vectors.Up, out _, originalHeight - r, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            animState = AnimState.Crouch;
    }
}
