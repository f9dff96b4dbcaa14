using System.Numerics;

namespace Engine;

/// <summary>View-volume tests: planes taken from a world-to-clip matrix and box-against-planes checks.</summary>
public static class Frustum
{
    /// <summary>
    /// Extracts the six planes (left, right, bottom, top, near, far) of a world-to-clip matrix (row vectors,
    /// clip depth -1..1). Normals point inward and are unit length.
    /// </summary>
    public static void FromMatrix(in Matrix4x4 m, Span<GeometryPlane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    private static GeometryPlane Make(Vector4 p)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float len = n.Length();
        if (len < 1e-12f) return new GeometryPlane { Normal = Vector3.UnitY, Distance = float.MaxValue };
        return new GeometryPlane { Normal = n / len, Distance = p.W / len };
    }

    /// <summary>True when the box is inside or crosses every plane (a conservative test: boxes near a corner may pass).</summary>
    public static bool TestBounds(ReadOnlySpan<GeometryPlane> planes, in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].Distance + r < 0f) return false;
        }
        return true;
    }

    /// <summary>True when the sphere is inside or crosses every plane.</summary>
    public static bool TestSphere(ReadOnlySpan<GeometryPlane> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
            if (planes[i].GetDistanceToPoint(center) < -radius) return false;
        return true;
    }
}
