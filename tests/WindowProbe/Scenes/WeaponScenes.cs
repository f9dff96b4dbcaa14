using System.Numerics;
using Engine;
using EngineProbe;
using Game.Character;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.Rig;
using Game.Content.Scenes;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace WindowProbe.Scenes;

/// <summary>Where the weapon range stands in the city, shared with the tests that check its pixels.</summary>
public static class WeaponRangeProbe
{
    /// <summary>The hero's feet: on the avenue of the street corner, facing along it.</summary>
    public static readonly Vector3 Stand = BodyCityProbe.LineupCenter;

    public static Vector3 Ahead => BodyCityProbe.LineupAlong;

    public static Vector3 Right => Vector3.Cross(Vectors.Up, Ahead);

    /// <summary>Dummy 0 stands within punching reach; dummies 1-3 at 7.5, 10 and 12.5 m, side by side.</summary>
    public static Vector3 DummyAt(int i) => Stand + Ahead * (i == 0 ? 0.95f : 5f + i * 2.5f) + Right * (i == 0 ? 0.15f : (i - 2f) * 1.3f);

    /// <summary>The parked car, right of the dummies.</summary>
    public static Vector3 CarAt => Stand + Ahead * 14f + Right * 4f;

    public static Vector3 CameraPosition => Stand - Ahead * 3.2f + Right * 1.1f + new Vector3(0f, 2f, 0f);

    /// <summary>What each scene's crosshair (the screen centre) covers: the punched dummy, the middle dummy's chest, the car.</summary>
    public static Vector3 CameraTarget(string kind) => kind switch
    {
        "Fists" => DummyAt(0) + new Vector3(0f, 1.2f, 0f),
        "RPG" => CarAt + new Vector3(0f, 0.6f, 0f),
        "Shotgun" => DummyAt(1) + new Vector3(0f, 1.1f, 0f),
        _ => DummyAt(2) + new Vector3(0f, 1.2f, 0f),
    };
}

/// <summary>
/// The hero's weapons in the city: the hero (his body, slots and attack layer) fights dummies and a parked car with
/// what a scene asks: "weapons-punch", "weapons-pistol", "weapons-shotgun", "weapons-rocket". A script holds the fire
/// button (the virtual "Fire") and the range's driver turns it into the hero's attack as the player's step does.
/// </summary>
internal static class WeaponScenes
{
    [ProbeScene("weapons-punch")]
    private static void Punch(Scene scene) => Range(scene, 0, "Fists");

    [ProbeScene("weapons-pistol")]
    private static void Pistol(Scene scene) => Range(scene, 2, "Glock");

    [ProbeScene("weapons-shotgun")]
    private static void Shotgun(Scene scene) => Range(scene, 3, "Shotgun");

    [ProbeScene("weapons-rocket")]
    private static void Rocket(Scene scene) => Range(scene, 4, "RPG");

    /// <summary>
    /// The play scene's hero at a range set up in front of him on the square: he punches a dummy, then taps the HUD's
    /// slots and shoots the pistol and the shotgun at three dummies and a rocket at a parked car, all by simulated
    /// touches and keys. "--weapon-shots PREFIX" writes a screenshot of each moment to PREFIX-NAME.png.
    /// </summary>
    [ProbeScene("weapons-hero")]
    private static void HeroRange(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject(nameof(HeroRangeDriver)).AddComponent<HeroRangeDriver>();
    }

    private static void Range(Scene scene, int slot, string kind)
    {
        var cam = CityScenes.Build(scene, WeaponRangeProbe.CameraPosition, WeaponRangeProbe.CameraTarget(kind), night: false, far: 900f);
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.1f;
        Physics.SyncTransforms();
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("PointSoundManager").AddComponent<PointSoundManager>();
        WeaponsScene.Build(withHud: true);

        var hero = Bodies.Create("Hero", null, new BodyOptions { Controller = RangeController() })!;
        var at = WeaponRangeProbe.Stand;
        at.Y = BodyCityScenes.GroundAt(at);
        hero.Transform.SetPositionAndRotation(at, Rotations.LookRotation(WeaponRangeProbe.Ahead, Vectors.Up));
        hero.SceneObject.Layer = GameLayers.Player;
        var me = hero.SceneObject.AddComponent<HitEntity>();
        me.Faction = Faction.Player;
        hero.SceneObject.AddComponent<AudioSource>();
        HeroWeapons.Equip(hero.SceneObject, hero);
        var controller = hero.SceneObject.GetComponent<WeaponController>()!;

        HitEntity? first = null;
        for (int i = 0; i < 3; i++)
        {
            var d = Dummy(WeaponRangeProbe.DummyAt(slot == 0 ? 0 : i + 1), i);
            first ??= d;
            if (slot == 0) break;
        }
        var car = Car(WeaponRangeProbe.CarAt);
        var driver = hero.SceneObject.AddComponent<RangeDriver>();
        driver.Controller = controller;
        driver.Camera = cam;
        driver.Slot = slot;
        // Each scene stops time at its telling moment, so the screenshot shows it whatever the frame rate.
        driver.FreezeAfterShot = kind switch { "Glock" => 3, "Shotgun" => 2, _ => 0 };
        driver.FreezeAfterHitOn = kind == "RPG" ? car : kind == "Fists" ? first : null;
        driver.FreezeDelay = kind switch { "RPG" => 0.12f, "Fists" => 0.03f, _ => 0.03f };
    }

    private static AnimatorController RangeController()
    {
        var c = new AnimatorController("Range");
        c.AddLayer("Base Layer").StateMachine.AddState("Idle", HumanoidClips.Shared[HumanoidClips.Idle]);
        HeroWeapons.AddAttackLayer(c);
        return c;
    }

    internal static HitEntity Dummy(Vector3 at, int i)
    {
        at.Y = BodyCityScenes.GroundAt(at);
        var o = new SceneObject("Dummy" + i) { Layer = GameLayers.Character };
        o.Transform.SetPositionAndRotation(at, Rotations.LookRotation(-WeaponRangeProbe.Ahead, Vectors.Up));
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        var e = o.AddComponent<HitEntity>();
        e.Faction = Faction.Gang;
        e.Health.Setup(120f, 120f);
        e.NpcShootVectorOffset = new Vector3(0f, 1.2f, 0f);
        var body = Primitives.CreateObject(PrimitiveType.Capsule, "Body", o.Transform, Material.CreateLit(new Color(0.95f, 0.55f, 0.12f)));
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(0.7f, 0.9f, 0.7f);
        var target = Primitives.CreateObject(PrimitiveType.Cylinder, "Target", o.Transform, Material.CreateUnlit(new Color(0.9f, 0.1f, 0.1f)));
        target.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.36f);
        target.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        target.Transform.LocalScale = new Vector3(0.3f, 0.01f, 0.3f);
        o.AddComponent<DummyLook>();
        return e;
    }

    internal static HitEntity Car(Vector3 at, Vector3? facing = null)
    {
        at.Y = BodyCityScenes.GroundAt(at);
        var o = new SceneObject("ParkedCar") { Layer = GameLayers.Vehicle };
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.55f, 0f), Rotations.LookRotation(facing ?? WeaponRangeProbe.Right, Vectors.Up));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.2f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1200f;
        var status = o.AddComponent<VehicleStatus>();
        status.Faction = Faction.Civilian;
        status.HitEffect = HitEffectType.Sparks;
        status.Health.Setup(600f, 600f);
        var paint = Material.CreateLit(new Color(0.15f, 0.35f, 0.8f));
        var dark = Material.CreateLit(new Color(0.08f, 0.08f, 0.1f));
        var glass = Material.CreateLit(new Color(0.55f, 0.7f, 0.85f));
        Part(o, PrimitiveType.Cube, paint, new Vector3(0f, -0.05f, 0f), new Vector3(1.8f, 0.55f, 4.2f));
        Part(o, PrimitiveType.Cube, glass, new Vector3(0f, 0.45f, -0.2f), new Vector3(1.6f, 0.5f, 2.2f));
        Part(o, PrimitiveType.Cube, paint, new Vector3(0f, 0.72f, -0.2f), new Vector3(1.62f, 0.06f, 2.1f));
        for (int i = 0; i < 4; i++)
            Part(o, PrimitiveType.Cylinder, dark, new Vector3(i % 2 == 0 ? -0.85f : 0.85f, -0.35f, i < 2 ? 1.35f : -1.35f), new Vector3(0.6f, 0.12f, 0.6f), new Vector3(0f, 0f, 90f));
        return status;
    }

    private static void Part(SceneObject parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3? euler = null)
    {
        var p = Primitives.CreateObject(type, type.ToString(), parent.Transform, m);
        p.Layer = parent.Layer;
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = scale;
        if (euler is { } e) p.Transform.LocalRotation = Rotations.Euler(e);
    }
}

/// <summary>A range dummy: tilts back as it loses health and lies down when dead.</summary>
internal sealed class DummyLook : Component
{
    private HitEntity? entity;
    private Quaternion upright;

    protected override void OnStart()
    {
        entity = GetComponent<HitEntity>();
        upright = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        if (entity == null) return;
        float lost = 1f - entity.Health.Current / entity.Health.Max;
        float tilt = entity.Dead ? 80f : lost * 25f;
        Transform.Rotation = upright * Rotations.Euler(-tilt, 0f, 0f);
    }
}

/// <summary>
/// The range's stand-in for the player's attack step: from frame <see cref="FireFrom"/> the fire key is held
/// (simulated input; the desktop mapping makes it the virtual "Fire" button), and each physics step turns the held button into the weapon's attack state, the controller's pending attack
/// and the attack layer's parameters, as the player's step and the locomotion driver do.
/// </summary>
internal sealed class RangeDriver : Component
{
    public WeaponController? Controller;
    public Camera? Camera;
    public int Slot;
    public float FireFrom = 0.6f;

    /// <summary>Time stops <see cref="FreezeDelay"/> after this many shots (0: not by shots)...</summary>
    public int FreezeAfterShot;

    /// <summary>... or after this entity first loses health.</summary>
    public HitEntity? FreezeAfterHitOn;

    public float FreezeDelay = 0.03f;

    private Animator? animator;
    private float started = -1f, freezeAt = float.PositiveInfinity, lastShot = float.NegativeInfinity;
    private int shots;
    private bool meleeOn, pressed;

    /// <summary>Once the scene runs: the aiming camera, the controller's set-up with the slot in hand, the HUD's slots on it.</summary>
    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        if (Singleton<TargetManager>.Current is { } aim) aim.Camera = Camera;
        if (Controller == null) return;
        Controller.Initialization();
        Controller.ChooseSlot(Slot);
        if (Environment.GetEnvironmentVariable("RANGE_DEBUG") == "1" && Controller.CurrentWeapon != null) Controller.CurrentWeapon.DebugLog = true;
        var helpers = new List<UIWeaponHelper>();
        SceneQuery.FindObjectsOfType(helpers, true);
        foreach (var h in helpers)
        {
            h.TargetController = Controller;
            h.UpdateImage();
        }
    }

    protected override void OnFrame()
    {
        if (started < 0f) started = Time.GameTime;
        // Left Ctrl is the desktop mapping's fire key.
        if (!pressed && Time.GameTime - started >= FireFrom)
        {
            SimulatedInput.PressKey(Key.LeftControl);
            pressed = true;
        }
        var w = Controller?.CurrentWeapon;
        if (w != null && w.lastAttackTime != lastShot && w.lastAttackTime > 0f)
        {
            lastShot = w.lastAttackTime;
            shots++;
            if (FreezeAfterShot > 0 && shots == FreezeAfterShot) freezeAt = Time.GameTime + FreezeDelay;
        }
        if (FreezeAfterHitOn != null && freezeAt == float.PositiveInfinity && FreezeAfterHitOn.Health.Current < FreezeAfterHitOn.Health.Max)
            freezeAt = Time.GameTime + FreezeDelay;
        if (Environment.GetEnvironmentVariable("RANGE_DEBUG") == "1" && FreezeAfterHitOn != null)
        {
            var buffer = new BallisticProjectile[4];
            int n = PoolManager.Instance.GetItemInUse(buffer);
            for (int i = 0; i < n; i++)
            {
                var p = buffer[i]; Log.Warning($"{Time.FrameCount} proj {p.Name} at {p.Transform.Position} flying {p.IsFlying} v {p.rigidBody?.Velocity}; target health {FreezeAfterHitOn.Health.Current}");
            }
        }
        if (Time.GameTime >= freezeAt) Time.TimeScale = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var c = Controller;
        var a = animator;
        if (c == null || a == null) return;
        bool fire = VirtualInput.GetButton("Fire");
        var weapon = c.CurrentWeapon;
        if (Environment.GetEnvironmentVariable("RANGE_DEBUG") == "1" && Time.PhysicsStepCount % 10 == 0)
            Log.Info($"range: gunF {weapon?.Transform.Forward} gunUp {weapon?.Transform.Up} arm {GetComponent<Game.Character.HumanoidRig>()?.GetBone(HumanBone.RightUpperArm)?.Up} ahead {WeaponRangeProbe.Ahead} fire {fire} weapon {weapon?.Name} active {weapon?.SceneObject.ActiveInHierarchy} at {weapon?.Transform.Position} state {(weapon as RangedWeapon)?.GetRangedAttackState()} layer {a.GetCurrentAnimatorStateInfo(1).NormalizedTime}");
        a.SetInteger("RangedWeaponType", weapon is RangedWeapon rw ? (int)rw.RangedWeaponType : -1);
        bool shoot = false;
        if (fire && weapon is RangedWeapon gun)
        {
            var state = gun.GetRangedAttackState();
            shoot = state == RangedAttackState.Shoot;
            if (shoot) c.Attack();
            a.SetBool("RangedWeaponRecharge", state == RangedAttackState.Recharge);
        }
        a.SetBool("RangedWeaponShoot", shoot);
        // As the body's attack record does: while the button is held the melee flag stays up (Idle on cooldown), a
        // swing is chosen whenever the weapon is ready.
        bool melee = fire && weapon is MeleeWeapon;
        if (melee && !weapon!.IsOnCooldown)
        {
            var m = ((MeleeWeapon)weapon).GetMeleeAttackState();
            if (m is not (MeleeAttackState.None or MeleeAttackState.Idle))
            {
                c.Attack();
                a.SetInteger("Melee", (int)m);
            }
        }
        if (melee != meleeOn) a.SetBool("DoMelee", melee);
        meleeOn = melee;
    }
}

/// <summary>
/// Drives the play scene's hero through the range: for each phase it taps the phase's slot on the HUD's slot bar,
/// holds the fire key, and stops time at the phase's telling moment (the first hit on the punched dummy, the
/// pistol's third shot, the shotgun's second, the rocket's blast at the car) for a screenshot, then goes on.
/// Each phase logs one line "weapon range NAME: ..." for the tests.
/// </summary>
internal sealed class HeroRangeDriver : Component
{
    /// <summary>Frames after the hero and the rig are up before the range is set (the rig settles behind him).</summary>
    public const int SettleFrames = 90;

    /// <summary>The phases: name, HUD slot, shots before the moment (0: the first hit on the phase's target).</summary>
    public static readonly (string Name, int Slot, int Shots)[] Phases = { ("punch", 0, 0), ("pistol", 2, 3), ("shotgun", 3, 2), ("rocket", 4, 0) };

    /// <summary>The middle of a slot bar's button on the 1920 x 1080 reference, origin bottom-left.</summary>
    public static Vector2 SlotButton(int slot) => new(WeaponsScene.BarLeft + WeaponsScene.SlotPitch * (slot + 0.5f), 1080f - WeaponsScene.BarTop - (WeaponsScene.SlotHeight + 6f) * 0.5f);

    private const float PhaseTimeout = 6f;

    private int frames = -1, phase = -1, phaseFrame, frozenAt = -1, shots;
    private float phaseStart, freezeAt = float.PositiveInfinity, lastShot, targetHealth;
    private HitEntity? punched, car;
    private readonly List<HitEntity> dummies = new();
    private string? shotPrefix;

    protected override void OnStart()
    {
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--weapon-shots") shotPrefix = args[i + 1];
    }

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        var cam = Tessaro.Character.CameraManager.Instance?.RenderCamera;
        var controller = player?.WeaponController;
        if (player == null || cam == null || controller == null) return;
        frames++;
        if (frames < SettleFrames || phase >= Phases.Length) return;
        if (frames == SettleFrames)
        {
            PlaceTargets(player);
            Begin(0);
            return;
        }
        var (name, slot, wanted) = Phases[phase];
        phaseFrame++;
        if (frozenAt >= 0)
        {
            // The frozen moment is drawn, then taken, then the next phase starts.
            if (frames == frozenAt + 1 && shotPrefix != null) Screenshots.Request($"{shotPrefix}-{name}.png");
            if (frames == frozenAt + 3) End(controller);
            return;
        }
        var finger = HudScenes.ToWindow(SlotButton(slot));
        if (phaseFrame == 1) SimulatedInput.BeginTouch(7, finger);
        if (phaseFrame == 3) SimulatedInput.EndTouch(7);
        if (phaseFrame == 12) SimulatedInput.PressKey(Key.LeftControl);
        var w = controller.CurrentWeapon;
        if (w != null && w.lastAttackTime != lastShot && w.lastAttackTime > phaseStart)
        {
            lastShot = w.lastAttackTime;
            shots++;
            if (wanted > 0 && shots == wanted) freezeAt = Time.GameTime + 0.03f;
        }
        var target = name == "punch" ? punched : name == "rocket" ? car : null;
        if (target != null && freezeAt == float.PositiveInfinity && target.Health.Current < targetHealth)
            freezeAt = Time.GameTime + (name == "rocket" ? 0.1f : 0.03f);
        bool late = Time.GameTime - phaseStart > PhaseTimeout;
        if (Time.GameTime < freezeAt && !late) return;
        Time.TimeScale = 0f;
        frozenAt = frames;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"weapon range {name}: weapon {w?.Name ?? "none"} slot {controller.currentSlotIndex} shots {shots} {(late ? "timed out" : "in time")}, {Health()}"));
    }

    private string Health()
    {
        var b = new System.Text.StringBuilder();
        if (punched != null) b.Append(System.Globalization.CultureInfo.InvariantCulture, $"punched {punched.Health.Current:0}");
        for (int i = 0; i < dummies.Count; i++) b.Append(System.Globalization.CultureInfo.InvariantCulture, $" dummy{i} {dummies[i].Health.Current:0}");
        if (car != null) b.Append(System.Globalization.CultureInfo.InvariantCulture, $" car {car.Health.Current:0}");
        return b.ToString();
    }

    private void Begin(int next)
    {
        phase = next;
        phaseFrame = 0;
        shots = 0;
        frozenAt = -1;
        freezeAt = float.PositiveInfinity;
        phaseStart = Time.GameTime;
        lastShot = float.NegativeInfinity;
        // The moment comes with this phase's own first hit: stray pellets may have reached the car before.
        var target = Phases[phase].Name == "punch" ? punched : car;
        targetHealth = target != null ? target.Health.Current : 0f;
        if (Phases[phase].Name == "rocket")
        {
            // The range is cleared for the rocket: nothing stands between the hero and the car.
            foreach (var d in dummies) d.SceneObject.SetActive(false);
        }
    }

    private void End(WeaponController controller)
    {
        SimulatedInput.ReleaseKey(Key.LeftControl);
        if (Phases[phase].Name == "punch" && punched != null) punched.SceneObject.SetActive(false);
        if (phase + 1 >= Phases.Length)
        {
            // The last moment stays frozen for the run's own screenshot.
            phase = Phases.Length;
            return;
        }
        Time.TimeScale = 1f;
        Begin(phase + 1);
    }

    /// <summary>The punched dummy within reach ahead of the hero; three dummies and the car along the crosshair's ray.</summary>
    private void PlaceTargets(Player player)
    {
        var body = player.Transform;
        var ahead = Vector3.Normalize(new Vector3(body.Forward.X, 0f, body.Forward.Z));
        punched = WeaponScenes.Dummy(body.Position + ahead * 0.95f, 9);
        var ray = TargetManager.Instance?.GetCameraScreenPointToRay() ?? new Ray(body.Position + Vectors.Up * 2f, ahead);
        var along = Vector3.Normalize(new Vector3(ray.Direction.X, 0f, ray.Direction.Z));
        var right = Vector3.Cross(Vectors.Up, along);
        var from = new Vector3(ray.Origin.X, body.Position.Y, ray.Origin.Z);
        dummies.Add(WeaponScenes.Dummy(from + along * 9f, 0));
        dummies.Add(WeaponScenes.Dummy(from + along * 8f - right * 1.3f, 1));
        dummies.Add(WeaponScenes.Dummy(from + along * 10f + right * 1.3f, 2));
        car = WeaponScenes.Car(from + along * 17f, right);
        Physics.SyncTransforms();
    }
}
