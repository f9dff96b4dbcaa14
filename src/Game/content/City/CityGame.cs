using System.Numerics;
using Engine;
using Game.City;
using Game.GlobalComponent;
using Tessaro.Traffic;

namespace Game.Content.City;

/// <summary>
/// The city's share of the play scene: the named places as marker objects (under "City Places"), the sector
/// grid at the origin with the stash that switches props and traffic lights by sector, the traffic lights
/// at the plan's spots (under "Traffic Lights") and the traffic manager with the road maps. It reads the loaded city; without one the places and the grid
/// come from the layout alone and no traffic lights are made.
/// </summary>
public static class CityGame
{
    public const string PlacesName = "City Places";
    public const string TrafficLightsName = "Traffic Lights";

    /// <summary>Child of a metro marker where a traveller comes out.</summary>
    public const string EnterPointName = "EnterPoint";

    /// <summary>Child of a traffic light: the trigger across the lanes that stops cars while red.</summary>
    public const string StopBarrierName = "StopBarrier";

    /// <summary>Seconds of each colour in the lights' cycle (red 10, yellow 2, green 10, yellow 2: 24 s).</summary>
    public const float RedTime = 10f, YellowTime = 2f, GreenTime = 10f;

    private const float SignalHeight = 5f;
    private const float PoleSignalHeight = 2.7f;

    public static void Build(Scene scene)
    {
        var city = CityWorld.Current;
        var plan = city?.Plan ?? CityGenerator.Generate();
        BuildPlaces(plan);

        var grid = new SceneObject(nameof(SectorManager));
        grid.Transform.Position = Vector3.Zero;
        SceneManagers.Add<SectorManager>(grid);
        var stash = SceneManagers.Add<StashManager>(new SceneObject(nameof(StashManager)));

        var managed = new List<SceneObject?>();
        if (city != null)
        {
            stash.RootCity = city.SceneObject;
            foreach (var p in city.SceneObject.GetComponentsInChildren<PseudoDynamicObject>()) managed.Add(p.SceneObject);
            foreach (var l in BuildTrafficLights(plan, city.Materials)) managed.Add(l.SceneObject);
        }
        else Log.Warning("CityGame: no city is loaded; the play scene gets its places and grid but no traffic lights");
        stash.AddObjectsToManage(managed);
        Traffic.TrafficContent.Build(plan);
    }

    private static void BuildPlaces(CityPlan plan)
    {
        var root = new SceneObject(PlacesName);
        foreach (var p in plan.Places)
        {
            var o = new SceneObject(p.Name, root.Transform);
            o.Transform.Position = p.Position;
            o.Transform.Rotation = Rotations.Euler(0f, p.Yaw, 0f);
        }
        foreach (var m in plan.Metros)
        {
            var marker = root.Transform.Find(m.Name);
            if (marker == null) continue;
            var enter = new SceneObject(EnterPointName, marker);
            enter.Transform.Position = m.EnterPoint;
            enter.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        }
    }

    // ---- traffic lights ----

    private static List<TrafficLight> BuildTrafficLights(CityPlan plan, CityMaterials materials)
    {
        var root = new SceneObject(TrafficLightsName) { Layer = GameLayers.SimpleStaticObject };
        var meshes = new Dictionary<float, (Mesh Body, Mesh Lens0, Mesh Lens1, Mesh Lens2)>();
        var lights = new List<TrafficLight>();
        foreach (var t in plan.TrafficLights)
        {
            var node = plan.Roads.Nodes[t.NodeId].Position;
            bool northSouth = MathF.Abs(t.ApproachDirection.Z) > 0.5f;
            float ownHalf = northSouth ? CityGenerator.RoadwayHalfX(node.X) : CityGenerator.RoadwayHalfZ(node.Z);
            float arm = 1f + ownHalf * 0.5f;
            if (!meshes.TryGetValue(arm, out var m)) meshes[arm] = m = SignalMeshes(arm);

            var o = new SceneObject($"TrafficLight {t.Id}", root.Transform) { Layer = GameLayers.SimpleStaticObject };
            o.Transform.Position = t.Position with { Y = CityPlan.SidewalkHeight };
            // Facing the cars that come toward the crossing; the arm reaches over their lanes.
            o.Transform.Rotation = Rotations.LookRotation(-t.ApproachDirection);
            Draw(o, m.Body, materials.Props);
            var pole = o.AddComponent<BoxCollider>();
            pole.Size = new Vector3(0.22f, SignalHeight + 0.4f, 0.22f);
            pole.Center = new Vector3(0f, pole.Size.Y * 0.5f, 0f);
            var light = o.AddComponent<TrafficLight>();

            var red = Lens(o, "Red", m.Lens0, materials.SignalRed);
            var yellow = Lens(o, "Yellow", m.Lens1, materials.SignalYellow);
            var green = Lens(o, "Green", m.Lens2, materials.SignalGreen);
            // Yellow stops the cars too: both directions show it at once, so the crossing empties between greens.
            StopBarrier(red, ownHalf);
            StopBarrier(yellow, ownHalf);
            // The two directions of a crossing run opposite sweeps: one is red while the other is green.
            light.RedFirst = t.Phase != 1;
            light.LightAndObjects = new[]
            {
                new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Red, ActiveTime = RedTime, Objects = { red } },
                new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Yellow, ActiveTime = YellowTime, Objects = { yellow } },
                new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Green, ActiveTime = GreenTime, Objects = { green } },
            };
            red.SetActive(false);
            yellow.SetActive(false);
            green.SetActive(false);
            lights.Add(light);
        }
        return lights;
    }

    private static void StopBarrier(SceneObject lens, float ownHalf)
    {
        var barrier = new SceneObject(StopBarrierName, lens.Transform) { Layer = GameLayers.TrafficPseudoObstacles };
        barrier.Transform.LocalPosition = new Vector3(ownHalf * 0.5f + 1f, 1f, 2f);
        var box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(ownHalf, 2f, 1f);
        box.IsTrigger = true;
    }

    private static SceneObject Lens(SceneObject light, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, light.Transform) { Layer = GameLayers.SimpleStaticObject };
        Draw(o, mesh, material);
        return o;
    }

    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>The pole, arm and two heads of a signal (in its own frame: facing +Z, arm toward +X), and its three lenses.</summary>
    private static (Mesh, Mesh, Mesh, Mesh) SignalMeshes(float arm)
    {
        var uv = CityTextures.PropPlain;
        var body = new GeometryBuffer();
        body.Box(new Vector3(0f, (SignalHeight + 0.4f) * 0.5f, 0f), new Vector3(0.18f, SignalHeight + 0.4f, 0.18f), 0f, CityPalette.Metal, uv);
        body.Box(new Vector3(arm * 0.5f, SignalHeight + 0.55f, 0f), new Vector3(arm + 0.2f, 0.12f, 0.12f), 0f, CityPalette.Metal, uv);
        body.Box(new Vector3(arm, SignalHeight, 0f), new Vector3(0.38f, 1.05f, 0.26f), 0f, CityPalette.SignalBody, uv);
        body.Box(new Vector3(0f, PoleSignalHeight, 0.2f), new Vector3(0.3f, 0.85f, 0.22f), 0f, CityPalette.SignalBody, uv);
        var lenses = new Mesh[3];
        for (int k = 0; k < 3; k++)
        {
            var g = new GeometryBuffer();
            float dy = (1 - k) * 0.32f;
            g.Box(new Vector3(arm, SignalHeight + dy, 0.15f), new Vector3(0.22f, 0.22f, 0.05f), 0f, new Color32(255, 255, 255), uv);
            g.Box(new Vector3(0f, PoleSignalHeight + dy * 0.8f, 0.33f), new Vector3(0.18f, 0.18f, 0.05f), 0f, new Color32(255, 255, 255), uv);
            lenses[k] = g.ToMesh("Signal lens");
        }
        return (body.ToMesh("Signal"), lenses[0], lenses[1], lenses[2]);
    }
}
