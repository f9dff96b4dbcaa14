/*
 * Follows gear from purchase to the hero's body: weapons in slots, ammunition reserves, clothes,
 * accessories and powers. Each test builds a ShopKit with a hero, sets money, gems or level where
 * it buys something, then acts through kit.Shop (buy and toggle) or kit.Stuff (put in a given
 * place). The results are read on two sides, in the static PlayerStoreProfile.CurrentLoadout or
 * the saved item counts, and on the live hero's controllers, because the two have to agree. Order
 * matters within a test, as later steps start from the slots and reserves left by earlier ones.
 */
using Engine;
using Game.Content.Bodies;
using Game.Content.Hero;
using Game.Content.Shop;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.Superpowers;
using Tessaro.Shop;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Shop;

public sealed class LoadoutTests
{
    /// <summary>
    /// Catalogue ids. Items are looked up by these numbers, so they must change together with the
    /// catalogue's rows.
    /// </summary>
    private const int Bat = 102, Glock = 108, Magnum = 109, Uzi = 117, Ak74 = 111, Shotgun = 114;
    private const int Crimson = 310, Hoodie = 313, Cap = 400, Shades = 402;
    private const int Flight = 500, Kick = 502, WallClimb = 503, HeroLanding = 505;

    [Fact]
    public void A_fresh_profile_gets_the_starting_gear_in_its_places()
    {
        using var kit = new ShopKit(hero: true);
        // The log line proves that the branch for a missing loadout ran, so the gear checked below
        // comes from the starting set and not from a save.
        Assert.True(kit.Fx.Logs.Contains("Cant find saved loadout. Creating new one."));
        var c = kit.Players.DefaultWeaponController!;
        foreach (int id in new[] { ShopContent.Fists, Bat, Glock, Shotgun, 123, Flight, 501, Kick, WallClimb, 504 })
            Assert.True(ShopManager.BoughtAlredy(kit.Item(id)), "starter " + id);
        Assert.Equal(kit.Item<GameItemWeapon>(Glock).Weapon!.SceneObject, c.WeaponSet.WeaponInSlot(2));
        Assert.Equal(Glock, c.SlotItemId(2));
        // The comparison is ordered: the index in the list is the active place, so Flight has to
        // be in place 0. WallClimb is on without being in this list, which is why it is checked
        // through PlayerAbilityManager.
        Assert.Equal(new[] { Flight, 501, Kick }, PlayerStoreProfile.CurrentLoadout.ActiveSuperpowers);
        Assert.True(PlayerAbilityManager.IsAbilityAdded(kit.Item<GameItemAbility>(WallClimb)));
        // Only the default clothes: the hero looks as he was made.
        Assert.All(PlayerStoreProfile.CurrentLoadout.Skin.Values, id => Assert.Equal(0, id));
    }

    [Fact]
    public void Weapons_go_into_the_slot_of_their_kind_come_off_again_and_the_slot_is_kept_over_a_restart()
    {
        // Both kits below use this one file. The first is disposed before the second is built,
        // which makes the second behave as the next start of the game.
        string file = ShopKit.NewPrefsFile();
        try
        {
            using (var kit = new ShopKit(file, hero: true))
            {
                var c = kit.Players.DefaultWeaponController!;
                var ak = kit.Item<GameItemWeapon>(Ak74);
                kit.Money = 4000;
                // Bought outside the screen: slot 3 (main) holds the shotgun, so the rifle waits.
                Assert.True(kit.Shop.Buy(ak));
                Assert.NotEqual(ak.Weapon!.SceneObject, c.WeaponSet.WeaponInSlot(3));
                // Unlike Buy, naming the slot replaces what is in it: the rifle pushes out the
                // shotgun.
                kit.Stuff.EquipWeapon(ak, 3, false);
                Assert.Equal(ak.Weapon.SceneObject, c.WeaponSet.WeaponInSlot(3));
                Assert.Equal(Ak74, PlayerStoreProfile.CurrentLoadout.Weapons["WeaponSlot3"]);
                // Chosen again where it is: it comes off.
                kit.Stuff.EquipWeapon(ak, 3, false);
                Assert.True(c.WeaponSet.SlotIsEmpty(3));
                // The rifle goes back on so that the second kit has a saved weapon to find in slot
                // 3.
                kit.Stuff.EquipWeapon(ak, 3, false);
                // The equip toggle: on, off.
                kit.Shop.Equip(kit.Item(Bat), false);
                Assert.True(c.WeaponSet.SlotIsEmpty(1));
                kit.Shop.Equip(kit.Item(Bat), false);
                Assert.Equal(Bat, c.SlotItemId(1));
                // The third toggle leaves the bat off, so an empty slot 1 is what gets saved.
                // Without it the check after the restart would find the bat.
                kit.Shop.Equip(kit.Item(Bat), false);
            }
            using (var kit = new ShopKit(file, hero: true))
            {
                var c = kit.Players.DefaultWeaponController!;
                Assert.Equal(kit.Item<GameItemWeapon>(Ak74).Weapon!.SceneObject, c.WeaponSet.WeaponInSlot(3));
                // The bat the body starts with stays off, as the player left it.
                Assert.True(c.WeaponSet.SlotIsEmpty(1));
            }
        }
        finally
        {
            // Runs when an assertion fails too, so no preferences file is left behind.
            ShopKit.DeleteFile(file);
        }
    }

    [Fact]
    public void The_locked_slot_takes_a_weapon_only_once_its_item_is_bought()
    {
        using var kit = new ShopKit(hero: true);
        var set = kit.Players.DefaultWeaponController!.WeaponSet;
        Assert.Equal(ShopContent.WeaponSlotItem, set.Slots[ShopContent.LockedSlot].BuyToUnlock);
        Assert.False(set.Slots[ShopContent.LockedSlot].Available);
        // The main slot is taken and the locked one, though empty, does not count as free, so the
        // search answers -1.
        Assert.Equal(-1, set.GetEmptySlotOfTypeInt(WeaponSlotTypes.Main));
        kit.Gems = 30;
        Assert.True(kit.Shop.Buy(kit.Item(ShopContent.WeaponSlotItem)));
        Assert.True(set.Slots[ShopContent.LockedSlot].Available);
        // Once unlocked, the same slot is offered for a main weapon. The slot object itself is
        // unchanged; buying its item is what makes it available.
        Assert.Equal(ShopContent.LockedSlot, set.GetEmptySlotOfTypeInt(WeaponSlotTypes.Main));
        kit.Money = 5000;
        // Bought outside the screen with the universal slot free: the rifle goes there at once.
        Assert.True(kit.Shop.Buy(kit.Item(Ak74)));
        Assert.Equal(Ak74, kit.Players.DefaultWeaponController!.SlotItemId(ShopContent.LockedSlot));
    }

    [Fact]
    public void Two_guns_of_one_ammunition_share_its_reserve_and_a_switch_off_stores_it()
    {
        using var kit = new ShopKit(hero: true);
        var c = kit.Players.DefaultWeaponController!;
        kit.Money = 5000;
        kit.Level = 10;
        Assert.True(kit.Shop.Buy(kit.Item(Uzi)));
        // The pistol slot holds the Glock; the Uzi takes the universal slot once it is bought.
        kit.Gems = 30;
        // The slot has to be unlocked before the Uzi is put there, since a locked slot takes no
        // weapon.
        Assert.True(kit.Shop.Buy(kit.Item(ShopContent.WeaponSlotItem)));
        kit.Stuff.EquipWeapon(kit.Item<GameItemWeapon>(Uzi), ShopContent.LockedSlot, false);
        var ammo = kit.Ammo!.GetContainer(AmmoTypes.mm9)!;
        // A fixed reserve makes the sums below exact. The reserve counts only rounds outside a
        // magazine, so drawing a gun lowers it and putting the gun away raises it.
        ammo.AmmoCount = 100;
        c.ChooseSlot(2);
        var glock = (RangedWeapon)c.CurrentWeapon!;
        Assert.Same(ammo, glock.AmmoContainer);
        Assert.Equal(17, glock.AmmoInCartridgeCount);
        Assert.Equal(83, ammo.AmmoCount);
        // Item 200 is this ammunition in the store. Its saved count must follow the reserve, or a
        // restart would bring back rounds already loaded.
        Assert.Equal(83, ShopManager.GetBIValue(200, false));
        c.ChooseSlot(ShopContent.LockedSlot);
        var uzi = (RangedWeapon)c.CurrentWeapon!;
        // The Glock's 17 went back; the Uzi took 32 of the 100.
        Assert.Equal(32, uzi.AmmoInCartridgeCount);
        // 83 in reserve plus the Glock's 17 makes 100, less the Uzi's 32 leaves 68.
        Assert.Equal(68, ammo.AmmoCount);
        // Sets the magazine as if 22 of its 32 rounds had been fired, leaving the reserve at 68.
        uzi.ammoInCartridgeCount = 10;
        c.ChooseSlot(2);
        // The Uzi returns its 10 rounds, 68 + 10 = 78, and the Glock then loads 17, which leaves
        // 61. Returning a full magazine instead would hand back the fired rounds.
        Assert.Equal(78 - 17, ammo.AmmoCount);
        Assert.Equal(61, ShopManager.GetBIValue(200, false));
        // A stack bought in the shop lands in the same reserve.
        Assert.True(kit.Shop.Buy(kit.Item(200)));
        Assert.Equal(61 + 34, ammo.AmmoCount);
        // AddAmmo without an amount adds one stack, as the purchase did: 61 + 34 + 34 = 129, and
        // the saved count has it at once.
        kit.Ammo.AddAmmo(AmmoTypes.mm9);
        Assert.Equal(61 + 68, ShopManager.GetBIValue(200, false));
    }

    [Fact]
    public void A_gun_destroyed_with_shots_in_it_puts_them_back_in_the_reserve()
    {
        using var kit = new ShopKit(hero: true);
        var c = kit.Players.DefaultWeaponController!;
        var ammo = kit.Ammo!.GetContainer(AmmoTypes.mm9)!;
        ammo.AmmoCount = 50;
        c.ChooseSlot(2);
        // Drawing the Glock moved 17 of the 50 rounds into its magazine.
        Assert.Equal(33, ammo.AmmoCount);
        // As the scene goes on the way to the menu.
        SceneObject.DestroyImmediate(kit.Hero!.SceneObject);
        // 33 + 17 = 50. The immediate destroy has finished by now, so the rounds are already in
        // the saved count without a frame being run.
        Assert.Equal(50, ShopManager.GetBIValue(200, false));
    }

    [Fact]
    public void A_skin_takes_the_places_of_what_it_replaces_and_the_body_wears_its_look()
    {
        using var kit = new ShopKit(hero: true);
        var skin = kit.Hero!.GetComponent<Game.Character.BodySkin>()!;
        var suit = kit.Item<GameItemClothes>(Crimson);
        var hoodie = kit.Item<GameItemClothes>(Hoodie);
        kit.Money = 100000;
        kit.Level = 10;
        Assert.True(kit.Shop.Buy(suit));
        // The suit is worn straight after the purchase and fills several places of the skin with
        // its one id; the legs stand for the places beyond the body.
        Assert.Equal(Crimson, PlayerStoreProfile.CurrentLoadout.Skin["UpperLegsID"]);
        Assert.Equal(TopStyle.Suit, skin.Look.Top);
        Assert.Equal(suit.Look.TopColor, skin.Look.TopColor);
        // The hoodie takes the body: the whole suit comes off, legs too.
        Assert.True(kit.Shop.Buy(hoodie));
        Assert.Equal(Hoodie, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
        // An id of 0 means the default clothes. Clearing the body alone would leave half a suit
        // recorded, so the legs must fall back as well.
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["UpperLegsID"]);
        Assert.Equal(TopStyle.Hoodie, skin.Look.Top);
        // The suit adds health while worn.
        kit.Shop.Equip(suit, false);
        // The bonus is read from the stat itself: 25 while the suit is on and back to 0 after the
        // second toggle, so wearing it again and again cannot add up.
        Assert.Equal(25f, kit.Hero.stats.upgradeValues!.GetStatMas(StatsList.Health)!.bonusvalue);
        kit.Shop.Equip(suit, false);
        Assert.Equal(0f, kit.Hero.stats.upgradeValues!.GetStatMas(StatsList.Health)!.bonusvalue);
        Assert.Equal(TopStyle.Suit, skin.Look.Top);
        // The hoodie that the suit pushed out does not return; the body goes back to the hero's
        // default suit. Both suits share the same top style, so the colour is what tells them
        // apart.
        Assert.Equal(kit.Item<GameItemClothes>(ShopContent.HeroSuit).Look.TopColor, skin.Look.TopColor);
    }

    [Fact]
    public void Accessories_hang_at_their_anchors_and_the_ragdoll_is_dressed_too()
    {
        using var kit = new ShopKit(hero: true);
        kit.Money = 10000;
        Assert.True(kit.Shop.Buy(kit.Item(Cap)));
        Assert.True(kit.Shop.Buy(kit.Item(Shades)));
        var stuff = kit.Players.DefaultStuffHelper!;
        // The cap and the shades have separate places, so buying the second leaves the first on.
        Assert.Equal(1, stuff.HatPlaceholder!.ChildCount);
        Assert.Equal(1, stuff.GlassPlaceholder!.ChildCount);
        Assert.True(stuff.HatPlaceholder.GetChild(0).SceneObject.GetComponent<MeshRenderer>() != null);
        // The hero's own ragdoll (not the plain one of his look) carries the anchors.
        var ragdoll = kit.Players.DefaultRagdollStuffHelper;
        // The message tells a ragdoll without a helper from a helper without anchors, two
        // different faults in how the ragdoll template is set up.
        Assert.True(ragdoll?.HatPlaceholder != null, $"the hero's ragdoll has no hat anchor (ragdoll template '{HeroContent.RagdollTemplateName}', helper {(ragdoll == null ? "missing" : "without anchors")})");
        Assert.Equal(1, ragdoll!.HatPlaceholder!.ChildCount);
        // Another hat replaces it.
        Assert.True(kit.Shop.Buy(kit.Item(401)));
        // The count is read with no frame run since the purchase, so the old hat must leave its
        // anchor at once. A delayed removal would show 2 here.
        Assert.Equal(1, stuff.HatPlaceholder.ChildCount);
        Assert.Equal(401, PlayerStoreProfile.CurrentLoadout.Skin["HatID"]);
    }

    [Fact]
    public void Powers_switch_the_hero_on_and_off_by_their_places()
    {
        using var kit = new ShopKit(hero: true);
        var driver = kit.Players.AnimationController!;
        var fly = kit.Item<GameItemAbility>(Flight);
        Assert.True(driver.UseSuperFly);
        // Flight starts out equipped, so this toggle takes it off. The driver's flag has to follow
        // the ability, since the loadout alone would not stop the hero flying.
        kit.Shop.Equip(fly, false);
        Assert.False(PlayerAbilityManager.IsAbilityAdded(fly));
        Assert.False(driver.UseSuperFly);
        kit.Stuff.EquipAbility(fly, 0);
        Assert.True(driver.UseSuperFly);
        Assert.Equal(Flight, PlayerStoreProfile.CurrentLoadout.ActiveSuperpowers[0]);

        var climb = kit.Item<GameItemAbility>(WallClimb);
        // Taking the climb off also frees a passive place for the landing power below.
        kit.Shop.Equip(climb, false);
        Assert.False(driver.EnableClimbWalls);
        // A passive power cannot take an active place.
        var landing = kit.Item<GameItemAbility>(HeroLanding);
        Assert.False(new SuperPowerDialogPanel().CheckAvailable(new DialogSuperpowerSlotHelper { Active = true }, landing));
        kit.Money = 5000;
        kit.Level = 10;
        Assert.True(kit.Shop.Buy(landing));
        // Owning a power does not switch it on; that takes a separate Equip.
        Assert.False(PlayerAbilityManager.IsAbilityAdded(landing));
        // Put on outside the screen (no place dialog there) it takes the first free passive place.
        kit.Shop.Equip(landing, true);
        Assert.True(PlayerAbilityManager.IsAbilityAdded(landing));
        Assert.True(driver.useSuperheroLandings);
    }

    [Fact]
    public void Two_powers_that_share_a_skin_keep_it_on_until_both_are_off()
    {
        using var kit = new ShopKit(hero: true);
        var suit = kit.Item<GameItemClothes>(Crimson);
        var a = kit.Item<GameItemAbility>(505);
        var b = kit.Item<GameItemAbility>(506);
        // Overwrites the catalogue's links so that both powers call for the same suit, which
        // brings it on without a purchase.
        a.RelatedSkins = new GameItemSkin[] { suit };
        b.RelatedSkins = new GameItemSkin[] { suit };
        kit.Stuff.EquipAbility(a, 2);
        kit.Stuff.EquipAbility(b, 3);
        Assert.Equal(Crimson, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
        kit.Stuff.UnequipAbility(a, withSkin: true);
        // The second power still needs the suit, so it stays although the skin was asked to come
        // off.
        Assert.Equal(Crimson, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
        kit.Stuff.UnequipAbility(b, withSkin: true);
        // With no power left that needs it, the body returns to 0, the default.
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
    }
}
