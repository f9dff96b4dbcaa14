namespace Engine;

/// <summary>
/// Runs navigation once per frame in the frame step (step 4, after the components' frame callbacks): carving
/// obstacles recut the mesh, waiting path requests are searched (one search at a time, in slices of at most
/// <see cref="NavMesh.PathNodesPerFrame"/> polygons a frame, starting at most
/// <see cref="NavMesh.PathRequestsPerFrame"/> searches a frame), then every agent steers and moves by the
/// frame's scaled seconds.
/// </summary>
public sealed class NavigationModule : EngineModule
{
    protected internal override void FrameStep(float deltaTime) => NavigationWorld.Step(deltaTime);

    protected internal override void Reset() => NavigationWorld.Reset();
}

/// <summary>The registered agents and obstacles and the queue of path requests.</summary>
internal static class NavigationWorld
{
    private static readonly List<NavMeshAgent> Agents = new(128);
    private static readonly List<NavMeshObstacle> Obstacles = new();
    private static readonly Queue<NavMeshAgent> Requests = new(128);

    // The request being searched (over one or more frames) and the mesh it is searched on.
    private static NavMeshAgent? current;
    private static NavMeshData? currentMesh;

    static NavigationWorld() => StaticReset.Register(Reset);

    internal static int AgentCount => Agents.Count;

    /// <summary>Polygons the queue's searches took in the last frame.</summary>
    internal static int LastFrameNodes { get; private set; }

    internal static void Add(NavMeshAgent a)
    {
        if (!Agents.Contains(a)) Agents.Add(a);
    }

    internal static void Remove(NavMeshAgent a)
    {
        Agents.Remove(a);
        if (current == a) current = null;
    }

    internal static void Add(NavMeshObstacle o)
    {
        if (!Obstacles.Contains(o)) Obstacles.Add(o);
    }

    internal static void Remove(NavMeshObstacle o) => Obstacles.Remove(o);

    internal static void Request(NavMeshAgent a) => Requests.Enqueue(a);

    internal static void Step(float dt)
    {
        var mesh = NavMesh.Data;
        for (int i = 0; i < Obstacles.Count; i++) Obstacles[i].Tick(mesh, dt);
        mesh?.ApplyCarving();
        for (int i = 0; i < Agents.Count; i++) Agents[i].CheckPath(mesh);
        RunSearches(mesh);
        for (int i = 0; i < Agents.Count; i++) Agents[i].Tick(mesh, dt);
    }

    private static void RunSearches(NavMeshData? mesh)
    {
        LastFrameNodes = 0;
        if (mesh == null)
        {
            current = null;
            return;
        }
        var search = mesh.QueuedSearch;
        if (current != null && (currentMesh != mesh || search.MeshVersion != mesh.Version))
        {
            // Carving (or a new mesh) since the search began: begin it again on what is there now.
            if (!current.BeginPathRequest(mesh, search)) current = null;
            currentMesh = mesh;
        }
        int nodes = Math.Max(1, NavMesh.PathNodesPerFrame);
        int starts = Math.Max(1, NavMesh.PathRequestsPerFrame);
        while (nodes > 0)
        {
            if (current == null)
            {
                if (starts == 0 || Requests.Count == 0) break;
                var next = Requests.Dequeue();
                if (!next.BeginPathRequest(mesh, search)) continue;
                starts--;
                current = next;
                currentMesh = mesh;
            }
            int used = current.ContinuePathRequest(mesh, search, nodes, out bool done);
            nodes -= Math.Max(1, used);
            LastFrameNodes += used;
            if (done) current = null;
        }
    }

    internal static void Reset()
    {
        Agents.Clear();
        Obstacles.Clear();
        Requests.Clear();
        current = null;
        currentMesh = null;
        LastFrameNodes = 0;
    }
}
