using System.Numerics;

namespace Engine;

/// <summary>A passage from one polygon into a neighbour: the shared stretch of edge, seen from the first polygon.</summary>
internal struct NavLink
{
    public int To;
    public int Edge;

    /// <summary>End of the passage on the right when crossing it (the start of the edge).</summary>
    public Vector3 Right;

    /// <summary>End of the passage on the left when crossing it.</summary>
    public Vector3 Left;
}

/// <summary>One convex walkable polygon of the live mesh. Slots are reused; the generation tells reuses apart.</summary>
internal sealed class NavPoly
{
    public int Id;
    public int Generation;
    public bool Alive;
    public int Base;
    public int Tile;
    public int Area;
    public Vector2[] V = new Vector2[8];
    public int N;
    public float PlaneA, PlaneB, PlaneC;
    public Vector2 Min, Max, Centroid;
    public float MinY, MaxY;
    public int Stamp;
    public readonly List<NavLink> Links = new(6);

    public ReadOnlySpan<Vector2> Vertices => V.AsSpan(0, N);

    /// <summary>Height of the polygon's plane above a ground point.</summary>
    public float HeightAt(Vector2 p) => PlaneA * p.X + PlaneB * p.Y + PlaneC;

    public Vector3 Lift(Vector2 p) => new(p.X, HeightAt(p), p.Y);
}

/// <summary>A polygon of the mesh as built; carving cuts it into live pieces, and its neighbours are where the pieces look for links.</summary>
internal sealed class NavBase
{
    public Vector2[] V = Array.Empty<Vector2>();
    public float PlaneA, PlaneB, PlaneC;
    public int Area;
    public int Tile;
    public Vector2 Min, Max;
    public float MinY, MaxY;
    public readonly List<int> Pieces = new(1);
    public readonly List<int> Neighbours = new(6);
    public bool Dirty;
}

/// <summary>
/// A navigation mesh: convex walkable polygons with their area types and the passages between them, kept in
/// square tiles. Built by <see cref="NavMeshBuilder"/>, made current with <see cref="NavMesh.Data"/>; carving
/// obstacles cut holes into it at run time. All queries and changes run on the main thread; queries allocate
/// nothing once the search buffers have grown to the mesh size.
/// </summary>
public sealed partial class NavMeshData
{
    private readonly List<NavPoly> polys = new();
    private readonly Stack<int> freeSlots = new();
    private readonly NavBase[] bases;
    private readonly List<int>[] tilePolys;
    private readonly List<int>[] tileBases;
    private readonly Vector2 origin;
    private readonly int tilesX, tilesZ;
    private readonly float tileSize;
    private int stamp;

    internal NavMeshData(NavMeshBuildSettings settings, List<NavBase> builtBases, Vector2 origin, int tilesX, int tilesZ)
    {
        Settings = settings.Copy();
        this.origin = origin;
        this.tilesX = tilesX;
        this.tilesZ = tilesZ;
        tileSize = MathF.Max(1f, settings.TileSize);
        bases = builtBases.ToArray();
        tilePolys = new List<int>[tilesX * tilesZ];
        tileBases = new List<int>[tilesX * tilesZ];
        for (int i = 0; i < tilePolys.Length; i++)
        {
            tilePolys[i] = new List<int>();
            tileBases[i] = new List<int>();
        }
        var bounds = new Bounds();
        bool first = true;
        for (int b = 0; b < bases.Length; b++)
        {
            var nb = bases[b];
            tileBases[nb.Tile].Add(b);
            AddPiece(b, nb.V);
            var box = Engine.Bounds.FromMinMax(new Vector3(nb.Min.X, nb.MinY, nb.Min.Y), new Vector3(nb.Max.X, nb.MaxY, nb.Max.Y));
            if (first) bounds = box;
            else bounds.Encapsulate(box);
            first = false;
        }
        Bounds = bounds;
        stamp++;
        for (int i = 0; i < polys.Count; i++) LinkAgainstNeighbourTiles(polys[i]);
        for (int b = 0; b < bases.Length; b++)
        {
            var nb = bases[b];
            foreach (var link in polys[nb.Pieces[0]].Links)
            {
                int other = polys[link.To].Base;
                if (!nb.Neighbours.Contains(other)) nb.Neighbours.Add(other);
            }
        }
    }

    /// <summary>The settings the mesh was built with.</summary>
    public NavMeshBuildSettings Settings { get; }

    /// <summary>World box around every walkable polygon as built.</summary>
    public Bounds Bounds { get; }

    /// <summary>Bumped whenever carving changes the polygons.</summary>
    public int Version { get; private set; }

    /// <summary>Live polygons (carving adds pieces).</summary>
    public int PolygonCount => polys.Count - freeSlots.Count;

    /// <summary>Outlines of the live polygons (debug drawing; allocates).</summary>
    public void GetPolygons(List<Vector3[]> outlines, List<int>? areas = null)
    {
        outlines.Clear();
        areas?.Clear();
        foreach (var p in polys)
        {
            if (!p.Alive) continue;
            var pts = new Vector3[p.N];
            for (int i = 0; i < p.N; i++) pts[i] = p.Lift(p.V[i]);
            outlines.Add(pts);
            areas?.Add(p.Area);
        }
    }

    internal NavPoly Poly(int id) => polys[id];

    internal int PolySlots => polys.Count;

    internal bool IsLive(int id, int generation) => id >= 0 && id < polys.Count && polys[id].Alive && polys[id].Generation == generation;

    internal float Climb => Settings.AgentClimb;

    // ---- tiles ----

    private int TileIndex(int tx, int tz) => Math.Clamp(tx, 0, tilesX - 1) + Math.Clamp(tz, 0, tilesZ - 1) * tilesX;

    internal int TileOf(Vector2 p) =>
        TileIndex((int)MathF.Floor((p.X - origin.X) / tileSize), (int)MathF.Floor((p.Y - origin.Y) / tileSize));

    internal void TileRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - origin.X) / tileSize), 0, tilesX - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - origin.Y) / tileSize), 0, tilesZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - origin.X) / tileSize), 0, tilesX - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - origin.Y) / tileSize), 0, tilesZ - 1);
    }

    internal List<int> PolysInTile(int tx, int tz) => tilePolys[tx + tz * tilesX];

    // ---- pieces ----

    private int AddPiece(int baseIndex, ReadOnlySpan<Vector2> verts)
    {
        int id;
        if (freeSlots.Count > 0) id = freeSlots.Pop();
        else
        {
            id = polys.Count;
            polys.Add(new NavPoly { Id = id });
        }
        var b = bases[baseIndex];
        var p = polys[id];
        p.Alive = true;
        p.Base = baseIndex;
        p.Area = b.Area;
        p.PlaneA = b.PlaneA;
        p.PlaneB = b.PlaneB;
        p.PlaneC = b.PlaneC;
        if (p.V.Length < verts.Length) p.V = new Vector2[Math.Max(verts.Length, p.V.Length * 2)];
        verts.CopyTo(p.V);
        p.N = verts.Length;
        PolygonMath.Bounds(verts, out p.Min, out p.Max);
        Vector2 c = Vector2.Zero;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            c += verts[i];
            float y = p.HeightAt(verts[i]);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        p.Centroid = c / verts.Length;
        p.MinY = minY;
        p.MaxY = maxY;
        p.Tile = b.Tile;
        p.Stamp = stamp;
        p.Links.Clear();
        tilePolys[p.Tile].Add(id);
        b.Pieces.Add(id);
        return id;
    }

    private void RemovePiece(int id)
    {
        var p = polys[id];
        for (int i = 0; i < p.Links.Count; i++)
        {
            var back = polys[p.Links[i].To].Links;
            for (int k = back.Count - 1; k >= 0; k--)
                if (back[k].To == id) back.RemoveAt(k);
        }
        p.Links.Clear();
        var tile = tilePolys[p.Tile];
        int at = tile.IndexOf(id);
        if (at >= 0)
        {
            tile[at] = tile[^1];
            tile.RemoveAt(tile.Count - 1);
        }
        p.Alive = false;
        p.Generation++;
        freeSlots.Push(id);
    }

    // ---- links ----

    private void LinkAgainstNeighbourTiles(NavPoly p)
    {
        int tx = p.Tile % tilesX, tz = p.Tile / tilesX;
        for (int z = Math.Max(0, tz - 1); z <= Math.Min(tilesZ - 1, tz + 1); z++)
        {
            for (int x = Math.Max(0, tx - 1); x <= Math.Min(tilesX - 1, tx + 1); x++)
            {
                var list = tilePolys[x + z * tilesX];
                for (int i = 0; i < list.Count; i++)
                {
                    var q = polys[list[i]];
                    if (q != p) AddLinks(p, q);
                }
            }
        }
    }

    /// <summary>Adds the passages from p into q: stretches where an edge of each lies on the same line, facing each other, within a step in height.</summary>
    private void AddLinks(NavPoly p, NavPoly q)
    {
        const float e = PolygonMath.Epsilon;
        if (p.Min.X > q.Max.X + e || q.Min.X > p.Max.X + e || p.Min.Y > q.Max.Y + e || q.Min.Y > p.Max.Y + e) return;
        if (p.MinY > q.MaxY + Climb + e || q.MinY > p.MaxY + Climb + e) return;
        for (int i = 0; i < p.N; i++)
        {
            var a = p.V[i];
            var b = p.V[(i + 1) % p.N];
            var d = b - a;
            float len = d.Length();
            if (len < e) continue;
            var dir = d / len;
            for (int j = 0; j < q.N; j++)
            {
                var c = q.V[j];
                var f = q.V[(j + 1) % q.N];
                var g = f - c;
                float gl = g.Length();
                if (gl < e || Vector2.Dot(dir, g / gl) > -0.999f) continue;
                if (MathF.Abs(PolygonMath.Cross(dir, c - a)) > e || MathF.Abs(PolygonMath.Cross(dir, f - a)) > e) continue;
                float tc = Vector2.Dot(c - a, dir), tf = Vector2.Dot(f - a, dir);
                float lo = MathF.Max(0f, MathF.Min(tc, tf)), hi = MathF.Min(len, MathF.Max(tc, tf));
                if (hi - lo < e) continue;
                var r = a + dir * lo;
                var l = a + dir * hi;
                if (MathF.Abs(p.HeightAt(r) - q.HeightAt(r)) > Climb + e || MathF.Abs(p.HeightAt(l) - q.HeightAt(l)) > Climb + e) continue;
                p.Links.Add(new NavLink { To = q.Id, Edge = i, Right = p.Lift(r), Left = p.Lift(l) });
            }
        }
    }
}
