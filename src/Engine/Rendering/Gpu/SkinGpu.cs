using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Bone indices and weights of one vertex as the skinned shaders read them (attributes 6 and 7, 20 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuSkinVertex
{
    public byte B0, B1, B2, B3;
    public float W0, W1, W2, W3;

    public const int Size = 20;
}

internal static partial class RenderGpu
{
    private static GpuSkinVertex[] skinScratch = new GpuSkinVertex[1024];

    /// <summary>
    /// A skinned mesh on the GPU with its bone weights beside the vertices; null when it has nothing to draw or is
    /// too big for one buffer (65535 vertices).
    /// </summary>
    internal static unsafe GpuMesh? GetSkinnedMesh(Mesh mesh)
    {
        if (!mesh.IsSkinned) return null;
        var gpu = GetMesh(mesh);
        if (gpu == null) return null;
        if (gpu.Buffers.Count != 1)
        {
            if (gpu.SkinVersion != -2) Log.Warning($"{mesh}: a skinned mesh needs at most 65535 vertices; not drawn");
            gpu.SkinVersion = -2;
            return null;
        }
        var buffer = gpu.Buffers[0];
        if (buffer.SkinVbo != 0 && gpu.SkinVersion == mesh.SkinVersion) return gpu;
        int n = mesh.VertexCount;
        if (skinScratch.Length < n) skinScratch = new GpuSkinVertex[Math.Max(n, skinScratch.Length * 2)];
        var weights = mesh.BoneWeights;
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            ref var s = ref skinScratch[i];
            s.B0 = Index(w.Bone0);
            s.B1 = Index(w.Bone1);
            s.B2 = Index(w.Bone2);
            s.B3 = Index(w.Bone3);
            s.W0 = w.Weight0;
            s.W1 = w.Weight1;
            s.W2 = w.Weight2;
            s.W3 = w.Weight3;
        }
        fixed (GpuSkinVertex* p = skinScratch)
        {
            if (buffer.SkinVbo != 0) Rlgl.UpdateVertexBuffer(buffer.SkinVbo, p, n * GpuSkinVertex.Size, 0);
            else
            {
                VaoDisturbed = true;
                Rlgl.EnableVertexArray(buffer.Vao);
                buffer.SkinVbo = Rlgl.LoadVertexBuffer(p, n * GpuSkinVertex.Size, false);
                Rlgl.SetVertexAttribute(6, 4, Rlgl.UNSIGNED_BYTE, false, GpuSkinVertex.Size, 0);
                Rlgl.EnableVertexAttribute(6);
                Rlgl.SetVertexAttribute(7, 4, Rlgl.FLOAT, false, GpuSkinVertex.Size, 4);
                Rlgl.EnableVertexAttribute(7);
                Rlgl.DisableVertexArray();
            }
        }
        gpu.SkinVersion = mesh.SkinVersion;
        return gpu;
    }

    // A bone beyond the shader's table would read past it: such vertices follow bone 0.
    private static byte Index(int bone) => (uint)bone < SkinnedMeshRenderer.MaxBones ? (byte)bone : (byte)0;
}
