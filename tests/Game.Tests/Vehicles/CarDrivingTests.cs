/*
 * Drives single cars through the headless city and checks how they move. Each test takes its own
 * CarFixture, spawns a car on an avenue, lets it settle on its wheels and attaches a controller
 * with Drive. Input then comes either from the test itself through SetInput or from a RouteDriver
 * that follows a list of points. Conditions passed to RunUntil also collect extremes step by step,
 * which the asserts use once the run is over.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;
using WindowProbe.Scenes;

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
        // 4 m in from the edge with the lower Z, which is the right-hand side for a car heading
        // along +X.
        var start = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine - r.HalfWidth + 4f);
        var car = f.Spawn(VehicleContent.Sedan, start, Vector3.UnitX);
        f.Run(1f);
        var c = f.Drive(car);
        f.Run(0.5f);
        // Pulling away with a wheel in the air would spoil the speed and gear checks, so contact
        // is confirmed first, on inactive wheels too.
        Assert.All(car.GetComponentsInChildren<WheelCollider>(true), w => Assert.True(w.IsGrounded, w.Name + " in the air"));
        c.SetInput(new VehicleInput(1f, 0f));
        int lastGear = 0;
        // At 0.02 s a step the car has 20 s to reach 70 km/h; the loop ends early once it does.
        for (int i = 0; i < 1000 && car.Speed() < 70f; i++)
        {
            f.Fx.Step();
            // Shifting down is allowed only below 1 km/h; under steady throttle any other drop
            // would mean the gearbox is hunting.
            Assert.True(c.currGear >= lastGear || car.Speed() < 1f, $"gear fell from {lastGear} to {c.currGear} while pulling");
            lastGear = c.currGear;
        }
        output.WriteLine($"speed {car.Speed():0.0} km/h gear {c.currGear} at x {car.Transform.Position.X - start.X:0.0} m");
        Assert.True(car.Speed() >= 70f, $"only {car.Speed():0.0} km/h");
        Assert.True(c.currGear >= 4, $"gear {c.currGear}");
        var from = car.Transform.Position;
        c.SetInput(new VehicleInput(-1f, 0f));
        Assert.True(f.RunUntil(() => car.Speed() < 1f, 8f), $"still {car.Speed():0.0} km/h");
        // Once the negative throttle has brought the car under 1 km/h it is released and the brake
        // held for a second. The later speed check takes the absolute value, so rolling backwards
        // would fail as well.
        c.SetInput(new VehicleInput(0f, 0f, Brake: 1f));
        f.Run(1f);
        float distance = Vector3.Distance(from, car.Transform.Position);
        output.WriteLine($"stopped in {distance:0.0} m; sideways drift {MathF.Abs(car.Transform.Position.Z - start.Z):0.00} m");
        // 70 km/h is 19.4 m/s, so stopping within 30 m asks for a mean deceleration of about 6.3
        // m/s². The second on the brake is included in the distance.
        Assert.True(distance < 30f, $"stopped after {distance:0.0} m");
        Assert.True(MathF.Abs(car.Speed()) < 1f);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    public static readonly TheoryData<string> Models = new() { VehicleContent.Hatchback, VehicleContent.Sedan, VehicleContent.Van, VehicleContent.Police };

    [Theory]
    [MemberData(nameof(Models))]
    public void At_the_avenue_speed_limit_a_car_holds_its_lane_and_turns_right_at_the_intersection_into_the_cross_street(string model)
    {
        using var f = new CarFixture();
        // From the block west of the middle, straight over the middle crossing, then right at the next one.
        var west = f.Avenue();
        var r = f.AvenueAfter(west);
        float limit = f.Plan.Streets[r.StreetId].SpeedLimit;
        float fromX = west.Area.MinX + 8f;
        // The route's first point is the start, the second bounds the straight before the corner,
        // and the last lies in the cross street; the checks below index it that way.
        var route = CarRoutes.RightTurnSouth(f.Plan, r, fromX, 40f, out var crossing);
        // Off the lane by a metre and turned a little toward the centre, so holding the lane has something to do.
        var car = f.Spawn(model, route[0] + new Vector3(0f, 0.05f, -1f), Vector3.Normalize(new Vector3(1f, 0f, 0.08f)));
        f.Run(0.5f);
        f.Drive(car);
        var driver = car.SceneObject.AddComponent<RouteDriver>();
        driver.Points = route;
        driver.Speed = limit;
        float worstOnLane = 0f, fastest = 0f;
        // The condition runs before each step, so it doubles as a sampler: it records the worst
        // offset and top speed on the straight and returns only whether the route is done.
        bool turned = f.RunUntil(() =>
        {
            var p = car.Transform.Position;
            // On the straight, once up to speed and before braking for the corner.
            if (p.X > fromX + 70f && p.X < route[1].X - 45f)
            {
                worstOnLane = MathF.Max(worstOnLane, driver.Offset);
                fastest = MathF.Max(fastest, car.Speed());
            }
            return driver.Finished;
        }, 60f);
        var end = car.Transform.Position;
        output.WriteLine($"{model}: limit {limit} km/h, fastest {fastest:0.0}, worst lane offset {worstOnLane:0.00} m, end {end}, last point {route[^1]}, up {car.Transform.Up.Y:0.000}");
        Assert.True(turned, $"never got to the end of the route: at {end}");
        // This also proves that the straight was sampled. If the car never got there, `fastest`
        // would stay 0 and fail here, while the lane offset of 0 below would pass.
        Assert.True(fastest > limit - 6f && fastest < limit + 6f, $"fastest {fastest:0.0} km/h at a limit of {limit}");
        Assert.True(worstOnLane < 0.6f, $"left its lane by {worstOnLane:0.00} m");
        Assert.True(Vector3.Distance(end.Flat(), route[^1].Flat()) < 4f, $"ended at {end}");
        // South is toward lower Z, so being below the crossing's MinZ means the car has left it on
        // the right-hand side.
        Assert.True(end.Z < crossing.Area.MinZ, "not in the cross street");
        // Forward.Z under -0.95 allows about 18 degrees off due south.
        Assert.True(car.Transform.Forward.Z < -0.95f, $"heading {car.Transform.Forward}");
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void A_car_climbs_the_kerb_slowly_and_stays_upright_on_the_sidewalk()
    {
        using var f = new CarFixture();
        var r = f.Avenue();
        // Uses the highest lane number of the direction, where the other tests that call OnLaneX
        // start from lane 1.
        var at = CarRoutes.OnLaneX(r, r.Area.MinX + 30f, r.LanesPerDirection, true);
        // Turned 35 degrees toward the kerb to the right of the way (south).
        var heading = Vector3.Normalize(new Vector3(MathF.Cos(35f * MathF.PI / 180f), 0f, -MathF.Sin(35f * MathF.PI / 180f)));
        var car = f.Spawn(VehicleContent.Hatchback, at + new Vector3(0f, 0.05f, 0f), heading);
        f.Run(0.5f);
        var c = f.Drive(car);
        float health = car.GetVehicleStatus()!.Health.Current;
        float lowestUp = 1f;
        bool onSidewalk = f.RunUntil(() =>
        {
            // Half throttle below 8 km/h and none above keeps the climb at a crawl; the input is
            // decided again before every step.
            c.SetInput(new VehicleInput(car.Speed() < 8f ? 0.5f : 0f, 0f));
            // The lowest value is kept because a car that tipped on the kerb and fell back would
            // look upright at the end.
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            var p = car.Transform.Position;
            // The whole car over the kerb, on the sidewalk.
            return p.Z < r.Area.MinZ - 2.2f && p.Y > 0.1f;
        }, 20f);
        f.Run(1f);
        var end = car.Transform.Position;
        output.WriteLine($"end {end}, lowest up {lowestUp:0.000}, damage {health - car.GetVehicleStatus()!.Health.Current:0}");
        Assert.True(onSidewalk, $"still at {end}");
        Assert.True(end.Y > CityPlan.SidewalkHeight - 0.08f, $"height {end.Y:0.00}");
        // An Up.Y of 0.9 is a tilt of about 26 degrees.
        Assert.True(lowestUp > 0.9f, $"tipped to {lowestUp:0.000}");
        // Compared exactly: a kerb taken at this speed must not count as a collision that costs
        // health.
        Assert.Equal(health, car.GetVehicleStatus()!.Health.Current);
    }
}
