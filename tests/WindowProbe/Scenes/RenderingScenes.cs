/*
 * Lays out a still scene of one camera, one light and three coloured boxes, all placed in a single
 * call, so that one picture shows which way the engine's axes run.
 */
using System.Numerics;
using Engine;

namespace WindowProbe.Scenes;

internal static class RenderingScenes
{
    /// <summary>Axis check: red box at +X, green at +Y, blue at +Z, seen from -Z looking along +Z.</summary>
    [ProbeScene("render-axes")]
    private static void Axes(Scene scene)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        // No rotation is set, so the view along +Z rests on the default one; the blue box at z = 3
        // is then 13 units straight ahead.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.UnitZ);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        // One colour per axis: a flipped X would put red on the other side of blue.
        Box("Red", new Vector3(3f, 0f, 0f), Color.Red);
        Box("Green", new Vector3(0f, 3f, 0f), Color.Green);
        Box("Blue", new Vector3(0f, 0f, 3f), Color.Blue);
    }

    private static SceneObject Box(string name, Vector3 position, Color color)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name, null, Material.CreateLit(color));
        o.Transform.Position = position;
        return o;
    }
}
