using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Character.Extras;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The damageable body of a walking human and the base of <see cref="Player"/>: footsteps and swimming, the swap
/// for a ragdoll with optional wake-up, counted invulnerability to knock-downs, collision damage, the speed check
/// that knocks a body moved too fast, weapon queries and the per-step attack record. A pooled body is made alive
/// again when taken from the pool (<see cref="IInitable"/>). Main thread only.
/// Its rooms, made here: <see cref="RagdollSwap"/> (the swap, the pose copy, the clearing) and <see cref="BodyFeet"/>
/// (footsteps and the swimming pull); the overridable entries stay here as thin members over them.
/// </summary>
public class Human : HitEntity, IInitable
{
    public const float OnBackCollisionRelativeForceCouter = 2f;
    public const float OnBigDynamicCollisionForceCounter = 3f;
    public const float AlarmShoutRange = 20f;
    public const float MinVelocityToFall = 22f;
    public const float CheckSpeedTime = 2f;
    public const float MinPlayerHealthToHealthPack = 50f;

    public const string MetarigName = "metarig";
    public const string HipsName = "mixamorig:Hips";
    public const string HipsPath = MetarigName + "/" + HipsName;

    private static int chatacterLayerNumber = -1;
    private static int bigDynamicLayerNumber = -1;

    static Human() => StaticReset.Register(() =>
    {
        chatacterLayerNumber = -1;
        bigDynamicLayerNumber = -1;
    });

    /// <summary>Footstep and flight sounds; looked up or added at initialization.</summary>
    public AudioSource? AudioSource;

    /// <summary>Footstep sounds, played in turn.</summary>
    public AudioClip[] footsteps = Array.Empty<AudioClip>();

    [NonSerialized] public bool IsSwiming;
    [NonSerialized] public bool IsDrowning;

    /// <summary>Swimming sounds, played in turn.</summary>
    public AudioClip[] SwimSplashes = Array.Empty<AudioClip>();

    /// <summary>Body height relative to the water surface while swimming, metres.</summary>
    public float SwimOffset = -1.6f;

    /// <summary>Speed of the pull to swimming height, per second.</summary>
    public float SwimLerpMult = 5f;

    /// <summary>Drowning damage per second.</summary>
    public float DamagePerDrow = 10f;

    /// <summary>The ragdoll template of this body.</summary>
    public SceneObject? Ragdoll;

    /// <summary>The template of the wake-up component put on a ragdoll that may get up.</summary>
    public SceneObject? RagdollWakeUper;

    /// <summary>Seconds after which a ragdoll that cannot wake up is cleared; 0 keeps it.</summary>
    public float DestroyTime;

    /// <summary>Layer given to the ragdoll.</summary>
    public int LayerNumber = 12;

    /// <summary>The animated model (the object whose children hold "metarig").</summary>
    public SceneObject? rootModel;

    /// <summary>The body is the car-robot transformer.</summary>
    public bool IsTransformer;

    /// <summary>Impact below which a collision does nothing.</summary>
    public float OnCollisionKnockingTreshold = 10f;

    [NonSerialized] public SceneObject? currentRagdoll;
    [NonSerialized] public RagdollDrowning? ragdollDrowning;

    /// <summary>Game time at which the ragdoll is cleared; 0 for none.</summary>
    [NonSerialized] public float DestroyRagdollTime;

    [NonSerialized] public bool isPropsOn;
    [NonSerialized] public AnimationController? animController;
    [NonSerialized] public WeaponController? weaponController;
    [NonSerialized] public bool rdCollInvul;
    [NonSerialized] public int rdCollInvulCount;
    [NonSerialized] public bool rdExpInvul;
    [NonSerialized] public int rdExpInvulCount;
    [NonSerialized] public float timeToClipEnd;
    [NonSerialized] public int footstepIndex;
    [NonSerialized] public int SplashIndex;
    protected SlowUpdateProc? slowUpdateProc;
    protected Vector3 lastPosition;
    protected float checkSpeedTimer;
    protected RigidBody? mainRigidbody;
    protected Transform? metarig;
    protected Transform? hips;
    protected AttackState attackState = new();

    private readonly RagdollSwap ragdolls;
    private readonly BodyFeet feet;

    /// <summary>A ragdoll chosen by damage type, taken from the pool; null for the body's own.</summary>
    [NonSerialized] public SceneObject? specificRagdoll;

    /// <summary>The body is driven from elsewhere: the player's step skips input and movement.</summary>
    public bool Remote;

    public Human()
    {
        ragdolls = new RagdollSwap(this);
        feet = new BodyFeet(this);
    }

    public SceneObject? CurrentRagdoll => currentRagdoll;

    /// <summary>Counted: each true adds one, each false takes one away (never below 0); on while above 0.</summary>
    public bool RDCollInvul
    {
        get => rdCollInvul;
        set
        {
            rdCollInvulCount = value ? rdCollInvulCount + 1 : Math.Max(0, rdCollInvulCount - 1);
            rdCollInvul = rdCollInvulCount > 0;
        }
    }

    /// <summary>Counted like <see cref="RDCollInvul"/>, for explosion knock-downs.</summary>
    public bool RDExpInvul
    {
        get => rdExpInvul;
        set
        {
            rdExpInvulCount = value ? rdExpInvulCount + 1 : Math.Max(0, rdExpInvulCount - 1);
            rdExpInvul = rdExpInvulCount > 0;
        }
    }

    /// <summary>Both flags at once.</summary>
    public bool RDFullInvul
    {
        get => rdCollInvul && rdExpInvul;
        set
        {
            RDCollInvul = value;
            RDExpInvul = value;
        }
    }

    /// <summary>The attack record of this body (filled by <see cref="UpdateAttackState"/>).</summary>
    public AttackState AttackState => attackState;

    // ---- pool ----

    public virtual void Init()
    {
        Health.Setup();
        DiedEvent = null;
        Dead = false;
        EntityManager.Instance?.Register(this);
    }

    public virtual void DeInit() => ClearCurrentRagdoll();

    public virtual RigidBody? MainRigidbody() => mainRigidbody ??= GetComponent<RigidBody>();

    // ---- engine steps ----

    protected override void OnCreate()
    {
        base.OnCreate();
        slowUpdateProc = new SlowUpdateProc(VelocityCheck, 1f);
        lastPosition = Transform.Position;
        if (chatacterLayerNumber < 0) chatacterLayerNumber = Layers.NameToLayer("Character");
        if (bigDynamicLayerNumber < 0) bigDynamicLayerNumber = Layers.NameToLayer("BigDynamic");
        if (RagdollWakeUper != null && Singleton<PoolManager>.Current is { } pool) pool.InitPoolingPrefab(RagdollWakeUper, 2);
    }

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        checkSpeedTimer = CheckSpeedTime;
        animController ??= GetComponent<AnimationController>();
    }

    protected override void OnPhysicsStep()
    {
        slowUpdateProc?.ProceedOnFixedUpdate();
        var sensor = animController != null ? animController.SurfaceSensor : null;
        IsInWater = sensor != null && sensor.InWater;
        if (DestroyRagdollTime > 0f && Time.GameTime >= DestroyRagdollTime)
        {
            ClearCurrentRagdoll();
            DestroyRagdollTime = 0f;
        }
    }

    public override void Initialization(bool setUpHealth)
    {
        base.Initialization(setUpHealth);
        if (rootModel == null)
        {
            var own = GetComponent<Animator>();
            var all = GetComponentsInChildren<Animator>(true);
            for (int i = all.Length - 1; i >= 0; i--)
                if (all[i] != own)
                {
                    rootModel = all[i].SceneObject;
                    break;
                }
        }
        animController = GetComponent<AnimationController>();
        ScriptsInitialization();
        AudioInitialize();
    }

    /// <summary>Looks up the driver and the weapon controller only.</summary>
    public void InitializationWithoutHPAndAnimator()
    {
        animController = GetComponent<AnimationController>();
        weaponController = GetComponent<WeaponController>();
    }

    public void ScriptsInitialization()
    {
        animController = GetComponent<AnimationController>();
        weaponController = GetComponent<WeaponController>();
        if (IsDebug) Log.Info("here it is");
    }

    /// <summary>Takes the body's audio source, or adds one.</summary>
    public void AudioInitialize() => AudioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    public void SetRootModel(SceneObject model) => rootModel = model;

    // ---- damage ----

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        if (owner != null) EntityManager.Instance?.OverallAlarm(owner, this, Transform.Position, AlarmShoutRange);
    }

    /// <summary>Called by the water sensor of non-player bodies: drowning damage while alive.</summary>
    public override void Drowning(float waterHeight, float drowningDamageMult)
    {
        if (Dead) return;
        OnHit(DamageType.Water, null, DamagePerDrow * drowningDamageMult * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
    }

    public override void OnDie(DamageType damageType)
    {
        base.OnDie(damageType);
        if (InPool()) return;
        DropPickup();
        OnDieSpecific();
    }

    /// <summary>A ragdoll that cannot get up takes the body's place, and the body goes back to the pool.</summary>
    protected virtual void OnDieSpecific()
    {
        if (currentRagdoll == null) ReplaceOnRagdoll(false, IsInWater);
        if (Singleton<PoolManager>.Current is { } pool) pool.ReturnToPool(SceneObject);
    }

    /// <summary>Money behind the body; ammunition (hurt player: a health pack) in front of it.</summary>
    protected virtual void DropPickup()
    {
        var pickups = PickUpManager.Instance;
        if (pickups == null) return;
        var t = Transform;
        pickups.GenerateMoneyOnPoint(t.Position - t.Forward);
        var player = PlayerManager.Instance?.Player;
        if (player == null || player.Health.Current > MinPlayerHealthToHealthPack)
        {
            if (GetWeaponType() == WeaponArchetype.Ranged && weaponController?.currentWeapon is { } w)
                pickups.GenerateBulletsOnPoint(t.Position + t.Forward, w.AmmoType);
        }
        else pickups.GenerateHealthPackOnPoint(t.Position + t.Forward, PickUpManager.HealthPackType.Random);
    }

    private bool InPool()
    {
        var pool = Singleton<PoolManager>.Current;
        return pool != null && Transform.IsChildOf(pool.Transform);
    }

    // ---- weapons ----

    public WeaponArchetype GetWeaponType()
    {
        if (weaponController == null || weaponController.currentWeapon == null) return WeaponArchetype.Melee;
        return weaponController.currentWeapon.Archetype;
    }

    public RangedWeaponType GetRangedWeaponType() =>
        weaponController?.currentWeapon is RangedWeapon r ? r.RangedWeaponType : RangedWeaponType.None;

    public bool ChangeTypeOfWeapon(WeaponArchetype archetype) => weaponController != null && weaponController.ActivateWeaponByType(archetype);

    public bool CheckWeaponAmmoExist() => weaponController?.currentWeapon is not RangedWeapon r || r.AmmoCount > 0;

    public void Aim(bool status)
    {
        if (weaponController == null) return;
        if (status) weaponController.Aim();
        else weaponController.Hold();
    }

    public void Attack() => weaponController?.Attack();

    public void Attack(HitEntity target) => weaponController?.Attack(target);

    public void Attack(Vector3 direction) => weaponController?.Attack(direction);

    public void CheckReloadOnWakeUp() => weaponController?.CheckReloadOnWakeUp();

    /// <summary>The body's attack record for this step: reset, then filled from the current weapon when attacking.</summary>
    public AttackState UpdateAttackState(bool attack)
    {
        var s = attackState;
        s.Clear();
        var weapon = weaponController?.currentWeapon;
        if (weapon is RangedWeapon ranged) s.RangedWeaponType = ranged.RangedWeaponType;
        if (!attack) return s;
        if (weapon is RangedWeapon gun)
        {
            s.Aim = true;
            s.RangedAttackState = gun.GetRangedAttackState();
            s.CanAttack = s.RangedAttackState == RangedAttackState.Shoot;
        }
        else if (weapon is MeleeWeapon melee)
        {
            s.MeleeWeaponType = melee.MeleeType;
            if (melee.IsOnCooldown)
            {
                s.MeleeAttackState = MeleeAttackState.Idle;
                s.Aim = true;
            }
            else
            {
                s.MeleeAttackState = melee.GetMeleeAttackState();
                if (s.MeleeAttackState is not (MeleeAttackState.None or MeleeAttackState.Idle))
                {
                    s.CanAttack = true;
                    s.Aim = true;
                }
            }
        }
        return s;
    }

    // ---- bones ----

    public Transform? GetMetarig() => metarig ??= ModelTransform()?.Find(MetarigName);

    public Transform? GetHips() => hips ??= ModelTransform()?.Find(HipsPath);

    public static Transform? GetHipsTransform(SceneObject? model) => model?.Transform.Find(HipsPath);

    public Transform? GetRagdollHips() => currentRagdoll == null ? null : RagdollHips(currentRagdoll);

    public SceneObject? GetCurrentRagdoll() => currentRagdoll;

    private Transform? ModelTransform() => (rootModel ?? SceneObject).Transform;

    /// <summary>"mixamorig:Hips" directly under a ragdoll, else under its "metarig".</summary>
    protected static Transform? RagdollHips(SceneObject ragdoll) => RagdollSwap.Hips(ragdoll);

    // The rooms' way to what only the body and its subclasses reach: the cached rigid body and the player's hook.
    internal RigidBody? CachedMainRigidbody => mainRigidbody;

    internal void RagdollWithWakeUp() => OnRagdollWithWakeUp();

    // ---- ragdoll swap ----

    /// <summary>The full swap, except for the transformer, which swaps only when it cannot wake up (and not in car form).</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, bool isDrowning = false)
    {
        if (IsTransformer && canWakeUp) return;
        ReplaceOnRagdoll(canWakeUp, out _, isDrowning);
    }

    /// <summary>The full swap, then the ragdoll's hips are pushed by the force (newtons, for one physics step).</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, Vector3 forceVector, bool isDrowning = false)
    {
        if (IsTransformer && canWakeUp) return;
        ReplaceOnRagdoll(canWakeUp, out var ragdoll, isDrowning);
        if (ragdoll == null) return;
        var body = RagdollHips(ragdoll)?.SceneObject.GetComponent<RigidBody>();
        // A force for one step (a blast's push is some thousand newtons, not a speed).
        body?.AddForce(forceVector, ForceMode.Force);
    }

    /// <summary>
    /// Swaps the animated body for its ragdoll in the body's pose: the ragdoll stands in (<see cref="currentRagdoll"/>)
    /// and the body's object is switched off. With wake-up the ragdoll gets up later and hands the body back.
    /// </summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? initRagdoll, bool isDrowning = false) =>
        ragdolls.Swap(canWakeUp, out initRagdoll, isDrowning);

    /// <summary>The player puts its ride props away and hides the jet wing here (those come with their features).</summary>
    protected virtual void OnRagdollWithWakeUp()
    {
    }

    /// <summary>
    /// The ragdoll takes the source's pose: position, rotation, local scale and <see cref="LayerNumber"/>; every body
    /// under it goes dynamic; then each of its children takes the pose of the source's direct child of the same name.
    /// </summary>
    public void CopyTransformRecurse(Transform source, Transform ragdoll) => ragdolls.CopyPose(source, ragdoll);

    /// <summary>
    /// Ends the ragdoll: a pooled one goes back to the pool, the body's own is only switched off; its bodies go
    /// kinematic. Nothing without a current ragdoll.
    /// </summary>
    public void ClearCurrentRagdoll() => ragdolls.Clear();

    // ---- collisions and speed ----

    protected override void OnCollisionEnter(Collision collision) => CollisionDamage(collision);

    /// <summary>A hard enough contact (stronger from behind and from heavy objects) hurts and may knock the body down.</summary>
    protected void CollisionDamage(Collision collision)
    {
        if (RagdollWakeUper == null || IsInWater || collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        float h = Vector3.Dot(collision.RelativeVelocity, contact.Normal);
        if (collision.SceneObject.Layer == bigDynamicLayerNumber && this is not Player) h *= OnBigDynamicCollisionForceCounter;
        var rel = collision.RelativeVelocity;
        if (rel.LengthSquared() > 1e-10f && Vector3.Dot(Transform.Forward, Vector3.Normalize(rel)) > 0.2f) h *= OnBackCollisionRelativeForceCouter;
        if (MathF.Abs(h) < OnCollisionKnockingTreshold) return;
        OnHit(DamageType.Collision, FindCollisionDriver(collision), h, contact.Point, contact.Normal.Normalized(), 0f);
        OnCollisionSpecific(collision);
    }

    /// <summary>The driver of the vehicle whose health sits on the other collider's object, else null.</summary>
    public static HitEntity? FindCollisionDriver(Collision collision) =>
        collision.SceneObject.GetComponent<VehicleStatus>()?.GetVehicleDriver();

    protected virtual void OnCollisionSpecific(Collision collision)
    {
        if (!Dead && !RDCollInvul) ReplaceOnRagdoll(true, false);
    }

    /// <summary>Every second: a body moved faster than <see cref="MinVelocityToFall"/> sideways is knocked down (quiet for 2 s after enabling).</summary>
    protected virtual void VelocityCheck()
    {
        var now = Transform.Position;
        var from = new Vector3(lastPosition.X, 0f, lastPosition.Z);
        float elapsed = slowUpdateProc?.DeltaTime ?? 1f;
        float speed = elapsed > 0f ? Vector3.Distance(from, new Vector3(now.X, 0f, now.Z)) / elapsed : 0f;
        lastPosition = now;
        if (checkSpeedTimer > 0f)
        {
            checkSpeedTimer -= elapsed;
            return;
        }
        if (speed > MinVelocityToFall && !RDCollInvul) ReplaceOnRagdoll(true, false);
    }

    // ---- feet and water ----

    /// <summary>Footsteps (splashes in water) in turn, paced by the driver's amounts, on ground or water and without a ride prop.</summary>
    protected virtual void Footsteps() => feet.Footsteps();

    /// <summary>Pulls the body towards swimming height below the water surface and puts a held weapon away.</summary>
    public virtual void Swim() => feet.Swim();
}
