using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Weapons;

/// <summary>One slot of a weapon set: its kind, the equipped template and the live copy hanging under the hand.</summary>
[Serializable]
public class WeaponSlot
{
    public WeaponSlotTypes WeaponSlotType = WeaponSlotTypes.None;
    public SceneObject? WeaponPrefab;
    [NonSerialized] public Weapon? WeaponInstance;
    public Transform? Placeholder;
}

/// <summary>The slots of a character; the first slot of kind None holds the bare hands.</summary>
[Serializable]
public class WeaponSet
{
    public WeaponSlot[] Slots = Array.Empty<WeaponSlot>();

    /// <summary>While set, no slot change, equip or unequip takes effect.</summary>
    public bool Locked;

    public WeaponSlot? GetFirstSlotOfType(WeaponSlotTypes type)
    {
        int i = FirstSlotOfType(type);
        return i < 0 ? null : Slots[i];
    }

    public int FirstSlotOfType(WeaponSlotTypes type)
    {
        for (int i = 0; i < Slots.Length; i++)
            if (Slots[i] != null && Slots[i].WeaponSlotType == type) return i;
        return -1;
    }
}

/// <summary>
/// The weapons of the hero's body: its slots, the current weapon and the pending attack. Attacks are two-phase:
/// the body records what it wants (<see cref="Attack()"/>), and the attack's animation state performs it
/// (<see cref="AttackWithWeapon"/>). So far the slots hold no weapons, and the body fights with nothing; the
/// weapon kinds, equipping and the HUD side come with the combat subsystem.
/// </summary>
public partial class WeaponController : Component
{
    public bool DebugLog;
    public AudioSource? AudioSource;
    public List<Weapon> Weapons = new();
    public WeaponSet WeaponSet = new();

    [NonSerialized] public HitEntity? Owner;
    [NonSerialized] public Weapon? currentWeapon;
    [NonSerialized] public int currentSlotIndex;
    [NonSerialized] public int currentWeaponIndex;
    [NonSerialized] public Player? player;
    [NonSerialized] public float meleeWeaponDamageMultipler;
    [NonSerialized] private AttackMethod pendingMethod = AttackMethod.None;
    [NonSerialized] private HitEntity? pendingVictim;
    [NonSerialized] private Vector3 pendingDirection;

    public Weapon? CurrentWeapon => currentWeapon;

    /// <summary>Set-up, once, after the locomotion driver and before the player.</summary>
    public void Initialization()
    {
        player = GetComponent<Player>();
        ActivateFists();
        Owner = GetComponent<HitEntity>();
        if (Owner == null) Log.Error("Can't find owner!");
        var sound = GetComponent<BaseSoundController>();
        if (sound != null) sound.IsInGameSound = true;
        pendingMethod = AttackMethod.None;
    }

    public void Attack()
    {
        if (currentWeapon == null) return;
        pendingMethod = AttackMethod.Attack;
    }

    public void Attack(HitEntity? entity)
    {
        if (currentWeapon == null) return;
        pendingMethod = AttackMethod.AttackEntity;
        pendingVictim = entity;
    }

    public void Attack(Vector3 direction)
    {
        if (currentWeapon == null) return;
        pendingMethod = AttackMethod.AttackByDirection;
        pendingDirection = direction;
    }

    /// <summary>Performs the pending attack now; the pending attack stays, so the next call repeats it.</summary>
    public void AttackWithWeapon()
    {
        if (currentWeapon == null) return;
        switch (pendingMethod)
        {
            case AttackMethod.Attack: currentWeapon.Attack(Owner); break;
            case AttackMethod.AttackByDirection: currentWeapon.Attack(Owner, pendingDirection); break;
            case AttackMethod.AttackEntity: currentWeapon.Attack(Owner, pendingVictim); break;
            default: Log.Error("Unsupported attack method!"); break;
        }
    }

    /// <summary>Bare hands: the instance of the first slot of kind None (nothing while the set is locked).</summary>
    public void ActivateFists()
    {
        if (WeaponSet.Locked)
        {
            SetWeaponActive(currentWeapon, true);
            return;
        }
        SetWeaponActive(currentWeapon, false);
        currentWeapon = WeaponSet.GetFirstSlotOfType(WeaponSlotTypes.None)?.WeaponInstance;
        SetWeaponActive(currentWeapon, true);
    }

    /// <summary>The first listed weapon of the archetype (a gun only with ammunition left) becomes current.</summary>
    public bool ActivateWeaponByType(WeaponArchetype archetype)
    {
        if (Weapons.Count < 2) return false;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w == null || w.Archetype != archetype) continue;
            if (archetype == WeaponArchetype.Ranged && (w is not RangedWeapon r || r.AmmoCount <= 0)) continue;
            SetWeaponActive(currentWeapon, false);
            currentWeaponIndex = i;
            currentWeapon = w;
            SetWeaponActive(currentWeapon, true);
            return true;
        }
        return false;
    }

    public bool CheckIsThisWeaponControllerWeapon(Weapon? weapon) => weapon != null && weapon == currentWeapon;

    /// <summary>A gun emptied by a knock-down is reloaded at once; the reload itself comes with the guns.</summary>
    public void CheckReloadOnWakeUp()
    {
        if (currentWeapon is RangedWeapon r && r.AmmoCount <= 0) r.IsRecharging = false;
    }

    public void HideWeapon() => SetWeaponActive(currentWeapon, false);

    public void ShowWeapon() => SetWeaponActive(currentWeapon, true);

    /// <summary>The melee damage multiplier from the player's stats (not in robot form).</summary>
    public void UpdatePlayerStats()
    {
        if (player == null || player.IsTransformer) return;
        meleeWeaponDamageMultipler = player.stats.GetPlayerStat(StatsList.MeleeWeaponDamage);
    }

    /// <summary>Refreshes the HUD's ammunition text of the current gun (the text comes with the guns).</summary>
    public void UpdateAmmoText()
    {
    }

    public void Aim()
    {
    }

    public void Hold()
    {
    }

    /// <summary>The current weapon's clean-up, when leaving play.</summary>
    public void Deinitialization() => currentWeapon?.DeInit();

    private static void SetWeaponActive(Weapon? weapon, bool on)
    {
        if (weapon != null && !weapon.IsDestroyed) weapon.SceneObject.SetActive(on);
    }
}

/// <summary>The shared shot effects. Only the entry the hero's body calls is here so far.</summary>
public partial class WeaponManager : Component
{
    /// <summary>Resets the pooled shot effects (before a switched-in body is destroyed).</summary>
    public static void ResetShootSFX()
    {
    }
}
