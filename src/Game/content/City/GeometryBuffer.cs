using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// Collects coloured, textured faces of the city's meshes on the CPU (any thread). Faces are given with
/// their outward normal; the winding is worked out from it, so callers list corners in any order round the face.
/// </summary>
internal sealed class GeometryBuffer
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public bool IsEmpty => indices.Count == 0;

    /// <summary>A quad of corners a, b, c, d in order round it, with one UV per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int i = positions.Count;
        Add(a, normal, uvA, color);
        Add(b, normal, uvB, color);
        Add(c, normal, uvC, color);
        Add(d, normal, uvD, color);
        // Front faces are clockwise seen from outside: (b - a) x (c - a) points along the normal.
        bool keep = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
        if (keep)
        {
            Tri(i, i + 1, i + 2);
            Tri(i, i + 2, i + 3);
        }
        else
        {
            Tri(i, i + 2, i + 1);
            Tri(i, i + 3, i + 2);
        }
    }

    /// <summary>A quad with one UV for all corners (a plain colour on a plain spot of the texture).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color, Vector2 uv) =>
        Quad(a, b, c, d, normal, color, uv, uv, uv, uv);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color32 color, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        int i = positions.Count;
        Add(a, normal, uvA, color);
        Add(b, normal, uvB, color);
        Add(c, normal, uvC, color);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f) Tri(i, i + 1, i + 2);
        else Tri(i, i + 2, i + 1);
    }

    /// <summary>A flat horizontal rectangle at height y, facing up, with UVs at its corners (min-min, max-min, max-max, min-max of x and z).</summary>
    public void Flat(Area a, float y, Color32 color, Vector2 uv00, Vector2 uv10, Vector2 uv11, Vector2 uv01) =>
        Quad(new Vector3(a.MinX, y, a.MinZ), new Vector3(a.MaxX, y, a.MinZ), new Vector3(a.MaxX, y, a.MaxZ), new Vector3(a.MinX, y, a.MaxZ), Vector3.UnitY, color,
            uv00, uv10, uv11, uv01);

    /// <summary>A flat horizontal rectangle at height y, facing up, all on one spot of the texture.</summary>
    public void Flat(Area a, float y, Color32 color, Vector2 uv) =>
        Quad(new Vector3(a.MinX, y, a.MinZ), new Vector3(a.MaxX, y, a.MinZ), new Vector3(a.MaxX, y, a.MaxZ), new Vector3(a.MinX, y, a.MaxZ), Vector3.UnitY, color, uv);

    /// <summary>A vertical wall along a horizontal edge, between two heights, facing <paramref name="normal"/>, all on one spot of the texture.</summary>
    public void Wall(Vector2 from, Vector2 to, float bottom, float top, Vector3 normal, Color32 color, Vector2 uv)
    {
        if (top - bottom < 1e-4f) return;
        Quad(new Vector3(from.X, bottom, from.Y), new Vector3(to.X, bottom, to.Y), new Vector3(to.X, top, to.Y), new Vector3(from.X, top, from.Y), normal, color, uv);
    }

    /// <summary>
    /// A box turned about Y by yaw degrees round its own centre, with a colour and one UV spot. The bottom face is
    /// left out unless asked for (nothing looks at it).
    /// </summary>
    public void Box(Vector3 center, Vector3 size, float yaw, Color32 color, Vector2 uv, bool bottom = false) =>
        Box(center, size, Rotations.Euler(0f, yaw, 0f), color, color, uv, bottom);

    /// <summary>A turned box whose top has its own colour.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 sides, Color32 top, Vector2 uv, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rotation), ay = Vector3.Transform(Vector3.UnitY, rotation), az = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 P(float x, float y, float z) => center + ax * (x * h.X) + ay * (y * h.Y) + az * (z * h.Z);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), ay, top, uv);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -ay, sides, uv);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -az, sides, uv);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), az, sides, uv);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -ax, sides, uv);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), ax, sides, uv);
    }

    /// <summary>Appends another buffer's faces, moved by a matrix (its normals turned with it).</summary>
    public void Append(GeometryBuffer other, Matrix4x4 transform)
    {
        int offset = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[i], transform)));
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }
        foreach (int i in other.indices) indices.Add(i + offset);
    }

    /// <summary>A mesh of everything collected, its vertices taken relative to <paramref name="origin"/>.</summary>
    public Mesh ToMesh(string name, Vector3 origin = default)
    {
        var v = positions.ToArray();
        if (origin != Vector3.Zero)
            for (int i = 0; i < v.Length; i++) v[i] -= origin;
        var m = new Mesh
        {
            Name = name,
            Vertices = v,
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    public static Vector2 World(Vector3 p, float tile) => new(p.X / tile, p.Z / tile);

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
    }

    private void Tri(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
