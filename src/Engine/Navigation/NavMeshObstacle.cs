using System.Numerics;

namespace Engine;

public enum NavMeshObstacleShape
{
    Box,

    /// <summary>An upright cylinder: radius Size.X / 2, height Size.Y (cut as an octagon).</summary>
    Capsule,
}

/// <summary>
/// Keeps agents out of a box (or upright capsule) by cutting it, grown by the mesh's agent radius, out of the
/// navigation mesh while enabled. Paths through the cut are searched again. A moving obstacle cuts again
/// whenever it has moved more than <see cref="CarvingMoveThreshold"/>, or, with <see cref="CarveOnlyStationary"/>,
/// only once it has stood still for <see cref="CarvingTimeToStationary"/> seconds (it cuts nothing while it
/// moves). The footprint follows the object's position, yaw and scale; tilt is ignored. Updated in the
/// navigation module's frame step.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Box;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size in the object's local space (scaled by the object).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Cut the mesh (without carving the obstacle has no effect on agents).</summary>
    public bool Carving { get; set; } = true;

    /// <summary>Cut only while standing still.</summary>
    public bool CarveOnlyStationary { get; set; } = true;

    /// <summary>Metres (or, for turning, degrees × 0.1) the obstacle must move before it cuts again.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>Seconds without moving before a stationary-only obstacle cuts.</summary>
    public float CarvingTimeToStationary { get; set; } = 0.5f;

    private readonly CarveShape shape = new();
    private NavMeshData? carvedInto;
    private Vector3 carvedAt, lastAt;
    private float carvedYaw, lastYaw, stillTime;
    private bool seen;

    /// <summary>Whether the obstacle's cut is in the mesh now.</summary>
    public bool IsCarving => carvedInto != null && shape.Registered;

    protected override void OnEnable()
    {
        seen = false;
        stillTime = 0f;
        NavigationWorld.Add(this);
    }

    protected override void OnDisable()
    {
        NavigationWorld.Remove(this);
        Uncarve();
    }

    internal void Tick(NavMeshData? mesh, float dt)
    {
        if (carvedInto != null && carvedInto != mesh) Uncarve();
        if (mesh == null || !Carving)
        {
            Uncarve();
            return;
        }
        var at = Transform.TransformPoint(Center);
        var fwd = Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * GameMath.Rad2Deg;
        bool movedSinceLastFrame = !seen || Vector3.DistanceSquared(at, lastAt) > 1e-8f || MathF.Abs(GameMath.DeltaAngle(yaw, lastYaw)) > 1e-3f;
        seen = true;
        lastAt = at;
        lastYaw = yaw;
        if (CarveOnlyStationary)
        {
            if (movedSinceLastFrame)
            {
                stillTime = 0f;
                if (IsCarving && MovedFromCut(at, yaw)) Uncarve();
                return;
            }
            stillTime += dt;
            if (!IsCarving && stillTime >= CarvingTimeToStationary) Carve(mesh, at, yaw);
            return;
        }
        if (!IsCarving || MovedFromCut(at, yaw)) Carve(mesh, at, yaw);
    }

    private bool MovedFromCut(Vector3 at, float yaw) =>
        Vector3.Distance(at, carvedAt) > CarvingMoveThreshold || MathF.Abs(GameMath.DeltaAngle(yaw, carvedYaw)) * 0.1f > CarvingMoveThreshold;

    private void Carve(NavMeshData mesh, Vector3 at, float yaw)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var size = Vector3.Abs(Size) * scale;
        Span<Vector2> outline = stackalloc Vector2[8];
        Span<Vector2> grown = stackalloc Vector2[16];
        int n;
        var c = new Vector2(at.X, at.Z);
        if (Shape == NavMeshObstacleShape.Box)
        {
            PolygonMath.Rectangle(c, new Vector2(size.X, size.Z), yaw, outline);
            n = 4;
        }
        else
        {
            float r = size.X * 0.5f;
            n = 8;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                outline[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        int g = PolygonMath.Inflate(outline[..n], mesh.Settings.AgentRadius, grown);
        mesh.SetCarve(shape, grown[..g], at.Y - size.Y * 0.5f, at.Y + size.Y * 0.5f);
        carvedInto = mesh;
        carvedAt = at;
        carvedYaw = yaw;
    }

    private void Uncarve()
    {
        if (carvedInto == null) return;
        // The hole closes in the next navigation step in which that mesh is current.
        carvedInto.RemoveCarve(shape);
        carvedInto = null;
    }
}
