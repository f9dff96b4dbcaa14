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
    private static void Taxi(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject("TaxiProbeDriver");
        driver.AddComponent<TaxiProbeDriver>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class TaxiProbeDriver : Component
{
    [NonSerialized] private bool started;
    [NonSerialized] private string folder = "";
    [NonSerialized] private int shot;
    [NonSerialized] private DrivableVehicle? taxi;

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
        Put(stand with { Y = taxi.Transform.Position.Y }, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);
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

    private static void Put(Vector3 at, float yaw)
    {
        var p = Hero;
        var rotation = Rotations.Euler(0f, yaw, 0f);
        var body = p.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        p.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
        p.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        CameraManager.Instance!.GetCurrentCameraMode()?.Reset();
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
