using System.Numerics;

namespace Engine;

/// <summary>Where a camera stands, for geometry that turns to face it (lines, trails, particles, billboards).</summary>
internal readonly struct CameraView
{
    public CameraView(Vector3 position, Quaternion rotation, bool orthographic)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Orthographic = orthographic;
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public bool Orthographic { get; }

    /// <summary>Unit direction from a point toward the eye (the reverse view axis for an orthographic camera).</summary>
    public Vector3 ToEye(Vector3 p)
    {
        if (Orthographic) return -Forward;
        var d = Position - p;
        float len = d.Length();
        return len > 1e-6f ? d / len : -Forward;
    }
}

/// <summary>Vertices and triangles built on the CPU for one draw (world space, any winding: drawn double-sided).</summary>
internal sealed class DynamicGeometry
{
    public const int MaxVertices = 65535;

    public GpuVertex[] Vertices = new GpuVertex[1024];
    public ushort[] Indices = new ushort[1536];
    public int VertexCount;
    public int IndexCount;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Room for this many more vertices and indices; false when the vertex limit would be passed.</summary>
    public bool Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > MaxVertices) return false;
        if (VertexCount + vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Min(MaxVertices, Math.Max(VertexCount + vertices, Vertices.Length * 2)));
        if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + indices, Indices.Length * 2));
        return true;
    }

    public void AddVertex(Vector3 p, Vector2 uv, Color32 c)
    {
        ref var v = ref Vertices[VertexCount++];
        v.Position = p;
        v.Normal = Vector3.UnitY;
        v.UV = uv;
        v.Color = c;
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        Indices[IndexCount++] = (ushort)a;
        Indices[IndexCount++] = (ushort)b;
        Indices[IndexCount++] = (ushort)c;
        Indices[IndexCount++] = (ushort)a;
        Indices[IndexCount++] = (ushort)c;
        Indices[IndexCount++] = (ushort)d;
    }
}

/// <summary>A renderer whose triangles are made anew for each camera (lines, trails, particles, sprites).</summary>
public abstract class DynamicRenderer : Renderer
{
    internal GpuBuffer? gpuBuffer;

    /// <summary>Fills the geometry for this camera; nothing added means nothing drawn.</summary>
    internal abstract void BuildGeometry(in CameraView view, DynamicGeometry geometry);

    /// <summary>A texture drawn in place of the material's main texture (a sprite's), or null.</summary>
    internal virtual Texture? MainTextureOverride => null;

    internal override void OnRendererDestroyed() => ReleaseBuffer();

    internal void ReleaseBuffer()
    {
        if (gpuBuffer != null && RenderGpu.Active) gpuBuffer.Unload();
        gpuBuffer = null;
    }
}
