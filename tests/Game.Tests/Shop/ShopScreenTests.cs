/*
 * Plays the shop screen and its showroom on the headless host by clicking as a player would, and
 * reads the result from buttons, labels, loadouts and scene objects. The usual path is Enable to
 * open the shop, a category's OnClick, then an entry's OnClick, after which the buy or equip
 * button may lead on to a dialog. Tests that equip the player or follow a quest also ask ShopKit
 * for the hero. What is updated per frame, such as the quest highlights, needs a step before it is
 * checked.
 */
using System.Numerics;
using Engine;
using Game.Items;
using Tessaro.Character.Superpowers;
using Tessaro.Shop;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Shop;

public sealed class ShopScreenTests
{
    /// <summary>
    /// Ids in the registered catalogue. Cap only finds the category to open before Beanie and
    /// Shades are clicked.
    /// </summary>
    private const int Glock = 108, Magnum = 109, Ak74 = 111, Cap = 400, Beanie = 401, Shades = 402, Flight = 500, HeroLanding = 505, Vip2 = 901;

    [Fact]
    public void Opening_shows_the_first_category_and_buying_a_rifle_offers_its_slots()
    {
        using var kit = new ShopKit(hero: true, screen: true);
        var shop = kit.Shop;
        // Enough for the 3,000 rifle with 500 left over, so the balance below shows that exactly
        // the price was taken.
        kit.Money = 3500;
        shop.Enable();
        Assert.True(shop.IsOpen);
        Assert.True(GameplayUtils.IsPausedBy(shop));
        Assert.Same(kit.Screen!.Categories[0], shop.activeCategory);
        var rifles = kit.CategoryOf(Ak74);
        rifles.OnClick();
        kit.Entry(Ak74).OnClick();
        Assert.Equal(Ak74, shop.CurrentGameItem!.ID);
        Assert.True(shop.Links.BuyPanel!.ActiveSelf);
        Assert.True(shop.Links.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal("3,000", shop.Links.Price!.Text);
        Assert.False(shop.Links.EquipButton!.SceneObject.ActiveSelf);

        shop.Links.BuyButton.Click();
        // The money goes when BUY is pressed, before a slot has been chosen.
        Assert.Equal(500, kit.Money);
        // In the screen the weapon waits for its slot: the dialog offers the main slot (and the locked one, to buy).
        var dialog = kit.Screen.WeaponDialog;
        Assert.True(dialog.SceneObject.ActiveSelf);
        var slots = dialog.DialogHelpers;
        // Indexes count from zero, so slots[3] is the fourth slot. Slot 2 refuses a rifle; slot 5
        // is locked, yet stays clickable because it can be bought there.
        Assert.False(slots[2].Button!.Interactable);
        Assert.True(slots[3].Button!.Interactable);
        Assert.True(slots[5].Button!.Interactable);
        Assert.True(slots[5].BuyFirst);
        Assert.Same(shop.ShopIcons.LockedSlotSprite, slots[5].ItemIcon!.Sprite);
        slots[3].OnClick();
        Assert.False(dialog.SceneObject.ActiveSelf);
        var c = kit.Players.DefaultWeaponController!;
        Assert.Equal(Ak74, c.SlotItemId(3));
        // Bought and on: the buy panel goes, the button takes it off again.
        Assert.False(shop.Links.BuyPanel.ActiveSelf);
        Assert.True(shop.Links.EquipButton.SceneObject.ActiveSelf);
        Assert.Equal("TAKE OFF", shop.Links.EquipLabel!.Text);

        shop.Disable();
        Assert.False(shop.IsOpen);
        Assert.False(GameplayUtils.IsPausedBy(shop));
    }

    [Fact]
    public void Without_the_funds_the_price_turns_red_and_the_way_to_the_currency_shows()
    {
        using var kit = new ShopKit(screen: true);
        var shop = kit.Shop;
        // The Magnum costs 1,200 with sales off, so with 100 the price stays visible while BUY
        // gives way to the button for money.
        kit.Money = 100;
        shop.Enable();
        kit.CategoryOf(Magnum).OnClick();
        kit.Entry(Magnum).OnClick();
        Assert.False(shop.Links.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal(shop.ShopIcons.NotAvailablePriceColor, shop.Links.Price!.Color);
        Assert.True(shop.Links.GoToMoneyButton!.SceneObject.ActiveSelf);
        Assert.False(shop.Links.GoToGemButton!.SceneObject.ActiveSelf);
        // One click changes the category and also selects an entry in it, here a bonus paid in
        // gems, so the two currency buttons swap.
        shop.Links.GoToMoneyButton.Click();
        Assert.Equal(ItemsTypes.Money, shop.activeCategory!.GameItem!.Type);
        Assert.IsType<GameItemBonus>(shop.CurrentGameItem);
        // A gem item: the way to the gems.
        Assert.False(shop.Links.GoToMoneyButton.SceneObject.ActiveSelf);
        Assert.True(shop.Links.GoToGemButton.SceneObject.ActiveSelf);
        shop.Links.GoToGemButton.Click();
        Assert.True(kit.Screen!.GemsDialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_item_names_what_it_needs_and_a_free_item_is_given_when_chosen()
    {
        using var kit = new ShopKit(screen: true);
        var shop = kit.Shop;
        shop.Enable();
        kit.CategoryOf(HeroLanding).OnClick();
        // A locked entry can still be chosen; the blocked panel then shows in place of the buy
        // panel.
        kit.Entry(HeroLanding).OnClick();
        var info = kit.Parts.InfoPanels;
        Assert.True(info.BlockedItemPanel!.ActiveSelf);
        Assert.Equal("NEEDS LEVEL 2", info.LvlText!.Text);
        Assert.False(info.VIPImage!.SceneObject.ActiveSelf);
        Assert.False(shop.Links.BuyPanel!.ActiveSelf);
        // A free item not owned yet is given at once on selection.
        var free = kit.Item(101);
        // The price is changed before the click because selecting the entry is what gives the
        // item; the test makes no call to Buy.
        free.ShopVariables.price = 0;
        kit.CategoryOf(101).OnClick();
        kit.Entry(101).OnClick();
        Assert.True(ShopManager.BoughtAlredy(free));

        // The HUD's VIP badge draws the shop's VIP item of that level, untinted; without one, its own plate.
        var badge = new SceneObject("VipBadge");
        var image = badge.AddComponent<UIImage>();
        // A tint other than white, set before the first Display, so the checks can tell that it is
        // dropped for an icon and brought back later.
        image.Color = new Color(0.8f, 0.5f, 0.1f, 1f);
        var vip = badge.AddComponent<Tessaro.UI.PlayerVipLevelDisplay>();
        vip.ImageLink = image;
        vip.LevelText = new SceneObject("VipText").AddComponent<Label>();
        vip.LevelIcon = Game.Content.Shop.ShopContent.VipIcon;
        vip.InfoValue = 2;
        vip.Display();
        Assert.Same(kit.Item(Vip2).ShopVariables.ItemIcon, image.Sprite);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal("", vip.LevelText.Text);
        // Level 7 has no icon. Shown after level 2, it must clear the sprite left there and
        // restore the plate's tint and text.
        vip.InfoValue = 7;
        vip.Display();
        Assert.Null(image.Sprite);
        Assert.Equal(new Color(0.8f, 0.5f, 0.1f, 1f), image.Color);
        Assert.Equal("VIP 7", vip.LevelText.Text);
    }

    [Fact]
    public void The_superpower_dialog_places_an_active_power_only_in_an_active_place()
    {
        using var kit = new ShopKit(hero: true, screen: true);
        var shop = kit.Shop;
        shop.Enable();
        var fly = kit.Item<GameItemAbility>(Flight);
        // Taken off first, so that the equip button leads to the dialog for placing the power
        // instead of taking it off.
        kit.Stuff.UnequipAbility(fly, false);
        kit.CategoryOf(Flight).OnClick();
        kit.Entry(Flight).OnClick();
        Assert.True(shop.Links.EquipButton!.SceneObject.ActiveSelf);
        shop.Links.EquipButton.Click();
        var dialog = kit.Screen!.PowerDialog;
        Assert.True(dialog.SceneObject.ActiveSelf);
        var places = dialog.DialogHelpers;
        // Places 0 to 2 are the active ones and the rest refuse this power, so index 2 below is
        // the last place that accepts it.
        Assert.All(places.Take(3), p => Assert.True(p.Button!.Interactable));
        Assert.All(places.Skip(3), p => Assert.False(p.Button!.Interactable));
        places[2].OnClick();
        Assert.Same(fly, PlayerAbilityManager.ActiveAbilities[2]);
        Assert.True(kit.Players.AnimationController!.UseSuperFly);
    }

    [Fact]
    public void The_showroom_tries_a_hat_on_the_dummy_and_takes_it_off_for_the_next_entry()
    {
        using var kit = new ShopKit(screen: true);
        var shop = kit.Shop;
        var room = kit.Showroom!;
        shop.Enable();
        Assert.True(room.ShopObject!.ActiveSelf);
        Assert.True(room.PreviewCamera!.Enabled);
        kit.CategoryOf(Cap).OnClick();
        kit.Entry(Beanie).OnClick();
        var hat = room.dummyStuff!.HatPlaceholder!;
        // The hat on trial is a child of the placeholder, so the child count tells whether one is
        // worn.
        Assert.Equal(1, hat.ChildCount);
        Assert.Equal(Beanie, room.PreviewLoadout.Skin["HatID"]);
        // The real loadout is untouched.
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["HatID"]);
        kit.Entry(Shades).OnClick();
        // Picking the shades removes the beanie even though the two sit in different placeholders:
        // the trial follows the entry chosen last.
        Assert.Equal(0, hat.ChildCount);
        Assert.Equal(1, room.dummyStuff.GlassPlaceholder!.ChildCount);
        // The same skin chosen twice shows the body as it is.
        kit.Entry(Shades).OnClick();
        Assert.Equal(0, room.dummyStuff.GlassPlaceholder.ChildCount);
        kit.Entry(Shades).OnClick();
        Assert.Equal(1, room.dummyStuff.GlassPlaceholder.ChildCount);
        shop.Disable();
        Assert.False(room.ShopObject.ActiveSelf);
        Assert.False(room.PreviewCamera.Enabled);
    }

    [Fact]
    public void A_previewed_rifle_is_held_with_the_left_hand_on_its_grip()
    {
        using var kit = new ShopKit(screen: true);
        var room = kit.Showroom!;
        kit.Shop.Enable();
        kit.CategoryOf(Ak74).OnClick();
        kit.Entry(Ak74).OnClick();
        // One second is about 50 frames of 0.02, time for the dummy's pose and the hand's reach to
        // settle before positions are compared.
        kit.Run(1f);
        var grip = room.currentPreviewObject!.Transform.Find(ShowroomModel.GripName)!;
        var rig = room.PreviewDummy!.GetComponent<Game.Character.HumanoidRig>()!;
        var hand = rig.GetBone(HumanBone.LeftHand)!;
        Assert.True(room.PreviewDummy.GetComponent<PreviewIKHandler>()!.DoIKAnimation);
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 0.08f, $"hand {hand.Position} grip {grip.Position}");
    }

    [Fact]
    public void The_camera_glides_to_a_new_place_but_not_again_to_the_same_one()
    {
        using var kit = new ShopKit(screen: true);
        var room = kit.Showroom!;
        kit.Shop.Enable();
        room.MoveCameraTo(PreviewCameraPositions.Wardrobe, 0f, false);
        int started = room.CameraMovesStarted;
        room.MoveCameraTo(PreviewCameraPositions.Wardrobe, 0f, false);
        Assert.Equal(started, room.CameraMovesStarted);
        // The second argument counts too: the same place with 0.5 instead of 0 is a new move and
        // raises the counter by one.
        room.MoveCameraTo(PreviewCameraPositions.Wardrobe, 0.5f, false);
        Assert.Equal(started + 1, room.CameraMovesStarted);
        room.MoveCameraTo(PreviewCameraPositions.WardrobeHead, 0f, false);
        // The glide runs over frames; 3 seconds give it about 150 to arrive and clear needToMove.
        kit.Run(3f);
        Assert.False(room.needToMove);
        var target = room.GetTransform(PreviewCameraPositions.WardrobeHead)!;
        Assert.True(Vector3.Distance(target.Position, room.PreviewCamera!.Transform.Position) < 0.02f);
    }

    [Fact]
    public void A_drag_spins_the_turntable_against_it_and_it_eases_back_to_the_idle_spin()
    {
        using var kit = new ShopKit(screen: true);
        var rotator = kit.Showroom!.GetComponent<PreviewRotator>()!;
        // Spin is called directly with no step in between, so the test alone decides how many
        // updates are made. A drag of 0.5 gives -150, 300 times the drag with the sign turned.
        rotator.Spin(0.5f);
        Assert.Equal(-150f, rotator.rotationSpeed, 3);
        // The return takes 100 calls without a drag: after 99 the speed is not yet the idle 0.1,
        // and the hundredth reaches it.
        for (int i = 0; i < 99; i++) rotator.Spin(0f);
        Assert.NotEqual(0.1f, rotator.rotationSpeed);
        rotator.Spin(0f);
        Assert.Equal(0.1f, rotator.rotationSpeed, 3);
    }

    // A quest's purchase: the bar keeps the target's category with the money and bonus ones; the moving frame goes
    // from the category button to the entry, then BUY is framed; once bought, the way back is, until the shop closes.
    [Fact]
    public void A_quests_target_is_pointed_to_from_its_category_to_buy_and_then_back()
    {
        using var kit = new ShopKit(hero: true, screen: true);
        var shop = kit.Shop;
        var highlights = kit.Screen!.Highlights;
        Assert.Same(highlights, UIHighlightsManager.Instance);
        kit.Money = 50000;
        kit.Level = 50;
        // The second rifle: choosing the category selects its first entry.
        var rifles = kit.CategoryOf(Ak74);
        // ShopStuff leads from item type to category to its entries. Index 1 is used because index
        // 0 is selected along with the category, which would skip the stage where the frame points
        // to the entry.
        var target = shop.ShopStuff[ItemsTypes.Weapon][rifles][1];
        highlights.SetTargetItem(target.GameItem);
        Assert.Same(rifles, highlights.m_TargetShopCategory);
        foreach (var c in kit.Screen.Categories)
        {
            var kind = c.GameItem!.Type;
            // With rifles as the target, another weapon category must be hidden, while money and
            // bonus stay on the bar.
            Assert.Equal(c == rifles || kind is ItemsTypes.Money or ItemsTypes.Bonus, c.SceneObject.ActiveSelf);
        }
        shop.Enable();
        kit.Fx.Step();
        var frame = highlights.m_DinamicHighLights!;
        // Opened on a category the bar no longer shows: the shop moves to the target's.
        Assert.Same(rifles, shop.activeCategory);
        // Leaves the target's category for another one still on the bar, so that the frame has to
        // point back to the category button.
        kit.Screen.Categories.First(c => c.SceneObject.ActiveSelf && c != rifles).OnClick();
        kit.Fx.Step();
        Assert.True(frame.ActiveSelf);
        Assert.Same(rifles.Transform, frame.Transform.Parent);
        rifles.OnClick();
        kit.Fx.Step();
        Assert.Same(target.Transform, frame.Transform.Parent);
        Assert.False(highlights.m_BuyShopButton!.ActiveSelf);
        target.OnClick();
        kit.Fx.Step();
        Assert.False(frame.ActiveSelf);
        Assert.True(highlights.m_BuyShopButton.ActiveSelf);

        // What the buy task does once the item is bought.
        Assert.True(shop.Buy());
        highlights.SetTargetItem(null);
        highlights.ActivateExitShopButtonsHighlights(true);
        kit.Fx.Step();
        Assert.All(kit.Screen.Categories, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.False(highlights.m_BuyShopButton.ActiveSelf);
        Assert.True(highlights.m_ExitShopButton!.ActiveSelf);
        // Buying a weapon in the screen opens its slot dialog, so that is closed before the shop
        // itself.
        shop.CloseDialogPanel();
        shop.Disable();
        kit.Fx.Step();
        // The highlight on the exit button outlives the purchase and is gone one step after
        // closing.
        Assert.False(highlights.m_ExitShopButton.ActiveSelf);
    }
}
