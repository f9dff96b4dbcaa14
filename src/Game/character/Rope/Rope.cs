using System.Numerics;
using Engine;

namespace RopeTessaro;

public enum State
{
    disabled = 0,
    increasing = 1,
    straightening = 2,
    decreasing = 3,
    dragDecreasing = 4,
    fail = 5,
}

/// <summary>A point of the spiral in cylinder coordinates around the rope's axis (z along the rope).</summary>
public readonly struct CPoint
{
    public readonly float r, phi, z;

    public CPoint(float r, float phi, float z)
    {
        this.r = r;
        this.phi = phi;
        this.z = z;
    }

    public float x => r * MathF.Cos(phi);

    public float y => r * MathF.Sin(phi);

    public Vector3 ToVector3() => new(x, y, z);

    public CPoint decreaseR(float progress) => new(r * (1f - progress), phi, z);
}

/// <summary>
/// The spiral the rope unrolls along: a cone from the hand narrowing to the target, <see cref="dz"/> apart, turning
/// <see cref="phiSpeed"/> per point. The buffers grow to the longest rope once and are reused.
/// </summary>
public sealed class RopePointsMaker
{
    public float distance;
    public float phiSpeed;
    public float maxR;
    public float maxL;
    public float dz;
    public float curR, curPhi, curZ;

    private CPoint[] cpoints = new CPoint[64];
    private int count;

    /// <summary>The last curve's points (the first <see cref="Count"/> are valid).</summary>
    public Vector3[] points = new Vector3[64];

    public RopePointsMaker(float phiSpeed, float maxR, float maxL, float dz)
    {
        this.phiSpeed = phiSpeed;
        this.maxR = maxR;
        this.maxL = maxL;
        this.dz = dz;
    }

    public int Count => count;

    public ReadOnlySpan<CPoint> CPoints => cpoints.AsSpan(0, count);

    /// <summary>The spiral for a rope of this length; returns the local points (the first <see cref="Count"/>).</summary>
    public Vector3[] CreateCurve(float distance)
    {
        this.distance = distance;
        float l = MathF.Min(distance, maxL);
        float k = MathF.Tan(maxR / maxL);
        int n = dz > 0f ? (int)(l / dz) : 0;
        count = 0;
        curR = curPhi = curZ = 0f;
        Add(new CPoint(0f, 0f, 0f));
        for (int i = 0; i < n; i++)
        {
            curZ += dz;
            curPhi += phiSpeed;
            curR = curR < 0f ? 0f : k * (l - curZ);
            Add(new CPoint(curR, curPhi, curZ));
        }
        Add(new CPoint(0f, 0f, distance));
        if (points.Length < count) points = new Vector3[cpoints.Length];
        for (int i = 0; i < count; i++) points[i] = cpoints[i].ToVector3();
        return points;
    }

    /// <summary>The spiral with every radius scaled by 1 − progress, into <see cref="points"/>.</summary>
    public Vector3[] straighteningPoints(float progress)
    {
        for (int i = 0; i < count; i++) points[i] = cpoints[i].decreaseR(progress).ToVector3();
        return points;
    }

    private void Add(CPoint p)
    {
        if (count == cpoints.Length) Array.Resize(ref cpoints, cpoints.Length * 2);
        cpoints[count++] = p;
    }
}

/// <summary>
/// The shot rope drawn as a line from the hand: a spiral that unrolls towards the target, straightens into a line,
/// stays attached while the hero flies or drags, and retracts. Driven by the hero's rope shots; updated after the
/// frame's animation so it leaves the hand where the hand is drawn.
/// </summary>
public class Rope : Component
{
    public const float PhiSpeed = 0.6283185f, MaxR = 0.1f, MaxL = 20f, Dz = 0.1f;

    private static readonly int ProgressId = Shader.PropertyToID("_Progress");

    /// <summary>The hand point the rope starts from.</summary>
    public Transform? HookPlaceholder;

    public float StartDelay;
    public float increasingTime = 0.5f;
    public float straighteningTime = 0.5f;
    public float dragDecreasingTime = 0.1f;

    [NonSerialized] public State state = State.disabled;
    [NonSerialized] public float startTime;
    [NonSerialized] public bool failShoot;
    [NonSerialized] public Vector3 staticTarget;
    [NonSerialized] public Transform? movingTarget;
    [NonSerialized] public Vector3 offset;
    [NonSerialized] public Material? mat;
    [NonSerialized] public LineRenderer? lr;
    [NonSerialized] public RopePointsMaker? maker;
    [NonSerialized] public float t;

    public bool RopeEnabled => lr != null && lr.Enabled;

    public Vector3 target => movingTarget != null ? movingTarget.Position + offset : staticTarget;

    protected override void OnCreate() => SetUp();

    private void SetUp()
    {
        if (lr != null) return;
        lr = GetComponent<LineRenderer>();
        maker ??= new RopePointsMaker(PhiSpeed, MaxR, MaxL, Dz);
        if (lr == null) return;
        mat = lr.SharedMaterial;
        lr.Enabled = false;
    }

    public void ShootTarget(Vector3 target, float incTime, float strTime, bool useDelay)
    {
        movingTarget = null;
        SetUp();
        var from = HookPlaceholder != null ? HookPlaceholder.Position : Transform.Position;
        if (Vector3.Distance(from, target) <= 1f) return;
        staticTarget = target;
        failShoot = false;
        Begin(incTime, strTime);
    }

    public void ShootMovingTarget(Transform target, Vector3 offset, float incTime, float strTime, bool useDelay)
    {
        movingTarget = target;
        this.offset = offset;
        failShoot = false;
        Begin(incTime, strTime);
    }

    public void ShootFail(Vector3 direction, float maxDistance, float incTime, float strTime, bool useDelay)
    {
        failShoot = true;
        SetUp();
        if (direction.LengthSquared() > 1e-10f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(direction), Vectors.Up);
        movingTarget = Transform;
        offset = (direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Transform.Forward) * maxDistance;
        Begin(incTime, strTime);
    }

    private void Begin(float incTime, float strTime)
    {
        SetUp();
        Follow();
        increasingTime = incTime;
        straighteningTime = strTime;
        float distance = Vector3.Distance(Transform.Position, target);
        if (!float.IsFinite(distance)) return;
        var pts = maker!.CreateCurve(distance);
        if (lr != null) lr.SetPositions(pts.AsSpan(0, maker.Count));
        startTime = Time.GameTime;
        state = State.increasing;
        mat?.SetFloat(ProgressId, 0f);
        if (lr != null) lr.Enabled = true;
    }

    public void Decrease()
    {
        startTime = Time.GameTime;
        state = State.dragDecreasing;
    }

    public void Disable()
    {
        state = State.disabled;
        if (lr != null) lr.Enabled = false;
    }

    protected override void OnLateFrame() => Tick();

    /// <summary>One frame of the rope (after the frame's animation).</summary>
    public void Tick()
    {
        if (state == State.disabled || lr == null || maker == null) return;
        Follow();
        float now = Time.GameTime;
        switch (state)
        {
            case State.increasing:
                t = Progress(now - startTime, increasingTime);
                mat?.SetFloat(ProgressId, t);
                if (t >= 1f) state = State.straightening;
                break;
            case State.straightening:
                t = Progress(now - startTime - increasingTime, straighteningTime);
                lr.SetPositions(maker.straighteningPoints(t).AsSpan(0, maker.Count));
                if (t >= 1f)
                {
                    state = failShoot ? State.dragDecreasing : State.decreasing;
                    lr.PositionCount = 2;
                    lr.SetPosition(0, Vector3.Zero);
                    lr.SetPosition(1, Transform.InverseTransformPoint(target));
                }
                break;
            case State.decreasing:
                lr.SetPosition(1, Transform.InverseTransformPoint(target));
                break;
            case State.dragDecreasing:
                t = Progress(now - startTime, dragDecreasingTime);
                mat?.SetFloat(ProgressId, 1f - t);
                if (lr.PositionCount == 2) lr.SetPosition(1, Transform.InverseTransformPoint(target));
                if (t >= 1f) Disable();
                break;
        }
    }

    private static float Progress(float elapsed, float length) => length > 0f ? GameMath.Clamp01(elapsed / length) : 1f;

    private void Follow()
    {
        if (HookPlaceholder != null) Transform.Position = HookPlaceholder.Position;
        // A failed shot's target rides on the rope itself: it keeps its own heading.
        if (movingTarget == Transform) return;
        var d = target - Transform.Position;
        if (d.LengthSquared() > 1e-10f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(d), Vectors.Up);
    }
}
