using Engine;
using Tessaro.Character.Stats;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Wires a player body into the scene's managers and interface: the camera follows it, the HUD's gauges show its
/// health and stamina, and the foundation's hooks (stat refresh after an upgrade, the level-up effect's vehicle
/// test, the weapon clean-up before the quit save) reach the current player. Run for the default body at scene start
/// and again after every body switch.
/// </summary>
public static class PlayerSetuper
{
    // Made once: the hooks read the current player when they run, so a switch needs no new delegates.
    private static readonly Action<bool> StatsRefresh = static reset => PlayerManager.Instance?.Player?.UpdateStats(reset);
    private static readonly Func<bool> InVehicle = static () => PlayerManager.Instance?.Player?.InVehicle ?? false;
    private static readonly Action QuitCleanUp = static () => PlayerManager.Instance?.DefaultWeaponController?.Deinitialization();

    /// <summary>The camera collision switches to the body's configuration.</summary>
    public static void SetCollisionConfig(string configName) => CollisionSystem.CameraCollision.Instance?.SetCollisionConfig(configName);

    /// <summary>The managers follow the current player.</summary>
    public static void SetUpManagers(PlayerManager manager)
    {
        UpgradeManager.PlayerStatsRefresh = StatsRefresh;
        OnLevelUpEffectEnabler.PlayerInVehicle = InVehicle;
        PlayerInfoManager.BeforeQuitSave = QuitCleanUp;
        var player = manager.Player;
        if (player != null) PlayerCamera.SetTarget(player.Transform);
    }

    /// <summary>The HUD shows the new body's gauges.</summary>
    public static void SetUpUI(PlayerSetuperHelper? defaultHelper, PlayerSetuperHelper? helper)
    {
        var player = helper?.PlayerScript ?? PlayerManager.Instance?.Player;
        if (player == null) return;
        PlayerHud.Attach(player.Health, player.stats.stamina);
    }
}

/// <summary>The HUD's side of the hero: its gauges. Nothing while the scene has no HUD.</summary>
internal static class PlayerHud
{
    public static void Attach(CharacterStat health, CharacterStat stamina) => Tessaro.UI.PlayerStatsHud.Current?.Attach(health, stamina);
}
