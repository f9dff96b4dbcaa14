/*
 * Builds the play scene and drives one of five scripted demos on it through simulated mouse and
 * key input, in coroutines that wait by counting frames. Build leaves behind a KitProbe object,
 * whose OnFrame polls until hero, camera and city exist and then starts one routine chain: settle,
 * InstallKit, the chosen script, quit. The scripts need InstallKit to have run, because it sets
 * the demo and driver fields and adds the camera modes and input presets they switch to. Press and
 * PressRect turn a label into a click, and Shot pairs each screenshot with a state line from
 * Report. KitEnemies supplies the creature templates and the figure for the zombie and spawn
 * scripts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.CameraRig;
using Game.Content.City;
using Game.Content.Rig;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Config;
using Tessaro.Character.Demo;
using Tessaro.Character.Input;
using Tessaro.Character.Modes;
using ModeType = Tessaro.Character.Modes.Type;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The camera kit's demo scenes in the city with the hero: the kit's demo modes, presets, marker and driver are put on
/// the play scene's rig once it is up (the game's HUD is hidden: the kit draws its own buttons), then a script clicks
/// the demo's buttons like a player would, logs "kit probe NAME: ..." and writes a screenshot at each step (into the
/// folder named by KIT_SHOTS, else beside the log file), and ends the program.
/// </summary>
internal static class CameraKitScenes
{
    /// <summary>The mode buttons (ThirdPerson, RTS with a click to walk, RPG, Orbit, LookAt) and the effect buttons.</summary>
    [ProbeScene("kit-demo")]
    private static void Demo(Scene scene) => Build(scene, KitProbe.Script.Main);

    /// <summary>The development views of the dummy demo: FPS, Dead and Debug, with the help box.</summary>
    [ProbeScene("kit-dummy")]
    private static void Dummy(Scene scene) => Build(scene, KitProbe.Script.Dummy);

    /// <summary>Three players on the square; "Select Player N" and "Select None" retarget the camera.</summary>
    [ProbeScene("kit-multiplayer")]
    private static void Multiplayer(Scene scene) => Build(scene, KitProbe.Script.Multiplayer);

    /// <summary>Zombies and cave worms chase the hero and hit him; the health bar and the kill counts follow.</summary>
    [ProbeScene("kit-zombies")]
    private static void Zombies(Scene scene) => Build(scene, KitProbe.Script.Zombies);

    /// <summary>A character spawned and despawned, then the custom preset fed by the pointer: a click walks the hero.</summary>
    [ProbeScene("kit-spawn")]
    private static void Spawn(Scene scene) => Build(scene, KitProbe.Script.Spawn);

    /// <summary>
    /// Shared by the five scenes, which differ only in the script value handed to KitProbe. Nothing
    /// of the kit is installed here, as the hero and the camera rig may not exist yet; KitProbe
    /// waits for them.
    /// </summary>
    private static void Build(Scene scene, KitProbe.Script script)
    {
        // Stored before the scene is built, so that code reading this key while the scene comes up
        // already finds it true.
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("KitProbe");
        driver.AddComponent<KitProbe>().Run = script;
        // Keeps the probe alive if a scene load replaces the objects around it; its routine would
        // otherwise end with its object, before the program is told to quit.
        SceneObject.DontDestroyOnLoad(driver);
    }
}

/// <summary>Puts the kit on the rig, then runs a demo's script.</summary>
internal sealed class KitProbe : Component
{
    /// <summary>
    /// Picks both the demo component in InstallKit and the routine in Body. Both switches have a
    /// default arm, so a new value would silently get DummyDemo and SpawnRun until it is given its
    /// own arms.
    /// </summary>
    public enum Script { Main, Dummy, Multiplayer, Zombies, Spawn }

    /// <summary>
    /// Must be set before the first OnFrame that finds the world ready; Build sets it right after
    /// adding the component.
    /// </summary>
    public Script Run;

    /// <summary>
    /// Latches on the first ready frame, so the script is started once although OnFrame keeps
    /// running.
    /// </summary>
    private bool started;
    private string folder = "";
    /// <summary>
    /// Number of the last screenshot; it goes up before use, so files start at 01 and sort in the
    /// order they were taken.
    /// </summary>
    private int shot;
    /// <summary>
    /// Null until InstallKit has run; the scripts dereference it without a check because Body
    /// installs the kit first.
    /// </summary>
    private DemoMain? demo;
    private AIController? driver;

    /// <summary>
    /// Looked up anew on each use. It is valid only after OnFrame's readiness test has passed,
    /// since the null checks are suppressed here.
    /// </summary>
    private static Player Hero => PlayerManager.Instance!.Player!;

    private static CameraManager Rig => CameraManager.Instance!;

    /// <summary>
    /// Polls once a frame instead of starting at once: the hero, the render camera and the city
    /// world come up in their own time, and the script uses all three.
    /// </summary>
    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance?.RenderCamera == null || Game.City.CityWorld.Current == null) return;
        started = true;
        folder = ProbeScript.ShotsFolder("KIT_SHOTS", "kit-shots");
        StartRoutine(Finish(Body()));
    }

    /// <summary>
    /// Wraps the script so that the done line and the quit come only after the whole nested routine
    /// has run to its end.
    /// </summary>
    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("kit probe done");
        Application.Quit();
    }

    /// <summary>
    /// Runs in a fixed order: settle, install, park the pointer, then the script. The pointer rests
    /// at (800, 360), the same point PressRect returns to after each click.
    /// </summary>
    private IEnumerator Body()
    {
        // Let the rig settle behind the hero first.
        yield return Frames(60);
        InstallKit();
        SimulatedInput.MoveMouse(new Vector2(800f, 360f));
        yield return Frames(5);
        // Yielding the inner routine makes this one wait for it, so Finish does not go on while a
        // script is still running.
        yield return Run switch
        {
            Script.Main => MainRun(),
            Script.Dummy => DummyRun(),
            Script.Multiplayer => MultiplayerRun(),
            Script.Zombies => ZombiesRun(),
            _ => SpawnRun(),
        };
    }

    // ---- the kit on the play scene's rig ----

    private void InstallKit()
    {
        // Both lookups may find nothing, in which case there is simply nothing to hide.
        SceneQuery.Find("UI")?.SetActive(false);
        SceneQuery.Find(Game.Content.Weapons.WeaponsScene.CanvasName)?.SetActive(false);
        // The kit's presets read the desktop's buttons and keys here, not its touch controls.
        InputManager.Instance!.MobileInput = false;
        // The new modes become children of the rig's parent, so the rig has to have one by now.
        var root = Rig.Transform.Parent!;
        AddMode<RTSCameraMode, RTSConfig>(root, ModeType.RTS);
        AddMode<RPGCameraMode, RPGConfig>(root, ModeType.RPG);
        AddMode<OrbitCameraMode, OrbitConfig>(root, ModeType.Orbit);
        AddMode<LookAtCameraMode, LookAtConfig>(root, ModeType.LookAt);
        // The extra presets go on the input manager's own object, next to the manager that
        // switches between them.
        var input = InputManager.Instance!.SceneObject;
        input.AddComponent<RTSInput>();
        input.AddComponent<RPGInput>();
        input.AddComponent<OrbitInput>();
        input.AddComponent<FPSInput>();
        input.AddComponent<CustomInput>();
        var kit = new SceneObject("CameraKitDemo");
        kit.AddComponent<DemoPointerInput>();
        kit.AddComponent<TestCustomInput>();
        var projector = new SceneObject("RTSProjector").AddComponent<RTSProjector>();
        // Starts hidden; Report counts the marker as visible only when its object is active and it
        // also says it is shown.
        projector.SceneObject.SetActive(false);

        var hero = Hero.SceneObject;
        // Gives the hero the same walker costs and area mask as the creatures built by KitEnemies,
        // so clicked walks and chases follow the same navigation rules.
        var agent = hero.AddComponent<NavMeshAgent>();
        CityNavigation.SetWalkerCosts(agent);
        agent.AreaMask = CityNavigation.WalkerMask;
        driver = hero.AddComponent<AIController>();
        // Off at first, so that the driver does not steer the hero until something turns it on;
        // SpawnRun does so itself before its ground click.
        driver.Activate(false);

        // Dummy, Zombies and Spawn share DummyDemo. The choice matters to Press, which lists three
        // more mode buttons when the demo is a DummyDemo.
        demo = Run switch
        {
            Script.Main => kit.AddComponent<DemoMain>(),
            Script.Multiplayer => kit.AddComponent<MultiplayerDemo>(),
            _ => kit.AddComponent<DummyDemo>(),
        };
        demo.Projector = projector;
        demo.Driver = driver;
        kit.AddComponent<HelpScreen>();
    }

    /// <summary>
    /// Makes one child object named after the mode type, holding its config and its mode. The
    /// config is added first, so it is already on the object when the mode is added and registered
    /// with the rig.
    /// </summary>
    private static void AddMode<TMode, TConfig>(Transform root, ModeType type) where TMode : CameraMode, new() where TConfig : Config, new()
    {
        var o = new SceneObject(type.ToString(), root);
        o.AddComponent<TConfig>();
        Rig.RegisterMode(o.AddComponent<TMode>());
    }

    // ---- scripts ----

    private IEnumerator MainRun()
    {
        // The number after each label is the count of frames to wait after the click, giving the
        // camera time to move before the picture.
        yield return Press("ThirdPerson", 60);
        yield return Shot("thirdperson");
        yield return Press("RTS", 90);
        yield return Shot("rts");
        // A click on the street ahead: the hero walks there, the marker shows the point.
        yield return ClickGround(new Vector2(900f, 300f));
        yield return Frames(20);
        yield return Shot("rts-marker");
        // A long wait, 240 frames, so that the next picture shows the hero after his walk and not
        // at its start.
        yield return Frames(240);
        yield return Shot("rts-walked");
        yield return Press("RPG", 90);
        yield return Shot("rpg");
        yield return Press("Orbit", 30);
        // Drag with the right button held: the orbit turns.
        SimulatedInput.PressMouse(MouseButton.Right);
        // Moves 8 pixels a frame from x = 800 to x = 1112 (800 + 39 * 8). The frame between moves
        // lets the drag arrive as many small steps instead of one jump.
        for (int i = 0; i < 40; i++)
        {
            SimulatedInput.MoveMouse(new Vector2(800f + i * 8f, 360f));
            yield return null;
        }
        SimulatedInput.ReleaseMouse(MouseButton.Right);
        yield return Frames(20);
        yield return Shot("orbit");
        yield return Press("LookAt", 120);
        yield return Shot("lookat");
        yield return Press("ThirdPerson", 60);
        // Each effect is pictured 6 frames after its click, while it is still fresh, then given 40
        // more frames before the next button.
        foreach (var effect in new[] { "Explosion", "Stomp", "Fall", "Sprint", "FireKick", "Earthquake" })
        {
            yield return Press(effect, 6);
            yield return Shot(effect.ToLowerInvariant());
            yield return Frames(40);
        }
    }

    private IEnumerator DummyRun()
    {
        // Only a short wait here: the mode has to wake before its config can be changed. The 85
        // frames below bring the total to 90 before the picture.
        yield return Press("FPS", 5);
        // The first-person eye at the hero's head (its store is built when the mode first wakes).
        var fps = Rig.GetCameraModeByType(ModeType.FPS).Config;
        // Sets the offset in both the default and the crouch set, so the eye stays at 1.65
        // whichever of the two is in use.
        foreach (var set in new[] { Config.DefaultMode, "Crouch" }) fps?.SetVector3(set, "TargetOffset", new Vector3(0f, 1.65f, 0f));
        yield return Frames(85);
        yield return Shot("fps");
        yield return Press("Dead", 120);
        yield return Shot("dead");
        yield return Press("Debug", 30);
        // The free camera flies back and up with S held.
        SimulatedInput.PressKey(Key.S);
        yield return Frames(90);
        SimulatedInput.ReleaseKey(Key.S);
        yield return Shot("debug");
        // The help box says what to press when the followed player is dead.
        yield return Press("ThirdPerson", 30);
        // Without the game's death sequence (its revive offer), the hero stays down.
        if (PlayerDieManager.Instance is { } death) SceneObject.DestroyImmediate(death.SceneObject);
        // Kills through the hit entity itself, after the death manager is gone, so the picture
        // shows the help text for a dead target.
        Hero.GetComponent<HitEntity>()!.Die();
        yield return Frames(30);
        yield return Shot("help-dead");
    }

    private IEnumerator MultiplayerRun()
    {
        // The cast holds because InstallKit adds a MultiplayerDemo for this script value.
        var multi = (MultiplayerDemo)demo!;
        var square = Hero.Transform.Position;
        var colours = new[] { new Color(0.85f, 0.2f, 0.2f), new Color(0.2f, 0.7f, 0.25f), new Color(0.95f, 0.8f, 0.15f) };
        var players = new Transform[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var rig = HumanoidRigBuilder.Build("Player " + (i + 1), null, new HumanoidRigOptions { Shirt = colours[i], Decorate = RigVisuals.Decorate });
            // Spreads the three on a slant from the hero's position: offsets (-6, 0, 8), (0, 0,
            // 10) and (6, 0, 12), so none hides directly behind another.
            rig.Transform.Position = square + new Vector3(-6f + i * 6f, 0f, 8f + i * 2f);
            players[i] = rig.Transform;
        }
        multi.Players = players;
        yield return Frames(10);
        for (int i = 0; i < players.Length; i++)
        {
            yield return PressRect(multi.SelectRect(i), "Select Player " + (i + 1), 90);
            yield return Shot("player" + (i + 1));
        }
        // One past the last player index, here 3, is the rectangle of the "Select None" button.
        yield return PressRect(multi.SelectRect(players.Length), "Select None", 60);
        yield return Shot("none");
    }

    private IEnumerator ZombiesRun()
    {
        var hero = Hero;
        var hudTexture = Solid(8, 8, new Color(0.1f, 0.12f, 0.1f, 0.7f));
        var kit = demo!.SceneObject;
        var hud = kit.AddComponent<ZombieHUD>();
        hud.HudTexture = hudTexture;
        // Clear of the demo's buttons and its help box.
        hud.Position = new Vector2(0.84f, 0.3f);
        var bar = kit.AddComponent<HealthBar>();
        bar.EmptyTexture = Solid(4, 4, new Color(0.15f, 0.05f, 0.05f, 0.85f));
        bar.FullTexture = Solid(4, 4, new Color(0.85f, 0.1f, 0.1f));
        bar.Source = hero;
        bar.Position = new Vector2(0.14f, 0.35f);
        var spawner = new SceneObject("ZombieSpawner").AddComponent<ZombieSpawner>();
        spawner.ZombieTemplate = KitEnemies.Zombie();
        spawner.WormTemplate = KitEnemies.Worm();
        // Sixteen units ahead of the hero, with a spawn radius of 6, which leaves the creatures
        // some ground to cover before they reach him.
        spawner.Transform.Position = hero.Transform.Position + hero.Transform.Forward * 16f;
        spawner.HellRadius = 6f;
        // A high view over the square.
        yield return Press("RPG", 10);
        spawner.SpawnHellOnce();
        yield return Frames(90);
        // Waits for health to drop below 100, but for 1500 frames at most, so the script goes on
        // even if no blow lands.
        yield return Shot("chase");
        // Until the first creature's blow lands.
        for (int i = 0; i < 1500 && hero.Health.Current >= 100f; i++) yield return null;
        yield return Frames(20);
        yield return Shot("attack");
        // The hero's blows: five of them fall.
        int n = 0;
        // Enemies returns a fresh list, so the blows do not disturb the list being walked. The
        // count is tested before each hit, so at most five are struck, fewer if fewer exist.
        foreach (var e in Enemies())
        {
            if (n++ >= 5) break;
            // 1000 points of damage in one blow, meant to kill outright; the next report shows how
            // many enemies are left alive.
            e.OnHit(DamageType.MeleeHit, hero, 1000f, e.Transform.Position + Vectors.Up, Vectors.Forward, 0f);
        }
        yield return Frames(60);
        yield return Shot("kills");
    }

    private IEnumerator SpawnRun()
    {
        var spawn = demo!.SceneObject.AddComponent<SpawnDespawn>();
        spawn.CharacterTemplate = KitEnemies.Figure();
        spawn.SpawnPosition = Hero.Transform.Position + new Vector3(4f, 0f, 6f);
        spawn.StartMode = ModeType.Orbit;
        yield return Frames(5);
        // These two buttons sit in the bottom right corner, outside the demo's column, so their
        // rectangles are given here and must stay in step with where SpawnDespawn draws them.
        yield return PressRect(new Rect(Screen.Width - 170f, Screen.Height - 100f, 160f, 36f), "Spawn", 90);
        yield return Shot("spawned");
        yield return PressRect(new Rect(Screen.Width - 170f, Screen.Height - 56f, 160f, 36f), "Despawn", 30);
        yield return Shot("despawned");
        // The custom preset on the hero again, walked by the driver to a clicked point.
        Rig.SetCameraTarget(Hero.Transform);
        // Picks the mode first and the input preset after it, so the custom preset is the last one
        // set when the ground is clicked.
        Rig.SetMode(ModeType.RPG);
        InputManager.Instance!.SetInputPreset(InputPreset.Custom);
        driver!.Activate(true);
        yield return Frames(60);
        yield return ClickGround(new Vector2(900f, 280f));
        yield return Frames(180);
        yield return Shot("custom-walk");
    }

    // ---- pointer, shots, reports ----

    /// <summary>Clicks the demo's column button with that label and waits.</summary>
    private IEnumerator Press(string label, int wait)
    {
        // This order must mirror the demo's button column, because a label's position in the list
        // gives the button's height on screen.
        var list = new List<string> { "ThirdPerson", "RTS", "RPG", "Orbit", "LookAt" };
        if (demo is DummyDemo) list.AddRange(new[] { "FPS", "Dead", "Debug" });
        int modes = list.Count;
        list.AddRange(new[] { "Explosion", "Stomp", "Fall", "Sprint", "FireKick", "Earthquake" });
        int index = list.IndexOf(label);
        // Effect buttons sit half a pitch lower than the modes. With five modes, "Explosion" has
        // index 5 and lies 5.5 pitches below the top; with eight it lies 8.5 below. A label
        // missing from the list gives index -1, a point above the column.
        var r = new Rect(DemoMain.Left, DemoMain.Top + index * DemoMain.Pitch + (index >= modes ? DemoMain.Pitch * 0.5f : 0f), DemoMain.ButtonWidth, DemoMain.ButtonHeight);
        yield return PressRect(r, label, wait);
    }

    /// <summary>
    /// Spreads move, press and release over separate frames, so the GUI sees the pointer arrive, go
    /// down and come up in turn. The pointer then goes back to its resting point, off the button.
    /// </summary>
    private IEnumerator PressRect(Rect guiRect, string label, int wait)
    {
        var at = Gui.GuiToScreen(new Vector2(guiRect.X + guiRect.Width * 0.5f, guiRect.Y + guiRect.Height * 0.5f));
        SimulatedInput.MoveMouse(at);
        yield return null;
        SimulatedInput.PressMouse();
        yield return null;
        SimulatedInput.ReleaseMouse();
        yield return null;
        SimulatedInput.MoveMouse(new Vector2(800f, 360f));
        yield return Frames(wait);
        // The check runs after the wait and compares the demo's last pressed label. Spawn and
        // Despawn are exempt, as their buttons belong to SpawnDespawn and not to the demo. A miss
        // is logged as an error and the script carries on.
        if (demo != null && demo.LastPressed != label && label is not ("Spawn" or "Despawn")) Log.Error($"kit probe failed: the button '{label}' did not take the click (last '{demo.LastPressed}')");
    }

    /// <summary>A left click at a window point (origin bottom left) away from the buttons.</summary>
    private static IEnumerator ClickGround(Vector2 at)
    {
        SimulatedInput.MoveMouse(at);
        yield return Frames(2);
        SimulatedInput.PressMouse();
        yield return Frames(2);
        SimulatedInput.ReleaseMouse();
        yield return null;
    }

    /// <summary>
    /// Requests the picture and logs the state in the same frame, then yields one frame before the
    /// script changes anything. The third shot of the main script is saved as "03-rts-marker.png".
    /// </summary>
    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Report(name);
        yield return null;
    }

    /// <summary>
    /// Writes the state as one line in the invariant culture, so decimals use a point on any
    /// machine. Missing parts get stand-by values such as "none", 0 or -1, and line breaks in the
    /// help text become '|' to keep it on one line.
    /// </summary>
    private void Report(string name)
    {
        var mode = Rig.GetCurrentCameraMode();
        var cam = Rig.RenderCamera!.Transform;
        var p = Hero.Transform.Position;
        var marker = RTSProjector.Instance;
        var hud = ZombieHUD.Instance;
        int enemies = Enemies().Count(e => !e.Dead);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"kit probe {name}: mode {mode?.Type.ToString() ?? "none"} preset {InputManager.Instance?.GetInputPresetCurrent().PresetType} target {Rig.CameraTarget?.Name ?? "none"} hero ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) health {Hero.Health.Current:0} dead {Hero.Dead} camera ({cam.Position.X:0.0}, {cam.Position.Y:0.0}, {cam.Position.Z:0.0}) looking ({cam.Forward.X:0.00}, {cam.Forward.Y:0.00}, {cam.Forward.Z:0.00}) fov {Rig.RenderCamera.FieldOfView:0} marker {marker != null && marker.SceneObject.ActiveInHierarchy && marker.Shown} driver {driver?.Enabled ?? false} effects {EffectsPlaying()} enemies {enemies} worms {hud?.WormCount ?? 0} zombies {hud?.ZombieCount ?? 0} bar {HealthBar.Instance?.Health ?? -1:0} help {HelpScreen.HelpText().Replace('\n', '|')}"));
    }

    /// <summary>
    /// Searches the scene on each call and includes the dead ones it finds; Report filters those
    /// out itself.
    /// </summary>
    private static List<EnemyAI> Enemies()
    {
        var list = new List<EnemyAI>();
        SceneQuery.FindObjectsOfType(list);
        return list;
    }

    private static int EffectsPlaying() => Tessaro.Character.CameraEffects.EffectManager.Instance?.Effects.Count(e => e.Playing) ?? 0;

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }
}

/// <summary>The demo's creature templates, made by code: a zombie (a humanoid body with its state machine), a cave worm and a plain figure.</summary>
internal static class KitEnemies
{
    /// <summary>
    /// The root is switched off before its parts are added and is returned that way, so it serves
    /// as a pattern for the spawner and does not act in the scene itself.
    /// </summary>
    public static SceneObject Zombie()
    {
        var root = new SceneObject("Zombie") { Layer = Game.Content.GameLayers.Character };
        root.SetActive(false);
        var controller = ZombieController();
        var rig = HumanoidRigBuilder.Build("Body", root.Transform, new HumanoidRigOptions
        {
            Controller = controller,
            Skin = new Color(0.55f, 0.68f, 0.45f),
            Shirt = new Color(0.35f, 0.3f, 0.25f),
            Trousers = new Color(0.25f, 0.22f, 0.3f),
            Decorate = RigVisuals.Decorate,
        });
        rig.SceneObject.Layer = Game.Content.GameLayers.Character;
        Body(root);
        root.AddComponent<Zombie>();
        return root;
    }

    /// <summary>
    /// Five spheres in a row along Z, from 0.9 at the head to -0.9 at the tail, shrinking from 0.55
    /// to 0.31. The names Seg0 to Seg4 are the track paths used in WormClips, so both must change
    /// together.
    /// </summary>
    public static SceneObject Worm()
    {
        var root = new SceneObject("CaveWorm") { Layer = Game.Content.GameLayers.Character };
        root.SetActive(false);
        var skin = Material.CreateLit(new Color(0.55f, 0.38f, 0.25f));
        for (int i = 0; i < 5; i++)
        {
            var seg = new SceneObject("Seg" + i, root.Transform);
            seg.Transform.LocalPosition = new Vector3(0f, 0.3f, -i * 0.45f + 0.9f);
            float s = 0.55f - i * 0.06f;
            seg.Transform.LocalScale = new Vector3(s, s, s);
            seg.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
            seg.AddComponent<MeshRenderer>().SharedMaterial = skin;
        }
        var clips = root.AddComponent<ClipPlayer>();
        foreach (var c in WormClips()) clips.AddClip(c);
        // The first clip is idle, which relies on the order of the array WormClips returns.
        clips.Clip = clips.Clips[0];
        Body(root);
        root.AddComponent<CaveWorm>();
        return root;
    }

    /// <summary>A figure that walks with the move input (for the spawn demo).</summary>
    public static SceneObject Figure()
    {
        var root = new SceneObject("Figure") { Layer = Game.Content.GameLayers.Player };
        root.SetActive(false);
        HumanoidRigBuilder.Build("Body", root.Transform, new HumanoidRigOptions { Shirt = new Color(0.6f, 0.2f, 0.75f), Decorate = RigVisuals.Decorate });
        var body = root.AddComponent<RigidBody>();
        // Kinematic, so that physics forces do not push the figure about; its movement has to come
        // from code.
        body.IsKinematic = true;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        root.AddComponent<StandInTarget>();
        return root;
    }

    /// <summary>
    /// Adds what zombie and worm have in common. The capsule's centre is at half its height, 0.9 of
    /// 1.8, so its bottom rests at the root's origin.
    /// </summary>
    private static void Body(SceneObject root)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var agent = root.AddComponent<NavMeshAgent>();
        CityNavigation.SetWalkerCosts(agent);
        agent.AreaMask = CityNavigation.WalkerMask;
        agent.Radius = 0.35f;
    }

    /// <summary>
    /// Builds two walking states that swap on the injured flag and a dead state reachable from
    /// both. Dead has no transition out, so a creature that enters it stays there.
    /// </summary>
    private static AnimatorController ZombieController()
    {
        var clips = HumanoidClips.Shared;
        var c = new AnimatorController("Zombie");
        c.AddFloat(Tessaro.Character.Demo.Zombie.SpeedParameter);
        c.AddBool(Tessaro.Character.Demo.Zombie.InjuredParameter);
        c.AddTrigger(Tessaro.Character.Demo.Zombie.DieParameter);
        var machine = c.AddLayer("Base Layer").StateMachine;
        // Blends by speed between the neighbouring clips: 0.25 is half idle and half walk, 0.75
        // half walk and half run. The limp tree uses the same thresholds with slower gaits, so one
        // speed value fits both.
        var walk = new BlendTree("Walk", BlendTreeType.Simple1D, Tessaro.Character.Demo.Zombie.SpeedParameter);
        walk.AddChild(clips[HumanoidClips.Idle], 0f);
        walk.AddChild(clips[HumanoidClips.Walk], 0.5f);
        walk.AddChild(clips[HumanoidClips.Run], 1f);
        var limp = new BlendTree("Limp", BlendTreeType.Simple1D, Tessaro.Character.Demo.Zombie.SpeedParameter);
        limp.AddChild(clips[HumanoidClips.Idle], 0f);
        limp.AddChild(clips[HumanoidClips.CrouchWalk], 0.5f);
        limp.AddChild(clips[HumanoidClips.Walk], 1f);
        var normal = machine.AddState("Walk", walk);
        var injured = machine.AddState("Injured", limp);
        var dead = machine.AddState("Dead", clips[HumanoidClips.CrouchIdle]);
        normal.AddTransition(injured).If(Tessaro.Character.Demo.Zombie.InjuredParameter);
        injured.AddTransition(normal).IfNot(Tessaro.Character.Demo.Zombie.InjuredParameter);
        normal.AddTransition(dead).If(Tessaro.Character.Demo.Zombie.DieParameter);
        injured.AddTransition(dead).If(Tessaro.Character.Demo.Zombie.DieParameter);
        return c;
    }

    // Idle: a slow breath; move: a wave down the body; attack: the head rears and strikes; dead: flat on the ground.
    private static IEnumerable<AnimationClip> WormClips()
    {
        var idle = new AnimationClip(CaveWorm.IdleClip, 2f, WrapMode.Loop);
        var move = new AnimationClip(CaveWorm.MoveClip, 0.8f, WrapMode.Loop);
        var attack = new AnimationClip(CaveWorm.AttackClip, 0.6f, WrapMode.Loop);
        var dead = new AnimationClip(CaveWorm.DeadClip, 0.5f, WrapMode.ClampForever);
        for (int i = 0; i < 5; i++)
        {
            string path = "Seg" + i;
            // The same formula as the segment's rest position in Worm; each clip holds Z flat at
            // this value, so the segments keep their spacing while X or Y moves.
            float z = -i * 0.45f + 0.9f;
            // In turns, not radians: each segment is a fifth of a cycle off from the one before,
            // so five segments span one whole wave.
            float phase = i * 0.2f;
            idle.Track(path).PositionY = Wave(2f, 0.3f, 0.04f, phase);
            idle.Track(path).PositionZ = AnimationCurve.Linear(0f, z, 2f, z);
            move.Track(path).PositionX = Wave(0.8f, 0f, 0.18f, phase);
            move.Track(path).PositionY = AnimationCurve.Linear(0f, 0.3f, 0.8f, 0.3f);
            move.Track(path).PositionZ = AnimationCurve.Linear(0f, z, 0.8f, z);
            // The head rises by 0.9 to 1.2 and the second segment by 0.45 to 0.75, both at 0.3 s,
            // halfway through; the other three stay at 0.3.
            float rear = i == 0 ? 0.9f : i == 1 ? 0.45f : 0f;
            attack.Track(path).PositionY = new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.3f, 0.3f + rear), new Keyframe(0.6f, 0.3f));
            attack.Track(path).PositionZ = AnimationCurve.Linear(0f, z, 0.6f, z);
            // Sinks from 0.3 to 0.12 in half a second; the clip clamps at its end, so the worm
            // stays down.
            dead.Track(path).PositionY = AnimationCurve.Linear(0f, 0.3f, 0.5f, 0.12f);
            dead.Track(path).PositionZ = AnimationCurve.Linear(0f, z, 0.5f, z);
        }
        return new[] { idle, move, attack, dead };
    }

    /// <summary>
    /// Samples one full sine cycle at nine evenly spaced keys. The first and last have the same
    /// value, so the loop closes without a jump. With length 2, mid 0.3, amplitude 0.04 and phase
    /// 0, the key at 0.5 s is 0.34 and the one at 1.5 s is 0.26.
    /// </summary>
    private static AnimationCurve Wave(float length, float mid, float amplitude, float phase)
    {
        var keys = new Keyframe[9];
        for (int k = 0; k < keys.Length; k++)
        {
            float t = length * k / (keys.Length - 1);
            keys[k] = new Keyframe(t, mid + amplitude * MathF.Sin((t / length + phase) * MathF.PI * 2f));
        }
        return new AnimationCurve(keys) { PreWrapMode = WrapMode.Loop, PostWrapMode = WrapMode.Loop };
    }
}
