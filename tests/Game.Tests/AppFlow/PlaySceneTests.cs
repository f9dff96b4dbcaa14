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
    public void Escape_or_P_pauses_play_and_resumes_it_and_the_pause_screen_leads_back_to_the_menu()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(10);
        var commands = SceneQuery.FindObjectOfType<Game.Foundation.PauseMenuCommands>()!;

        // Each press goes down in one frame and up in the next, so the same key can go down again.
        void Press(Key key, bool paused)
        {
            SimulatedInput.TapKey(key);
            run.Fx.Step();
            Assert.Equal(paused, GameplayUtils.OnPause);
            Assert.Same(paused ? commands.PausePanel : commands.Hud, commands.Panels!.GetCurrentPanel());
            run.Fx.Step();
        }

        Press(Key.Escape, paused: true);
        // The pause screen animates on real time while the game stands still.
        run.Fx.RunFrames(20);
        Assert.Equal(1f, commands.PausePanel!.GetComponent<CanvasGroup>()!.Alpha, 2);
        Press(Key.Escape, paused: false);
        Press(Key.P, paused: true);
        Press(Key.P, paused: false);

        // A pause someone else made (a dialog) is not ended by P: the HUD stays and time stands still.
        GameplayUtils.PauseGame();
        SimulatedInput.TapKey(Key.P);
        run.Fx.RunFrames(2);
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(commands.Hud, commands.Panels!.GetCurrentPanel());
        GameplayUtils.ResumeGame();

        // MAIN MENU asks first: NO leaves the pause screen up and the world stopped, YES reaches the menu.
        commands.Pause();
        commands.ToMainMenu();
        var dialog = Tessaro.UI.UniversalYesNoPanel.Instance!;
        Assert.True(dialog.IsShown);
        Assert.Equal("Are you sure?", dialog.MessageText!.Text);
        dialog.NoClick();
        run.Fx.RunFrames(5);
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(commands.PausePanel, commands.Panels!.GetCurrentPanel());
        commands.ToMainMenu();
        dialog.YesClick();
        // The stopped world waits half a second behind the cover before the menu loads.
        run.Fx.RunFrames(10);
        Assert.True(GameplayUtils.OnPause);
        Assert.True(Tessaro.UI.UIGame.Instance!.ExitCover!.ActiveSelf);
        run.RunToMenu();
        Assert.Equal(1f, Time.TimeScale);
    }
}
