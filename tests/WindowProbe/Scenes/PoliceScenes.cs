using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Scenes;
using Game.Content.Traffic;
using Game.Content.Vehicles;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Tessaro.Weapons;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The police played from the menu's New game: "police-chase". The hero, by a parked car with a driver at the wheel,
/// shoots a policeman with the pistol (Left Ctrl), pulls the driver out (Enter) and drives off under the keys round
/// two corners of the streets. At two stars a police car with its bar flashing and its siren on comes out of the
/// traffic after him; once it is close behind he slows until it rams him, then stops; the police car stops beside him
/// and the cop gets out and fights. The driver logs each step (the police car's turns, the ram, the cop's target),
/// writes screenshots into POLICE_SHOTS (else beside the log) and ends the program when the script is done.
/// </summary>
internal static class PoliceScenes
{
    [ProbeScene("police-chase")]
    private static void Chase(Scene scene) => FromNewGame<PoliceProbeDriver>();

    /// <summary>
    /// The same start for a test that presses the keys through the X server: the hero by the parked car with a
    /// policeman under the crosshair and the pistol in hand; nothing here presses anything. Twice a second a line
    /// "police x: frame N: ..." says what a player would see; once the policeman is down the probe adds the crimes to
    /// two stars and puts the hero at the car's door.
    /// </summary>
    [ProbeScene("police-x")]
    private static void ChaseX(Scene scene) => FromNewGame<PoliceXDriver>();

    /// <summary>The hero by the first parked car, behind it and off its side, facing along it; where he stands.</summary>
    internal static Vector3 PlaceHero(DrivableVehicle car, float health)
    {
        var door = car.VehiclePoints.EnterFromPositions[0];
        var outward = Vector3.Normalize((door.Position - car.Transform.Position).Flat());
        var heroAt = door.Position + outward * 1.2f - car.Transform.Forward * 6f;
        PutHero(heroAt, Rotations.LookRotation(car.Transform.Forward.Flat()));
        PlayerManager.Instance!.Player!.Health.Setup(health, health);
        return heroAt;
    }

    /// <summary>
    /// A policeman 6 m ahead under the crosshair of the drawn gun (once the camera has settled behind the hero). The
    /// aiming camera looks over the hero's right shoulder, so the crosshair's line runs that far right of the hero's
    /// own: rounds aimed through it pass beside a policeman straight ahead of the hero.
    /// </summary>
    internal static HumanoidStatusNPC PlaceCop(Vector3 heroAt)
    {
        var ahead = Vector3.Normalize(CameraManager.Instance!.RenderCamera!.Transform.Forward.Flat());
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var at = heroAt + ahead * 6f + right * AimShoulder();
        var cop = PoolManager.Instance.GetFromPool(Templates.Get("Cop")!, at, Rotations.LookRotation(-ahead)).GetComponent<BaseNPC>()!;
        return (HumanoidStatusNPC)cop.StatusNpc!;
    }

    /// <summary>How far right of the hero the on-foot camera looks while he aims a gun.</summary>
    internal static float AimShoulder()
    {
        var mode = CameraManager.Instance!.GetCameraModeByType(Tessaro.Character.Modes.Type.ThirdPerson);
        var config = mode.GetComponent<Tessaro.Character.Config.ThirdPersonConfig>();
        if (config == null) return 0f;
        config.EnsureLoaded();
        return config.GetVector3("Aim", "TargetOffset").X;
    }

    internal static void Arm()
    {
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        if (weapons.currentWeapon is not RangedWeapon gun) return;
        if (gun.AmmoContainer != null) gun.AmmoContainer.AmmoCount = 36;
        gun.AmmoOutOfCartridgeCount = 24;
        gun.AmmoInCartridgeCount = 12;
        weapons.UpdateAmmoText();
    }

    /// <summary>The crimes of a rampage on top, to two stars; how many.</summary>
    internal static int ToTwoStars()
    {
        int crimes = 0;
        while (FactionsManager.Current!.GetPlayerRelationsValue(Faction.Police) > -4f && crimes < 8)
        {
            FactionsManager.Current.CommitedACrime();
            crimes++;
        }
        TrafficManager.Instance.CheckCopsSpawn();
        return crimes;
    }
}

internal sealed class PoliceXDriver : Component
{
    private bool started;
    private int frame;
    private DrivableVehicle? car;
    private HumanoidStatusNPC? cop;
    private bool atDoor;
    private float nextLine;
    private Vector3 heroAt;

    protected override void OnFrame()
    {
        var manager = PlayerInteractionsManager.Instance;
        if (PlayerManager.Instance?.Player == null || CameraManager.Instance?.RenderCamera == null || manager == null || VehicleScene.Parked.Count == 0 || !TrafficManager.IsInitialized) return;
        frame++;
        if (!started)
        {
            if (frame < 60) return;
            started = true;
            car = VehicleScene.Parked[0];
            heroAt = PoliceScenes.PlaceHero(car, 5000f);
            return;
        }
        if (frame == 80)
        {
            cop = PoliceScenes.PlaceCop(heroAt);
            Tessaro.Weapons.WeaponDebugList.Give(PlayerManager.Instance!.DefaultWeaponController!, "Glock");
        }
        if (frame == 90) PoliceScenes.Arm();
        if (!atDoor && cop != null && (cop.Dead || !cop.SceneObject.ActiveInHierarchy))
        {
            atDoor = true;
            int crimes = PoliceScenes.ToTwoStars();
            var door = car!.VehiclePoints.EnterFromPositions[0];
            var outward = Vector3.Normalize((door.Position - car.Transform.Position).Flat());
            PutHero(door.Position + outward * 0.9f, Rotations.LookRotation(car.Transform.Forward.Flat()));
            Log.Info($"police x: frame {frame}: {crimes} more crimes, at the door");
        }
        if (Time.RealtimeSinceStartup < nextLine) return;
        nextLine = Time.RealtimeSinceStartup + 0.5f;
        var m = TrafficManager.Instance;
        int chasing = 0, sirens = 0;
        foreach (var v in m.SpawnedVehicles)
        {
            if (v.Autopilot is not Autopilot { IsWorking: true }) continue;
            chasing++;
            if (v.GetComponent<PoliceSiren>() is { Working: true }) sirens++;
        }
        m.CheckCopsSpawn();
        var gun = PlayerManager.Instance!.DefaultWeaponController?.currentWeapon as RangedWeapon;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"police x: frame {frame}: ready {frame > 100}, cop dead {cop?.Dead ?? false}, stars {m.CurrStarsCount}, get in {manager.GetInVehicleButton?.ActiveSelf ?? false}, in vehicle {manager.inVehicle}, police chasing {chasing}, sirens {sirens}; Fire key held {Keyboard.IsHeld(Key.LeftControl)}, rounds {gun?.AmmoInCartridgeCount ?? -1}, cop health {cop?.Health.Current ?? 0f:0}"));
    }
}

internal sealed class PoliceProbeDriver : Component
{
    private const string P = "police probe: ";
    private const float HeroHealth = 5000f, CarHealth = 20000f;

    /// <summary>Game seconds each part of the chase may take, and wall seconds (a stopped world stops the game's clock).</summary>
    private const float ChaseLimit = 90f, WallLimit = 600f;

    /// <summary>Metres within which the police car is shown.</summary>
    private const float ShotRange = 22f;

    /// <summary>Degrees the hero looks past the police car coming.</summary>
    private const float SideLook = -30f;

    private bool started;
    private string folder = "";
    private DrivableVehicle? car, police;
    private Autopilot? pilot;
    private readonly List<Vector3> route = new();
    private int policeTurns;
    private float policeYaw, turnFrom;
    private bool rammed, sirenShot;
    private float health;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || PlayerInteractionsManager.Instance == null
            || VehicleScene.Parked.Count == 0 || !TrafficManager.IsInitialized) return;
        started = true;
        folder = ShotsFolder("POLICE_SHOTS", "police-shots");
        StartRoutine(Finish(Script()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info(P + "done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;
    private static PlayerInteractionsManager Manager => PlayerInteractionsManager.Instance!;
    private static float Standing => FactionsManager.Current?.GetPlayerRelationsValue(Faction.Police) ?? 0f;
    private static int Stars => TrafficManager.Instance.CurrStarsCount;

    private static void Say(FormattableString s) => Log.Info(P + s.ToString(CultureInfo.InvariantCulture));

    private IEnumerator Shot(string name)
    {
        // What the police meter should show in the picture: the standing, and the whole stars the meter holds.
        var meter = Game.Content.Hud.HubHud.Last?.Police;
        Say($"shot {name}: standing {Standing:0.0}, stars {Stars}, meter {meter?.Stars ?? -1}, part {meter?.RelationSubSlider?.Value ?? -1f:0.0}, {Time.GameTime - FactionsManager.Current!.lastCrimeTime:0} s after the last crime");
        Screenshots.Request(Path.Combine(folder, name + ".png"));
        yield return null;
        yield return null;
    }

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
    }

    private static void Hold(Key key, bool down)
    {
        if (down) SimulatedInput.PressKey(key);
        else SimulatedInput.ReleaseKey(key);
    }

    private static void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space }) SimulatedInput.ReleaseKey(k);
    }

    /// <summary>Degrees from the forward of a transform to a direction, positive to the right.</summary>
    private static float AngleTo(Transform t, Vector3 direction)
    {
        var f = t.Forward.Flat();
        var d = direction.Flat();
        if (f.LengthSquared() < 1e-6f || d.LengthSquared() < 1e-6f) return 0f;
        f = Vector3.Normalize(f);
        d = Vector3.Normalize(d);
        float sin = f.Z * d.X - f.X * d.Z;
        return MathF.Atan2(sin, Vector3.Dot(f, d)) * 180f / MathF.PI;
    }

    // Metres behind the hero's car the police car starts; the farthest it may fall behind before he slows for it, and
    // the km/h he slows to (above what a target standing still is: 5 km/h).
    private const float StartBehind = 35f, LeadMax = 50f, Crawl = 12f;

    private static void PlaceBehind(DrivableVehicle police, DrivableVehicle car, float metres)
    {
        var forward = car.Transform.Forward.Flat();
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vectors.Forward;
        var at = car.Transform.Position - forward * metres;
        var rotation = Rotations.LookRotation(forward);
        var body = police.MainRigidbody!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        police.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
    }

    // A stopwatch wait: the game times the police by its clock, and the probe's frames run unpaced.
    private static IEnumerator Until(Func<bool> done, float seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float start = Time.GameTime;
        while (!done() && Time.GameTime - start < seconds && clock.Elapsed.TotalSeconds < WallLimit) yield return null;
    }

    private IEnumerator Script()
    {
        yield return Frames(60);
        car = VehicleScene.Parked[0];
        var door = car.VehiclePoints.EnterFromPositions[0];
        var outward = Vector3.Normalize((door.Position - car.Transform.Position).Flat());
        var heroAt = door.Position + outward * 1.2f - car.Transform.Forward * 6f;
        PutHero(heroAt, Rotations.LookRotation(car.Transform.Forward.Flat()));
        yield return Frames(20);

        // A policeman on the pavement ahead, under the crosshair; the pistol in hand; Fire until he is down. The hero
        // is made tough: the cops shoot back.
        Hero.Health.Setup(HeroHealth, HeroHealth);
        var copStatus = PoliceScenes.PlaceCop(heroAt);
        var copAt = copStatus.Transform.Position;
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        WeaponDebugList.Give(weapons, "Glock");
        yield return Frames(10);
        if (weapons.currentWeapon is RangedWeapon gun)
        {
            if (gun.AmmoContainer != null) gun.AmmoContainer.AmmoCount = 36;
            gun.AmmoOutOfCartridgeCount = 24;
            gun.AmmoInCartridgeCount = 12;
            weapons.UpdateAmmoText();
        }
        yield return Frames(10);
        Say($"before: standing {Standing:0.0}, hero at ({heroAt.X:0.0}, {heroAt.Z:0.0}), policeman {Vector3.Distance(copAt, heroAt):0.0} m ahead, in hand {weapons.currentWeapon?.Name} ammo {(weapons.currentWeapon as RangedWeapon)?.AmmoCountText}");
        SimulatedInput.PressKey(Key.LeftControl);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 2000 && !copStatus.Dead && copStatus.SceneObject.ActiveInHierarchy && clock.Elapsed.TotalSeconds < 30; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.LeftControl);
        yield return Frames(10);
        TrafficManager.Instance.CheckCopsSpawn();
        Say($"policeman shot: dead {copStatus.Dead}, standing {Standing:0.0}, stars {Stars}");
        yield return Shot("1-policeman-shot");
        // The other crimes of a rampage, to two stars.
        int crimes = 0;
        while (Standing > -4f && crimes < 8)
        {
            FactionsManager.Current!.CommitedACrime();
            crimes++;
        }
        TrafficManager.Instance.CheckCopsSpawn();
        Say($"wanted: {crimes} more crimes, standing {Standing:0.0}, stars {Stars}");

        // Up to the car and in: the driver is pulled out.
        PutHero(door.Position + outward * 0.9f - car.Transform.Forward * 4f, Rotations.LookRotation(car.Transform.Forward.Flat()));
        yield return Frames(10);
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 240 && !Manager.GetInVehicleButton!.ActiveSelf; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(10);
        yield return Tap(Key.Enter);
        for (int i = 0; i < 900 && !Manager.inVehicle; i++) yield return null;
        for (int i = 0; i < 900 && Manager.IsSeating; i++) yield return null;
        yield return Frames(30);
        // Tough too: the cops shoot at the car he drives.
        if (car.GetVehicleStatus() is { } carStatus) carStatus.Health.Setup(CarHealth, CarHealth);
        Say($"in the car: in vehicle {Manager.inVehicle}, driver pulled out {!(car.DummyDriver?.HaveDriver ?? false)}, stars {Stars}");
        yield return Shot("1-wanted-in-car");

        // The police car comes; then round two corners.
        yield return Until(() => FindPolice(), 40f);
        if (police == null)
        {
            Say($"no police car came: {TrafficManager.Instance.CurrentCopsVehicleCount} police cars, stars {Stars}");
            yield break;
        }
        var siren = police.GetComponent<PoliceSiren>();
        Say($"police car: {police.Name} at {Vector3.Distance(police.Transform.Position, car.Transform.Position):0} m, siren {(siren?.Working ?? false)}, sound {(siren?.SirenAudioSource?.IsPlaying ?? false)}");
        // It comes from wherever the street had a free spot, often a couple of blocks off, and its way across town can
        // take minutes when it loses time on a corner; the way there is the headless tests'. Here it is brought to the
        // road behind the hero's car, still chasing, and the story is the chase round the corners.
        PlaceBehind(police, car, StartBehind);
        yield return Frames(5);
        Say($"police car placed {Vector3.Distance(police.Transform.Position.Flat(), car.Transform.Position.Flat()):0} m behind, chasing {pilot?.IsWorking}");
        BuildRoute();
        Say($"route: {route.Count} points");
        int leg = 0;
        float chaseFrom = Time.GameTime;
        sirenShot = false;
        health = car.GetVehicleStatus()?.Health.Current ?? 0f;
        // The route at town speed, slower into the corners; then slow, for the police car to catch up and ram.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Time.GameTime - chaseFrom < ChaseLimit && wall.Elapsed.TotalSeconds < WallLimit)
        {
            // A police car that stopped is left for the next one chasing.
            if (pilot is { IsWorking: false } && FindPolice()) Say($"now watching {police.Name} at {Vector3.Distance(police.Transform.Position, car.Transform.Position):0} m");
            WatchPolice();
            var at = car.Transform.Position;
            float toPolice = Vector3.Distance(police.Transform.Position.Flat(), at.Flat());
            if (leg < route.Count && Vector3.Distance(at.Flat(), route[leg].Flat()) < 9f)
            {
                leg++;
                Say($"corner {leg} passed at ({at.X:0}, {at.Z:0}), police car {toPolice:0} m behind, its turns {policeTurns}");
            }
            // Round the second corner and a stretch on: far enough.
            bool done = leg >= route.Count || leg >= 2 && Vector3.Distance(at.Flat(), route[1].Flat()) > 30f;
            if (done) break;
            float target = Vector3.Distance(at.Flat(), route[leg].Flat()) < 30f ? 22f : 40f;
            // He leads it: for a police car left far behind (it loses time on a corner now and then) he slows to a
            // crawl, never to a stop, which would be its cue to let its cop out.
            if (toPolice > LeadMax) target = Crawl;
            var aim = !done ? route[leg] : at + car.Transform.Forward * 20f;
            float angle = done ? 0f : AngleTo(car.Transform, aim - at);
            Hold(Key.D, angle > 5f);
            Hold(Key.A, angle < -5f);
            Hold(Key.W, car.Speed() < target);
            Hold(Key.Space, car.Speed() > target + (target > Crawl ? 15f : 4f));
            // The police car in sight, near, its bar flashing.
            if (!sirenShot && toPolice < ShotRange && WellInView(police.Transform.Position) && police.GetComponent<PoliceSiren>() is { Working: true } flashing)
            {
                sirenShot = true;
                var sp = Camera.Main!.WorldToScreenPoint(police.Transform.Position + Vectors.Up * 1.5f);
                Say($"siren shot: police car {toPolice:0} m away at screen ({sp.X:0}, {sp.Y:0}), red light {(flashing.activeRedLight ? "on" : "off")}, sound {(flashing.SirenAudioSource?.IsPlaying ?? false)}");
                yield return Shot("2-siren");
            }
            yield return null;
        }
        Say($"chase over: rammed {rammed}, police turns {policeTurns}, corners passed {leg}, hero health {Hero.Health.Current:0} dead {Hero.Dead}, car health {car.GetVehicleStatus()?.Health.Current ?? 0f:0}, time scale {Time.TimeScale}");
        ReleaseAll();
        // Stopped at the street's end and out of the car, he turns to the police car coming: it stops by him, its
        // siren goes off and the cop gets out and fights.
        SimulatedInput.PressKey(Key.Space);
        yield return Until(() => MathF.Abs(car.Speed()) < 1f, 10f);
        SimulatedInput.ReleaseKey(Key.Space);
        yield return Tap(Key.Enter);
        yield return Until(() => !Manager.inVehicle && !Hero.GetComponent<AnimationController>()!.IsGettingInOrOut, 10f);
        yield return Frames(10);
        Say($"out of the car: in vehicle {Manager.inVehicle}");
        var waitFrom = Time.GameTime;
        var waitWall = System.Diagnostics.Stopwatch.StartNew();
        // Frames counted from the first sight of a police car coming: the hero turns to it and the view follows him in
        // some ten frames. A car that comes fast stops to let its cop out within a second, so the count goes on every
        // frame from then, not only while a car is still chasing.
        int frame = 0;
        bool seen = false;
        DrivableVehicle? lastComing = null;
        // Until a cop is out and a police car was seen coming with its bar lit: when the first one let its cop out by
        // his car while he was still getting out, the next one chasing is the one shown.
        bool copOut = false;
        while (Time.GameTime - waitFrom < ChaseLimit && waitWall.Elapsed.TotalSeconds < WallLimit && !(copOut && sirenShot))
        {
            if (!copOut) copOut = AnyCopOut(Hero.Transform.Position, 25f);
            WatchPolice();
            var coming = NearestChasing();
            // One that stopped by him to let its cop out is still the car to show while its bar flashes.
            if (coming != null) lastComing = coming;
            seen |= coming != null;
            if (seen) frame++;
            if (coming != null && frame % 5 == 1)
            {
                var to = (coming.Transform.Position - Hero.Transform.Position).Flat();
                // A little to the side of it, so his back does not hide it.
                if (to.LengthSquared() > 1f) PutHero(Hero.Transform.Position, Rotations.LookRotation(to) * Rotations.Euler(0f, SideLook, 0f));
            }
            if (coming != null && frame % 20 == 1)
            {
                var vp = Camera.Main!.WorldToViewportPoint(coming.Transform.Position);
                Say($"waiting: police car {Vector3.Distance(coming.Transform.Position, Hero.Transform.Position):0} m, view ({vp.X:0.00}, {vp.Y:0.00}, {vp.Z:0}), siren {coming.GetComponent<PoliceSiren>()?.Working}");
            }
            var shown = coming ?? lastComing;
            if (!sirenShot && shown != null && !shown.IsDestroyed && shown.GetComponent<PoliceSiren>() is { Working: true } flashing
                && Vector3.Distance(shown.Transform.Position, Hero.Transform.Position) < ShotRange && WellInView(shown.Transform.Position) && frame > 10)
            {
                sirenShot = true;
                var sp = Camera.Main!.WorldToScreenPoint(shown.Transform.TransformPoint(new Vector3(0f, 1.5f, -0.3f)));
                Say($"siren shot: police car {Vector3.Distance(shown.Transform.Position, Hero.Transform.Position):0} m away at screen ({sp.X:0}, {sp.Y:0}), red light {(flashing.activeRedLight ? "on" : "off")}, sound {(flashing.SirenAudioSource?.IsPlaying ?? false)}");
                yield return Shot("2-siren");
            }
            yield return null;
        }
        if (pilot == null || !pilot.DriverExit)
        {
            Say($"no cop got out; the police car {Vector3.Distance(police.Transform.Position, Hero.Transform.Position):0} m away");
            yield break;
        }
        yield return Until(() => pilot.InstanceDriver != null, 5f);
        yield return Frames(60);
        Say($"cop out: the police car {Vector3.Distance(police.Transform.Position.Flat(), Hero.Transform.Position.Flat()):0.0} m from the hero, siren {(police.GetComponent<PoliceSiren>()?.Working ?? false)}");
        var npc = pilot.InstanceDriver?.GetComponentInParent<BaseNPC>();
        string brain = npc?.CurrentController is SmartHumanoidController smart ? "smart, target " + (smart.EnemyTarget?.GetType().Name ?? "none") : npc?.CurrentController?.GetType().Name ?? "none";
        Say($"cop fights: {brain}, {(npc != null ? Vector3.Distance(npc.Transform.Position.Flat(), Hero.Transform.Position.Flat()) : -1f):0.0} m from the hero");
        var toPolice2 = (police.Transform.Position - Hero.Transform.Position).Flat();
        PutHero(Hero.Transform.Position - Vector3.Normalize(toPolice2) * 3f, Rotations.LookRotation(toPolice2));
        yield return Frames(20);
        var cs = npc != null ? Camera.Main!.WorldToScreenPoint(npc.Transform.Position + Vectors.Up) : default;
        var ps = Camera.Main!.WorldToScreenPoint(police.Transform.Position + Vectors.Up);
        Say($"cop shot: cop at screen ({cs.X:0}, {cs.Y:0}, {cs.Z:0}), police car at screen ({ps.X:0}, {ps.Y:0}, {ps.Z:0}), hero health {Hero.Health.Current:0}");
        yield return Shot("3-cop-out");
    }

    // Inside the middle of the view, near enough to make out.
    private static bool WellInView(Vector3 at)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.WorldToViewportPoint(at);
        return p.Z > 0f && p.X > 0.15f && p.X < 0.85f && p.Y > 0.1f && p.Y < 0.9f;
    }

    // The nearest police car still chasing.
    private DrivableVehicle? NearestChasing()
    {
        DrivableVehicle? best = null;
        float bestD = float.MaxValue;
        foreach (var v in TrafficManager.Instance.SpawnedVehicles)
        {
            if (v.Autopilot is not Autopilot { IsWorking: true }) continue;
            float d = Vector3.Distance(v.Transform.Position, Hero.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = v;
            }
        }
        return best;
    }

    // A police car whose cop got out (watched from then on).
    private bool AnyCopOut(Vector3 near, float within)
    {
        foreach (var v in TrafficManager.Instance.SpawnedVehicles)
        {
            if (v.Autopilot is not Autopilot { DriverExit: true } a || Vector3.Distance(v.Transform.Position, near) > within) continue;
            police = v;
            pilot = a;
            return true;
        }
        return false;
    }

    // The first police car of the traffic, driven by an autopilot.
    private bool FindPolice()
    {
        foreach (var v in TrafficManager.Instance.SpawnedVehicles)
        {
            if (v.Autopilot is not Autopilot a || !a.IsWorking) continue;
            police = v;
            pilot = a;
            policeYaw = turnFrom = Yaw(v.Transform);
            return true;
        }
        return false;
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    // The police car's turns (its heading settled 60° or more from where the last one left it) and the ram.
    private void WatchPolice()
    {
        if (police == null || car == null) return;
        float yaw = Yaw(police.Transform);
        float step = yaw - policeYaw;
        if (step > 180f) step -= 360f;
        if (step < -180f) step += 360f;
        policeYaw = yaw;
        float turned = yaw - turnFrom;
        if (turned > 180f) turned -= 360f;
        if (turned < -180f) turned += 360f;
        if (MathF.Abs(turned) >= 60f && MathF.Abs(step) < 0.5f)
        {
            policeTurns++;
            turnFrom = yaw;
            Say($"police car turned {turned:0}° at ({police.Transform.Position.X:0}, {police.Transform.Position.Z:0})");
        }
        // A ram: the hero's car takes a knock while the police car is at it.
        float now = car.GetVehicleStatus()?.Health.Current ?? 0f;
        if (!rammed && now < health && Vector3.Distance(police.Transform.Position.Flat(), car.Transform.Position.Flat()) < 7f)
        {
            rammed = true;
            Say($"rammed: police car at {police.Speed():0} km/h, the hero's at {car.Speed():0} km/h, its health {health:0} -> {now:0}");
        }
        health = now;
    }

    // Round two corners from the parked car: to the crossing ahead, into a street across, to its next crossing, and
    // into the street there, to its end.
    private void BuildRoute()
    {
        var plan = CityWorld.Current!.Plan;
        var at = car!.Transform.Position;
        var f = car.Transform.Forward.Flat();
        bool alongX = MathF.Abs(f.X) > MathF.Abs(f.Z);
        float sign = alongX ? MathF.Sign(f.X) : MathF.Sign(f.Z);
        var road = RoadAt(plan, at) ?? Nearest(plan, at);
        if (road == null) return;
        var i1 = Crossing(plan, road, sign);
        if (i1 == null) return;
        route.Add(Centre(i1.Area));
        // Into the street across (right first, else left), then along it to its next crossing, then right again.
        foreach (float turn in new[] { 1f, -1f })
        {
            var dir = alongX ? new Vector3(0f, 0f, -sign * turn) : new Vector3(sign * turn, 0f, 0f);
            var r1 = RoadAt(plan, Centre(i1.Area) + dir * (HalfSize(i1.Area, dir) + 6f));
            if (r1 == null || r1.OnBridge) continue;
            float s1 = r1.AlongX ? MathF.Sign(dir.X) : MathF.Sign(dir.Z);
            var i2 = Crossing(plan, r1, s1);
            if (i2 == null) continue;
            route.Add(Centre(i2.Area));
            var dir2 = r1.AlongX ? new Vector3(0f, 0f, -s1 * turn) : new Vector3(s1 * turn, 0f, 0f);
            var r2 = RoadAt(plan, Centre(i2.Area) + dir2 * (HalfSize(i2.Area, dir2) + 6f));
            if (r2 == null) break;
            var c2 = Centre(r2.Area);
            route.Add(Centre(i2.Area) + dir2 * ((r2.AlongX ? r2.Area.Width : r2.Area.Depth) * 0.7f + HalfSize(i2.Area, dir2)));
            Say($"route: crossing ({route[0].X:0}, {route[0].Z:0}), crossing ({route[1].X:0}, {route[1].Z:0}), street end ({route[2].X:0}, {route[2].Z:0}) of road at ({c2.X:0}, {c2.Y:0})");
            return;
        }
    }

    private static Vector3 Centre(Area a) => new(a.Center.X, 0f, a.Center.Y);

    private static float HalfSize(Area a, Vector3 dir) => MathF.Abs(dir.X) > 0.5f ? a.Width * 0.5f : a.Depth * 0.5f;

    private static RoadwayPlan? RoadAt(CityPlan plan, Vector3 p)
    {
        foreach (var r in plan.Roadways)
            if (r.Area.Contains(p.X, p.Z)) return r;
        return null;
    }

    private static RoadwayPlan? Nearest(CityPlan plan, Vector3 p)
    {
        RoadwayPlan? best = null;
        float bestD = float.MaxValue;
        foreach (var r in plan.Roadways)
        {
            float d = Vector2.Distance(r.Area.Center, new Vector2(p.X, p.Z));
            if (d < bestD)
            {
                bestD = d;
                best = r;
            }
        }
        return best;
    }

    // The crossing at the end of a roadway in a direction along it.
    private static IntersectionPlan? Crossing(CityPlan plan, RoadwayPlan r, float sign)
    {
        var end = r.AlongX ? new Vector3(sign > 0 ? r.Area.MaxX + 5f : r.Area.MinX - 5f, 0f, r.CentreLine) : new Vector3(r.CentreLine, 0f, sign > 0 ? r.Area.MaxZ + 5f : r.Area.MinZ - 5f);
        foreach (var i in plan.Intersections)
            if (i.Area.Grow(1f).Contains(end.X, end.Z)) return i;
        return null;
    }
}

/// <summary>
/// The play scene after New game with six police cars chasing the hero and ten traffic cars round him, no pedestrians
/// (the police benchmark runs it headless; "police-bench" shows it). The hero is carried round a ring about his spawn
/// at a run so the chase never ends, and his standing is held at three stars with two cars a star.
/// </summary>
public static class PoliceBench
{
    public const int Police = 6, Civilians = 10;

    /// <summary>The ring the hero is carried round: radius (m) and speed (m/s; 0 keeps him at his spawn).</summary>
    public const float Ring = 70f;

    public static float Speed = 7f;

    [ProbeScene("police-bench")]
    public static void Build(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("PoliceBenchChase").AddComponent<Chase>();
    }

    /// <summary>What the traffic holds now.</summary>
    public static string Census()
    {
        var m = Singleton<TrafficManager>.Current;
        if (m == null) return "no traffic";
        int chasing = 0, civilians = 0;
        foreach (var v in m.SpawnedVehicles)
        {
            if (v.Autopilot is Autopilot { IsWorking: true }) chasing++;
            else if (v.Autopilot is TrafficDriver) civilians++;
        }
        return $"{chasing} police cars chasing ({m.CurrentCopsVehicleCount} counted, {m.PoliceSpawned} spawned in all), {civilians} traffic cars ({m.VehiclesSpawned} spawned in all), {m.CurrentPedestrianCount} pedestrians";
    }

    private sealed class Chase : Component
    {
        private bool set;
        private Vector3 centre;
        private float angle;

        protected override void OnPhysicsStep()
        {
            var m = Singleton<TrafficManager>.Current;
            var hero = PlayerManager.Instance?.Player;
            var factions = FactionsManager.Current;
            if (m == null || hero == null || factions == null) return;
            if (!set)
            {
                set = true;
                // Room for the traffic beside the police: police cars left behind are replaced, each taking a slot.
                m.MaxCountVehicles = Police + Civilians + 4;
                m.PedestrianCap = 0;
                m.CopsPerStar = 2;
                m.CopsSpawnCooldown = 0f;
                // A chase that never ends: the cars never stop to let their cops out.
                Templates.Get(TrafficContent.PoliceDriverTemplate)!.GetComponent<Autopilot>()!.MaxDistanceToDrop = 0f;
                var pool = PoolManager.Instance;
                pool.Prewarm(Templates.Get(VehicleContent.Police)!, Police + 2);
                pool.Prewarm(Templates.Get(TrafficContent.PoliceDriverTemplate)!, Police + 2);
                m.PrewarmPools();
                centre = hero.Transform.Position;
            }
            factions.ChangePlayerRelations(Faction.Police, -6f - factions.GetPlayerRelationsValue(Faction.Police));
            factions.lastCrimeTime = Time.GameTime;
            if (Speed <= 0f) return;
            angle += Speed / Ring * Time.DeltaTime;
            var at = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Ring;
            var along = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
            if (hero.GetComponent<RigidBody>() is { } body)
            {
                body.Position = at with { Y = centre.Y };
                body.Velocity = along * Speed;
            }
        }
    }
}
