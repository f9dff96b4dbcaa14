/*
 * Builds, converts, compares and blends quaternions for code that thinks in degrees, directions
 * and axes. Angles go in and out as degrees and are turned into radians only around the math
 * calls. LookRotation builds an orthonormal basis and hands it to FromBasis, while RotateTowards
 * relies on Angle to size its step. Inputs without a usable direction or length yield the identity
 * rotation instead of NaN, mostly by way of NormalizeSafe or a test for a zero vector.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Rotation helpers. Euler angles are degrees, applied Z first, then X, then Y,
/// and read back in 0..360.
/// </summary>
public static class Rotations
{
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * GameMath.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * GameMath.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * GameMath.Deg2Rad);
        // Hamilton product: the right-hand factor acts first.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles (degrees, each in 0..360) of a rotation, in the Z-X-Y convention.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // With the order Z, X, Y this matrix element is -sin(X), so X comes from it alone. The
        // clamp keeps rounding from pushing the value past 1, where Asin returns NaN.
        float r12 = 2f * (y * z - w * x);
        float sx = GameMath.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        // The limit is reached about 0.26 degrees from vertical. Closer than that, the terms used
        // for Y and Z all shrink towards zero with cos(X), and Atan2 would return noise.
        if (MathF.Abs(sx) < 0.99999f)
        {
            ex = MathF.Asin(sx);
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis, so Z is taken as 0.
            ex = MathF.PI * 0.5f * MathF.Sign(sx);
            float r20 = 2f * (x * z - w * y);
            float r00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        // Asin and Atan2 give signed angles, so an X of -30 degrees is returned as 330.
        return new Vector3(
            GameMath.WrapAngle360(ex * GameMath.Rad2Deg),
            GameMath.WrapAngle360(ey * GameMath.Rad2Deg),
            GameMath.WrapAngle360(ez * GameMath.Rad2Deg));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized();
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * GameMath.Deg2Rad);
    }

    /// <summary>Rotation whose forward (+Z) is the given direction and whose up is as near the given up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        // Up need be neither unit length nor perpendicular to forward: the cross product drops its
        // parallel part, and r is normalised below.
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward is parallel to up: any perpendicular right will do.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation taking the unit axes to the given orthonormal columns.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m01 = up.X, m02 = forward.X;
        float m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        float m20 = right.Z, m21 = up.Z, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by s, which is four times the component it takes from the diagonal.
        // Choosing a large component keeps s away from zero. The identity has trace 3, so s = 4
        // and W = 1; a half turn about X has trace -1, so the next branch gives s = 4 and X = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return NormalizeSafe(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a cross product near zero and so define no axis. Any perpendicular
        // one serves for the half turn, and Y replaces X as the helper when a lies along X.
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Adding 1 to the dot product halves the angle without trigonometry. From X to Y this is
        // (0, 0, 1, 1), which normalises to 90 degrees about Z.
        return NormalizeSafe(new Quaternion(c, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value is taken because q and -q are the same rotation, and the cap at 1
        // keeps Acos in its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeSafe(a), NormalizeSafe(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * GameMath.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Angle reports 0 below about 0.16 degrees, so the last small step lands exactly on the
        // target, and the division below never sees zero.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation with t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, GameMath.Clamp01(t));

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => NormalizeSafe(Quaternion.Lerp(a, b, GameMath.Clamp01(t)));

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-8f ? q * (1f / len) : Quaternion.Identity;
    }
}
