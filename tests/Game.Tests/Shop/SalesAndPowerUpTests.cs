/*
 * Covers the shop rules that depend on time: the daily sales draw, and power-ups with their
 * duration and cooldown. Two clocks are involved. kit.Run steps the game and uses up a power-up's
 * duration, while the fixture's wall clock decides the day and is advanced by hand to end a
 * cooldown. Sales and saved times outlive a kit when the same preferences file is passed on, and
 * that is how a restart is played out. UpdateItem has to be called before an item's remaining
 * times are read after a purchase, a cleared save or a jump of the clock.
 */
using Engine;
using Engine.Testing;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Shop;

public sealed class SalesAndPowerUpTests
{
    private const int Rage = 600, Giant = 602;

    [Fact]
    public void The_clock_tells_days_and_cooldowns_apart()
    {
        using var fx = new HeadlessFixture();
        fx.Clock.Now = new DateTime(2026, 3, 1, 23, 59, 0, DateTimeKind.Local);
        long claim = TimeManager.Now;
        Assert.False(TimeManager.AnotherDay(claim));
        // From 23:59 to 00:01: two minutes are enough, because the calendar date counts and not 24
        // hours gone by.
        fx.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(TimeManager.AnotherDay(claim));
        // A time of 0 means it has not happened yet, so a first claim is open.
        Assert.True(TimeManager.AnotherDay(0));
        // A day back on the device's clock is not a new day.
        fx.Clock.Now = new DateTime(2026, 2, 28, 12, 0, 0, DateTimeKind.Local);
        Assert.False(TimeManager.AnotherDay(claim));

        long start = TimeManager.Now;
        fx.Clock.Advance(TimeSpan.FromSeconds(9.3));
        Assert.True(TimeManager.OnCoolDown(start, 100));
        // 100 - 9.3 = 90.7 seconds, reported as 90: the fraction is dropped.
        Assert.Equal(90, TimeManager.RemainingCooldawn(start, 100));
        fx.Clock.Advance(TimeSpan.FromSeconds(92));
        Assert.False(TimeManager.OnCoolDown(start, 100));
        // 101.3 seconds have passed, so the result is below zero. It is not held at 0, and a
        // caller that shows it must allow for that.
        Assert.True(TimeManager.RemainingCooldawn(start, 100) < 0);
        // A damaged save's time reads as never.
        Assert.True(TimeManager.AnotherDay(long.MaxValue));
    }

    [Fact]
    public void Sales_are_drawn_once_a_day_and_a_price_follows_the_day()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            Dictionary<int, int> first;
            using (var kit = new ShopKit(file, sales: true))
            {
                // A copy, because currentSales is static and the kits below fill it again.
                first = new Dictionary<int, int>(SalesManager.currentSales);
                Assert.Equal(2, first.Count);
                foreach (var (id, percent) in first)
                {
                    var item = kit.Item(id);
                    Assert.Contains(percent, new[] { 10, 20, 30 });
                    // Divisions, hidden items, free items and items already owned must not be
                    // drawn.
                    Assert.False(item.ShopVariables.isDivision || item.ShopVariables.HideInShop || item.ShopVariables.price == 0 || ShopManager.BoughtAlredy(item));
                    Assert.NotSame(kit.Items.OrderedItems[0], item);
                    // The cast drops the fraction: a price of 99 at 10 percent is 89.1 and sells
                    // for 89.
                    Assert.Equal((int)(item.ShopVariables.price - item.ShopVariables.price * percent / 100f), ShopManager.SalePrice(item));
                }
            }
            // The same day, even after a restart: the same sales.
            using (var kit = new ShopKit(file, sales: true))
                Assert.Equal(first, SalesManager.currentSales);
            // The next day: a new draw, and the old prices are back.
            using (var kit = new ShopKit(file, sales: true, beforeShop: () => WallClock.Current = new ManualWallClock(new DateTime(2026, 6, 16, 9, 0, 0, DateTimeKind.Local))))
            {
                // The clock was moved in beforeShop, so the new date was in place before the sales
                // were loaded. Changing it later would have kept the old draw.
                Assert.Equal(2, SalesManager.currentSales.Count);
                // An item drawn on both days is skipped, since it rightly has a reduced price
                // again.
                foreach (var (id, _) in first)
                    if (!SalesManager.currentSales.ContainsKey(id)) Assert.Equal(kit.Item(id).ShopVariables.price, ShopManager.SalePrice(kit.Item(id)));
                // The stored time is the day's midnight, not 9:00 when the draw was made.
                Assert.Equal(TimeManager.ToFileTime(new DateTime(2026, 6, 16)), BaseProfile.ResolveValue("SalesUpdateTime", 0L));
            }
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    [Fact]
    public void With_one_item_left_to_sell_the_draw_ends_with_one_sale()
    {
        using var kit = new ShopKit(sales: true);
        foreach (var item in kit.Items.OrderedItems) item.ShopVariables.HideInShop = true;
        kit.Items.OrderedItems[5].ShopVariables.HideInShop = false;
        // A price is set because an item costing 0 is not drawn.
        kit.Items.OrderedItems[5].ShopVariables.price = 100;
        // The kit already drew for today while it was built; 0 makes the next draw due again.
        kit.Parts.Sales.lastSalesUpdateTime = 0;
        kit.Parts.Sales.UpdateSales();
        // A full draw has two sales. With a single candidate it must stop at one and not keep
        // looking for a second.
        Assert.Single(SalesManager.currentSales);
        Assert.True(SalesManager.currentSales.ContainsKey(kit.Items.OrderedItems[5].ID));
    }

    [Fact]
    public void A_power_up_runs_its_time_in_steps_then_cools_down()
    {
        using var kit = new ShopKit(hero: true);
        var rage = kit.Item<GameItemPowerUp>(Rage);
        kit.Money = 5000;
        Assert.True(kit.Shop.Buy(rage));
        Assert.True(kit.Shop.Buy(rage));
        rage.UpdateItem();
        // Two purchases of 60 seconds each add up to 120.
        Assert.Equal(120, rage.RemainingDuration);
        Assert.True(rage.CanBeEquiped);
        float melee = kit.Hero!.stats.GetPlayerStat(StatsList.MeleeWeaponDamage);
        kit.Shop.Equip(rage, false);
        Assert.True(rage.isActive);
        Assert.Contains(rage, StuffManager.ActivePowerUps);
        Assert.Equal(melee + 1f, kit.Hero.stats.GetPlayerStat(StatsList.MeleeWeaponDamage), 3);
        // Time is taken off in whole seconds. The extra 0.02 carries the run past the third step,
        // so 120 becomes 117.
        kit.Run(3.02f);
        Assert.Equal(117, rage.RemainingDuration);
        // Paused while the shop is open.
        rage.Pause();
        kit.Run(10f);
        // Ten seconds of game time went by, but a paused power-up uses none of its duration.
        Assert.Equal(117, rage.RemainingDuration);
        rage.Сontinue();
        kit.Run(118f);
        Assert.False(rage.isActive);
        Assert.DoesNotContain(rage, StuffManager.ActivePowerUps);
        // The bonus must be gone when the time runs out, or each use would raise the stat for
        // good.
        Assert.Equal(melee, kit.Hero.stats.GetPlayerStat(StatsList.MeleeWeaponDamage), 3);
        Assert.True(rage.OnCooldown);
        Assert.False(rage.CanBeEquiped);
        rage.UpdateItem();
        // The cooldown of 600 seconds is allowed one second of rounding.
        Assert.InRange(rage.RemainingCooldawn, 599, 600);
        // The cooldown follows the wall clock, so advancing it is enough and no frames are run.
        kit.Fx.Clock.Advance(TimeSpan.FromSeconds(601));
        rage.UpdateItem();
        // After the cooldown the full duration of both purchases is back, so the power-up is
        // reusable without buying it again.
        Assert.Equal(120, rage.RemainingDuration);
        Assert.True(rage.CanBeEquiped);
    }

    [Fact]
    public void The_hud_shows_a_running_power_up_with_its_time_left()
    {
        using var kit = new ShopKit(hero: true);
        var canvas = UIFactory.Canvas("Hud");
        var panel = Game.Content.Shop.PowerUpHud.Build(canvas.Transform);
        var rage = kit.Item<GameItemPowerUp>(Rage);
        kit.Money = 5000;
        Assert.True(kit.Shop.Buy(rage));
        Assert.True(kit.Shop.Buy(rage));
        rage.UpdateItem();
        kit.Shop.Equip(rage, false);
        kit.Run(2.1f);
        var item = Assert.Single(panel.powerUpToStatus).Value;
        Assert.Same(rage.ShopVariables.ItemIcon, item.ShowedImage!.Sprite);
        // From a minute up the label gives whole minutes only, so nearly two minutes read as 1m.
        // Below a minute it changes to plain seconds.
        Assert.Equal("1m", item.TimerText!.Text);
        kit.Run(61f);
        Assert.Equal("56", item.TimerText.Text);
        // A tap on the card tells what it does and how long it still runs.
        var info = UIFactory.Create("UIDescriptor", canvas.Transform).SceneObject;
        var text = UIFactory.Label(info.Transform, "Text", "", 20f, TextAnchor.MiddleCenter);
        var descriptor = info.AddComponent<Tessaro.UI.UIDescriptor>();
        // The card is not handed this descriptor and has to find it, so it must exist with its
        // text label before the tap.
        descriptor.DescriptionText = text;
        item.OnPointerClick(null!);
        Assert.Equal(rage.ShopVariables.Description + " (00:56)", text.Text);
        kit.Run(60f);
        // The 60 seconds outlast what was left, so the card must leave the panel's dictionary and
        // be hidden as well.
        Assert.Empty(panel.powerUpToStatus);
        Assert.False(item.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Equipping_a_running_power_up_stops_it_and_a_missing_save_starts_it_over()
    {
        using var kit = new ShopKit(hero: true);
        var rage = kit.Item<GameItemPowerUp>(Rage);
        kit.Money = 5000;
        Assert.True(kit.Shop.Buy(rage));
        kit.Shop.Equip(rage, false);
        Assert.True(rage.isActive);
        kit.Shop.Equip(rage, false);
        Assert.False(rage.isActive);
        // Both saved values are stored under keys that end in the item's id. Clearing them leaves
        // the purchase in place, so the one bought unit gives a fresh 60 seconds and no cooldown.
        BaseProfile.ClearValue("duration600");
        BaseProfile.ClearValue("cdStart600");
        rage.UpdateItem();
        Assert.Equal(60, rage.RemainingDuration);
        Assert.False(rage.OnCooldown);
    }

    [Fact]
    public void The_giant_switches_the_body_and_a_second_changer_ends_the_first()
    {
        using var kit = new ShopKit(hero: true);
        var giant = kit.Item<GameItemPlayerChanger>(Giant);
        // A second changer built by hand with its own id. It borrows the giant's body, since only
        // the handover between two changers matters here.
        var other = new SceneObject("OtherChanger", kit.Items.Transform).AddComponent<GameItemPlayerChanger>();
        other.ID = 6020;
        other.NewPlayerPrefab = giant.NewPlayerPrefab;
        kit.Level = 10;
        kit.Gems = 100;
        Assert.True(kit.Shop.Buy(giant));
        // Kept from before the first change, to compare with the player at the end.
        var hero = kit.Players.Player;
        kit.Shop.Equip(giant, false);
        Assert.NotSame(hero, kit.Players.Player);
        Assert.False(kit.Players.IsOriginalPlayer);
        // This item is marked as owned directly, without going through Buy; OnBuy is then called
        // by hand as well.
        ShopManager.BoughtItemsCoins[other.ID] = 1;
        other.OnBuy();
        other.Activate();
        Assert.False(giant.isActive);
        Assert.True(other.isActive);
        other.Deactivate();
        Assert.True(kit.Players.IsOriginalPlayer);
        // The very same hero returns, not a new copy and not the giant's body, although two
        // changes came between.
        Assert.Same(hero, kit.Players.Player);
    }
}
