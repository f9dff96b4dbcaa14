using System.Globalization;
using System.Numerics;
using Engine;
using EngineProbe;
using Game.City;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Traffic;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// The living street in the game's own play scene by day: "street-traffic". The hero is put on the pavement at the
/// corner of the lit crossing nearest the plaza, looking along the avenue. Every 5 s the driver logs the traffic
/// (cars and pedestrians alive, the nearest light's colour, the cars held at it), writes screenshots at 12, 24 and
/// 36 s (and at 41 s one with the debug build's LANES view on) into the folder beside the log ("STREET_SHOTS" names another), and keeps a tally until the end: horns,
/// the longest a car stood still, pairs of cars that came within 2.6 m of each other (a crash or nearly), cars whose
/// middle entered a building's footprint, and cars that went while in view. "STREET_SECONDS" sets how long it watches
/// (60 s by default); then it logs the tally and ends the program.
/// </summary>
internal static class StreetScenes
{
    [ProbeScene("street-traffic")]
    private static void Street(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("StreetDriver").AddComponent<StreetDriver>();
    }
}

/// <summary>
/// The play scene after New game with the game's own traffic turned up: 30 traffic cars and 40 pedestrians round the
/// hero at his spawn (the street benchmark runs it headless; "street-bench" shows it).
/// </summary>
public static class StreetBench
{
    public const int Cars = 30, Pedestrians = 40;

    [ProbeScene("street-bench")]
    public static void Build(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        RaiseCaps();
    }

    /// <summary>Raises the traffic of the play scene that is loading to 30 cars and 40 pedestrians (and fills its pools).</summary>
    public static void RaiseCaps() => new SceneObject("StreetBenchCaps").AddComponent<Caps>();

    /// <summary>What the traffic holds now.</summary>
    public static string Census()
    {
        var m = Singleton<TrafficManager>.Current;
        if (m == null) return "no traffic";
        int moving = 0, walking = 0;
        foreach (var v in m.SpawnedVehicles)
            if (v.Speed() > 5f) moving++;
        foreach (var n in m.SpawnedNpcs)
            if (n.CurrentController is SimpleHumanoidController { IsMoving: true }) walking++;
        int smart = 0;
        foreach (var n in m.SpawnedNpcs)
            if (n.CurrentController is SmartHumanoidController) smart++;
        int pooled = Singleton<PoolManager>.Current?.TotalItemsCount ?? 0;
        return $"{m.CurrentVehicleCount} traffic cars ({moving} moving, {m.VehiclesSpawned} spawned in all), {m.CurrentPedestrianCount} pedestrians ({walking} walking, {smart} smart, {m.PedestriansSpawned} spawned in all), {pooled} pooled objects";
    }

    private sealed class Caps : Component
    {
        protected override void OnPhysicsStep()
        {
            var m = Singleton<TrafficManager>.Current;
            if (m == null) return;
            m.MaxCountVehicles = Cars;
            m.PedestrianCap = Pedestrians;
            m.PrewarmPools();
            Enabled = false;
        }
    }
}

internal sealed class StreetDriver : Component
{
    public const float PlaceAt = 0.5f;
    private static readonly float[] ShotsAt = { 12f, 24f, 36f };

    private float start = -1f, lastLog, watch = 60f;
    private bool placed, lanesPressed, lanesShot;
    private int shot, quitIn = -1, contacts, inBuildings, goneInView, honksSeen;
    private float longestStill;
    private string longestWhere = "";
    private TrafficLight? light;
    private readonly Dictionary<DrivableVehicle, float> still = new();
    private readonly HashSet<(DrivableVehicle, DrivableVehicle)> near = new();
    private readonly HashSet<DrivableVehicle> seen = new();
    private readonly HashSet<DrivableVehicle> inView = new();
    private readonly HashSet<DrivableVehicle> reportedStill = new();
    private readonly Dictionary<TrafficDriver, int> honks = new();

    protected override void OnCreate()
    {
        if (float.TryParse(System.Environment.GetEnvironmentVariable("STREET_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f) watch = s;
    }

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        var m = Singleton<TrafficManager>.Current;
        if (player == null || m == null) return;
        float now = Time.TimeSinceLevelLoad;
        if (start < 0f) start = now;
        float t = now - start;
        if (quitIn >= 0 && --quitIn < 0)
        {
            Log.Info("street probe: done");
            Application.Quit();
            return;
        }
        if (!placed && t >= PlaceAt) Place(player);
        if (!placed) return;
        Tally(m);
        if (shot < ShotsAt.Length && t >= ShotsAt[shot])
        {
            if (GameHost.Current is { HasGraphics: true })
                Screenshots.Request(Path.Combine(ProbeScript.ShotsFolder("STREET_SHOTS", "street-shots"), $"street-{ShotsAt[shot]:0}s.png"));
            Log.Info($"street probe: screenshot at {t:0} s, {Report(m)}");
            shot++;
        }
        // The debug build's LANES button, pressed once the last street screenshot is taken: the lanes and routes shown.
        if (!lanesPressed && t >= 40f)
        {
            lanesPressed = true;
            var lanesButton = FindButton(Game.Content.Traffic.TrafficContent.LanesButtonName);
            if (lanesButton != null)
            {
                lanesButton.OnClick.Invoke();
                Log.Info("street probe: LANES pressed");
            }
            else Log.Info("street probe: no LANES button (not a debug build)");
        }
        if (lanesPressed && !lanesShot && t >= 41f)
        {
            lanesShot = true;
            if (GameHost.Current is { HasGraphics: true })
                Screenshots.Request(Path.Combine(ProbeScript.ShotsFolder("STREET_SHOTS", "street-shots"), "street-lanes.png"));
        }
        if (t - lastLog >= 5f)
        {
            lastLog = t;
            Log.Info($"street probe: {t:0} s, {Report(m)}");
        }
        if (t >= watch && quitIn < 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"street probe: watched {t:0} s; cars seen {seen.Count}, horns {honksSeen}, longest still {longestStill:0} s {longestWhere}, near contacts {contacts}, in buildings {inBuildings}, gone in view {goneInView}"));
            quitIn = 5;
        }
    }

    private static Button? FindButton(string name)
    {
        var all = new List<Button>();
        SceneQuery.FindObjectsOfType(all, true);
        foreach (var b in all)
            if (b.Name == name) return b;
        return null;
    }

    private string Report(TrafficManager m)
    {
        int held = 0, moving = 0;
        foreach (var v in m.SpawnedVehicles)
        {
            if (v.Autopilot is not TrafficDriver d) continue;
            if (d.RoadBlocked && v.Speed() < 2f) held++;
            else if (v.Speed() > 5f) moving++;
        }
        int walking = 0;
        foreach (var n in m.SpawnedNpcs)
            if (n.CurrentController is PedestrianHumanoidController { IsMoving: true }) walking++;
        return $"cars {m.CurrentVehicleCount} ({moving} moving, {held} held), pedestrians {m.CurrentPedestrianCount} ({walking} walking), light {light?.CurrentColor}";
    }

    private void Tally(TrafficManager m)
    {
        var plan = CityWorld.Current!.Plan;
        var cars = m.SpawnedVehicles;
        inView.RemoveWhere(v => !cars.Contains(v) && Gone(v));
        for (int i = 0; i < cars.Count; i++)
        {
            var v = cars[i];
            seen.Add(v);
            if (TrafficDriver.InView(v.Transform.Position)) inView.Add(v);
            else inView.Remove(v);
            if (v.Autopilot is TrafficDriver d)
            {
                int h = d.Honks;
                if (h > honks.GetValueOrDefault(d)) honksSeen += h - honks.GetValueOrDefault(d);
                honks[d] = h;
            }
            float s = still[v] = v.Speed() < 1f ? still.GetValueOrDefault(v) + Time.DeltaTime : 0f;
            if (s > 40f && reportedStill.Add(v) && v.Autopilot is TrafficDriver held)
            {
                var by = held.HeldBy;
                string what = by == null ? "nothing" : by is TrafficDriver other
                    ? $"the car at {other.Vehicle?.Transform.Position} in crossing {other.Crossing?.Point} (blocked {other.RoadBlocked}, held by {other.HeldBy?.Name})"
                    : $"{by.SceneObject.Name} (layer {by.SceneObject.Layer}) at {by.Transform.Position}";
                Log.Warning($"street probe: {v.Name} at {v.Transform.Position} has stood 40 s, blocked {held.RoadBlocked}, held by {what}; from {held.FromPoint?.Point} to {held.ToPoint?.Point}");
            }
            if (s > longestStill)
            {
                longestStill = s;
                longestWhere = string.Create(CultureInfo.InvariantCulture, $"({v.Transform.Position.X:0},{v.Transform.Position.Z:0})");
            }
            var p = v.Transform.Position;
            foreach (var b in plan.Buildings)
                if (p.X > b.Footprint.MinX && p.X < b.Footprint.MaxX && p.Z > b.Footprint.MinZ && p.Z < b.Footprint.MaxZ)
                {
                    inBuildings++;
                    Log.Warning($"street probe: {v.Name} inside building {b.Id} at {p}");
                }
            for (int j = i + 1; j < cars.Count; j++)
            {
                var key = (v, cars[j]);
                bool close = Vector3.Distance(p, cars[j].Transform.Position) < 2.6f;
                if (close && near.Add(key)) contacts++;
                else if (!close) near.Remove(key);
            }
        }
    }

    // A car that left the traffic while the camera saw it (a jacked one stays in the scene, so it did not go).
    private bool Gone(DrivableVehicle v)
    {
        if (v.SceneObject.ActiveInHierarchy) return false;
        goneInView++;
        Log.Warning($"street probe: {v.Name} went in view at {v.Transform.Position}");
        return true;
    }

    private void Place(Player player)
    {
        placed = true;
        var plan = CityWorld.Current!.Plan;
        var spawn = plan.Place("PlayerSpawn")?.Position ?? Vector3.Zero;
        TrafficLightPlan? best = null;
        foreach (var l in plan.TrafficLights)
            if (best == null || Vector3.Distance(l.Position, spawn) < Vector3.Distance(best.Position, spawn)) best = l;
        if (best == null)
        {
            Log.Error("street probe: the city has no traffic lights");
            return;
        }
        light = SceneQuery.Find($"{CityGame.TrafficLightsName}/TrafficLight {best.Id}")?.GetComponent<TrafficLight>();
        // On the pavement behind the light, looking the way its cars come from and go (along the avenue).
        var at = best.Position + best.ApproachDirection * -6f + Vector3.Cross(Vector3.UnitY, best.ApproachDirection) * 1.5f;
        at.Y = CityPlan.SidewalkHeight + 0.05f;
        var rotation = Rotations.LookRotation(best.ApproachDirection.Flat());
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        player.Transform.SetPositionAndRotation(at, rotation);
        player.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"street probe: hero at ({at.X:0.0},{at.Z:0.0}) by light {best.Id}, facing {best.ApproachDirection}"));
    }
}
