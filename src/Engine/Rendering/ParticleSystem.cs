using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and draws particles: a rate per second and bursts over cycles of <see cref="Duration"/>, each particle
/// with a random lifetime, speed, size, rotation and colour, shaped by an emitter shape, pulled by gravity, slowed by
/// drag, and scaled and tinted over its life. The system advances after the late-frame step of every frame
/// (window or not), so game code and tests can check it without drawing; particles are drawn as camera-facing quads
/// with the transparent objects (alpha-blended ones far to near). Emission stops at the quality level's particle
/// budget. Switching the object on plays it when <see cref="PlayOnAwake"/>; switching it off clears it.
/// </summary>
public sealed partial class ParticleSystem : DynamicRenderer, ISimulated
{
    /// <summary>Most particles one system can hold (four vertices each in one draw).</summary>
    public const int MaxParticlesLimit = DynamicGeometry.MaxVertices / 4;

    /// <summary>Acceleration that <see cref="GravityModifier"/> scales, m/s².</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    private static readonly List<ParticleSystem> ChildScratch = new();

    static ParticleSystem() => StaticReset.Register(() => Gravity = new Vector3(0f, -9.81f, 0f));

    internal override Material DefaultMaterial => RenderDefaults.ParticleMaterial;

    // ---- main ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle at the end of each one.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds after <see cref="Play"/> before emission starts.</summary>
    public FloatRange StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Width of each particle in world units.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    /// <summary>Degrees about the view axis.</summary>
    public FloatRange StartRotation { get; set; }

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiple of <see cref="Gravity"/> pulling every particle.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Play when the object is switched on.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Most particles alive at once (at most <see cref="MaxParticlesLimit"/>).</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>
    /// Particles to make room for when the system is first switched on, beside what its rate and bursts keep alive: a
    /// system fed only by <see cref="Emit"/> has neither, and would otherwise grow its buffers while it is used (at most
    /// <see cref="MaxParticles"/>; 0 reserves by the rate and bursts alone).
    /// </summary>
    public int ReservedParticles { get; set; }

    /// <summary>Multiplier of time for this system.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Run on real time, so a paused game (time scale 0) still animates it.</summary>
    public bool UseUnscaledTime { get; set; }

    public ParticleStopAction StopAction { get; set; }

    /// <summary>Seed of the system's random numbers when <see cref="UseAutoRandomSeed"/> is off (the same seed gives the same effect).</summary>
    public int RandomSeed { get; set; }

    public bool UseAutoRandomSeed { get; set; } = true;

    // ---- emission ----

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per metre the object moves while playing.</summary>
    public float RateOverDistance { get; set; }

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    // ---- shape ----

    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;

    /// <summary>Spread of the cone at its rim, degrees (0..90).</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 1f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Emit from the surface of the sphere, hemisphere, cone rim or circle only.</summary>
    public bool ShapeFromShell { get; set; }

    // ---- over lifetime ----

    /// <summary>Multiplier of the start size over 0..1 of each particle's life.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplier of the start colour over 0..1 of each particle's life (fade smoke out with its alpha).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Acceleration added every second, in the simulation space (smoke rising: (0, 1, 0)).</summary>
    public Vector3 VelocityOverLifetime { get; set; }

    /// <summary>Share of speed lost per second (0 none, 1 a lot).</summary>
    public float Drag { get; set; }

    /// <summary>Degrees per second each particle turns.</summary>
    public FloatRange RotationOverLifetime { get; set; }

    // ---- drawing ----

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched quads are this many sizes long ...</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>... plus this many seconds of their speed.</summary>
    public float VelocityScale { get; set; }

    // ---- state ----

    private enum PlayState { Stopped, Playing, Paused }

    private Particle[] particles = Array.Empty<Particle>();
    private int particleCount;
    private PlayState state;
    private bool emitting;
    private float time;
    private float delayLeft;
    private float rateCarry;
    private float distanceCarry;
    private Vector3 lastEmitterPosition;
    private bool hasLastPosition;
    private RandomStream? random;
    private bool seeded;
    private Bounds bounds;

    // Seeded on first use, so a stream made ahead (ReserveBuffers) draws from the game's random numbers when it did before.
    private RandomStream Random
    {
        get
        {
            random ??= new RandomStream(0);
            if (!seeded)
            {
                seeded = true;
                random.SetSeed(UseAutoRandomSeed ? GameRandom.Range(int.MinValue, int.MaxValue) : RandomSeed);
            }
            return random;
        }
    }

    /// <summary>Playing: its clock runs and it emits (until a non-looping cycle ends). Stays true while only the last particles live.</summary>
    public bool IsPlaying => state == PlayState.Playing;

    /// <summary>Emitting new particles now.</summary>
    public bool IsEmitting => state == PlayState.Playing && emitting;

    public bool IsPaused => state == PlayState.Paused;

    public bool IsStopped => state == PlayState.Stopped && particleCount == 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => particleCount;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => time;

    /// <summary>Still emitting or with particles alive (in its children too, with withChildren).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || particleCount > 0) return true;
        if (!withChildren) return false;
        foreach (var c in Children())
            if (c != this && (c.IsEmitting || c.particleCount > 0)) return true;
        return false;
    }

    // ---- control ----

    /// <summary>Starts (or resumes) playing, from the start of a cycle unless it was paused.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var c in Children()) c.Play(false);
            return;
        }
        if (state == PlayState.Paused)
        {
            state = PlayState.Playing;
            return;
        }
        if (state == PlayState.Playing && emitting) return;
        state = PlayState.Playing;
        emitting = true;
        time = 0f;
        rateCarry = 0f;
        distanceCarry = 0f;
        hasLastPosition = false;
        delayLeft = StartDelay.Pick(Random);
    }

    /// <summary>Stops emitting; live particles finish their lives unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (withChildren)
        {
            foreach (var c in Children()) c.Stop(false, behavior);
            return;
        }
        state = PlayState.Stopped;
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear(false);
    }

    /// <summary>Freezes the particles and the clock until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var c in Children()) c.Pause(false);
            return;
        }
        if (state == PlayState.Playing) state = PlayState.Paused;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var c in Children()) c.Clear(false);
            return;
        }
        RenderWorld.LiveParticles -= particleCount;
        particleCount = 0;
    }

    /// <summary>Emits particles now, playing or not (within the budget and <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        var t = Transform;
        for (int i = 0; i < count; i++)
            if (!Spawn(t.Position, 0f)) break;
    }

    /// <summary>Copies the live particles into the span; returns how many.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(particleCount, destination.Length);
        particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Advances the system (and its children) by the given seconds now, from a fresh start with restart.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (withChildren)
        {
            foreach (var c in Children()) c.Simulate(seconds, false, restart);
            return;
        }
        if (restart)
        {
            Clear(false);
            state = PlayState.Stopped;
            Play(false);
        }
        const float step = 1f / 30f;
        for (float left = seconds; left > 1e-6f; left -= step) Step(MathF.Min(step, left));
    }

    // The children's systems, this one first; a shared list, so callers must not nest.
    private List<ParticleSystem> Children()
    {
        ChildScratch.Clear();
        SceneObject.GetComponentsInChildren(true, ChildScratch);
        if (ChildScratch.Count == 0 || ChildScratch[0] != this)
        {
            ChildScratch.Remove(this);
            ChildScratch.Insert(0, this);
        }
        return ChildScratch;
    }

    internal override void OnRendererEnabled()
    {
        Reserve();
        RenderWorld.Simulated.Add(this);
        hasLastPosition = false;
        if (PlayOnAwake) Play(false);
    }

    /// <summary>
    /// Makes the buffers for the particles one cycle keeps alive at once (every burst at its largest, plus the rate over
    /// a longest lifetime) now, switched on or not: a pool making an inactive copy of an effect calls it, so that the
    /// copy's first play in the middle of play allocates nothing. Done anyway when the system is first switched on;
    /// emitting more than that still grows them.
    /// </summary>
    public void ReserveBuffers()
    {
        Reserve();
        random ??= new RandomStream(0);
    }

    private void Reserve()
    {
        int max = Math.Clamp(MaxParticles, 0, MaxParticlesLimit);
        float expected = MathF.Max(0f, RateOverTime) * MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
        var bursts = Bursts;
        if (bursts != null)
            for (int b = 0; b < bursts.Length; b++) expected += Math.Max(bursts[b].MinCount, bursts[b].MaxCount) * Math.Max(1, bursts[b].Cycles);
        int n = Math.Min(max, Math.Max(ReservedParticles, (int)MathF.Ceiling(expected)));
        if (particles.Length >= n) return;
        Array.Resize(ref particles, n);
        sortKeys = new float[n];
        sortIndex = new int[n];
    }

    internal override void OnRendererDisabled()
    {
        RenderWorld.Simulated.Remove(this);
        Clear(false);
        state = PlayState.Stopped;
        emitting = false;
    }

    internal override void OnRendererDestroyed()
    {
        Clear(false);
        base.OnRendererDestroyed();
    }
}
