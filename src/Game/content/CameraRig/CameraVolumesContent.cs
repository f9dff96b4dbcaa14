using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Character.Events;
using Config = Tessaro.Character.Config.Config;

namespace Game.Content.CameraRig;

/// <summary>
/// The play scene's camera trigger volumes: over each metro stairwell the on-foot camera eases in closer (the
/// walls of the pit would otherwise press it in and out), and back out when the hero climbs up again.
/// </summary>
public static class CameraVolumesContent
{
    public const string RootName = "Camera Volumes";

    /// <summary>The camera distance (metres) inside a stairwell, and the seconds it takes to ease in and out.</summary>
    public const float StairsDistance = 2.4f;

    public const float EaseSeconds = 0.6f;

    public static SceneObject Build(CityPlan plan)
    {
        var root = new SceneObject(RootName) { Layer = GameLayers.Trigger };
        foreach (var m in plan.Metros)
        {
            var pit = m.Pit;
            float top = CityPlan.SidewalkHeight;
            var o = new SceneObject($"{m.Name} camera", root.Transform) { Layer = GameLayers.Trigger };
            o.Transform.Position = pit.Center3(top - MetroPlan.Depth * 0.5f + 0.5f);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(pit.Width, MetroPlan.Depth + 1f, pit.Depth);
            var e = o.AddComponent<CameraEvent>();
            e.Type = CameraEvent.EventType.ConfigParam;
            e.StringParam0 = "Distance";
            e.ConfigParamValueType = Config.ConfigValue.Range;
            e.ConfigParamFloat = StairsDistance;
            e.SmoothFloatParams = true;
            e.SmoothTimeout = EaseSeconds;
            e.RestoreOnExit = true;
        }
        return root;
    }
}
