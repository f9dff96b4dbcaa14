using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;

namespace Tessaro.Weapons;

/// <summary>
/// Every hand-to-hand weapon, the bare fists included. It does not hit by rays: each swing owns a trigger volume on
/// the weapon model (<see cref="MeleeDamageTrigger"/>) that is on from a fifth of the swing's length to its end and
/// reports each character it touches once. The swing is started by the animation (<see cref="MeleeHitAssistant"/>
/// calls <see cref="WeaponController.MeleeWeaponAttack"/>); the player's attack speed stat shortens the delay and
/// the swings. The timed switching runs in the weapon's physics steps and ends when the weapon is switched off.
/// </summary>
public class MeleeWeapon : Weapon
{
    public enum MeleeWeaponType
    {
        Hand = 0,
        Knife = 1,
        DoubleHand = 2,
        BattleAxe = 3,
    }

    /// <summary>One swing: the animation that plays it, its trigger and its length (seconds, rescaled by the attack speed).</summary>
    [Serializable]
    public class MeleeAnim
    {
        public MeleeAttackState AnimationState = MeleeAttackState.None;
        public MeleeDamageTrigger? DamageTrigger;
        public float AnimationLength = 1f;
    }

    /// <summary>Radius of a player swing's noise, metres.</summary>
    public const float AlarmRange = 5f;

    public MeleeWeaponType MeleeType = MeleeWeaponType.Hand;

    public MeleeAnim[] MeleeAnimations = Array.Empty<MeleeAnim>();

    [NonSerialized] public int animationRandom;
    [NonSerialized] public float meleeWeaponPlayerAttackSpeed = 1f;
    [NonSerialized] public float baseDelay;
    [NonSerialized] public float[] animationsLength = Array.Empty<float>();
    [NonSerialized] public Player? player;
    private float[] triggerOnAt = Array.Empty<float>();
    private float[] triggerOffAt = Array.Empty<float>();
    private bool upgradesReady;

    protected override void StartWeapon()
    {
        Archetype = WeaponArchetype.Melee;
        base.StartWeapon();
        player = OwnerEntityOf(this) as Player;
        InitUpgrades();
    }

    /// <summary>Remembers the authored lengths and delay, readies the triggers, and applies the player's attack speed.</summary>
    public void InitUpgrades()
    {
        int n = MeleeAnimations.Length;
        animationsLength = new float[n];
        triggerOnAt = new float[n];
        triggerOffAt = new float[n];
        for (int i = 0; i < n; i++)
        {
            animationsLength[i] = MeleeAnimations[i]?.AnimationLength ?? 0f;
            triggerOnAt[i] = triggerOffAt[i] = float.PositiveInfinity;
        }
        baseDelay = AttackDelay;
        upgradesReady = true;
        for (int i = 0; i < n; i++)
        {
            var t = MeleeAnimations[i]?.DamageTrigger;
            if (t == null) continue;
            t.Init(this);
            t.Damage = Damage;
            t.SetAttackStatus(false);
        }
        if (player != null)
        {
            meleeWeaponPlayerAttackSpeed = player.stats.GetPlayerStat(StatsList.MeleeWeaponAttackSpeed);
            UpdateDelay(meleeWeaponPlayerAttackSpeed);
        }
    }

    /// <summary>Delay and swing lengths from the authored values divided by the speed (so updates never compound).</summary>
    public void UpdateDelay(float attackSpeed)
    {
        if (!upgradesReady || !(attackSpeed > 0f)) return;
        AttackDelay = baseDelay / attackSpeed;
        for (int i = 0; i < MeleeAnimations.Length && i < animationsLength.Length; i++)
            if (MeleeAnimations[i] != null) MeleeAnimations[i].AnimationLength = animationsLength[i] / attackSpeed;
    }

    /// <summary>Applies the player's attack speed stat when it has risen; the factor never goes down.</summary>
    public void UpdateStats(Player p)
    {
        float speed = p.stats.GetPlayerStat(StatsList.MeleeWeaponAttackSpeed);
        if (speed <= meleeWeaponPlayerAttackSpeed) return;
        UpdateDelay(speed);
        meleeWeaponPlayerAttackSpeed = speed;
    }

    public override void Init()
    {
        base.Init();
        DamageTriggerActivator(true);
    }

    public override void DeInit()
    {
        base.DeInit();
        DamageTriggerActivator(false);
    }

    /// <summary>Every swing's trigger off and its object switched to the state; the timed steps are cancelled.</summary>
    public void DamageTriggerActivator(bool activate)
    {
        for (int i = 0; i < MeleeAnimations.Length; i++)
        {
            if (i < triggerOnAt.Length) triggerOnAt[i] = triggerOffAt[i] = float.PositiveInfinity;
            var t = MeleeAnimations[i]?.DamageTrigger;
            if (t == null || t.IsDestroyed) continue;
            t.SetAttackStatus(false);
            t.SceneObject.SetActive(activate);
            if (activate) t.Damage = Damage;
        }
    }

    /// <summary>Idle on cooldown, None without swings, else a random swing's animation.</summary>
    public MeleeAttackState GetMeleeAttackState()
    {
        if (IsOnCooldown) return MeleeAttackState.Idle;
        if (MeleeAnimations.Length == 0) return MeleeAttackState.None;
        animationRandom = GameRandom.Range(0, MeleeAnimations.Length);
        return MeleeAnimations[animationRandom]?.AnimationState ?? MeleeAttackState.None;
    }

    /// <summary>Starts every swing of that animation state (trigger on after a fifth of its length, off at its end), then the noise.</summary>
    public void MeleeAttack(int attackState)
    {
        if (!IsActiveAndEnabled) return;
        EnsureStarted();
        float now = Time.GameTime;
        for (int i = 0; i < MeleeAnimations.Length; i++)
        {
            var swing = MeleeAnimations[i];
            if (swing == null || (int)swing.AnimationState != attackState) continue;
            lastAttackTime = now;
            triggerOnAt[i] = now + swing.AnimationLength / 5f;
            triggerOffAt[i] = now + swing.AnimationLength;
            RaisePerformAttack();
        }
        HitAlarm();
    }

    /// <summary>A player swing wakes the NPCs within 5 m, hit or not.</summary>
    public void HitAlarm()
    {
        if (player == null) return;
        EntityManager.Instance?.OverallAlarm(player, null, Transform.Position, AlarmRange);
    }

    protected override void OnPhysicsStep()
    {
        float now = Time.GameTime;
        for (int i = 0; i < triggerOnAt.Length; i++)
        {
            var t = MeleeAnimations[i]?.DamageTrigger;
            if (now >= triggerOnAt[i])
            {
                triggerOnAt[i] = float.PositiveInfinity;
                t?.SetAttackStatus(true);
            }
            if (now >= triggerOffAt[i])
            {
                triggerOffAt[i] = float.PositiveInfinity;
                t?.SetAttackStatus(false);
            }
        }
    }

    /// <summary>Sets the weapon's damage and every swing trigger's copy.</summary>
    public void SetDamage(float newDamage)
    {
        Damage = newDamage;
        for (int i = 0; i < MeleeAnimations.Length; i++)
            if (MeleeAnimations[i]?.DamageTrigger is { } t) t.Damage = newDamage;
    }

    /// <summary>A trigger's report: the hit goes to the driver with no defence ignored.</summary>
    internal void ReportMeleeHit(HitEntity? owner, HitEntity victim, Vector3 at, Vector3 hitVector)
    {
        ReportHit(owner, victim, at, hitVector, 0f);
        PlayHitSound(at);
    }

    internal bool HasDamageListener => InflictDamageEvent != null;

    public override void Attack(HitEntity? owner)
    {
    }

    public override void Attack(HitEntity? owner, Vector3 direction)
    {
    }

    public override void Attack(HitEntity? owner, HitEntity? victim)
    {
    }
}

/// <summary>
/// The trigger volume of one swing. While switched on it reports each character it touches once; a character
/// already inside when it switches on is hit at once. A friendly character is neither hit nor remembered.
/// </summary>
public class MeleeDamageTrigger : Component
{
    public bool DebugLog;

    /// <summary>The trigger volume; its own collider when not set.</summary>
    public Collider? DamageTrigger;

    /// <summary>Copy of the weapon's damage (the controller applies the weapon's own).</summary>
    public float Damage;

    [NonSerialized] public HitEntity? owner;
    [NonSerialized] public MeleeWeapon? parentWeapon;
    [NonSerialized] public List<HitEntity> hitedObjectsList = new(8);
    private readonly List<Collider> overlaps = new(16);
    private bool attacking;

    public void Init(MeleeWeapon weapon)
    {
        parentWeapon = weapon;
        owner = Weapon.OwnerEntityOf(this);
        DamageTrigger ??= GetComponent<Collider>();
        if (DamageTrigger != null) DamageTrigger.IsTrigger = true;
    }

    public bool IsAttacking => attacking;

    /// <summary>Enables or disables the volume; enabling starts a new swing (nobody hit yet) and hits who is already inside.</summary>
    public void SetAttackStatus(bool status)
    {
        attacking = status;
        if (DamageTrigger != null && !DamageTrigger.IsDestroyed) DamageTrigger.Enabled = status;
        if (!status) return;
        hitedObjectsList.Clear();
        HitThoseInside();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (attacking) TryHit(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (attacking) TryHit(other);
    }

    private void HitThoseInside()
    {
        var c = DamageTrigger;
        if (c == null || !c.IsActiveAndEnabled) return;
        // The volume's own shape where it is now: the box round a turned volume would reach past it.
        Physics.OverlapCollider(c, overlaps, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < overlaps.Count; i++) TryHit(overlaps[i]);
        overlaps.Clear();
    }

    private void TryHit(Collider other)
    {
        var weapon = parentWeapon;
        if (weapon == null) return;
        var victim = DamageRouting.RerouteRagdoll(DamageRouting.EntityOf(other));
        if (victim == null || victim == owner || hitedObjectsList.Contains(victim)) return;
        if (DebugLog && GameManagerDebug.On) Log.Info("Boom");
        if (owner != null && CombatRelations.AreFriendly(owner.Faction, victim.Faction)) return;
        var at = Transform.Position;
        var hitVector = (victim.Transform.Position + victim.NPCShootVectorOffset - at).Normalized();
        if (weapon.HasDamageListener) weapon.ReportMeleeHit(owner, victim, at, hitVector);
        hitedObjectsList.Add(victim);
    }
}

/// <summary>
/// On the melee states of a body's state machine: on the first update after a state is entered it starts the swing
/// of the state's melee number ("Melee" parameter) on the body's weapon controller. Later updates of the same entry
/// do nothing.
/// </summary>
public class MeleeHitAssistant : StateBehaviour
{
    private const string MeleeParameter = "Melee";

    [NonSerialized] public WeaponController? weaponController;
    [NonSerialized] public int previousInteger;
    [NonSerialized] public int meleeAttackState;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        previousInteger = 0;
        meleeAttackState = animator.GetInteger(MeleeParameter);
        if (weaponController == null) Find(animator);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (previousInteger != 0) return;
        previousInteger = 1;
        if (weaponController == null) Find(animator);
        weaponController?.MeleeWeaponAttack(meleeAttackState);
    }

    private void Find(Animator animator)
    {
        weaponController = animator.GetComponent<WeaponController>();
        if (weaponController == null && GameManagerDebug.On) Log.Error("Can't find WeaponController");
    }
}

/// <summary>The game manager's debug switch, read by the weapons' optional logs.</summary>
internal static class GameManagerDebug
{
    public static bool On => global::GameManager.ShowDebugs;
}
