using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>No path: a point was off the mesh, or nothing was asked yet.</summary>
    Invalid,
}

/// <summary>
/// A path over the navigation mesh: its corners (start first, destination last) and the polygons it crosses.
/// Reuse one object for repeated queries; filling it again allocates nothing once its lists have grown.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> corners = new(32);
    internal readonly List<int> corridor = new(128);
    internal readonly List<int> generations = new(128);
    internal NavMeshData? mesh;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The corners: the start, each turn, then the end (the nearest reachable point on a partial path).</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    public int CornerCount => corners.Count;

    /// <summary>Copies the corners into a caller's array; returns how many were written.</summary>
    public int GetCorners(Vector3[] results)
    {
        int n = Math.Min(results.Length, corners.Count);
        for (int i = 0; i < n; i++) results[i] = corners[i];
        return n;
    }

    /// <summary>Length along the corners in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        corners.Clear();
        corridor.Clear();
        generations.Clear();
        mesh = null;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        corners.Clear();
        corners.AddRange(other.corners);
        corridor.Clear();
        corridor.AddRange(other.corridor);
        generations.Clear();
        generations.AddRange(other.generations);
        mesh = other.mesh;
        Status = other.Status;
    }

    /// <summary>Whether every polygon of the path still exists as it was (carving may have cut some).</summary>
    internal bool CorridorLive
    {
        get
        {
            if (mesh == null || mesh != NavMesh.Data) return false;
            for (int i = 0; i < corridor.Count; i++)
                if (!mesh.IsLive(corridor[i], generations[i])) return false;
            return true;
        }
    }
}

/// <summary>The answer of a point query on the mesh.</summary>
public struct NavMeshHit
{
    /// <summary>Whether the query found something (a point on the mesh, an edge that stopped a ray).</summary>
    public bool Hit;

    public Vector3 Position;

    /// <summary>For rays: the normal of the edge that stopped it, pointing back towards the start.</summary>
    public Vector3 Normal;

    /// <summary>Distance in metres from the query point (along the ray for rays).</summary>
    public float Distance;

    /// <summary>The area number at the position.</summary>
    public int Area;

    /// <summary>The area's mask bit (1 &lt;&lt; Area), 0 when nothing was found.</summary>
    public int Mask;
}
