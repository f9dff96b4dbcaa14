using System.Globalization;
using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;

namespace Tessaro.Shop;

/// <summary>
/// The shop screen's side of the shop: categories, the selected entry, the buy panel, the equip button, the info
/// panel, the slot dialogs, opening and closing. The screen's objects come from its builder (<see cref="Links"/>).
/// </summary>
public partial class ShopManager
{
    public ShopLinks Links = new();
    public ShopIcons ShopIcons = new();

    /// <summary>The gems and money offers (dialogs without an item).</summary>
    public ShopDialogPanel? BuyGemsPanel;
    public ShopDialogPanel? BuyCashPanel;

    /// <summary>Opening the screen pauses play under the shop's own owner (the play scene's shop).</summary>
    public bool PausesPlay;

    /// <summary>Hidden while the screen is open (the HUD, the menu): the showroom shows through the screen's middle.</summary>
    public SceneObject[] HideWhileOpen = Array.Empty<SceneObject>();

    private bool[] hiddenWereActive = Array.Empty<bool>();

    [NonSerialized] public ShopCategory? activeCategory;
    [NonSerialized] public ShopItem? currentItem;
    [NonSerialized] public bool selected;
    [NonSerialized] public ShopDialogPanel? currDialogPanel;

    /// <summary>The entries by the kind of their category's item, then category, then in list order.</summary>
    [NonSerialized] public Dictionary<ItemsTypes, Dictionary<ShopCategory, List<ShopItem>>> ShopStuff = new();

    // Category buttons in bar order (the dictionary does not keep it).
    private readonly List<ShopCategory> categoryOrder = new();

    /// <summary>Raised after every refresh of the screen (the highlights follow it).</summary>
    public Action? InfoUpdated;

    public GameItem? CurrentGameItem => currentItem?.GameItem;

    /// <summary>The category bar is shown.</summary>
    public bool IsOpen => Links.Categories != null && Links.Categories.SceneObject.ActiveInHierarchy;

    // ---- opening and closing ----

    /// <summary>Opens the screen: the power-ups pause, play pauses (in play), the first category is chosen.</summary>
    public void Enable()
    {
        if (!inited) Init();
        ShopOpeningEvent?.Invoke();
        foreach (var p in StuffManager.ActivePowerUps) p.Pause();
        if (PausesPlay) GameplayUtils.Pause(this);
        if (hiddenWereActive.Length != HideWhileOpen.Length) hiddenWereActive = new bool[HideWhileOpen.Length];
        for (int i = 0; i < HideWhileOpen.Length; i++)
        {
            var o = HideWhileOpen[i];
            hiddenWereActive[i] = o != null && !o.IsDestroyed && o.ActiveSelf;
            if (hiddenWereActive[i]) o!.SetActive(false);
        }
        Links.Screen?.SetActive(true);
        RefreshFunds();
        var first = GetFirstCategory();
        if (first != null) ChangeCategory(first);
        PreviewManager.Instance?.OnShopOpening();
    }

    /// <summary>Closes the screen and its dialog; the power-ups and play go on.</summary>
    public void Disable()
    {
        CloseDialogPanel();
        ShopCloseningEvent?.Invoke();
        foreach (var p in StuffManager.ActivePowerUps) p.Сontinue();
        Links.Screen?.SetActive(false);
        for (int i = 0; i < HideWhileOpen.Length && i < hiddenWereActive.Length; i++)
            if (hiddenWereActive[i] && HideWhileOpen[i] is { IsDestroyed: false } o) o.SetActive(true);
        PreviewManager.Instance?.OnShopClosed();
        if (PausesPlay) GameplayUtils.Resume(this);
        currentItem = null;
        selected = false;
    }

    // ---- categories and entries ----

    /// <summary>The index of the entries: every category button of the bar and the entries of its container.</summary>
    public void FillShopStuffDictionary()
    {
        ShopStuff = new Dictionary<ItemsTypes, Dictionary<ShopCategory, List<ShopItem>>>();
        categoryOrder.Clear();
        if (Links.Categories == null) return;
        Transform bar = Links.Categories;
        for (int i = 0; i < bar.ChildCount; i++)
        {
            var c = bar.GetChild(i).SceneObject.GetComponent<ShopCategory>();
            if (c?.GameItem == null) continue;
            if (!ShopStuff.TryGetValue(c.GameItem.Type, out var byCategory)) ShopStuff[c.GameItem.Type] = byCategory = new Dictionary<ShopCategory, List<ShopItem>>();
            var list = new List<ShopItem>();
            if (c.Container != null) c.Container.GetComponentsInChildren(true, list);
            byCategory[c] = list;
            categoryOrder.Add(c);
        }
    }

    public List<ShopCategory> GetShopCategores() => new(categoryOrder);

    public ShopCategory? GetFirstCategory()
    {
        foreach (var c in categoryOrder)
            if (c.SceneObject.ActiveSelf) return c;
        return null;
    }

    public ShopItem? GetFirstItemInCategory(ShopCategory? category)
    {
        if (category?.GameItem == null || !ShopStuff.TryGetValue(category.GameItem.Type, out var byCategory)) return null;
        return byCategory.TryGetValue(category, out var list) && list.Count > 0 ? list[0] : null;
    }

    private List<ShopItem>? EntriesOf(ShopCategory c) =>
        c.GameItem != null && ShopStuff.TryGetValue(c.GameItem.Type, out var byCategory) && byCategory.TryGetValue(c, out var list) ? list : null;

    /// <summary>Shows a category's entries and selects its first.</summary>
    public void ChangeCategory(ShopCategory? c)
    {
        if (c == null) return;
        if (activeCategory != null && activeCategory != c)
        {
            activeCategory.Container?.SetActive(false);
            activeCategory.SetBack(ShopIcons.ShopButtonOff);
        }
        c.Container?.SetActive(true);
        activeCategory = c;
        c.SetBack(ShopIcons.ShopCategoryOn);
        RefreshEntries(c);
        var first = GetFirstItemInCategory(c);
        if (first != null) SelectItem(first);
        else
        {
            currentItem = null;
            UpdateInfo();
        }
    }

    /// <summary>Selects an entry: the showroom shows it (a worn skin chosen twice shows the body as it is), a free item available is given.</summary>
    public void SelectItem(ShopItem? e)
    {
        if (e?.GameItem == null) return;
        bool again = currentItem == e;
        if (currentItem != null && currentItem != e) currentItem.SetBack(ShopIcons.ShopButtonOff);
        currentItem = e;
        e.SetBack(ShopIcons.ShopItemOn);
        var item = e.GameItem;
        item.UpdateItem();
        if (again && selected && item is GameItemSkin)
        {
            selected = false;
            PreviewManager.Instance?.ShowItem(e, showOrigin: true);
        }
        else
        {
            PreviewManager.Instance?.ShowItem(e, showOrigin: false);
            selected = true;
        }
        if (ShowDebug) Log.Info($"item selected {e.Name}");
        if (item.ShopVariables.price == 0 && ItemAvailableForBuy(item)) Give(item, false);
        else UpdateInfo();
    }

    /// <summary>Refreshes the buy panel, the equip button, the info panel and the entries shown, after every give, equip and selection.</summary>
    public void UpdateInfo()
    {
        if (Links.ResetVehicleButton != null) Links.ResetVehicleButton.SceneObject.SetActive(false);
        RefreshFunds();
        if (activeCategory != null) RefreshEntries(activeCategory);
        var item = CurrentGameItem;
        if (item != null)
        {
            bool available = ItemAvailableForBuy(item);
            bool equipped = StuffManager.Instance?.AlredyEquiped(item) ?? false;
            ManageBuyPanel(available, EnoughMoneyToBuyItem(item));
            // A power-up is bought again and again (its run time grows): it can be started while it is still for sale.
            bool canEquip = ItemAvailableForEquip(item) && (!available || item is GameItemPowerUp);
            if (item.Type == ItemsTypes.Vehicle)
            {
                ManageEquipButton(canEquip && !equipped, false);
                if (Links.ResetVehicleButton != null && equipped && GarageManager.Instance is { HasLiveVehicle: false })
                    Links.ResetVehicleButton.SceneObject.SetActive(true);
            }
            else ManageEquipButton(canEquip, equipped);
            Links.SkinDialogButton?.SceneObject.SetActive(item is GameItemSkin);
            Links.InfoPanelManager?.ShowItemInfo(item, BoughtAlredy(item));
        }
        UpdateDialogPanel(null);
        InfoUpdated?.Invoke();
    }

    private void RefreshEntries(ShopCategory c)
    {
        var list = EntriesOf(c);
        if (list == null) return;
        foreach (var e in list) e.Refresh(this);
    }

    /// <summary>An entry came into view: its price and state.</summary>
    public void OnItemShown(ShopItem e) => e.Refresh(this);

    private void RefreshFunds()
    {
        var info = PlayerInfoManager.Instance;
        if (info == null) return;
        if (Links.MoneyText != null) Links.MoneyText.Text = info.GetInfoValue(PlayerInfoType.Money).ToString("N0", CultureInfo.InvariantCulture);
        if (Links.GemsText != null) Links.GemsText.Text = info.GetInfoValue(PlayerInfoType.Gems).ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ManageBuyPanel(bool itemIsAvailableForBuy, bool enoughtMoney)
    {
        var item = CurrentGameItem;
        Links.BuyPanel?.SetActive(itemIsAvailableForBuy);
        Links.watchVideoBtn?.SceneObject.SetActive(itemIsAvailableForBuy);
        Links.BuyButton?.SceneObject.SetActive(enoughtMoney);
        bool gems = item?.ShopVariables.gemPrice ?? false;
        if (Links.Price != null && item != null)
        {
            Links.Price.Text = SalePrice(item).ToString("N0", CultureInfo.InvariantCulture);
            Links.Price.Color = enoughtMoney ? ShopIcons.AvailablePriceColor : ShopIcons.NotAvailablePriceColor;
        }
        if (Links.PriceIcon != null) Links.PriceIcon.Sprite = gems ? ShopIcons.Gems : ShopIcons.Money;
        Links.GoToGemButton?.SceneObject.SetActive(!enoughtMoney && gems);
        Links.GoToMoneyButton?.SceneObject.SetActive(!enoughtMoney && !gems);
    }

    public void ManageEquipButton(bool interactable, bool alreadyEquiped)
    {
        var button = Links.EquipButton;
        if (button == null) return;
        var image = Links.EquipMark ?? button.TargetGraphic as UIImage;
        var sprite = alreadyEquiped ? ShopIcons.Unequip : ShopIcons.Equip;
        if (image != null && sprite != null) image.Sprite = sprite;
        if (Links.EquipLabel != null) Links.EquipLabel.Text = alreadyEquiped ? "TAKE OFF" : "EQUIP";
        button.SceneObject.SetActive(interactable);
    }

    /// <summary>The first money bonus of the shop becomes the selection.</summary>
    public void JumpToMoneyCategory()
    {
        var found = GetShopItemByType<GameItemBonus>(ItemsTypes.Money, new object?[] { BonusTypes.Money }, out var category, out var entry);
        if (found == null || category == null) return;
        ChangeCategory(category);
        SelectItem(entry);
    }

    /// <summary>The first entry of an item with that ID, by kind, category and entry order.</summary>
    public bool GetShopItem(int id, out ShopItem? item, out ShopCategory? category)
    {
        foreach (var (_, byCategory) in ShopStuff)
            foreach (var (c, list) in byCategory)
                foreach (var e in list)
                    if (e.GameItem != null && e.GameItem.ID == id)
                    {
                        item = e;
                        category = c;
                        return true;
                    }
        item = null;
        category = null;
        return false;
    }

    /// <summary>The first entry of that kind whose item is a T granting what the parameters name.</summary>
    public T? GetShopItemByType<T>(ItemsTypes type, object?[] parameters, out ShopCategory? category, out ShopItem? item) where T : GameItem
    {
        category = null;
        item = null;
        if (!ShopStuff.TryGetValue(type, out var byCategory)) return null;
        foreach (var (c, list) in byCategory)
            foreach (var e in list)
                if (e.GameItem is T t && t.SameParametrWithOther(parameters))
                {
                    category = c;
                    item = e;
                    return t;
                }
        return null;
    }

    // ---- dialogs ----

    /// <summary>Opens the first dialog that serves the item's kind over the screen.</summary>
    public void OpenDialogPanel(GameItem? item)
    {
        if (item == null) return;
        ShopDialogPanel? dialog = null;
        foreach (var d in Links.DialogPanelPrefabs)
            if (d != null && Array.IndexOf(d.DialogPanelTypes, item.Type) >= 0)
            {
                dialog = d;
                break;
            }
        if (dialog == null) return;
        Show(dialog);
        UpdateDialogPanel(item);
    }

    private void Show(ShopDialogPanel dialog)
    {
        if (currDialogPanel != null && currDialogPanel != dialog) currDialogPanel.SceneObject.SetActive(false);
        var placeholder = Links.DialogPanelPlaceholder;
        placeholder?.SetActive(false);
        placeholder?.SetActive(true);
        dialog.SceneObject.SetActive(true);
        currDialogPanel = dialog;
    }

    /// <summary>Refreshes the open dialog (for the item, or the one it keeps).</summary>
    public void UpdateDialogPanel(GameItem? item)
    {
        if (currDialogPanel == null || !currDialogPanel.SceneObject.ActiveSelf) return;
        currDialogPanel.UpdatePanel(item);
    }

    public void CloseDialogPanel()
    {
        if (currDialogPanel != null) currDialogPanel.SceneObject.SetActive(false);
        currDialogPanel = null;
        Links.DialogPanelPlaceholder?.SetActive(false);
    }

    public void OpenGemsPanel()
    {
        if (BuyGemsPanel == null) return;
        Show(BuyGemsPanel);
        BuyGemsPanel.UpdatePanel(null);
    }

    public void OpenCashPanel()
    {
        if (BuyCashPanel == null) return;
        Show(BuyCashPanel);
        BuyCashPanel.UpdatePanel(null);
    }

    public void CloseGemsPanel() => CloseDialogPanel();

    /// <summary>What is worn in each body place, for the selected skin.</summary>
    public void OpenSkinDialog() => OpenDialogPanel(CurrentGameItem as GameItemSkin);

    // ---- buying by ad ----

    /// <summary>Buys the current item with a rewarded video (the reward dispatcher gives it after the video).</summary>
    public void WatchVideoAdToBuy()
    {
        var ads = AdsCaller.Instance;
        if (ads == null || CurrentGameItem == null) return;
        RewardTargets.GiveShopItem = Give;
        if (!AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            ads.ShowRewardedVideo(static () =>
            {
                GlobalContants.shopItem = true;
                Data_Quillan.RewardedAdWatched();
            });
            return;
        }
        if (ads.IsInterstitialAdAvailable())
        {
            ads.ShowInterstitialAd();
            GlobalContants.shopItem = true;
            Data_Quillan.RewardedAdWatched();
        }
        else ads.ShowAdNotPop();
    }
}
