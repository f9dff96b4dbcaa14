/*
 * Builds drivable tanks and their wrecks in code and registers them as templates that Spawn draws
 * from the pool. Register reads the family table and ties each entry to a wreck factory, a body
 * factory and a variant carrying the entry's settings. Build makes the hull, turret and gun, then
 * calls BuildRow once for each side to add the running gear. The running gear exists twice, as
 * live wheels for driving and as a still copy for parking, and a new tank starts with the live set
 * switched off. Hull measurements are shared between colliders, models and wheel placement, so
 * these must change together.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.City;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>What a tank is built from, as the named fields of its "$shape" in "Vehicles/TankFamily" (metres, kilograms).</summary>
public sealed class TankShape
{
    /// <summary>
    /// Set by Register from the entry's name, not by the "$shape" fields. Template names and the
    /// mesh keys of hull and turret are made from it.
    /// </summary>
    [NonSerialized] public string Name = "";
    public float Mass = 12000f;
    public float Length = 6.4f, Width = 3.3f;

    /// <summary>Road wheels on each side.</summary>
    public int Wheels = 6;

    public float WheelRadius = 0.42f;
    public int[] Paint = { 86, 104, 60 };

    /// <summary>
    /// Channels are clamped, so 300 becomes 255 instead of wrapping to 44. An array without exactly
    /// three numbers gives the default green.
    /// </summary>
    public Color32 PaintColor => Paint.Length == 3
        ? new Color32((byte)Math.Clamp(Paint[0], 0, 255), (byte)Math.Clamp(Paint[1], 0, 255), (byte)Math.Clamp(Paint[2], 0, 255))
        : new Color32(86, 104, 60);
}

/// <summary>
/// The tanks as templates by name from the family table "Vehicles/TankFamily" ("Tank/&lt;name&gt;"): the hull on two
/// rows of road wheels with their tracks, the turret and barrel, their controller and cannon, the wreck, all by code.
/// </summary>
public static class TankContent
{
    public const string FamilyResource = "Vehicles/TankFamily";
    /// <summary>
    /// A table entry "Battle" becomes three templates: "TankBody/Battle" as built by code,
    /// "Tank/Battle" as the variant to spawn, and "TankWreck/Battle", which replaces it when
    /// destroyed.
    /// </summary>
    public const string Prefix = "Tank/", BodyPrefix = "TankBody/", WreckPrefix = "TankWreck/";
    public const string Battle = "Tank/Battle";
    public const string ControllerTemplate = "TankController", GunsTemplate = "TankGuns", DustTemplate = "TankDust";
    public const string CannonTemplate = "TankCannon";

    private static readonly Color32 Dark = new(34, 34, 36), Metal = new(92, 94, 96), Rubber = new(24, 24, 24);
    private static readonly List<string> names = new();
    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>
    /// Empties names and meshes on a reset, so nothing built before it is handed out after;
    /// Register has to run again to fill Names.
    /// </summary>
    static TankContent() => StaticReset.Register(static () =>
    {
        names.Clear();
        meshes.Clear();
    });

    public static IReadOnlyList<string> Names => names;

    public static void Register()
    {
        // The factories fetch the explosion, the smoke and the cannon by template name, so the
        // vehicle and weapon templates have to be there first.
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        if (!Templates.Exists(CannonTemplate)) WeaponTemplates.Register();
        Templates.Register(ControllerTemplate, BuildController);
        Templates.Register(GunsTemplate, BuildGuns);
        Templates.Register(DustTemplate, BuildDust);
        // Cleared before reading, so registering twice does not list a tank twice.
        names.Clear();
        VehicleFamily.Read<TankShape>(Resources.LoadText(FamilyResource), FamilyResource, (name, shape, entry) =>
        {
            shape.Name = name;
            // Three is also what BuildRow needs for its spacing, which divides by the count less
            // one: a single wheel would divide by zero.
            if (shape.Wheels < 3)
            {
                Log.Warning($"{FamilyResource}: '{name}' has {shape.Wheels} wheels a side (3 at least: the third steers); built with 3");
                shape.Wheels = 3;
            }
            // Build looks the wreck up by name for the damage status, so it is registered before
            // the body that refers to it.
            Templates.Register(WreckPrefix + name, () => BuildWreck(shape));
            Templates.Register(BodyPrefix + name, () => Build(shape));
            Templates.RegisterVariant(Prefix + name, BodyPrefix + name, entry);
            names.Add(Prefix + name);
        });
    }

    public static DrivableVehicle? Spawn(string template, Vector3 position, Quaternion rotation)
    {
        // Registers on the first spawn if nothing has done so yet. A name the table lacks still
        // gives null, so callers must check the result.
        if (!Templates.Exists(template)) Register();
        var t = Templates.Get(template);
        return t == null ? null : PoolManager.Instance.GetFromPool(t, position, rotation).GetComponent<DrivableVehicle>();
    }

    // ---- the tank ----

    private const float HullBottom = 0.45f, HullTop = 1.55f, TrackWidth = 0.6f;

    private static SceneObject Build(TankShape s)
    {
        // Puts together one tank, parked. The root carries the physics body; under it are the
        // shell with the colliders, the hull, the turning tower, the rest box, the still model,
        // the live wheels and the named points.
        var root = new SceneObject(BodyPrefix + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 1.5f;
        // A blast's turn is capped by the spin a body may have: parked, twelve tonnes do not somersault.
        body.MaxAngularVelocity = 1.5f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var tank = root.AddComponent<DrivableTank>();
        tank.VehicleControllerPrefab = Templates.Get(ControllerTemplate);
        tank.GunController = Templates.Get(GunsTemplate)?.GetComponent<TankGunController>();
        // Half the width plus a metre, 2.65 m from the middle for a tank 3.3 m wide.
        tank.ExitLeftMinDistance = tank.ExitRightMinDistance = s.Width * 0.5f + 1f;
        tank.ExitUpMinDistance = HullTop + 1.5f;
        tank.MaxAcceptableWaterHigh = 1.2f;
        tank.DamagingFromCollision = false;
        var paint = s.PaintColor;

        var shell = new SceneObject(VehicleContent.BodyName, root.Transform) { Layer = GameLayers.BigDynamic };
        var box = shell.AddComponent<BoxCollider>();
        // The box covers the hull only, from 0.45 to 1.55 m: 1.1 high with its centre at 1.0. The
        // space below is left to the wheels or, when parked, to the rest box.
        box.Size = new Vector3(s.Width, HullTop - HullBottom, s.Length);
        box.Center = new Vector3(0f, (HullTop + HullBottom) * 0.5f, 0f);
        shell.AddComponent<VehicleSource>();
        var status = shell.AddComponent<VehicleStatus>();
        status.MainCollider = box;
        status.IsArmored = true;
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Sparks;
        status.Explosion = Templates.Get(VehicleContent.Explosion);
        // The wreck bears the same shape name, so each tank is replaced by one of its own size.
        status.DestroyReplace = Templates.Get(WreckPrefix + s.Name);
        // A second collider for the turret, set 0.3 back like the tower. It hangs on the shell and
        // not on the tower, so it stays put while the turret turns.
        var turretBox = new SceneObject("TurretShell", shell.Transform) { Layer = GameLayers.BigDynamic };
        var tb = turretBox.AddComponent<BoxCollider>();
        tb.Size = new Vector3(2.2f, 0.75f, 2.2f);
        tb.Center = new Vector3(0f, HullTop + 0.37f, -0.3f);
        var water = shell.AddComponent<WaterSensor>();
        water.sensorCollider = box;
        tank.WaterSensor = water;

        // The hull, the tracks' bands and guards, always shown; the turret on its hinge.
        var hull = new SceneObject("Hull", root.Transform) { Layer = GameLayers.BigDynamic };
        Draw(hull, Hull(s), CarModels.Paint);
        // Tower and gun are nested pivots: the tower carries turret and gun, and the gun carries
        // barrel and muzzle. Turning one moves what hangs below it, so aiming needs only these two
        // transforms.
        var tower = new SceneObject("Tower", root.Transform) { Layer = GameLayers.BigDynamic };
        tower.Transform.LocalPosition = new Vector3(0f, HullTop, -0.3f);
        Draw(new SceneObject("Turret", tower.Transform) { Layer = GameLayers.BigDynamic }, Turret(s), CarModels.Paint);
        var gun = new SceneObject("MainGun", tower.Transform) { Layer = GameLayers.BigDynamic };
        gun.Transform.LocalPosition = new Vector3(0f, 0.4f, 1.05f);
        Draw(new SceneObject("Barrel", gun.Transform) { Layer = GameLayers.BigDynamic }, Barrel(s), CarModels.Paint);
        var muzzle = new SceneObject("MainGunOut", gun.Transform) { Layer = GameLayers.BigDynamic };
        // The barrel mesh ends at 3.3 + 0.15 = 3.45, so shots leave exactly at the muzzle brake's
        // face. A longer barrel needs this moved too.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 3.45f);
        tank.Tower = tower.Transform;
        tank.MainGun = gun.Transform;
        tank.MainGunOut = muzzle.Transform;
        // Parked the barrel is raised.
        gun.Transform.LocalEulerAngles = new Vector3(-25f, 0f, 0f);

        // Parked it rests on a low box; the still wheels and cleats are drawn with it.
        var substrate = new SceneObject(VehicleContent.SubstrateName, root.Transform) { Layer = GameLayers.BigDynamic };
        // Stands from the ground to 0.5 m, overlapping the hull box by 0.05 so no gap is left
        // between them. It is a little narrower and shorter than the hull, so it does not stick
        // out.
        var rest = substrate.AddComponent<BoxCollider>();
        rest.Size = new Vector3(s.Width - 0.1f, HullBottom + 0.05f, s.Length - 0.4f);
        rest.Center = new Vector3(0f, (HullBottom + 0.05f) * 0.5f, 0f);
        tank.VehicleSubstrateColider = substrate;
        var model = new SceneObject(VehicleContent.ModelName, root.Transform) { Layer = GameLayers.BigDynamic };
        tank.SimpleModel = model;

        // Holds what is needed for driving: colliders, wheel models, gears, cleats and exhaust.
        // Switching this one object turns the lot on or off.
        var wheels = new SceneObject(VehicleContent.WheelsName, root.Transform) { Layer = GameLayers.Vehicle };
        BuildRow(s, tank, wheels.Transform, model.Transform, -1f);
        BuildRow(s, tank, wheels.Transform, model.Transform, 1f);
        tank.Wheels = wheels;
        // The exhaust smokes while the engine runs.
        var exhaust = new SceneObject("ExhaustGasPoint", wheels.Transform) { Layer = GameLayers.Effects };
        // Placed by the exhaust box drawn in Hull, with the same x of 0.3 of the width; move one
        // and the other has to follow.
        exhaust.Transform.LocalPosition = new Vector3(s.Width * 0.3f, HullTop + 0.1f, -s.Length * 0.5f + 0.3f);
        exhaust.Transform.LocalRotation = Rotations.Euler(-70f, 180f, 0f);
        // The setting goes on the instance's particle systems and not on the template. As a child
        // of the wheels object the smoke starts when that object is switched on. Without a smoke
        // template the exhaust point is still there, only bare.
        if (Templates.Get(VehicleContent.SmokeLow) is { } smoke)
        {
            var fx = SceneObject.Instantiate(smoke, exhaust.Transform, false);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.PlayOnAwake = true;
        }
        tank.ExhaustGasPoint = exhaust.Transform;

        var points = new SceneObject(VehicleContent.PointsName, root.Transform);
        Transform Point(string name, Vector3 at)
        {
            var o = new SceneObject(name, points.Transform);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        var p = tank.VehiclePoints;
        // Well below the hull box's centre at 1.0 m, which keeps the tank from tipping on slopes
        // and in turns.
        p.CenterOfMass = Point("CenterOfMass", new Vector3(0f, 0.55f, 0f));
        p.DriverPosition = Point("DriverPosition", new Vector3(0f, HullTop, 0f));
        // Entry points stand 0.8 m outside either side, at x = -2.45 and 2.45 for a width of 3.3.
        p.EnterFromPositions = new[] { Point("Enter0", new Vector3(-s.Width * 0.5f - 0.8f, 0f, 0f)), Point("Enter1", new Vector3(s.Width * 0.5f + 0.8f, 0f, 0f)) };
        p.JumpOutPosition = Point("JumpOutPosition", new Vector3(-s.Width * 0.5f - 1f, 0f, 0f));
        // Last of all the live running gear is switched off: a new tank rests on its box and shows
        // the still model until it is driven.
        wheels.SetActive(false);
        return root;
    }

    // One side's row: wheel colliders with their models and bogie plates, the sprocket and idler, and the cleats.
    private static void BuildRow(TankShape s, DrivableTank tank, Transform wheels, Transform still, float side)
    {
        // Builds one side, -1 for left and 1 for right, and hands the results to the tank. The
        // examples here use the default shape: 12000 kg, 6.4 by 3.3 m, six wheels of radius 0.42.
        int n = s.Wheels;
        float r = s.WheelRadius;
        // The middle of the track, half a track's width in from the edge: 1.65 - 0.3 = 1.35. Hull
        // computes the same value for its bands.
        float x = side * (s.Width * 0.5f - TrackWidth * 0.5f);
        float span = s.Length - 2f * r - 0.9f;
        // The weight one wheel carries, despite the name: 12000 * 9.81 / 12 = 9810 N, spread over
        // both rows.
        float quarter = s.Mass * 9.81f / (2f * n);
        const float travel = 0.25f, sag = 0.08f;
        // Stiff enough to carry that load when pressed in by the sag: 9810 / 0.08 = 122625 N/m.
        // Mass and wheel count feed in, so a heavier tank still sits at the same height.
        float spring = quarter / sag;
        // Seven tenths of critical damping, 2 * sqrt(spring * mass per wheel). With 1000 kg on
        // each wheel that is about 15500; much less would leave the hull bobbing after a bump.
        float damper = 0.7f * 2f * MathF.Sqrt(spring * s.Mass / (2f * n));
        var colliders = new WheelCollider[n];
        var models = new Transform[n];
        var bones = new Transform[n];
        string lr = side < 0f ? "Left" : "Right";
        // Spreads the wheels evenly over the span of 6.4 - 0.84 - 0.9 = 4.66 m, from z = 2.33 at
        // the front to -2.33 at the back, 0.932 apart. The three arrays share this index, so entry
        // i is the same wheel in each.
        for (int i = 0; i < n; i++)
        {
            // Front first: the third from the front tells whether the row grips.
            float z = span * 0.5f - span * i / (n - 1);
            var o = new SceneObject($"{lr}Wheel{i}", wheels) { Layer = GameLayers.Vehicle };
            // The suspension's upper end. Under load it hangs out by 0.25 - 0.08 = 0.17, so from
            // 0.59 the wheel's centre comes to rest at 0.42, its own radius, and just touches the
            // ground.
            o.Transform.LocalPosition = new Vector3(x, r + (travel - sag), z);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = r;
            wc.Mass = 60f;
            // The tracks' own drag: off the pedal above the creeping speed nothing else slows the tank.
            wc.WheelDampingRate = 8f;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(spring, damper, 0f);
            wc.ForceAppPointDistance = 0.1f;
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.7f);
            // Tracks slide sideways when the tank turns on the spot.
            wc.SidewaysFriction = new WheelFrictionCurve(0.3f, 0.6f, 0.7f, 0.45f);
            colliders[i] = wc;
            var m = new SceneObject($"{lr}WheelModel{i}", wheels) { Layer = GameLayers.Vehicle };
            // The key is the radius, the one thing the wheel's mesh depends on, so both rows and
            // the still copies share a mesh.
            Draw(m, Cached("Wheel " + r, () => RoadWheel(r)), CarModels.Paint);
            models[i] = m.Transform;
            var bone = new SceneObject($"{lr}TrackBone{i}", wheels) { Layer = GameLayers.Vehicle };
            Draw(bone, Block("Plate", new Vector3(0f, 0.03f, 0f), new Vector3(TrackWidth, 0.06f, r * 1.6f), Rubber), CarModels.Paint);
            bones[i] = bone.Transform;
            var parked = new SceneObject("Wheel", still) { Layer = GameLayers.BigDynamic };
            // Set at the height where a loaded live wheel comes to rest, so the wheels do not jump
            // when the tank swaps still for live.
            parked.Transform.LocalPosition = new Vector3(x, r, z);
            Draw(parked, Cached("Wheel " + r, () => RoadWheel(r)), CarModels.Paint);
        }
        // The sprocket at the front and the idler at the back turn with the row.
        var gears = new Transform[2];
        for (int g = 0; g < 2; g++)
        {
            // Mirrored about the middle: the sprocket at 3.2 - 0.42 - 0.1 = 2.68 and the idler at
            // -2.68. Both are raised 0.25 above the road wheels' resting centres.
            float z = g == 0 ? s.Length * 0.5f - r - 0.1f : -s.Length * 0.5f + r + 0.1f;
            var gear = new SceneObject(lr + (g == 0 ? "Sprocket" : "Idler"), wheels) { Layer = GameLayers.Vehicle };
            gear.Transform.LocalPosition = new Vector3(x, r + 0.25f, z);
            Draw(gear, Cached("Sprocket " + r, () => Sprocket(r)), CarModels.Paint);
            gears[g] = gear.Transform;
            var parked = new SceneObject("Gear", still) { Layer = GameLayers.BigDynamic };
            parked.Transform.LocalPosition = gear.Transform.LocalPosition;
            Draw(parked, Cached("Sprocket " + r, () => Sprocket(r)), CarModels.Paint);
        }
        // Cleats on the top and bottom runs; the controller slides them along while driving.
        var track = new SceneObject("Track" + lr, wheels) { Layer = GameLayers.Vehicle };
        var parkedTrack = new SceneObject("Track", still) { Layer = GameLayers.BigDynamic };
        var cleat = Block("Cleat", Vector3.Zero, new Vector3(TrackWidth + 0.04f, 0.07f, 0.16f), Metal);
        // The upper run lies at 0.84 + 0.3 = 1.14, the height of the band Hull draws there. The
        // run is 6.4 - 0.84 - 0.2 = 5.36 long, the length of Hull's lower band.
        float top = 2f * r + 0.3f, runLength = s.Length - 2f * r - 0.2f;
        const float spacing = 0.5f;
        // Steps of 0.5 from -2.68 to 2.32 give 11 places, each with a cleat above and below: 22 on
        // the live track and 22 on the still one.
        for (float z = -runLength * 0.5f; z <= runLength * 0.5f; z += spacing)
            foreach (float y in new[] { top, 0.04f })
            {
                var c = new SceneObject("Cleat", track.Transform) { Layer = GameLayers.Vehicle };
                c.Transform.LocalPosition = new Vector3(x, y, z);
                Draw(c, cleat, CarModels.Paint);
                var pc = new SceneObject("Cleat", parkedTrack.Transform) { Layer = GameLayers.BigDynamic };
                pc.Transform.LocalPosition = new Vector3(x, y, z);
                Draw(pc, cleat, CarModels.Paint);
            }
        // The tank keeps separate fields for each side, and the left and right names are not all
        // spelled alike, so copy them with care.
        if (side < 0f)
        {
            tank.WheelCollidersLeft = colliders;
            tank.WheelTransformLeft = models;
            tank.TrackBoneTransformsLeft = bones;
            tank.UselessGearTransformsLeft = gears;
            tank.TrackObjectLeft = track.Transform;
        }
        else
        {
            tank.WheelCollidersRight = colliders;
            tank.WheelTransformsRight = models;
            tank.TrackBoneTransformsRight = bones;
            tank.UselessGearTransformsRight = gears;
            tank.TrackObjectRight = track.Transform;
        }
    }

    private static SceneObject BuildWreck(TankShape s)
    {
        // The burnt-out tank that takes the place of a destroyed one: a loose body with hull and
        // knocked-off turret, without running gear.
        var root = new SceneObject(WreckPrefix + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        // Reaches down to the ground, unlike the live hull's box, because there are no wheels or
        // rest box to hold the wreck up.
        box.Size = new Vector3(s.Width, HullTop, s.Length);
        box.Center = new Vector3(0f, HullTop * 0.5f, 0f);
        // A copy, so the live shape keeps its paint. The changed name matters as well: hull and
        // turret meshes are cached by name, and under the old one the wreck would come out in
        // fresh paint.
        var burnt = new TankShape { Name = s.Name + " wreck", Mass = s.Mass, Length = s.Length, Width = s.Width, Wheels = s.Wheels, WheelRadius = s.WheelRadius, Paint = new[] { 40, 38, 36 } };
        Draw(new SceneObject("Hull", root.Transform) { Layer = GameLayers.BigDynamic }, Hull(burnt), CarModels.Paint);
        var turret = new SceneObject("Turret", root.Transform) { Layer = GameLayers.BigDynamic };
        // Shifted aside, sunk a little into the deck and twisted, so it looks blown off its ring.
        turret.Transform.LocalPosition = new Vector3(0.3f, HullTop - 0.05f, -0.6f);
        turret.Transform.LocalRotation = Rotations.Euler(-6f, 35f, 8f);
        Draw(turret, Turret(burnt), CarModels.Paint);
        // Optional: without the smoke template the wreck simply does not burn. The -90 degree
        // pitch turns the effect's forward axis upward.
        if (Templates.Get(VehicleContent.SmokeCritical) is { } fire)
        {
            var f = SceneObject.Instantiate(fire, root.Transform, false);
            f.Name = "Fire";
            f.Transform.LocalPosition = new Vector3(0f, HullTop + 0.4f, 0f);
            f.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            foreach (var ps in f.GetComponentsInChildren<ParticleSystem>(true)) ps.PlayOnAwake = true;
        }
        return root;
    }

    // ---- controller, guns, dust ----

    private static SceneObject BuildController()
    {
        // The object that drives a tank, separate from the body, which refers to it through
        // VehicleControllerPrefab.
        var root = new SceneObject(ControllerTemplate);
        var c = root.AddComponent<TankController>();
        c.VehicleType = VehicleType.Tank;
        c.ConfigName = "Tank";
        c.EngineTorque = 2600f;
        c.BrakeTorque = 9000f;
        c.SteerTorque = 3f;
        // The torque factor falls as the input rises, from full at 0 to 0.85 at 30, 0.45 at 60 and
        // 0.2 at 90, so pull is strongest from a standstill.
        c.EngineTorqueCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(30f, 0.85f), new Keyframe(60f, 0.45f), new Keyframe(90f, 0.2f));
        c.EngineRunningAudioClip = GameSounds.Get(GameSounds.EngineTank);
        c.WheelSlipPrefab = Templates.Get(DustTemplate);
        var engine = root.AddComponent<AudioSource>();
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 8f;
        engine.MaxDistance = 150f;
        engine.Volume = 0.7f;
        c.EngineRunningAudioSource = engine;
        return root;
    }

    private static SceneObject BuildGuns()
    {
        var root = new SceneObject(GunsTemplate);
        // Build takes this component from the template for the tank's GunController, so it has to
        // sit on the root.
        var g = root.AddComponent<TankGunController>();
        g.LauncherPrefab = Templates.Get(CannonTemplate);
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 10f;
        source.MaxDistance = 200f;
        g.audioSource = source;
        return root;
    }

    /// <summary>
    /// The turret gunner of an AI driver: idle unless the driver's chase is in a tank, then it aims the turret at
    /// the chased player and fires the cannon.
    /// </summary>
    public static AutoPilotGunController AddAutoGun(SceneObject driver, Autopilot pilot)
    {
        // May be called before any tank has been registered, so it makes sure of the cannon by
        // itself.
        if (!Templates.Exists(CannonTemplate)) WeaponTemplates.Register();
        // A child of the driver on the driver's layer, so it goes wherever the driver goes and is
        // removed along with it.
        var o = new SceneObject("TankGunner", driver.Transform) { Layer = driver.Layer };
        var g = o.AddComponent<AutoPilotGunController>();
        // The link through which the gunner reads the driver's chase.
        g.m_AutoPilot = pilot;
        g.LauncherPrefab = Templates.Get(CannonTemplate);
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 10f;
        source.MaxDistance = 200f;
        g.audioSource = source;
        return g;
    }

    private static SceneObject BuildDust()
    {
        var root = new SceneObject(DustTemplate) { Layer = GameLayers.Effects };
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        // Puffs stay where they were raised instead of travelling with the tank.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Nothing comes out by itself; the particles have to be emitted by the code that uses the
        // effect.
        ps.RateOverTime = 0f;
        ps.StartLifetime = new FloatRange(0.6f, 1.2f);
        ps.StartSpeed = new FloatRange(0.3f, 1f);
        ps.StartSize = new FloatRange(0.3f, 0.7f);
        ps.StartColor = new ColorRange(new Color(0.55f, 0.5f, 0.42f, 0.45f), new Color(0.65f, 0.6f, 0.5f, 0.3f));
        // Slightly negative, so the dust drifts upward as it fades.
        ps.GravityModifier = -0.05f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.MaxParticles = 30;
        return root;
    }

    // ---- the models ----

    /// <summary>The hull: the sloped front plate, the deck, the track guards over both sides and the tracks' bands.</summary>
    public static Mesh Hull(TankShape s) => Cached("Hull " + s.Name, () =>
    {
        // The mesh is cached by the shape's name, so size and paint count only when it is first
        // built; a shape with other values needs another name.
        var b = new GeometryBuffer();
        var paint = s.PaintColor;
        var light = Lighter(paint);
        var uv = Vector2.Zero;
        // The body between the tracks: 3.3 - 2 * 0.6 = 2.1 m wide. The deck box further down spans
        // the full width and so covers both tracks.
        float w = s.Width, l = s.Length, inner = w - 2f * TrackWidth;
        b.Box(new Vector3(0f, (HullTop + HullBottom) * 0.5f, 0f), new Vector3(inner, HullTop - HullBottom, l - 0.6f), Quaternion.Identity, paint, light, uv, true);
        b.Box(new Vector3(0f, HullTop - 0.25f, l * 0.5f - 0.45f), new Vector3(inner, 0.5f, 0.9f), Rotations.Euler(-30f, 0f, 0f), paint, light, uv);
        b.Box(new Vector3(0f, HullTop - 0.05f, 0f), new Vector3(w, 0.1f, l - 0.3f), Quaternion.Identity, paint, light, uv, true);
        foreach (float x in new[] { -1f, 1f })
        {
            // Must agree with the x in BuildRow, or the bands part from the wheels and cleats that
            // run along them.
            float cx = x * (w * 0.5f - TrackWidth * 0.5f);
            // The band round the wheels, under the guard.
            b.Box(new Vector3(cx, 2f * s.WheelRadius + 0.3f, 0f), new Vector3(TrackWidth, 0.05f, l - 2f * s.WheelRadius), Quaternion.Identity, Rubber, Rubber, uv);
            // Lies from 0 to 0.04 above the ground, and the lower cleats are centred on its upper
            // face.
            b.Box(new Vector3(cx, 0.02f, 0f), new Vector3(TrackWidth, 0.04f, l - 2f * s.WheelRadius - 0.2f), Quaternion.Identity, Rubber, Rubber, uv);
            b.Box(new Vector3(x * (w * 0.5f - 0.02f), HullTop - 0.35f, 0f), new Vector3(0.04f, 0.5f, l - 0.5f), Quaternion.Identity, paint, light, uv);
            // Stowage boxes on the guards.
            b.Box(new Vector3(cx, HullTop + 0.15f, -l * 0.25f), new Vector3(TrackWidth - 0.1f, 0.3f, 1.2f), Quaternion.Identity, Dark, paint, uv);
        }
        // The exhaust box; Build puts the smoke point beside it.
        b.Box(new Vector3(w * 0.3f, HullTop + 0.05f, -l * 0.5f + 0.4f), new Vector3(0.25f, 0.2f, 0.3f), Quaternion.Identity, Dark, Dark, uv);
        return b.ToMesh("Tank Hull");
    });

    /// <summary>The turret: a wide low box with a sloped face, the commander's hatch and the mantlet.</summary>
    public static Mesh Turret(TankShape s) => Cached("Turret " + s.Name, () =>
    {
        // Modelled about the tower's pivot on the deck, with the base 0.02 above it. The
        // measurements are fixed: of the shape only the paint is used, so a larger hull still gets
        // the same turret.
        var b = new GeometryBuffer();
        var paint = s.PaintColor;
        var light = Lighter(paint);
        var uv = Vector2.Zero;
        b.Box(new Vector3(0f, 0.38f, -0.1f), new Vector3(2.3f, 0.72f, 2.5f), Quaternion.Identity, paint, light, uv, true);
        b.Box(new Vector3(0f, 0.45f, 1.15f), new Vector3(1.6f, 0.55f, 0.5f), Rotations.Euler(-20f, 0f, 0f), paint, light, uv);
        // The mantlet runs from z = 1.05 to 1.45, and Build sets the gun's pivot at its back face,
        // so the barrel comes out through it at any pitch.
        b.Box(new Vector3(0f, 0.4f, 1.25f), new Vector3(0.6f, 0.5f, 0.4f), Quaternion.Identity, Dark, paint, uv);
        b.Box(new Vector3(-0.5f, 0.85f, -0.4f), new Vector3(0.6f, 0.18f, 0.6f), Quaternion.Identity, Dark, Metal, uv);
        b.Box(new Vector3(0.6f, 0.9f, -0.9f), new Vector3(0.04f, 0.5f, 0.04f), Quaternion.Identity, Dark, Dark, uv);
        return b.ToMesh("Tank Turret");
    });

    /// <summary>The barrel along +Z from the mantlet, with its muzzle brake.</summary>
    public static Mesh Barrel(TankShape s) => Cached("Barrel", () =>
    {
        // Nothing of the shape is used, which is why the key is a bare "Barrel" and tanks of all
        // sizes share it. Using a shape value here would call for a wider key.
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        b.Box(new Vector3(0f, 0f, 1.6f), new Vector3(0.18f, 0.18f, 3.3f), Quaternion.Identity, Dark, Metal, uv, true);
        b.Box(new Vector3(0f, 0f, 1.2f), new Vector3(0.28f, 0.28f, 0.5f), Quaternion.Identity, Dark, Metal, uv, true);
        b.Box(new Vector3(0f, 0f, 3.3f), new Vector3(0.3f, 0.26f, 0.3f), Quaternion.Identity, Dark, Metal, uv, true);
        return b.ToMesh("Tank Barrel");
    });

    private static Mesh RoadWheel(float r)
    {
        // Each of the four boxes gives two opposite faces, 45 degrees apart, making eight. A face
        // 0.83 of the radius wide fits because 2 * tan 22.5° = 0.828, so neighbours meet at their
        // edges.
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        // An octagon of boxes about the axle (X), with a hub: its spin shows.
        for (int i = 0; i < 4; i++)
            b.Box(Vector3.Zero, new Vector3(0.4f, r * 2f, r * 0.83f), Rotations.Euler(i * 45f, 0f, 0f), Dark, Dark, uv, true);
        // Wider than the wheel by 0.02 on each side, so it shows. It is oblong, since a round hub
        // would not give the spin away.
        b.Box(Vector3.Zero, new Vector3(0.44f, r * 0.6f, r * 0.25f), Quaternion.Identity, Metal, Metal, uv, true);
        return b.ToMesh("Tank Wheel");
    }

    private static Mesh Sprocket(float r)
    {
        // Three bars through the axle at 60 degree steps make six teeth. Across it measures 1.5
        // radii, against 2 for a road wheel.
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        for (int i = 0; i < 3; i++)
            b.Box(Vector3.Zero, new Vector3(0.3f, r * 1.5f, r * 0.3f), Rotations.Euler(i * 60f, 0f, 0f), Metal, Metal, uv, true);
        return b.ToMesh("Tank Sprocket");
    }

    private static Mesh Block(string name, Vector3 centre, Vector3 size, Color32 color) => Cached($"{name} {centre} {size}", () =>
    {
        // Colour is not part of the key, so the first colour built for a name, place and size is
        // the one kept. A new caller wanting the same block in another colour must use another
        // name.
        var b = new GeometryBuffer();
        b.Box(centre, size, Quaternion.Identity, color, Lighter(color), Vector2.Zero, true);
        return b.ToMesh("Tank " + name);
    });

    /// <summary>
    /// Adds 25 to each channel and caps it at 255: 24 gives 49 and 240 gives 255, where a bare cast
    /// of 265 would wrap to 9.
    /// </summary>
    private static Color32 Lighter(Color32 c) => new((byte)Math.Min(255, c.R + 25), (byte)Math.Min(255, c.G + 25), (byte)Math.Min(255, c.B + 25));

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // Builds on a miss and keeps the mesh until a reset. Two parts that differ in any way need
        // different keys, or the second gets the first one's mesh.
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
        return m;
    }

    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        // Gives an object its visible mesh. Both are shared and not copied, so changing a mesh or
        // the material afterwards would show on the other objects that use it.
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
