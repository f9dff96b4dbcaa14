using System.Numerics;

namespace Engine;

internal enum NavSourceShape { Triangles, Box, Rectangle }

/// <summary>
/// Walkable geometry handed to <see cref="NavMeshBuilder"/>: triangles, flat rectangles or solid boxes, each with
/// an area type. Surfaces given later paint over earlier ones where they overlap on the same level (a road
/// over the ground). A box is solid: its top is walkable (unless its area is <see cref="NavAreas.NotWalkable"/>)
/// and it removes the ground where a walker would stand inside it; ground that is more than a step below its
/// top is also kept off by the agent radius. A not-walkable flat surface cuts a hole on its own level.
/// </summary>
public sealed class NavMeshSource
{
    internal NavSourceShape Shape;
    internal Vector3[] Vertices = Array.Empty<Vector3>();
    internal int[] Indices = Array.Empty<int>();
    internal Vector3 Center;
    internal Vector3 Size;
    internal float Yaw;

    public int Area { get; private set; }

    private NavMeshSource()
    {
    }

    /// <summary>Triangles by vertex index, three indices each; steeper ones than the settings allow are left out.</summary>
    public static NavMeshSource Triangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, int area = NavAreas.Walkable)
    {
        var v = new Vector3[vertices.Count];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i];
        var t = new int[indices.Count - indices.Count % 3];
        for (int i = 0; i < t.Length; i++) t[i] = indices[i];
        return new NavMeshSource { Shape = NavSourceShape.Triangles, Vertices = v, Indices = t, Area = area };
    }

    /// <summary>The triangles of a mesh placed in the world by a matrix (a transform's LocalToWorldMatrix).</summary>
    public static NavMeshSource FromMesh(Mesh mesh, Matrix4x4 localToWorld, int area = NavAreas.Walkable)
    {
        var src = mesh.Vertices;
        var v = new Vector3[src.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(src[i], localToWorld);
        return new NavMeshSource { Shape = NavSourceShape.Triangles, Vertices = v, Indices = (int[])mesh.Triangles.Clone(), Area = area };
    }

    /// <summary>A flat rectangle at height center.Y, size (x, z) in metres, turned about Y by yaw degrees.</summary>
    public static NavMeshSource Rectangle(Vector3 center, Vector2 size, float yawDegrees = 0f, int area = NavAreas.Walkable) =>
        new() { Shape = NavSourceShape.Rectangle, Center = center, Size = new Vector3(size.X, 0f, size.Y), Yaw = yawDegrees, Area = area };

    /// <summary>A solid box turned about Y by yaw degrees; see the class remarks.</summary>
    public static NavMeshSource Box(Vector3 center, Vector3 size, float yawDegrees = 0f, int area = NavAreas.Walkable) =>
        new() { Shape = NavSourceShape.Box, Center = center, Size = Vector3.Abs(size), Yaw = yawDegrees, Area = area };

    public static NavMeshSource Box(Bounds bounds, int area = NavAreas.Walkable) => Box(bounds.Center, bounds.Size, 0f, area);

    /// <summary>A solid box nobody walks on or through: a building, a wall, a fence.</summary>
    public static NavMeshSource Blocker(Bounds bounds) => Box(bounds.Center, bounds.Size, 0f, NavAreas.NotWalkable);

    public static NavMeshSource Blocker(Vector3 center, Vector3 size, float yawDegrees = 0f) =>
        Box(center, size, yawDegrees, NavAreas.NotWalkable);
}
