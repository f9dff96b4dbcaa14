using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Input;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The player's step, piece by piece: the body's height and water checks, the input store read once into
/// <see cref="Player.inputs"/> with the camera-relative move beside it (<see cref="Player.move"/>, the one name the
/// move vector has from the stick to the driver), the attack and aim intent, the move state with its camera
/// sub-mode, and the driver's input record. <see cref="Player"/>'s physics step calls these in order.
/// </summary>
public sealed class PlayerControl
{
    private const float MoveStateSwitchCooldown = 0.3f;

    private readonly Player p;
    private bool lastFlyNearWalls;
    private bool aimWithGun;

    public PlayerControl(Player player) => p = player;

    /// <summary>Flight above the height limit hurts; swimming and drowning are checked, with their warnings.</summary>
    public void BodyChecks()
    {
        var danger = DangerIndicator.Instance;
        if (p.ToHighToFly)
        {
            p.OnHit(DamageType.Instant, null, p.animController!.OverHighDamagePerTic * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
            danger?.Activate(Player.TooHighMessage);
        }
        // Only his own warning: the vehicle he drives shows its sinking warning in its own step.
        else danger?.Deactivate(Player.TooHighMessage);

        p.IsSwiming = p.CheckSwiming();
        p.IsDrowning = p.CheckDrowning();
        if (!p.InVehicle)
        {
            if (p.IsDrowning) danger?.Activate(DangerIndicator.DrowningMessage);
            else danger?.Deactivate(DangerIndicator.DrowningMessage);
        }
    }

    public void ReadInputs()
    {
        var s = p.inputManager;
        if (s == null) return;
        var inputs = p.inputs;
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
    /// camera, <see cref="Player.move"/>: forward (flattened unless flying) × y + right × x. The driver gets it as
    /// <see cref="AnimationController.Input.camMove"/> and the stick itself as <see cref="AnimationController.Input.inputMove"/>.
    /// </summary>
    public void CameraRelativeMove(Vector2 stick)
    {
        var view = p.cam ?? PlayerCamera.View;
        Vector3 forward, right;
        if (view != null)
        {
            forward = view.Forward;
            right = view.Right;
        }
        else
        {
            forward = p.Transform.Forward;
            right = p.Transform.Right;
        }
        if (p.defMoveState == Player.MoveState.Fly) p.camForward = forward;
        else
        {
            var flat = forward.Flat();
            p.camForward = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.Zero;
        }
        p.move = p.camForward * stick.Y + right * stick.X;
    }

    /// <summary>The move at most unit length, at walking or running pace (the walk key swaps them).</summary>
    public void Pace()
    {
        if (p.move.LengthSquared() > 1f) p.move = Vector3.Normalize(p.move);
        var s = p.inputManager;
        bool walkHeld = s != null && s.GetInput(InputType.Walk, false);
        float pace = p.WalkByDefault ? (walkHeld ? 1f : 0.5f) : (walkHeld ? 0.5f : 1f);
        p.move *= pace;
    }

    /// <summary>Whether the hero attacks this step; also whether he aims a gun, and the auto-aim crosshair.</summary>
    public bool Attack()
    {
        var s = p.inputManager;
        var driver = p.animController;
        bool fire = s != null && s.GetInput(InputType.Fire, false);
        bool attack = fire && !p.Dead && driver != null && driver.CanShootInCurrentState;
        p.isShooting = attack;
        bool aimHeld = s != null && s.GetInput(InputType.Aim, false);
        aimWithGun = aimHeld && !p.Dead && !p.inputs.shootRope && driver != null
            && (driver.AnimOnGround || p.defMoveState == Player.MoveState.Fly) && p.WeaponController?.currentWeapon is RangedWeapon;
        AutoAimCrosshair(attack);
        return attack;
    }

    /// <summary>With auto-aim on, the crosshair follows the target except while firing (a burst stays where it began), and is red while it follows.</summary>
    private static void AutoAimCrosshair(bool attack)
    {
        var aim = TargetManager.Instance;
        if (aim == null || !aim.UseAutoAim) return;
        aim.MoveCrosshair = !attack && aim.AutoAimTarget != null;
        aim.ColorCrosshair = aim.MoveCrosshair;
    }

    /// <summary>The move state of this step, and on a change the controls' panel and the camera's sub-mode.</summary>
    public void SwitchState(AttackState attackState)
    {
        var previous = p.state;
        var state = NextMoveState(attackState);
        p.state = state;
        if (state != previous)
        {
            if (state == Player.MoveState.Fly) Controls.SetControlsSubPanel(ControlsType.Character, 1);
            else if (state == Player.MoveState.Default) Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }

        bool nearWallsNow = p.animController != null && p.animController.flyNearWalls;
        if (nearWallsNow != lastFlyNearWalls)
        {
            PlayerCamera.SetConfigMode(nearWallsNow ? "SuperFlyNearWalls" : state == Player.MoveState.FlySprint ? "SuperFlySprint" : "SuperFly");
            lastFlyNearWalls = nearWallsNow;
        }
        p.nearWalls = nearWallsNow;
        if (state != previous)
        {
            if (previous == Player.MoveState.Sprint) PlayerCamera.StopSprintShake();
            PlayerCamera.SetConfigMode(CameraSubMode(state, attackState));
            if (state == Player.MoveState.Sprint) PlayerCamera.StartSprintShake();
        }
    }

    /// <summary>Sprint, aim, crouch, the flight toggle (at most once per 0.3 s), else the base mode.</summary>
    private Player.MoveState NextMoveState(AttackState attackState)
    {
        var inputs = p.inputs;
        var driver = p.animController;
        bool onGround = driver != null && driver.AnimOnGround;
        if (inputs.sprint && !inputs.fly && !p.needToSwitchDefMoveState)
            return p.defMoveState == Player.MoveState.Fly ? Player.MoveState.FlySprint : onGround ? Player.MoveState.Sprint : Player.MoveState.Default;
        if ((aimWithGun || attackState.Aim) && !p.needToSwitchDefMoveState)
            return p.IsFlying ? Player.MoveState.FlyAim : Player.MoveState.Aim;
        if (inputs.crouch && !p.needToSwitchDefMoveState) return Player.MoveState.Crouch;
        if (driver != null && driver.UseSuperFly && inputs.fly && driver.CanStartSuperFly)
        {
            float now = Time.GameTime;
            if (now - p.moveStateSwitchTime > MoveStateSwitchCooldown)
            {
                if (p.defMoveState == Player.MoveState.Fly)
                {
                    Log.Info("wings are off now");
                    GlobalContants.isWingsOn = false;
                    p.ResetMoveState();
                    p.needToSwitchDefMoveState = true;
                }
                else if (p.defMoveState == Player.MoveState.Default)
                {
                    p.defMoveState = Player.MoveState.Fly;
                    p.needToSwitchDefMoveState = true;
                }
                p.moveStateSwitchTime = now;
            }
            return p.state;
        }
        p.needToSwitchDefMoveState = false;
        return p.defMoveState;
    }

    private static string CameraSubMode(Player.MoveState s, AttackState attackState) => s switch
    {
        Player.MoveState.Default => "Default",
        Player.MoveState.Crouch => "Crouch",
        Player.MoveState.Sprint => "Sprint",
        Player.MoveState.Fly => "SuperFly",
        Player.MoveState.FlySprint => "SuperFlySprint",
        _ => attackState.RangedAttackState != RangedAttackState.None ? "Aim" : "MeleeAim",
    };

    /// <summary>The input record of this step for the driver.</summary>
    public void DriveBody(AttackState attackState)
    {
        var driver = p.animController;
        if (driver == null) return;
        var inputs = p.inputs;
        var r = new AnimationController.Input();
        r.camMove = p.move;
        r.inputMove = new Vector3(inputs.moveInput.X, inputs.moveInput.Y, 0f);
        r.lookPos = p.lookPos;
        r.crouch = p.state == Player.MoveState.Crouch;
        r.jump = inputs.jump && !p.MoveToCar;
        r.die = p.Dead;
        r.reset = inputs.reset;
        r.smoothAimRotation = false;
        r.aimTurn = false;
        r.sprint = inputs.sprint && !p.MoveToCar;
        r.shootRope = inputs.shootRope;
        r.laser = inputs.laser;
        r.flame = inputs.flame;
        r.webthrow = inputs.webthrow;
        r.ballonthrow = inputs.ballonthrow;
        r.bubblethrow = inputs.bubblethrow;
        r.fly = p.defMoveState == Player.MoveState.Fly;
        r.AttackState = attackState;
        driver.Move(r);
    }
}
