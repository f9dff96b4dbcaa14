/*
 * Tests experience gain, level gates, stat upgrades, upgrade tabs and the level-up effect on scene
 * objects built over a headless fixture. The test runner makes a new instance of the class for
 * each test, so the constructor sets up the fixture and a PlayerInfoManager before the body runs,
 * and Dispose ends the fixture afterwards. Level, experience, points and saved stats are reached
 * through static members, so a test has to set them before the call that reads them.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class LevelAndUpgradeTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly PlayerInfoManager info;

    public LevelAndUpgradeTests()
    {
        info = new SceneObject("Info").AddComponent<PlayerInfoManager>();
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    private static LevelManager MakeLevels() => new SceneObject("Levels").AddComponent<LevelManager>();

    /// <summary>
    /// The rows match a curve that drops the fraction at each level, not one power taken at the
    /// end: 1464 gives 1610.4 and becomes 1610, and level 9's 2356 gives 2591.6 and becomes 2591. A
    /// single 1000 × 1.1^10 would give 2593.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1100)]
    [InlineData(2, 1210)]
    [InlineData(3, 1331)]
    [InlineData(4, 1464)]
    [InlineData(5, 1610)]
    [InlineData(10, 2591)]
    [InlineData(20, 6715)]
    [InlineData(30, 17409)]
    [InlineData(40, 45145)]
    [InlineData(50, 117087)]
    public void The_experience_curve_grows_ten_percent_a_level_in_single_precision(int level, int expected)
    {
        Assert.Equal(expected, MakeLevels().CalculateExpForLvl(level, 1000));
    }

    [Fact]
    public void One_large_gain_raises_several_levels_and_carries_the_rest()
    {
        var levels = MakeLevels();
        int upActions = 0;
        levels.OnLevelUpAction += () => upActions++;
        Assert.Equal(1100, levels.ExpForNextLevel);
        // From level 1 the 2500 pays 1100, leaving 1400, then pays 1210, leaving 190. That is two
        // level-ups, so level 3, two points, and 1331 as the next cost.
        levels.AddExperience(2500, false);
        Assert.Equal(3, PlayerInfoManager.Level);
        Assert.Equal(190, PlayerInfoManager.Experience);
        Assert.Equal(2, PlayerInfoManager.UpgradePoints);
        Assert.Equal(1331, levels.ExpForNextLevel);
        Assert.Equal(2, upActions);
    }

    [Fact]
    public void Vip_scales_only_the_first_addition()
    {
        var levels = MakeLevels();
        PlayerInfoManager.VipLevel = 5; // experience gains +100 %
        // The 1000 is doubled to 2000 and pays 1100, leaving 900. Were the rest scaled again it
        // would be 1800, enough for the 1210 of the next level, and the player would end on level
        // 3.
        levels.AddExperience(1000, true);
        Assert.Equal(2, PlayerInfoManager.Level);
        Assert.Equal(900, PlayerInfoManager.Experience);
    }

    [Fact]
    public void At_the_top_level_a_level_up_still_grants_a_point_and_reports_level_50()
    {
        PlayerInfoManager.Level = 50;
        var levels = MakeLevels();
        var analytics = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        // The progression event is checked through its log line, so logging is switched on before
        // the experience is added.
        analytics.showLogs = true;
        Assert.Equal(117087, levels.ExpForNextLevel);
        // Exactly the cost of the next level is paid, so experience ends at 0 while the level
        // stays at 50.
        levels.AddExperience(117087, false);
        Assert.Equal(50, PlayerInfoManager.Level);
        Assert.Equal(1, PlayerInfoManager.UpgradePoints);
        Assert.Equal(0, PlayerInfoManager.Experience);
        Assert.True(fx.Logs.Contains("Sending Progression Event: Level50"));
    }

    /// <summary>
    /// The stat level is the index into values, so six entries serve levels 0 to 5: stamina is 100
    /// at level 0 and 120 at level 1. Health also adds its bonusvalue, so level 2 reads 30 + 5.
    /// </summary>
    private static UpgradeList Tables() => new()
    {
        m_Details = new List<StatsMas>
        {
            new() { name = "stamina", stat = StatsList.Stamina, values = new[] { 100f, 120, 140, 160, 180, 200 } },
            new() { name = "health", stat = StatsList.Health, values = new[] { 10f, 20, 30, 40, 50, 60 }, bonusvalue = 5 },
        },
    };

    private static (UpgradeManager Screen, UpgradeElement Row, FakeSlider Bar, FakeImage Button) MakeScreen(StatsList stat, params int[] levelPerStatLevel)
    {
        var screen = new SceneObject("Upgrades").AddComponent<UpgradeManager>();
        screen.LevelPerStatLevel = levelPerStatLevel;
        var rowObject = new SceneObject("Row");
        // The row stays inactive until stat, progressBar and ButtonImage are set, so whatever runs
        // on activation finds them filled.
        rowObject.SetActive(false);
        var bar = rowObject.AddComponent<FakeSlider>();
        var button = rowObject.AddComponent<FakeImage>();
        var row = rowObject.AddComponent<UpgradeElement>();
        row.stat = stat;
        row.progressBar = bar;
        row.ButtonImage = button;
        rowObject.SetActive(true);
        return (screen, row, bar, button);
    }

    /// <summary>
    /// The stat's current level picks the entry of 1, 3, 5, 8, 12, 15 that the player must have
    /// reached. At stat level 1 the need is 3, so player level 4 passes; at stat level 2 it is 5,
    /// so 4 fails. Equality is enough, as player level 1 at stat level 0 shows.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true)]
    [InlineData(4, 2, false)]
    [InlineData(15, 4, true)]
    [InlineData(1, 0, true)]
    [InlineData(14, 5, false)]
    public void The_level_gate_depends_on_the_stats_current_level(int playerLevel, int statLevel, bool expected)
    {
        var (screen, row, _, _) = MakeScreen(StatsList.Health, 1, 3, 5, 8, 12, 15);
        PlayerInfoManager.Level = playerLevel;
        StatsManager.SaveStat(StatsList.Health, statLevel);
        Assert.Equal(expected, screen.EnoughLevelForStatUping(row));
    }

    [Fact]
    public void An_upgrade_spends_a_point_saves_the_level_refills_stamina_and_refreshes_the_player()
    {
        var stats = new StatsManager { upgradeValues = Tables() };
        stats.Init();
        Assert.Same(stats, StatsManager.Instance);
        Assert.Equal(100f, stats.stamina.Max);
        // Takes stamina off its maximum, so that the later Current of 120 shows a refill up to the
        // raised maximum.
        stats.stamina.SetAmount(-60);
        bool? refreshedWithRefill = null;
        UpgradeManager.PlayerStatsRefresh = refill => refreshedWithRefill = refill;

        var (screen, row, bar, button) = MakeScreen(StatsList.Stamina);
        fx.Step();
        Assert.Equal(0.3f, button.Color.A, 3);
        // No Step runs between this line and the next check, so setting the points must itself
        // repaint the button from 0.3 to full alpha.
        PlayerInfoManager.UpgradePoints = 1;
        Assert.Equal(1f, button.Color.A);
        row.Upgrade();
        Assert.Equal(0, PlayerInfoManager.UpgradePoints);
        Assert.Equal(1, StatsManager.GetStat(StatsList.Stamina));
        Assert.Equal(1f, bar.Value);
        Assert.Equal(120f, stats.stamina.Max);
        Assert.Equal(120f, stats.stamina.Current);
        Assert.Equal(2f, stats.stamina.RegenPerSecond);
        Assert.True(refreshedWithRefill);
        Assert.Equal(0.3f, button.Color.A, 3);

        PlayerInfoManager.UpgradePoints = 3;
        Assert.Equal(1f, button.Color.A);
        // Level 5 is the last index of the six-entry table, so there is no next value to buy. The
        // upgrade is refused without spending any of the three points.
        StatsManager.SaveStat(StatsList.Stamina, 5);
        screen.Upgrade(row);
        Assert.Equal(3, PlayerInfoManager.UpgradePoints);
        Assert.Equal(5, StatsManager.GetStat(StatsList.Stamina));
    }

    [Fact]
    public void Stat_values_come_from_the_tables_and_a_damaged_level_reads_the_nearest_entry()
    {
        var stats = new StatsManager { upgradeValues = Tables() };
        StatsManager.SaveStat(StatsList.Health, 2);
        stats.Init();
        Assert.Equal(35f, stats.GetPlayerStat(StatsList.Health));
        Assert.Equal(0f, stats.GetPlayerStat(StatsList.BulletsDefence));
        // Overwrites the saved Health level with 9, past the last index 5. After a second Init the
        // last entry is used, giving 60 + 5 = 65.
        BaseProfile.StoreValue(9, "Health");
        stats.Init();
        Assert.Equal(65f, stats.GetPlayerStat(StatsList.Health));
    }

    [Fact]
    public void Tabs_show_the_selected_panels_on_state_and_the_others_off_state()
    {
        var (screen, _, _, _) = MakeScreen(StatsList.Health);
        var panels = new[] { PanelsList.Car, PanelsList.Fly }.Select(t => new UpgradePanel { type = t, OnState = new SceneObject(t + " on"), OffState = new SceneObject(t + " off") }).ToArray();
        screen.Panels = panels;
        screen.SwitchBackground(PanelsList.Fly);
        Assert.False(panels[0].OnState!.ActiveSelf);
        Assert.True(panels[0].OffState!.ActiveSelf);
        Assert.True(panels[1].OnState!.ActiveSelf);
        Assert.False(panels[1].OffState!.ActiveSelf);
    }

    [Fact]
    public void The_level_up_effect_shows_unless_the_player_drives()
    {
        var levels = MakeLevels();
        var effect = new SceneObject("Effect");
        var enablerObject = new SceneObject("Enabler");
        // The enabler is switched on only after Effect is assigned, because activation is expected
        // to hide that effect at once.
        enablerObject.SetActive(false);
        enablerObject.AddComponent<OnLevelUpEffectEnabler>().Effect = effect;
        enablerObject.SetActive(true);
        Assert.False(effect.ActiveSelf);
        bool driving = true;
        // The lambda captures the variable itself, so clearing driving later changes the answer
        // for the second LevelUp without a new delegate.
        OnLevelUpEffectEnabler.PlayerInVehicle = () => driving;
        levels.LevelUp();
        Assert.False(effect.ActiveSelf);
        driving = false;
        levels.LevelUp();
        Assert.True(effect.ActiveSelf);
    }
}
