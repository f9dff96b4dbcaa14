using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// Thirty cars of the five models, each under its car controller, going round the north-east quarter of the city
/// in the inner lanes (right turns at every corner), some 60 m apart. The benchmark uses it.
/// </summary>
public static class CarTraffic
{
    public const int Cars = 30;

    /// <summary>Above the blocks south-east of the middle crossing.</summary>
    public static readonly Vector3 Eye = new(0f, 160f, 60f);
    public static readonly Vector3 Target = new(0f, 0f, 240f);

    private static readonly List<RouteDriver> drivers = new();

    static CarTraffic() => StaticReset.Register(() => drivers.Clear());

    public static void BuildScene(Scene scene)
    {
        CityScenes.Build(scene, Eye, Target, night: false, far: 900f);
        Game.Content.SceneManagers.Ensure<PoolManager>(nameof(PoolManager));
        Game.Content.SceneManagers.Ensure<PointSoundManager>(nameof(PointSoundManager));
        VehicleContent.Register();
        // The loops reach beyond the three by three sectors round the still viewer, where a vehicle is taken back to
        // the pool: here the grid's sectors are three times as wide, so every car keeps driving.
        if (Singleton<SectorManager>.Current is { } grid) WidenSectors(grid);
        // The cars come once the grid has looked round with its wider sectors.
        new SceneObject("Car Traffic").AddComponent<LateStart>();
    }

    private sealed class LateStart : Component
    {
        private float waited;

        protected override void OnPhysicsStep()
        {
            waited += Time.DeltaTime;
            if (waited < 2.5f) return;
            Populate(CityWorld.Current!.Plan);
            Enabled = false;
        }
    }

    public static void WidenSectors(SectorManager grid)
    {
        grid.SectorSize = 400f;
        grid.SectorLineCount = 3;
    }

    /// <summary>Cars whose speed is above 5 km/h now.</summary>
    public static int Moving()
    {
        int n = 0;
        foreach (var d in drivers)
            if (d != null && !d.IsDestroyed && d.GetComponent<DrivableVehicle>() is { } v && MathF.Abs(v.Speed()) > 5f) n++;
        return n;
    }

    // Round the north-east quarter, between the middle avenues and the ring road: streets with two lanes a way,
    // whose crossings leave room to turn (the minor streets' single lanes leave none).
    public static List<RouteDriver> Populate(CityPlan plan, int cars = Cars) => Populate(plan, cars, 0f, CityPlan.RingOffset, 0f, CityPlan.RingOffset);

    /// <summary>The cars round the quarter between the given avenues (x west to east, z south to north).</summary>
    public static List<RouteDriver> Populate(CityPlan plan, int cars, float west, float east, float south, float north)
    {
        drivers.Clear();
        var loops = new List<Vector3[]>();
        if (CarRoutes.Loop(plan, west, east, south, north) is { } quarter) loops.Add(quarter);
        VehicleContent.PrewarmPools((cars + VehicleContent.CarModelNames.Count - 1) / VehicleContent.CarModelNames.Count);
        int made = 0;
        for (int l = 0; l < loops.Count && made < cars; l++)
        {
            var loop = loops[l];
            float length = CarRoutes.Length(loop);
            int here = (cars - made + (loops.Count - l) - 1) / (loops.Count - l);
            for (int k = 0; k < here && made < cars; k++, made++)
            {
                var (at, heading) = CarRoutes.PointAt(loop, length * (k + 0.5f) / here);
                var car = VehicleContent.Spawn(VehicleContent.CarModelNames[made % VehicleContent.CarModelNames.Count], at + new Vector3(0f, 0.02f, 0f), Rotations.LookRotation(heading));
                if (car == null) continue;
                car.Drive(null);
                var d = car.SceneObject.AddComponent<RouteDriver>();
                d.Points = loop;
                d.Loop = true;
                d.Speed = 50f;
                drivers.Add(d);
            }
        }
        return drivers;
    }
}
