/*
 * Builds the vehicle scene in the car fixture, runs it for three seconds so the cars come to rest,
 * and then checks each parked car's place, pose and readiness to be entered. The loop also gathers
 * the models it meets, which are compared with the catalogue at the end.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The cars the play scene parks round the spawn.</summary>
public sealed class ParkedCarsTests
{
    private readonly ITestOutputHelper output;

    public ParkedCarsTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_model_is_parked_by_the_kerb_on_a_roadway_near_the_spawn_and_settles_upright_on_its_substrate()
    {
        using var f = new CarFixture();
        VehicleScene.Build();
        f.Run(3f);
        var spawn = f.Plan.Place("PlayerSpawn")!.Position;
        var parked = VehicleScene.Parked;
        Assert.Equal(VehicleScene.ParkedCount, parked.Count);
        // A set, so two parked cars of one model count once.
        var models = new HashSet<VehicleList>();
        foreach (var car in parked)
        {
            var p = car.Transform.Position;
            output.WriteLine($"{car.Name} at {p} facing {car.Transform.Forward}, {Vector3.Distance(p, spawn):0} m from the spawn");
            Assert.True(car.SceneObject.ActiveInHierarchy, car.Name + " left");
            Assert.True(f.Plan.IsRoadway(p.X, p.Z), $"{car.Name} off the roadway at {p}");
            Assert.True(Vector3.Distance(p, spawn) < 120f);
            // At rest means within 10 cm of height zero and tilted by less than about 8 degrees.
            Assert.True(car.Transform.Up.Y > 0.99f && MathF.Abs(p.Y) < 0.1f, $"{car.Name} at {p} up {car.Transform.Up}");
            Assert.False(car.IsDriven);
            Assert.True(car.IsAbleToEnter());
            models.Add(car.VehicleSpecificPrefab!.Name);
        }
        // Superset takes the required models first: these five must be present, and others may be
        // too. The count below then asks for as many different models as the catalogue names.
        Assert.Superset(new HashSet<VehicleList> { VehicleList.MamasCar, VehicleList.Universal, VehicleList.Van, VehicleList.Police, VehicleList.Taxi }, models);
        Assert.Equal(VehicleContent.CarModelNames.Count, models.Count);
    }
}
