/*
 * Turns a sequence of NavMeshSource shapes into convex ground polygons sorted into square tiles,
 * and hands them to NavMeshData. Build drives it all: Collect makes a Piece for each surface and a
 * Solid for each box, Paint then lays the pieces into per-tile lists in source order, and
 * CarveSolid cuts the solids out of those lists. All painting ends before carving begins, so a box
 * also cuts ground that was listed after it. The tile lists, the next list and the clip buffers
 * are shared scratch owned by Build; next is cleared at the start of each Paint or CarveSolid
 * call.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds a <see cref="NavMeshData"/> from walkable geometry. The steps: every surface (triangles, rectangles,
/// box tops) is cut along the tile grid; within a tile, each surface paints over the earlier ones on its level;
/// then every solid box removes the ground a walker could not stand on (kept off by the agent radius unless
/// the box top is a step up from it). What is left are convex polygons, linked where their edges meet within a
/// step in height. Runs on the caller's thread and allocates as it needs; build once when a level loads.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// A convex polygon on the ground plane, with world Z held in Vector2.Y, plus the plane it lies
    /// on: height = A * x + B * z + C. With A = 0.25, B = 0, C = 1 the height at x = 4 is 2.
    /// </summary>
    private sealed class Piece
    {
        public Vector2[] V = Array.Empty<Vector2>();
        public float A, B, C;
        public int Area;
        public bool Walkable;
        public int Source;
        public Vector2 Min, Max;
        public float MinY, MaxY;

        public ReadOnlySpan<Vector2> Span => V;

        /// <summary>
        /// Has to run after V or the plane is set, since tile ranges and level tests read these
        /// bounds. Checking only the corners is enough: a plane over a convex polygon is highest
        /// and lowest at a corner.
        /// </summary>
        public void Measure()
        {
            PolygonMath.Bounds(V, out Min, out Max);
            MinY = float.MaxValue;
            MaxY = float.MinValue;
            foreach (var p in V)
            {
                float y = A * p.X + B * p.Y + C;
                MinY = MathF.Min(MinY, y);
                MaxY = MathF.Max(MaxY, y);
            }
        }

        /// <summary>
        /// A cut-off part stays on the same plane, so only the outline and bounds change. The span
        /// is copied because callers pass scratch memory that the next cut overwrites.
        /// </summary>
        public Piece With(ReadOnlySpan<Vector2> v)
        {
            var p = new Piece { V = v.ToArray(), A = A, B = B, C = C, Area = Area, Walkable = Walkable, Source = Source };
            p.Measure();
            return p;
        }
    }

    /// <summary>
    /// Min and Max bound the Grown outline, so the tiles looked up for a solid include those
    /// reached only by the agent radius.
    /// </summary>
    private sealed class Solid
    {
        public Vector2[] Exact = Array.Empty<Vector2>();
        public Vector2[] Grown = Array.Empty<Vector2>();
        public float MinY, MaxY;
        public bool WalkableTop;
        public int Source;
        public Vector2 Min, Max;
    }

    /// <summary>
    /// Receives what PolygonMath.Subtract leaves of a polygon. Template must be set to the polygon
    /// being cut before each call, as the parts take their plane, area and source from it.
    /// </summary>
    private struct ListSink : IPieceSink
    {
        public List<Piece> Output;
        public Piece Template;

        public void Add(ReadOnlySpan<Vector2> piece) => Output.Add(Template.With(piece));
    }

    public static NavMeshData Build(IEnumerable<NavMeshSource> sources, NavMeshBuildSettings? settings = null)
    {
        settings ??= new NavMeshBuildSettings();
        var surfaces = new List<Piece>();
        var solids = new List<Solid>();
        int index = 0;
        foreach (var s in sources)
        {
            // A null entry is skipped but still uses up an index, so Source stays the position in
            // the sequence.
            if (s != null) Collect(s, index, settings, surfaces, solids);
            index++;
        }

        float tile = MathF.Max(1f, settings.TileSize);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in surfaces)
        {
            // Not-walkable surfaces only remove ground, so they do not enlarge the grid.
            if (!p.Walkable) continue;
            min = Vector2.Min(min, p.Min);
            max = Vector2.Max(max, p.Max);
        }
        // With no walkable surface min is still float.MaxValue; a unit square then gives a grid of
        // one tile instead of overflowing.
        if (min.X > max.X)
        {
            min = Vector2.Zero;
            max = Vector2.One;
        }
        // Tiles on multiples of the tile size, so two builds of the same ground cut it the same way.
        while ((MathF.Ceiling(max.X / tile) - MathF.Floor(min.X / tile)) * (MathF.Ceiling(max.Y / tile) - MathF.Floor(min.Y / tile)) > 1_000_000)
            tile *= 2f;
        // The mesh must carry the tile size really used. The settings are copied first so the
        // caller's object keeps its own value.
        if (tile != MathF.Max(1f, settings.TileSize))
        {
            Log.Warning($"NavMeshBuilder: ground too large for {settings.TileSize} m tiles, using {tile} m");
            settings = settings.Copy();
            settings.TileSize = tile;
        }
        // For x from -5 to 40 and 32 m tiles the origin is -32, and (40 + 32) / 32 = 2.25 rounds
        // up to 3 tiles.
        var origin = new Vector2(MathF.Floor(min.X / tile) * tile, MathF.Floor(min.Y / tile) * tile);
        int tilesX = Math.Max(1, (int)MathF.Ceiling((max.X - origin.X) / tile));
        int tilesZ = Math.Max(1, (int)MathF.Ceiling((max.Y - origin.Y) / tile));
        var tiles = new List<Piece>[tilesX * tilesZ];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = new List<Piece>();

        Span<Vector2> clipped = stackalloc Vector2[64];
        Span<Vector2> scratch = stackalloc Vector2[64];
        var bufA = new Vector2[64];
        var bufB = new Vector2[64];
        var cut = new Vector2[64];
        var next = new List<Piece>();
        foreach (var surface in surfaces)
        {
            Range(surface.Min, surface.Max, origin, tile, tilesX, tilesZ, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var tmin = origin + new Vector2(x, z) * tile;
                    int n = PolygonMath.ClipToRect(surface.Span, tmin, tmin + new Vector2(tile), clipped, scratch);
                    // The range comes from a bounding box, so a triangle or turned rectangle may
                    // miss some of its tiles.
                    if (n < 3) continue;
                    var piece = surface.With(clipped[..n]);
                    Paint(tiles[x + z * tilesX], piece, settings, next, bufA, bufB, cut);
                }
            }
        }

        foreach (var solid in solids)
        {
            Range(solid.Min, solid.Max, origin, tile, tilesX, tilesZ, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    CarveSolid(tiles[x + z * tilesX], solid, settings, next, bufA, bufB, cut);
        }

        var bases = new List<NavBase>();
        for (int t = 0; t < tiles.Length; t++)
        {
            foreach (var p in tiles[t])
            {
                bases.Add(new NavBase
                {
                    V = p.V, PlaneA = p.A, PlaneB = p.B, PlaneC = p.C, Area = p.Area, Tile = t,
                    Min = p.Min, Max = p.Max, MinY = p.MinY, MaxY = p.MaxY,
                });
            }
        }
        return new NavMeshData(settings, bases, origin, tilesX, tilesZ);
    }

    private static void Range(Vector2 min, Vector2 max, Vector2 origin, float tile, int tilesX, int tilesZ,
        out int x0, out int z0, out int x1, out int z1)
    {
        // Bounds outside the grid are clamped to its border tiles, so the indices are always
        // valid. A maximum exactly on a tile edge takes in the next tile too, where there is one.
        x0 = Math.Clamp((int)MathF.Floor((min.X - origin.X) / tile), 0, tilesX - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - origin.Y) / tile), 0, tilesZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - origin.X) / tile), 0, tilesX - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - origin.Y) / tile), 0, tilesZ - 1);
    }

    // A later surface on the same level wins where it overlaps; a not-walkable one just leaves the hole.
    private static void Paint(List<Piece> tile, Piece piece, NavMeshBuildSettings settings, List<Piece> next,
        Vector2[] bufA, Vector2[] bufB, Vector2[] cut)
    {
        float climb = settings.AgentClimb;
        next.Clear();
        var sink = new ListSink { Output = next };
        foreach (var q in tile)
        {
            // Height spans count as one level when they come within AgentClimb of each other. With
            // a climb of 0.4, ground at 0 and a piece at 0.3 match, while a bridge at 3 leaves the
            // ground below it whole.
            bool sameLevel = piece.MinY - climb <= q.MaxY && q.MinY - climb <= piece.MaxY;
            sink.Template = q;
            if (!sameLevel || !PolygonMath.Subtract(q.Span, piece.Span, ref sink, bufA, bufB, cut)) next.Add(q);
        }
        // The list cannot change while it is being enumerated, so the result is gathered in next
        // and copied back.
        tile.Clear();
        tile.AddRange(next);
        if (piece.Walkable) tile.Add(piece);
    }

    private static void CarveSolid(List<Piece> tile, Solid solid, NavMeshBuildSettings settings, List<Piece> next,
        Vector2[] bufA, Vector2[] bufB, Vector2[] cut)
    {
        next.Clear();
        var sink = new ListSink { Output = next };
        foreach (var q in tile)
        {
            bool own = q.Source == solid.Source;
            // With a head room of 2 over ground at 0, a box starting at 2.5 is walked under and
            // one starting at 1.5 blocks. The small margin keeps a box whose top is level with the
            // ground from cutting it.
            bool blocks = solid.MinY < q.MaxY + settings.AgentHeight && solid.MaxY > q.MinY + 1e-3f;
            if (own || !blocks)
            {
                next.Add(q);
                continue;
            }
            // A box top one step up joins the ground round it edge to edge; anything else is kept at arm's length.
            bool stepUp = solid.WalkableTop && solid.MaxY - q.MaxY <= settings.AgentClimb;
            // Subtract returns false when it cut nothing, and the piece is then kept whole;
            // otherwise the sink has already put the remaining parts in next.
            sink.Template = q;
            if (!PolygonMath.Subtract(q.Span, stepUp ? solid.Exact : solid.Grown, ref sink, bufA, bufB, cut)) next.Add(q);
        }
        tile.Clear();
        tile.AddRange(next);
    }

    private static void Collect(NavMeshSource s, int index, NavMeshBuildSettings settings, List<Piece> surfaces, List<Solid> solids)
    {
        bool walkable = s.Area != NavAreas.NotWalkable;
        // Path searches index their cost table by area, so it is kept within 0 to Count - 1.
        // Walkability is read from the raw value before this.
        int area = Math.Clamp(s.Area, 0, NavAreas.Count - 1);
        Span<Vector2> rect = stackalloc Vector2[4];
        switch (s.Shape)
        {
            case NavSourceShape.Rectangle:
            {
                PolygonMath.Rectangle(PolygonMath.Flat(s.Center), new Vector2(s.Size.X, s.Size.Z), s.Yaw, rect);
                AddSurface(surfaces, rect, 0f, 0f, s.Center.Y, area, walkable, index);
                break;
            }
            case NavSourceShape.Box:
            {
                PolygonMath.Rectangle(PolygonMath.Flat(s.Center), new Vector2(s.Size.X, s.Size.Z), s.Yaw, rect);
                float top = s.Center.Y + s.Size.Y * 0.5f;
                // A not-walkable box adds no surface, but its solid below still carves the ground.
                if (walkable) AddSurface(surfaces, rect, 0f, 0f, top, area, true, index);
                Span<Vector2> grown = stackalloc Vector2[8];
                int g = PolygonMath.Inflate(rect, settings.AgentRadius, grown);
                var solid = new Solid
                {
                    Exact = rect.ToArray(), Grown = grown[..g].ToArray(),
                    MinY = s.Center.Y - s.Size.Y * 0.5f, MaxY = top, WalkableTop = walkable, Source = index,
                };
                PolygonMath.Bounds(solid.Grown, out solid.Min, out solid.Max);
                solids.Add(solid);
                break;
            }
            default:
            {
                // The least upward part of a unit normal: 45 degrees gives about 0.707. Capping
                // the slope at 89.9 keeps this above zero, so a vertical triangle is rejected
                // before the divisions by normal.Y.
                float minUp = MathF.Cos(GameMath.Clamp(settings.MaxSlope, 0f, 89.9f) * GameMath.Deg2Rad);
                Span<Vector2> tri = stackalloc Vector2[3];
                // Leftover indices that do not fill a triangle are ignored: 7 indices give 2
                // triangles.
                for (int i = 0; i + 2 < s.Indices.Length; i += 3)
                {
                    int ia = s.Indices[i], ib = s.Indices[i + 1], ic = s.Indices[i + 2];
                    // The cast makes a negative index huge, so one comparison catches both ends;
                    // only the bad triangle is dropped.
                    if ((uint)ia >= s.Vertices.Length || (uint)ib >= s.Vertices.Length || (uint)ic >= s.Vertices.Length) continue;
                    Vector3 a = s.Vertices[ia], b = s.Vertices[ib], c = s.Vertices[ic];
                    var normal = Vector3.Cross(b - a, c - a);
                    float len = normal.Length();
                    // Either winding faces up; walls and steep slopes are left out.
                    if (len < 1e-8f || MathF.Abs(normal.Y) / len < minUp) continue;
                    // Solves the plane through the triangle for height. For (0,0,0), (4,1,0),
                    // (0,0,4) the normal is (4,-16,0), so pa = 0.25, pb = 0, pc = 0, and x = 4
                    // gives height 1. Reversed winding flips both signs, which cancel.
                    float pa = -normal.X / normal.Y, pb = -normal.Z / normal.Y;
                    float pc = a.Y - pa * a.X - pb * a.Z;
                    tri[0] = PolygonMath.Flat(a);
                    tri[1] = PolygonMath.Flat(b);
                    tri[2] = PolygonMath.Flat(c);
                    AddSurface(surfaces, tri, pa, pb, pc, area, walkable, index);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Sets the winding in the caller's span itself, then stores a copy; outlines smaller than
    /// MinArea are dropped.
    /// </summary>
    private static void AddSurface(List<Piece> surfaces, Span<Vector2> v, float a, float b, float c, int area, bool walkable, int source)
    {
        PolygonMath.MakeCounterClockwise(v);
        if (MathF.Abs(PolygonMath.SignedArea(v)) < PolygonMath.MinArea) return;
        var p = new Piece { V = v.ToArray(), A = a, B = b, C = c, Area = area, Walkable = walkable, Source = source };
        p.Measure();
        surfaces.Add(p);
    }
}
