/*
 * Draws one camera's view into its rectangle of the target and counts the work done. Render sets
 * the viewport, clears, gathers the lights, has the draw list built and groups equal meshes into
 * instanced runs, then hands each item to DrawItem, which picks the draw method for its kind.
 * Those methods call Use first, because it binds the shader variant their uniforms go to. GL state
 * is cached in fields to skip repeated calls; the cache holds only within one Render, which resets
 * it at the start and end. Uniform values are remembered on the programs themselves and refreshed
 * through a pass stamp.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Counts of the last drawn frame, for tests, benchmarks and an on-screen readout.</summary>
public struct RenderStats
{
    /// <summary>
    /// Cameras whose rectangle rounds to less than one pixel are not counted.
    /// </summary>
    public int Cameras;
    /// <summary>
    /// An instanced run adds one here, however many renderers it holds.
    /// </summary>
    public int DrawCalls;
    public int Triangles;
    /// <summary>
    /// Static batch chunks add to the draw calls and triangles but not to this.
    /// </summary>
    public int Renderers;
    public int Culled;
}

/// <summary>
/// Draws cameras through Raylib's GL layer. The engine's space is left-handed and Raylib's right-handed: the view
/// matrix given to Raylib mirrors Z, and every mesh's triangles are turned round on upload, so +X stays on the
/// right of a camera looking along +Z with +Y up and the outside of each mesh is its front.
/// </summary>
internal sealed partial class RenderPass
{
    /// <summary>
    /// Its own inverse: applying it twice gives the identity, which Render relies on when it splits
    /// the mirror between view and projection.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Consecutive draws of one mesh and material from this many on go out as one instanced call.</summary>
    private const int MinInstances = 3;

    /// <summary>Per-instance data: the world matrix, then the normal matrix's three rows (attributes 8..14).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct InstanceData
    {
        public Matrix4x4 Model;
        public Vector3 Normal0, Normal1, Normal2;

        /// <summary>
        /// 64 bytes of matrix plus three rows of 12. It is both the stride and the unit of the
        /// buffer offsets, so it must change together with the fields above and the offsets in
        /// DrawInstanced.
        /// </summary>
        public const int Size = 100;
    }

    /// <summary>
    /// Filled afresh for each camera by GroupInstances; it grows when needed and does not shrink.
    /// </summary>
    private InstanceData[] instances = new InstanceData[256];
    private int instanceCount;
    private uint instanceVbo;
    /// <summary>
    /// Counted in instances, not bytes.
    /// </summary>
    private int instanceCapacity;
    /// <summary>
    /// The vertex array bound last through BindVao; 0 means unknown, so the next bind goes out.
    /// </summary>
    private uint lastVao;

    private readonly DrawList list = new();
    private readonly DynamicGeometry geometry = new();
    private readonly Vector4[] pointPos = new Vector4[Light.MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[Light.MaxPointLights];
    /// <summary>
    /// Shares its slots with pointPos and pointColor; lower is better.
    /// </summary>
    private readonly float[] pointScore = new float[Light.MaxPointLights];
    private readonly GeometryPlane[] planes = new GeometryPlane[6];
    /// <summary>
    /// Texture id per unit as last bound in this pass; uint.MaxValue marks a unit not touched yet.
    /// </summary>
    private readonly uint[] bound = new uint[8];
    private int pointCount;
    /// <summary>
    /// Goes up once per rendered camera. A program carrying another stamp still holds an earlier
    /// pass's uniforms.
    /// </summary>
    private int passStamp;

    private GpuProgram? program;
    /// <summary>
    /// The material whose textures are bound now; null makes the next Use bind them again.
    /// </summary>
    private Material? material;
    private ShaderKeys passKeys;
    /// <summary>
    /// This and the two below hold -1 while the GL's state is unknown, which matches no real value
    /// and so forces the next set through.
    /// </summary>
    private int blend = -1;
    private int depthWrite = -1;
    private int cull = -1;

    private Matrix4x4 viewProjection;
    private CameraView view;
    private bool fog;
    private Vector3 sunDir;
    private Vector3 sunColor;
    private int sunMask = Layers.AllMask;

    internal RenderStats Stats;

    /// <summary>Draw runs of one mesh and material as instances (off: one call per renderer).</summary>
    internal bool Instancing = true;

    // ---- one camera ----

    internal void Render(Camera camera, Vector2 targetSize)
    {
        var px = camera.PixelRectFor(targetSize);
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = (int)MathF.Round(px.Width), h = (int)MathF.Round(px.Height);
        // MathF.Round takes 0.5 to 0, so a half-pixel rectangle ends here, before any GL state is
        // touched.
        if (w < 1 || h < 1) return;
        Stats.Cameras++;

        // Other drawing may have changed the GL since the last camera, so nothing remembered can
        // be relied on.
        ResetStateCache();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        // glClear ignores the viewport but obeys the scissor, so this has to come before Clear to
        // keep it inside this camera's rectangle.
        Rlgl.Scissor(x, y, w, h);
        Clear(camera);

        float aspect = camera.AspectFor(w, h);
        var t = camera.Transform;
        var viewM = Camera.ViewMatrix(t.Position, t.Rotation);
        var proj = camera.ProjectionFor(aspect);
        // Row-vector order: a point is multiplied by the view first, then by the projection.
        // GatherLights, the list and the draws all read this, so it is set before them.
        viewProjection = viewM * proj;
        view = new CameraView(t.Position, t.Rotation, camera.Orthographic);
        fog = camera.DrawFog && RenderSettings.FogDrawn;
        // Raylib's own 3D helpers read these: a right-handed view (Z mirrored) and the matching projection.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewM * MirrorZ));
        // The two mirrors cancel out: (view * MirrorZ) * (MirrorZ * proj) equals viewProjection,
        // so Raylib's helpers land on the same pixels as the engine's own draws.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(MirrorZ * proj));

        // Must go up before the first Use, or programs would keep the last camera's position,
        // lights and fog.
        passStamp++;
        GatherLights(camera);
        // Use adds these keys to each draw's own, so the light count has to be known by now.
        passKeys = pointCount > 0 ? ShaderKeys.PointLights : ShaderKeys.None;
        list.Build(camera, viewProjection);
        Stats.Culled += list.Culled;
        // Needs the finished, sorted list, and runs before the draws so that the instance data of
        // all runs is uploaded in one go.
        GroupInstances();

        Rlgl.EnableDepthTest();
        // The sky goes after the solid queues, at the far plane behind what they drew: it costs only the pixels
        // it shows. Transparent things come after it, over it.
        bool skyPending = camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox != null;
        // The static batches cover most of the pixels: once they are in, the GL gets them to shade while the
        // rest of the view is sent.
        bool flushPending = true;
        for (int i = 0; i < list.Count; i++)
        {
            // Items before OpaqueCount are the solid ones; the sky goes in just before the first
            // item past them.
            if (skyPending && i == list.OpaqueCount)
            {
                skyPending = false;
                DrawSky(RenderSettings.Skybox!, viewM, proj);
            }
            // True at the first step from a chunk to something else: with chunks at 0 to 9, it
            // flushes before item 10 is drawn. It happens at most once per camera.
            if (flushPending && i > 0 && list.Items[i].Chunk == null && list.Items[i - 1].Chunk != null)
            {
                flushPending = false;
                NativeGl.Flush();
            }
            DrawItem(i);
        }
        // With nothing after the solid items the loop ends before i reaches OpaqueCount (5 of 5
        // stops at i = 4), so the sky is drawn here instead.
        if (skyPending) DrawSky(RenderSettings.Skybox!, viewM, proj);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        RestoreDefaults();
    }

    /// <summary>
    /// Relies on the scissor already being set to the camera's rectangle.
    /// </summary>
    private static void Clear(Camera camera)
    {
        // glClear leaves depth alone while depth writes are off.
        Rlgl.EnableDepthMask();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Nothing:
                return;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask, so with colour writes off it clears depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                // The mask is GL state that outlives the clear; left off, none of the following
                // draws would show colour.
                Rlgl.ColorMask(true, true, true, true);
                return;
            default:
                Color c = camera.BackgroundColor;
                // A skybox camera with no skybox set keeps its background colour.
                if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky)
                    c = sky.GetColor("_SkyHorizonColor");
                Color32 c32 = c;
                // Alpha is forced to 255, whatever the chosen colour holds.
                Rlgl.ClearColor(c32.R, c32.G, c32.B, 255);
                Rlgl.ClearScreenBuffers();
                return;
        }
    }

    /// <summary>
    /// Fills the sun fields and the point light arrays that SendPassUniforms sends. It reads
    /// viewProjection, so that must be set first.
    /// </summary>
    private void GatherLights(Camera camera)
    {
        var sun = Light.CurrentSun;
        if (sun != null)
        {
            sunDir = sun.Direction;
            var c = sun.Color;
            sunColor = new Vector3(c.R, c.G, c.B) * sun.Intensity;
            sunMask = sun.CullingMask;
        }
        else
        {
            // With no sun the colour is black, so the direction only has to be a valid unit
            // vector.
            sunDir = -Vector3.UnitY;
            sunColor = Vector3.Zero;
            sunMask = Layers.AllMask;
        }

        // The nearest point lights whose reach touches the view.
        pointCount = 0;
        // The clamp keeps the quality setting within the fixed size of the arrays.
        int max = Math.Clamp(RenderQuality.Current.PointLights, 0, Light.MaxPointLights);
        if (max == 0) return;
        Frustum.FromMatrix(viewProjection, planes);
        var lights = RenderWorld.Lights;
        var camPos = camera.Transform.Position;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!Frustum.TestSphere(planes, p, l.Range)) continue;
            // Distance to the edge of the light's reach, negative when the camera is inside it. A
            // light 30 away with range 25 scores 5 and beats one 12 away with range 4, which
            // scores 8.
            float score = Vector3.Distance(p, camPos) - l.Range;
            int slot = pointCount;
            if (pointCount == max)
            {
                // All slots are taken: find the one with the highest score and replace it only if
                // the new light scores strictly lower, so a tie keeps the earlier light.
                slot = 0;
                for (int k = 1; k < max; k++)
                    if (pointScore[k] > pointScore[slot]) slot = k;
                if (pointScore[slot] <= score) continue;
            }
            else pointCount++;
            pointScore[slot] = score;
            pointPos[slot] = new Vector4(p, l.Range);
            var c = l.Color;
            // Intensity is multiplied in here, so only one vector per light is sent for colour.
            pointColor[slot] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1f);
        }
    }

    // ---- draws ----

    private void DrawItem(int index)
    {
        ref var item = ref list.Items[index];
        // GroupInstances sets 0 on all but the first item of a run; that first item draws them
        // all.
        if (item.Run == 0) return;
        if (item.Chunk != null)
        {
            DrawChunk(item.Chunk, item.Material);
            return;
        }
        var r = item.Renderer!;
        if (item.Run > 1)
        {
            DrawInstanced(ref item);
            // The followers return early from DrawItem, so they have to be marked visible here.
            for (int k = index; k < index + item.Run; k++) list.Items[k].Renderer!.IsVisible = true;
            Stats.Renderers += item.Run;
            return;
        }
        if (r is MeshRenderer mr) DrawMeshRenderer(mr, item.Material);
        else if (r is DynamicRenderer dr) DrawDynamic(dr, item.Material);
        else if (r is SkinnedMeshRenderer sr) DrawSkinned(sr, item.Material);
        r.IsVisible = true;
        Stats.Renderers++;
    }

    // Finds runs of one mesh with one material (and baked light) in the sorted list and lays out their matrices.
    private unsafe void GroupInstances()
    {
        // Also the signal that there is nothing to upload. With Instancing off, the items keep the
        // Run they came with and are drawn one by one.
        instanceCount = 0;
        if (!Instancing) return;
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            if (items[i].Renderer is not MeshRenderer first || first.Mesh is not { } mesh) continue;
            var mat = items[i].Material;
            // Exclusive end of the run. Only neighbours are compared, so equal meshes that the
            // sort left apart form separate runs.
            int end = i + 1;
            while (end < n && items[end].Material == mat && items[end].Renderer is MeshRenderer next && next.Mesh == mesh && next.LightmapIndex == first.LightmapIndex) end++;
            int count = end - i;
            // A run of two stays as two single draws.
            if (count < MinInstances) continue;
            var gpu = RenderGpu.GetMesh(mesh);
            // DrawInstanced draws only the first buffer and takes the instanced variant for
            // granted, so a mesh of several buffers, or a shader without that variant, is left to
            // single draws.
            if (gpu == null || gpu.Buffers.Count != 1 || RenderGpu.GetProgram(mat.Shader).Instanced == null)
            {
                // Skips the rest of the run, since the answer would be the same for each item; the
                // loop's own i++ then lands on end.
                i = end - 1;
                continue;
            }
            // At least doubles, to keep resizes rare: 250 used of 256 and a run of 20 gives
            // max(270, 512) = 512. It must happen before a ref into the array is taken below.
            if (instanceCount + count > instances.Length) Array.Resize(ref instances, Math.Max(instanceCount + count, instances.Length * 2));
            items[i].Run = count;
            items[i].InstanceStart = instanceCount;
            for (int k = i; k < end; k++)
            {
                var mr = (MeshRenderer)items[k].Renderer!;
                ref var d = ref instances[instanceCount++];
                d.Model = mr.Transform.LocalToWorldMatrix;
                var nm = mr.NormalMatrix;
                // The normal matrix matters only in its upper 3x3, so three rows of three are
                // packed instead of sixteen floats.
                d.Normal0 = new Vector3(nm.M11, nm.M12, nm.M13);
                d.Normal1 = new Vector3(nm.M21, nm.M22, nm.M23);
                d.Normal2 = new Vector3(nm.M31, nm.M32, nm.M33);
                if (k > i) items[k].Run = 0;
            }
            i = end - 1;
        }
        if (instanceCount == 0) return;
        if (instanceCount > instanceCapacity)
        {
            // The GL buffer is replaced rather than resized. Its old contents are not needed, as
            // the whole range in use is uploaded below.
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            instanceCapacity = Math.Max(instanceCount, instanceCapacity * 2);
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceData.Size, true);
        }
        // One upload serves all runs; each finds its part through InstanceStart.
        fixed (InstanceData* p = instances) Rlgl.UpdateVertexBuffer(instanceVbo, p, instanceCount * InstanceData.Size, 0);
    }

    /// <summary>
    /// Expects an item that GroupInstances made the head of a run, which is why the mesh and its
    /// GPU copy are taken as present.
    /// </summary>
    private unsafe void DrawInstanced(ref DrawItem item)
    {
        var first = (MeshRenderer)item.Renderer!;
        var gpu = RenderGpu.GetMesh(first.Mesh!)!;
        var prog = Use(item.Material, null, BakedKeys(first.LightmapIndex), VertexKind.Instanced);
        // A run shares one sun: the first renderer's layer decides.
        SunFor(prog, first.SceneObject.Layer);
        GpuProgram.SetMatrix(prog.ViewProj, viewProjection);
        Lightmap(prog, first.LightmapIndex);
        var vertexArray = gpu.Buffers[0];
        BindVao(vertexArray.Vao);
        // The attribute calls below record whichever vertex buffer is bound, into whichever vertex
        // array is bound, so both binds come first.
        Rlgl.EnableVertexBuffer(instanceVbo);
        // In bytes: a run starting at instance 10 begins at 1000. The attributes are pointed anew
        // for each run because this start differs.
        int offset = item.InstanceStart * InstanceData.Size;
        for (int c = 0; c < 4; c++) InstanceAttribute((uint)(8 + c), 4, offset + c * 16);
        // The normal rows follow the 64 bytes of the matrix, at 64, 76 and 88, in attributes 12 to
        // 14.
        for (int c = 0; c < 3; c++) InstanceAttribute((uint)(12 + c), 3, offset + 64 + c * 12);
        Rlgl.DrawVertexArrayElementsInstanced(0, vertexArray.IndexCount, null, item.Run);
        Stats.DrawCalls++;
        Stats.Triangles += vertexArray.IndexCount / 3 * item.Run;
    }

    /// <summary>
    /// Skips the bind when the array is already current, unless an upload has changed the binding
    /// behind the cache's back.
    /// </summary>
    private void BindVao(uint vao)
    {
        // Uploads bind and unbind vertex arrays of their own.
        if (RenderGpu.VaoDisturbed)
        {
            RenderGpu.VaoDisturbed = false;
            lastVao = 0;
        }
        if (vao == lastVao) return;
        Rlgl.EnableVertexArray(vao);
        lastVao = vao;
    }

    private static void InstanceAttribute(uint index, int size, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, Rlgl.FLOAT, false, InstanceData.Size, offset);
        Rlgl.EnableVertexAttribute(index);
        // Divisor 1 moves the attribute on once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    /// <summary>
    /// Zeroing the capacity along with the id makes the next GroupInstances create a new buffer
    /// instead of writing to the freed one.
    /// </summary>
    internal void Unload()
    {
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        instanceCapacity = 0;
    }

    private void DrawMeshRenderer(MeshRenderer r, Material mat)
    {
        var mesh = r.Mesh;
        if (mesh == null) return;
        var gpu = RenderGpu.GetMesh(mesh);
        if (gpu == null) return;
        var prog = Use(mat, null, BakedKeys(r.LightmapIndex));
        SunFor(prog, r.SceneObject.Layer);
        var world = r.Transform.LocalToWorldMatrix;
        GpuProgram.SetMatrix(prog.Mvp, world * viewProjection);
        GpuProgram.SetMatrix(prog.Model, world);
        // A negative location means the program has no such uniform, so fetching the normal matrix
        // is skipped too.
        if (prog.Normal >= 0) GpuProgram.SetMatrix(prog.Normal, r.NormalMatrix);
        Lightmap(prog, r.LightmapIndex);
        var buffers = gpu.Buffers;
        // A mesh may be held in several buffers; they share the uniforms set above.
        for (int i = 0; i < buffers.Count; i++) Draw(buffers[i], 0, buffers[i].IndexCount);
    }

    /// <summary>
    /// Chunk vertices are used as world positions, hence the identity matrices. Only the index
    /// ranges in Runs are drawn, all from the chunk's single buffer.
    /// </summary>
    private void DrawChunk(StaticBatchChunk chunk, Material mat)
    {
        var gpu = RenderGpu.GetMesh(chunk.Mesh);
        if (gpu == null || gpu.Buffers.Count != 1) return;
        var prog = Use(mat, null, BakedKeys(chunk.LightmapIndex));
        SunFor(prog, chunk.Layer);
        GpuProgram.SetMatrix(prog.Mvp, viewProjection);
        GpuProgram.SetMatrix(prog.Model, Matrix4x4.Identity);
        GpuProgram.SetMatrix(prog.Normal, Matrix4x4.Identity);
        Lightmap(prog, chunk.LightmapIndex);
        var runs = chunk.Runs;
        for (int i = 0; i < runs.Count; i++) Draw(gpu.Buffers[0], runs[i].Start, runs[i].Count);
    }

    private unsafe void DrawDynamic(DynamicRenderer r, Material mat)
    {
        // One scratch geometry serves all dynamic renderers, so it is emptied before each build.
        geometry.Clear();
        r.BuildGeometry(view, geometry);
        if (geometry.IndexCount == 0) return;
        var buffer = RenderGpu.GetDynamicBuffer(r, geometry.VertexCount, geometry.IndexCount);
        fixed (GpuVertex* v = geometry.Vertices) buffer.UpdateVertices(v, geometry.VertexCount);
        fixed (ushort* ix = geometry.Indices) buffer.UpdateIndices(ix, geometry.IndexCount);
        var prog = Use(mat, r.MainTextureOverride, ShaderKeys.None);
        SunFor(prog, r.SceneObject.Layer);
        // Has to follow Use, which sets culling from the material.
        SetCull(false);
        GpuProgram.SetMatrix(prog.Mvp, viewProjection);
        GpuProgram.SetMatrix(prog.Model, Matrix4x4.Identity);
        GpuProgram.SetMatrix(prog.Normal, Matrix4x4.Identity);
        // Index -1 switches baked light off, in case an earlier draw left it on in this program.
        Lightmap(prog, -1);
        Draw(buffer, 0, geometry.IndexCount);
    }

    /// <summary>A cube round the camera at the far plane (depth 1), drawn where the depth is still clear.</summary>
    private unsafe void DrawSky(Material sky, Matrix4x4 viewM, Matrix4x4 proj)
    {
        var gpu = RenderGpu.GetMesh(Primitives.GetMesh(PrimitiveType.Cube));
        if (gpu == null) return;
        var prog = Use(sky, null, ShaderKeys.None);
        // The camera sits inside the cube and sees its back faces, so culling must be off; like
        // the two settings below, this overrides what Use just set.
        SetCull(false);
        SetDepthWrite(false);
        SetBlend(RenderMode.Opaque);
        // Dropping the translation keeps the cube centred on the camera, so only its rotation
        // moves the sky. viewM is a by-value copy, so Render's matrix is untouched.
        viewM.Translation = Vector3.Zero;
        GpuProgram.SetMatrix(prog.Mvp, viewM * proj);
        Draw(gpu.Buffers[0], 0, gpu.Buffers[0].IndexCount);
        // The next material sets its own state again.
        material = null;
        cull = depthWrite = blend = -1;
    }

    /// <summary>
    /// Start and count are in indices, three to a triangle: 36 indices count as 12 triangles.
    /// </summary>
    private void Draw(GpuBuffer buffer, int start, int count)
    {
        if (count <= 0) return;
        BindVao(buffer.Vao);
        unsafe { Rlgl.DrawVertexArrayElements(start, count, null); }
        Stats.DrawCalls++;
        Stats.Triangles += count / 3;
    }

    // ---- materials and state ----

    private enum VertexKind { Plain, Instanced, Skinned }

    /// <summary>
    /// Binds the variant of the material's program that this draw needs (its material's parts, the draw's
    /// baked light, the pass's point lights), sends what changed and sets the blend, depth and cull state.
    /// </summary>
    private GpuProgram Use(Material mat, Texture? mainOverride, ShaderKeys drawKeys, VertexKind kind = VertexKind.Plain)
    {
        var root = RenderGpu.GetProgram(mat.Shader);
        // Three sources combined: what the material uses, what this draw needs and what the pass
        // has. An override texture adds MainTex below even if the material has no main texture.
        var keys = ShaderVariants.MaterialKeys(mat) | drawKeys | passKeys;
        if (mainOverride != null) keys |= ShaderKeys.MainTex;
        var prog = root.WithKeys(keys);
        // Callers asked the first program whether it has the vertex variant; a part set that fails falls back to it.
        if (kind == VertexKind.Instanced) prog = prog.Instanced ?? root.Instanced!;
        else if (kind == VertexKind.Skinned) prog = prog.Skinned ?? root.Skinned!;
        bool switched = prog != program;
        if (switched)
        {
            Rlgl.EnableShader(prog.Id);
            program = prog;
            // GL keeps uniforms per program, so pass values are sent once per program and pass, at
            // its first use.
            if (prog.PassStamp != passStamp)
            {
                SendPassUniforms(prog);
                prog.PassStamp = passStamp;
                // No lightmap index equals int.MinValue, so the next Lightmap call sends its
                // values again.
                prog.LastLightmap = int.MinValue;
            }
        }
        // Material values also stay in the program; the version catches a material edited since
        // they were sent.
        if (prog.LastMaterial != mat || prog.LastMaterialVersion != mat.Version) SendMaterial(prog, mat);
        // Texture units are shared between programs, unlike uniforms, so a switch of program alone
        // is reason to bind again.
        if (switched || material != mat || mainOverride != null) BindTextures(prog, mat, mainOverride);
        // After an override the bound main texture is not the material's own, so null makes the
        // next draw with this material rebind it.
        material = mainOverride != null ? null : mat;
        SetBlend(mat.RenderMode);
        // Transparent surfaces are still depth tested but write no depth, so they do not hide what
        // is drawn after them.
        SetDepthWrite(!mat.IsTransparent);
        SetCull(!mat.DoubleSided);
        return prog;
    }

    /// <summary>The sun lights a draw only when its layer is in the sun's culling mask; the uniform is sent only when that changes.</summary>
    private void SunFor(GpuProgram prog, int layer)
    {
        bool off = !Layers.Contains(sunMask, layer);
        if (off == prog.SunOff) return;
        // SendPassUniforms sends the real colour and clears this flag, so flag and uniform start
        // each pass in step.
        prog.SunOff = off;
        GpuProgram.Set(prog.SunColor, off ? Vector3.Zero : sunColor);
    }

    private static ShaderKeys BakedKeys(int lightmapIndex)
    {
        var maps = LightmapSettings.Lightmaps;
        // The unsigned cast checks both ends at once: -1 becomes 4294967295 and fails the test
        // like any index past the end.
        return (uint)lightmapIndex < (uint)maps.Length && maps[lightmapIndex].LightmapColor != null ? ShaderKeys.Baked : ShaderKeys.None;
    }

    /// <summary>
    /// Writes to the bound program, so Use enables it first.
    /// </summary>
    private void SendPassUniforms(GpuProgram p)
    {
        GpuProgram.Set(p.CameraPos, view.Position);
        GpuProgram.Set(p.SunDir, sunDir);
        GpuProgram.Set(p.SunColor, sunColor);
        p.SunOff = false;
        var a = RenderSettings.AmbientLight;
        GpuProgram.Set(p.Ambient, new Vector3(a.R, a.G, a.B));
        // Slots past this count may hold lights from an earlier camera, so only the first
        // pointCount entries are sent.
        GpuProgram.Set(p.PointCount, pointCount);
        GpuProgram.Set(p.PointPos, pointPos, pointCount);
        GpuProgram.Set(p.PointColor, pointColor, pointCount);
        int mode = !fog ? 0 : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        GpuProgram.Set(p.FogMode, mode);
        GpuProgram.Set(p.FogColor, RenderSettings.FogColor.ToVector4());
        GpuProgram.Set(p.FogParams, new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
        GpuProgram.Set(p.Time, Time.GameTime);
    }

    /// <summary>
    /// Property i of the shader matches entry i in the values, textures and location arrays.
    /// </summary>
    private static void SendMaterial(GpuProgram p, Material mat)
    {
        mat.Resolve(out var values, out var textures, out var st);
        var props = mat.Shader.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            switch (props[i].Type)
            {
                case ShaderPropertyType.Float:
                    GpuProgram.Set(p.PropertyLoc[i], values[i].X);
                    break;
                case ShaderPropertyType.Texture:
                    GpuProgram.Set(p.TextureST[i], st[i]);
                    // Tells the program whether a real texture is set, since BindTextures fills an
                    // empty slot with the default one.
                    GpuProgram.Set(p.TextureSet[i], textures[i] != null ? 1f : 0f);
                    break;
                default:
                    GpuProgram.Set(p.PropertyLoc[i], values[i]);
                    break;
            }
        }
        // Outside Cutout the threshold is -1, which lies below any normal alpha.
        GpuProgram.Set(p.AlphaCut, mat.RenderMode == RenderMode.Cutout ? mat.GetFloat("_Cutoff") : -1f);
        GpuProgram.Set(p.Additive, mat.RenderMode == RenderMode.Additive ? 1f : 0f);
        p.LastMaterial = mat;
        p.LastMaterialVersion = mat.Version;
    }

    private void BindTextures(GpuProgram p, Material mat, Texture? mainOverride)
    {
        mat.Resolve(out _, out var textures, out _);
        var props = mat.Shader.Properties;
        bool mainDone = false;
        for (int i = 0; i < props.Length; i++)
        {
            int unit = p.TextureUnit[i];
            if (unit < 0) continue;
            var tex = textures[i];
            // The override goes to the first texture property that has a unit in this program;
            // later ones keep the material's textures.
            if (!mainDone && mainOverride != null)
            {
                tex = mainOverride;
                mainDone = true;
            }
            uint id = tex != null ? RenderGpu.GetTextureId(tex) : 0;
            // Covers both a missing texture and one that has no GL id.
            if (id == 0) id = Rlgl.GetTextureIdDefault();
            Bind(unit, id);
        }
        // Leaves unit 0 active, so code that binds a texture without choosing a unit does not land
        // on another one.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The unit must be below the length of bound, which is 8.
    /// </summary>
    private void Bind(int unit, uint id)
    {
        if (bound[unit] == id) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        bound[unit] = id;
    }

    private void Lightmap(GpuProgram p, int index)
    {
        // A program with neither uniform takes no baked light.
        if (p.BakedTint < 0 && p.BakedOn < 0) return;
        var maps = LightmapSettings.Lightmaps;
        if ((uint)index >= maps.Length) index = -1;
        // The version makes changed lightmap settings go out again even when the index stays the
        // same.
        if (p.LastLightmap == index && p.LastLightmapVersion == LightmapSettings.Version) return;
        p.LastLightmap = index;
        p.LastLightmapVersion = LightmapSettings.Version;
        if (index < 0)
        {
            GpuProgram.Set(p.BakedTint, Vector4.One);
            GpuProgram.Set(p.BakedOn, 0f);
            return;
        }
        var data = maps[index];
        GpuProgram.Set(p.BakedTint, data.Tint.ToVector4());
        var r = data.WorldRect;
        // The lower bound keeps an empty rectangle from sending a width or height of zero.
        GpuProgram.Set(p.BakedRect, new Vector4(r.X, r.Y, MathF.Max(r.Width, 0.001f), MathF.Max(r.Height, 0.001f)));
        uint id = data.LightmapColor != null ? RenderGpu.GetTextureId(data.LightmapColor) : 0;
        // One uniform is both switch and strength: 0 means no map, so a map with zero intensity
        // sends 0.0001 and still counts as on.
        GpuProgram.Set(p.BakedOn, id != 0 ? MathF.Max(data.Intensity, 0.0001f) : 0f);
        if (id != 0)
        {
            Bind(GpuProgram.BakedUnit, id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void SetBlend(RenderMode mode)
    {
        // Opaque and Cutout share state 0, with blending off.
        int b = mode switch { RenderMode.Transparent => 1, RenderMode.Additive => 2, _ => 0 };
        if (b == blend) return;
        blend = b;
        if (b == 0) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(b == 1 ? BlendMode.Alpha : BlendMode.Additive);
        }
    }

    private void SetDepthWrite(bool on)
    {
        int v = on ? 1 : 0;
        if (v == depthWrite) return;
        depthWrite = v;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    private void SetCull(bool on)
    {
        int v = on ? 1 : 0;
        if (v == cull) return;
        cull = v;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Sets values that no real state has, so the first request for each goes through. What the
    /// programs remember about their uniforms stays, because the GL keeps those.
    /// </summary>
    private void ResetStateCache()
    {
        lastVao = 0;
        program = null;
        material = null;
        blend = depthWrite = cull = -1;
        Array.Fill(bound, uint.MaxValue);
    }

    /// <summary>Back to what Raylib's 2D drawing expects.</summary>
    private void RestoreDefaults()
    {
        // Only units this pass touched are put back to the default texture.
        for (int u = bound.Length - 1; u >= 0; u--)
        {
            if (bound[u] == uint.MaxValue) continue;
            Rlgl.ActiveTextureSlot(u);
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        // The calls above bypass the cached setters, so the cache no longer matches the GL and is
        // cleared.
        ResetStateCache();
    }
}
