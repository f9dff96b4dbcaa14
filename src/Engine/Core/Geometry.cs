/*
 * Value types for 2D rectangles, 3D boxes, rays and planes, with the containment, overlap and ray
 * tests on them. Rect keeps a corner and a size, while Bounds keeps a centre and half sizes and
 * derives its corners on each use. Ray and GeometryPlane normalize the vectors given to their
 * constructors, so Bounds.IntersectRay and GeometryPlane.Raycast return lengths that Ray.GetPoint
 * turns into points. Edge rules differ: Rect leaves out its maximum edges, Bounds includes its
 * faces.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: X, Y of its minimum corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>
    /// Half-open, so of two rectangles that share an edge only one claims a point on it: with X 0
    /// and Width 10, 0 is inside and 10 is not.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>The overlap of two rectangles (zero size when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Tested before MinMax so that no negative size gets out: spans 0..10 and 15..25 give x0 =
        // 15 and x1 = 10, and the result is an empty rectangle at 15.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Only grows the box, and the present box counts: to fit a set of points, start with a
    /// zero-size box at the first one, since a default box would bring in the origin.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b)
    {
        SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: Expand(2) turns a
    /// width of 4 into 6.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(Bounds b)
    {
        var amin = Min;
        var amax = Max;
        var bmin = b.Min;
        var bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Ray entry distance, or false when the ray misses (a ray starting inside hits at 0).</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The ray is in the box where its spans between the three pairs of faces overlap. Starting
        // at 0 cuts off what lies behind the origin: for a box from -1 to 1, a ray along +X from x
        // = -5 gives 4..6 and distance 4, from x = 0 it gives -1..1 and distance 0.
        float tmin = 0f, tmax = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Nearly parallel to this pair of faces, so dividing by d is avoided: the ray either
            // stays between them or misses.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // With a negative direction the hi face is met first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The bounds of this box after a transform (the box around the moved corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute matrix entries add up the furthest reach of the half sizes on each axis without
        // visiting eight corners: a quarter turn about Z makes (2, 1, 1) into (1, 2, 1).
        // Translation enters only through the centre.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    private Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = direction.Normalized();
    }

    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = value.Normalized();
    }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    public override readonly string ToString() => $"Ray({Origin} -> {direction})";
}

/// <summary>A plane: points p with Dot(Normal, p) + Distance = 0.</summary>
public struct GeometryPlane
{
    public Vector3 Normal;
    public float Distance;

    public GeometryPlane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized();
        // Makes the given point satisfy the plane equation: normal (0, 1, 0) and point (0, 3, 0)
        // give -3, so (0, 5, 0) is at distance 2.
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>
    /// The distance must belong to the unit normal, as it is not rescaled when the normal is.
    /// </summary>
    public GeometryPlane(Vector3 normal, float distance)
    {
        Normal = normal.Normalized();
        Distance = distance;
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>Distance along the ray to the plane, false when parallel or behind.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        // Solves Dot(Origin + t * Direction, Normal) + Distance = 0 for t, which is num / denom.
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        // An origin exactly on the plane gives 0 and counts as a miss; for a plane behind the ray,
        // enter keeps the negative distance.
        return enter > 0f;
    }
}
