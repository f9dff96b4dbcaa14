using Engine;
using Game.Content.Missions;
using Game.GlobalComponent;
using Game.GlobalComponent.Tutorial;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The menu's TUTORIAL on the headless host: the tutorial scene in place of the city, on the save as it was, its
/// script started with the stick lifted; and the request taken, so the next way into the city is the city.
/// </summary>
public sealed class TutorialFlowTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Tutorial_on_the_menu_loads_the_tutorial_on_the_kept_save_and_the_next_load_is_the_city()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();
        PlayerInfoManager.Instance!.SetInfoValue(PlayerInfoType.Money, 1234);
        menu.Tutorial.Click();
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Tutorial), 1000));
        Assert.False(AppFlowRun.IsLoaded(Constants.Scenes.T00Game));
        Assert.True(run.Fx.RunUntil(() => TutorialContent.Last?.Script.Step == TutorialStep.UseJoyStick, 300));
        var script = TutorialContent.Last!.Script;
        Assert.True(script.OnOverlay(script.joystick!));
        Assert.Equal(1234, PlayerInfoManager.Money);
        Assert.False(GlobalContants.loadTutorial);

        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 1000));
        Assert.False(AppFlowRun.IsLoaded(Constants.Scenes.T00Tutorial));
    }
}
