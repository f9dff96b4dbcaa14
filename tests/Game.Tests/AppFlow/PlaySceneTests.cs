using Engine;
using Game.Foundation;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The play scene's pause screen driven through the real scenes.</summary>
public sealed class PlaySceneTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Escape_pauses_play_and_resumes_it_and_the_pause_screen_leads_back_to_the_menu()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(10);
        var commands = SceneObject.FindObjectOfType<Game.Foundation.PauseMenuCommands>()!;

        SimulatedInput.TapKey(Key.Escape);
        run.Fx.Step();
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(commands.PausePanel, commands.Panels!.GetCurrentPanel());
        // The pause screen animates on real time while the game stands still.
        run.Fx.RunFrames(20);
        Assert.Equal(1f, commands.PausePanel!.GetComponent<CanvasGroup>()!.Alpha, 2);

        SimulatedInput.TapKey(Key.Escape);
        run.Fx.Step();
        Assert.False(GameplayUtils.OnPause);
        Assert.Same(commands.Hud, commands.Panels.GetCurrentPanel());

        commands.Pause();
        commands.ToMainMenu();
        run.RunToMenu();
        Assert.Equal(1f, Time.TimeScale);
    }
}
