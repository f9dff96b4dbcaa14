/*
 * Checks which renderers a camera picks and in what order it lists them. The constructor sets up
 * one camera at the origin looking along +Z with its far plane at 100, Box places unit cubes in
 * front of it, and Visible returns the picked names in draw order. Most tests compare that list
 * with the expected one, while two question the frustum directly and the last measures
 * allocations.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly Camera cam;

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already in place when the
    /// camera's scene object is created.
    /// </summary>
    public DrawListTests()
    {
        var o = new SceneObject("Camera");
        cam = o.AddComponent<Camera>();
        cam.FarClipPlane = 100f;
    }

    public void Dispose() => fx.Dispose();

    private static MeshRenderer Box(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name, null, material);
        o.Transform.Position = position;
        o.Layer = layer;
        return o.GetComponent<MeshRenderer>()!;
    }

    private List<string> Visible()
    {
        var list = new List<Renderer>();
        cam.GetVisibleRenderers(list);
        return list.ConvertAll(r => r.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 100.4f, true)]  // straddles the far plane
    [InlineData(30f, 0f, 10f, false)]   // off to the right
    [InlineData(10.6f, 0f, 10f, true)]  // half in at the right edge
    [InlineData(0f, 0f, 0f, true)]      // around the camera
    public void The_frustum_test_keeps_boxes_that_touch_the_view(float x, float y, float z, bool visible)
    {
        // The box is one unit wide, so at z = 100.4 it spans 99.9 to 100.9 and still crosses the
        // far plane at 100.
        Assert.Equal(visible, cam.IsVisible(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void Frustum_planes_face_inward_and_are_unit_length()
    {
        Span<GeometryPlane> planes = stackalloc GeometryPlane[6];
        cam.GetFrustumPlanes(planes);
        var inside = new Vector3(0f, 0f, 50f);
        foreach (var p in planes)
        {
            Assert.Equal(1f, p.Normal.Length(), 4);
            Assert.True(p.GetDistanceToPoint(inside) > 0f);
        }
        // Index 4 is the near plane and index 5 the far one. A point at twice the near distance
        // lies one near distance inside, and the point at 50 lies 100 - 50 = 50 inside the far
        // plane.
        Assert.Equal(cam.NearClipPlane, planes[4].GetDistanceToPoint(Vector3.UnitZ * (2f * cam.NearClipPlane)), 3);
        Assert.Equal(cam.FarClipPlane - 50f, planes[5].GetDistanceToPoint(inside), 2);
    }

    [Fact]
    public void Culling_drops_renderers_out_of_view_on_masked_layers_switched_off_or_inactive()
    {
        Box("Seen", new Vector3(0f, 0f, 10f));
        Box("Behind", new Vector3(0f, 0f, -10f));
        Box("Masked", new Vector3(1f, 0f, 10f), layer: 9);
        Box("Off", new Vector3(-1f, 0f, 10f)).Enabled = false;
        Box("Inactive", new Vector3(0f, 1f, 10f)).SceneObject.SetActive(false);
        var moved = Box("MovedIn", new Vector3(0f, 0f, -30f));
        // The box is created behind the camera and moved afterwards, so culling must use its
        // present position, not the one it had at first.
        moved.Transform.Position = new Vector3(0f, -1f, 12f);
        cam.CullingMask = ~Layers.MaskOf(9);
        // Names are sorted because only membership matters here; draw order has its own tests.
        Assert.Equal(new[] { "MovedIn", "Seen" }, Visible().OrderBy(n => n));
        cam.CullingMask = Layers.AllMask;
        Assert.Contains("Masked", Visible());
    }

    [Fact]
    public void Switching_renderers_of_a_tree_off_hides_the_whole_tree()
    {
        var root = Box("Root", new Vector3(0f, 0f, 10f));
        var child = Box("Child", new Vector3(1f, 0f, 10f));
        child.Transform.SetParent(root.Transform);
        Renderer.SetEnabledInChildren(root.SceneObject, false);
        Assert.Empty(Visible());
        Renderer.SetEnabledInChildren(root.SceneObject, true);
        Assert.Equal(2, Visible().Count);
    }

    [Fact]
    public void Transparent_renderers_come_after_solid_ones_back_to_front()
    {
        var glass = Material.CreateLit(new Color(1f, 1f, 1f, 0.5f));
        Box("GlassNear", new Vector3(0f, 0f, 5f), glass);
        Box("SolidFar", new Vector3(0f, 0f, 60f));
        Box("GlassFar", new Vector3(0f, 0f, 40f), glass);
        Box("SolidNear", new Vector3(0f, 0f, 3f));
        Box("GlassMid", new Vector3(2f, 0f, 20f), glass);
        // Solid boxes run near to far (3, 60) and glass far to near (40, 20, 5). They are created
        // in a mixed order, so creation order alone could not give this list.
        Assert.Equal(new[] { "SolidNear", "SolidFar", "GlassFar", "GlassMid", "GlassNear" }, Visible());
    }

    [Fact]
    public void Sorting_order_and_queue_come_before_distance_among_transparent_renderers()
    {
        var glass = Material.CreateLit(new Color(1f, 1f, 1f, 0.5f));
        var late = new Material(glass) { RenderQueue = 3100 };
        Box("Near", new Vector3(0f, 0f, 5f), glass);
        Box("OnTop", new Vector3(0f, 0f, 30f), glass).SortingOrder = 1;
        Box("LateQueue", new Vector3(0f, 0f, 50f), late);
        Box("Far", new Vector3(0f, 0f, 40f), glass);
        // LateQueue is the furthest yet comes last, so the queue outranks distance. It also
        // follows OnTop, whose sorting order is higher, so the queue outranks sorting order too.
        Assert.Equal(new[] { "Far", "Near", "OnTop", "LateQueue" }, Visible());
    }

    [Fact]
    public void A_second_material_draws_the_renderer_again()
    {
        var r = Box("Two", new Vector3(0f, 0f, 10f));
        r.SharedMaterials = new[] { Material.CreateLit(Color.Red), Material.CreateLit(new Color(1f, 1f, 1f, 0.2f)) };
        // The list holds one entry per material, so a renderer with a solid and a translucent one
        // appears twice.
        Assert.Equal(new[] { "Two", "Two" }, Visible());
    }

    [Fact]
    public void Building_the_draw_list_allocates_nothing_once_warm()
    {
        // Integer division makes ten rows of twenty, with x from -4 to 3.6 and z from 10 to 37,
        // inside the view. Every third box gets its own translucent material, so both kinds of
        // sorting are exercised.
        for (int i = 0; i < 200; i++) Box("B" + i, new Vector3(i % 20 * 0.4f - 4f, 0f, 10 + i / 20 * 3), i % 3 == 0 ? Material.CreateLit(new Color(1, 1, 1, 0.5f)) : null);
        // Room for 512 entries up front keeps the list's own growth out of the measurement.
        var list = new List<Renderer>(512);
        Assert.Equal(0, AllocationProbe.Measure(() => cam.GetVisibleRenderers(list)));
        // The count stays at 200 however often the probe repeats the call, so each call must
        // refill the list rather than append to it.
        Assert.Equal(200, list.Count);
    }
}
