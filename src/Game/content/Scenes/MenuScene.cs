/*
 * Assembles the main menu in code. Build is the full entry: it wraps BuildScreen with the privacy
 * question and keeps the result in Last, which a bare BuildScreen call doesn't set. BuildScreen
 * makes services and managers, then the canvas and its empty panels, and fills those through
 * BuildMain, BuildSettings, BuildExit and BuildLoading; the panels come first because their
 * buttons refer to one another. Clicks go to components such as MenuPanelManager, PanelTransition
 * and NewGameCommand. A static reset clears Last and the cached pulse animation.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Foundation;
using Game.GlobalComponent.Quality;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.UI;

namespace Game.Content.Scenes;

/// <summary>The parts of the menu scene that tests and probes look at.</summary>
public sealed class MenuScreen
{
    /// <summary>
    /// The required fields must be set wherever a MenuScreen is created, so adding one here won't
    /// compile until BuildScreen's initializer sets it too.
    /// </summary>
    public required Canvas Canvas;
    public required MenuPanelManager Panels;
    public required Animator MainPanel;
    public required Animator SettingsPanel;
    public required Animator ExitPanel;
    public required Animator LoadingPanel;
    public required Button NewGame;
    public required Button Settings;
    public required Button Exit;
    public required Button SettingsBack;
    public required Button ExitStay;
    public required AsyncSceneLoader Loader;
    public required LoadSceneController NewGameLoader;
    public required Button Tutorial;
    public required QualityButton[] QualityButtons;
    public required QualitySlider DrawDistance;
    public required UniversalYesNoPanel YesNo;
    public required Shop.ShopParts Shop;
    public required Shop.ShopScreenParts ShopScreen;
    public required Button ShopButton;

    /// <summary>Goes on with the saved game (shown once a game was started on this save).</summary>
    public required Button Continue;
    public required Rewards.WheelContent.Parts Wheel;
    public required Animator AchievementsPanel;
    public required Button AchievementsButton;
    public required UIMenu Menu;
    public required MenuLinks.Parts Links;

    /// <summary>The privacy question of the menu scene (made when the scene itself is built, not by a bare screen build).</summary>
    public PrivacyPolicy? Privacy;
    /// <summary>
    /// Set together with Privacy by Build; null on a screen that came from BuildScreen alone.
    /// </summary>
    public Button? PrivacyAccept;
    public required DailyBonusContent.Parts DailyBonus;
    public required CreditsContent.Parts Credits;
    public required LevelsContent.Parts Levels;
}

/// <summary>
/// The main menu (<c>T00Menu</c>): a dusk skyline behind the title; the main panel with the day or night choice,
/// new game, settings and exit; the settings panel (quality, draw distance, the device check again, sound and
/// music, the privacy policy); the exit question; the loading panel of a new game; the shared confirmation dialog; and
/// the shop, opened by SHOP beside NEW GAME. Escape is the back key.
/// Laid out on the 1920 x 1080 reference canvas.
/// </summary>
public static class MenuScene
{
    public const string Version = "v1.0";

    /// <summary>The last menu built (tests and probes read its parts).</summary>
    public static MenuScreen? Last { get; private set; }

    /// <summary>
    /// Both are static and would outlive the scene. Clearing them makes the next menu publish its
    /// own screen and make its own pulse controller.
    /// </summary>
    static MenuScene() => StaticReset.Register(() =>
    {
        Last = null;
        pulseController = null;
    });

    public static void Build(Scene scene)
    {
        // Made first: its free spin is in the stock before the wheel reads it.
        var privacy = new SceneObject("PrivacyPolicy").AddComponent<PrivacyPolicy>();
        var screen = BuildScreen();
        (screen.Privacy, screen.PrivacyAccept) = (privacy, BuildPrivacyPanel(privacy));
        // Published last, once the privacy parts are in, so a reader of Last never sees a
        // half-filled screen from this method.
        Last = screen;
    }

    /// <summary>The privacy question over the whole menu (its own canvas), until the player accepts.</summary>
    private static Button BuildPrivacyPanel(PrivacyPolicy privacy)
    {
        // Order 50 places it over the menu canvas, which takes the default order, and under the
        // waiting cover at 100.
        var canvas = UIFactory.Canvas("PrivacyCanvas", sortingOrder: 50, matchWidthOrHeight: 0.5f);
        var panel = UIFactory.Create("PrivacyPanel", canvas.Transform);
        panel.Stretch();
        // The shade takes the clicks that miss the card, so the menu behind can't be used while
        // the question is up.
        UIFactory.Panel(panel, "Shade", new Color(0.02f, 0.02f, 0.05f, 0.9f)).RaycastTarget = true;
        var card = MenuKit.Card(panel, "Card", new Vector2(1100f, 560f));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Text(card, "Title", "PRIVACY POLICY", 60f, top, new Vector2(0f, -90f), new Vector2(1000f, 90f), TextAnchor.MiddleCenter, bold: true);
        MenuKit.Text(card, "Line1", "Before you play, please read our privacy policy.", 32f, top, new Vector2(0f, -190f), new Vector2(1000f, 50f),
            TextAnchor.MiddleCenter, MenuPalette.ButtonText);
        MenuKit.Text(card, "Line2", "By tapping ACCEPT you agree to it.", 32f, top, new Vector2(0f, -245f), new Vector2(1000f, 50f),
            TextAnchor.MiddleCenter, MenuPalette.Dim);
        var bottom = new Vector2(0.5f, 0f);
        var read = MenuKit.Button(card, "Read", "READ THE POLICY", new Vector2(420f, 96f), fontSize: 34f);
        MenuKit.Put(read.RectTransform!, bottom, new Vector2(-230f, 70f), new Vector2(420f, 96f), bottom);
        read.OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.PP));
        var accept = MenuKit.Button(card, "Accept", "ACCEPT", new Vector2(420f, 96f), primary: true);
        MenuKit.Put(accept.RectTransform!, bottom, new Vector2(230f, 70f), new Vector2(420f, 96f), bottom);
        accept.OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.PrivacyPolicyAccepted));
        // The component gets the whole canvas to switch, so shade and card go together.
        // PrivacyPolicy itself sits on a separate object and stays active while this canvas is
        // off, which leaves it able to show the question.
        privacy.ppPanel = canvas.SceneObject;
        canvas.SceneObject.SetActive(false);
        return accept;
    }

    /// <summary>
    /// Builds a complete menu without the privacy question. The order matters: managers, canvas
    /// components, background, empty panels, panel contents, and then the extra buttons that are
    /// added to the finished main panel.
    /// </summary>
    public static MenuScreen BuildScreen()
    {
        SceneManagers.EnsureRunServices();
        MusicContent.EnsureBackgroundMusic();
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        // The managers are made before any interface. The returned parts are needed further down
        // by the shop screen and by the SHOP button.
        var shop = Shop.ShopContent.BuildManagers(inPlay: false);
        var quality = new SceneObject("QualityManager");
        quality.AddComponent<QualityManager>();

        // The 0.5 match is overridden just below by Expand, which takes the smaller of the two
        // scales. For a 2560 x 720 window these are 1.33 and 0.67, so 0.67 is used and the canvas
        // measures 3840 x 1080 units: extra width, but no lost height.
        var canvas = UIFactory.Canvas("MenuCanvas", matchWidthOrHeight: 0.5f);
        // The whole 1920 x 1080 layout fits any window, so a short wide one (2560 x 720) does not pull the
        // middle column up into the title.
        canvas.GetComponent<CanvasScaler>()!.MatchMode = ScreenMatchMode.Expand;
        var root = canvas.Transform;
        var menu = canvas.SceneObject.AddComponent<UIMenu>();
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var click = canvas.SceneObject.AddComponent<AudioSource>();
        click.Clip = GameSounds.Get(GameSounds.PanelSwitch);
        click.Volume = 0.6f;
        canvas.SceneObject.AddComponent<MenuReadyProbe>();
        var loader = canvas.SceneObject.AddComponent<AsyncSceneLoader>();

        // Made before the panels, so it is the first of these children and is drawn behind them.
        var background = BuildBackground(root);
        // The four panels are created empty and switched off. They must all exist before any is
        // filled, because the main panel's buttons need the settings and exit animators, and those
        // panels lead back to main.
        var main = MenuKit.Panel(root, "MainPanel");
        var settings = MenuKit.Panel(root, "SettingsPanel");
        var exit = MenuKit.Panel(root, "ExitPanel");
        var loading = MenuKit.Panel(root, "LoadingPanel");
        // Only names the panel to open first; nothing is switched on here.
        panels.FirstOpen = main;

        // Joins the city scene to the shared asynchronous loader. The loader's panel, bar and
        // animation are still unset here and are filled in by BuildLoading below.
        var newGameLoader = new SceneObject("NewGameLoader").AddComponent<LoadSceneController>();
        newGameLoader.SceneToLoad = Constants.Scenes.T00Environment;
        newGameLoader.Loader = loader;
        // One command object serves NEW GAME (through the menu), CONTINUE and TUTORIAL. It is
        // given the panels, the loading panel, the loader and the background, so those three share
        // a single way into the city.
        var newGame = main.SceneObject.AddComponent<NewGameCommand>();
        newGame.Panels = panels;
        newGame.LoadingPanel = loading;
        newGame.Loader = newGameLoader;
        newGame.Background = background;
        menu.PanelManager = panels;
        menu.SceneController = newGame;

        // The device check has its own scene controller aimed at the benchmark scene. Keeping it
        // on a separate object means that the scene set for a new game isn't touched by it.
        var gate = new SceneObject("PerformanceDetectingManager");
        var toBenchmark = gate.AddComponent<LoadSceneController>();
        toBenchmark.SceneToLoad = Constants.Scenes.T00Benchmark;
        var detecting = gate.AddComponent<PerformanceDetectingManager>();
        detecting.MenuPanelManager = panels;

        // Only half set up here: its LevelsPanel is assigned near the end, since the levels panel
        // isn't built yet.
        var preSetter = canvas.SceneObject.AddComponent<MenuPreSetter>();
        preSetter.MenuPanelManager = panels;

        var (newGameButton, settingsButton, exitButton) = BuildMain(main, panels, settings, exit, menu);
        var (back, qualityButtons, drawDistance) = BuildSettings(settings, panels, main, detecting);
        var stay = BuildExit(exit, panels, main);
        BuildLoading(loading, loader);
        // The result is dropped because the cover stands on its own canvas and needs no link to
        // the panels.
        BuildWaitingPanel();
        var yesNo = Hud.YesNoPanelContent.Build();
        Hud.HelpOffersContent.Build(inPlay: false);
        var shopScreen = Shop.ShopScreen.Build(shop, canvas.SceneObject);
        // From here on, buttons join the main panel beside those from BuildMain. Columns start at
        // 140, 760, 1080 and 1400 with gaps of 20, and the main rows lie at -30, -170, -290 and
        // -410. Keep to this grid when adding a button, or it will cover a neighbour.
        var shopButton = MenuKit.Button(main.Transform, "Shop", "SHOP", new Vector2(300f, 120f), fontSize: 48f);
        MenuKit.Put(shopButton.RectTransform!, new Vector2(0f, 0.5f), new Vector2(760f, -30f), new Vector2(300f, 120f), new Vector2(0f, 0.5f));
        shopButton.OnClick.AddPersistentListener(shop.Shop, nameof(Tessaro.Shop.ShopManager.Enable));
        Shop.ShopScreen.AddOpenButtonHighlight(shopScreen.Highlights, shopButton);
        // Right of SHOP: into the city without the new game's reset, so what the shop sold stays.
        var continueButton = MenuKit.Button(main.Transform, "Continue", "CONTINUE", new Vector2(300f, 100f), fontSize: 40f);
        MenuKit.Put(continueButton.RectTransform!, new Vector2(0f, 0.5f), new Vector2(1080f, -30f), new Vector2(300f, 100f), new Vector2(0f, 0.5f));
        continueButton.OnClick.AddPersistentListener(newGame, nameof(NewGameCommand.Continue));
        // CanContinue is read once, while the menu is built. A save that changes afterwards won't
        // show or hide the button through this line.
        continueButton.SceneObject.SetActive(NewGameCommand.CanContinue);
        var tutorialButton = MenuKit.Button(main.Transform, "Tutorial", "TUTORIAL", new Vector2(600f, 100f));
        MenuKit.Put(tutorialButton.RectTransform!, new Vector2(0f, 0.5f), new Vector2(140f, -410f), new Vector2(600f, 100f), new Vector2(0f, 0.5f));
        tutorialButton.OnClick.AddPersistentListener(newGame, nameof(NewGameCommand.Tutorial));
        // The returned parts are not kept in MenuScreen; they can be reached through
        // MenuEconomy.Last.
        MenuEconomy.Build(main.Transform, root, panels, menu);
        CrossPromotionContent.BuildTiles(main.Transform);
        var wheel = Rewards.WheelContent.Build(root, main.SceneObject);
        // The wheel's content comes without its opening button, which belongs to the main panel.
        // It is made here and stored in the wheel's parts, so wheel.Open is usable only from this
        // line on.
        wheel.Open = MenuKit.Button(main.Transform, "LuckySpin", "LUCKY SPIN", new Vector2(300f, 100f), fontSize: 36f);
        MenuKit.Put(wheel.Open.RectTransform!, new Vector2(0f, 0.5f), new Vector2(1080f, -170f), new Vector2(300f, 100f), new Vector2(0f, 0.5f));
        wheel.Open.OnClick.AddPersistentListener(wheel.Wheel, nameof(FortuneWheel.OpenSpinPanel));
        var achievements = Rewards.AchievementContent.BuildMenu(root, panels, main);
        // A second PanelTransition on the main panel, next to the one BuildMain adds for the
        // settings. A transition holds a single target, so a further destination needs a component
        // of its own.
        var toAchievements = main.SceneObject.AddComponent<PanelTransition>();
        toAchievements.Panels = panels;
        toAchievements.Panel = main;
        toAchievements.Target = achievements;
        var achievementsButton = MenuKit.Button(main.Transform, "Achievements", "ACHIEVEMENTS", new Vector2(300f, 100f), fontSize: 32f);
        MenuKit.Put(achievementsButton.RectTransform!, new Vector2(0f, 0.5f), new Vector2(760f, -410f), new Vector2(300f, 100f), new Vector2(0f, 0.5f));
        achievementsButton.OnClick.AddPersistentListener(toAchievements, nameof(PanelTransition.CloseToTarget));
        var links = MenuLinks.Build(main.Transform, root, menu);
        var daily = DailyBonusContent.Build(main.Transform);
        var credits = CreditsContent.Build(main.Transform, root);
        // The levels share the new game's loader, loading panel and background, so changing any of
        // those objects affects both ways of starting.
        var levels = LevelsContent.Build(main.Transform, root, panels, main, loading, newGameLoader, background);
        preSetter.LevelsPanel = levels.Panel;

        return new MenuScreen
        {
            Canvas = canvas, Panels = panels, MainPanel = main, SettingsPanel = settings, ExitPanel = exit, LoadingPanel = loading,
            NewGame = newGameButton, Settings = settingsButton, Exit = exitButton, SettingsBack = back, ExitStay = stay,
            Loader = loader, NewGameLoader = newGameLoader, QualityButtons = qualityButtons, DrawDistance = drawDistance,
            YesNo = yesNo, Shop = shop, ShopScreen = shopScreen, ShopButton = shopButton, Continue = continueButton, Tutorial = tutorialButton,
            Wheel = wheel, AchievementsPanel = achievements, AchievementsButton = achievementsButton,
            Menu = menu, Links = links, DailyBonus = daily, Credits = credits, Levels = levels,
        };
    }

    /// <summary>
    /// Stacks the picture from back to front: skyline, sun, clouds, stars, the dark shade, then the
    /// texts. The order of creation is the order of drawing, so moving the shade up would leave the
    /// sky undimmed, and moving it down would darken the title.
    /// </summary>
    private static SceneObject BuildBackground(Transform root)
    {
        var group = UIFactory.Create("MenuBackground", root);
        group.Stretch();
        MenuKit.Backdrop(group, "Skyline", Backdrops.SkylineSprite, Color.White);
        // Day or night over the skyline, picked at random once the menu starts (the menu has no baked light: its
        // two light sets are empty).
        var sky = group.SceneObject.AddComponent<MainMenuSwitcher>();
        // The three sky layers are all created switched on; MainMenuSwitcher gets the objects and
        // makes the choice between day and night later.
        sky.Sun = MenuKit.Backdrop(group, "Sun", Backdrops.MenuSunSprite, Color.White).SceneObject;
        sky.Clouds = MenuKit.Backdrop(group, "Clouds", Backdrops.MenuCloudsSprite, Color.White).SceneObject;
        sky.Stars = MenuKit.Backdrop(group, "Stars", Backdrops.MenuStarsSprite, Color.White).SceneObject;
        group.SceneObject.AddComponent<LightMapsManager>().Infos = new[] { LightMapInfo.Of(Array.Empty<LightmapData>()), LightMapInfo.Of(Array.Empty<LightmapData>()) };
        // A shade from the left so the title and buttons stand out from the skyline.
        var shade = UIFactory.Panel(group, "LeftShade", Color.White, LeftShadeSprite());
        shade.RaycastTarget = false;
        MenuKit.Title(group, "CITY HERO", 150f, new Vector2(0f, 1f), new Vector2(140f, -200f), new Vector2(1200f, 190f), TextAnchor.MiddleLeft);
        MenuKit.Text(group, "Tagline", "THE CITY NEEDS A HERO", 36f, new Vector2(0f, 1f), new Vector2(146f, -300f), new Vector2(1000f, 56f),
            TextAnchor.MiddleLeft, MenuPalette.Accent, bold: true);
        MenuKit.Text(group, "Version", Version, 26f, new Vector2(0f, 0f), new Vector2(140f, 50f), new Vector2(400f, 40f),
            TextAnchor.MiddleLeft, MenuPalette.Dim);
        MenuKit.Text(group, "BackHint", "ESC  BACK", 26f, new Vector2(1f, 0f), new Vector2(-140f, 50f), new Vector2(400f, 40f),
            TextAnchor.MiddleRight, MenuPalette.Dim);
        // The whole group is returned so that NewGameCommand and the levels can handle sky, title
        // and hints as one object.
        return group.SceneObject;
    }

    /// <summary>
    /// Paints a strip one pixel high that fades from dark to clear. It varies only from left to
    /// right, so stretching it over the screen's height costs no detail.
    /// </summary>
    private static Sprite LeftShadeSprite()
    {
        // Clamping keeps the clear right edge from being blended with the dark left edge when the
        // strip is stretched.
        var t = new Texture2D(256, 1) { Name = "LeftShade", WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < 256; x++)
        {
            // The power makes the fade fall quickly at first and then level off: alpha is 209 at x
            // = 0, 68 at x = 128 and 0 at x = 255. The base stays between 0 and 1, so the result
            // fits a byte.
            float a = 0.82f * MathF.Pow(1f - x / 255f, 1.6f);
            t.SetPixel(x, 0, new Color32(4, 4, 12, (byte)(a * 255)));
        }
        t.Apply();
        return new Sprite(t) { Name = "LeftShade" };
    }

    /// <summary>
    /// Fills the left column of the main panel: the day and night chips, NEW GAME, SETTINGS and
    /// EXIT. The other buttons of the panel are added by BuildScreen after this returns.
    /// </summary>
    private static (Button NewGame, Button Settings, Button Exit) BuildMain(Animator main, MenuPanelManager panels, Animator settings, Animator exit, UIMenu menu)
    {
        var rt = main.Transform;
        var left = new Vector2(0f, 0.5f);
        var mode = main.SceneObject.AddComponent<ModeSelection>();
        mode.gameURL = GameLinks.SiblingGame;
        // ModeChips stands between the two chips and ModeSelection: clicks call ChooseDay or
        // ChooseNight on it, and it holds the selection and the chips' images. The images are
        // assigned once the buttons exist.
        var chips = main.SceneObject.AddComponent<ModeChips>();
        chips.Selection = mode;
        MenuKit.Text(rt, "ModeLabel", "START THE DAY OR THE NIGHT", 26f, left, new Vector2(140f, 150f), new Vector2(600f, 40f),
            TextAnchor.MiddleLeft, MenuPalette.Dim, bold: true);
        // The chips are 280 wide, so day covers 140 to 420 and night 440 to 720, within the 600
        // wide column that starts at 140.
        var day = Chip(rt, "Day", "DAY", new Vector2(140f, 90f));
        var night = Chip(rt, "Night", "NIGHT", new Vector2(440f, 90f));
        day.OnClick.AddPersistentListener(chips, nameof(ModeChips.ChooseDay));
        night.OnClick.AddPersistentListener(chips, nameof(ModeChips.ChooseNight));
        chips.Day = day.SceneObject.GetComponent<UIImage>();
        chips.Night = night.SceneObject.GetComponent<UIImage>();

        var newGameButton = MenuKit.Button(rt, "NewGame", "NEW GAME", new Vector2(600f, 120f), primary: true, fontSize: 48f);
        MenuKit.Put(newGameButton.RectTransform!, left, new Vector2(140f, -30f), new Vector2(600f, 120f), new Vector2(0f, 0.5f));
        // Asks first: a new game clears the save.
        newGameButton.OnClick.AddPersistentListener(menu, nameof(UIMenu.StartNewGame));

        // Carries the panel to leave and the panel to reach, so the button can call CloseToTarget
        // without arguments.
        var toSettings = main.SceneObject.AddComponent<PanelTransition>();
        toSettings.Panels = panels;
        toSettings.Panel = main;
        toSettings.Target = settings;
        var settingsButton = MenuKit.Button(rt, "Settings", "SETTINGS", new Vector2(600f, 100f));
        MenuKit.Put(settingsButton.RectTransform!, left, new Vector2(140f, -170f), new Vector2(600f, 100f), new Vector2(0f, 0.5f));
        settingsButton.OnClick.AddPersistentListener(toSettings, nameof(PanelTransition.CloseToTarget));

        var exitButton = MenuKit.Button(rt, "Exit", "EXIT", new Vector2(600f, 100f));
        MenuKit.Put(exitButton.RectTransform!, left, new Vector2(140f, -290f), new Vector2(600f, 100f), new Vector2(0f, 0.5f));
        // The exit animator goes straight to OpenPanel, so no PanelTransition is needed. A lambda
        // is used because the call takes an argument.
        exitButton.OnClick.AddListener(() => panels.OpenPanel(exit));
        // Escape on the main panel leads to the exit question, just as BACK and STAY carry this
        // component on their own panels. The main panel has no earlier screen to return to.
        exitButton.SceneObject.AddComponent<BackButton>();
        return (newGameButton, settingsButton, exitButton);
    }

    /// <summary>
    /// Makes a small flat button from UIFactory directly, without the amber edge that MenuKit gives
    /// its dark buttons, so that a chip reads as a choice rather than as an action.
    /// </summary>
    private static Button Chip(Transform parent, string name, string text, Vector2 offset)
    {
        var chip = UIFactory.Button(parent, name, text, MenuPalette.Chip, 32f);
        MenuKit.Put(chip.RectTransform!, new Vector2(0f, 0.5f), offset, new Vector2(280f, 72f), new Vector2(0f, 0.5f));
        // Relies on the factory naming the label's object "Text"; under another name the lookup
        // would find nothing and this line would throw.
        chip.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.FontStyle = FontStyle.Bold;
        return chip;
    }

    /// <summary>
    /// Fills the settings card in two halves: graphics from x = 60 to 660 and sound from 740 to
    /// 1340, which leaves 60 at both sides of the 1400 wide card. Offsets are taken from the top
    /// left corner, so y runs downwards as negative numbers.
    /// </summary>
    private static (Button Back, QualityButton[] Quality, QualitySlider DrawDistance) BuildSettings(Animator settings, MenuPanelManager panels, Animator main,
        PerformanceDetectingManager detecting)
    {
        var shade = UIFactory.Panel(settings.Transform, "Shade", MenuPalette.Shade);
        // Takes clicks beside the card, so they don't reach anything behind the panel.
        shade.RaycastTarget = true;
        var card = MenuKit.Card(settings.Transform, "Card", new Vector2(1400f, 860f));
        var topLeft = new Vector2(0f, 1f);
        MenuKit.Text(card, "Header", "SETTINGS", 64f, topLeft, new Vector2(60f, -70f), new Vector2(800f, 90f), bold: true);

        // Graphics, on the left.
        MenuKit.Text(card, "Graphics", "GRAPHICS", 30f, topLeft, new Vector2(60f, -170f), new Vector2(600f, 44f), color: MenuPalette.Accent, bold: true);
        MenuKit.Text(card, "QualityLabel", "Quality", 32f, topLeft, new Vector2(60f, -225f), new Vector2(600f, 44f));
        // This order decides both the position of the buttons and their index in the returned
        // array, from low at 0 to ultra at 3.
        var levels = new[] { ("LOW", QualityLvls.Low), ("MID", QualityLvls.Mid), ("HIGH", QualityLvls.High), ("ULTRA", QualityLvls.Ultra) };
        var qualityButtons = new QualityButton[levels.Length];
        // The step of 152 puts the 140 wide buttons at 60, 212, 364 and 516. The last one ends at
        // 656, just inside the 600 wide column.
        for (int i = 0; i < levels.Length; i++)
            qualityButtons[i] = QualityChoice(card, levels[i].Item1, levels[i].Item2, new Vector2(60f + i * 152f, -300f));

        MenuKit.Text(card, "DistanceLabel", "Draw distance", 32f, topLeft, new Vector2(60f, -395f), new Vector2(420f, 44f));
        var distanceValue = MenuKit.Text(card, "DistanceValue", "", 32f, topLeft, new Vector2(460f, -395f), new Vector2(200f, 44f),
            TextAnchor.MiddleRight, MenuPalette.Dim);
        var distanceRow = UIFactory.Create("DrawDistance", card).Place(topLeft, new Vector2(60f, -455f), new Vector2(600f, 52f), new Vector2(0f, 0.5f));
        // The range comes from the quality manager's limits for the far clip plane. The slider
        // starts at the minimum, and ChangeValue is attached only afterwards, so building the
        // panel doesn't send that minimum on as a player's choice.
        var distanceSlider = UIFactory.Slider(distanceRow, "Slider", QualityManager.MinFarClipPlane, QualityManager.MaxFarClipPlane, QualityManager.MinFarClipPlane);
        distanceSlider.RectTransform!.Stretch();
        var drawDistance = distanceRow.SceneObject.AddComponent<QualitySlider>();
        distanceSlider.OnValueChanged.AddPersistentListener(drawDistance, nameof(QualitySlider.ChangeValue));
        // Shows the slider's value in the separate label above the row, with the unit after it.
        var distanceText = distanceRow.SceneObject.AddComponent<SliderValueLabel>();
        distanceText.Slider = distanceSlider;
        distanceText.Label = distanceValue;
        distanceText.Suffix = " m";

        var again = MenuKit.Button(card, "DeviceCheck", "TEST MY DEVICE AGAIN", new Vector2(600f, 84f), fontSize: 32f);
        MenuKit.Put(again.RectTransform!, topLeft, new Vector2(60f, -580f), new Vector2(600f, 84f), new Vector2(0f, 0.5f));
        // Uses the detecting manager made in BuildScreen, so this check and the one belonging to
        // the menu's start are handled by the same component.
        again.OnClick.AddPersistentListener(detecting, nameof(PerformanceDetectingManager.RunAgain));
        MenuKit.Text(card, "DeviceHint", "Measures this computer and picks the quality again.", 24f, topLeft, new Vector2(60f, -650f),
            new Vector2(640f, 40f), color: MenuPalette.Dim);

        // Sound, on the right.
        var local = settings.SceneObject.AddComponent<LocalSoundManager>();
        MenuKit.Text(card, "Sound", "SOUND", 30f, topLeft, new Vector2(740f, -170f), new Vector2(600f, 44f), color: MenuPalette.Accent, bold: true);
        VolumeRow(card, local, "Effects", "Sound effects", SoundManager.SoundType.Sound, -245f, nameof(LocalSoundManager.SetSoundVolume));
        VolumeRow(card, local, "Music", "Music", SoundManager.SoundType.Music, -415f, nameof(LocalSoundManager.SetMusicVolume));

        var privacy = UIFactory.Button(card, "PrivacyPolicy", "Privacy policy", MenuPalette.Chip, 28f);
        MenuKit.Put(privacy.RectTransform!, new Vector2(0f, 0f), new Vector2(60f, 80f), new Vector2(320f, 72f), new Vector2(0f, 0.5f));
        privacy.OnClick.AddPersistentListener(panels, nameof(MenuPanelManager.PrivacyPolicy));
        // The button for clearing preferences is created only in debug builds; elsewhere it
        // doesn't exist at all, so nothing may look for it by name.
        if (Log.IsDebugBuild)
        {
            var clear = UIFactory.Button(card, "ClearPrefs", "CLEAR PREFERENCES", MenuPalette.Chip, 26f);
            MenuKit.Put(clear.RectTransform!, new Vector2(0f, 0f), new Vector2(400f, 80f), new Vector2(360f, 72f), new Vector2(0f, 0.5f));
            // The component is added to the button while the listener's arguments are evaluated,
            // so target and button share one object.
            clear.OnClick.AddPersistentListener(clear.SceneObject.AddComponent<ClearPrefsButton>(), nameof(ClearPrefsButton.Click));
        }

        // The way back: this transition sits on the settings panel, with settings as the panel to
        // close and main as the target.
        var toMain = settings.SceneObject.AddComponent<PanelTransition>();
        toMain.Panels = panels;
        toMain.Panel = settings;
        toMain.Target = main;
        var back = MenuKit.Button(card, "Back", "BACK", new Vector2(320f, 88f), primary: true, fontSize: 40f);
        // Anchored and pivoted on the right, so -60 leaves 60 between the button's right edge and
        // the card's.
        MenuKit.Put(back.RectTransform!, new Vector2(1f, 0f), new Vector2(-60f, 80f), new Vector2(320f, 88f), new Vector2(1f, 0.5f));
        back.OnClick.AddPersistentListener(toMain, nameof(PanelTransition.CloseToTarget));
        back.SceneObject.AddComponent<BackButton>();
        return (back, qualityButtons, drawDistance);
    }

    /// <summary>
    /// Makes one quality choice: a chip with a selected mark and an unselected mark, and a
    /// QualityButton that holds the level and both marks. The level is fixed here, so a click needs
    /// no argument.
    /// </summary>
    private static QualityButton QualityChoice(Transform card, string text, QualityLvls level, Vector2 offset)
    {
        var button = UIFactory.Button(card, "Quality" + text, text, MenuPalette.Chip, 30f);
        MenuKit.Put(button.RectTransform!, new Vector2(0f, 1f), offset, new Vector2(140f, 76f), new Vector2(0f, 0.5f));
        // Fetched before the marks are added, because it has to be moved back to the end of the
        // children once they are in.
        var label = button.SceneObject.Transform.Find("Text")!;
        var on = UIFactory.Create("On", button.Transform);
        on.Stretch();
        var onImage = on.SceneObject.AddComponent<UIImage>();
        onImage.Sprite = UIFactory.RoundedSprite;
        onImage.Type = ImageType.Sliced;
        // At 30 % opacity the amber tints the chip and lets it show through. This image and the
        // bar below it ignore clicks, which therefore reach the button.
        onImage.Color = new Color(1f, 0.69f, 0.13f, 0.3f);
        onImage.RaycastTarget = false;
        var bar = UIFactory.Create("Bar", on);
        // The bar spans from 15 % to 85 % of the width, is 6 high and sits 8 above the bottom. On
        // a 140 wide button that makes it 98 wide.
        bar.SetLayout(new Vector2(0.15f, 0f), new Vector2(0.85f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(0f, 8f));
        var barImage = bar.SceneObject.AddComponent<UIImage>();
        barImage.Color = MenuPalette.Accent;
        barImage.RaycastTarget = false;
        // An empty object with nothing to draw: the unselected look is the bare chip. It exists so
        // that QualityButton has an object for its off state.
        var off = UIFactory.Create("Off", button.Transform);
        off.Stretch();
        // The label stays on top of the state marks.
        label.SetAsLastSibling();
        var q = button.SceneObject.AddComponent<QualityButton>();
        q.QualityLvl = level;
        q.ApplyNow = true;
        q.OnStateObject = on.SceneObject;
        q.OffStateObject = off.SceneObject;
        button.OnClick.AddPersistentListener(q, nameof(QualityButton.SetQualityLvl));
        return q;
    }

    /// <summary>
    /// Builds one sound channel: a switch with its percentage on the same line and a slider 75
    /// below. The setter is the name of a LocalSoundManager method; callers pass it with nameof,
    /// since a mistyped string would compile.
    /// </summary>
    private static void VolumeRow(Transform card, LocalSoundManager local, string name, string text, SoundManager.SoundType type, float y, string setter)
    {
        var topLeft = new Vector2(0f, 1f);
        var toggle = UIFactory.Toggle(card, name + "Toggle", text, isOn: true, fontSize: 32f);
        MenuKit.Put(toggle.RectTransform!, topLeft, new Vector2(740f, y), new Vector2(420f, 64f), new Vector2(0f, 0.5f));
        var value = MenuKit.Text(card, name + "Value", "", 32f, topLeft, new Vector2(1140f, y), new Vector2(200f, 44f),
            TextAnchor.MiddleRight, MenuPalette.Dim);
        var slider = UIFactory.Slider(card, name + "Slider", 0f, 1f, 1f);
        MenuKit.Put(slider.RectTransform!, topLeft, new Vector2(740f, y - 75f), new Vector2(600f, 52f), new Vector2(0f, 0.5f));
        // The slider's controller and the switch below get the same sound type, so both halves of
        // the row act on one channel. The switch also holds the slider through ValueSlider.
        slider.SceneObject.AddComponent<SoundSliderController>().SoundType = type;
        slider.OnValueChanged.AddPersistentListener(local, setter);
        var sound = toggle.SceneObject.AddComponent<SoundButtonToggle>();
        sound.Type = type;
        sound.ValueSlider = slider;
        toggle.OnValueChanged.AddPersistentListener(sound, nameof(SoundButtonToggle.ToggleAction));
        var shown = slider.SceneObject.AddComponent<SliderValueLabel>();
        shown.Slider = slider;
        shown.Label = value;
        // Turns the slider's 0 to 1 into a percentage: a value of 0.5 is shown as 50 %.
        shown.Scale = 100f;
        shown.Suffix = " %";
    }

    /// <summary>
    /// Fills the exit question and returns STAY alone, as that is the button MenuScreen exposes.
    /// STAY goes back to the main panel through a transition, while EXIT asks MenuPanelManager to
    /// end the program.
    /// </summary>
    private static Button BuildExit(Animator exit, MenuPanelManager panels, Animator main)
    {
        UIFactory.Panel(exit.Transform, "Shade", MenuPalette.Shade);
        var card = MenuKit.Card(exit.Transform, "Card", new Vector2(860f, 440f));
        MenuKit.Text(card, "Question", "LEAVE THE CITY?", 60f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(760f, 90f),
            TextAnchor.MiddleCenter, bold: true);
        MenuKit.Text(card, "Note", "Your progress is kept on this computer.", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -185f),
            new Vector2(760f, 50f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        var toMain = exit.SceneObject.AddComponent<PanelTransition>();
        toMain.Panels = panels;
        toMain.Panel = exit;
        toMain.Target = main;
        var stay = MenuKit.Button(card, "Stay", "STAY", new Vector2(340f, 96f), primary: true);
        // No pivot is given, so Put uses the bottom centre anchor as the pivot. The 340 wide
        // buttons at -190 and 190 then cover -360 to -20 and 20 to 360, with 40 between them.
        MenuKit.Put(stay.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-190f, 60f), new Vector2(340f, 96f));
        stay.OnClick.AddPersistentListener(toMain, nameof(PanelTransition.CloseToTarget));
        stay.SceneObject.AddComponent<BackButton>();
        var quit = MenuKit.Button(card, "Quit", "EXIT", new Vector2(340f, 96f));
        MenuKit.Put(quit.RectTransform!, new Vector2(0.5f, 0f), new Vector2(190f, 60f), new Vector2(340f, 96f));
        quit.OnClick.AddPersistentListener(panels, nameof(MenuPanelManager.ExitApplication));
        return stay;
    }

    /// <summary>
    /// Fills the loading panel and completes the loader, which was created without its panel, bar
    /// and animation. Until the last three lines have run, the loader has nothing to show its
    /// progress with.
    /// </summary>
    private static void BuildLoading(Animator loading, AsyncSceneLoader loader)
    {
        var rt = loading.Transform;
        MenuKit.Backdrop(rt, "Skyline", Backdrops.SkylineSprite, new Color(0.55f, 0.55f, 0.62f));
        UIFactory.Panel(rt, "Shade", new Color(0.02f, 0.02f, 0.05f, 0.45f)).RaycastTarget = true;
        MenuKit.Title(rt, "CITY HERO", 120f, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1400f, 160f), TextAnchor.MiddleCenter);
        var pulse = MenuKit.Text(rt, "LoadingText", "LOADING THE CITY", 40f, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(1000f, 60f),
            TextAnchor.MiddleCenter, MenuPalette.Accent, bold: true);
        // The pulse animates the alpha of a CanvasGroup on the animator's own object, so without
        // this component the curve would have nothing to drive.
        pulse.SceneObject.AddComponent<CanvasGroup>();
        var pulseAnimator = pulse.SceneObject.AddComponent<Animator>();
        pulseAnimator.Controller = PulseController();
        // Runs on real time, so the text keeps pulsing even if the game's time is stopped during
        // loading.
        pulseAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var bar = UIFactory.Slider(rt, "Progress", 0f, 1f, 0f);
        MenuKit.Put(bar.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1100f, 40f));
        // The bar is a display and not a control: it can't be dragged, and its handle is hidden.
        // The loader gets it below as m_Slider.
        bar.Interactable = false;
        bar.HandleRect!.SceneObject.SetActive(false);
        MenuKit.Text(rt, "Tip", "Tip: press Esc to go back from any screen.", 30f, new Vector2(0.5f, 0f), new Vector2(0f, 95f),
            new Vector2(1400f, 50f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        loader.m_Panel = loading.SceneObject;
        loader.m_Slider = bar;
        loader.anim = pulseAnimator;
    }

    /// <summary>
    /// Filled by the first call of PulseController and reused by later menus until the static
    /// reset.
    /// </summary>
    private static AnimatorController? pulseController;

    /// <summary>
    /// Returns the cached controller if there is one; otherwise builds a single layer with one
    /// looping state, so the animation needs no parameter or trigger.
    /// </summary>
    private static AnimatorController PulseController()
    {
        if (pulseController != null) return pulseController;
        var c = new AnimatorController("Pulse");
        // Alpha goes from 1 down to 0.35 at 0.6 seconds and back to 1 at 1.2. Start and end are
        // equal, so the loop repeats without a jump; keep them equal, and the last key at the
        // clip's length, when changing the timing.
        var clip = new AnimationClip("Pulse", 1.2f, WrapMode.Loop);
        clip.AddPropertyCurve("", nameof(CanvasGroup), nameof(CanvasGroup.Alpha),
            new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.35f), new Keyframe(1.2f, 1f)));
        c.AddLayer("Base").StateMachine.AddState("Pulse", clip);
        return pulseController = c;
    }

    /// <summary>The cover shown while a quality change is applied (its own canvas, above everything).</summary>
    public static WaitingPanelController BuildWaitingPanel()
    {
        // Order 100 puts the cover above the privacy canvas at 50 as well as above the menu.
        var canvas = UIFactory.Canvas("WaitingCanvas", sortingOrder: 100, matchWidthOrHeight: 0.5f);
        // The controller sits on the canvas, which stays active, and only the panel below is
        // switched. On the panel itself it would be turned off together with the thing it has to
        // show.
        var waiting = canvas.SceneObject.AddComponent<WaitingPanelController>();
        var panel = UIFactory.Panel(canvas.Transform, "PanelWaiting", new Color(0.02f, 0.02f, 0.05f, 0.88f));
        MenuKit.Text(panel.Transform, "Text", "Applying graphics settings…", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 60f),
            TextAnchor.MiddleCenter, MenuPalette.ButtonText);
        panel.SceneObject.SetActive(false);
        waiting.PanelWaiting = panel.SceneObject;
        return waiting;
    }
}
