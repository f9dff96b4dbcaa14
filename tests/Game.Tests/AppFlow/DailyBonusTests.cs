/*
 * Plays the menu's daily bonus over several calendar days without waiting for real time. The
 * constructor puts a hand-moved clock in the place of WallClock.Current before any menu exists,
 * and Open then builds a new menu whose manager reads the saved index and claim time. A test
 * claims with Take, moves the clock and calls Open again to see what is offered. Shown and Lines
 * read the menu that Open last stored in current, so Open must come first. Two tests write the
 * save keys or parse content text directly to reach states that play would take long to produce.
 */
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The menu's daily bonus over days of a hand-moved clock: once a day, in list order, wrapping, kept over a missed day and a clock set back.</summary>
public sealed class DailyBonusTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// One minute before midnight, so a two-minute step changes the date while almost no time
    /// passes: the offer must follow the calendar day and not a 24-hour wait.
    /// </summary>
    private readonly ManualWallClock clock = new(new DateTime(2026, 3, 10, 23, 59, 0, DateTimeKind.Local));

    public DailyBonusTests()
    {
        WallClock.Current = clock;
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
    }

    public void Dispose() => fx.Dispose();

    private MenuScreen current = null!;

    // The menu opened anew (as after a trip into the city): the manager reads the save again.
    private DailyBonusesManager Open()
    {
        // The previous menu is destroyed and given two frames to go before the next is built, so
        // two menus do not run side by side.
        if (current != null) SceneObject.Destroy(current.Canvas.SceneObject);
        fx.RunFrames(2);
        current = MenuScene.BuildScreen();
        fx.RunFrames(5);
        return current.DailyBonus.Manager;
    }

    private bool Shown => current.DailyBonus.Manager.Panel!.ActiveSelf;

    [Fact]
    public void A_fresh_save_offers_day_one_and_take_pays_it_once_a_day_in_list_order()
    {
        var manager = Open();
        int days = manager.Bonuses.Length;
        Assert.Equal(7, days);
        Assert.True(Shown);
        Assert.Equal(0, manager.TodayBonusIndex);
        Assert.Equal(1.3f, manager.CurrentSelected!.Transform.LocalScale.X, 3);
        Assert.Contains(Lines(), l => l == "Money: 500");

        int money = PlayerInfoManager.Money;
        current.DailyBonus.Take.Click();
        Assert.False(Shown);
        Assert.Equal(money + 500, PlayerInfoManager.Money);
        // The saved preference is read as well as the property, which shows that the payment
        // reached the store and not just the running game.
        Assert.Equal(money + 500, Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey, 0));

        // Same day again: nothing offered. Two minutes later it is the next day: day two.
        Open();
        Assert.False(Shown);
        // From 23:59 on the 10th to 00:01 on the 11th.
        clock.Advance(TimeSpan.FromMinutes(2));
        manager = Open();
        Assert.True(Shown);
        Assert.Equal(1, manager.TodayBonusIndex);
        // The claimed day shows checked, the others not.
        var list = manager.BonusListContent!;
        Assert.True(list.GetChild(0).SceneObject.GetComponent<DailyBonusUIButton>()!.m_Checkmark!.ActiveSelf);
        Assert.False(list.GetChild(1).SceneObject.GetComponent<DailyBonusUIButton>()!.m_Checkmark!.ActiveSelf);

        // Whatever day the player selects, TAKE pays the day that was due.
        manager.SelectBonusUIButton(list.GetChild(6).SceneObject.GetComponent<DailyBonusUIButton>()!);
        Assert.Contains(Lines(), l => l == "Police baton");
        // Read again because the first claim changed it. The seventh day is selected here, yet the
        // 1000 paid belongs to the second day.
        money = PlayerInfoManager.Money;
        current.DailyBonus.Take.Click();
        Assert.Equal(money + 1000, PlayerInfoManager.Money);
    }

    [Fact]
    public void A_missed_week_offers_the_next_day_and_after_the_last_day_the_list_starts_again()
    {
        // Index 6 is the last of the seven days, and a claim dated yesterday makes it due today.
        BaseProfile.StoreValue(6, DailyBonusesManager.currentBonusIndexKey);
        BaseProfile.StoreValue(TimeManager.ToFileTime(clock.Now.Date.AddDays(-1)), DailyBonusesManager.bonusReceivingTimeKey);
        var manager = Open();
        Assert.Equal(6, manager.TodayBonusIndex);
        int gems = PlayerInfoManager.Gems;
        current.DailyBonus.Take.Click();
        Assert.Equal(gems + 100, PlayerInfoManager.Gems);
        Assert.True(Tessaro.Shop.ShopManager.BoughtAlredy(101));

        // Three days go by unclaimed, yet the index moves just one place, from 6 round to 0.
        clock.Advance(TimeSpan.FromDays(4));
        manager = Open();
        Assert.True(Shown);
        Assert.Equal(0, manager.TodayBonusIndex);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_panel_away_until_the_date_passes_the_claim_and_a_new_game_keeps_the_place()
    {
        Open();
        current.DailyBonus.Take.Click();
        // The claim is dated the 10th and the clock now says the 7th. Going forward three days
        // reaches the claim's own date, which still offers nothing; the 11th is the first day that
        // does.
        clock.Advance(TimeSpan.FromDays(-3));
        Open();
        Assert.False(Shown);
        clock.Advance(TimeSpan.FromDays(3));
        Open();
        Assert.False(Shown);

        current.Panels.ResetSaves();
        clock.Advance(TimeSpan.FromDays(1));
        var manager = Open();
        Assert.True(Shown);
        // Index 1 shows that ResetSaves left the bonus place alone; a cleared place would give 0.
        Assert.Equal(1, manager.TodayBonusIndex);
    }

    [Fact]
    public void A_damaged_index_or_list_falls_back_to_day_one_or_no_bonus_with_a_log_line()
    {
        // 99 lies outside the list's 0 to 6, so the manager starts from 0.
        BaseProfile.StoreValue(99, DailyBonusesManager.currentBonusIndexKey);
        Assert.Equal(0, Open().TodayBonusIndex);

        Assert.Empty(DailyBonusContent.Read("{ not json"));
        // The bare 7 is dropped because it is no bonus entry. The entry with the unknown item
        // stays, and its item resolves to null.
        var days = DailyBonusContent.Read("{\"Bonuses\": [{\"Money\": 5, \"Item\": 99999}, 7]}");
        Assert.Single(days);
        Assert.Null(days[0].ResolveItem());
        Assert.True(fx.Logs.Count(LogLevel.Error) >= 3);
    }

    [Fact]
    public void Remaining_cool_down_truncates_the_pending_part_of_a_second()
    {
        long start = TimeManager.Now;
        clock.Advance(TimeSpan.FromSeconds(9.3));
        // 100 s from the start: 90.7 s are left.
        Assert.Equal(90, TimeManager.RemainingCooldawn(start, 100));
        Assert.True(TimeManager.OnCoolDown(start, 100));
        // Over by 1.3 s: whole seconds, toward zero.
        clock.Advance(TimeSpan.FromSeconds(92));
        Assert.False(TimeManager.OnCoolDown(start, 100));
        // 9.3 + 92 = 101.3 s have passed, so -1.3 s are left. Truncation gives -1 where rounding
        // down would give -2.
        Assert.Equal(-1, TimeManager.RemainingCooldawn(start, 100));
    }

    private List<string> Lines()
    {
        var box = current.DailyBonus.Manager.ContentContainer!;
        var lines = new List<string>();
        for (int i = 0; i < box.ChildCount; i++) lines.Add(box.GetChild(i).SceneObject.GetComponent<BonusInfoPrimitive>()!.InfoText!.Text);
        return lines;
    }
}
