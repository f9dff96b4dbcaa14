/*
 * Drives a spawned tank from code and checks how its tracks, turret, cannon and engine answer.
 * Each test makes its own CarFixture, gives input to the controller or an aim point to the gun,
 * then advances time with Run or RunUntil; an input stays in force until the next SetInput. Three
 * of the tests start from Board, which hands over a settled tank already being driven, while the
 * canal test spawns its own at the water. A wait ends on its condition or its time limit, so the
 * asserts after it decide the outcome.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The tank driven from code on an avenue: its tracks, its turret and its cannon.</summary>
public sealed class TankTests
{
    private readonly ITestOutputHelper output;

    public TankTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The tank starts 10 m in from the avenue's low X end, facing +X, and gets 1 s to settle
    /// before Drive and half a second after it. Start is the spawn point, from which tests measure
    /// distance or place targets ahead along X.
    /// </summary>
    private static (DrivableTank Tank, TankController Controller, TankGunController Gun, Vector3 Start) Board(CarFixture f)
    {
        TankContent.Register();
        var r = f.Avenue();
        var start = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine);
        var tank = (DrivableTank)TankContent.Spawn(TankContent.Battle, start, Rotations.LookRotation(Vector3.UnitX))!;
        Physics.SyncTransforms();
        f.Run(1f);
        tank.Drive(null);
        f.Run(0.5f);
        return (tank, Assert.IsType<TankController>(tank.Controller), tank.gunControll!, start);
    }

    [Fact]
    public void It_drives_on_its_tracks_and_turns_on_the_spot()
    {
        using var f = new CarFixture();
        var (tank, c, _, start) = Board(f);
        // The first value is the throttle and the second the steering, so this is full ahead with
        // no turn.
        c.SetInput(new VehicleInput(1f, 0f));
        f.Run(6f);
        float went = Vector3.Distance(tank.Transform.Position, start);
        output.WriteLine($"drove {went:0.0} m in 6 s, display speed {c.speed:0.0}");
        Assert.True(went > 15f, $"drove only {went:0.0} m in 6 s");
        Assert.True(c.speed <= c.MaxSpeed * 1.1f, $"speed {c.speed:0.0} over the top {c.MaxSpeed:0}");
        Assert.True(c.rotationValueLeft[0] != 0f, "the wheel models turn");

        c.SetInput(new VehicleInput(0f, 0f));
        // The tracks' drag slows it, then the creep brake below 25 stops it.
        f.Run(6f);
        // Reads the body's own velocity, while the message prints the controller's display speed,
        // so the two figures need not agree.
        Assert.True(tank.MainRigidbody!.Velocity.Length() < 1f, $"still at {c.speed:0.0} 6 s off the pedal");

        var from = tank.Transform.Position;
        // The turn is summed from small signed steps because yaw wraps at 360: from 350 to 10
        // DeltaAngle gives 20, where plain subtraction gives -340. Turning the wrong way makes the
        // sum negative and fails the test after 8 s.
        float turned = 0f, last = tank.Transform.EulerAngles.Y;
        c.SetInput(new VehicleInput(0f, 1f));
        f.RunUntil(() =>
        {
            float now = tank.Transform.EulerAngles.Y;
            turned += GameMath.DeltaAngle(last, now);
            last = now;
            return turned > 90f;
        }, 8f);
        // Measured on the ground plane only, so bobbing on the suspension does not count as drift.
        float drift = Vector2.Distance(new(tank.Transform.Position.X, tank.Transform.Position.Z), new(from.X, from.Z));
        output.WriteLine($"turned {turned:0} degrees, drifted {drift:0.00} m, up {tank.Transform.Up.Y:0.000}");
        Assert.True(turned > 90f, $"turned only {turned:0} degrees in 8 s");
        Assert.True(drift < 1.5f, $"drifted {drift:0.00} m while turning on the spot");
        Assert.True(tank.Transform.Up.Y > 0.98f, "upright");
    }

    /// <summary>
    /// Bearing is in degrees from the hull's nose, and height is measured from the tower. The row
    /// at 180 expects 160, where the hinge stops. A target 60 up at 20 away needs about 72 degrees,
    /// and 8 down at 4 away about 63, both beyond the barrel's travel.
    /// </summary>
    [Theory]
    // Right and behind, within the hinge's limits; straight behind is past them; up and down meet the barrel's limits.
    [InlineData(120f, 20f, 0f, 120f)]
    [InlineData(-70f, 20f, 0f, -70f)]
    [InlineData(180f, 20f, 0f, 160f)]
    [InlineData(0f, 20f, 60f, 0f)]
    [InlineData(0f, 4f, -8f, 0f)]
    public void The_turret_follows_the_aim_within_its_limits(float bearing, float distance, float height, float expectedYaw)
    {
        using var f = new CarFixture();
        var (tank, _, gun, _) = Board(f);
        var t = tank.Transform;
        // The product applies the hull's rotation first and the bearing about the vertical second,
        // so the bearing counts from the nose whichever way the tank faces.
        var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, bearing, 0f) * t.Rotation);
        var target = gun.Tower!.Position + dir * distance + Vector3.UnitY * height;
        gun.SetAim(target);
        f.Run(5f);
        float pitch = gun.MainGun!.LocalEulerAngles.X;
        // Folds the angle into a signed one: 335 becomes -25. A raised barrel therefore reads
        // negative and a lowered one positive.
        if (pitch > 180f) pitch -= 360f;
        output.WriteLine($"bearing {bearing}: tower {gun.towerYaw:0.0} degrees, barrel pitch {pitch:0.0}");
        // Straight behind, either limit will do.
        float yaw = bearing == 180f ? MathF.Abs(gun.towerYaw) : gun.towerYaw;
        Assert.InRange(yaw, expectedYaw - 3f, expectedYaw + 3f);
        // The height picks the expected range: 60 must end at the upper stop near -25, -8 at the
        // lower stop near 10, and level targets within 5 degrees of zero.
        if (height > 20f) Assert.InRange(pitch, -25.1f, -24f);
        else if (height < 0f) Assert.InRange(pitch, 9f, 10.1f);
        else Assert.InRange(pitch, -5f, 5f);
    }

    [Fact]
    public void A_shell_explodes_at_a_car_and_one_or_two_wreck_it()
    {
        using var f = new CarFixture();
        var (tank, c, gun, start) = Board(f);
        // The sedan stands 30 m ahead and faces +Z, so it shows its side to the cannon.
        var car = f.Spawn(VehicleContent.Sedan, start + new Vector3(30f, 0f, 0f), Vector3.UnitZ);
        var status = car.GetVehicleStatus()!;
        float full = status.Health.Current;
        f.Run(1f);
        gun.SetAim(car.Transform.Position + Vector3.UnitY * 0.8f);
        f.Run(2f);
        // Fire stays set for the rest of the test, so the later wait for the wreck needs no new
        // input.
        c.SetInput(new VehicleInput(0f, 0f, Fire: true));
        f.RunUntil(() => status.Health.Current < full, 3f);
        float afterOne = status.Health.Current;
        output.WriteLine($"car health {full} -> {afterOne}");
        Assert.True(afterOne < full - 300f, $"the first shell took only {full - afterOne:0}");
        Assert.True(gun.tankWeapon!.IsRecharging || gun.tankWeapon.GetRechargeStatus() < 1f, "the cannon reloads after a shot");
        // A wreck may show as a destroyed object, a hidden one or spent health, and whichever
        // comes first ends the wait.
        bool wrecked = f.RunUntil(() => car.IsDestroyed || !car.SceneObject.ActiveInHierarchy || status.Health.Current <= 0f, 8f);
        output.WriteLine($"car health {status.Health.Current}, wrecked {wrecked}");
        Assert.True(wrecked, "a second shell wrecks it");
    }

    [Fact]
    public void Driven_into_the_canal_it_sinks_and_its_engine_dies()
    {
        using var f = new CarFixture();
        TankContent.Register();
        var spawn = f.Plan.Place("PlayerSpawn")!.Position;
        var at = new Vector3(spawn.X, Game.Content.City.CityPlan.WaterLevel + 0.5f, 250f);
        f.ViewFrom(at + new Vector3(0f, 10f, -20f));
        var tank = (DrivableTank)TankContent.Spawn(TankContent.Battle, at, Quaternion.Identity)!;
        Physics.SyncTransforms();
        tank.Drive(null);
        // The player's driver status stands in the seat: the sinking is told to whoever drives.
        tank.CurrentDriver = tank.GetVehicleStatus();
        bool sank = false;
        // Drowning is a static event that passes the vehicle, so the handler compares it with this
        // tank. Keeping the delegate in a variable lets the same one be removed after the wait, or
        // it would stay subscribed during later tests.
        Action<DrivableVehicle> seen = v => sank |= v == tank;
        DrivableVehicle.Drowning += seen;
        f.RunUntil(() => sank, 10f);
        DrivableVehicle.Drowning -= seen;
        var c = (TankController)tank.Controller!;
        output.WriteLine($"sank {sank} at {tank.Transform.Position}, engine {c.EngineEnabled}");
        Assert.True(sank, "the sinking is told (the sunk-tank achievement counts it)");
        f.Run(1f);
        Assert.False(c.EngineEnabled, "the engine dies");
    }
}
