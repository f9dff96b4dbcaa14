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
    public float CornerSpeed = 15f;

    /// <summary>Go round again from the first point at the end instead of stopping.</summary>
    public bool Loop;

    /// <summary>How hard the car steers back onto the line for each metre off it.</summary>
    public const float CrossGain = 1.2f;

    private DrivableVehicle? vehicle;
    private int segment = -1;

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
        if (segment < 0) segment = Nearest(pos);
        // Advance along the line while the car is past the end of the current segment.
        while (segment < Points.Length - 2 && Along(segment, pos) > 1f) segment++;
        if (Loop && segment == Points.Length - 2 && Along(segment, pos) > 1f) segment = 0;
        var a = Points[segment].Flat();
        var b = Points[segment + 1].Flat();
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
        var nearest = a + ab * t;
        Offset = Vector3.Distance(pos, nearest);
        // Steer by the heading of the line a little ahead (so corners are met in time) plus the way back onto the
        // line; the heading term damps the weave that aiming at a point far ahead leaves.
        float mps = MathF.Abs(speed) / 3.6f;
        var tangent = (PointAhead(segment, t, 2f + mps * 0.35f) - PointAhead(segment, t, 1f + mps * 0.35f)).Normalized();
        var fwd = v.Transform.Forward.Flat().Normalized();
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float heading = MathF.Atan2(Vector3.Cross(fwd, tangent).Y, Vector3.Dot(fwd, tangent)) * (180f / MathF.PI);
        float across = Vector3.Dot(nearest - pos, right);
        float back = MathF.Atan(CrossGain * across / (mps + 1f)) * (180f / MathF.PI);
        float steer = Math.Clamp((heading + back) / CarController.SteerMaxAngle, -1f, 1f);
        float remaining = RemainingFrom(segment, pos);
        float want = Speed;
        if (CornerAhead(segment, t, 10f + MathF.Abs(speed) * 0.45f)) want = MathF.Min(want, CornerSpeed);
        if (!Loop) want = MathF.Min(want, MathF.Max(0f, (remaining - 2f) * 4f));
        if (VehicleAhead(v, speed)) want = 0f;
        if (!Loop && remaining < 2.5f)
        {
            Finished = true;
            controller.SetInput(new VehicleInput(0f, 0f, Brake: 1f));
            return;
        }
        // Stopping: the brake, never the throttle backwards (which would reverse once stopped).
        float throttle = Math.Clamp((want - speed) / 8f, speed > 1f ? -1f : 0f, 1f);
        controller.SetInput(want <= 0f ? new VehicleInput(0f, steer, Brake: 1f) : new VehicleInput(throttle, steer));
    }

    // Another vehicle right ahead in the lane: stop behind it.
    private static bool VehicleAhead(DrivableVehicle v, float speed)
    {
        var t = v.Transform;
        float half = v.VehicleSpecificPrefab != null ? v.VehicleSpecificPrefab.MaxLength * 0.5f : 2.3f;
        var from = t.Position + t.Up * 0.7f + t.Forward * (half + 0.2f);
        float reach = 3f + MathF.Max(speed, 0f) / 3.6f * 0.9f;
        return Physics.Raycast(from, t.Forward, out var hit, reach, 1 << Game.Content.GameLayers.BigDynamic, QueryTriggerInteraction.Ignore)
            && VehicleSource.OwnerOf(hit.Collider) is { } other && other != v;
    }

    private int Nearest(Vector3 pos)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < Points.Length - 1; i++)
        {
            var a = Points[i].Flat();
            var ab = Points[i + 1].Flat() - a;
            float t = Math.Clamp(Vector3.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
            float d = Vector3.DistanceSquared(pos, a + ab * t);
            if (d < bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return best;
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

    /// <summary>Radius of the right turns at the corners, metres (wide enough to clear the kerb from the inner lanes).</summary>
    public const float TurnRadius = 9f;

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
        var points = new List<Vector3> { new(fromX, 0f, laneZ) };
        Corner(points, new Vector3(laneX, 0f, laneZ), Vector3.UnitX);
        points.Add(new Vector3(laneX, 0f, laneZ - TurnRadius - after));
        return points.ToArray();
    }

    /// <summary>A right turn from heading <paramref name="from"/> round the point where the two lanes cross.</summary>
    public static void Corner(List<Vector3> points, Vector3 lanesCross, Vector3 from)
    {
        var to = new Vector3(from.Z, 0f, -from.X);
        var center = lanesCross - from * TurnRadius + to * TurnRadius;
        for (int k = 0; k <= 8; k++)
        {
            float a = k / 8f * MathF.PI * 0.5f;
            points.Add(center - to * (MathF.Cos(a) * TurnRadius) + from * (MathF.Sin(a) * TurnRadius));
        }
    }

    /// <summary>
    /// Clockwise round the block whose north-west corner is the intersection (east, south, west, north: a right turn
    /// at every corner), in the inner lanes; null unless all four corners and streets are there.
    /// </summary>
    public static Vector3[]? BlockLoop(CityPlan plan, IntersectionPlan nw) => BlockLoop(plan, nw, out _);

    /// <summary>The loop round a block, with the block's four corner intersections.</summary>
    public static Vector3[]? BlockLoop(CityPlan plan, IntersectionPlan nw, out IntersectionPlan[] corners)
    {
        corners = Array.Empty<IntersectionPlan>();
        IntersectionPlan? Next(IntersectionPlan from, bool east)
        {
            IntersectionPlan? best = null;
            foreach (var i in plan.Intersections)
            {
                var d = i.Area.Center - from.Area.Center;
                bool ok = east ? MathF.Abs(d.Y) < 0.6f && d.X > 1f : MathF.Abs(d.X) < 0.6f && d.Y < -1f;
                if (ok && (best == null || (i.Area.Center - from.Area.Center).LengthSquared() < (best.Area.Center - from.Area.Center).LengthSquared())) best = i;
            }
            return best;
        }

        if (!nw.East || !nw.South) return null;
        var ne = Next(nw, true);
        var sw = Next(nw, false);
        var se = ne != null ? Next(ne, false) : null;
        if (ne == null || sw == null || se == null || MathF.Abs(se.Area.Center.X - ne.Area.Center.X) > 0.6f || MathF.Abs(se.Area.Center.Y - sw.Area.Center.Y) > 0.6f) return null;
        var north = Street(plan, nw, ne, alongX: true);
        var east = Street(plan, ne, se, alongX: false);
        var south = Street(plan, sw, se, alongX: true);
        var west = Street(plan, nw, sw, alongX: false);
        if (north == null || east == null || south == null || west == null) return null;
        corners = new[] { nw, ne, se, sw };
        float zN = north.CentreLine - LaneOffset(north, 1), xE = east.CentreLine - LaneOffset(east, 1);
        float zS = south.CentreLine + LaneOffset(south, 1), xW = west.CentreLine + LaneOffset(west, 1);
        var points = new List<Vector3>();
        Corner(points, new Vector3(xE, 0f, zN), Vector3.UnitX);
        Corner(points, new Vector3(xE, 0f, zS), -Vector3.UnitZ);
        Corner(points, new Vector3(xW, 0f, zS), -Vector3.UnitX);
        Corner(points, new Vector3(xW, 0f, zN), Vector3.UnitZ);
        points.Add(points[0]);
        return points.ToArray();
    }

    /// <summary>
    /// Clockwise round the blocks between four streets (west, east, south and north centre lines), in the inner lanes,
    /// straight over the crossings between; null unless the four corner crossings are there. Only two-lane streets leave
    /// room for the right turns.
    /// </summary>
    public static Vector3[]? Loop(CityPlan plan, float west, float east, float south, float north)
    {
        IntersectionPlan? At(float x, float z)
        {
            foreach (var i in plan.Intersections)
                if (i.Area.Contains(x, z)) return i;
            return null;
        }

        var nw = At(west, north);
        var ne = At(east, north);
        var se = At(east, south);
        var sw = At(west, south);
        if (nw == null || ne == null || se == null || sw == null) return null;
        var n = Street(plan, nw, ne, alongX: true);
        var e = Street(plan, ne, se, alongX: false);
        var s = Street(plan, sw, se, alongX: true);
        var w = Street(plan, nw, sw, alongX: false);
        if (n == null || e == null || s == null || w == null) return null;
        float zN = north - LaneOffset(n, 1), xE = east - LaneOffset(e, 1), zS = south + LaneOffset(s, 1), xW = west + LaneOffset(w, 1);
        var points = new List<Vector3>();
        Corner(points, new Vector3(xE, 0f, zN), Vector3.UnitX);
        Corner(points, new Vector3(xE, 0f, zS), -Vector3.UnitZ);
        Corner(points, new Vector3(xW, 0f, zS), -Vector3.UnitX);
        Corner(points, new Vector3(xW, 0f, zN), Vector3.UnitZ);
        points.Add(points[0]);
        return points.ToArray();
    }

    // A roadway of the street between two neighbouring intersections.
    private static RoadwayPlan? Street(CityPlan plan, IntersectionPlan a, IntersectionPlan b, bool alongX)
    {
        var mid = (a.Area.Center + b.Area.Center) * 0.5f;
        foreach (var r in plan.Roadways)
            if (r.AlongX == alongX && r.Area.Contains(mid.X, mid.Y)) return r;
        return null;
    }

    public static float Length(Vector3[] line)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < line.Length; i++) sum += Vector3.Distance(line[i], line[i + 1]);
        return sum;
    }

    /// <summary>The point at a distance along a line and the heading there.</summary>
    public static (Vector3 Point, Vector3 Heading) PointAt(Vector3[] line, float distance)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            float d = Vector3.Distance(line[i], line[i + 1]);
            if (distance <= d || i + 2 == line.Length)
                return (Vector3.Lerp(line[i], line[i + 1], d > 0f ? Math.Clamp(distance / d, 0f, 1f) : 0f), Vector3.Normalize((line[i + 1] - line[i]).Flat()));
            distance -= d;
        }
        return (line[0], Vector3.UnitZ);
    }
}
