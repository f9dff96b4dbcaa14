using Engine;
using Game.Content.Bodies;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Superpowers;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Game.Items;

/// <summary>
/// Puts owned items on the player: the equip dispatch by kind, weapons into slots, clothes and accessories onto the
/// body, superpowers into their places, stat bonuses from what is worn, and the list of running power-ups. What is
/// on lives in <see cref="PlayerStoreProfile.CurrentLoadout"/> and is saved after every change. Made and registered
/// by the builder of a scene with a shop. Main thread only.
/// </summary>
public class StuffManager : Component
{
    /// <summary>The power-ups running now.</summary>
    public static readonly List<GameItemPowerUp> ActivePowerUps = new();

    static StuffManager() => StaticReset.Register(static () => ActivePowerUps.Clear());

    /// <summary>
    /// The weapon slots the loadout fills: the default player's controller; the menu's builder sets a stand-in
    /// holding the hero's slots, so weapons can be put on there too.
    /// </summary>
    public Func<WeaponController?> WeaponControllerSource = DefaultController;

    /// <summary>Item IDs a fresh profile is given and has on (the hero's starting weapons and powers).</summary>
    public int[] StarterItems = Array.Empty<int>();

    /// <summary>Clothes (item IDs) worn where nothing else is, for a body whose helper names none.</summary>
    public int[] DefaultClothesIds = Array.Empty<int>();

    public static StuffManager? Instance => Singleton<StuffManager>.Current;

    private static readonly SkinSlot[] AccessorySlots =
    {
        SkinSlot.Hat, SkinSlot.Mask, SkinSlot.Glass, SkinSlot.LeftBracelet, SkinSlot.RightBracelet, SkinSlot.LeftHuckle,
        SkinSlot.RightHuckle, SkinSlot.LeftPalm, SkinSlot.RightPalm, SkinSlot.LeftToe, SkinSlot.RightToe,
    };

    protected override void OnCreate() => Singleton<StuffManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<StuffManager>.Leave(this);
        ActivePowerUps.Clear();
    }

    private static WeaponController? DefaultController() => PlayerManager.Instance?.DefaultWeaponController;

    public WeaponController? WeaponController => WeaponControllerSource();

    private static ItemsManager? Registry => ItemsManager.Instance;

    private static Loadout Current => PlayerStoreProfile.CurrentLoadout;

    /// <summary>Loads the loadout (a fresh profile gets the starting gear) and puts everything in it on.</summary>
    public void Init()
    {
        Singleton<StuffManager>.Register(this, SingletonRule.LastWins);
        if (!PlayerStoreProfile.LoadLoadout()) GiveStarterItems();
        EquipAll();
    }

    private void GiveStarterItems()
    {
        var registry = Registry;
        if (registry == null) return;
        var controller = WeaponController;
        int active = 0, passive = 0;
        foreach (int id in StarterItems)
        {
            var item = registry.GetItem(id);
            if (item == null) continue;
            ShopManager.AddOwned(item);
            switch (item)
            {
                case GameItemWeapon w when controller != null && w.Weapon != null:
                    var set = controller.WeaponSet;
                    int slot = set.FirstSlotOfType(WeaponController.GetTargetSlot(w.Weapon));
                    if (slot < 0) slot = set.GetEmptySlotOfTypeInt(WeaponSlotTypes.Universal);
                    if (slot >= 0) controller.EquipWeapon(w, slot, false);
                    break;
                case GameItemAbility a when a.IsActive && active < Loadout.ActiveCount:
                    Current.ActiveSuperpowers[active++] = a.ID;
                    break;
                case GameItemAbility a when !a.IsActive && passive < Loadout.PassiveCount:
                    Current.PasiveSuperpowers[passive++] = a.ID;
                    break;
                case GameItemSkin s:
                    foreach (var place in s.OccupiedSlots)
                        if (Loadout.KeyFromSkinSlot.TryGetValue(place, out var key)) Current.Skin[key] = s.ID;
                    break;
            }
        }
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>The loadout onto the player: the weapons into their slots, the clothes and accessories onto the body, then the stats.</summary>
    public void EquipAll()
    {
        var controller = WeaponController;
        if (controller != null)
        {
            var entries = new List<KeyValuePair<string, int>>(Current.Weapons);
            foreach (var (key, id) in entries)
            {
                int slot = Loadout.WeaponSlotFromKey(key);
                if (slot < 0 || slot >= controller.WeaponSet.Slots.Length) continue;
                var item = Registry?.GetItem<GameItemWeapon>(id);
                if (item?.Weapon == null)
                {
                    // An empty place, or an item this build has no more: what the body brought there goes.
                    if (!controller.WeaponSet.SlotIsEmpty(slot)) controller.UnEquipWeapon(slot);
                    continue;
                }
                if (controller.WeaponSet.WeaponInSlot(slot) != item.Weapon.SceneObject) controller.EquipWeapon(item, slot, false);
            }
        }
        var player = PlayerManager.Instance;
        if (player?.DefaultStuffHelper == null && player?.CurrentStuffHelper == null) return;
        RefreshBody();
        UpdatePlayerStats();
    }

    // ---- the dispatch ----

    /// <summary>
    /// Puts an item on (or takes it off again: equipping what is worn is a toggle, unless <paramref name="equipOnly"/>),
    /// then the stats and the loadout's save. A null item only refreshes the stats.
    /// </summary>
    public void EquipItem(GameItem? item, bool equipOnly)
    {
        if (item != null)
        {
            switch (item.Type)
            {
                case ItemsTypes.Weapon: ProceedWeapon(item, equipOnly); break;
                case ItemsTypes.PatronContainer: ProceedPatronContainer(item); break;
                case ItemsTypes.Clothes:
                case ItemsTypes.Accessory: ProceedSkin(item, equipOnly); break;
                case ItemsTypes.Ability: ProceedAbility(item); break;
                case ItemsTypes.Pack: ProceedPack(item); break;
                case ItemsTypes.Bonus:
                case ItemsTypes.Money: ProceedBonus(item); break;
                case ItemsTypes.PowerUp: ProceedPowerUp(item); break;
                case ItemsTypes.Vehicle: ProceedVehicle(item); break;
                default: Log.Error("Unknown item type"); break;
            }
        }
        UpdatePlayerStats();
        if (item != null) PlayerStoreProfile.SaveLoadout();
    }

    private static bool ShopScreenOpen => ShopManager.Instance is { IsOpen: true };

    private void ProceedWeapon(GameItem item, bool equipOnly)
    {
        if (item is not GameItemWeapon weapon || weapon.Weapon == null)
        {
            Log.Warning("Trying to proceed unknown item as weapon.");
            return;
        }
        if (AlredyEquiped(weapon, out var key))
        {
            if (!equipOnly) UnequipWeapon(key);
            return;
        }
        var controller = WeaponController;
        if (controller != null && CanEquipInstantly(weapon, false) && !ShopScreenOpen)
        {
            int slot = controller.WeaponSet.GetEmptySlotOfTypeInt(WeaponController.GetTargetSlot(weapon.Weapon));
            if (slot >= 0 && !AlredyEquiped(weapon)) controller.EquipWeapon(weapon, slot, false);
        }
        else if (ShopScreenOpen) ShopManager.Instance!.OpenDialogPanel(weapon);
    }

    private static void ProceedPatronContainer(GameItem item)
    {
        if (item is not GameItemAmmo ammo)
        {
            Log.Warning("Trying to proceed unknown item as ammo.");
            return;
        }
        AmmoManager.Instance?.UpdateAmmo(ammo.AmmoType);
    }

    private void ProceedSkin(GameItem item, bool equipOnly)
    {
        if (item is not GameItemSkin skin)
        {
            Log.Warning("Trying to proceed unknown item as skin.");
            return;
        }
        if (AlredyEquiped(skin) && !equipOnly) UnequipSkin(skin, withAbility: true, withoutUpdate: false);
        else EquipSkin(skin, false);
    }

    private void ProceedAbility(GameItem item)
    {
        if (item is not GameItemAbility ability)
        {
            Log.Warning("Trying to proceed unknown item as ability.");
            return;
        }
        if (PlayerAbilityManager.IsAbilityAdded(ability))
        {
            UnequipAbility(ability, withSkin: true);
            return;
        }
        if (ShopScreenOpen)
        {
            ShopManager.Instance!.OpenDialogPanel(ability);
            return;
        }
        // Given outside the screen (a pack, a pick-up): the first free place of its kind.
        int place = PlayerAbilityManager.FirstFreePlace(ability.IsActive);
        if (place >= 0) EquipAbility(ability, place);
    }

    private static void ProceedPack(GameItem item)
    {
        if (item is not GameItemPack pack) return;
        var shop = ShopManager.Instance;
        if (shop == null) return;
        foreach (var packed in pack.PackedItems) shop.Give(packed, false);
    }

    private static void ProceedBonus(GameItem item)
    {
        if (item is not GameItemBonus bonus)
        {
            Log.Warning("Trying to proceed unknown item as bonus.");
            return;
        }
        var info = PlayerInfoManager.Instance;
        if (info == null) return;
        switch (bonus.BonusType)
        {
            case BonusTypes.Money:
                info.ChangeInfoValue(PlayerInfoType.Money, bonus.BonusValue, false);
                break;
            case BonusTypes.EXP:
                if (LevelManager.Instance is { } levels) levels.AddExperience(bonus.BonusValue, false);
                else info.ChangeInfoValue(PlayerInfoType.Experience, bonus.BonusValue, false);
                break;
            case BonusTypes.VIP:
                if (bonus.BonusValue > info.GetInfoValue(PlayerInfoType.VipLvL)) info.SetInfoValue(PlayerInfoType.VipLvL, bonus.BonusValue);
                break;
            // A weapon slot item unlocks its slot by being owned.
        }
    }

    private static void ProceedPowerUp(GameItem item)
    {
        if (item is not GameItemPowerUp powerUp) return;
        if (powerUp.isActive) powerUp.Deactivate();
        else powerUp.Activate();
    }

    private static void ProceedVehicle(GameItem item)
    {
        if (item is not GameItemVehicle vehicle)
        {
            Log.Warning("Trying to proceed unknown item as vehicle.");
            return;
        }
        GarageManager.Instance?.SetVehicle(vehicle);
    }

    /// <summary>Whether giving the item puts it on at once: clothes, accessories and vehicles always, a weapon when bought or when a slot of its kind is free.</summary>
    public bool CanEquipInstantly(GameItem? item, bool onBuy)
    {
        switch (item?.Type)
        {
            case ItemsTypes.Clothes:
            case ItemsTypes.Accessory:
            case ItemsTypes.Vehicle:
                return true;
            case ItemsTypes.Weapon:
                if (onBuy) return true;
                var controller = WeaponController;
                return controller != null && item is GameItemWeapon { Weapon: { } w }
                    && controller.WeaponSet.GetEmptySlotOfTypeInt(WeaponController.GetTargetSlot(w)) >= 0;
            default:
                return false;
        }
    }

    public bool AlredyEquiped(GameItem? item) => AlredyEquiped(item, out _);

    /// <summary>Whether the item is on, and the loadout key that holds it (empty for powers, power-ups and vehicles).</summary>
    public bool AlredyEquiped(GameItem? item, out string key)
    {
        key = "";
        switch (item)
        {
            case null: return false;
            case GameItemPowerUp p: return p.isActive;
            case GameItemVehicle v: return GarageManager.Instance != null && v.VehiclePrefab != null && GarageManager.Instance.CurrentTemplate == v.VehiclePrefab;
            case GameItemAbility a: return PlayerAbilityManager.IsAbilityAdded(a);
        }
        foreach (var (k, id) in Current.Weapons)
            if (id == item.ID)
            {
                key = k;
                return true;
            }
        foreach (var (k, id) in Current.Skin)
            if (id == item.ID)
            {
                key = k;
                return true;
            }
        return false;
    }

    // ---- weapons ----

    /// <summary>
    /// Moves a weapon into a slot: when it is in another slot it leaves that one first (unless
    /// <paramref name="equipOnly"/>); chosen where it already is, it only comes off.
    /// </summary>
    public void EquipWeapon(GameItemWeapon? item, int slotIndex, bool equipOnly)
    {
        if (item == null) return;
        var controller = WeaponController;
        if (controller == null) return;
        if (!equipOnly && AlredyEquiped(item, out var key))
        {
            int from = Loadout.WeaponSlotFromKey(key);
            controller.UnEquipWeapon(from);
            if (from == slotIndex)
            {
                ShopManager.Instance?.UpdateInfo();
                return;
            }
        }
        controller.EquipWeapon(item, slotIndex, false);
        if (equipOnly) return;
        PlayerStoreProfile.SaveLoadout();
        ShopManager.Instance?.UpdateInfo();
    }

    public void UnequipWeapon(string slotKey)
    {
        WeaponController?.UnEquipWeapon(Loadout.WeaponSlotFromKey(slotKey));
        ShopManager.Instance?.UpdateInfo();
        PlayerStoreProfile.SaveLoadout();
    }

    public bool WeaponSlotIsEmpty(int slot) => WeaponController?.WeaponSlotIsEmpty(slot) ?? true;

    // ---- skins ----

    public static bool SkinSlotIsEmpty(SkinSlot slot) => Current.IDInSkinSlot(slot) == 0;

    public static int IDInSkinSlot(SkinSlot slot) => Current.IDInSkinSlot(slot);

    public static GameItem? ItemInSkinSlot(SkinSlot slot) => Registry?.GetItem(Current.IDInSkinSlot(slot));

    /// <summary>The skins worn now in the places the item would take.</summary>
    public List<GameItemSkin> GetSkinConflicts(GameItem? item)
    {
        var list = new List<GameItemSkin>();
        if (item is not GameItemSkin skin) return list;
        foreach (var place in skin.OccupiedSlots)
            if (ItemInSkinSlot(place) is GameItemSkin other && other != skin && !list.Contains(other)) list.Add(other);
        return list;
    }

    /// <summary>Takes off whatever is worn in the skin's places (with its powers), puts the skin there, then its accessories.</summary>
    public void EquipSkin(GameItemSkin? skin, bool withoutUpdate)
    {
        if (skin == null) return;
        foreach (var other in GetSkinConflicts(skin)) UnequipSkin(other, withAbility: true, withoutUpdate: true);
        foreach (var place in skin.OccupiedSlots)
            if (Loadout.KeyFromSkinSlot.TryGetValue(place, out var key)) Current.Skin[key] = skin.ID;
        if (skin is GameItemClothes clothes)
            foreach (var accessory in clothes.RelatedAccesories) EquipSkin(accessory, true);
        if (withoutUpdate) return;
        RefreshBody();
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>Empties the skin's places (those it still holds), its accessories too, and with <paramref name="withAbility"/> its powers.</summary>
    public void UnequipSkin(GameItemSkin? skin, bool withAbility, bool withoutUpdate)
    {
        if (skin == null) return;
        foreach (var place in skin.OccupiedSlots)
            if (Loadout.KeyFromSkinSlot.TryGetValue(place, out var key) && Current.Skin.TryGetValue(key, out int id) && id == skin.ID) Current.Skin[key] = 0;
        if (skin is GameItemClothes clothes)
            foreach (var accessory in clothes.RelatedAccesories) UnequipSkin(accessory, true, true);
        if (!withoutUpdate)
        {
            RefreshBody();
            PlayerStoreProfile.SaveLoadout();
        }
        if (withAbility)
            foreach (var ability in skin.RelatedAbilitys) UnequipAbility(ability, withSkin: false);
    }

    // ---- superpowers ----

    public void EquipAbility(GameItemAbility? ability, int slotIndex)
    {
        if (ability == null) return;
        PlayerAbilityManager.AddAbility(ability, slotIndex);
        foreach (var skin in ability.RelatedSkins) EquipSkin(skin, false);
    }

    public void UnequipAbility(GameItemAbility? ability, bool withSkin)
    {
        if (ability == null) return;
        PlayerAbilityManager.RemoveAbility(ability);
        if (!withSkin) return;
        foreach (var skin in ability.RelatedSkins)
            if (PlayerAbilityManager.SkinCanBeRemoved(skin, ability)) UnequipSkin(skin, false, false);
    }

    // ---- the body ----

    /// <summary>Dresses the current body and the default ragdoll in the loadout.</summary>
    public void RefreshBody()
    {
        var player = PlayerManager.Instance;
        var current = player?.CurrentStuffHelper;
        var ragdoll = player?.DefaultRagdollStuffHelper;
        UpdateAllAccesories(current, Current);
        UpdateClothes(current, Current);
        if (ragdoll != null && ragdoll != current)
        {
            UpdateAllAccesories(ragdoll, Current);
            UpdateClothes(ragdoll, Current);
        }
    }

    /// <summary>
    /// The body's look from the loadout: its bare look, then for each place the part of the look of the clothes worn
    /// there, or of a default clothes where nothing is. A null helper is the player's current one, a null loadout the
    /// current loadout.
    /// </summary>
    public void UpdateClothes(StuffHelper? stuff, Loadout? loadout, bool isCapActive = false)
    {
        stuff ??= PlayerManager.Instance?.CurrentStuffHelper;
        loadout ??= Current;
        var skin = stuff?.Skin;
        if (stuff == null || skin == null) return;
        stuff.BaseLook ??= skin.Look.With(_ => { });
        var look = stuff.BaseLook.With(_ => { });
        foreach (var def in DefaultsOf(stuff))
        {
            if (def == null || def.HideByDefault) continue;
            bool covered = false;
            foreach (var place in def.OccupiedSlots)
                if (loadout.IDInSkinSlot(place) != 0) covered = true;
            if (covered) continue;
            foreach (var place in def.OccupiedSlots) LookRegions.Apply(look, def.Look, place);
        }
        foreach (var (key, place) in Loadout.SkinKeys)
        {
            if (!loadout.Skin.TryGetValue(key, out int id) || id == 0) continue;
            if (Registry?.GetItem(id) is not GameItemClothes clothes) continue;
            LookRegions.Apply(look, clothes.Look, place);
        }
        look.Name = skin.Look.Name;
        skin.Look = look;
        skin.Apply();
    }

    private IEnumerable<GameItemClothes?> DefaultsOf(StuffHelper stuff)
    {
        if (stuff.DefaultClotheses.Length > 0) return stuff.DefaultClotheses;
        var list = new List<GameItemClothes?>(DefaultClothesIds.Length);
        foreach (int id in DefaultClothesIds) list.Add(Registry?.GetItem<GameItemClothes>(id));
        return list;
    }

    /// <summary>Every accessory place of the body from the loadout.</summary>
    public void UpdateAllAccesories(StuffHelper? stuff, Loadout? loadout)
    {
        foreach (var slot in AccessorySlots) UpdateOneAccesory(stuff, loadout, Loadout.KeyFromSkinSlot[slot]);
    }

    /// <summary>One accessory place: its anchor emptied, then the model of the accessory whose first place it is.</summary>
    public void UpdateOneAccesory(StuffHelper? stuff, Loadout? loadout, string key)
    {
        stuff ??= PlayerManager.Instance?.CurrentStuffHelper;
        loadout ??= Current;
        if (stuff == null || !Loadout.SkinSlotFromKey.TryGetValue(key, out var slot)) return;
        var anchor = stuff.GetPlaceholder(slot);
        if (anchor == null) return;
        ClearPlaceholder(anchor);
        if (!loadout.Skin.TryGetValue(key, out int id) || Registry?.GetItem(id) is not GameItemAccessory accessory) return;
        if (accessory.OccupiedSlots.Length == 0 || accessory.OccupiedSlots[0] != slot) return;
        ClotheAnAccessory(accessory, anchor);
    }

    public static void ClotheAnAccessory(GameItemAccessory accessory, Transform anchor)
    {
        if (accessory.ModelPrefab == null)
        {
            Log.Warning("Accesorry model doesn't exist.");
            return;
        }
        var copy = SceneObject.Instantiate(accessory.ModelPrefab, anchor);
        copy.Layer = anchor.SceneObject.Layer;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Removes everything hanging under an anchor (at once, so the new model is its only child).</summary>
    public static void ClearPlaceholder(Transform anchor)
    {
        for (int i = anchor.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(anchor.GetChild(i).SceneObject);
    }

    /// <summary>A clothes place of the body back to its bare look.</summary>
    public void ClearSkinSlot(SkinSlot slot, StuffHelper? stuff)
    {
        stuff ??= PlayerManager.Instance?.CurrentStuffHelper;
        var skin = stuff?.Skin;
        if (stuff == null || skin == null) return;
        var bare = stuff.BaseLook ?? skin.Look;
        var look = skin.Look.With(_ => { });
        LookRegions.Apply(look, bare, slot);
        skin.Look = look;
        skin.Apply();
    }

    // ---- stats ----

    /// <summary>The stat bonuses of everything worn (and of the running power-ups) into the upgrade list.</summary>
    public static void CalculateBonusStats(UpgradeList? upgradeValues)
    {
        if (upgradeValues == null) return;
        upgradeValues.ResetBonusValues();
        var registry = Registry;
        if (registry == null) return;
        foreach (int id in Current.GetEquipedSkinIDs())
            if (registry.GetItem(id) is GameItemSkin skin) AddStats(upgradeValues, skin.StatAttributes);
        foreach (var p in ActivePowerUps) AddStats(upgradeValues, p.StatAttributes);
    }

    private static void AddStats(UpgradeList list, StatAttribute[] stats)
    {
        foreach (var a in stats)
        {
            var table = a == null ? null : list.GetStatMas(a.statType);
            if (table != null) table.bonusvalue += a!.value;
        }
    }

    private static void UpdatePlayerStats()
    {
        var player = PlayerManager.Instance?.Player;
        if (player == null) return;
        CalculateBonusStats(player.stats.upgradeValues);
        player.UpdateStats(false);
    }
}
