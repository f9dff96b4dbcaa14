using System.Numerics;
using Engine;
using Game.City;
using Game.Foundation;

namespace Game.Content.Scenes;

/// <summary>
/// The environment scene (<c>T00Environment</c>): the sky, the sun with the city's day and night clock and the city's static world, switched on by
/// <see cref="EnableEnvironment"/>, which then adds the play scene on top. The camera comes with the play scene's
/// camera rig.
/// </summary>
public static class EnvironmentScene
{
    public static readonly Color DayHorizon = new(0.72f, 0.82f, 0.93f);
    public static readonly Color NightHorizon = new(0.08f, 0.09f, 0.2f);
    public static readonly Color DayFog = new(0.72f, 0.8f, 0.9f);

    /// <summary>Degrees per second the sky turns.</summary>
    public const float SkyTurnSpeed = 0.5f;

    /// <summary>What the environment needs that takes time and no scene: the city's part and the sky pictures.</summary>
    public static object? Prepare()
    {
        var city = CityContent.PrepareEnvironment();
        Backdrops.Warm();
        return city;
    }

    public static void Build(Scene scene, object? prepared)
    {
        // Both over both panoramas: the clock fades either between day and night.
        var daySky = SkyContent.CycleSky("DaySky", DayHorizon);
        var nightSky = SkyContent.CycleSky("NightSky", NightHorizon);
        // As authored: the day sky with light fog, until the chosen mode says otherwise.
        RenderSettings.Skybox = daySky;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = DayFog;

        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        var sun = new SceneObject("Sun", environment.Transform).AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(48f, 30f, 0f);
        environment.AddComponent<FogFollowsFarClip>();

        CityContent.BuildEnvironment(scene, prepared);
        SkyContent.Build(environment, sun);
        City.SceneryContent.Build();

        var starter = new SceneObject("EnableEnvironment").AddComponent<EnableEnvironment>();
        starter.environment = environment;
        starter.daySky = daySky;
        starter.NightSky = nightSky;
        starter.rotateSpeed = SkyTurnSpeed;
    }
}

/// <summary>
/// The play scenes (<c>T00Game</c>, <c>T00Tutorial</c>), added on top of the environment: the game manager, the
/// quality manager with its waiting panel, the city's managers, the camera rig at the spawn point (following a
/// stand-in body until the hero exists), a small pause screen (Escape or the pause button) with resume and the
/// way back to the menu behind the confirmation dialog, the HUD with its hub (money, level, police meter,
/// warnings, offers, result screens), the shop (SHOP under the wallet) and the missions with their panels.
/// Traffic joins them when it comes.
/// </summary>
public static class PlayScene
{
    // The frame rate under the pause button and, in the city, the developer's tools: debug builds only.
    private static void BuildDeveloperTools(Transform hud, Transform? hero, bool tutorial)
    {
        if (!tutorial) Hud.DevToolsHud.Build(hud, hero);
        var fps = MenuKit.Text(hud, "FPSCounter", "", 24f, new Vector2(1f, 1f), new Vector2(-50f, -175f), new Vector2(200f, 34f),
            TextAnchor.MiddleRight, MenuPalette.Dim, bold: true);
        fps.SceneObject.AddComponent<FPSCounter>();
    }

    public static void Build(Scene scene, bool tutorial)
    {
        new SceneObject("PlayerInfoManager").AddComponent<Tessaro.Character.PlayerInfoManager>();
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("QualityManager").AddComponent<Game.GlobalComponent.Quality.QualityManager>();
        MenuScene.BuildWaitingPanel();
        Weapons.WeaponsScene.Build();
        CityContent.BuildGame(scene);
        // The hero and the rig following him come before the input content, which finds the rig's input store under
        // "GameCamera".
        var hero = Hero.HeroScene.Build(SceneQuery.Find(City.CityGame.PlacesName + "/" + (tutorial ? "TutorialSpawn" : "PlayerSpawn"))?.Transform);
        if (CityWorld.Current?.Plan is { } plan)
        {
            CameraRig.CameraVolumesContent.Build(plan);
            Audio.AmbienceContent.Build(plan);
        }
        Hud.CameraInputContent.Build();

        // The HUD lives at "UI/Canvas/Game"; the on-screen controls find their panels under it.
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10, matchWidthOrHeight: 0.5f, parent: ui.Transform);
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        canvas.SceneObject.AddComponent<PlaySceneReadyProbe>();
        var hud = MenuKit.Panel(canvas.Transform, "Game");
        var pause = MenuKit.Panel(canvas.Transform, "PausePanel");
        panels.FirstOpen = hud;
        var commands = canvas.SceneObject.AddComponent<PauseMenuCommands>();
        var toMenu = canvas.SceneObject.AddComponent<LoadSceneController>();
        toMenu.SceneToLoad = Constants.Scenes.T00Menu;
        commands.Panels = panels;
        commands.Hud = hud;
        commands.PausePanel = pause;
        commands.MenuLoader = toMenu;

        var topRight = new Vector2(1f, 1f);
        var pauseButton = MenuKit.Button(hud.Transform, "Pause", "II", new Vector2(110f, 110f), fontSize: 44f);
        MenuKit.Put(pauseButton.RectTransform!, topRight, new Vector2(-50f, -50f), new Vector2(110f, 110f), topRight);
        pauseButton.OnClick.AddPersistentListener(commands, nameof(PauseMenuCommands.Pause));
        pauseButton.SceneObject.AddComponent<BackButton>();
        MenuKit.Text(hud.Transform, "Where", tutorial ? "TUTORIAL" : "CITY", 34f, new Vector2(0f, 1f), new Vector2(50f, -70f), new Vector2(600f, 50f),
            color: MenuPalette.Accent, bold: true);
        var controls = Hud.ControlsHud.Build(hud.Transform);
        Vehicles.VehicleScene.Build();
        Audio.MusicContent.EnsureBackgroundMusic();
        Audio.MusicContent.BuildRadio();
        var shop = BuildShop();
        Hero.HeroFlightContent.LinkButtons(hero, controls.Character.Transform);

        UIFactory.Panel(pause.Transform, "Shade", MenuPalette.Shade);
        var card = MenuKit.Card(pause.Transform, "Card", new Vector2(760f, 560f));
        MenuKit.Text(card, "Heading", "PAUSED", 72f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(700f, 100f), TextAnchor.MiddleCenter, bold: true);
        var resume = MenuKit.Button(card, "Resume", "RESUME", new Vector2(520f, 110f), primary: true, fontSize: 44f);
        MenuKit.Put(resume.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(520f, 110f));
        resume.OnClick.AddPersistentListener(commands, nameof(PauseMenuCommands.Resume));
        resume.SceneObject.AddComponent<BackButton>();
        var menu = MenuKit.Button(card, "MainMenu", "MAIN MENU", new Vector2(520f, 100f));
        MenuKit.Put(menu.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(520f, 100f));
        menu.OnClick.AddPersistentListener(commands, nameof(PauseMenuCommands.ToMainMenu));
        var hits = Hud.HitsHud.Build(canvas, panels, hud.Transform, card);
        Hud.YesNoPanelContent.Build();
        Hud.HelpOffersContent.Build(inPlay: true);
        // The weapon slots have a canvas of their own, sorted above this one: shown only with the HUD.
        var weaponsCanvas = SceneQuery.Find(Weapons.WeaponsScene.CanvasName);
        if (weaponsCanvas != null)
        {
            var follows = weaponsCanvas.AddComponent<Tessaro.UI.CanvasFollowsPanel>();
            follows.Panel = hud.SceneObject;
            follows.Covers = new[] { hits.Death.Links.revivePanel };
        }
        var hub = Hud.HubHud.Build(canvas, panels, hud, pause);
        if (!tutorial) Rewards.AirDropContent.Build(hub.Ui, hero, hero?.Transform.Position ?? Vector3.Zero);
        if (!tutorial) City.AtmContent.Build(hud.Transform);
        if (Log.IsDebugBuild) BuildDeveloperTools(hud.Transform, hero?.Transform, tutorial);
        Npcs.NpcScene.Build(hud.Transform);
        Traffic.TrafficContent.BuildDebugButton(hud.Transform);
        Powers.PowersScene.Build(hud.Transform);
        var riders = Riders.RidersScene.Build(hud.Transform, SceneQuery.Find(City.CityGame.PlacesName + "/PlayerSpawn")?.Transform, hero);
        if (!tutorial) Rewards.CollectiblesContent.Build(hero?.Transform.Position ?? Vector3.Zero);
        var quests = Missions.QuestHud.Build(canvas, panels, hud.Transform, pause.Transform);
        Rewards.AchievementContent.Place(quests.Engine.Transform);
        if (!tutorial) LevelsContent.BuildPlay(quests.Engine, hub.Ui);
        Rewards.AchievementContent.BuildPause(canvas.Transform, pause.Transform, panels, pause);
        var map = Hud.MapContent.Build(CityWorld.Current?.Plan, hud.Transform, ui.Transform);
        if (CityWorld.Current?.Plan is { } metroPlan) City.MetroContent.Build(metroPlan, canvas.Transform, panels, hud, map);
#if DEBUG
        Hud.CheatsHud.Build(hud.Transform);
#endif
        var shopScreen = Shop.ShopScreen.Build(shop, ui, SceneQuery.Find(Weapons.WeaponsScene.CanvasName));
        Shop.PowerUpHud.Build(hud.Transform);
        hub.Vip.LevelIcon = Shop.ShopContent.VipIcon;
        hub.Vip.Display();
        // In the wallet's row, left of the gems (the level and the police meter fill the row under it).
        var shopButton = MenuKit.Button(hud.Transform, "Shop", "SHOP", new Vector2(150f, 64f), fontSize: 30f);
        MenuKit.Put(shopButton.RectTransform!, topRight, new Vector2(-680f, -60f), new Vector2(150f, 64f), new Vector2(0.5f, 0.5f));
        shopButton.OnClick.AddPersistentListener(shop.Shop, nameof(Tessaro.Shop.ShopManager.Enable));
        Shop.ShopScreen.AddOpenButtonHighlight(shopScreen.Highlights, shopButton);
        var blocking = new List<SceneObject> { pause.SceneObject, quests.Complete.MissionCompletePanel!.SceneObject, hits.Death.Links.revivePanel! };
        if (quests.Dialogs.DialogPanel != null) blocking.Add(quests.Dialogs.DialogPanel.SceneObject);
        if (hub.Ui.dropRewardPanel != null) blocking.Add(hub.Ui.dropRewardPanel);
        if (hub.Ui.WeaponChoice != null) blocking.Add(hub.Ui.WeaponChoice.SceneObject);
        if (SceneQuery.Find(Hud.YesNoPanelContent.CanvasName + "/" + Hud.YesNoPanelContent.ContentName) is { } question) blocking.Add(question);
        // The tutorial's overlay would fight the training hints' for the same controls.
        if (!tutorial) Rewards.TrainingContent.Build(canvas.Transform, hud.Transform, pause.Transform, riders.GetInVehicleButton, blocking.ToArray());
        else BuildTutorial(hud, controls, shopButton, shopScreen, shop, hub, riders, hero);
        PlayPools.Prewarm();
    }

    private static void BuildTutorial(Animator hud, Hud.ControlsHud.Parts controls, Button shopButton, Shop.ShopScreenParts shopScreen, Shop.ShopParts shop,
        Hud.HubHud.Parts hub, Tessaro.Character.PlayerInteractionsManager riders, Tessaro.Character.CharacterController.Player? hero)
    {
        var start = CityWorld.Current?.Plan?.Place("TutorialSpawn");
        // The practice wants an empty square: no traffic runs over the practice policemen or parks in the car's way.
        if (Tessaro.Traffic.TrafficManager.IsInitialized) Tessaro.Traffic.TrafficManager.Instance.SpawningOff = true;
        Missions.TutorialContent.Build(new Missions.TutorialContent.Sources
        {
            Hud = (RectTransform)hud.Transform, Controls = controls, ShopButton = shopButton, ShopScreen = shopScreen, Shop = shop.Shop,
            WeaponChoice = hub.Ui.WeaponChoice, Riders = riders, Hero = hero,
            Start = start?.Position ?? hero?.Transform.Position ?? Vector3.Zero, Yaw = start?.Yaw ?? 0f,
        });
    }

    /// <summary>
    /// The ammunition reserves, the shop's managers with the garage bay in front of the city's garage, and the
    /// pick-ups: the drops of the dead, four lying round the start and those that come back at their places.
    /// </summary>
    private static Shop.ShopParts BuildShop()
    {
        new SceneObject(nameof(AmmoManager)).AddComponent<AmmoManager>();
        var shop = Shop.ShopContent.BuildManagers(inPlay: true);
        var places = new List<Vector3>();
        if (CityWorld.Current?.Plan is { } plan)
        {
            var around = plan.Place("PlayerSpawn")?.Position ?? Vector3.Zero;
            foreach (var offset in Shop.PickUpContent.StartPlaces) places.Add(around + offset);
            OfferZonesContent.Build(around);
            if (plan.Place("Garage") is { } bay)
                Singleton<Game.GlobalComponent.StashManager>.Current?.AddObjectsToManage(Shop.ShopContent.PlaceGarage(shop.Garage, bay.Position, Rotations.Euler(0f, bay.Yaw, 0f)));
        }
        Shop.PickUpContent.Build(places);
        City.RespawnerContent.Build();
        return shop;
    }
}
