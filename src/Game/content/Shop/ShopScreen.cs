/*
 * Builds the shop's whole UI tree in code and wires it to an existing ShopManager; the shop's own
 * rules live in the components it attaches. Build runs once per scene: it fills the shop's icons
 * and hide list, then makes the top bar, lists, info panels, buy panel, dialogs and quest frames
 * in that order, and leaves the screen switched off. The builders share state through shop.Links,
 * which each fills with the widgets it made, so a later step may read what an earlier one stored.
 * Registry items become categories and cards, and clicks go to methods on the shop, garage, info
 * manager or the attached components. ShopScreenParts hands the built pieces back to the caller.
 */
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.Items;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Game.Content.Shop;

/// <summary>The parts of a built shop screen that tests and probes look at.</summary>
public sealed class ShopScreenParts
{
    public required Canvas Canvas;
    public required SceneObject Screen;
    public required Button Close;
    /// <summary>
    /// In registry order, which is also the order from top to bottom in the category bar.
    /// </summary>
    public required List<ShopCategory> Categories;
    /// <summary>
    /// One flat list across the categories, in registry order; a card's category is not recorded
    /// here and shows only in its parent in the hierarchy.
    /// </summary>
    public required List<ShopItem> Entries;
    public required WeaponDialogPanel WeaponDialog;
    public required SuperPowerDialogPanel PowerDialog;
    public required SkinDialogPanel SkinDialog;
    /// <summary>
    /// Kept apart from the three slot dialogs: the shop holds it in BuyGemsPanel and not in the
    /// list of dialogs matched to item types.
    /// </summary>
    public required BuyGemsDialogPanel GemsDialog;
    public required ShowroomDragArea DragArea;
    /// <summary>
    /// Sits on the canvas object, and is what AddOpenButtonHighlight needs for buttons outside the
    /// shop.
    /// </summary>
    public required UIHighlightsManager Highlights;
}

/// <summary>
/// The shop screen on its own canvas, on the 1920 x 1080 reference: the money and gems and the way back along the
/// top; the category bar at the left; the chosen category's entries beside it; the open middle over the showroom
/// (drag to turn the hero); the info panel that fits the item and the buy panel at the right; the slot dialogs
/// over everything. The entries are made from the registry once, when the scene is built.
/// </summary>
public static class ShopScreen
{
    public const string CanvasName = "ShopCanvas";

    /// <summary>Above the HUD (10, 11) and the pause screen, below the confirmation dialog (50).</summary>
    public const int SortingOrder = 30;

    /// <summary>
    /// Sizes in reference units; the columns are laid out from them, so changing one moves its
    /// neighbours. From the left: 24 margin, 250 categories, 24 gap, 508 entries, 24 gap, which
    /// puts the open middle at x = 830. On the right, 520 of info with 24 on both sides takes 568,
    /// leaving 522 of the 1920 for the showroom.
    /// </summary>
    public const float Top = 110f, Margin = 24f, CategoryWidth = 250f, CategoryHeight = 62f, ListWidth = 508f, InfoWidth = 520f;
    /// <summary>
    /// Used both as the grid's cell size and as the size of a new card; the offsets inside Entry
    /// are tuned to it, so they need a look when it changes.
    /// </summary>
    public static readonly Vector2 CardSize = new(236f, 226f);

    /// <summary>
    /// The shared backing of the top bar, the entry boxes and the two right-hand columns; slightly
    /// see-through so the showroom still shows behind.
    /// </summary>
    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.93f);
    private static readonly Color Text = MenuPalette.ButtonText, Dim = MenuPalette.Dim, Accent = MenuPalette.Accent;

    /// <summary>Builds the screen for the shop (hidden); <paramref name="hideWhileOpen"/> are the objects it hides while open.</summary>
    public static ShopScreenParts Build(ShopParts parts, params SceneObject?[] hideWhileOpen)
    {
        // Takes the shop, registry, info manager and garage from parts and changes them in place,
        // so they must exist before this call. A second call would build a second canvas and point
        // the shop's links at the new widgets.
        var shop = parts.Shop;
        var links = shop.Links;
        // Set before the lists are built, because Entry passes the shop to the card's Refresh
        // during the build and the icons should be there by then.
        shop.ShopIcons = new ShopIcons
        {
            Money = ShopSprites.Money, Gems = ShopSprites.Gems, Equip = ShopSprites.Equip, Unequip = ShopSprites.Unequip,
            LockedSlotSprite = ShopSprites.Locked, ShopButtonOff = ShopSprites.ButtonOff, ShopCategoryOn = ShopSprites.CategoryOn, ShopItemOn = ShopSprites.ItemOn,
            AvailablePriceColor = Color.White, NotAvailablePriceColor = new Color(1f, 0.35f, 0.3f),
        };
        // Null entries are dropped, so a caller can pass objects that a scene may lack without
        // checking first. The result replaces whatever HideWhileOpen held before.
        var hide = new List<SceneObject>();
        foreach (var o in hideWhileOpen)
            if (o != null) hide.Add(o);
        shop.HideWhileOpen = hide.ToArray();

        var canvas = UIFactory.Canvas(CanvasName, SortingOrder, matchWidthOrHeight: 0.5f);
        // Expand grows the canvas beyond the reference on one axis when the aspect ratio differs,
        // so the 1920 x 1080 layout is not cropped. A taller screen adds space below the
        // right-hand columns, which hang from the top with fixed heights.
        canvas.GetComponent<CanvasScaler>()!.MatchMode = ScreenMatchMode.Expand;
        var screen = UIFactory.Create("ShopScreen", canvas.Transform);
        screen.Stretch();
        links.Screen = screen.SceneObject;
        // Alpha is 0, so the background starts out invisible, and with raycasts off it takes no
        // pointer input; the link lets the shop reach it later.
        var background = UIFactory.Panel(screen, "Background", new Color(0.02f, 0.02f, 0.05f, 0f));
        background.RaycastTarget = false;
        links.Background = background;

        // The open middle: dragging there turns the showroom.
        var middle = UIFactory.Create("ShowroomArea", screen);
        // The arguments are insets from left, bottom, right and top. Left is 24 + 250 + 508 + 48 =
        // 830 and right is 520 + 48 = 568, so the drag area stops 24 short of the entries and the
        // info column.
        middle.Stretch(Margin + CategoryWidth + ListWidth + 2f * Margin, 0f, InfoWidth + 2f * Margin, Top);
        // A clear image draws nothing but still gives the pointer something to hit; without a
        // graphic here the drag component would get no events.
        var hit = middle.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var drag = middle.SceneObject.AddComponent<ShowroomDragArea>();
        MenuKit.Text(middle, "DragHint", "DRAG TO TURN", 24f, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(500f, 40f), TextAnchor.MiddleCenter, Dim);

        var close = BuildTopBar(screen, shop);
        // The registry's hierarchy must be complete at this point, as the rows are read once and
        // items added later get no card.
        var (categories, entries) = BuildLists(screen, shop, parts.Items);
        BuildInfo(screen, shop, parts.InfoPanels);
        BuildBuyPanel(screen, shop, parts.Garage);
        var dialogs = BuildDialogs(screen, shop);
        // Must follow BuildBuyPanel, since it hangs a frame on shop.Links.BuyButton, which is null
        // until then. Coming after the dialogs also puts the free-moving target frame above them
        // in drawing order.
        var highlights = BuildHighlights(canvas, screen, shop, close);
        // Only the screen is switched off, not the canvas, so the highlights manager on the canvas
        // object stays active while the shop is closed.
        screen.SceneObject.SetActive(false);
        return new ShopScreenParts
        {
            Canvas = canvas, Screen = screen.SceneObject, Close = close, Categories = categories, Entries = entries,
            WeaponDialog = dialogs.Weapon, PowerDialog = dialogs.Power, SkinDialog = dialogs.Skin, GemsDialog = dialogs.Gems, DragArea = drag,
            Highlights = highlights,
        };
    }

    // ---- the quest's pointers ----

    private static UIHighlightsManager BuildHighlights(Canvas canvas, RectTransform screen, ShopManager shop, Button close)
    {
        // Placed on the canvas and not on the screen, because it also drives frames on the buttons
        // that open the shop, which matter while the screen is hidden.
        var highlights = canvas.SceneObject.AddComponent<UIHighlightsManager>();
        highlights.Shop = shop;
        // The exit and buy frames are children of their buttons, so they follow the buttons'
        // position and disappear with them.
        highlights.m_ExitShopButton = Frame(close.RectTransform!, "ExitHighlight");
        highlights.m_BuyShopButton = Frame(shop.Links.BuyButton!.RectTransform!, "BuyHighlight");
        // Not tied to a button: it starts stretched over the whole screen, so it has to be placed
        // over a target before it is any use.
        highlights.m_DinamicHighLights = Frame(screen, "TargetHighlight");
        return highlights;
    }

    /// <summary>Gives a button that opens the shop a frame the quest's pointer switches on.</summary>
    public static void AddOpenButtonHighlight(UIHighlightsManager highlights, Button opens) =>
        highlights.m_ShopButtons.Add(Frame(opens.RectTransform!, "ShopButtonHighlight"));

    // A rim laid over a button a little outside its edge; it lets clicks through.
    private static SceneObject Frame(RectTransform over, string name)
    {
        // Negative insets push the edges outwards: over a 220 x 76 button the frame measures 240 x
        // 96. Being a child of the button, it keeps that rim if the button is resized.
        var rt = UIFactory.Create(name, over);
        rt.Stretch(-10f, -10f, -10f, -10f);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = ShopSprites.Highlight;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        // Frames start hidden, so nothing is pointed at until the highlights manager switches one
        // on.
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    // ---- the top bar: title, funds, back ----

    private static Button BuildTopBar(RectTransform screen, ShopManager shop)
    {
        var bar = UIFactory.Create("TopBar", screen);
        // Stretches across the full width and is Top - 10 = 100 high, which leaves a gap of 10
        // above the columns that start at Top.
        bar.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, Top - 10f), Vector2.Zero);
        var image = bar.SceneObject.AddComponent<UIImage>();
        image.Color = Panel;
        MenuKit.Text(bar, "Title", "SHOP", 64f, new Vector2(0f, 0.5f), new Vector2(Margin + 10f, 0f), new Vector2(400f, 80f), bold: true, color: Accent);
        shop.Links.MoneyText = Funds(bar, "Money", ShopSprites.Money, -640f);
        shop.Links.GemsText = Funds(bar, "Gems", ShopSprites.Gems, -360f);
        var close = MenuKit.Button(bar, "Close", "BACK", new Vector2(220f, 76f), fontSize: 34f);
        MenuKit.Put(close.RectTransform!, new Vector2(1f, 0.5f), new Vector2(-Margin, 0f), new Vector2(220f, 76f), new Vector2(1f, 0.5f));
        // The way out goes through ShopManager.Disable and does not just hide the screen, so the
        // shop can undo what opening it did. Using nameof keeps the listener's name right when the
        // method is renamed.
        close.OnClick.AddPersistentListener(shop, nameof(ShopManager.Disable));
        close.SceneObject.AddComponent<BackButton>();
        return close;
    }

    /// <summary>
    /// Makes an icon with an amount beside it and returns the label, which the caller stores in the
    /// links for the shop to write. The x is measured from the bar's right edge to the group's left
    /// edge, so it is negative; the "0" stands until the shop sets a figure.
    /// </summary>
    private static Label Funds(RectTransform bar, string name, Sprite icon, float x)
    {
        var group = UIFactory.Create(name, bar).Place(new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(250f, 70f), new Vector2(0f, 0.5f));
        var pic = UIFactory.Create("Icon", group).Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        var img = pic.SceneObject.AddComponent<UIImage>();
        img.Sprite = icon;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return MenuKit.Text(group, "Amount", "0", 40f, new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(190f, 60f), bold: true);
    }

    // ---- categories and entries ----

    private static (List<ShopCategory>, List<ShopItem>) BuildLists(RectTransform screen, ShopManager shop, ItemsManager registry)
    {
        var bar = UIFactory.Create("Categories", screen);
        // Anchored along the full left edge, with a height of the parent's minus 134: 110 off the
        // top and 24 off the bottom. At 1080 that gives 946, enough for 14 categories (14 * 68 - 6
        // = 946); the bar has no scrolling, so more would run off it.
        bar.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(CategoryWidth, -Top - Margin), new Vector2(Margin, -Top));
        shop.Links.Categories = bar;
        var elements = UIFactory.Create("Elements", screen);
        elements.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ListWidth, -Top - Margin), new Vector2(2f * Margin + CategoryWidth, -Top));
        shop.Links.Elements = elements;
        var categories = new List<ShopCategory>();
        var entries = new List<ShopItem>();
        ShopCategory? current = null;
        Transform? content = null;
        // The registry starts with the shop, after the scene is built: its items in hierarchy order are the rows.
        foreach (var item in registry.GetComponentsInChildren<GameItem>(true))
        {
            var v = item.ShopVariables;
            // Tested before the division check, so a hidden division opens no category, and
            // visible items that follow it land in the category before it.
            if (v.HideInShop) continue;
            if (v.isDivision)
            {
                // The count is read before the add, so it serves as the zero-based row of the new
                // category. The out value redirects the following items to the new grid.
                current = Category(bar, elements, item, categories.Count, out content);
                categories.Add(current);
                continue;
            }
            // Items that come before the first visible division have no grid to go into and are
            // left out of the shop.
            if (current == null || content == null) continue;
            entries.Add(Entry(content, item, shop));
        }
        return (categories, entries);
    }

    /// <summary>
    /// Builds two separate things: the button in the bar and the box of entries in the elements
    /// area. ShopCategory joins them through Container, and the grid inside the box goes back
    /// through content so that BuildLists can fill it.
    /// </summary>
    private static ShopCategory Category(RectTransform bar, RectTransform elements, GameItem item, int index, out Transform content)
    {
        // Rows step down by 62 + 6 = 68, so index 2 sits 136 below the top of the bar.
        var rt = UIFactory.Create(item.Name, bar).Place(new Vector2(0f, 1f), new Vector2(0f, -index * (CategoryHeight + 6f)), new Vector2(CategoryWidth, CategoryHeight), new Vector2(0f, 1f));
        var back = rt.SceneObject.AddComponent<UIImage>();
        back.Sprite = ShopSprites.ButtonOff;
        back.Type = ImageType.Sliced;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var icon = Picture(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(54f, 50f), new Vector2(0f, 0.5f));
        MenuKit.Text(rt, "Name", item.DisplayName, 23f, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(CategoryWidth - 74f, 50f), bold: true);

        // The entries: a scrolling grid of cards, two to a row.
        var box = UIFactory.Create(item.Name + "Entries", elements);
        // The boxes of the categories all fill the same area and lie on top of one another, so
        // just the chosen one should be active.
        box.Stretch();
        var boxImage = box.SceneObject.AddComponent<UIImage>();
        boxImage.Sprite = UIFactory.RoundedSprite;
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = Panel;
        var viewport = UIFactory.Create("Viewport", box);
        viewport.Stretch(8f, 8f, 8f, 8f);
        var vpImage = viewport.SceneObject.AddComponent<UIImage>();
        // Mask clips children to the graphic on its own object, so the viewport needs an image;
        // the alpha of 0.01 keeps it practically invisible. It also gives drags in the gaps
        // between cards something to hit.
        vpImage.Color = new Color(1f, 1f, 1f, 0.01f);
        viewport.SceneObject.AddComponent<Mask>();
        var c = UIFactory.Create("Content", viewport);
        c.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var grid = c.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(12f, 12f);
        grid.Padding = new RectOffset(8f, 8f, 8f, 8f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        // Grows the content with its rows, which is what gives the ScrollRect something to scroll.
        // Five entries make three rows: 3 * 226 + 2 * 12 + 16 = 718, which fits the 930 high
        // viewport at 1080; a fourth row makes 956 and scrolls.
        c.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = c;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        content = c;

        var category = rt.SceneObject.AddComponent<ShopCategory>();
        category.GameItem = item;
        category.Back = back;
        category.Icon = icon;
        category.Container = box.SceneObject;
        // Called after the fields above are filled, so that it can rely on them; keep new
        // assignments before it.
        category.SetUP();
        button.OnClick.AddPersistentListener(category, nameof(ShopCategory.OnClick));
        return category;
    }

    /// <summary>
    /// Makes one card, with the price, state and sale texts left empty, and hands its widgets to a
    /// ShopItem that keeps them up to date. The caller picks the grid, so the card itself holds no
    /// link to its category.
    /// </summary>
    private static ShopItem Entry(Transform content, GameItem item, ShopManager shop)
    {
        var rt = UIFactory.Create(item.Name, content);
        rt.SizeDelta = CardSize;
        var back = rt.SceneObject.AddComponent<UIImage>();
        back.Sprite = ShopSprites.ButtonOff;
        back.Type = ImageType.Sliced;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var icon = Picture(rt, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(196f, 112f), new Vector2(0.5f, 1f));
        var name = MenuKit.Text(rt, "Name", item.DisplayName, 24f, new Vector2(0.5f, 0f), new Vector2(0f, 68f), new Vector2(224f, 34f), TextAnchor.MiddleCenter, bold: true);
        var priceIcon = Picture(rt, "PriceIcon", new Vector2(0.5f, 0f), new Vector2(-70f, 28f), new Vector2(32f, 32f), new Vector2(0.5f, 0.5f));
        var price = MenuKit.Text(rt, "Price", "", 26f, new Vector2(0.5f, 0f), new Vector2(14f, 28f), new Vector2(140f, 34f), TextAnchor.MiddleCenter, Accent, bold: true);
        var state = MenuKit.Text(rt, "State", "", 20f, new Vector2(1f, 1f), new Vector2(-12f, -20f), new Vector2(120f, 28f), TextAnchor.MiddleRight, new Color(0.5f, 1f, 0.55f), bold: true);
        // The sale text is a child of the badge, so switching the badge's object, which the entry
        // holds as SaleImage, hides both at once.
        var sale = UIFactory.Create("Sale", rt).Place(new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(84f, 34f), new Vector2(0f, 1f));
        var saleImage = sale.SceneObject.AddComponent<UIImage>();
        saleImage.Sprite = ShopSprites.Sale;
        saleImage.Type = ImageType.Sliced;
        // The badge covers a corner of the card; without this it could take the clicks meant for
        // the button underneath.
        saleImage.RaycastTarget = false;
        var saleText = UIFactory.Label(sale, "Text", "", 22f, TextAnchor.MiddleCenter);
        saleText.RectTransform!.Stretch();
        saleText.FontStyle = FontStyle.Bold;
        var entry = rt.SceneObject.AddComponent<ShopItem>();
        entry.GameItem = item;
        entry.Back = back;
        entry.Icon = icon;
        entry.NameText = name;
        entry.PriceText = price;
        entry.PriceIcon = priceIcon;
        entry.StateText = state;
        entry.SaleImage = sale.SceneObject;
        entry.SaleText = saleText;
        // Order matters: the fields first, then SetUP, then Refresh with the shop. This happens
        // while the scene is being built, before the shop starts, so what the card shows now is a
        // first state and has to be refreshed later.
        entry.SetUP();
        entry.Refresh(shop);
        button.OnClick.AddPersistentListener(entry, nameof(ShopItem.OnClick));
        return entry;
    }

    /// <summary>
    /// Makes an image with no sprite; whoever holds the returned reference sets one. It keeps the
    /// sprite's proportions within the given size and ignores the pointer, so it can lie on a
    /// button without blocking it.
    /// </summary>
    private static UIImage Picture(RectTransform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2 pivot)
    {
        var rt = UIFactory.Create(name, parent).Place(anchor, offset, size, pivot);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    // ---- the info side ----

    private static RectTransform Column(RectTransform screen, string name, float fromTop, float height)
    {
        // Hung from the top right corner with a fixed height, so the info and buy columns stay
        // lined up with each other whatever the canvas height.
        var rt = UIFactory.Create(name, screen).Place(new Vector2(1f, 1f), new Vector2(-Margin, -fromTop), new Vector2(InfoWidth, height), new Vector2(1f, 1f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = Panel;
        return rt;
    }

    /// <summary>
    /// Fills the info manager with one panel per kind of item plus a default. They lie on top of
    /// one another in the same column, start hidden and carry their ItemsTypes value, by which the
    /// right one can be found. The vertical offsets are negative distances from the top of the
    /// column, which is 560 high.
    /// </summary>
    private static void BuildInfo(RectTransform screen, ShopManager shop, ShopInfoPanelManager info)
    {
        var area = Column(screen, "Info", Top, 560f);
        // The manager already exists among the shop's parts; here it is linked to the shop and
        // given its widgets.
        shop.Links.InfoPanelManager = info;
        info.DefaultInfoPanelPrefab = InfoPanel<ShopInfoPanel>(area, "DefaultInfo", ItemsTypes.None);
        var weapons = InfoPanel<ShopInfoPanelWeapons>(area, "WeaponInfo", ItemsTypes.Weapon);
        weapons.DamageSlider = Bar(weapons.Transform, "Damage", "DAMAGE", -250f);
        weapons.AttackSpeedSlider = Bar(weapons.Transform, "Speed", "RATE OF ATTACK", -305f);
        weapons.DefenceIgnorenceText = Line(weapons.Transform, "DefenceIgnorence", -350f);
        weapons.DamageTypeText = Line(weapons.Transform, "DamageType", -382f);
        // Runs from 402 to 466 below the top and ends 8 above the blocked bar, which starts at 560
        // - 16 - 70 = 474. Another line in this panel needs a taller column.
        var ammo = UIFactory.Create("Ammo", weapons.Transform).Place(new Vector2(0f, 1f), new Vector2(24f, -402f), new Vector2(InfoWidth - 48f, 64f), new Vector2(0f, 1f));
        // The row is passed as an object, so its icon, text and button can be hidden together for
        // a weapon that uses no ammo.
        weapons.AmmoTypeContainer = ammo.SceneObject;
        weapons.AmmoTypeImage = Picture(ammo, "Icon", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        weapons.AmmoTypeText = MenuKit.Text(ammo, "Type", "", 26f, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(180f, 40f));
        var buyAmmo = MenuKit.Button(ammo, "BuyAmmo", "AMMO", new Vector2(160f, 60f), fontSize: 26f);
        MenuKit.Put(buyAmmo.RectTransform!, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(160f, 60f), new Vector2(1f, 0.5f));
        buyAmmo.OnClick.AddPersistentListener(weapons, nameof(ShopInfoPanelWeapons.JumpToAmmoBuying));

        var ammoPanel = InfoPanel<ShopInfoPanelAmmo>(area, "AmmoInfo", ItemsTypes.PatronContainer);
        ammoPanel.AmmoTypeText = Line(ammoPanel.Transform, "AmmoType", -250f);
        ammoPanel.CurrAmmoAmountText = Line(ammoPanel.Transform, "Amount", -290f);

        var power = InfoPanel<ShopInfoPanelPowerUp>(area, "PowerUpInfo", ItemsTypes.PowerUp);
        power.RemainingTimeSlider = Bar(power.Transform, "Time", "TIME LEFT", -250f);
        power.RemainingCooldownSlider = Bar(power.Transform, "Cooldown", "COOLDOWN", -305f);

        var clothes = SkinPanel(area, "ClothesInfo", ItemsTypes.Clothes);
        var accessories = SkinPanel(area, "AccessoryInfo", ItemsTypes.Accessory);
        // The default panel is left out, as it has its own field. A new item kind needs both a
        // panel and an entry here. The fields speak of prefabs, but these are objects already
        // living under the column.
        info.InfoPanelsPrefabs = new ShopInfoPanel[] { weapons, ammoPanel, power, clothes, accessories };

        // Made after the panels, so it draws over the foot of whichever is showing.
        var blocked = UIFactory.Create("Blocked", area).Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(InfoWidth - 32f, 70f), new Vector2(0.5f, 0f));
        var blockedImage = blocked.SceneObject.AddComponent<UIImage>();
        blockedImage.Sprite = UIFactory.RoundedSprite;
        blockedImage.Type = ImageType.Sliced;
        blockedImage.Color = new Color(0.5f, 0.08f, 0.1f, 0.95f);
        info.BlockedItemPanel = blocked.SceneObject;
        info.LvlText = MenuKit.Text(blocked, "Needs", "", 28f, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 50f), bold: true);
        // The VIP item's icon with the way to it: shown only when a VIP level is missing.
        info.VIPImage = Picture(blocked, "VipIcon", new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(50f, 50f), new Vector2(1f, 0.5f));
        var vip = MenuKit.Button(info.VIPImage.Transform, "Vip", "GET VIP", new Vector2(150f, 54f), fontSize: 24f);
        // The button is a child of the VIP icon, so it appears and goes with it. Its right edge is
        // 160 past the icon's, which is itself 170 in from the bar's edge, so the button ends 10
        // inside the bar and starts 10 to the right of the icon.
        MenuKit.Put(vip.RectTransform!, new Vector2(1f, 0.5f), new Vector2(160f, 0f), new Vector2(150f, 54f), new Vector2(1f, 0.5f));
        vip.OnClick.AddPersistentListener(info, nameof(ShopInfoPanelManager.JumpToVIP));
        blocked.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the part common to the info panels: name, level and VIP requirement, description.
    /// Callers add their own rows from about 240 down, because the description takes the space from
    /// 110 to 230. The panel is returned switched off.
    /// </summary>
    private static T InfoPanel<T>(RectTransform area, string name, ItemsTypes type) where T : ShopInfoPanel, new()
    {
        var rt = UIFactory.Create(name, area);
        rt.Stretch();
        var panel = rt.SceneObject.AddComponent<T>();
        panel.Type = type;
        panel.ItemName = MenuKit.Text(rt, "Name", "", 40f, new Vector2(0f, 1f), new Vector2(24f, -40f), new Vector2(InfoWidth - 48f, 56f), bold: true, color: Accent);
        panel.LvlRequirement = MenuKit.Text(rt, "Level", "", 24f, new Vector2(0f, 1f), new Vector2(24f, -86f), new Vector2(200f, 32f), color: Dim, bold: true);
        panel.VipRequirement = MenuKit.Text(rt, "Vip", "", 24f, new Vector2(0f, 1f), new Vector2(230f, -86f), new Vector2(200f, 32f), color: Dim, bold: true);
        var description = UIFactory.Label(rt, "Description", "", 28f, TextAnchor.UpperLeft, Text);
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.RectTransform!.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-48f, 120f), new Vector2(0f, -110f));
        panel.Description = description;
        rt.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Clothes and accessories share this panel class and differ in the type they answer to. The
    /// stat rows are not known here, so the panel gets an empty holder and one sample row to copy.
    /// </summary>
    private static ShopInfoPanelSkin SkinPanel(RectTransform area, string name, ItemsTypes type)
    {
        var panel = InfoPanel<ShopInfoPanelSkin>(area, name, type);
        var holder = UIFactory.Create("Stats", panel.Transform);
        // The holder is 200 high, room for four rows of 40 with gaps of 6 (178 in total).
        holder.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-48f, 200f), new Vector2(0f, -240f));
        var column = holder.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6f;
        column.ChildForceExpandHeight = false;
        panel.m_StatViewHolder = holder;
        // The row every stat copies (kept switched off beside the holder).
        var row = UIFactory.Create("StatRow", panel.Transform);
        row.SizeDelta = new Vector2(InfoWidth - 48f, 40f);
        var view = row.SceneObject.AddComponent<StatView>();
        view.m_NameStat = MenuKit.Text(row, "Name", "", 26f, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(320f, 36f), color: Dim, bold: true);
        view.m_Value = MenuKit.Text(row, "Value", "", 28f, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(150f, 36f), TextAnchor.MiddleRight, new Color(0.5f, 1f, 0.55f), bold: true);
        // The vertical layout group sizes its children from their layout values, so copies of the
        // row need a preferred height to come out 40 high.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        // The sample is switched off so that it does not show; a copy of an inactive object is
        // inactive too, so it has to be switched on after copying.
        row.SceneObject.SetActive(false);
        panel.m_StatViewPrefab = view;
        return panel;
    }

    /// <summary>
    /// One left-aligned text row, empty until the panel writes to it; y is negative, measured down
    /// from the panel's top.
    /// </summary>
    private static Label Line(Transform panel, string name, float y) =>
        MenuKit.Text(panel, name, "", 26f, new Vector2(0f, 1f), new Vector2(24f, y), new Vector2(InfoWidth - 48f, 34f), color: Text);

    /// <summary>
    /// A slider used as a gauge. Its range is 0 to 1, so the panels must pass fractions and not raw
    /// figures; it takes no input and its handle is hidden, if it has one. The gauge begins at 220,
    /// right of the title, and ends 30 short of the column's edge.
    /// </summary>
    private static Slider Bar(Transform panel, string name, string title, float y)
    {
        MenuKit.Text(panel, name + "Label", title, 22f, new Vector2(0f, 1f), new Vector2(24f, y), new Vector2(200f, 30f), color: Dim, bold: true);
        var slider = UIFactory.Slider(panel, name, 0f, 1f, 0f);
        MenuKit.Put(slider.RectTransform!, new Vector2(0f, 1f), new Vector2(220f, y), new Vector2(InfoWidth - 250f, 48f), new Vector2(0f, 0.5f));
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.SceneObject.SetActive(false);
        return slider;
    }

    // ---- buying and equipping ----

    private static void BuildBuyPanel(RectTransform screen, ShopManager shop, GarageManager garage)
    {
        // Starts at 110 + 560 + 24 = 694 and is 1080 - 110 - 560 - 48 = 362 high, so it ends 24
        // above the bottom of the reference. The 560 repeats the info column's height from
        // BuildInfo; change the two together.
        var area = Column(screen, "Buy", Top + 560f + Margin, 1080f - Top - 560f - 2f * Margin);
        var links = shop.Links;
        var buy = UIFactory.Create("BuyPanel", area);
        buy.Stretch();
        // Price, buy, top-up and ad widgets hang under this object, so the shop can hide them in
        // one go. Equip, vehicle reset and worn-now buttons are direct children of the column and
        // stay independent of it.
        links.BuyPanel = buy.SceneObject;
        links.PriceIcon = Picture(buy, "PriceIcon", new Vector2(0f, 1f), new Vector2(28f, -50f), new Vector2(54f, 54f), new Vector2(0f, 0.5f));
        links.Price = MenuKit.Text(buy, "Price", "", 54f, new Vector2(0f, 1f), new Vector2(96f, -50f), new Vector2(220f, 64f), bold: true);
        links.BuyButton = MenuKit.Button(buy, "BuyButton", "BUY", new Vector2(200f, 80f), primary: true, fontSize: 40f);
        MenuKit.Put(links.BuyButton.RectTransform!, new Vector2(1f, 1f), new Vector2(-20f, -14f), new Vector2(200f, 80f), new Vector2(1f, 1f));
        links.BuyButton.OnClick.AddListener(() => shop.Buy());
        // The buy, get-money and get-gems buttons share one rectangle, so they are alternatives:
        // show one at a time, or the later-made one covers the others.
        links.GoToMoneyButton = MenuKit.Button(buy, "GetMoney", "GET MONEY", new Vector2(200f, 80f), fontSize: 28f);
        MenuKit.Put(links.GoToMoneyButton.RectTransform!, new Vector2(1f, 1f), new Vector2(-20f, -14f), new Vector2(200f, 80f), new Vector2(1f, 1f));
        links.GoToMoneyButton.OnClick.AddPersistentListener(shop, nameof(ShopManager.JumpToMoneyCategory));
        links.GoToGemButton = MenuKit.Button(buy, "GetGems", "GET GEMS", new Vector2(200f, 80f), fontSize: 28f);
        MenuKit.Put(links.GoToGemButton.RectTransform!, new Vector2(1f, 1f), new Vector2(-20f, -14f), new Vector2(200f, 80f), new Vector2(1f, 1f));
        links.GoToGemButton.OnClick.AddPersistentListener(shop, nameof(ShopManager.OpenGemsPanel));
        links.watchVideoBtn = MenuKit.Button(buy, "ForAnAd", "GET IT FOR AN AD", new Vector2(InfoWidth - 40f, 64f), fontSize: 26f);
        MenuKit.Put(links.watchVideoBtn.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(InfoWidth - 40f, 64f), new Vector2(0.5f, 1f));
        links.watchVideoBtn.OnClick.AddPersistentListener(shop, nameof(ShopManager.WatchVideoAdToBuy));

        links.EquipButton = MenuKit.Button(area, "Equip", "EQUIP", new Vector2(InfoWidth - 40f, 84f), primary: true, fontSize: 38f);
        MenuKit.Put(links.EquipButton.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(InfoWidth - 40f, 84f), new Vector2(0.5f, 0f));
        // Relies on MenuKit.Button naming its caption child "Text"; if that name changes, Find
        // returns null and the build stops here with an exception.
        links.EquipLabel = links.EquipButton.Transform.Find("Text")!.SceneObject.GetComponent<Label>();
        var mark = Picture((RectTransform)links.EquipButton.Transform, "Mark", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(48f, 48f), new Vector2(0f, 0.5f));
        mark.Color = MenuPalette.AccentText;
        links.EquipButton.TargetGraphic = links.EquipButton.GetComponent<UIImage>();
        links.EquipButton.OnClick.AddPersistentListener(shop, nameof(ShopManager.Equip));
        // The equip and take-off pictures go on the mark, the button keeps its face.
        shop.ShopIcons.Equip = ShopSprites.Equip;
        shop.ShopIcons.Unequip = ShopSprites.Unequip;
        links.EquipMark = mark;

        // Sits at 114 from the bottom, 10 above the equip button, whose top is at 20 + 84 = 104.
        // Its own top at 184 just clears the ad button, which ends 362 - 174 = 188 from the
        // bottom.
        links.ResetVehicleButton = MenuKit.Button(area, "ResetVehicle", "CAR BACK TO THE GARAGE", new Vector2(InfoWidth - 40f, 70f), fontSize: 28f);
        MenuKit.Put(links.ResetVehicleButton.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 114f), new Vector2(InfoWidth - 40f, 70f), new Vector2(0.5f, 0f));
        // This click goes straight to the garage and does not pass through the shop manager.
        links.ResetVehicleButton.OnClick.AddPersistentListener(garage, nameof(GarageManager.ResetVehicle));
        links.ResetVehicleButton.SceneObject.SetActive(false);

        // Takes the same place as the vehicle reset button. Both start hidden, and since one
        // concerns vehicles and the other clothing, they are not needed together.
        links.SkinDialogButton = MenuKit.Button(area, "WornNow", "WORN NOW", new Vector2(InfoWidth - 40f, 60f), fontSize: 26f);
        MenuKit.Put(links.SkinDialogButton.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 114f), new Vector2(InfoWidth - 40f, 60f), new Vector2(0.5f, 0f));
        links.SkinDialogButton.OnClick.AddPersistentListener(shop, nameof(ShopManager.OpenSkinDialog));
        links.SkinDialogButton.SceneObject.SetActive(false);
    }

    // ---- the slot dialogs ----

    private static (WeaponDialogPanel Weapon, SuperPowerDialogPanel Power, SkinDialogPanel Skin, BuyGemsDialogPanel Gems) BuildDialogs(RectTransform screen, ShopManager shop)
    {
        // Made after the lists and columns, so the dialogs draw above them. A dialog shows only
        // when both this holder and its own card are active, as both start switched off.
        var holder = UIFactory.Create("Dialogs", screen);
        holder.Stretch();
        var shade = UIFactory.Panel(holder, "Shade", MenuPalette.Shade);
        // Stops clicks beside a dialog from reaching the shop behind it.
        shade.RaycastTarget = true;
        shop.Links.DialogPanelPlaceholder = holder.SceneObject;

        var weapon = Dialog<WeaponDialogPanel>(holder, shop, "WeaponDialog", "CHOOSE A SLOT", new[] { ItemsTypes.Weapon }, new Vector2(1500f, 440f));
        var helpers = new List<DialogSlotHelper>();
        var layout = Weapons.HeroWeapons.SlotLayout;
        for (int i = 0; i < layout.Length; i++)
        {
            // The caption counts from 1 while SlotIndex counts from 0: slot 0 of kind Melee reads
            // "1  MELEE". Buttons are 210 wide in steps of 230 from -575, so six fill the card
            // evenly; a longer layout needs a wider card or a second row.
            var b = SlotButton<DialogWeaponSlotHelper>(weapon.Transform, weapon, i, (i + 1) + "  " + KindName(layout[i]), new Vector2(-575f + i * 230f, -20f));
            helpers.Add(b);
        }
        // ToArray makes a copy, which is why the same list can be cleared and reused for the next
        // dialog without emptying this one.
        weapon.DialogHelpers = helpers.ToArray();

        var power = Dialog<SuperPowerDialogPanel>(holder, shop, "PowerDialog", "CHOOSE A PLACE", new[] { ItemsTypes.Ability }, new Vector2(1500f, 560f));
        helpers.Clear();
        MenuKit.Text(power.Transform, "ActiveLabel", "ACTIVE (WITH A BUTTON)", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(900f, 36f), TextAnchor.MiddleCenter, Dim, bold: true);
        for (int i = 0; i < Loadout.ActiveCount; i++)
        {
            // Starting at -230, the row is centred for three places; the passive row starts at
            // -460 and is centred for five. Adjust the start if the counts in Loadout change.
            var b = SlotButton<DialogSuperpowerSlotHelper>(power.Transform, power, i, "ACTIVE " + (i + 1), new Vector2(-230f + i * 230f, 50f));
            // The index starts again at 0 in the passive row, so index 0 occurs twice in this
            // dialog; this flag tells the two apart.
            b.Active = true;
            helpers.Add(b);
        }
        MenuKit.Text(power.Transform, "PassiveLabel", "PASSIVE", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(900f, 36f), TextAnchor.MiddleCenter, Dim, bold: true);
        for (int i = 0; i < Loadout.PassiveCount; i++)
            helpers.Add(SlotButton<DialogSuperpowerSlotHelper>(power.Transform, power, i, "PASSIVE " + (i + 1), new Vector2(-460f + i * 230f, -160f)));
        power.DialogHelpers = helpers.ToArray();

        var skin = Dialog<SkinDialogPanel>(holder, shop, "SkinDialog", "WORN NOW", new[] { ItemsTypes.Clothes, ItemsTypes.Accessory }, new Vector2(1500f, 560f));
        helpers.Clear();
        // The order here sets just the position on the card. The slot itself comes from the pair,
        // through SlotType, so places can be moved without changing what they stand for.
        var places = new[]
        {
            (SkinSlot.Head, "HEAD"), (SkinSlot.Face, "FACE"), (SkinSlot.Body, "BODY"), (SkinSlot.Hands, "HANDS"), (SkinSlot.Thighs, "LEGS"), (SkinSlot.Foots, "FEET"),
            (SkinSlot.Hat, "HAT"), (SkinSlot.Glass, "GLASSES"), (SkinSlot.Mask, "MASK"), (SkinSlot.LeftBracelet, "LEFT WRIST"), (SkinSlot.RightBracelet, "RIGHT WRIST"), (SkinSlot.LeftPalm, "PALMS"),
        };
        for (int i = 0; i < places.Length; i++)
        {
            // Six to a row: place 7, GLASSES, falls in column 1 of the second row, at x = -575 +
            // 230 = -345 and y = -130.
            var b = SlotButton<DialogSkinSlotHelper>(skin.Transform, skin, i, places[i].Item2, new Vector2(-575f + (i % 6) * 230f, i < 6 ? 80f : -130f));
            b.SlotType = places[i].Item1;
            helpers.Add(b);
        }
        skin.DialogHelpers = helpers.ToArray();

        // Its type list is empty because it belongs to no kind of item. The shop reaches it
        // through BuyGemsPanel, and it is left out of DialogPanelPrefabs below.
        var gems = Dialog<BuyGemsDialogPanel>(holder, shop, "GemsDialog", "GET GEMS", Array.Empty<ItemsTypes>(), new Vector2(900f, 440f));
        var free = SlotButton<DialogBuyGemsSlotHelper>(gems.Transform, gems, 0, Data_Quillan.FreeGems + " GEMS FOR AN AD", new Vector2(0f, -20f));
        free.ForFree = true;
        // SlotButton sets this flag to true on what it makes, so it has to be cleared after the
        // call.
        free.isWeapons = false;
        ((RectTransform)free.Transform).SizeDelta = new Vector2(420f, 160f);
        gems.DialogHelpers = new DialogSlotHelper[] { free };
        shop.BuyGemsPanel = gems;

        shop.Links.DialogPanelPrefabs = new ShopDialogPanel[] { weapon, power, skin };
        holder.SceneObject.SetActive(false);
        return (weapon, power, skin, gems);
    }

    /// <summary>
    /// The caption for a weapon slot's kind. None reads as bare hands, and a kind not listed falls
    /// through to "ANY", so a new enum value still gets a caption without an error.
    /// </summary>
    private static string KindName(WeaponSlotTypes kind) => kind switch
    {
        WeaponSlotTypes.None => "HANDS",
        WeaponSlotTypes.Melee => "MELEE",
        WeaponSlotTypes.Additional => "PISTOL",
        WeaponSlotTypes.Main => "MAIN",
        WeaponSlotTypes.Heavy => "HEAVY",
        _ => "ANY",
    };

    /// <summary>
    /// Builds the frame shared by the dialogs: card, title and close button, with T deciding the
    /// behaviour. The types say which items the dialog serves. The card comes back hidden and
    /// without slots; the caller adds the buttons and must fill DialogHelpers itself.
    /// </summary>
    private static T Dialog<T>(RectTransform holder, ShopManager shop, string name, string title, ItemsTypes[] types, Vector2 size) where T : ShopDialogPanel, new()
    {
        var card = MenuKit.Card(holder, name, size);
        var dialog = card.SceneObject.AddComponent<T>();
        dialog.DialogPanelTypes = types;
        MenuKit.Text(card, "Title", title, 48f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(size.X - 100f, 64f), TextAnchor.MiddleCenter, bold: true);
        var close = MenuKit.Button(card, "Close", "CLOSE", new Vector2(200f, 70f), fontSize: 30f);
        MenuKit.Put(close.RectTransform!, new Vector2(1f, 1f), new Vector2(-30f, -26f), new Vector2(200f, 70f), new Vector2(1f, 1f));
        // Closing goes through the shop and does not just hide the card, because the shared holder
        // with its shade has to go as well.
        close.OnClick.AddPersistentListener(shop, nameof(ShopManager.CloseDialogPanel));
        close.SceneObject.AddComponent<BackButton>();
        card.SceneObject.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Makes one slot and fills the fields common to the helper types; the caller then sets what is
    /// special to its own, such as Active or SlotType. The position is measured from the middle of
    /// the card.
    /// </summary>
    private static T SlotButton<T>(Transform dialog, ShopDialogPanel panel, int index, string title, Vector2 at) where T : DialogSlotHelper, new()
    {
        var rt = UIFactory.Create("Slot" + index, dialog).Place(new Vector2(0.5f, 0.5f), at, new Vector2(210f, 170f));
        var face = rt.SceneObject.AddComponent<UIImage>();
        face.Sprite = UIFactory.RoundedSprite;
        face.Type = ImageType.Sliced;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var shadeBack = UIFactory.Create("Back", rt);
        // The inset of 4 leaves a rim of the face visible around the darker back. The face is both
        // the button's target graphic and the helper's ButtonIcon, so a tint on it shows as a
        // coloured border around the slot.
        shadeBack.Stretch(4f, 4f, 4f, 4f);
        var back = shadeBack.SceneObject.AddComponent<UIImage>();
        back.Sprite = UIFactory.RoundedSprite;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.1f, 0.12f, 0.17f, 1f);
        back.RaycastTarget = false;
        var icon = Picture(rt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(170f, 100f), new Vector2(0.5f, 0.5f));
        var label = UIFactory.Label(rt, "Title", title, 22f, TextAnchor.LowerCenter, Text);
        label.RectTransform!.Stretch(6f, 8f, 6f, 8f);
        label.FontStyle = FontStyle.Bold;
        var helper = rt.SceneObject.AddComponent<T>();
        helper.DialogPanel = panel;
        helper.SlotIndex = index;
        helper.Button = button;
        helper.ButtonIcon = face;
        helper.ItemIcon = icon;
        helper.isWeapons = true;
        // The listener is named on the base class, so one line serves the different helper types.
        button.OnClick.AddPersistentListener(helper, nameof(DialogSlotHelper.OnClick));
        return helper;
    }
}
