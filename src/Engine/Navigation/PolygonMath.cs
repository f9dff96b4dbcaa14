using System.Numerics;

namespace Engine;

/// <summary>
/// Convex polygon helpers on the ground plane: a <see cref="Vector2"/> holds (x, z). Polygons wind counter-
/// clockwise seen from above with +X to the right and +Z up the page, so their inside is on the left of each
/// edge. Everything works in caller buffers and allocates nothing.
/// </summary>
internal static class PolygonMath
{
    /// <summary>Points closer than this are one point; thinner slivers than this are dropped.</summary>
    public const float Epsilon = 1e-3f;

    public const float MinArea = 1e-4f;

    /// <summary>Positive when c lies left of the line a→b.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static float SignedArea(ReadOnlySpan<Vector2> v)
    {
        float a = 0f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++) a += v[j].X * v[i].Y - v[i].X * v[j].Y;
        return a * 0.5f;
    }

    /// <summary>Reverses a clockwise polygon in place.</summary>
    public static void MakeCounterClockwise(Span<Vector2> v)
    {
        if (SignedArea(v) < 0f) v.Reverse();
    }

    /// <summary>
    /// Keeps the part of a convex polygon left of the directed line a→b (or right, with keepRight).
    /// Returns the vertex count written to <paramref name="output"/> (at most input + 1).
    /// </summary>
    public static int ClipByLine(ReadOnlySpan<Vector2> input, Vector2 a, Vector2 b, bool keepRight, Span<Vector2> output)
    {
        int n = input.Length, count = 0;
        if (n == 0) return 0;
        float sign = keepRight ? -1f : 1f;
        var dir = b - a;
        float len = dir.Length();
        if (len < 1e-9f) return 0;
        Vector2 prev = input[n - 1];
        float dPrev = sign * Cross(dir, prev - a) / len;
        for (int i = 0; i < n; i++)
        {
            Vector2 cur = input[i];
            float dCur = sign * Cross(dir, cur - a) / len;
            bool curIn = dCur >= -1e-6f, prevIn = dPrev >= -1e-6f;
            if (curIn != prevIn)
            {
                float t = dPrev / (dPrev - dCur);
                output[count++] = prev + (cur - prev) * t;
            }
            if (curIn) output[count++] = cur;
            prev = cur;
            dPrev = dCur;
        }
        return Clean(output[..count]);
    }

    /// <summary>Clips a convex polygon to an axis-aligned rectangle; returns the vertex count in output.</summary>
    public static int ClipToRect(ReadOnlySpan<Vector2> input, Vector2 min, Vector2 max, Span<Vector2> output, Span<Vector2> scratch)
    {
        int n = ClipByLine(input, new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), false, scratch);
        n = ClipByLine(scratch[..n], new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), false, output);
        n = ClipByLine(output[..n], new Vector2(max.X, max.Y), new Vector2(min.X, max.Y), false, scratch);
        n = ClipByLine(scratch[..n], new Vector2(min.X, max.Y), new Vector2(min.X, min.Y), false, output);
        return n;
    }

    /// <summary>Merges repeated points and drops collinear ones; returns the new count (0 for a sliver).</summary>
    public static int Clean(Span<Vector2> v)
    {
        int n = v.Length;
        if (n < 3) return 0;
        // Drop repeated points.
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            if (w > 0 && Vector2.DistanceSquared(v[w - 1], v[i]) < Epsilon * Epsilon) continue;
            v[w++] = v[i];
        }
        while (w > 1 && Vector2.DistanceSquared(v[0], v[w - 1]) < Epsilon * Epsilon) w--;
        // Drop points on the line through their neighbours.
        bool changed = true;
        while (changed && w >= 3)
        {
            changed = false;
            for (int i = 0; i < w && w >= 3; i++)
            {
                var p = v[(i + w - 1) % w];
                var c = v[i];
                var q = v[(i + 1) % w];
                float len = Vector2.Distance(p, q);
                if (len < Epsilon || MathF.Abs(Cross(p, q, c)) / len < Epsilon * 0.1f)
                {
                    for (int k = i; k < w - 1; k++) v[k] = v[k + 1];
                    w--;
                    changed = true;
                }
            }
        }
        if (w < 3 || MathF.Abs(SignedArea(v[..w])) < MinArea) return 0;
        return w;
    }

    /// <summary>True when two convex polygons share more than a line or a point.</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !Separated(a, b) && !Separated(b, a);
    }

    // Some edge of 'a' has all of 'b' on its outer side (touching counts as separated).
    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            var dir = a[i] - a[j];
            float len = dir.Length();
            if (len < 1e-9f) continue;
            bool allOut = true;
            for (int k = 0; k < b.Length; k++)
            {
                if (Cross(dir, b[k] - a[j]) / len > Epsilon * 0.5f)
                {
                    allOut = false;
                    break;
                }
            }
            if (allOut) return true;
        }
        return false;
    }

    /// <summary>Whether p lies inside (or within tolerance of) a counter-clockwise convex polygon.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> v, Vector2 p, float tolerance = 1e-4f)
    {
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var dir = v[i] - v[j];
            float len = dir.Length();
            if (len < 1e-9f) continue;
            if (Cross(dir, p - v[j]) / len < -tolerance) return false;
        }
        return true;
    }

    /// <summary>The point of a convex polygon (inside or on its edge) closest to p.</summary>
    public static Vector2 ClosestPoint(ReadOnlySpan<Vector2> v, Vector2 p)
    {
        if (Contains(v, p, 0f)) return p;
        float best = float.MaxValue;
        Vector2 bestPoint = p;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var c = ClosestOnSegment(v[j], v[i], p);
            float d = Vector2.DistanceSquared(c, p);
            if (d < best)
            {
                best = d;
                bestPoint = c;
            }
        }
        return bestPoint;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        if (l < 1e-12f) return a;
        float t = GameMath.Clamp01(Vector2.Dot(p - a, ab) / l);
        return a + ab * t;
    }

    /// <summary>
    /// Cuts <paramref name="cutter"/> out of convex <paramref name="poly"/>: writes the convex pieces left over
    /// (one per cutter edge at most) through <paramref name="emit"/>. Returns false when they do not overlap,
    /// in which case nothing is emitted and the polygon stays whole.
    /// </summary>
    public static bool Subtract<TSink>(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> cutter, ref TSink emit,
        Span<Vector2> bufferA, Span<Vector2> bufferB, Span<Vector2> piece) where TSink : struct, IPieceSink
    {
        if (!Overlap(poly, cutter)) return false;
        poly.CopyTo(bufferA);
        int remaining = poly.Length;
        var rest = bufferA;
        var spare = bufferB;
        for (int i = 0, j = cutter.Length - 1; i < cutter.Length && remaining >= 3; j = i++)
        {
            // Outside this edge of the cutter is free; the inside part goes on to the next edge.
            int n = ClipByLine(rest[..remaining], cutter[j], cutter[i], true, piece);
            if (n >= 3) emit.Add(piece[..n]);
            remaining = ClipByLine(rest[..remaining], cutter[j], cutter[i], false, spare);
            var t = rest;
            rest = spare;
            spare = t;
        }
        return true;
    }

    /// <summary>
    /// Grows a convex counter-clockwise polygon by <paramref name="distance"/>: edges move out, corners are
    /// mitred (bevelled where the mitre would reach past twice the distance). Returns the count in output.
    /// </summary>
    public static int Inflate(ReadOnlySpan<Vector2> v, float distance, Span<Vector2> output)
    {
        int n = v.Length;
        if (distance <= 0f)
        {
            v.CopyTo(output);
            return n;
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var prev = v[(i + n - 1) % n];
            var cur = v[i];
            var next = v[(i + 1) % n];
            var n1 = OutwardNormal(prev, cur);
            var n2 = OutwardNormal(cur, next);
            var bisector = n1 + n2;
            float bl = bisector.Length();
            if (bl < 1e-6f)
            {
                output[count++] = cur + n1 * distance;
                continue;
            }
            bisector /= bl;
            float cos = Vector2.Dot(bisector, n1);
            float miter = cos > 1e-6f ? distance / cos : float.MaxValue;
            if (miter <= distance * 2f) output[count++] = cur + bisector * miter;
            else
            {
                output[count++] = cur + n1 * distance;
                output[count++] = cur + n2 * distance;
            }
        }
        return count;
    }

    /// <summary>Unit normal pointing out of a counter-clockwise polygon across edge a→b.</summary>
    public static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l = d.Length();
        return l < 1e-9f ? Vector2.Zero : new Vector2(d.Y, -d.X) / l;
    }

    public static void Bounds(ReadOnlySpan<Vector2> v, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            min = Vector2.Min(min, v[i]);
            max = Vector2.Max(max, v[i]);
        }
    }

    /// <summary>The corners of a rectangle of the given size centred on c, turned by yaw degrees (clockwise from above, as a Y rotation turns).</summary>
    public static void Rectangle(Vector2 c, Vector2 size, float yawDegrees, Span<Vector2> output)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        float r = yawDegrees * GameMath.Deg2Rad;
        float cs = MathF.Cos(r), sn = MathF.Sin(r);
        // A Y rotation by +yaw takes +Z towards +X.
        Vector2 ax = new(cs, -sn), az = new(sn, cs);
        output[0] = c - ax * hx - az * hz;
        output[1] = c + ax * hx - az * hz;
        output[2] = c + ax * hx + az * hz;
        output[3] = c - ax * hx + az * hz;
    }
}

/// <summary>Receives the pieces of a polygon cut.</summary>
internal interface IPieceSink
{
    void Add(ReadOnlySpan<Vector2> piece);
}
