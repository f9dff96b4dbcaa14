using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// Turns the plan into drawable and solid pieces: per-sector ground meshes (coloured faces on one grain
/// texture), building meshes, static boxes on their layers, water volumes and the navigation sources.
/// Pure data, any thread. Partial files by part of the city.
/// </summary>
internal static partial class CityGeometry
{
    /// <summary>Height of the railings along the canal and on bridges and piers.</summary>
    public const float RailingHeight = 1.05f;

    private const float RailingPostSpacing = 5f;

    private sealed class Context
    {
        public required PreparedCity City { get; init; }
        public required List<NavMeshSource> Nav { get; init; }
        public readonly GeometryBuffer[] Ground = Buffers();
        public readonly GeometryBuffer[] NearGround = Buffers();
        public readonly GeometryBuffer[] NearPlain = Buffers();
        public readonly GeometryBuffer[] FarGround = Buffers();
        public readonly GeometryBuffer[] Detail = Buffers();
        public readonly GeometryBuffer[] RoofDetail = Buffers();

        public CityPlan Plan => City.Plan;

        /// <summary>
        /// The ground buffer of the sector a point lies in (the nearest one outside the grid), for faces coloured by
        /// their vertices and drawn near and far alike.
        /// </summary>
        public GeometryBuffer At(float x, float z) => Ground[CityPlan.NearestSector(x, z)];

        /// <summary>Ground faces drawn only near (on the textured strips: roads, paving, kerbs).</summary>
        public GeometryBuffer NearAt(float x, float z) => NearGround[CityPlan.NearestSector(x, z)];

        public GeometryBuffer NearAt(Vector2 p) => NearAt(p.X, p.Y);

        /// <summary>Ground faces drawn only near, coloured by their vertices (kerbs, mottled grass).</summary>
        public GeometryBuffer NearPlainAt(Vector2 p) => NearPlain[CityPlan.NearestSector(p.X, p.Y)];

        /// <summary>Their plain, simpler stand-ins drawn from afar.</summary>
        public GeometryBuffer FarAt(float x, float z) => FarGround[CityPlan.NearestSector(x, z)];

        public GeometryBuffer FarAt(Vector2 p) => FarAt(p.X, p.Y);

        public GeometryBuffer At(Vector2 p) => At(p.X, p.Y);

        /// <summary>The buffer of small things coloured by their vertices that far sectors leave out (trees, railings, posts).</summary>
        public GeometryBuffer DetailAt(float x, float z) => Detail[CityPlan.NearestSector(x, z)];

        /// <summary>The buffer of small things on the roofs (building material) that far sectors leave out.</summary>
        public GeometryBuffer RoofDetailAt(float x, float z) => RoofDetail[CityPlan.NearestSector(x, z)];

        private static GeometryBuffer[] Buffers()
        {
            var b = new GeometryBuffer[CityPlan.SectorsPerSide * CityPlan.SectorsPerSide];
            for (int i = 0; i < b.Length; i++) b[i] = new GeometryBuffer();
            return b;
        }
    }

    public static void Build(PreparedCity city, List<NavMeshSource> nav)
    {
        var ctx = new Context { City = city, Nav = nav };
        // Navigation surfaces paint over each other in order: roads first, then what lies on them.
        BuildRoads(ctx);
        BuildLots(ctx);
        BuildBridges(ctx);
        BuildShore(ctx);
        BuildMetros(ctx);
        BuildTrees(ctx);
        BuildBuildings(ctx);
        BuildPropBlockers(ctx);
        for (int i = 0; i < ctx.Ground.Length; i++)
        {
            var s = city.Sectors[i];
            if (!ctx.Ground[i].IsEmpty) s.Ground = ctx.Ground[i].ToMesh($"Ground {i}");
            if (!ctx.NearGround[i].IsEmpty) s.GroundNear = ctx.NearGround[i].ToMesh($"Ground near {i}");
            if (!ctx.NearPlain[i].IsEmpty) s.GroundNearPlain = ctx.NearPlain[i].ToMesh($"Ground near plain {i}");
            if (!ctx.FarGround[i].IsEmpty) s.GroundFar = ctx.FarGround[i].ToMesh($"Ground far {i}");
            if (!ctx.Detail[i].IsEmpty) s.Detail = ctx.Detail[i].ToMesh($"Detail {i}");
            if (!ctx.RoofDetail[i].IsEmpty) s.RoofDetail = ctx.RoofDetail[i].ToMesh($"Roof detail {i}");
        }
    }

    // Faces coloured by their vertices are drawn without a texture: their UV is never read.
    private static readonly Vector2 PlainUv = Vector2.Zero;


    /// <summary>A railing of posts and two rails between two points on the ground at height y, with its solid.</summary>
    private static void Railing(Context ctx, string name, Vector3 from, Vector3 to, float y)
    {
        var g = ctx.DetailAt((from.X + to.X) * 0.5f, (from.Z + to.Z) * 0.5f);
        var dir = to - from;
        float len = dir.Length();
        if (len < 0.3f) return;
        dir /= len;
        float yaw = MathF.Atan2(dir.X, dir.Z) * GameMath.Rad2Deg;
        var uv = PlainUv;
        int posts = Math.Max(1, (int)MathF.Ceiling(len / RailingPostSpacing));
        for (int k = 0; k <= posts; k++)
        {
            var p = from + dir * (len * k / posts);
            g.Box(new Vector3(p.X, y + RailingHeight * 0.5f, p.Z), new Vector3(0.07f, RailingHeight, 0.07f), yaw, CityPalette.Railing, uv);
        }
        var mid = (from + to) * 0.5f;
        g.Box(new Vector3(mid.X, y + RailingHeight - 0.03f, mid.Z), new Vector3(0.06f, 0.06f, len), yaw, CityPalette.Railing, uv);
        g.Box(new Vector3(mid.X, y + RailingHeight * 0.5f, mid.Z), new Vector3(0.04f, 0.04f, len), yaw, CityPalette.Railing, uv);
        var rotation = Rotations.Euler(0f, yaw, 0f);
        var center = new Vector3(mid.X, y + RailingHeight * 0.5f, mid.Z);
        ctx.City.Statics.Add(new SolidBox(name, center, new Vector3(0.1f, RailingHeight, len), rotation, GameLayers.SimpleStaticObject));
        ctx.Nav.Add(NavMeshSource.Blocker(center, new Vector3(0.1f, RailingHeight, len), yaw));
    }

    /// <summary>Parts of [lo, hi] left after taking out the given intervals.</summary>
    private static List<(float Lo, float Hi)> Subtract(float lo, float hi, List<(float Lo, float Hi)> cuts)
    {
        var result = new List<(float, float)> { (lo, hi) };
        foreach (var (a, b) in cuts)
        {
            for (int i = result.Count - 1; i >= 0; i--)
            {
                var (p, q) = result[i];
                if (b <= p + 1e-3f || a >= q - 1e-3f) continue;
                result.RemoveAt(i);
                if (a > p + 1e-3f) result.Add((p, a));
                if (b < q - 1e-3f) result.Add((b, q));
            }
        }
        result.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return result;
    }
}
