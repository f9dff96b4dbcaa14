using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Enemy;

/// <summary>An NPC's temperament in a fight; <see cref="Coward"/> (0) counts as no smart action.</summary>
public enum ActionType
{
    Coward = 0,
    Neutral = 1,
    Agressive = 2,
}

/// <summary>The parts of an NPC model the brains and the alarm read.</summary>
public partial class SpecificNPCLinks : Component
{
    public SceneObject? Hips;
    public SceneObject? Head;
    public SceneObject? LeftHand;
    public SceneObject? RightHand;
    public Collider[] ModelColliders = Array.Empty<Collider>();
    public SceneObject? UsingWeapons;
    public ActionType SmartActionType;
    public float SmartSprintTime = 2f;
}

/// <summary>
/// An NPC's body: it owns the status and the model links and answers alarms. The brains it swaps (quiet, smart)
/// come with the NPCs; until then an alarm only passes the faction test and reaches <see cref="TurnSmart"/>.
/// </summary>
public partial class BaseNPC : Component, IInitable
{
    public SpecificNPCLinks? SpecificNpcLinks;

    [NonSerialized] public BaseStatusNPC? StatusNpc;

    protected override void OnCreate()
    {
        SpecificNpcLinks ??= GetComponentInChildren<SpecificNPCLinks>(true);
        StatusNpc ??= GetComponentInChildren<BaseStatusNPC>(true);
    }

    public virtual void Init()
    {
    }

    public virtual void DeInit()
    {
    }

    /// <summary>A disturber the NPC's faction is not friendly with makes it take up the fight (or flee).</summary>
    public virtual void OnAlarm(HitEntity disturber)
    {
        var own = StatusNpc != null ? StatusNpc.Faction : Faction.NoneFaction;
        if (FactionsManager.Relation(disturber.Faction, own) == Relations.Friendly) return;
        TurnSmart(disturber);
    }

    /// <summary>The smart brain's part of an alarm; the NPC brains fill this in.</summary>
    partial void TurnSmart(HitEntity disturber);
}

/// <summary>
/// The status of an NPC body: the <see cref="HitEntity"/> that takes its damage, raises the alarm around it and,
/// at death, goes back to the pool with its NPC. Pooled: taking it from the pool brings it back to life.
/// </summary>
public partial class BaseStatusNPC : HitEntity, IInitable
{
    public const float AlarmShoutRange = 20f;

    [NonSerialized] public BaseNPC? BaseNPC;

    /// <summary>The model links of the NPC (its temperament among them); null without a body.</summary>
    public SpecificNPCLinks? SpecificNpcLinks => BaseNPC?.SpecificNpcLinks;

    /// <summary>The NPC's temperament; <see cref="ActionType.Coward"/> without model links.</summary>
    public ActionType SmartActionType => SpecificNpcLinks?.SmartActionType ?? ActionType.Coward;

    protected override void OnCreate()
    {
        base.OnCreate();
        BaseNPC ??= GetComponentInParent<BaseNPC>(true);
    }

    public virtual void Init() => Initialization(true);

    public virtual void DeInit()
    {
    }

    /// <summary>The NPC reacts to the disturber (through its body, which decides by faction).</summary>
    public virtual void OnStatusAlarm(HitEntity disturber) => BaseNPC?.OnAlarm(disturber);

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (owner != null) EntityManager.Instance.OverallAlarm(owner, this, Transform.Position, AlarmShoutRange);
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>The death step, then the NPC (or the status alone) goes back to the pool.</summary>
    public override void OnDie(DamageType damageType)
    {
        base.OnDie(damageType);
        Singleton<PoolManager>.Find()?.ReturnToPool(PooledObject);
    }

    /// <summary>What goes back to the pool for this NPC: its body's object, else the status's own.</summary>
    public SceneObject PooledObject => BaseNPC != null ? BaseNPC.SceneObject : SceneObject;
}
