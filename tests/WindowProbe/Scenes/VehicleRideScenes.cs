using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Game.Mech;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The motorbike, the helicopter and the mechs played from the menu's New game under the keys: "vehicles-ride". The
/// hero gets on the motorbike by the spawn, rides it east down the avenue leaning through a swerve and crashes it into
/// a parked van; takes the helicopter up over the roofs, fires its minigun and rockets and lands; walks the bigfoot and
/// fires; climbs a wall with the spider onto the roof. A screenshot at each step (into VEHICLES_SHOTS, else beside the
/// log) with a log line of the hero and the vehicle; the program ends when the script is done.
/// </summary>
internal static class VehicleRideScenes
{
    [ProbeScene("vehicles-ride")]
    private static void Ride(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject("VehicleRideDriver");
        driver.AddComponent<VehicleRideDriver>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class VehicleRideDriver : Component
{
    private bool started;
    private string folder = "";
    private int shot;
    private DrivableVehicle? vehicle;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || PlayerInteractionsManager.Instance == null
            || VehicleScene.Square.Count < 5) return;
        started = true;
        folder = ShotsFolder("VEHICLES_SHOTS", "vehicles-shots");
        StartRoutine(Finish(Script()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("vehicles probe done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;

    private static PlayerInteractionsManager Manager => PlayerInteractionsManager.Instance!;

    private IEnumerator Shot(string name, string extra = "")
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var p = Hero;
        var pos = p.Transform.Position;
        var v = vehicle;
        var vp = v?.Transform.Position ?? Vector3.Zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"vehicles probe {name}: hero at ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) invehicle {Manager.inVehicle} ragdoll {p.CurrentRagdoll != null} animation {p.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name} vehicle {v?.Name ?? "none"} at ({vp.X:0.00}, {vp.Y:0.00}, {vp.Z:0.00}) speed {v?.Speed() ?? 0f:0.0} up {v?.Transform.Up.Y ?? 0f:0.00} roll {(v != null ? GameMath.DeltaAngle(0f, v.Transform.EulerAngles.Z) : 0f):0.0} driven {v?.IsDriven ?? false} camera {CameraManager.Instance!.GetCurrentCameraMode()?.Type}{extra} frame {Time.FrameCount}"));
        yield return null;
    }

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
    }

    private static void Hold(Key key, bool down)
    {
        if (down) SimulatedInput.PressKey(key);
        else SimulatedInput.ReleaseKey(key);
    }

    private static void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.PageUp, Key.PageDown, Key.LeftControl, Key.G }) SimulatedInput.ReleaseKey(k);
    }

    private static DrivableVehicle Find(string template) => VehicleScene.Square.First(v => v.Name.StartsWith(template, StringComparison.Ordinal));

    /// <summary>Walks up to the vehicle's side until GET IN shows, presses Enter and waits until seated.</summary>
    private IEnumerator GetIn(DrivableVehicle v)
    {
        vehicle = v;
        var side = v.VehiclePoints.EnterFromPositions[0];
        var outward = Vector3.Normalize((side.Position - v.Transform.Position) with { Y = 0f });
        // A step from its door, facing it (the probe's cut: the walk there is the player's own).
        PutHero(side.Position + outward * 0.3f, Rotations.LookRotation(-outward));
        // Just out of another vehicle, GET IN waits its 5 s.
        for (int i = 0; i < 480 && !(Manager.GetInVehicleButton!.ActiveSelf && Manager.LastDrivableVehicle == v); i++) yield return null;
        yield return Frames(10);
        yield return Shot(ShortName(v) + "-at-door");
        yield return Tap(Key.Enter);
        for (int i = 0; i < 900 && !(Manager.inVehicle && !Manager.IsSeating); i++) yield return null;
        yield return Frames(60);
    }

    private IEnumerator GetOut()
    {
        ReleaseAll();
        for (int i = 0; i < 400 && !Manager.GetOutVehicleButton!.ActiveSelf; i++) yield return null;
        yield return Tap(Key.Enter);
        for (int i = 0; i < 400 && (Manager.inVehicle || Hero.Transform.Parent != null); i++) yield return null;
        yield return Frames(60);
    }

    /// <summary>Moves a vehicle (the hero aboard with it) to a spot, at rest.</summary>
    private static void Put(DrivableVehicle v, Vector3 at, Vector3 heading)
    {
        var body = v.MainRigidbody!;
        var rotation = Rotations.LookRotation(heading);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = at;
        body.Rotation = rotation;
        v.Transform.SetPositionAndRotation(at, rotation);
        Physics.SyncTransforms();
    }

    private static Game.Content.City.CityPlan Plan => Game.City.CityWorld.Current!.Plan;

    private IEnumerator Script()
    {
        yield return Frames(60);
        // The crash off the motorbike last: the hero gets up and walks off.
        yield return Helicopter();
        yield return Bigfoot();
        yield return Spider();
        yield return Motorbike();
    }

    private IEnumerator Motorbike()
    {
        var bike = Find(TwoWheelContent.Motorbike);
        yield return GetIn(bike);
        yield return Shot("moto-seated");
        // East along the avenue south of the plaza, on its far lane; a van parked on the lane 150 m on.
        var spawn = Plan.Place("PlayerSpawn")!.Position;
        Game.Content.City.RoadwayPlan? road = null;
        foreach (var r in Plan.Roadways)
            if (r.IsAvenue && r.AlongX && !r.OnBridge && r.CentreLine < spawn.Z && (road == null || r.CentreLine > road.CentreLine) && r.Area.MinX < spawn.X && r.Area.MaxX > spawn.X) road = r;
        float laneZ = road != null ? road.CentreLine - road.HalfWidth * 0.5f : spawn.Z - 20f;
        var start = new Vector3(spawn.X - 40f, 0.05f, laneZ);
        Put(bike, start, Vector3.UnitX);
        var van = VehicleContent.Spawn(VehicleContent.Van, new Vector3(start.X + 150f, 0.02f, laneZ), Rotations.LookRotation(-Vector3.UnitX));
        yield return Frames(30);
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 600 && bike.Speed() < 60f; i++) yield return null;
        yield return Shot("moto-riding");
        // A swerve: a lean to the right and back.
        SimulatedInput.PressKey(Key.D);
        yield return Frames(24);
        yield return Shot("moto-lean");
        SimulatedInput.ReleaseKey(Key.D);
        SimulatedInput.PressKey(Key.A);
        yield return Frames(22);
        SimulatedInput.ReleaseKey(Key.A);
        // Straight at the van, full throttle, until he is thrown off.
        for (int i = 0; i < 900 && Manager.inVehicle; i++)
        {
            // Back to the lane: the heading's error (degrees, right positive) and the offset to the left of it.
            var f = bike.Transform.Forward;
            float angle = MathF.Atan2(-f.Z, f.X) * 180f / MathF.PI;
            float steer = -angle * 0.15f + (bike.Transform.Position.Z - laneZ) * 0.8f;
            Hold(Key.D, steer > 0.5f);
            Hold(Key.A, steer < -0.5f);
            yield return null;
        }
        ReleaseAll();
        yield return Frames(12);
        yield return Shot("moto-crash", $" van {(van != null ? Format(van.Transform.Position) : "none")}");
        for (int i = 0; i < 900 && Hero.CurrentRagdoll != null; i++) yield return null;
        yield return Frames(60);
        yield return Shot("moto-up");
    }

    private IEnumerator Helicopter()
    {
        var heli = (DrivableHelicopter)Find(HelicopterContent.Scout);
        yield return GetIn(heli);
        yield return Shot("heli-seated");
        var c = (HelicopterController)heli.Controller!;
        SimulatedInput.PressKey(Key.PageUp);
        for (int i = 0; i < 60 * 40 && heli.Transform.Position.Y < 45f; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.PageUp);
        yield return Frames(90);
        yield return Shot("heli-over-roofs", $" rotor {heli.CurrentBladesRotateSpeed:0.0} fly {c.avaibleToFly}");
        // Forward over the city, then the guns.
        SimulatedInput.PressKey(Key.W);
        yield return Frames(120);
        SimulatedInput.ReleaseKey(Key.W);
        var guns = heli.gunControllerLocal!;
        int ammo = guns.minigunInstance?.AmmoInCartridgeCount ?? 0;
        SimulatedInput.PressKey(Key.LeftControl);
        SimulatedInput.PressKey(Key.G);
        yield return Frames(40);
        yield return Shot("heli-firing", $" minigun {ammo} to {guns.minigunInstance?.AmmoInCartridgeCount ?? 0} pod {guns.currentLauncherPointIndex}");
        yield return Frames(20);
        SimulatedInput.ReleaseKey(Key.LeftControl);
        SimulatedInput.ReleaseKey(Key.G);
        SimulatedInput.PressKey(Key.PageDown);
        for (int i = 0; i < 60 * 40 && !c.isGrounded; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.PageDown);
        yield return Frames(120);
        yield return Shot("heli-landed", $" grounded {c.isGrounded}");
        yield return GetOut();
        yield return Shot("heli-out");
    }

    private IEnumerator Bigfoot()
    {
        var mech = (DrivableMech)Find(MechContent.Bigfoot);
        yield return GetIn(mech);
        yield return Frames(90);
        var from = mech.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        yield return Frames(180);
        yield return Shot("bigfoot-walking", $" walked {Vector3.Distance(from, mech.Transform.Position):0.0}");
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(40);
        var guns = mech.GunController!;
        int ammo = guns.rangedWeapon1?.AmmoInCartridgeCount ?? 0;
        SimulatedInput.PressKey(Key.LeftControl);
        yield return Frames(40);
        yield return Shot("bigfoot-firing", $" lasers {ammo} to {guns.rangedWeapon1?.AmmoInCartridgeCount ?? 0}");
        SimulatedInput.ReleaseKey(Key.LeftControl);
        yield return GetOut();
    }

    private IEnumerator Spider()
    {
        var mech = (DrivableMech)Find(MechContent.Spider);
        yield return GetIn(mech);
        yield return Frames(60);
        // Facing the wall of the nearest low building, a few metres off.
        var spawn = Plan.Place("PlayerSpawn")!.Position;
        Game.Content.City.BuildingPlan? best = null;
        foreach (var b in Plan.Buildings)
            if (b.Height is > 8f and < 22f && (best == null || Vector2.Distance(b.Footprint.Center, new(spawn.X, spawn.Z)) < Vector2.Distance(best.Footprint.Center, new(spawn.X, spawn.Z))))
                best = b;
        var foot = best!.Footprint;
        Put(mech, new Vector3(foot.Center.X, 0.2f, foot.MinZ - 4f), Vector3.UnitZ);
        yield return Frames(30);
        SimulatedInput.PressKey(Key.W);
        bool climbing = false;
        for (int i = 0; i < 60 * 40 && !(mech.Transform.Position.Y > best.Height - 0.6f && mech.Transform.Up.Y > 0.9f); i++)
        {
            if (!climbing && mech.Transform.Position.Y > best.Height * 0.4f)
            {
                climbing = true;
                yield return Shot("spider-climbing", $" wall {best.Height:0.0}");
            }
            yield return null;
        }
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(60);
        yield return Shot("spider-roof", $" roof {best.Height:0.0}");
        yield return GetOut();
    }

    private static string ShortName(DrivableVehicle v) => v.GetVehicleType() switch
    {
        VehicleType.Motorbike => "moto",
        VehicleType.Copter => "heli",
        _ => v is DrivableMech { AnimationController.isSpider: true } ? "spider" : "bigfoot",
    };

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
