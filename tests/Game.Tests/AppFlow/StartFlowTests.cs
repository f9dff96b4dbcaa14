using Engine;
using Engine.Testing;
using Game.City;
using Game.Content.City;
using Game.Foundation;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The whole start of the program on the headless host: first scene, device check, menu, new game, environment.</summary>
public sealed class StartFlowTests : IDisposable
{
    private AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(1f / 60f, 2.0, 9)] // 60 frames a second and a quick processor: ultra
    [InlineData(1f / 40f, 2.0, 8)] // 40 frames a second: high
    [InlineData(1f / 60f, 50.0, 7)] // a slow processor (score 0) pulls the average down to mid
    public void A_first_run_visits_the_device_check_and_comes_back_with_a_stored_level_and_the_flag(float frameTime, double stepMs, int level)
    {
        run.Dispose();
        run = new AppFlowRun(frameTime) { StepMilliseconds = stepMs };
        run.Boot();
        var menu = run.RunToMenu(maxFrames: 3000);

        Assert.Equal(new[] { "T00Splash", "T00Menu", "T00Benchmark", "T00Menu" }, run.Loaded);
        Assert.True(AppFlowRun.Detected);
        Assert.Equal(level, QualityManager.QualityLevel);
        // The menu's quality manager applies the stored level behind its waiting panel.
        run.Fx.RunFrames(3);
        Assert.Equal(level, QualitySettings.Level);
        Assert.Same(menu.MainPanel, menu.Panels.GetCurrentPanel());
    }

    [Fact]
    public void A_later_run_goes_straight_to_the_menu()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();

        Assert.Equal(new[] { "T00Splash", "T00Menu" }, run.Loaded);
        run.Fx.RunFrames(120);
        Assert.DoesNotContain("T00Benchmark", run.Loaded);
        Assert.True(menu.MainPanel.SceneObject.ActiveSelf);
        // The start-up object survived the switch and has switched its services on by now.
        Assert.NotNull(AnalyticsManager.Instance);
    }

    [Theory]
    [InlineData("night")]
    [InlineData("day")]
    [InlineData("")]
    public void New_game_clears_the_progress_shows_the_loading_panel_and_ends_with_the_environment_and_the_play_scene(string mode)
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();
        BaseProfile.StoreValue(4, "Health");
        BaseProfile.SkipTraining = true;
        QualityManager.ChangeQuality(8, false);
        // The mode chips as a player presses them; none pressed leaves the mode empty.
        GlobalContants.mode = "";
        if (mode != "") menu.MainPanel.Transform.Find(mode == "night" ? "Night" : "Day")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(mode, GlobalContants.mode);

        menu.NewGame.Click();

        menu.YesNo.YesClick();
        float clickedAt = Time.UnscaledTime;
        Assert.False(BaseProfile.HasKey("Health"));
        Assert.False(BaseProfile.SkipTraining);
        Assert.True(AppFlowRun.Detected);
        Assert.Equal(8, QualityManager.QualityLevel);
        Assert.True(menu.LoadingPanel.SceneObject.ActiveSelf);
        run.Fx.Step();
        Assert.True(menu.Loader.loading);
        // The menu's background stays under the loading panel while it fades in, and goes once it covers it.
        var background = menu.MainPanel.GetComponent<NewGameCommand>()!.Background!;
        Assert.True(background.ActiveSelf);
        run.Fx.Host.RunSeconds(0.3f);
        Assert.Equal(1f, menu.LoadingPanel.GetComponent<CanvasGroup>()!.Alpha, 2);
        Assert.False(background.ActiveSelf);

        // The loading panel holds for 2.5 s before the load begins; the bar never passes 0.9 before activation.
        var slider = menu.Loader.m_Slider!;
        float highest = 0f;
        bool ok = run.Fx.RunUntil(() =>
        {
            if (!AppFlowRun.IsLoaded(Constants.Scenes.T00Environment)) highest = MathF.Max(highest, slider.Value);
            return AppFlowRun.IsLoaded(Constants.Scenes.T00Environment);
        }, 600);
        Assert.True(ok);
        Assert.True(Time.UnscaledTime - clickedAt >= AsyncSceneLoader.PanelSeconds);
        Assert.Equal(AsyncSceneLoader.ReadyProgress, highest, 3);

        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 10));
        Assert.True(AppFlowRun.IsLoaded(Constants.Scenes.T00Environment));
        Assert.False(AppFlowRun.IsLoaded(Constants.Scenes.T00Menu));
        var environment = SceneQuery.FindObjectOfType<EnableEnvironment>()!;
        var expected = mode == "night" ? environment.NightSky : environment.daySky;
        Assert.Same(expected, RenderSettings.Skybox);
        // The city's own look follows: lit windows and lamps and the street light only at night.
        bool night = mode == "night";
        var city = CityWorld.Current!;
        Assert.Equal(night ? CityMaterials.WindowGlow : Color.Black, city.Materials.Buildings.GetColor(CityMaterials.EmissionColor));
        Assert.Equal(night ? CityMaterials.LampGlow : Color.Black, city.Materials.Props.GetColor(CityMaterials.EmissionColor));
        Assert.Same(night ? city.NightLightmaps : city.DayLightmaps, LightmapSettings.Lightmaps);
    }

    [SkippableFact]
    public void With_a_data_folder_that_cannot_be_made_the_game_still_reaches_the_menu_and_the_city()
    {
        string parent = Path.Combine(Path.GetTempPath(), "no-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(parent);
        var readOnly = ReadOnlyPaths.Make(parent);
        try
        {
            Skip.If(readOnly == null, "this user can write to read-only folders");
            Preferences.Open(Path.Combine(parent, "CityHero", "prefs.db"));
            run.Boot();
            var menu = run.RunToMenu(maxFrames: 3000);
            menu.NewGame.Click();
            menu.YesNo.YesClick();
            Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 1000));
            Assert.Single(run.Fx.Logs.Entries, e => e.Message.StartsWith("Preferences:", StringComparison.Ordinal));
            Assert.True(AppFlowRun.Detected);
        }
        finally
        {
            Preferences.UseMemory();
            readOnly?.Dispose();
            Directory.Delete(parent, true);
        }
    }

    [Fact]
    public void With_the_tutorial_flag_the_environment_adds_the_tutorial_instead_of_the_game()
    {
        GlobalContants.loadTutorial = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(5);
        Assert.True(AppFlowRun.IsLoaded(Constants.Scenes.T00Tutorial));
        Assert.False(AppFlowRun.IsLoaded(Constants.Scenes.T00Game));
    }

    // CONTINUE shows once a game was started; a rifle bought in the menu's shop then goes into the city with the
    // money that is left, where NEW GAME would have cleared both.
    [Fact]
    public void Continue_goes_into_the_city_on_the_saved_game_with_what_the_menus_shop_sold()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();
        Assert.False(menu.Continue.SceneObject.ActiveSelf);
        menu.NewGame.Click();
        menu.YesNo.YesClick();
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 1000));
        var first = menu;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Menu));
        Assert.True(run.Fx.RunUntil(() => MenuScene.Last != first, 600));
        menu = run.RunToMenu();
        Assert.True(menu.Continue.SceneObject.ActiveSelf);

        var shop = menu.Shop.Shop;
        Assert.True(run.Fx.RunUntil(() => shop.inited, 60));
        PlayerInfoManager.Instance!.SetInfoValue(PlayerInfoType.Money, 5000);
        var rifle = menu.Shop.Items.GetItem(111);
        Assert.NotNull(rifle);
        Assert.True(shop.Buy(rifle));
        int left = PlayerInfoManager.Instance.GetInfoValue(PlayerInfoType.Money);
        menu.Continue.Click();
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game) && Tessaro.Character.CharacterController.PlayerManager.Instance?.Player != null, 1000));
        Assert.True(Tessaro.Shop.ShopManager.BoughtAlredy(111));
        Assert.Equal(left, PlayerInfoManager.Instance!.GetInfoValue(PlayerInfoType.Money));
    }

    [Fact]
    public void A_second_new_game_or_load_request_while_one_is_pending_does_not_start_a_second_switch()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();
        menu.NewGame.Click();
        menu.YesNo.YesClick();
        run.Fx.RunFrames(30);
        menu.NewGame.Click();
        menu.YesNo.YesClick();
        menu.NewGameLoader.Load();
        run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 600);
        run.Fx.RunFrames(300);
        Assert.Single(run.Loaded, "T00Environment");
        Assert.Single(run.Loaded, "T00Game");
    }
}
