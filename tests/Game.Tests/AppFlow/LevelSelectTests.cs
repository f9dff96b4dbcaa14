/*
 * Tests the level select from stored records to the start of a level. Preferences live in a real
 * temporary file, so that records can be read back after a simulated restart. Tests store records
 * through LevelsProfile, then OpenLevels builds the menu and waits for the level panel and its
 * buttons, which are compared with the records. Other tests check a single button, the delay
 * before a chosen level loads and the star rule, without going through the whole path.
 */
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent.Qwest;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The menu's level select: the buttons as the records say (level 1 opened on the first visit), stars capped by the
/// button, a chosen level loading half a second later, the records kept over a new game and a restart.
/// </summary>
public sealed class LevelSelectTests : IDisposable
{
    /// <summary>
    /// Not readonly because the restart test replaces it; Dispose then releases the newer one.
    /// </summary>
    private HeadlessFixture fx = new();
    /// <summary>
    /// A new name for each test, so no test sees another's records.
    /// </summary>
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N") + ".db");

    public LevelSelectTests()
    {
        // The fixture's field initializer has already run, so the file opened here is the store in
        // use from now on. The restart test keeps the same order.
        Preferences.Open(prefs);
        Game.GlobalComponent.BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
    }

    public void Dispose()
    {
        fx.Dispose();
        // Preferences move to memory before the file is deleted. The wildcard also takes files the
        // database may have left beside it under the same name.
        Preferences.UseMemory();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefs) + "*")) File.Delete(f);
    }

    private MenuScreen OpenLevels()
    {
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(5);
        menu.Levels.Open.Click();
        // Waits for the buttons as well as the panel, since callers index into the list straight
        // away.
        Assert.True(fx.RunUntil(() => menu.Panels.GetCurrentPanel() == menu.Levels.Panel && menu.Levels.Manager.Buttons.Count > 0, 200));
        return menu;
    }

    private static int Lit(LevelButtonController b) => b.Stars.Count(s => s!.ActiveSelf);

    [Fact]
    public void A_fresh_profile_shows_level_1_open_without_stars_and_the_others_closed()
    {
        // Read before the menu exists: level 1 has no open record yet, and it is opening the level
        // select that stores one.
        Assert.False(LevelsProfile.GetLevelInfo(1).IsAvailable);
        var menu = OpenLevels();
        var buttons = menu.Levels.Manager.Buttons;
        Assert.Equal(LevelsContent.LevelsCount, buttons.Count);
        Assert.Equal(Enumerable.Range(1, buttons.Count).Select(n => n.ToString()), buttons.Select(b => b.LevelText!.Text));
        Assert.True(buttons[0].Button!.IsInteractable());
        Assert.Equal(0, Lit(buttons[0]));
        Assert.All(buttons.Skip(1), b => Assert.False(b.Button!.IsInteractable()));
        Assert.True(LevelsProfile.GetLevelInfo(1).IsAvailable);

        // A closed level does nothing when clicked; BACK returns to the main panel.
        buttons[1].Button!.Click();
        fx.RunFrames(40);
        Assert.Same(menu.Levels.Panel, menu.Panels.GetCurrentPanel());
        menu.Levels.Back.Click();
        Assert.True(fx.RunUntil(() => menu.Panels.GetCurrentPanel() == menu.MainPanel, 200));
    }

    /// <summary>
    /// An open level lights the smaller of the stored stars and the star objects, so 3 stored on 2
    /// objects gives 2. A closed level lights none, even with 3 stored.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, 2)]
    [InlineData(true, 1, 3, 1)]
    [InlineData(true, 0, 3, 0)]
    [InlineData(false, 3, 3, 0)]
    public void A_button_lights_the_stored_stars_up_to_the_stars_it_has(bool open, int stored, int starObjects, int lit)
    {
        var o = new SceneObject("Level");
        var button = o.AddComponent<Button>();
        var controller = o.AddComponent<LevelButtonController>();
        controller.Button = button;
        controller.Stars = Enumerable.Range(0, starObjects).Select(i =>
        {
            var s = new SceneObject("Star" + i, o.Transform);
            s.SetActive(false);
            return (SceneObject?)s;
        }).ToArray();
        int chosen = 0;
        controller.Init(l => chosen = l, new LevelInfo { IsAvailable = open, StarsCount = stored }, 4);
        Assert.Equal(lit, Lit(controller));
        Assert.Equal(open, button.Interactable);
        // Passes on the 4 given to Init, for the closed level too: the button's interactable state
        // is what holds a closed level back, not this method.
        controller.SelectLevel();
        Assert.Equal(4, chosen);
    }

    [Fact]
    public void Choosing_an_open_level_sets_it_shows_the_loading_panel_and_loads_half_a_second_later()
    {
        // Level 2 is closed without a record, and its click would then do nothing.
        LevelsProfile.SetLevelInfo(2, new LevelInfo { IsAvailable = true });
        var menu = OpenLevels();
        Assert.False(MApplication.PlayingLevel);
        menu.Levels.Manager.Buttons[1].Button!.Click();
        Assert.Equal(2, MApplication.CurrentLevel);
        fx.RunFrames(2);
        Assert.Same(menu.LoadingPanel, menu.Panels.GetCurrentPanel());
        Assert.False(LoadSceneController.SwitchPending);
        // A second choice while the first waits changes nothing.
        menu.Levels.Manager.Buttons[0].Button!.Click();
        Assert.Equal(2, MApplication.CurrentLevel);
        // The waits are turned from seconds into frames: nothing may load by 0.4 s, and the switch
        // must come within about 0.2 s more, which brackets the half second.
        fx.RunFrames((int)(0.4f / Time.DeltaTime));
        Assert.False(MApplication.PlayingLevel);
        Assert.True(fx.RunUntil(() => LoadSceneController.SwitchPending, (int)(0.2f / Time.DeltaTime) + 2));
        Assert.True(MApplication.PlayingLevel);
    }

    [Fact]
    public void The_records_survive_a_new_game_and_a_restart()
    {
        LevelsProfile.SetLevelInfo(1, new LevelInfo { IsAvailable = true, StarsCount = 3 });
        LevelsProfile.SetLevelInfo(2, new LevelInfo { IsAvailable = true, StarsCount = 1 });
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(5);
        menu.Panels.ResetSaves();

        // The whole fixture is replaced and the same file opened again, so the stars below can
        // only come from what was saved.
        fx.Dispose();
        fx = new HeadlessFixture();
        Preferences.Open(prefs);
        var buttons = OpenLevels().Levels.Manager.Buttons;
        // Level 3 never had a record, so it shows no stars and stays closed.
        Assert.Equal(new[] { 3, 1, 0 }, buttons.Take(3).Select(Lit).ToArray());
        Assert.Equal(new[] { true, true, false }, buttons.Take(3).Select(b => b.Button!.IsInteractable()).ToArray());
    }

    /// <summary>
    /// At or under par earns 3 stars. With a par of 240, 300 s earns 2 and 481 s, just over twice
    /// par, earns 1. A par of 0 gives 3 even after 5000 s.
    /// </summary>
    [Theory]
    [InlineData(100f, 240f, 3)]
    [InlineData(240f, 240f, 3)]
    [InlineData(300f, 240f, 2)]
    [InlineData(481f, 240f, 1)]
    [InlineData(5000f, 0f, 3)]
    public void The_stars_of_a_level_follow_its_par_time(float seconds, float par, int stars) => Assert.Equal(stars, LevelPlay.StarsFor(seconds, par));
}
