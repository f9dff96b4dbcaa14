using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

/// <summary>
/// A smart NPC's weapons: it takes the NPC's weapon case from the pool (its guns and melee weapons in the NPC's hands),
/// picks a weapon by kind, reports the attack state each frame, and turns its weapons' hit reports into hits on the
/// victims, owned by the NPC's status. Main thread only.
/// </summary>
public partial class SmartHumanoidWeaponController : Component
{
    public bool DebugLog;
    public AudioSource? WeaponAudio;
    public List<Weapon> Weapons = new();

    [NonSerialized] public HitEntity? controllerOwner;
    [NonSerialized] public SceneObject? usingWeapons;
    [NonSerialized] public WeaponForSmartHumanoidNPC? currentInitedWeapons;
    [NonSerialized] public Weapon? currentWeapon;
    [NonSerialized] public readonly AttackTargetParameters attackTargetParameters = new();
    [NonSerialized] public readonly AttackState attackState = new();
    private Weapon.AttackEvent? performAttack, rechargeStarted;
    private Weapon.DamageEvent? inflictDamage;

    public Weapon? CurrentWeapon => currentWeapon;

    /// <summary>The archetype of the weapon in hand; <see cref="WeaponArchetype.Grenade"/>-less NPCs with nothing in hand answer Melee.</summary>
    public WeaponArchetype CurrentArchetype => currentWeapon != null ? currentWeapon.Archetype : WeaponArchetype.Melee;

    /// <summary>The NPC fire distance of its guns (the last listed wins); 0 without one.</summary>
    public float RangedFireDistance
    {
        get
        {
            float d = 0f;
            for (int i = 0; i < Weapons.Count; i++)
                if (Weapons[i] is RangedWeapon gun) d = NpcFireDistance(gun);
            return d;
        }
    }

    protected override void OnCreate()
    {
        WeaponAudio ??= GetComponent<AudioSource>();
        performAttack = PerformAttackEvent;
        rechargeStarted = RechargeStartedEvent;
        inflictDamage = InflictDamageEvent;
    }

    protected override void OnEnable() => CheckReloadOnWakeUp();

    public void Init(BaseNPC npc)
    {
        controllerOwner = npc.StatusNpc;
        usingWeapons = npc.SpecificNpcLinks?.UsingWeapons;
        if (usingWeapons != null)
        {
            var o = PoolManager.Instance.GetFromPool(usingWeapons);
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
            currentInitedWeapons = o.GetComponent<WeaponForSmartHumanoidNPC>();
            currentInitedWeapons?.Init(npc, this);
        }
        if (Weapons.Count == 1) ChangeWeapon(Weapons[0]);
        else if (Weapons.Count > 1) ActivateWeaponByType(WeaponArchetype.Ranged);
    }

    public void DeInit()
    {
        controllerOwner = null;
        DeInitWeapon();
        var kit = currentInitedWeapons;
        currentInitedWeapons = null;
        if (kit != null)
        {
            kit.DeInit();
            Singleton<PoolManager>.Current?.ReturnToPool(kit.SceneObject);
        }
        Weapons.Clear();
    }

    /// <summary>
    /// The first weapon of the archetype (a gun only with ammunition left); true at once when one is in hand, false with
    /// fewer than two weapons or none of that kind.
    /// </summary>
    public bool ActivateWeaponByType(WeaponArchetype archetype)
    {
        if (currentWeapon != null && currentWeapon.Archetype == archetype) return true;
        if (Weapons.Count < 2) return false;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w == null || w.Archetype != archetype) continue;
            if (w is RangedWeapon gun && AmmoLeft(gun) <= 0) continue;
            ChangeWeapon(w);
            return true;
        }
        return false;
    }

    public void ChangeWeapon(Weapon weapon)
    {
        if (weapon == currentWeapon) return;
        DeInitWeapon();
        InitWeapon(weapon);
    }

    public void InitWeapon(Weapon weapon)
    {
        currentWeapon = weapon;
        weapon.SceneObject.SetActive(true);
        weapon.Init();
        weapon.SetWeaponOwner(controllerOwner);
        weapon.PerformAttackEvent = performAttack;
        weapon.InflictDamageEvent = inflictDamage;
        if (weapon is RangedWeapon gun) SetRechargeListener(gun, rechargeStarted);
    }

    public void DeInitWeapon()
    {
        var w = currentWeapon;
        if (w == null) return;
        w.PerformAttackEvent = null;
        w.InflictDamageEvent = null;
        if (w is RangedWeapon gun) SetRechargeListener(gun, null);
        w.DeInit();
        if (!w.IsDestroyed) w.SceneObject.SetActive(false);
        currentWeapon = null;
    }

    /// <summary>The next attack goes at the victim.</summary>
    public void Attack(HitEntity victim)
    {
        attackTargetParameters.AttackMethod = AttackMethod.AttackEntity;
        attackTargetParameters.Victim = victim;
    }

    /// <summary>Called by the shooting animation at its moment: the weapon in hand attacks the victim.</summary>
    public void AttackWithWeapon()
    {
        if (currentWeapon == null) return;
        currentWeapon.Attack(controllerOwner, attackTargetParameters.Victim);
    }

    public void InvokedAttack() => AttackWithWeapon();

    /// <summary>Called by the melee animation: the melee weapon in hand swings with that state.</summary>
    public void MeleeWeaponAttack(MeleeAttackState state)
    {
        if (currentWeapon is MeleeWeapon melee) SwingMelee(melee, state);
    }

    /// <summary>False only with a gun in hand that has no ammunition left.</summary>
    public bool CheckCurrentWeaponAmmoExist() => currentWeapon is not RangedWeapon gun || AmmoLeft(gun) > 0;

    /// <summary>The attack record for this frame: what is in hand and, when attacking, what it may do now.</summary>
    public AttackState UpdateAttackState(bool attack)
    {
        var s = attackState;
        s.MeleeAttackState = MeleeAttackState.None;
        s.RangedAttackState = RangedAttackState.None;
        s.RangedWeaponType = RangedWeaponType.None;
        s.MeleeWeaponType = 0;
        s.Aim = false;
        s.CanAttack = false;
        if (currentWeapon is RangedWeapon held) s.RangedWeaponType = held.RangedWeaponType;
        if (!attack) return s;
        if (currentWeapon is RangedWeapon gun)
        {
            s.Aim = true;
            s.RangedAttackState = gun.GetRangedAttackState();
            s.CanAttack = s.RangedAttackState == RangedAttackState.Shoot;
        }
        else if (currentWeapon is MeleeWeapon melee)
        {
            s.MeleeWeaponType = melee.MeleeType;
            s.Aim = false;
            if (melee.IsOnCooldown)
            {
                s.MeleeAttackState = MeleeAttackState.Idle;
                return s;
            }
            s.MeleeAttackState = melee.GetMeleeAttackState();
            s.CanAttack = s.MeleeAttackState != MeleeAttackState.None && s.MeleeAttackState != MeleeAttackState.Idle;
        }
        return s;
    }

    public void HideWeapon() => currentWeapon?.SceneObject.SetActive(false);

    public void ShowWeapon() => currentWeapon?.SceneObject.SetActive(true);

    /// <summary>A gun in hand with an empty cartridge is reloaded at once (after getting up).</summary>
    public void CheckReloadOnWakeUp()
    {
        if (currentWeapon is RangedWeapon gun) ReloadNow(gun);
    }

    private void PerformAttackEvent(Weapon weapon)
    {
        PlayAttack(weapon);
        if (weapon is RangedWeapon gun) MuzzleFlash(gun);
    }

    private void InflictDamageEvent(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction)
    {
        if (victim == null || victim.IsDestroyed) return;
        victim.OnHit(weapon.WeaponDamageType, controllerOwner, weapon.Damage, hitPosition, hitVector, weapon.DefenceIgnorence);
    }

    private void RechargeStartedEvent(Weapon weapon) => PlayRecharge(weapon);
}

/// <summary>
/// A pooled case of an NPC's weapons: its weapons sit under two placeholders that move into the NPC's hands while the
/// case is in use. The first time it looks its weapons up and remembers each gun's reserve; every later use starts
/// with those reserves again.
/// </summary>
public partial class WeaponForSmartHumanoidNPC : Component
{
    public Transform? RightHandWeaponPlaceholder;
    public Transform? LeftHandWeaponPlaceholder;

    [NonSerialized] public Weapon[]? weaponsInCase;
    [NonSerialized] public int[] weaponsStartAmmo = Array.Empty<int>();
    [NonSerialized] public SmartHumanoidWeaponController? currentWeaponController;

    public void Init(BaseNPC npc, SmartHumanoidWeaponController controller)
    {
        InitWeapons();
        var links = npc.SpecificNpcLinks;
        if (RightHandWeaponPlaceholder != null && links?.RightHand != null) RightHandWeaponPlaceholder.SetParent(links.RightHand.Transform, false);
        if (LeftHandWeaponPlaceholder != null && links?.LeftHand != null) LeftHandWeaponPlaceholder.SetParent(links.LeftHand.Transform, false);
        currentWeaponController = controller;
        controller.Weapons.Clear();
        for (int i = 0; i < weaponsInCase!.Length; i++) controller.Weapons.Add(weaponsInCase[i]);
    }

    public void DeInit()
    {
        currentWeaponController?.Weapons.Clear();
        currentWeaponController = null;
        if (RightHandWeaponPlaceholder != null) RightHandWeaponPlaceholder.SetParent(Transform, false);
        if (LeftHandWeaponPlaceholder != null) LeftHandWeaponPlaceholder.SetParent(Transform, false);
    }

    private void InitWeapons()
    {
        if (weaponsInCase == null)
        {
            weaponsInCase = GetComponentsInChildren<Weapon>(true);
            weaponsStartAmmo = new int[weaponsInCase.Length];
            for (int i = 0; i < weaponsInCase.Length; i++)
            {
                var w = weaponsInCase[i];
                weaponsStartAmmo[i] = w is RangedWeapon gun ? SmartHumanoidWeaponController.Reserve(gun) : 0;
                w.SceneObject.SetActive(false);
            }
            return;
        }
        for (int i = 0; i < weaponsInCase.Length; i++)
            if (weaponsInCase[i] is RangedWeapon gun) SmartHumanoidWeaponController.SetReserve(gun, weaponsStartAmmo[i]);
    }
}
