using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The hero played like a player would: the scene (from the menu's New game, or straight in the city), then a driver
/// that presses the keys (or touches the on-screen controls), puts the hero where each moment of a script begins,
/// logs a line and writes a screenshot at each moment worth looking at (into the folder named by the environment
/// variable HERO_SHOTS, else beside the log file), and ends the program when its script is done.
/// </summary>
internal static class HeroScenes
{
    /// <summary>New game: the hero stands at the spawn, walks off a roof edge, glides down and lands in the street on his feet.</summary>
    [ProbeScene("hero-city")]
    private static void City(Scene scene)
    {
        NoDeviceCheck();
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        Driver(HeroProbeDriver.Script.City);
    }

    /// <summary>In the city: down a slipway into the canal, swimming, then held under until he drowns.</summary>
    [ProbeScene("hero-canal")]
    private static void Canal(Scene scene) => InTheCity(scene, HeroProbeDriver.Script.Canal);

    /// <summary>Under keyboard and mouse: down a street, over a bench, over a barrier, up a building onto its roof.</summary>
    [ProbeScene("hero-moves-keys")]
    private static void MovesKeys(Scene scene) => InTheCity(scene, HeroProbeDriver.Script.Keys);

    /// <summary>The same with the on-screen joystick and buttons.</summary>
    [ProbeScene("hero-moves-touch")]
    private static void MovesTouch(Scene scene) => InTheCity(scene, HeroProbeDriver.Script.Touch);

    private static void NoDeviceCheck() => BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);

    private static void InTheCity(Scene scene, HeroProbeDriver.Script script)
    {
        NoDeviceCheck();
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        Driver(script);
    }

    private static void Driver(HeroProbeDriver.Script script)
    {
        var driver = new SceneObject("HeroProbeDriver");
        driver.AddComponent<HeroProbeDriver>().Run = script;
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class HeroProbeDriver : Component
{
    public enum Script { City, Canal, Keys, Touch }

    public Script Run;

    // The on-screen controls in window pixels (origin bottom-left) of the 1280 x 720 window.
    private static readonly Vector2 Stick = new(200f, 193f), JumpButton = new(1200f, 100f), RunButton = new(1200f, 240f);

    private bool started;
    private string folder = "";
    private int shot;
    private int swimFrames, drownFrames;

    protected override void OnFrame()
    {
        if (started && PlayerManager.Instance?.Player is { } hero)
        {
            if (hero.IsSwiming) swimFrames++;
            if (hero.IsDrowning) drownFrames++;
        }
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || CityWorld.Current == null) return;
        started = true;
        folder = ProbeScript.ShotsFolder("HERO_SHOTS", "hero-shots");
        StartRoutine(Finish(Run switch { Script.City => CityRun(), Script.Canal => CanalRun(), _ => MovesRun(Run == Script.Touch) }));
    }

    // Runs the script, then ends the program: the run takes as long as its script, not a guessed frame count.
    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("hero probe done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;

    private static CityPlan Plan => CityWorld.Current!.Plan;

    /// <summary>Takes a screenshot at the end of this frame and waits for it, so nothing done next shows in it.</summary>
    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Report(name);
        Log.Info($"hero probe {name}: frames swimming {swimFrames} drowning {drownFrames} hud {Tessaro.UI.PlayerStatsHud.Current != null} bar {Hero.Health.StatDisplay?.GetType().Name} same {Hero.Health.StatDisplay == Tessaro.UI.PlayerStatsHud.Current?.HealthBar} stamina bar {Tessaro.UI.PlayerStatsHud.Current?.StaminaBar?.current} same {Hero.stats.stamina.StatDisplay == Tessaro.UI.PlayerStatsHud.Current?.StaminaBar}");
        yield return null;
    }

    private static void Report(string label)
    {
        var p = Hero;
        var pos = p.Transform.Position;
        var d = p.GetComponent<AnimationController>()!;
        var anim = p.GetComponent<Animator>()!;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"hero probe {label}: at ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) health {p.Health.Current:0.0} of {p.Health.Max:0} stamina {p.stats.stamina.Current:0.0} swimming {p.IsSwiming} drowning {p.IsDrowning} dead {p.Dead} ragdoll {p.CurrentRagdoll != null} grounded {d.AnimOnGround} state {d.CurAnimState} animation {anim.GetCurrentAnimatorStateInfo(0).Name} camera {Camera.Main?.Transform.Position} looking {Camera.Main?.Transform.Forward}"));
    }

    /// <summary>Puts the hero at a place facing a way, at rest, with the camera locked behind him again.</summary>
    private static void Put(Vector3 at, Vector3 facing)
    {
        var p = Hero;
        var rotation = Rotations.LookRotation(facing.Flat().Normalized());
        var body = p.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        p.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
        p.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        CameraManager.Instance!.GetCurrentCameraMode()?.Reset();
    }

    // ---- in the city: a fall, the canal ----

    private IEnumerator CityRun()
    {
        yield return Frames(30);
        yield return Shot("spawn");

        // A roof whose south side faces a street (not the alley to a neighbour, whose wall he would catch on the way down).
        var roof = Plan.Buildings.Where(b => b.Height is > 7f and < 13f && FacesStreetSouth(b.Footprint.MinZ))
            .OrderBy(b => Vector3.Distance(b.Footprint.Center3(), Hero.Transform.Position)).First();
        // On the parapet, facing out over the street.
        var edge = new Vector3(roof.Footprint.Center.X, roof.Height + 0.6f, roof.Footprint.MinZ + 0.15f);
        Put(edge, Vectors.Back);
        yield return Frames(45);
        yield return Shot("roof-edge");
        // A step off the edge, however long a frame takes: the key is let go once he is over the street.
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 600 && Hero.Transform.Position.Y > roof.Height - 0.5f; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        // The fall speeds up until the glide takes it (a fall from a roof never reaches the speed that hurts).
        var driver = Hero.GetComponent<AnimationController>()!;
        for (int i = 0; i < 60 * 4 && !driver.IsGliding && !driver.AnimOnGround; i++) yield return null;
        bool glided = driver.IsGliding;
        Log.Info($"hero probe glided: {glided}");
        if (glided) yield return Shot("gliding");
        for (int i = 0; i < 60 * 6 && !driver.AnimOnGround; i++) yield return null;
        yield return Frames(40);
        yield return Shot("landed");
    }

    // Whether a south side at this z looks onto a street: the street's corridor lies just south of it.
    private static bool FacesStreetSouth(float minZ)
    {
        foreach (float z in Game.Content.City.CityGenerator.StreetsZ)
            if (minZ - z is > 0f and < 14f) return true;
        return false;
    }

    // ---- the canal ----

    private IEnumerator CanalRun()
    {
        yield return Frames(30);
        // The slipway at the south bank of the canal's west end: down it into the water.
        var slipway = Plan.Slipways.First(w => w.Area.MinZ == CityPlan.Canal.MinZ);
        var high = new Vector3(slipway.Area.MinX + 1.5f, CityPlan.SidewalkHeight, slipway.Area.Center.Y);
        Put(high, slipway.Down);
        yield return Frames(30);
        yield return Shot("canal-bank");
        // Down the ramp until the water is deep enough to swim.
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 600 && !Hero.IsSwiming; i++) yield return null;
        yield return Frames(30);
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(40);
        yield return Shot("swimming");

        // Held under: nothing left to swim with. He starts at 40 health so the run stays short (ten a second).
        Hero.Health.Setup(40f, Hero.Health.Max);
        Hero.stats.stamina.SetAmount(-Hero.stats.stamina.Current);
        yield return Frames(90);
        yield return Shot("drowning");
        for (int i = 0; i < 60 * 10 && Hero.Health.Current > 0f; i++)
        {
            Hero.stats.stamina.SetAmount(-Hero.stats.stamina.Current);
            yield return null;
        }
        // Out of health the world stops and the revive is offered; the player gives up.
        yield return Frames(20);
        yield return Shot("revive-offer");
        PlayerDieManager.Instance?.GiveUpButton();
        yield return Frames(20);
        yield return Shot("drowned");
        // The death sequence: the message, the fade back in at the nearest port.
        for (int i = 0; i < 60 * 30 && PlayerDieManager.Instance is { deadEventTriggered: true }; i++) yield return null;
        yield return Shot("ashore-again");
    }

    // ---- the moves ----

    private IEnumerator MovesRun(bool touch)
    {
        yield return Frames(30);
        var road = Plan.Roadways.Where(r => !r.AlongX && !r.OnBridge)
            .OrderBy(r => Vector3.Distance(r.Area.Center3(), Hero.Transform.Position)).First();
        var start = new Vector3(road.Area.Center.X - road.Area.Width * 0.25f, 0f, road.Area.MinZ + 4f);
        Put(start, Vectors.Forward);
        yield return Frames(60);
        yield return Shot("street");
        Forward(touch, true);
        Sprint(touch, true);
        yield return Frames(100);
        yield return Shot("running");
        if (!touch)
        {
            // Mouse look an eighth of a turn to the right while sprinting: he runs where the camera looks.
            var mouse = new Vector2(640f, 360f);
            SimulatedInput.MoveMouse(mouse);
            yield return null;
            SimulatedInput.PressMouse(MouseButton.Right);
            for (int i = 0; i < 30; i++)
            {
                mouse.X += 1280f / 8f * (45f * GameMath.Deg2Rad) / 30f;
                SimulatedInput.MoveMouse(mouse);
                yield return null;
            }
            SimulatedInput.ReleaseMouse(MouseButton.Right);
            yield return Frames(30);
            yield return Shot("turned");
        }
        else yield return Frames(50);
        Sprint(touch, false);
        Forward(touch, false);
        yield return Frames(30);

        var bench = Nearest(PropKind.Bench);
        var across = Rotations.Euler(0f, bench.Yaw, 0f).Rotate(Vectors.Forward);
        Put(Ground(bench.Position - across * 4f), across);
        yield return Frames(60);
        Forward(touch, true);
        // Jump a stride before the bench, as a player would.
        for (int i = 0; i < 120 && Vector3.Dot(bench.Position - Hero.Transform.Position, across) - bench.Size.Z * 0.5f > 1f; i++)
            yield return null;
        Jump(touch, true);
        yield return Frames(4);
        Jump(touch, false);
        yield return Frames(24);
        yield return Shot("bench-jump");
        yield return Frames(40);
        Forward(touch, false);
        yield return Frames(30);
        yield return Shot("over-the-bench");
        Past("bench", bench, across);

        var barrier = Nearest(PropKind.Barrier);
        var facing = Rotations.Euler(0f, barrier.Yaw, 0f).Rotate(Vectors.Forward);
        Put(Ground(barrier.Position - facing * (barrier.Size.Z * 0.5f + 0.9f)), facing);
        yield return Frames(60);
        Jump(touch, true);
        yield return Frames(4);
        Jump(touch, false);
        yield return Frames(32);
        yield return Shot("barrier-vault");
        yield return Frames(60);
        Forward(touch, true);
        yield return Frames(30);
        Forward(touch, false);
        yield return Frames(30);
        yield return Shot("over-the-barrier");
        Past("barrier", barrier, facing);

        var building = Plan.Buildings.Where(b => b.Height is > 6f and < 14f)
            .OrderBy(b => b.Height).ThenBy(b => Vector3.Distance(b.Footprint.Center3(), Hero.Transform.Position)).First();
        Put(Ground(new Vector3(building.Footprint.Center.X, 0f, building.Footprint.MinZ - 1.1f)), Vectors.Forward);
        yield return Frames(60);
        Jump(touch, true);
        yield return Frames(4);
        Jump(touch, false);
        Forward(touch, true);
        yield return Frames(150);
        yield return Shot("climbing");
        for (int i = 0; i < 60 * 15 && !(Hero.GetComponent<AnimationController>()!.AnimOnGround && Hero.Transform.Position.Y > building.Height - 0.5f); i++)
            yield return null;
        yield return Frames(20);
        Forward(touch, false);
        yield return Frames(60);
        yield return Shot("on-the-roof");
    }

    /// <summary>Logs how far the hero stands beyond the prop's centre along the way he went over it.</summary>
    private static void Past(string what, PropPlan prop, Vector3 way) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"hero probe past the {what} by {Vector3.Dot(Hero.Transform.Position - prop.Position, way):0.00} m (half its depth {prop.Size.Z * 0.5f:0.00} m)"));

    private static Vector3 Ground(Vector3 at) => at with { Y = Plan.GroundHeightAt(at.X, at.Z) };

    private static PropPlan Nearest(PropKind kind) =>
        Plan.Props.Where(p => p.Kind == kind).OrderBy(p => Vector3.Distance(p.Position, Hero.Transform.Position)).First();

    private static void Forward(bool touch, bool on)
    {
        if (!touch)
        {
            if (on) SimulatedInput.PressKey(Key.W);
            else SimulatedInput.ReleaseKey(Key.W);
            return;
        }
        if (on)
        {
            SimulatedInput.BeginTouch(1, Stick);
            SimulatedInput.MoveTouch(1, Stick + new Vector2(0f, 90f));
        }
        else SimulatedInput.EndTouch(1);
    }

    private static void Sprint(bool touch, bool on)
    {
        if (!touch)
        {
            if (on) SimulatedInput.PressKey(Key.LeftShift);
            else SimulatedInput.ReleaseKey(Key.LeftShift);
            return;
        }
        if (on) SimulatedInput.BeginTouch(2, RunButton);
        else SimulatedInput.EndTouch(2);
    }

    private static void Jump(bool touch, bool on)
    {
        if (!touch)
        {
            if (on) SimulatedInput.PressKey(Key.Space);
            else SimulatedInput.ReleaseKey(Key.Space);
            return;
        }
        if (on) SimulatedInput.BeginTouch(3, JumpButton);
        else SimulatedInput.EndTouch(3);
    }
}
