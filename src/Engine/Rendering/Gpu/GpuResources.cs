/*
 * Keeps GPU copies of meshes, textures, render targets, shader programs and stream buffers in step
 * with the CPU objects they come from. A lookup finds the record on its owner, compares version
 * numbers, and uploads again when they differ. Mesh, texture and stream records are also listed in
 * RenderGpu beside a weak reference to the owner, so Sweep can free the GL objects once the owner
 * is collected. Uploads go through shared static scratch arrays, so they must run one at a time,
 * on the thread that holds the GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>The vertex layout every mesh is drawn with: position, normal, UV and colour in one buffer (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    public Color32 Color;

    /// <summary>
    /// Must equal the sum of the fields, 12 + 12 + 8 + 4 bytes, because it is both the stride and
    /// the upload size. A changed field also means changing the byte offsets in GpuBuffer.Create.
    /// </summary>
    public const int Size = 36;
}

/// <summary>One vertex array on the GPU (at most 65535 vertices, 16-bit indices).</summary>
internal sealed class GpuBuffer
{
    public uint Vao, Vbo, Ebo;
    /// <summary>Bone indices and weights of a skinned mesh (attributes 6 and 7), or 0.</summary>
    public uint SkinVbo;
    /// <summary>
    /// Room allocated by Create, in elements. IndexCount may be lower in a stream buffer that was
    /// filled partly.
    /// </summary>
    public int VertexCapacity, IndexCapacity;
    public int IndexCount;

    /// <summary>
    /// Null pointers reserve storage without filling it, which is how stream buffers start. The
    /// capacities are fixed here; a buffer that must grow is unloaded and created again.
    /// </summary>
    public unsafe void Create(GpuVertex* vertices, int vertexCount, ushort* indices, int indexCount, bool dynamic)
    {
        RenderGpu.VaoDisturbed = true;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        Vbo = Rlgl.LoadVertexBuffer(vertices, vertexCount * GpuVertex.Size, dynamic);
        // Attribute numbers do not follow field order: 0 is position at byte 0, 1 is UV at 24, 2
        // is normal at 12 and 3 is colour at 32.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, GpuVertex.Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, GpuVertex.Size, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, GpuVertex.Size, 12);
        Rlgl.EnableVertexAttribute(2);
        // Normalised, so a colour byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertex.Size, 32);
        Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is still bound, since the array object records its index
        // buffer; after the unbind below the link would be lost.
        Ebo = Rlgl.LoadVertexBufferElement(indices, indexCount * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        VertexCapacity = vertexCount;
        IndexCapacity = indexCount;
        IndexCount = indexCount;
    }

    /// <summary>
    /// Overwrites from the start of the buffer and leaves the rest. The count must stay within
    /// VertexCapacity. No vertex array is bound here, so VaoDisturbed stays as it is.
    /// </summary>
    public unsafe void UpdateVertices(GpuVertex* vertices, int vertexCount)
    {
        Rlgl.UpdateVertexBuffer(Vbo, vertices, vertexCount * GpuVertex.Size, 0);
    }

    public unsafe void UpdateIndices(ushort* indices, int indexCount)
    {
        RenderGpu.VaoDisturbed = true;
        // The index buffer binding belongs to whichever vertex array is bound, so this buffer's
        // own array is bound first; otherwise the update could rewire another one.
        Rlgl.EnableVertexArray(Vao);
        Rlgl.UpdateVertexBufferElements(Ebo, indices, indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        IndexCount = indexCount;
    }

    public void Unload()
    {
        // Zero means not created or already freed, which makes a second call harmless, as when a
        // released stream buffer is later met by Sweep.
        if (Vao == 0) return;
        RenderGpu.VaoDisturbed = true;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(Vbo);
        Rlgl.UnloadVertexBuffer(Ebo);
        if (SkinVbo != 0) Rlgl.UnloadVertexBuffer(SkinVbo);
        Vao = Vbo = Ebo = SkinVbo = 0;
    }
}

/// <summary>A mesh on the GPU: one buffer, or several when the mesh has more vertices than 16-bit indices reach.</summary>
internal sealed class GpuMesh
{
    public readonly List<GpuBuffer> Buffers = new();
    /// <summary>
    /// The mesh version last uploaded; -1 means nothing is uploaded. The counts and checksum below
    /// describe that upload and decide whether the next one can send vertices alone.
    /// </summary>
    public int Version = -1;
    public int VertexCount = -1;
    public int IndexCount = -1;
    public long IndexChecksum;
    public int SkinVersion = -1;
    public WeakReference<Mesh>? Owner;

    public void Unload()
    {
        foreach (var p in Buffers) p.Unload();
        Buffers.Clear();
        Version = -1;
    }
}

internal sealed class GpuTexture
{
    /// <summary>
    /// The texture to sample. For a render target it is the colour texture inside Target, not a
    /// separate object.
    /// </summary>
    public uint Id;
    public int Version = -1;
    public int Width, Height;
    public FilterMode Filter;
    public TextureWrapMode Wrap;
    public bool BlendMips;
    public WeakReference<Texture>? Owner;
    // Render targets only.
    public RenderTexture2D Target;
    public int SizeVersion = -1;

    public void Unload()
    {
        // Unloading the target frees its colour texture too, so Id is just zeroed here; deleting
        // it as well would free the same texture twice.
        if (Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(Target);
            Target = default;
            Id = 0;
        }
        else if (Id != 0)
        {
            Rlgl.UnloadTexture(Id);
            Id = 0;
        }
        Version = -1;
        SizeVersion = -1;
    }
}

/// <summary>
/// Owns every GPU object of the renderer: uploads meshes and textures when first drawn or changed, compiles
/// shaders, and frees what belongs to objects that are gone. Only used while a window is open.
/// </summary>
internal static partial class RenderGpu
{
    /// <summary>
    /// These lists hold the GPU records strongly but their owners weakly, so being listed does not
    /// keep a mesh or texture alive.
    /// </summary>
    private static readonly List<GpuMesh> Meshes = new();
    private static readonly List<GpuTexture> Textures = new();
    private static readonly List<GpuProgram> Programs = new();
    private static readonly List<(WeakReference<DynamicRenderer> Owner, GpuBuffer Buffer)> Dynamic = new();
    /// <summary>
    /// Scratch arrays grow and are reused by later uploads, so their contents hold just until the
    /// next fill, and the valid length is the count passed along, not the array length.
    /// </summary>
    private static GpuVertex[] vertexScratch = new GpuVertex[1024];
    private static ushort[] indexScratch = new ushort[3072];
    /// <summary>
    /// Used when splitting a large mesh: maps a mesh vertex to its slot in the current buffer, with
    /// -1 for not yet placed.
    /// </summary>
    private static int[] remap = new int[1024];

    /// <summary>
    /// While false, Release drops its record without touching GL and TryGetRaylibTexture returns
    /// false.
    /// </summary>
    internal static bool Active;

    /// <summary>Set whenever a vertex array was bound outside a draw, so the pass binds its next one again.</summary>
    internal static bool VaoDisturbed;

    // ---- meshes ----

    /// <summary>The mesh on the GPU, uploaded or refreshed as needed; null when it has nothing to draw.</summary>
    internal static GpuMesh? GetMesh(Mesh mesh)
    {
        var gpu = mesh.GpuData as GpuMesh;
        // An empty mesh also stores its version, so asking again gives null without another upload
        // attempt.
        if (gpu != null && gpu.Version == mesh.Version) return gpu.Buffers.Count > 0 ? gpu : null;
        if (gpu == null)
        {
            gpu = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            mesh.GpuData = gpu;
            Meshes.Add(gpu);
        }
        Upload(mesh, gpu);
        return gpu.Buffers.Count > 0 ? gpu : null;
    }

    private static unsafe void Upload(Mesh mesh, GpuMesh gpu)
    {
        var tris = mesh.Triangles;
        int vCount = mesh.VertexCount;
        long checksum = Checksum(tris);
        // Needs exactly one buffer, so a split mesh is rebuilt on each change. An equal vertex
        // count guarantees that the new vertices fit the existing buffer.
        bool sameShape = gpu.Buffers.Count == 1 && gpu.VertexCount == vCount && gpu.IndexCount == tris.Length && gpu.IndexChecksum == checksum;
        gpu.Version = mesh.Version;
        if (sameShape)
        {
            // Same topology (an animated mesh): only the vertices are sent again.
            FillVertices(mesh, 0, vCount, null);
            fixed (GpuVertex* v = vertexScratch) gpu.Buffers[0].UpdateVertices(v, vCount);
            return;
        }
        gpu.Unload();
        // Set again because Unload has just reset it to -1; without this the mesh would be
        // uploaded on each request.
        gpu.Version = mesh.Version;
        gpu.VertexCount = vCount;
        gpu.IndexCount = tris.Length;
        gpu.IndexChecksum = checksum;
        // Leaves Buffers empty, which GetMesh reports as null.
        if (vCount == 0 || tris.Length < 3) return;

        // With 65535 vertices the highest index is 65534, which fits a ushort.
        if (vCount <= 65535)
        {
            FillVertices(mesh, 0, vCount, null);
            int n = 0;
            EnsureIndices(tris.Length);
            // Whole triangles only: 7 indices give two triangles and the last index is ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cast turns a negative index into a huge number, so one comparison rejects
                // both ends of the range. The bad triangle is dropped and the others are still
                // drawn.
                if ((uint)a >= vCount || (uint)b >= vCount || (uint)c >= vCount) continue;
                // The mesh's fronts are clockwise; the GPU's are counter-clockwise, so each triangle turns round.
                indexScratch[n++] = (ushort)a;
                indexScratch[n++] = (ushort)c;
                indexScratch[n++] = (ushort)b;
            }
            if (n == 0) return;
            var vertexArray = new GpuBuffer();
            fixed (GpuVertex* v = vertexScratch)
            fixed (ushort* ix = indexScratch)
                vertexArray.Create(v, vCount, ix, n, false);
            gpu.Buffers.Add(vertexArray);
            return;
        }
        UploadSplit(mesh, gpu, tris, vCount);
    }

    // Meshes beyond 65535 vertices go up in buffers of whole triangles.
    private static unsafe void UploadSplit(Mesh mesh, GpuMesh gpu, int[] tris, int vCount)
    {
        if (remap.Length < vCount) remap = new int[vCount];
        // Clears old slots, and the zeros of a new array, which would otherwise read as "already
        // placed in slot 0".
        Array.Fill(remap, -1, 0, vCount);
        var used = new List<int>();
        int start = 0;
        while (start < tris.Length)
        {
            used.Clear();
            int n = 0;
            int i = start;
            // Room for the remaining indices, up to 196605 per buffer. At least one triangle fits
            // in each pass, so the outer loop moves forward.
            EnsureIndices(Math.Min(tris.Length - start, 65535 * 3));
            for (; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= vCount || (uint)b >= vCount || (uint)c >= vCount) continue;
                // Counts the vertices this triangle would add. A new vertex named twice in one
                // triangle is counted twice though Map adds it once, so the estimate can be high
                // but not low.
                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
                // Stops before the triangle that does not fit, so none is cut between buffers.
                // With 65534 vertices used and 2 fresh ones the sum is 65536, and the triangle
                // opens the next buffer.
                if (used.Count + fresh > 65535 || n + 3 > indexScratch.Length) break;
                int la = Map(a, used), lb = Map(b, used), lc = Map(c, used);
                indexScratch[n++] = (ushort)la;
                indexScratch[n++] = (ushort)lc;
                indexScratch[n++] = (ushort)lb;
            }
            start = i;
            if (n > 0)
            {
                // Copies the picked vertices in slot order. A vertex shared by triangles in two
                // buffers is uploaded in both.
                FillVertices(mesh, 0, used.Count, used);
                var vertexArray = new GpuBuffer();
                fixed (GpuVertex* v = vertexScratch)
                fixed (ushort* ix = indexScratch)
                    vertexArray.Create(v, used.Count, ix, n, false);
                gpu.Buffers.Add(vertexArray);
            }
            // Resets just the entries this buffer touched, so the next buffer numbers its vertices
            // from 0 without refilling the whole map.
            foreach (int u in used) remap[u] = -1;
            // One or two leftover indices cannot form a triangle and would keep the loop running
            // without progress. With 7 indices, start reaches 6, which is at least 5, and the loop
            // ends.
            if (start >= tris.Length - 2) break;
        }
    }

    /// <summary>
    /// The next free slot is the current length of used, so used[slot] gives back the mesh vertex.
    /// </summary>
    private static int Map(int v, List<int> used)
    {
        if (remap[v] >= 0) return remap[v];
        remap[v] = used.Count;
        used.Add(v);
        return remap[v];
    }

    /// <summary>
    /// Replaces the array without copying, so call it before writing indices.
    /// </summary>
    private static void EnsureIndices(int n)
    {
        if (indexScratch.Length < n) indexScratch = new ushort[Math.Max(n, indexScratch.Length * 2)];
    }

    /// <summary>
    /// When picks is given, slot k takes vertex picks[k] and first is ignored. Positions must cover
    /// each vertex read; missing normals, UVs and colours become up, zero and white.
    /// </summary>
    private static void FillVertices(Mesh mesh, int first, int count, List<int>? picks)
    {
        if (vertexScratch.Length < count) vertexScratch = new GpuVertex[Math.Max(count, vertexScratch.Length * 2)];
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        var white = new Color32(255, 255, 255);
        for (int k = 0; k < count; k++)
        {
            int s = picks != null ? picks[k] : first + k;
            ref var v = ref vertexScratch[k];
            v.Position = pos[s];
            v.Normal = s < nrm.Length ? nrm[s] : Vector3.UnitY;
            v.UV = s < uv.Length ? uv[s] : Vector2.Zero;
            v.Color = s < col.Length ? col[s] : white;
        }
    }

    /// <summary>
    /// Depends on order as well as values: 0, 1, 2 gives 89406 while 0, 2, 1 gives 89436, so
    /// flipping a triangle counts as a new topology.
    /// </summary>
    private static long Checksum(int[] tris)
    {
        long h = tris.Length;
        for (int i = 0; i < tris.Length; i++) h = h * 31 + tris[i];
        return h;
    }

    internal static void Release(Mesh mesh)
    {
        if (mesh.GpuData is not GpuMesh gpu) return;
        if (Active) gpu.Unload();
        Meshes.Remove(gpu);
        mesh.GpuData = null;
    }

    /// <summary>The renderer's own stream buffer, grown to hold the given counts.</summary>
    internal static unsafe GpuBuffer GetDynamicBuffer(DynamicRenderer r, int vertices, int indices)
    {
        var b = r.gpuBuffer;
        if (b != null && b.Vao != 0 && b.VertexCapacity >= vertices && b.IndexCapacity >= indices) return b;
        // At least doubles, so a slowly growing trail does not reallocate each frame: needing 100
        // with room for 64 gives 128. The cap means callers must not ask for more than 65535
        // vertices, a limit DynamicGeometry.Reserve keeps.
        int vc = Math.Min(DynamicGeometry.MaxVertices, Math.Max(Math.Max(vertices, 64), (b?.VertexCapacity ?? 0) * 2));
        int ic = Math.Max(Math.Max(indices, 96), (b?.IndexCapacity ?? 0) * 2);
        if (b == null)
        {
            b = new GpuBuffer();
            // Listed once per buffer object; growing reuses the same object, so the entry stays
            // valid.
            Dynamic.Add((new WeakReference<DynamicRenderer>(r), b));
        }
        else b.Unload();
        // IndexCount now equals the capacity, with no data behind it; UpdateIndices sets the real
        // count.
        b.Create(null, vc, null, ic, true);
        r.gpuBuffer = b;
        return b;
    }

    // ---- textures ----

    /// <summary>GL id of a texture, uploading or refreshing it as needed; 0 when it cannot be drawn.</summary>
    internal static unsafe uint GetTextureId(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return GetTarget(rt).Texture.Id;
            case Texture2D t:
            {
                var gpu = t.GpuData as GpuTexture;
                if (gpu == null)
                {
                    gpu = new GpuTexture { Owner = new WeakReference<Texture>(t) };
                    t.GpuData = gpu;
                    Textures.Add(gpu);
                }
                if (gpu.Version != t.Version || gpu.Id == 0)
                {
                    fixed (Color32* px = t.Pixels)
                    {
                        // Pixels are replaced in place when size and filter mode are unchanged;
                        // otherwise the GL texture is made anew and its id changes.
                        if (gpu.Id != 0 && gpu.Width == t.Width && gpu.Height == t.Height && gpu.Filter == t.FilterMode)
                            Rlgl.UpdateTexture(gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, px);
                        else
                        {
                            gpu.Unload();
                            // Pixels go up row 0 first, so GL's t = 0 is the bottom row, as the engine's UVs expect.
                            gpu.Id = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                            gpu.Width = t.Width;
                            gpu.Height = t.Height;
                            // Matches no filter mode, so ApplySampling is forced to set the
                            // parameters of the new GL texture.
                            gpu.Filter = (FilterMode)(-1);
                        }
                    }
                    // Smaller levels do not follow a change to the base image, so they are rebuilt
                    // after each upload.
                    if (t.FilterMode == FilterMode.Trilinear && gpu.Id != 0)
                    {
                        int mips = 1;
                        Rlgl.GenTextureMipmaps(gpu.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
                    }
                    gpu.Version = t.Version;
                }
                // Runs even when the pixels are current, because wrap mode and the quality setting
                // can change without a new version.
                ApplySampling(gpu, t);
                return gpu.Id;
            }
            default:
                return 0;
        }
    }

    private static void ApplySampling(GpuTexture gpu, Texture t)
    {
        if (gpu.Id == 0) return;
        bool blendMips = RenderQuality.Current.BlendMipLevels;
        if (gpu.Filter == t.FilterMode && gpu.Wrap == t.WrapMode && gpu.BlendMips == blendMips) return;
        int wrap = t.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        // Trilinear blends between two mip levels if the quality setting allows, else it reads the
        // nearest level. Magnification above has no mip choice.
        int min = t.FilterMode switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear => blendMips ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
            _ => Rlgl.TEXTURE_FILTER_LINEAR,
        };
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        gpu.Filter = t.FilterMode;
        gpu.Wrap = t.WrapMode;
        gpu.BlendMips = blendMips;
    }

    /// <summary>
    /// A Raylib texture for drawing an engine texture in 2D (UI images, raw images showing a camera's render texture);
    /// false without a window. Engine textures keep their bottom row first, as GL does, so draw them with a source
    /// rectangle of negative height to show them upright.
    /// </summary>
    internal static bool TryGetRaylibTexture(Texture texture, out Raylib_cs.Texture2D result)
    {
        result = default;
        if (!Active) return false;
        uint id = GetTextureId(texture);
        if (id == 0) return false;
        result = new Raylib_cs.Texture2D
        {
            Id = id,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return true;
    }

    /// <summary>The colour and depth buffers a camera draws into, made (again) to the texture's size.</summary>
    internal static RenderTexture2D GetTarget(RenderTexture rt)
    {
        var gpu = rt.GpuData as GpuTexture;
        if (gpu == null)
        {
            gpu = new GpuTexture { Owner = new WeakReference<Texture>(rt) };
            rt.GpuData = gpu;
            Textures.Add(gpu);
        }
        // A new size needs new buffers, so the texture id can change; fetch it again rather than
        // keeping it.
        if (gpu.Target.Id == 0 || gpu.SizeVersion != rt.SizeVersion)
        {
            gpu.Unload();
            gpu.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            gpu.Id = gpu.Target.Texture.Id;
            gpu.SizeVersion = rt.SizeVersion;
            gpu.Filter = (FilterMode)(-1);
        }
        ApplySampling(gpu, rt);
        return gpu.Target;
    }

    // ---- shaders ----

    internal static GpuProgram GetProgram(Shader shader)
    {
        // The first program has all the parts its shader supports. Its variants are not listed in
        // Programs; they are freed through its own Unload.
        if (shader.GpuData is GpuProgram p && p.Linked) return p;
        p = new GpuProgram(shader);
        shader.GpuData = p;
        Programs.Add(p);
        return p;
    }

    // ---- lifetime ----

    /// <summary>Frees GPU copies of meshes and textures nobody holds any more.</summary>
    internal static void Sweep()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = Meshes.Count - 1; i >= 0; i--)
        {
            if (Meshes[i].Owner != null && Meshes[i].Owner!.TryGetTarget(out _)) continue;
            Meshes[i].Unload();
            Meshes.RemoveAt(i);
        }
        for (int i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i].Owner != null && Textures[i].Owner!.TryGetTarget(out _)) continue;
            Textures[i].Unload();
            Textures.RemoveAt(i);
        }
        for (int i = Dynamic.Count - 1; i >= 0; i--)
        {
            // A live renderer is not enough: it may have released this buffer and taken another,
            // and then the old entry must go.
            if (Dynamic[i].Owner.TryGetTarget(out var r) && r.gpuBuffer == Dynamic[i].Buffer) continue;
            Dynamic[i].Buffer.Unload();
            Dynamic.RemoveAt(i);
        }
    }

    /// <summary>Frees everything (the window is closing); objects get new GPU copies if drawn again.</summary>
    internal static void UnloadAll()
    {
        foreach (var m in Meshes)
        {
            m.Unload();
            // Cleared so that a later draw makes a new, listed record instead of refilling one
            // that Sweep can no longer find.
            if (m.Owner != null && m.Owner.TryGetTarget(out var mesh)) mesh.GpuData = null;
        }
        foreach (var t in Textures)
        {
            t.Unload();
            if (t.Owner != null && t.Owner.TryGetTarget(out var tex)) tex.GpuData = null;
        }
        foreach (var p in Programs) p.Unload();
        foreach (var (owner, buffer) in Dynamic)
        {
            buffer.Unload();
            if (owner.TryGetTarget(out var r)) r.gpuBuffer = null;
        }
        Dynamic.Clear();
        Meshes.Clear();
        Textures.Clear();
        Programs.Clear();
    }
}
