/*
 * Exercises menu panel switching, the back key, pausing, screenshot names and the ad cool-down
 * without a window. xUnit makes a new instance of the class for each test, so each gets its own
 * HeadlessFixture, which Dispose releases. Small helpers build panels, a panel manager or back
 * buttons; the tests then call the code, step frames through the fixture and read components and
 * static state such as GameplayUtils, Time and Preferences. Where a check follows a call with no
 * step between, the effect has to happen inside that call.
 */
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>Panels, the back key, pause and resume, screenshots and the game manager's cool-down.</summary>
public sealed class MenuAndPauseTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The first call creates the canvas and later calls find it by name, so the panels of a test
    /// are siblings under one parent.
    /// </summary>
    private static Animator Panel(string name)
    {
        var canvas = SceneQuery.Find("Canvas")?.Transform ?? UIFactory.Canvas("Canvas").Transform;
        return MenuKit.Panel(canvas, name);
    }

    /// <summary>
    /// The object stays inactive until the first panel and the click sound are set, so the manager
    /// becomes active with both in place. A null first panel gives a manager that starts with
    /// nothing open.
    /// </summary>
    private static (MenuPanelManager Panels, AudioSource Click) Manager(Animator? first)
    {
        var o = new SceneObject("Panels");
        o.SetActive(false);
        var panels = o.AddComponent<MenuPanelManager>();
        var click = o.AddComponent<AudioSource>();
        click.Clip = Game.Content.Audio.GameSounds.Get(Game.Content.Audio.GameSounds.PanelSwitch);
        panels.FirstOpen = first;
        o.SetActive(true);
        return (panels, click);
    }

    [Fact]
    public void Opening_shows_one_panel_at_a_time_and_opening_the_current_one_does_nothing()
    {
        var main = Panel("Main");
        var settings = Panel("Settings");
        var (panels, click) = Manager(main);
        fx.Step();
        Assert.Same(main, panels.GetCurrentPanel());
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.True(main.GetBool(MenuPanelManager.AnimKey));

        // No frame passes before the checks: hiding the old panel, showing the new one, setting
        // its animator flag and starting the click all happen inside OpenPanel.
        panels.OpenPanel(settings);
        Assert.False(main.SceneObject.ActiveSelf);
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.True(settings.GetBool(MenuPanelManager.AnimKey));
        Assert.True(click.IsPlaying);

        // The sound is stopped first so that a second click could be heard. The flag must still be
        // true afterwards, which shows that reopening the current panel does not close it either.
        click.Stop();
        panels.OpenPanel(settings);
        Assert.False(click.IsPlaying);
        Assert.True(settings.GetBool(MenuPanelManager.AnimKey));
    }

    [Fact]
    public void Switching_the_current_panel_returns_to_the_first_one_and_shows_panels_with_open_off()
    {
        var main = Panel("Main");
        var levels = Panel("Levels");
        var (panels, _) = Manager(main);
        fx.Step();
        // SwitchPanel differs from OpenPanel in leaving the animator flag false, although the
        // panel's object is active.
        panels.SwitchPanel(levels);
        Assert.Same(levels, panels.GetCurrentPanel());
        Assert.True(levels.SceneObject.ActiveSelf);
        Assert.False(levels.GetBool(MenuPanelManager.AnimKey));
        Assert.False(main.SceneObject.ActiveSelf);

        // Asking for the panel that is already current works as a toggle back to FirstOpen: main,
        // then levels, then main again.
        panels.SwitchPanel(levels);
        Assert.Same(main, panels.GetCurrentPanel());
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.False(main.GetBool(MenuPanelManager.AnimKey));
        Assert.False(levels.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_without_a_state_graph_is_still_switched()
    {
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        bare.SceneObject.SetActive(false);
        // With no first panel there is no current one to hide, so OpenPanel has to cope with that
        // as well as with an animator that has no graph.
        var (panels, _) = Manager(null);
        panels.OpenPanel(bare);
        Assert.True(bare.SceneObject.ActiveSelf);
        Assert.Same(bare, panels.GetCurrentPanel());
    }

    [Fact]
    public void The_open_animation_fades_a_panel_in_and_the_close_animation_fades_it_out()
    {
        var main = Panel("Main");
        var (panels, _) = Manager(main);
        var group = main.GetComponent<CanvasGroup>()!;
        fx.Step();
        // One step has only begun the fade, so alpha is still low; twenty more frames are enough
        // to finish it.
        Assert.True(group.Alpha < 0.5f);
        fx.RunFrames(20);
        Assert.Equal(1f, group.Alpha, 2);
        // The flag is cleared on the animator itself. Opening another panel through the manager
        // would deactivate this one at once, and the fade-out could not be watched.
        main.SetBool(MenuPanelManager.AnimKey, false);
        fx.RunFrames(20);
        Assert.Equal(0f, group.Alpha, 2);
    }

    [Fact]
    public void The_menu_is_created_with_normal_time_and_the_level_select_first_when_asked()
    {
        // A stopped clock and a request for the level select are the state a game can leave
        // behind. Both are set before the menu object becomes active, because the menu's start has
        // to deal with them.
        Time.TimeScale = 0f;
        MApplication.MenuState = Constants.MenuState.Levels;
        var levels = Panel("Levels");
        var main = Panel("Main");
        var o = new SceneObject("Menu");
        o.SetActive(false);
        var panels = o.AddComponent<MenuPanelManager>();
        // FirstOpen names the main panel, so finding the levels panel current shows that the
        // request wins over the manager's own choice.
        panels.FirstOpen = main;
        var pre = o.AddComponent<MenuPreSetter>();
        pre.MenuPanelManager = panels;
        pre.LevelsPanel = levels;
        o.SetActive(true);
        fx.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(levels, panels.GetCurrentPanel());
        // The request is used up by being served; if it stayed set, the next menu would open on
        // the level select too.
        Assert.Equal(Constants.MenuState.None, MApplication.MenuState);
    }

    /// <summary>
    /// Each button gets its own canvas and adds its name to the shared list when clicked, so the
    /// list records who answered and in what order. The order of calls matters: the button made
    /// last takes the back key.
    /// </summary>
    private static (Button Button, List<string> Clicks) Back(string name, List<string> clicks)
    {
        var b = UIFactory.Button(UIFactory.Canvas("C" + name).Transform, name, name);
        b.OnClick.AddListener(() => clicks.Add(name));
        b.SceneObject.AddComponent<BackButton>();
        return (b, clicks);
    }

    private void PressEscape()
    {
        // Down in this frame, up in the next: the key can go down again after.
        SimulatedInput.TapKey(Key.Escape);
        fx.RunFrames(2);
    }

    [Fact]
    public void Only_the_back_button_enabled_last_answers_the_back_key()
    {
        var clicks = new List<string>();
        var (first, _) = Back("First", clicks);
        var (second, _) = Back("Second", clicks);
        fx.Step();
        PressEscape();
        Assert.Equal(new[] { "Second" }, clicks);

        // Hiding the newest button hands the key back to the one enabled before it.
        second.SceneObject.SetActive(false);
        PressEscape();
        Assert.Equal(new[] { "Second", "First" }, clicks);

        // With back buttons switched off the key reaches none of them, so the count stays at the
        // two earlier clicks.
        BackButton.ChangeBackButtonsStatus(false);
        PressEscape();
        Assert.Equal(2, clicks.Count);
        _ = first;
    }

    [Fact]
    public void Escape_walks_back_through_the_menu_screens()
    {
        Game.GlobalComponent.BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(3);
        Assert.Same(menu.MainPanel, menu.Panels.GetCurrentPanel());

        // On the main screen Escape asks before leaving, and the question is not answered by the same key press.
        PressEscape();
        fx.RunFrames(2);
        Assert.Same(menu.ExitPanel, menu.Panels.GetCurrentPanel());
        // The second Escape closes the question instead of confirming it, so the main panel
        // returns and no quit is requested.
        PressEscape();
        fx.RunFrames(20);
        Assert.Same(menu.MainPanel, menu.Panels.GetCurrentPanel());
        Assert.False(Application.QuitRequested);

        menu.Settings.Click();
        fx.RunFrames(20);
        Assert.Same(menu.SettingsPanel, menu.Panels.GetCurrentPanel());
        PressEscape();
        fx.RunFrames(20);
        Assert.Same(menu.MainPanel, menu.Panels.GetCurrentPanel());
    }

    [Fact]
    public void Two_pauses_and_one_resume_bring_back_the_speed_from_before_the_first_pause()
    {
        // With a PlayerInfoManager in the scene, pausing writes the current money to Preferences,
        // which the check for 1234 reads back.
        new SceneObject("Progress").AddComponent<PlayerInfoManager>();
        fx.Step();
        PlayerInfoManager.Money = 1234;
        // Minus one is no value the sound manager is asked for, so the later check for 0 proves
        // that the callback ran.
        float gameVolume = -1f;
        SoundManager.Ensure().GameSoundChanged += v => gameVolume = v;
        SoundManager.Ensure().SetSoundValue(0.8f);
        Time.TimeScale = 0.5f;
        GameplayUtils.PauseGame();
        // The second call comes from the same owner and adds nothing. It must not record the speed
        // again either: that would store 0 in place of 0.5, and the resume would leave the game
        // stopped.
        GameplayUtils.PauseGame();
        Assert.Equal(1, GameplayUtils.PauseOwnerCount);
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal(0f, gameVolume);
        Assert.Equal(1234, Preferences.GetInt("Money"));

        GameplayUtils.ResumeGame();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.8f, gameVolume, 3);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void The_pause_has_owners_and_play_runs_only_when_the_last_one_leaves()
    {
        // Owners are told apart by object, so two plain objects are enough. Pausing twice with
        // revive counts once, which gives two owners from three calls.
        object dialog = new(), revive = new();
        GameplayUtils.Pause(dialog);
        GameplayUtils.Pause(revive);
        GameplayUtils.Pause(revive);
        Assert.Equal(2, GameplayUtils.PauseOwnerCount);

        // The dialog ends over the revive offer: the world stays stopped.
        Assert.False(GameplayUtils.Resume(dialog));
        Assert.True(GameplayUtils.OnPause);
        // The dialog no longer owns a pause, so releasing it again returns false and leaves the
        // other owner's pause alone.
        Assert.False(GameplayUtils.Resume(dialog));
        Assert.True(GameplayUtils.IsPausedBy(revive));
        // The pause panel resuming what it never paused frees nothing either.
        GameplayUtils.ResumeGame(false);
        Assert.True(GameplayUtils.OnPause);

        // Resume returns true for the release that empties the owner list, and that release also
        // sets time running again.
        Assert.True(GameplayUtils.Resume(revive));
        Assert.Equal(1f, Time.TimeScale);

        GameplayUtils.Pause(dialog);
        GameplayUtils.PauseGame();
        // ClearPause drops both the dialog's pause and the one made by PauseGame, without either
        // owner releasing it.
        GameplayUtils.ClearPause();
        Assert.False(GameplayUtils.OnPause);
        Assert.Equal(0, GameplayUtils.PauseOwnerCount);
    }

    [Fact]
    public void Pausing_without_the_progress_store_keeps_the_stored_money()
    {
        // No PlayerInfoManager exists here, so there is no live money to save. A pause that wrote
        // a default instead would wipe out the stored 777.
        Preferences.SetInt("Money", 777);
        GameplayUtils.PauseGame();
        Assert.Equal(777, Preferences.GetInt("Money"));
        GameplayUtils.ResumeGame(false);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Screenshots_are_named_by_size_and_time_and_never_overwrite_each_other()
    {
        // Arguments 0 and 1 both give the window's own size, and the two shots carry the same time
        // stamp, so their names would collide; the second gets the suffix -2. Argument 2 doubles
        // width and height in the name.
        string first = GameplayUtils.PerformScreenshot(0);
        string second = GameplayUtils.PerformScreenshot(1);
        string big = GameplayUtils.ScreenshotPath(2);
        string expected = Application.PersistentDataPath + "/screen-" + Screen.Width + "x" + Screen.Height + "-260615-120000";
        Assert.Equal(expected + ".png", first);
        Assert.Equal(expected + "-2.png", second);
        Assert.Contains("/screen-" + Screen.Width * 2 + "x" + Screen.Height * 2 + "-", big);
        Assert.True(fx.Logs.Contains("Screenshot saved to location: " + first));
    }

    [Fact]
    public void The_ad_cool_down_counts_down_in_play_and_stands_still_while_paused()
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        GlobalContants.Ad_time = 1f;
        // Half a second of play takes the counter from 1 to about 0.5; the comparison rounds to
        // one decimal to allow for whole frames.
        fx.Host.RunSeconds(0.5f);
        Assert.Equal(0.5f, GlobalContants.Ad_time, 1);
        Assert.Same(SceneQuery.FindObjectOfType<GameManager>(), GameManager.Instance);
        Assert.Equal(0, QualitySettings.VSyncCount);

        GameplayUtils.PauseGame();
        // A full second passes while paused. If the counter ran on it would reach about -0.5, so
        // 0.5 shows that it stood still; the same second after the resume takes it below zero.
        fx.Host.RunSeconds(1f);
        Assert.Equal(0.5f, GlobalContants.Ad_time, 1);
        GameplayUtils.ResumeGame();
        fx.Host.RunSeconds(1f);
        Assert.True(GlobalContants.Ad_time <= 0f);
    }
}
