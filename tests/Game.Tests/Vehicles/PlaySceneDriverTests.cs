using Engine;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>What the play scene a player reaches through New game gives the hero for the cars.</summary>
public sealed class PlaySceneDriverTests : IDisposable
{
    private readonly Game.Tests.AppFlow.AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Without it the hero drives with no driver status: shots at the seat and the gangs' aim had nothing to find.</summary>
    [Fact]
    public void The_play_scene_s_hero_takes_a_driver_status_into_a_car()
    {
        Game.Tests.AppFlow.AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(30);
        var hero = PlayerManager.Instance!.Player!;
        Assert.NotNull(hero.DriverStatusPrefab);
        Assert.Same(Templates.Get(VehicleContent.DriverStatusTemplate), hero.DriverStatusPrefab);
    }
}
