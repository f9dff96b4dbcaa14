/*
 * Follows a vehicle's health from the first dent to the wreck, in the headless city of CarFixture.
 * Crashes are staged by setting a body's velocity directly, while smoke and fire are brought on by
 * setting the health or calling OnHit. The tests then step the simulation and read VehicleStatus,
 * the controller's engine state and the pool's objects. Burning, destruction and sinking take
 * simulated time, so their order of steps matters: state needed later is saved before the car goes
 * back to the pool.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>Collision damage, smoke and fire, the explosion into a wreck, repair and sinking in the canal.</summary>
public sealed class CarHealthTests
{
    private readonly ITestOutputHelper output;

    public CarHealthTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Impact speed (m/s) against a wall, and the damage it deals (impact × 10 from 7 m/s up).</summary>
    public static readonly TheoryData<float, float> Impacts = new()
    {
        { 5f, 0f },
        { 10f, 100f },
        { 20f, 200f },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_car_driven_into_a_wall_takes_damage_by_the_impact_speed(float speed, float expected)
    {
        using var f = new CarFixture();
        var r = f.Avenue();
        var at = WindowProbe.Scenes.CarRoutes.OnLaneX(r, r.Area.MinX + 20f, 1, true);
        var wall = new SceneObject("Wall") { Layer = GameLayers.SimpleStaticObject };
        // The box is 3 m high and centred 1.5 m up, so it stands on the road with its near face
        // 11.5 m ahead of the car's origin.
        wall.Transform.Position = at + new Vector3(12f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 8f);
        var car = f.Spawn(VehicleContent.Sedan, at + new Vector3(0f, 0.05f, 0f), Vector3.UnitX);
        f.Run(0.5f);
        // Attaches the controller with neutral input, so nothing but the velocity set below drives
        // the car.
        f.Drive(car).SetInput(new VehicleInput(0f, 0f));
        f.Run(0.5f);
        var status = car.GetVehicleStatus()!;
        float before = status.Health.Current;
        // Setting the velocity skips the run-up. Even at 5 m/s the following 3 s are worth up to
        // 15 m, enough to reach the wall.
        car.MainRigidbody!.Velocity = Vector3.UnitX * speed;
        f.Run(3f);
        float damage = before - status.Health.Current;
        output.WriteLine($"{speed} m/s: {damage:0} damage (expected about {expected})");
        // Below the threshold the damage must be exactly 0. Otherwise a band applies: at 10 m/s,
        // 70 to 115 passes around the expected 100.
        if (expected == 0f) Assert.Equal(0f, damage);
        else Assert.InRange(damage, expected * 0.7f, expected * 1.15f);
    }

    [Fact]
    public void Two_cars_that_crash_both_take_the_damage_of_the_impact()
    {
        using var f = new CarFixture();
        var r = f.Avenue();
        var at = WindowProbe.Scenes.CarRoutes.OnLaneX(r, r.Area.MinX + 20f, 1, true);
        // The van is never given a controller; it just stands 14 m ahead in the same lane, facing
        // the same way.
        var parked = f.Spawn(VehicleContent.Van, at + new Vector3(14f, 0.05f, 0f), Vector3.UnitX);
        var car = f.Spawn(VehicleContent.Hatchback, at + new Vector3(0f, 0.05f, 0f), Vector3.UnitX);
        f.Run(0.5f);
        f.Drive(car).SetInput(new VehicleInput(0f, 0f));
        f.Run(0.3f);
        car.MainRigidbody!.Velocity = Vector3.UnitX * 12f;
        f.Run(2f);
        // Both cars are fresh, so the distance from Max is the damage of this one crash.
        float hit = parked.GetVehicleStatus()!.Health.Max - parked.GetVehicleStatus()!.Health.Current;
        float own = car.GetVehicleStatus()!.Health.Max - car.GetVehicleStatus()!.Health.Current;
        output.WriteLine($"rammed van lost {hit:0}, the hatchback {own:0}");
        // 12 m/s at 10 damage per m/s would be 120, which lies inside the band along with the loss
        // from rolling and the van giving way.
        Assert.InRange(hit, 70f, 130f);
        // Each car's collision deals the other its share: both take the impact's damage.
        Assert.InRange(own, 70f, 130f);
    }

    /// <summary>Health share and the smoke state it shows (rounded to one decimal, halves to even; 0.04 keeps the state before).</summary>
    public static readonly TheoryData<float, VehicleStatus.SmokeState> Shares = new()
    {
        { 0.76f, VehicleStatus.SmokeState.None },
        { 0.75f, VehicleStatus.SmokeState.None },
        { 0.74f, VehicleStatus.SmokeState.Low },
        { 0.45f, VehicleStatus.SmokeState.Medium },
        { 0.25f, VehicleStatus.SmokeState.Critical },
        { 0.04f, VehicleStatus.SmokeState.Medium },
    };

    /// <summary>
    /// Traced by rounding: 0.75 goes to 0.8 and shows nothing, 0.74 to 0.7 and Low, 0.45 to 0.4 and
    /// Medium, 0.25 to 0.2 and Critical. 0.04 goes to 0.0, which selects no state, so the Medium
    /// set beforehand remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shares))]
    public void The_smoke_follows_the_rounded_health_share(float share, VehicleStatus.SmokeState state)
    {
        using var f = new CarFixture();
        var car = f.Spawn(VehicleContent.Sedan, new Vector3(-60f, 0.05f, -5.5f), Vector3.UnitX);
        f.Run(0.2f);
        var status = car.GetVehicleStatus()!;
        // Through Medium first, so a share that rounds to nothing has a state to keep.
        status.Health.Setup(status.Health.Max * 0.45f, status.Health.Max);
        status.UpdateSmokeState();
        status.Health.Setup(status.Health.Max * share, status.Health.Max);
        status.UpdateSmokeState();
        Assert.Equal(state, status.CurrentSmokeState);
        bool smoking = state != VehicleStatus.SmokeState.None;
        // The smoke effect hangs under SmokePoint as a child, so its presence there must agree
        // with the state.
        Assert.Equal(smoking, status.SmokePoint!.Transform.ChildCount > 0);
    }

    [Fact]
    public void Enough_damage_sets_a_driven_car_on_fire_which_burns_it_down_to_a_wreck_and_repair_puts_a_fire_out()
    {
        using var f = new CarFixture();
        var cars = new[]
        {
            f.Spawn(VehicleContent.Police, new Vector3(-70f, 0.05f, -5.5f), Vector3.UnitX),
            f.Spawn(VehicleContent.Hatchback, new Vector3(-40f, 0.05f, -5.5f), Vector3.UnitX),
        };
        f.Run(0.5f);
        var controllers = cars.Select(f.Drive).ToArray();
        var burning = cars[0].GetVehicleStatus()!;
        var repaired = cars[1].GetVehicleStatus()!;
        // Taking 78% leaves 22%, which rounds to 0.2: low enough to burn and to show Critical
        // smoke.
        foreach (var s in new[] { burning, repaired }) s.OnHit(DamageType.Bullet, null, s.Health.Max * 0.78f, s.Transform.Position, Vector3.UnitX, 0f);
        Assert.True(burning.burned && repaired.burned, "not burning at a fifth of its health");
        Assert.Equal(VehicleStatus.SmokeState.Critical, burning.CurrentSmokeState);
        Assert.False(controllers[0].EngineEnabled);
        // Both cars burn for a while first, so the repair has to stop a fire that is already under
        // way.
        f.Run(2.1f);
        repaired.Repair(repaired.Health.Max);
        Assert.False(repaired.burned);
        Assert.True(controllers[1].EngineEnabled);
        Assert.Equal(VehicleStatus.SmokeState.None, repaired.CurrentSmokeState);
        // Kept for the comparison after the other car has burnt out: if the fire were still
        // draining this one, its health would have dropped by then.
        float afterRepair = repaired.Health.Current;
        // Read now because the car returns to the pool when it is destroyed, and the wreck's place
        // is checked against this.
        var at = cars[0].Transform.Position;
        // 10 a second until nothing is left.
        Assert.True(f.RunUntil(() => burning.DestroyedObject != null, 40f), $"still {burning.Health.Current} health");
        f.Run(0.1f);
        // Back in the pool, the status is whole again for its next use.
        Assert.False(burning.Dead);
        Assert.False(burning.burned);
        Assert.Equal(burning.Health.Max, burning.Health.Current);
        var wreck = burning.DestroyedObject;
        output.WriteLine($"wreck {wreck?.Name} at {wreck?.Transform.Position}");
        Assert.NotNull(wreck);
        Assert.True(wreck!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(wreck.Transform.Position.Flat(), at.Flat()) < 6f);
        // The pooled car has to leave the active list as well as the scene, or code walking that
        // list would still meet it.
        Assert.DoesNotContain(cars[0], DrivableVehicle.Active);
        Assert.False(cars[0].SceneObject.ActiveInHierarchy);
        Assert.Equal(afterRepair, repaired.Health.Current);
        // The wreck goes back to the pool in its own time, wheels in place for the next one.
        f.Run(6f);
        Assert.False(wreck.ActiveInHierarchy);
        // The wreck is inactive by now, so the search has to include inactive objects. A body that
        // had stayed detached from the hierarchy would be missing from the five.
        Assert.Equal(5, wreck.GetComponentsInChildren<RigidBody>(true).Length);
    }

    [Fact]
    public void A_car_in_the_canal_sinks_deep_its_engine_dies_and_its_driver_drowns()
    {
        using var f = new CarFixture();
        var over = new Vector3(50f, 0.5f, 250f);
        // The viewer moves first and time passes, so the sectors round the canal are active before
        // the car is dropped there.
        f.ViewFrom(over + new Vector3(0f, 10f, -20f));
        var car = f.Spawn(VehicleContent.Sedan, over, Vector3.UnitX);
        var c = f.Drive(car);
        // Drive attaches a controller but no occupant, so a driver status is taken from the pool,
        // initialised and seated by hand.
        var status = PoolManager.Instance.GetFromPool(Templates.Get(VehicleContent.DriverStatusTemplate)!).GetComponent<DriverStatus>()!;
        status.Init(null, true);
        car.CurrentDriver = status;
        int drowning = 0;
        // The event is static and reports any vehicle, hence the filter on this car. It is hooked
        // up before the car sinks so that no step is missed.
        DrivableVehicle.Drowning += v => { if (v == car) drowning++; };
        Assert.True(f.RunUntil(() => car.DeepInWater, 8f), $"not deep at {car.Transform.Position}");
        // One second is 50 steps; with drowning raised step by step, the floor of 40 below leaves
        // a little slack.
        f.Run(1f);
        output.WriteLine($"at {car.Transform.Position}, drowning events {drowning}");
        Assert.True(car.Transform.Position.Y < -2.5f);
        Assert.True(car.WaterSensor!.InWater);
        Assert.False(c.EngineEnabled);
        Assert.False(car.IsAbleToEnter());
        Assert.True(drowning >= 40, $"{drowning} drowning steps");
    }
}
