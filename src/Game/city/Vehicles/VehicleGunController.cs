using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Vehicle;

/// <summary>
/// What the guns mounted on a vehicle share: weapons taken from the pool onto their mounts, the hits they report
/// turned into bullet damage, their attack sound on this object's source, and a shot aimed through the camera
/// (the vehicle's nose without one) and kept inside a cone about the vehicle's facing.
/// </summary>
public abstract class VehicleGunController : Component
{
    public AudioSource? audioSource;

    private Weapon.DamageEvent? damageHandler;
    private Weapon.AttackEvent? soundHandler;

    protected Weapon.DamageEvent DamageHandler => damageHandler ??= OnWeaponDamage;

    protected Weapon.AttackEvent SoundHandler => soundHandler ??= weapon => weapon.PlayAttackSound(audioSource);

    private static void OnWeaponDamage(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction) =>
        victim.OnHit(DamageType.Bullet, owner, weapon.Damage, hitPosition, hitVector, defenceReduction);

    /// <summary>A weapon of the template from the pool, on the mount at its origin, its muzzle there, owned by the driver.</summary>
    protected T? Mount<T>(SceneObject? template, Transform? point, HitEntity? owner) where T : RangedWeapon
    {
        if (template == null || point == null) return null;
        var o = PoolManager.Instance.GetFromPool(template);
        var weapon = o.GetComponent<T>();
        if (weapon == null)
        {
            Log.Warning($"{Name}: '{template.Name}' is not a {typeof(T).Name}; no gun mounted");
            PoolManager.Instance.ReturnToPool(o);
            return null;
        }
        o.Transform.SetParent(point, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        weapon.Muzzle = point;
        weapon.SetWeaponOwner(owner);
        weapon.Init();
        weapon.InflictDamageEvent = DamageHandler;
        weapon.PerformAttackEvent = SoundHandler;
        return weapon;
    }

    /// <summary>Back to the pool, its events let go.</summary>
    protected static void Release(RangedWeapon? weapon)
    {
        if (weapon == null) return;
        weapon.InflictDamageEvent = null;
        weapon.PerformAttackEvent = null;
        weapon.DeInit();
        PoolManager.Instance.ReturnToPool(weapon.SceneObject);
    }

    /// <summary>
    /// The shot direction through the camera's crosshair with the weapon's spread (along <paramref name="facing"/>'s
    /// forward when there is no camera to aim with), and the cast's result.
    /// </summary>
    protected static Vector3 AimDirection(RangedWeapon weapon, HitEntity? owner, Transform facing, out CastResult? result)
    {
        result = null;
        var tm = TargetManager.Instance;
        if (tm != null && CameraManager.Instance?.RenderCamera != null)
        {
            result = tm.ShootFromCamera(owner, weapon.GetScatterVector(), out var dir, weapon.AttackDistance, weapon, false);
            if (dir.LengthSquared() > 1e-8f) return Vector3.Normalize(dir);
        }
        return facing.Forward;
    }

    /// <summary>
    /// The direction in the vehicle's space with its side part kept within ±<paramref name="maxX"/> and its height
    /// within ±<paramref name="maxY"/>, never rearwards.
    /// </summary>
    public static Vector3 Limit(Transform vehicle, Vector3 direction, float maxX, float maxY)
    {
        var local = Vector3.Transform(direction, Quaternion.Inverse(vehicle.Rotation));
        local = new Vector3(Math.Clamp(local.X, -maxX, maxX), Math.Clamp(local.Y, -maxY, maxY), MathF.Max(0f, local.Z));
        if (local.LengthSquared() < 1e-8f) local = Vector3.UnitZ;
        return Vector3.Transform(Vector3.Normalize(local), vehicle.Rotation);
    }
}

/// <summary>
/// The helicopter's guns: a minigun under the nose ("Fire") and rockets from the pods, one pod after another
/// ("Fire2"), aimed where the camera looks; they fire only in the air once the pilot has the controls.
/// </summary>
public class HelicopterGunController : VehicleGunController
{
    public const string MinigunShootStateName = "Fire", LauncherShootStateName = "Fire2";
    public const float MinigunXMaxAngle = 45f, MinigunYMaxAngle = 70f, LauncherXMaxAngle = 10f, LauncherYMaxAngle = 70f;

    public SceneObject? MinigunPrefab;
    public SceneObject? LauncherPrefab;
    [NonSerialized] public SceneObject[] launcherPoints = Array.Empty<SceneObject>();
    [NonSerialized] public int currentLauncherPointIndex;
    [NonSerialized] public RangedWeapon? minigunInstance;
    [NonSerialized] public RangeWeaponProjectile? launcherInstance;
    [NonSerialized] public DrivableHelicopter? currentHelicopter;
    [NonSerialized] public HelicopterController? helicopterController;
    [NonSerialized] public VehicleStatus? vehStatus;
    [NonSerialized] public UIImage? shootIndicator;
    private HitEntity? driver;
    private Weapon.AttackEvent? launched;

    public void Init(DrivableHelicopter helicopter, HitEntity? owner)
    {
        launcherPoints = helicopter.RocketsPoints;
        currentLauncherPointIndex = 0;
        currentHelicopter = helicopter;
        helicopterController = helicopter.Controller as HelicopterController;
        vehStatus = helicopter.GetVehicleStatus();
        driver = owner;
        minigunInstance = Mount<RangedWeapon>(MinigunPrefab, helicopter.MinigunPoint?.Transform, owner);
        minigunInstance?.SetScatterCalculateFromMuzzle();
        launcherInstance = Mount<RangeWeaponProjectile>(LauncherPrefab, launcherPoints.Length > 0 ? launcherPoints[0].Transform : null, owner);
        if (launcherInstance != null)
        {
            launched ??= weapon =>
            {
                currentLauncherPointIndex = launcherPoints.Length > 0 ? (currentLauncherPointIndex + 1) % launcherPoints.Length : 0;
                weapon.PlayAttackSound(audioSource);
            };
            launcherInstance.PerformAttackEvent = launched;
        }
    }

    public void DeInit()
    {
        Release(minigunInstance);
        Release(launcherInstance);
        minigunInstance = null;
        launcherInstance = null;
        currentHelicopter = null;
        helicopterController = null;
        driver = null;
    }

    protected override void OnPhysicsStep()
    {
        var c = helicopterController;
        var heli = currentHelicopter;
        if (c == null || heli == null || !c.IsInitialized || c.isGrounded) return;
        var input = c.CurrentIntent;
        if (shootIndicator != null && launcherInstance != null) shootIndicator.FillAmount = GameMath.Clamp01(launcherInstance.GetRechargeStatus());
        if (input.Fire && minigunInstance != null) Fire(minigunInstance, heli.Transform, MinigunXMaxAngle, MinigunYMaxAngle);
        if (input.Fire2 && launcherInstance != null && launcherPoints.Length > 0)
        {
            launcherInstance.Muzzle = launcherPoints[currentLauncherPointIndex % launcherPoints.Length].Transform;
            Fire(launcherInstance, heli.Transform, LauncherXMaxAngle, LauncherYMaxAngle);
        }
    }

    private void Fire(RangedWeapon weapon, Transform heli, float maxX, float maxY)
    {
        var owner = heli.SceneObject.GetComponent<DrivableVehicle>()?.CurrentDriver ?? driver;
        var dir = AimDirection(weapon, owner, heli, out _);
        weapon.Attack(owner, Limit(heli, dir, maxX, maxY));
    }
}
