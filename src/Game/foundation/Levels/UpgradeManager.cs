using Engine;
using Tessaro.Character;
using Tessaro.Character.Stats;

/// <summary>A tab of the upgrade screen and the objects shown when it is or is not selected.</summary>
[Serializable]
public class UpgradePanel
{
    public string name = "";
    public PanelsList type;
    public SceneObject? OnState;
    public SceneObject? OffState;
}

/// <summary>
/// The upgrade screen: spends upgrade points on stat levels, gated by the player level needed for each
/// stat level (<see cref="LevelPerStatLevel"/>, indexed by the stat's current level).
/// </summary>
public class UpgradeManager : Component
{
    private const int MaxStatLevel = 5;

    public UpgradePanel[] Panels = Array.Empty<UpgradePanel>();
    public int[] LevelPerStatLevel = Array.Empty<int>();

    /// <summary>
    /// Re-reads the current player's stats after an upgrade (true: refill). The player character sets it;
    /// nothing happens while there is no player.
    /// </summary>
    public static Action<bool>? PlayerStatsRefresh;

    static UpgradeManager() => StaticReset.Register(() => PlayerStatsRefresh = null);

    /// <summary>The registered screen, or the one found in the scene on first use; null when there is none.</summary>
    public static UpgradeManager? Instance => Singleton<UpgradeManager>.Current;

    protected override void OnCreate() => Singleton<UpgradeManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<UpgradeManager>.Leave(this);

    public bool EnoughLevelForStatUping(UpgradeElement element)
    {
        if (LevelPerStatLevel == null || LevelPerStatLevel.Length == 0) return true;
        int level = PlayerInfoManager.Level;
        if (level >= LevelPerStatLevel[^1]) return true;
        int statLevel = Math.Clamp(StatsManager.GetStat(element.stat), 0, LevelPerStatLevel.Length - 1);
        return level >= LevelPerStatLevel[statLevel];
    }

    /// <summary>Raises the element's stat by one level when points and the player level allow.</summary>
    public void Upgrade(UpgradeElement element)
    {
        if (PlayerInfoManager.UpgradePoints > 0 && EnoughLevelForStatUping(element)) UpgradeStat(element);
        else Debug("Not enught upgrade points or not Enough Level For Stat Uping");
    }

    /// <summary>Spends a point on the stat unless it is at level 5.</summary>
    public void UpgradeStat(UpgradeElement element)
    {
        int level = StatsManager.GetStat(element.stat);
        if (level >= MaxStatLevel)
        {
            Debug("max lvl for this stat");
            return;
        }
        PlayerInfoManager.UpgradePoints -= 1;
        StatsManager.SaveStat(element.stat, level + 1);
        if (element.progressBar != null) element.progressBar.Value = level + 1;
        PlayerStatsRefresh?.Invoke(true);
    }

    public void SwitchBackground(PanelsList type)
    {
        foreach (var panel in Panels)
        {
            if (panel == null) continue;
            bool selected = panel.type == type;
            panel.OnState?.SetActive(selected);
            panel.OffState?.SetActive(!selected);
        }
    }

    private static void Debug(string message)
    {
        if (GameManager.ShowDebugs) Log.Info(message);
    }
}

/// <summary>
/// One row of the upgrade screen: a stat, its level bar and its upgrade button, whose image is opaque
/// white when the stat can be raised and faded (alpha 0.3) when not.
/// </summary>
public class UpgradeElement : Component
{
    public PanelsList panel;
    public StatsList stat;

    /// <summary>The image of the upgrade button.</summary>
    public IStatImage? ButtonImage;

    /// <summary>The bar whose value is the stat's level.</summary>
    public IStatSlider? progressBar;

    private PlayerInfoManager.OnInfoValueChanged? pointsListener;

    public bool IsCanRaise => PlayerInfoManager.UpgradePoints > 0 && (UpgradeManager.Instance?.EnoughLevelForStatUping(this) ?? true);

    protected override void OnStart()
    {
        if (progressBar != null) progressBar.Value = StatsManager.GetStat(stat);
        pointsListener = _ => RefreshButton();
        PlayerInfoManager.Instance?.AddOnValueChangedEvent(PlayerInfoType.UpgradePoints, pointsListener);
    }

    protected override void OnEnable()
    {
        if (PlayerInfoManager.Instance != null) RefreshButton();
    }

    /// <summary>The upgrade button.</summary>
    public void Upgrade()
    {
        UpgradeManager.Instance?.Upgrade(this);
        RefreshButton();
    }

    /// <summary>The tab button.</summary>
    public void SwitchButton() => UpgradeManager.Instance?.SwitchBackground(panel);

    public void RefreshButton()
    {
        // The listener outlives a destroyed row until the scene unloads.
        if (IsDestroyed || ButtonImage == null) return;
        ButtonImage.Color = new Color(1f, 1f, 1f, IsCanRaise ? 1f : 0.3f);
    }
}

/// <summary>Shows a level-up effect on every level-up, unless the player is in a vehicle.</summary>
public class OnLevelUpEffectEnabler : Component
{
    public SceneObject? Effect;

    /// <summary>Whether the player sits in a vehicle; set by the player side, false while unset.</summary>
    public static Func<bool>? PlayerInVehicle;

    private LevelManager? subscribed;
    private Action? show;

    static OnLevelUpEffectEnabler() => StaticReset.Register(() => PlayerInVehicle = null);

    protected override void OnCreate()
    {
        Effect?.SetActive(false);
        subscribed = LevelManager.Instance;
        if (subscribed == null) return;
        show = Show;
        subscribed.OnLevelUpAction += show;
    }

    protected override void OnDestroyed()
    {
        if (subscribed != null) subscribed.OnLevelUpAction -= show;
        subscribed = null;
    }

    private void Show()
    {
        if (PlayerInVehicle?.Invoke() ?? false) return;
        Effect?.SetActive(true);
    }
}
