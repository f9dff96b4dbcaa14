using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CameraEffects;
using Tessaro.Character.CharacterController;
using Tessaro.UI;
using Tessaro.Shop;

namespace Tessaro.Weapons;

/// <summary>
/// The weapons of the player's body: the slots (<see cref="WeaponSet"/>), the current weapon, the pending attack,
/// the HUD's ammunition text and icon, and the damage forwarding with the melee multiplier. Attacks are two-phase:
/// the body records what it wants (<see cref="Attack()"/>) and the attack's animation state performs it at the
/// right frame (<see cref="AttackWithWeapon"/>). Exactly one weapon is current; a switch always runs the old
/// weapon's switch-off, then the new one's switch-on. Main thread only (physics steps, animation states, HUD clicks).
/// </summary>
public partial class WeaponController : Component
{
    /// <summary>Loadout key of a slot: this prefix and the slot index in decimal.</summary>
    public const string SlotKeyPrefix = "WeaponSlot";

    private static readonly string[] SlotKeys = MakeSlotKeys(16);

    public bool DebugLog;

    /// <summary>Plays attack and reload sounds.</summary>
    public AudioSource? AudioSource;

    /// <summary>HUD ammunition text; required for the player.</summary>
    public Label? AmmoText;

    /// <summary>HUD weapon icon; optional.</summary>
    public UIImage? WeaponImage;

    /// <summary>The weapons of the list-based selection (a second way to choose, beside the slots).</summary>
    public List<Weapon> Weapons = new();

    public WeaponSet WeaponSet = new();

    [NonSerialized] public HitEntity? Owner;
    [NonSerialized] public Weapon? currentWeapon;
    [NonSerialized] public int currentSlotIndex;
    [NonSerialized] public int currentWeaponIndex;
    [NonSerialized] public AttackTargetParameters attackTargetParameters = new();
    [NonSerialized] public Player? player;

    /// <summary>The player's melee damage stat; 0 until the first stats update.</summary>
    [NonSerialized] public float meleeWeaponDamageMultipler;

    private Weapon.AttackEvent? onPerformAttack;
    private Weapon.DamageEvent? onInflictDamage;
    private Weapon.AttackEvent? onAmmoChanged;
    private Weapon.AttackEvent? onRechargeStarted;
    private Action? onExitToMenu;

    /// <summary>Raised after the current weapon changed (HUD slot highlights).</summary>
    public Action? CurrentWeaponChanged;

    public Weapon? CurrentWeapon => currentWeapon;

    /// <summary>This controller belongs to the player's body.</summary>
    public bool IsPlayers => Owner != null && Owner is Player;

    protected override void OnCreate()
    {
        onPerformAttack = OnPerformAttack;
        onInflictDamage = OnInflictDamage;
        onAmmoChanged = OnAmmoChanged;
        onRechargeStarted = OnRechargeStarted;
        onExitToMenu = OnExitToMenu;
    }

    protected override void OnDestroyed() => UIGame.OnExitInMenu -= onExitToMenu;

    /// <summary>Set-up, once, by the player's initialiser (after the locomotion driver, before the player).</summary>
    public void Initialization()
    {
        player = GetComponent<Player>();
        ActivateFists();
        Owner = GetComponent<HitEntity>();
        if (Owner == null) Log.Error("Can't find owner!");
        if (Owner is Player && WeaponHud.Current is { } hud)
        {
            AmmoText ??= hud.AmmoText;
            WeaponImage ??= hud.WeaponImage;
        }
        if (Owner is Player && AmmoText == null) Log.Error("AmmoText is not set");
        var sound = GetComponent<BaseSoundController>();
        if (sound != null) sound.IsInGameSound = true;
        attackTargetParameters.AttackMethod = AttackMethod.None;
        // Once, however often the set-up runs; the controller leaves the callback when it is destroyed.
        UIGame.OnExitInMenu -= onExitToMenu;
        UIGame.OnExitInMenu += onExitToMenu;
    }

    // ---- attacks ----

    /// <summary>Records an attack along the aim; nothing without a current weapon.</summary>
    public void Attack()
    {
        if (currentWeapon == null) return;
        attackTargetParameters.AttackMethod = AttackMethod.Attack;
    }

    public void Attack(HitEntity? entity)
    {
        if (currentWeapon == null) return;
        attackTargetParameters.AttackMethod = AttackMethod.AttackEntity;
        attackTargetParameters.Victim = entity;
    }

    public void Attack(Vector3 direction)
    {
        if (currentWeapon == null) return;
        attackTargetParameters.AttackMethod = AttackMethod.AttackByDirection;
        attackTargetParameters.Direction = direction;
    }

    /// <summary>Performs the pending attack now. It is not cleared: the next call repeats the last recorded attack.</summary>
    public void AttackWithWeapon() => InvokedAttack();

    private void InvokedAttack()
    {
        var w = currentWeapon;
        if (w == null) return;
        var p = attackTargetParameters;
        switch (p.AttackMethod)
        {
            case AttackMethod.Attack: w.Attack(Owner); break;
            case AttackMethod.AttackByDirection: w.Attack(Owner, p.Direction); break;
            case AttackMethod.AttackEntity: w.Attack(Owner, p.Victim); break;
            default: Log.Error("Unsupported attack method!"); break;
        }
    }

    /// <summary>Starts the swings of that animation state on the current melee weapon.</summary>
    public void MeleeWeaponAttack(int attackState)
    {
        if (currentWeapon is MeleeWeapon melee) melee.MeleeAttack(attackState);
    }

    public void Aim()
    {
    }

    public void Hold()
    {
    }

    // ---- the weapons' reports ----

    private void OnPerformAttack(Weapon weapon)
    {
        weapon.PlayAttackSound(AudioSource);
        if (weapon is not RangedWeapon gun) return;
        var manager = WeaponManager.Instance;
        if (manager != null && gun.Muzzle != null) manager.StartShootSFX(gun.Muzzle, gun.ShotSfx);
        MakeShotFireKick(gun.FireKickPower);
    }

    /// <summary>The camera's kick of a player's shot, <paramref name="kickPower"/> degrees; nothing for any other owner.</summary>
    public void MakeShotFireKick(float kickPower)
    {
        if (Owner is not Player || EffectManager.Instance is not { } effects) return;
        var kick = effects.Create<FireKick>();
        kick.KickAngle = kickPower;
        kick.Play();
    }

    /// <summary>A hit report becomes the victim's hit: the weapon's type and damage (times the melee stat for the player's melee weapons).</summary>
    private void OnInflictDamage(Weapon weapon, HitEntity? owner, HitEntity victim, Vector3 hitPosition, Vector3 hitVector, float defenceReduction)
    {
        if (victim == null || victim.IsDestroyed) return;
        float multiplier = player != null && weapon.Archetype == WeaponArchetype.Melee ? meleeWeaponDamageMultipler : 1f;
        if (DebugLog) Log.Info($"{weapon.Name} hits {victim.Name} for {multiplier * weapon.Damage}");
        victim.OnHit(weapon.WeaponDamageType, owner, multiplier * weapon.Damage, hitPosition, hitVector, defenceReduction);
    }

    private void OnAmmoChanged(Weapon weapon) => UpdateAmmoText();

    private void OnRechargeStarted(Weapon weapon)
    {
        if (weapon is RangedWeapon gun) gun.PlayRechargeSound(AudioSource);
    }

    // ---- switching ----

    /// <summary>The current weapon's switch-on: icon, object on, Init, this controller's handlers, ammunition text.</summary>
    public void InitWeapon()
    {
        var w = currentWeapon;
        if (w == null || w.IsDestroyed) return;
        if (WeaponImage != null) WeaponImage.Sprite = w.image;
        w.SceneObject.SetActive(true);
        w.Init();
        w.PerformAttackEvent = onPerformAttack;
        w.InflictDamageEvent = onInflictDamage;
        if (w is RangedWeapon gun && gun.EnergyCost == 0f)
        {
            gun.AmmoChangedEvent = onAmmoChanged;
            gun.RechargeStartedEvent = onRechargeStarted;
            SetAmmoTextActive(true);
            UpdateAmmoText(gun);
        }
        else SetAmmoTextActive(false);
        CurrentWeaponChanged?.Invoke();
    }

    /// <summary>A weapon's switch-off: its callbacks cleared, DeInit (a gun returns its cartridge), object off.</summary>
    public void DeInitWeapon(Weapon? weapon)
    {
        if (weapon == null || weapon.IsDestroyed) return;
        weapon.PerformAttackEvent = null;
        weapon.InflictDamageEvent = null;
        weapon.DeInit();
        SetAmmoTextActive(false);
        weapon.SceneObject.SetActive(false);
    }

    /// <summary>Makes the slot's weapon current; nothing while the set is locked or for an index outside the set or an empty slot.</summary>
    public void ChooseSlot(int slotIndex)
    {
        if (WeaponSet.Locked) return;
        if (slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length) return;
        var instance = WeaponSet.Slots[slotIndex]?.WeaponInstance;
        if (instance == null) return;
        DeInitWeapon(currentWeapon);
        currentWeapon = instance;
        // Before the switch-on, which tells the HUD: its slot marks read the index.
        currentSlotIndex = slotIndex;
        InitWeapon();
    }

    /// <summary>
    /// Bare hands: the instance of the first slot of kind None becomes current. While the set is locked only the
    /// current weapon is switched on again, and only when the HUD icon does not already show it.
    /// </summary>
    public void ActivateFists()
    {
        if (WeaponSet.Locked)
        {
            if (currentWeapon != null && (WeaponImage == null || WeaponImage.Sprite != currentWeapon.image)) InitWeapon();
            return;
        }
        DeInitWeapon(currentWeapon);
        int fists = WeaponSet.FirstSlotOfType(WeaponSlotTypes.None);
        currentWeapon = fists < 0 ? null : WeaponSet.Slots[fists].WeaponInstance;
        if (fists >= 0) currentSlotIndex = fists;
        InitWeapon();
    }

    /// <summary>The slot kind a weapon goes into, by its type.</summary>
    public static WeaponSlotTypes GetTargetSlot(Weapon weapon) => weapon.Type switch
    {
        WeaponTypes.None => WeaponSlotTypes.None,
        WeaponTypes.Melee => WeaponSlotTypes.Melee,
        WeaponTypes.Pistol or WeaponTypes.SMG => WeaponSlotTypes.Additional,
        WeaponTypes.Rifle or WeaponTypes.Shotgun => WeaponSlotTypes.Main,
        WeaponTypes.Heavy => WeaponSlotTypes.Heavy,
        _ => WeaponSlotTypes.Universal,
    };

    public bool WeaponSlotIsEmpty(int slotIndex) => WeaponSet.SlotIsEmpty(slotIndex);

    public void LockWeponSet() => WeaponSet.Locked = true;

    public void UnlockWeponSet() => WeaponSet.Locked = false;

    /// <summary>
    /// Puts a weapon item into a slot. Returns the item ID the slot held before (0 when the loadout had none), or -1
    /// when the set is locked or the index is outside the set. The new weapon is ready in the slot but not made
    /// current; equipping into the current slot leaves bare hands. A temporary weapon never runs out and the loadout
    /// is not saved for it.
    /// </summary>
    public int EquipWeapon(Game.Items.GameItemWeapon? item, int slotIndex, bool temporary)
    {
        var template = item?.Weapon?.SceneObject;
        if (template == null) return -1;
        return EquipWeapon(template, item!.ID, slotIndex, temporary);
    }

    /// <summary>As the item form, for a weapon template and the item ID to keep for it (0 for none: wielders without a shop).</summary>
    public int EquipWeapon(SceneObject weaponTemplate, int itemId, int slotIndex, bool temporary)
    {
        if (WeaponSet.Locked || slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length) return -1;
        string key = SlotKey(slotIndex);
        if (slotIndex == currentSlotIndex) ActivateFists();
        var weapons = PlayerStoreProfile.CurrentLoadout.Weapons;
        int previous = weapons.TryGetValue(key, out int stored) ? stored : 0;
        weapons[key] = itemId;
        PutInSlot(weaponTemplate, slotIndex, temporary);
        if (!temporary) PlayerStoreProfile.SaveLoadout();
        return previous;
    }

    /// <summary>
    /// What a new body carries: the template into the slot without touching the loadout (the shop's start-up
    /// replaces it by what the loadout keeps). Nothing while locked or for an index outside the set.
    /// </summary>
    public void PutStartingWeapon(SceneObject weaponTemplate, int slotIndex)
    {
        if (WeaponSet.Locked || slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length) return;
        if (slotIndex == currentSlotIndex) ActivateFists();
        PutInSlot(weaponTemplate, slotIndex, false);
    }

    private void PutInSlot(SceneObject weaponTemplate, int slotIndex, bool temporary)
    {
        var slot = WeaponSet.Slots[slotIndex];
        slot.WeaponPrefab = weaponTemplate;
        ReturnInstance(slot);
        var instance = TakeInstance(weaponTemplate, slot.Placeholder ?? Transform);
        slot.WeaponInstance = instance;
        if (instance is RangedWeapon gun) gun.IsFiniteAmmo = !temporary;
        if (instance is MeleeWeapon) UpdatePlayerStats();
    }

    /// <summary>Empties a slot (bare hands first when it is current) and saves the loadout; nothing while locked or for an index outside the set.</summary>
    public void UnEquipWeapon(int slotIndex)
    {
        if (WeaponSet.Locked || slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length) return;
        if (slotIndex == currentSlotIndex) ActivateFists();
        PlayerStoreProfile.CurrentLoadout.Weapons[SlotKey(slotIndex)] = 0;
        var slot = WeaponSet.Slots[slotIndex];
        slot.WeaponPrefab = null;
        ReturnInstance(slot);
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>The item ID the loadout keeps for a slot (0 for none).</summary>
    public int SlotItemId(int slotIndex) => PlayerStoreProfile.CurrentLoadout.Weapons.TryGetValue(SlotKey(slotIndex), out int id) ? id : 0;

    private static Weapon? TakeInstance(SceneObject template, Transform parent)
    {
        var o = WeaponPool.Take(template);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = Vector3.One;
        var w = o.GetComponent<Weapon>();
        o.SetActive(false);
        if (w == null) Log.Error($"{template.Name} carries no weapon");
        return w;
    }

    private static void ReturnInstance(WeaponSlot slot)
    {
        var old = slot.WeaponInstance;
        slot.WeaponInstance = null;
        if (old != null && !old.IsDestroyed) WeaponPool.Release(old.SceneObject);
    }

    // ---- the list-based selection ----

    public void GetWeapon(int index)
    {
        if (Weapons.Count == 0) return;
        currentWeaponIndex = index % Weapons.Count;
        currentWeapon = Weapons[currentWeaponIndex];
    }

    public void GetWeapon(string name)
    {
        if (Weapons.Count == 0) return;
        int index = 0;
        for (int i = 0; i < Weapons.Count; i++)
            if (Weapons[i] != null && Weapons[i].SceneObject.Name == name)
            {
                index = i;
                break;
            }
        currentWeaponIndex = index;
        currentWeapon = Weapons[index] ?? Weapons[0];
    }

    public void InitWeapon(int index)
    {
        DeInitWeapon(currentWeapon);
        GetWeapon(index);
        InitWeapon();
    }

    public void SwitchWeapon(bool right)
    {
        if (Weapons.Count < 2) return;
        int index = currentWeaponIndex + (right ? 1 : -1);
        if (index < 0) index += Weapons.Count;
        InitWeapon(index);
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
            InitWeapon(i);
            return true;
        }
        return false;
    }

    public void AddWeaponInList(Weapon weapon)
    {
        if (!Weapons.Contains(weapon)) Weapons.Add(weapon);
    }

    public void RemoveWeaponFromList(Weapon weapon)
    {
        if (!Weapons.Contains(weapon)) return;
        ActivateWeaponByType(WeaponArchetype.Melee);
        Weapons.Remove(weapon);
    }

    // ---- the rest ----

    /// <summary>Switches the current weapon's object off (entering a vehicle).</summary>
    public void HideWeapon()
    {
        if (currentWeapon != null && !currentWeapon.IsDestroyed) currentWeapon.SceneObject.SetActive(false);
    }

    /// <summary>Switches it on again (leaving a vehicle).</summary>
    public void ShowWeapon()
    {
        if (currentWeapon != null && !currentWeapon.IsDestroyed) currentWeapon.SceneObject.SetActive(true);
    }

    public bool CheckIsThisWeaponControllerWeapon(Weapon? weapon) => weapon != null && weapon == currentWeapon;

    /// <summary>An empty cartridge of the current gun is refilled at once (after a knock-down, a resurrection, a forced exit).</summary>
    public void CheckReloadOnWakeUp()
    {
        if (currentWeapon is RangedWeapon r && r.AmmoInCartridgeCount <= 0) r.RechargeFinish();
    }

    /// <summary>The melee damage multiplier from the player's stats (not in robot form), then the melee weapon of slot 1.</summary>
    public void UpdatePlayerStats()
    {
        if (player == null || player.IsTransformer) return;
        meleeWeaponDamageMultipler = player.stats.GetPlayerStat(StatsList.MeleeWeaponDamage);
        if (WeaponSet.Slots.Length > 1 && WeaponSet.Slots[1]?.WeaponInstance is MeleeWeapon melee) melee.UpdateStats(player);
    }

    /// <summary>Refreshes the HUD's ammunition text for the current gun.</summary>
    public void UpdateAmmoText()
    {
        if (currentWeapon is RangedWeapon gun) UpdateAmmoText(gun);
    }

    /// <summary>Only for the player with a HUD text: the gun's ammunition text; the HUD's no-bullets panel when it is empty.</summary>
    public void UpdateAmmoText(RangedWeapon rangedWeapon)
    {
        if (Owner is not Player || AmmoText == null) return;
        AmmoText.Text = rangedWeapon.AmmoCountText;
        if (rangedWeapon.AmmoCount <= 0) UIGame.Instance?.noBulletsPanel?.SetActive(true);
    }

    private void SetAmmoTextActive(bool on)
    {
        if (AmmoText != null && !AmmoText.IsDestroyed) AmmoText.Enabled = on;
    }

    /// <summary>The current weapon's clean-up when leaving play (a gun's cartridge goes back to the reserve).</summary>
    public void Deinitialization() => currentWeapon?.DeInit();

    /// <summary>Leaving play: the default player's controller cleans up.</summary>
    public void OnExitToMenu()
    {
        if (PlayerManager.Instance?.DefaultWeaponController == this) Deinitialization();
    }

    public static string SlotKey(int slotIndex) => (uint)slotIndex < (uint)SlotKeys.Length ? SlotKeys[slotIndex] : SlotKeyPrefix + slotIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeSlotKeys(int n)
    {
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = SlotKeyPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
