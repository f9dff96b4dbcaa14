using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;

namespace Tessaro.Weapons;

/// <summary>
/// The base of every weapon. A weapon never applies damage itself: it reports each hit through its damage
/// callback, and whoever drives it turns the report into <see cref="HitEntity.OnHit"/>. So far only what the hero's
/// body reads is here; the weapon kinds come with the combat subsystem.
/// </summary>
public abstract partial class Weapon : Component
{
    public delegate void AttackEvent(Weapon weapon);

    public delegate void DamageEvent(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction);

    public bool DebugLog;
    public WeaponArchetype Archetype;
    public WeaponTypes Type = WeaponTypes.None;
    public AmmoTypes AmmoType = AmmoTypes.None;
    public WeaponNameList WeaponNameInList = WeaponNameList.None;

    /// <summary>Reach of a shot or swing, metres.</summary>
    public float AttackDistance;

    public float Damage = 1f;
    public DamageType WeaponDamageType = DamageType.Bullet;

    /// <summary>Share 0..1 of the victim's defence this weapon ignores.</summary>
    public float DefenceIgnorence;

    /// <summary>Minimum seconds between two attacks.</summary>
    public float AttackDelay = 1f;

    /// <summary>Aiming offset of the model: x along the body's right, y along up.</summary>
    public Vector2 AimOffset;

    [NonSerialized] public float lastAttackTime = float.NegativeInfinity;
    [NonSerialized] public AttackEvent? PerformAttackEvent;
    [NonSerialized] public DamageEvent? InflictDamageEvent;
    [NonSerialized] private HitEntity? weaponOwner;

    /// <summary>The entity credited with the hits.</summary>
    public HitEntity? WeaponOwner
    {
        get => weaponOwner;
        set => weaponOwner = value;
    }

    public void SetWeaponOwner(HitEntity? newOwner) => weaponOwner = newOwner;

    /// <summary>True while less than <see cref="AttackDelay"/> seconds of game time passed since the last attack.</summary>
    public bool IsOnCooldown => Time.GameTime - lastAttackTime < AttackDelay;

    /// <summary>The owner becomes the nearest damageable entity on this object or its parents.</summary>
    public virtual void Init() => weaponOwner = GetComponentInParent<HitEntity>();

    public virtual void DeInit()
    {
    }

    public abstract void Attack(HitEntity? owner);

    public abstract void Attack(HitEntity? owner, Vector3 direction);

    public abstract void Attack(HitEntity? owner, HitEntity? victim);
}

/// <summary>A gun. Only what the hero's body reads is here so far.</summary>
public partial class RangedWeapon : Weapon
{
    public RangedWeaponType RangedWeaponType = RangedWeaponType.Pistol;
    public Transform? Muzzle;
    public bool IgnoreMuzzleDirection;
    [NonSerialized] public bool IsRecharging;
    public int AmmoCount;

    protected override void OnCreate() => Archetype = WeaponArchetype.Ranged;

    /// <summary>The state of this gun this step: recharging, ready to shoot, or idle on cool-down.</summary>
    public virtual RangedAttackState GetRangedAttackState()
    {
        if (IsRecharging) return RangedAttackState.Recharge;
        return IsOnCooldown ? RangedAttackState.Idle : RangedAttackState.Shoot;
    }

    public override void Attack(HitEntity? owner) => lastAttackTime = Time.GameTime;

    public override void Attack(HitEntity? owner, Vector3 direction) => lastAttackTime = Time.GameTime;

    public override void Attack(HitEntity? owner, HitEntity? victim) => lastAttackTime = Time.GameTime;
}

/// <summary>A gun whose ammunition is the energy stat.</summary>
public partial class EnergyAmmoRangedWeapon : RangedWeapon
{
}

/// <summary>A hand-to-hand weapon, the bare fists included. Only what the hero's body reads is here so far.</summary>
public partial class MeleeWeapon : Weapon
{
    public enum MeleeWeaponType
    {
        Hand = 0,
        Knife = 1,
        DoubleHand = 2,
        BattleAxe = 3,
    }

    public MeleeWeaponType MeleeType = MeleeWeaponType.Hand;

    protected override void OnCreate() => Archetype = WeaponArchetype.Melee;

    /// <summary>Idle on cool-down; None while the weapon has no attack animations.</summary>
    public virtual MeleeAttackState GetMeleeAttackState() => IsOnCooldown ? MeleeAttackState.Idle : MeleeAttackState.None;

    public override void Attack(HitEntity? owner) => lastAttackTime = Time.GameTime;

    public override void Attack(HitEntity? owner, Vector3 direction) => lastAttackTime = Time.GameTime;

    public override void Attack(HitEntity? owner, HitEntity? victim) => lastAttackTime = Time.GameTime;
}
