/*
 * Plays a city level from its placed quest to its result panel. The constructor builds the HUD on
 * the QuestKit's canvas and wires a LevelPlay to the kit's engine and to two chapters. Load then
 * sets the level in MApplication, loads quests A and B and runs frames so that LevelPlay can place
 * its chapter's quest. A test finishes or fails a quest and reads the panel on show, the stars and
 * which levels are open.
 */
using Engine;
using Game.Content.Hud;
using Game.GlobalComponent.Qwest;
using Tessaro.UI;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// A level in the city: its chapter's quest placed; done, the win panel after the quest's own reward card, with the
/// next level opened and the menu asked to open on the level select; given up, the lose panel; idle in free play.
/// </summary>
public sealed class LevelPlayTests : IDisposable
{
    private readonly QuestKit k = new();
    private readonly HubHud.Parts hub;
    private readonly LevelPlay play;

    public LevelPlayTests()
    {
        var canvas = k.Panels.SceneObject.GetComponent<Canvas>()!;
        var pause = Game.Content.Scenes.MenuKit.Panel(canvas.Transform, "PausePanel");
        YesNoPanelContent.Build();
        hub = HubHud.Build(canvas, k.Panels, k.Hud, pause);
        // The fields are filled in before any frame runs, so the component's first update already
        // finds its engine, HUD and chapters.
        play = new SceneObject(nameof(LevelPlay)).AddComponent<LevelPlay>();
        play.Engine = k.Engine;
        play.Hud = hub.Ui;
        play.Chapters = new[] { "A", "B" };
        play.ParSeconds = new[] { 60f, 60f };
    }

    public void Dispose() => k.Dispose();

    private void Load(bool level, int number)
    {
        // Static state that LevelPlay goes by, set before the quests are loaded and the frames
        // run. Levels count from 1: level 1 plays chapter A and level 2 chapter B.
        MApplication.PlayingLevel = level;
        MApplication.CurrentLevel = number;
        var a = QuestKit.Chain("A", new BaseTask());
        var b = QuestKit.Chain("B", new BaseTask());
        a.ShowQwestCompletePanel = b.ShowQwestCompletePanel = true;
        a.Rewards = new UniversalReward { MoneyReward = 500 };
        b.Rewards = new UniversalReward { MoneyReward = 500 };
        // B becomes A's follow-up, so in level 2 it is placed although its parent has not been
        // done.
        QuestKit.Follow(a, b);
        k.Load(a, b);
        k.Fx.RunFrames(3);
    }

    private void Finish(Qwest quest)
    {
        k.Engine.StartQwest(quest);
        k.Fx.RunFrames(2);
        // Moving to no task is how the quest is completed; the frames after it bring up the reward
        // card.
        quest.MoveToTask(null);
        k.Fx.RunFrames(5);
    }

    [Fact]
    public void A_won_level_shows_the_win_panel_after_the_reward_card_and_opens_the_next()
    {
        Load(true, 2);
        var b = k.Quest("B");
        Assert.Same(b, play.Quest);
        // Its parent is not done: placed for the level all the same.
        Assert.Contains(b, k.Engine.AvailableQwests);
        Finish(b);
        Assert.True(k.Complete.IsShown);
        Assert.False(UIGame.IsCompleted, "the reward card first");
        k.Complete.HideQwestInfo();
        // The win panel waits until the card has been hidden, so the result has to be waited for
        // and not read at once.
        Assert.True(k.Fx.RunUntil(() => UIGame.IsCompleted, 20));
        Assert.Same(hub.Ui.WinPanel, k.Panels.GetCurrentPanel());
        Assert.Equal(3, hub.Ui.WinPanel!.GetComponent<WinnerStarsController>()!.Stars.Count(s => s!.ActiveSelf));
        Assert.Equal(3, LevelsProfile.GetLevelInfo(2).StarsCount);
        Assert.True(LevelsProfile.GetLevelInfo(3).IsAvailable);
        Assert.Equal(Constants.MenuState.Levels, MApplication.MenuState);
    }

    [Fact]
    public void A_given_up_level_shows_the_lose_panel_and_opens_nothing()
    {
        Load(true, 1);
        var a = k.Quest("A");
        k.Engine.StartQwest(a);
        k.Fx.RunFrames(2);
        // Failing through the engine brings the lose panel within the call, with no frame in
        // between.
        k.Engine.QwestFailed(a);
        Assert.True(UIGame.IsCompleted);
        Assert.Same(hub.Ui.LoosePanel, k.Panels.GetCurrentPanel());
        Assert.False(LevelsProfile.GetLevelInfo(2).IsAvailable);
    }

    [Fact]
    public void Free_play_and_another_quest_show_no_result()
    {
        // CurrentLevel is still 1, and A is that level's chapter. Only the false flag keeps
        // LevelPlay without a quest, so finishing A below opens nothing.
        Load(false, 1);
        Assert.Null(play.Quest);
        Finish(k.Quest("A"));
        k.Complete.HideQwestInfo();
        k.Fx.RunFrames(10);
        Assert.False(UIGame.IsCompleted);
        Assert.False(LevelsProfile.GetLevelInfo(2).IsAvailable);
    }
}
