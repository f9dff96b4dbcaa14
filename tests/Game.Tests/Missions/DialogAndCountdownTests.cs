/*
 * Plays dialogs and quest countdowns through a QuestKit, which supplies the panels, the quest
 * engine, the timer and the log. A test loads the kit first, then starts a dialog from its JSON
 * text or a quest by name, and steps frames to let typing and time run. Dialogs are driven by
 * Continue, with a frame after each call, and checked by the panel on show and the pause they
 * hold. The countdown is checked through the timer's value, the log lines and the list in which
 * the quest ends up.
 */
using Engine;
using Game.DialogSystem;
using Game.GlobalComponent;
using Game.GlobalComponent.HelpfulAds;
using Game.GlobalComponent.Qwest;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>The dialog player's steps and queue, and the quest countdown.</summary>
public sealed class DialogAndCountdownTests
{
    /// <summary>
    /// Dialogs reach the player as JSON text, so the lines are wrapped in a Dialog and serialised,
    /// in the order given.
    /// </summary>
    private static string Talk(string name, params (string Actor, string Line)[] lines) =>
        new Dialog(name, lines.Select(l => new Dialog.DialogReplica(l.Actor, l.Line)).ToArray()).ToJson();

    [Fact]
    public void A_dialog_types_its_lines_by_real_time_a_tap_completes_a_line_the_next_goes_on_and_the_last_closes()
    {
        using var k = new QuestKit();
        k.Load();
        Assert.Same(k.Hud, k.Panels.GetCurrentPanel());
        k.Dialogs.CharactersPerSecond = 50f;

        // No frame is needed for the opening: the panel, the pause and the first actor's name are
        // there as soon as the call returns.
        k.Dialogs.StartDialog(Talk("Intro", ("Vince", "Get in the car."), ("Hero", "On my way.")));

        Assert.Same(k.Dialogs.DialogPanel, k.Panels.GetCurrentPanel());
        Assert.True(GameplayUtils.IsPausedBy(k.Dialogs));
        Assert.Equal("Vince", k.Dialogs.ActorText!.Text);
        // 50 characters a second of real time, paused or not: 0.1 s shows 5.
        k.Fx.RunFrames(5);
        Assert.Equal("Get i", k.Dialogs.DialogText!.Text);
        // Continue has two meanings. While a line is typing it fills in the rest; on a finished
        // line it goes to the next, or closes the dialog after the last.
        k.Dialogs.Continue();
        k.Fx.Step();
        Assert.Equal("Get in the car.", k.Dialogs.DialogText.Text);
        Assert.True(k.Dialogs.LineFinished);
        k.Dialogs.Continue();
        k.Fx.Step();
        Assert.Equal(1, k.Dialogs.LineIndex);
        Assert.Equal("Hero", k.Dialogs.ActorText.Text);
        // Thirty frames are 0.6 s, time for 30 characters, so the 10 of this line finish without a
        // tap.
        k.Fx.RunFrames(30);
        Assert.Equal("On my way.", k.Dialogs.DialogText.Text);
        k.Dialogs.Continue();
        k.Fx.Step();

        Assert.False(k.Dialogs.IsShowing);
        Assert.Same(k.Hud, k.Panels.GetCurrentPanel());
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void A_dialog_of_a_queued_name_is_dropped_and_a_queued_one_follows_on_the_same_panels()
    {
        using var k = new QuestKit();
        k.Load();
        k.Dialogs.StartDialog(Talk("One", ("A", "x")));
        k.Dialogs.StartDialog(Talk("One", ("A", "again")));
        k.Dialogs.StartDialog(Talk("Two", ("B", "y")));
        // Three were started and one dropped, so the count of 2 includes the dialog on show.
        Assert.Equal(2, k.Dialogs.QueuedCount);
        Tap(k, 2);
        Assert.Equal("Two", k.Dialogs.CurrentDialog!.DialogName);
        Assert.Same(k.Dialogs.DialogPanel, k.Panels.GetCurrentPanel());
        // The pause and the panel stay through the change from one dialog to the next; only the
        // end of the last one gives them back.
        Assert.True(GameplayUtils.IsPausedBy(k.Dialogs));
        Tap(k, 2);
        Assert.False(k.Dialogs.IsShowing);
        Assert.Same(k.Hud, k.Panels.GetCurrentPanel());
    }

    // Taps with a frame after each (the first completes a line still typing, the second goes on).
    private static void Tap(QuestKit k, int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            k.Dialogs.Continue();
            k.Fx.Step();
        }
    }

    [Fact]
    public void Dialog_strings_of_two_characters_or_fewer_play_nothing_and_a_broken_one_is_logged()
    {
        using var k = new QuestKit();
        k.Load();
        Qwest.StartSelectedDialog("--");
        Qwest.StartSelectedDialog("");
        Assert.False(k.Dialogs.IsShowing);
        Assert.Equal(0, k.Fx.Logs.Count(LogLevel.Error));
        // Three characters pass the length check and so reach the parser. The failure is logged
        // and not thrown, and the error count was checked before this call so that the error
        // belongs to it.
        Qwest.StartSelectedDialog("{x}");
        Assert.False(k.Dialogs.IsShowing);
        Assert.True(k.Fx.Logs.Contains("not readable JSON", LogLevel.Error));
    }

    private sealed class CountingHelp : HelpfullAdsManager
    {
        public int Offers;

        /// <summary>
        /// Only counts the offers for time. The callback is never called, so no help is granted and
        /// the countdown runs on to zero.
        /// </summary>
        public override void OfferAssistance(HelpfullAdsType helpType, Action<bool>? helpCallback)
        {
            if (helpType == HelpfullAdsType.Time) Offers++;
        }
    }

    [Fact]
    public void The_countdown_adds_task_and_help_time_asks_for_help_below_five_seconds_and_fails_on_the_step_after_zero()
    {
        using var k = new QuestKit();
        var quest = QuestKit.Chain("Race", new BaseTask(), new BaseTask { AdditionalTimer = 45f });
        quest.TimerValue = 30f;
        k.Load(quest);
        k.Start("Race");
        var race = k.Quest("Race");
        Assert.Equal("00:30", k.Timer.TimerText!.Text);
        Assert.True(k.Timer.TimerText.SceneObject.ActiveSelf);

        // Entering the second task adds its 45 seconds to the 30 on the clock: 75.
        race.MoveToTask(race.TasksList[1]);
        Assert.Equal(75f, k.Timer.currentTimerValue, 3);
        // The share is taken of the quest's own 30 seconds, not of the 75 now left: 0.5 * 30 = 15,
        // which makes 90.
        k.Timer.AddAdditionalTimeOfProcentMaxTime(0.5f);
        Assert.Equal(90f, k.Timer.currentTimerValue, 3);
        Assert.Equal("01:30", QwestTimerManager.Format(k.Timer.currentTimerValue));
        var lines = k.LogLines();
        Assert.Contains("+45 seconds", lines);
        Assert.Contains("+15 seconds", lines);

        var help = new SceneObject("Help").AddComponent<CountingHelp>();
        // Less than one frame of 0.02 s, so the next countdown step crosses zero. It is also below
        // five seconds, which brings the offer of help.
        k.Timer.currentTimerValue = 0.01f;
        Assert.True(k.Fx.RunUntil(() => k.Timer.currentTimerValue <= 0f, 5));
        // The step that crossed zero does not fail the quest; the next one, which begins with none left, does.
        Assert.Contains(race, k.Engine.ActiveQwests);
        Assert.True(help.Offers >= 1);
        Assert.True(k.Fx.RunUntil(() => !k.Timer.countdown, 5));

        Assert.DoesNotContain(race, k.Engine.ActiveQwests);
        // A failed quest goes back among the available ones, so it can be started again.
        Assert.Contains(race, k.Engine.AvailableQwests);
        Assert.Null(k.Engine.CurrentTimeQwest);
        Assert.False(k.Timer.countdown);
        Assert.False(k.Timer.TimerText.SceneObject.ActiveSelf);
        Assert.Contains("'Race title' failed!", k.LogLines());
    }
}
