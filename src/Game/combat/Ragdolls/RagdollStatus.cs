using System.Numerics;
using Engine;
using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Enemy;

/// <summary>
/// The health of a lying ragdoll: its important bones carry damage receivers that pass their hits here (a head hit
/// counts five times). Sits beside the <see cref="RagdollWakeUper"/> and drives its wake check.
/// </summary>
public partial class RagdollStatus : HitEntity
{
    /// <summary>
    /// A bone counts as still at or below this speed, so a bone at 0.2 lets the player's body get
    /// up but keeps an NPC's (limit 0.1) down.
    /// </summary>
    public const float CanNotWakeUpSpeedPlayer = 0.3f;
    public const float CanNotWakeUpSpeedNpc = 0.1f;
    public const float CheckWakeUpAbilityPeriod = 1f;
    public const float HeadDamageMultiplier = 5f;
    public const float DefaultDamageMultiplier = 1f;
    public const string HeadName = "mixamorig:Head";
    public const string ChestName = "mixamorig:Spine1";

    /// <summary>
    /// Matched by exact object name. Bones left out get no receiver, so they neither take hits here
    /// nor hold up the wake check, though ApplyForce still moves them.
    /// </summary>
    public static readonly string[] SourcedBonesNames =
    {
        "mixamorig:Hips", "mixamorig:Head", "mixamorig:Spine1", "mixamorig:LeftArm", "mixamorig:RightArm", "mixamorig:LeftLeg", "mixamorig:RightLeg",
    };

    [NonSerialized] public RagdollWakeUper? wakeUper;
    [NonSerialized] public readonly List<RagdollDamageReciever> damageRecievers = new(8);
    [NonSerialized] public float canNotWakeUpSpeed = CanNotWakeUpSpeedNpc;
    [NonSerialized] public SceneObject? mainRootObject;
    // The ragdoll's bodies, with room for them made with the copy (not at its first knock-down in play).
    private readonly List<RigidBody> rigidbodies = new(24);
    private SceneObject? bodiesOf;
    public const float FirstWakeCheckDelay = 2f;
    // Game time of the next wake check, or none: a due time checked each frame, not a routine (a routine and its
    // iterator were made anew at every knock-down).
    private float wakeCheckAt = NoWakeCheck;
    private const float NoWakeCheck = float.NaN;

    public void Init(float maxHp, float currentHp, Defence newDefence, SceneObject rootObject, Faction newFaction)
    {
        mainRootObject = rootObject;
        EntityManager.Instance?.RegisterLivingRagdoll(this);
        wakeUper = GetComponent<RagdollWakeUper>();
        Health.Setup(currentHp, maxHp);
        Defence.Set(newDefence);
        Faction = newFaction;
        Dead = false;
        canNotWakeUpSpeed = wakeUper != null && wakeUper.IsPlayer ? CanNotWakeUpSpeedPlayer : CanNotWakeUpSpeedNpc;
        // The bodies are looked up again only for another ragdoll: this status goes back to the pool with its get-up.
        if (!ReferenceEquals(bodiesOf, rootObject))
        {
            rootObject.GetComponentsInChildren(true, rigidbodies);
            bodiesOf = rootObject;
        }
        damageRecievers.Clear();
        foreach (var body in rigidbodies)
        {
            if (Array.IndexOf(SourcedBonesNames, body.SceneObject.Name) < 0) continue;
            var r = body.GetComponent<RagdollDamageReciever>() ?? body.SceneObject.AddComponent<RagdollDamageReciever>();
            damageRecievers.Add(r);
            r.RdStatus = this;
            r.Faction = newFaction;
            r.NpcShootVectorOffset = Vector3.Zero;
            r.rootParent = rootObject.Transform;
            r.DamageMultiplier = body.SceneObject.Name == HeadName ? HeadDamageMultiplier : DefaultDamageMultiplier;
        }
    }

    /// <summary>After 2 s, then every second: once every bone is slow enough the body gets up.</summary>
    public void CheckWakeUpAbility()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        wakeCheckAt = Time.GameTime + FirstWakeCheckDelay;
    }

    /// <summary>True while the body waits to be still enough to get up.</summary>
    public bool WakeCheckPending => !float.IsNaN(wakeCheckAt);

    protected override void OnFrame()
    {
        if (float.IsNaN(wakeCheckAt) || Time.GameTime < wakeCheckAt - 1e-5f) return;
        bool still = true;
        foreach (var r in damageRecievers)
            if (r != null && r.Magnitude > canNotWakeUpSpeed) still = false;
        if (still)
        {
            wakeCheckAt = NoWakeCheck;
            wakeUper?.SetRagdollWakeUpStatus(true);
            return;
        }
        wakeCheckAt = Time.GameTime + CheckWakeUpAbilityPeriod;
        wakeUper?.TryWakeup();
    }

    // Back in the pool (or switched off) the body no longer waits to get up.
    protected override void OnDisable()
    {
        base.OnDisable();
        wakeCheckAt = NoWakeCheck;
    }

    /// <summary>Every bone of the ragdoll takes the force as a velocity change (the hit bone 1.5 times).</summary>
    public void ApplyForce(RigidBody appliedBodyPart, Vector3 force)
    {
        foreach (var body in rigidbodies)
            body.AddForce(body == appliedBodyPart ? force * 1.5f : force, ForceMode.VelocityChange);
    }

    /// <summary>
    /// Ends the lying body's health. A body that got up keeps its bones' receivers, cut off from this status, for its
    /// next knock-down (adding them again costs every knock-down its components); a dead one loses them.
    /// </summary>
    public void DeInit(bool keepReceivers = false)
    {
        wakeCheckAt = NoWakeCheck;
        foreach (var r in damageRecievers)
        {
            if (r == null) continue;
            r.DeInit();
            r.RdStatus = null;
            if (!keepReceivers) SceneObject.Destroy(r);
        }
        damageRecievers.Clear();
        if (!keepReceivers)
        {
            rigidbodies.Clear();
            bodiesOf = null;
        }
        EntityManager.Instance?.UnregisterRagdoll(this);
    }

    /// <summary>Gives the important bones of a ragdoll (a template) the receivers a knock-down binds to its status.</summary>
    public static void AddReceivers(SceneObject ragdoll)
    {
        foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>(true))
            if (Array.IndexOf(SourcedBonesNames, body.SceneObject.Name) >= 0 && body.GetComponent<RagdollDamageReciever>() == null)
                body.SceneObject.AddComponent<RagdollDamageReciever>();
    }

    /// <summary>
    /// Removes the receivers a ragdoll carries (from its template or an earlier knock-down): a body that will not get
    /// up lies without them.
    /// </summary>
    public static void DropReceivers(SceneObject ragdoll)
    {
        var parts = ragdoll.GetComponent<Ragdoll>()?.Parts;
        if (parts != null)
        {
            foreach (var body in parts)
                if (body != null && body.GetComponent<RagdollDamageReciever>() is { } r) SceneObject.Destroy(r);
            return;
        }
        foreach (var r in ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true)) SceneObject.Destroy(r);
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        // Copied before the base handling, so the character already holds the flag if this hit
        // leads to its death.
        var main = wakeUper?.OriginHitEntity;
        if (main != null) main.KilledByAbillity = KilledByAbillity;
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        // Written as a negated test so that NaN becomes 0 as well as negative damage. The wake-up
        // component is told even of a zero hit, which still interrupts an NPC's get-up animation.
        if (!(damage > 0f)) damage = 0f;
        wakeUper?.OnHealthChange(damage);
    }

    public override void OnDie(DamageType damageType)
    {
        Dead = true;
        var main = wakeUper?.OriginHitEntity;
        if (main != null)
        {
            main.KilledByAbillity = KilledByAbillity;
            main.Die(LastHitOwner);
        }
        // An NPC's body is handed over dead at once, while a player's ragdoll stays bound here. If
        // the character's own death step already handed it over, DeInitRagdoll finds no character
        // and does nothing.
        if (wakeUper != null && !wakeUper.IsPlayer) wakeUper.DeInitRagdoll(true, true, false);
    }

    public override void Drowning(float waterDepth, float drowningDamageCounter)
    {
        wakeUper?.Drowning(waterDepth);
        if (Dead) return;
        OnDie(DamageType.Bullet);
        foreach (var body in rigidbodies) body.Velocity = Vector3.Zero;
    }
}

/// <summary>Passes the hits of one ragdoll bone to the ragdoll's status, and turns hard knocks into damage.</summary>
public partial class RagdollDamageReciever : HitEntity
{
    public const float OnCollisionKnockingTreshold = 6f;

    /// <summary>
    /// Layer numbers shared by all receivers and looked up by the first one created; -1 means not
    /// looked up yet, and the static reset returns them to that.
    /// </summary>
    private static int terrainLayer = -1, simpleLayer = -1, complexLayer = -1, waterLayer = -1;

    static RagdollDamageReciever() => StaticReset.Register(() => terrainLayer = simpleLayer = complexLayer = waterLayer = -1);

    [NonSerialized] public RagdollStatus? RdStatus;
    [NonSerialized] public SceneObject? RecieverSensor;
    [NonSerialized] public Transform? rootParent;
    private RigidBody? rigidBody;
    public float DamageMultiplier = 1f;

    public RigidBody? BodyPartRigidbody => rigidBody ??= GetComponent<RigidBody>();

    public float Magnitude => BodyPartRigidbody?.Velocity.Length() ?? 0f;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (terrainLayer >= 0) return;
        terrainLayer = Layers.NameToLayer("Terrain");
        simpleLayer = Layers.NameToLayer("SimpleStaticObject");
        complexLayer = Layers.NameToLayer("ComplexStaticObject");
        waterLayer = Layers.NameToLayer("Water");
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        // The bone keeps no health of its own: a hit of 10 on the head reaches the status as 50,
        // on any other bone as 10.
        RdStatus?.OnHit(damageType, owner, damage * DamageMultiplier, hitPos, hitVector, defenceReduction);
        SpecifficEffect(hitPos);
    }

    /// <summary>
    /// Empty on purpose of the design above: death is decided by the status, never by a single
    /// bone.
    /// </summary>
    public override void OnDie(DamageType damageType)
    {
    }

    public void DeInit()
    {
        if (RecieverSensor != null) Singleton<Game.GlobalComponent.PoolManager>.Current?.ReturnToPool(RecieverSensor);
        RecieverSensor = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (RdStatus == null || collision.ContactCount == 0) return;
        var other = collision.Collider;
        // Bones of the same ragdoll knocking together do no damage.
        if (rootParent != null && other.Transform.IsChildOf(rootParent)) return;
        int layer = other.SceneObject.Layer;
        bool staticWorld = layer == terrainLayer || layer == simpleLayer || layer == complexLayer;
        // Ground and static objects hurt only while physics drives the body; during the blend and
        // the get-up animation the limbs touch the ground without harm.
        if (staticWorld && (RdStatus.wakeUper == null || RdStatus.wakeUper.CurrentState != RagdollState.Ragdolled)) return;
        if (RdStatus.Faction == Faction.Player && layer == 13) return;
        var contact = collision.GetContact(0);
        TakeImpact(Vector3.Dot(collision.RelativeVelocity, contact.Normal), contact.Point, contact.Normal);
    }

    /// <summary>A knock at <paramref name="impact"/> m/s along the contact's normal: 6 or more hurts by its size, whichever way the normal points.</summary>
    internal void TakeImpact(float impact, Vector3 point, Vector3 normal)
    {
        // The negated comparison also rejects NaN. An impact of -7 gives 7 damage, sent straight
        // to the status, so the head multiplier does not apply to knocks.
        if (RdStatus == null || !(MathF.Abs(impact) >= OnCollisionKnockingTreshold)) return;
        RdStatus.OnHit(DamageType.Collision, null, MathF.Abs(impact), point, normal.Normalized(), 0f);
    }
}
