using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace WindowProbe.Scenes;

/// <summary>Probe scenes of the app flow: the menu and its panels, the loading panel, the empty environment, the device check.</summary>
internal static class AppFlowScenes
{
    /// <summary>The main menu of a returning player (the device check already done).</summary>
    [ProbeScene("appflow-menu")]
    private static void Menu(Scene scene) => BuildMenu(null);

    [ProbeScene("appflow-settings")]
    private static void Settings(Scene scene) => BuildMenu(m => m.SettingsPanel);

    [ProbeScene("appflow-exit")]
    private static void Exit(Scene scene) => BuildMenu(m => m.ExitPanel);

    [ProbeScene("appflow-loading")]
    private static void Loading(Scene scene) => BuildMenu(m => m.LoadingPanel);

    /// <summary>The environment scene without the city's content: sky, sun and the camera's view.</summary>
    [ProbeScene("appflow-environment")]
    private static void Environment(Scene scene) => EnvironmentScene.Build(scene, EnvironmentScene.Prepare());

    [ProbeScene("appflow-environment-night")]
    private static void EnvironmentNight(Scene scene)
    {
        GlobalContants.mode = EnableEnvironment.NightMode;
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
    }

    /// <summary>The device check with its debug overlay on.</summary>
    [ProbeScene("appflow-benchmark")]
    private static void Benchmark(Scene scene)
    {
        BenchmarkScene.Build(scene);
        BenchmarkScene.Last!.IsDebug = true;
    }

    /// <summary>The menu of a returning player, whose new-game button is pressed once the menu has faded in (frame 30).</summary>
    [ProbeScene("appflow-newgame")]
    private static void NewGame(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
    }

    /// <summary>As a player does it: NIGHT on the main menu, then New game.</summary>
    [ProbeScene("appflow-night-newgame")]
    private static void NightNewGame(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        var night = menu.MainPanel.Transform.Find("Night")!.SceneObject.GetComponent<Button>();
        var clicker = new SceneObject("ProbeClicker");
        var first = clicker.AddComponent<ClickLater>();
        first.Button = night;
        first.Frame = 20;
        clicker.AddComponent<ClickLater>().Button = menu.NewGame;
    }

    private static void BuildMenu(Func<MenuScreen, Animator>? open)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        if (open == null) return;
        var opener = new SceneObject("ProbeOpener").AddComponent<OpenPanelLater>();
        opener.Panels = menu.Panels;
        opener.Panel = open(menu);
    }
}

/// <summary>Opens a panel a few frames after the menu started (after the menu opened its first panel).</summary>
internal sealed class OpenPanelLater : Component
{
    public MenuPanelManager? Panels;
    public Animator? Panel;
    private int frames;

    protected override void OnFrame()
    {
        if (++frames == 3 && Panels != null && Panel != null) Panels.OpenPanel(Panel);
    }
}

/// <summary>Clicks a button a number of frames after the scene started (after the menu has faded in, by default).</summary>
internal sealed class ClickLater : Component
{
    public Button? Button;
    public int Frame = 30;
    private int frames;

    protected override void OnFrame()
    {
        if (++frames != Frame) return;
        Button?.Click();
        // NEW GAME asks first: a player answers yes.
        if (Tessaro.UI.UniversalYesNoPanel.Instance is { IsShown: true } question) question.YesClick();
    }
}
