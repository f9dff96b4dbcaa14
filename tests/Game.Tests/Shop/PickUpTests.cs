/*
 * Tests how pick-ups are dropped, limited in number, collected and pooled, and what the hero gains
 * from them. Each test creates a ShopKit first and then a manager that starts with nothing placed.
 * Drops come from the manager, from a killed pedestrian or, for weapons, straight from a template,
 * and StepOnto moves the hero's body so that the running simulation does the collecting. Results
 * are read from the kit's money, health, weapon slots and ammunition, and from
 * manager.dropedPickup, where the oldest drop stands first. The pool and the templates are reached
 * through static members, so the kit has to be built before a test uses them.
 */
using System.Numerics;
using Engine;
using Game.Content.Bodies;
using Game.Content.Npcs;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.Items;
using Game.PickUps;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Shop;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Shop;

public sealed class PickUpTests
{
    private static PickUpManager Manager() => PickUpContent.Build(Array.Empty<Vector3>());

    /// <summary>Walks the hero onto the point (a teleport a little short of it, then steps in).</summary>
    private static void StepOnto(ShopKit kit, Vector3 at)
    {
        // Needs a kit built with hero: true; without a hero there is no body to move.
        var body = kit.Hero!.GetComponent<RigidBody>()!;
        body.Position = at + new Vector3(0f, 0f, -2f);
        // The position is set directly, so it is synchronised before time runs. The short run here
        // lets the simulation see the hero outside the pick-up before he arrives on it.
        Physics.SyncTransforms();
        kit.Run(0.1f);
        body.Position = at;
        Physics.SyncTransforms();
        kit.Run(0.2f);
    }

    [Fact]
    public void The_twenty_first_pick_up_sends_the_oldest_back_to_the_pool()
    {
        using var kit = new ShopKit(hero: true);
        var manager = Manager();
        for (int i = 0; i < PickUpManager.MaxPlacedPickups; i++) manager.GenerateMoneyOnPoint(new Vector3(i * 3f, 0f, 20f));
        // The list is exactly full here, so index 0 is the drop that the next one must displace.
        var first = manager.dropedPickup[0];
        Assert.Equal(20, manager.dropedPickup.Count);
        manager.GenerateBulletsOnPoint(new Vector3(0f, 0f, 30f), AmmoTypes.cal12);
        Assert.Equal(20, manager.dropedPickup.Count);
        Assert.DoesNotContain(first, manager.dropedPickup);
        // A displaced drop counts as taken too, although no hero touched it.
        Assert.True(manager.PickupWasTaked(first));
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => manager.GenerateBulletsOnPoint(Vector3.Zero, AmmoTypes.None));
    }

    [Fact]
    public void Money_gives_80_to_120_and_health_a_share_of_the_maximum_but_not_at_full_health()
    {
        using var kit = new ShopKit(hero: true);
        var manager = Manager();
        int before = kit.Money;
        manager.GenerateMoneyOnPoint(new Vector3(0f, 0f, 4f));
        StepOnto(kit, new Vector3(0f, 0f, 4f));
        Assert.InRange(kit.Money - before, 80, 120);
        Assert.Empty(manager.dropedPickup);

        var hero = kit.Hero!;
        // Ten points are missing, so a large pack worth at least a tenth of the maximum ends at
        // exactly 100.
        hero.Health.Setup(90f, 100f);
        manager.GenerateHealthPackOnPoint(new Vector3(6f, 0f, 4f), PickUpManager.HealthPackType.Large);
        StepOnto(kit, new Vector3(6f, 0f, 4f));
        Assert.Equal(100f, hero.Health.Current);
        Assert.Empty(manager.dropedPickup);
        // At full health the pack stays where it is.
        manager.GenerateHealthPackOnPoint(new Vector3(-6f, 0f, 4f), PickUpManager.HealthPackType.Small);
        // Relies on the large pack above having left the hero at full health.
        StepOnto(kit, new Vector3(-6f, 0f, 4f));
        Assert.Single(manager.dropedPickup);
        Assert.True(manager.dropedPickup[0].SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_play_scenes_money_pool_holds_every_drop_that_may_lie_about_and_the_one_that_pushes_the_oldest_out()
    {
        using var kit = new ShopKit();
        var manager = Manager();
        Game.Content.Scenes.PlayPools.Prewarm();
        var pool = PoolManager.Instance;
        // Counted after the prewarm, so any copy made during the drops below would raise the
        // total.
        int made = pool.TotalItemsCount;
        // The <= is deliberate: with a limit of 20 it makes 21 drops, the last of which pushes out
        // the first.
        for (int i = 0; i <= PickUpManager.MaxPlacedPickups; i++) manager.GenerateMoneyOnPoint(new Vector3(i * 3f, 0f, 20f));
        // Twelve copies made the rest in the middle of the fight, then topped the pool up again for seconds after.
        Assert.Equal(made, pool.TotalItemsCount);
        Assert.Equal(0, pool.PendingFillRequests);
        Assert.Equal(PickUpManager.MaxPlacedPickups, manager.dropedPickup.Count);
    }

    [Fact]
    public void A_random_health_pack_is_one_of_the_three_sizes()
    {
        using var kit = new ShopKit(hero: true);
        var manager = Manager();
        var seen = new HashSet<PickUpManager.HealthPackType>();
        for (int i = 0; i < 60; i++)
        {
            // Older packs are pushed out after twenty, so each size is read from the end of the
            // list right after its drop. If the three sizes are equally likely, 60 draws miss one
            // of them with a chance of about 1 in 10 billion.
            manager.GenerateHealthPackOnPoint(new Vector3(i, 0f, 40f), PickUpManager.HealthPackType.Random);
            seen.Add(((HealthPickup)manager.dropedPickup[^1]).HealthPackType);
        }
        Assert.Equal(new HashSet<PickUpManager.HealthPackType> { PickUpManager.HealthPackType.Small, PickUpManager.HealthPackType.Medium, PickUpManager.HealthPackType.Large }, seen);
    }

    [Fact]
    public void A_weapon_pick_up_gives_the_weapon_and_for_one_owned_a_stack_of_its_ammunition()
    {
        using var kit = new ShopKit(hero: true);
        var manager = Manager();
        var uzi = Templates.Instantiate(PickUpContent.WeaponPrefix + "Uzi", new Vector3(0f, 0f, 5f), Quaternion.Identity)!;
        // This pick-up does not come through the manager, so the test calls Init itself.
        uzi.GetComponent<PickUp>()!.Init();
        StepOnto(kit, new Vector3(0f, 0f, 5f));
        Assert.True(ShopManager.BoughtAlredy(kit.Item(117)));
        // The pistol slot holds the Glock, the universal one is locked: the Uzi waits in the store.
        var ammo = kit.Ammo!.GetContainer(AmmoTypes.mm9)!;
        // Read after the first Uzi was taken, so the difference below is the second one's gift
        // alone.
        int reserve = ammo.AmmoCount;
        var again = Templates.Instantiate(PickUpContent.WeaponPrefix + "Uzi", new Vector3(4f, 0f, 5f), Quaternion.Identity)!;
        again.GetComponent<PickUp>()!.Init();
        StepOnto(kit, new Vector3(4f, 0f, 5f));
        Assert.Equal(reserve + kit.Item(200).ShopVariables.PerStackAmount, ammo.AmmoCount);
        // Once the pistol slot is free the Uzi goes in at once.
        kit.Players.DefaultWeaponController!.UnEquipWeapon(2);
        var third = Templates.Instantiate(PickUpContent.WeaponPrefix + "Uzi", new Vector3(-4f, 0f, 5f), Quaternion.Identity)!;
        third.GetComponent<PickUp>()!.Init();
        StepOnto(kit, new Vector3(-4f, 0f, 5f));
        Assert.Equal(117, kit.Players.DefaultWeaponController!.SlotItemId(2));
    }

    [Fact]
    public void A_dead_pedestrian_drops_money_that_the_hero_picks_up()
    {
        using var kit = new ShopKit(hero: true, beforeShop: () =>
        {
            BodyTemplates.Register();
            NpcContent.Register();
        });
        var manager = Manager();
        // Finds the template only because beforeShop registered the bodies and pedestrians while
        // the kit was being built.
        var npc = PoolManager.Instance.GetFromPool(Templates.Get("OfficeWorker")!, new Vector3(0f, 0f, 8f), Quaternion.Identity).GetComponent<HumanoidNPC>()!;
        kit.Run(0.1f);
        var status = (HumanoidStatusNPC)npc.StatusNpc!;
        // The damage is far beyond any ordinary health, so one hit kills.
        status.OnHit(DamageType.Bullet, kit.Hero, 100000f, status.Transform.Position, Vector3.UnitZ, 0f);
        kit.Run(0.1f);
        // Exactly one money drop is required; drops of other kinds would not fail this.
        var drop = Assert.Single(manager.dropedPickup, p => p is MoneyPickup);
        // Taken after the kill, so only the pick-up itself can account for the gain.
        int before = kit.Money;
        StepOnto(kit, drop.Transform.Position);
        Assert.True(kit.Money > before);
        Assert.DoesNotContain(drop, manager.dropedPickup);
    }

    [Fact]
    public void Twenty_pick_ups_lying_round_cost_nothing_per_frame()
    {
        // Built without a hero, so nobody collects a pick-up during the measurement.
        using var kit = new ShopKit();
        var manager = Manager();
        for (int i = 0; i < 20; i++) manager.GenerateBulletsOnPoint(new Vector3(i * 2f - 20f, 0f, 30f), AmmoTypes.mm9);
        Assert.Equal(20, manager.dropedPickup.Count);
        // The pool tops itself up again after the takes, a copy a frame: past that, nothing is made.
        Assert.True(kit.Fx.RunUntil(() => PoolManager.Instance.PendingFillRequests == 0, 2000));
        kit.Run(3f);
        // The least of a few measurements: a one-off of the runtime or the test runner on a busy machine lands in one of
        // them; anything made every frame shows in each.
        long bytes = Engine.Testing.SteadyAllocation.Measure(() => kit.Fx.Step(), warmup: 10, runs: 150);
        Assert.Equal(0, bytes);
    }
}
