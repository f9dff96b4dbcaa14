using System.Numerics;
using Engine;
using Game;
using Game.Factions;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Enemy;

/// <summary>
/// The status of an NPC body: the <see cref="HitEntity"/> that takes its damage, shouts the alarm around it when
/// someone hurts it, takes hard knocks (and a fling faster than 8 m/s) as collisions, and at death drops a pick-up and
/// goes back to the pool with its NPC. Pooled: taking it from the pool brings it back to life.
/// </summary>
public partial class BaseStatusNPC : HitEntity, IInitable
{
    public const float AlarmShoutRange = 20f;
    public const float OnBackCollisionRelativeForceCouter = 2f;
    public const float OnBigDynamicCollisionForceCounter = 3f;
    public const float OnCollisionKnockingTreshold = 10f;
    public const float OnCollisionDamageCounter = 1f;
    public const float MinVelocityToFall = 8f;
    public const float CheckSpeedTime = 2f;
    public const float MinPlayerHealthProcentForHealthPack = 0.25f;

    private static int bigDynamicLayerNumber = -1;

    static BaseStatusNPC() => StaticReset.Register(() => bigDynamicLayerNumber = -1);

    [NonSerialized] public BaseNPC? BaseNPC;
    public bool canDropEnergy;
    [NonSerialized] public bool isTransformer;
    protected SlowUpdateProc? slowUpdateProc;
    protected Vector3 lastPosition;
    protected float checkSpeedTimer;

    /// <summary>The model links of the NPC (its temperament among them); null without a body.</summary>
    public SpecificNPCLinks? SpecificNpcLinks => BaseNPC?.SpecificNpcLinks;

    /// <summary>The NPC's temperament; <see cref="ActionType.Coward"/> without model links.</summary>
    public ActionType SmartActionType => SpecificNpcLinks?.SmartActionType ?? ActionType.Coward;

    /// <summary>What goes back to the pool for this NPC: its body's object, else the status's own.</summary>
    public SceneObject PooledObject => BaseNPC != null ? BaseNPC.SceneObject : SceneObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        BaseNPC ??= GetComponentInParent<BaseNPC>(true);
        if (bigDynamicLayerNumber < 0) bigDynamicLayerNumber = Layers.NameToLayer("BigDynamic");
        isTransformer = TransformerBody.Call(this);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 1f);
    }

    /// <summary>Whether the body is the car-robot transformer's (its object carries its part); the transformer answers it (unset: no).</summary>
    public static readonly Hook<Func<BaseStatusNPC, bool>> TransformerBody = new("BaseStatusNPC.TransformerBody", "the car-robot transformer", static _ => false);

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        checkSpeedTimer = CheckSpeedTime;
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    /// <summary>Taken from the pool: full health and registered.</summary>
    public virtual void Init() => Initialization(true);

    public virtual void DeInit()
    {
    }

    /// <summary>The NPC reacts to the disturber (through its body, which decides by faction).</summary>
    public virtual void OnStatusAlarm(HitEntity disturber) => BaseNPC?.OnAlarm(disturber);

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (owner != null) EntityManager.Instance?.OverallAlarm(owner, this, Transform.Position, AlarmShoutRange);
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>The death step, a pick-up, then the NPC (or the status alone) goes back to the pool.</summary>
    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        base.OnDie(damageType);
        DropPickup();
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(PooledObject)) PooledObject.SetActive(false);
    }

    /// <summary>
    /// Beside the body: a health pack of any size while the player is at a quarter of health or less, else energy from
    /// a robot in the robot game, else money.
    /// </summary>
    public virtual void DropPickup()
    {
        var pickups = PickUpManager.Instance;
        if (pickups == null) return;
        var at = Transform.Position + Transform.Right;
        var player = PlayerManager.Instance?.Player;
        if (player != null && player.Health.Current <= player.Health.Max * MinPlayerHealthProcentForHealthPack)
            pickups.GenerateHealthPackOnPoint(at, PickUpManager.HealthPackType.Random);
        else if (isTransformer && GameManager.IsTransformersGame) pickups.GenerateEnergyOnPoint(at);
        else if (!GameManager.IsTransformersGame) pickups.GenerateMoneyOnPoint(at);
    }

    /// <summary>
    /// A hard knock: the contact's speed along its normal, three times from a heavy dynamic body and twice from behind.
    /// Its size, 10 or more, is the damage (by the driver of the vehicle that hit, if one did) and knocks the body down.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (Dead || collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        var rel = collision.RelativeVelocity;
        float force = Vector3.Dot(rel, contact.Normal);
        if (collision.SceneObject.Layer == bigDynamicLayerNumber) force *= OnBigDynamicCollisionForceCounter;
        if (rel.LengthSquared() > 1e-10f && Vector3.Dot(Vector3.Normalize(rel), Transform.Forward) > 0.2f) force *= OnBackCollisionRelativeForceCouter;
        force = MathF.Abs(force) * OnCollisionDamageCounter;
        if (!(force >= OnCollisionKnockingTreshold)) return;
        OnHit(DamageType.Collision, Human.FindCollisionDriver(collision), force, contact.Point, contact.Normal.Normalized(), 0f);
        OnCollisionSpecific(collision);
    }

    /// <summary>What a knock does to this kind of body (none: a fling without a collision).</summary>
    protected virtual void OnCollisionSpecific(Collision? collision)
    {
    }

    // Every second: a body that moved faster than 8 m/s sideways was flung by something.
    protected virtual void SlowUpdate()
    {
        float interval = slowUpdateProc?.DeltaTime ?? 1f;
        var now = Transform.Position;
        float speed = interval > 0f ? Vector2.Distance(new Vector2(now.X, now.Z), new Vector2(lastPosition.X, lastPosition.Z)) / interval : 0f;
        lastPosition = now;
        if (checkSpeedTimer > 0f)
        {
            checkSpeedTimer -= interval;
            return;
        }
        if (speed > MinVelocityToFall && !Dead) OnCollisionSpecific(null);
    }
}

/// <summary>A body part's collider that passes its hits to the character it belongs to, scaled by <see cref="DamageCounter"/>.</summary>
public class BodyPartDamageReciever : HitEntity
{
    public HitEntity? RerouteEntity;
    public float DamageCounter = 1f;

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (RerouteEntity == null) return;
        float k = damageType == DamageType.MeleeHit ? 1f : DamageCounter;
        RerouteEntity.OnHit(damageType, owner, damage * k, hitPos, hitVector, defenceReduction);
    }

    public override void OnDie(DamageType damageType)
    {
    }
}
