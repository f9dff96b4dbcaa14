/*
 * Tests how the garage puts the chosen vehicle into its bay and how object respawners bring back
 * pick-ups, entities and collectibles. Garage builds a shop kit with a garage, sensor and
 * respawner, and the tests choose vehicles, move bodies and let game time run before looking at
 * the bay. The respawner tests use Respawner to create one and Restream to switch it off and on,
 * since a replacement appears only at a switch-on.
 */
using System.Numerics;
using Engine;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.Items;
using Game.PickUps;
using Game.Tests.Shop;
using Tessaro.Character.Extras;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.City;

/// <summary>The garage bay with its sensor and respawner, and the respawners of pick-ups and people.</summary>
public sealed class GarageAndRespawnerTests
{
    private const int Hatchback = 700, Sedan = 701;
    private static readonly Vector3 Bay = new(12f, 0f, 12f);

    /// <summary>
    /// PlaceGarage returns the respawner's object at index 0 and the sensor's at index 1. The
    /// caller owns the kit and must dispose it, which the tests do through the extra variable _k
    /// because a deconstructed tuple cannot be declared with using.
    /// </summary>
    private static (ShopKit Kit, GarageSensor Sensor, ControlableObjectRespawner Respawner) Garage()
    {
        var kit = new ShopKit(hero: true);
        var objects = ShopContent.PlaceGarage(kit.Parts.Garage, Bay, Quaternion.Identity);
        kit.Run(0.1f);
        return (kit, objects[1].GetComponent<GarageSensor>()!, objects[0].GetComponent<ControlableObjectRespawner>()!);
    }

    private static DrivableVehicle? InBay(GarageManager garage) => garage.SpawnedVehicle;

    [Fact]
    public void A_bought_vehicle_waits_in_the_bay_and_a_new_choice_takes_its_place_the_old_one_going_back_to_the_pool()
    {
        var (kit, sensor, _) = Garage();
        using var _k = kit;
        kit.Money = 100_000;
        var garage = kit.Parts.Garage;
        Assert.True(kit.Shop.Buy(kit.Item(Hatchback)));
        kit.Run(0.5f);
        var first = InBay(garage);
        Assert.NotNull(first);
        // Height is dropped from the comparison, as the car's origin need not be at ground level.
        Assert.True(Vector3.Distance(first!.Transform.Position with { Y = 0f }, Bay) < 0.5f, "at " + first.Transform.Position);
        Assert.Equal(Hatchback, BaseProfile.ResolveValue(GarageManager.VehicleKey, 0));
        Assert.True(kit.Stuff.AlredyEquiped(kit.Item(Hatchback)));
        Assert.Single(sensor.EnteredVehicles);

        kit.Parts.Garage.SetVehicle(kit.Item<GameItemVehicle>(Sedan));
        kit.Run(0.5f);
        var second = InBay(garage);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("Car/Sedan", Singleton<PoolManager>.Current!.PrefabOf(second!.SceneObject)!.Name);
        // The replaced car must be switched off, otherwise two cars would stand in the same bay.
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(Sedan, BaseProfile.ResolveValue(GarageManager.VehicleKey, 0));
    }

    [Fact]
    public void A_choice_waits_while_the_player_sits_in_the_garage_car_or_someone_stands_in_the_bay()
    {
        var (kit, sensor, _) = Garage();
        using var _k = kit;
        var garage = kit.Parts.Garage;
        garage.SetVehicle(kit.Item<GameItemVehicle>(Hatchback));
        kit.Run(0.5f);
        var first = InBay(garage)!;

        // Seated: the hero rides under the car.
        var hero = kit.Hero!;
        // Parenting the hero to the car is all the garage needs to take him as seated; no entering
        // sequence is played.
        hero.Transform.SetParent(first.Transform, true);
        garage.SetVehicle(kit.Item<GameItemVehicle>(Sedan));
        // 2.5 seconds is long enough for a slow update to pass, as the last step shows, where the
        // same wait brings the swap. An unchanged car here therefore means the swap was held back.
        kit.Run(2.5f);
        Assert.Same(first, InBay(garage));
        // The request stays pending and the template is already the sedan, so the choice is
        // delayed and not lost.
        Assert.True(sensor.SpawnRequest);
        Assert.Equal("Car/Sedan", garage.CurrentTemplate!.Name);

        // Out of the car but standing in the bay: still blocked.
        hero.Transform.SetParent(null, true);
        var body = hero.GetComponent<RigidBody>()!;
        body.Position = Bay + new Vector3(1.8f, 0f, -3f);
        // The body was moved by hand, so the transforms are synchronised before the next step for
        // the sensor to meet it at its new place.
        Physics.SyncTransforms();
        kit.Run(2.5f);
        Assert.Same(first, InBay(garage));

        // Gone from the bay: the next slow update without a stay contact swaps the car.
        body.Position = new Vector3(-10f, 0f, -10f);
        Physics.SyncTransforms();
        kit.Run(2.5f);
        Assert.NotSame(first, InBay(garage));
        Assert.False(sensor.SpawnRequest);
        Assert.Equal("Car/Sedan", Singleton<PoolManager>.Current!.PrefabOf(InBay(garage)!.SceneObject)!.Name);
    }

    [Fact]
    public void The_stored_choice_comes_back_to_the_bay_and_the_reset_replaces_a_lost_car()
    {
        var (kit, _, respawner) = Garage();
        using var _k = kit;
        var garage = kit.Parts.Garage;
        // Written straight to the profile, as if chosen in an earlier session, so the reset has to
        // read it from there.
        BaseProfile.StoreValue(Hatchback, GarageManager.VehicleKey);
        garage.ResetVehicle(false);
        kit.Run(0.3f);
        var car = InBay(garage)!;
        Assert.NotNull(car);

        // Out in the city: the reset may not take it away.
        car.GetComponent<RigidBody>()!.Position = new Vector3(-20f, 0.5f, -20f);
        Physics.SyncTransforms();
        kit.Run(0.5f);
        garage.ResetVehicle();
        kit.Run(0.3f);
        // The same instance must remain: a car that is alive somewhere in the city still counts as
        // the garage's vehicle.
        Assert.Same(car, InBay(garage));

        // Lost (back to the pool): the shop's reset places a new one at once.
        Singleton<PoolManager>.Current!.ReturnToPool(car.SceneObject);
        Assert.False(garage.HasLiveVehicle);
        garage.ResetVehicle();
        kit.Run(0.3f);
        Assert.True(garage.HasLiveVehicle);
        Assert.True(Vector3.Distance(InBay(garage)!.Transform.Position with { Y = 0f }, Bay) < 0.5f);
        // The garage and its respawner each keep a reference to the car, and both must point to
        // the new one.
        Assert.Same(respawner.GetControlledObject(), InBay(garage)!.SceneObject);
    }

    private static ObjectRespawner Respawner(SceneObject template, RespawnedObjectType type, Vector3 at)
    {
        var o = new SceneObject("Respawner");
        // Kept off until template, type and position are set, because switching on is what makes
        // the object.
        o.SetActive(false);
        o.Transform.Position = at;
        var r = o.AddComponent<ObjectRespawner>();
        r.ObjectPrefab = template;
        r.ObjectType = type;
        o.SetActive(true);
        return r;
    }

    /// <summary>Switches the respawner off and on again, as the stash does when its sector leaves and comes back.</summary>
    private static void Restream(ObjectRespawner r)
    {
        // Both switches happen within the same frame and no game time passes, so only the
        // respawner's own timer decides whether something comes back.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
    }

    [Fact]
    public void A_taken_pick_up_comes_back_at_the_next_switch_on_after_its_time_and_one_merely_streamed_out_at_once()
    {
        using var kit = new ShopKit(hero: true);
        // Called with no positions: the test needs only the pick-up templates, and pick-ups lying
        // about would add nothing.
        PickUpContent.Build(Array.Empty<Vector3>());
        var r = Respawner(Templates.Get(PickUpContent.Money)!, RespawnedObjectType.Pickup, new Vector3(20f, 0f, 20f));
        kit.Run(0.1f);
        var first = r.ControlledObject!.GetComponent<PickUp>()!;
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(20f, 0f, 20f), first.Transform.Position);

        first.TakePickUp();
        Assert.Null(r.ControlledObject);
        // LostControllTime holds the moment from which a new object is due, not the moment of the
        // loss.
        Assert.Equal(Time.GameTime + r.RespawnTime, r.LostControllTime, 2);
        // Staying on makes nothing; coming back before the minute neither.
        kit.Run(30f);
        Assert.Null(r.ControlledObject);
        Restream(r);
        Assert.Null(r.ControlledObject);
        // 30 + 31 seconds pass the minute, yet nothing appears until the respawner is switched on
        // again.
        kit.Run(31f);
        Assert.Null(r.ControlledObject);
        Restream(r);
        var second = r.ControlledObject!.GetComponent<PickUp>()!;
        // The new pick-up must not carry the taken mark of the one before it.
        Assert.False(PickUpManager.Instance!.PickupWasTaked(second));

        // Streamed out without being taken: back at the next switch-on.
        second.ReturnPickup();
        Assert.Null(r.ControlledObject);
        Restream(r);
        Assert.NotNull(r.ControlledObject);
    }

    [Fact]
    public void A_killed_entity_comes_back_only_after_its_time_and_a_taken_collectible_never()
    {
        using var kit = new ShopKit(hero: true);
        EntityManager.Ensure();
        var entityTemplate = new SceneObject("Dummy");
        entityTemplate.AddComponent<SphereCollider>();
        entityTemplate.AddComponent<HitEntity>();
        // The template is switched off so that it takes no part in the scene itself.
        entityTemplate.SetActive(false);
        var r = Respawner(entityTemplate, RespawnedObjectType.Entity, new Vector3(-20f, 0f, 20f));
        kit.Run(0.1f);
        var first = r.ControlledObject!;
        first.GetComponent<HitEntity>()!.Die();
        // Death comes before the return to the pool, so the respawner can tell a killed entity
        // from one merely streamed out and make it wait.
        Singleton<PoolManager>.Current!.ReturnToPool(first);
        Assert.Null(r.ControlledObject);
        Restream(r);
        Assert.Null(r.ControlledObject);
        kit.Run(r.RespawnTime + 0.1f);
        Restream(r);
        Assert.NotNull(r.ControlledObject);

        PickUpContent.Build(Array.Empty<Vector3>());
        var c = Respawner(Templates.Get(PickUpContent.Energy)!, RespawnedObjectType.CollectionItem, new Vector3(20f, 0f, -20f));
        Assert.NotNull(c.ControlledObject);
        c.ControlledObject!.GetComponent<PickUp>()!.TakePickUp();
        // The taken flag overrules the timer: even after the full time and a fresh switch-on,
        // nothing may be made.
        c.SetIsTaken(true);
        kit.Run(c.RespawnTime + 1f);
        Restream(c);
        Assert.Null(c.ControlledObject);
    }
}
