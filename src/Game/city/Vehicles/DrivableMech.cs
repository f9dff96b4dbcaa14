using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Game.Mech;

/// <summary>What the mech's controller hands its animation each step.</summary>
public record struct MechInputs(Vector3 camMove, Vector2 move, Vector3 lookPos, bool right90, bool left90, bool rotate180, bool fire);

/// <summary>
/// A walking machine: its animation moves it (the walk, the turns and the climb carry the body), the controller
/// only feeds it the stick and buttons. Ridden, it stays upright about its own forward and side axes; its guns are
/// taken from the pool while it is driven.
/// </summary>
public class DrivableMech : DrivableVehicle
{
    public MechGunController? GunControllerPrefab;
    public MechAnimationController? AnimationController;
    public SceneObject? rotatedPart;
    public SceneObject? LasergunPoint1, LasergunPoint2, LauncherPoint1;
    [NonSerialized] public MechGunController? gunControll;

    public MechGunController? GunController => gunControll;

    public override VehicleType GetVehicleType() => VehicleType.Mech;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    /// <summary>Ridden: no tipping over about its own side and forward axes (so the spider still turns onto a wall).</summary>
    public void FreezeRotation(bool freeze)
    {
        if (MainRigidbody is { } body) body.Constraints = freeze ? RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ : RigidBodyConstraints.None;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (MainRigidbody is { } body) body.RotationLockSpace = Space.Self;
    }

    public override void Init()
    {
        base.Init();
        MainRigidbody?.ResetInertiaTensor();
        AnimationController ??= GetComponent<MechAnimationController>();
        FreezeRotation(true);
    }

    public override void DeInit()
    {
        base.DeInit();
        MainRigidbody?.ResetInertiaTensor();
    }

    public override void Drive(Player? driver)
    {
        base.Drive(driver);
        FreezeRotation(true);
        if (GunControllerPrefab == null || gunControll != null) return;
        var pool = PoolManager.Instance;
        var gun = pool.GetFromPool(GunControllerPrefab.SceneObject).GetComponent<MechGunController>();
        if (gun == null) return;
        gunControll = gun;
        pool.AddBeforeReturnEvent(gun, _ => gun.DeInit());
        gun.Transform.SetParent(Transform, false);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Init(this, (HitEntity?)driver ?? GetVehicleStatus());
    }

    public override void GetOut()
    {
        base.GetOut();
        // Parked it stands as it is; a spider left on a wall lets go and falls.
        FreezeRotation(Transform.Up.Y > 0.9f);
        if (gunControll == null) return;
        var gun = gunControll;
        gunControll = null;
        PoolManager.Instance.ReturnToPool(gun);
    }
}

/// <summary>
/// The mech's controller: each step it reads the stick (x turn, y forward), the fire button and the quarter-turn
/// buttons and hands them to the animation; it stands the mech up on boarding and sits it down on leaving, with the
/// servo and footstep sounds.
/// </summary>
public class MechController : VehicleController
{
    public const string SteerAxeName = "Horizontal", ThrottleAxeName = "Vertical", LaserShootStateName = "Fire";

    public int GroundMask = ~0;
    public AudioClip? FootStepsClip, IdleClip, StadUp, SitDown;
    public float IdlePitch = 0.8f, minMovePitch = 0.4f, maxMovePitch = 1.2f;
    [NonSerialized] public float timerForSpecialSound;
    [NonSerialized] public DrivableMech? drivableMech;
    [NonSerialized] public MechAnimationController? animationController;
    [NonSerialized] public MechInputs inputs;
    [NonSerialized] public float motorInput, steerInput;

    public override VehicleType GetVehicleType() => VehicleType.Mech;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        drivableMech = vehicle as DrivableMech;
        animationController = vehicle.GetComponent<MechAnimationController>() ?? vehicle.GetComponentInParent<MechAnimationController>();
        if (animationController != null)
        {
            animationController.Enabled = true;
            animationController.StandUp();
        }
        if (StadUp != null) PointSoundManager.Instance?.PlayCustomClipAtPoint(Transform.Position, StadUp, null);
        inputs = default;
        timerForSpecialSound = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsInitialized) return;
        base.OnPhysicsStep();
        var mech = drivableMech;
        if (mech == null) return;
        if (mech.DeepInWater)
        {
            PlayerInteractionsManager.Instance?.GetOutFromVehicle(false);
            return;
        }
        var input = Intent;
        inputs.move = new Vector2(Math.Clamp(input.Steer, -1f, 1f), Math.Clamp(input.Throttle, -1f, 1f));
        motorInput = inputs.move.Y;
        steerInput = inputs.move.X;
        inputs.fire = input.Fire;
        var store = InputManager.Instance;
        inputs.right90 = !HasInputOverride && store != null && store.GetInput(InputType.TurnRight, false);
        inputs.left90 = !HasInputOverride && store != null && store.GetInput(InputType.TurnLeft, false);
        Footsteps();
        animationController?.Move(inputs);
    }

    /// <summary>The engine source: the idle hum standing, the footsteps walking at a pitch that follows the stick.</summary>
    public virtual void Footsteps()
    {
        if (timerForSpecialSound > 0f)
        {
            timerForSpecialSound -= Time.DeltaTime;
            return;
        }
        var source = EngineAudioSource;
        if (source == null || animationController == null || !animationController.Enabled) return;
        var m = inputs.move;
        if (MathF.Abs(m.Y) <= 0.2f && MathF.Abs(m.X) <= 0.2f)
        {
            Play(source, IdleClip, IdlePitch);
            return;
        }
        float k = (MathF.Abs(m.Y) > 0.45f || MathF.Abs(m.X) < 0.75f) && m.Length() < 1.25f ? 1f
            : MathF.Abs(m.X) >= 0.75f && MathF.Abs(m.Y) <= 0.45f ? 1.2f : 0.7f;
        Play(source, FootStepsClip, minMovePitch + m.Length() * k * (maxMovePitch - minMovePitch) / 1.2f);
    }

    private static void Play(AudioSource source, AudioClip? clip, float pitch)
    {
        if (clip == null) return;
        if (source.Clip != clip) source.Clip = clip;
        source.Pitch = pitch;
        if (!source.IsPlaying) source.Play();
    }

    public override void DeInit(Action callbackAfterDeInit)
    {
        MainRigidbody?.ResetInertiaTensor();
        inputs.move = Vector2.Zero;
        inputs.fire = inputs.left90 = inputs.right90 = false;
        animationController?.Move(inputs);
        animationController?.Down();
        if (SitDown != null) PointSoundManager.Instance?.PlayCustomClipAtPoint(Transform.Position, SitDown, null);
        ClearInput();
        drivableMech = null;
        animationController = null;
        base.DeInit(callbackAfterDeInit);
    }
}

/// <summary>The bigfoot: the side-turn sound on a quarter turn and the turn-back sound on a half turn.</summary>
public class MechBigfootController : MechController
{
    public const float turnBackInputValue = -0.8f;

    public AudioClip? toSideRotation, toBackRotation;

    public override void Footsteps()
    {
        if (toSideRotation != null && (inputs.right90 || inputs.left90) && timerForSpecialSound <= 0f)
        {
            PointSoundManager.Instance?.PlayCustomClipAtPoint(Transform.Position, toSideRotation, null);
            timerForSpecialSound = toSideRotation.Length;
        }
        else if (toBackRotation != null && inputs.move.Y <= turnBackInputValue && timerForSpecialSound <= 0f)
        {
            PointSoundManager.Instance?.PlayCustomClipAtPoint(Transform.Position, toBackRotation, null);
            timerForSpecialSound = toBackRotation.Length;
        }
        base.Footsteps();
    }
}

/// <summary>
/// The spider: it clings to what is under it (a slope, a wall it walked into, the roof it climbed onto) by turning
/// its up to that surface's normal, with gravity off while it holds on; its turret looks where the camera looks.
/// </summary>
public class MechSpiderController : MechController
{
    public const float RayDistance = 2f;
    public const float CameraOffset = -100f;

    /// <summary>How far ahead a wall is met and climbed.</summary>
    public const float WallReach = 2.6f;

    [NonSerialized] public Transform? cameraTransform;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public bool clinging;
    private Vector3 lastNormal = Vector3.UnitY;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        cameraTransform = CameraManager.Instance?.RenderCamera?.Transform;
        targetRotation = vehicle.Transform.Rotation;
        lastNormal = Vector3.UnitY;
        clinging = false;
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        var body = MainRigidbody;
        if (!IsInitialized || body == null) return;
        var t = body.Transform;
        var centre = t.Position + t.Up * 0.8f;
        // A wall ahead while walking at it turns the spider onto it; else the surface under it.
        if (motorInput > 0.1f && Physics.Raycast(centre, t.Forward, out var wall, WallReach, GroundMask, QueryTriggerInteraction.Ignore)
            && Vector3.Dot(wall.Normal, t.Up) < 0.95f)
            Cling(t, wall.Normal);
        else if (Physics.Raycast(centre, -t.Up, out var under, RayDistance, GroundMask, QueryTriggerInteraction.Ignore))
            Cling(t, under.Normal);
        else if (clinging)
        {
            // Over the top of the wall: upright again facing into the roof, lifted over its edge.
            clinging = false;
            var into = -lastNormal with { Y = 0f };
            if (into.LengthSquared() < 1e-4f) into = t.Forward with { Y = 0f };
            if (into.LengthSquared() < 1e-4f) into = Vector3.UnitZ;
            targetRotation = Rotations.LookRotation(Vector3.Normalize(into));
            if (lastNormal.Y < 0.5f)
            {
                body.Position += Vector3.UnitY * 1.2f + Vector3.Normalize(into) * 1.2f;
                body.Rotation = targetRotation;
            }
        }
        else targetRotation = Rotations.LookRotation(t.Forward with { Y = 0f } is { } f && f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ);
        body.UseGravity = !clinging || t.Up.Y > 0.7f;
        // Held to a steep surface.
        if (clinging && t.Up.Y <= 0.7f) body.AddForce(-t.Up * 8f, ForceMode.Acceleration);
        body.Rotation = Quaternion.Slerp(t.Rotation, targetRotation, GameMath.Clamp01(Time.DeltaTime * 5f));
    }

    private void Cling(Transform t, Vector3 normal)
    {
        clinging = true;
        lastNormal = normal;
        targetRotation = Rotations.FromToRotation(t.Up, normal) * t.Rotation;
    }

    protected override void OnFrame()
    {
        if (!IsInitialized || drivableMech?.rotatedPart is not { } turret) return;
        var cam = cameraTransform;
        if (cam == null) return;
        var look = cam.Position + cam.Forward * -CameraOffset - turret.Transform.Position;
        if (look.LengthSquared() > 1e-4f) turret.Transform.Rotation = Rotations.LookRotation(look, drivableMech.Transform.Up);
    }
}

/// <summary>
/// The mech's animator side: the stick's forward and turn drive a blend of the walk and turn clips (their root
/// motion moves the body), the buttons a quarter or a half turn each press, the fire button the firing stance; it
/// stands the mech up and sits it down.
/// </summary>
public class MechAnimationController : Component
{
    public const float turnBackInputValue = -0.9f;

    public bool isSpider;
    public int groundLayerMask = ~0;
    [NonSerialized] public bool OnGround = true;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public DrivableMech? drivableMech;
    public float forwardValue = 0.5f, turnLeftValue = -0.5f, turnRightValue = 0.5f;
    [NonSerialized] public bool makeShoot;
    [NonSerialized] public bool buttonsAvailableForUse = true;

    private static readonly int TurnHash = Animator.StringToHash("Turn"), ForwardHash = Animator.StringToHash("Forward");
    private static readonly int UpHash = Animator.StringToHash("Up"), DownHash = Animator.StringToHash("Down");
    private static readonly int Right90Hash = Animator.StringToHash("Right90"), Left90Hash = Animator.StringToHash("Left90");
    private static readonly int Turn180Hash = Animator.StringToHash("Turn180"), MakeShootHash = Animator.StringToHash("MakeShoot");

    private SlowUpdateProc? slowUpdateProc;
    private float heading;
    private Routine? down;
    private readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>Root motion's push on the body: the walk's speed along the ground, its turn about the body's up.</summary>
    public Vector3 RootVelocity { get; private set; }

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        drivableMech = GetComponent<DrivableMech>();
        slowUpdateProc = new SlowUpdateProc(CheckIsOnGround, 0.1f);
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    public void Move(MechInputs inputs)
    {
        var a = animator;
        if (a == null) return;
        a.SetFloat(ForwardHash, inputs.move.Y);
        a.SetFloat(TurnHash, inputs.move.X);
        if (isSpider) return;
        makeShoot = false;
        if (inputs.right90 && buttonsAvailableForUse)
        {
            a.SetTrigger(Right90Hash);
            buttonsAvailableForUse = false;
        }
        else if (inputs.left90 && buttonsAvailableForUse)
        {
            a.SetTrigger(Left90Hash);
            buttonsAvailableForUse = false;
        }
        else if (inputs.move.Y <= turnBackInputValue && buttonsAvailableForUse)
        {
            a.SetTrigger(Turn180Hash);
            buttonsAvailableForUse = false;
        }
        else if (!inputs.right90 && !inputs.left90 && inputs.move.Y >= turnBackInputValue) buttonsAvailableForUse = true;
        if (inputs.fire && inputs.move.Y < 0.1f && MathF.Abs(inputs.move.X) < 0.1f && drivableMech?.GunController is { } gun && gun.DirectionPermittedForShooting(CameraForward()))
            makeShoot = true;
        a.SetBool(MakeShootHash, makeShoot);
    }

    private Vector3 CameraForward() => CameraManager.Instance?.RenderCamera?.Transform.Forward ?? Transform.Forward;

    public void StandUp()
    {
        heading = Transform.EulerAngles.Y;
        if (down != null) StopRoutine(down);
        down = null;
        if (animator == null) return;
        animator.Enabled = true;
        animator.SetTrigger(UpHash);
    }

    public void Down()
    {
        if (animator == null) return;
        animator.SetTrigger(DownHash);
        down = StartRoutine(SwitchOffLater());
    }

    private IEnumerator SwitchOffLater()
    {
        yield return new WaitSeconds(2.8f);
        down = null;
        DisableAnimator();
    }

    public void DisableAnimator()
    {
        if (animator != null) animator.Enabled = false;
        RootVelocity = Vector3.Zero;
    }

    public void ResetMechPosition() => Transform.Rotation = Rotations.Euler(0f, Transform.EulerAngles.Y, 0f);

    public void CheckIsOnGround()
    {
        var t = Transform;
        int n = Physics.RaycastNonAlloc(new Ray(t.Position + t.Up * 0.1f, -t.Up), hits, 0.5f, groundLayerMask, QueryTriggerInteraction.Ignore);
        OnGround = false;
        for (int i = 0; i < n; i++)
            if (hits[i].Collider is { IsTrigger: false } hit && hit.AttachedRigidBody != drivableMech?.MainRigidbody)
            {
                OnGround = true;
                break;
            }
    }

    /// <summary>The animation's root motion carries the body: its velocity along the walk (gravity keeps the fall), its spin about its up.</summary>
    protected override void OnAnimatorMove()
    {
        var a = animator;
        var body = drivableMech?.MainRigidbody;
        // Parked (or sitting down after the rider left) it is a plain body.
        if (a == null || body == null || body.IsKinematic || drivableMech is not { IsDriven: true }) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = body.Transform;
        var v = a.DeltaPosition / dt;
        var up = t.Up;
        var along = v - up * Vector3.Dot(v, up);
        RootVelocity = along;
        body.Velocity = along + up * Vector3.Dot(body.Velocity, up);
        float yaw = 2f * MathF.Atan2(a.DeltaRotation.Y, a.DeltaRotation.W);
        if (isSpider)
        {
            body.AngularVelocity = up * (yaw / dt);
            return;
        }
        // The walker keeps the heading its clips give it (the feet's scuffing on the ground would turn it).
        heading += yaw * GameMath.Rad2Deg;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = Rotations.Euler(0f, heading, 0f);
    }
}

/// <summary>
/// The mech's guns: two ranged weapons on its arms (or turret) with "Fire" and a launcher with "Fire2" (homing when
/// its projectile homes), aimed where the camera looks; with limited shot directions only inside a cone about the
/// mech's facing.
/// </summary>
public class MechGunController : VehicleGunController
{
    public const string FirstWeaponShootStateName = "Fire", SecondWeaponShootStateName = "Fire2";

    public bool LimitedShotDirections;
    public int PermittedAngleForShooting = 25;
    public int WeaponLayerMask = ~0, GroundLayerMask = ~0;
    public SceneObject? RangedWeaponPrefab;
    public SceneObject? LauncherPrefab;
    [NonSerialized] public RangedWeapon? rangedWeapon1, rangedWeapon2;
    [NonSerialized] public RangeWeaponProjectile? rangeWeaponProjectile;
    [NonSerialized] public UIImage? RechargeIndicator;
    [NonSerialized] public VehicleStatus? vehStatus;
    [NonSerialized] public DrivableMech? currentMech;
    private HitEntity? driver;

    public void Init(DrivableMech mech, HitEntity? owner)
    {
        currentMech = mech;
        vehStatus = mech.GetVehicleStatus();
        driver = owner;
        rangeWeaponProjectile = Mount<RangeWeaponProjectile>(LauncherPrefab, mech.LauncherPoint1?.Transform, owner);
        rangedWeapon1 = Mount<RangedWeapon>(RangedWeaponPrefab, mech.LasergunPoint1?.Transform, owner);
        rangedWeapon2 = Mount<RangedWeapon>(RangedWeaponPrefab, mech.LasergunPoint2?.Transform, owner);
    }

    public void DeInit()
    {
        Release(rangeWeaponProjectile);
        Release(rangedWeapon1);
        Release(rangedWeapon2);
        rangeWeaponProjectile = null;
        rangedWeapon1 = rangedWeapon2 = null;
        currentMech = null;
        driver = null;
    }

    protected override void OnPhysicsStep()
    {
        var mech = currentMech;
        if (mech?.Controller is not { IsInitialized: true } c) return;
        var input = c.CurrentIntent;
        var owner = mech.CurrentDriver ?? driver;
        if (input.Fire2 && rangeWeaponProjectile != null) FireLauncher(rangeWeaponProjectile, owner, mech.Transform);
        if (input.Fire)
        {
            FireRanged(rangedWeapon1, owner, mech.Transform);
            FireRanged(rangedWeapon2, owner, mech.Transform);
        }
        if (RechargeIndicator != null && rangeWeaponProjectile != null) RechargeIndicator.FillAmount = GameMath.Clamp01(rangeWeaponProjectile.GetRechargeStatus());
    }

    private void FireLauncher(RangeWeaponProjectile launcher, HitEntity? owner, Transform facing)
    {
        var dir = AimDirection(launcher, owner, facing, out var result);
        if (launcher.Projectile?.GetComponent<HomingProjectile>() != null)
        {
            if (result?.HitEntity is { } entity) launcher.HomingAttack(owner, entity);
            else launcher.HomingAttack(owner, result != null && result.TargetType != TargetType.None ? result.HitPosition : facing.Position + dir * launcher.AttackDistance);
        }
        else launcher.Attack(owner, dir);
    }

    private void FireRanged(RangedWeapon? weapon, HitEntity? owner, Transform facing)
    {
        if (weapon == null) return;
        var dir = AimDirection(weapon, owner, facing, out _);
        if (DirectionPermittedForShooting(dir)) weapon.Attack(owner, dir);
    }

    /// <summary>Without limits, always; else only ahead of the mech and within the permitted angle to either side.</summary>
    public bool DirectionPermittedForShooting(Vector3 direction)
    {
        if (!LimitedShotDirections) return true;
        var mech = currentMech;
        if (mech == null) return false;
        var n = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.Zero;
        var f = mech.Transform.Forward;
        if (Vector3.Dot(n, f) < 0.2f) return false;
        float side = MathF.Asin(Math.Clamp(n.Z * f.X - n.X * f.Z, -1f, 1f)) * GameMath.Rad2Deg;
        return MathF.Abs(side) <= PermittedAngleForShooting;
    }
}
