using System.Numerics;

namespace Engine;

/// <summary>How a walk along the mesh ended.</summary>
internal struct NavWalk
{
    /// <summary>Stopped at an edge (the border, or an area the mask leaves out) before the end.</summary>
    public bool Hit;

    /// <summary>Fraction of the segment walked, 0..1.</summary>
    public float T;

    public Vector3 Point;

    /// <summary>Unit normal of the edge that stopped the walk, pointing back into the mesh.</summary>
    public Vector3 Normal;

    /// <summary>The polygon the walk ended in.</summary>
    public int Poly;

    /// <summary>The area that was not allowed across the edge, or -1 when the edge was the border.</summary>
    public int BlockedArea;
}

public sealed partial class NavMeshData
{
    internal static bool InMask(int mask, int area) => (mask & (1 << area)) != 0;

    /// <summary>
    /// The live polygon nearest to <paramref name="pos"/> whose closest point lies within the box of half-size
    /// <paramref name="extents"/> (and within <paramref name="radius"/> in 3D when it is not negative); -1 for none.
    /// </summary>
    internal int FindNearest(Vector3 pos, Vector3 extents, float radius, int mask, out Vector3 nearest)
    {
        nearest = pos;
        var p2 = new Vector2(pos.X, pos.Z);
        var half = new Vector2(extents.X, extents.Z);
        TileRange(p2 - half, p2 + half, out int x0, out int z0, out int x1, out int z1);
        float best = float.MaxValue;
        int bestId = -1;
        float r2 = radius >= 0f ? radius * radius : float.MaxValue;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var list = tilePolys[x + z * tilesX];
                for (int i = 0; i < list.Count; i++)
                {
                    var p = polys[list[i]];
                    if (!InMask(mask, p.Area)) continue;
                    if (p.MinY > pos.Y + extents.Y || p.MaxY < pos.Y - extents.Y) continue;
                    if (p.Min.X > p2.X + half.X || p.Max.X < p2.X - half.X || p.Min.Y > p2.Y + half.Y || p.Max.Y < p2.Y - half.Y) continue;
                    var c = PolygonMath.ClosestPoint(p.Vertices, p2);
                    if (MathF.Abs(c.X - p2.X) > half.X || MathF.Abs(c.Y - p2.Y) > half.Y) continue;
                    float y = p.HeightAt(c);
                    if (MathF.Abs(y - pos.Y) > extents.Y) continue;
                    var q = new Vector3(c.X, y, c.Y);
                    float d = Vector3.DistanceSquared(q, pos);
                    if (d > r2 || d >= best) continue;
                    best = d;
                    bestId = p.Id;
                    nearest = q;
                }
            }
        }
        return bestId;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="start"/> (in polygon <paramref name="startPoly"/>) to
    /// <paramref name="end"/> over the ground, through passages into polygons the mask allows, until the end
    /// or an edge that cannot be crossed.
    /// </summary>
    internal NavWalk Walk(int startPoly, Vector3 start, Vector3 end, int mask)
    {
        var s = new Vector2(start.X, start.Z);
        var d = new Vector2(end.X - start.X, end.Z - start.Z);
        int cur = startPoly;
        float tCur = 0f;
        var result = new NavWalk { Poly = cur, BlockedArea = -1 };
        for (int guard = 0; guard < 4096; guard++)
        {
            var p = polys[cur];
            float tExit = float.MaxValue;
            int exitEdge = -1;
            for (int i = 0; i < p.N; i++)
            {
                var a = p.V[i];
                var b = p.V[(i + 1) % p.N];
                var n = new Vector2(b.Y - a.Y, a.X - b.X);
                float denom = Vector2.Dot(n, d);
                if (denom <= 1e-12f) continue;
                float t = Vector2.Dot(n, a - s) / denom;
                if (t < tCur - 1e-5f || t >= tExit) continue;
                tExit = t;
                exitEdge = i;
            }
            if (exitEdge < 0 || tExit >= 1f)
            {
                result.Poly = cur;
                result.T = 1f;
                result.Point = p.Lift(s + d);
                return result;
            }
            var x = s + d * MathF.Max(tExit, tCur);
            int next = -1;
            for (int k = 0; k < p.Links.Count; k++)
            {
                var l = p.Links[k];
                if (l.Edge != exitEdge || !OnPortal(l, x)) continue;
                int area = polys[l.To].Area;
                if (InMask(mask, area))
                {
                    next = l.To;
                    break;
                }
                result.BlockedArea = area;
            }
            if (next < 0)
            {
                var ea = p.V[exitEdge];
                var eb = p.V[(exitEdge + 1) % p.N];
                var inward = -PolygonMath.OutwardNormal(ea, eb);
                result.Hit = true;
                result.T = MathF.Max(tExit, tCur);
                result.Point = p.Lift(x);
                result.Normal = new Vector3(inward.X, 0f, inward.Y);
                result.Poly = cur;
                return result;
            }
            result.BlockedArea = -1;
            cur = next;
            tCur = MathF.Max(tExit, tCur);
        }
        result.Poly = cur;
        result.Hit = true;
        result.T = tCur;
        result.Point = polys[cur].Lift(s + d * tCur);
        return result;
    }

    private static bool OnPortal(in NavLink l, Vector2 x)
    {
        var r = new Vector2(l.Right.X, l.Right.Z);
        var lf = new Vector2(l.Left.X, l.Left.Z);
        var seg = lf - r;
        float len = seg.Length();
        if (len < 1e-9f) return Vector2.Distance(r, x) < PolygonMath.Epsilon;
        float u = Vector2.Dot(x - r, seg) / len;
        return u >= -PolygonMath.Epsilon && u <= len + PolygonMath.Epsilon;
    }

    /// <summary>
    /// Moves from <paramref name="start"/> towards <paramref name="target"/> over the mesh, sliding along edges it
    /// cannot cross. Returns the point reached (on the mesh) and its polygon.
    /// </summary>
    internal Vector3 MoveAlong(int startPoly, Vector3 start, Vector3 target, int mask, out int endPoly)
    {
        var walk = Walk(startPoly, start, target, mask);
        endPoly = walk.Poly;
        if (!walk.Hit) return walk.Point;
        // Slide: what is left of the move, along the edge that stopped it.
        var p = polys[walk.Poly];
        var inward = new Vector2(walk.Normal.X, walk.Normal.Z);
        var at = new Vector2(walk.Point.X, walk.Point.Z) + inward * 1e-3f;
        var left = new Vector2(target.X, target.Z) - at;
        left -= inward * Vector2.Dot(left, inward);
        var from = p.Lift(at);
        var slide = Walk(walk.Poly, from, p.Lift(at + left), mask);
        endPoly = slide.Poly;
        if (!slide.Hit) return slide.Point;
        var n2 = new Vector2(slide.Normal.X, slide.Normal.Z);
        var stop = new Vector2(slide.Point.X, slide.Point.Z) + n2 * 1e-3f;
        var q = polys[slide.Poly];
        return PolygonMath.Contains(q.Vertices, stop) ? q.Lift(stop) : slide.Point;
    }

    /// <summary>The point of a polygon closest to a ground point, on its plane.</summary>
    internal Vector3 ClosestOnPoly(int id, Vector3 pos)
    {
        var p = polys[id];
        return p.Lift(PolygonMath.ClosestPoint(p.Vertices, new Vector2(pos.X, pos.Z)));
    }
}
