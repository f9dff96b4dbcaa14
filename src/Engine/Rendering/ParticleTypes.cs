using System.Numerics;

namespace Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted while the object moves on (smoke, trails of sparks).</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>From the object's origin along its forward axis.</summary>
    Point,
    /// <summary>Outward from inside a sphere of <see cref="ParticleSystem.ShapeRadius"/> (from its surface with <see cref="ParticleSystem.ShapeFromShell"/>).</summary>
    Sphere,
    /// <summary>The half sphere in front (+Z) of the object.</summary>
    Hemisphere,
    /// <summary>Along +Z from a disc of <see cref="ParticleSystem.ShapeRadius"/>, spreading out to <see cref="ParticleSystem.ShapeAngle"/> at the rim.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, along +Z.</summary>
    Box,
    /// <summary>Outward in the object's XZ plane from a disc of <see cref="ParticleSystem.ShapeRadius"/> (rings, shock waves).</summary>
    Circle,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along their velocity (sparks, rain).</summary>
    StretchedBillboard,
    /// <summary>Quads lying flat in the world's XZ plane (ground splashes).</summary>
    HorizontalBillboard,
    /// <summary>Quads facing the camera but kept upright.</summary>
    VerticalBillboard,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>What a system does to its object once it has finished (not looping, all particles gone).</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A number picked at random between two bounds for each particle (the same bounds for a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float value) => Min = Max = value;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly float Pick(RandomStream random) => Min == Max ? Min : random.Range(Min, Max);

    public readonly float Largest => MathF.Max(Min, Max);
}

/// <summary>A colour picked at random between two colours for each particle.</summary>
[Serializable]
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color value) => Min = Max = value;

    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator ColorRange(Color value) => new(value);

    public readonly Color Pick(RandomStream random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Value);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int MinCount;
    public int MaxCount;
    /// <summary>How many times the burst fires per cycle, <see cref="Interval"/> seconds apart (at least once).</summary>
    public int Cycles;
    public float Interval;
    /// <summary>Chance 0..1 that the burst fires each time.</summary>
    public float Probability;

    public ParticleBurst(float time, int count) : this(time, count, count)
    {
    }

    public ParticleBurst(float time, int minCount, int maxCount, int cycles = 1, float interval = 0.01f, float probability = 1f)
    {
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
        Cycles = cycles;
        Interval = interval;
        Probability = probability;
    }
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>Size now (start size times the size over life).</summary>
    public float Size;
    public Color StartColor;
    /// <summary>Colour now (start colour times the colour over life).</summary>
    public Color Color;
    /// <summary>Turn about the view axis, degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? GameMath.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;
}
