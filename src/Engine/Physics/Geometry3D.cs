using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Moves values between System.Numerics and Jitter2's math types (same layout, no copies of note).</summary>
internal static class Conv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// Analytic tests on the convex primitives in their own frame (centred at the origin, axis-aligned).
/// Shared by the physics shapes and by the colliders' own queries. A ray is origin + t * direction.
/// </summary>
internal static class PrimitiveMath
{
    /// <summary>Ray against a box of half extents h. Inside: true, t = 0, normal zero.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return true;
        // Unrolled: a ray cast visits many boxes, and the loop over the axes cost a fifth of it.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        if (!Slab(o.X, d.X, h.X, 0, ref tmin, ref tmax, ref axis, ref sign) ||
            !Slab(o.Y, d.Y, h.Y, 1, ref tmin, ref tmax, ref axis, ref sign) ||
            !Slab(o.Z, d.Z, h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (tmax < 0f || axis < 0) return false;
        t = MathF.Max(tmin, 0f);
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Narrows the ray's span inside the box by one axis; false once the span is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float oi, float di, float hi, int i, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        if (MathF.Abs(di) < 1e-12f) return !(oi < -hi || oi > hi);
        float inv = 1f / di;
        float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
        float s = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            s = 1f;
        }
        if (t1 > tmin)
        {
            tmin = t1;
            axis = i;
            sign = s;
        }
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>Ray against a sphere of radius r. Inside: true, t = 0, normal zero.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        // The squared distance from the centre minus the squared radius: zero or less means the
        // ray starts in or on the sphere.
        float c = Vector3.Dot(o, o) - r * r;
        if (c <= 0f) return true;
        float a = Vector3.Dot(d, d);
        if (a < 1e-20f) return false;
        float b = Vector3.Dot(o, d);
        // From outside, a ray that doesn't head towards the centre can't hit.
        if (b >= 0f) return false;
        // Solves a*t^2 + 2*b*t + c = 0, with the factor 2 cancelled out, and takes the smaller
        // root as the entry. For o (0, 0, -3), d (0, 0, 2) and r 1: a = 4, b = -6, c = 8, disc =
        // 4, so t = (6 - 2) / 4 = 1 and the hit is at z = -1.
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(o + d * t);
        return true;
    }

    /// <summary>Ray against a capsule along the given axis (0 x, 1 y, 2 z), radius r, segment half length hl.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, int axis, float r, float hl, out float t, out Vector3 normal)
    {
        Vector3 ax = Axis(axis);
        // Closest of: the infinite cylinder part, the two end spheres.
        float oa = Vector3.Dot(o, ax);
        // Measures the origin from its nearest point on the capsule's segment; within r of it the
        // ray starts inside. The clamp needs hl to be zero or more.
        Vector3 op = o - ax * Math.Clamp(oa, -hl, hl);
        if (op.LengthSquared() <= r * r)
        {
            t = 0f;
            normal = Vector3.Zero;
            return true;
        }
        bool hit = false;
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        float da = Vector3.Dot(d, ax);
        // Removing the part along the axis leaves a ray against a circle, solved as in RaySphere.
        // A ray parallel to the axis has nothing left (a near zero) and can only meet the caps.
        Vector3 dPerp = d - ax * da, oPerp = o - ax * oa;
        float a = Vector3.Dot(dPerp, dPerp);
        if (a > 1e-20f)
        {
            float b = Vector3.Dot(oPerp, dPerp);
            float c = Vector3.Dot(oPerp, oPerp) - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = oa + da * tc;
                // The cylinder is infinite, so a hit counts only between the segment's ends;
                // beyond them the end spheres decide.
                if (tc >= 0f && y >= -hl && y <= hl)
                {
                    hit = true;
                    t = tc;
                    normal = Vector3.Normalize(oPerp + dPerp * tc);
                }
            }
        }
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 cap = ax * (hl * s);
            // Testing whole spheres does no harm: their inner halves lie within the capsule, so
            // the ray reaches its outside first and the smaller t wins. A zero normal means
            // RaySphere took the origin as inside, which was ruled out above except for rounding.
            if (RaySphere(o - cap, d, r, out float ts, out Vector3 ns) && ts < t && ns != Vector3.Zero)
            {
                hit = true;
                t = ts;
                normal = ns;
            }
        }
        return hit;
    }

    public static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 h) => Vector3.Clamp(p, -h, h);

    public static Vector3 ClosestOnSphere(Vector3 p, float r)
    {
        float l = p.Length();
        // Points within the radius stay put, which also keeps a point at the centre, with l zero,
        // from reaching the division.
        return l <= r ? p : p * (r / l);
    }

    public static Vector3 ClosestOnCapsule(Vector3 p, int axis, float r, float hl)
    {
        Vector3 ax = Axis(axis);
        Vector3 q = ax * Math.Clamp(Vector3.Dot(p, ax), -hl, hl);
        Vector3 dq = p - q;
        float l = dq.Length();
        return l <= r ? p : q + dq * (r / l);
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Works out which part of the triangle p faces, in the order corner a, corner b, edge ab,
        // corner c, edge ac, edge bc, interior, using projections on ab and ac. For a (0, 0, 0), b
        // (2, 0, 0), c (0, 2, 0) and p (1, -1, 5), d1 = 2, d3 = -2 and vc = -8, so edge ab is
        // chosen and the result is (1, 0, 0).
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // With the corners and edges ruled out, p projects into the interior, and va, vb and vc
        // divided by their sum are the weights of a, b and c.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>One-sided ray test against a triangle whose front is (b - a) x (c - a).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        // Rejects rays that come from behind or run parallel. With a (0, 0, 0), b (1, 0, 0) and c
        // (0, 1, 0) the front faces +z, so a ray along -z can hit and one along +z passes through.
        // Swapping b and c reverses this, which is why mirrored meshes need their indices turned.
        if (Vector3.Dot(d, normal) >= 0f) return false;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        // The hit point is a + u * e1 + v * e2; it lies in the triangle when u and v are not
        // negative and their sum is at most 1.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f) return false;
        t = tt;
        normal = Vector3.Normalize(normal);
        return true;
    }

    // ---- mass properties at unit density, about the primitive's own centre ----

    public static void BoxMass(Vector3 h, out float volume, out Vector3 inertia)
    {
        volume = 8f * h.X * h.Y * h.Z;
        // The usual V/12 * (sum of squared edges) with edges of 2h becomes V/3 * (sum of squared
        // half extents). A unit cube has volume 1 and an inertia of 1/6 on each axis.
        float k = volume / 3f;
        inertia = new Vector3(k * (h.Y * h.Y + h.Z * h.Z), k * (h.X * h.X + h.Z * h.Z), k * (h.X * h.X + h.Y * h.Y));
    }

    public static void SphereMass(float r, out float volume, out Vector3 inertia)
    {
        volume = 4f / 3f * MathF.PI * r * r * r;
        float i = 0.4f * volume * r * r;
        inertia = new Vector3(i);
    }

    public static void CapsuleMass(int axis, float r, float hl, out float volume, out Vector3 inertia)
    {
        // Split into a cylinder of length 2 * hl and two half spheres that together make one
        // sphere.
        float vc = MathF.PI * r * r * 2f * hl;
        float vs = 4f / 3f * MathF.PI * r * r * r;
        volume = vc + vs;
        float along = vc * r * r * 0.5f + vs * 0.4f * r * r;
        // The half spheres sit away from the middle: each has its centre of mass 3/8 r beyond its
        // end of the segment, and shifting to the capsule's centre adds hl^2 + 2 * hl * 3/8 r,
        // hence the 0.75. With hl zero the result equals SphereMass.
        float across = vc * (3f * r * r + 4f * hl * hl) / 12f + vs * (0.4f * r * r + hl * hl + 0.75f * hl * r);
        inertia = axis == 0 ? new Vector3(along, across, across) : axis == 1 ? new Vector3(across, along, across) : new Vector3(across, across, along);
    }

    /// <summary>World half extents of a box of half extents h turned by rotation m.</summary>
    public static Vector3 RotatedExtents(Matrix4x4 m, Vector3 h) => new(
        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
}

/// <summary>Principal axes of a symmetric 3x3 matrix (an inertia tensor) by Jacobi rotations.</summary>
internal static class SymmetricEigen
{
    /// <param name="m">xx, xy, xz, yy, yz, zz.</param>
    /// <param name="values">The eigenvalues.</param>
    /// <param name="rotation">Turns the x, y, z axes onto the matching eigenvectors.</param>
    public static void Decompose(ReadOnlySpan<float> m, out Vector3 values, out Quaternion rotation)
    {
        Span<double> a = stackalloc double[9];
        a[0] = m[0]; a[1] = m[1]; a[2] = m[2];
        a[3] = m[1]; a[4] = m[3]; a[5] = m[4];
        a[6] = m[2]; a[7] = m[4]; a[8] = m[5];
        Span<double> v = stackalloc double[9];
        v[0] = v[4] = v[8] = 1.0;
        // Each sweep zeroes the three off-diagonal pairs in turn. One rotation disturbs the
        // others' zeros, so sweeps repeat until the remainder is negligible, with 24 as the upper
        // limit.
        for (int sweep = 0; sweep < 24; sweep++)
        {
            double off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-20) break;
            for (int p = 0; p < 2; p++)
            {
                for (int q = p + 1; q < 3; q++)
                {
                    double apq = a[p * 3 + q];
                    if (Math.Abs(apq) < 1e-30) continue;
                    double app = a[p * 3 + p], aqq = a[q * 3 + q];
                    double theta = (aqq - app) / (2.0 * apq);
                    // The smaller of the two possible tangents, which keeps the turn to at most 45
                    // degrees.
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1.0));
                    // Math.Sign gives 0 for equal diagonal entries, which would mean no turn at
                    // all, yet these need exactly 45 degrees. With app = aqq = 2 and apq = 1, t =
                    // 1 yields the eigenvalues 1 and 3.
                    if (theta == 0.0) t = 1.0;
                    double c = 1.0 / Math.Sqrt(t * t + 1.0), s = t * c;
                    // The columns are rotated first, then the rows with the same c and s; only
                    // both together keep the matrix symmetric and its eigenvalues unchanged. The
                    // third loop collects the turns in v.
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = c * akp - s * akq;
                        a[k * 3 + q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = c * apk - s * aqk;
                        a[q * 3 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = c * vkp - s * vkq;
                        v[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
            }
        }
        // The values are left unsorted, each matching the column of v with the same index.
        values = new Vector3((float)a[0], (float)a[4], (float)a[8]);
        // Columns of v are the eigenvectors; as rows of a row-vector matrix they map the axes onto them.
        var basis = new Matrix4x4(
            (float)v[0], (float)v[3], (float)v[6], 0,
            (float)v[1], (float)v[4], (float)v[7], 0,
            (float)v[2], (float)v[5], (float)v[8], 0,
            0, 0, 0, 1);
        // A quaternion can't express a mirrored basis. Negating the third eigenvector restores the
        // handedness, and it remains an eigenvector of the same value.
        if (basis.GetDeterminant() < 0f)
        {
            basis.M31 = -basis.M31;
            basis.M32 = -basis.M32;
            basis.M33 = -basis.M33;
        }
        rotation = Rotations.NormalizeSafe(Quaternion.CreateFromRotationMatrix(basis));
    }
}
