/*
 * Builds the ad offer panels in code and wires their buttons to the components that act on them.
 * Build makes the reward pop-up, the pick-up card and a full-size break panel holding three cards,
 * then hands the panels to UIGame and the break to an AdsTimer. The panels start switched off, and
 * showing them is left to those components. Card, Line and Buttons give the cards their common
 * look, while Booster also gathers the weapons on offer from the item registry. The finished set
 * is returned and kept in Last.
 */
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.Items;
using Game.PickUps;
using Tessaro.UI;

namespace Game.Content.Hud;

/// <summary>
/// The in-play ad offers on the HUD: the reward pop-up, the pick-up offer of the offer zones, and the ad break its
/// clock opens every interval (free money, free gems or two drawn weapon cards and a fixed third).
/// </summary>
public static class AdOffersHud
{
    public const string PopupName = "ItemPickPanel", PickUpName = "PickUpOffer", BreakName = "AdBreak", BoosterName = "BoosterPackage";
    public const string FreeMoneyName = "FreeMoneyOffer", FreeGemsName = "FreeGemsOffer";

    /// <summary>
    /// The coin picture is drawn in white and grey, so its gold comes from this tint.
    /// </summary>
    public static readonly Color CashTint = new(1f, 0.78f, 0.2f, 1f);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Drawn on first use and shared from then on; the static reset drops it so that the next use
    /// draws a fresh one.
    /// </summary>
    private static Sprite? coin;

    static AdOffersHud() => StaticReset.Register(static () =>
    {
        coin = null;
        Last = null;
    });

    /// <summary>
    /// Handles to what one Build call made. The null! fields are filled in the course of Build, so
    /// a Parts is only complete once Build has returned it; Booster fills BoosterCards and
    /// BoosterNo itself.
    /// </summary>
    public sealed class Parts
    {
        public ItemPickReward Popup = null!;
        public ShowPickUpAd PickUp = null!;
        public Adscaller_Quillan Break = null!;
        public BoosterPackage Booster = null!;
        public AdsTimer Timer = null!;
        public Button PickUpWatch = null!, PickUpClose = null!, PopupClose = null!;
        public Button FreeMoneyWatch = null!, FreeGemsWatch = null!, FreeMoneyNo = null!, FreeGemsNo = null!, BoosterNo = null!;
        public Button[] BoosterCards = Array.Empty<Button>();
    }

    /// <summary>
    /// The set from the latest finished Build, or null before the first one and after a static
    /// reset.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>A gold coin (tinted by its image).</summary>
    public static Sprite CoinSprite => coin ??= CoinPicture();

    /// <summary>Builds the offers on the HUD panel <paramref name="hud"/> of <paramref name="ui"/>.</summary>
    public static Parts Build(RectTransform hud, UIGame ui)
    {
        var parts = new Parts();
        // The pop-up is built first, and its object is what UIGame opens as itemPickPanel.
        parts.Popup = Popup(hud, out parts.PopupClose);
        ui.itemPickPanel = parts.Popup.SceneObject;

        var pick = Card(hud, PickUpName, new Vector2(820f, 380f), "FREE REWARD");
        parts.PickUp = pick.SceneObject.AddComponent<ShowPickUpAd>();
        parts.PickUp.description = Line(pick, "Description", "", new Vector2(0f, 30f));
        parts.PickUp.countDownText = Line(pick, "CountDown", "", new Vector2(0f, -40f));
        parts.PickUpWatch = Buttons(pick, "WATCH", out parts.PickUpClose);
        // Listeners are bound by target and method name; nameof lets the compiler catch a renamed
        // handler. Watching leads to ShowRewardAd, while the refusing button calls ShowAd and does
        // not merely close the card.
        parts.PickUpWatch.OnClick.AddPersistentListener(parts.PickUp, nameof(ShowPickUpAd.ShowRewardAd));
        parts.PickUpClose.OnClick.AddPersistentListener(parts.PickUp, nameof(ShowPickUpAd.ShowAd));
        pick.SceneObject.SetActive(false);
        ui.pickUpPanel = pick.SceneObject;

        var adBreak = UIFactory.Create(BreakName, hud);
        adBreak.Stretch();
        // Switched off before the ad caller is added, so the component joins an inactive object
        // and the break does not open while the HUD is being built.
        adBreak.SceneObject.SetActive(false);
        parts.Break = adBreak.SceneObject.AddComponent<Adscaller_Quillan>();
        parts.Break.isGamePlay = true;
        var money = Card(adBreak, FreeMoneyName, new Vector2(820f, 360f), "AD BREAK");
        // The sum is only wording here. Nothing passes it to FreeCoins, so a change has to be
        // matched there; the same goes for the gems line and FreeGems.
        Line(money, "Description", "Watch a video for <color=yellow>500 CASH</color>", new Vector2(0f, 20f));
        parts.FreeMoneyWatch = Buttons(money, "WATCH", out parts.FreeMoneyNo);
        parts.FreeMoneyWatch.OnClick.AddPersistentListener(parts.Break, nameof(Adscaller_Quillan.FreeCoins));
        parts.FreeMoneyNo.OnClick.AddPersistentListener(parts.Break, nameof(Adscaller_Quillan.ShowAd));
        var gems = Card(adBreak, FreeGemsName, new Vector2(820f, 360f), "AD BREAK");
        Line(gems, "Description", "Watch a video for <color=yellow>50 GEMS</color>", new Vector2(0f, 20f));
        parts.FreeGemsWatch = Buttons(gems, "WATCH", out parts.FreeGemsNo);
        parts.FreeGemsWatch.OnClick.AddPersistentListener(parts.Break, nameof(Adscaller_Quillan.FreeGems));
        parts.FreeGemsNo.OnClick.AddPersistentListener(parts.Break, nameof(Adscaller_Quillan.ShowAd));
        // Needs the break panel as its parent, because the booster keeps that object as its ad
        // caller.
        parts.Booster = Booster(adBreak, parts);
        // Each card is hidden on its own as well as through the break, so opening the break alone
        // shows none of them; one of the panels has to be switched on too.
        money.SceneObject.SetActive(false);
        gems.SceneObject.SetActive(false);
        parts.Booster.SceneObject.SetActive(false);
        // The order is money, gems, booster. Keep it when adding a card, since the array is
        // reached by index.
        parts.Break.panels = new[] { money.SceneObject, gems.SceneObject, parts.Booster.SceneObject };
        ui.boosterPackage = parts.Booster.SceneObject;

        // The timer sits on the UI object and not on the break, which is inactive until it is
        // opened.
        parts.Timer = ui.SceneObject.AddComponent<AdsTimer>();
        parts.Timer.adsCaller = adBreak.SceneObject;
        // Set last, so a Build that throws half way does not publish an incomplete set.
        Last = parts;
        return parts;
    }

    /// <summary>
    /// The component gets both icons and both tints up front, so it can show cash or gems with the
    /// same image. Text and picture stay empty here, and the card is hidden once its OK button is
    /// wired.
    /// </summary>
    private static ItemPickReward Popup(Transform parent, out Button close)
    {
        var card = MenuKit.Card(parent, PopupName, new Vector2(760f, 340f));
        var reward = card.SceneObject.AddComponent<ItemPickReward>();
        reward.cashIcon = CoinSprite;
        reward.gemIcon = HubHud.GemSprite;
        reward.cashTint = CashTint;
        reward.gemTint = HubHud.Gem;
        var icon = UIFactory.Create("Icon", card).Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(110f, 110f), Middle).SceneObject.AddComponent<UIImage>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        reward.icon = icon;
        reward.description = Line(card, "Description", "", new Vector2(0f, -20f));
        close = MenuKit.Button(card, "Ok", "OK", new Vector2(220f, 80f), primary: true);
        MenuKit.Put(close.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 80f), Middle);
        close.OnClick.AddPersistentListener(reward, nameof(ItemPickReward.Close));
        card.SceneObject.SetActive(false);
        return reward;
    }

    /// <summary>
    /// Fills two parallel lists, weapons and their pictures, then lays out three cards. The first
    /// two get their image and name label handed to the booster to fill in; the third is fixed and
    /// is filled here. The caller hides the card afterwards.
    /// </summary>
    private static BoosterPackage Booster(RectTransform parent, Parts parts)
    {
        var card = Card(parent, BoosterName, new Vector2(1100f, 560f), "BOOSTER PACK");
        var booster = card.SceneObject.AddComponent<BoosterPackage>();
        booster.adscaller = parent.SceneObject;
        Line(card, "Description", "Watch a video and take a weapon", new Vector2(0f, 170f));
        var templates = new SceneObject("BoosterWeapons", card);
        // The holder is off before anything is put under it, so the pick-up templates are not live
        // in the scene when they are added.
        templates.SetActive(false);
        var items = new List<WeaponPickup>();
        var pictures = new List<Sprite?>();
        // Without a registry both lists stay empty: the cards are still built, but the third has
        // no name, no picture and no weapon.
        if (ItemsManager.Instance is { } registry)
        {
            foreach (var item in registry.OrderedItems)
            {
                // Takes the first 22 items in registry order that carry a weapon. A weapon past
                // that limit is passed over, so with 30 of them the fixed third card shows the
                // 22nd.
                if (item is not GameItemWeapon { Weapon: not null } weapon || items.Count >= 22) continue;
                var template = new SceneObject(weapon.DisplayName, templates.Transform).AddComponent<WeaponPickup>();
                template.GameItemWeaponId = weapon.ID;
                // Both lists grow together, so an index means the same weapon in each; the third
                // card relies on this when it takes the last entry of both.
                items.Add(template);
                pictures.Add(weapon.ShopVariables.ItemIcon);
            }
        }
        booster.items = items.ToArray();
        booster.weaponImgs = pictures.ToArray();
        // The third card is always the last weapon of the list.
        booster.card3Weapon = items.Count > 0 ? items[^1] : null;
        var cards = new Button[3];
        var images = new UIImage?[2];
        var names = new Label?[3];
        for (int i = 0; i < 3; i++)
        {
            var button = MenuKit.Button(card, "Card" + (i + 1), "", new Vector2(300f, 260f));
            // Centres at -340, 0 and 340 with cards 300 wide leave gaps of 40 and span 980 of the
            // panel's 1100.
            MenuKit.Put(button.RectTransform!, Middle, new Vector2((i - 1) * 340f, 0f), new Vector2(300f, 260f), Middle);
            var picture = UIFactory.Create("Picture", button.Transform).Place(Middle, new Vector2(0f, 30f), new Vector2(240f, 140f), Middle)
                .SceneObject.AddComponent<UIImage>();
            picture.PreserveAspect = true;
            // The picture lies on top of the button, so it must not catch the touch meant for it.
            picture.RaycastTarget = false;
            names[i] = MenuKit.Text(button.Transform, "Name", i == 2 && booster.card3Weapon != null ? booster.card3Weapon.SceneObject.Name : "", 28f,
                new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(280f, 44f), TextAnchor.MiddleCenter, bold: true);
            if (i < 2) images[i] = picture;
            else if (pictures.Count > 0) picture.Sprite = pictures[^1];
            // A for loop has one variable shared by all its lambdas; without this copy each card
            // would report 3 instead of 0, 1 or 2.
            int number = i;
            button.OnClick.AddListener(() => booster.WatchVideo(number));
            cards[i] = button;
        }
        booster.weaponBtns = images;
        booster.weaponNames = new[] { names[0], names[1] };
        parts.BoosterCards = cards;
        parts.BoosterNo = MenuKit.Button(card, "NoThanks", "NO THANKS", new Vector2(280f, 80f));
        MenuKit.Put(parts.BoosterNo.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(280f, 80f), Middle);
        parts.BoosterNo.OnClick.AddPersistentListener(booster, nameof(BoosterPackage.NoThanksBtn));
        return booster;
    }

    private static RectTransform Card(Transform parent, string name, Vector2 size, string title)
    {
        var card = MenuKit.Card(parent, name, size);
        MenuKit.Text(card, "Title", title, 52f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(size.X - 60f, 70f), TextAnchor.MiddleCenter,
            MenuPalette.Accent, bold: true);
        return card;
    }

    /// <summary>
    /// The label is 60 narrower than its card, 30 free on each side, and offset counts from the
    /// card's middle. Rich text is on for the colour tags in the offer texts.
    /// </summary>
    private static Label Line(RectTransform card, string name, string text, Vector2 offset)
    {
        var label = MenuKit.Text(card, name, text, 38f, Middle, offset, new Vector2(card.SizeDelta.X - 60f, 60f), TextAnchor.MiddleCenter);
        label.RichText = true;
        return label;
    }

    /// <summary>
    /// Two buttons of width 280 centred at -165 and 165 along the bottom edge, which leaves 50
    /// between them. Only looks are set here; the caller adds the listeners.
    /// </summary>
    private static Button Buttons(RectTransform card, string watchText, out Button no)
    {
        var watch = MenuKit.Button(card, "Watch", watchText, new Vector2(280f, 90f), primary: true);
        MenuKit.Put(watch.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-165f, 70f), new Vector2(280f, 90f), Middle);
        no = MenuKit.Button(card, "NoThanks", "NO THANKS", new Vector2(280f, 90f));
        MenuKit.Put(no.RectTransform!, new Vector2(0.5f, 0f), new Vector2(165f, 70f), new Vector2(280f, 90f), Middle);
        return watch;
    }

    /// <summary>
    /// Draws the coin pixel by pixel from the distance to the centre, 31.5 being the middle of
    /// pixels 0 to 63.
    /// </summary>
    private static Sprite CoinPicture()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "HudCoin", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                // Solid up to a distance of 30, then fading to clear at 31, which smooths the
                // edge: 30.5 gives an alpha of 0.5, and the corners are clear.
                float a = Math.Clamp(31f - d, 0f, 1f);
                // A darker rim and a raised middle.
                float shade = d > 24f && d < 27f ? 0.7f : 1f;
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        }
        t.Apply();
        return new Sprite(t) { Name = "HudCoin" };
    }
}
