using System.Numerics;
using Engine;
using Game.Factions;
using Game.Character;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// The status of a humanoid NPC: hurting it is a crime when the player does it to a friend of the police, every NPC
/// the player kills counts as a crime, it drowns in deep water, and a knock (or its death) swaps its body for a pooled
/// ragdoll in its pose that may get up again (<see cref="RagdollWakeUper"/>) or stays as a dead body for
/// <see cref="RagdollDestroyTime"/> seconds.
/// </summary>
public partial class HumanoidStatusNPC : BaseStatusNPC
{
    public const float DeductedHpForDrowning = 12f;
    public const float VelocityTreshold = 30f;
    public const float VelocityReduction = 5f;

    /// <summary>The hips under the ragdoll's root (the rigs all name their bones alike).</summary>
    public const string HipsPath = Human.HipsPath;

    private static int SmallDynamicLayerNumber = -1;

    static HumanoidStatusNPC() => StaticReset.Register(() => SmallDynamicLayerNumber = -1);

    public CharacterWaterSensor? WaterSensor;
    public bool Ragdollable = true;

    /// <summary>Template of the ragdoll the body becomes.</summary>
    public SceneObject? Ragdoll;

    /// <summary>Seconds a dead body lies before it goes back to the pool (0: it stays).</summary>
    public float RagdollDestroyTime = 10f;

    /// <summary>Template of the get-up component (none: knocked-down bodies never get up).</summary>
    public SceneObject? RagdollWakeUper;

    public bool IsTransformer;

    [NonSerialized] public float LastWaterHeight;
    [NonSerialized] public SceneObject? currentRagdoll;
    [NonSerialized] public RagdollWakeUper? currentWakeUper;
    private Vector3 ragdollStartVelocity;
    private PoolEventProcessor.PoolEvent? forgetRagdoll;
    private PoolEventProcessor.PoolEvent? dropDrowning;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SmallDynamicLayerNumber < 0) SmallDynamicLayerNumber = Layers.NameToLayer("SmallDynamic");
        WaterSensor ??= GetComponentInChildren<CharacterWaterSensor>(true);
        forgetRagdoll = ForgetRagdoll;
        dropDrowning = DropDrowning;
    }

    public override void Init()
    {
        base.Init();
        WaterSensor?.Init(this);
    }

    public override void DeInit()
    {
        base.DeInit();
        currentRagdoll = null;
        currentWakeUper = null;
        IsInWater = false;
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (owner != null && owner.Faction == Faction.Player) FactionsManager.Current?.PlayerAttackHuman(this);
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>
    /// Every kill by the player is a crime; the body falls as a ragdoll that stays down (or, lying already, its get-up
    /// ends as a dead body); then the status's death step.
    /// </summary>
    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        if (LastHitOwner != null && LastHitOwner.Faction == Faction.Player) FactionsManager.Current?.CommitedACrime();
        if (currentRagdoll == null) ReplaceOnRagdoll(false, damageType);
        else currentWakeUper?.DeInitRagdoll(true, false, false);
        base.OnDie(damageType);
    }

    protected override void OnCollisionSpecific(Collision? collision)
    {
        if (Ragdollable) ReplaceOnRagdoll(!Dead, DamageType.Bullet);
    }

    public override void Drowning(float waterHeight, float drowningDamageCounter)
    {
        IsInWater = true;
        OnHit(DamageType.Water, null, drowningDamageCounter * DeductedHpForDrowning, Vector3.Zero, Vector3.Zero, 0f);
        LastWaterHeight = waterHeight;
    }

    /// <summary>The ragdoll handed the body back standing (it went back to the pool).</summary>
    public void OnWokeUp()
    {
        currentRagdoll = null;
        currentWakeUper = null;
    }

    /// <summary>The hips of the ragdoll the body lies as, or null while it stands.</summary>
    public Transform? GetRagdollHips() => currentRagdoll != null ? currentRagdoll.Transform.Find(HipsPath) : null;

    // ---- the ragdoll swap ----

    public void ReplaceOnRagdoll(bool canWakeUp, DamageType damageType) => ReplaceOnRagdoll(canWakeUp, out _, damageType);

    /// <summary>The swap, then the ragdoll's hips are pushed by the force (newtons, for one physics step).</summary>
    public void ReplaceOnRagdoll(bool canWakeUp, Vector3 forceVector, DamageType damageType)
    {
        ReplaceOnRagdoll(canWakeUp, out var ragdoll, damageType);
        ragdoll?.Transform.Find(HipsPath)?.SceneObject.GetComponent<RigidBody>()?.AddForce(forceVector, ForceMode.Force);
    }

    /// <summary>The swap for a body at <paramref name="health"/>: it may get up while it has health left.</summary>
    public void ReplaceOnRagdoll(float health, out SceneObject? ragdoll) => Swap(health > 0f, out ragdoll, DamageType.Bullet, showEffect: false);

    /// <summary>
    /// Swaps the body for a ragdoll from the pool in its pose, moving with the last hit (its damage, at most 30, / 5 ×
    /// its direction); the body's object is switched off meanwhile. Nothing without a ragdoll template or while lying.
    /// </summary>
    public void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? ragdoll, DamageType damageType) => Swap(canWakeUp, out ragdoll, damageType, showEffect: true);

    private void Swap(bool canWakeUp, out SceneObject? ragdoll, DamageType damageType, bool showEffect)
    {
        ragdoll = null;
        if (Ragdoll == null || currentRagdoll != null) return;
        var template = Ragdoll;
        if (!canWakeUp && !IsTransformer && PlayerDieManager.Instance?.GetSpecificRagdoll(LastDamageType) is { } special) template = special;
        var pool = PoolManager.Instance;
        var taken = pool.GetFromPool(template);
        if (taken == null) throw new InvalidOperationException("Current ragdoll for object " + SceneObject.Name + " not inited!");
        currentRagdoll = taken;
        pool.AddBeforeReturnEvent(taken, forgetRagdoll!);

        var model = BaseNPC?.RootModel ?? SceneObject;
        var t = Transform;
        taken.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        LastDamage = MathF.Min(LastDamage, VelocityTreshold);
        ragdollStartVelocity = LastHitVector * (LastDamage / VelocityReduction);
        taken.SetActive(false);
        CopyPose(model.Transform, taken.Transform, ragdollStartVelocity);

        // A variant's look (a cop with her own hair) goes with its body.
        var skin = model.GetComponent<BodySkin>();
        var ragdollSkin = taken.GetComponent<BodySkin>();
        if (skin != null && ragdollSkin != null) ragdollSkin.Look = skin.Look;

        var effects = showEffect ? taken.GetComponent<EffectDifferentiator>() : null;
        if (effects != null) effects.type = RagdollTypeOf(damageType);
        taken.SetActive(true);
        if (effects != null) effects.isActualSpawm = true;
        taken.Transform.SetParent(null, true);
        ragdoll = taken;
        var rest = taken.GetComponent<Ragdoll>();
        rest?.GoLimp(ragdollStartVelocity);
        SceneObject.SetActive(false);

        var hips = taken.Transform.Find(HipsPath);
        if (IsInWater && hips != null)
        {
            var drowning = taken.GetComponent<RagdollDrowning>() ?? taken.AddComponent<RagdollDrowning>();
            drowning.Init(hips, LastWaterHeight);
            pool.AddBeforeReturnEvent(taken, dropDrowning!);
        }

        if (canWakeUp && RagdollWakeUper != null && hips != null)
        {
            var waker = taken.GetComponentInChildren<RagdollWakeUper>(true);
            if (waker == null)
            {
                var o = pool.GetFromPool(RagdollWakeUper);
                o.Transform.SetParent(hips, false);
                o.Transform.LocalPosition = Vector3.Zero;
                o.Transform.LocalRotation = Quaternion.Identity;
                waker = o.GetComponent<RagdollWakeUper>();
            }
            currentWakeUper = waker;
            waker?.Init(SceneObject, Health.Max, Health.Current, Defence, Faction);
        }
        else
        {
            currentWakeUper = null;
            RagdollStatus.DropReceivers(taken);
            if (hips != null) Tessaro.Enemy.RagdollWakeUper.SetupRagdollMark(hips.SceneObject);
            if (RagdollDestroyTime > 0f) pool.ReturnToPoolWithDelay(taken, RagdollDestroyTime);
        }
    }

    /// <summary>
    /// Each ragdoll transform takes the world pose and local scale of the model's transform of the same name (children
    /// matched by name), goes to the small dynamic layer, and its body takes the start velocity.
    /// </summary>
    private static void CopyPose(Transform model, Transform ragdoll, Vector3 velocity)
    {
        ragdoll.SetPositionAndRotation(model.Position, model.Rotation);
        ragdoll.LocalScale = model.LocalScale;
        ragdoll.SceneObject.Layer = SmallDynamicLayerNumber >= 0 ? SmallDynamicLayerNumber : ragdoll.SceneObject.Layer;
        var body = ragdoll.SceneObject.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
        }
        for (int i = 0; i < ragdoll.ChildCount; i++)
        {
            var child = ragdoll.GetChild(i);
            var namesake = DirectChild(model, child.Name);
            if (namesake != null) CopyPose(namesake, child, velocity);
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        return null;
    }

    /// <summary>The effect variant of a special death; the ordinary damage kinds show the fire variant.</summary>
    private static RagdollType RagdollTypeOf(DamageType type) => type switch
    {
        DamageType.Bubble => RagdollType.Bubble,
        DamageType.Ballon => RagdollType.ballon,
        DamageType.Net => RagdollType.Net,
        _ => RagdollType.Fire,
    };

    private void ForgetRagdoll(SceneObject ragdoll)
    {
        if (currentRagdoll == ragdoll)
        {
            currentRagdoll = null;
            currentWakeUper = null;
        }
    }

    private static void DropDrowning(SceneObject ragdoll)
    {
        var drowning = ragdoll.GetComponent<RagdollDrowning>();
        if (drowning != null) SceneObject.DestroyImmediate(drowning);
    }
}
