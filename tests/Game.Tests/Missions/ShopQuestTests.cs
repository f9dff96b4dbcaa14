/*
 * Runs short quests in a kit that has a shop and compares ownership, item counts and money before
 * and after. A reward is handed over when the quest ends, while a buy task acts when it starts and
 * then waits for the purchase event. Both tests mark item 108 as owned beforehand to reach the
 * branch where the player already has it.
 */
using Engine;
using Game.Content.Missions;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>What the quests take from the shop: item rewards (a gift, or ammunition for a weapon owned) and the buy task.</summary>
public sealed class ShopQuestTests
{
    [Fact]
    public void An_item_reward_is_given_as_a_gift_named_in_the_log_and_shown_by_its_icon_and_an_owned_weapon_is_not_given_twice()
    {
        // Without the shop the kit would have no item list to take item 108 from.
        using var k = new QuestKit(shop: true);
        var knife = QuestKit.Chain("Knife", new BaseTask());
        knife.Rewards = new UniversalReward { ItemRewardID = CityQuests.Items.CombatKnife };
        knife.ShowQwestCompletePanel = true;
        var pistol = QuestKit.Chain("Pistol", new BaseTask());
        pistol.Rewards = new UniversalReward { ItemRewardID = 108 };
        k.Load(knife, pistol);
        // The knife must start out unowned, or the ownership check after the quest would prove
        // nothing.
        Assert.False(ShopManager.BoughtAlredy(CityQuests.Items.CombatKnife));
        ShopManager.AddOwned(k.Shop!.Items.GetItem(108)!);
        Assert.True(UniversalReward.ItemExists(CityQuests.Items.CombatKnife));
        Assert.True(knife.Rewards.IsHaveReward(), "an item alone is a reward");

        k.Start("Knife");
        // Moving to null ends the quest, which hands over the reward and opens the complete panel.
        k.Quest("Knife").MoveToTask(null);

        Assert.True(ShopManager.BoughtAlredy(CityQuests.Items.CombatKnife));
        Assert.True(k.Complete.IsShown);
        Assert.Contains(k.Complete.ContentContainer!.SceneObject.GetComponentsInChildren<QwestCompleteLineContent>(), l => l.ImageSample?.Sprite != null);
        k.Complete.HideQwestInfo();
        k.Fx.Step();
        // The log runs on game time: its lines come once the panel lets play go on.
        Assert.Contains("Combat knife", k.LogLines());

        // The baseline is taken after AddOwned, so an equal count later means the reward added no
        // second pistol.
        int pistols = ShopManager.GetBIValue(108, false);
        k.Start("Pistol");
        k.Quest("Pistol").MoveToTask(null);
        Assert.Equal(pistols, ShopManager.GetBIValue(108, false));
    }

    [Fact]
    public void The_buy_task_gives_its_money_first_and_ends_with_the_purchase_and_an_owned_single_item_ends_it_at_once_for_nothing()
    {
        using var k = new QuestKit(shop: true);
        var ammo = QuestKit.Chain("Ammo", new BuyGameItemTask { ItemID = CityQuests.Items.Ammo9mm, AddMoneyBeforeStartTask = 500 }, new BaseTask());
        var owned = QuestKit.Chain("Owned", new BuyGameItemTask { ItemID = 108, AddMoneyBeforeStartTask = 500 }, new BaseTask());
        k.Load(ammo, owned);
        ShopManager.AddOwned(k.Shop!.Items.GetItem(108)!);
        int money = PlayerInfoManager.Money;
        k.Start("Ammo");
        Assert.Equal(money + 500, PlayerInfoManager.Money);
        var q = k.Quest("Ammo");
        // Buying item 108 while the task asks for ammunition must leave it current.
        k.Engine.Event.BuyItemEvent(k.Shop!.Items.GetItem(108)!);
        Assert.Same(q.TasksList[0], q.GetCurrentTask());
        k.Engine.Event.BuyItemEvent(k.Shop.Items.GetItem(CityQuests.Items.Ammo9mm)!);
        Assert.Same(q.TasksList[1], q.GetCurrentTask());

        // Read again because the first quest has already added 500.
        money = PlayerInfoManager.Money;
        k.Start("Owned");
        Assert.Same(k.Quest("Owned").TasksList[1], k.Quest("Owned").GetCurrentTask());
        Assert.Equal(money, PlayerInfoManager.Money);
    }
}
