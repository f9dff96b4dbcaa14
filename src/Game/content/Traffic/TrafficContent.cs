using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Content.City;
using Game.Content.Riders;
using Game.Content.Vehicles;
using Tessaro.Traffic;
using Tessaro.Vehicle;

namespace Game.Content.Traffic;

/// <summary>
/// The traffic's share of the play scene: the traffic manager with the city's two road maps (the stored bake, or a
/// fresh one when the city changed), its catalogues from "Traffic/TrafficCatalogue" (civilian cars per kind of
/// sector, seated drivers per model, the pedestrian mix markers under "CiviliansWeightPoints"), the template of the
/// civilian cars' driver and the layers its sensors and spawn checks look at.
/// </summary>
public static class TrafficContent
{
    public const string CatalogueResource = "Traffic/TrafficCatalogue";
    public const string DriverTemplate = "TrafficDriver";
    public const string PoliceDriverTemplate = "PoliceAutopilot";
    public const string CarRobotDriverTemplate = "TransformerAutopilot";

    /// <summary>What a metre of pavement costs a police car's way (a metre of road costs 1).</summary>
    public const float PoliceSidewalkCost = 20f;
    public const string WeightPointsName = "CiviliansWeightPoints";
    public const string CityKind = "City", PortKind = "Port";

    /// <summary>What occupies a spawn spot, and what a traffic car's sensor stops for.</summary>
    public static int TrafficLayers =>
        (1 << GameLayers.BigDynamic) | (1 << GameLayers.Character) | (1 << GameLayers.Player) | (1 << GameLayers.Vehicle);

    public static void Register()
    {
        if (Templates.Exists(DriverTemplate)) return;
        Templates.Register(DriverTemplate, static () =>
        {
            var o = new SceneObject(DriverTemplate) { Layer = GameLayers.CollisionSensor };
            var driver = o.AddComponent<TrafficDriver>();
            // Quieter and nearer than the hero's own car: many of them run at once.
            var engine = o.AddComponent<AudioSource>();
            engine.Loop = true;
            engine.SpatialBlend = 1f;
            engine.MinDistance = 4f;
            engine.MaxDistance = 50f;
            engine.Volume = 0.3f;
            driver.EngineAudioSource = engine;
            return o;
        });
        Templates.Register(PoliceDriverTemplate, static () => BuildChaser<Autopilot>(PoliceDriverTemplate));
        Templates.Register(CarRobotDriverTemplate, static () => BuildChaser<TransformerAutopilot>(CarRobotDriverTemplate));
    }

    // A driver sent after the player: its engine sound, its path finder over the roads, and its turret gunner.
    private static SceneObject BuildChaser<T>(string name) where T : Autopilot, new()
    {
        var o = new SceneObject(name) { Layer = GameLayers.CollisionSensor };
        var engine = o.AddComponent<AudioSource>();
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 4f;
        engine.MaxDistance = 60f;
        engine.Volume = 0.4f;
        // The path finder over the roadways only; it follows the car, it does not move it.
        var nav = new SceneObject("NavMeshAgent", o.Transform);
        var agent = nav.AddComponent<NavMeshAgent>();
        // Roadways and the zebras that join them to the crossings; pavements are dear, so it keeps to the road.
        agent.AreaMask = (1 << NavAreas.Road) | (1 << NavAreas.Sidewalk);
        agent.SetAreaCost(NavAreas.Sidewalk, PoliceSidewalkCost);
        agent.Radius = 1f;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        nav.SetActive(false);
        var pilot = o.AddComponent<T>();
        pilot.NavMeshAgent = agent;
        pilot.engineAudioSource = engine;
        pilot.DropPassengersBlockingLayer = (1 << GameLayers.BigDynamic) | (1 << GameLayers.Vehicle) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject);
        // Sent in a tank, the same driver works its turret.
        TankContent.AddAutoGun(o, pilot);
        return o;
    }

    /// <summary>Set before the play scene is built: its traffic spawns nothing (see <see cref="TrafficManager.SpawningOff"/>).</summary>
    public static bool Off;

    static TrafficContent() => StaticReset.Register(static () => Off = false);

    public static TrafficManager Build(CityPlan plan)
    {
        Register();
        VehicleContent.Register();
        RiderSeats.Register();
        TrafficDriver.SensorLayerMask = TrafficLayers | (1 << GameLayers.TrafficPseudoObstacles);
        // A chase does not stop at lights; it goes round cars, people and walls.
        Autopilot.SensorLayerMask = TrafficLayers | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject);
        Autopilot.TurnRoomLayerMask = Autopilot.SensorLayerMask | (1 << GameLayers.Terrain);
        var (vehicle, pedestrian) = RoadMapBake.TextsFor(plan);
        var manager = SceneManagers.Add<TrafficManager>(new SceneObject(nameof(TrafficManager)));
        manager.SerializedMapForVehicle = vehicle;
        manager.SerializedMapForPedestrian = pedestrian;
        manager.CollisionDetectionLayes = TrafficLayers;
        manager.CitizenDriverPrefab = Templates.Get(DriverTemplate);
        manager.SeatDriver = SeatDriver;
        foreach (var part in new[] { RiderSeats.DummyTemplate, VehicleContent.DriverStatusTemplate })
            if (Templates.Get(part) is { } template) manager.SeatParts.Add(template);
        Apply(manager, plan, Resources.LoadText(CatalogueResource), CatalogueResource);
        manager.SpawningOff = Off;
        return manager;
    }

    public const string LanesButtonName = "Lanes";

    /// <summary>In a debug build: the HUD's LANES button, which shows and hides the lanes and the cars' routes.</summary>
    public static void BuildDebugButton(Transform hud)
    {
        if (!Log.IsDebugBuild) return;
        var overlay = new SceneObject("Traffic Lanes Overlay").AddComponent<TrafficLanesOverlay>();
        var button = Scenes.MenuKit.Button(hud, LanesButtonName, "LANES", new Vector2(220f, 70f), fontSize: 28f);
        // Top right, left of the NPC list's button.
        Scenes.MenuKit.Put(button.RectTransform!, new Vector2(1f, 1f), new Vector2(-530f, -180f), new Vector2(220f, 70f), new Vector2(1f, 1f));
        button.OnClick.AddListener(overlay.Toggle);
    }

    private static DummyDriver? SeatDriver(DrivableVehicle car, string template)
    {
        // The catalogue names the seated template itself; a bare look is made into one (a new name each time).
        string seated = template.StartsWith(RiderSeats.SeatedPrefix, StringComparison.Ordinal) ? template : RiderSeats.SeatedTemplate(template);
        return Templates.Exists(seated) ? RiderSeats.SeatDriverOf(car, seated) : null;
    }

    /// <summary>
    /// Reads the catalogue into the manager: the car mix of every sector (port sectors their own), the seated
    /// drivers, and a marker object per pedestrian mix. A missing or broken table is a line and leaves the manager
    /// without catalogues (no traffic spawns); an unknown member or a bad weight is a line and is skipped.
    /// </summary>
    public static void Apply(TrafficManager manager, CityPlan plan, string? table, string source)
    {
        if (table == null)
        {
            Log.Error($"{source} is missing; no traffic");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(table, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Warning($"{source} is not valid JSON ({e.Message}); no traffic");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source} is not a JSON object; no traffic");
                return;
            }
            if (root.TryGetProperty("Driver", out var d) && d.ValueKind == JsonValueKind.String && Templates.Exists(d.GetString()!))
                manager.CitizenDriverPrefab = Templates.Get(d.GetString()!);
            float portDistance = root.TryGetProperty("PortDistance", out var pd) && pd.ValueKind == JsonValueKind.Number ? pd.GetSingle() : 160f;
            var kinds = new Dictionary<string, PrefabDistribution>();
            if (root.TryGetProperty("CivilianCars", out var cars) && cars.ValueKind == JsonValueKind.Object)
                foreach (var kind in cars.EnumerateObject()) kinds[kind.Name] = Mix(kind.Value, $"{source}: CivilianCars.{kind.Name}");
            manager.CitizenSpawnVehicles = kinds.GetValueOrDefault(CityKind) ?? new PrefabDistribution();
            if (kinds.TryGetValue(PortKind, out var port))
            {
                int side = CityPlan.SectorsPerSide;
                for (int s = 0; s < side * side; s++)
                {
                    var centre = new Vector3((s % side + 0.5f) * CityPlan.SectorSize - CityPlan.GridHalfSize, 0f, (s / side + 0.5f) * CityPlan.SectorSize - CityPlan.GridHalfSize);
                    foreach (var place in plan.Places)
                    {
                        if (!place.Name.StartsWith("Port", StringComparison.Ordinal)) continue;
                        if (Vector2.Distance(new(centre.X, centre.Z), new(place.Position.X, place.Position.Z)) > portDistance) continue;
                        manager.sectorToCitizenVehicles[s] = port;
                        break;
                    }
                }
            }
            var drivers = new VehicleDriversWeight();
            if (root.TryGetProperty("Drivers", out var dr) && dr.ValueKind == JsonValueKind.Object)
            {
                foreach (var e in dr.EnumerateObject())
                {
                    if (e.Name == "Default" && e.Value.ValueKind == JsonValueKind.String) drivers.DefaultDriver = e.Value.GetString()!;
                    else if (e.Value.ValueKind == JsonValueKind.Object)
                        drivers.VehicleDistributions.Add(new VehicleDriversWeight.VehicleDistribution { Vehicle = e.Name, Distribution = Mix(e.Value, $"{source}: Drivers.{e.Name}") });
                    else Log.Warning($"{source}: Drivers.{e.Name} is neither a template nor a mix; skipped");
                }
            }
            manager.VehicleDriversWeight = drivers;
            if (root.TryGetProperty("Police", out var police)) Police(manager, police, source);
            if (root.TryGetProperty("CarRobots", out var robots)) CarRobots(manager, robots, source);
            if (root.TryGetProperty("PedestrianBrains", out var brains)) manager.PedestrianBrains = Mix(brains, $"{source}: PedestrianBrains");
            var points = new SceneObject(WeightPointsName, manager.Transform);
            manager.CiviliansWeightPoints = points;
            if (root.TryGetProperty("Pedestrians", out var peds) && peds.ValueKind == JsonValueKind.Array)
                foreach (var m in peds.EnumerateArray()) Marker(points, plan, m, source);
        }
    }

    // "Police": the NPC kind the cops get out as ("Crew") and per wanted star (from one) the vehicles and their driver.
    private static void Police(TrafficManager manager, JsonElement police, string source)
    {
        if (police.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: Police is not an object; no police");
            return;
        }
        if (police.TryGetProperty("Crew", out var crew) && crew.ValueKind == JsonValueKind.String)
        {
            manager.CopsCrew = crew.GetString()!;
            if (!Templates.Exists(manager.CopsCrew)) Log.Warning($"{source}: Police.Crew '{manager.CopsCrew}' is not a template; the cops stay in their cars");
        }
        if (police.TryGetProperty("CopsPerStar", out var per) && per.ValueKind == JsonValueKind.Number && per.TryGetInt32(out int n) && n >= 0) manager.CopsPerStar = n;
        if (police.TryGetProperty("Cooldown", out var cd) && cd.ValueKind == JsonValueKind.Number && cd.TryGetSingle(out float c) && float.IsFinite(c) && c >= 0f) manager.CopsSpawnCooldown = c;
        if (!police.TryGetProperty("Stars", out var stars) || stars.ValueKind != JsonValueKind.Array)
        {
            Log.Warning($"{source}: Police.Stars is not a list; no police");
            return;
        }
        var lists = new List<SpawnVehicleList>();
        foreach (var star in stars.EnumerateArray())
        {
            var list = new SpawnVehicleList();
            if (star.ValueKind == JsonValueKind.Object)
            {
                if (star.TryGetProperty("Driver", out var d) && d.ValueKind == JsonValueKind.String) list.m_AutoPilotPrefab = d.GetString()!;
                if (star.TryGetProperty("Vehicles", out var v) && v.ValueKind == JsonValueKind.Array)
                    foreach (var e in v.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String) list.m_VehicleList.Add(e.GetString()!);
            }
            else Log.Warning($"{source}: a star of Police.Stars is not an object; that star spawns none");
            lists.Add(list);
        }
        manager.m_CopsSpawnList = new CopsSpawnLists { m_Details = lists.ToArray() };
    }

    // "CarRobots": the car-robot kind's driver, its cars and its cool-down in seconds (under 1: only as police).
    private static void CarRobots(TrafficManager manager, JsonElement robots, string source)
    {
        if (robots.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: CarRobots is not an object; no car-robots of their own");
            return;
        }
        if (robots.TryGetProperty("Driver", out var d) && d.ValueKind == JsonValueKind.String)
        {
            string name = d.GetString()!;
            if (Templates.Exists(name) && Templates.Get(name)?.GetComponent<TransformerAutopilot>() != null) manager.TransformerAutopilotPrefab = Templates.Get(name);
            else Log.Warning($"{source}: CarRobots.Driver '{name}' is not a car-robot driver; no car-robots of their own");
        }
        var cars = new List<string>();
        if (robots.TryGetProperty("Vehicles", out var v) && v.ValueKind == JsonValueKind.Array)
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) cars.Add(e.GetString()!);
        manager.TransformerVehiclesPrefab = cars.ToArray();
        if (robots.TryGetProperty("Cooldown", out var cd) && cd.ValueKind == JsonValueKind.Number && cd.TryGetSingle(out float c) && float.IsFinite(c) && c >= 0f)
            manager.TransformerSpawnCooldown = c;
    }

    private static void Marker(SceneObject parent, CityPlan plan, JsonElement m, string source)
    {
        if (m.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: a pedestrian marker is not an object; skipped");
            return;
        }
        string name = m.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Marker";
        Vector3? at = null;
        if (m.TryGetProperty("Place", out var p) && p.ValueKind == JsonValueKind.String) at = plan.Place(p.GetString()!)?.Position;
        else if (m.TryGetProperty("At", out var a) && a.ValueKind == JsonValueKind.Array && a.GetArrayLength() == 2
                 && a[0].ValueKind == JsonValueKind.Number && a[1].ValueKind == JsonValueKind.Number)
            at = new Vector3(a[0].GetSingle(), 0f, a[1].GetSingle());
        if (at == null)
        {
            Log.Warning($"{source}: pedestrian marker '{name}' has no known \"Place\" or \"At\"; skipped");
            return;
        }
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = at.Value;
        var marker = o.AddComponent<CivilianWeightObject>();
        marker.Distribution = m.TryGetProperty("Mix", out var mix) ? Mix(mix, $"{source}: {name}.Mix") : new PrefabDistribution();
    }

    /// <summary>An object of template names and weights as a mix; a weight that is not a finite number of 0 or more is a line and skipped.</summary>
    public static PrefabDistribution Mix(JsonElement e, string source)
    {
        var d = new PrefabDistribution();
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source} is not an object of weights; empty");
            return d;
        }
        foreach (var c in e.EnumerateObject())
        {
            if (c.Value.ValueKind != JsonValueKind.Number || !c.Value.TryGetSingle(out float w) || !float.IsFinite(w) || w < 0f)
            {
                Log.Warning($"{source}: the weight of '{c.Name}' is not a number of 0 or more; skipped");
                continue;
            }
            if (!Templates.Exists(c.Name)) Log.Warning($"{source}: '{c.Name}' is not a template; it will draw nothing");
            d.Add(c.Name, w);
        }
        return d;
    }
}
