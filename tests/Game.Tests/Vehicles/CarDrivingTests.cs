using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The car on the city's streets, driven from code: pull, gears, brakes, lane, turns, kerbs.</summary>
public sealed class CarDrivingTests
{
    private readonly ITestOutputHelper output;

    public CarDrivingTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_car_accelerates_through_the_gears_and_brakes_to_a_stop()
    {
        using var f = new CarFixture();
        var r = f.Avenue();
        var start = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine - r.HalfWidth + 4f);
        var car = f.Spawn(VehicleContent.Sedan, start, Vector3.UnitX);
        output.WriteLine($"spawned at {car.Transform.Position} active {car.SceneObject.ActiveInHierarchy} body {car.MainRigidbody?.Position}");
        f.Run(1f);
        output.WriteLine($"after 1 s at {car.Transform.Position} v {car.MainRigidbody?.Velocity}");
        var c = f.Drive(car);
        f.Run(0.5f);
        output.WriteLine($"driven at {car.Transform.Position} v {car.MainRigidbody?.Velocity} wheels {string.Join(",", car.GetComponentsInChildren<WheelCollider>(true).Select(w => w.IsGrounded + "/" + w.Enabled + "/" + w.SceneObject.ActiveInHierarchy))}");
        c.SetInput(new VehicleInput(1f, 0f));
        int lastGear = 0;
        for (int i = 0; i < 1000 && car.Speed() < 70f; i++)
        {
            f.Fx.Step();
            Assert.True(c.currGear >= lastGear || car.Speed() < 1f, $"gear fell from {lastGear} to {c.currGear} while pulling");
            lastGear = c.currGear;
        }
        output.WriteLine($"speed {car.Speed():0.0} km/h gear {c.currGear} at x {car.Transform.Position.X - start.X:0.0} m");
        Assert.True(car.Speed() >= 70f, $"only {car.Speed():0.0} km/h");
        Assert.True(c.currGear >= 4, $"gear {c.currGear}");
        var from = car.Transform.Position;
        c.SetInput(new VehicleInput(-1f, 0f));
        Assert.True(f.RunUntil(() => car.Speed() < 1f, 8f), $"still {car.Speed():0.0} km/h");
        c.SetInput(new VehicleInput(0f, 0f, Brake: 1f));
        f.Run(1f);
        float distance = Vector3.Distance(from, car.Transform.Position);
        output.WriteLine($"stopped in {distance:0.0} m; sideways drift {MathF.Abs(car.Transform.Position.Z - start.Z):0.00} m");
        Assert.True(distance < 30f, $"stopped after {distance:0.0} m");
        Assert.True(MathF.Abs(car.Speed()) < 1f);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }
}
