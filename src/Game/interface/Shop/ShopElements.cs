using Engine;
using Game.Items;

namespace Tessaro.Shop;

/// <summary>The shop screen's objects, set by the screen's builder.</summary>
[Serializable]
public class ShopLinks
{
    /// <summary>The whole screen, shown while the shop is open.</summary>
    public SceneObject? Screen;

    /// <summary>The category bar (its children are the category buttons).</summary>
    public RectTransform? Categories;

    /// <summary>The parent of the entry lists.</summary>
    public RectTransform? Elements;

    public ShopInfoPanelManager? InfoPanelManager;
    public UIImage? PriceIcon;
    public Label? Price;
    public SceneObject? BuyPanel;
    public Button? EquipButton;

    /// <summary>The equip button's words ("EQUIP" / "TAKE OFF") and its picture (the equip or take-off sprite).</summary>
    public Label? EquipLabel;
    public UIImage? EquipMark;

    /// <summary>Opens the dialog of what is worn now (shown for skins).</summary>
    public Button? SkinDialogButton;

    public Button? BuyButton;
    public Button? GoToMoneyButton;
    public Button? GoToGemButton;
    public Button? watchVideoBtn;
    public SceneObject? cashCollectPanel;
    public SceneObject? DialogPanelPlaceholder;
    public ShopDialogPanel[] DialogPanelPrefabs = Array.Empty<ShopDialogPanel>();
    public UIImage? Background;
    public Button? ResetVehicleButton;

    /// <summary>The player's money and gems on the screen.</summary>
    public Label? MoneyText;
    public Label? GemsText;
}

/// <summary>The shop screen's pictures and price colours.</summary>
[Serializable]
public class ShopIcons
{
    public Sprite? Money;
    public Sprite? Gems;
    public Sprite? Equip;
    public Sprite? Unequip;
    public Sprite? LockedSlotSprite;
    public Sprite? ShopButtonOff;
    public Sprite? ShopCategoryOn;
    public Sprite? ShopItemOn;
    public Color AvailablePriceColor = Color.White;
    public Color NotAvailablePriceColor = new(1f, 0.3f, 0.3f);
}

/// <summary>An entry of the shop screen: a button with the item's icon.</summary>
public class ShopElement : Component
{
    public GameItem? GameItem;
    public UIImage? Back;
    public UIImage? Icon;

    public virtual void OnClick()
    {
    }

    /// <summary>Shows the item's icon.</summary>
    public virtual void SetUP()
    {
        if (Icon == null) return;
        Icon.Sprite = GameItem?.ShopVariables.ItemIcon;
        Icon.Enabled = Icon.Sprite != null;
    }

    public void SetBack(Sprite? sprite)
    {
        if (Back != null && sprite != null) Back.Sprite = sprite;
    }
}

/// <summary>A category button; its container holds the category's entries.</summary>
public class ShopCategory : ShopElement
{
    public SceneObject? Container;

    public override void SetUP()
    {
        base.SetUP();
        Container?.SetActive(false);
    }

    public override void OnClick() => ShopManager.Instance?.ChangeCategory(this);
}

/// <summary>An item entry of a category.</summary>
public class ShopItem : ShopElement
{
    /// <summary>The sale badge.</summary>
    public SceneObject? SaleImage;

    /// <summary>The badge's words ("-20%").</summary>
    public Label? SaleText;

    public Label? NameText;
    public Label? PriceText;
    public UIImage? PriceIcon;

    /// <summary>Shown while the item is owned ("OWNED", or "ON" while worn).</summary>
    public Label? StateText;

    public override void OnClick() => ShopManager.Instance?.SelectItem(this);

    public override void SetUP()
    {
        base.SetUP();
        if (NameText != null) NameText.Text = GameItem?.DisplayName ?? "";
    }

    /// <summary>The entry's price (with the day's sale), its sale badge and whether it is owned or on.</summary>
    public void Refresh(ShopManager shop)
    {
        var item = GameItem;
        if (item == null) return;
        float sale = SalesManager.Instance?.GetSale(item.ID) ?? 0f;
        if (SaleImage != null && SaleImage.ActiveSelf != sale > 0f) SaleImage.SetActive(sale > 0f);
        if (SaleText != null && sale > 0f) SaleText.Text = "-" + ((int)sale).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        bool owned = ShopManager.BoughtAlredy(item);
        bool stacked = item.ShopVariables.MaxAmount != 1;
        if (PriceText != null)
        {
            int price = ShopManager.SalePrice(item);
            PriceText.Text = owned && !stacked ? "" : price == 0 ? "FREE" : price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (PriceIcon != null)
        {
            PriceIcon.Sprite = item.ShopVariables.gemPrice ? shop.ShopIcons.Gems : shop.ShopIcons.Money;
            PriceIcon.Enabled = PriceIcon.Sprite != null && !(owned && !stacked) && item.ShopVariables.price > 0;
        }
        if (StateText != null)
        {
            bool on = StuffManager.Instance?.AlredyEquiped(item) ?? false;
            StateText.Text = on ? "ON" : owned && !stacked ? "OWNED" : "";
        }
    }

    protected override void OnEnable() => ShopManager.Instance?.OnItemShown(this);
}
