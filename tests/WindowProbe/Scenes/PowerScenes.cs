using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.Npcs;
using Game.Content.Powers;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace WindowProbe.Scenes;

/// <summary>
/// The hero's powers played like a player would ("powers-street"): New game from the menu, then on the avenue of the
/// street corner the hero kicks a parked car across the street (B), throws a web at a man further up the avenue (3)
/// and kicks two passers-by down one after the other, which starts a combo. The camera is held where each moment
/// shows best. At each moment worth looking at the driver logs a line ("powers probe NAME: ...") and writes a
/// screenshot (into POWERS_SHOTS, else beside the log file), and it ends the program when its script is done.
/// </summary>
internal static class PowerScenes
{
    [ProbeScene("powers-street")]
    private static void Street(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject("PowersProbeDriver");
        driver.AddComponent<PowersProbeDriver>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class PowersProbeDriver : Component
{
    /// <summary>The hero's feet on the avenue; he faces across it for the kick.</summary>
    public static Vector3 Stand => BodyCityProbe.LineupCenter;

    public static Vector3 Along => BodyCityProbe.LineupAlong;

    public static Vector3 Across => Vector3.Cross(Vectors.Up, Along);

    private bool started;
    private string folder = "";
    private int shot;
    private Vector3 camFrom, camAt;
    private bool holdCamera;

    protected override void OnFrame()
    {
        if (holdCamera && CameraManager.Instance?.RenderCamera is { } cam)
            cam.Transform.SetPositionAndRotation(camFrom, Rotations.LookRotation(Vector3.Normalize(camAt - camFrom), Vectors.Up));
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance?.RenderCamera == null || CityWorld.Current == null) return;
        started = true;
        folder = ProbeScript.ShotsFolder("POWERS_SHOTS", "powers-shots");
        StartRoutine(Finish(Script()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("powers probe done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;

    private static SuperKick Kick => Hero.GetComponentInChildren<SuperKick>()!;

    private static IEnumerator Seconds(float s)
    {
        float end = Time.GameTime + s;
        while (Time.GameTime < end) yield return null;
    }

    private static IEnumerator Until(Func<bool> done, float timeout)
    {
        float end = Time.GameTime + timeout;
        while (!done() && Time.GameTime < end) yield return null;
    }

    private IEnumerator Shot(string name, string report)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Log.Info($"powers probe {name}: {report}");
        yield return null;
    }

    private static string P(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string Screen(Vector3 world)
    {
        var s = CameraManager.Instance!.RenderCamera!.WorldToScreenPoint(world);
        return string.Create(CultureInfo.InvariantCulture, $"({s.X:0}, {s.Y:0})");
    }

    private static void Put(Vector3 at, Vector3 facing)
    {
        var p = Hero;
        at.Y = BodyCityScenes.GroundAt(at);
        var rotation = Rotations.LookRotation(facing.Flat().Normalized());
        var body = p.GetComponent<RigidBody>()!;
        body.Position = at;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        p.Transform.SetPositionAndRotation(at, rotation);
        p.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        Physics.SyncTransforms();
    }

    private void Look(Vector3 from, Vector3 at)
    {
        CameraManager.Instance!.Enabled = false;
        holdCamera = true;
        camFrom = from;
        camAt = at;
    }

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return null;
        yield return null;
        SimulatedInput.ReleaseKey(key);
    }

    private static HumanoidStatusNPC Npc(string kind, Vector3 at, Vector3 facing)
    {
        at.Y = BodyCityScenes.GroundAt(at);
        var o = PoolManager.Instance.GetFromPool(Templates.Get(kind)!, at, Rotations.LookRotation(facing.Flat().Normalized()));
        var npc = o.GetComponent<HumanoidNPC>()!;
        return (HumanoidStatusNPC)npc.StatusNpc!;
    }

    private IEnumerator Script()
    {
        var hero = Hero;
        hero.stats.stamina.RegenPerSecond = 50f;
        yield return Seconds(1.5f);

        // 1. A parked car of the city beside him at the kerb (a blue sedan): he turns to it and kicks it across the street.
        Put(Stand, -Across);
        var kerb = Stand - Across * 2.7f;
        kerb.Y = BodyCityScenes.GroundAt(kerb);
        var car = Game.Content.Vehicles.VehicleContent.Spawn(Game.Content.Vehicles.VehicleContent.Sedan, kerb, Rotations.LookRotation(Along))!;
        var carBody = car.MainRigidbody!;
        yield return Seconds(0.5f);
        var carStart = carBody.Position;
        Look(Stand + Across * 5f + Along * 2.5f + new Vector3(0f, 2.8f, 0f), Stand - Across * 8f - Along * 1.5f + new Vector3(0f, 2f, 0f));
        yield return Until(() => Kick.KickConditions, 5f);
        yield return Shot("ready", $"kick possible {Kick.KickConditions} target {Kick.lastTarget?.Name} buttons {Kick.SuperKickButton?.ActiveSelf} {Kick.SuperSlapButton?.ActiveSelf}");
        yield return Tap(Key.B);
        yield return Seconds(0.45f);
        yield return Shot("kick", $"kick state {SuperKick.isInKickState} stamina {hero.stats.stamina.Current:0} facing {P(hero.Transform.Forward)}");
        yield return Seconds(0.35f);
        yield return Shot("car-flying", $"car at {P(carBody.Position)} from {P(carStart)} speed {carBody.Velocity.Length():0.0} screen {Screen(carBody.Position)}");
        yield return Seconds(2.5f);
        Log.Info($"powers probe car: landed at {P(carBody.Position)} moved {Vector3.Distance(carBody.Position.Flat(), carStart.Flat()):0.0} m across {Vector3.Dot(carBody.Position - carStart, -Across):0.0}");

        // 2. A man further up the avenue: the web flies after him and wraps him.
        Put(Stand, Along);
        var man = Npc("Passerby", Stand + Along * 8f, -Along);
        float health = man.Health.Current;
        Look(Stand - Along * 3.2f + Across * 1.3f + new Vector3(0f, 2.1f, 0f), Stand + Along * 8f + new Vector3(0f, 1f, 0f));
        yield return Seconds(0.5f);
        yield return Tap(Key.Digit3);
        yield return Seconds(0.8f);
        var web = SceneQuery.Find(HeroPowers.Web + "(Clone)");
        yield return Shot("web-flying", $"web {(web != null ? P(web.Transform.Position) + " screen " + Screen(web.Transform.Position) : "none")} charges {GlobalContants.WebThrowCount}");
        yield return Until(() => man.Health.Current < health, 3f);
        Look(man.Transform.Position - Along * 3.6f + Across * 1.4f + new Vector3(0f, 1.8f, 0f), man.Transform.Position + new Vector3(0f, 1f, 0f));
        yield return Seconds(0.1f);
        var wrap = SceneQuery.Find(HeroPowers.WebWrap + "(Clone)");
        var at = wrap != null ? wrap.Transform.Position + new Vector3(0f, 1f, 0f) : man.Transform.Position;
        yield return Shot("web-hit", $"npc health {man.Health.Current:0} of {health:0} last {man.LastDamageType} wrap {wrap != null} screen {Screen(at)}");
        yield return Seconds(1f);

        // 3. Two passers-by kicked down one after the other: a combo.
        var combos = ComboManager.Instance!;
        for (int i = 1; i <= 2; i++)
        {
            var spot = Stand - Across * (2.5f * i);
            Put(spot, Along);
            var victim = Npc("Passerby", spot + Along * 1.7f, -Along);
            Look(spot - Along * 4f + Across * 1.6f + new Vector3(0f, 2.4f, 0f), spot + Along * 2f + new Vector3(0f, 0.8f, 0f));
            yield return Until(() => Kick.KickConditions, 5f);
            yield return Tap(Key.B);
            yield return Until(() => victim.Dead, 3f);
            yield return Seconds(0.35f);
            yield return Shot("combo-" + i, $"victim dead {victim.Dead} combo {combos.OverallComboInfo.ComboMultiplier} text '{combos.ComboMeterText?.Text}' speed burst {combos.GetComponentInChildren<SpeedBurstCombo>()?.IsActive}");
        }

        // 4. The other moves, each seen from the side: a slap, the laser, the flame, a balloon and a bubble.
        var slapped = Npc("Passerby", Stand - Across * 7.5f + Along * 1.6f, -Along);
        Put(Stand - Across * 7.5f, Along);
        Side(Stand - Across * 7.5f, 5f);
        yield return Until(() => Kick.KickConditions, 5f);
        yield return Tap(Key.N);
        yield return Seconds(0.42f);
        yield return Shot("slap", $"victim {slapped.Health.Current:0} kick state {SuperKick.isInKickState}");
        yield return Seconds(1.5f);
        foreach (var (name, key, after) in new[] { ("laser", Key.Digit1, 1.2f), ("flame", Key.Digit2, 1.2f), ("balloon", Key.Digit4, 0.75f), ("bubble", Key.Digit5, 0.75f) })
        {
            Put(Stand, Along);
            Side(Stand, 7f);
            yield return Seconds(0.4f);
            yield return Tap(key);
            yield return Seconds(after);
            var d = hero.GetComponent<AnimationController>()!;
            yield return Shot(name, $"laser {d.isLaser} flame {d.isFlame} balloon {d.isBallonthrow} bubble {d.isBubblethrow} effect {d.particle?.Name} charges {GlobalContants.balloonThrowCount} {GlobalContants.bubbleThrowCount}");
            yield return Seconds(name is "laser" or "flame" ? 3.6f : 1f);
        }
    }

    // From behind his left shoulder, looking past him (the powers aim where the camera looks).
    private void Side(Vector3 at, float ahead) =>
        Look(at - Along * 3.4f - Across * 2.2f + new Vector3(0f, 2.1f, 0f), at + Along * ahead + Across * 0.6f + new Vector3(0f, 1f, 0f));
}
