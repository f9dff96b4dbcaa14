/*
 * Draws one skinned renderer in a single call: it picks the mesh for the camera's position, binds
 * the skinned shader variant through Use and uploads the bone rows before drawing.
 */
using System.Numerics;

namespace Engine;

// Skinned meshes: one call per renderer, the bone table sent as uniforms.
internal sealed partial class RenderPass
{
    private readonly Vector4[] boneRows = new Vector4[SkinnedMeshRenderer.MaxBones * 3];

    private void DrawSkinned(SkinnedMeshRenderer r, Material mat)
    {
        var mesh = r.MeshFor(view.Position);
        if (mesh == null) return;
        var gpu = RenderGpu.GetSkinnedMesh(mesh);
        if (gpu == null) return;
        if (RenderGpu.GetProgram(mat.Shader).Skinned == null) return;
        var prog = Use(mat, null, BakedKeys(r.LightmapIndex), VertexKind.Skinned);
        SunFor(prog, r.SceneObject.Layer);
        GpuProgram.SetMatrix(prog.ViewProj, viewProjection);
        int bones = r.WriteSkinRows(boneRows);
        // Each bone takes three rows, so 20 bones send 60 vectors from the shared scratch array.
        GpuProgram.Set(prog.Bones, boneRows, bones * 3);
        Lightmap(prog, r.LightmapIndex);
        Draw(gpu.Buffers[0], 0, gpu.Buffers[0].IndexCount);
    }
}
