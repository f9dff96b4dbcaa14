using System.Numerics;
using Engine;

namespace Tessaro.Traffic;

// Lane geometry and routes: where lane L from one point to the next starts and ends (traffic keeps right: lanes lie
// right of the direction of travel, lane 1 next to the centre line), which link comes next, the nearest points.
public partial class TrafficManager
{
    private const float ZeroLength = 0.00001f;

    /// <summary>
    /// Road lane <paramref name="line"/> (1-based) from <paramref name="from"/> to <paramref name="to"/>: both ends lie
    /// right of the direction of travel, (line − 0.5) lane widths plus the spacer from the centre line, set back from
    /// a crossing by (lane width + <see cref="OffsetFromCrossRoadPoint"/>) per lane of the crossing, and raised by
    /// <see cref="LinePointUpShift"/>.
    /// </summary>
    public void CalcTargetPoint(RoadPoint from, RoadPoint to, int line, out Vector3 startLine, out Vector3 endLine) =>
        CalcLane(from, to, line, RoadLineSize, RoadLineSize + OffsetFromCrossRoadPoint, LinePointUpShift, out startLine, out endLine);

    /// <summary>The same for a sidewalk lane: sidewalk lane widths, set back one sidewalk lane per lane of a crossing, not raised.</summary>
    public void CalcTargetSidewalkPoint(RoadPoint from, RoadPoint to, int line, out Vector3 startLine, out Vector3 endLine) =>
        CalcLane(from, to, line, SideWalkLineSize, SideWalkLineSize, 0f, out startLine, out endLine);

    private static void CalcLane(RoadPoint from, RoadPoint to, int line, float width, float setBack, float up, out Vector3 startLine, out Vector3 endLine)
    {
        var d = Direction(from.Point, to.Point);
        var a = CrossRoadShift(to, d, setBack);
        var b = CrossRoadShift(from, d, setBack);
        var nTo = LineNormal(to, from, out float rTo);
        var nFrom = LineNormal(from, to, out float rFrom);
        float w = CalculateSpacerLineWidth(from, to);
        float c = line - 0.5f;
        var lift = new Vector3(0f, up, 0f);
        endLine = to.Point - a - (rTo * c * width * nTo + w * nTo) + lift;
        startLine = from.Point + b + (rFrom * c * width * nFrom + w * nFrom) + lift;
    }

    /// <summary>The set-back of a lane end at a crossing (a point of more than 2 links): along the lane, shift × its lane count; zero elsewhere.</summary>
    public static Vector3 CrossRoadShift(RoadPoint atPoint, Vector3 lineDirection, float shiftValue) =>
        atPoint.RoadLinks.Length > 2 ? lineDirection * (shiftValue * atPoint.LineCount) : Vector3.Zero;

    /// <summary>
    /// The side normal of a lane end at <paramref name="normalPoint"/> coming from <paramref name="oppositePoint"/>:
    /// perpendicular to the link at ends and crossings (radius 1); at a bend (exactly 2 links) along the bisector of
    /// the two road directions, with a radius that grows with the sharpness of the turn (√2 at a right angle, up to 2).
    /// </summary>
    public static Vector3 LineNormal(RoadPoint normalPoint, RoadPoint oppositePoint, out float turnRadius)
    {
        var v = Direction(oppositePoint.Point, normalPoint.Point);
        var links = normalPoint.RoadLinks;
        if (links.Length != 2 || links[0]?.Link == null || links[1]?.Link == null)
        {
            turnRadius = 1f;
            return Vector3.Cross(v, Vector3.UnitY);
        }
        var other = links[0].Link == oppositePoint ? links[1].Link! : links[0].Link!;
        var vOut = Direction(normalPoint.Point, other.Point);
        turnRadius = MathF.Max(1f, (v - vOut).Length());
        var m = v + vOut;
        m = m.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(m);
        return Vector3.Cross(m, Vector3.UnitY);
    }

    /// <summary>The spacer half-width between two points: the mean of the two directions' links, the one there is, or 0.</summary>
    public static float CalculateSpacerLineWidth(RoadPoint firsPoint, RoadPoint secondPoint)
    {
        var ab = FirstLink(firsPoint, secondPoint);
        var ba = FirstLink(secondPoint, firsPoint);
        if (ab == null && ba == null) return 0f;
        if (ab == null) return ba!.SpacerLineWidth;
        if (ba == null) return ab.SpacerLineWidth;
        return (ab.SpacerLineWidth + ba.SpacerLineWidth) * 0.5f;
    }

    /// <summary>
    /// Moves a route on by one link: a random link of <paramref name="to"/> that does not lead back (a dead end
    /// turns back), and a lane for it: a random one after an end, a crossing or where the road widens, else the same
    /// one clamped to the new link's lanes. False, with the route left as it was, at a point without links.
    /// </summary>
    public bool GetNextRoute(ref RoadPoint from, ref RoadPoint to, ref int line)
    {
        var links = to.RoadLinks;
        int count = links.Length;
        if (count == 0) return false;
        int i = GameRandom.Range(0, count);
        if (links[i]?.Link == from) i = (i + 1) % count;
        var next = links[i]?.Link;
        if (next == null) return false;
        from = to;
        to = next;
        int lanes = LinkLanes(from, to);
        if (from.LineCount < to.LineCount || from.RoadLinks.Length != 2) line = GameRandom.Range(1, lanes + 1);
        else line = Math.Min(line, lanes);
        return true;
    }

    /// <summary>
    /// The lanes of the link from <paramref name="from"/> to <paramref name="to"/>: the target's count, but a
    /// crossing's count is that of its widest road, so on a link between a crossing and a point of a narrower street
    /// it is the street's (a second lane there would lie on the pavement); the same at a corner where the street
    /// narrows. At least 1.
    /// </summary>
    public static int LinkLanes(RoadPoint from, RoadPoint to)
    {
        bool fromCross = from.RoadLinks.Length > 2, toCross = to.RoadLinks.Length > 2;
        int lanes = to.LineCount;
        if (toCross && !fromCross) lanes = Math.Min(lanes, from.LineCount);
        else if (fromCross && !toCross) lanes = Math.Min(lanes, to.LineCount);
        else if (fromCross && toCross) lanes = Math.Min(from.LineCount, to.LineCount);
        // A corner (two links) where a wider street turns into a narrower one counts the narrower's lanes: its outer
        // lane's end would lie beyond the narrower street's kerb.
        if (!toCross && to.RoadLinks.Length == 2)
        {
            var other = to.RoadLinks[0]?.Link == from ? to.RoadLinks[1]?.Link : to.RoadLinks[0]?.Link;
            if (other != null) lanes = Math.Min(lanes, other.LineCount);
        }
        return Math.Max(1, lanes);
    }

    /// <summary>The next point to head for from a point: its only link's target, a random link's with more; null without links.</summary>
    public static RoadPoint? BestDestinationPoint(RoadPoint point)
    {
        var links = point.RoadLinks;
        if (links.Length == 0) return null;
        if (links.Length < 2) return links[0]?.Link;
        return links[GameRandom.Range(0, links.Length)]?.Link;
    }

    /// <summary>The nearest sidewalk point of the position's own sector (the first of equals), or null when it has none.</summary>
    public RoadPoint? FindClosestPedestrianPoint(Vector3 pos)
    {
        var grid = Singleton<Game.GlobalComponent.SectorManager>.Current;
        int sector = grid != null ? grid.GetSector(pos) : -1;
        // The nearest by squared distance is the nearest by distance.
        return sectorToSidewalkPoints.TryGetValue(sector, out var bucket) ? Closest(bucket, pos) : null;
    }

    /// <summary>The nearest point of the whole vehicle graph, or null when it is empty.</summary>
    public RoadPoint? FindClosestRoadPointFullSearch(Vector3 pos) => Closest(listRoadPoints, pos);

    /// <summary>The nearest point of the whole sidewalk graph, or null when it is empty.</summary>
    public RoadPoint? FindClosestPedestrianPointFullSearch(Vector3 pos) => Closest(listPointsSidewalk, pos);

    private static RoadPoint? Closest(List<RoadPoint> list, Vector3 pos)
    {
        RoadPoint? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            float d = Vector3.DistanceSquared(list[i].Point, pos);
            if (d < bestD)
            {
                bestD = d;
                best = list[i];
            }
        }
        return best;
    }

    private static RoadLink? FirstLink(RoadPoint from, RoadPoint to)
    {
        var links = from.RoadLinks;
        for (int i = 0; i < links.Length; i++)
            if (links[i]?.Link == to) return links[i];
        return null;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l < ZeroLength ? Vector3.Zero : d / l;
    }
}
