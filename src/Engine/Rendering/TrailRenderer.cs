using System.Numerics;

namespace Engine;

/// <summary>
/// A strip left behind a moving object: while <see cref="Emitting"/>, a point is added each time the object has
/// moved <see cref="MinVertexDistance"/>, and every point fades out <see cref="Time"/> seconds after it was laid.
/// Width and colour run from the head (0, at the object) to the tail (1, the oldest point). The trail advances after
/// the late-frame step, with or without a window; switching it on clears it, so a pooled object does not
/// draw a streak from where it was.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer, ISimulated
{
    private Vector3[] points = new Vector3[32];
    private float[] born = new float[32];
    private int head;
    private int count;
    private float clock;
    private Vector3 lastLaid;
    private bool hasLaid;
    private Vector3[] drawPoints = Array.Empty<Vector3>();
    private float[] drawAlong = Array.Empty<float>();

    /// <summary>Seconds each point lives.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>Distance the object moves before a new point is laid, world units.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Lays new points while on; existing points fade out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points laid and still alive.</summary>
    public int PositionCount => count;

    /// <summary>A laid point: 0 is the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"{index} is not below the position count {count}");
        return points[(head + index) % points.Length];
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
        hasLaid = false;
    }

    /// <summary>Lays a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position)
    {
        if (count == points.Length)
        {
            var np = new Vector3[points.Length * 2];
            var nb = new float[born.Length * 2];
            for (int i = 0; i < count; i++)
            {
                np[i] = points[(head + i) % points.Length];
                nb[i] = born[(head + i) % born.Length];
            }
            points = np;
            born = nb;
            head = 0;
        }
        int at = (head + count) % points.Length;
        points[at] = position;
        born[at] = clock;
        count++;
        lastLaid = position;
        hasLaid = true;
    }

    internal override void OnRendererEnabled()
    {
        Clear();
        RenderWorld.Simulated.Add(this);
    }

    internal override void OnRendererDisabled() => RenderWorld.Simulated.Remove(this);

    void ISimulated.Simulate(float scaledDeltaTime, float unscaledDeltaTime)
    {
        clock += scaledDeltaTime;
        while (count > 0 && clock - born[head] >= Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting) return;
        // A trail that stands still lays nothing, so it fades away.
        var p = Transform.Position;
        if (!hasLaid || Vector3.DistanceSquared(lastLaid, p) >= MinVertexDistance * MinVertexDistance) AddPosition(p);
    }

    internal override bool HasGeometry => count + (Emitting ? 1 : 0) >= 2;

    internal override Bounds ComputeBounds()
    {
        var b = new Bounds(Transform.Position, Vector3.Zero);
        for (int i = 0; i < count; i++) b.Encapsulate(points[(head + i) % points.Length]);
        b.Expand(style.MaxWidth);
        return b;
    }

    internal override void BuildGeometry(in CameraView view, DynamicGeometry geometry)
    {
        // Newest first, so the strip starts at the object; the object itself is the live head.
        int n = count + (Emitting ? 1 : 0);
        if (drawPoints.Length < n)
        {
            drawPoints = new Vector3[Math.Max(n, points.Length)];
            drawAlong = new float[drawPoints.Length];
        }
        int k = 0;
        float life = MathF.Max(Time, 1e-4f);
        if (Emitting)
        {
            drawPoints[k] = Transform.Position;
            drawAlong[k++] = 0f;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            int at = (head + i) % points.Length;
            drawPoints[k] = points[at];
            drawAlong[k++] = GameMath.Clamp01((clock - born[at]) / life);
        }
        Ribbon.Build(view, geometry, drawPoints.AsSpan(0, k), drawAlong.AsSpan(0, k), style, false);
    }
}
