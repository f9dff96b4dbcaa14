using System.Numerics;
using Engine;
using Game.Content.Bodies;
using Game.Content.Missions;
using Game.Content.Npcs;
using Game.GlobalComponent;
using Game.Tests.Shop;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;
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
        using var k = new QuestKit(shop: true);
        var knife = QuestKit.Chain("Knife", new BaseTask());
        knife.Rewards = new UniversalReward { ItemRewardID = CityQuests.Items.CombatKnife };
        knife.ShowQwestCompletePanel = true;
        var pistol = QuestKit.Chain("Pistol", new BaseTask());
        pistol.Rewards = new UniversalReward { ItemRewardID = 108 };
        k.Load(knife, pistol);
        Assert.False(ShopManager.BoughtAlredy(CityQuests.Items.CombatKnife));
        ShopManager.AddOwned(k.Shop!.Items.GetItem(108)!);
        Assert.True(UniversalReward.ItemExists(CityQuests.Items.CombatKnife));
        Assert.True(knife.Rewards.IsHaveReward(), "an item alone is a reward");

        k.Start("Knife");
        k.Quest("Knife").MoveToTask(null);

        Assert.True(ShopManager.BoughtAlredy(CityQuests.Items.CombatKnife));
        Assert.True(k.Complete.IsShown);
        Assert.Contains(k.Complete.ContentContainer!.SceneObject.GetComponentsInChildren<QwestCompleteLineContent>(), l => l.ImageSample?.Sprite != null);
        k.Complete.HideQwestInfo();
        k.Fx.Step();
        // The log runs on game time: its lines come once the panel lets play go on.
        Assert.Contains("Combat knife", k.LogLines());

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
        k.Engine.Event.BuyItemEvent(k.Shop!.Items.GetItem(108)!);
        Assert.Same(q.TasksList[0], q.GetCurrentTask());
        k.Engine.Event.BuyItemEvent(k.Shop.Items.GetItem(CityQuests.Items.Ammo9mm)!);
        Assert.Same(q.TasksList[1], q.GetCurrentTask());

        money = PlayerInfoManager.Money;
        k.Start("Owned");
        Assert.Same(k.Quest("Owned").TasksList[1], k.Quest("Owned").GetCurrentTask());
        Assert.Equal(money, PlayerInfoManager.Money);
    }

    [Fact]
    public void The_massacre_puts_its_carbine_in_the_heros_hands_marks_and_counts_his_kills_of_people_and_gives_his_own_weapon_back()
    {
        using var kit = new ShopKit(hero: true, beforeShop: () =>
        {
            BodyTemplates.Register();
            NpcContent.Register();
            // Before the hero, who registers as the player.
            EntityManager.Ensure();
        });
        Preferences.SetInt(GameEventManager.CurrentModeKey, GameEventManager.OpenWorldMode);
        new SceneObject(nameof(UIMarkManager)).AddComponent<UIMarkManager>();
        var engine = new SceneObject(nameof(GameEventManager)).AddComponent<GameEventManager>();
        var massacre = new MassacreTask { WeaponItemID = CityQuests.Items.Carbine, RequiredVictimsCount = 2, MarksCount = 3 };
        engine.QwestData = PelornSerializier.JSONSerialize(new List<Qwest> { QuestKit.Chain("Sweep", massacre) });
        kit.Run(0.1f);
        var weapons = kit.Players.DefaultWeaponController!;
        var before = weapons.WeaponSet.Slots.Select(x => x.WeaponPrefab).ToArray();
        var people = new List<HumanoidStatusNPC>();
        for (int i = 0; i < 3; i++)
        {
            var npc = PoolManager.Instance.GetFromPool(Templates.Get("Passerby")!, new Vector3(i * 2f - 2f, 0f, 6f + i), Quaternion.Identity).GetComponent<HumanoidNPC>()!;
            people.Add((HumanoidStatusNPC)npc.StatusNpc!);
        }
        kit.Run(0.1f);

        var quest = engine.allQwests.Single();
        engine.PlaceQuestOnMap(quest);
        engine.StartQwest(quest);
        massacre = (MassacreTask)quest.GetCurrentTask()!;
        Assert.True(engine.MassacreTaskActive, "no vehicles and no change of the marked quest meanwhile");
        int slot = weapons.currentSlotIndex;
        Assert.Equal(CityQuests.Items.Carbine, weapons.SlotItemId(slot));
        Assert.NotSame(before[slot], weapons.WeaponSet.WeaponInSlot(slot));
        Assert.True(weapons.WeaponSet.Locked, "the weapon choice is locked");

        // The marks go to the people about, never the hero himself.
        kit.Run(0.4f);
        var search = SceneQuery.Find("SearchProcessing_" + nameof(MassacreTask))!.GetComponent<SearchProcessing>()!;
        var marked = ((SearchProcess<HitEntity>)search.process!).Marks.Select(m => m.Target).Where(t => t != null).ToList();
        Assert.Equal(people.Select(p => p.Transform).OrderBy(t => t.GetHashCode()), marked.OrderBy(t => t!.GetHashCode()));

        people[0].OnHit(DamageType.Bullet, kit.Hero, 100000f, people[0].Transform.Position, Vector3.UnitZ, 0f);
        kit.Run(0.1f);
        Assert.Equal(1, massacre.Victims);
        people[1].OnHit(DamageType.Bullet, kit.Hero, 100000f, people[1].Transform.Position, Vector3.UnitZ, 0f);
        kit.Run(0.1f);

        Assert.True(quest.IsPaid, "two kills: done");
        Assert.False(engine.MassacreTaskActive);
        Assert.False(weapons.WeaponSet.Locked);
        // His own weapons as they were.
        Assert.Equal(before, weapons.WeaponSet.Slots.Select(x => x.WeaponPrefab));
    }
}
