/*
 * Guards the way from quest authoring to the game's quest data. CityQuests builds the city's list,
 * which must match the file in the source tree, pass QwestValidator, and fit both the generated
 * city and the shop's items. Broken lists are made on purpose to check the validator's messages.
 * The last test builds a small tree of nodes by hand and checks what QwestMaker writes from it
 * into the GameEventManager.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.City;
using Game.Content.Missions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>The quest maker, the validator, and the city's quest file they make.</summary>
public sealed class QuestAuthoringTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>The data file in the source tree (the one the build copies beside the program).</summary>
    private static string SourceFile()
    {
        // Climbs from the test program's folder until a folder holding src/Game is found. The file
        // itself need not exist, because the caller may be about to write it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Game", "content", "data", "Quests", "CityQuests.json");
            if (Directory.Exists(Path.Combine(d.FullName, "src", "Game"))) return f;
        }
        throw new InvalidOperationException("no source tree above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_city_quest_file_is_what_the_builder_writes_and_the_validator_accepts_it()
    {
        string built = CityQuests.BuildFileText();
        string file = SourceFile();
        // With the variable set to 1 the test rewrites the source file, and the comparison below
        // then passes. After a change to the builder, run it once this way and keep the new file
        // with the change.
        if (Environment.GetEnvironmentVariable("CITYHERO_WRITE_QUESTS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, built);
        }
        Assert.True(File.Exists(file), "the quest file is missing: run this test with CITYHERO_WRITE_QUESTS=1");
        // The texts must match character for character, line ends included. A plain true or false
        // keeps the two long texts out of the failure message.
        Assert.True(built == File.ReadAllText(file), "the quest file differs from what the builder writes: run this test with CITYHERO_WRITE_QUESTS=1");
        // Validates the text as the game loads it, through Resources, and not the source file
        // compared above.
        Assert.Empty(QwestValidator.ValidateText(Resources.LoadText(QuestHud.QuestListResource)));
    }

    [Fact]
    public void The_city_list_holds_the_chain_of_the_built_in_list_on_walkable_places_and_streets()
    {
        var list = QwestList.Parse(CityQuests.BuildText(), "the city's quests");
        Assert.Empty(QwestValidator.Validate(list));
        string[] chain =
        {
            CityQuests.FirstQuest, "Tasko", "Buy item", "Transfer", "Street racing", "Race 2", "Race 3", "Race 4", "Race 5",
            "Jumping", "Jumping 2", "Jumping 3", "Jumping 4", "Car business", "Steal a car 1", "Steal a car 2",
        };
        // Each is the follow-up of the one before, and the last leads back to the second.
        for (int i = 1; i < chain.Length; i++) Assert.Same(Quest(list, chain[i - 1]), Quest(list, chain[i]).ParentQwest);
        Assert.Contains(Quest(list, "Tasko"), Quest(list, "Steal a car 2").QwestTree);
        // Race 4 is the one race with a limit of 0; the other four have 20 or 30 seconds.
        Assert.Equal(new[] { 30f, 20f, 30f, 0f, 30f }, new[] { "Street racing", "Race 2", "Race 3", "Race 4", "Race 5" }.Select(n => Quest(list, n).TimerValue));
        Assert.Equal(21, Quest(list, "Race 3").TasksList.OfType<DriveToPointTask>().Count());
        Assert.Equal(VehicleList.Universal, Quest(list, "Steal a car 1").TasksList.OfType<StealAVehicleTask>().Single().SpecificVehicleName);
        Assert.True(Quest(list, "Street racing").Rewards.RewardInGems);
        Assert.Equal(3, list.Count(q => q.isCallerLevel));
        Assert.Equal(QwestPickupType.DocumentsFolder, Quest(list, "Caller 3").TasksList.OfType<CollectItemsTask>().Single().PickupType);

        var plan = CityGenerator.Generate();
        foreach (var q in list)
        {
            // A quest's start is reached on foot, as reach points are, while drive points must lie
            // on a roadway. Tasks of other kinds have no place checked here.
            OnFoot(plan, q.StartPosition, q.Name + " start");
            foreach (var t in q.TasksList)
            {
                if (t is DriveToPointTask d) Assert.True(plan.IsRoadway(d.PointPosition.X, d.PointPosition.Z), q.Name + ": '" + t.TaskText + "' is not on a street");
                else if (t is ReachPointTask r) OnFoot(plan, r.PointPosition, q.Name + ": '" + t.TaskText + "'");
            }
        }
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so each lookup also proves the name
    /// unique. It returns the list's own object, which the Same checks rely on.
    /// </summary>
    private static Qwest Quest(List<Qwest> list, string name) => list.Single(q => q.Name == name);

    [Fact]
    public void Every_item_the_city_quests_give_or_ask_for_is_an_item_of_the_shop()
    {
        Game.Content.Shop.ItemCatalogue.Register();
        var registry = Game.Content.Shop.ItemCatalogue.BuildRegistry();
        registry.Init();
        var list = QwestList.Parse(CityQuests.BuildText(), "the city's quests");
        // Gathers both directions: items given as rewards, less the NoItem marker, and items that
        // a task asks the player to buy.
        var ids = list.Select(q => q.Rewards.ItemRewardID).Where(id => id != UniversalReward.NoItem)
            .Concat(list.SelectMany(q => q.TasksList).OfType<BuyGameItemTask>().Select(t => t.ItemID)).ToList();
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(ids);
        foreach (int id in ids) Assert.True(registry.GetItem(id) != null, $"no item {id} in the shop");
    }

    /// <summary>
    /// The place is judged by X and Z alone: ground above the water, off the roadway, outside the
    /// buildings' footprints and not in a metro stairwell. The height in p is not looked at.
    /// </summary>
    private static void OnFoot(CityPlan plan, Vector3 p, string what)
    {
        Assert.True(plan.GroundHeightAt(p.X, p.Z) > CityPlan.WaterLevel, what + " is in the water");
        Assert.False(plan.IsRoadway(p.X, p.Z), what + " is on the roadway");
        Assert.DoesNotContain(plan.Buildings, b => b.Footprint.Contains(p.X, p.Z));
        Assert.False(plan.IsInStairwell(p.X, p.Z), what + " is in a metro stairwell");
    }

    /// <summary>
    /// Pairs the name of a breakage, which the test below turns into a change, with a fragment that
    /// one of the validator's messages must contain.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "name twice", "the name is used twice" },
        { "no tasks", "it has no task" },
        { "link to another quest", "the next task is not a task of this quest" },
        { "unknown task kind", "is empty (an unknown kind?)" },
        { "broken dialog", "the start dialog is not readable JSON" },
        { "drive without fallback", "a drive task needs a previous task to fall back to" },
        { "not JSON", "not readable JSON" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_validator_refuses_a_broken_quest_file_with_a_clear_message(string breakage, string message)
    {
        // A has two tasks so that there is a link to bend and a fallback to remove; B supplies a
        // second name and a task of another quest.
        var a = QuestKit.Chain("A", new ReachPointTask(), new DriveToPointTask());
        var b = QuestKit.Chain("B", new BaseTask());
        // The unknown kind and the cut text have no case here, as they cannot be made on the
        // objects. They are applied to the serialised text further down.
        switch (breakage)
        {
            case "name twice": b.Name = "A"; break;
            case "no tasks": b.TasksList = Array.Empty<BaseTask>(); break;
            case "link to another quest": a.TasksList[1].NextTask = b.TasksList[0]; break;
            case "broken dialog": a.StartDialog = "{\"DialogName\":"; break;
            case "drive without fallback": a.TasksList[1].PrevTask = null; break;
        }
        string text = PelornSerializier.JSONSerialize(new List<Qwest> { a, b });
        if (breakage == "unknown task kind") text = text.Replace("Game.GlobalComponent.Qwest.ReachPointTask", "Game.GlobalComponent.Qwest.FlyToTheMoonTask");
        if (breakage == "not JSON") text = text[..(text.Length / 2)];
        var faults = QwestValidator.ValidateText(text);
        Assert.Contains(faults, f => f.Contains(message, StringComparison.Ordinal));
        // The control: a quest of the same shape as A, left unbroken, must give no faults, so the
        // validator is not simply refusing this kind of quest.
        Assert.Empty(QwestValidator.ValidateText(PelornSerializier.JSONSerialize(new List<Qwest> { QuestKit.Chain("A", new ReachPointTask(), new DriveToPointTask()) })));
    }

    [Fact]
    public void The_maker_leaves_out_inactive_quests_builds_inactive_tasks_follows_explicit_links_and_names_a_link_out_of_its_quest()
    {
        var engine = new SceneObject("Engine");
        engine.AddComponent<GameEventManager>();
        var maker = new SceneObject("Maker", engine.Transform).AddComponent<QwestMaker>();
        var container = new SceneObject("Container", maker.Transform).Transform;
        var root = new SceneObject("Root", container).AddComponent<QwestNode>();
        root.Transform.Position = new Vector3(3f, 0f, 4f);
        var t1 = new SceneObject("T1", root.Transform).AddComponent<ReachPointTaskNode>();
        var t2 = new SceneObject("T2", root.Transform).AddComponent<StealAVehicleTaskNode>();
        // An inactive task is still built, unlike the inactive quest Off below.
        t2.SceneObject.SetActive(false);
        var t3 = new SceneObject("T3", root.Transform).AddComponent<TaskNode>();
        // T1 leads to T2 and T3 falls back to T2, while T2 itself gets no links. This shows
        // whether the maker respects explicit links or fills in the order of the children.
        t1.NextTask = t2;
        t3.PrevTask = t2;
        // A quest node under another quest node becomes its follow-up in the list. Its task F1
        // belongs to Follow, so Root still has three tasks.
        var follow = new SceneObject("Follow", root.Transform).AddComponent<QwestNode>();
        new SceneObject("F1", follow.Transform).AddComponent<TaskNode>();
        var off = new SceneObject("Off", container).AddComponent<QwestNode>();
        new SceneObject("O1", off.Transform).AddComponent<TaskNode>();
        off.SceneObject.SetActive(false);

        Assert.True(maker.Rebuild());
        // The maker leaves its result as text in the GameEventManager of the parent object, so it
        // is parsed back and the links are checked on the objects read.
        var list = QwestList.Parse(engine.GetComponent<GameEventManager>()!.QwestData, "test");
        Assert.Equal(new[] { "Root", "Follow" }, list.Select(q => q.Name));
        var tasks = list[0].TasksList;
        Assert.Equal(3, tasks.Length);
        Assert.IsType<StealAVehicleTask>(tasks[1]);
        Assert.Same(tasks[1], tasks[0].NextTask);
        // T2 has no links of its own: it ends the quest though T3 follows it.
        Assert.Null(tasks[1].NextTask);
        Assert.Same(tasks[1], tasks[2].PrevTask);
        Assert.Equal(new Vector3(3f, 0f, 4f), list[0].StartPosition);
        Assert.Same(list[0], list[1].ParentQwest);

        // Points T3 at F1, the only child of Follow and so a task of another quest. Rebuild must
        // throw, and its message must name the quest, the task and the foreign target.
        t3.PrevTask = follow.Transform.GetChild(0).SceneObject.GetComponent<TaskNode>();
        var e = Assert.Throws<InvalidOperationException>(() => maker.Rebuild());
        Assert.StartsWith("TaskNode-Task corresponding failed Root->T3(", e.Message);
        Assert.Contains(")-F1(", e.Message);
    }
}
