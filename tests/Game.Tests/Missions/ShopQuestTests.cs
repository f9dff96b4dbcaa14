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

/// <summary>
/// What the quests take from the shop and the hero's weapons: item rewards (a gift, or ammunition for a weapon owned),
/// the buy task, and the two fighting tasks with the real hero among people (the massacre's carbine, the combo).
/// </summary>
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
        var massacre = new MassacreTask { WeaponItemID = CityQuests.Items.Carbine, RequiredVictimsCount = 2, MarksCount = 3 };
        using var kit = HeroAmongPeople(massacre, out var engine, out var people);
        var weapons = kit.Players.DefaultWeaponController!;
        var before = weapons.WeaponSet.Slots.Select(x => x.WeaponPrefab).ToArray();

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

        Kill(kit, people[0]);
        Assert.Equal(1, massacre.Victims);
        Kill(kit, people[1]);

        Assert.True(quest.IsPaid, "two kills: done");
        Assert.False(engine.MassacreTaskActive);
        Assert.False(weapons.WeaponSet.Locked);
        // His own weapons as they were.
        Assert.Equal(before, weapons.WeaponSet.Slots.Select(x => x.WeaponPrefab));
    }

    [Fact]
    public void The_combo_task_ends_when_the_heros_kills_follow_each_other_closely_enough_and_not_before()
    {
        var combo = new ComboTask { WeaponDependent = false, RequiredComboCount = 3 };
        using var kit = HeroAmongPeople(combo, out var engine, out var people, extra: 1);
        var meter = new SceneObject(nameof(ComboManager)).AddComponent<ComboManager>();
        meter.AutoCalculateMaxTime = false;
        meter.MaxTimeBetweenKills = 2f;
        kit.Run(0.1f);
        var quest = engine.allQwests.Single();
        engine.PlaceQuestOnMap(quest);
        engine.StartQwest(quest);
        combo = (ComboTask)quest.GetCurrentTask()!;

        // Two quick kills, then too long a wait: the series starts again.
        Kill(kit, people[0]);
        kit.Run(0.5f);
        Kill(kit, people[1]);
        Assert.Equal(2, combo.MaxComboAchieved);
        kit.Run(3f);
        Kill(kit, people[2]);
        Assert.False(quest.IsPaid, "a broken series does not count");
        kit.Run(0.5f);
        Kill(kit, people[3]);
        kit.Run(0.5f);
        Assert.False(quest.IsPaid);
        Kill(kit, people[4]);
        Assert.True(quest.IsPaid, "three in a row: done");
    }

    private static void Kill(ShopKit kit, HumanoidStatusNPC npc)
    {
        npc.OnHit(DamageType.Bullet, kit.Hero, 100000f, npc.Transform.Position, Vector3.UnitZ, 0f);
        kit.Run(0.05f);
    }

    /// <summary>The hero with his weapons and the item registry, a quest engine holding one quest of the task, screen marks, and three people (or more) standing in front of him.</summary>
    private static ShopKit HeroAmongPeople(BaseTask task, out GameEventManager engine, out List<HumanoidStatusNPC> people, int extra = 0)
    {
        var kit = new ShopKit(hero: true, beforeShop: () =>
        {
            BodyTemplates.Register();
            NpcContent.Register();
            // Before the hero, who registers as the player.
            EntityManager.Ensure();
        });
        Preferences.SetInt(GameEventManager.CurrentModeKey, GameEventManager.OpenWorldMode);
        new SceneObject(nameof(UIMarkManager)).AddComponent<UIMarkManager>();
        engine = new SceneObject(nameof(GameEventManager)).AddComponent<GameEventManager>();
        engine.QwestData = PelornSerializier.JSONSerialize(new List<Qwest> { QuestKit.Chain("Q", task) });
        kit.Run(0.1f);
        people = new List<HumanoidStatusNPC>();
        for (int i = 0; i < 3 + extra * 3; i++)
        {
            var at = new Vector3((i % 3) * 2f - 2f, 0f, 6f + i);
            var npc = PoolManager.Instance.GetFromPool(Templates.Get("Passerby")!, at, Quaternion.Identity).GetComponent<HumanoidNPC>()!;
            people.Add((HumanoidStatusNPC)npc.StatusNpc!);
        }
        kit.Run(0.1f);
        return kit;
    }
}
