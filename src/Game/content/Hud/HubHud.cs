/*
 * Builds the in-game HUD in code: it creates every widget's objects, sets the fields of the
 * components on them and hooks up the buttons. Build is the way in; it gets or adds the UIGame
 * first, because the later steps store panels in it and point buttons at its methods. Play widgets
 * hang on the HUD panel, while the result screens, the info pop-up and the exit cover hang on the
 * canvas itself. Private helpers make the repeated pieces, and star and gem pictures are drawn in
 * code at first use. Those pictures and the last build's Parts are static state, dropped together
 * on a static reset.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.Scenes;
using Game.Events;
using Game.Factions;
using Tessaro.Character;
using Tessaro.UI;
using Tessaro.Weapons;

namespace Game.Content.Hud;

/// <summary>
/// The HUD's hub and what hangs on it, laid out on the 1920 x 1080 reference: <see cref="UIGame"/> on the HUD canvas;
/// at the top right, left of the pause button, the money, the gems and the VIP badge, and under them the level with its
/// experience bar and the upgrade badge and the police meter (five stars), so the sky at the top middle stays open; the danger warning at the top middle with the
/// level timer and score above it; the no-ammunition offer at the middle left, the out-of-stamina offer at the bottom
/// middle with the achievement pop-up above it; the weapon choice panel over the HUD; the win and lose screens, the
/// info pop-up and the cover shown on the way to the menu over everything of the canvas.
/// </summary>
public static class HubHud
{
    public const string DangerName = "DangerIndicator", NoBulletsName = "NoBulletsPanel", StaminaName = "StaminaPanel";
    public const string WinName = "WinPanel", LoseName = "LoosePanel", DropName = "DropRewardPanel", AchievementName = "AchievementPopup";
    public const string PoliceName = "PoliceMeter", WalletName = "Wallet", ChoiceName = "ChooseWeaponPanel", CoverName = "ExitCover";

    /// <summary>
    /// The 20 s is plain text here; nothing in this class ties it to the time the police really
    /// take, so the two have to be changed together.
    /// </summary>
    public const string PoliceInfo = "Crimes bring the police after you: each kill is a crime. Keep out of trouble for 20 s and they calm down.";

    public static readonly Color Face = new(0.05f, 0.06f, 0.09f, 0.72f);
    public static readonly Color Amber = new(1f, 0.69f, 0.13f, 1f);
    public static readonly Color DangerRed = new(0.78f, 0.06f, 0.05f, 0.85f);
    public static readonly Color StarRed = new(0.95f, 0.16f, 0.1f, 1f);
    /// <summary>
    /// Tints the Sub slider, which lies under the red Whole one, so it is seen only where Sub
    /// reaches further than Whole.
    /// </summary>
    public static readonly Color StarHalf = new(1f, 0.55f, 0.2f, 0.55f);
    /// <summary>
    /// Serves both as the police meter's track and as the unlit stars behind the win screen's
    /// three.
    /// </summary>
    public static readonly Color StarEmpty = new(1f, 1f, 1f, 0.3f);
    public static readonly Color Gem = new(0.35f, 0.95f, 0.9f, 1f);

    /// <summary>The police meter's box on the top-right anchor: its centre from the corner, and its size (five stars).</summary>
    public static readonly Vector2 PoliceOffset = new(-640f, -124f), PoliceSize = new(210f, 38f);

    /// <summary>The level chip's centre on the top-right anchor (under the money and the gems, the top middle left open).</summary>
    public static readonly Vector2 LevelOffset = new(-330f, -124f);

    /// <summary>The danger warning's box on the top-middle anchor.</summary>
    public static readonly Vector2 DangerOffset = new(0f, -190f), DangerSize = new(700f, 76f);

    /// <summary>The no-ammunition offer's card on the middle-left anchor (its left edge, its middle).</summary>
    public static readonly Vector2 NoBulletsOffset = new(40f, 10f), NoBulletsSize = new(600f, 250f);

    /// <summary>
    /// Anchors are fractions of the parent, with y upwards, so offsets from the top or the right
    /// edge are negative. On the 1920 x 1080 reference, TopRight with (-295, -60) is the point
    /// (1625, 1020). Middle also serves as the pivot given to Place, which makes the offset run to
    /// the widget's centre.
    /// </summary>
    private static readonly Vector2 TopRight = new(1f, 1f), TopMiddle = new(0.5f, 1f), Middle = new(0.5f, 0.5f);

    /// <summary>What the builder made, for tests and probes.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The fields are filled one after another while Build runs; null! only quiets the
        /// compiler, so a field read before its builder has run is still null.
        /// </summary>
        public UIGame Ui = null!;
        public DangerIndicator Danger = null!;
        public PlayerIntInfoDisplay Money = null!, Gems = null!, Level = null!;
        public PlayerExperienceDisplay Experience = null!;
        public PlayerVipLevelDisplay Vip = null!;
        public LevelUpedButton Upgrade = null!;
        public CurrentRelationsView Police = null!;
        public UIDescriptor Info = null!;
        public ChooseWeaponPanel WeaponChoice = null!;
        public RefillStamina Stamina = null!;
        public Button NoBulletsWatch = null!, NoBulletsClose = null!, StaminaWatch = null!, StaminaClose = null!;
        public Button WinToMenu = null!, LoseToMenu = null!;
    }

    /// <summary>What the last build made.</summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// The static constructor runs once, before the first use of a static member that is not a
    /// const, so the reset is registered before there is anything to clear.
    /// </summary>
    static HubHud() => StaticReset.Register(static () =>
    {
        Last = null;
        // The picture properties fill these fields with ??=, so a null here makes the next read
        // draw the picture again.
        star = gem = strip = null;
    });

    /// <summary>
    /// Builds the hub on the HUD canvas: <paramref name="hud"/> is the HUD panel, <paramref name="pause"/> the pause
    /// screen. Build after the factions (the police meter listens to their changes) and before the powers' HUD, which
    /// puts its charge texts on the hub.
    /// </summary>
    public static Parts Build(Canvas canvas, MenuPanelManager panels, Animator hud, Animator pause)
    {
        var parts = new Parts();
        // A UIGame already on the canvas is kept and its fields are overwritten; a second one
        // would split the panels and the button targets between two components.
        var ui = canvas.SceneObject.GetComponent<UIGame>() ?? canvas.SceneObject.AddComponent<UIGame>();
        parts.Ui = ui;
        ui.PanelManager = panels;
        ui.PausePanel = pause;
        // The HUD panel must be a UI object: the cast throws if its transform is not a
        // RectTransform.
        var hudRect = (RectTransform)hud.Transform;

        // Siblings made later are drawn over earlier ones, so the order of these calls is also the
        // drawing order. The weapon choice comes after the offers to cover them, and the exit
        // cover comes last to lie over the result screens.
        BuildLevelWidgets(hudRect, ui);
        BuildWallet(hudRect, parts);
        BuildPolice(hudRect, parts);
        parts.Danger = BuildDanger(hudRect);
        BuildNoBullets(hudRect, ui, parts);
        BuildStamina(hudRect, ui, parts);
        AdOffersHud.Build(hudRect, ui);
        BuildAchievement(hudRect, ui);
        BuildChoice(hudRect, ui, parts);
        // An empty object that is switched off at once; nothing is put in it here, it only gives
        // the UIGame field something to hold.
        ui.dropRewardPanel = Hidden(UIFactory.Create(DropName, hudRect)).SceneObject;
        // A child of the canvas and not of the HUD panel, so switching the HUD panel off does not
        // take the result screen with it.
        ui.WinPanel = BuildResult(canvas, ui, WinName, "MISSION COMPLETE", "Well done, hero.", GameSounds.Jackpot, true, out parts.WinToMenu);
        ui.LoosePanel = BuildResult(canvas, ui, LoseName, "MISSION FAILED", "The city will need you again.", GameSounds.QwestFailed, false, out parts.LoseToMenu);
        parts.Info = BuildInfo(canvas);
        ui.ExitCover = BuildCover(canvas);
        // Set only when every step has succeeded; if a builder throws, Last keeps its former value
        // and not a half-filled Parts.
        Last = parts;
        return parts;
    }

    /// <summary>
    /// Returns the rect it was given, so an object can be made, switched off and stored in one
    /// expression.
    /// </summary>
    private static RectTransform Hidden(RectTransform rt)
    {
        rt.SceneObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// The middle pivot makes the offset run to the chip's centre. Raycasts are off so that a chip
    /// does not swallow taps meant for what lies beneath it; a chip that should take taps has to
    /// turn them on again, as the police plate does.
    /// </summary>
    private static UIImage Chip(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var rt = UIFactory.Create(name, parent).Place(anchor, offset, size, Middle);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Goes through MenuKit.Text and then turns raycasts off, so a label lying on a button or a
    /// tappable plate lets the tap through to it.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = true)
    {
        var label = MenuKit.Text(parent, name, text, size, anchor, offset, box, alignment, color, bold);
        label.RaycastTarget = false;
        return label;
    }

    // ---- timer and score (written by the level's scripts; hidden until then) ----

    private static void BuildLevelWidgets(RectTransform hud, UIGame ui)
    {
        // Timer and score stand 120 to the left and right of the middle; with boxes 220 wide that
        // leaves a gap of 20 between them.
        ui.Timer = Text(hud, "Timer", "", 46f, TopMiddle, new Vector2(-120f, -42f), new Vector2(220f, 56f), color: Color.White);
        ui.Timer.SceneObject.SetActive(false);
        ui.Score = Text(hud, "Score", "", 46f, TopMiddle, new Vector2(120f, -42f), new Vector2(220f, 56f), color: Amber);
        ui.Score.SceneObject.SetActive(false);
    }

    // ---- level, experience, VIP, gems and money ----

    private static void BuildWallet(RectTransform hud, Parts parts)
    {
        var wallet = UIFactory.Create(WalletName, hud);
        // Stretched over the whole HUD, so that TopRight inside the wallet is still the HUD's own
        // corner and the offsets below count from there.
        wallet.Stretch();

        // The top row is laid out by hand from the right edge: money covers -410 to -180, gems
        // -590 to -420 and the VIP badge -682 to -598. Widening one of them means moving its
        // neighbours, since nothing lays them out automatically.
        var moneyChip = Chip(wallet, "Money", TopRight, new Vector2(-295f, -60f), new Vector2(230f, 64f), Face);
        Text(moneyChip.Transform, "Icon", "$", 40f, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(40f, 56f), color: Amber);
        parts.Money = moneyChip.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        parts.Money.InfoType = PlayerInfoType.Money;
        parts.Money.TextLink = Text(moneyChip.Transform, "Value", "0", 36f, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(170f, 56f),
            TextAnchor.MiddleRight, Color.White);

        var gemsChip = Chip(wallet, "Gems", TopRight, new Vector2(-505f, -60f), new Vector2(170f, 64f), Face);
        var gemIcon = UIFactory.Create("Icon", gemsChip.Transform).Place(new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(36f, 36f), Middle)
            .SceneObject.AddComponent<UIImage>();
        gemIcon.Sprite = GemSprite;
        gemIcon.Color = Gem;
        gemIcon.RaycastTarget = false;
        parts.Gems = gemsChip.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        parts.Gems.InfoType = PlayerInfoType.Gems;
        parts.Gems.TextLink = Text(gemsChip.Transform, "Value", "0", 36f, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(110f, 56f),
            TextAnchor.MiddleRight, Color.White);

        // With its centre at -330 and a width of 300, its right edge falls at -180, in line with
        // the money chip above it.
        var levelChip = Chip(wallet, "Level", TopRight, LevelOffset, new Vector2(300f, 56f), Face);
        parts.Level = levelChip.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        parts.Level.InfoType = PlayerInfoType.LvL;
        parts.Level.BeforeText = "LVL ";
        parts.Level.TextLink = Text(levelChip.Transform, "Value", "LVL 1", 30f, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(110f, 56f),
            TextAnchor.MiddleLeft, Amber);
        // The bar lies 13 below the chip's middle and its text 12 above, both 16 in from the right
        // edge, so they share the right part of the chip while the level number keeps the left.
        var bar = Bar(levelChip.Transform, "Experience", new Vector2(1f, 0.5f), new Vector2(-16f, -13f), new Vector2(160f, 12f), Amber);
        parts.Experience = levelChip.SceneObject.AddComponent<PlayerExperienceDisplay>();
        parts.Experience.SliderLink = bar;
        parts.Experience.TextLink = Text(levelChip.Transform, "ExperienceText", "", 20f, new Vector2(1f, 0.5f), new Vector2(-16f, 12f), new Vector2(160f, 26f),
            TextAnchor.MiddleRight, MenuPalette.Dim, bold: false);

        // The badge sits just left of the level chip; it hides itself at creation while there is nothing to spend.
        var upgrade = Chip(levelChip.Transform, "UpgradeBadge", new Vector2(0f, 0.5f), new Vector2(-24f, 0f), new Vector2(40f, 34f), Amber);
        parts.Upgrade = upgrade.SceneObject.AddComponent<LevelUpedButton>();
        parts.Upgrade.CountText = Text(upgrade.Transform, "Count", "+1", 22f, Middle, Vector2.Zero, new Vector2(40f, 34f), color: MenuPalette.AccentText);
        var ring = UIFactory.Create("Ring", upgrade.Transform).Place(Middle, Vector2.Zero, new Vector2(46f, 40f), Middle).SceneObject.AddComponent<UIImage>();
        ring.Sprite = UIFactory.RoundedSprite;
        ring.Type = ImageType.Sliced;
        ring.Color = new Color(1f, 0.8f, 0.3f, 0.6f);
        ring.RaycastTarget = false;
        // The ring is made after the count and would be drawn over it; moved to the front of the
        // children, it is drawn first and lies under the number.
        ring.Transform.SetAsFirstSibling();
        var pulse = upgrade.SceneObject.AddComponent<CircleHighlight>();
        pulse.m_Renderer = ring;
        pulse.m_Speed = 0.8f;
        pulse.Growth = 0.35f;

        var vip = UIFactory.Create("Vip", wallet).Place(TopRight, new Vector2(-640f, -60f), new Vector2(84f, 64f), Middle);
        var vipIcon = UIFactory.Create("Badge", vip).Place(Middle, Vector2.Zero, new Vector2(84f, 56f), Middle).SceneObject.AddComponent<UIImage>();
        vipIcon.Sprite = UIFactory.RoundedSprite;
        vipIcon.Type = ImageType.Sliced;
        vipIcon.Color = new Color(0.78f, 0.55f, 0.1f, 0.95f);
        vipIcon.RaycastTarget = false;
        parts.Vip = vip.SceneObject.AddComponent<PlayerVipLevelDisplay>();
        parts.Vip.ImageLink = vipIcon;
        parts.Vip.DefaultIcon = UIFactory.RoundedSprite;
        // A delegate and not a sprite: the shop is looked up each time it is called, so the shop
        // need not exist when the HUD is built. It gives null when there is no shop manager or no
        // item for that level.
        parts.Vip.LevelIcon = VipIcon;
        // A child of the badge picture's object, so the number disappears with the picture when
        // that object is switched off.
        parts.Vip.LevelText = Text(vipIcon.Transform, "Level", "", 24f, Middle, Vector2.Zero, new Vector2(84f, 56f), color: Color.White);
    }

    /// <summary>The icon of the shop's VIP bonus of that level, when the scene has a shop that sells one.</summary>
    private static readonly Func<int, Sprite?> VipIcon = static level =>
        Tessaro.Shop.ShopManager.Instance?.GetShopItemByType<Game.Items.GameItemBonus>(Game.Items.ItemsTypes.Bonus,
            new object?[] { Game.Items.BonusTypes.VIP, level }, out _, out _)?.ShopVariables.ItemIcon;

    // ---- police meter ----

    private static void BuildPolice(RectTransform hud, Parts parts)
    {
        // A dark plate under the stars keeps the empty ones readable over a bright sky.
        var rt = Chip(hud, PoliceName, TopRight, PoliceOffset, PoliceSize + new Vector2(24f, 12f), Face).RectTransform!;
        var track = UIFactory.Create("Stars", rt);
        // The insets undo the margin added to the plate: 234 x 50 less 12 at each side and 6 above
        // and below gives back PoliceSize, 210 x 38.
        track.Stretch(12f, 6f, 12f, 6f);
        var back = track.SceneObject.AddComponent<UIImage>();
        back.Sprite = StarStrip;
        back.Color = StarEmpty;
        back.RaycastTarget = false;
        // Sub has to be made before Whole so that the red stars cover the paler ones. Both draw
        // the same strip over the same rect as the track, which is what keeps the three layers of
        // stars in line.
        var sub = StarSlider(track, "Sub", StarHalf);
        var whole = StarSlider(track, "Whole", StarRed);
        var view = rt.SceneObject.AddComponent<CurrentRelationsView>();
        view.RelationSubSlider = sub;
        view.RelationSlider = whole;
        // Stored before the faction check further down, so Parts has a meter even when that check
        // ends the method early.
        parts.Police = view;

        // A tap explains the stars.
        rt.SceneObject.GetComponent<UIImage>()!.RaycastTarget = true;
        // Chip turned raycasts off, and the button would get no taps without the line above. The
        // track and both fills keep theirs off, so a tap on a star lands on the plate.
        var button = rt.SceneObject.AddComponent<Button>();
        // No tint when pressed or disabled, so the plate keeps its own colour.
        button.Transition = SelectableTransition.None;
        var info = rt.SceneObject.AddComponent<UIDescriptorTrigger>();
        info.Description = PoliceInfo;
        button.OnClick.AddPersistentListener(info, nameof(UIDescriptorTrigger.Show));

        // The faction manager's change event reaches the meter through a listener on it.
        // Made and registered by the hits' HUD just before.
        var factions = FactionsManager.Current;
        // Without a faction manager the meter remains as built: empty stars and a working tap, but
        // no table to read and no listener for changes.
        if (factions == null)
        {
            Log.Warning("HubHud: no faction manager; the police meter shows no stars");
            return;
        }
        view.m_RelationManager = factions.Table;
        // Only creates the event if there is none yet; replacing an existing one would cut off
        // whoever already listens to it.
        factions.m_RelationChangeEvent ??= new GameEvent();
        var listener = rt.SceneObject.AddComponent<GameEventListener>();
        listener.Event = factions.m_RelationChangeEvent;
        // A raised change event runs the listener's response, which calls UpdateValues on the
        // view. The method is bound by name, and nameof lets the compiler catch a rename.
        listener.Response.AddPersistentListener(view, nameof(CurrentRelationsView.UpdateValues));
    }

    /// <summary>
    /// One layer of the police meter. The Filled image uncovers the strip from one end and does not
    /// squeeze it, so a part value cuts through a star and the others keep their shape: half of
    /// StarsMax shows two and a half stars.
    /// </summary>
    private static Slider StarSlider(RectTransform meter, string name, Color color)
    {
        var rt = UIFactory.Create(name, meter);
        rt.Stretch();
        var fill = UIFactory.Create("Fill", rt);
        fill.Stretch();
        var image = fill.SceneObject.AddComponent<UIImage>();
        image.Sprite = StarStrip;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
        image.Color = color;
        image.RaycastTarget = false;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        // The range is set before the value, so that the value is judged against the meter's own
        // maximum.
        slider.MaxValue = CurrentRelationsView.StarsMax;
        // Sets the start value without raising the slider's change event; UpdateVisuals then
        // brings the fill in line with it.
        slider.SetValueWithoutNotify(0f);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A thin bar: a dark track and a fill growing from the left.</summary>
    private static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color fillColor)
    {
        // The pivot takes its x from the anchor, so the offset runs to the edge on that side. The
        // experience bar, anchored right with -16 and 160 wide, covers 124 to 284 of its chip's
        // 300.
        var rt = UIFactory.Create(name, parent).Place(anchor, offset, size, new Vector2(anchor.X, 0.5f));
        var track = rt.SceneObject.AddComponent<UIImage>();
        track.Sprite = UIFactory.RoundedSprite;
        track.Type = ImageType.Sliced;
        track.Color = new Color(1f, 1f, 1f, 0.15f);
        track.RaycastTarget = false;
        var fill = UIFactory.Create("Fill", rt);
        fill.Stretch();
        var image = fill.SceneObject.AddComponent<UIImage>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = fillColor;
        image.RaycastTarget = false;
        // The range stays at the slider's defaults, unlike in StarSlider; whoever holds the slider
        // must write values that fit it.
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.UpdateVisuals();
        return slider;
    }

    // ---- danger ----

    private static DangerIndicator BuildDanger(RectTransform hud)
    {
        // The warning's own object stays on (it runs the pulse); its panel shows and hides.
        var rt = UIFactory.Create(DangerName, hud).Place(TopMiddle, DangerOffset, DangerSize, Middle);
        var panel = Chip(rt, "Panel", Middle, Vector2.Zero, DangerSize, DangerRed);
        // A child of the face: it shows with it, and keeps its own alpha while the face pulses.
        var text = Text(panel.Transform, "Text", "", 42f, Middle, Vector2.Zero, DangerSize, color: Color.White);
        var danger = rt.SceneObject.AddComponent<DangerIndicator>();
        // The panel is left on here, so its first state is up to the indicator.
        danger.Panel = panel.SceneObject;
        danger.Text = text;
        danger.Duration = 0.5f;
        danger.MinAlpha = 0.2f;
        return danger;
    }

    // ---- the in-play offers ----

    private static RectTransform OfferCard(RectTransform hud, string name, Vector2 anchor, Vector2 offset, Vector2 size, string title, string line)
    {
        // The anchor is passed as the pivot too, so the offset runs from the card's own matching
        // edge. The stamina card, anchored bottom middle at 130 and 230 high, covers 130 to 360
        // above the bottom.
        var rt = MenuKit.Card(hud, name, size).Place(anchor, offset, size, anchor);
        // The 110 held back from the width covers the left margin of 28 and the close button,
        // which takes the last 76 of the card.
        Text(rt, "Title", title, 40f, new Vector2(0f, 1f), new Vector2(28f, -52f), new Vector2(size.X - 110f, 50f), TextAnchor.MiddleLeft, Amber);
        var text = Text(rt, "Line", line, 26f, new Vector2(0f, 1f), new Vector2(28f, -110f), new Vector2(size.X - 56f, 60f), TextAnchor.MiddleLeft,
            MenuPalette.ButtonText, bold: false);
        // Lets a line longer than the box break into a second row, where it would otherwise run
        // out over the card's edge.
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return rt;
    }

    private static Button WatchButton(RectTransform card, string name, string text, Vector2 offset, Vector2 size)
    {
        // The ring is a child of the card and made before the button, so it lies beneath it; as a
        // child of the button it would be drawn over the button's face. Both get the same offset
        // and size and must be moved together.
        var ring = UIFactory.Create(name + "Ring", card).Place(new Vector2(0f, 0f), offset, size, Middle).SceneObject.AddComponent<UIImage>();
        ring.Sprite = UIFactory.RoundedSprite;
        ring.Type = ImageType.Sliced;
        ring.Color = new Color(1f, 0.75f, 0.25f, 0.55f);
        ring.RaycastTarget = false;
        var button = MenuKit.Button(card, name, text, size, primary: true, fontSize: 32f);
        // MenuKit.Button is given only a size; the place is set here, from the card's bottom left
        // corner to the button's centre.
        MenuKit.Put(button.RectTransform!, new Vector2(0f, 0f), offset, size, Middle);
        var pulse = button.SceneObject.AddComponent<CircleHighlight>();
        pulse.m_Renderer = ring;
        pulse.m_ControlSpriteRender = null;
        pulse.Growth = 0.18f;
        var shine = button.SceneObject.AddComponent<UIColorShine>();
        shine.shineWidth = 0.12f;
        shine.shineEmission = 0.45f;
        // The curve below goes from -0.3 to 1.3 between times 0 and 0.7, then holds 1.3 until 2
        // and loops. Both ends lie outside 0 to 1, so the narrow shine is off the button when the
        // loop jumps back.
        var sweep = button.SceneObject.AddComponent<ShineAnimation>();
        sweep.m_UIColorShine = shine;
        // A sweep across, then a rest before the next.
        sweep.animCurve = new AnimationCurve(new Keyframe(0f, -0.3f), new Keyframe(0.7f, 1.3f), new Keyframe(2f, 1.3f)) { PostWrapMode = WrapMode.Loop };
        return button;
    }

    /// <summary>
    /// Sits 12 in from the card's top and right edges (44 less half of 64). It has no click handler
    /// yet; the caller adds one.
    /// </summary>
    private static Button CloseButton(RectTransform card)
    {
        var close = MenuKit.Button(card, "Close", "X", new Vector2(64f, 64f), fontSize: 30f);
        MenuKit.Put(close.RectTransform!, new Vector2(1f, 1f), new Vector2(-44f, -44f), new Vector2(64f, 64f), Middle);
        return close;
    }

    private static void BuildNoBullets(RectTransform hud, UIGame ui, Parts parts)
    {
        var card = OfferCard(hud, NoBulletsName, new Vector2(0f, 0.5f), NoBulletsOffset, NoBulletsSize, "OUT OF AMMO",
            "Watch a short video for a box of 9 mm rounds.");
        var offer = card.SceneObject.AddComponent<NoBulletsOffer>();
        parts.NoBulletsWatch = WatchButton(card, "GetAmmo", "GET AMMO", new Vector2(180f, 60f), new Vector2(300f, 76f));
        // The video request goes to UIGame, while closing goes to the offer component on the card;
        // the stamina card sends both of its buttons to its own component.
        parts.NoBulletsWatch.OnClick.AddPersistentListener(ui, nameof(UIGame.ShowRewardedAD));
        parts.NoBulletsClose = CloseButton(card);
        parts.NoBulletsClose.OnClick.AddPersistentListener(offer, nameof(NoBulletsOffer.Close));
        // Switched off only once the card is complete; UIGame holds the object in noBulletsPanel,
        // through which it can be shown.
        card.SceneObject.SetActive(false);
        ui.noBulletsPanel = card.SceneObject;
    }

    private static void BuildStamina(RectTransform hud, UIGame ui, Parts parts)
    {
        // Above the bottom banner strip.
        var card = OfferCard(hud, StaminaName, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 230f), "OUT OF BREATH",
            "Watch a short video to refill your stamina.");
        // The offer hides itself once created (it takes the dispatcher's stamina refill first).
        var refill = card.SceneObject.AddComponent<RefillStamina>();
        parts.StaminaWatch = WatchButton(card, "Refill", "REFILL", new Vector2(190f, 56f), new Vector2(300f, 76f));
        parts.StaminaWatch.OnClick.AddPersistentListener(refill, nameof(RefillStamina.RefilStamina));
        parts.StaminaClose = MenuKit.Button(card, "NoThanks", "NO THANKS", new Vector2(240f, 70f), fontSize: 28f);
        // On the card's width of 640, REFILL covers 40 to 340 and NO THANKS 360 to 600, which
        // leaves margins of 40 and a gap of 20.
        MenuKit.Put(parts.StaminaClose.RectTransform!, new Vector2(0f, 0f), new Vector2(480f, 56f), new Vector2(240f, 70f), Middle);
        // A refusal is handled by the offer as well: it calls ShowIntAD and not a plain close.
        parts.StaminaClose.OnClick.AddPersistentListener(refill, nameof(RefillStamina.ShowIntAD));
        parts.Stamina = refill;
        // The card is not switched off here as the ammunition card is, because hiding it is left
        // to RefillStamina.
        ui.staminaPanel = card.SceneObject;
    }

    private static void BuildAchievement(RectTransform hud, UIGame ui)
    {
        var size = new Vector2(700f, 96f);
        // With its centre at 430 and a height of 96 it covers 382 to 478, which clears the top of
        // the stamina card at 360 by 22.
        var pop = Chip(hud, AchievementName, new Vector2(0.5f, 0f), new Vector2(0f, 430f), size, MenuPalette.Card);
        var picture = UIFactory.Create("Picture", pop.Transform).Place(new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(72f, 72f), Middle)
            .SceneObject.AddComponent<UIImage>();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        // Neither this label nor the picture is kept in a field; code that fills them has to find
        // them under the pop-up, so keep the child names as they are, spelling included.
        Text(pop.Transform, "AchevmentNameText", "", 34f, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(size.X - 130f, 60f), TextAnchor.MiddleLeft, Amber);
        // An achievement's pop-up goes by itself.
        pop.SceneObject.AddComponent<TurnOffIn10sec>();
        pop.SceneObject.SetActive(false);
        ui.achievmentUI = pop.SceneObject;
    }

    // ---- weapon choice ----

    private static void BuildChoice(RectTransform hud, UIGame ui, Parts parts)
    {
        var rt = UIFactory.Create(ChoiceName, hud);
        rt.Stretch();
        // The full-screen shade takes the taps, so the HUD controls beneath cannot be pressed
        // while the panel is open.
        UIFactory.Panel(rt, "Shade", MenuPalette.Shade).RaycastTarget = true;
        int n = Weapons.HeroWeapons.SlotLayout.Length;
        const float tile = 170f, pitch = 190f;
        // The card grows with the number of slots: each takes a pitch of 190, and 80 more is added
        // for the sides.
        var card = MenuKit.Card(rt, "Card", new Vector2(n * pitch + 80f, 380f));
        Text(card, "Title", "CHOOSE A WEAPON", 48f, TopMiddle, new Vector2(0f, -62f), new Vector2(900f, 70f), color: Color.White);
        for (int i = 0; i < n; i++)
        {
            var b = Weapons.WeaponsScene.SlotButton(card, i, new Vector2(tile, tile), 22f);
            // Centres the row on the card whatever the count. With 4 slots the centres are -285,
            // -95, 95 and 285; tiles of 170 reach 370 to each side of a card that reaches 420,
            // leaving margins of 50.
            b.RectTransform!.Place(Middle, new Vector2((i - (n - 1) * 0.5f) * pitch, -30f), new Vector2(tile, tile), Middle);
        }
        var panel = rt.SceneObject.AddComponent<ChooseWeaponPanel>();
        var close = MenuKit.Button(card, "Close", "CLOSE", new Vector2(240f, 64f), fontSize: 28f);
        MenuKit.Put(close.RectTransform!, new Vector2(1f, 0f), new Vector2(-150f, 50f), new Vector2(240f, 64f), Middle);
        close.OnClick.AddPersistentListener(panel, nameof(ChooseWeaponPanel.ClosePanel));
        close.SceneObject.AddComponent<BackButton>();
        Text(card, "Hint", "I or Esc to close", 24f, new Vector2(0f, 0f), new Vector2(160f, 50f), new Vector2(300f, 40f), TextAnchor.MiddleLeft, MenuPalette.Dim, bold: false);
        rt.SceneObject.SetActive(false);
        parts.WeaponChoice = panel;
        ui.WeaponChoice = panel;
        // The weapon manager gets the object to show. Without a manager this is skipped and the
        // panel can be reached only through UIGame and Parts.
        if (WeaponManager.Instance is { } weapons) weapons.chooseWeaponPanel = rt.SceneObject;
    }

    // ---- result screens ----

    private static Animator BuildResult(Canvas canvas, UIGame ui, string name, string title, string line, string sound, bool stars, out Button toMenu)
    {
        // Shared by the win and the lose screen, which differ in texts, sound and stars; each is
        // stored as the Animator that MenuKit.Panel returns.
        var panel = MenuKit.Panel(canvas.Transform, name);
        UIFactory.Panel(panel.Transform, "Shade", MenuPalette.Shade).RaycastTarget = true;
        var card = MenuKit.Card(panel.Transform, "Card", new Vector2(960f, 600f));
        MenuKit.Title(card, title, 80f, TopMiddle, new Vector2(0f, -110f), new Vector2(900f, 110f), TextAnchor.MiddleCenter);
        Text(card, "Line", line, 34f, TopMiddle, new Vector2(0f, -200f), new Vector2(880f, 50f), color: MenuPalette.Dim, bold: false);
        if (stars)
        {
            var lit = new SceneObject?[3];
            for (int i = 0; i < 3; i++)
            {
                // Gives x of -150, 0 and 150; at 120 wide, the stars stand 30 apart.
                var at = new Vector2((i - 1) * 150f, 10f);
                var dim = UIFactory.Create("StarBack" + i, card).Place(Middle, at, new Vector2(120f, 120f), Middle).SceneObject.AddComponent<UIImage>();
                dim.Sprite = StarSprite;
                dim.Color = StarEmpty;
                dim.RaycastTarget = false;
                // Made after the dim star and in the same place, so it covers it; with the lit one
                // switched off, the dim one shows.
                var on = UIFactory.Create("Star" + i, card).Place(Middle, at, new Vector2(120f, 120f), Middle).SceneObject.AddComponent<UIImage>();
                on.Sprite = StarSprite;
                on.Color = Amber;
                on.RaycastTarget = false;
                lit[i] = on.SceneObject;
            }
            // Only the lit stars are handed over; the dim ones stay in view as the background.
            panel.SceneObject.AddComponent<WinnerStarsController>().Stars = lit;
        }
        toMenu = MenuKit.Button(card, "MainMenu", "MAIN MENU", new Vector2(420f, 100f), primary: true, fontSize: 42f);
        MenuKit.Put(toMenu.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 100f));
        toMenu.OnClick.AddPersistentListener(ui, nameof(UIGame.ExitInMenu));
        var audio = panel.SceneObject.AddComponent<AudioSource>();
        // Only sets the clip; no Play is called here, so starting the sound is left to the code
        // that shows the panel or to the source itself.
        audio.Clip = GameSounds.Get(sound);
        return panel;
    }

    private static UIDescriptor BuildInfo(Canvas canvas)
    {
        var size = new Vector2(560f, 150f);
        var rt = UIFactory.Create("UIDescriptor", canvas.Transform).Place(Middle, Vector2.Zero, size, Middle);
        var container = Chip(rt, "Container", Middle, Vector2.Zero, size, new Color(0.06f, 0.07f, 0.1f, 0.95f));
        // The text box is 520 x 130, which leaves 20 at the sides and 10 above and below inside
        // the container.
        var text = Text(container.Transform, "DescriptionText", "", 26f, Middle, Vector2.Zero, size - new Vector2(40f, 20f), color: Color.White, bold: false);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var info = rt.SceneObject.AddComponent<UIDescriptor>();
        info.Container = container.SceneObject;
        info.DescriptionText = text;
        // Only the container is switched off; the object with the UIDescriptor stays on, so the
        // component remains active while the pop-up is hidden.
        container.SceneObject.SetActive(false);
        return info;
    }

    private static SceneObject BuildCover(Canvas canvas)
    {
        var cover = UIFactory.Panel(canvas.Transform, CoverName, new Color(0.02f, 0.02f, 0.05f, 0.9f));
        // The cover takes every tap that reaches it, so no button underneath can be pressed on the
        // way to the menu.
        cover.RaycastTarget = true;
        Text(cover.Transform, "Text", "BACK TO THE MENU…", 48f, Middle, Vector2.Zero, new Vector2(1200f, 80f), color: Amber);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    // ---- pictures ----

    private static Sprite? star, gem, strip;

    /// <summary>A five-pointed star (tinted by its image).</summary>
    public static Sprite StarSprite => star ??= Picture("HudStar", 96, 96, (x, y) => StarCoverage(x - 48f, y - 48f, 46f));

    /// <summary>Five stars in a row, the police meter's track and fills.</summary>
    public static Sprite StarStrip => strip ??= Picture("HudStarStrip", 5 * 48, 48, (x, y) => StarCoverage(x % 48f - 24f, y - 24f, 22f));

    /// <summary>A cut gem: a diamond with a facet line.</summary>
    public static Sprite GemSprite => gem ??= Picture("HudGem", 64, 64, static (x, y) =>
    {
        // Distances from the picture's middle; the absolute value mirrors the right half to the
        // left.
        float dx = MathF.Abs(x - 32f), dy = y - 32f;
        // The gem is widest 6 above the middle. Below that it narrows to a point about 21 under
        // the middle (30 / 1.1 less 6); above it narrows more slowly and is cut off by the
        // picture's top edge while still about 4.6 wide to each side, which gives the flat top.
        float inside = dy > 6f ? (dx + (dy - 6f) * 0.9f < 28f ? 1f : 0f) : (dx + (6f - dy) * 1.1f < 30f ? 1f : 0f);
        // A band 3 high at the widest place gets 0.55 of the opacity and reads as the facet line.
        // Being a factor, it cannot add anything outside the outline.
        float facet = MathF.Abs(dy - 6f) < 1.5f && dx < 26f ? 0.55f : 1f;
        return inside * facet;
    });

    // Inside a five-pointed star of outer radius r (inner corners at 0.45 r), point up: 1 or 0.
    private static float StarCoverage(float x, float y, float r)
    {
        // On the stack because this runs for every sample: a 96 x 96 star takes 147,456 calls, and
        // an array for each would flood the garbage collector.
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and goes round in steps of 36 degrees, with even corners outside
            // and odd ones inside. For r = 46, corner 0 is (0, 46) and corner 1, at 126 degrees
            // and radius 20.7, is about (-12.2, 16.7).
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float radius = (i & 1) == 0 ? r : r * 0.45f;
            corners[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        bool inside = false;
        // j trails i by one corner and starts at 9, so the first edge joins the last corner to the
        // first and closes the outline.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var p = corners[i];
            var q = corners[j];
            // Even-odd test: counts the edges crossed by a ray going right from the point, and an
            // odd count means inside. The centre crosses one edge, so it counts as inside. The
            // first condition also rules out level edges, so the division by q.Y - p.Y never meets
            // zero.
            if ((p.Y > y) != (q.Y > y) && x < (q.X - p.X) * (y - p.Y) / (q.Y - p.Y) + p.X) inside = !inside;
        }
        return inside ? 1f : 0f;
    }

    /// <summary>
    /// Asks coverage for 0 to 1 at points in pixel units and stores the average as alpha on white,
    /// so the image's colour alone sets the tint. Wrapping is clamped so that filtering at an edge
    /// does not pick up the opposite side.
    /// </summary>
    private static Sprite Picture(string name, int width, int height, Func<float, float, float> coverage)
    {
        var t = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Sixteen samples a pixel: smooth edges at any size.
                float a = 0f;
                // The samples form a 4 x 4 grid at 0.125, 0.375, 0.625 and 0.875 of the pixel: the
                // low two bits of s choose the column, the next two the row.
                for (int s = 0; s < 16; s++) a += coverage(x + 0.125f + 0.25f * (s & 3), y + 0.125f + 0.25f * (s >> 2));
                // If 8 of the 16 samples fall inside, the average is 0.5 and the alpha 127, since
                // the cast drops the fraction of 127.5.
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(GameMath.Clamp01(a / 16f) * 255f)));
            }
        // SetPixel changes only the texture's copy in memory; Apply has to follow the loops to
        // send the pixels to the graphics card.
        t.Apply();
        return new Sprite(t) { Name = name };
    }
}
