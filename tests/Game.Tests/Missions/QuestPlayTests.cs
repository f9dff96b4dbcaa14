/*
 * Plays the city's quests with the hero, cars, HUD and quest engine all built for real, and checks
 * what the player would see. Hero and cars are put in place directly instead of travelling, and
 * stepped frames then let triggers, tasks and timers react. A test starts a quest through
 * StartFirstQuest or StartPlaced, takes a car with GetIn and brings it to each target with Move.
 * RunUntil does the waiting and also taps dialogs away, since an open dialog pauses the game.
 * xUnit makes a new instance for each test, so each one gets its own city.
 */
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Missions;
using Game.Content.Riders;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.DialogSystem;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Game.Tests.Character;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// The city's first quest played headless by the real hero in the real city: the start beacon by the spawn, the
/// dialog, the corner with the arrow and the mark, a parked car, the drive to the port against the clock, the car left
/// at the port, the payout and the next beacon; then the clock running out, and a phone call.
/// </summary>
public sealed class QuestPlayTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the fixture and its scene exist before the constructor
    /// adds to them. Dispose hands it back.
    /// </summary>
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager manager;
    private readonly QuestHud.Parts quests;

    /// <summary>
    /// The mode is stored before anything is built because the engine places quests only in the
    /// open world. The canvas and its panels come next, as the controls, riders and quest HUD are
    /// all attached to them.
    /// </summary>
    public QuestPlayTests()
    {
        Preferences.SetInt(ModeSelection.CurrentModeKey, ModeSelection.OpenWorld);
        VehicleContent.Register();
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var game = MenuKit.Panel(canvas.Transform, "Game");
        var pause = MenuKit.Panel(canvas.Transform, "PausePanel");
        panels.FirstOpen = game;
        // Added only when no instance exists yet, so the scene does not end up with two.
        if (LevelManager.Instance == null) new SceneObject(nameof(LevelManager)).AddComponent<LevelManager>();
        new SceneObject("Log").AddComponent<InGameLogManager>();
        ControlsHud.Build(game.Transform);
        VehicleScene.Build();
        // The spawn is found by its path in the city. If that object is missing, the null here
        // stops every test at construction.
        manager = RidersScene.Build(game.Transform, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        quests = QuestHud.Build(canvas, panels, game.Transform, pause.Transform);
        // Lets the new objects start and the engine load its quests, since tests look at the
        // available list straight away.
        hero.Fx.RunFrames(30);
    }

    public void Dispose() => hero.Dispose();

    private Player P => hero.Player;

    /// <summary>Runs until the condition holds, tapping through any dialog that comes up (as a player must to play on).</summary>
    private bool RunUntil(Func<bool> done, float seconds)
    {
        // The limit is counted in frames and rounded up: 0.05 seconds at a frame time of 0.02
        // gives 2.5, so 3 frames. Frames spent in a paused dialog count as well.
        int frames = (int)MathF.Ceiling(seconds / hero.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // Checked before the step, so a condition that already holds costs no frame and leaves
            // an open dialog untouched. A condition that is always false turns the method into a
            // plain wait that still clears dialogs.
            if (done()) return true;
            if (quests.Dialogs.IsShowing) quests.Dialogs.Continue();
            hero.Fx.Step();
        }
        return done();
    }

    /// <summary>
    /// The key stays down for three frames and up for two, so both changes are there to be read and
    /// a later tap counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
        hero.Fx.RunFrames(2);
    }

    /// <summary>Taps through every dialog that shows.</summary>
    private void TalkThrough()
    {
        // The limit of 40 makes a dialog that never closes fail at the assertion instead of
        // hanging the run. With no dialog open, the method does nothing.
        for (int i = 0; i < 40 && quests.Dialogs.IsShowing; i++)
        {
            quests.Dialogs.Continue();
            hero.Fx.RunFrames(2);
        }
        Assert.False(quests.Dialogs.IsShowing, "the dialog ended");
    }

    /// <summary>
    /// Searched anew on each use; Single throws if the name is missing or occurs twice.
    /// </summary>
    private Qwest First => quests.Engine.allQwests.Single(q => q.Name == CityQuests.FirstQuest);

    /// <summary>
    /// Goes in through the beacon rather than calling the engine, so the trigger, the opening
    /// dialog and its pause are tested too. On return the quest is active and the game is running
    /// again.
    /// </summary>
    private void StartFirstQuest()
    {
        Assert.Contains(First, quests.Engine.AvailableQwests);
        var beacon = quests.Engine.StartTriggerOf(First)!;
        Assert.True(Vector3.Distance(beacon.Transform.Position, hero.Spawn) < 20f, "the start beacon stands by the spawn");
        // Half a unit off the beacon's centre and slightly above the ground. The trigger reacts
        // only once frames run, hence the wait that follows.
        hero.Place(beacon.Transform.Position + new Vector3(0f, 0.1f, -0.5f));
        Assert.True(RunUntil(() => quests.Engine.ActiveQwests.Contains(First), 2f), "walked in, the quest started");
        Assert.True(quests.Dialogs.IsShowing);
        Assert.True(GameplayUtils.OnPause);
        TalkThrough();
        Assert.False(GameplayUtils.OnPause);
    }

    /// <summary>Places a quest of the city, walks the hero into its beacon and talks through its start.</summary>
    private Qwest StartPlaced(string name)
    {
        var quest = quests.Engine.allQwests.Single(q => q.Name == name);
        // Puts the beacon on the map directly, so a test can begin at this quest without playing
        // others first.
        quests.Engine.PlaceQuestOnMap(quest);
        hero.Place(quests.Engine.StartTriggerOf(quest)!.Transform.Position + new Vector3(0f, 0.1f, -0.5f));
        Assert.True(RunUntil(() => quests.Engine.ActiveQwests.Contains(quest), 2f), "walked in, " + name + " started");
        TalkThrough();
        return quest;
    }

    /// <summary>The free car nearest a point (a steal task parks one by its quest's start when none stands near).</summary>
    private static DrivableVehicle NearestFreeCar(Vector3 to) =>
        DrivableVehicle.Active.Where(v => !v.IsDriven && v.DummyDriver == null && v.SceneObject.ActiveInHierarchy)
            .OrderBy(v => Vector3.DistanceSquared(v.Transform.Position, to)).First();

    /// <summary>
    /// Leaves the hero fully seated in the car, which for a steal task is also what completes it.
    /// </summary>
    private void GetIn(DrivableVehicle car)
    {
        var door = car.VehiclePoints.EnterFromPositions[0];
        // Points from the car to its first door, so the hero ends up outside the body. With the
        // car at x 0 and the door at x 1, he stands at x 1.8.
        var outward = (door.Position - car.Transform.Position).Flat().Normalized();
        hero.Place(door.Position + outward * 0.8f, car.Transform.EulerAngles.Y);
        Assert.True(RunUntil(() => manager.GetInVehicleButton!.ActiveSelf, 2f), "the get-in button near the car");
        Tap(Key.Enter);
        // Both conditions are needed, because being in the vehicle does not yet mean that the
        // seating has finished.
        Assert.True(RunUntil(() => manager.inVehicle && !manager.IsSeating, 8f), "seated");
    }

    /// <summary>
    /// Sets the car down 0.6 above the target with its speed cleared, so it does not roll on from
    /// where it was. Body and transform get the same position, and the sync makes physics see it
    /// without waiting for a step.
    /// </summary>
    private static void Move(DrivableVehicle car, Vector3 to)
    {
        var body = car.MainRigidbody!;
        body.Position = to + Vector3.UnitY * 0.6f;
        body.Velocity = Vector3.Zero;
        car.Transform.Position = body.Position;
        Physics.SyncTransforms();
    }

    [Fact]
    public void The_first_quest_runs_from_the_beacon_by_the_spawn_to_the_port_and_pays_and_the_next_beacon_appears()
    {
        StartFirstQuest();
        var reach = (ReachPointTask)First.GetCurrentTask()!;
        Assert.Same(reach.TaskTarget(), quests.Marks.TargetStaticMark);
        Assert.True(quests.Marks.m_StaticMark.mark!.SceneObject.ActiveSelf, "the quest arrow on screen");
        Assert.True(quests.Arrow.SceneObject.ActiveSelf, "the arrow by the hero");
        hero.Fx.RunFrames(3);
        // A dot product of two unit vectors above 0.9 allows the arrow to be off by about 26
        // degrees.
        Assert.True(Vector3.Dot(quests.Arrow.Transform.Forward, (reach.PointPosition - quests.Arrow.Transform.Position).Normalized()) > 0.9f, "it points at the corner");

        hero.Place(reach.PointPosition + new Vector3(0f, 0.1f, 0f));
        Assert.True(RunUntil(() => First.GetCurrentTask() is StealAVehicleTask, 2f), "the corner reached");
        TalkThrough();
        // The cars are marked by a search that runs over frames, so it needs some time before the
        // count is read.
        hero.Fx.RunFrames(20);
        Assert.True(quests.Marks.DinamicMarkCount == 2, "two cars marked");

        int money = PlayerInfoManager.Money, exp = PlayerInfoManager.Experience;
        var car = VehicleScene.Parked.First(c => c.DummyDriver == null);
        GetIn(car);
        // Getting seated has already completed the steal task. IsType accepts only the exact type,
        // so the derived LeaveACarAtPointTask would not pass here.
        Assert.IsType<DriveToPointTask>(First.GetCurrentTask());
        TalkThrough();
        Assert.True(quests.Timer.countdown);
        Assert.True(quests.Timer.currentTimerValue > 90f, "the drive added its time");
        Assert.Equal(0, quests.Marks.DinamicMarkCount);

        var drive = (DriveToPointTask)First.GetCurrentTask()!;
        Move(car, drive.PointPosition);
        Assert.True(RunUntil(() => First.GetCurrentTask() is LeaveACarAtPointTask, 2f), "drove to the port");
        var leave = (LeaveACarAtPointTask)First.GetCurrentTask()!;
        // Two units beside the point, which leaves room to get out while still counting as parked
        // there.
        Move(car, leave.PointPosition + new Vector3(2f, 0f, 0f));
        hero.Fx.RunFrames(10);
        TalkThrough();
        // Enter is tapped only once the waiting time for the vehicle buttons is over, with 0.2
        // seconds to spare. The key that got the hero in now lets him out.
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        Tap(Key.Enter);
        Assert.True(RunUntil(() => First.IsPaid, 6f), "out at the port: the quest is done");

        Assert.Equal(money + 1500, PlayerInfoManager.Money);
        Assert.Equal(exp + 1000, PlayerInfoManager.Experience);
        Assert.True(quests.Complete.IsShown);
        Assert.Contains("+1500 $!", quests.Complete.LineTexts);
        Assert.True(QwestProfile.IsDone(CityQuests.FirstQuest));
        var next = quests.Engine.AvailableQwests.Single(q => q.Name == "Tasko");
        Assert.True(Vector3.Distance(next.StartPosition, leave.PointPosition) < 20f, "the next beacon is by the port");
        Assert.False(quests.Timer.countdown);
        TalkThrough();
        quests.Complete.HideQwestInfo();
        // The car does not vanish at the moment of payout, so its removal is given up to four
        // seconds.
        Assert.True(RunUntil(() => !car.SceneObject.ActiveInHierarchy, 4f), "the car is taken away once the hero left it");
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void A_running_quest_with_its_marks_arrow_countdown_and_car_search_allocates_nothing_per_steady_frame()
    {
        StartFirstQuest();
        var reach = (ReachPointTask)First.GetCurrentTask()!;
        hero.Place(reach.PointPosition + new Vector3(0f, 0.1f, 0f));
        Assert.True(RunUntil(() => First.GetCurrentTask() is StealAVehicleTask, 2f));
        // A one-second wait that taps away the dialog of the new task, so the measurement does not
        // start in a pause.
        RunUntil(() => false, 1f);
        Assert.True(quests.Marks.DinamicMarkCount == 2 && quests.Timer.countdown && quests.Arrow.SceneObject.ActiveSelf == false);
        // Walking about: the distance label and the countdown change, the search passes run.
        hero.Place(reach.PointPosition + new Vector3(6f, 0.1f, 6f));
        RunUntil(() => false, 1f);
        // Ten warm-up steps come before the sixty measured ones, keeping first-use allocations out
        // of the result. The frame is stepped directly, without the helper's dialog handling.
        long bytes = Engine.Testing.SteadyAllocation.Measure(() => hero.Fx.Step(), warmup: 10, runs: 60);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void When_the_clock_runs_out_the_quest_fails_and_its_beacon_comes_back()
    {
        StartFirstQuest();
        // Off down the street when the time is up (the beacon comes back where the quest began).
        hero.Place(hero.Spawn + new Vector3(0f, 0.1f, 40f));
        // Cuts the remaining time to half a second, so the clock runs out well within the
        // three-second wait.
        quests.Timer.currentTimerValue = 0.5f;
        // The message is built after the wait has returned, so it reports the timer and pause as
        // they stood at the end.
        Assert.True(RunUntil(() => !quests.Engine.ActiveQwests.Contains(First), 3f), $"failed ({quests.Timer.currentTimerValue} s left, counting {quests.Timer.countdown}, paused {GameplayUtils.OnPause})");
        Assert.Contains(First, quests.Engine.AvailableQwests);
        Assert.NotNull(quests.Engine.StartTriggerOf(First));
        Assert.False(QwestProfile.IsDone(CityQuests.FirstQuest));
        Assert.Null(quests.Engine.MarkedQwest);
        Assert.False(quests.Marks.m_StaticMark.mark!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_leap_of_faith_takes_the_lift_to_the_office_roof_and_ends_on_the_square_below()
    {
        var leap = StartPlaced("Leap of Faith");
        var door = (ReachPointTask)leap.GetCurrentTask()!;
        hero.Place(door.PointPosition + new Vector3(0f, 0.1f, 0f));
        // The task after the door is another ReachPointTask, so the type alone would not show
        // progress; it must also be a different object.
        Assert.True(RunUntil(() => leap.GetCurrentTask() is ReachPointTask r && r != door, 2f), "the door reached, the lift taken");
        Assert.True(RunUntil(() => P.Transform.Position.Y > CityQuests.OfficeRoof.Y - 1.5f, 3f), $"on the roof (at {P.Transform.Position})");
        TalkThrough();
        RunUntil(() => false, 1f);
        // Checked again a second later to make sure he was not merely passing that height. The 1.5
        // units allow for where his origin sits relative to the roof.
        Assert.True(P.Transform.Position.Y > CityQuests.OfficeRoof.Y - 1.5f, $"he stands on the roof (at {P.Transform.Position})");
        Assert.Same(leap.GetQwestTarget(), quests.Marks.TargetStaticMark);

        int money = PlayerInfoManager.Money;
        hero.Place(CityQuests.SquareLanding + new Vector3(0f, 0.1f, 0f));
        Assert.True(RunUntil(() => leap.IsPaid, 2f), "down on the square: done");
        Assert.Equal(money + 2000, PlayerInfoManager.Money);
        Assert.Contains(quests.Engine.AvailableQwests, q => q.Name == "Three Laps");
    }

    [Fact]
    public void Three_laps_send_the_car_round_the_squares_block_three_times_and_end_parked()
    {
        var laps = StartPlaced("Three Laps");
        var car = NearestFreeCar(laps.StartPosition);
        GetIn(car);
        TalkThrough();
        var checkpoints = new List<Vector3>();
        // LeaveACarAtPointTask derives from DriveToPointTask and has to be excluded, or the
        // parking task would count as a checkpoint. The limit of 12 is three laps of four points.
        for (int i = 0; i < 12 && laps.GetCurrentTask() is DriveToPointTask d and not LeaveACarAtPointTask; i++)
        {
            checkpoints.Add(d.PointPosition);
            Move(car, d.PointPosition);
            Assert.True(RunUntil(() => laps.GetCurrentTask() != d, 2f), $"checkpoint {i + 1} passed");
        }
        // One checkpoint at a time (a point taken up again at once must not count the car at its last place).
        Assert.True(checkpoints.Count == 12, $"{checkpoints.Count} checkpoints, then {laps.GetCurrentTask()?.TaskText}");
        Assert.Equal(4, checkpoints.Distinct().Count());
        // Entries nine to twelve must match the first four in the same order, so the third lap
        // follows the route of the first.
        Assert.Equal(checkpoints.Take(4), checkpoints.Skip(8));
        var park = Assert.IsType<LeaveACarAtPointTask>(laps.GetCurrentTask());
        Move(car, park.PointPosition + new Vector3(2f, 0f, 0f));
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        Tap(Key.Enter);
        Assert.True(RunUntil(() => laps.IsPaid, 6f), "parked and out: done");
        Assert.True(QwestProfile.IsDone("Three Laps"));
    }

    [Fact]
    public void A_street_race_counts_one_checkpoint_at_a_time_against_its_clock_and_the_first_grants_its_time()
    {
        var race = StartPlaced("Street racing");
        Assert.True(quests.Timer.countdown && quests.Timer.maxTimerValue == 30f);
        var car = NearestFreeCar(race.StartPosition);
        GetIn(car);
        TalkThrough();
        // The clock began at 30, so more than 60 can only mean that time was added after the
        // start.
        Assert.True(quests.Timer.currentTimerValue > 60f, "the first checkpoint granted the race its time");
        var drives = race.TasksList.OfType<DriveToPointTask>().ToList();
        for (int i = 0; i < drives.Count; i++)
        {
            Assert.Same(drives[i], race.GetCurrentTask());
            Move(car, drives[i].PointPosition);
            // After the last checkpoint there is no further drive to move on to, so being paid
            // also counts as having passed it.
            Assert.True(RunUntil(() => race.GetCurrentTask() != drives[i] || race.IsPaid, 2f), $"checkpoint {i + 1} passed");
        }
        Assert.True(race.IsPaid, "the last checkpoint ends the race");
        Assert.False(quests.Timer.countdown);
        Assert.True(QwestProfile.IsDone("Street racing"));
    }

    [Fact]
    public void An_answered_call_places_one_caller_quest_and_hides_the_other_beacons()
    {
        // No call before the player has done a quest.
        Assert.False(quests.Phone.IsRinging || quests.Phone.IsInvoking(nameof(CallController.ActiveCallerPanel)));
        // Shortens the delay to one second before the call is scheduled, so that the phone rings
        // within the two-second wait.
        quests.Phone.delay = 1f;
        quests.Phone.ActiveNextCall();
        Assert.True(RunUntil(() => quests.Phone.IsRinging, 2f), "the phone rings");
        quests.Phone.AnswerCall();
        // Answered a second time on purpose: still only one caller quest may be on offer.
        quests.Phone.AnswerCall();
        var caller = quests.Engine.AvailableQwests.Where(q => q.isCallerLevel).ToList();
        Assert.Equal(new[] { "Caller 1" }, caller.Select(q => q.Name));
        // Ordinary beacons are hidden by switching off their common parent. The first quest's
        // trigger still exists and can be looked up, but it is inactive in the hierarchy, while
        // the caller's beacon stays active.
        Assert.False(quests.Engine.QwestStartPointObjectsParent!.ActiveSelf);
        Assert.True(quests.Engine.StartTriggerOf(caller[0])!.SceneObject.ActiveInHierarchy);
        Assert.False(quests.Engine.StartTriggerOf(First)!.SceneObject.ActiveInHierarchy);
    }
}
