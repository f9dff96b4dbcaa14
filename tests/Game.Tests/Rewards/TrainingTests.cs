/*
 * Runs the training hints on simulated frames, with a test-driven stick axis and buttons in place
 * of a player. The constructor builds the input store, the HUD and then the hints over it; tests
 * let time pass with `Wait`, switch the hints on, and watch the manager's queue and current hint.
 * Hints run off when a run begins, so each test that wants them calls `SwitchOn` first. Several
 * tests also edit the queue directly to bring a particular hint to its head.
 */
using Engine;
using Engine.Testing;
using Game.Content.Rewards;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Training;
using Tessaro.Character.Input;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The training hints as their builder makes them over a small HUD (a stick, JUMP, SHOP, GET IN) with the input
/// store: off at the start of every run (and saved so), on by the switch, one at a time and spaced by seconds of the
/// minute, each once, never over a blocking panel; the plain hint's pause and the input hint's held time.
/// </summary>
public sealed class TrainingTests : IDisposable
{
    /// <summary>
    /// A frame is 0.1 seconds, the figure by which the helpers below turn seconds into frames.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);
    private readonly TrainingContent.Parts parts;
    /// <summary>
    /// `blocker` is handed to the builder as a panel that holds hints back; `getIn` is the watched
    /// control.
    /// </summary>
    private readonly SceneObject blocker, getIn;
    private readonly VirtualAxis horizontal = new("Horizontal");

    public TrainingTests()
    {
        var store = Game.Content.Hud.CameraInputContent.BuildStore();
        store.SceneObject.AddComponent<InputRefresh>();
        // The Move hint reads this axis, so updating it stands for moving the stick.
        VirtualInput.RegisterAxis(horizontal);
        var canvas = UIFactory.Canvas("Canvas");
        var hud = MenuKit.Panel(canvas.Transform, "Game");
        hud.SceneObject.SetActive(true);
        foreach (var name in new[] { "MoveJoystick", "Jump", "Shop" }) UIFactory.Button(hud.Transform, name, name);
        getIn = UIFactory.Button(hud.Transform, "GetIn", "GET IN").SceneObject;
        // Starts hidden, so that a test can switch it on and have that noticed.
        getIn.SetActive(false);
        blocker = UIFactory.Create("Pause", canvas.Transform).SceneObject;
        blocker.SetActive(false);
        parts = TrainingContent.Build(canvas.Transform, hud.Transform, UIFactory.Create("PausePanel", canvas.Transform), getIn, new[] { blocker });
        // One frame lets the new components start before a test touches them.
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    private TrainingManager Manager => parts.Manager;
    private SceneObject Overlay => Manager.TrainingPanel!;

    private void Seconds(float s) => fx.RunFrames((int)MathF.Round(s / 0.1f));

    /// <summary>Wall-clock and game time go on together.</summary>
    private void Wait(float s)
    {
        // Both clocks are needed: hints are spaced by the wall clock, while holding a control
        // counts game time. Rounding keeps a quotient such as 2.9999 from losing a frame.
        for (int i = 0; i < (int)MathF.Round(s / 0.1f); i++)
        {
            fx.Clock.Advance(TimeSpan.FromSeconds(0.1));
            fx.Step();
        }
    }

    private void SwitchOn() => parts.Switch.IsOn = true;

    [Fact]
    public void A_run_starts_with_the_hints_off_and_saves_that()
    {
        Wait(20f);
        Assert.True(BaseProfile.SkipTraining);
        Assert.True(Manager.trainingSkipped);
        Assert.False(Overlay.ActiveSelf);
        // The start hints stay queued while switched off, so the switch has something to show.
        Assert.Equal(3, Manager.trainingsQueue.Count);
    }

    [Fact]
    public void Switched_on_the_start_hints_come_one_at_a_time_spaced_and_each_once()
    {
        Wait(4f);
        SwitchOn();
        Assert.False(BaseProfile.SkipTraining);
        Wait(5f);
        Assert.Same(Manager.StartTrainings[0], Manager.currentTraining);
        Assert.True(Overlay.ActiveSelf);
        Assert.Equal("Drag the stick (or press W A S D) to walk.", Manager.MessageText!.Text);
        Assert.Equal("Try it yourself to continue", Manager.ToContinueMessageText!.Text);
        Assert.False(BackButton.BackButtonsActive);

        // Walk: 1.5 s of the stick in all, across a release.
        horizontal.Update(1f);
        // The first hold counts about 0.3 of the 1.5 seconds needed. The 2 seconds after the
        // release must neither add to it nor clear it, hence the range below.
        Wait(0.3f);
        horizontal.Update(0f);
        Wait(2f);
        Assert.NotNull(Manager.currentTraining);
        float held = ((TrainingInput)Manager.currentTraining!).TestableAxis[0].CurrentHoldTime;
        Assert.InRange(held, 0.3f, 1.4f);
        // The opposite direction counts as well: 0.3 + 1.6 seconds is past the 1.5 needed.
        horizontal.Update(-1f);
        Wait(1.6f);
        horizontal.Update(0f);
        Assert.Null(Manager.currentTraining);
        Assert.False(Overlay.ActiveSelf);
        Assert.True(BackButton.BackButtonsActive);
        Assert.Equal(new[] { "Move" }, BaseProfile.ResolveArray<string>(TrainingManager.CompletedTrainingsArrayName));

        // The next one waits its spacing.
        Wait(2f);
        // Nothing after 2 seconds, and the next hint by 5: the spacing lies between.
        Assert.Null(Manager.currentTraining);
        Wait(3f);
        Assert.Same(Manager.StartTrainings[1], Manager.currentTraining);
        VirtualInput.PressButton("Jump");
        Wait(0.3f);
        VirtualInput.ReleaseButton("Jump");
        Assert.Null(Manager.currentTraining);
        Assert.Equal(2, TrainingManager.CompleteTrainingsCount);
    }

    [Fact]
    public void A_plain_hint_stops_play_until_a_tap_and_resumes_only_its_own_pause()
    {
        Wait(4f);
        SwitchOn();
        // Drops Move and Jump, leaving Shop at the head.
        Manager.trainingsQueue.RemoveRange(0, 2);
        Wait(5f);
        var shop = Manager.StartTrainings[2];
        Assert.Same(shop, Manager.currentTraining);
        Assert.Equal("Tap anywhere to continue.", Manager.ToContinueMessageText!.Text);
        // The pause is held in the hint's own name, so that ending the hint releases that pause
        // only.
        Assert.True(GameplayUtils.IsPausedBy(shop));
        Manager.ClickOnBlockerPanel();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(Manager.currentTraining);

        // Over a pause someone else holds, the hint leaves that pause alone.
        var owner = new object();
        GameplayUtils.Pause(owner);
        Manager.trainingSkipped = false;
        // Shop was completed above, and a hint comes only once, so this run's record is cleared
        // before it is started again.
        Manager.ClearLocalCompletedTrainingsInfo();
        Manager.StartTraining(shop);
        // False records that the hint did not stop time itself, so the tap must not start it
        // again.
        Assert.False(shop.timeWasFreezed);
        Manager.ClickOnBlockerPanel();
        Assert.True(GameplayUtils.IsPausedBy(owner));
        Assert.Equal(0f, Time.TimeScale);
        GameplayUtils.Resume(owner);
    }

    [Fact]
    public void A_hint_seen_before_or_behind_a_blocking_panel_waits_or_is_dropped()
    {
        BaseProfile.StoreLastElementOfArray("Move", TrainingManager.CompletedTrainingsArrayName);
        fx.Host.Step();
        Wait(4f);
        SwitchOn();
        // The switch clears what was seen: mark it again for this run.
        BaseProfile.StoreLastElementOfArray("Move", TrainingManager.CompletedTrainingsArrayName);
        Manager.ClearLocalCompletedTrainingsInfo();
        // Started directly, the hint shows although the saved list already holds it.
        Manager.StartTraining(Manager.StartTrainings[0]);
        Assert.Same(Manager.StartTrainings[0], Manager.currentTraining);
        Manager.CompleteThisTraining();
        // Put back at the head, now as a hint already seen, behind a blocking panel.
        Manager.trainingsQueue.Insert(0, Manager.StartTrainings[0]);
        blocker.SetActive(true);
        Wait(10f);
        Assert.Null(Manager.currentTraining);
        blocker.SetActive(false);
        Wait(5f);
        // With the panel gone, the seen hint is dropped from the queue without being shown, and
        // the one after it comes up.
        Assert.DoesNotContain(Manager.StartTrainings[0], Manager.trainingsQueue);
        Assert.Same(Manager.StartTrainings[1], Manager.currentTraining);
    }

    [Fact]
    public void A_watched_control_queues_its_hint_each_time_it_is_switched_on()
    {
        Wait(4f);
        SwitchOn();
        // Without the start hints, whatever enters the queue comes from the watched control.
        Manager.trainingsQueue.Clear();
        Assert.NotNull(getIn.GetComponent<TrainingObjectTracker>());
        getIn.SetActive(true);
        // No frame has passed, so switching the control on must queue the hint by itself.
        Assert.Equal(new[] { Manager.OnActiveTrainings[0] }, Manager.trainingsQueue);
        Wait(5f);
        Assert.Same(Manager.OnActiveTrainings[0], Manager.currentTraining);
        Manager.ClickOnBlockerPanel();
        // Destroying a watched control must leave no hint behind in the queue.
        SceneObject.Destroy(getIn);
        Wait(0.2f);
        Assert.Empty(Manager.trainingsQueue);
    }

    [Fact]
    public void Switched_off_the_hint_on_screen_ends_and_no_more_come()
    {
        Wait(4f);
        SwitchOn();
        Manager.trainingsQueue.RemoveRange(0, 2);
        Wait(5f);
        Assert.NotNull(Manager.currentTraining);
        // The hint on screen has stopped play, so skipping must also release its pause.
        Manager.SkipTraining();
        Assert.Null(Manager.currentTraining);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(BaseProfile.SkipTraining);
        // Tries both ways in, a direct request and the watched control, then waits twice the time
        // in which a hint came before.
        Manager.AddTrainingInQueue(Manager.OnActiveTrainings[0]);
        getIn.SetActive(true);
        Wait(10f);
        Assert.Null(Manager.currentTraining);
    }
}
