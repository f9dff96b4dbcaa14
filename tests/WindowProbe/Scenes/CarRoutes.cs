using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// Drives a car's controller along a line of points from code: it steers for a point ahead on the line (further
/// ahead the faster it goes), holds the wanted speed (slower in the corners of the line) and stops at the line's end.
/// The vehicle probes, the driving tests and the benchmark use it; the game's own AI drivers come with the traffic.
/// </summary>
public sealed class RouteDriver : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>Wanted speed on straight stretches, km/h.</summary>
    public float Speed = 50f;

    /// <summary>Wanted speed through the line's corners, km/h.</summary>
    public float CornerSpeed = 22f;

    /// <summary>Go round again from the first point at the end instead of stopping.</summary>
    public bool Loop;

    [NonSerialized] private DrivableVehicle? vehicle;
    [NonSerialized] private int segment;

    /// <summary>Metres from the line (horizontal), at the last step.</summary>
    [NonSerialized] public float Offset;

    public bool Finished { get; private set; }

    protected override void OnStart() => vehicle = GetComponent<DrivableVehicle>();

    protected override void OnPhysicsStep()
    {
        var v = vehicle;
        var controller = v?.Controller;
        if (v == null || controller == null || Points.Length < 2) return;
        var pos = v.Transform.Position.Flat();
        float speed = v.Speed();
        // Advance along the line while the car is past the end of the current segment.
        while (segment < Points.Length - 2 && Along(segment, pos) > 1f) segment++;
        if (Loop && segment == Points.Length - 2 && Along(segment, pos) > 1f) segment = 0;
        var a = Points[segment].Flat();
        var b = Points[segment + 1].Flat();
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
        var nearest = a + ab * t;
        Offset = Vector3.Distance(pos, nearest);
        float ahead = 4f + MathF.Abs(speed) / 3.6f * 0.4f;
        var target = PointAhead(segment, t, ahead);
        var to = target - pos;
        var fwd = v.Transform.Forward.Flat();
        float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to)) * (180f / MathF.PI);
        float steer = Math.Clamp(angle / 25f, -1f, 1f);
        float remaining = RemainingFrom(segment, pos);
        float want = Speed;
        if (CornerAhead(segment, t, 10f + MathF.Abs(speed) * 0.45f)) want = MathF.Min(want, CornerSpeed);
        if (!Loop) want = MathF.Min(want, MathF.Max(0f, (remaining - 2f) * 4f));
        if (!Loop && remaining < 2.5f)
        {
            Finished = true;
            controller.SetInput(new VehicleInput(0f, 0f, Brake: 1f));
            return;
        }
        float throttle = Math.Clamp((want - speed) / 8f, -1f, 1f);
        controller.SetInput(new VehicleInput(throttle, steer));
    }

    private float Along(int i, Vector3 pos)
    {
        var a = Points[i].Flat();
        var ab = Points[i + 1].Flat() - a;
        return Vector3.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f);
    }

    private Vector3 PointAhead(int i, float t, float distance)
    {
        var p = Vector3.Lerp(Points[i].Flat(), Points[i + 1].Flat(), t);
        while (true)
        {
            var next = Points[i + 1].Flat();
            float left = Vector3.Distance(p, next);
            if (distance <= left) return p + (next - p) / MathF.Max(left, 1e-4f) * distance;
            distance -= left;
            p = next;
            i++;
            if (i >= Points.Length - 1)
            {
                if (!Loop) return next + (next - Points[^2].Flat()).Normalized() * distance;
                i = 0;
                p = Points[0].Flat();
            }
        }
    }

    private bool CornerAhead(int i, float t, float distance)
    {
        var p = Vector3.Lerp(Points[i].Flat(), Points[i + 1].Flat(), t);
        for (int k = i; k < Points.Length - 2 && distance > 0f; k++)
        {
            var d0 = (Points[k + 1] - Points[k]).Flat().Normalized();
            var d1 = (Points[k + 2] - Points[k + 1]).Flat().Normalized();
            distance -= Vector3.Distance(p, Points[k + 1].Flat());
            if (distance < 0f) break;
            if (Vector3.Dot(d0, d1) < 0.995f) return true;
            p = Points[k + 1].Flat();
        }
        return false;
    }

    private float RemainingFrom(int i, Vector3 pos)
    {
        float sum = Vector3.Distance(pos, Points[i + 1].Flat());
        for (int k = i + 1; k < Points.Length - 1; k++) sum += Vector3.Distance(Points[k].Flat(), Points[k + 1].Flat());
        return sum;
    }
}

/// <summary>Lines through the city's streets for <see cref="RouteDriver"/>: along a lane, and round a corner into the cross street.</summary>
public static class CarRoutes
{
    /// <summary>Metres from the centre line to the middle of a lane (1 next to the centre) of a roadway.</summary>
    public static float LaneOffset(RoadwayPlan r, int lane) => r.SpacerHalfWidth + StreetPlan.LaneWidth * (lane - 0.5f);

    /// <summary>The point of a lane at a distance along a roadway along X driven east (+X) or west.</summary>
    public static Vector3 OnLaneX(RoadwayPlan r, float x, int lane, bool east) =>
        new(x, 0f, r.CentreLine + (east ? -1f : 1f) * LaneOffset(r, lane));

    /// <summary>The intersection at the east end of a roadway along X, or null.</summary>
    public static IntersectionPlan? EastEnd(CityPlan plan, RoadwayPlan r)
    {
        foreach (var i in plan.Intersections)
            if (MathF.Abs(i.Area.MinX - r.Area.MaxX) < 0.6f && i.Area.MinZ <= r.CentreLine && i.Area.MaxZ >= r.CentreLine) return i;
        return null;
    }

    /// <summary>The roadway along Z leaving an intersection southward, or null.</summary>
    public static RoadwayPlan? SouthOf(CityPlan plan, IntersectionPlan crossing)
    {
        foreach (var r in plan.Roadways)
            if (!r.AlongX && MathF.Abs(r.Area.MaxZ - crossing.Area.MinZ) < 0.6f && MathF.Abs(r.CentreLine - crossing.Area.Center.X) < 0.6f) return r;
        return null;
    }

    /// <summary>
    /// East along the inner lane (next to the centre) of a roadway along X from <paramref name="fromX"/>, a right turn
    /// at its east intersection into the street going south, and on for <paramref name="after"/> metres in that
    /// street's inner lane. (From the outer lane the kerb's corner leaves no room for a car to turn.)
    /// </summary>
    public static Vector3[] RightTurnSouth(CityPlan plan, RoadwayPlan r, float fromX, float after, out IntersectionPlan crossing)
    {
        crossing = EastEnd(plan, r) ?? throw new InvalidOperationException("no intersection at the east end");
        var south = SouthOf(plan, crossing) ?? throw new InvalidOperationException("no street south of " + crossing.Area);
        float laneZ = OnLaneX(r, 0f, 1, true).Z;
        // Heading south (−Z) the right-hand lanes lie to the west (−X) of the centre line.
        float laneX = south.CentreLine - LaneOffset(south, 1);
        const float radius = 9f;
        var points = new List<Vector3> { new(fromX, 0f, laneZ) };
        var center = new Vector3(laneX - radius, 0f, laneZ - radius);
        for (int k = 0; k <= 8; k++)
        {
            float a = k / 8f * MathF.PI * 0.5f;
            points.Add(center + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
        }
        points.Add(new Vector3(laneX, 0f, center.Z - after));
        return points.ToArray();
    }
}
