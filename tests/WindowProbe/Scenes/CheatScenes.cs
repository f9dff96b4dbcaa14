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
using Tessaro.Character.Cheats;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The cheat panel in the play scene, pressed like a player would with the mouse: the CHEATS button, then ADD MONEY,
/// ADD HEALTH, GET WEAPON and TELEPORT (to a waypoint put on a roof near the square, as the map's tap would), each
/// with a screenshot (into CHEATS_SHOTS, else beside the log file) and a "cheats probe NAME: ..." line.
/// </summary>
internal static class CheatScenes
{
    [ProbeScene("cheats-play")]
    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("CheatsProbe");
        driver.AddComponent<CheatsProbe>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class CheatsProbe : Component
{
    private bool started;
    private string folder = "";
    private int shot;
    private CheatManager? cheats;

    private static Player Hero => PlayerManager.Instance!.Player!;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || CityWorld.Current == null) return;
        cheats = SceneQuery.FindObjectOfType<CheatManager>();
        if (cheats == null) return;
        started = true;
        folder = ProbeScript.ShotsFolder("CHEATS_SHOTS", "cheats-shots");
        StartRoutine(Finish(Body()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("cheats probe done");
        Application.Quit();
    }

    private IEnumerator Body()
    {
        yield return Frames(90);
        yield return Shot("hud");
        yield return Press(CheatsHud.ButtonName);
        yield return Shot("panel");
        yield return Press("AddMoney");
        yield return Frames(10);
        yield return Shot("money");
        yield return Press("AddHealth");
        yield return Frames(10);
        yield return Shot("health");
        yield return Press("GetWeapon");
        yield return Press(CheatsHud.ButtonName);
        yield return Frames(60);
        yield return Shot("weapon");

        // The waypoint on the roof of the nearest tall building, where the map's tap would put it.
        var plan = CityWorld.Current!.Plan;
        var here = Hero.Transform.Position;
        var building = plan.Buildings.Where(b => b.Height is > 12f and < 40f)
            .OrderBy(b => Vector2.DistanceSquared(b.Footprint.Center, new Vector2(here.X, here.Z))).First();
        var map = new SceneObject("MiniMap").AddComponent<Game.MiniMap.MiniMap>();
        map.UserMark = new SceneObject("UserMark");
        map.UserMark.Transform.Position = building.Footprint.Center3();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"cheats probe mark: roof of {building.Height:0.0} m at ({building.Footprint.Center.X:0.0}, {building.Footprint.Center.Y:0.0})"));
        yield return Press(CheatsHud.ButtonName);
        yield return Press("Teleport");
        yield return Press(CheatsHud.ButtonName);
        yield return Frames(90);
        yield return Shot("teleport");
    }

    /// <summary>Clicks the named button of the cheat panel (the CHEATS button or an action on the card).</summary>
    private IEnumerator Press(string name)
    {
        var root = cheats!.cheatPanel!.Transform;
        var target = name == CheatsHud.ButtonName ? root.Find(name) : cheats.actionsCard!.Transform.Find(name);
        var button = target?.SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Error("cheats probe failed: no button " + name);
            yield break;
        }
        SimulatedInput.MoveMouse(button.RectTransform!.WorldRect.Center);
        yield return null;
        SimulatedInput.PressMouse();
        yield return null;
        SimulatedInput.ReleaseMouse();
        yield return Frames(3);
        SimulatedInput.MoveMouse(new Vector2(640f, 40f));
        yield return Frames(3);
    }

    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var p = Hero.Transform.Position;
        var weapon = PlayerManager.Instance!.DefaultWeaponController?.CurrentWeapon?.Name ?? "none";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"cheats probe {name}: card {cheats!.actionsCard!.ActiveSelf} money {PlayerInfoManager.Money} pref {Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey)} gems {PlayerInfoManager.Gems} health {Hero.Health.Current:0} of {Hero.Health.Max:0} weapon {weapon} hero ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) readout '{cheats.readout?.Text}'"));
        yield return null;
    }
}
#endif
