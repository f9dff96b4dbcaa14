using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.Extras;
using Tessaro.Character.Stats;
using Tessaro.Shop;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The base of everything that can be hurt. Every kind of harm ends in one call, <see cref="OnHit"/>: the defence
/// share of the hit's kind is taken off, the rest lowers <see cref="Health"/>, the hit and damage events are raised
/// and at zero health the death step (<see cref="OnDie"/>) runs. Main thread only, from the callers' steps.
/// </summary>
public class HitEntity : Component
{
    public delegate void HealthChagedEvent(HitEntity? disturber);

    public delegate void AliveStateChagedEvent();

    public delegate void ApplyDamage(float damage, HitEntity? owner);

    public Faction Faction;
    public Collider? MainCollider;
    public HitEffectType HitEffect;

    /// <summary>Hits are recorded and shown but take no health.</summary>
    public bool Immortal;

    [NonSerialized] public Vector3 LastHitVector;
    [NonSerialized] public float LastDamage;

    /// <summary>Who dealt the last hit; null for harm without an author (water, falls, flying too high).</summary>
    [NonSerialized] public HitEntity? LastHitOwner;

    [NonSerialized] public DamageType LastDamageType;

    /// <summary>Kept by subclasses from their water sensor.</summary>
    [NonSerialized] public bool IsInWater;

    public CharacterStat Health = new() { Name = "Health", Max = 100f, Current = 100f, RegenPerSecond = 0f };

    [NonSerialized] public bool Dead;

    [NonSerialized] public WeaponNameList KilledByAbillity = WeaponNameList.None;

    public Defence Defence = new();

    /// <summary>Read by the kill award of the entity registry.</summary>
    public float ExperienceForAKill = 100f;

    /// <summary>Aim point relative to the entity, in its own axes.</summary>
    public Vector3 NpcShootVectorOffset;

    public HealthChagedEvent? OnHitEvent;
    public AliveStateChagedEvent? DiedEvent;
    public AliveStateChagedEvent? ResurrectedEvent;

    public bool IsDebug;

    private ApplyDamage? damageEvent;

    /// <summary>Raised after each hit that takes health, with the damage after defence.</summary>
    public event ApplyDamage DamageEvent
    {
        add => damageEvent += value;
        remove => damageEvent -= value;
    }

    /// <summary>The aim offset in world axes (right, up, forward of the entity now); set stores the local offset.</summary>
    public Vector3 NPCShootVectorOffset
    {
        get
        {
            var t = Transform;
            return t.Right * NpcShootVectorOffset.X + t.Up * NpcShootVectorOffset.Y + t.Forward * NpcShootVectorOffset.Z;
        }
        set => NpcShootVectorOffset = value;
    }

    public bool IsDead => Dead;

    public bool DeadByDamage(float damage) => damage >= Health.Current;

    protected override void OnCreate() => Defence.Init(10);

    /// <summary>
    /// Alive again: drops every died listener (so they subscribe after this), clears <see cref="Dead"/>, refills
    /// health when asked and registers with the entity registry.
    /// </summary>
    public virtual void Initialization(bool setUpHealth)
    {
        DiedEvent = null;
        Dead = false;
        if (setUpHealth) Health.Setup();
        EntityManager.Instance?.Register(this);
        LastDamageType = DamageType.Instant;
    }

    /// <summary>Called by the water sensor of bodies that drown; the base does nothing.</summary>
    public virtual void Drowning(float waterHeight, float drowningDamageCounter)
    {
    }

    /// <summary>Only when dead: health refilled, alive, registered again, then <see cref="ResurrectedEvent"/>.</summary>
    public virtual void Resurrect()
    {
        if (!Dead) return;
        Health.Setup();
        Dead = false;
        EntityManager.Instance?.Register(this);
        ResurrectedEvent?.Invoke();
    }

    /// <summary>A hit of twice the current health: an Instant defence above 0.5 survives it, an immortal entity does not die.</summary>
    public virtual void Die() => OnHit(DamageType.Instant, null, Health.Current * 2f, Vector3.Zero, Vector3.Zero, 0f);

    public virtual void Die(HitEntity? lastHitOwner) => OnHit(DamageType.Instant, lastHitOwner, Health.Current * 2f, Vector3.Zero, Vector3.Zero, 0f);

    /// <summary>
    /// One hit. Ignored once dead. <paramref name="defenceReduction"/> is the attack's armour piercing: it lowers the
    /// defence share and never raises the damage above its full value. A negative or non-finite damage counts as 0,
    /// so no hit heals.
    /// </summary>
    public virtual void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (Dead) return;
        float value = Defence.GetValue(damageType);
        LastHitOwner = owner;
        LastHitVector = hitVector;
        if (!(damage > 0f)) damage = 0f;
        float share = value > defenceReduction ? value - defenceReduction : 0f;
        damage -= share * damage;
        LastDamage = damage;
        LastDamageType = damageType;
        if (!Immortal)
        {
            Health.Change(-damage);
            OnHitEvent?.Invoke(owner);
            if (!(Health.Current > 0f))
            {
                Log.Info("Died 2");
                OnDie(damageType);
            }
            damageEvent?.Invoke(damage, owner);
        }
        SpecifficEffect(hitPos);
    }

    public virtual void SpecifficEffect(Vector3 hitPos)
    {
        switch (HitEffect)
        {
            case HitEffectType.Blood: BloodHitEffect.Instance?.Emit(hitPos); break;
            case HitEffectType.Sparks: SparksHitEffect.Instance?.Emit(hitPos); break;
        }
    }

    /// <summary>Heals from a pick-up while alive and hurt. Always answers false.</summary>
    public virtual bool OnHealthPickUp(float hp)
    {
        if (!Dead && Health.Current < Health.Max) Health.Change(hp);
        return false;
    }

    public virtual void OnDieEventCaller() => OnDie(DamageType.Energy);

    /// <summary>The death step: once only; registry, <see cref="DiedEvent"/>, then the quest event.</summary>
    public virtual void OnDie(DamageType damageType)
    {
        if (Dead) return;
        Dead = true;
        Log.Info("NPC Dead");
        EntityManager.Instance?.OnDeath(this);
        DiedEvent?.Invoke();
        GameEventManager.Instance?.Event.NpcKilledEvent(Transform.Position, Faction, this, LastHitOwner);
    }
}
