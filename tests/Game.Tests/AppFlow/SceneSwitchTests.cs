/*
 * Runs scene switching on a headless host, where a test advances frames itself and no window is
 * needed. The constructor puts near-empty scenes under three names and records the name of a scene
 * as it finishes loading, so a test reads the result from that list. A typical test builds a
 * component in code, triggers it, runs a measured stretch of time and checks just before and just
 * after a limit. Scene registrations, the menu state and the mode are static, so they outlive a
 * single object, and Dispose registers the game's scenes again.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The delayed switch, the asynchronous loader, the loading bar and overlay, and the environment start-up, on small scenes.</summary>
public sealed class SceneSwitchTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// Scene names in the order they finished loading, duplicates kept: a reload adds the same name
    /// again.
    /// </summary>
    private readonly List<string> loaded = new();

    public SceneSwitchTests()
    {
        // The enum's text is the scene name and its number the build index, so a lookup by either
        // reaches the stub.
        foreach (var s in new[] { Constants.Scenes.T00Menu, Constants.Scenes.T00Game, Constants.Scenes.T00ShopRoom })
            SceneManager.Register(s.ToString(), (int)s, _ => new SceneObject("Content"));
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
    }

    public void Dispose()
    {
        // The fixture goes first, then the game's scenes take their names back from the stubs,
        // which later tests would otherwise load.
        fx.Dispose();
        Game.Content.GameScenes.Register();
    }

    private static LoadSceneController Controller(Constants.Scenes target, float delay = 0f, AsyncSceneLoader? loader = null,
        Constants.MenuState state = Constants.MenuState.None)
    {
        var c = new SceneObject("Switch").AddComponent<LoadSceneController>();
        c.SceneToLoad = target;
        c.Delay = delay;
        c.Loader = loader;
        c.MenuState = state;
        return c;
    }

    /// <summary>
    /// The limit is the controller's own delay plus half a second: 0.2 + 0.5 = 0.7 s. Nothing may
    /// be loaded at 0.65 s, and the switch must be done by 0.75 s.
    /// </summary>
    [Fact]
    public void The_direct_switch_waits_half_a_second_of_real_time_while_frames_go_on_then_hands_over_its_menu_state()
    {
        var c = Controller(Constants.Scenes.T00Menu, delay: 0.2f, state: Constants.MenuState.Levels);
        fx.Step();
        c.Load();
        int frameAtLoad = Time.FrameCount;
        fx.Host.RunSeconds(0.65f);
        Assert.Empty(loaded);
        // The window kept drawing: frames went on through the wait.
        Assert.True(Time.FrameCount - frameAtLoad >= 35);
        fx.Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "T00Menu" }, loaded);
        Assert.Equal(Constants.MenuState.Levels, MApplication.MenuState);
    }

    /// <summary>
    /// The pending flag belongs to the type, so a second controller with another target is held off
    /// too. The wait is 0.3 + 0.5 = 0.8 s; running 2 s leaves time for a wrongly accepted request
    /// to show up in the list.
    /// </summary>
    [Fact]
    public void A_load_asked_again_before_the_switch_happened_is_ignored()
    {
        var c = Controller(Constants.Scenes.T00Game, delay: 0.3f);
        var other = Controller(Constants.Scenes.T00ShopRoom);
        fx.Step();
        c.Load();
        fx.Host.RunSeconds(0.1f);
        c.Load();
        other.Load();
        Assert.True(LoadSceneController.SwitchPending);
        fx.Host.RunSeconds(2f);
        Assert.Equal(new[] { "T00Game" }, loaded);
        Assert.False(LoadSceneController.SwitchPending);
    }

    [Fact]
    public void The_loader_path_ignores_the_menu_state_and_shows_its_panel_for_at_least_two_and_a_half_seconds()
    {
        var loaderObject = new SceneObject("Loader");
        var loader = loaderObject.AddComponent<AsyncSceneLoader>();
        var panel = new SceneObject("Panel");
        // Starts hidden, so finding it active later proves the loader showed it.
        panel.SetActive(false);
        loader.m_Panel = panel;
        var c = Controller(Constants.Scenes.T00Menu, loader: loader, state: Constants.MenuState.Levels);
        fx.Step();
        c.Load();
        fx.Step();
        Assert.True(panel.ActiveSelf);
        // Stops just short of the 2.5 s hold; the load itself may then take a varying time, hence
        // the open-ended wait below.
        fx.Host.RunSeconds(2.45f);
        Assert.Empty(loaded);
        Assert.True(fx.RunUntil(() => loaded.Count > 0, 30));
        Assert.Equal(Constants.MenuState.None, MApplication.MenuState);
    }

    [Fact]
    public void The_stand_alone_loading_bar_follows_the_load_and_lets_it_activate_at_nine_tenths()
    {
        var o = new SceneObject("Bar");
        // Kept inactive until the scene and slider are set, so the component does not start
        // without them.
        o.SetActive(false);
        var bar = o.AddComponent<LoadingGamePlay>();
        bar.scene = nameof(Constants.Scenes.T00Game);
        bar.ProgressBar = UIFactory.Slider(UIFactory.Canvas("Canvas").Transform, "Progress");
        var slider = bar.ProgressBar;
        o.SetActive(true);
        // The result is not checked here: a timeout leaves the list empty and fails the next line.
        fx.RunUntil(() => loaded.Count > 0, 10);
        Assert.Equal(new[] { "T00Game" }, loaded);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    [Fact]
    public void The_timed_overlay_switches_itself_off_after_three_seconds_of_game_time()
    {
        var o = new SceneObject("Overlay");
        o.AddComponent<LoadingForSec>();
        fx.Host.RunSeconds(2.9f);
        Assert.True(o.ActiveSelf);
        fx.Host.RunSeconds(0.2f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Clicking_the_reset_button_reloads_the_active_scene()
    {
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Game));
        fx.Step();
        // No event data is passed, so the handler has to work without it.
        new SceneObject("Reset").AddComponent<LevelReset>().OnPointerClick(null!);
        fx.RunFrames(3);
        Assert.Equal(new[] { "T00Game", "T00Game" }, loaded);
    }

    /// <summary>
    /// An empty or unknown mode falls through to the sky already in RenderSettings.
    /// </summary>
    [Theory]
    [InlineData("night", "night")]
    [InlineData("day", "day")]
    [InlineData("", "authored")]
    [InlineData("dusk", "authored")]
    public void The_environment_sets_the_sky_of_the_mode_and_otherwise_keeps_the_authored_one(string mode, string expected)
    {
        var authored = new Material(Shader.Sky) { Name = "authored" };
        RenderSettings.Skybox = authored;
        GlobalContants.mode = mode;
        var world = new SceneObject("World");
        world.SetActive(false);
        var o = new SceneObject("Environment");
        o.SetActive(false);
        var env = o.AddComponent<EnableEnvironment>();
        env.environment = world;
        env.daySky = new Material(Shader.Sky) { Name = "day" };
        env.NightSky = new Material(Shader.Sky) { Name = "night" };
        env.rotateSpeed = 2f;
        o.SetActive(true);
        Assert.True(world.ActiveSelf);
        Assert.Equal(expected, RenderSettings.Skybox!.Name);

        // The component asks for the game scene by itself; the test never loads it.
        fx.Host.RunSeconds(1f);
        Assert.Contains("T00Game", loaded);
        // The sky turns with game time.
        Assert.Equal(Time.GameTime * 2f, RenderSettings.Skybox.GetFloat("_Rotation"), 2);
    }

    [Fact]
    public void Links_open_only_web_addresses_and_the_mode_buttons_set_the_mode()
    {
        var opened = new List<string>();
        // Collects the addresses that get through instead of opening them, so a refused one is
        // seen by its absence from the list.
        UrlOpener.Override = opened.Add;
        var mode = new SceneObject("Mode").AddComponent<ModeSelection>();
        mode.gameURL = "file:///etc/passwd";
        mode.CrossPromotion();
        mode.gameURL = "https://example.org/game";
        mode.CrossPromotion();
        var panels = new SceneObject("Panels").AddComponent<MenuPanelManager>();
        panels.PrivacyPolicyUrl = "javascript:alert(1)";
        panels.PrivacyPolicy();
        panels.PrivacyPolicyUrl = GameLinks.PrivacyPolicy;
        panels.PrivacyPolicy();
        Assert.Equal(new[] { "https://example.org/game", GameLinks.PrivacyPolicy }, opened);

        mode.OpenWorldMode("night");
        Assert.Equal("night", GlobalContants.mode);
    }
}
