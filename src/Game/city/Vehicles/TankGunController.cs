using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Vehicle;

/// <summary>
/// What the player's and the AI's turret share: the cannon taken from the pool into the barrel's muzzle, the tower
/// turning on its hinge about the hull's up toward a point (faster the further off it is, capped, within the hinge's
/// limits), the barrel following it inside its elevation limits, and the shot's sound, flash, recoil and reload.
/// </summary>
public abstract class TankTurret : VehicleGunController
{
    public const float ShootEffectDestroyTime = 3f, Pi = 180f;

    /// <summary>Impulse on the hull per unit of <see cref="FirekickForce"/>, newton-seconds (a 12 t hull rocks, it does not jump).</summary>
    public const float RecoilImpulsePerKick = 16f;

    /// <summary>How far the barrel slides back at a shot, metres, and how fast it runs out again, metres a second.</summary>
    public const float BarrelRecoil = 0.35f, BarrelReturnSpeed = 0.9f;

    public Transform? Tower, MainGun, MainGunOut;
    public SceneObject? LauncherPrefab;
    public int FirekickForce = 500;
    public int RotationTorque = 100;
    public int MainGunSlerpSpeed = 5;
    public float MaximumAngularVelocity = 1f;
    public int MaximumRotaitonLimit = 160;
    public float MinElevationLimit = 10f, MaxElevationLimit = 25f;
    public bool UseLimitsForRotation = true;
    [NonSerialized] public RangeWeaponProjectile? tankWeapon;
    [NonSerialized] public float inputSteer;
    [NonSerialized] public TankController? currTankController;
    [NonSerialized] public DrivableTank? currTank;

    /// <summary>The tower's turn from the hull's forward, degrees (within ±<see cref="MaximumRotaitonLimit"/> with limits on).</summary>
    [NonSerialized] public float towerYaw;

    /// <summary>Shots the cannon fired on this turret since the scene began.</summary>
    public int ShotsFired { get; private set; }

    private float barrelBack;
    private Vector3 barrelRest;
    private Weapon.AttackEvent? attacked;

    protected void Take(DrivableTank tank, HitEntity? driver)
    {
        currTank = tank;
        currTankController = tank.Controller as TankController;
        Tower = tank.Tower;
        MainGun = tank.MainGun;
        MainGunOut = tank.MainGunOut;
        tankWeapon = Mount<RangeWeaponProjectile>(LauncherPrefab, MainGunOut, driver);
        if (tankWeapon != null)
        {
            tankWeapon.BaseRigidbody = tank.MainRigidbody;
            tankWeapon.PerformAttackEvent = attacked ??= OnAttack;
        }
        towerYaw = Tower != null ? Yaw(Tower.LocalRotation) : 0f;
        barrelRest = MainGun?.LocalPosition ?? Vector3.Zero;
        barrelBack = 0f;
    }

    protected void Let()
    {
        Release(tankWeapon);
        tankWeapon = null;
        // Parked, the barrel is raised.
        if (MainGun != null)
        {
            var e = MainGun.LocalEulerAngles;
            MainGun.LocalEulerAngles = new Vector3(-MaxElevationLimit, e.Y, e.Z);
            MainGun.LocalPosition = barrelRest;
        }
        currTank = null;
        currTankController = null;
    }

    private static float Yaw(Quaternion local)
    {
        var f = Vector3.Transform(Vector3.UnitZ, local);
        return MathF.Atan2(f.X, f.Z) * GameMath.Rad2Deg;
    }

    /// <summary>
    /// One physics step of turning toward <paramref name="target"/>: the tower turns at up to
    /// <see cref="MaximumAngularVelocity"/> rad/s, its pace by the target's side share (sin of the angle, full pace
    /// once it lies behind), and the barrel turns toward it inside −<see cref="MaxElevationLimit"/>..<see cref="MinElevationLimit"/>.
    /// </summary>
    public void MoveBarrelTo(Vector3 target, float dt)
    {
        var tower = Tower;
        if (tower == null) return;
        var p = Vector3.Transform(target - tower.Position, Quaternion.Inverse(tower.Rotation));
        float length = p.Length();
        if (length < 1e-4f) return;
        float d = p.X / length;
        inputSteer = d;
        // The share d is small both ahead and right behind: behind, the tower goes round at full pace.
        float pace = p.Z < 0f ? (d >= 0f ? 1f : -1f) : Math.Clamp(d * RotationTorque * 0.05f, -1f, 1f);
        float step = pace * MaximumAngularVelocity * GameMath.Rad2Deg * dt;
        float yaw = towerYaw + step;
        if (UseLimitsForRotation) yaw = Math.Clamp(yaw, -MaximumRotaitonLimit, MaximumRotaitonLimit);
        towerYaw = yaw;
        tower.LocalRotation = Rotations.Euler(0f, yaw, 0f);
        var gun = MainGun;
        if (gun == null) return;
        var to = target - gun.Position;
        if (to.LengthSquared() > 1e-6f)
            gun.Rotation = Quaternion.Slerp(gun.Rotation, Rotations.LookRotation(Vector3.Normalize(to), tower.Up), GameMath.Clamp01(dt * MainGunSlerpSpeed));
        // Only the pitch stays: down at most the lower limit, up at most the upper.
        float x = gun.LocalEulerAngles.X;
        x = x is > 0f and < 180f ? Math.Clamp(x, -MinElevationLimit, MinElevationLimit) : Math.Clamp(x - 360f, -MaxElevationLimit, MaxElevationLimit);
        gun.LocalEulerAngles = new Vector3(x, 0f, 0f);
    }

    /// <summary>Whether a shot from <paramref name="from"/> along <paramref name="forward"/> is taken at a target: closer than 15 m and within 35°.</summary>
    public static bool InShotCone(Vector3 from, Vector3 forward, Vector3 target)
    {
        var d = target - from;
        if (d.LengthSquared() >= 225f) return false;
        if (d.LengthSquared() * forward.LengthSquared() < 1e-15f) return true;
        float cos = Vector3.Dot(d, forward) / MathF.Sqrt(d.LengthSquared() * forward.LengthSquared());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * GameMath.Rad2Deg < 35f;
    }

    private void OnAttack(Weapon weapon)
    {
        var at = weapon.Transform.Position;
        if (weapon.SoundAttack != null) PointSoundManager.Instance?.PlayCustomClipAtPoint(at, weapon.SoundAttack, null);
        if (weapon is RangedWeapon ranged && MainGunOut != null) WeaponManager.Instance?.StartShootSFX(MainGunOut, ranged.ShotSfx);
        if (currTank?.MainRigidbody is { IsKinematic: false } hull && Tower != null)
            hull.AddForceAtPosition(-Tower.Forward * (FirekickForce * RecoilImpulsePerKick), Tower.Position, ForceMode.Impulse);
        barrelBack = BarrelRecoil;
        ShotsFired++;
        (weapon as RangedWeapon)?.RechargeCall();
    }

    /// <summary>The barrel runs out again after a shot's kick.</summary>
    protected void BarrelReturn(float dt)
    {
        if (MainGun == null || barrelBack <= 0f) return;
        barrelBack = MathF.Max(0f, barrelBack - BarrelReturnSpeed * dt);
        MainGun.LocalPosition = barrelRest - Vector3.UnitZ * barrelBack;
    }
}

/// <summary>
/// The player's turret: while the tank's engine runs, the tower and barrel turn toward the point under the camera's
/// crosshair each physics step, "Fire" held fires the cannon along the barrel, and the panel's ring shows the reload.
/// </summary>
public class TankGunController : TankTurret
{
    public const string ShootStateName = "Fire";

    [NonSerialized] public UIImage? shootIndicator;
    private HitEntity? driver;
    private Vector3 aimOverride;
    private bool hasAimOverride;

    /// <summary>Aims at a world point from code (tests, probes) instead of the camera's crosshair, until <see cref="ClearAim"/>.</summary>
    public void SetAim(Vector3 point)
    {
        aimOverride = point;
        hasAimOverride = true;
    }

    public void ClearAim() => hasAimOverride = false;

    public void Init(DrivableTank tank, HitEntity? driver)
    {
        this.driver = driver;
        Take(tank, driver);
        shootIndicator = Singleton<Game.GlobalComponent.TankControlPanel>.Current?.ReloadIndicator;
    }

    public void DeInit()
    {
        Let();
        driver = null;
        shootIndicator = null;
        hasAimOverride = false;
    }

    private bool EngineOn => currTankController is { IsInitialized: true, EngineEnabled: true };

    protected override void OnFrame()
    {
        if (!EngineOn || tankWeapon == null) return;
        if (shootIndicator != null) shootIndicator.FillAmount = GameMath.Clamp01(tankWeapon.GetRechargeStatus());
        BarrelReturn(Time.DeltaTime);
        if (currTankController!.CurrentIntent.Fire && MainGunOut != null)
            tankWeapon.Attack(currTank?.CurrentDriver ?? driver, MainGunOut.Forward);
    }

    protected override void OnPhysicsStep()
    {
        if (!EngineOn || tankWeapon == null || currTank == null) return;
        MoveBarrelTo(hasAimOverride ? aimOverride : AimPoint(), Time.DeltaTime);
    }

    /// <summary>The point under the crosshair (the camera's shot with the cannon's scatter), else far ahead of the barrel.</summary>
    private Vector3 AimPoint()
    {
        var weapon = tankWeapon!;
        var owner = currTank!.CurrentDriver ?? driver;
        var tm = TargetManager.Instance;
        if (tm != null && CameraManager.Instance?.RenderCamera != null)
        {
            var result = tm.ShootFromCamera(owner, weapon.GetScatterVector(), out var dir, weapon.AttackDistance, weapon, false);
            if (result.TargetType != TargetType.None) return result.HitPosition;
            if (dir.LengthSquared() > 1e-8f) return tm.GetCameraScreenPointToRay().Origin + Vector3.Normalize(dir) * weapon.AttackDistance;
        }
        var f = MainGunOut ?? currTank.Transform;
        return f.Position + f.Forward * 100f;
    }
}
