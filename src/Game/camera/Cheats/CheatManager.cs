#if DEBUG
using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Character.Cheats;

/// <summary>
/// The developer's panel of the play scene: buttons that grant experience, health, stamina, money, gems and a weapon,
/// finish the current task of the marked quest and teleport the hero to the map's waypoint. It exists in debug builds
/// only (release builds do not compile it). The actions work on the real progress counters and the current hero.
/// </summary>
public class CheatManager : Component
{
    /// <summary>The panel's scene object: shown in debug builds.</summary>
    public SceneObject? cheatPanel;

    public int expForAdd = 1000000;
    public int healthForAdd = 1000000;
    public int moneyForAdd = 1000000;
    public int GemsForAdd = 10000;

    /// <summary>The weapon kind "get weapon" puts into the hero's hands.</summary>
    public string weaponForGet = "Minigun";

    /// <summary>What the teleport ray lands on (the ground and buildings: never the hero, characters or triggers).</summary>
    public int teleportMask = Physics.DefaultRaycastLayers;

    /// <summary>The card with the action buttons, opened and closed by <see cref="Toggle"/>.</summary>
    public SceneObject? actionsCard;

    /// <summary>A line on the card with the counters the actions change.</summary>
    public Label? readout;

    [NonSerialized] public Player? player;
    [NonSerialized] public Game.MiniMap.MiniMap? miniMap;

    /// <summary>The longest wait for the hero to be free to move (out of a vehicle, up from a ragdoll).</summary>
    public const float TeleportWaitLimit = 3f;

    private const float TeleportWaitStep = 0.25f;

    private Routine? teleportRoutine;
    private long shown = long.MinValue;

    protected override void OnCreate()
    {
        cheatPanel?.SetActive(Log.IsDebugBuild);
    }

    protected override void OnStart()
    {
        player = PlayerManager.Instance?.Player;
        miniMap = Game.MiniMap.MiniMap.Instance;
    }

    // The hero may be switched or respawned: the actions use the current one.
    private Player? CurrentPlayer => PlayerManager.Instance?.Player ?? player;

    public void Toggle()
    {
        if (actionsCard != null) actionsCard.SetActive(!actionsCard.ActiveSelf);
    }

    public void AddExperience()
    {
        var levels = LevelManager.Instance;
        if (levels == null || PlayerInfoManager.Instance == null) return;
        levels.AddExperience(expForAdd, false);
    }

    public void AddHealth()
    {
        CurrentPlayer?.Health.Setup(healthForAdd, healthForAdd);
    }

    public void ResetStamina()
    {
        var stamina = CurrentPlayer?.stats.stamina;
        stamina?.Setup(stamina.Max, stamina.Max);
    }

    /// <summary>Adds the money through the counter's wide sum (a gain near the cap stops at the cap), then mirrors it in the plain "Money".</summary>
    public void AddMoney()
    {
        var info = PlayerInfoManager.Instance;
        if (info == null) return;
        info.ChangeInfoValue(PlayerInfoType.Money, moneyForAdd, false);
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    public void AddGems()
    {
        PlayerInfoManager.Instance?.ChangeInfoValue(PlayerInfoType.Gems, GemsForAdd, false);
    }

    /// <summary>Puts <see cref="weaponForGet"/> into the hero's slot for its kind and takes it in hand.</summary>
    public void GetWeapon()
    {
        var weapons = PlayerManager.Instance?.DefaultWeaponController;
        if (weapons == null || !WeaponDebugList.Give(weapons, weaponForGet)) Log.Warning($"cheats: no weapon '{weaponForGet}' for the hero");
    }

    public void CompleteTask()
    {
        var quests = GameEventManager.Instance;
        var marked = quests?.MarkedQwest;
        if (marked != null)
        {
            marked.MoveToTask(marked.CurrentTask?.NextTask);
            return;
        }
        if (GameManager.ShowDebugs) Log.Info("no marked qwest");
    }

    /// <summary>Drops the hero on whatever stands under the map's waypoint (a roof, the street); nothing without a waypoint or ground.</summary>
    public void Teleport()
    {
        var mark = (miniMap ??= Game.MiniMap.MiniMap.Instance)?.UserMark;
        if (mark == null) return;
        var from = mark.Transform.Position + Vectors.Up * 1000f;
        if (!Physics.Raycast(from, Vectors.Down, out var hit, float.PositiveInfinity, teleportMask, QueryTriggerInteraction.Ignore)) return;
        var p = CurrentPlayer;
        if (p == null) return;
        // The interactions manager's teleport takes the hero out of a vehicle himself after its wait; the cheat's
        // own wait is for scenes without one.
        if (Tessaro.Character.PlayerInteractionsManager.Instance is { } interactions && interactions.TeleportPlayerToPosition(hit.Point, p.Transform.Rotation)) return;
        StopRoutine(teleportRoutine);
        teleportRoutine = StartRoutine(TeleportWhenFree(p, hit.Point));
    }

    // Waits (a few seconds at most) while the hero sits in or climbs out of a vehicle or lies as a ragdoll.
    private System.Collections.IEnumerator TeleportWhenFree(Player p, Vector3 point)
    {
        float waited = 0f;
        while (Busy(p) && waited < TeleportWaitLimit)
        {
            yield return new WaitSeconds(TeleportWaitStep);
            waited += TeleportWaitStep;
        }
        if (Busy(p) || p.IsDestroyed)
        {
            Log.Warning("cheats: the hero is not free to teleport");
            teleportRoutine = null;
            yield break;
        }
        p.PlaceAt(point, p.Transform.Rotation);
        teleportRoutine = null;
    }

    private static bool Busy(Player p) => p.InVehicle || p.CurrentRagdoll != null || PlayerManager.Instance is { IsGettingInOrOut: true };

    // The readout is rewritten only when a counter changed (no garbage while the card stays open).
    protected override void OnFrame()
    {
        if (readout == null || actionsCard == null || !actionsCard.ActiveSelf || PlayerInfoManager.Instance == null) return;
        int money = PlayerInfoManager.Money, gems = PlayerInfoManager.Gems, level = PlayerInfoManager.Level, exp = PlayerInfoManager.Experience;
        long key = HashCode.Combine(money, gems, level, exp);
        if (key == shown) return;
        shown = key;
        readout.Text = string.Create(CultureInfo.InvariantCulture, $"MONEY {money:N0}   GEMS {gems:N0}   LEVEL {level}   EXP {exp:N0}");
    }
}
#endif
