/*
 * Builds the one view that the drawn benchmarks share, so their frames can be compared. Build runs
 * inside a scene's registered build callback, with the prepared data made beforehand by the
 * caller. Eye and Target are public because callers also use them to place people or choose
 * buildings in view.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.City;

namespace Bench;

/// <summary>The street corner of the city views the drawn benchmarks look at: the city, its sky, fog and sun, and a camera on the corner.</summary>
internal static class CityCorner
{
    public static readonly Vector3 Eye = new(93f, 2.6f, -13f);
    public static readonly Vector3 Target = new(135f, 9f, 18f);

    public static void Build(Scene scene, object? prepared)
    {
        CityContent.BuildEnvironment(scene, prepared);
        CityContent.BuildGame(scene);
        var cam = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        cam.Transform.Position = Eye;
        // Aims from the current position, so the position must be set first.
        cam.Transform.LookAt(Target);
        var c = cam.AddComponent<Engine.Camera>();
        c.FieldOfView = 60f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 900f;
        c.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Engine.Material(Engine.Shader.Sky) { Name = "Bench Sky" };
        RenderSettings.Skybox = sky;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 300f;
        // Matches the far clip plane: linear fog is half strength at 600 and full at 900, where
        // drawing is cut off.
        RenderSettings.FogEndDistance = 900f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        RenderSettings.Sun = sun;
        CityLook.Apply(false);
    }
}
