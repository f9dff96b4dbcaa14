using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.Content.Vehicles;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The taxi, the car model that is only a row of the car table and a recipe of markings, in the play scene from the
/// menu's New game: "riders-taxi". The hero is put a few metres from the parked taxi looking at it (a screenshot),
/// gets in with the get-in key and drives off under the keys (a screenshot from the chase camera). It logs the taxi's
/// model, speed and the hero at each screenshot (into RIDERS_SHOTS, else beside the log) and ends the program.
/// </summary>
internal static class TaxiScenes
{
    [ProbeScene("riders-taxi")]
    private static void Taxi(Scene scene) => FromNewGame<TaxiProbeDriver>();
}

internal sealed class TaxiProbeDriver : Component
{
    private bool started;
    private string folder = "";
    private int shot;
    private DrivableVehicle? taxi;

    private static Player Hero => PlayerManager.Instance!.Player!;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || PlayerInteractionsManager.Instance == null
            || VehicleScene.Parked.Count == 0) return;
        started = true;
        folder = ShotsFolder("RIDERS_SHOTS", "riders-shots");
        StartRoutine(Script());
    }

    private IEnumerator Script()
    {
        yield return Frames(60);
        foreach (var car in VehicleScene.Parked)
            if (car.VehicleSpecificPrefab?.Name == VehicleList.Taxi) taxi = car;
        if (taxi == null)
        {
            Log.Error("taxi probe: no taxi is parked in the play scene");
            Application.Quit();
            yield break;
        }
        // Off the taxi's side, a few metres out, facing it: the on-foot camera behind him shows its flank and roof.
        var side = Vector3.Normalize((taxi.VehiclePoints.EnterFromPositions[0].Position - taxi.Transform.Position).Flat());
        var stand = taxi.Transform.Position + side * 5.5f + taxi.Transform.Forward * 1.5f;
        var look = (taxi.Transform.Position - stand).Flat();
        PutHero(stand with { Y = taxi.Transform.Position.Y }, Rotations.LookRotation(look.Normalized()));
        yield return Frames(90);
        yield return Shot("taxi");

        // Up to the door until the get-in button shows, then in with the key.
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 240 && !PlayerInteractionsManager.Instance!.GetInVehicleButton!.ActiveSelf; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(30);
        SimulatedInput.PressKey(Key.Enter);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(Key.Enter);
        for (int i = 0; i < 900 && !(PlayerInteractionsManager.Instance!.inVehicle && !PlayerInteractionsManager.Instance.IsSeating); i++) yield return null;
        yield return Frames(60);
        yield return Shot("taxi-seated");
        SimulatedInput.PressKey(Key.W);
        yield return Frames(240);
        yield return Shot("taxi-driving");
        SimulatedInput.ReleaseKey(Key.W);
        Log.Info("taxi probe done");
        Application.Quit();
    }

    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var t = taxi!;
        var p = Hero.Transform.Position;
        var c = t.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"taxi probe {name}: model {t.VehicleSpecificPrefab?.Name} template {t.Name} car at ({c.X:0.00}, {c.Z:0.00}) speed {t.Speed():0.0} driven {t.IsDriven} hero at ({p.X:0.00}, {p.Z:0.00}) invehicle {PlayerInteractionsManager.Instance!.inVehicle} camera {CameraManager.Instance!.GetCurrentCameraMode()?.Type}"));
        yield return null;
    }
}

/// <summary>
/// The taxi under real keys: "riders-taxi-x". From New game the hero is put at the taxi's door and the probe only
/// reports (a line every half second: "taxi-x: invehicle ... speed ... at ..."), with a screenshot once he sits in
/// it and once it is under way; the keys come from outside (xdotool on the X display). TAXI_X_FPS slows the frames
/// down to that rate, as a slow device would. It ends the program after 40 s of play or 8 s of driving.
/// </summary>
internal static class TaxiKeysScene
{
    [ProbeScene("riders-taxi-x")]
    private static void TaxiKeys(Scene scene) => FromNewGame<TaxiKeysWatcher>();
}

internal sealed class TaxiKeysWatcher : Component
{
    private DrivableVehicle? taxi;
    private string folder = "";
    private float next, drivingSince = -1f, readyAt;
    private bool seatedShot, drivingShot;
    private int frameMs;

    protected override void OnStart()
    {
        if (int.TryParse(System.Environment.GetEnvironmentVariable("TAXI_X_FPS"), out int fps) && fps > 0) frameMs = 1000 / fps;
        folder = ShotsFolder("RIDERS_SHOTS", "riders-shots");
    }

    protected override void OnFrame()
    {
        // A slow device: the frame takes this long whatever it draws.
        if (frameMs > 0) System.Threading.Thread.Sleep(frameMs);
        var manager = PlayerInteractionsManager.Instance;
        var hero = PlayerManager.Instance?.Player;
        if (manager == null || hero == null || VehicleScene.Parked.Count == 0) return;
        if (taxi == null)
        {
            foreach (var car in VehicleScene.Parked)
                if (car.VehicleSpecificPrefab?.Name == VehicleList.Taxi) taxi = car;
            if (taxi == null) return;
            var door = taxi.VehiclePoints.EnterFromPositions[0].Position;
            var outward = Vector3.Normalize((door - taxi.Transform.Position).Flat());
            PutHero(door + outward * 0.8f, Rotations.Euler(0f, taxi.Transform.EulerAngles.Y, 0f));
            readyAt = Time.RealtimeSinceStartup;
            Log.Info("taxi-x: ready");
        }
        float now = Time.RealtimeSinceStartup;
        bool inside = manager.inVehicle && !manager.IsSeating;
        float speed = taxi.Speed();
        if (inside && !seatedShot)
        {
            seatedShot = true;
            Screenshots.Request(Path.Combine(folder, "01-taxi-x-seated.png"));
        }
        if (inside && speed > 20f && drivingSince < 0f) drivingSince = now;
        if (drivingSince >= 0f && now - drivingSince > 2f && !drivingShot)
        {
            drivingShot = true;
            Screenshots.Request(Path.Combine(folder, "02-taxi-x-driving.png"));
        }
        if (now >= next)
        {
            next = now + 0.5f;
            var p = taxi.Transform.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"taxi-x: invehicle {manager.inVehicle} button {manager.GetInVehicleButton?.ActiveSelf} speed {speed:0.0} at ({p.X:0.0}, {p.Z:0.0}) fps {1f / MathF.Max(Time.UnscaledDeltaTime, 1e-4f):0}"));
        }
        if ((drivingSince >= 0f && now - drivingSince > 8f) || now - readyAt > 40f)
        {
            Log.Info("taxi-x: done");
            Application.Quit();
        }
    }
}
