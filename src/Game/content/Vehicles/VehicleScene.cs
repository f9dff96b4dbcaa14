using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>
/// The play scene's parked cars: spots by the kerb of the streets round the player's spawn (markers under
/// "Vehicle Spawns"), one car of each model in turn, parked in the right-hand lane of their way.
/// </summary>
public static class VehicleScene
{
    public const string SpawnsName = "Vehicle Spawns";

    /// <summary>How many cars are parked round the spawn.</summary>
    public const int ParkedCount = 6;

    /// <summary>Metres from the kerb to the car's side.</summary>
    public const float KerbGap = 0.35f;

    private static readonly List<DrivableVehicle> parked = new();

    static VehicleScene() => StaticReset.Register(() =>
    {
        parked.Clear();
        square.Clear();
    });

    /// <summary>The cars parked by the last build (some may have left since).</summary>
    public static IReadOnlyList<DrivableVehicle> Parked => parked;

    public static void Build()
    {
        VehicleContent.Register();
        parked.Clear();
        var plan = CityWorld.Current?.Plan;
        if (plan == null) return;
        var around = plan.Place("PlayerSpawn")?.Position ?? Vector3.Zero;
        VehicleContent.PrewarmPools(ParkedCount / VehicleContent.CarModelNames.Count + 1);
        var root = new SceneObject(SpawnsName);
        int i = 0;
        foreach (var (position, heading) in Spots(plan, around, ParkedCount))
        {
            var marker = new SceneObject("Spawn" + (i + 1), root.Transform);
            marker.Transform.SetPositionAndRotation(position, Rotations.LookRotation(heading));
            var car = VehicleContent.Spawn(VehicleContent.CarModelNames[i % VehicleContent.CarModelNames.Count], position, marker.Transform.Rotation);
            if (car != null) parked.Add(car);
            i++;
        }
        BuildOnTheSquare(root, around);
    }

    /// <summary>The two-wheelers a step either side of the spawn, facing into the square, the helicopter further on to the right, the mechs to the left.</summary>
    public static readonly (string Template, Vector3 Offset, float Yaw)[] OnTheSquare =
    {
        (TwoWheelContent.Motorbike, new Vector3(6.5f, 0f, 0f), 0f),
        (TwoWheelContent.Bicycle, new Vector3(-6.5f, 0f, 0f), 0f),
        // Clear of the barriers' ring round the middle and of the benches, its rotor too.
        (HelicopterContent.Scout, new Vector3(20f, 0f, 10f), -30f),
        // The mechs on the left, the spider nearer the avenue's buildings it may climb.
        (MechContent.Bigfoot, new Vector3(-18f, 0f, 9f), 30f),
        (MechContent.Spider, new Vector3(-26f, 0f, 2f), -60f),
        // The tank ahead on the right, beyond the helicopter, facing across the square.
        (TankContent.Battle, new Vector3(14f, 0f, 26f), -90f),
    };

    private static readonly List<DrivableVehicle> square = new();

    /// <summary>The vehicles of the square placed by the last build.</summary>
    public static IReadOnlyList<DrivableVehicle> Square => square;

    private static void BuildOnTheSquare(SceneObject root, Vector3 around)
    {
        square.Clear();
        TwoWheelContent.Register();
        HelicopterContent.Register();
        MechContent.Register();
        TankContent.Register();
        foreach (var (template, offset, yaw) in OnTheSquare)
        {
            var marker = new SceneObject("Spawn " + template, root.Transform);
            marker.Transform.SetPositionAndRotation(around + offset + new Vector3(0f, 0.02f, 0f), Rotations.Euler(0f, yaw, 0f));
            var at = marker.Transform.Position;
            var turn = marker.Transform.Rotation;
            var v = template.StartsWith(HelicopterContent.Prefix, StringComparison.Ordinal) ? HelicopterContent.Spawn(template, at, turn)
                : template.StartsWith(MechContent.Prefix, StringComparison.Ordinal) ? MechContent.Spawn(template, at, turn)
                : template.StartsWith(TankContent.Prefix, StringComparison.Ordinal) ? TankContent.Spawn(template, at, turn)
                : TwoWheelContent.Spawn(template, at, turn);
            if (v != null) square.Add(v);
        }
    }

    /// <summary>No car parks on a roadway whose middle is nearer the spawn than this (the hero's first steps stay clear).</summary>
    public const float SpawnClearance = 20f;

    /// <summary>Kerb-side spots in the middle of the roadways nearest a point (beyond the clearance), nearest first, each heading the way of its lane.</summary>
    public static List<(Vector3 Position, Vector3 Heading)> Spots(CityPlan plan, Vector3 around, int count)
    {
        var roadways = new List<RoadwayPlan>();
        foreach (var r in plan.Roadways)
            if (!r.OnBridge && r.Length > 24f && Vector2.Distance(r.Area.Center, new(around.X, around.Z)) > SpawnClearance) roadways.Add(r);
        roadways.Sort((a, b) => Vector2.DistanceSquared(a.Area.Center, new(around.X, around.Z)).CompareTo(Vector2.DistanceSquared(b.Area.Center, new(around.X, around.Z))));
        var spots = new List<(Vector3, Vector3)>();
        foreach (var r in roadways)
        {
            if (spots.Count >= count) break;
            var c = r.Area.Center;
            float car = 1f;
            float offset = r.HalfWidth - KerbGap - car;
            // The side of the street nearer the point, so the cars are in sight of the spawn.
            float side = r.AlongX ? MathF.Sign(around.Z - r.CentreLine) : MathF.Sign(around.X - r.CentreLine);
            if (side == 0f) side = 1f;
            var at = r.AlongX ? new Vector3(c.X, 0.02f, r.CentreLine + side * offset) : new Vector3(r.CentreLine + side * offset, 0.02f, c.Y);
            var toSide = r.AlongX ? new Vector3(0f, 0f, side) : new Vector3(side, 0f, 0f);
            // Traffic keeps right: the lane lies to the right of the way, so the way is the one whose right is toSide.
            var dir = r.AlongX ? Vector3.UnitX : Vector3.UnitZ;
            var right = new Vector3(dir.Z, 0f, -dir.X);
            if (Vector3.Dot(right, toSide) < 0f) dir = -dir;
            spots.Add((at, dir));
        }
        return spots;
    }
}
