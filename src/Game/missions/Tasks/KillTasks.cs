using Engine;
using Game.Factions;
using Game.Serialization;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Shop;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Kill a number of people (vehicles do not count), with the nearest marked meanwhile. While it runs the player may
/// use no vehicle and the marked quest stays; done, the police forget the player and the bodies around are cleared.
/// Death does not reset the count. Only the default hero takes part: with another body active the task just waits.
/// The weapon it hands out comes with the item registry; until then the player fights with his own.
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

    [NonSerialized] private int currVictimsCount;
    [NonSerialized] private SceneObject? searchGo;
    [NonSerialized] private EntityManager.PlayerKill? killHandler;
    [NonSerialized] private bool counting;

    /// <summary>Kills counted so far.</summary>
    public int Victims => currVictimsCount;

    public override void TaskStart()
    {
        if (PlayerManager.Instance is not { PlayerIsDefault: true }) return;
        base.TaskStart();
        var engine = GameEventManager.Instance;
        if (engine != null) engine.MassacreTaskActive = true;
        killHandler ??= CheckForComplite;
        if (EntityManager.Instance is { } registry)
        {
            registry.PlayerKillEvent -= killHandler;
            registry.PlayerKillEvent += killHandler;
        }
        counting = true;
        searchGo = CreateSearch(new SearchProcess<HitEntity> { countMarks = MarksCount, markType = MarksTypeNPC });
    }

    public void CheckForComplite(HitEntity enemy)
    {
        if (!counting || enemy is Tessaro.Vehicle.VehicleStatus) return;
        currVictimsCount++;
        if (currVictimsCount < RequiredVictimsCount) return;
        Succeed();
        if (FactionsManager.Current is { } factions)
            factions.ChangePlayerRelations(Faction.Police, -factions.GetPlayerRelationsValue(Faction.Police));
        // Calming the police down comes with the police's own traffic.
        var at = PlayerInteractionsManager.Instance?.GetPlayerPosition() ?? PlayerManager.Instance?.Player?.Transform.Position;
        if (at != null) EntityManager.Instance?.ReturnAllLivingRagdollsAroundPoint(at.Value, RagdollClearRadius);
    }

    public override string TaskStatus() => TaskText + "\nKilled  " + currVictimsCount + "/" + RequiredVictimsCount;

    public override void Finished()
    {
        base.Finished();
        var engine = GameEventManager.Instance;
        if (engine != null) engine.MassacreTaskActive = false;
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

    [NonSerialized] private int maxComboAchieved;
    [NonSerialized] private ComboManager? meter;
    [NonSerialized] private ComboManager.ComboDelegate? handler;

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
