using System.Numerics;
using Engine;

namespace EngineProbe.Scenes;

/// <summary>A skinned bar of two bones, shared by the skinning tests and the probe scene that draws it.</summary>
public static class SkinProbe
{
    /// <summary>The bar: 0.4 m square, 2 m tall, its lower half on bone 0 (at the origin) and its upper half on bone
    /// 1 (1 m up), with one ring at the joint shared half and half.</summary>
    public static Mesh BarMesh()
    {
        float[] heights = { 0f, 0.9f, 1f, 1.1f, 2f };
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        var tris = new List<int>();
        var corners = new[] { new Vector2(-0.2f, -0.2f), new Vector2(-0.2f, 0.2f), new Vector2(0.2f, 0.2f), new Vector2(0.2f, -0.2f) };
        foreach (float y in heights)
        {
            foreach (var c in corners)
            {
                v.Add(new Vector3(c.X, y, c.Y));
                w.Add(y < 1f ? new BoneWeight(0) : y > 1f ? new BoneWeight(1) : BoneWeight.Blend(0, 1, 0.5f));
            }
        }
        for (int r = 0; r + 1 < heights.Length; r++)
        {
            for (int k = 0; k < 4; k++)
            {
                int a = r * 4 + k, b = r * 4 + (k + 1) % 4, c = a + 4, d = b + 4;
                // Clockwise seen from outside (left-handed): up the side, across, down.
                tris.AddRange(new[] { a, d, c, a, b, d });
            }
        }
        // Caps.
        tris.AddRange(new[] { 0, 2, 1, 0, 3, 2 });
        int top = (heights.Length - 1) * 4;
        tris.AddRange(new[] { top, top + 1, top + 2, top, top + 2, top + 3 });
        var mesh = new Mesh { Name = "Skinned bar", Vertices = v.ToArray(), Triangles = tris.ToArray(), BoneWeights = w.ToArray() };
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f) };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A bar on its two bones under <paramref name="name"/>; returns the renderer (its bones: root, then joint).</summary>
    public static SkinnedMeshRenderer Bar(string name, Material? material = null)
    {
        var root = new SceneObject(name);
        var lower = new SceneObject("Lower", root.Transform).Transform;
        var upper = new SceneObject("Upper", lower).Transform;
        upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = BarMesh();
        r.SetBones(new Transform?[] { lower, upper }, lower);
        if (material != null) r.SharedMaterial = material;
        return r;
    }

    /// <summary>The probe scene's camera: orthographic, 6 m tall, looking along +Z at the bar's joint.</summary>
    public static Camera MakeCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 1f, -10f);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 3f;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        return c;
    }

    /// <summary>Where the lit bar stands (x) and the unlit one.</summary>
    public const float LitX = -2f, UnlitX = 2f;
}

internal static class SkinningScenes
{
    /// <summary>Two skinned bars bent 90 degrees to the right at their joints: one lit red, one unlit green.</summary>
    [ProbeScene("render-skinning")]
    private static void Bars(Scene scene)
    {
        SkinProbe.MakeCamera();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(0f, 0f, 0f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
        var lit = SkinProbe.Bar("Lit bar", Material.CreateLit(new Color(1f, 0.1f, 0.1f)));
        lit.Transform.Position = new Vector3(SkinProbe.LitX, 0f, 0f);
        var unlit = SkinProbe.Bar("Unlit bar", Material.CreateUnlit(new Color(0.1f, 1f, 0.1f)));
        unlit.Transform.Position = new Vector3(SkinProbe.UnlitX, 0f, 0f);
        // -90 about Z turns the upper bone's +Y toward +X (to the right on screen).
        foreach (var r in new[] { lit, unlit }) r.Bones[1]!.LocalRotation = Rotations.Euler(0f, 0f, -90f);
    }
}
