/*
 * Gives box, sphere, capsule and mesh colliders their collision geometry at a given scale s. A
 * property setter stores a changed value and calls GeometryChanged; CreateShape then supplies a
 * physics proxy, and UpdateShape writes new dimensions into an existing proxy and reports whether
 * anything differed. LocalBounds, ClosestLocal and RayLocal answer queries without a proxy: the
 * primitives subtract the scaled centre, call PrimitiveMath, and add the centre back to points.
 * MeshCollider instead works on a cached array of scaled vertices with the centre already added,
 * and can also build a triangle surface.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in local units; changeable at run time.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            // The sign is dropped before the comparison, so assigning (-1, 2, 3) to a size of (1,
            // 2, 3) counts as no change and triggers no geometry update.
            value = Vector3.Abs(value);
            if (size == value) return;
            size = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// The absolute value is taken after multiplying because s may be negative: size (1, 2, 1) with
    /// s (-2, 1, 1) gives (1, 1, 0.5). A negative extent would turn the clamp limits in
    /// ClosestOnBox around.
    /// </summary>
    internal Vector3 HalfExtents(Vector3 s) => Vector3.Abs(size * s) * 0.5f;

    internal override Bounds LocalBounds(Vector3 s) => new(ScaledCenter(s), HalfExtents(s) * 2f);

    /// <summary>
    /// Clamps in the box's centred frame, so a point already inside comes back unchanged rather
    /// than moved to a face.
    /// </summary>
    internal override Vector3 ClosestLocal(Vector3 p, Vector3 s)
    {
        Vector3 c = ScaledCenter(s);
        return PrimitiveMath.ClosestOnBox(p - c, HalfExtents(s)) + c;
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, Vector3 s, out float t, out Vector3 n, out int tri)
    {
        // Only a mesh hit has a triangle index; the primitives report -1.
        tri = -1;
        return PrimitiveMath.RayBox(o - ScaledCenter(s), d, HalfExtents(s), out t, out n);
    }

    internal override ColliderShape CreateShape(Vector3 s) => new BoxProxy(this, HalfExtents(s));

    /// <summary>
    /// Expects a shape made by this class's CreateShape, as the cast throws on another kind. The
    /// comparison is exact, so a tiny scale change still rewrites the proxy and returns true.
    /// </summary>
    internal override bool UpdateShape(ColliderShape shape, Vector3 s)
    {
        var box = (BoxProxy)shape;
        var h = HalfExtents(s);
        if (box.HalfExtents == h) return false;
        box.HalfExtents = h;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            value = MathF.Abs(value);
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// A sphere stays a sphere under uneven scale by taking the largest axis: radius 0.5 with s (1,
    /// -3, 2) gives 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 s) => radius * MathF.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z));

    internal override Bounds LocalBounds(Vector3 s) => new(ScaledCenter(s), new Vector3(ScaledRadius(s) * 2f));

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 s)
    {
        Vector3 c = ScaledCenter(s);
        return PrimitiveMath.ClosestOnSphere(p - c, ScaledRadius(s)) + c;
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, Vector3 s, out float t, out Vector3 n, out int tri)
    {
        tri = -1;
        return PrimitiveMath.RaySphere(o - ScaledCenter(s), d, ScaledRadius(s), out t, out n);
    }

    internal override ColliderShape CreateShape(Vector3 s) => new SphereProxy(this, ScaledRadius(s));

    internal override bool UpdateShape(ColliderShape shape, Vector3 s)
    {
        var sphere = (SphereProxy)shape;
        float r = ScaledRadius(s);
        if (sphere.Radius == r) return false;
        sphere.Radius = r;
        return true;
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along <see cref="Direction"/>;
/// all three may change at run time.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private float radius = 0.5f;
    [Serialized] private float height = 2f;
    [Serialized] private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            value = MathF.Abs(value);
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    /// <summary>End to end, caps included; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => height;
        set
        {
            value = MathF.Abs(value);
            if (height == value) return;
            height = value;
            GeometryChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// Turns the stored size into what PrimitiveMath and the proxy use: a radius and half the
    /// length of the straight part. The radius grows with the larger of the two cross axes, the
    /// height with the capsule's own axis. For radius 0.5, height 2, direction Y and s (1, 2, 3), r
    /// is 1.5 and halfLength is 2 * 2 * 0.5 - 1.5 = 0.5.
    /// </summary>
    internal void Scaled(Vector3 s, out int axis, out float r, out float halfLength)
    {
        axis = (int)direction;
        Vector3 a = Vector3.Abs(s);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        r = radius * across;
        // When the caps alone are longer than the scaled height, the straight part is held at zero
        // and the capsule becomes a sphere. RayCapsule and ClosestOnCapsule clamp to -hl..hl,
        // which throws for a negative half length.
        halfLength = MathF.Max(0f, height * along * 0.5f - r);
    }

    internal override Bounds LocalBounds(Vector3 s)
    {
        Scaled(s, out int axis, out float r, out float hl);
        // The radius counts on all three axes, the straight part only on the capsule's own. With
        // hl 0.5 and r 1.5 along Y the full size is (3, 4, 3).
        return new Bounds(ScaledCenter(s), (PrimitiveMath.Axis(axis) * hl + new Vector3(r)) * 2f);
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 s)
    {
        Scaled(s, out int axis, out float r, out float hl);
        Vector3 c = ScaledCenter(s);
        return PrimitiveMath.ClosestOnCapsule(p - c, axis, r, hl) + c;
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, Vector3 s, out float t, out Vector3 n, out int tri)
    {
        tri = -1;
        Scaled(s, out int axis, out float r, out float hl);
        return PrimitiveMath.RayCapsule(o - ScaledCenter(s), d, axis, r, hl, out t, out n);
    }

    internal override ColliderShape CreateShape(Vector3 s)
    {
        Scaled(s, out int axis, out float r, out float hl);
        return new CapsuleProxy(this, r, hl, axis);
    }

    internal override bool UpdateShape(ColliderShape shape, Vector3 s)
    {
        var c = (CapsuleProxy)shape;
        Scaled(s, out int axis, out float r, out float hl);
        if (c.Axis == axis && c.Radius == r && c.HalfLength == hl) return false;
        c.Axis = axis;
        c.Radius = r;
        c.HalfLength = hl;
        return true;
    }
}

/// <summary>
/// A collider made from a <see cref="Engine.Mesh"/>. By default it is a static triangle surface (one-sided: the
/// front of a triangle is where its vertices run clockwise) that never joins a body and follows its transform;
/// with <see cref="Convex"/> it is the convex hull of the vertices and behaves like the primitive colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Serialized] private Mesh? mesh;
    [Serialized] private bool convex;

    internal List<MeshTriangle>? triangles;
    internal int builtMeshVersion = -1;
    /// <summary>
    /// This array is valid only together with scaledFor and scaledVersion, which record the scale
    /// and mesh version it was computed from.
    /// </summary>
    private Vector3[]? scaledVertices;
    private Vector3 scaledFor;
    private int scaledVersion = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            // The version number alone can't tell two meshes apart, since both may stand at the
            // same version, so the cache is dropped when the mesh is swapped.
            scaledVertices = null;
            GeometryChanged();
        }
    }

    /// <summary>Use the convex hull of the vertices, so the collider may belong to a moving body.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value) return;
            convex = value;
            // AlwaysStatic flips with this flag, so the world is told about a change of kind and
            // not just of geometry. Without a world only the flag is stored.
            world?.OnConvexChanged(this);
        }
    }

    internal override bool AlwaysStatic => !convex;

    /// <summary>The mesh's vertices scaled and moved by the centre, cached per scale and mesh version.</summary>
    internal Vector3[] ScaledVertices(Vector3 s)
    {
        var m = mesh;
        if (m == null) return Array.Empty<Vector3>();
        if (scaledVertices != null && scaledFor == s && scaledVersion == m.Version) return scaledVertices;
        var src = m.Vertices;
        // The old buffer is overwritten when the vertex count still fits, so a returned array
        // holds its contents only until the next call with another scale or mesh version. Code
        // that keeps the points must clone them.
        var dst = scaledVertices != null && scaledVertices.Length == src.Length ? scaledVertices : new Vector3[src.Length];
        Vector3 c = ScaledCenter(s);
        for (int i = 0; i < src.Length; i++) dst[i] = src[i] * s + c;
        scaledVertices = dst;
        scaledFor = s;
        scaledVersion = m.Version;
        return dst;
    }

    /// <summary>Triangle indices, turned around when the scale mirrors the mesh so fronts stay fronts.</summary>
    internal int[] OrientedIndices(Vector3 s)
    {
        var tris = mesh?.Triangles ?? Array.Empty<int>();
        // One or three negative axes mirror the mesh, two amount to a half turn, hence the sign of
        // the product. With s (-1, 1, 1), triangle (0, 1, 2) becomes (0, 2, 1). The swap is done
        // on a clone so the mesh's indices stay as they are, and callers must not write to the
        // unflipped result either.
        if (s.X * s.Y * s.Z >= 0f) return tris;
        var flipped = (int[])tris.Clone();
        for (int i = 0; i + 2 < flipped.Length; i += 3) (flipped[i + 1], flipped[i + 2]) = (flipped[i + 2], flipped[i + 1]);
        return flipped;
    }

    /// <summary>
    /// Returns null when there is no usable surface: silently for fewer than three vertices or
    /// indices, with a warning for a bad index or when Jitter2 refuses the mesh.
    /// </summary>
    internal TriangleMesh? BuildTriangleMesh(Vector3 s)
    {
        var v = ScaledVertices(s);
        var idx = OrientedIndices(s);
        // Drops an incomplete last triangle: 8 indices give 6.
        int n = idx.Length - idx.Length % 3;
        if (v.Length < 3 || n < 3) return null;
        for (int i = 0; i < n; i++)
        {
            // The cast to uint catches negative indices as well, as -1 becomes a huge number. One
            // bad index rejects the whole surface here, while ClosestLocal and RayLocal only skip
            // that triangle.
            if ((uint)idx[i] >= (uint)v.Length)
            {
                Log.Warning($"MeshCollider '{Name}': triangle index {idx[i]} outside {v.Length} vertices; no collision surface");
                return null;
            }
        }
        try
        {
            return TriangleMesh.Create<Vector3>(v, idx.AsSpan(0, n), true);
        }
        catch (Exception e)
        {
            Log.Warning($"MeshCollider '{Name}': mesh not usable for collision ({e.Message})");
            return null;
        }
    }

    internal override Bounds LocalBounds(Vector3 s)
    {
        var v = ScaledVertices(s);
        // Without vertices the bounds shrink to a point at the scaled centre. Otherwise the centre
        // is not added again, as the scaled vertices already contain it.
        if (v.Length == 0) return new Bounds(ScaledCenter(s), Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Searches the triangles whether or not the collider is convex, so a point inside a closed
    /// mesh is moved to its surface, unlike with the primitives. Winding has no effect on distance,
    /// so the mesh's own index order will do.
    /// </summary>
    internal override Vector3 ClosestLocal(Vector3 p, Vector3 s)
    {
        var v = ScaledVertices(s);
        var idx = mesh?.Triangles ?? Array.Empty<int>();
        // If no triangle is usable, the query point itself is returned.
        Vector3 best = p;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            Vector3 q = PrimitiveMath.ClosestOnTriangle(p, v[a], v[b], v[c]);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>
    /// Tests all triangles and keeps the nearest front-side hit; the Convex flag plays no part, so
    /// the ray meets the triangles and not the hull. Flipping swaps corners within a triangle only,
    /// so tri also fits the mesh's own triangle list. On a miss t stays infinite.
    /// </summary>
    internal override bool RayLocal(Vector3 o, Vector3 d, Vector3 s, out float t, out Vector3 n, out int tri)
    {
        var v = ScaledVertices(s);
        var idx = OrientedIndices(s);
        t = float.PositiveInfinity;
        n = Vector3.Zero;
        tri = -1;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (PrimitiveMath.RayTriangle(o, d, v[a], v[b], v[c], out float tt, out Vector3 nn) && tt < t)
            {
                t = tt;
                n = nn;
                tri = i / 3;
            }
        }
        return tri >= 0;
    }

    /// <summary>
    /// The clone is essential: ScaledVertices may rewrite its buffer in place, and a proxy sharing
    /// it would change unnoticed, with UpdateShape then comparing the array to itself and reporting
    /// no change.
    /// </summary>
    internal override ColliderShape CreateShape(Vector3 s) => new HullProxy(this, (Vector3[])ScaledVertices(s).Clone());

    internal override bool UpdateShape(ColliderShape shape, Vector3 s)
    {
        var hull = (HullProxy)shape;
        var v = ScaledVertices(s);
        if (hull.Points.AsSpan().SequenceEqual(v)) return false;
        hull.Points = (Vector3[])v.Clone();
        // Refit comes after the new points are stored, so that it works from them.
        hull.Refit();
        return true;
    }
}
