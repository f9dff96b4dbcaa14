using Engine;
using Game.Factions;
using Game.Items;
using Game.Serialization;
using Tessaro.Weapons;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Shop;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Kill a number of people (vehicles do not count), with the nearest marked meanwhile. While it runs the player may
/// use no vehicle and the marked quest stays; done, the police forget the player and the bodies around are cleared.
/// Death does not reset the count. Only the default hero takes part: with another body active the task just waits.
/// A weapon item, when named, is put in the hero's hands for the massacre (his own choice locked) and his own weapon
/// given back after it; without one he fights with his own.
/// </summary>
[TypeTagAllowed]
public class MassacreTask : BaseTask
{
    /// <summary>Metres round the player the ragdolls are cleared in when the massacre is done.</summary>
    public const float RagdollClearRadius = 100f;

    public int WeaponItemID = UniversalReward.NoItem;
    public int RequiredVictimsCount = 50;
    public string MarksTypeNPC = "Kill";
    public int MarksCount = 5;

    private int currVictimsCount;
    private int defaultWeaponID;
    private int weaponSlot = -1;
    private SceneObject? searchGo;
    private EntityManager.PlayerKill? killHandler;
    private bool counting;

    /// <summary>Kills counted so far.</summary>
    public int Victims => currVictimsCount;

    public override void TaskStart()
    {
        if (PlayerManager.Instance is not { PlayerIsDefault: true }) return;
        base.TaskStart();
        var engine = GameEventManager.Instance;
        if (engine != null) engine.MassacreTaskActive = true;
        HandOutWeapon();
        killHandler ??= CheckForComplite;
        if (EntityManager.Instance is { } registry)
        {
            registry.PlayerKillEvent -= killHandler;
            registry.PlayerKillEvent += killHandler;
        }
        counting = true;
        // Only who would count: a car's body or someone already down wears no mark.
        searchGo = CreateSearch(new SearchProcess<HitEntity>(static e => e is not Tessaro.Vehicle.VehicleStatus && !e.Dead && e != PlayerManager.Instance?.Player)
        {
            countMarks = MarksCount,
            markType = MarksTypeNPC,
        });
    }

    private void HandOutWeapon()
    {
        weaponSlot = -1;
        var item = UniversalReward.Item(WeaponItemID) as GameItemWeapon;
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (item?.Weapon == null || controller == null) return;
        int slot = controller.WeaponSet.FirstSlotOfType(WeaponController.GetTargetSlot(item.Weapon));
        if (slot < 0) return;
        defaultWeaponID = controller.EquipWeapon(item, slot, true);
        weaponSlot = slot;
        controller.ChooseSlot(slot);
        controller.LockWeponSet();
    }

    private void GiveWeaponBack()
    {
        int slot = weaponSlot;
        weaponSlot = -1;
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (slot < 0 || controller == null) return;
        controller.UnlockWeponSet();
        controller.UnEquipWeapon(slot);
        if (UniversalReward.Item(defaultWeaponID) is GameItemWeapon own) controller.EquipWeapon(own, slot, false);
    }

    public void CheckForComplite(HitEntity enemy)
    {
        if (!counting || enemy is Tessaro.Vehicle.VehicleStatus) return;
        currVictimsCount++;
        if (currVictimsCount < RequiredVictimsCount) return;
        Succeed();
        if (FactionsManager.Current is { } factions)
            factions.ChangePlayerRelations(Faction.Police, -factions.GetPlayerRelationsValue(Faction.Police));
        Singleton<Tessaro.Traffic.TrafficManager>.Current?.CalmDownCops();
        var at = PlayerInteractionsManager.Instance?.GetPlayerPosition() ?? PlayerManager.Instance?.Player?.Transform.Position;
        if (at != null) EntityManager.Instance?.ReturnAllLivingRagdollsAroundPoint(at.Value, RagdollClearRadius);
    }

    public override string TaskStatus() => TaskText + "\nKilled  " + currVictimsCount + "/" + RequiredVictimsCount;

    public override void Finished()
    {
        base.Finished();
        var engine = GameEventManager.Instance;
        if (engine != null) engine.MassacreTaskActive = false;
        GiveWeaponBack();
        currVictimsCount = 0;
        counting = false;
        if (killHandler != null && EntityManager.Instance is { } registry) registry.PlayerKillEvent -= killHandler;
        DestroySearch(ref searchGo);
    }
}

/// <summary>Reach a combo multiplier, with any weapon or with one weapon kind; the best multiplier reached is kept.</summary>
[TypeTagAllowed]
public class ComboTask : BaseTask
{
    public bool WeaponDependent = true;
    public WeaponNameList RequiredWeapon = WeaponNameList.Any;
    public int RequiredComboCount = 10;

    private int maxComboAchieved;
    private ComboManager? meter;
    private ComboManager.ComboDelegate? handler;

    public int MaxComboAchieved => maxComboAchieved;

    public override void TaskStart()
    {
        base.TaskStart();
        meter = ComboManager.Instance;
        handler ??= CheckForComplite;
        if (meter == null) return;
        if (WeaponDependent) meter.WeaponComboEvent += handler;
        else meter.OverallComboEvent += handler;
    }

    public void CheckForComplite(ComboManager.ComboInfo comboInfo)
    {
        var m = meter ?? ComboManager.Instance;
        if (WeaponDependent && RequiredWeapon != WeaponNameList.Any && comboInfo.WeaponNameInList != RequiredWeapon)
        {
            m?.UpdateComboMeter(0, "", true);
            return;
        }
        m?.UpdateComboMeter(comboInfo.ComboMultiplier, comboInfo.WeaponNameInList.ToString(), false);
        if (comboInfo.ComboMultiplier <= maxComboAchieved) return;
        maxComboAchieved = comboInfo.ComboMultiplier;
        if (maxComboAchieved == RequiredComboCount) Succeed();
    }

    public override string TaskStatus() =>
        TaskText + "\nMax combo achieved with " + RequiredWeapon + ": X" + maxComboAchieved + "/" + RequiredComboCount;

    public override void Finished()
    {
        base.Finished();
        if (meter != null && handler != null)
        {
            meter.WeaponComboEvent -= handler;
            meter.OverallComboEvent -= handler;
        }
        meter?.UpdateComboMeter(0, "", true);
        meter = null;
    }
}

/// <summary>
/// Collect items that members of a faction drop: each of them killed (by anyone) drops one quest pick-up of the kind
/// beside the body; the nearest members and the dropped items wear screen marks. Dying empties the bag and sends the
/// quest back; another kind of pick-up, or another task's, does not count.
/// </summary>
[TypeTagAllowed]
public class CollectItemsTask : BaseTask
{
    public int InitialCountToCollect = 3;
    public QwestPickupType PickupType;
    public Faction TargetFaction = Faction.Gang;
    public int MarksCount = 2;
    public string MarksTypeNPC = "Kill";
    public string MarksTypePickUp = "Pickup";

    private int itemsCollected;
    private SceneObject? searchGo;

    public int ItemsCollected => itemsCollected;

    public override void TaskStart()
    {
        var type = PickupType;
        var faction = TargetFaction;
        searchGo = CreateSearch(
            new SearchProcess<Game.PickUps.QuestPickUp>(p => p.type == type) { countMarks = MarksCount, markType = MarksTypePickUp },
            new SearchProcess<Tessaro.Enemy.HumanoidStatusNPC>(n => n.Faction == faction && !n.Dead) { countMarks = MarksCount, markType = MarksTypeNPC });
        base.TaskStart();
        itemsCollected = 0;
    }

    public override void NpcKilledEvent(System.Numerics.Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
        if (npcFaction != TargetFaction) return;
        var engine = GameEventManager.Instance;
        var pool = Singleton<PoolManager>.Current;
        if (engine == null || pool == null) return;
        Game.PickUps.QuestPickUp? template = null;
        foreach (var p in engine.questPickUps)
            if (p != null && p.type == PickupType)
            {
                template = p;
                break;
            }
        if (template == null) return;
        var drop = pool.GetFromPool(template);
        pool.AddBeforeReturnEvent(drop, static o => o.GetComponent<Game.PickUps.QuestPickUp>()?.DeInit());
        drop.Transform.SetParent(engine.Transform, true);
        drop.RelatedTask = this;
        var r = GameRandom.InsideUnitCircle;
        var at = victim != null ? victim.Transform.Position : position;
        drop.Transform.Position = new System.Numerics.Vector3(at.X + r.X, at.Y + 1f, at.Z + r.Y);
    }

    public override void PickedQwestItemEvent(System.Numerics.Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
    {
        if (relatedTask != this || pickupType != PickupType) return;
        itemsCollected++;
        if (itemsCollected >= InitialCountToCollect) Succeed();
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType type)
    {
        itemsCollected = 0;
        Fail();
    }

    public override string TaskStatus() => TaskText + "\nItem collected " + itemsCollected + "/" + InitialCountToCollect;

    public override void Finished()
    {
        DestroySearch(ref searchGo);
        base.Finished();
    }
}
