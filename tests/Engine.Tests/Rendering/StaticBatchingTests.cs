/*
 * Checks static batching, which merges the boxes under a root into chunks, and the quality levels
 * that set the far clip, fog and particle budget. The batching tests build a grid with Sector,
 * merge it with StaticBatching.Combine, then compare the batch's counts with what the camera still
 * lists as single renderers. The quality test defines levels, switches between them and steps a
 * frame before looking at the camera.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class StaticBatchingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is up when the camera is
    /// created.
    /// </summary>
    private readonly HeadlessFixture fx = new();
    private readonly Camera cam;

    public StaticBatchingTests()
    {
        var o = new SceneObject("Camera");
        // High and far back, looking down along the grid, so that the boxes of the small sectors
        // are in view.
        o.Transform.Position = new Vector3(0f, 50f, -100f);
        o.Transform.LookAt(new Vector3(0f, 0f, 50f));
        cam = o.AddComponent<Camera>();
    }

    public void Dispose() => fx.Dispose();

    private static SceneObject Sector(int count, params Material[] materials)
    {
        var root = new SceneObject("Sector");
        for (int i = 0; i < count; i++)
        {
            // Materials are dealt out in turn, so 100 boxes with two materials give 50 each. At
            // least one material is needed, or the remainder divides by zero.
            var b = Primitives.CreateObject(PrimitiveType.Cube, "Box " + i, root.Transform, materials[i % materials.Length]);
            // Rows of 30, 3 units apart: box 31 has column 1 and row 1, so it stands at x = 3 - 45
            // = -42, z = 3.
            b.Transform.LocalPosition = new Vector3(i % 30 * 3f - 45f, 0f, i / 30 * 3f);
        }
        return root;
    }

    /// <summary>
    /// Counts renderers drawn one by one. Merged ones drop out, and their chunks are not counted in
    /// their place.
    /// </summary>
    private int VisibleCount()
    {
        var list = new List<Renderer>();
        cam.GetVisibleRenderers(list);
        return list.Count;
    }

    [Fact]
    public void Merging_makes_one_chunk_per_material_and_takes_the_renderers_out_of_the_draw_list()
    {
        var root = Sector(100, Material.CreateLit(Color.Red), Material.CreateLit(Color.Blue));
        // Taken before merging to show that the whole grid is in view, so the 0 below comes from
        // merging and not from culling.
        Assert.Equal(100, VisibleCount());
        var batch = StaticBatching.Combine(root);
        Assert.Equal(2, batch.ChunkCount);
        Assert.Equal(100, batch.RendererCount);
        Assert.Equal(0, VisibleCount());
        var chunk = batch.Chunks[0];
        // A cube has 4 vertices on each of 6 faces, 24 in all, and each material has 50 cubes:
        // 1200.
        Assert.Equal(50 * 24, chunk.Mesh.VertexCount);
        // Merged geometry is in world space: the chunk's box holds its boxes.
        Assert.True(chunk.Bounds.Contains(new Vector3(-45f, 0f, 0f)) || batch.Chunks[1].Bounds.Contains(new Vector3(-45f, 0f, 0f)));
    }

    [Fact]
    public void Big_groups_split_below_the_16_bit_vertex_limit()
    {
        var batch = StaticBatching.Combine(Sector(3000, Material.CreateLit(Color.Gray)));
        // 3000 x 24 = 72000 vertices, over the 65535 that 16-bit indices allow. One chunk holds at
        // most 2730 whole boxes, so two are needed.
        Assert.Equal(2, batch.ChunkCount);
        foreach (var c in batch.Chunks) Assert.True(c.Mesh.VertexCount <= 65535);
        Assert.Equal(3000, batch.RendererCount);
    }

    [Fact]
    public void Switching_merged_renderers_off_leaves_gaps_and_switching_the_sector_off_hides_it_all()
    {
        var root = Sector(10, Material.CreateLit(Color.Gray));
        var batch = StaticBatching.Combine(root);
        var chunk = batch.Chunks[0];
        Assert.Single(chunk.Runs);
        var children = root.Transform;
        children.GetChild(3).SceneObject.GetComponent<MeshRenderer>()!.Enabled = false;
        children.GetChild(7).SceneObject.SetActive(false);
        // Without boxes 3 and 7, the runs are 0 to 2, 4 to 6 and 8 to 9. Eight boxes of 12
        // triangles remain, 36 indices each.
        Assert.Equal(3, chunk.Runs.Count);
        Assert.Equal(8 * 36, chunk.Runs.Sum(r => r.Count));
        root.SetActive(false);
        Assert.False(chunk.HasVisibleSources);
        root.SetActive(true);
        Assert.True(chunk.HasVisibleSources);
    }

    [Fact]
    public void A_merged_renderer_whose_material_changes_draws_alone_and_destroying_the_sector_frees_the_batch()
    {
        var root = Sector(4, Material.CreateLit(Color.Gray));
        var batch = StaticBatching.Combine(root);
        var r = root.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        // Changing the colour through the renderer's Material takes it out of the batch: 3 stay
        // merged and 1 is drawn by itself again.
        r.Material.Color = Color.Red;
        Assert.Equal(3, batch.RendererCount);
        Assert.Equal(1, VisibleCount());
        SceneObject.DestroyImmediate(root);
        Assert.Empty(RenderWorld.Batches);
    }
}

public sealed class RenderQualityTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_new_level_gives_the_main_camera_its_far_clip_and_can_hold_fog_off()
    {
        // Eight names, so that the indices 6 and 7 used below exist.
        QualitySettings.DefineLevels("0", "1", "2", "3", "4", "5", "6", "7");
        RenderQuality.Define(6, new RenderQuality { FarClipPlane = 200f, Fog = false, ParticleBudget = 500 });
        RenderQuality.Define(7, new RenderQuality { FarClipPlane = 250f });
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        RenderSettings.Fog = true;
        QualitySettings.SetQualityLevel(6);
        fx.Step();
        Assert.Equal(200f, cam.FarClipPlane);
        // The Fog setting itself stays on; the level only holds back the drawing, so fog returns
        // at level 7 without being set again.
        Assert.False(RenderSettings.FogDrawn);
        Assert.Equal(500, RenderQuality.Current.ParticleBudget);
        // Game code may set the far clip itself; the level only applies when it changes.
        cam.FarClipPlane = 300f;
        fx.Step();
        Assert.Equal(300f, cam.FarClipPlane);
        QualitySettings.SetQualityLevel(7);
        fx.Step();
        Assert.Equal(250f, cam.FarClipPlane);
        Assert.True(RenderSettings.FogDrawn);
    }
}
