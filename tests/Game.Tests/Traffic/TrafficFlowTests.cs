using System.Numerics;
using Game.Tests.Vehicles;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>Ten traffic cars round the middle of the city for two minutes: none stands for good, none leaves the road.</summary>
public sealed class TrafficFlowTests
{
    [Fact]
    public void Ten_cars_keep_moving_through_lights_and_crossings_for_two_minutes()
    {
        using var f = new CarFixture();
        var m = TrafficManager.Instance;
        m.MaxCountVehicles = 10;
        m.PedestrianCap = 0;
        var still = new Dictionary<DrivableVehicle, float>();
        float worst = 0f;
        DrivableVehicle? worstCar = null;
        for (int k = 0; k < 120 * 50; k++)
        {
            f.Fx.Step();
            if (k % 10 != 0) continue;
            foreach (var v in m.SpawnedVehicles)
            {
                float s = still[v] = v.MainRigidbody!.Velocity.Length() < 0.3f ? still.GetValueOrDefault(v) + 0.2f : 0f;
                if (s > worst)
                {
                    worst = s;
                    worstCar = v;
                }
                // On the roadway: the kerb is 0.15 m up, and nothing leaves the ground by far.
                Assert.True(v.Transform.Position.Y < 0.12f, $"{v.Name} at {v.Transform.Position} is off the roadway");
                Assert.True(v.Transform.Up.Y > 0.9f, $"{v.Name} at {v.Transform.Position} tipped over");
            }
        }
        Assert.Equal(10, m.CurrentVehicleCount);
        // A red light holds a car for at most 12 s (red and yellow); a queue behind it a little longer.
        Assert.True(worst < 30f, $"{worstCar?.Name} stood still for {worst:0} s at {worstCar?.Transform.Position}");
    }
}
