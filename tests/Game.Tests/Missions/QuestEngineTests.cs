/*
 * Runs the quest engine with no city or hero, inside a QuestKit that builds the managers it needs.
 * A test makes quests with Chain and Follow and passes them to Load, which stores them as JSON and
 * steps one frame so that the engine reads them. The engine therefore runs copies, and a test must
 * fetch a loaded quest by name through the kit before looking at its state. Control then goes
 * through Start, the engine's event object or MoveToTask. Money, experience and finished quests
 * are read from statics, so payouts are checked as a difference from a value taken beforehand.
 */
using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>The quest engine: placing, starting, the event fan-out, resolution and its saved state, failure.</summary>
public sealed class QuestEngineTests
{
    /// <summary>
    /// Each row is one run of the theory below. The names come from nameof, and the same strings
    /// select the case in Raise and are what RecordingTask writes down. A row that expects a
    /// listener but has no case in Raise would fail, because nothing would be raised.
    /// </summary>
    public static TheoryData<string, bool, bool> Events => new()
    {
        // event, heard by the current task, heard by achievements
        { nameof(IEvent.PlayerDeadEvent), true, true },
        { nameof(IEvent.NpcKilledEvent), true, true },
        { nameof(IEvent.PickedQwestItemEvent), true, true },
        { nameof(IEvent.PointReachedEvent), true, true },
        { nameof(IEvent.PointReachedByVehicleEvent), true, true },
        { nameof(IEvent.GetIntoVehicleEvent), true, true },
        { nameof(IEvent.GetOutVehicleEvent), true, true },
        { nameof(IEvent.PickUpCollectionEvent), false, true },
        { nameof(IEvent.GetLevelEvent), false, true },
        { nameof(IEvent.GetShopEvent), false, true },
        { nameof(IEvent.VehicleDrawingEvent), false, true },
        { nameof(IEvent.BuyItemEvent), true, false },
    };

    /// <summary>
    /// Turns a row's name into the real call. Zero vectors and nulls are enough as arguments
    /// because RecordingTask keeps only the event name, plus the type for a death. A name with no
    /// case falls through silently.
    /// </summary>
    private static void Raise(IEvent e, string name)
    {
        switch (name)
        {
            case nameof(IEvent.PlayerDeadEvent): e.PlayerDeadEvent(SuicideAchievment.DethType.Drowing); break;
            case nameof(IEvent.NpcKilledEvent): e.NpcKilledEvent(Vector3.Zero, Faction.Gang, null!, null); break;
            case nameof(IEvent.PickedQwestItemEvent): e.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Case, null); break;
            case nameof(IEvent.PointReachedEvent): e.PointReachedEvent(Vector3.Zero, null); break;
            case nameof(IEvent.PointReachedByVehicleEvent): e.PointReachedByVehicleEvent(Vector3.Zero, null, null!); break;
            case nameof(IEvent.GetIntoVehicleEvent): e.GetIntoVehicleEvent(null!); break;
            case nameof(IEvent.GetOutVehicleEvent): e.GetOutVehicleEvent(null!); break;
            case nameof(IEvent.PickUpCollectionEvent): e.PickUpCollectionEvent("Vorlisk"); break;
            case nameof(IEvent.GetLevelEvent): e.GetLevelEvent(3); break;
            case nameof(IEvent.GetShopEvent): e.GetShopEvent(); break;
            case nameof(IEvent.VehicleDrawingEvent): e.VehicleDrawingEvent(null!); break;
            case nameof(IEvent.BuyItemEvent): e.BuyItemEvent(null!); break;
        }
    }

    /// <summary>
    /// Two quests run, one is only placed, and one recording achievement is active while a single
    /// event is raised. Comparing whole lists also catches an event delivered twice. For
    /// GetLevelEvent the lists of A and B must be empty and the achievement must hold one entry;
    /// for BuyItemEvent it is the other way round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_reaches_the_running_tasks_and_the_achievements_its_table_names(string name, bool toQuests, bool toAchievements)
    {
        using var k = new QuestKit();
        k.Load(QuestKit.Chain("A", new RecordingTask()), QuestKit.Chain("B", new RecordingTask()), QuestKit.Chain("Idle", new RecordingTask()));
        k.Start("A");
        k.Start("B");
        var achievement = new RecordingTask();
        // Added straight to the active list after Load, so this object never goes through JSON and
        // can be checked directly.
        k.Engine.activeAchievements.Add(achievement);

        Raise(k.Engine.Event, name);

        // A death is the one event recorded with its argument. The drowning raised above must
        // reach quest tasks as None but achievements with its real type, hence two different
        // expected strings.
        string heard = name == nameof(IEvent.PlayerDeadEvent) ? name + ":None" : name;
        foreach (var q in new[] { "A", "B" })
            Assert.Equal(toQuests ? new[] { heard } : Array.Empty<string>(), ((RecordingTask)k.Quest(q).GetCurrentTask()!).Heard);
        // A placed quest that has not started hears nothing.
        Assert.Empty(((RecordingTask)k.Quest("Idle").TasksList[0]).Heard);
        string told = name == nameof(IEvent.PlayerDeadEvent) ? name + ":Drowing" : name;
        Assert.Equal(toAchievements ? new[] { told } : Array.Empty<string>(), achievement.Heard);
    }

    /// <summary>
    /// Four quests cover the placing rules: a root, a child, a grandchild and a caller quest. Only
    /// the root qualifies in a fresh open world, since the other two wait for their parents and a
    /// caller quest is not placed on loading.
    /// </summary>
    [Fact]
    public void A_stored_list_places_roots_and_follow_ups_of_done_parents_only_in_the_open_world()
    {
        var root = QuestKit.Chain("Root", new BaseTask());
        var next = QuestKit.Chain("Next", new BaseTask());
        var later = QuestKit.Chain("Later", new BaseTask());
        var caller = QuestKit.Chain("Call", new BaseTask());
        caller.isCallerLevel = true;
        QuestKit.Follow(root, next);
        QuestKit.Follow(next, later);
        // The block disposes the first kit before the second is built, so the two engines do not
        // overlap. The same four quests can be stored again because each Load writes them out
        // anew.
        using (var k = new QuestKit())
        {
            k.Load(root, next, later, caller);
            Assert.Equal(new[] { "Root" }, k.Engine.AvailableQwests.Select(q => q.Name));
            // The follow-up read through its parent's tree is the quest of the flat list.
            Assert.Same(k.Quest("Next"), k.Quest("Root").QwestTree[0]);
            Assert.Same(k.Quest("Root"), k.Quest("Next").ParentQwest);
            var trigger = k.Engine.StartTriggerOf(k.Quest("Root"))!;
            Assert.Equal(k.Quest("Root").StartPosition, trigger.Transform.Position);
            Assert.Same(k.Engine.QwestStartPointObjectsParent!.Transform, trigger.Transform.Parent);
        }
        using (var k = new QuestKit(mode: 0))
        {
            // With Root done, Next would be due in the open world, so an empty list here shows
            // that the mode alone holds it back. The record has to be set before Load, whose frame
            // step makes the engine read the list.
            QwestProfile.QwestStatus = new Dictionary<string, bool> { ["Root"] = true };
            k.Load(root, next, later, caller);
            Assert.Empty(k.Engine.AvailableQwests);
            // The record stays.
            Assert.True(QwestProfile.IsDone("Root"));
        }
    }

    [Fact]
    public void A_resolved_quest_pays_saves_and_places_its_follow_ups_and_stays_done_over_a_restart()
    {
        // The first task ends itself when it hears the player get into a vehicle. It has no next
        // task, so its success also ends the quest.
        var first = QuestKit.Chain("First", new RecordingTask { SucceedOn = nameof(IEvent.GetIntoVehicleEvent) });
        first.Rewards = new UniversalReward { MoneyReward = 500, ExperienceReward = 300 };
        first.ShowQwestCompletePanel = true;
        var second = QuestKit.Chain("Second", new BaseTask());
        QuestKit.Follow(first, second);
        using var k = new QuestKit();
        int money = PlayerInfoManager.Money, exp = PlayerInfoManager.Experience;
        k.Load(first, second);
        k.Start("First");
        Assert.Same(k.Quest("First"), k.Engine.MarkedQwest);
        Assert.Empty(k.Engine.AvailableQwests);

        // The whole resolution happens inside this call: the checks on payout, panel, saved record
        // and follow-up come before any further frame is stepped.
        k.Engine.Event.GetIntoVehicleEvent(null!);

        Assert.Equal(money + 500, PlayerInfoManager.Money);
        Assert.Equal(exp + 300, PlayerInfoManager.Experience);
        Assert.True(k.Complete.IsShown);
        Assert.Equal(new[] { "+500 $!", "+300 EXP!" }, k.Complete.LineTexts);
        Assert.True(GameplayUtils.IsPausedBy(k.Complete));
        Assert.True(QwestProfile.IsDone("First"));
        Assert.Empty(k.Engine.ActiveQwests);
        Assert.Null(k.Engine.MarkedQwest);
        Assert.Equal(new[] { "Second" }, k.Engine.AvailableQwests.Select(q => q.Name));
        // Hiding the panel has to lift the pause it held, which is checked after one more frame.
        k.Complete.HideQwestInfo();
        k.Fx.Step();
        Assert.False(GameplayUtils.OnPause);
        Assert.Contains("'First title' complete!", k.LogLines());

        // A restart: a new engine reads the same list and the saved state.
        SceneObject.DestroyImmediate(k.Engine.SceneObject);
        // The second engine is given only the start prefab and the same quest text. That it offers
        // Second and not First can come only from the saved record.
        var again = new SceneObject("GameEventManager2").AddComponent<GameEventManager>();
        again.QwestStartPrefab = k.Engine.QwestStartPrefab;
        again.QwestData = k.Engine.QwestData;
        k.Fx.Step();
        Assert.Equal(new[] { "Second" }, again.AvailableQwests.Select(q => q.Name));
    }

    /// <summary>
    /// Start is not called here; the quest must begin through physics contact alone.
    /// </summary>
    [Fact]
    public void The_players_sensor_in_the_start_trigger_starts_the_quest_and_the_trigger_goes()
    {
        using var k = new QuestKit();
        var quest = QuestKit.Chain("Walk", new BaseTask());
        quest.StartPosition = new Vector3(10f, 0f, 5f);
        k.Load(quest);
        var sensor = new SceneObject("Sensor");
        // Twenty units from the start point along x, so the first five frames prove that nothing
        // starts without contact.
        sensor.Transform.Position = new Vector3(30f, 1f, 5f);
        var body = sensor.AddComponent<RigidBody>();
        body.IsKinematic = true;
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        sensor.AddComponent<CharacterSensor>();
        k.Fx.RunFrames(5);
        Assert.Empty(k.Engine.ActiveQwests);

        // Brings the sensor to within half a unit of the start point in x and one unit above it.
        // The kinematic body moves with the physics step, so frames must run before the trigger
        // can notice it.
        body.MovePosition(new Vector3(10.5f, 1f, 5f));
        k.Fx.RunFrames(5);

        Assert.Equal(new[] { "Walk" }, k.Engine.ActiveQwests.Select(q => q.Name));
        Assert.Null(k.Engine.StartTriggerOf(k.Quest("Walk")));
        Assert.Contains("'Walk title' starting.", k.LogLines());
    }

    [Fact]
    public void While_a_timed_quest_runs_only_it_hears_events_no_other_starts_and_an_other_ones_payout_waits_for_its_end()
    {
        using var k = new QuestKit();
        var plain = QuestKit.Chain("Plain", new RecordingTask());
        plain.Rewards = new UniversalReward { MoneyReward = 100 };
        var timed = QuestKit.Chain("Timed", new RecordingTask { SucceedOn = nameof(IEvent.GetOutVehicleEvent) });
        timed.TimerValue = 30f;
        k.Load(plain, timed, QuestKit.Chain("Other", new BaseTask()));
        // The order matters: Plain must be running before Timed, because a running timed quest
        // blocks new starts. The request for Other is dropped, as the list of active quests shows.
        k.Start("Plain");
        k.Start("Timed");
        k.Start("Other");
        Assert.Equal(new[] { "Plain", "Timed" }, k.Engine.ActiveQwests.Select(q => q.Name));
        Assert.Same(k.Quest("Timed"), k.Engine.CurrentTimeQwest);

        // This event does not match what Timed waits for, so Timed records it and keeps running
        // while Plain hears nothing.
        k.Engine.Event.GetIntoVehicleEvent(null!);
        Assert.Empty(((RecordingTask)k.Quest("Plain").TasksList[0]).Heard);
        Assert.Single(((RecordingTask)k.Quest("Timed").TasksList[0]).Heard);

        // The plain quest's task ends by a way outside the events (as a combo does): it is paid once, and twice
        // asked it pays nothing more; its resolution waits.
        int money = PlayerInfoManager.Money;
        // Moving to null means there is no further task, which finishes the quest. The first call
        // pays the 100 and the second adds nothing, yet Plain stays active and unrecorded while
        // Timed runs.
        k.Quest("Plain").MoveToTask(null);
        k.Quest("Plain").MoveToTask(null);
        Assert.Equal(money + 100, PlayerInfoManager.Money);
        Assert.False(QwestProfile.IsDone("Plain"));
        Assert.Contains(k.Quest("Plain"), k.Engine.ActiveQwests);

        // Ends Timed, and with it the wait of Plain. Money stays at 100 above the starting value,
        // since Plain was already paid and Timed was given no reward.
        k.Engine.Event.GetOutVehicleEvent(null!);
        Assert.Null(k.Engine.CurrentTimeQwest);
        Assert.True(QwestProfile.IsDone("Timed"));
        Assert.True(QwestProfile.IsDone("Plain"));
        Assert.Empty(k.Engine.ActiveQwests);
        Assert.Equal(money + 100, PlayerInfoManager.Money);
    }

    [Fact]
    public void A_failed_quest_is_placed_again_and_restarts_from_its_first_task_and_the_mark_passes_on()
    {
        using var k = new QuestKit();
        k.Load(QuestKit.Chain("Old", new BaseTask()), QuestKit.Chain("Run", new RecordingTask { SucceedOn = nameof(IEvent.GetLevelEvent) }, new RecordingTask()));
        k.Start("Old");
        k.Start("Run");
        var run = k.Quest("Run");
        // Moves to the second task by hand, so that a later restart from the first task can be
        // told apart from simply carrying on.
        run.MoveToTask(run.TasksList[1]);
        Assert.Same(run, k.Engine.MarkedQwest);

        k.Engine.QwestFailed(run);

        // Run held the mark as the quest started last. When it fails, the mark goes to Old, which
        // is still running.
        Assert.Same(k.Quest("Old"), k.Engine.MarkedQwest);
        Assert.Contains(run, k.Engine.AvailableQwests);
        Assert.Contains("'Run title' failed!", k.LogLines());
        k.Start("Run");
        Assert.Same(run.TasksList[0], run.GetCurrentTask());
        // Failing a quest that does not run changes nothing.
        k.Engine.QwestFailed(k.Quest("Run"));
        // The call before this one fails the running quest and places it again. This one meets a
        // quest that is only placed, and a second entry in the available list would break the
        // Single check.
        k.Engine.QwestFailed(k.Quest("Run"));
        Assert.Single(k.Engine.AvailableQwests, q => q.Name == "Run");
    }

    [Fact]
    public void A_repeatable_quest_comes_back_unsaved_and_the_chain_wrap_keeps_purchases_and_money()
    {
        using var k = new QuestKit();
        var again = QuestKit.Chain("Again", new BaseTask());
        again.RepeatableQuest = true;
        var last = QuestKit.Chain("Steal a car 1", new BaseTask());
        var wrap = QuestKit.Chain(GameEventManager.ChainWrapQuest, new BaseTask());
        QuestKit.Follow(last, wrap);
        k.Load(again, last, wrap);
        k.Start("Again");
        // A repeatable quest leaves no done record, so it can be placed again as soon as it ends.
        k.Quest("Again").MoveToTask(null);
        Assert.False(QwestProfile.IsDone("Again"));
        Assert.Contains(k.Quest("Again"), k.Engine.AvailableQwests);

        // A purchase and an odd sum of money are stored before the last quest ends, so that any
        // loss during the wrap would show.
        BaseProfile.StoreArray(new[] { 7 }, Tessaro.Shop.ShopManager.BIKeysArrayName);
        PlayerInfoManager.Money = 4321;
        k.Start("Steal a car 1");
        k.Quest("Steal a car 1").MoveToTask(null);

        // The wrap quest is on offer, yet its parent is not recorded as done although it has just
        // ended. Purchases and money must come through unchanged.
        Assert.Contains(k.Quest(GameEventManager.ChainWrapQuest), k.Engine.AvailableQwests);
        Assert.False(QwestProfile.IsDone("Steal a car 1"));
        Assert.Equal(new[] { 7 }, BaseProfile.ResolveArray<int>(Tessaro.Shop.ShopManager.BIKeysArrayName));
        Assert.Equal(4321, PlayerInfoManager.Money);
    }

    [Fact]
    public void A_broken_quest_text_loads_no_quests_with_a_clear_log_line()
    {
        using var k = new QuestKit();
        // The text breaks off where the value of Name should follow. It is set directly because
        // Load could only produce well-formed JSON. The next frame must leave an empty list and an
        // error in the log, with no exception reaching the test.
        k.Engine.QwestData = "{\"$content\":[{\"Name\":";
        k.Fx.Step();
        Assert.Empty(k.Engine.allQwests);
        Assert.True(k.Fx.Logs.Contains("the quest list is not readable JSON", LogLevel.Error));
    }
}
