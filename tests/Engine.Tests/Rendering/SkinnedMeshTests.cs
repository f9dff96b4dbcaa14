using System.Numerics;
using Engine.Testing;
using EngineProbe.Scenes;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_weighted_vertex_goes_where_its_bone_matrices_put_it()
    {
        var bar = SkinProbe.Bar("Bar");
        bar.Transform.Position = new Vector3(5f, 0f, 0f);
        // The upper bone turns a quarter about X: its +Y swings to +Z.
        bar.Bones[1]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var mesh = bar.SharedMesh!;
        int top = Array.FindIndex(mesh.Vertices, v => v == new Vector3(-0.2f, 2f, 0.2f));
        int joint = Array.FindIndex(mesh.Vertices, v => v == new Vector3(-0.2f, 1f, 0.2f));
        int low = Array.FindIndex(mesh.Vertices, v => v == new Vector3(-0.2f, 0.9f, 0.2f));

        // Wholly on the upper bone: 1 m above the joint becomes 1 m along +Z from it; z 0.2 becomes y -0.2.
        Near(new Vector3(4.8f, 0.8f, 1f), bar.SkinVertex(top));
        // Half and half: the mean of where each bone puts it.
        Near((new Vector3(4.8f, 1f, 0.2f) + new Vector3(4.8f, 0.8f, 0f)) * 0.5f, bar.SkinVertex(joint));
        // Wholly on the lower bone, which did not move.
        Near(new Vector3(4.8f, 0.9f, 0.2f), bar.SkinVertex(low));

        // The skinning matrices are the bind pose times the bone's world matrix, and the baked mesh agrees.
        Span<Matrix4x4> m = stackalloc Matrix4x4[4];
        Assert.Equal(2, bar.GetSkinMatrices(m));
        Near(bar.SkinVertex(top), Vector3.Transform(mesh.Vertices[top], m[1]));
        var baked = new Mesh();
        bar.BakeMesh(baked);
        for (int i = 0; i < mesh.VertexCount; i++) Near(bar.SkinVertex(i), baked.Vertices[i]);
        // Normals turn with their bones.
        var turned = Vector3.Transform(mesh.Normals[top], bar.Bones[1]!.LocalRotation);
        Near(turned, baked.Normals[top], 1e-3f);
    }

    [Fact]
    public void The_bounds_follow_the_pose_and_the_body_for_culling()
    {
        var bar = SkinProbe.Bar("Bar");
        var rest = bar.Bounds;
        Assert.True(rest.Max.Y >= 2f && rest.Min.Y <= 0f, $"rest bounds {rest.Min} {rest.Max}");
        Assert.True(rest.Max.X < 0.8f);

        // Bent to the right: the box reaches out along +X (its top is 1 m from the joint) and no longer up to 2 m.
        bar.Bones[1]!.LocalRotation = Rotations.Euler(0f, 0f, -90f);
        var bent = bar.Bounds;
        Assert.True(bent.Max.X >= 1f, $"bent bounds {bent.Min} {bent.Max}");
        Assert.True(bent.Max.Y < 1.8f, $"bent bounds {bent.Min} {bent.Max}");

        // A camera looking at where only the bent part reaches sees the body only while it is bent.
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(1.3f, 1f, -3f);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 10f;
        cam.Aspect = 16f / 9f;
        var seen = new List<Renderer>();
        cam.GetVisibleRenderers(seen);
        Assert.Contains(bar, seen);
        bar.Bones[1]!.LocalRotation = Quaternion.Identity;
        cam.GetVisibleRenderers(seen);
        Assert.DoesNotContain(bar, seen);

        // Moving the whole body moves the box with it.
        bar.Transform.Position = new Vector3(0f, 0f, 50f);
        Assert.InRange(bar.Bounds.Center.Z, 49.5f, 50.5f);
    }

    [Fact]
    public void A_renderer_moves_onto_another_skeleton_by_bone_names_and_copies_get_their_own_bones()
    {
        var a = SkinProbe.Bar("A");
        var b = SkinProbe.Bar("B");
        b.Transform.Position = new Vector3(0f, 0f, 3f);
        b.Bones[1]!.LocalRotation = Rotations.Euler(0f, 0f, -90f);
        Assert.Equal(2, a.Rebind(b.Transform));
        Assert.Same(b.Bones[0], a.Bones[0]);
        Assert.Same(b.Bones[1], a.Bones[1]);
        Assert.Same(b.Bones[0], a.RootBone);
        for (int i = 0; i < a.SharedMesh!.VertexCount; i++) Near(b.SkinVertex(i), a.SkinVertex(i));

        // A copy shares the mesh and materials but moves with its own bones.
        var copy = SceneObject.Instantiate(b.SceneObject).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(b.SharedMesh, copy.SharedMesh);
        Assert.Same(b.SharedMaterial, copy.SharedMaterial);
        Assert.NotSame(b.Bones[1], copy.Bones[1]);
        Assert.True(copy.Bones[1]!.IsChildOf(copy.Transform));
        copy.Bones[1]!.LocalRotation = Quaternion.Identity;
        Assert.NotEqual(b.SkinVertex(b.SharedMesh!.VertexCount - 1), copy.SkinVertex(copy.SharedMesh!.VertexCount - 1));
    }

    [Fact]
    public void The_far_and_distant_meshes_stand_in_beyond_their_distances()
    {
        var bar = SkinProbe.Bar("Bar");
        var far = SkinProbe.BarMesh();
        bar.FarMesh = far;
        bar.FarDistance = 20f;
        Assert.Same(bar.SharedMesh, bar.MeshFor(new Vector3(0f, 1f, -5f)));
        Assert.Same(far, bar.MeshFor(new Vector3(0f, 1f, -25f)));
        // The distant one beyond its own distance, only where there is a far one.
        var distant = SkinProbe.BarMesh();
        bar.DistantMesh = distant;
        bar.DistantDistance = 40f;
        Assert.Same(far, bar.MeshFor(new Vector3(0f, 1f, -25f)));
        Assert.Same(distant, bar.MeshFor(new Vector3(0f, 1f, -45f)));
        bar.DistantMesh = null;
        // A far mesh without weights is never drawn in its place.
        bar.FarMesh = new Mesh { Vertices = far.Vertices, Triangles = far.Triangles };
        Assert.Same(bar.SharedMesh, bar.MeshFor(new Vector3(0f, 1f, -25f)));
    }

    [Theory]
    // Levels given (m middle, f far, d distant), the camera's distance, the mesh drawn (s shared).
    [InlineData("mfd", 5f, 's')]
    [InlineData("mfd", 15f, 'm')]
    [InlineData("mfd", 25f, 'f')]
    [InlineData("mfd", 45f, 'd')]
    [InlineData("m", 45f, 'm')]
    [InlineData("md", 45f, 'm')]
    [InlineData("fd", 15f, 's')]
    [InlineData("", 45f, 's')]
    public void The_middle_mesh_stands_in_from_its_distance_until_the_far_one_takes_over(string levels, float distance, char drawn)
    {
        var bar = SkinProbe.Bar("Bar");
        var middle = SkinProbe.BarMesh();
        var far = SkinProbe.BarMesh();
        var distant = SkinProbe.BarMesh();
        if (levels.Contains('m')) bar.MiddleMesh = middle;
        if (levels.Contains('f')) bar.FarMesh = far;
        if (levels.Contains('d')) bar.DistantMesh = distant;
        bar.MiddleDistance = 10f;
        bar.FarDistance = 20f;
        bar.DistantDistance = 40f;
        var expected = drawn switch { 'm' => middle, 'f' => far, 'd' => distant, _ => bar.SharedMesh };
        Assert.Same(expected, bar.MeshFor(new Vector3(0f, 1f, -distance)));
    }

    [Fact]
    public void A_middle_mesh_without_weights_is_never_drawn()
    {
        var bar = SkinProbe.Bar("Bar");
        var m = SkinProbe.BarMesh();
        bar.MiddleMesh = new Mesh { Vertices = m.Vertices, Triangles = m.Triangles };
        bar.MiddleDistance = 1f;
        Assert.Same(bar.SharedMesh, bar.MeshFor(new Vector3(0f, 1f, -15f)));
    }

    [Fact]
    public void Weights_normalise_and_name_their_strongest_bone()
    {
        var w = new BoneWeight { Bone0 = 3, Weight0 = 1f, Bone1 = 5, Weight1 = 3f }.Normalized();
        Assert.Equal(0.25f, w.Weight0, 5);
        Assert.Equal(0.75f, w.Weight1, 5);
        Assert.Equal(5, w.Dominant);
        var none = new BoneWeight { Bone0 = 2 }.Normalized();
        Assert.Equal(1f, none.Weight0);
    }
}
