/*
 * Checks the shop's item catalogue, the registry that serves its items by id, and the rules items
 * apply to themselves. Tests that need real rows build a ShopKit and fetch items by id. The others
 * put a few bare objects in a HeadlessFixture and set just the fields that the rule reads. The
 * damage and delay bounds are static on GameItemWeapon, so they describe the weapons taken
 * together and are compared with values worked out from the registered ones.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Shop;
using Game.Items;
using Tessaro.Character;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Shop;

public sealed class ItemRegistryTests
{
    [Fact]
    public void The_catalogue_makes_every_row_an_item_with_a_unique_id_an_icon_and_what_it_names()
    {
        using var kit = new ShopKit();
        // A row that fails to become an item shows as a difference in counts. The joined log is
        // the failure message, so the reason logged during setup is printed with it.
        Assert.True(ItemCatalogue.Kinds.Count == kit.Items.Items.Count, string.Join("\n", kit.Fx.Logs.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(kit.Fx.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Item", StringComparison.Ordinal));
        foreach (var item in kit.Items.OrderedItems)
        {
            Assert.True(item.ShopVariables.ItemIcon != null, item.Name + " has no icon");
            switch (item)
            {
                case GameItemWeapon w: Assert.NotNull(w.Weapon); break;
                case GameItemVehicle v: Assert.NotNull(v.VehiclePrefab); break;
                case GameItemAccessory a: Assert.NotNull(a.ModelPrefab); break;
                case GameItemAmmo a: Assert.NotEqual(AmmoTypes.None, a.AmmoType); break;
            }
        }
        // Every ammunition type a shop weapon fires has an ammunition item.
        foreach (var w in kit.Items.OrderedItems.OfType<GameItemWeapon>())
            if (w.Weapon!.AmmoType != AmmoTypes.None)
                Assert.Contains(kit.Items.OrderedItems.OfType<GameItemAmmo>(), a => a.AmmoType == w.Weapon.AmmoType);
        // References between rows point at the registry's own items.
        var pack = kit.Item<GameItemPack>(800);
        // Same compares references: a pack holding an equal copy of an item would fail here,
        // because changes to the registered item would not reach it.
        Assert.All(pack.PackedItems, p => Assert.Same(kit.Items.GetItem(p.ID), p));
        Assert.Equal(300f, GameItemWeapon.DamageLimit);
        // Damage is cut to 300 before the maximum is taken, so a weapon of 450 counts as 300. The
        // smallest delay is taken without any cut.
        Assert.Equal(kit.Items.OrderedItems.OfType<GameItemWeapon>().Max(w => MathF.Min(w.Weapon!.Damage, 300f)), GameItemWeapon.maxDamage);
        Assert.Equal(kit.Items.OrderedItems.OfType<GameItemWeapon>().Min(w => w.Weapon!.AttackDelay), GameItemWeapon.minAttackDelay);
    }

    [Fact]
    public void A_clashing_id_gets_a_new_one_and_lookups_of_unknown_ids_give_null()
    {
        using var fx = new HeadlessFixture();
        var root = new SceneObject("Items");
        var registry = root.AddComponent<ItemsManager>();
        var a = new SceneObject("A", root.Transform).AddComponent<GameItem>();
        var b = new SceneObject("B", root.Transform).AddComponent<GameItem>();
        // Both items ask for id 7. The first child keeps it and the second is renumbered, then
        // found under its new id.
        a.ID = b.ID = 7;
        registry.Init();
        // The second Init shows that a repeat neither registers the items twice nor moves id 7 to
        // the other item.
        registry.Init();
        Assert.Equal(2, registry.Items.Count);
        Assert.Same(a, registry.GetItem(7));
        Assert.NotEqual(7, b.ID);
        Assert.Same(b, registry.GetItem(b.ID));
        Assert.Null(registry.GetItem(12345));
    }

    [Fact]
    public void A_weapon_above_the_damage_limit_leaves_the_maximum_at_300()
    {
        using var fx = new HeadlessFixture();
        var gun = new SceneObject("Big").AddComponent<MeleeWeapon>();
        gun.Damage = 450f;
        gun.AttackDelay = 0.4f;
        var item = new SceneObject("Item").AddComponent<GameItemWeapon>();
        item.Weapon = gun;
        item.Init();
        Assert.Equal(300f, GameItemWeapon.maxDamage);
        Assert.Equal(0.4f, GameItemWeapon.minAttackDelay);
    }

    /// <summary>
    /// VIP 3 is worth buying at level 2 but not at level 3 or 5. Money must fit whole: with 1000 of
    /// room a bonus of 1000 lands exactly on the maximum, with 999 it is refused.
    /// </summary>
    [Theory]
    [InlineData(BonusTypes.VIP, 3, 2, 0, true)]
    [InlineData(BonusTypes.VIP, 3, 3, 0, false)]
    [InlineData(BonusTypes.VIP, 3, 5, 0, false)]
    [InlineData(BonusTypes.Money, 1000, 0, PlayerInfoManager.MoneyMaxValue - 1000, true)]
    [InlineData(BonusTypes.Money, 1000, 0, PlayerInfoManager.MoneyMaxValue - 999, false)]
    [InlineData(BonusTypes.EXP, 500, 10, 0, true)]
    public void A_bonus_can_be_bought_while_it_can_still_add_something(BonusTypes type, int value, int vip, int money, bool expected)
    {
        using var fx = new HeadlessFixture();
        var info = new SceneObject("Info").AddComponent<PlayerInfoManager>();
        info.SetInfoValue(PlayerInfoType.VipLvL, vip);
        info.SetInfoValue(PlayerInfoType.Money, money);
        var bonus = new SceneObject("Bonus").AddComponent<GameItemBonus>();
        bonus.BonusType = type;
        bonus.BonusValue = value;
        Assert.Equal(expected, bonus.CanBeBought);
    }

    [Fact]
    public void Items_are_found_by_what_they_grant()
    {
        using var kit = new ShopKit();
        var bonus = kit.Item<GameItemBonus>(901);
        Assert.True(bonus.SameParametrWithOther(new object?[] { BonusTypes.VIP }));
        // Item 901 grants VIP 2. The type alone matches, a value given after it must match too,
        // and a parameter beyond those two makes the match fail.
        Assert.True(bonus.SameParametrWithOther(new object?[] { BonusTypes.VIP, 2 }));
        Assert.False(bonus.SameParametrWithOther(new object?[] { BonusTypes.VIP, 3 }));
        Assert.False(bonus.SameParametrWithOther(new object?[] { BonusTypes.VIP, 2, 0 }));
        var glock = kit.Item<GameItemWeapon>(108);
        Assert.True(glock.SameParametrWithOther(new object?[] { glock.Weapon }));
        Assert.False(glock.SameParametrWithOther(new object?[] { kit.Item<GameItemWeapon>(109).Weapon }));
        Assert.True(kit.Item<GameItemAmmo>(204).SameParametrWithOther(new object?[] { AmmoTypes.cal12 }));
        var pack = kit.Item<GameItemPack>(800);
        Assert.True(pack.SameParametrWithOther(new object?[] { pack.PackedItems }));
        // ToArray yields the same items in another collection, and that is no match: packs are
        // compared by the collection's reference, so callers must pass the pack's own.
        Assert.False(pack.SameParametrWithOther(new object?[] { pack.PackedItems.ToArray() }));
        Assert.True(kit.Item<GameItemAbility>(500).SameParametrWithOther(Array.Empty<object?>()));
    }
}
