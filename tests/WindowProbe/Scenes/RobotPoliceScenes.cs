using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Bodies;
using Game.Content.Riders;
using Game.Content.Traffic;
using Game.Content.Vehicles;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The heavy police from the menu's New game: "robot-police". On the avenue south of the plaza, wanted at four stars,
/// the hero (who cannot die here) faces a police tank that drives up and stops; he steps to its side and its crew turns
/// the turret after him. Then a red car-robot drives up to him, stops, unfolds into a robot and goes for him. The
/// street's own traffic is off, so only these two come. A screenshot at each step (into ROBOT_POLICE_SHOTS, else beside
/// the log) with a line "robot police NAME: ..."; the program ends when the script is done.
/// </summary>
internal static class RobotPoliceScenes
{
    [ProbeScene("robot-police")]
    private static void Heavy(Scene scene)
    {
        TrafficContent.Off = true;
        FromNewGame<RobotPoliceDriver>();
    }
}

internal sealed class RobotPoliceDriver : Component
{
    private bool started;
    private int settled = -1, shot;
    private string folder = "";
    private Vector3 heroAt;
    private DrivableTank? tank;
    private Autopilot? tankPilot;
    private AutoPilotGunController? gunner;
    private DrivableVehicle? robotCar;
    private TransformerAutopilot? robotPilot;
    private SceneObject? robot;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || FactionsManager.Current == null) return;
        if (settled < 0) settled = Time.FrameCount;
        if (Time.FrameCount - settled < 40) return;
        started = true;
        folder = ShotsFolder("ROBOT_POLICE_SHOTS", "robot-police-shots");
        StartRoutine(Finish(Script()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("robot police probe done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;

    // On his feet, not knocked down nor in a car.
    private static bool Standing => PlayerManager.Instance!.PlayerAsTarget == Hero;

    // Frames are unpaced here: a wait ends on the game's state, or once both a frame count and the wall clock ran out.
    private static IEnumerator Until(Func<bool> done, float seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0, least = (int)(seconds * 60f);
        while (!done() && (clock.Elapsed.TotalSeconds < seconds * 4f || frames < least))
        {
            frames++;
            yield return null;
        }
    }

    // The police forget a crime after a while: the probe keeps him at four stars while the tank works.
    private static void Wanted(float standing)
    {
        var f = FactionsManager.Current!;
        float now = f.GetPlayerRelationsValue(Faction.Police);
        if (MathF.Abs(now - standing) > 0.5f) f.ChangePlayerRelations(Faction.Police, standing - now);
    }

    private IEnumerator Shot(string name, string extra)
    {
        yield return Frames(2);
        shot++;
        string path = Path.Combine(folder, $"{shot:00}-{name}.png");
        Screenshots.Request(path);
        Log.Info($"robot police {name}: {extra} shot {path}");
        yield return Frames(2);
    }

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private string TankState()
    {
        var t = tank!;
        var to = (Hero.Transform.Position - t.MainGunOut!.Position) with { Y = 0f };
        return $"hero {(Standing ? "standing" : "down")} tower {F(gunner!.towerYaw)} barreloff {F(BarrelOff())} distance {F(to.Length())} speed {F(t.MainRigidbody!.Velocity.Length())} crew {gunner.isInit} shots {gunner.ShotsFired} enter {t.IsAbleToEnter()}";
    }

    private IEnumerator Script()
    {
        Hero.Immortal = true;
        // On the avenue south of the plaza, looking east along it.
        var plan = Game.City.CityWorld.Current!.Plan;
        var spawn = plan.Place("PlayerSpawn")!.Position;
        Game.Content.City.RoadwayPlan? road = null;
        foreach (var r in plan.Roadways)
            if (r.IsAvenue && r.AlongX && !r.OnBridge && r.CentreLine < spawn.Z && (road == null || r.CentreLine > road.CentreLine) && r.Area.MinX < spawn.X && r.Area.MaxX > spawn.X) road = r;
        float laneZ = road != null ? road.CentreLine - road.HalfWidth * 0.5f : spawn.Z - 20f;
        float otherLane = road != null ? road.CentreLine + road.HalfWidth * 0.5f : laneZ + 6f;
        heroAt = new Vector3(spawn.X - 30f, 0.1f, laneZ);
        PutHero(heroAt, Rotations.LookRotation(Vector3.UnitX));
        // Not wanted yet: the tank comes, but its turret rests.
        Wanted(0f);
        yield return Frames(20);

        // The tank comes from along the avenue, in the other lane, toward him.
        var pool = PoolManager.Instance;
        var tankAt = new Vector3(heroAt.X + 35f, 0.05f, otherLane);
        tank = (DrivableTank)PoolManager.Instance.GetFromPool(Templates.Get(TankContent.Battle)!, tankAt, Rotations.LookRotation(-Vector3.UnitX)).GetComponent<DrivableVehicle>()!;
        var crew = RiderSeats.SeatDriver(tank, BodyLooks.Police)!;
        crew.DriverNPC = Templates.Get("Cop");
        crew.Faction = Faction.Police;
        tankPilot = pool.GetFromPool(Templates.Get(TrafficContent.PoliceDriverTemplate)!).GetComponent<Autopilot>()!;
        tankPilot.Transform.SetParent(tank.Transform, false);
        Physics.SyncTransforms();
        tankPilot.InitChase(tank.MainRigidbody!);
        // From rest: at its cruising speed twelve tonnes would roll on past a hero who stands still.
        tank.MainRigidbody!.Velocity = Vector3.Zero;
        gunner = tankPilot.GetComponentInChildren<AutoPilotGunController>();
        yield return Frames(30);
        yield return Shot("tank-coming", TankState());
        // It stops short of a hero who stands still.
        yield return Until(() => tank.MainRigidbody!.Velocity.Length() < 0.5f && Vector3.Distance(tank.Transform.Position, Hero.Transform.Position) < 22f, 20f);
        yield return Frames(30);
        yield return Shot("tank-stopped", TankState());

        // He steps ahead of it and off to its side, out of its gun's reach, looking back along it (so it has no cause
        // to turn its hull; it waits while he stands within 30 m); now wanted at four stars, the turret turns to him.
        tankPilot.MaxDistanceToDrop = 30f;
        var hull = tank.Transform;
        var forward = Vector3.Normalize(hull.Forward with { Y = 0f });
        var side = hull.Position + forward * 12f + Vector3.Normalize(hull.Right with { Y = 0f }) * 16f;
        PutHero(side with { Y = 0.1f }, Rotations.LookRotation(-forward));
        Wanted(-9f);
        // Seen from above, behind the tank: the hull, the way the turret points, and the hero off to its side.
        var eye = Watcher(hull.Position - forward * 9f + Vectors.Up * 22f, (hull.Position + side) * 0.5f, 60f);
        yield return Frames(10);
        yield return Shot("tank-turret-before", TankState());
        yield return Until(() =>
        {
            Wanted(-9f);
            return MathF.Abs(gunner!.towerYaw) > 20f && BarrelOff() < 5f;
        }, 20f);
        yield return Shot("tank-turret", TankState());
        SceneObject.Destroy(eye);

        // The tank goes; the car-robot comes.
        tankPilot.DeInit();
        pool.ReturnToPool(tankPilot.SceneObject);
        pool.ReturnToPool(tank.SceneObject);
        Wanted(0f);
        yield return Until(() => Standing, 10f);
        PutHero(heroAt, Rotations.LookRotation(Vector3.UnitX));
        yield return Frames(30);
        var carAt = new Vector3(heroAt.X + 45f, 0.05f, laneZ);
        // Over the hero's shoulder, narrowed onto the lane ahead where the car will stop.
        var close = Watcher(heroAt - Vector3.UnitX * 3f - Vector3.UnitZ * 1.5f + Vectors.Up * 2.3f, heroAt + Vector3.UnitX * 14f + Vectors.Up * 1.1f, 26f);
        robotCar = pool.GetFromPool(Templates.Get(TransformerContent.EnemyCar)!, carAt, Rotations.LookRotation(-Vector3.UnitX)).GetComponent<DrivableVehicle>()!;
        robotPilot = pool.GetFromPool(Templates.Get(TrafficContent.CarRobotDriverTemplate)!).GetComponent<TransformerAutopilot>()!;
        robotPilot.Transform.SetParent(robotCar.Transform, false);
        Physics.SyncTransforms();
        robotPilot.InitChase(robotCar.MainRigidbody!);
        robotCar.MainRigidbody!.Velocity = Vector3.Zero;
        yield return Until(() => robotPilot.DriverExit || Vector3.Distance(robotCar.Transform.Position, heroAt) < 24f, 20f);
        yield return Shot("car-robot-coming", RobotState());
        yield return Until(() => robotPilot.DriverExit, 20f);
        robot = robotPilot.transformer;
        var shape = robot?.GetComponent<Transformer>();
        yield return Until(() => shape == null || shape.transformAnimator is { phase: > 0.45f }, 5f);
        yield return Shot("car-robot-unfolding", RobotState());
        yield return Until(() => shape == null || !shape.transformating, 6f);
        yield return Frames(10);
        yield return Shot("robot-standing", RobotState());
        SceneObject.Destroy(close);
        var npc = robot?.GetComponent<BaseNPC>();
        // Until its fists land (he cannot be hurt here, but the blow is told).
        Hero.LastHitOwner = null;
        yield return Until(() => npc == null || Hero.LastHitOwner == npc.StatusNpc, 15f);
        // From the side: the two face to face.
        var mid = ((npc?.Transform.Position ?? heroAt) + Hero.Transform.Position) * 0.5f;
        var along = (Hero.Transform.Position - mid) with { Y = 0f };
        var across = along.LengthSquared() > 1e-4f ? Vector3.Normalize(Vector3.Cross(Vectors.Up, along)) : Vector3.UnitZ;
        var sideView = Watcher(mid + across * 6f + Vectors.Up * 1.8f, mid + Vectors.Up * 1f, 50f);
        yield return Frames(3);
        yield return Shot("robot-fights", RobotState() + $" hitbyrobot {npc != null && Hero.LastHitOwner == npc.StatusNpc}");
        SceneObject.Destroy(sideView);
    }

    // A camera drawn over the hero's for the pictures of what is away from him.
    private static SceneObject Watcher(Vector3 at, Vector3 lookAt, float fieldOfView)
    {
        var eye = new SceneObject("ProbeWatcher");
        eye.Transform.Position = at;
        eye.Transform.LookAt(lookAt);
        var c = eye.AddComponent<Camera>();
        c.FieldOfView = fieldOfView;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 400f;
        c.Depth = 50f;
        return eye;
    }

    private float BarrelOff()
    {
        var muzzle = tank!.MainGunOut!;
        var to = (Hero.Transform.Position - muzzle.Position) with { Y = 0f };
        var f = muzzle.Forward with { Y = 0f };
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to)), -1f, 1f)) * GameMath.Rad2Deg;
    }

    private string RobotState()
    {
        var shape = robot?.GetComponent<Transformer>();
        var npc = robot?.GetComponent<BaseNPC>();
        bool targetsHero = npc?.CurrentController is SmartHumanoidController s && (s.enemyTarget == Hero || s.personalTargets.Contains(Hero));
        string hero = Standing ? "standing" : "down";
        float d = npc != null ? Vector3.Distance(npc.Transform.Position, Hero.Transform.Position) : -1f;
        return $"car {(robotCar != null && robotCar.SceneObject.ActiveInHierarchy ? "out" : "gone")} robot {(robot != null ? "out" : "none")} form {shape?.currentForm.ToString() ?? "-"} transforming {shape?.transformating ?? false} "
            + $"phase {F(shape?.transformAnimator?.phase ?? -1f)} faction {npc?.StatusNpc?.Faction.ToString() ?? "-"} brain {npc?.CurrentController?.GetType().Name ?? "-"} targetshero {targetsHero} distance {F(d)} hero {hero}";
    }
}
