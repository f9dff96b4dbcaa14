using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>One material pass of a renderer (or of a static batch chunk) that a camera will draw.</summary>
internal struct DrawItem
{
    public Renderer? Renderer;
    public StaticBatchChunk? Chunk;
    public Material Material;
    /// <summary>Distance along the camera's forward axis to the centre of the bounds.</summary>
    public float Depth;
    /// <summary>Items drawn by this one in one instanced call (1 alone, 0 when an earlier item draws it).</summary>
    public int Run;
    public int InstanceStart;
}

/// <summary>
/// What one camera draws this frame, culled and in draw order: solid queues first (grouped by shader and
/// material, then front to back), then transparent queues back to front. CPU only; reused from frame to frame.
/// </summary>
internal sealed class DrawList
{
    private const int TransparentQueue = 2500;
    private const ulong DepthMask = (1UL << 28) - 1;

    internal DrawItem[] Items = new DrawItem[256];
    private ulong[] keys = new ulong[256];
    internal int Count;
    internal int OpaqueCount;
    internal int Culled;
    private readonly GeometryPlane[] planes = new GeometryPlane[6];

    internal void Build(Camera camera, in Matrix4x4 viewProjection)
    {
        // Drop last frame's references so destroyed objects are not kept alive by the list.
        Array.Clear(Items, 0, Count);
        Count = 0;
        Culled = 0;
        Frustum.FromMatrix(viewProjection, planes);
        ReadOnlySpan<GeometryPlane> frustum = planes;
        int mask = camera.CullingMask;
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        float far = camera.FarClipPlane;

        var renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.batchChunk != null) continue;
            if (!Layers.Contains(mask, r.SceneObject.Layer)) continue;
            if (!r.HasGeometry) continue;
            var b = r.ComputeBounds();
            if (!Frustum.TestBounds(frustum, b))
            {
                Culled++;
                continue;
            }
            float depth = Vector3.Dot(b.Center - camPos, camFwd);
            int n = r.MaterialCount;
            // Same mesh next to same mesh in the solid queues lets the renderer draw them as instances.
            int meshKey = r is MeshRenderer mr && mr.Mesh is { } mesh ? RuntimeHelpers.GetHashCode(mesh) : 0;
            for (int m = 0; m < n; m++) Add(r, null, r.EffectiveMaterial(m), depth, far, r.SortingOrder, meshKey);
        }

        var batches = RenderWorld.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var chunks = batches[i].Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                var chunk = chunks[c];
                if (!chunk.HasVisibleSources || !Layers.Contains(mask, chunk.Layer)) continue;
                if (!Frustum.TestBounds(frustum, chunk.Bounds))
                {
                    Culled++;
                    continue;
                }
                float depth = Vector3.Dot(chunk.Bounds.Center - camPos, camFwd);
                Add(null, chunk, chunk.Material, depth, far, 0, 0);
            }
        }

        Array.Sort(keys, Items, 0, Count);
        OpaqueCount = 0;
        while (OpaqueCount < Count && Items[OpaqueCount].Material.RenderQueue < TransparentQueue) OpaqueCount++;
    }

    private void Add(Renderer? r, StaticBatchChunk? chunk, Material material, float depth, float far, int sortingOrder, int meshKey)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Count * 2);
            Array.Resize(ref keys, Count * 2);
        }
        Items[Count] = new DrawItem { Renderer = r, Chunk = chunk, Material = material, Depth = depth, Run = 1 };
        keys[Count] = Key(material, depth, far, sortingOrder, meshKey);
        Count++;
    }

    private static ulong Key(Material material, float depth, float far, int sortingOrder, int meshKey)
    {
        ulong queue = (ulong)Math.Clamp(material.RenderQueue, 0, 4095);
        ulong d = (ulong)(GameMath.Clamp01(depth / far) * DepthMask);
        if (queue < TransparentQueue)
        {
            // Queue, program, material, mesh, then front to back (coarser, 16 bits).
            ulong shader = (ulong)(material.Shader.Id & 0x3FF);
            ulong mat = (ulong)(material.Id & 0x3FFF);
            ulong mesh = (ulong)(meshKey & 0xFFF);
            return queue << 52 | shader << 42 | mat << 28 | mesh << 16 | d >> 12;
        }
        ulong order = (ulong)Math.Clamp(sortingOrder + 32768, 0, 65535);
        return queue << 52 | order << 36 | (DepthMask - d) << 8 | (uint)(material.Id & 0xFF);
    }
}

// Draw lists made outside a frame (queries from game code and tests).
public sealed partial class Camera
{
    private DrawList? queryList;

    /// <summary>
    /// Fills the list (cleared first) with the renderers this camera would draw now, in draw order: solid ones,
    /// then transparent ones back to front. A renderer with several materials appears once per material.
    /// Renderers merged by static batching are not listed. Pure maths; works headless.
    /// </summary>
    public void GetVisibleRenderers(List<Renderer> results)
    {
        results.Clear();
        queryList ??= new DrawList();
        queryList.Build(this, ViewProjectionMatrix);
        for (int i = 0; i < queryList.Count; i++)
            if (queryList.Items[i].Renderer is { } r) results.Add(r);
    }
}
