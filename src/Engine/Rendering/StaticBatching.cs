using System.Numerics;

namespace Engine;

/// <summary>
/// Merges the still meshes of a part of the world (a city sector) into a few large meshes, one per material
/// and layer (split at 65535 vertices, neighbours together), so a camera draws them in a handful of calls.
/// The merged renderers stay components as before: switching one off (or its object, or the whole sector)
/// hides its part, destroying them frees the merged mesh. What is merged never moves again: later changes of the
/// sources' transforms or meshes are not seen; a source whose material is changed leaves the batch and draws alone.
/// </summary>
public static class StaticBatching
{
    private const int MaxVertices = 65535;
    private const float CellSize = 64f;

    /// <summary>
    /// Merges every mesh renderer (with a mesh filter) in the tree of <paramref name="root"/>, active or not, that
    /// is not merged yet. Returns the batch (empty when there was nothing to merge). Costs a pass over all vertices.
    /// </summary>
    public static StaticBatch Combine(SceneObject root)
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(true, found);
        var batch = new StaticBatch(root);
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var r in found)
        {
            if (r.batchChunk != null || r.IsDestroyed || r.MaterialCount != 1) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > MaxVertices || mesh.Triangles.Length < 3) continue;
            var key = (r.EffectiveMaterial(0), r.SceneObject.Layer, r.LightmapIndex);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var ((material, layer, lightmap), list) in groups)
        {
            // Neighbours share a chunk, so a chunk's bounds stay tight and it culls well.
            list.Sort((a, b) => CellOrder(a).CompareTo(CellOrder(b)));
            int first = 0;
            while (first < list.Count)
            {
                int verts = 0, last = first;
                while (last < list.Count && verts + list[last].Mesh!.VertexCount <= MaxVertices)
                {
                    verts += list[last].Mesh!.VertexCount;
                    last++;
                }
                batch.Chunks.Add(new StaticBatchChunk(batch, material, layer, lightmap, list.GetRange(first, last - first)));
                first = last;
            }
        }
        if (batch.Chunks.Count > 0) RenderWorld.Batches.Add(batch);
        return batch;
    }

    private static long CellOrder(MeshRenderer r)
    {
        var c = r.ComputeBounds().Center;
        long x = (long)MathF.Floor(c.X / CellSize) + (1 << 20);
        long z = (long)MathF.Floor(c.Z / CellSize) + (1 << 20);
        return z << 21 | x;
    }
}

/// <summary>The merged meshes made by one <see cref="StaticBatching.Combine"/> call.</summary>
public sealed class StaticBatch
{
    internal readonly List<StaticBatchChunk> Chunks = new();

    internal StaticBatch(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>Merged meshes (draw calls when all is visible).</summary>
    public int ChunkCount => Chunks.Count;

    /// <summary>Renderers merged and still in the batch.</summary>
    public int RendererCount
    {
        get
        {
            int n = 0;
            foreach (var c in Chunks) n += c.SourceCount;
            return n;
        }
    }

    /// <summary>Gives every renderer back its own drawing and drops the merged meshes.</summary>
    public void Release()
    {
        foreach (var c in Chunks) c.ReleaseAll();
        Chunks.Clear();
        RenderWorld.Batches.Remove(this);
    }

    internal void ChunkEmptied(StaticBatchChunk chunk)
    {
        Chunks.Remove(chunk);
        if (Chunks.Count == 0) RenderWorld.Batches.Remove(this);
    }
}

/// <summary>One merged mesh: sources in a row of index ranges, drawn as the runs of sources that are switched on.</summary>
internal sealed class StaticBatchChunk
{
    private readonly StaticBatch owner;
    private readonly Renderer?[] sources;
    private readonly int[] indexStart;
    private readonly int[] indexCount;
    private readonly bool[] shown;
    private int shownCount;
    private int aliveCount;
    private bool runsDirty = true;
    private readonly List<(int Start, int Count)> runs = new();

    internal StaticBatchChunk(StaticBatch owner, Material material, int layer, int lightmapIndex, List<MeshRenderer> list)
    {
        this.owner = owner;
        Material = material;
        Layer = layer;
        LightmapIndex = lightmapIndex;
        int n = list.Count;
        sources = new Renderer?[n];
        indexStart = new int[n];
        indexCount = new int[n];
        shown = new bool[n];

        int vTotal = 0, iTotal = 0;
        foreach (var r in list)
        {
            vTotal += r.Mesh!.VertexCount;
            iTotal += r.Mesh!.Triangles.Length;
        }
        var pos = new Vector3[vTotal];
        var nrm = new Vector3[vTotal];
        var uv = new Vector2[vTotal];
        var col = new Color32[vTotal];
        var tri = new int[iTotal];
        int vo = 0, io = 0;
        bool first = true;
        Bounds bounds = default;
        for (int s = 0; s < n; s++)
        {
            var r = list[s];
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorldMatrix;
            var normalM = MeshRenderer.NormalMatrixOf(world);
            var v = mesh.Vertices;
            var mn = mesh.Normals;
            var mu = mesh.UV;
            var mc = mesh.Colors;
            for (int k = 0; k < v.Length; k++)
            {
                pos[vo + k] = Vector3.Transform(v[k], world);
                nrm[vo + k] = k < mn.Length ? Vector3.TransformNormal(mn[k], normalM).Normalized() : Vector3.UnitY;
                uv[vo + k] = k < mu.Length ? mu[k] : Vector2.Zero;
                col[vo + k] = k < mc.Length ? mc[k] : new Color32(255, 255, 255);
            }
            var t = mesh.Triangles;
            indexStart[s] = io;
            int valid = 0;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                if ((uint)t[k] >= v.Length || (uint)t[k + 1] >= v.Length || (uint)t[k + 2] >= v.Length) continue;
                tri[io + valid++] = t[k] + vo;
                tri[io + valid++] = t[k + 1] + vo;
                tri[io + valid++] = t[k + 2] + vo;
            }
            indexCount[s] = valid;
            io += valid;
            vo += v.Length;
            var b = r.ComputeBounds();
            if (first) bounds = b;
            else bounds.Encapsulate(b);
            first = false;

            sources[s] = r;
            shown[s] = r.IsActiveAndEnabled;
            if (shown[s]) shownCount++;
            aliveCount++;
            r.batchChunk = this;
            r.batchSlot = s;
        }
        if (io < tri.Length) Array.Resize(ref tri, io);
        Mesh = new Mesh { Name = "StaticBatch", Vertices = pos, Normals = nrm, UV = uv, Colors = col, Triangles = tri, Bounds = bounds };
        Bounds = bounds;
    }

    internal Mesh Mesh { get; }
    internal Material Material { get; }
    internal int Layer { get; }
    internal int LightmapIndex { get; }
    internal Bounds Bounds { get; }
    internal int SourceCount => aliveCount;
    internal bool HasVisibleSources => shownCount > 0;

    /// <summary>Index ranges to draw: consecutive shown sources joined.</summary>
    internal List<(int Start, int Count)> Runs
    {
        get
        {
            if (!runsDirty) return runs;
            runs.Clear();
            int start = -1, count = 0;
            for (int s = 0; s < sources.Length; s++)
            {
                if (shown[s] && indexCount[s] > 0)
                {
                    if (start < 0) start = indexStart[s];
                    count += indexCount[s];
                }
                else if (start >= 0)
                {
                    runs.Add((start, count));
                    start = -1;
                    count = 0;
                }
            }
            if (start >= 0) runs.Add((start, count));
            runsDirty = false;
            return runs;
        }
    }

    internal void SourceEnabledChanged(Renderer r, bool enabled)
    {
        int s = r.batchSlot;
        if (s < 0 || sources[s] != r || shown[s] == enabled) return;
        shown[s] = enabled;
        shownCount += enabled ? 1 : -1;
        runsDirty = true;
    }

    internal void SourceDestroyed(Renderer r) => Remove(r);

    /// <summary>The renderer leaves the batch and draws by itself.</summary>
    internal void Detach(Renderer r) => Remove(r);

    private void Remove(Renderer r)
    {
        int s = r.batchSlot;
        if (s < 0 || sources[s] != r) return;
        if (shown[s]) shownCount--;
        shown[s] = false;
        sources[s] = null;
        r.batchChunk = null;
        r.batchSlot = -1;
        runsDirty = true;
        if (--aliveCount == 0)
        {
            RenderGpu.Release(Mesh);
            owner.ChunkEmptied(this);
        }
    }

    internal void ReleaseAll()
    {
        for (int s = 0; s < sources.Length; s++)
        {
            var r = sources[s];
            if (r == null) continue;
            r.batchChunk = null;
            r.batchSlot = -1;
            sources[s] = null;
        }
        aliveCount = shownCount = 0;
        RenderGpu.Release(Mesh);
    }
}
