/*
 * Holds stateless maths for frame code: limits and interpolation, wrapping of angles, damped
 * smoothing, rounding and gradient noise. The angle methods reduce a difference with Repeat, fold
 * it to the shorter way round, then work on plain numbers, so several return angles outside
 * 0..360. The smooth-damp overloads end in one scalar method, and the caller has to keep the
 * velocity and pass it back on the next call. Noise reads a permutation table built once from a
 * fixed seed and not changed afterwards.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Scalar helpers of game maths. Angles are in degrees unless a name says radians.
/// </summary>
public static class GameMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a tolerance by itself; Approximately
    /// multiplies it by 8 as the floor for values at or next to zero.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolation with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Interpolates angles the short way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // From 350 to 10 the difference of -340 becomes 20, so t = 1 gives 370: the result is not
        // wrapped.
        float delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning the target itself prevents overshoot. A negative maxDelta fails this test and
        // moves the value away from the target.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        // Within reach the target is returned as given; otherwise the result continues from
        // current. From 350 towards 10, a step of 30 returns 10, but a step of 5 returns 355.
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps t into 0..length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // With length 3, t = 4 stays 4 in the 0..6 cycle and gives 3 - |4 - 3| = 2, on the way
        // back down.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        // From 10 to 350 the 340 becomes -20. An exact half turn is not folded and gives 180.
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Wraps an angle into 0..360.</summary>
    public static float WrapAngle360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; returning 0 keeps the result
        // below 360.
        return a >= 360f ? 0f : a;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³ is flat at both ends: t = 0.25 gives 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so 1000 allows 0.001, while zero
    /// matches practically nothing but zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Critically damped smoothing towards a target with a velocity the caller keeps between calls.
    /// No speed limit; when the result would pass the target it stops on it with zero velocity.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates exp(-x): x = 1 gives about 0.368.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float d = current - target;
        float t = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * t) * e;
        float result = target + (d + t) * e;
        // Both sides agree when the result has crossed the target, from below or from above.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>Smooth-damp with a maximum speed, for callers that need one.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Limits speed by pulling the target closer: at speed 5 and smoothTime 1, a target 100
        // away is treated as 5 away.
        float maxChange = maxSpeed * MathF.Max(0.0001f, smoothTime);
        float clampedTarget = current - Clamp(current - target, -maxChange, maxChange);
        return SmoothDamp(current, clampedTarget, ref velocity, smoothTime, deltaTime);
    }

    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Restates the target as the nearest equivalent angle, so 350 towards 10 aims at 370.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    /// <summary>Per-component smooth-damp of a vector.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Axes are damped independently, so one can stop on its target while the others still
        // move.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y;
        var r = new Vector2(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime));
        velocity = new Vector2(vx, vy);
        return r;
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Classic two-dimensional gradient noise in 0..1 (roughly), repeatable for the same inputs.</summary>
    public static float PerlinNoise(float x, float y) => Perlin.Noise(x, y) * 0.5f + 0.5f;

    private static class Perlin
    {
        private static readonly int[] P = BuildPermutation();

        private static int[] BuildPermutation()
        {
            var p = new int[512];
            var rng = new System.Random(1337);
            var perm = new int[256];
            for (int i = 0; i < 256; i++) perm[i] = i;
            for (int i = 255; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (perm[i], perm[j]) = (perm[j], perm[i]);
            }
            // Repeating the 256 entries lets the nested lookups in Noise reach index 255 + 255 + 1
            // = 511 without wrapping.
            for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
            return p;
        }

        private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

        private static float Grad(int hash, float x, float y)
        {
            // Three hash bits pick one of eight gradients: 5 gives 2x - y.
            int h = hash & 7;
            float u = h < 4 ? x : y;
            float v = h < 4 ? y : x;
            return ((h & 1) != 0 ? -u : u) + ((h & 2) != 0 ? -2f * v : 2f * v);
        }

        public static float Noise(float x, float y)
        {
            // The mask also maps negative cells into 0..255 (-1 becomes 255), so the pattern
            // repeats every 256 units.
            int xi = (int)MathF.Floor(x) & 255;
            int yi = (int)MathF.Floor(y) & 255;
            float xf = x - MathF.Floor(x);
            float yf = y - MathF.Floor(y);
            float u = Fade(xf), v = Fade(yf);
            int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1];
            int ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
            // Each corner's gradient is taken at the offset from that corner, so whole-number
            // inputs give 0, which PerlinNoise turns into 0.5.
            float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
            float x2 = LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
            // The gradient set reaches about +-2; scale into roughly -1..1.
            return Clamp(LerpUnclamped(x1, x2, v) * 0.5f, -1f, 1f);
        }
    }
}
