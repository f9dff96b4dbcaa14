/*
 * Rides a motorbike and a bicycle along the avenue from code, checking balance, speed and braking.
 * Both tests spawn the machine, let it settle for 1 s, call Drive, and then steer through the
 * controller's SetInput. Balance is read from the Y part of the machine's up vector, which is 1
 * when upright, and lean from Roll. Conditions passed to RunUntil often sample a worst value as
 * they go, so a brief wobble is caught as well as the final state.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The motorbike and the bicycle on the avenue, ridden from code: upright at speed, the lean through a turn, the pedals.</summary>
public sealed class TwoWheelTests
{
    private readonly ITestOutputHelper output;

    public TwoWheelTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Turns the 0 to 360 angle into a signed lean: 350 becomes -10, a lean to the right.
    /// </summary>
    private static float Roll(DrivableVehicle v) => GameMath.DeltaAngle(0f, v.Transform.EulerAngles.Z);

    [Fact]
    public void The_motorbike_stays_up_at_speed_and_leans_into_a_turn()
    {
        using var f = new CarFixture();
        TwoWheelContent.Register();
        var r = f.Avenue();
        // Starts 4 m in from the avenue's low Z edge, not on its centre line as the tank does.
        var start = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine - r.HalfWidth + 4f);
        var bike = TwoWheelContent.Spawn(TwoWheelContent.Motorbike, start, Rotations.LookRotation(Vector3.UnitX))!;
        Physics.SyncTransforms();
        f.Run(1f);
        Assert.True(bike.Transform.Up.Y > 0.95f, "parked upright on its stand");
        bike.Drive(null);
        var c = Assert.IsType<MotorcycleController>(bike.Controller);
        c.SetInput(new VehicleInput(1f, 0f));
        // Keeps the lowest up.Y seen on the run. It is the cosine of the tilt, so the limit of
        // 0.97 allows about 14 degrees.
        float worstUp = 1f;
        Assert.True(f.RunUntil(() =>
        {
            worstUp = MathF.Min(worstUp, bike.Transform.Up.Y);
            return bike.Speed() > 60f;
        }, 12f), $"only {bike.Speed():0.0} km/h");
        output.WriteLine($"60 km/h after {bike.Transform.Position.X - start.X:0.0} m; drift {bike.Transform.Position.Z - start.Z:0.00} m; worst up {worstUp:0.000}");
        Assert.True(worstUp > 0.97f, $"tipped to up.y {worstUp:0.000} on the straight");
        // The ride goes along X, so any change in Z is sideways drift.
        Assert.True(MathF.Abs(bike.Transform.Position.Z - start.Z) < 1.5f, "ran straight");

        // A right turn: the bike leans right (negative roll) and turns its heading.
        float heading = bike.Transform.EulerAngles.Y;
        c.SetInput(new VehicleInput(0.4f, 0.6f));
        // Holds the most negative roll seen. A lean to the left leaves it at 0 and fails the check
        // below.
        float leanMost = 0f;
        // The wait ends after 60 degrees either way and its result is not used. The signed check
        // after it wants more than 45 to the right, so a left turn fails even if it ends the wait.
        f.RunUntil(() =>
        {
            leanMost = MathF.Min(leanMost, Roll(bike));
            return MathF.Abs(GameMath.DeltaAngle(heading, bike.Transform.EulerAngles.Y)) > 60f;
        }, 6f);
        float turned = GameMath.DeltaAngle(heading, bike.Transform.EulerAngles.Y);
        output.WriteLine($"turned {turned:0} degrees; most lean {leanMost:0.0}; speed {bike.Speed():0.0}");
        Assert.True(turned > 45f, $"turned only {turned:0} degrees");
        Assert.True(leanMost < -8f, $"leaned only {leanMost:0.0} degrees");
        Assert.True(bike.Transform.Up.Y > 0.7f, "did not fall over");

        // Straight again: back upright, still on its wheels.
        c.SetInput(new VehicleInput(0.3f, 0f));
        f.Run(2f);
        Assert.True(MathF.Abs(Roll(bike)) < 4f, $"still leaning {Roll(bike):0.0}");
        Assert.True(bike.OnGround);
        // A negative throttle brakes, and the wait ends at the first moment the speed is under 2
        // km/h in either direction.
        c.SetInput(new VehicleInput(-1f, 0f));
        Assert.True(f.RunUntil(() => MathF.Abs(bike.Speed()) < 2f, 8f), $"still {bike.Speed():0.0} km/h");
    }

    [Fact]
    public void The_bicycle_pedals_up_to_its_top_speed_and_brakes()
    {
        using var f = new CarFixture();
        TwoWheelContent.Register();
        var r = f.Avenue();
        var start = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine - r.HalfWidth + 4f);
        var bike = TwoWheelContent.Spawn(TwoWheelContent.Bicycle, start, Rotations.LookRotation(Vector3.UnitX))!;
        Physics.SyncTransforms();
        f.Run(1f);
        bike.Drive(null);
        var c = Assert.IsType<BikeController>(bike.Controller);
        c.SetInput(new VehicleInput(1f, 0f));
        Assert.True(f.RunUntil(() => bike.Speed() > 20f, 10f), $"only {bike.Speed():0.0} km/h");
        // Four more seconds of full pedalling give the bicycle time to overshoot if nothing held
        // it; the check below allows 3 over MaxSpeed.
        f.Run(4f);
        output.WriteLine($"pedalled to {bike.Speed():0.0} km/h over {bike.Transform.Position.X - start.X:0.0} m");
        Assert.True(bike.Speed() < bike.MaxSpeed + 3f, "kept to its top speed");
        Assert.True(bike.Transform.Up.Y > 0.97f);
        c.SetInput(new VehicleInput(0.5f, -0.5f));
        f.Run(2f);
        // The limit is the one used on the straight: unlike the motorbike, the bicycle's body must
        // stay within about 14 degrees of upright while it turns.
        Assert.True(bike.Transform.Up.Y > 0.97f, "upright through a turn");
        c.SetInput(new VehicleInput(-1f, 0f));
        Assert.True(f.RunUntil(() => MathF.Abs(bike.Speed()) < 1.5f, 6f), $"still {bike.Speed():0.0} km/h");
    }
}
