using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh to a destination: it asks for a path (searched in the
/// navigation step of later frames, one search at a time within <see cref="NavMesh.PathNodesPerFrame"/>
/// polygons a frame; <see cref="PathPending"/> until it is done, following its old path meanwhile), steers
/// towards the next corner at up to <see cref="Speed"/>, speeds up and slows down by <see cref="Acceleration"/>,
/// brakes to stop at <see cref="StoppingDistance"/> from the end, slides along edges, and turns the object to
/// face where it goes. It runs in the navigation module's frame step and allocates nothing per frame.
/// With <see cref="UpdatePosition"/> off it only follows its object (kept on the mesh) and works out the path,
/// steering target and desired velocity for whoever moves the object. Moving the object from outside while
/// <see cref="UpdatePosition"/> is on also moves the agent (kept on the mesh).
/// </summary>
public sealed partial class NavMeshAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Fastest turn of the object in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Metres per second squared for speeding up and slowing down.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent counts as arrived this close to the end of its path (metres).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end so as to stop on it (else it runs at full speed until it gets there).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Radius of the walker in metres (the mesh keeps walls off by its own build radius).</summary>
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Height of the object's origin above the ground point the agent stands on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The areas this agent may walk on (bits of <see cref="NavAreas"/>).</summary>
    public int AreaMask { get; set; } = NavAreas.AllAreas;

    /// <summary>The agent moves its object (else the object moves itself and the agent follows).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>The agent turns its object towards its velocity.</summary>
    public bool UpdateRotation { get; set; } = true;

    private NavMeshData? mesh;
    private bool placed;
    private int poly = -1, polyGen;
    private Vector3 position;
    private readonly NavMeshPath path = new();
    private readonly NavMeshPath publicPath = new();
    private readonly List<Vector3> corners = new(4);
    private readonly List<Vector3> fullCorners = new(32);
    private bool hasPath, pathPending, queued, isStopped, hasDestination, wrote;
    private int corridorStart, pathVersion;
    private Vector3 pathEnd, destination, velocity, desiredVelocity, steeringTarget, lastWritten;
    private int fullCornersFrame = -1, publicPathFrame = -1;
    private float[]? costs;
    // The search in the queue: what it was begun for, and the request it answers.
    private NavMeshData.SearchGoal searchGoal;
    private Vector3 searchFrom, searchTarget;
    private int requestSerial, searchSerial;

    // ---- state ----

    /// <summary>Standing on the current mesh.</summary>
    public bool IsOnNavMesh => placed && mesh != null && mesh == NavMesh.Data;

    /// <summary>Follows a path (it may be on its way, arrived, or waiting for a new one to replace it).</summary>
    public bool HasPath => hasPath;

    /// <summary>A path was asked for and its search has not finished yet.</summary>
    public bool PathPending => pathPending;

    public NavMeshPathStatus PathStatus => hasPath ? path.Status : NavMeshPathStatus.Invalid;

    /// <summary>Stops following the path (the agent slows down by its acceleration) while true; the path stays.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    /// <summary>Where the agent was sent; its own position when it has none.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : position;
        set => SetDestination(value);
    }

    /// <summary>The next corner it walks towards (its own position without a path).</summary>
    public Vector3 SteeringTarget => hasPath ? steeringTarget : position;

    /// <summary>The velocity it wants: towards the steering target at its speed, braking near the end.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;

    /// <summary>Its velocity in metres per second; setting it takes over the current velocity.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The agent's point on the mesh (its object stands BaseOffset above it).</summary>
    public Vector3 NextPosition
    {
        get => position;
        set
        {
            if (mesh == null || !placed) return;
            position = mesh.MoveAlong(poly, position, value, AreaMask, out int next);
            Stand(next);
            AdvanceCorridor(next);
        }
    }

    /// <summary>The area under the agent, or -1 off the mesh.</summary>
    public int CurrentArea => placed && mesh != null ? mesh.Poly(poly).Area : -1;

    /// <summary>Metres left along the path; 0 without one, infinity while a path is pending.</summary>
    public float RemainingDistance
    {
        get
        {
            if (pathPending) return float.PositiveInfinity;
            if (!hasPath) return 0f;
            RefreshFullCorners();
            float sum = 0f;
            for (int i = 1; i < fullCorners.Count; i++) sum += Vector3.Distance(fullCorners[i - 1], fullCorners[i]);
            return sum;
        }
    }

    /// <summary>The path from where the agent stands (a view refreshed each frame; do not change it).</summary>
    public NavMeshPath Path
    {
        get
        {
            if (publicPathFrame == Time.FrameCount) return publicPath;
            publicPathFrame = Time.FrameCount;
            publicPath.Clear();
            if (!hasPath) return publicPath;
            RefreshFullCorners();
            publicPath.corners.AddRange(fullCorners);
            for (int i = corridorStart; i < path.corridor.Count; i++)
            {
                publicPath.corridor.Add(path.corridor[i]);
                publicPath.generations.Add(path.generations[i]);
            }
            publicPath.mesh = mesh;
            publicPath.Status = path.Status;
            return publicPath;
        }
    }

    // ---- commands ----

    /// <summary>Sends the agent to a point near the mesh. False when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        if (mesh == null || !placed) return false;
        if (hasPath && !pathPending && path.corridor.Count > 0)
        {
            // Still in the polygon the path ends in: only the end moves.
            int end = mesh.FindNearest(target, mesh.Settings.QueryExtents, -1f, AreaMask, out var endPos);
            int last = path.corridor.Count - 1;
            if (end >= 0 && end == path.corridor[last] && mesh.IsLive(end, path.generations[last]))
            {
                pathEnd = endPos;
                path.Status = NavMeshPathStatus.Complete;
                fullCornersFrame = publicPathFrame = -1;
                return true;
            }
        }
        Replan();
        return true;
    }

    /// <summary>Follows a path made by <see cref="NavMesh.CalculatePath"/> or <see cref="CalculatePath"/>.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        if (mesh == null || !placed || newPath.mesh != mesh || newPath.Status == NavMeshPathStatus.Invalid || !newPath.CorridorLive || newPath.corners.Count == 0)
            return false;
        path.CopyFrom(newPath);
        hasPath = true;
        pathPending = false;
        corridorStart = 0;
        pathEnd = path.corners[^1];
        destination = pathEnd;
        hasDestination = true;
        pathVersion = mesh.Version;
        fullCornersFrame = publicPathFrame = -1;
        AdvanceCorridor(poly);
        return true;
    }

    /// <summary>Drops the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        path.Clear();
        hasPath = false;
        pathPending = false;
        corridorStart = 0;
        fullCornersFrame = publicPathFrame = -1;
    }

    /// <summary>Puts the agent at a point near the mesh at once, dropping its path. False when no mesh is near.</summary>
    public bool Warp(Vector3 target)
    {
        var m = NavMesh.Data;
        if (m == null) return false;
        int id = m.FindNearest(target, m.Settings.QueryExtents, -1f, AreaMask, out var p);
        if (id < 0) return false;
        mesh = m;
        placed = true;
        Stand(id);
        position = p;
        velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    /// <summary>Moves the agent by an offset over the mesh at once (sliding along edges).</summary>
    public void Move(Vector3 offset)
    {
        if (mesh == null || !placed) return;
        position = mesh.MoveAlong(poly, position, position + offset, AreaMask, out int next);
        Stand(next);
        AdvanceCorridor(next);
        WriteTransform();
    }

    /// <summary>A path from the agent to a point, with its mask and costs, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        result.Clear();
        if (mesh == null || !placed) return false;
        int end = FindDestination(mesh, target, out var endPos);
        return end >= 0 && mesh.PathBetween(poly, position, end, endPos, target, AreaMask, Costs, result);
    }

    /// <summary>Traces the ground from the agent towards a point; true when an edge or an area outside its mask stops it.</summary>
    public bool Raycast(Vector3 target, out NavMeshHit hit)
    {
        if (mesh == null || !placed)
        {
            hit = new NavMeshHit { Hit = true, Position = position };
            return true;
        }
        return NavMesh.RaycastFrom(mesh, poly, position, target, AreaMask, out hit);
    }

    /// <summary>
    /// Follows the path ahead for up to <paramref name="maxDistance"/> metres. True when it is stopped earlier by
    /// an area outside <paramref name="areaMask"/>; the hit holds where it stopped (or the point reached: the
    /// end of the path, or maxDistance along it) and the area there.
    /// </summary>
    public bool SamplePathPosition(int areaMask, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (mesh == null || !placed) return false;
        var at = position;
        int cur = poly;
        float walked = 0f;
        if (hasPath)
        {
            RefreshFullCorners();
            for (int i = 1; i < fullCorners.Count && walked < maxDistance; i++)
            {
                var c = fullCorners[i];
                float len = Vector3.Distance(at, c);
                if (len < 1e-6f) continue;
                if (walked + len > maxDistance) c = at + (c - at) * ((maxDistance - walked) / len);
                var w = mesh.Walk(cur, at, c, areaMask);
                if (w.Hit)
                {
                    int blocked = w.BlockedArea >= 0 ? w.BlockedArea : mesh.Poly(w.Poly).Area;
                    hit = new NavMeshHit { Hit = true, Position = w.Point, Normal = w.Normal, Distance = walked + Vector3.Distance(at, w.Point), Area = blocked, Mask = 1 << blocked };
                    return true;
                }
                walked += Vector3.Distance(at, c);
                at = w.Point;
                cur = w.Poly;
            }
        }
        int area = mesh.Poly(cur).Area;
        hit = new NavMeshHit { Hit = true, Position = at, Distance = walked, Area = area, Mask = 1 << area };
        return false;
    }

    /// <summary>This agent's own cost of an area (shared costs until it sets one).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= NavAreas.Count) return;
        costs ??= (float[])NavAreas.SharedCosts.Clone();
        costs[area] = MathF.Max(0.01f, float.IsFinite(cost) ? cost : 1f);
    }

    public float GetAreaCost(int area) =>
        area is >= 0 and < NavAreas.Count ? (costs ?? NavAreas.SharedCosts)[area] : 1f;

    private float[] Costs => costs ?? NavAreas.SharedCosts;

    // ---- life ----

    protected override void OnEnable()
    {
        NavigationWorld.Add(this);
        wrote = false;
        if (NavMesh.Data is { } m) Place(m);
    }

    protected override void OnDisable()
    {
        NavigationWorld.Remove(this);
        ResetPath();
        velocity = desiredVelocity = Vector3.Zero;
        placed = false;
        mesh = null;
    }
}
