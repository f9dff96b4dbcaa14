using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Bodies;
using Game.Content.Rig;

namespace WindowProbe.Scenes;

/// <summary>Poses of the body probe scenes, shared with the tests that check their pixels.</summary>
public static class BodyProbe
{
    public const float Spacing = 0.95f;

    /// <summary>Where the i-th of the nine looks stands in a line-up along +X (the hero in the middle).</summary>
    public static Vector3 LineupSpot(int i) => new((i - 4) * Spacing, 0f, 0f);

    /// <summary>The looks in line-up order: four NPCs, the hero, four NPCs.</summary>
    public static string[] LineupOrder()
    {
        var npcs = BodyLooks.NpcNames;
        return new[] { npcs[0], npcs[1], npcs[2], npcs[3], BodyLooks.Hero, npcs[4], npcs[5], npcs[6], npcs[7] };
    }
}

/// <summary>Values for tool scenes from the environment.</summary>
internal static class ProbeEnv
{
    public static Vector3 Vector(string name, Vector3 fallback)
    {
        var parts = (Environment.GetEnvironmentVariable(name) ?? "").Split(',');
        return parts.Length == 3 && float.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out float y)
            && float.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out float z)
            ? new Vector3(x, y, z) : fallback;
    }

    public static float Float(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;
}

internal static class BodyScenes
{
    /// <summary>The hero and the eight NPC looks side by side on a plain floor, idling, seen from the front.</summary>
    [ProbeScene("bodies-studio")]
    private static void Studio(Scene scene) => StudioAt(new Vector3(0f, 1.35f, 5.6f), new Vector3(0f, 0.95f, 0f), 50f);

    /// <summary>The studio line-up from BODY_EYE to BODY_TARGET ("x,y,z"), field of view BODY_FOV: a tool for looking closely.</summary>
    [ProbeScene("bodies-look")]
    private static void Look(Scene scene) =>
        StudioAt(ProbeEnv.Vector("BODY_EYE", new Vector3(0f, 1.5f, 2f)), ProbeEnv.Vector("BODY_TARGET", new Vector3(0f, 1.4f, 0f)), ProbeEnv.Float("BODY_FOV", 40f));

    private static void StudioAt(Vector3 eye, Vector3 target, float fov)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.55f, 0.62f, 0.7f);
        c.FieldOfView = fov;
        c.NearClipPlane = 0.05f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(40f, 160f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.42f, 0.46f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", null, Material.CreateLit(new Color(0.45f, 0.45f, 0.45f)));
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        Lineup(faceCamera: true);
    }

    internal static HumanoidRig[] Lineup(bool faceCamera)
    {
        var controller = HumanoidControllers.CreateLocomotion();
        var names = BodyProbe.LineupOrder();
        var rigs = new HumanoidRig[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var rig = Bodies.Create(names[i], null, new BodyOptions { Controller = controller, MiddleDistance = ProbeEnv.Float("BODY_MIDDLE", 3f), FarDistance = ProbeEnv.Float("BODY_FAR", 7f), DistantDistance = ProbeEnv.Float("BODY_DISTANT", 12f) })!;
            rig.Transform.Position = BodyProbe.LineupSpot(i);
            if (!faceCamera) rig.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
            rigs[i] = rig;
        }
        return rigs;
    }
}
