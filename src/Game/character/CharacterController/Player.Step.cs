/*
 * Advances the player by one physics step and ends by handing the animation driver a record of
 * what to do. Height and water damage come first and also apply to a remote body, which stops
 * there. For the others the inputs are read, stamina may alter them, and the world move, the
 * attack state and the move state are derived in that order, each from the values before it.
 * Camera modes and control panels change only on a transition, so the previous state and wall flag
 * are compared with the new ones.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Input;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    private const float MoveStateSwitchCooldown = 0.3f;

    private bool lastFlyNearWalls;
    /// <summary>
    /// Worked out in the physics step before NextMoveState, which reads it to choose an aiming
    /// state.
    /// </summary>
    private bool aimWithGun;

    /// <summary>The body's physics step: the body, flight height, water, then input, stamina, state, camera and the driver.</summary>
    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        float dt = Time.DeltaTime;
        var danger = DangerIndicator.Instance;
        if (ToHighToFly)
        {
            // Scaled by the step time, so the loss per second does not depend on the step length.
            OnHit(DamageType.Instant, null, animController!.OverHighDamagePerTic * dt, Vector3.Zero, Vector3.Zero, 0f);
            danger?.Activate(TooHighMessage);
        }
        // Only his own warning: the vehicle he drives shows its sinking warning in its own step.
        else danger?.Deactivate(TooHighMessage);

        // Swimming is settled first because CheckDrowning reads IsSwiming. Both calls act as well
        // as test: one pulls the body to swimming height, the other deals damage, so call each
        // once a step.
        IsSwiming = CheckSwiming();
        IsDrowning = CheckDrowning();
        if (!InVehicle)
        {
            if (IsDrowning) danger?.Activate(DangerIndicator.DrowningMessage);
            else danger?.Deactivate(DangerIndicator.DrowningMessage);
        }
        if (Remote) return;

        ReadInputs();
        // Must sit between reading the inputs and using them: it drops a sprint that cannot be
        // paid and pushes the stick forward for one that can, which also counts as a stick touch
        // that ends a walk to a car.
        ProceedStamina();
        Health.DoFixedUpdate();
        // The camera-relative move, or the walk to a car door in its place.
        MoveToCarFunction(inputs.moveInput);
        Footsteps();
        // Only shortens: a diagonal stick (1, 1) of length 1.41 becomes 1, while a half-pushed
        // stick keeps its 0.5.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        bool walkHeld = inputManager != null && inputManager.GetInput(InputType.Walk, false);
        // The walk input inverts the default pace: a full stick gives 1, or 0.5 with walk held;
        // with WalkByDefault it is the other way round.
        float pace = WalkByDefault ? (walkHeld ? 1f : 0.5f) : (walkHeld ? 0.5f : 1f);
        move *= pace;

        if (Dead) PlayerCamera.SetDeadMode();
        // Done before the attack is worked out, so a hero revived here is no longer Dead for the
        // tests below.
        if (inputs.reset) ResetIfAsked();

        bool fire = inputManager != null && inputManager.GetInput(InputType.Fire, false);
        bool attack = fire && !Dead && animController != null && animController.CanShootInCurrentState;
        isShooting = attack;
        bool aimHeld = inputManager != null && inputManager.GetInput(InputType.Aim, false);
        aimWithGun = aimHeld && !Dead && !inputs.shootRope && animController != null
            && (animController.AnimOnGround || defMoveState == MoveState.Fly) && WeaponController?.currentWeapon is RangedWeapon;
        AutoAimCrosshair(attack);

        attackState = UpdateAttackState(attack);
        if (attackState.CanAttack) WeaponController?.Attack();

        var rig = GetMetarig();
        // Not a real pose: the animator writes the rig back in this same step (see the hero's clips).
        if (rig != null) rig.Rotation = Quaternion.Identity;

        var previous = state;
        state = NextMoveState();
        if (state != previous)
        {
            // Other states leave the panel alone, so going from Fly to FlySprint keeps the flight
            // controls.
            if (state == MoveState.Fly) Controls.SetControlsSubPanel(ControlsType.Character, 1);
            else if (state == MoveState.Default) Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }

        bool nearWallsNow = animController != null && animController.flyNearWalls;
        if (nearWallsNow != lastFlyNearWalls)
        {
            // Set only when the flag flips; if the move state changes in the same step, the mode
            // set below comes last.
            PlayerCamera.SetConfigMode(nearWallsNow ? "SuperFlyNearWalls" : state == MoveState.FlySprint ? "SuperFlySprint" : "SuperFly");
            lastFlyNearWalls = nearWallsNow;
        }
        nearWalls = nearWallsNow;
        if (state != previous)
        {
            if (previous == MoveState.Sprint) PlayerCamera.StopSprintShake();
            PlayerCamera.SetConfigMode(CameraSubMode(state));
            if (state == MoveState.Sprint) PlayerCamera.StartSprintShake();
        }

        // The chosen state decides, not the attack: a sprint outranks aiming, so Aim is false
        // while sprinting.
        attackState.Aim = state is MoveState.Aim or MoveState.FlyAim;
        Aim(attackState.Aim);
        lookPos = Transform.Position + LookVector * 100f;
        if (MoveToCar || InVehicle || IsSwiming)
        {
            // Cleared before DriveBody, so the driver receives no attack while he walks to a car,
            // sits in one or swims.
            attackState.Aim = false;
            attackState.CanAttack = false;
            attackState.MeleeAttackState = MeleeAttackState.None;
            attackState.RangedAttackState = RangedAttackState.None;
        }
        DriveBody();
    }

    /// <summary>The developer's free revival on the reset input, in debug builds only.</summary>
    internal void ResetIfAsked()
    {
        if (!FreeResetAllowed || inputManager == null || !inputManager.GetInput(InputType.Reset, false)) return;
        PlayerCamera.ResetMode();
        Resurrect();
    }

    private void ReadInputs()
    {
        var s = inputManager;
        // Without an input source the record keeps the values it already held.
        if (s == null) return;
        inputs.crouch = s.GetInput(InputType.Crouch, false);
        inputs.moveInput = s.GetInput(InputType.Move, Vector2.Zero);
        inputs.sprint = s.GetInput(InputType.Sprint, false);
        inputs.reset = s.GetInput(InputType.Reset, false);
        inputs.jump = s.GetInput(InputType.Jump, false);
        inputs.shootRope = s.GetInput(InputType.ShootRope, false);
        inputs.fly = s.GetInput(InputType.Fly, false);
        inputs.laser = s.GetInput(InputType.Laser, false);
        inputs.flame = s.GetInput(InputType.Flame, false);
        inputs.webthrow = s.GetInput(InputType.Webthrow, false);
        inputs.ballonthrow = s.GetInput(InputType.Ballonthrow, false);
        inputs.bubblethrow = s.GetInput(InputType.Bubblethrow, false);
    }

    /// <summary>
    /// The stick (<c>inputs.moveInput</c>, x right, y forward) turned into this step's world move relative to the
    /// camera, <see cref="move"/>: forward (flattened unless flying) × y + right × x. The driver gets it as
    /// <see cref="AnimationController.Input.camMove"/> and the stick itself as <see cref="AnimationController.Input.inputMove"/>.
    /// </summary>
    private void CameraRelativeMove(Vector2 stick)
    {
        var view = cam ?? PlayerCamera.View;
        Vector3 forward, right;
        if (view != null)
        {
            forward = view.Forward;
            right = view.Right;
        }
        else
        {
            forward = Transform.Forward;
            right = Transform.Right;
        }
        // Tests the base mode, which stays Fly during FlySprint and FlyAim, so those climb and
        // dive with the view too.
        if (defMoveState == MoveState.Fly) camForward = forward;
        else
        {
            var flat = forward.Flat();
            // Looking straight up or down leaves almost no flat part, and normalizing zero would
            // give NaN; the forward share is then zero and only the sideways stick moves him.
            camForward = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.Zero;
        }
        move = camForward * stick.Y + right * stick.X;
    }

    /// <summary>The move state of this step: sprint, aim, crouch, the flight toggle (at most once per 0.3 s), else the base mode.</summary>
    private MoveState NextMoveState()
    {
        bool onGround = animController != null && animController.AnimOnGround;
        // The first match wins: sprint, aim, crouch, then the toggle. After a toggle
        // needToSwitchDefMoveState blocks the first three until a step gets past the fly branch.
        if (inputs.sprint && !inputs.fly && !needToSwitchDefMoveState)
            return defMoveState == MoveState.Fly ? MoveState.FlySprint : onGround ? MoveState.Sprint : MoveState.Default;
        if ((aimWithGun || attackState.Aim) && !needToSwitchDefMoveState)
            return IsFlying ? MoveState.FlyAim : MoveState.Aim;
        if (inputs.crouch && !needToSwitchDefMoveState) return MoveState.Crouch;
        if (animController != null && animController.UseSuperFly && inputs.fly && animController.CanStartSuperFly)
        {
            float now = Time.GameTime;
            // Switched at 10.0 s, a fly input still on at 10.2 s does nothing, but at 10.4 s it
            // switches again.
            if (now - moveStateSwitchTime > MoveStateSwitchCooldown)
            {
                if (defMoveState == MoveState.Fly)
                {
                    Log.Info("wings are off now");
                    GlobalContants.isWingsOn = false;
                    ResetMoveState();
                    needToSwitchDefMoveState = true;
                }
                else if (defMoveState == MoveState.Default)
                {
                    defMoveState = MoveState.Fly;
                    needToSwitchDefMoveState = true;
                }
                moveStateSwitchTime = now;
            }
            // The new base mode is not returned yet: the current state holds until the fly input
            // ends or the driver no longer allows the toggle.
            return state;
        }
        needToSwitchDefMoveState = false;
        return defMoveState;
    }

    /// <summary>
    /// Aiming states reach the last arm, where the attack state picks the camera, so it must be
    /// updated before this is called.
    /// </summary>
    private string CameraSubMode(MoveState s) => s switch
    {
        MoveState.Default => "Default",
        MoveState.Crouch => "Crouch",
        MoveState.Sprint => "Sprint",
        MoveState.Fly => "SuperFly",
        MoveState.FlySprint => "SuperFlySprint",
        _ => attackState.RangedAttackState != RangedAttackState.None ? "Aim" : "MeleeAim",
    };

    /// <summary>The input record of this step for the driver.</summary>
    private void DriveBody()
    {
        if (animController == null) return;
        var r = new AnimationController.Input();
        r.camMove = move;
        // The raw stick, with forward in Y and not Z, unlike the world-space camMove.
        r.inputMove = new Vector3(inputs.moveInput.X, inputs.moveInput.Y, 0f);
        r.lookPos = lookPos;
        r.crouch = state == MoveState.Crouch;
        r.jump = inputs.jump && !MoveToCar;
        r.die = Dead;
        r.reset = inputs.reset;
        r.smoothAimRotation = false;
        r.aimTurn = false;
        r.sprint = inputs.sprint && !MoveToCar;
        r.shootRope = inputs.shootRope;
        r.laser = inputs.laser;
        r.flame = inputs.flame;
        r.webthrow = inputs.webthrow;
        r.ballonthrow = inputs.ballonthrow;
        r.bubblethrow = inputs.bubblethrow;
        // Taken from the base mode, so the driver flies from the very step of the toggle, while
        // state still shows the old value.
        r.fly = defMoveState == MoveState.Fly;
        r.AttackState = attackState;
        animController.Move(r);
    }

}
