using System.Numerics;

namespace Tessaro.Character.Utils;

/// <summary>
/// Angle and vector conversions of the follow cameras. Angles are radians: the heading rotX about the vertical
/// (0 along +Z, positive toward +X) and the elevation rotZ (positive up).
/// </summary>
public static class Math
{
    public static float Sqr(float x) => x * x;

    /// <summary>Heading and elevation of a direction of any length.</summary>
    public static void ToSpherical(Vector3 dir, out float rotX, out float rotZ)
    {
        rotX = MathF.Atan2(dir.X, dir.Z);
        rotZ = MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
    }

    /// <summary>The unit direction of a heading and an elevation; the inverse of <see cref="ToSpherical"/>.</summary>
    public static void ToCartesian(float rotX, float rotZ, out Vector3 dir)
    {
        float c = MathF.Cos(rotZ);
        dir = new Vector3(MathF.Sin(rotX) * c, MathF.Sin(rotZ), MathF.Cos(rotX) * c);
    }

    /// <summary>The horizontal part of a vector as a unit vector; zero when that part is 0.00001 long or less.</summary>
    public static Vector3 VectorXZ(Vector3 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return len > 0.00001f ? new Vector3(v.X / len, 0f, v.Z / len) : Vector3.Zero;
    }
}
