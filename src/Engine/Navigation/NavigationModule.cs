namespace Engine;

/// <summary>
/// Runs navigation once per frame in the frame step (step 4, after the components' frame callbacks): carving
/// obstacles recut the mesh, waiting path requests are searched (up to <see cref="NavMesh.PathRequestsPerFrame"/>),
/// then every agent steers and moves by the frame's scaled seconds.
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

    static NavigationWorld() => StaticReset.Register(Reset);

    internal static int AgentCount => Agents.Count;

    internal static void Add(NavMeshAgent a)
    {
        if (!Agents.Contains(a)) Agents.Add(a);
    }

    internal static void Remove(NavMeshAgent a) => Agents.Remove(a);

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
        int budget = Math.Max(1, NavMesh.PathRequestsPerFrame);
        while (budget > 0 && Requests.Count > 0)
        {
            var a = Requests.Dequeue();
            if (a.RunPathRequest(mesh)) budget--;
        }
        for (int i = 0; i < Agents.Count; i++) Agents[i].Tick(mesh, dt);
    }

    internal static void Reset()
    {
        Agents.Clear();
        Obstacles.Clear();
        Requests.Clear();
    }
}
