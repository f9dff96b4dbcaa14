using System.Numerics;

namespace Tessaro.Character.Utils;

/// <summary>
/// The ease curves of parameter blends and camera effects. Each returns a + (b − a) × s(t); t is not clamped,
/// so a t outside 0..1 extrapolates along the curve.
/// </summary>
public static class Interpolation
{
    /// <summary>s = t.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>s = 3t² − 2t³: at rest at both ends.</summary>
    public static float LerpS(float a, float b, float t) => a + (b - a) * (t * t * (3f - 2f * t));

    /// <summary>s = t + t² − t³: leaves a at full speed and arrives at b at rest.</summary>
    public static float LerpS2(float a, float b, float t) => a + (b - a) * S2(t);

    public static Vector3 LerpS2(Vector3 a, Vector3 b, float t) => a + (b - a) * S2(t);

    public static Vector2 LerpS2(Vector2 a, Vector2 b, float t) => a + (b - a) * S2(t);

    /// <summary>s = (1 − t)² (1 + t): b at t = 0 back to a at t = 1; equal to LerpS2(b, a, t).</summary>
    public static float LerpS3(float a, float b, float t) => a + (b - a) * (1f - S2(t));

    private static float S2(float t) => t + t * t - t * t * t;
}
