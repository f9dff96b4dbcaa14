using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The car-robot under real X events ("robot-x"): New game from the menu, then the shop's Car-robot power-up is put on
/// (as EQUIP does) and the robot stands on the open plaza. The test presses T, holds W and presses T again; the probe
/// only watches: it logs the form whenever it changes (and how far the car went) and takes a screenshot at each
/// (into ROBOT_SHOTS, else beside the log).
/// </summary>
internal static class RobotScenes
{
    /// <summary>The shop's Car-robot power-up.</summary>
    public const int RobotItem = 603;

    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var watcher = new SceneObject("RobotWatcher");
        watcher.AddComponent<RobotWatcher>();
        SceneObject.DontDestroyOnLoad(watcher);
    }

    /// <summary>Only the watcher: the keys come as real X events from the test.</summary>
    [ProbeScene("robot-x")]
    private static void RealKeys(Scene scene) => Play(scene);

    /// <summary>T, W held until the car went 8 m, then T again once it stopped.</summary>
    [ProbeScene("robot-ride")]
    private static void Ride(Scene scene)
    {
        Play(scene);
        var keys = new SceneObject("RobotKeys");
        keys.AddComponent<RobotKeys>();
        SceneObject.DontDestroyOnLoad(keys);
    }
}

internal sealed class RobotKeys : Component
{
    private bool started;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player is not { IsTransformer: true }) return;
        // The watcher's first picture comes 40 frames after the switch.
        started = true;
        StartRoutine(Script());
    }

    private static System.Collections.IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
    }

    private static System.Collections.IEnumerator Script()
    {
        yield return Frames(70);
        var p = PlayerManager.Instance!.Player!;
        var t = p.GetComponent<Transformer>()!;
        yield return Tap(Key.T);
        for (int i = 0; i < 600 && !(t.currentForm == TransformerForm.Car && !t.transformating); i++) yield return null;
        yield return Frames(30);
        var car = p.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>();
        var from = car?.Transform.Position ?? Vector3.Zero;
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 600 && car != null && Vector3.Distance(from, car.Transform.Position) < 8f; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        for (int i = 0; i < 600 && car != null && car.MainRigidbody!.Velocity.Length() > 0.5f; i++) yield return null;
        yield return Frames(30);
        yield return Tap(Key.T);
        for (int i = 0; i < 600 && !(t.currentForm == TransformerForm.Robot && !t.transformating); i++) yield return null;
        yield return Frames(60);
        Log.Info("robot probe done");
        Application.Quit();
    }
}

internal sealed class RobotWatcher : Component
{
    private string last = "";
    private string folder = "";
    private int shot, settled = -1;
    private bool ready, foldShot;
    private int readyFrame;
    private Vector3 carFrom;

    protected override void OnLateFrame()
    {
        var p = PlayerManager.Instance?.Player;
        if (p == null || PlayerInteractionsManager.Instance == null || CameraManager.Instance == null) return;
        if (!ready)
        {
            if (settled < 0) settled = Time.FrameCount;
            if (Time.FrameCount - settled < 40) return;
            ready = true;
            readyFrame = Time.FrameCount;
            folder = ShotsFolder("ROBOT_SHOTS", "robot-shots");
            var item = ItemsManager.Instance?.GetItem(RobotScenes.RobotItem) as GameItemPlayerChanger;
            if (item != null)
            {
                // Bought, as the shop's BUY leaves it, then put on as EQUIP does.
                Tessaro.Shop.ShopManager.SetBIValue(item.ID, 1);
                item.ResetDuration();
                item.Activate();
            }
            else Log.Warning("robot x: no Car-robot power-up in the shop");
            var hero = PlayerManager.Instance!.Player!;
            // On the avenue south of the plaza, facing east along it: the way clear of the plaza's strollers.
            var plan = Game.City.CityWorld.Current!.Plan;
            var spawn = plan.Place("PlayerSpawn")!.Position;
            Game.Content.City.RoadwayPlan? road = null;
            foreach (var r in plan.Roadways)
                if (r.IsAvenue && r.AlongX && !r.OnBridge && r.CentreLine < spawn.Z && (road == null || r.CentreLine > road.CentreLine) && r.Area.MinX < spawn.X && r.Area.MaxX > spawn.X) road = r;
            float laneZ = road != null ? road.CentreLine - road.HalfWidth * 0.5f : spawn.Z - 20f;
            PutHero(new Vector3(spawn.X - 30f, 0.1f, laneZ), Rotations.LookRotation(Vector3.UnitX));
            return;
        }
        // The switched-in body and the camera settle on the avenue first.
        if (Time.FrameCount - readyFrame < 40) return;
        var t = p.GetComponent<Transformer>();
        if (t == null) return;
        var car = p.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>();
        bool inVehicle = PlayerInteractionsManager.Instance.inVehicle;
        if (t.currentForm == TransformerForm.Car && inVehicle && car != null && last.Contains("form Robot")) carFrom = car.Transform.Position;
        bool drove = car != null && Vector3.Distance(carFrom, car.Transform.Position) > 5f;
        string now = string.Create(CultureInfo.InvariantCulture,
            $"robot {p.IsTransformer}, form {t.currentForm}, transforming {t.transformating}, invehicle {inVehicle}, car {(car != null ? car.GetType().Name : "none")}, drove {drove}, folding {t.transformationModel?.ActiveSelf ?? false}");
        // Halfway through a change, one picture of the folding panels.
        if (t.transformating && !foldShot && t.transformAnimator is { } fold && fold.phase is > 0.35f and < 0.65f)
        {
            foldShot = true;
            Shoot("folding");
        }
        if (!t.transformating) foldShot = false;
        if (now == last) return;
        last = now;
        Log.Info($"robot x: frame {Time.FrameCount}: {now}");
        if (!t.transformating) Shoot(t.currentForm == TransformerForm.Car ? (drove ? "driving" : "car") : "robot");
    }

    private void Shoot(string name)
    {
        shot++;
        string path = Path.Combine(folder, $"{shot:00}-{name}.png");
        Screenshots.Request(path);
        Log.Info($"robot x: shot {path}");
    }
}
