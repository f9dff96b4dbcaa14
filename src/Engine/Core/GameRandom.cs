using System.Numerics;

namespace Engine;

/// <summary>
/// A seedable pseudo-random stream (xorshift128+). The same seed gives the same sequence on every machine.
/// </summary>
public sealed class RandomStream
{
    private ulong s0, s1;

    public RandomStream(int seed) => SetSeed(seed);

    public void SetSeed(int seed)
    {
        // SplitMix64 spreads a small seed over both state words; a zero state would stick at zero.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>Uniform in 0..1, both ends included.</summary>
    public float Value => (Next() >> 40) / (float)((1 << 24) - 1);

    /// <summary>Integer in min (included) .. max (excluded); min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>Float in min .. max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l = v.Length();
            if (l > 1e-3f) return v / l;
        }
    }

    public Quaternion Rotation() => Rotations.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}

/// <summary>The shared random stream of the game; reseeded by the platform reset so runs repeat.</summary>
public static class GameRandom
{
    private static readonly RandomStream Stream = new(12345);

    static GameRandom() => StaticReset.Register(() => Stream.SetSeed(12345));

    public static void InitState(int seed) => Stream.SetSeed(seed);
    public static float Value => Stream.Value;
    public static int Range(int min, int max) => Stream.Range(min, max);
    public static float Range(float min, float max) => Stream.Range(min, max);
    public static Vector3 InsideUnitSphere => Stream.InsideUnitSphere();
    public static Vector2 InsideUnitCircle => Stream.InsideUnitCircle();
    public static Vector3 OnUnitSphere => Stream.OnUnitSphere();
    public static Quaternion Rotation => Stream.Rotation();
}
