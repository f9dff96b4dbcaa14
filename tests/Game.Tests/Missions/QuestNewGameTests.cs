using Engine;
using Game.Content.Missions;
using Game.Foundation;
using Game.GlobalComponent.Qwest;
using Game.Tests.AppFlow;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>From the menu to the first beacon: the mode the menu shows is the open world, so New game places the quests.</summary>
public sealed class QuestNewGameTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_menu_stores_the_open_world_mode_and_a_new_game_places_the_first_job_by_the_spawn()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        var menu = run.RunToMenu();
        // Shown, the mode chips store the chosen mode, tapped or not; NIGHT is the open world too.
        Assert.Equal(ModeSelection.OpenWorld, Preferences.GetInt(ModeSelection.CurrentModeKey, 0));
        menu.MainPanel.Transform.Find("Night")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(ModeSelection.OpenWorld, Preferences.GetInt(ModeSelection.CurrentModeKey, 0));

        menu.NewGame.Click();

        menu.YesNo.YesClick();
        Assert.True(run.Fx.RunUntil(() => GameEventManager.Instance is { AvailableQwests.Count: > 0 }, 1200), "the quests were placed");
        Assert.Equal(new[] { CityQuests.FirstQuest }, GameEventManager.Instance!.AvailableQwests.Select(q => q.Name));
        Assert.Equal(0, run.Fx.Logs.Count(LogLevel.Error));
    }
}
