/*
 * Plays a fixed script against the running game with simulated keys. The scene method builds the
 * menu and leaves a driver object, which polls each frame until the player, the managers and a
 * tank exist and then starts a single routine. That routine nests further iterators for key taps,
 * waits and screenshots, so control returns to the engine at each yield. The stages share the
 * tank, the target and the shot counter and build on each other's results, so their order matters.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The tank played from the menu's New game under the keys: "tank-ride". The hero walks up to the tank on the
/// plaza and gets in, turns it on the spot with A, is put on the avenue with a sedan parked ahead under the crosshair, and fires the
/// cannon (Ctrl) at it, the turret following the camera's aim, until the sedan is a wreck. A screenshot at each step
/// (into TANK_SHOTS, else beside the log) with a log line; the program ends when the script is done.
/// </summary>
internal static class TankScenes
{
    [ProbeScene("tank-ride")]
    private static void Ride(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject("TankRideDriver");
        driver.AddComponent<TankRideDriver>();
        // Keeps the driver alive when New game replaces the menu; otherwise nothing would be left
        // to start the script.
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class TankRideDriver : Component
{
    private bool started;
    private string folder = "";
    /// <summary>
    /// Raised before each use, so file names start at 01 and sort in script order.
    /// </summary>
    private int shot;
    private DrivableTank? tank;
    /// <summary>
    /// Null until the avenue stage spawns the sedan; until then the log shows "none", health 0 and
    /// "-".
    /// </summary>
    private DrivableVehicle? target;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || PlayerInteractionsManager.Instance == null) return;
        tank = VehicleScene.Square.OfType<DrivableTank>().FirstOrDefault();
        if (tank == null) return;
        // Set only once a tank is found, so earlier frames simply search again and the routine
        // starts once.
        started = true;
        folder = ShotsFolder("TANK_SHOTS", "tank-shots");
        StartRoutine(Finish(Script()));
    }

    /// <summary>
    /// Yielding the script runs it to its end first, so the program quits only after the last step.
    /// </summary>
    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("tank probe done");
        Application.Quit();
    }

    private static PlayerInteractionsManager Manager => PlayerInteractionsManager.Instance!;

    private IEnumerator Shot(string name, string extra = "")
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var t = tank!;
        var gun = t.gunControll;
        var status = target?.GetVehicleStatus();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"tank probe {name}: invehicle {Manager.inVehicle} driven {t.IsDriven} yaw {t.Transform.EulerAngles.Y:0.0} tower {gun?.towerYaw ?? 0f:0.0} speed {t.Speed():0.0} target {(target == null ? "none" : target.SceneObject.ActiveInHierarchy ? "standing" : "gone")} health {status?.Health.Current ?? 0f:0} at {(target != null ? Format(target.Transform.Position) : "-")} camera {CameraManager.Instance!.GetCurrentCameraMode()?.Type}{extra} cannon {gun?.tankWeapon?.GetRangedAttackState()} {gun?.tankWeapon?.AmmoInCartridgeCount} frame {Time.FrameCount}"));
        yield return null;
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.0}/{v.Y:0.0}/{v.Z:0.0}");

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
    }

    private IEnumerator Script()
    {
        yield return Frames(60);
        var t = tank!;
        var side = t.VehiclePoints.EnterFromPositions[0];
        // Flattened, so the hero is placed level with the entry point and looks horizontally. With
        // the entry point 2 m east of the tank's centre this is (1, 0, 0): he stands 2.3 m out,
        // facing west.
        var outward = Vector3.Normalize((side.Position - t.Transform.Position) with { Y = 0f });
        PutHero(side.Position + outward * 0.3f, Rotations.LookRotation(-outward));
        // Waits for the button to be offered for this very tank, since Enter could otherwise go to
        // another vehicle. After 480 frames the script goes on regardless.
        for (int i = 0; i < 480 && !(Manager.GetInVehicleButton!.ActiveSelf && Manager.LastDrivableVehicle == t); i++) yield return null;
        yield return Frames(10);
        yield return Shot("at-tank");
        yield return Tap(Key.Enter);
        for (int i = 0; i < 600 && !(Manager.inVehicle && t.IsDriven); i++) yield return null;
        yield return Frames(90);
        yield return Shot("seated");

        // On the spot: A held turns the hull to the left.
        float from = t.Transform.EulerAngles.Y;
        var at = t.Transform.Position;
        SimulatedInput.PressKey(Key.A);
        // Sums signed per-frame steps because yaw wraps at 360: from 0.5 to 359.5 counts as -1,
        // not +359. Left is negative, so the loop stops at -90 or after 600 frames.
        float turned = 0f, last = from;
        for (int i = 0; i < 600 && turned > -90f; i++)
        {
            yield return null;
            float now = t.Transform.EulerAngles.Y;
            turned += GameMath.DeltaAngle(last, now);
            last = now;
        }
        SimulatedInput.ReleaseKey(Key.A);
        yield return Frames(30);
        yield return Shot("turned", string.Create(CultureInfo.InvariantCulture, $" turned {turned:0.0} moved {Vector3.Distance(at, t.Transform.Position):0.00}"));

        // On the avenue south of the plaza, a sedan parked 18 m ahead, under the crosshair; the camera behind the tank.
        var plan = Game.City.CityWorld.Current!.Plan;
        var spawn = plan.Place("PlayerSpawn")!.Position;
        // Picks the nearest avenue south of the spawn that runs along X and spans the spawn's X,
        // off any bridge. With the spawn at Z 0 and centre lines at -40 and -90, -40 wins.
        Game.Content.City.RoadwayPlan? road = null;
        foreach (var r in plan.Roadways)
            if (r.IsAvenue && r.AlongX && !r.OnBridge && r.CentreLine < spawn.Z && (road == null || r.CentreLine > road.CentreLine) && r.Area.MinX < spawn.X && r.Area.MaxX > spawn.X) road = r;
        float laneZ = road != null ? road.CentreLine : spawn.Z - 20f;
        var start = new Vector3(spawn.X - 20f, 0.05f, laneZ);
        var body = t.MainRigidbody!;
        var facing = Rotations.LookRotation(Vector3.UnitX);
        // Clears the motion left from turning, so the tank rests at its new place.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = start;
        body.Rotation = facing;
        t.Transform.SetPositionAndRotation(start, facing);
        // Faces Z while the tank faces X, so the sedan stands broadside to the gun.
        target = VehicleContent.Spawn(VehicleContent.Sedan, start + new Vector3(18f, 0f, 0f), Rotations.LookRotation(Vector3.UnitZ));
        Physics.SyncTransforms();
        yield return Tap(Key.Home);
        yield return Frames(150);
        yield return Shot("aimed");

        var status = target!.GetVehicleStatus()!;
        SimulatedInput.PressKey(Key.LeftControl);
        bool hit = false;
        // Ends when the sedan is inactive, its health reaches 0 or 900 passes are done; Ctrl stays
        // down throughout, even during the "hit" screenshot.
        for (int i = 0; i < 900 && target.SceneObject.ActiveInHierarchy && status.Health.Current > 0f; i++)
        {
            yield return null;
            if (!hit && status.Health.Current < status.Health.Max)
            {
                hit = true;
                yield return Frames(2);
                yield return Shot("hit");
            }
        }
        SimulatedInput.ReleaseKey(Key.LeftControl);
        yield return Frames(20);
        yield return Shot("wrecked");
        yield return Frames(90);
        yield return Shot("burning");
    }
}
