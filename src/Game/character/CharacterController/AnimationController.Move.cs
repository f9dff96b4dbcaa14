using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// One physics step of the driver, its state machine and the animation parameters.
/// <para>
/// <see cref="Move"/> calls the features in this order, each reading what the ones before it decided:
/// the flight switch (<see cref="SuperFlight"/>, the player only), the state, an obstacle ahead of a jump
/// (<see cref="ObstacleClimber"/>), the look point and the body's velocity as the step's working velocity, then
/// <see cref="GroundMovement"/>: the move in body amounts, the turn to the camera, the capsule, the turn, the ground
/// check with its landings, the friction; the skateboard (<see cref="VehicleRides"/>); then either the air
/// (<see cref="AirMovement"/>) or the ground's velocities with the jump; for the player the wall climb
/// (<see cref="WallClimber"/>) and the rope (<see cref="RopeShooter"/>), which may both overrule the state and the
/// velocity; last the parameters and the write-out. The powers (<see cref="PowerThrower"/>) run in the component's
/// own physics step, before this one.
/// </para>
/// <para>
/// When root motion applies: the body's state machine advances once per physics step (physics update mode), after
/// the components' physics-step callbacks and before the world step. So in step N the player's step builds the input,
/// <see cref="Move"/> decides the state, the vertical and air velocity and writes the rigid body's velocity; then the
/// state machine advances by the fixed step and <see cref="OnAnimatorMove"/> replaces the horizontal velocity by the
/// clip's root motion of that same step (grounded, swimming or flying); then the world integrates it. The ground speed
/// a step moves the body is therefore the clip's speed for the parameters written in that step, never a step late.
/// </para>
/// </summary>
public partial class AnimationController
{
    // Parameter ids, made once at set-up.
    [NonSerialized] public int ForwardHash, TurnHash, CrouchHash, OnGroundHash, JumpHash, JumpLegHash, StrafeHash, StrafeDirHash;
    [NonSerialized] public int StaminaHash, SprintHash, ResetHash, DieHash, ClimbLowHash, ClimbMediumHash, ClimbHighHash;
    [NonSerialized] public int DoMeleeHash, MeleeHash, MeleeWeaponTypeHash, MeleeWeaponAttackSpeedHash, DoSmashHash;
    [NonSerialized] public int RangedWeaponTypeHash, RangedWeaponShootHash, RangedWeaponRechargeHash, IsMovingHash, NearWallHash;
    [NonSerialized] public int IsOnWaterHash, GlidingHash, UseSuperheroLandingsHash, IsFlyingHash, FlyingHash;
    [NonSerialized] public int ShootRopeFlyHash, ShootRopeDragHash, RopeFailHash, GroundedSpeedMultiplierHash;

    private void HashParameters()
    {
        ForwardHash = Animator.StringToHash("Forward");
        TurnHash = Animator.StringToHash("Turn");
        CrouchHash = Animator.StringToHash("Crouch");
        OnGroundHash = Animator.StringToHash("OnGround");
        JumpHash = Animator.StringToHash("Jump");
        JumpLegHash = Animator.StringToHash("JumpLeg");
        StrafeHash = Animator.StringToHash("Strafe");
        StrafeDirHash = Animator.StringToHash("StrafeDir");
        StaminaHash = Animator.StringToHash("Stamina");
        SprintHash = Animator.StringToHash("Sprint");
        ResetHash = Animator.StringToHash("Reset");
        DieHash = Animator.StringToHash("Die");
        ClimbLowHash = Animator.StringToHash("ClimbLow");
        ClimbMediumHash = Animator.StringToHash("ClimbMedium");
        ClimbHighHash = Animator.StringToHash("ClimbHigh");
        DoMeleeHash = Animator.StringToHash("DoMelee");
        MeleeHash = Animator.StringToHash("Melee");
        MeleeWeaponTypeHash = Animator.StringToHash("MeleeWeaponType");
        MeleeWeaponAttackSpeedHash = Animator.StringToHash("MeleeWeaponAttackSpeed");
        DoSmashHash = Animator.StringToHash("DoSmash");
        RangedWeaponTypeHash = Animator.StringToHash("RangedWeaponType");
        RangedWeaponShootHash = Animator.StringToHash("RangedWeaponShoot");
        RangedWeaponRechargeHash = Animator.StringToHash("RangedWeaponRecharge");
        IsMovingHash = Animator.StringToHash("IsMoving");
        NearWallHash = Animator.StringToHash("NearWall");
        IsOnWaterHash = Animator.StringToHash("IsOnWater");
        GlidingHash = Animator.StringToHash("Gliding");
        UseSuperheroLandingsHash = Animator.StringToHash("UseSuperheroLandings");
        IsFlyingHash = Animator.StringToHash("IsFlying");
        FlyingHash = Animator.StringToHash("Flying");
        ShootRopeFlyHash = Animator.StringToHash("ShootRopeFly");
        ShootRopeDragHash = Animator.StringToHash("ShootRopeDrag");
        RopeFailHash = Animator.StringToHash("RopeFail");
        GroundedSpeedMultiplierHash = Animator.StringToHash("GroundedSpeedMultiplier");
        HashVehicleParameters();
    }

    /// <summary>One physics step, in the order of the class note.</summary>
    public void Move(Input newInput)
    {
        if (MainAnimator == null) return;
        input = newInput;
        if (isPlayer) superFlight.Step();
        UpdateAnimState();
        if (!IsSuperFlying) obstacleClimber.Step();
        lookPos = lookTargetTransform != null ? lookTargetTransform.Position : input.lookPos;
        velocity = rbody?.Velocity ?? Vector3.Zero;
        ground.ConvertMoveInput();
        ground.TurnTowardsCameraForward();
        ground.ScaleCapsule();
        ground.ApplyExtraTurnRotation();
        ground.GroundCheck();
        ground.SetFriction();
        rides.Step();
        bool swimming = player != null && player.IsSwiming;
        bool flyingPlayer = isPlayer && IsSuperFlying;
        if (!AnimOnGround && !swimming)
        {
            if (!flyingPlayer) air.Step();
        }
        else if (ground.ShouldStickToTheGround() && !flyingPlayer)
        {
            ground.Step();
            air.TryJump();
        }
        if (isPlayer)
        {
            if (EnableClimbWalls && !IsSuperFlying) wallClimber.Step();
            if ((useRope || (IsSuperFlying && UseRopeWhileFlying)) && !(animState == AnimState.Fly && input.sprint)) ropeShooter.Step();
        }
        UpdateAnimator();
        WriteVelocity();
    }

    private void WriteVelocity()
    {
        if (rbody == null) return;
        // The driver turns the body itself (its heading is the driver's); a spin a bump gave it would otherwise go on
        // for as long as one watches, the only free axis of the body having next to no drag.
        if (!rbody.IsKinematic) rbody.AngularVelocity = Vector3.Zero;
        bool sprintAboveGround = input.sprint && SurfaceSensor != null && SurfaceSensor.AboveGround;
        if (sprintAboveGround)
        {
            rbody.Velocity = velocity * 1.2f;
            CancelInvoke(nameof(SprintEffectFalseDelayFunc));
            sprintEffect?.SetActive(true);
        }
        else
        {
            rbody.Velocity = velocity;
            Invoke(nameof(SprintEffectFalseDelayFunc), 1.5f);
        }
    }

    public void SprintEffectFalseDelayFunc() => sprintEffect?.SetActive(false);

    /// <summary>The driver's state for this step; Obstacle and WallClimb are left only by their own handlers and by Reset.</summary>
    public void UpdateAnimState()
    {
        if (defAnimState == AnimState.Fly && !IsSuperFlying) defAnimState = AnimState.Move;
        else if (defAnimState == AnimState.Move && IsSuperFlying) defAnimState = AnimState.Fly;
        bool aim = input.AttackState != null && input.AttackState.Aim;
        switch (animState)
        {
            case AnimState.Move:
            case AnimState.MoveAim:
            case AnimState.Crouch:
            case AnimState.Fly:
            case AnimState.FlyAim:
                bool flying = animState is AnimState.Fly or AnimState.FlyAim;
                if (input.die) animState = AnimState.Death;
                else if (input.crouch && !flying) animState = AnimState.Crouch;
                else if (aim) animState = flying ? AnimState.FlyAim : AnimState.MoveAim;
                else animState = defAnimState;
                break;
            case AnimState.Jump:
                if (IsSuperFlying) animState = AnimState.Fly;
                break;
            case AnimState.Death:
                if (input.reset) animState = defAnimState;
                break;
        }
    }

    /// <summary>The animation parameters of this step (skipped while the state machine is not bound).</summary>
    public void UpdateAnimator()
    {
        var a = MainAnimator;
        if (a == null || !a.IsInitialized) return;
        float dt = Time.DeltaTime;
        var attack = input.AttackState;
        bool aiming = attack != null && attack.Aim;
        bool swimming = player != null && player.IsSwiming;

        a.SetBool(FlyingHash, ropeState is RopeShootState.FlyStarting or RopeShootState.Flying);
        a.ApplyRootMotion = AnimOnGround || IsSuperFlying || swimming;
        a.SetBool(NearWallHash, _hasWall);
        a.SetBool(GlidingHash, _gliding);
        a.SetBool(UseSuperheroLandingsHash, useSuperheroLandings);
        a.SetBool(StrafeHash, aiming);
        a.SetFloat(StrafeDirHash, strafeAmount);
        a.SetFloat(ForwardHash, forwardAmount, 0.1f, dt);
        if (player != null)
        {
            var st = player.stats.stamina;
            a.SetFloat(StaminaHash, st.Max > 0f ? st.Current / st.Max * 0.9f : 0f);
        }
        a.SetBool(IsOnWaterHash, swimming);
        a.SetBool(SprintHash, input.sprint);
        a.SetBool(IsFlyingHash, IsSuperFlying);
        if (player != null && player.IsTransformer)
        {
            if (player.IsDrowning)
            {
                a.SetBool(IsOnWaterHash, false);
                a.SetFloat(GroundedSpeedMultiplierHash, advancedSettings.UnderWaterSpeedMult);
            }
            else a.SetFloat(GroundedSpeedMultiplierHash, advancedSettings.DefaultSpeedMult);
        }

        bool moving = strafeAmount != 0f || forwardAmount < -0.1f || forwardAmount > 0.1f;
        a.SetBool(IsMovingHash, moving);
        rides.UpdateRideModels(moving);
        if (!aiming)
        {
            a.SetFloat(TurnHash, turnAmount * turnAnimMult, 0.1f, dt);
            a.SetBool(CrouchHash, animState == AnimState.Crouch);
        }
        if (input.reset)
        {
            a.SetTrigger(ResetHash);
            a.ResetTrigger(DieHash);
        }
        if (input.die)
        {
            a.SetTrigger(DieHash);
            a.ResetTrigger(ResetHash);
        }
        a.SetBool(OnGroundHash, AnimOnGround);
        if (!AnimOnGround && !swimming) a.SetFloat(JumpHash, velocity.Y);
        obstacleClimber.WriteTrigger(a);

        var info = a.GetCurrentAnimatorStateInfo(BaseLayer);
        float cycle = GameMath.Clamp01((info.NormalizedTime + advancedSettings.runCycleLegOffset) % 1f);
        if (AnimOnGround) a.SetFloat(JumpLegHash, cycle < half ? forwardAmount : -forwardAmount);

        if (animSpeedMultiplier >= 1f && input.camMove != Vector3.Zero)
            a.Speed = AnimOnGround && !IsSuperFlying ? animSpeedMultiplier : 1f;

        a.SetBool(DoSmashHash, false);
        UpdateMelee(a, attack);
        var ranged = attack?.RangedAttackState ?? RangedAttackState.None;
        a.SetBool(RangedWeaponShootHash, ranged == RangedAttackState.Shoot);
        a.SetInteger(RangedWeaponTypeHash, (int)(attack?.RangedWeaponType ?? Weapons.RangedWeaponType.None));
        a.SetBool(RangedWeaponRechargeHash, ranged == RangedAttackState.Recharge);
    }

    private void UpdateMelee(Animator a, AttackState? attack)
    {
        var melee = attack?.MeleeAttackState ?? MeleeAttackState.None;
        if (melee == MeleeAttackState.None)
        {
            if (meleePerformed)
            {
                a.SetBool(DoMeleeHash, false);
                meleePerformed = false;
            }
            else ShowCrosshair(true);
            return;
        }
        if (SmashPrefab == null || HasRobotInFront())
        {
            meleePerformed = true;
            a.SetBool(DoMeleeHash, true);
            a.SetFloat(MeleeWeaponAttackSpeedHash, meleeWeaponAttackSpeedMultipler);
            a.SetInteger(MeleeHash, (int)melee);
            a.SetInteger(MeleeWeaponTypeHash, (int)attack!.MeleeWeaponType);
        }
        else
        {
            useIKLook = false;
            a.SetBool(DoMeleeHash, false);
            a.SetBool(DoSmashHash, true);
        }
        ShowCrosshair(false);
    }

    /// <summary>The crosshair hides during a melee attack or a power and shows again after it.</summary>
    internal void ShowCrosshair(bool show)
    {
        var aim = TargetManager.Instance;
        if (aim != null) aim.HideCrosshair = !show;
    }

    // ---- hooks ----

    /// <summary>
    /// The component's own physics step, before the player's (so <see cref="Move"/> has the last word on gravity in a
    /// step): sampling for the fall impact, the fly buttons, gravity, then the power throws.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        FUCounts += 1f;
        if (UseSuperFly) SuperFlight.AutoResetButtons(FlyInputs, FlyInputsCDstart, FlyInputsCD);
        if (rbody != null)
        {
            bool ropeFlying = ropeState is RopeShootState.FlyStarting or RopeShootState.Flying;
            rbody.UseGravity = (!AnimOnGround && !ropeIsActive && !(animState == AnimState.WallClimb && _hasWall)) || (!ropeFlying && !_hasWall);
        }
        powerThrower.Step();
    }

    /// <summary>While super-flying the body hovers in place (kinematic) unless it flies forward.</summary>
    protected override void OnFrame()
    {
        if (rbody == null) return;
        bool kinematic = IsSuperFlying && forwardAmount <= 0f;
        if (rbody.IsKinematic != kinematic) rbody.IsKinematic = kinematic;
    }

    /// <summary>The root-motion hook: the state's own move, then the clip's rotation and ground speed.</summary>
    protected override void OnAnimatorMove()
    {
        var a = MainAnimator;
        if (a == null || isGetinOutState || rbody == null) return;
        var lookDelta = Transform.InverseTransformPoint(lookPos);
        switch (animState)
        {
            case AnimState.WallClimb: wallClimber.ClimbingVelocity(a); break;
            case AnimState.Obstacle: obstacleClimber.Move(); break;
            case AnimState.MoveAim:
                float yaw = MathF.Atan2(lookDelta.X, lookDelta.Z) * GameMath.Rad2Deg;
                if (input.smoothAimRotation) yaw *= Time.DeltaTime * 10f;
                Transform.Rotate(Vectors.Up, yaw, Space.World);
                rbody.Rotation = Transform.Rotation;
                break;
        }
        if (IsSuperFlying) superFlight.Movement(lookDelta);
        else
        {
            if (a.DeltaRotation != Quaternion.Identity) rbody.Rotation = a.RootRotation;
            float dt = Time.DeltaTime;
            bool swimming = player != null && player.IsSwiming;
            if ((AnimOnGround || swimming) && dt > 0f && !rides.SkateboardMoving)
            {
                var d = a.DeltaPosition;
                rbody.Velocity = new Vector3(d.X * moveSpeedMultiplier / dt, 0f, d.Z * moveSpeedMultiplier / dt);
            }
        }
        var attack = input.AttackState;
        isAiming = (animState is AnimState.MoveAim or AnimState.FlyAim) && attack != null && attack.RangedAttackState == RangedAttackState.Shoot;
    }
}
