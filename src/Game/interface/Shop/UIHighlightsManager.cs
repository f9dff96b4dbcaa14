using Engine;
using Game.Items;

namespace Tessaro.Shop;

/// <summary>
/// Points the player to an item a quest asks him to buy: frames on the buttons that open the shop, then, inside the
/// shop, a moving frame on the target's category button until that category is chosen, on the target entry until
/// it is selected, and a frame on BUY once it is; after the purchase, a frame on the way back. While a target is
/// set, the category bar shows only the target's category and the money and bonus ones. Made with the shop screen.
/// </summary>
public class UIHighlightsManager : Component
{
    /// <summary>Frames on the buttons that open the shop (the HUD's and the menu's SHOP).</summary>
    public List<SceneObject> m_ShopButtons = new();

    public SceneObject? m_ExitShopButton;
    public SceneObject? m_BuyShopButton;

    /// <summary>The moving frame, put on the target's category button or entry.</summary>
    public SceneObject? m_DinamicHighLights;

    [NonSerialized] public ShopCategory? m_TargetShopCategory;
    [NonSerialized] public ShopItem? m_TargetShopItem;

    /// <summary>The shop these frames point into; the scene's when not set.</summary>
    public ShopManager? Shop;

    private Transform? dynamicAt;

    public static UIHighlightsManager? Instance => Singleton<UIHighlightsManager>.Current;

    public static bool InstanceExist => Instance != null;

    protected override void OnCreate() => Singleton<UIHighlightsManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<UIHighlightsManager>.Leave(this);

    private ShopManager? TheShop => Shop ?? ShopManager.Instance;

    /// <summary>
    /// Aims at the item's entry and leaves only its category and the money and bonus ones in the bar; null shows
    /// every category again and clears the target.
    /// </summary>
    public void SetTargetItem(GameItem? item)
    {
        var shop = TheShop;
        m_TargetShopCategory = null;
        m_TargetShopItem = null;
        if (shop == null) return;
        if (item != null && shop.GetShopItem(item.ID, out var entry, out var category))
        {
            m_TargetShopItem = entry;
            m_TargetShopCategory = category;
        }
        foreach (var c in shop.GetShopCategores())
        {
            var kind = c.GameItem?.Type ?? ItemsTypes.None;
            bool shown = m_TargetShopCategory == null || c == m_TargetShopCategory || kind is ItemsTypes.Money or ItemsTypes.Bonus;
            c.SceneObject.SetActive(shown);
            if (!shown) c.Container?.SetActive(false);
        }
        // The shop may be open on a category that is now hidden: move it to the target's.
        if (m_TargetShopCategory != null && shop.IsOpen && shop.activeCategory is { } active && !active.SceneObject.ActiveSelf)
            shop.ChangeCategory(m_TargetShopCategory);
    }

    public void ActivateShopButtonsHighlights(bool v)
    {
        foreach (var o in m_ShopButtons) o?.SetActive(v);
    }

    public void ActivateExitShopButtonsHighlights(bool v) => m_ExitShopButton?.SetActive(v);

    public void ActivateBuyShopButtonsHighlights(bool v) => m_BuyShopButton?.SetActive(v);

    public void ActivateDinamicHighLight(bool v) => m_DinamicHighLights?.SetActive(v);

    /// <summary>Puts the moving frame over a button (it follows the button as the list scrolls).</summary>
    public void SetPositionDinamicHighLight(Transform? target)
    {
        if (m_DinamicHighLights == null || target == null || target == dynamicAt) return;
        dynamicAt = target;
        m_DinamicHighLights.Transform.SetParent(target, false);
        m_DinamicHighLights.Transform.SetAsLastSibling();
        if (m_DinamicHighLights.Transform is RectTransform rt) rt.Stretch(-10f, -10f, -10f, -10f);
    }

    protected override void OnFrame()
    {
        var shop = TheShop;
        bool open = shop != null && shop.IsOpen;
        if (m_TargetShopItem == null || !open)
        {
            ActivateDinamicHighLight(false);
            ActivateBuyShopButtonsHighlights(false);
            // The way back is pointed to until the player takes it.
            if (!open) ActivateExitShopButtonsHighlights(false);
            Pulse();
            return;
        }
        if (shop!.currentItem == m_TargetShopItem)
        {
            ActivateDinamicHighLight(false);
            ActivateBuyShopButtonsHighlights(true);
        }
        else
        {
            ActivateBuyShopButtonsHighlights(false);
            ActivateDinamicHighLight(true);
            SetPositionDinamicHighLight(shop.activeCategory != m_TargetShopCategory ? m_TargetShopCategory!.Transform : m_TargetShopItem.Transform);
        }
        Pulse();
    }

    // The frames breathe on the real clock: the shop may stop play while it is open.
    private void Pulse()
    {
        float a = 0.8f + 0.2f * MathF.Sin(Time.UnscaledTime * 6f);
        Fade(m_DinamicHighLights, a);
        Fade(m_BuyShopButton, a);
        Fade(m_ExitShopButton, a);
        foreach (var o in m_ShopButtons) Fade(o, a);
    }

    private static void Fade(SceneObject? o, float alpha)
    {
        if (o == null || !o.ActiveSelf || o.GetComponent<UIImage>() is not { } image) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
