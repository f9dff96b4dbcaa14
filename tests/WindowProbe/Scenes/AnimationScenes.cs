using System.Numerics;
using Engine;
using Game.Content.Rig;

namespace WindowProbe.Scenes;

internal static class AnimationScenes
{
    /// <summary>A walker, a runner and a jumper (skinned people), seen from the front right.</summary>
    [ProbeScene("rig-demo")]
    private static void RigLanes(Scene scene)
    {
        Stage();
        RigDemo.Build(scene);
    }

    /// <summary>The same lanes drawn as the rig's simple solids (a box or capsule per bone).</summary>
    [ProbeScene("rig-demo-solids")]
    private static void RigLanesSolids(Scene scene)
    {
        Stage();
        RigDemo.Build(scene, RigVisuals.Decorate);
    }

    private static void Stage()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(3.5f, 1.6f, 5.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", null, Material.CreateLit(new Color(0.35f, 0.5f, 0.3f)));
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
    }
}
