/*
 * Tests the manager that holds the player's money, gems, level and other counters, and then the
 * component that exchanges old progress when the version key changes. The manager keeps values in
 * memory and writes them to the profile only at certain moments, so many tests compare its value
 * with the one read straight from the profile. Stored data has to be in place before the manager
 * is created and stepped, because it is read at launch. Static properties and instance methods
 * work on the same values, so tests mix them freely.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.UI;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class PlayerInfoManagerTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public PlayerInfoManagerTests()
    {
        // The scenes are empty because only their names matter: gains count towards the running
        // totals in T00Menu and T00Game, but not in Other.
        SceneManager.Register("T00Menu", 0, _ => { });
        SceneManager.Register("T00Game", 1, _ => { });
        SceneManager.Register("Other", 7, _ => { });
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Data that the manager should find at launch must be stored before this call, which also
    /// steps one frame so that its startup is over when the test goes on.
    /// </summary>
    private PlayerInfoManager Launch()
    {
        var info = new SceneObject("Info").AddComponent<PlayerInfoManager>();
        fx.Step();
        return info;
    }

    private void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        fx.Step();
    }

    /// <summary>
    /// Reads the profile and not the manager, so a difference from the live value shows what has
    /// not been saved yet.
    /// </summary>
    private static int Saved(PlayerInfoType type) => BaseProfile.ResolveValueWitoutDefault<int>(PlayerInfoManager.KeyOf(type));

    /// <summary>
    /// At level 3 money gains 30% and experience 60%, at level 10 money gains 100%, and gems gain
    /// nothing at level 4. The last row shows the truncation: 30% of 7 is 2.1, so 2 is added and
    /// the result is 9.
    /// </summary>
    [Theory]
    [InlineData(PlayerInfoType.Money, 3, 100, 130)]
    [InlineData(PlayerInfoType.Experience, 3, 100, 160)]
    [InlineData(PlayerInfoType.Money, 10, 1000, 2000)]
    [InlineData(PlayerInfoType.Gems, 4, 10, 10)]
    [InlineData(PlayerInfoType.Money, 3, 7, 9)]
    public void Vip_scaling_adds_the_counters_percentage_truncated(PlayerInfoType type, int vip, int amount, int expected)
    {
        var info = Launch();
        PlayerInfoManager.VipLevel = vip;
        info.ChangeInfoValue(type, amount, true);
        Assert.Equal(expected, info.GetInfoValue(type));
    }

    [Fact]
    public void Losses_scale_the_same_way_and_the_vip_percentage_is_reported()
    {
        var info = Launch();
        PlayerInfoManager.Money = 1000;
        PlayerInfoManager.VipLevel = 3;
        // The loss grows by 30% as a gain would: 100 becomes 130, and 1000 - 130 = 870.
        info.ChangeInfoValue(PlayerInfoType.Money, -100, true);
        Assert.Equal(870, PlayerInfoManager.Money);
        PlayerInfoManager.VipLevel = 10;
        // The result is the percentage added, not a factor: 100 means the amount is doubled.
        Assert.Equal(100f, info.GetVipMult(PlayerInfoType.Money));
    }

    /// <summary>
    /// The rows hit one end of each range: 50 is the top level, 0 the lowest VIP level, and total
    /// spent money may go negative, but not below -1000000.
    /// </summary>
    [Theory]
    [InlineData(PlayerInfoType.LvL, 60, 50)]
    [InlineData(PlayerInfoType.VipLvL, -1, 0)]
    [InlineData(PlayerInfoType.TotalSpentMoney, -5000000, -1000000)]
    [InlineData(PlayerInfoType.Money, int.MaxValue, PlayerInfoManager.MoneyMaxValue)]
    public void Values_are_clamped_to_their_range(PlayerInfoType type, int value, int expected)
    {
        var info = Launch();
        info.SetInfoValue(type, value);
        Assert.Equal(expected, info.GetInfoValue(type));
    }

    [Fact]
    public void A_gain_near_the_money_cap_stops_at_the_cap_instead_of_wrapping()
    {
        var info = Launch();
        PlayerInfoManager.Money = PlayerInfoManager.MoneyMaxValue - 1000;
        info.ChangeInfoValue(PlayerInfoType.Money, 2_000_000_000, false);
        Assert.Equal(PlayerInfoManager.MoneyMaxValue, PlayerInfoManager.Money);
        PlayerInfoManager.VipLevel = 10;
        // The 100% bonus turns the gain into 4,000,000,000, more than an int can hold, so the
        // scaled amount also has to be limited without wrapping.
        info.ChangeInfoValue(PlayerInfoType.Money, 2_000_000_000, true);
        Assert.Equal(PlayerInfoManager.MoneyMaxValue, PlayerInfoManager.Money);
    }

    [Fact]
    public void Gains_are_saved_once_they_reach_the_step_and_losses_wait_for_a_full_save()
    {
        var info = Launch();
        PlayerInfoManager.Money = 500;
        // A rise of 500 is still below the money step, so the profile keeps 0. The next gain
        // brings the value to 1100, which reaches the step and is saved.
        Assert.Equal(0, Saved(PlayerInfoType.Money));
        info.ChangeInfoValue(PlayerInfoType.Money, 600, false);
        Assert.Equal(1100, Saved(PlayerInfoType.Money));
        // After this loss memory holds 800 while the profile still says 1100.
        info.ChangeInfoValue(PlayerInfoType.Money, -300, false);
        Assert.Equal(1100, Saved(PlayerInfoType.Money));
        // A pause makes a full save, which writes the waiting loss and also copies money to its
        // mirror in Preferences.
        fx.Host.SimulatePause(true);
        Assert.Equal(800, Saved(PlayerInfoType.Money));
        Assert.Equal(800, Preferences.GetInt("Money"));
        // The step depends on the counter: for gems a rise of one is already enough to save.
        PlayerInfoManager.Gems = 1;
        Assert.Equal(1, Saved(PlayerInfoType.Gems));
    }

    [Fact]
    public void Listeners_get_the_new_value_in_subscription_order()
    {
        var info = Launch();
        var calls = new List<string>();
        // Kept in a variable so that the same delegate can be subscribed twice; duplicates are not
        // merged, and each subscription gets its own call.
        PlayerInfoManager.OnInfoValueChanged first = v => calls.Add("first " + v);
        info.AddOnValueChangedEvent(PlayerInfoType.Gems, first);
        info.AddOnValueChangedEvent(PlayerInfoType.Gems, v => calls.Add("second " + v));
        info.AddOnValueChangedEvent(PlayerInfoType.Gems, first);
        info.ChangeInfoValue(PlayerInfoType.Gems, 4, false);
        Assert.Equal(new[] { "first 4", "second 4", "first 4" }, calls);
    }

    [Fact]
    public void In_the_menu_and_game_scenes_gains_add_to_the_running_totals_and_unloading_saves_and_drops_listeners()
    {
        var info = Launch();
        Load("T00Menu");
        // Only rises count towards the totals. Gems go 0 to 30 to 10, so 30 were received; money
        // goes up 250 and down 50, so 250 were received and 200 are left.
        PlayerInfoManager.Gems = 30;
        PlayerInfoManager.Gems = 10;
        info.ChangeInfoValue(PlayerInfoType.Money, 250, false);
        info.ChangeInfoValue(PlayerInfoType.Money, -50, false);
        Assert.Equal(30, PlayerInfoManager.AllRecievedGems);
        Assert.Equal(250, PlayerInfoManager.TotalReceivedMoney);

        Load("T00Game");
        Assert.Equal(200, Saved(PlayerInfoType.Money)); // the menu unload saved everything
        UIGame.OnPausePanelOpen?.Invoke();
        // The loss is not saved by itself; opening the pause panel afterwards is what brings the
        // profile from 200 to 100.
        info.ChangeInfoValue(PlayerInfoType.Money, -100, false);
        UIGame.OnPausePanelOpen?.Invoke();
        Assert.Equal(100, Saved(PlayerInfoType.Money));

        Load("Other");
        // The delegate is static and would outlive the scene, so unloading has to clear it or old
        // handlers would still be called.
        Assert.Null(UIGame.OnPausePanelOpen);
        PlayerInfoManager.Gems = 50;
        Assert.Equal(30, PlayerInfoManager.AllRecievedGems); // outside those scenes nothing counts
        Assert.Equal(250, PlayerInfoManager.TotalReceivedMoney);
    }

    [Fact]
    public void The_progress_reset_gives_back_every_gem_ever_received_and_keeps_the_running_totals()
    {
        var info = Launch();
        Load("T00Menu");
        // Forty gems are received and 35 of them spent, so the reset must return 40, not the 5
        // that are left.
        PlayerInfoManager.Gems = 40;
        PlayerInfoManager.Gems = 5;
        PlayerInfoManager.Money = 3000;
        PlayerInfoManager.Level = 7;
        PlayerInfoManager.AddSpendMoney(2000);
        // Spent money reaches the profile at once, with no full save in between.
        Assert.Equal(2000, Saved(PlayerInfoType.TotalSpentMoney));
        BaseProfile.ClearBaseProfileWithoutSystemSettings();
        Assert.Equal(40, PlayerInfoManager.Gems);
        Assert.Equal(0, PlayerInfoManager.Money);
        // Level restarts at 1, not 0, while money does go to 0.
        Assert.Equal(1, PlayerInfoManager.Level);
        Assert.Equal(2000, Saved(PlayerInfoType.TotalSpentMoney));
        Assert.Equal(2000, PlayerInfoManager.TotalSpentMoney);
        Assert.Same(info, PlayerInfoManager.Instance);
    }

    /// <summary>
    /// A null mirror means that the Preferences key is absent, and only then does the profile's
    /// money count. When both exist the mirror wins, whether it is lower (700 against 5000) or
    /// higher (900 against 0).
    /// </summary>
    [Theory]
    [InlineData(5000, null, 5000)]
    [InlineData(5000, 700, 700)]
    [InlineData(0, 900, 900)]
    public void At_launch_money_comes_from_its_mirror_when_present_and_the_saved_level_is_kept(int savedMoney, int? mirror, int expected)
    {
        // The profile key is the counter's name followed by "PlayerInfo".
        BaseProfile.StoreValue(savedMoney, "MoneyPlayerInfo");
        BaseProfile.StoreValue(7, "LvLPlayerInfo");
        if (mirror.HasValue) Preferences.SetInt("Money", mirror.Value);
        Launch();
        Assert.Equal(expected, PlayerInfoManager.Money);
        Assert.Equal(7, PlayerInfoManager.Level);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        var first = Launch();
        PlayerInfoManager.Gems = 3;
        var second = new SceneObject("Info 2").AddComponent<PlayerInfoManager>();
        // Loading steps a frame as well, so the duplicate's startup and the scene change are both
        // over before the assertions. Gems still at 3 show that neither touched the first
        // manager's values.
        Load("Other");
        Assert.Same(first, PlayerInfoManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(3, PlayerInfoManager.Gems);
    }

    [Fact]
    public void The_accessors_need_an_instance()
    {
        // No manager is launched here: the static getters throw instead of returning a default
        // that could pass for a real balance.
        Assert.Equal("PlayerInfoManager is not initialized", Assert.Throws<InvalidOperationException>(() => PlayerInfoManager.Money).Message);
    }

    [Fact]
    public void Quitting_runs_the_quit_hook_then_a_full_save()
    {
        var info = Launch();
        bool hooked = false;
        PlayerInfoManager.BeforeQuitSave = () => hooked = true;
        // A gain of 10 is too small to be saved by itself, so the value found below must come from
        // the save at quitting.
        info.ChangeInfoValue(PlayerInfoType.Money, 10, false);
        fx.Host.Loop.NotifyQuit();
        Assert.True(hooked);
        Assert.Equal(10, Saved(PlayerInfoType.Money));
    }
}

public sealed class SyncStoredDataTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Old progress must be stored before this call. The component's fields are set after it is
    /// added but before the step, and the exchange happens during that step with these rates: money
    /// is halved and experience doubled.
    /// </summary>
    private SyncStoredData Run(string version)
    {
        new SceneObject("Info").AddComponent<PlayerInfoManager>();
        var panel = new SceneObject("Panel");
        var sync = new SceneObject("Sync").AddComponent<SyncStoredData>();
        sync.work = true;
        sync.VersionKey = version;
        sync.MoneyExchangeRate = 0.5f;
        sync.ExpExchangeRate = 2f;
        sync.Panel = panel;
        fx.Step();
        return sync;
    }

    [Fact]
    public void Old_progress_of_another_version_is_exchanged_and_the_version_written()
    {
        BaseProfile.StoreValue(1000, "MoneyPlayerInfo");
        BaseProfile.StoreValue(300, "ExperiencePlayerInfo");
        BaseProfile.StoreValue(4, "UpgradePointsPlayerInfo");
        BaseProfile.StoreValue(true, "Glock");
        BaseProfile.StoreValue(2, "Health");
        var sync = Run("v2");
        // Old money is the 1000 saved plus 3000 credited for other old progress; 4000 at a rate of
        // 0.5 gives 2000. Experience is 300 x 2 = 600, and upgrade points carry over unscaled.
        Assert.Equal((1000 + 3000) / 2, PlayerInfoManager.Money);
        Assert.Equal(600, PlayerInfoManager.Experience);
        Assert.Equal(4, PlayerInfoManager.UpgradePoints);
        Assert.False(BaseProfile.HasKey("Health"));
        Assert.Equal("v2", Preferences.GetString("VersionKey"));
        Assert.Equal("old money 4000, new money 2000 \n old exp 300, new exp 600", sync.MessageText);
        // The test never closes the panel; it has to switch itself off within these frames.
        fx.RunFrames(400);
        Assert.False(sync.Panel!.ActiveSelf);
    }

    [Fact]
    public void The_same_version_changes_nothing_and_no_old_data_leaves_the_version_unwritten()
    {
        Preferences.SetString("VersionKey", "v2");
        BaseProfile.StoreValue(1000, "MoneyPlayerInfo");
        var sync = Run("v2");
        Assert.Equal("User already have version actual key", sync.MessageText);
        Assert.Equal(1000, PlayerInfoManager.Money);

        // The second half needs an empty profile and empty Preferences, or the "v2" key and the
        // money from above would count as old data. With nothing to exchange, no version is
        // written.
        fx.Host.ResetPlatform();
        Preferences.UseMemory();
        Run("v3");
        Assert.False(Preferences.HasKey("VersionKey"));
    }
}
