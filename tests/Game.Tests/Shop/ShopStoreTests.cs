/*
 * Checks the shop's rules for prices, limits, gates and gifts, and that purchases survive in the
 * preference store. Each test builds a ShopKit, sets money, gems or item fields, acts through the
 * shop, and reads the result from the progress values and from ShopManager's static stores.
 * Restart tests open two or more kits in turn on one preference file. Each kit must be disposed
 * before the next opens, and the file is deleted last.
 */
using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Shop;

/// <summary>
/// ShopManager's stores, SalesManager.currentSales and Preferences are static, so these tests share
/// them. xUnit runs the tests of one class one after another, which keeps two kits here from
/// overlapping.
/// </summary>
public sealed class ShopStoreTests
{
    /// <summary>
    /// Ids in the real catalogue. The expected figures rest on its prices: 3000 for the rifle, 1200
    /// for the revolver, 200 for 12 shells, 10 gems for Cash1 and 50 gems for Vip1. A change to one
    /// of these in the catalogue breaks the sums below.
    /// </summary>
    private const int Revolver = 109, Rifle = 111, Shells = 204, Vip1 = 900, Vip2 = 901, Cash1 = 950, HoodieTop = 313;

    [Fact]
    public void Buying_takes_the_price_and_keeps_the_item_and_without_funds_nothing_changes()
    {
        using var kit = new ShopKit();
        var rifle = kit.Item(Rifle);
        // One below the rifle's price of 3000, so the refusal tests the exact edge.
        kit.Money = 2999;
        Assert.False(kit.Shop.EnoughMoneyToBuyItem(rifle));
        Assert.False(kit.Shop.Buy(rifle));
        Assert.Equal(2999, kit.Money);
        Assert.False(ShopManager.BoughtAlredy(rifle));

        kit.Money = 3100;
        Assert.True(kit.Shop.Buy(rifle));
        Assert.Equal(100, kit.Money);
        Assert.True(ShopManager.BoughtAlredy(rifle));
        Assert.Equal(3000, kit.Info.GetInfoValue(PlayerInfoType.TotalSpentMoney));
        // Owned once: no second purchase is offered or taken.
        kit.Money = 5000;
        Assert.False(kit.Shop.ItemAvailableForBuy(rifle));
        Assert.False(kit.Shop.Buy(rifle));
        Assert.Equal(5000, kit.Money);
    }

    [Fact]
    public void A_gem_item_is_paid_in_gems_and_kept_in_the_gems_store()
    {
        using var kit = new ShopKit();
        var cash = kit.Item(Cash1);
        // Enough for two purchases at 10 gems: 25 goes to 15, then 5, and the third is refused.
        kit.Gems = 25;
        int money = kit.Money;
        Assert.True(kit.Shop.Buy(cash));
        Assert.Equal(15, kit.Gems);
        // The item's effect is money: 1000 is added on purchase, while its price leaves only the
        // gems.
        Assert.Equal(money + 1000, kit.Money);
        Assert.Equal(1, ShopManager.GetBIValue(Cash1, inGems: true));
        Assert.Equal(0, ShopManager.GetBIValue(Cash1, inGems: false));
        Assert.Contains(Cash1, BaseProfile.ResolveArray<int>("GemsBoughtItemsKeys")!);
        Assert.DoesNotContain(Cash1, BaseProfile.ResolveArray<int>("BoughtItemsKeys") ?? Array.Empty<int>());
        // No limit: again and again while the gems last.
        Assert.True(kit.Shop.Buy(cash));
        Assert.False(kit.Shop.Buy(cash));
        Assert.Equal(2, ShopManager.GetBIValue(Cash1, inGems: true));
    }

    [Fact]
    public void The_days_sale_takes_its_percent_off_and_drops_the_fraction()
    {
        using var kit = new ShopKit();
        var item = kit.Item(HoodieTop);
        item.ShopVariables.price = 157;
        // Puts the sale in by hand; the kit draws none of its own unless asked, so 30 percent is
        // the rate used.
        SalesManager.currentSales[HoodieTop] = 30;
        // 30 percent of 157 is 47.1, which leaves 109.9, cut to 109. Rounding to nearest would
        // give 110, and the purchase with exactly 109 below would fail.
        Assert.Equal(109, ShopManager.SalePrice(item));
        kit.Money = 109;
        Assert.True(kit.Shop.Buy(item));
        Assert.Equal(0, kit.Money);
    }

    [Fact]
    public void Stacks_stop_below_their_limit_and_levels_and_vip_gate_the_first_purchase()
    {
        using var kit = new ShopKit();
        var shells = kit.Item(Shells);
        // Limits are set on the item itself, so this case doesn't depend on the catalogue's stack
        // size.
        shells.ShopVariables.MaxAmount = 3;
        shells.ShopVariables.PerStackAmount = 1;
        kit.Money = 100000;
        Assert.True(kit.Shop.Buy(shells));
        Assert.True(kit.Shop.Buy(shells));
        // 2 + 1 is not below 3.
        Assert.False(kit.Shop.ItemAvailableForBuy(shells));

        var magnum = kit.Item(Revolver);
        magnum.ShopVariables.playerLvl = 5;
        // The level gate is inclusive: 4 is refused and 5 is enough for an item that asks for 5.
        kit.Info.SetInfoValue(PlayerInfoType.LvL, 4);
        Assert.False(kit.Shop.ItemAvailableForBuy(magnum));
        kit.Info.SetInfoValue(PlayerInfoType.LvL, 5);
        Assert.True(kit.Shop.ItemAvailableForBuy(magnum));

        var vip2 = kit.Item(Vip2);
        kit.Gems = 1000;
        // There are gems in plenty, so the refusal comes from the VIP level, which only the
        // purchase of Vip1 raises to 1.
        Assert.False(kit.Shop.ItemAvailableForBuy(vip2));
        Assert.True(kit.Shop.Buy(kit.Item(Vip1)));
        Assert.Equal(1, kit.Info.GetInfoValue(PlayerInfoType.VipLvL));
        Assert.True(kit.Shop.Buy(vip2));
        Assert.Equal(2, kit.Info.GetInfoValue(PlayerInfoType.VipLvL));
        // A VIP bonus below the level held changes nothing.
        kit.Shop.Equip(kit.Item(Vip1), true);
        Assert.Equal(2, kit.Info.GetInfoValue(PlayerInfoType.VipLvL));
    }

    [Fact]
    public void What_was_bought_is_still_there_after_a_restart_and_the_spent_money_stays_spent()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            using (var kit = new ShopKit(file))
            {
                kit.Money = 5000;
                kit.Gems = 40;
                Assert.True(kit.Shop.Buy(kit.Item(Rifle)));
                Assert.True(kit.Shop.Buy(kit.Item(Cash1)));
                Assert.True(kit.Shop.Buy(kit.Item(Shells)));
            }
            using (var kit = new ShopKit(file))
            {
                Assert.True(ShopManager.BoughtAlredy(kit.Item(Rifle)));
                Assert.Equal(1, ShopManager.GetBIValue(Cash1, true));
                // The store counts units, not purchases: one purchase of shells is kept as 12.
                Assert.Equal(12, ShopManager.GetBIValue(Shells, false));
                // Rifle and shells are paid, and Cash1 gives its 1000: 2800 is left.
                Assert.Equal(5000 - 3000 - 200 + 1000, kit.Money);
                Assert.Equal(30, kit.Gems);
            }
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    /// <summary>
    /// Guards the cost of a save, which happens at each ammunition pick-up. Four entries are owned
    /// so that rewriting the whole store would show up in the measured bytes.
    /// </summary>
    [Fact]
    public void An_ammunition_count_saved_makes_texts_only_for_what_changed()
    {
        using var kit = new ShopKit();
        kit.Money = 20000;
        foreach (int id in new[] { Rifle, Revolver, Shells, HoodieTop }) Assert.True(kit.Shop.Buy(kit.Item(id)));
        // A pick-up's save: one count changed, so the other entries' keys and texts are not made again (they were:
        // 14.5 KB a save in this store, 12-50 KB a pick-up in a played one). What a store on disk writes is its own.
        long bytes = Engine.Testing.SteadyAllocation.Measure(() => ShopManager.SetBIValue(Shells, ShopManager.GetBIValue(Shells, false) + 1), warmup: 1, runs: 10);
        // The measured total is divided by the 10 runs, so the bound of 512 bytes is for one save.
        // Each run raises the count by one, so there is a real change to save.
        Assert.InRange(bytes / 10, 0, 512);
    }

    [Fact]
    public void A_store_saved_entry_by_entry_reads_back_whole_after_a_restart_also_after_its_order_shifted()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            Dictionary<int, int> saved;
            using (var kit = new ShopKit(file))
            {
                kit.Money = 20000;
                foreach (int id in new[] { Rifle, Revolver, Shells, HoodieTop }) Assert.True(kit.Shop.Buy(kit.Item(id)));
                ShopManager.SetBIValue(Shells, 30);
                // An entry gone and another come (the store's order shifts under the saved entries), then a count again.
                ShopManager.DeleteFromBI(Revolver, false);
                ShopManager.SetBIValue(Revolver, 3);
                ShopManager.SetBIValue(Rifle, 7);
                // A copy, because the static dictionary changes with later saves and loads.
                saved = new Dictionary<int, int>(ShopManager.BoughtItemsCoins);
            }
            using (new ShopKit(file))
            {
                // Sorted by key on both sides: the contents must match, while the order of entries
                // may differ.
                Assert.Equal(saved.OrderBy(p => p.Key), ShopManager.BoughtItemsCoins.OrderBy(p => p.Key));
                // The first save after a load skips what it read, and writes the change.
                ShopManager.SetBIValue(Rifle, 9);
            }
            using (new ShopKit(file))
            {
                // Only the rifle's count may differ from the first snapshot; the other entries
                // must have come through the single-entry save untouched.
                saved[Rifle] = 9;
                Assert.Equal(saved.OrderBy(p => p.Key), ShopManager.BoughtItemsCoins.OrderBy(p => p.Key));
            }
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_what_still_reads_is_kept_with_the_rest_of_the_save()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            using (var kit = new ShopKit(file))
            {
                kit.Money = 9000;
                Assert.True(kit.Shop.Buy(kit.Item(Rifle)));
                Assert.True(kit.Shop.Buy(kit.Item(Revolver)));
                kit.Info.SaveAllInfoValues();
                // One value unreadable, one key more than values.
                Preferences.SetString("v1_3_BoughtItemsValues0", "{not json");
                BaseProfile.StoreValue(BaseProfile.ResolveValue("BoughtItemsKeysLength", 0) + 1, "BoughtItemsKeysLength");
            }
            using (var kit = new ShopKit(file))
            {
                Assert.True(kit.Fx.Logs.Contains("damaged", LogLevel.Error));
                // 9000 less 3000 and 1200: damage to the item store must not cost the player the
                // money.
                Assert.Equal(4800, kit.Money);
                Assert.True(BaseProfile.TryGetValue(ShopManager.DamagedStoreKey, out string aside));
                Assert.Contains("{not json", aside);
                // The pairs that still read are kept; the store is whole again.
                int kept = ShopManager.BoughtItemsCoins.Count;
                // Two items were bought and one value was ruined, so at least one pair must
                // survive.
                Assert.True(kept >= 1);
                // The fallbacks differ on purpose: if both lengths were missing, -1 against -2
                // would fail instead of passing as equal.
                Assert.Equal(BaseProfile.ResolveValue("BoughtItemsKeysLength", -1), BaseProfile.ResolveValue("BoughtItemsValuesLength", -2));
            }
            // The load before must have saved the repaired store, or the error would be logged
            // again here.
            using (var kit = new ShopKit(file))
                Assert.False(kit.Fx.Logs.Contains("damaged", LogLevel.Error));
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    [Fact]
    public void Gems_have_one_balance_an_old_plain_preference_is_carried_over_once_and_spending_lasts()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            // Writes the plain preference before a kit exists, then closes the file so that the
            // kit opens it as a save from earlier.
            Preferences.Open(file);
            Preferences.SetInt("Gems", 70);
            Preferences.Close();
            using (var kit = new ShopKit(file))
            {
                Assert.Equal(70, kit.Gems);
                Assert.True(kit.Shop.Buy(kit.Item(Vip1)));
                Assert.Equal(20, kit.Gems);
            }
            // 20 and not 70: the old preference must not be carried over again on top of what was
            // spent.
            using (var kit = new ShopKit(file))
                Assert.Equal(20, kit.Gems);
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    /// <summary>
    /// Buys one item for money and one for gems, so that the reset is checked on both stores after
    /// a reload.
    /// </summary>
    [Fact]
    public void After_the_new_game_reset_nothing_is_owned()
    {
        string file = ShopKit.NewPrefsFile();
        try
        {
            using (var kit = new ShopKit(file))
            {
                kit.Money = 5000;
                kit.Gems = 20;
                Assert.True(kit.Shop.Buy(kit.Item(Rifle)));
                Assert.True(kit.Shop.Buy(kit.Item(Cash1)));
                ShopManager.ClearBI(false);
            }
            using (var kit = new ShopKit(file))
            {
                Assert.False(ShopManager.BoughtAlredy(kit.Item(Rifle)));
                Assert.False(ShopManager.BoughtAlredy(kit.Item(Cash1)));
            }
        }
        finally
        {
            ShopKit.DeleteFile(file);
        }
    }

    [Fact]
    public void A_quest_reward_gives_an_item_as_a_gift_and_for_a_weapon_owned_a_stack_of_its_ammunition()
    {
        using var kit = new ShopKit(hero: true);
        // An id that the catalogue lacks counts as no reward.
        Assert.False(new Game.GlobalComponent.Qwest.UniversalReward { ItemRewardID = 123456 }.IsHaveReward());
        var hoodie = new Game.GlobalComponent.Qwest.UniversalReward { ItemRewardID = HoodieTop };
        Assert.True(hoodie.IsHaveReward());
        int money = kit.Money;
        hoodie.GiveReward();
        Assert.True(ShopManager.BoughtAlredy(kit.Item(HoodieTop)));
        Assert.Equal(money, kit.Money);

        var rifle = kit.Item<GameItemWeapon>(Rifle);
        // The first gift makes the rifle owned. The reserve is read only after it, so the
        // difference below comes from the second gift alone.
        kit.Shop.Give(rifle, false);
        var ammo = kit.Ammo!.GetContainer(rifle.Weapon!.AmmoType)!;
        int reserve = ammo.AmmoCount;
        new Game.GlobalComponent.Qwest.UniversalReward { ItemRewardID = Rifle }.GiveReward();
        Assert.Equal(reserve + ammo.GameItemAmmo!.ShopVariables.PerStackAmount, ammo.AmmoCount);
    }
}
