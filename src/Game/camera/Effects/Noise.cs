/*
 * Produces the motion behind the camera effects: a spring stepped once per call, and smooth noise
 * sampled along game time. A spring keeps its own state, so it needs Setup before a run and then
 * one Calculate per frame. The noise path runs from SmoothRandom through FractalNoise, which sums
 * octaves of Perlin at rising frequency and falling strength. SmoothRandom shares one lazily built
 * generator, so calls with equal speed at the same game time return the same vector.
 */
using System.Numerics;
using Engine;

namespace Tessaro.Character.CameraEffects;

/// <summary>A one-dimensional damped spring: displacement, velocity and the force toward rest.</summary>
public sealed class Spring
{
    public float mass = 1f;
    public float distance;
    public float springConstant;
    public float damping;
    public float acceleration;
    public float velocity;
    public float springForce;

    /// <summary>
    /// Also restarts a spring in flight, since the displacement is overwritten and the velocity
    /// zeroed.
    /// </summary>
    public void Setup(float mass, float distance, float springConstant, float damping)
    {
        this.mass = mass;
        this.distance = distance;
        this.springConstant = springConstant;
        this.damping = damping;
        velocity = 0f;
    }

    /// <summary>An impulse per unit mass.</summary>
    public void AddForce(float force) => velocity += force;

    /// <summary>Advances by dt and returns the displacement. A spring without a positive mass does not move.</summary>
    public float Calculate(float dt)
    {
        springForce = -springConstant * distance - velocity * damping;
        acceleration = mass > 0f && float.IsFinite(mass) ? springForce / mass : 0f;
        // Velocity moves first and the displacement uses the new value, which keeps the
        // oscillation steadier than the reverse order. With mass 1, distance 0.25, stiffness 150
        // and dt 0.02 from rest, velocity becomes -0.75 and distance 0.235.
        velocity += acceleration * dt;
        distance += velocity * dt;
        // Both are reset together, because one non-finite value would spoil the other on the next
        // step.
        if (!float.IsFinite(distance) || !float.IsFinite(velocity)) distance = velocity = 0f;
        return distance;
    }
}

/// <summary>A smooth, zero-centred pseudo-random 3-vector that wanders with game time, for the shakes.</summary>
public static class SmoothRandom
{
    private static FractalNoise? noise;

    static SmoothRandom() => StaticReset.Register(static () => noise = null);

    /// <summary>Each component wanders at a rate set by speed, roughly within -1..1.</summary>
    public static Vector3 GetVector3(float speed)
    {
        // At speed 100 the sample point moves one noise unit per second.
        float t = Time.GameTime * 0.01f * speed;
        var n = noise ??= new FractalNoise(1.27f, 2.04f, 8.36f);
        // Three fixed rows of the same noise keep the components from moving in step.
        return new Vector3(n.HybridMultifractal(t, 15.73f, 0f), n.HybridMultifractal(t, 63.94f, 0f), n.HybridMultifractal(t, 0.2f, 0f));
    }
}

/// <summary>Musgrave's hybrid multifractal over gradient noise.</summary>
public sealed class FractalNoise
{
    private readonly Perlin noise = new();
    private readonly float[] exponent;
    private readonly float lacunarity;
    private readonly float octaves;

    public FractalNoise(float inH, float inLacunarity, float inOctaves)
    {
        lacunarity = inLacunarity;
        octaves = inOctaves;
        // The extra entry serves the fractional octave: 8.36 octaves need indices 0 to 8.
        exponent = new float[(int)inOctaves + 1];
        for (int i = 0; i < exponent.Length; i++) exponent[i] = MathF.Pow(lacunarity, -i * inH);
    }

    public float HybridMultifractal(float x, float y, float offset)
    {
        float result = (noise.Noise(x, y) + offset) * exponent[0];
        float weight = result;
        x *= lacunarity;
        y *= lacunarity;
        int i = 1;
        for (; i < (int)octaves; i++)
        {
            // Weight carries the product of earlier signals, so fine detail fades where the coarse
            // octaves are weak.
            if (weight > 1f) weight = 1f;
            float signal = (noise.Noise(x, y) + offset) * exponent[i];
            result += weight * signal;
            weight *= signal;
            x *= lacunarity;
            y *= lacunarity;
        }
        float remainder = octaves - (int)octaves;
        // The loop leaves i at the first unused octave, so 8.36 adds octave 8 at 0.36 of its
        // strength.
        if (remainder != 0f) result += remainder * noise.Noise(x, y) * exponent[i];
        return result;
    }
}

/// <summary>Classic two-dimensional gradient noise, about -1..1, with tables from a fixed seed so runs repeat.</summary>
public sealed class Perlin
{
    private const int B = 256;
    private const int N = 4096;
    /// <summary>
    /// Doubled so that p[i] + by0, at most 510, needs no second wrap.
    /// </summary>
    private readonly int[] p = new int[B + B + 2];
    private readonly Vector2[] g2 = new Vector2[B + B + 2];

    public Perlin(int seed = 17)
    {
        var random = new RandomStream(seed);
        for (int i = 0; i < B; i++)
        {
            p[i] = i;
            var v = new Vector2((random.Range(0, 512) - B) / (float)B, (random.Range(0, 512) - B) / (float)B);
            // A near-zero vector has no usable direction to normalise.
            g2[i] = v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitX;
        }
        for (int i = B - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        // Must follow the shuffle, so that both halves agree.
        for (int i = 0; i < B + 2; i++)
        {
            p[B + i] = p[i];
            g2[B + i] = g2[i];
        }
    }

    private static float SCurve(float t) => t * t * (3f - 2f * t);

    public float Noise(float x, float y)
    {
        // The shift makes the integer cast round down for inputs above -4096, and as a multiple of
        // 256 it leaves the cell unchanged: -0.25 gives cell 255, fraction 0.75.
        float tx = x + N, ty = y + N;
        int bx0 = (int)tx & (B - 1), by0 = (int)ty & (B - 1);
        int bx1 = (bx0 + 1) & (B - 1), by1 = (by0 + 1) & (B - 1);
        float rx0 = tx - (int)tx, ry0 = ty - (int)ty;
        float rx1 = rx0 - 1f, ry1 = ry0 - 1f;
        int i = p[bx0], j = p[bx1];
        int b00 = p[i + by0], b10 = p[j + by0], b01 = p[i + by1], b11 = p[j + by1];
        float sx = SCurve(rx0), sy = SCurve(ry0);
        // Each corner's gradient is dotted with the offset from that corner, so the noise is zero
        // at whole coordinates.
        float u = Vector2.Dot(g2[b00], new Vector2(rx0, ry0));
        float v = Vector2.Dot(g2[b10], new Vector2(rx1, ry0));
        float a = u + sx * (v - u);
        u = Vector2.Dot(g2[b01], new Vector2(rx0, ry1));
        v = Vector2.Dot(g2[b11], new Vector2(rx1, ry1));
        float b = u + sx * (v - u);
        return a + sy * (b - a);
    }
}
