using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// Lays out the city from a fixed seed: a grid of streets every 100 m with avenues on the centre lines and a
/// ring near the edge, a canal crossed by bridges, the sea round the land with a port quay, piers and beaches,
/// blocks of buildings, parks and a plaza, metro entrances, street props, the named places, and the road and
/// sidewalk graphs.
/// Pure data: nothing here touches the scene, so it can be prepared off the main thread.
/// </summary>
public static partial class CityGenerator
{
    public const int DefaultSeed = 20261227;

    /// <summary>x of the north-south streets, west to east.</summary>
    public static readonly float[] StreetsX = { -470, -400, -300, -200, -100, 0, 100, 200, 300, 400, 470 };

    /// <summary>z of the east-west streets, south to north (no street south of -400: the shore is there).</summary>
    public static readonly float[] StreetsZ = { -400, -300, -200, -100, 0, 100, 200, 300, 400, 470 };

    /// <summary>Where the sea begins (the quay edge of the shore).</summary>
    public const float SeaEdgeZ = CityPlan.QuayZ;

    private const float BuildingSetback = 0.5f;
    private const float Alley = 5f;
    private const float CanalBank = StreetPlan.SidewalkWidth;
    private const float ParkPathHalf = 2.5f;

    public static CityPlan Generate(int seed = DefaultSeed)
    {
        var plan = new CityPlan();
        var rng = new RandomStream(seed);
        AddWater(plan);
        AddStreets(plan);
        AddGround(plan);
        AddBlocks(plan, rng);
        AddMetros(plan);
        AddStreetFurniture(plan);
        AddSidewalks(plan);
        AddTrafficLights(plan);
        AddPlaces(plan);
        return plan;
    }

    // ---- streets and the road graph ----

    private static bool IsAvenueX(float x) => x == 0f || MathF.Abs(x) == 470f;
    private static bool IsAvenueZ(float z) => z == 0f || z == 470f;

    public static int LanesOfX(float x) => IsAvenueX(x) ? 2 : 1;
    public static int LanesOfZ(float z) => IsAvenueZ(z) ? 2 : 1;

    public static float SpacerOf(bool avenue) => avenue ? 1f : 0.25f;

    public static float RoadwayHalfX(float x) => RoadwayHalf(LanesOfX(x), IsAvenueX(x));
    public static float RoadwayHalfZ(float z) => RoadwayHalf(LanesOfZ(z), IsAvenueZ(z));

    public static float RoadwayHalf(int lanes, bool avenue) => lanes * StreetPlan.LaneWidth + SpacerOf(avenue);

    public static float CorridorHalfX(float x) => RoadwayHalfX(x) + StreetPlan.SidewalkWidth;
    public static float CorridorHalfZ(float z) => RoadwayHalfZ(z) + StreetPlan.SidewalkWidth;

    private static void AddStreets(CityPlan plan)
    {
        var roads = plan.Roads;
        int id = 0;
        // North-south streets from the southmost street to the north ring.
        foreach (float x in StreetsX)
        {
            bool avenue = IsAvenueX(x);
            for (int j = 0; j + 1 < StreetsZ.Length; j++)
            {
                var from = new Vector3(x, 0f, StreetsZ[j]);
                var to = new Vector3(x, 0f, StreetsZ[j + 1]);
                plan.Streets.Add(new StreetPlan(id++, from, to, LanesOfX(x), avenue ? 70f : 50f, SpacerOf(avenue), avenue));
                if (to.Z > CityPlan.Canal.MinZ && from.Z < CityPlan.Canal.MaxZ)
                {
                    float half = RoadwayHalfX(x) + StreetPlan.SidewalkWidth;
                    plan.Bridges.Add(new Area(x - half, CityPlan.Canal.MinZ, x + half, CityPlan.Canal.MaxZ));
                }
            }
        }
        foreach (float z in StreetsZ)
        {
            bool avenue = IsAvenueZ(z);
            for (int i = 0; i + 1 < StreetsX.Length; i++)
            {
                var from = new Vector3(StreetsX[i], 0f, z);
                var to = new Vector3(StreetsX[i + 1], 0f, z);
                plan.Streets.Add(new StreetPlan(id++, from, to, LanesOfZ(z), avenue ? 70f : 50f, SpacerOf(avenue), avenue));
            }
        }

        // Intersections first, so their nodes carry the larger lane count of the crossing streets.
        foreach (float x in StreetsX)
            foreach (float z in StreetsZ)
                roads.Add(new Vector3(x, 0f, z), Math.Max(LanesOfX(x), LanesOfZ(z)), 40f);

        foreach (var s in plan.Streets)
        {
            var a = roads.Find(s.From)!;
            var b = roads.Find(s.To)!;
            float length = Vector3.Distance(s.From, s.To);
            // Links of at most 50 m, the longest the traffic code expects.
            int pieces = Math.Max(1, (int)MathF.Ceiling(length / 50f - 1e-4f));
            var prev = a;
            for (int k = 1; k < pieces; k++)
            {
                var p = Vector3.Lerp(s.From, s.To, k / (float)pieces);
                var n = roads.Add(p, s.LanesPerDirection, s.SpeedLimit);
                roads.LinkBoth(prev, n, s.SpacerHalfWidth);
                prev = n;
            }
            roads.LinkBoth(prev, b, s.SpacerHalfWidth);
        }
    }

    // ---- blocks, buildings, parks and props ----

    private enum BlockUse { Buildings, Park, Plaza, Hospital, Police, Garage }

    private static BlockUse UseOf(float x0, float z0)
    {
        // Keyed by the south-west street crossing of the block.
        return (x0, z0) switch
        {
            (-100f, 0f) => BlockUse.Park,
            (300f, -300f) => BlockUse.Park,
            (-400f, 300f) => BlockUse.Park,
            (0f, 0f) => BlockUse.Plaza,
            (100f, 100f) => BlockUse.Hospital,
            (-200f, -200f) => BlockUse.Police,
            (200f, -100f) => BlockUse.Garage,
            _ => BlockUse.Buildings,
        };
    }

    private static void AddBlocks(CityPlan plan, RandomStream rng)
    {
        for (int i = 0; i + 1 < StreetsX.Length; i++)
        {
            for (int j = 0; j + 1 < StreetsZ.Length; j++)
            {
                float x0 = StreetsX[i], x1 = StreetsX[i + 1], z0 = StreetsZ[j], z1 = StreetsZ[j + 1];
                var full = new Area(x0 + CorridorHalfX(x0), z0 + CorridorHalfZ(z0), x1 - CorridorHalfX(x1), z1 - CorridorHalfZ(z1));
                var use = UseOf(x0, z0);
                if (full.MinZ < CityPlan.Canal.MaxZ && full.MaxZ > CityPlan.Canal.MinZ)
                {
                    // The canal splits the block; each half keeps a sidewalk along its bank.
                    AddBlock(plan, rng, full with { MaxZ = CityPlan.Canal.MinZ - CanalBank }, use);
                    AddBlock(plan, rng, full with { MinZ = CityPlan.Canal.MaxZ + CanalBank }, use);
                }
                else AddBlock(plan, rng, full, use);
            }
        }
        AddShore(plan, rng);
        AddMarginParks(plan, rng);
    }

    private static void AddBlock(CityPlan plan, RandomStream rng, Area block, BlockUse use)
    {
        plan.Blocks.Add(block);
        switch (use)
        {
            case BlockUse.Park:
                plan.Parks.Add(block);
                FillPark(plan, rng, block);
                return;
            case BlockUse.Plaza:
                plan.Plazas.Add(block);
                plan.MainPlaza = block;
                FillPlaza(plan, rng, block);
                return;
            case BlockUse.Hospital:
                AddSpecial(plan, rng, block, BuildingStyle.Hospital, 28f);
                return;
            case BlockUse.Police:
                AddSpecial(plan, rng, block, BuildingStyle.Police, 16f);
                return;
            case BlockUse.Garage:
                AddSpecial(plan, rng, block, BuildingStyle.Garage, 7f);
                return;
            default:
                FillWithBuildings(plan, rng, block);
                return;
        }
    }

    private static float MaxHeightAt(Vector2 p)
    {
        float r = p.Length();
        float k = GameMath.Clamp01(1f - r / 650f);
        return 14f + 76f * k * k;
    }

    private static void FillWithBuildings(CityPlan plan, RandomStream rng, Area block)
    {
        int cols = block.Width > 60f ? rng.Range(2, 4) : (block.Width > 30f ? 2 : 1);
        int rows = block.Depth > 60f ? rng.Range(2, 4) : (block.Depth > 30f ? 2 : 1);
        float cw = (block.Width - Alley * (cols - 1)) / cols;
        float rd = (block.Depth - Alley * (rows - 1)) / rows;
        float maxH = MaxHeightAt(block.Center);
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                var parcel = new Area(block.MinX + c * (cw + Alley), block.MinZ + r * (rd + Alley),
                    block.MinX + c * (cw + Alley) + cw, block.MinZ + r * (rd + Alley) + rd);
                // Some parcels stay open: a yard with a few props.
                if (cols * rows > 2 && rng.Value < 0.12f)
                {
                    AddYard(plan, rng, parcel);
                    continue;
                }
                var fp = parcel.Shrink(BuildingSetback);
                float h = rng.Range(8f, maxH);
                var style = h > 55f ? BuildingStyle.Tower : h < 14f ? (rng.Value < 0.5f ? BuildingStyle.Shop : BuildingStyle.Warehouse)
                    : (rng.Value < 0.5f ? BuildingStyle.Office : BuildingStyle.Apartment);
                AddBuilding(plan, fp, MathF.Round(h), style, rng.Range(0, 8));
            }
        }
    }

    private static void AddBuilding(CityPlan plan, Area fp, float h, BuildingStyle style, int color)
    {
        var c = fp.Center;
        plan.Buildings.Add(new BuildingPlan(plan.Buildings.Count, fp, h, style, color, CityPlan.SectorOf(c.X, c.Y)));
    }

    /// <summary>Metres either side of the garage door kept free of planters.</summary>
    public const float GarageBayClearance = 6f;

    private static void AddSpecial(CityPlan plan, RandomStream rng, Area block, BuildingStyle style, float height)
    {
        // One large building set back from the north sidewalk, a forecourt in front of it.
        var fp = new Area(block.MinX + 8f, block.MinZ + 10f, block.MaxX - 8f, block.MaxZ - 22f);
        AddBuilding(plan, fp, height, style, 0);
        var forecourt = new Area(block.MinX + 2f, block.MaxZ - 20f, block.MaxX - 2f, block.MaxZ - 2f);
        plan.Plazas.Add(forecourt);
        for (float x = forecourt.MinX + 6f; x < forecourt.MaxX - 4f; x += 12f)
        {
            // The garage's bay in front of its door stays clear for the car that waits there.
            if (style == BuildingStyle.Garage && MathF.Abs(x - fp.Center.X) < GarageBayClearance) continue;
            AddProp(plan, PropKind.Planter, new Vector3(x, 0f, forecourt.MinZ + 2f), 0f);
        }
        AddProp(plan, PropKind.Bench, new Vector3(forecourt.MinX + 4f, 0f, forecourt.MaxZ - 3f), 0f);
    }

    /// <summary>An open parcel: a patch of lawn with trees, a bench, a bin and a barrier to vault.</summary>
    private static void AddYard(CityPlan plan, RandomStream rng, Area parcel)
    {
        var c = parcel.Center;
        plan.Yards.Add(parcel.Shrink(1.5f));
        AddProp(plan, PropKind.Bin, new Vector3(c.X - 2f, 0f, c.Y), 0f);
        AddProp(plan, PropKind.Barrier, new Vector3(c.X + 2f, 0f, c.Y), rng.Value < 0.5f ? 0f : 90f);
        AddProp(plan, PropKind.Bench, new Vector3(c.X, 0f, c.Y - 3f), 0f);
        float dx = MathF.Max(2f, parcel.Width * 0.5f - 4f), dz = MathF.Max(2f, parcel.Depth * 0.5f - 4f);
        foreach (var (sx, sz) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            if (rng.Value < 0.8f) AddProp(plan, PropKind.Tree, new Vector3(c.X + sx * dx, 0f, c.Y + sz * dz), 0f);
    }

    private static void FillPark(CityPlan plan, RandomStream rng, Area park)
    {
        // Gravel paths cross the park through the gaps of its fence.
        var c = park.Center;
        plan.Paths.Add(new Area(park.MinX, c.Y - ParkPathHalf, park.MaxX, c.Y + ParkPathHalf));
        plan.Paths.Add(new Area(c.X - ParkPathHalf, park.MinZ, c.X + ParkPathHalf, c.Y - ParkPathHalf));
        plan.Paths.Add(new Area(c.X - ParkPathHalf, c.Y + ParkPathHalf, c.X + ParkPathHalf, park.MaxZ));
        // A low fence around the park with gaps at the middle of each side for the paths; the panels of a side
        // fill it exactly, and the east and west sides fit between the north and south ones.
        var inner = park.Shrink(1f);
        float t = SizeOf(PropKind.Fence).Z * 0.5f;
        foreach (float z in new[] { inner.MinZ, inner.MaxZ })
            FenceRun(plan, inner.MinX, inner.MaxX, inner.Center.X, a => new Vector3(a, 0f, z), 0f);
        foreach (float x in new[] { inner.MinX, inner.MaxX })
            FenceRun(plan, inner.MinZ + t, inner.MaxZ - t, inner.Center.Y, a => new Vector3(x, 0f, a), 90f);
        // Trees on a loose grid, benches along the cross paths.
        for (float x = inner.MinX + 8f; x < inner.MaxX - 6f; x += 12f)
        {
            for (float z = inner.MinZ + 8f; z < inner.MaxZ - 6f; z += 12f)
            {
                float px = x + rng.Range(-3f, 3f), pz = z + rng.Range(-3f, 3f);
                if (MathF.Abs(px - inner.Center.X) < 5f || MathF.Abs(pz - inner.Center.Y) < 5f) continue;
                AddProp(plan, PropKind.Tree, new Vector3(px, 0f, pz), 0f);
            }
        }
        for (float z = inner.MinZ + 10f; z < inner.MaxZ - 8f; z += 16f)
        {
            if (MathF.Abs(z - inner.Center.Y) < ParkPathHalf + 1.5f) continue;
            AddProp(plan, PropKind.Bench, new Vector3(inner.Center.X + 4f, 0f, z), 90f);
        }
    }

    private static void FillPlaza(CityPlan plan, RandomStream rng, Area plaza)
    {
        var c = plaza.Center;
        AddProp(plan, PropKind.Kiosk, new Vector3(c.X - 24f, 0f, c.Y + 24f), 0f);
        // Medium barriers around the centre make a small arena to vault over.
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45f * GameMath.Deg2Rad;
            AddProp(plan, PropKind.Barrier, new Vector3(c.X + 18f * MathF.Sin(a), 0f, c.Y + 18f * MathF.Cos(a)), k * 45f + 90f);
        }
        for (int k = 0; k < 4; k++)
            AddProp(plan, PropKind.Bench, new Vector3(c.X + (k < 2 ? -28f : 28f), 0f, c.Y + (k % 2 == 0 ? -10f : 10f)), 90f);
        AddProp(plan, PropKind.Planter, new Vector3(c.X, 0f, c.Y), 0f);
        AddProp(plan, PropKind.Tree, new Vector3(c.X + 30f, 0f, c.Y + 30f), 0f);
        AddProp(plan, PropKind.Tree, new Vector3(c.X - 30f, 0f, c.Y - 30f), 0f);
    }

    private static void AddShore(CityPlan plan, RandomStream rng)
    {
        // Between the southmost street and the sea: a promenade with port sheds.
        // Its southern sidewalk is the promenade along the quay.
        var shore = new Area(-470f - CorridorHalfX(-470f), SeaEdgeZ + StreetPlan.SidewalkWidth, 470f + CorridorHalfX(470f), -400f - CorridorHalfZ(-400f));
        plan.Blocks.Add(shore);
        plan.Plazas.Add(shore);
        for (float x = -420f; x <= 420f; x += 120f)
        {
            if (MathF.Abs(x - -300f) < 20f || MathF.Abs(x) < 20f || MathF.Abs(x - 300f) < 20f) continue;
            var shed = new Area(x - 18f, shore.MinZ + 4f, x + 18f, shore.MaxZ - 4f);
            AddBuilding(plan, shed, 9f, BuildingStyle.Warehouse, rng.Range(0, 8));
        }
        for (float x = shore.MinX + 10f; x < shore.MaxX - 10f; x += 20f)
            AddProp(plan, PropKind.Pole, new Vector3(x, 0f, SeaEdgeZ + 1.5f), 0f);
        // Lamps light the promenade between the bollards, facing the sea.
        for (float x = shore.MinX + 20f; x < shore.MaxX - 10f; x += 30f)
            AddProp(plan, PropKind.Lamp, new Vector3(x, 0f, shore.MinZ - 0.8f), 180f);
    }

    private static void AddMarginParks(CityPlan plan, RandomStream rng)
    {
        // Green strips outside the ring, split where the canal runs through.
        float west = -470f - CorridorHalfX(-470f), east = 470f + CorridorHalfX(470f), north = 470f + CorridorHalfZ(470f);
        var strips = new List<Area>
        {
            new(-CityPlan.GridHalfSize, SeaEdgeZ, west, CityPlan.GridHalfSize),
            new(east, SeaEdgeZ, CityPlan.GridHalfSize, CityPlan.GridHalfSize),
            new(west, north, east, CityPlan.GridHalfSize),
        };
        foreach (var s in strips)
        {
            if (s.MinZ < CityPlan.Canal.MaxZ && s.MaxZ > CityPlan.Canal.MinZ && s.Depth > 100f)
            {
                plan.Parks.Add(s with { MaxZ = CityPlan.Canal.MinZ - 1f });
                plan.Parks.Add(s with { MinZ = CityPlan.Canal.MaxZ + 1f });
            }
            else plan.Parks.Add(s);
        }
        foreach (var p in plan.Parks)
        {
            if (p.Width > 30f && p.Depth > 30f) continue;
            // Trees along the strips.
            bool alongZ = p.Depth > p.Width;
            float len = alongZ ? p.Depth : p.Width;
            for (float t = 10f; t < len - 5f; t += 18f)
            {
                var pos = alongZ ? new Vector3(p.Center.X + rng.Range(-3f, 3f), 0f, p.MinZ + t) : new Vector3(p.MinX + t, 0f, p.Center.Y + rng.Range(-3f, 3f));
                AddProp(plan, PropKind.Tree, pos, 0f);
            }
        }
    }

    /// <summary>Fence panels of about 4 m from a to b along one line, leaving an 8 m gap round <paramref name="gap"/>.</summary>
    private static void FenceRun(CityPlan plan, float a, float b, float gap, Func<float, Vector3> at, float yaw)
    {
        var size = SizeOf(PropKind.Fence);
        int n = Math.Max(1, (int)MathF.Round((b - a) / size.X));
        float len = (b - a) / n;
        for (int k = 0; k < n; k++)
        {
            float mid = a + (k + 0.5f) * len;
            if (MathF.Abs(mid - gap) < 4f) continue;
            AddProp(plan, PropKind.Fence, at(mid), yaw, size with { X = len });
        }
    }

    private static void AddProp(CityPlan plan, PropKind kind, Vector3 position, float yaw) => AddProp(plan, kind, position, yaw, SizeOf(kind));

    private static void AddProp(CityPlan plan, PropKind kind, Vector3 position, float yaw, Vector3 size)
    {
        position.Y = plan.GroundHeightAt(position.X, position.Z);
        plan.Props.Add(new PropPlan(plan.Props.Count, kind, position, yaw, size, CityPlan.SectorOf(position.X, position.Z)));
    }

    /// <summary>Box size of each prop kind: fences and benches are low obstacles, barriers medium ones.</summary>
    public static Vector3 SizeOf(PropKind kind) => kind switch
    {
        PropKind.Bench => new Vector3(1.8f, 0.5f, 0.6f),
        PropKind.Fence => new Vector3(4f, 0.8f, 0.1f),
        PropKind.Barrier => new Vector3(2.5f, 1.2f, 0.5f),
        PropKind.Hydrant => new Vector3(0.35f, 0.8f, 0.35f),
        PropKind.Lamp => new Vector3(0.25f, 5.5f, 0.25f),
        PropKind.Tree => new Vector3(0.5f, 6f, 0.5f),
        PropKind.Bin => new Vector3(0.6f, 1f, 0.6f),
        PropKind.Pole => new Vector3(0.3f, 1f, 0.3f),
        PropKind.Planter => new Vector3(2f, 0.7f, 2f),
        PropKind.Kiosk => new Vector3(3f, 3f, 3f),
        _ => Vector3.One,
    };

    // ---- sidewalks and crossings ----

    private static void AddSidewalks(CityPlan plan)
    {
        var walks = plan.Sidewalks;
        float half = StreetPlan.SidewalkWidth * 0.5f;
        // The sidewalk centre line runs round each block, half a sidewalk outside its edge.
        var rings = new List<Area>();
        foreach (var block in plan.Blocks) rings.Add(new Area(block.MinX - half, block.MinZ - half, block.MaxX + half, block.MaxZ + half));
        var cornerXs = new List<float>();
        var cornerZs = new List<float>();
        foreach (var r in rings)
        {
            cornerXs.Add(r.MinX);
            cornerXs.Add(r.MaxX);
            cornerZs.Add(r.MinZ);
            cornerZs.Add(r.MaxZ);
        }
        foreach (var ring in rings)
        {
            var corners = new[]
            {
                new Vector3(ring.MinX, 0f, ring.MinZ), new Vector3(ring.MaxX, 0f, ring.MinZ),
                new Vector3(ring.MaxX, 0f, ring.MaxZ), new Vector3(ring.MinX, 0f, ring.MaxZ),
            };
            for (int k = 0; k < 4; k++)
                AddWalkSide(walks, corners[k], corners[(k + 1) % 4], k % 2 == 0 ? cornerXs : cornerZs);
        }
        var isCorner = new HashSet<NetworkNode>();
        foreach (var n in walks.Nodes)
            if (IsCorner(n)) isCorner.Add(n);
        // Zebra crossings join a block corner to the sidewalk straight across a street; bridges carry the
        // sidewalks over the canal.
        var nodes = walks.Nodes;
        for (int a = 0; a < nodes.Count; a++)
        {
            for (int b = a + 1; b < nodes.Count; b++)
            {
                if (!isCorner.Contains(nodes[a]) && !isCorner.Contains(nodes[b])) continue;
                var pa = nodes[a].Position;
                var pb = nodes[b].Position;
                bool sameZ = MathF.Abs(pa.Z - pb.Z) < 1e-3f, sameX = MathF.Abs(pa.X - pb.X) < 1e-3f;
                if (!sameZ && !sameX) continue;
                float d = sameZ ? MathF.Abs(pa.X - pb.X) : MathF.Abs(pa.Z - pb.Z);
                if (d > 30f || d < 1f) continue;
                var mid = (pa + pb) * 0.5f;
                // Only a link over a roadway is a crossing (a street line without a roadway there, past a street's end, is not).
                bool overStreet = (sameZ ? NearLine(mid.X, StreetsX) : NearLine(mid.Z, StreetsZ)) && plan.IsRoadway(mid.X, mid.Z);
                bool overBridge = sameX && CityPlan.Canal.Contains(CityPlan.Canal.Center.X, mid.Z);
                if (!overStreet && !overBridge) continue;
                if (overStreet) nodes[a].IsCrossing = nodes[b].IsCrossing = true;
                walks.LinkBoth(nodes[a], nodes[b], 0f, overStreet);
            }
        }
    }

    private static bool NearLine(float c, float[] lines)
    {
        foreach (var l in lines)
            if (MathF.Abs(c - l) < 1f) return true;
        return false;
    }

    private static bool IsCorner(NetworkNode n)
    {
        if (n.Links.Count != 2) return false;
        var d1 = n.Links[0].To.Position - n.Position;
        var d2 = n.Links[1].To.Position - n.Position;
        return MathF.Abs(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2))) < 0.1f;
    }

    /// <summary>One side of a ring: points every 25 m or less, and wherever another ring has a corner on this line.</summary>
    private static void AddWalkSide(SidewalkNetwork walks, Vector3 from, Vector3 to, List<float> breaks)
    {
        const float Step = 25f;
        bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        float a = alongX ? from.X : from.Z, b = alongX ? to.X : to.Z;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        var stops = new List<float> { a, b };
        int pieces = Math.Max(1, (int)MathF.Ceiling((hi - lo) / Step - 1e-4f));
        for (int k = 1; k < pieces; k++) stops.Add(GameMath.LerpUnclamped(a, b, k / (float)pieces));
        foreach (var c in breaks)
            if (c > lo + 1f && c < hi - 1f) stops.Add(c);
        stops.Sort();
        if (b < a) stops.Reverse();
        NetworkNode? prev = null;
        float last = float.NaN;
        foreach (var c in stops)
        {
            if (!float.IsNaN(last) && MathF.Abs(c - last) < 1f && c != b) continue;
            var p = alongX ? new Vector3(c, 0f, from.Z) : new Vector3(from.X, 0f, c);
            var n = walks.FindOrAdd(p, 2, float.PositiveInfinity);
            if (prev != null) walks.LinkBoth(prev, n, 0f);
            prev = n;
            last = c;
        }
    }

    // ---- traffic lights ----

    private static void AddTrafficLights(CityPlan plan)
    {
        int id = 0;
        foreach (var node in plan.Roads.Nodes)
        {
            if (node.Links.Count != 4) continue;
            var p = node.Position;
            bool avenue = IsAvenueX(p.X) || IsAvenueZ(p.Z);
            bool busy = avenue || ((int)MathF.Round(p.X / 100f) + (int)MathF.Round(p.Z / 100f)) % 3 == 0;
            if (!busy) continue;
            node.HasTrafficLight = true;
            foreach (var link in node.Links)
            {
                // Traffic approaching from the neighbour: the light stands on the right before the crossing.
                var approach = Vector3.Normalize(p - link.To.Position);
                bool northSouth = MathF.Abs(approach.Z) > 0.5f;
                float crossHalf = northSouth ? CorridorHalfZ(p.Z) : CorridorHalfX(p.X);
                float ownHalf = northSouth ? RoadwayHalfX(p.X) : RoadwayHalfZ(p.Z);
                var right = new Vector3(approach.Z, 0f, -approach.X);
                var at = p - approach * (crossHalf - 1f) + right * (ownHalf + 1f);
                plan.TrafficLights.Add(new TrafficLightPlan(id++, at, node.Id, approach, northSouth ? 1 : 0, CityPlan.SectorOf(at.X, at.Z)));
            }
        }
    }
}
