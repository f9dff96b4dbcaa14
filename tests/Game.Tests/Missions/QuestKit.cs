using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.Missions;
using Game.DialogSystem;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.Tests.Missions;

/// <summary>
/// The quest engine on its own, headless: the pool, the message log, the countdown, the complete panel, the dialog
/// player (with a panel), the progress store and the engine with the three trigger templates, in the open-world mode.
/// The quests come from <see cref="Load"/>.
/// </summary>
internal sealed class QuestKit : IDisposable
{
    public readonly HeadlessFixture Fx;
    public readonly GameEventManager Engine;
    public readonly QwestTimerManager Timer;
    public readonly QwestCompletePanel Complete;
    public readonly DialogManager Dialogs;
    public readonly InGameLogManager Log;
    public readonly MenuPanelManager Panels;
    public readonly Animator Hud;

    /// <summary>The item registry and the shop, with <paramref name="shop"/> (the menu's form: stand-in weapon slots).</summary>
    public readonly Game.Content.Shop.ShopParts? Shop;

    public QuestKit(float frameTime = 0.02f, int mode = GameEventManager.OpenWorldMode, bool shop = false)
    {
        Fx = new HeadlessFixture(frameTime: frameTime);
        Preferences.SetInt(GameEventManager.CurrentModeKey, mode);
        new SceneObject("Pool").AddComponent<PoolManager>();
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        QuestTemplates.Register();
        var canvas = UIFactory.Canvas("Canvas");
        Panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        Hud = Panel(canvas.Transform, "Game");
        Panels.FirstOpen = Hud;

        Log = new SceneObject("Log").AddComponent<InGameLogManager>();
        var line = SceneObject.CreateTemplate("LogLine");
        line.AddComponent<Label>();
        Log.TextSample = line;
        Log.StartTextPosition = UIFactory.Create("Start", Hud.Transform);
        Log.StartedShowTime = 0f;

        Timer = new SceneObject("Timer").AddComponent<QwestTimerManager>();
        Timer.TimerText = UIFactory.Label(Hud.Transform, "TimerText", "");

        Complete = new SceneObject("Complete").AddComponent<QwestCompletePanel>();
        Complete.MissionCompletePanel = UIFactory.Create("MissionComplete", canvas.Transform);
        Complete.ContentContainer = UIFactory.Create("Content", Complete.MissionCompletePanel);
        var text = SceneObject.CreateTemplate("RewardLine");
        text.AddComponent<QwestCompleteLineContent>().TextSample = text.AddComponent<Label>();
        Complete.LineWithTextSample = text;
        var icon = SceneObject.CreateTemplate("RewardIcon");
        icon.AddComponent<QwestCompleteLineContent>().ImageSample = icon.AddComponent<UIImage>();
        Complete.LineWithImageSample = icon;
        Complete.MissionCompletePanel.SceneObject.SetActive(false);

        Dialogs = new SceneObject("Dialogs").AddComponent<DialogManager>();
        Dialogs.DialogPanel = Panel(canvas.Transform, "DialogPanel");
        Dialogs.MenuManager = Panels;
        Dialogs.DialogText = UIFactory.Label(Dialogs.DialogPanel.Transform, "Line", "");
        Dialogs.ActorText = UIFactory.Label(Dialogs.DialogPanel.Transform, "Actor", "");

        Engine = new SceneObject(nameof(GameEventManager)).AddComponent<GameEventManager>();
        Engine.QwestStartPrefab = Templates.Get(QuestTemplates.StartName);
        Engine.QwestPointPrefab = Templates.Get(QuestTemplates.PointName);
        Engine.QwestVehiclePointPrefab = Templates.Get(QuestTemplates.VehiclePointName);
        Engine.QwestStartPointObjectsParent = new SceneObject("QwestStartPoints");
        Engine.CallerStartPointObjectsParent = new SceneObject("CallerStartPoints");
        if (shop)
        {
            // The catalogue's kinds are read again for each test (the templates outlive the reset, its list of kinds not).
            Game.Content.Shop.ShopContent.Register();
            Shop = Game.Content.Shop.ShopContent.BuildManagers(inPlay: false);
            Shop.Items.Init();
        }
    }

    private static Animator Panel(Transform parent, string name)
    {
        var rt = UIFactory.Create(name, parent);
        var a = rt.SceneObject.AddComponent<Animator>();
        rt.SceneObject.SetActive(false);
        return a;
    }

    /// <summary>Gives the engine the stored form of these quests and starts the scene (which loads them).</summary>
    public void Load(params Qwest[] quests)
    {
        Engine.QwestData = PelornSerializier.JSONSerialize(new List<Qwest>(quests));
        Fx.Step();
    }

    /// <summary>The loaded quest of a name.</summary>
    public Qwest Quest(string name) => Engine.allQwests.Single(q => q.Name == name);

    /// <summary>Starts a placed quest as its trigger would.</summary>
    public void Start(string name) => Engine.StartQwest(Quest(name));

    /// <summary>The log lines waiting and shown, in order.</summary>
    public List<string> LogLines()
    {
        Fx.RunFrames(3);
        return Log.ShownLines.Select(l => l.GetComponent<Label>()!.Text).ToList();
    }

    public void Dispose() => Fx.Dispose();

    /// <summary>A quest of tasks linked in order (each task's previous one is the task before it).</summary>
    public static Qwest Chain(string name, params BaseTask[] tasks)
    {
        for (int i = 0; i < tasks.Length; i++)
        {
            tasks[i].NextTask = i + 1 < tasks.Length ? tasks[i + 1] : null;
            tasks[i].PrevTask = i > 0 ? tasks[i - 1] : null;
        }
        return new Qwest(tasks) { Name = name, QwestTitle = name + " title" };
    }

    /// <summary>Makes <paramref name="child"/> the follow-up of <paramref name="parent"/>.</summary>
    public static void Follow(Qwest parent, Qwest child)
    {
        parent.QwestTree.Add(child);
        child.ParentQwest = parent;
    }
}

/// <summary>A task that records the events it hears, by slot name.</summary>
[Game.Serialization.TypeTagAllowed]
public sealed class RecordingTask : BaseTask
{
    [NonSerialized] public readonly List<string> Heard = new();

    /// <summary>Succeeds on the first event of this name.</summary>
    public string SucceedOn = "";

    private void Hear(string name)
    {
        Heard.Add(name);
        if (name == SucceedOn) Succeed();
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType type) => Hear(nameof(PlayerDeadEvent) + ":" + type);
    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer) => Hear(nameof(NpcKilledEvent));
    public override void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask) => Hear(nameof(PickedQwestItemEvent));
    public override void PointReachedEvent(Vector3 position, BaseTask? task) => Hear(nameof(PointReachedEvent));
    public override void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle) => Hear(nameof(PointReachedByVehicleEvent));
    public override void GetIntoVehicleEvent(DrivableVehicle vehicle) => Hear(nameof(GetIntoVehicleEvent));
    public override void GetOutVehicleEvent(DrivableVehicle vehicle) => Hear(nameof(GetOutVehicleEvent));
    public override void PickUpCollectionEvent(string collectionName) => Hear(nameof(PickUpCollectionEvent));
    public override void GetLevelEvent(int level) => Hear(nameof(GetLevelEvent));
    public override void GetShopEvent() => Hear(nameof(GetShopEvent));
    public override void VehicleDrawingEvent(DrivableVehicle vehicle) => Hear(nameof(VehicleDrawingEvent));
    public override void BuyItemEvent(GameItem item) => Hear(nameof(BuyItemEvent));
}
