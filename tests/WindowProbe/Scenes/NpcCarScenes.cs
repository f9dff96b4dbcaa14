using System.Globalization;
using System.Numerics;
using Engine;
using EngineProbe;
using Game.City;
using Game.Content.City;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// The gang after the hero in a car, in the game's own play scene: "npcs-gang-car". The hero is put by the gang's
/// corner and the gang comes at him; a car stands at the kerb of the roadway beside it. He walks to its door, Enter
/// gets him in, and he drives some 20 m up the street and stops; the gang turns on the seat he drives from and comes after
/// the car. The driver logs each step and the gang's targets and distances, writes a screenshot of the chase once a
/// gangster has caught up with the car (into the folder beside the log, "chase.png") and ends the program: the run
/// takes as long as its script, however slowly the city comes up.
/// </summary>
internal static class NpcCarScenes
{
    [ProbeScene("npcs-gang-car")]
    private static void GangCar(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("NpcGangCarDriver").AddComponent<NpcGangCarDriver>();
    }
}

internal sealed class NpcGangCarDriver : Component
{
    /// <summary>Seconds after the hero's first frame.</summary>
    public const float PlaceAt = 0.5f, ToDoorAt = 2.5f, DriveFor = 2.4f, ChaseShotLatest = 8f;

    /// <summary>Metres from the car's middle at which a gangster has caught up with it (beside a door or the boot).</summary>
    public const float CaughtUp = 3f;

    private float start = -1f, seatedAt = -1f, stoppedAt = -1f;
    private bool placed, gangThere, atDoor, pressed, shot;
    private int quitIn = -1;
    private int releaseIn = -1;
    private DrivableVehicle? car;
    private Vector3 parkedAt;
    private readonly List<HumanoidNPC> gang = new();
    private readonly List<string> targets = new();

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        var manager = PlayerInteractionsManager.Instance;
        if (player == null || manager == null) return;
        float now = Time.GameTime;
        if (start < 0f) start = now;
        float t = now - start;
        if (quitIn >= 0 && --quitIn < 0)
        {
            Log.Info("npc probe car: done");
            Application.Quit();
        }
        if (releaseIn >= 0 && --releaseIn < 0) SimulatedInput.ReleaseKey(Key.Enter);
        if (!placed && t >= PlaceAt) Place(player);
        if (!placed) return;
        // The corner's sector wakes (and its gang appears) a moment after the hero gets there: the script's clock
        // waits at the placing for them, and the car comes then (a car in a sleeping sector goes back to the pool).
        if (!gangThere)
        {
            GatherGang();
            if (gang.Count == 0)
            {
                start = now - PlaceAt;
                return;
            }
            gangThere = true;
            t = now - start;
            Log.Info($"npc probe car: the gang is there, {gang.Count} gangsters");
            PlaceCar(player.Transform.Position);
        }
        if (car == null) return;
        if (!atDoor && t >= ToDoorAt) ToDoor(player);
        if (atDoor && !pressed && manager.GetInVehicleButton != null && manager.GetInVehicleButton.ActiveSelf && manager.LastDrivableVehicle == car)
        {
            pressed = true;
            SimulatedInput.PressKey(Key.Enter);
            releaseIn = 3;
            Log.Info($"npc probe car: Enter at the door at {t:0.0} s");
        }
        if (seatedAt < 0f && manager.inVehicle && !manager.IsSeating)
        {
            seatedAt = t;
            Log.Info($"npc probe car: seated at {t:0.0} s, the hero is targeted as {PlayerManager.Instance!.PlayerAsTarget?.GetType().Name}");
        }
        var controller = car.Controller as CarController;
        if (seatedAt >= 0f && stoppedAt < 0f && controller != null)
        {
            if (t < seatedAt + 1f) { }
            else if (t < seatedAt + 1f + DriveFor) controller.SetInput(new VehicleInput(1f, 0f));
            else
            {
                controller.SetInput(new VehicleInput(0f, 0f, 1f));
                if (MathF.Abs(car.Speed()) < 1f)
                {
                    controller.ClearInput();
                    stoppedAt = t;
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"npc probe car: stopped at {t:0.0} s, {Vector3.Distance(car.Transform.Position.Flat(), parkedAt.Flat()):0.0} m from where it stood, {Distances()}"));
                }
            }
        }
        // The chase is shown once a gangster has caught up with the car (or at the latest after a while).
        if (!shot && stoppedAt >= 0f && (Nearest() < CaughtUp || t >= stoppedAt + ChaseShotLatest))
        {
            shot = true;
            Log.Info($"npc probe car: chase at {t:0.0} s, {Distances()}");
            if (GameHost.Current is { HasGraphics: true }) Screenshots.Request(Path.Combine(ProbeScript.ShotsFolder("NPC_CAR_SHOTS", "npc-car-shots"), "chase.png"));
            // A few frames for the screenshot to be written.
            quitIn = 5;
        }
        // Each gangster's target as it changes (a line a half-second would be cut by the log's repeat limit).
        for (int i = 0; i < gang.Count; i++)
        {
            var g = gang[i];
            string target = g.CurrentController is SmartHumanoidController b ? b.EnemyTarget?.GetType().Name ?? "none" : "quiet";
            if (targets.Count <= i) targets.Add("");
            if (targets[i] == target) continue;
            targets[i] = target;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"npc probe car: gangster {i} ({g.Name}) targets {target} at {t:0.0} s, {Distance(g):0.0} m from the car"));
        }
    }

    private float Distance(HumanoidNPC g) => car != null ? Vector3.Distance(g.Transform.Position.Flat(), car.Transform.Position.Flat()) : 0f;

    private void Place(Player player)
    {
        placed = true;
        var corner = NpcGangDriver.Corner();
        var at = corner + NpcGangDriver.FromCorner;
        PlaceBody(player, at, Vector3.UnitX);
        player.Health.Setup(NpcGangDriver.HeroHealth, NpcGangDriver.HeroHealth);
        Log.Info("npc probe car: hero placed by the gang's corner");
    }

    private void PlaceCar(Vector3 at)
    {
        // The kerb of the roadway nearest the hero, at the point of it nearest him, heading the longer way along it.
        var plan = CityWorld.Current!.Plan;
        RoadwayPlan? road = null;
        float best = float.MaxValue;
        foreach (var r in plan.Roadways)
        {
            if (r.OnBridge || r.Length < 40f) continue;
            float dx = MathF.Max(0f, MathF.Max(r.Area.MinX - at.X, at.X - r.Area.MaxX)), dz = MathF.Max(0f, MathF.Max(r.Area.MinZ - at.Z, at.Z - r.Area.MaxZ));
            float d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                road = r;
            }
        }
        if (road == null)
        {
            Log.Error("npc probe car: no roadway near the gang's corner");
            return;
        }
        float side = road.AlongX ? MathF.Sign(at.Z - road.CentreLine) : MathF.Sign(at.X - road.CentreLine);
        if (side == 0f) side = 1f;
        float offset = road.HalfWidth - VehicleScene.KerbGap - 1f;
        float min = road.AlongX ? road.Area.MinX : road.Area.MinZ, max = road.AlongX ? road.Area.MaxX : road.Area.MaxZ;
        float along = Math.Clamp(road.AlongX ? at.X : at.Z, min + 4f, max - 4f);
        float ahead = max - along >= along - min ? 1f : -1f;
        var spot = road.AlongX ? new Vector3(along, 0.02f, road.CentreLine + side * offset) : new Vector3(road.CentreLine + side * offset, 0.02f, along);
        var heading = (road.AlongX ? Vector3.UnitX : Vector3.UnitZ) * ahead;
        car = VehicleContent.Spawn(VehicleContent.Sedan, spot, Rotations.LookRotation(heading));
        parkedAt = spot;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"npc probe car: a car at the kerb at ({spot.X:0.0},{spot.Z:0.0})"));
    }

    private void GatherGang()
    {
        gang.Clear();
        var spawns = SceneQuery.Find(NpcScene.SpawnsName + "/GangCorner")?.GetComponent<NpcSpawnPoint>();
        if (spawns == null) return;
        foreach (var n in spawns.Spawned)
            if (n is HumanoidNPC h) gang.Add(h);
    }

    private void ToDoor(Player player)
    {
        atDoor = true;
        var door = car!.VehiclePoints.EnterFromPositions[0].Position;
        var outward = (door - car.Transform.Position).Flat().Normalized();
        PlaceBody(player, door + outward * 0.8f, car.Transform.Forward);
        Log.Info($"npc probe car: at the door at {Time.GameTime - start:0.0} s");
    }

    private static void PlaceBody(Player player, Vector3 at, Vector3 facing)
    {
        var rotation = Rotations.LookRotation(facing.Flat());
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        player.Transform.SetPositionAndRotation(at, rotation);
        player.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
    }

    private float Nearest()
    {
        float nearest = float.MaxValue;
        foreach (var g in gang)
            if (g.SceneObject.ActiveSelf) nearest = MathF.Min(nearest, Distance(g));
        return nearest;
    }

    private string Distances() => string.Create(CultureInfo.InvariantCulture, $"nearest gangster {Nearest():0.00} m from the car");
}
