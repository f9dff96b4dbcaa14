#if DEBUG
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The developer's tools in the play scene ("devtools-play"), pressed with the mouse as a developer would: the DPS
/// figure after a known fight on the target post, the DEV TOOLS card, the message and turning tests, the crates with
/// the gizmos, the route to the garage, the sun off and on the people, and KILL HERO. Each step logs a
/// "devtools probe NAME: ..." line (screen points from the top left) and takes a screenshot.
/// "devtools-x" only reports the hero's health whenever it changes, for a test that presses keys through X.
/// </summary>
internal static class DevToolsScenes
{
    [ProbeScene("devtools-play")]
    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("DevToolsProbe");
        driver.AddComponent<DevToolsProbe>();
        SceneObject.DontDestroyOnLoad(driver);
    }

    [ProbeScene("devtools-x")]
    private static void Keys(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var watcher = new SceneObject("HealthWatcher");
        watcher.AddComponent<HealthWatcher>();
        SceneObject.DontDestroyOnLoad(watcher);
    }
}

internal sealed class HealthWatcher : Component
{
    private string last = "";

    protected override void OnLateFrame()
    {
        var hero = PlayerManager.Instance?.Player;
        if (hero == null || CityWorld.Current == null || SceneQuery.FindObjectOfType<PlayerKiller>() == null || Time.FrameCount < 60) return;
        string now = string.Create(CultureInfo.InvariantCulture, $"health {hero.Health.Current:0}");
        if (now == last) return;
        last = now;
        Log.Info($"devtools x: frame {Time.FrameCount}: {now}");
    }
}

internal sealed class DevToolsProbe : Component
{
    private bool started;
    private string folder = "";
    private int shot;
    private SceneObject? card;
    private Transform? panel;
    private DPSMeter? meter;

    private static Player Hero => PlayerManager.Instance!.Player!;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || CityWorld.Current == null) return;
        meter = SceneQuery.FindObjectOfType<DPSMeter>();
        var button = Named<Button>(DevToolsHud.ButtonName);
        if (meter == null || button == null) return;
        panel = button.Transform.Parent;
        card = panel!.Find(DevToolsHud.CardName)?.SceneObject;
        started = true;
        folder = ShotsFolder("DEVTOOLS_SHOTS", "devtools-shots");
        StartRoutine(Finish(Body()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("devtools probe done");
        Application.Quit();
    }

    private IEnumerator Body()
    {
        yield return Frames(90);
        yield return Shot("hud");

        // A known fight: five hits of 12 a fifth of a second apart, in the post's 5 s window.
        for (int i = 0; i < 5; i++)
        {
            meter!.OnHit(DamageType.Bullet, Hero, 12f, meter.Transform.Position + Vectors.Up * 1.4f, Vector3.UnitZ, 0f);
            yield return Frames(12);
        }
        for (int i = 0; i < 600 && meter!.LastTotal == 0f; i++) yield return null;
        yield return Shot("dps");

        // A real fight: the post 8 m down the crosshair, the pistol from its slot, the trigger held a second.
        var home = meter!.Transform.Position;
        var homeTurn = meter.Transform.Rotation;
        var ray = TargetManager.Instance!.GetCameraScreenPointToRay();
        var along = Vector3.Normalize(new Vector3(ray.Direction.X, 0f, ray.Direction.Z));
        meter.Transform.SetPositionAndRotation(new Vector3(ray.Origin.X, Hero.Transform.Position.Y, ray.Origin.Z) + along * 8f, Rotations.LookRotation(-along));
        Physics.SyncTransforms();
        SimulatedInput.BeginTouch(7, HudScenes.ToWindow(HeroRangeDriver.SlotButton(2)));
        yield return Frames(2);
        SimulatedInput.EndTouch(7);
        yield return Frames(20);
        SimulatedInput.PressKey(Key.LeftControl);
        yield return Frames(100);
        SimulatedInput.ReleaseKey(Key.LeftControl);
        // The window closes 5 s of game time after the first hit.
        for (int i = 0; i < 900 && meter.TimerStarted; i++) yield return null;
        yield return Shot("fight");
        meter.Transform.SetPositionAndRotation(home, homeTurn);
        Physics.SyncTransforms();

        yield return Press(DevToolsHud.ButtonName);
        yield return Shot("card");
        yield return Press("Messages");
        yield return Press("Turn");
        yield return Press("TurnCanvas");
        // The messages come a second apart by game time.
        yield return Frames(150);
        yield return Shot("testui");
        yield return Press("Messages");
        yield return Press("Turn");
        yield return Press("TurnCanvas");

        yield return Press(DevToolsHud.ButtonName);
        yield return Frames(10);
        yield return Shot("sun-on");
        yield return Press(DevToolsHud.ButtonName);
        yield return Press("SunOff");
        yield return Press(DevToolsHud.ButtonName);
        yield return Frames(10);
        yield return Shot("sun-off");
        yield return Press(DevToolsHud.ButtonName);
        yield return Press("SunOn");

        yield return Press("PlaceCrates");
        yield return Press("Gizmos");
        yield return Press(DevToolsHud.ButtonName);
        yield return Frames(60);
        yield return Shot("gizmos");
        yield return Press(DevToolsHud.ButtonName);
        yield return Press("Gizmos");
        yield return Press("Route");
        yield return Press(DevToolsHud.ButtonName);
        yield return Frames(60);
        yield return Shot("route");

        yield return Press(DevToolsHud.ButtonName);
        yield return Press("KillHero");
        yield return Frames(90);
        yield return Shot("killed");
    }

    /// <summary>Clicks the DEV TOOLS button or a button of the card.</summary>
    private IEnumerator Press(string name)
    {
        var target = name == DevToolsHud.ButtonName ? panel!.Find(name) : card!.Transform.Find(name);
        var button = target?.SceneObject.GetComponent<Button>();
        if (button == null || !button.SceneObject.ActiveInHierarchy)
        {
            Log.Error("devtools probe failed: no button " + name);
            yield break;
        }
        yield return Click(button.RectTransform!.WorldRect.Center);
        SimulatedInput.MoveMouse(new Vector2(640f, 40f));
        yield return Frames(3);
    }

    private static T? Named<T>(string name) where T : Component
    {
        var all = new List<T>();
        SceneQuery.FindObjectsOfType(all, true);
        return all.FirstOrDefault(c => c.SceneObject.Name == name);
    }

    private static string Point(Vector3 world)
    {
        var cam = Camera.Main!;
        var s = cam.WorldToScreenPoint(world);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)s.X},{Screen.Height - (int)s.Y}");
    }

    private static string Rect(string name)
    {
        var image = Named<UIImage>(name);
        if (image?.SceneObject.Transform is not RectTransform o) return "-";
        var r = o.WorldRect;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)r.X},{Screen.Height - (int)(r.Y + r.Height)},{(int)r.Width},{(int)r.Height} turn {o.EulerAngles.Z:0}");
    }

    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var readout = Named<Label>(DevToolsHud.DpsName);
        var atm = SceneQuery.Find(Game.Content.City.AtmContent.Name);
        var spot = SceneQuery.Find(DevToolsHud.HoldersName + "/Spot2");
        var route = Hero.Transform.Find(DevToolsHud.RouteName)?.SceneObject.GetComponent<LineRenderer>();
        var log = InGameLogManager.Current;
        int gems = 0;
        if (log != null)
            foreach (var line in log.ShownLines)
                if (line.GetComponentInChildren<Label>()?.Text.Contains(TestUI.Message, StringComparison.Ordinal) == true) gems++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"devtools probe {name}: card {card!.ActiveSelf} readout '{readout?.Text}' board {Point(meter!.Transform.Position + Vectors.Up * 1.45f)} atm {(atm != null ? Point(atm.Transform.Position + Vectors.Up * 1f) : "-")} spot {(spot != null ? Point(spot.Transform.Position + Vectors.Up * 0.3f) : "-")} square {Rect("TestUISquare")} hudsquare {Rect(DevToolsHud.TestUiName)} gems {gems} route {route?.PositionCount ?? -1} gizmos {GizmoView.Visible} health {Hero.Health.Current:0} weapon {PlayerManager.Instance!.DefaultWeaponController?.CurrentWeapon?.Name ?? "none"} total {meter.LastTotal:0.#}"));
        yield return null;
    }
}
#endif
