using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.CollisionSystem;
using Tessaro.Character.Extras;
using Tessaro.Effects;

namespace Tessaro.Vehicle;

/// <summary>
/// A vehicle's health: smoke that thickens in steps as health falls, fire that keeps burning the vehicle once health
/// is critical, worse relations when the player hurts a vehicle with a driver, and on death an explosion that throws
/// the driver out and leaves a wreck in place of the vehicle. While the player drives, the camera ignores its colliders.
/// </summary>
public partial class VehicleStatus : HitEntity
{
    public enum SmokeState
    {
        None = 0,
        Low = 1,
        Medium = 2,
        Critical = 3,
    }

    /// <summary>The smoke effect of one smoke state.</summary>
    [Serializable]
    public class Smoke
    {
        public SmokeState SmokeState;
        public SceneObject? SmokeParticle;
    }

    public const float DeadVelocity = 250000f;
    public const float CorpseVelocityPower = 10f;

    /// <summary>Seconds between the fire's hits, and the damage of each.</summary>
    public const float FirePeriod = 1f, FireDamage = 10f;

    /// <summary>Health share → smoke state, tested in this order (the first key below the share wins).</summary>
    private static readonly (float Share, SmokeState State)[] SmokeRates =
    {
        (0.75f, SmokeState.None),
        (0.5f, SmokeState.Low),
        (0.25f, SmokeState.Medium),
        (0f, SmokeState.Critical),
    };

    public bool IsArmored;
    public List<SceneObject> AdditionalColliders = new();
    public SceneObject? DestroyReplace;
    public Vector3 DestroyOffset;
    public SceneObject? SmokePoint;
    public List<Smoke> CarSmokes = new();
    public SceneObject? Explosion;
    public float ReplacementDestroyTime = 5f;

    /// <summary>The driver credited with what the vehicle rams; null while nobody drives.</summary>
    [NonSerialized] public HitEntity? CurrentDriver;

    private DrivableVehicle? rootDrivableVehicle;
    private SmokeState currentSmokeState = SmokeState.None;
    private SceneObject? rootObject;
    private SceneObject? destroyedObject;
    private SceneObject? currentSmoke;
    private readonly List<ParticleSystem> currentSmokeParticleSystems = new();
    [NonSerialized] public bool burned;
    private readonly List<IgnoreCollision> ignoreCollisionsInstance = new();
    private float fireTimer;
    private PoolEventProcessor.PoolEvent? resetOnReturn, removeIgnoresOnReturn;

    public SmokeState CurrentSmokeState => currentSmokeState;

    public DrivableVehicle? Vehicle => rootDrivableVehicle ??= GetComponentInParent<DrivableVehicle>(true);

    /// <summary>The wreck left by the last explosion (until it goes back to the pool).</summary>
    public SceneObject? DestroyedObject => destroyedObject;

    public HitEntity? GetVehicleDriver() => Vehicle?.CurrentDriver ?? CurrentDriver;

    /// <summary>The health share rounded to one decimal, halves to the even digit.</summary>
    public float HealthProcent
    {
        get
        {
            float max = Health.Max;
            if (!(max > 0f)) return 0f;
            double share = Health.Current / max;
            return (float)Math.Round(share, 1, MidpointRounding.ToEven);
        }
    }

    protected override void OnEnable()
    {
        if (rootObject != null) return;
        rootDrivableVehicle = GetComponentInParent<DrivableVehicle>(true);
        rootObject = rootDrivableVehicle?.SceneObject ?? SceneObject;
        resetOnReturn = _ => ResetForPool();
        removeIgnoresOnReturn = _ => RemoveCameraIgnoreCollision();
    }

    protected override void OnStart() => Initialization(false);

    private void ResetForPool()
    {
        StopFire();
        Dead = false;
        Health.Setup();
        EntityManager.Instance?.Register(this);
        UpdateSmokeState();
    }

    public override void Initialization(bool setUpHealth)
    {
        base.Initialization(setUpHealth);
        if (setUpHealth) UpdateSmokeState();
        Dead = false;
        MainCollider ??= GetComponent<Collider>();
        if (rootObject != null && resetOnReturn != null) Singleton<PoolManager>.Current?.AddBeforeReturnEvent(rootObject, resetOnReturn);
    }

    public static SmokeState CalculateSmokeState(float currentHpProcent, SmokeState current)
    {
        foreach (var (share, state) in SmokeRates)
            if (share < currentHpProcent) return state;
        return current;
    }

    public SmokeState CalculateSmokeState(float currentHpProcent) => CalculateSmokeState(currentHpProcent, currentSmokeState);

    public Smoke? GetCurrentSmoke(SmokeState state)
    {
        foreach (var s in CarSmokes)
            if (s.SmokeState == state) return s;
        return null;
    }

    /// <summary>Swaps the smoke effect when the health share crossed into another state.</summary>
    public void UpdateSmokeState()
    {
        if (SmokePoint == null) return;
        var state = CalculateSmokeState(HealthProcent);
        if (state == currentSmokeState) return;
        currentSmokeState = state;
        ReturnSmoke();
        var smoke = GetCurrentSmoke(state);
        if (smoke?.SmokeParticle == null) return;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        currentSmoke = pool.GetFromPool(smoke.SmokeParticle);
        currentSmoke.Transform.SetParent(SmokePoint.Transform, false);
        currentSmoke.Transform.LocalPosition = Vector3.Zero;
        currentSmoke.Transform.LocalRotation = Quaternion.Identity;
        currentSmoke.GetComponentsInChildren(true, currentSmokeParticleSystems);
        foreach (var ps in currentSmokeParticleSystems) ps.Play();
    }

    private void ReturnSmoke()
    {
        if (currentSmoke == null) return;
        foreach (var ps in currentSmokeParticleSystems) ps.Stop();
        currentSmokeParticleSystems.Clear();
        Singleton<PoolManager>.Current?.ReturnToPool(currentSmoke);
        currentSmoke = null;
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        bool other = !IsPlayersVehicle();
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        if (Dead) return;
        UpdateSmokeState();
        if (currentSmokeState == SmokeState.Critical) IgniteCar();
        if (other && owner != null && owner.Faction == Faction.Player && owner is Player) WorsenRelations();
    }

    private bool IsPlayersVehicle() => Vehicle is { IsDriven: true };

    /// <summary>Sets the vehicle on fire: the engine dies and the fire takes 10 health a second until repair or death.</summary>
    public void IgniteCar()
    {
        if (!SceneObject.ActiveInHierarchy || burned) return;
        burned = true;
        Vehicle?.Controller?.DisableEngine();
        fireTimer = 0f;
        FireTick();
    }

    protected override void OnPhysicsStep()
    {
        if (!burned || Dead) return;
        fireTimer += Time.DeltaTime;
        if (fireTimer < FirePeriod) return;
        fireTimer -= FirePeriod;
        FireTick();
    }

    private void FireTick() => OnHit(DamageType.Instant, null, FireDamage, Transform.Position, Transform.Up, 0f);

    private void StopFire()
    {
        burned = false;
        fireTimer = 0f;
    }

    /// <summary>Heals, clears the smoke it no longer deserves and puts the fire out (the engine runs again).</summary>
    public void Repair(float amount)
    {
        Health.Change(amount);
        UpdateSmokeState();
        if (!burned) return;
        Vehicle?.Controller?.EnableEngine();
        StopFire();
    }

    public void WorsenRelations()
    {
        var driver = GetVehicleDriver();
        if (driver != null) Singleton<FactionsManager>.Current?.PlayerAttackHuman(driver);
    }

    public override void SpecifficEffect(Vector3 hitPos) => SparksHitEffect.Instance?.Emit(hitPos);

    public void SetCameraIgnoreCollision()
    {
        ignoreCollisionsInstance.Add(SceneObject.AddComponent<IgnoreCollision>());
        foreach (var o in AdditionalColliders)
            if (o != null) ignoreCollisionsInstance.Add(o.AddComponent<IgnoreCollision>());
        if (rootObject != null && removeIgnoresOnReturn != null) Singleton<PoolManager>.Current?.AddBeforeReturnEvent(rootObject, removeIgnoresOnReturn);
    }

    public void RemoveCameraIgnoreCollision()
    {
        foreach (var m in ignoreCollisionsInstance)
            if (m != null && !m.IsDestroyed) SceneObject.Destroy(m);
        ignoreCollisionsInstance.Clear();
    }

    public override void OnDie(DamageType damageType) => OnDieAction(false);

    /// <summary>The driver dies with the vehicle; with a wreck and an explosion set, the vehicle blows up into the wreck.</summary>
    public void OnDieAction(bool notDie)
    {
        if (Dead) return;
        var vehicle = Vehicle;
        var driver = vehicle?.CurrentDriver;
        bool playerInside = vehicle is { IsDriven: true };
        if (driver != null && !(playerInside && driver.GetComponentInParent<Player>() != null))
        {
            driver.LastHitOwner = LastHitOwner;
            if (LastHitOwner is Player) Singleton<FactionsManager>.Current?.CommitedACrime();
            driver.Die(LastHitOwner);
        }
        base.OnDie(DamageType.Energy);
        StopFire();
        if (DestroyReplace == null || Explosion == null) return;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        var root = rootObject?.Transform ?? Transform;
        var wreck = pool.GetFromPool(DestroyReplace, root.Position + Vector3.Transform(DestroyOffset, root.Rotation), root.Rotation);
        if (wreck.GetComponent<RigidBody>() is { } body && !body.IsKinematic)
        {
            body.AddForce(Vector3.UnitY * DeadVelocity);
            body.AddForce(LastHitVector * LastDamage);
            body.AddTorque(new Vector3(GameRandom.Range(-DeadVelocity, DeadVelocity), GameRandom.Range(-DeadVelocity, DeadVelocity), GameRandom.Range(-DeadVelocity, DeadVelocity)));
        }
        destroyedObject = wreck;
        if (wreck.GetComponent<DestroyedCar>() is { } car)
        {
            car.Init();
            car.DeInitWithDelay(ReplacementDestroyTime);
        }
        else pool.ReturnToPoolWithDelay(wreck, ReplacementDestroyTime);
        var blast = pool.GetFromPool(Explosion, root.Position, Quaternion.Identity);
        blast.GetComponent<Explosion>()?.Init(LastHitOwner, wreck, SceneObject);
        DeInitOnExplosion();
    }

    /// <summary>The driver out (the player dies beside the vehicle), the vehicle's parts back to the pool, then the vehicle.</summary>
    public void DeInitOnExplosion()
    {
        var vehicle = Vehicle;
        var pool = Singleton<PoolManager>.Current;
        var player = vehicle?.GetComponentInChildren<Player>(true);
        vehicle?.GetOut();
        vehicle?.DeInit();
        ReturnSmoke();
        currentSmokeState = SmokeState.None;
        if (player != null && vehicle != null)
        {
            var right = vehicle.Transform.Right;
            player.Transform.SetParent(null, true);
            player.Transform.Position = vehicle.Transform.Position - right;
            ThrownOut?.Invoke(player, -right * CorpseVelocityPower);
            player.Die();
        }
        if (pool != null && rootObject != null) pool.ReturnToPool(rootObject);
    }

    /// <summary>
    /// The player was thrown out of an exploding vehicle (already placed beside it, about to die): the player side
    /// pushes the ragdoll with the given force and resets the get-in/out buttons.
    /// </summary>
    public static Action<Player, Vector3>? ThrownOut;

    static VehicleStatus() => StaticReset.Register(() => ThrownOut = null);
}
