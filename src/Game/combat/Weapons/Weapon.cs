using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;

namespace Tessaro.Weapons;

/// <summary>
/// The base of every weapon: guns and launchers, melee weapons, the special and super-power weapons. A weapon never
/// applies damage itself: it reports each hit through <see cref="InflictDamageEvent"/>, and whoever drives it (the
/// player's <see cref="WeaponController"/>, a vehicle gun, an NPC's controller) turns the report into
/// <see cref="HitEntity.OnHit"/>. Drivers assign the callbacks rather than add to them, so a weapon reports to one
/// driver at a time. Main thread only.
/// </summary>
public abstract class Weapon : Component
{
    public delegate void AttackEvent(Weapon weapon);

    public delegate void DamageEvent(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction);

    public bool DebugLog;

    /// <summary>Ranged, grenade or melee; guns force Ranged and melee weapons Melee when they start.</summary>
    public WeaponArchetype Archetype;

    /// <summary>Decides the slot kind (<see cref="WeaponController.GetTargetSlot"/>).</summary>
    public WeaponTypes Type = WeaponTypes.None;

    /// <summary>Which shared reserve a player's gun draws from.</summary>
    public AmmoTypes AmmoType = AmmoTypes.None;

    public WeaponNameList WeaponNameInList = WeaponNameList.None;

    /// <summary>Display name.</summary>
    public new string Name = string.Empty;

    /// <summary>Reach of a shot or swing, metres; 0 or less: the camera's far clip (guns) or 1 m (melee).</summary>
    public float AttackDistance;

    /// <summary>Damage of one hit before multipliers and defence; 0 or less becomes 1.</summary>
    public float Damage = 1f;

    public DamageType WeaponDamageType = DamageType.Bullet;

    /// <summary>Share 0..1 of the victim's defence this weapon ignores.</summary>
    public float DefenceIgnorence;

    /// <summary>Minimum seconds between two attacks; 0 or less becomes 1.</summary>
    public float AttackDelay = 1f;

    public AudioClip? SoundAttack;
    public AudioClip? SoundHit;

    /// <summary>HUD and slot icon.</summary>
    public Sprite? image;

    /// <summary>Authored flag; nothing in the weapon system reads it.</summary>
    public bool Unique;

    /// <summary>The model parts of the weapon.</summary>
    public SceneObject[] WeaponObjects = Array.Empty<SceneObject>();

    /// <summary>Aiming offset of the model: x along the body's right, y along up.</summary>
    public Vector2 AimOffset;

    /// <summary>Game time of the last performed attack.</summary>
    [NonSerialized] public float lastAttackTime = float.NegativeInfinity;

    public AttackEvent? PerformAttackEvent;
    public DamageEvent? InflictDamageEvent;
    private HitEntity? weaponOwner;
    private bool started;

    /// <summary>The entity credited with the hits.</summary>
    public HitEntity? WeaponOwner
    {
        get => weaponOwner;
        set => weaponOwner = value;
    }

    /// <summary>A vehicle turret credits its driver.</summary>
    public void SetWeaponOwner(HitEntity? newOwner) => weaponOwner = newOwner;

    /// <summary>True while less than <see cref="AttackDelay"/> seconds of game time passed since the last attack.</summary>
    public bool IsOnCooldown => Time.GameTime - lastAttackTime < AttackDelay;

    /// <summary>The start step ran (it runs once, when the weapon's object first becomes active).</summary>
    public bool Started => started;

    protected override void OnStart() => EnsureStarted();

    /// <summary>
    /// Runs the start step now when it has not run yet: a weapon switched on and used in the same step (a slot
    /// chosen, then fired) must already have its defaults.
    /// </summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        StartWeapon();
    }

    /// <summary>The start step: defaults for reach, damage and delay.</summary>
    protected virtual void StartWeapon()
    {
        if (AttackDistance <= 0f)
            AttackDistance = Archetype == WeaponArchetype.Melee ? 1f : FarClipDistance();
        if (Damage <= 0f) Damage = 1f;
        if (AttackDelay <= 0f) AttackDelay = 1f;
    }

    /// <summary>The main camera's far clip, the default reach of a gun (1000 m without a camera).</summary>
    public static float FarClipDistance() => Camera.Main is { } c ? c.FarClipPlane : 1000f;

    /// <summary>
    /// Switch-on by the wielder: the owner becomes the nearest damageable entity on this object or its parents (a
    /// body part's receiver reroutes to its body).
    /// </summary>
    public virtual void Init()
    {
        EnsureStarted();
        weaponOwner = OwnerEntityOf(this);
    }

    public virtual void DeInit()
    {
    }

    public abstract void Attack(HitEntity? owner);

    public abstract void Attack(HitEntity? owner, Vector3 direction);

    public abstract void Attack(HitEntity? owner, HitEntity? victim);

    /// <summary>Plays the clip once on the source when both exist.</summary>
    public static void PlaySound(AudioSource? audioSource, AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }

    public void PlayAttackSound(AudioSource? audioSource) => PlaySound(audioSource, SoundAttack);

    /// <summary><see cref="SoundHit"/> as a 3D one-shot at the point.</summary>
    public void PlayHitSound(Vector3 position)
    {
        if (SoundHit == null) return;
        Singleton<PointSoundManager>.Current?.Play3DSoundOnPoint(position, SoundHit);
    }

    /// <summary>The nearest damageable entity on the component's object or its parents, rerouted through body parts.</summary>
    public static HitEntity? OwnerEntityOf(Component c) => DamageRouting.Reroute(c.GetComponentInParent<HitEntity>());

    /// <summary>Raises the damage report when a driver listens.</summary>
    protected void ReportHit(HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction) =>
        InflictDamageEvent?.Invoke(this, owner, victim, hitPosition, hitVector, defenceReduction);

    protected void RaisePerformAttack() => PerformAttackEvent?.Invoke(this);
}
