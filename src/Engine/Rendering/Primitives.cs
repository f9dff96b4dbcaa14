using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// Meshes of simple shapes, centred on the origin: cube 1 x 1 x 1; sphere of diameter 1; capsule 2 high and 1 wide;
/// cylinder 2 high and 1 wide; cone 1 high and 1 wide at its base (base at y -0.5, tip at +0.5); plane 10 x 10
/// facing up; quad 1 x 1 in the XY plane facing -Z (toward a camera looking along +Z). Normals point out,
/// UVs run 0..1 over each face.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>A new mesh of the shape (yours to change).</summary>
    public static Mesh CreateMesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Capsule => Capsule(24, 8),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Cone => Cone(24),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        _ => Cube(),
    };

    /// <summary>One mesh of the shape shared by every caller: never change it (use <see cref="CreateMesh"/> for that).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out var m))
            {
                m = CreateMesh(type);
                Shared[type] = m;
            }
            return m;
        }
    }

    /// <summary>A scene object with a <see cref="MeshFilter"/> (the shared mesh of the shape) and a <see cref="MeshRenderer"/>.</summary>
    public static SceneObject CreateObject(PrimitiveType type, string? name = null, Transform? parent = null, Material? material = null)
    {
        var o = new SceneObject(name ?? type.ToString(), parent);
        o.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        var r = o.AddComponent<MeshRenderer>();
        if (material != null) r.SharedMaterial = material;
        return o;
    }

    // ---- shapes ----

    private static Mesh Cube()
    {
        var b = new MeshBuilder("Cube");
        Face(b, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ);
        return b.Build();
    }

    // One square face of the unit cube, seen from outside with 'up' pointing up on it.
    private static void Face(MeshBuilder b, Vector3 n, Vector3 up)
    {
        // Left-handed: right = up x forward, and the viewer of the face looks along -n.
        var right = Vector3.Cross(up, -n);
        var c = n * 0.5f;
        int i = b.Count;
        b.Add(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 0));
        b.Add(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 1));
        b.Add(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 1));
        b.Add(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    private static Mesh Quad()
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    private static Mesh Plane(int cells)
    {
        var b = new MeshBuilder("Plane");
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x * 10f / cells - 5f, 0f, z * 10f / cells - 5f), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build();
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new MeshBuilder("Sphere");
        LatLong(b, segments, rings, 0.5f, 0f);
        return b.Build();
    }

    private static Mesh Capsule(int segments, int ringsPerCap)
    {
        var b = new MeshBuilder("Capsule");
        // Two half spheres 1 apart; the band between their equators is the cylinder part.
        LatLong(b, segments, ringsPerCap * 2, 0.5f, 0.5f);
        return b.Build();
    }

    // A sphere of latitude rings; rings above the equator are raised by 'lift', those below lowered by it
    // (the equator ring twice, so the band between the halves is a cylinder).
    private static void LatLong(MeshBuilder b, int segments, int rings, float r, float lift)
    {
        int start = b.Count;
        var rows = new List<(float Phi, float Offset)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * j / rings;
            if (lift > 0f && 2 * j == rings)
            {
                rows.Add((phi, -lift));
                rows.Add((phi, lift));
            }
            else rows.Add((phi, lift > 0f ? (2 * j < rings ? -lift : lift) : 0f));
        }
        float height = 2f * (r + lift);
        foreach (var (phi, offset) in rows)
        {
            float y = MathF.Sin(phi) * r + offset, ringR = MathF.Cos(phi) * r;
            float v = (y + r + lift) / height;
            for (int i = 0; i <= segments; i++)
            {
                float theta = MathF.PI * 2f * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(theta) * MathF.Cos(phi));
                b.Add(new Vector3(MathF.Sin(theta) * ringR, y, MathF.Cos(theta) * ringR), n, new Vector2((float)i / segments, v));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rows.Count - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder("Cylinder");
        const float r = 0.5f, h = 1f;
        int start = b.Count;
        for (int k = 0; k < 2; k++)
            for (int i = 0; i <= segments; i++)
            {
                float t = MathF.PI * 2f * i / segments;
                var n = new Vector3(MathF.Sin(t), 0f, MathF.Cos(t));
                b.Add(new Vector3(n.X * r, k == 0 ? -h : h, n.Z * r), n, new Vector2((float)i / segments, k));
            }
        int row = segments + 1;
        for (int i = 0; i < segments; i++) b.Quad(start + i, start + row + i, start + row + i + 1, start + i + 1);
        Cap(b, segments, r, h, true);
        Cap(b, segments, r, -h, false);
        return b.Build();
    }

    private static Mesh Cone(int segments)
    {
        var b = new MeshBuilder("Cone");
        const float r = 0.5f, h = 1f;
        float len = MathF.Sqrt(h * h + r * r);
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.PI * 2f * i / segments, t1 = MathF.PI * 2f * (i + 1) / segments, tm = (t0 + t1) * 0.5f;
            Vector3 N(float t) => new(MathF.Sin(t) * h / len, r / len, MathF.Cos(t) * h / len);
            int a = b.Count;
            b.Add(new Vector3(MathF.Sin(t0) * r, -0.5f, MathF.Cos(t0) * r), N(t0), new Vector2((float)i / segments, 0));
            b.Add(new Vector3(0f, 0.5f, 0f), N(tm), new Vector2((i + 0.5f) / segments, 1));
            b.Add(new Vector3(MathF.Sin(t1) * r, -0.5f, MathF.Cos(t1) * r), N(t1), new Vector2((float)(i + 1) / segments, 0));
            b.Triangle(a, a + 1, a + 2);
        }
        Cap(b, segments, r, -0.5f, false);
        return b.Build();
    }

    private static void Cap(MeshBuilder b, int segments, float r, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Count;
        b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float t = MathF.PI * 2f * i / segments;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            b.Add(new Vector3(s * r, y, c * r), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(center, center + 1 + i, center + 2 + i);
    }
}

/// <summary>Collects vertices and triangles; <see cref="Build"/> turns every triangle to face along its vertex normals.</summary>
internal sealed class MeshBuilder
{
    private readonly string name;
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public MeshBuilder(string name) => this.name = name;

    public int Count => positions.Count;

    public void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build()
    {
        // Front faces are clockwise seen from outside, i.e. (b - a) x (c - a) points along the normals.
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f)
            {
                indices[i + 1] = c;
                indices[i + 2] = b;
            }
        }
        var m = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
