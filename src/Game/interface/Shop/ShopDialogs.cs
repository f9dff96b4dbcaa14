using System.Globalization;
using Engine;
using Game.GlobalComponent.HelpfulAds;
using Game.Items;
using Tessaro.Character.Superpowers;
using Tessaro.Weapons;

namespace Tessaro.Shop;

/// <summary>
/// A slot dialog over the shop screen: a row of slot buttons for placing an item (a weapon slot, a superpower
/// place), showing what a skin replaces, or offering gems. The dialog decides for each slot whether it can be
/// chosen, which picture it shows and whether it is highlighted.
/// </summary>
public class ShopDialogPanel : Component
{
    /// <summary>The item kinds this dialog serves (the shop opens the first dialog listing the item's kind).</summary>
    public ItemsTypes[] DialogPanelTypes = Array.Empty<ItemsTypes>();

    public DialogSlotHelper[] DialogHelpers = Array.Empty<DialogSlotHelper>();

    [NonSerialized] public GameItem? currItem;

    public virtual void ProceedSlot(DialogSlotHelper slot)
    {
    }

    public virtual void BuySlot(DialogSlotHelper slot)
    {
    }

    public virtual bool CheckAvailable(DialogSlotHelper slot, GameItem? item) => true;

    public virtual bool CheckHighlighted(DialogSlotHelper slot, GameItem? item) => false;

    public virtual Sprite? GetImage(DialogSlotHelper slot) => null;

    /// <summary>Every slot button refreshed for the item (the kept one when null).</summary>
    public void UpdatePanel(GameItem? item)
    {
        if (item != null) currItem = item;
        foreach (var b in DialogHelpers)
            if (b != null) b.UpdateSlot(CheckAvailable(b, currItem), GetImage(b), CheckHighlighted(b, currItem));
    }

    public void UpdatePanel() => UpdatePanel(null);

    /// <summary>Closes the dialog.</summary>
    public void Deinit() => ShopManager.Instance?.CloseDialogPanel();
}

/// <summary>A slot button of a dialog.</summary>
public partial class DialogSlotHelper : Component
{
    public ShopDialogPanel? DialogPanel;

    /// <summary>The slot must be bought first (a tap offers it).</summary>
    public bool BuyFirst;

    public int SlotIndex;
    public Button? Button;
    public UIImage? ButtonIcon;
    public UIImage? ItemIcon;
    public Sprite? EmptySlotIcon;
    public Color AvailavleColor = Color.White;
    public Color NotAvailavleColor = new(0.45f, 0.45f, 0.5f, 0.8f);
    public Color HighlightedColor = new(1f, 0.69f, 0.13f);

    /// <summary>Shows the item in the slot (weapon and superpower dialogs).</summary>
    public bool isWeapons;

    public virtual void UpdateSlot(bool IsAvailable, Sprite? sprite, bool highlighted)
    {
        if (Button != null) Button.Interactable = IsAvailable;
        if (ButtonIcon != null) ButtonIcon.Color = highlighted ? HighlightedColor : IsAvailable ? AvailavleColor : NotAvailavleColor;
        if (isWeapons && ItemIcon != null)
        {
            ItemIcon.Sprite = sprite ?? EmptySlotIcon;
            ItemIcon.Enabled = ItemIcon.Sprite != null;
        }
    }

    public void OnClick()
    {
        if (DialogPanel == null) return;
        if (BuyFirst) DialogPanel.BuySlot(this);
        else DialogPanel.ProceedSlot(this);
    }
}

/// <summary>A weapon slot of the default weapon controller's set.</summary>
public class DialogWeaponSlotHelper : DialogSlotHelper
{
    public WeaponSlot? RelatedSlot
    {
        get
        {
            var c = StuffManager.Instance?.WeaponController;
            return c == null || SlotIndex < 0 || SlotIndex >= c.WeaponSet.Slots.Length ? null : c.WeaponSet.Slots[SlotIndex];
        }
    }
}

/// <summary>An active or a passive superpower place.</summary>
public class DialogSuperpowerSlotHelper : DialogSlotHelper
{
    public bool Active;

    public override void UpdateSlot(bool IsAvailable, Sprite? sprite, bool highlighted) => base.UpdateSlot(IsAvailable, sprite, false);
}

/// <summary>A body place of the skin dialog.</summary>
public class DialogSkinSlotHelper : DialogSlotHelper
{
    public SkinSlot SlotType;
}

/// <summary>A gem pack of the gems dialog.</summary>
public class DialogBuyGemsSlotHelper : DialogSlotHelper
{
    public Label? ValueText;
    public Label? PriceText;

    /// <summary>Gems for a watched ad.</summary>
    public bool ForFree;
}

/// <summary>Chooses the weapon slot for a weapon, or sells a locked slot.</summary>
public class WeaponDialogPanel : ShopDialogPanel
{
    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item)
    {
        if (item is not GameItemWeapon { Weapon: { } weapon } || slot is not DialogWeaponSlotHelper w || w.RelatedSlot is not { } s) return false;
        slot.BuyFirst = s.BuyToUnlock != 0 && !ShopManager.BoughtAlredy(s.BuyToUnlock);
        var kind = WeaponController.GetTargetSlot(weapon);
        return s.WeaponSlotType == kind || s.WeaponSlotType == WeaponSlotTypes.Universal;
    }

    /// <summary>The slot holding this very weapon is lit: choosing it takes the weapon off.</summary>
    public override bool CheckHighlighted(DialogSlotHelper slot, GameItem? item) =>
        item is GameItemWeapon { Weapon: { } weapon } && slot is DialogWeaponSlotHelper { RelatedSlot: { } s } && s.WeaponPrefab == weapon.SceneObject;

    public override Sprite? GetImage(DialogSlotHelper slot)
    {
        if (slot.BuyFirst) return ShopManager.Instance?.ShopIcons.LockedSlotSprite;
        return (slot as DialogWeaponSlotHelper)?.RelatedSlot?.WeaponPrefab?.GetComponent<Weapon>()?.image;
    }

    public override void ProceedSlot(DialogSlotHelper slot)
    {
        StuffManager.Instance?.EquipWeapon(currItem as GameItemWeapon, slot.SlotIndex, false);
        Deinit();
    }

    public override void BuySlot(DialogSlotHelper slot)
    {
        var s = (slot as DialogWeaponSlotHelper)?.RelatedSlot;
        if (s == null) return;
        BuyWeaponSlot(ItemsManager.Instance?.GetItem(s.BuyToUnlock), null);
    }

    /// <summary>Asks whether to buy the slot's unlocking item (YES greyed out without the funds); on yes: buys it, refreshes the dialog, then the action.</summary>
    public static void BuyWeaponSlot(GameItem? weaponSlot, Action? additionalAction)
    {
        var shop = ShopManager.Instance;
        if (weaponSlot == null || shop == null) return;
        string message = "Do you realy want to buy " + weaponSlot.ShopVariables.Name + " for " + weaponSlot.ShopVariables.price.ToString(CultureInfo.InvariantCulture) + " gems?";
        bool canBuy = shop.ItemAvailableForBuy(weaponSlot) && shop.EnoughMoneyToBuyItem(weaponSlot);
        Confirm("Buy slot?", message, () =>
        {
            shop.Buy(weaponSlot);
            shop.UpdateDialogPanel(null);
            additionalAction?.Invoke();
        }, disableYes: !canBuy);
    }

    /// <summary>The shared confirmation panel, when the scene has one.</summary>
    private static void Confirm(string header, string message, Action yes, bool disableYes) =>
        Tessaro.UI.UniversalYesNoPanel.Instance?.DisplayOffer(header, message, yes, null, disableYes);
}

/// <summary>Chooses an active or a passive place for a superpower.</summary>
public class SuperPowerDialogPanel : ShopDialogPanel
{
    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item) =>
        item is GameItemAbility a && slot is DialogSuperpowerSlotHelper s && s.Active == a.IsActive;

    public override Sprite? GetImage(DialogSlotHelper slot)
    {
        if (slot is not DialogSuperpowerSlotHelper s) return null;
        var places = s.Active ? PlayerAbilityManager.ActiveAbilities : PlayerAbilityManager.PasiveAbilities;
        return slot.SlotIndex >= 0 && slot.SlotIndex < places.Length ? places[slot.SlotIndex]?.ShopVariables.ItemIcon : null;
    }

    public override void ProceedSlot(DialogSlotHelper slot)
    {
        StuffManager.Instance?.EquipAbility(currItem as GameItemAbility, slot.SlotIndex);
        ShopManager.Instance?.UpdateInfo();
        Deinit();
    }
}

/// <summary>Shows what is worn in each body place: what a new skin would replace. Nothing can be chosen.</summary>
public class SkinDialogPanel : ShopDialogPanel
{
    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item) => false;

    public override Sprite? GetImage(DialogSlotHelper slot) =>
        slot is DialogSkinSlotHelper s ? StuffManager.ItemInSkinSlot(s.SlotType)?.ShopVariables.ItemIcon : null;
}

/// <summary>Gem packs; the free one gives gems for a watched ad.</summary>
public class BuyGemsDialogPanel : ShopDialogPanel
{
    public override bool CheckAvailable(DialogSlotHelper slot, GameItem? item) => true;

    public override void ProceedSlot(DialogSlotHelper slot)
    {
        if (slot is not DialogBuyGemsSlotHelper { ForFree: true }) return;
        HelpfullAdsManager.Instance?.OfferAssistance(HelpfullAdsType.FreeGems, Refresh);
        slot.UpdateSlot(false, null, false);
    }

    public void Refresh(bool result)
    {
    }
}
