/*
 * Spawns two cars on either side of the hero's spawn, seats a dummy driver in one, and passes hits
 * straight to the vehicles' status objects instead of firing a weapon. The police relation is read
 * once and each hit is checked against that reading, so their order matters: the empty car, the
 * driven car twice, then a hit with no owner.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Game.Factions;
using Game.Tests.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>The hero hurting vehicles: a car with a driver costs him with the police (once per driver), a parked one does not.</summary>
public sealed class CarRelationsTests
{
    [Fact]
    public void Shooting_a_car_with_a_driver_worsens_the_police_relation_once_and_an_empty_car_changes_nothing()
    {
        using var f = new HeroFixture(frameTime: 0.02f);
        VehicleContent.Register();
        var factions = Game.Content.SceneManagers.Ensure<FactionsManager>("Factions");
        var spawn = f.Spawn;
        var empty = VehicleContent.Spawn(VehicleContent.Sedan, new Vector3(spawn.X - 10f, 0.02f, -5.5f), Rotations.LookRotation(Vector3.UnitX))!;
        var taken = VehicleContent.Spawn(VehicleContent.Hatchback, new Vector3(spawn.X + 10f, 0.02f, -5.5f), Rotations.LookRotation(Vector3.UnitX))!;
        var dummy = new SceneObject("Driver").AddComponent<DummyDriver>();
        dummy.DriverVehStatusPrefab = Templates.Get(VehicleContent.DriverStatusTemplate);
        dummy.InitDriver(taken);
        f.Run(0.5f);
        Assert.NotNull(taken.CurrentDriver);
        Assert.Equal(Faction.Civilian, taken.CurrentDriver!.Faction);
        // Read only after the driver is seated and half a second has run, so nothing that seating
        // him does to the relation can be mistaken for the cost of a hit.
        float police = factions.GetPlayerRelationsValue(Faction.Police);

        var hero = f.Player;
        empty.GetVehicleStatus()!.OnHit(DamageType.Bullet, hero, 50f, empty.Transform.Position, Vector3.UnitX, 0f);
        Assert.Equal(police, factions.GetPlayerRelationsValue(Faction.Police));

        var status = taken.GetVehicleStatus()!;
        status.OnHit(DamageType.Bullet, hero, 50f, taken.Transform.Position, Vector3.UnitX, 0f);
        Assert.Equal(police - 1f, factions.GetPlayerRelationsValue(Faction.Police));
        // The same driver is hit again: from a relation of 0 the first hit gives -1, and this one
        // must leave it at -1, not -2.
        status.OnHit(DamageType.Bullet, hero, 50f, taken.Transform.Position, Vector3.UnitX, 0f);
        Assert.Equal(police - 1f, factions.GetPlayerRelationsValue(Faction.Police));
        // Hits by nobody (the fire, a fall) cost nothing.
        status.OnHit(DamageType.Instant, null, 50f, taken.Transform.Position, Vector3.UnitX, 0f);
        Assert.Equal(police - 1f, factions.GetPlayerRelationsValue(Faction.Police));
    }
}
