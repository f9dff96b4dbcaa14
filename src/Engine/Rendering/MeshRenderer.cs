using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The mesh; same as <see cref="SharedMesh"/> (copy it yourself to change it for one object only).</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials, placed by the object's
/// transform. The mesh is uploaded to the GPU the first time it is drawn and again after it changes (a mesh
/// changed in place with the same vertex and index counts only re-sends its vertices, so a mesh posed on the CPU
/// every frame stays cheap). A subclass may supply its own mesh by overriding <see cref="Mesh"/> (a skinned body).
/// </summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;
    private int boundsTransformVersion = -1;
    private Mesh? boundsMesh;
    private int boundsMeshVersion = -1;
    private Bounds worldBounds;
    private Bounds localBounds;
    private int normalVersion = -1;
    private Matrix4x4 normalMatrix;

    internal override Material DefaultMaterial => RenderDefaults.LitMaterial;

    /// <summary>The mesh drawn (the filter's), or null.</summary>
    public virtual Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    internal override bool HasGeometry
    {
        get
        {
            var m = Mesh;
            return m != null && m.VertexCount > 0 && m.Triangles.Length >= 3;
        }
    }

    /// <summary>The mesh's bounds (computed from its vertices when the mesh has none).</summary>
    public Bounds LocalBounds
    {
        get
        {
            ComputeBounds();
            return localBounds;
        }
    }

    internal override Bounds ComputeBounds()
    {
        var mesh = Mesh;
        var t = Transform;
        if (mesh == null) return new Bounds(t.Position, Vector3.Zero);
        int tv = t.Version;
        if (tv == boundsTransformVersion && mesh == boundsMesh && mesh.Version == boundsMeshVersion) return worldBounds;
        localBounds = MeshBounds(mesh);
        worldBounds = localBounds.Transformed(t.LocalToWorldMatrix);
        boundsTransformVersion = t.Version;
        boundsMesh = mesh;
        boundsMeshVersion = mesh.Version;
        return worldBounds;
    }

    /// <summary>The mesh's own bounds, or the box of its vertices when it has none.</summary>
    internal static Bounds MeshBounds(Mesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Extents != Vector3.Zero || mesh.VertexCount == 0) return b;
        var v = mesh.Vertices;
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Matrix for normals (inverse transpose of the object's), cached while the transform does not move.</summary>
    internal Matrix4x4 NormalMatrix
    {
        get
        {
            var t = Transform;
            if (normalVersion != t.Version)
            {
                normalMatrix = NormalMatrixOf(t.LocalToWorldMatrix);
                normalVersion = t.Version;
            }
            return normalMatrix;
        }
    }

    internal static Matrix4x4 NormalMatrixOf(Matrix4x4 world)
    {
        world.Translation = Vector3.Zero;
        if (!Matrix4x4.Invert(world, out var inv)) return world;
        return Matrix4x4.Transpose(inv);
    }
}
