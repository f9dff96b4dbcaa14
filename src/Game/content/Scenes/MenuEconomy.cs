/*
 * Builds the menu's buttons and pop-ups for earning and spending cash and gems, and wires them to
 * the components that do the work. Build puts two buttons on the main panel, has Panel assemble
 * the hidden pack panel (Row lays out its two ad rows), then makes the hidden reward pop-up and
 * hands it to the menu as itemPickUpPanel. Both methods write their handles into one Parts object,
 * which Last keeps until a static reset. WalletLine, a component on the pack panel, rewrites the
 * balance line when cash or gems differ from what it last wrote.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The menu's ad economy: FREE COINS (500 cash for a watched ad), GEMS &amp; CASH (the pack panel: packs earned by
/// several ads, gem packs bought with cash) and the reward pop-up the dispatcher opens.
/// </summary>
public static class MenuEconomy
{
    public const string PanelName = "BuyGemsPanel", PopupName = "ItemPickUpPanel", OutOfCashName = "OutOfCashPanel";

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The null! fields hold nothing until Build and Panel have filled them, so read a Parts only
    /// after Build has returned it.
    /// </summary>
    public sealed class Parts
    {
        public Button FreeCoins = null!, Packs = null!, Close = null!;
        public BuyGems Panel = null!;
        public ItemPickReward Popup = null!;
        public Button PopupClose = null!;

        /// <summary>The ad-funded gem packs 0..4 and cash packs 0..4, and the gem packs 1..4 bought with cash.</summary>
        public Button[] GemAds = Array.Empty<Button>(), CashAds = Array.Empty<Button>(), GemBuys = Array.Empty<Button>();
    }

    /// <summary>
    /// Null until a Build has run to its end; a later Build replaces it with the parts of the newer
    /// menu.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// The static constructor runs before the first use of Last or Build, so the reset is
    /// registered before there is anything to clear. Without it a reset would leave Last pointing
    /// at the parts of a menu that is gone.
    /// </summary>
    static MenuEconomy() => StaticReset.Register(static () => Last = null);

    public static Parts Build(Transform main, Transform root, MenuPanelManager panels, UIMenu menu)
    {
        var parts = new Parts();
        var left = new Vector2(0f, 0.5f);
        parts.FreeCoins = MenuKit.Button(main, "FreeCoins", "FREE COINS", new Vector2(300f, 100f));
        MenuKit.Put(parts.FreeCoins.RectTransform!, left, new Vector2(760f, -170f), new Vector2(300f, 100f), left);
        parts.FreeCoins.OnClick.AddPersistentListener(panels, nameof(MenuPanelManager.FreeCashWatchVedio));
        parts.Packs = MenuKit.Button(main, "GemsAndCash", "GEMS & CASH", new Vector2(300f, 100f));
        MenuKit.Put(parts.Packs.RectTransform!, left, new Vector2(760f, -290f), new Vector2(300f, 100f), left);

        // Panel returns the BuyGems component and also writes the ad, buy and close buttons into
        // parts. It is made before the pop-up, so the pop-up is the later child of root and is
        // drawn over the pack panel.
        parts.Panel = Panel(root, parts);
        parts.Packs.OnClick.AddListener(() => parts.Panel.SceneObject.SetActive(true));

        // Over a shade: the menu behind waits for OK.
        var holder = UIFactory.Create(PopupName, root);
        holder.Stretch();
        UIFactory.Panel(holder, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var popup = MenuKit.Card(holder, "Card", new Vector2(800f, 360f));
        parts.Popup = holder.SceneObject.AddComponent<ItemPickReward>();
        // Coin and gem sprites and tints are taken from the HUD classes, so a reward looks the
        // same here as in play.
        parts.Popup.cashIcon = Hud.AdOffersHud.CoinSprite;
        parts.Popup.gemIcon = Hud.HubHud.GemSprite;
        parts.Popup.cashTint = Hud.AdOffersHud.CashTint;
        parts.Popup.gemTint = Hud.HubHud.Gem;
        var icon = UIFactory.Create("Icon", popup).Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(110f, 110f), Middle).SceneObject.AddComponent<UIImage>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        parts.Popup.icon = icon;
        var text = MenuKit.Text(popup, "Description", "", 46f, Middle, new Vector2(0f, -20f), new Vector2(740f, 70f), TextAnchor.MiddleCenter, bold: true);
        text.RichText = true;
        parts.Popup.description = text;
        parts.PopupClose = MenuKit.Button(popup, "Ok", "OK", new Vector2(220f, 80f), primary: true);
        MenuKit.Put(parts.PopupClose.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 80f), Middle);
        parts.PopupClose.OnClick.AddPersistentListener(parts.Popup, nameof(ItemPickReward.Close));
        // The holder, not the card, is switched off and handed to the menu, so the shade and the
        // card show and hide together.
        holder.SceneObject.SetActive(false);
        menu.itemPickUpPanel = holder.SceneObject;
        Last = parts;
        return parts;
    }

    /// <summary>
    /// Builds the pack panel under root and leaves it switched off; the GEMS &amp; CASH button
    /// turns it on and CLOSE turns it off. BuyGems sits on the holder itself, so its click methods
    /// and its labels live and die with the panel.
    /// </summary>
    private static BuyGems Panel(Transform root, Parts parts)
    {
        var holder = UIFactory.Create(PanelName, root);
        holder.Stretch();
        UIFactory.Panel(holder, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(holder, "Card", new Vector2(1600f, 820f));
        var panel = holder.SceneObject.AddComponent<BuyGems>();
        MenuKit.Text(card, "Title", "GEMS & CASH", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(1000f, 80f), TextAnchor.MiddleCenter,
            MenuPalette.Accent, bold: true);
        var wallet = MenuKit.Text(card, "Wallet", "", 34f, new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(1000f, 50f), TextAnchor.MiddleCenter,
            MenuPalette.Dim, bold: true);
        holder.SceneObject.AddComponent<WalletLine>().Text = wallet;

        string[] gemNames = { "50 GEMS", "100 GEMS", "200 GEMS", "500 GEMS", "1000 GEMS" };
        string[] cashNames = { "50 GEMS", "1000 CASH", "5000 CASH", "10000 CASH", "20000 CASH" };
        // Row fills these arrays with the counter labels it makes. They are then passed one by one
        // to the pack fields of BuyGems, in the order of the packs, which gives that component the
        // labels to rewrite.
        var gemTexts = new Label[5];
        var cashTexts = new Label[5];
        // The y given to Row is a base line that the row's parts hang from: 215 puts the title at
        // 255, the reward at 205, the counter at 165 and the button at 105. The second row, at
        // -10, lies 225 lower.
        parts.GemAds = Row(card, "Gem", "WATCH ADS FOR GEMS", 215f, gemNames, gemTexts);
        parts.CashAds = Row(card, "Cash", "WATCH ADS FOR CASH", -10f, cashNames, cashTexts);
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one variable for all its turns, so the lambdas need their own copy.
            // Using i directly would make each button ask for pack 5 after the loop, outside the
            // range 0 to 4.
            int pack = i;
            parts.GemAds[i].OnClick.AddListener(() => panel.GemsRewardedVideo(pack));
            parts.CashAds[i].OnClick.AddListener(() => panel.CashRewardedVideo(pack));
        }
        (panel._gemsAdForPack1, panel._gemsAdForPack2, panel._gemsAdForPack3, panel._gemsAdForPack4, panel._gemsAdForPack5) =
            (gemTexts[0], gemTexts[1], gemTexts[2], gemTexts[3], gemTexts[4]);
        (panel._cashAdForPack1, panel._cashAdForPack2, panel._cashAdForPack3, panel._cashAdForPack4, panel._cashAdForPack5) =
            (cashTexts[0], cashTexts[1], cashTexts[2], cashTexts[3], cashTexts[4]);
        // Pack 0 needs a single ad, so its "0 /1" from Row is replaced by a plain "1 AD".
        gemTexts[0].Text = cashTexts[0].Text = "1 AD";

        MenuKit.Text(card, "BuyLabel", "BUY GEMS WITH CASH", 32f, Middle, new Vector2(0f, -175f), new Vector2(1400f, 50f), TextAnchor.MiddleCenter, bold: true);
        parts.GemBuys = new Button[4];
        // Bought packs count from 1 to 4, unlike the ad packs, so the arrays are read and written
        // at k - 1 while GemsBuy gets k itself.
        for (int k = 1; k <= 4; k++)
        {
            int pack = k;
            // The label is built from BoughtGemPacks and packAmounts, so both need at least four
            // entries. packAmounts is read soon after the component was added and must be filled
            // by then.
            string label = Data_Quillan.BoughtGemPacks[k - 1].ToString(CultureInfo.InvariantCulture) + " GEMS  $" +
                panel.packAmounts[k - 1].ToString("N0", CultureInfo.InvariantCulture);
            var buy = MenuKit.Button(card, "BuyGems" + k, label, new Vector2(360f, 84f), fontSize: 27f);
            // Centres four buttons on the card: k = 1 gives -570, 2 gives -190, 3 gives 190 and 4
            // gives 570. At 360 wide they stand 20 apart.
            MenuKit.Put(buy.RectTransform!, Middle, new Vector2((k - 2.5f) * 380f, -240f), new Vector2(360f, 84f), Middle);
            buy.OnClick.AddListener(() => panel.GemsBuy(pack));
            parts.GemBuys[k - 1] = buy;
        }
        parts.Close = MenuKit.Button(card, "Close", "CLOSE", new Vector2(260f, 90f), primary: true);
        MenuKit.Put(parts.Close.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(260f, 84f), Middle);
        parts.Close.OnClick.AddListener(() => holder.SceneObject.SetActive(false));
        parts.Close.SceneObject.AddComponent<BackButton>();

        // Created after the card under the same holder, so it is drawn over the packs and
        // disappears with the panel. BuyGems gets it through outOfCashPanel, and its OK calls
        // CloseOutOfCash on that component.
        var outOfCash = MenuKit.Card(holder, OutOfCashName, new Vector2(760f, 300f));
        MenuKit.Text(outOfCash, "Text", "NOT ENOUGH CASH", 48f, Middle, new Vector2(0f, 50f), new Vector2(700f, 70f), TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        var ok = MenuKit.Button(outOfCash, "Ok", "OK", new Vector2(220f, 80f), primary: true);
        MenuKit.Put(ok.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 80f), Middle);
        ok.OnClick.AddPersistentListener(panel, nameof(BuyGems.CloseOutOfCash));
        outOfCash.SceneObject.SetActive(false);
        panel.outOfCashPanel = outOfCash.SceneObject;
        holder.SceneObject.SetActive(false);
        return panel;
    }

    // Five packs in a row: the reward, the ads counter ("1 /3") and the watch button.
    private static Button[] Row(RectTransform card, string kind, string title, float y, string[] names, Label[] counters)
    {
        MenuKit.Text(card, kind + "RowLabel", title, 32f, Middle, new Vector2(0f, y + 40f), new Vector2(1400f, 50f), TextAnchor.MiddleCenter, bold: true);
        var buttons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            // Spreads five columns evenly about the middle: i = 0 gives -580, i = 2 gives 0 and i
            // = 4 gives 580. A step of 290 leaves 20 between the 270 wide texts.
            float x = (i - 2f) * 290f;
            MenuKit.Text(card, kind + "Reward" + i, names[i], 30f, Middle, new Vector2(x, y - 10f), new Vector2(270f, 44f), TextAnchor.MiddleCenter,
                MenuPalette.Accent, bold: true);
            // Pack i asks for i + 1 ads, so the third column (i = 2) starts as "0 /3".
            counters[i] = MenuKit.Text(card, kind + "Counter" + i, "0 /" + (i + 1).ToString(CultureInfo.InvariantCulture), 28f, Middle,
                new Vector2(x, y - 50f), new Vector2(270f, 40f), TextAnchor.MiddleCenter);
            var watch = MenuKit.Button(card, kind + "Watch" + i, "WATCH", new Vector2(240f, 70f), primary: true, fontSize: 30f);
            MenuKit.Put(watch.RectTransform!, Middle, new Vector2(x, y - 110f), new Vector2(240f, 70f), Middle);
            buttons[i] = watch;
        }
        return buttons;
    }

    /// <summary>The player's cash and gems on the pack panel (written when they change).</summary>
    private sealed class WalletLine : Component
    {
        public Label? Text;
        /// <summary>
        /// Starting below zero makes the first comparison fail even for a player with 0 cash and 0
        /// gems, so the line is written at least once.
        /// </summary>
        private int money = -1, gems = -1;

        protected override void OnFrame()
        {
            // Text is assigned after AddComponent, and the player's data may not exist yet; such a
            // frame is skipped and the next one tries again.
            if (Text == null || PlayerInfoManager.Instance == null) return;
            int m = PlayerInfoManager.Money, g = PlayerInfoManager.Gems;
            // Leaves before any formatting when nothing changed, so an idle panel doesn't build a
            // new string each frame.
            if (m == money && g == gems) return;
            (money, gems) = (m, g);
            Text.Text = "CASH " + m.ToString("N0", CultureInfo.InvariantCulture) + "     GEMS " + g.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
