/*
 * Cuts the land into intersections, roadways and lots, and records them in the plan together with
 * the zebra crossings. The three steps share the street lines and the half widths from
 * RoadwayHalfX and RoadwayHalfZ, which is why the edges of neighbouring pieces meet. The plan's
 * road nodes and streets have to be there before AddGround runs, and the street furniture later
 * reads the roadways and lots made here.
 */
using Engine;

namespace Game.Content.City;

// The ground of the land, cut into pieces that never overlap: roadways (with their zebra bands), the squares
// of the intersections, and the raised lots between them.
public static partial class CityGenerator
{
    /// <summary>Length of a zebra crossing along the street: the width of the sidewalk it continues.</summary>
    public const float ZebraLength = StreetPlan.SidewalkWidth;

    /// <summary>
    /// Ids of roadways and lots are their positions in the plan's lists, so this should run once
    /// per plan and the lists should only grow.
    /// </summary>
    private static void AddGround(CityPlan plan)
    {
        AddIntersections(plan);
        AddRoadways(plan);
        AddLots(plan);
    }

    private static void AddIntersections(CityPlan plan)
    {
        // Relies on the street lines being sorted low to high. A street leaves a crossing only
        // toward another line, so the corner at minX, minZ gets just North and East.
        float minX = StreetsX[0], maxX = StreetsX[^1], minZ = StreetsZ[0], maxZ = StreetsZ[^1];
        foreach (float x in StreetsX)
        {
            foreach (float z in StreetsZ)
            {
                float hx = RoadwayHalfX(x), hz = RoadwayHalfZ(z);
                // The plan needs a road node at each pair of lines; a missing one would throw on
                // node.Id.
                var node = plan.Roads.Find(new System.Numerics.Vector3(x, 0f, z))!;
                plan.Intersections.Add(new IntersectionPlan(node.Id, new Area(x - hx, z - hz, x + hx, z + hz),
                    North: z < maxZ, South: z > minZ, East: x < maxX, West: x > minX));
            }
        }
    }

    private static void AddRoadways(CityPlan plan)
    {
        var canal = CityPlan.Canal;
        foreach (var s in plan.Streets)
        {
            float half = RoadwayHalf(s.LanesPerDirection, s.IsAvenue);
            if (s.AlongX)
            {
                float z = s.From.Z;
                float x0 = MathF.Min(s.From.X, s.To.X), x1 = MathF.Max(s.From.X, s.To.X);
                // Trimmed by the half width of the cross street at each end, leaving the squares
                // to the intersections: from 0 to 100 with halves 6 and 8 gives 6 to 92.
                var area = new Area(x0 + RoadwayHalfX(x0), z - half, x1 - RoadwayHalfX(x1), z + half);
                AddRoadway(plan, s, area, true, z, false, true, true);
                continue;
            }
            float x = s.From.X;
            float z0 = MathF.Min(s.From.Z, s.To.Z), z1 = MathF.Max(s.From.Z, s.To.Z);
            float a = z0 + RoadwayHalfZ(z0), b = z1 - RoadwayHalfZ(z1);
            // True only for a real overlap; a street that just touches a bank stays whole. The
            // split expects the street to reach past both banks, or an outer piece would have a
            // negative length.
            if (a < canal.MaxZ && b > canal.MinZ)
            {
                // Land, bridge, land; the walks along the banks cross the street on zebras by the bridge.
                AddRoadway(plan, s, new Area(x - half, a, x + half, canal.MinZ), false, x, false, true, true);
                AddRoadway(plan, s, new Area(x - half, canal.MinZ, x + half, canal.MaxZ), false, x, true, false, false);
                AddRoadway(plan, s, new Area(x - half, canal.MaxZ, x + half, b), false, x, false, true, true);
            }
            else AddRoadway(plan, s, new Area(x - half, a, x + half, b), false, x, false, true, true);
        }
    }

    private static void AddRoadway(CityPlan plan, StreetPlan s, Area area, bool alongX, float centre, bool bridge, bool zebraStart, bool zebraEnd)
    {
        var r = new RoadwayPlan(plan.Roadways.Count, s.Id, area, alongX, s.LanesPerDirection, s.SpacerHalfWidth, s.IsAvenue,
            bridge, centre, zebraStart, zebraEnd);
        plan.Roadways.Add(r);
        // The band is the first ZebraLength metres of the roadway, over its full width, and stays
        // part of the roadway's area. People walk across the street, hence the negated alongX.
        if (zebraStart)
            plan.Crossings.Add(new CrossingPlan(alongX ? area with { MaxX = area.MinX + ZebraLength } : area with { MaxZ = area.MinZ + ZebraLength }, !alongX, r.Id));
        if (zebraEnd)
            plan.Crossings.Add(new CrossingPlan(alongX ? area with { MinX = area.MaxX - ZebraLength } : area with { MinZ = area.MaxZ - ZebraLength }, !alongX, r.Id));
    }

    /// <summary>Edges of the cells between roadways along one axis, low to high, margins included.</summary>
    private static List<(float Lo, float Hi)> Cells(float[] lines, Func<float, float> half, float low, float high)
    {
        var cells = new List<(float, float)> { (low, lines[0] - half(lines[0])) };
        for (int i = 0; i + 1 < lines.Length; i++) cells.Add((lines[i] + half(lines[i]), lines[i + 1] - half(lines[i + 1])));
        cells.Add((lines[^1] + half(lines[^1]), high));
        return cells;
    }

    private static void AddLots(CityPlan plan)
    {
        var land = CityPlan.Land;
        var xs = Cells(StreetsX, RoadwayHalfX, land.MinX, land.MaxX);
        var zs = Cells(StreetsZ, RoadwayHalfZ, land.MinZ, land.MaxZ);
        // Between the streets: a block with its sidewalks.
        for (int i = 1; i + 1 < xs.Count; i++)
            for (int j = 1; j + 1 < zs.Count; j++)
                AddLot(plan, new Area(xs[i].Lo, zs[j].Lo, xs[i].Hi, zs[j].Hi));
        // Outside the ring: the strips of the margin, where the streets end.
        AddLot(plan, new Area(land.MinX, land.MinZ, land.MaxX, zs[0].Hi));
        AddLot(plan, new Area(land.MinX, zs[^1].Lo, land.MaxX, land.MaxZ));
        // The two strips before this take the full width and so the corners; the side strips run
        // only between them, or the corners would be covered twice.
        AddLot(plan, new Area(land.MinX, zs[0].Hi, xs[0].Hi, zs[^1].Lo));
        AddLot(plan, new Area(xs[^1].Lo, zs[0].Hi, land.MaxX, zs[^1].Lo));
    }

    private static void AddLot(CityPlan plan, Area area)
    {
        var canal = CityPlan.Canal;
        // Leaves the canal out of a lot: with the canal at 40 to 60, a lot from 20 to 90 becomes
        // 20 to 40 and 60 to 90. One lying wholly within the canal adds nothing.
        if (area.MinZ < canal.MaxZ && area.MaxZ > canal.MinZ)
        {
            if (area.MinZ < canal.MinZ) plan.Lots.Add(new LotPlan(plan.Lots.Count, area with { MaxZ = canal.MinZ }));
            if (area.MaxZ > canal.MaxZ) plan.Lots.Add(new LotPlan(plan.Lots.Count, area with { MinZ = canal.MaxZ }));
            return;
        }
        plan.Lots.Add(new LotPlan(plan.Lots.Count, area));
    }
}
