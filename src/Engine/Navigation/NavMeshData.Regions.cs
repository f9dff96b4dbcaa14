using System.Numerics;

namespace Engine;

public sealed partial class NavMeshData
{
    // Per area mask: the region of every built polygon (-1 for one the mask leaves out).
    private readonly Dictionary<int, int[]> regionsByMask = new();
    private int[] floodStack = Array.Empty<int>();

    /// <summary>
    /// The connected region of a live polygon for an area mask: polygons of one region are joined through
    /// passages between areas in the mask, as the mesh was built. Carving only cuts, so two polygons of different
    /// regions can never reach each other (two of one region usually can). Worked out once per mask, on first use.
    /// </summary>
    internal int RegionOf(int poly, int mask) => RegionLabels(mask)[polys[poly].Base];

    private int[] RegionLabels(int mask)
    {
        if (regionsByMask.TryGetValue(mask, out var labels)) return labels;
        labels = new int[bases.Length];
        Array.Fill(labels, -1);
        if (floodStack.Length < bases.Length) floodStack = new int[bases.Length];
        int regions = 0;
        for (int b = 0; b < bases.Length; b++)
        {
            if (labels[b] >= 0 || !InMask(mask, bases[b].Area)) continue;
            int region = regions++;
            int top = 0;
            labels[b] = region;
            floodStack[top++] = b;
            while (top > 0)
            {
                var nb = bases[floodStack[--top]].Neighbours;
                for (int i = 0; i < nb.Count; i++)
                {
                    int o = nb[i];
                    if (labels[o] >= 0 || !InMask(mask, bases[o].Area)) continue;
                    labels[o] = region;
                    floodStack[top++] = o;
                }
            }
        }
        regionsByMask[mask] = labels;
        return labels;
    }

    /// <summary>Whether the mesh (as built) joins the two live polygons for the mask.</summary>
    internal bool SameRegion(int a, int b, int mask) => RegionOf(a, mask) == RegionOf(b, mask);

    /// <summary>
    /// The live polygon of a region nearest to a point (on the ground plane), with its nearest point; -1 when
    /// the region has none left. Looks in rings of tiles round the point, stopping once a ring lies farther
    /// than the best found.
    /// </summary>
    internal int NearestInRegion(Vector3 pos, int region, int mask, out Vector3 nearest)
    {
        nearest = pos;
        var labels = RegionLabels(mask);
        var p2 = new Vector2(pos.X, pos.Z);
        int cx = Math.Clamp((int)MathF.Floor((p2.X - origin.X) / tileSize), 0, tilesX - 1);
        int cz = Math.Clamp((int)MathF.Floor((p2.Y - origin.Y) / tileSize), 0, tilesZ - 1);
        int rings = Math.Max(tilesX, tilesZ);
        float best = float.MaxValue;
        int bestId = -1;
        for (int r = 0; r <= rings; r++)
        {
            // Every polygon of ring r lies at least (r - 1) tiles from the point's tile edge.
            float reach = MathF.Max(0f, (r - 1) * tileSize);
            if (bestId >= 0 && reach * reach > best) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= tilesZ) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (x < 0 || x >= tilesX) continue;
                    var list = tilePolys[x + z * tilesX];
                    for (int i = 0; i < list.Count; i++)
                    {
                        var p = polys[list[i]];
                        if (labels[p.Base] != region || !InMask(mask, p.Area)) continue;
                        var c = PolygonMath.ClosestPoint(p.Vertices, p2);
                        var q = new Vector3(c.X, p.HeightAt(c), c.Y);
                        float d = Vector2.DistanceSquared(c, p2);
                        if (d >= best) continue;
                        best = d;
                        bestId = p.Id;
                        nearest = q;
                    }
                }
            }
        }
        return bestId;
    }
}
