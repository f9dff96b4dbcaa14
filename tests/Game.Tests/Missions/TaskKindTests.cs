/*
 * Puts a task under test into a small quest, raises game events by hand and checks which task is
 * current afterwards. The table-driven theory places the task in the middle of three, so index 0
 * means sent back, 1 means still waiting and 2 means moved on. The facts after it cover what one
 * outcome can't show: the placed point, dropped pick-ups, counts, repeated returns and marks on
 * the HUD. Tasks are read back from the running quest, since events and comparisons depend on the
 * very instance it holds.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// Each task kind between two plain tasks of one quest (before, the kind, after), driven by the game events it listens
/// to: which move it forward, which send it back and which leave it. The driving kinds' way through a real car is in
/// the play tests.
/// </summary>
public sealed class TaskKindTests
{
    /// <summary>
    /// Builds the least a steal task needs to judge a car. The model name sits on a VehicleSpecific
    /// component of a child object, and the car refers to it through VehicleSpecificPrefab, so a
    /// car without that link would have no model to compare.
    /// </summary>
    private static DrivableVehicle Car(VehicleList model, string name = "Car")
    {
        var o = new SceneObject(name);
        var specific = new SceneObject("Specific", o.Transform).AddComponent<VehicleSpecific>();
        specific.Name = model;
        var car = o.AddComponent<DrivableVehicle>();
        car.VehicleSpecificPrefab = specific;
        car.Enabled = false;
        return car;
    }

    /// <summary>
    /// Stays, Next and Back stand for indexes 1, 2 and 0 of the three-task quest.
    /// </summary>
    public enum Outcome { Stays, Next, Back }

    /// <summary>
    /// Kind is a factory, so a run gets a fresh task with no state from another case. Act receives
    /// the task taken from the running quest, which matters for events that carry a task to be
    /// matched.
    /// </summary>
    private sealed record Case(string Name, Func<BaseTask> Kind, Action<QuestKit, BaseTask> Act, Outcome Expected);

    /// <summary>
    /// An empty Act leaves the outcome to what the task does by itself on starting: driving on foot
    /// goes back, a counter of one goes on, and a teleport without a player stays. Names have to be
    /// unique, because the theory finds its case with Single, which throws on a duplicate.
    /// </summary>
    private static readonly Case[] CaseList =
    {
        new("reach: its own point", () => new ReachPointTask { PointPosition = new Vector3(5f, 0f, 5f) },
            (k, t) => k.Engine.Event.PointReachedEvent(Vector3.Zero, t), Outcome.Next),
        new("reach: another task's point", () => new ReachPointTask(),
            (k, t) => k.Engine.Event.PointReachedEvent(Vector3.Zero, new BaseTask()), Outcome.Stays),
        new("steal: a matching model", () => new StealAVehicleTask { SpecificVehicleName = VehicleList.Jeep, VehicleType = VehicleType.Car },
            (k, t) => k.Engine.Event.GetIntoVehicleEvent(Car(VehicleList.Jeep)), Outcome.Next),
        new("steal: another model", () => new StealAVehicleTask { SpecificVehicleName = VehicleList.Jeep },
            (k, t) => k.Engine.Event.GetIntoVehicleEvent(Car(VehicleList.Taxi)), Outcome.Stays),
        new("steal: any model of a kind", () => new StealAVehicleTask { VehicleType = VehicleType.Car },
            (k, t) => k.Engine.Event.GetIntoVehicleEvent(Car(VehicleList.Taxi)), Outcome.Next),
        new("drive: started on foot", () => new DriveToPointTask(), (k, t) => { }, Outcome.Back),
        new("leave a car: started on foot", () => new LeaveACarAtPointTask(), (k, t) => { }, Outcome.Back),
        new("teleport: no player to move", () => new TeleportPlayerToPositionTask(), (k, t) => { }, Outcome.Stays),
        new("counter: one check goes straight on", () => new CounterTask { TaskChecksCount = 1 }, (k, t) => { }, Outcome.Next),
        new("massacre: another body than the default hero waits", () => new MassacreTask { RequiredVictimsCount = 1 },
            (k, t) => ((MassacreTask)t).CheckForComplite(null!), Outcome.Stays),
        new("combo: the count reached exactly", () => new ComboTask { WeaponDependent = false, RequiredComboCount = 3 },
            (k, t) => Combo(k, WeaponNameList.Bat, 1, 2, 3), Outcome.Next),
        new("combo: a meter that skips the count", () => new ComboTask { WeaponDependent = false, RequiredComboCount = 3 },
            (k, t) => Combo(k, WeaponNameList.Bat, 2, 4), Outcome.Stays),
        new("combo: another weapon than the one asked", () => new ComboTask { RequiredWeapon = WeaponNameList.Glock, RequiredComboCount = 2 },
            (k, t) => Combo(k, WeaponNameList.Bat, 1, 2), Outcome.Stays),
    };

    /// <summary>
    /// Hands over names alone, so the test runner gets plain strings and the delegates stay in the
    /// table.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var d = new TheoryData<string>();
        foreach (var c in CaseList) d.Add(c.Name);
        return d;
    }

    /// <summary>
    /// Plays a combo meter through the given counts, raising both the per-weapon and the overall
    /// event for each, so a task hears it whichever one it follows. With counts 2 and 4 a task
    /// asking for 3 never sees its number and stays, while 1, 2, 3 hits it.
    /// </summary>
    private static void Combo(QuestKit k, WeaponNameList weapon, params int[] counts)
    {
        var meter = ComboManager.Instance!;
        foreach (int n in counts)
        {
            var info = new ComboManager.ComboInfo { WeaponNameInList = weapon, ComboMultiplier = n };
            meter.WeaponComboEvent?.Invoke(info);
            meter.OverallComboEvent?.Invoke(info);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kind_moves_its_quest_on_back_or_not_by_the_events_it_hears(string name)
    {
        var c = CaseList.Single(x => x.Name == name);
        using var k = new QuestKit();
        // Combo takes the meter from ComboManager.Instance, so the component has to exist before a
        // case acts.
        new SceneObject("Combos").AddComponent<ComboManager>();
        k.Load(QuestKit.Chain("Q", new BaseTask(), c.Kind(), new BaseTask()));
        k.Start("Q");
        var q = k.Quest("Q");
        // Starting the quest runs the plain first task; this jump starts the kind under test with
        // a real task behind it to fall back to.
        q.MoveToTask(q.TasksList[1]);
        var kind = q.TasksList[1];
        // A task that answers at once has already moved on.
        if (q.GetCurrentTask() == kind) c.Act(k, kind);
        // Compared by reference below, since the first and last tasks are both plain BaseTask
        // objects that only identity tells apart.
        var expected = c.Expected switch { Outcome.Next => q.TasksList[2], Outcome.Back => q.TasksList[0], _ => kind };
        Assert.Same(expected, q.GetCurrentTask());
    }

    [Fact]
    public void A_reach_point_stands_where_the_task_says_is_the_target_and_goes_back_to_the_pool_when_the_task_ends()
    {
        using var k = new QuestKit();
        var reach = new ReachPointTask { PointPosition = new Vector3(12f, 0f, -4f), AdditionalPointRadius = 1f };
        k.Load(QuestKit.Chain("Q", reach, new BaseTask()));
        k.Start("Q");
        var task = k.Quest("Q").TasksList[0];
        // The target is the placed point's own transform. It is kept here because the task gives
        // it up on ending, and the later checks still need the object.
        var point = task.TaskTarget()!;
        Assert.Equal(new Vector3(12f, 0f, -4f), point.Position);
        // An additional radius of 1 comes out as a scale of 2 on all three axes.
        Assert.Equal(new Vector3(2f, 2f, 2f), point.LocalScale);
        Assert.Same(task, point.SceneObject.GetComponent<QwestPoint>()!.Task);
        // The cheat's completion: the point goes back and forgets the task.
        k.Quest("Q").MoveToTask(task.NextTask);
        Assert.False(point.SceneObject.ActiveSelf);
        // A point that kept its task could report to a finished quest when the pool hands it out
        // again.
        Assert.Null(point.SceneObject.GetComponent<QwestPoint>()!.Task);
        Assert.Null(task.TaskTarget());
    }

    [Fact]
    public void A_collect_task_drops_a_pick_up_per_kill_of_its_faction_counts_its_own_kind_and_starts_over_on_death()
    {
        using var k = new QuestKit();
        // Registration has to come before Templates.Get, which looks the pick-up up by prefix and
        // type on the next line.
        Game.Content.Shop.PickUpContent.Register();
        k.Engine.questPickUps = new[] { Templates.Get(Game.Content.Shop.PickUpContent.QuestPrefix + QwestPickupType.DocumentsFolder)!.GetComponent<Game.PickUps.QuestPickUp>()! };
        var collect = new CollectItemsTask { InitialCountToCollect = 2, PickupType = QwestPickupType.DocumentsFolder, TargetFaction = Game.Factions.Faction.Gang };
        k.Load(QuestKit.Chain("Q", new BaseTask(), collect, new BaseTask()));
        k.Start("Q");
        var q = k.Quest("Q");
        q.MoveToTask(q.TasksList[1]);
        var task = (CollectItemsTask)q.TasksList[1];

        // A civilian's death drops nothing, as the task names the Gang faction; the same kill with
        // that faction leaves exactly one pick-up.
        k.Engine.Event.NpcKilledEvent(new Vector3(10f, 0f, 10f), Game.Factions.Faction.Civilian, null!, null);
        Assert.Empty(Drops());
        k.Engine.Event.NpcKilledEvent(new Vector3(10f, 0f, 10f), Game.Factions.Faction.Gang, null!, null);
        var drop = Assert.Single(Drops());
        Assert.Same(task, drop.RelatedTask);
        // The drop may land up to a metre from the point one metre above the body, here (10, 1,
        // 10); the extra 0.01 absorbs float error.
        Assert.True(Vector3.Distance(drop.Transform.Position, new Vector3(10f, 1f, 10f)) <= 1.01f, "beside the body, a metre up");

        // Of these three events the first alone has both the right type and the right task. The
        // second differs in type and the third in task, so the count ends at 1.
        k.Engine.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.DocumentsFolder, task);
        k.Engine.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Case, task);
        k.Engine.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.DocumentsFolder, new BaseTask());
        Assert.Equal(1, task.ItemsCollected);
        Assert.Equal("\nItem collected 1/2", task.TaskStatus());
        k.Engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.Shooting);
        Assert.Same(q.TasksList[0], q.GetCurrentTask());
        Assert.Equal(0, task.ItemsCollected);
        // The second try needs both items again: had the 1 from before survived the death, a
        // single pick-up would have been enough.
        q.MoveToTask(task);
        k.Engine.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.DocumentsFolder, task);
        k.Engine.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.DocumentsFolder, task);
        Assert.Same(q.TasksList[2], q.GetCurrentTask());

        static List<Game.PickUps.QuestPickUp> Drops()
        {
            var found = new List<Game.PickUps.QuestPickUp>();
            SceneQuery.FindObjectsOfType(found, false);
            return found;
        }
    }

    [Fact]
    public void A_counter_of_three_sends_its_quest_back_twice_and_a_steal_task_marks_the_nearest_free_matching_cars()
    {
        using var k = new QuestKit();
        var marks = new SceneObject("Marks").AddComponent<UIMarkManager>();
        var before = new RecordingTask();
        var counter = new CounterTask { TaskChecksCount = 3 };
        var steal = new StealAVehicleTask { VehicleType = VehicleType.Car, countVisualMarks = 2, markVisualType = "Enter" };
        var q = QuestKit.Chain("Q", before, counter, steal);
        // The counter needs to know where to send the quest, so the return task is set before the
        // quest is loaded.
        counter.ReturnTask = before;
        k.Load(q);
        k.Start("Q");
        var quest = k.Quest("Q");
        int starts = 0;
        // Each pass enters the counter once. Passes one and two land back on the first task, and
        // the third check reaches 3 and goes on to the steal task. Had the counter let go early,
        // the break would leave starts below 3 and the assertion would fail.
        for (int i = 0; i < 3; i++)
        {
            if (quest.GetCurrentTask() != quest.TasksList[0]) break;
            starts++;
            quest.MoveToTask(quest.TasksList[1]);
        }
        Assert.Equal(3, starts);
        Assert.Same(quest.TasksList[2], quest.GetCurrentTask());
        // The steal task became current inside the loop, and its mark count matches
        // countVisualMarks.
        Assert.Equal(2, marks.DinamicMarkCount);
        quest.MoveToTask(null);
        // The marks are counted after a frame has run, giving the manager a step in which to drop
        // those of the ended quest.
        k.Fx.Step();
        Assert.Equal(0, marks.DinamicMarkCount);
    }
}
