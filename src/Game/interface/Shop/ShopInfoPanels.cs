/*
 * Fills the shop's side panel for one selected item. ShowItemInfo on the manager swaps in the
 * panel whose Type matches the item, lets it write its labels and sliders through the virtual
 * ShowInfo, then decides whether the blocked-item panel appears. The specialised panels call the
 * base ShowInfo for name, description and requirements, whose colours come from the manager's
 * singleton. Shop entries found while an item is displayed stay in fields, and the jump methods
 * later navigate to them.
 */
using System.Globalization;
using Engine;
using Game.Items;
using Tessaro.Character;
using Tessaro.Weapons;

namespace Tessaro.Shop;

/// <summary>
/// The info side of the shop screen: the panel that fits the selected item's kind (weapons, ammunition, power-ups,
/// skins, or the default one) and the blocked-item panel that names a missing level or VIP level.
/// </summary>
public class ShopInfoPanelManager : Component
{
    /// <summary>
    /// Used for item kinds that no panel in the list serves. The object itself is switched on and
    /// off; no copy is made of it.
    /// </summary>
    public ShopInfoPanel? DefaultInfoPanelPrefab;
    public ShopInfoPanel[] InfoPanelsPrefabs = Array.Empty<ShopInfoPanel>();
    public Color ReqSatisfiedColor = Color.White;
    public Color ReqNotSatisfiedColor = new(1f, 0f, 0f);
    public SceneObject? BlockedItemPanel;
    public UIImage? VIPImage;
    public Label? LvlText;

    [NonSerialized] public ShopInfoPanel? currInfoPanel;
    /// <summary>
    /// Filled together with currentShopItem by the VIP lookup in ShowBlockedItemPanel and read by
    /// JumpToVIP. Items whose VIP level is met do not touch either field.
    /// </summary>
    [NonSerialized] public ShopCategory? currentItemCategory;
    [NonSerialized] public ShopItem? currentShopItem;
    [NonSerialized] public bool inited;

    public static ShopInfoPanelManager? Instance => Singleton<ShopInfoPanelManager>.Current;

    protected override void OnCreate() => Singleton<ShopInfoPanelManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<ShopInfoPanelManager>.Leave(this);

    /// <summary>Once: the default panel is the one shown.</summary>
    public void Init()
    {
        // ShowItemInfo also calls Init on demand, so a repeated call must not throw the shown
        // panel back to the default one.
        if (inited) return;
        inited = true;
        // The listed panels go off before the default goes on, so a default that is also in the
        // list still ends up visible.
        foreach (var p in InfoPanelsPrefabs) p?.SceneObject.SetActive(false);
        currInfoPanel = DefaultInfoPanelPrefab;
        currInfoPanel?.SceneObject.SetActive(true);
    }

    public ShopInfoPanel? GetPanelByType(ItemsTypes type)
    {
        // The first panel with the type wins; a later one with the same type is never reached.
        foreach (var p in InfoPanelsPrefabs)
            if (p != null && p.Type == type) return p;
        return DefaultInfoPanelPrefab;
    }

    /// <summary>The panel of the item's kind with the item's details, then the blocked-item panel.</summary>
    public void ShowItemInfo(GameItem item, bool isAvailable)
    {
        if (!inited) Init();
        // The search is skipped while the shown panel already fits the item's kind.
        if (currInfoPanel == null || currInfoPanel.Type != item.Type)
        {
            var next = GetPanelByType(item.Type);
            // Two kinds without a panel of their own both resolve to the default, and this test
            // keeps it from being switched off and on again between them.
            if (next != currInfoPanel)
            {
                currInfoPanel?.SceneObject.SetActive(false);
                currInfoPanel = next;
                currInfoPanel?.SceneObject.SetActive(true);
            }
        }
        currInfoPanel?.ShowInfo(item);
        // The flag arrives there as bought, so true hides the blocked-item panel whatever levels
        // the item asks for.
        ShowBlockedItemPanel(item, isAvailable);
    }

    /// <summary>For an item not bought: the VIP level it needs (with the VIP item's icon) and the level, when the player lacks them.</summary>
    public void ShowBlockedItemPanel(GameItem item, bool bought)
    {
        var info = PlayerInfoManager.Instance;
        // Stays false for a bought item or when there is no player info, and the last line then
        // hides the panel.
        bool blocked = false;
        if (!bought && info != null)
        {
            var v = item.ShopVariables;
            // Reaching the required level is enough: an item asking for VIP 2 blocks a player at 1
            // but not one at 2.
            bool vip = v.VipLvl > info.GetInfoValue(PlayerInfoType.VipLvL);
            if (vip)
            {
                var shop = ShopManager.Instance;
                // The out arguments write straight into the fields JumpToVIP uses. Without a shop
                // the whole call is skipped and both keep their values.
                var vipItem = shop?.GetShopItemByType<GameItemBonus>(ItemsTypes.Bonus, new object?[] { BonusTypes.VIP, v.VipLvl }, out currentItemCategory, out currentShopItem);
                if (VIPImage != null)
                {
                    VIPImage.Sprite = vipItem?.ShopVariables.ItemIcon;
                    VIPImage.SceneObject.SetActive(true);
                }
            }
            else VIPImage?.SceneObject.SetActive(false);
            bool level = v.playerLvl > info.GetInfoValue(PlayerInfoType.LvL);
            if (LvlText != null)
            {
                // A missing level takes precedence in the text. For an item needing level 10 and
                // VIP 2, a player at level 5 and VIP 0 reads "NEEDS LEVEL 10" while the VIP icon
                // is shown as well.
                LvlText.Text = level ? "NEEDS LEVEL " + v.playerLvl.ToString(CultureInfo.InvariantCulture) : vip ? "NEEDS VIP " + v.VipLvl.ToString(CultureInfo.InvariantCulture) : "";
            }
            blocked = vip || level;
        }
        // Reached on every path, so a panel left open by the previous item is closed again.
        BlockedItemPanel?.SetActive(blocked);
    }

    /// <summary>Goes to the VIP item the blocked panel names.</summary>
    public void JumpToVIP()
    {
        var shop = ShopManager.Instance;
        if (shop == null || currentItemCategory == null || currentShopItem == null) return;
        shop.ChangeCategory(currentItemCategory);
        shop.SelectItem(currentShopItem);
    }
}

/// <summary>An info panel: the item's name, description and the level and VIP level it needs.</summary>
public class ShopInfoPanel : Component
{
    public ItemsTypes Type = ItemsTypes.None;
    public Label? ItemName;
    public Label? LvlRequirement;
    public Label? VipRequirement;
    public Label? Description;

    protected static ShopInfoPanelManager? Manager => ShopInfoPanelManager.Instance;

    public virtual void ShowInfo(GameItem item)
    {
        var v = item.ShopVariables;
        if (ItemName != null) ItemName.Text = item.DisplayName.ToUpperInvariant();
        if (Description != null) Description.Text = v.Description;
        var info = PlayerInfoManager.Instance;
        var m = Manager;
        if (LvlRequirement != null)
        {
            LvlRequirement.Text = "LEVEL " + v.playerLvl.ToString(CultureInfo.InvariantCulture);
            // Without a manager or player info the label keeps its present colour; the text is
            // written either way.
            if (m != null && info != null) LvlRequirement.Color = info.GetInfoValue(PlayerInfoType.LvL) < v.playerLvl ? m.ReqNotSatisfiedColor : m.ReqSatisfiedColor;
        }
        if (VipRequirement != null)
        {
            VipRequirement.Text = v.VipLvl > 0 ? "VIP " + v.VipLvl.ToString(CultureInfo.InvariantCulture) : "";
            if (m != null && info != null) VipRequirement.Color = info.GetInfoValue(PlayerInfoType.VipLvL) < v.VipLvl ? m.ReqNotSatisfiedColor : m.ReqSatisfiedColor;
        }
    }
}

/// <summary>A weapon's damage and speed against the catalogue's best, its defence ignorance, damage type and ammunition.</summary>
public class ShopInfoPanelWeapons : ShopInfoPanel
{
    public Slider? DamageSlider;
    public Slider? AttackSpeedSlider;
    public Label? DefenceIgnorenceText;
    public Label? DamageTypeText;
    public SceneObject? AmmoTypeContainer;
    public Label? AmmoTypeText;
    public UIImage? AmmoTypeImage;

    [NonSerialized] public ShopCategory? ammoCategory;
    [NonSerialized] public ShopItem? ammoShopItem;

    public override void ShowInfo(GameItem item)
    {
        // Checked before the base call, so an unsuitable item leaves the panel's earlier contents
        // untouched.
        if (item is not GameItemWeapon weaponItem || weaponItem.Weapon == null)
        {
            Log.Warning("Пытался показать инфо оружия для неизвестного типа предмета.");
            return;
        }
        base.ShowInfo(item);
        var w = weaponItem.Weapon;
        if (DamageSlider != null)
        {
            DamageSlider.MinValue = 0f;
            // The floor of 1 keeps the slider's range from collapsing when maxDamage is 0; a
            // weapon with damage 5 would then fill the bar at 1.
            DamageSlider.MaxValue = MathF.Max(GameItemWeapon.maxDamage, 1f);
            DamageSlider.SetValueWithoutNotify(MathF.Min(w.Damage, DamageSlider.MaxValue));
        }
        if (AttackSpeedSlider != null)
        {
            AttackSpeedSlider.MinValue = 0f;
            // Speed is the inverse of the delay, so the shortest delay sets the full bar. With
            // minAttackDelay 0.1 the range is 0 to 10, and a weapon with delay 0.5 stands at 2. A
            // delay of zero shows an empty bar instead of dividing by it.
            AttackSpeedSlider.MaxValue = GameItemWeapon.minAttackDelay > 0f ? 1f / GameItemWeapon.minAttackDelay : 1f;
            AttackSpeedSlider.SetValueWithoutNotify(w.AttackDelay > 0f ? 1f / w.AttackDelay : 0f);
        }
        // The stored value is a fraction: 0.125 is written as 12.5%.
        if (DefenceIgnorenceText != null)
            DefenceIgnorenceText.Text = "Defence Ignorence: " + (w.DefenceIgnorence * 100f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
        if (DamageTypeText != null) DamageTypeText.Text = "DamageType: " + w.WeaponDamageType;
        bool ammo = w.AmmoType != AmmoTypes.None;
        AmmoTypeContainer?.SetActive(ammo);
        if (!ammo) return;
        if (AmmoTypeText != null) AmmoTypeText.Text = w.AmmoType.ToString();
        // Finds the shop entry selling this ammunition, both for its icon and to give
        // JumpToAmmoBuying its category and entry.
        var ammoItem = ShopManager.Instance?.GetShopItemByType<GameItemAmmo>(ItemsTypes.PatronContainer, new object?[] { w.AmmoType }, out ammoCategory, out ammoShopItem);
        if (AmmoTypeImage != null) AmmoTypeImage.Sprite = ammoItem?.ShopVariables.ItemIcon;
    }

    /// <summary>Goes to the ammunition of the weapon shown.</summary>
    public void JumpToAmmoBuying()
    {
        var shop = ShopManager.Instance;
        if (shop == null || ammoCategory == null || ammoShopItem == null) return;
        shop.ChangeCategory(ammoCategory);
        shop.SelectItem(ammoShopItem);
    }
}

/// <summary>An ammunition type and how much of it the player has.</summary>
public class ShopInfoPanelAmmo : ShopInfoPanel
{
    public Label? AmmoTypeText;
    public Label? CurrAmmoAmountText;

    public override void ShowInfo(GameItem item)
    {
        if (item is not GameItemAmmo ammo)
        {
            Log.Warning("Пытался показать инфо о патронах для неизвестного типа предмета.");
            return;
        }
        base.ShowInfo(item);
        if (AmmoTypeText != null) AmmoTypeText.Text = "AmmoType: " + ammo.AmmoType;
        // The reserve in play is the live count; the store catches up at the next reload or switch-off.
        int count = AmmoManager.Instance?.GetContainer(ammo.AmmoType)?.AmmoCount ?? ShopManager.GetBIValue(ammo.ID, false);
        // Only a missing manager or container leads to the stored amount; a live container holding
        // 0 is shown as 0.
        if (CurrAmmoAmountText != null) CurrAmmoAmountText.Text = "Current amount: " + count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A power-up's run time left and its cooldown.</summary>
public class ShopInfoPanelPowerUp : ShopInfoPanel
{
    public Slider? RemainingTimeSlider;
    public Slider? RemainingCooldownSlider;

    public override void ShowInfo(GameItem item)
    {
        base.ShowInfo(item);
        // The common texts are already written here, so an item of another kind loses only the
        // sliders' update.
        if (item is not GameItemPowerUp p) return;
        if (RemainingTimeSlider != null)
        {
            RemainingTimeSlider.MinValue = 0f;
            // The full bar is the stored amount times the run time of one: 3 stored at Duration 30
            // give 90. The floor of 1 keeps a usable range when nothing is stored.
            RemainingTimeSlider.MaxValue = MathF.Max(1f, ShopManager.GetBIValue(p.ID, p.ShopVariables.gemPrice) * p.Duration);
            RemainingTimeSlider.SetValueWithoutNotify(p.RemainingDuration);
        }
        if (RemainingCooldownSlider != null)
        {
            RemainingCooldownSlider.MinValue = 0f;
            RemainingCooldownSlider.MaxValue = MathF.Max(1f, p.Cooldawn);
            // A remaining cooldown below zero is shown as an empty bar.
            RemainingCooldownSlider.SetValueWithoutNotify(MathF.Max(0f, p.RemainingCooldawn));
        }
    }
}

/// <summary>A skin's stat bonuses, one row each.</summary>
public class ShopInfoPanelSkin : ShopInfoPanel
{
    public StatView? m_StatViewPrefab;
    public Transform? m_StatViewHolder;
    public StatIconList m_StatDefenitions = new();

    public override void ShowInfo(GameItem item)
    {
        base.ShowInfo(item);
        if (m_StatViewHolder == null) return;
        // Old rows are removed from the last to the first, because immediate destruction shifts
        // the indexes of the children after it. This runs before the skin check, so another kind
        // of item leaves no rows behind.
        for (int i = m_StatViewHolder.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(m_StatViewHolder.GetChild(i).SceneObject);
        if (item is not GameItemSkin skin || m_StatViewPrefab == null) return;
        foreach (var a in skin.StatAttributes)
        {
            if (a == null) continue;
            var row = SceneObject.Instantiate(m_StatViewPrefab.SceneObject, m_StatViewHolder).GetComponent<StatView>()!;
            // Switched on explicitly so that a template kept inactive still yields visible rows.
            row.SceneObject.SetActive(true);
            var definition = m_StatDefenitions.GetDefinition(a.statType);
            row.SetIcon(definition.icon);
            // A stat without a display name falls back to the name of its enum value.
            row.SetNameStat(string.IsNullOrEmpty(definition.statShowName) ? a.statType.ToString() : definition.statShowName);
            row.SetValue(a.value);
        }
    }
}

/// <summary>One stat row: icon, name (upper case) and value (two decimals, "+" before a gain).</summary>
public class StatView : Component
{
    public UIImage? m_Icon;
    public Label? m_NameStat;
    public Label? m_Value;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon == null) return;
        m_Icon.Sprite = icon;
        // An image without a sprite is disabled rather than left drawing an empty box.
        m_Icon.Enabled = icon != null;
    }

    public void SetNameStat(string name)
    {
        if (m_NameStat != null) m_NameStat.Text = name.ToUpperInvariant();
    }

    public void SetValue(float v)
    {
        if (m_Value != null) m_Value.Text = Format(v);
    }

    /// <summary>
    /// Negative numbers bring their own sign and zero gets none: 0.5 gives "+0.50", -2 gives
    /// "-2.00" and 0 gives "0.00".
    /// </summary>
    public static string Format(float v) => (v > 0f ? "+" : "") + v.ToString("F2", CultureInfo.InvariantCulture);
}
