using System.Numerics;

namespace Engine;

/// <summary>
/// Queries on the current navigation mesh (<see cref="Data"/>): nearest point, paths, rays. All take an area
/// mask (bits of <see cref="NavAreas"/>; <see cref="AllAreas"/> for every area) and run on the main thread
/// without allocating. With no mesh every query fails.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = NavAreas.AllAreas;

    private static NavMeshData? data;

    static NavMesh() => StaticReset.Register(() =>
    {
        data = null;
        PathRequestsPerFrame = 32;
        PathNodesPerFrame = DefaultPathNodesPerFrame;
    });

    /// <summary>The default of <see cref="PathNodesPerFrame"/>.</summary>
    public const int DefaultPathNodesPerFrame = 2048;

    /// <summary>The mesh agents walk on and queries use; setting another one moves every agent onto it.</summary>
    public static NavMeshData? Data
    {
        get => data;
        set
        {
            data = value;
            // The searches' buffers (a megabyte for a city) are made with the mesh, not by the first search in play.
            value?.PrepareSearches();
        }
    }

    /// <summary>Most agent path searches begun per frame; further requests wait (their agents keep their old path).</summary>
    public static int PathRequestsPerFrame { get; set; } = 32;

    /// <summary>
    /// Most polygons the agents' path searches visit in one frame, all searches together: a search that needs
    /// more goes on in the next frames (its agent's path stays pending). Bounds the frame's navigation cost.
    /// </summary>
    public static int PathNodesPerFrame { get; set; } = DefaultPathNodesPerFrame;

    /// <summary>The number of a named area ("Water", "Road"...), or -1.</summary>
    public static int GetAreaFromName(string name) => NavAreas.GetAreaFromName(name);

    public static float GetAreaCost(int area) => NavAreas.GetAreaCost(area);

    public static void SetAreaCost(int area, float cost) => NavAreas.SetAreaCost(area, cost);

    /// <summary>The point on the mesh nearest to <paramref name="source"/> within <paramref name="maxDistance"/> metres, with its area.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var mesh = data;
        if (mesh == null || !(maxDistance >= 0f)) return false;
        float d = MathF.Min(maxDistance, 1e6f);
        int id = mesh.FindNearest(source, new Vector3(d), d, areaMask, out var point);
        if (id < 0) return false;
        int area = mesh.Poly(id).Area;
        hit = new NavMeshHit { Hit = true, Position = point, Distance = Vector3.Distance(point, source), Area = area, Mask = 1 << area };
        return true;
    }

    /// <summary>
    /// A path between two points near the mesh (within the build's query extents), searched at once within the
    /// mesh's node budget a search. An end the start cannot reach is not searched for: the path leads to the
    /// reachable point nearest to it (partial), as it does when the budget runs out first. True when a complete
    /// or partial path was found; false (and an invalid path) when either point is off the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        var mesh = data;
        if (mesh == null)
        {
            path.Clear();
            return false;
        }
        return mesh.CalculatePath(from, to, areaMask, NavAreas.SharedCosts, path);
    }

    /// <summary>
    /// Traces the ground line from a point on the mesh towards another. True when it stopped before the end at
    /// the mesh's border or at an area outside the mask; the hit then tells where, and the edge's normal.
    /// A start off the mesh counts as blocked at once.
    /// </summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Hit = true, Position = from };
        var mesh = data;
        if (mesh == null) return true;
        int start = mesh.FindNearest(from, mesh.Settings.QueryExtents, -1f, areaMask, out var startPos);
        if (start < 0) return true;
        return RaycastFrom(mesh, start, startPos, to, areaMask, out hit);
    }

    internal static bool RaycastFrom(NavMeshData mesh, int startPoly, Vector3 start, Vector3 to, int areaMask, out NavMeshHit hit)
    {
        var w = mesh.Walk(startPoly, start, to, areaMask);
        int area = mesh.Poly(w.Poly).Area;
        hit = new NavMeshHit
        {
            Hit = w.Hit, Position = w.Point, Normal = w.Normal, Area = area, Mask = 1 << area,
            Distance = Vector3.Distance(start, w.Point),
        };
        return w.Hit;
    }
}
