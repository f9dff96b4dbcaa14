using System.Numerics;
using Engine;
using Game.GlobalComponent.Qwest;

namespace Game.Content.Missions;

/// <summary>
/// The quest engine's three pooled triggers as templates by name: the start beacon of a placed quest (a gold column of
/// light on a ring, the trigger 1.5 m round), the reach point of a task (a blue column) and the vehicle point of a
/// drive task (a green ring as wide as its zone, which its task sets). The columns stand tall so a player sees them
/// over the cars from down the street.
/// </summary>
public static class QuestTemplates
{
    public const string StartName = "QwestStart", PointName = "QwestPoint", VehiclePointName = "QwestVehiclePoint";

    /// <summary>Radius of the start and reach triggers before their quest's scale (metres).</summary>
    public const float TriggerRadius = 1.5f;

    public const float BeaconHeight = 7f;

    public static readonly Color StartColor = new(1f, 0.78f, 0.15f, 0.45f);
    public static readonly Color PointColor = new(0.25f, 0.7f, 1f, 0.45f);
    public static readonly Color VehiclePointColor = new(0.3f, 1f, 0.35f, 0.4f);

    public static void Register()
    {
        Templates.Register(StartName, () => Beacon(StartName, StartColor).AddComponent<QwestStart>().SceneObject);
        Templates.Register(PointName, () => Beacon(PointName, PointColor).AddComponent<QwestPoint>().SceneObject);
        Templates.Register(VehiclePointName, BuildVehiclePoint);
    }

    private static SceneObject Beacon(string name, Color color)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Trigger };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = TriggerRadius;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        var glow = Material.CreateUnlit(color);
        var column = Primitives.CreateObject(PrimitiveType.Cylinder, "Column", root.Transform, glow);
        column.Transform.LocalPosition = new Vector3(0f, BeaconHeight * 0.5f, 0f);
        column.Transform.LocalScale = new Vector3(TriggerRadius * 1.2f, BeaconHeight * 0.5f, TriggerRadius * 1.2f);
        var ring = Primitives.CreateObject(PrimitiveType.Cylinder, "Ring", root.Transform, Material.CreateUnlit(color with { A = 0.8f }));
        ring.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        ring.Transform.LocalScale = new Vector3(TriggerRadius * 2f, 0.03f, TriggerRadius * 2f);
        return root;
    }

    private static SceneObject BuildVehiclePoint()
    {
        var root = new SceneObject(VehiclePointName) { Layer = GameLayers.Trigger };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 2f;
        trigger.IsTrigger = true;
        var point = root.AddComponent<QwestVehiclePoint>();
        var visual = new SceneObject("Visual", root.Transform);
        var glow = Material.CreateUnlit(VehiclePointColor);
        var disc = Primitives.CreateObject(PrimitiveType.Cylinder, "Disc", visual.Transform, glow);
        disc.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        disc.Transform.LocalScale = new Vector3(1f, 0.04f, 1f);
        var wall = Primitives.CreateObject(PrimitiveType.Cylinder, "Wall", visual.Transform, Material.CreateUnlit(VehiclePointColor with { A = 0.2f }));
        wall.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        wall.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
        visual.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        point.Visual = visual.Transform;
        return root;
    }
}
