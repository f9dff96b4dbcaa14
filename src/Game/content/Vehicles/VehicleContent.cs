/*
 * Turns the car table into named templates and keeps the list of models read from it. Register
 * sets up the effects, sounds, controller and driver status, then RegisterCars parses the table
 * and RegisterCar ties each CarShape to callbacks for the parked car, the detailed part and the
 * wreck. Those builders find one another through Templates by name, so the prefixes and the
 * shape's Name form the contract between them. Registration has to come before Spawn or
 * PrewarmPools touches the pools, and both see to that themselves. Two parallel static lists, of
 * names and shapes, record the outcome.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Content.Audio;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>
/// The vehicles as templates by name. The car models are the family table "Vehicles/CarFamily" ("Car/Hatchback",
/// "Car/Sedan", "Car/Van", "Car/Police", "Car/Taxi" ...): each entry's "$shape" is built by code into
/// "CarBody/&lt;name&gt;" with its detailed part ("CarPart/…": brake lamps, the police bar) and wreck ("CarWreck/…"), and
/// the entry's overrides (the driving figures) make "Car/&lt;name&gt;" from that body. Also the car controller with its
/// engine and brake sources, the smoke and fire of a damaged car, and the driver status.
/// </summary>
public static class VehicleContent
{
    public const string FamilyResource = "Vehicles/CarFamily";
    public const string CarPrefix = "Car/", BodyPrefix = "CarBody/";
    public const string Hatchback = "Car/Hatchback", Sedan = "Car/Sedan", Van = "Car/Van", Police = "Car/Police", Taxi = "Car/Taxi";
    public const string ControllerTemplate = "CarController", SoundsTemplate = "CarSounds", DriverStatusTemplate = "DriverStatus";
    public const string SmokeLow = "CarSmoke/Low", SmokeMedium = "CarSmoke/Medium", SmokeCritical = "CarSmoke/Critical", Scratch = "CarScratch";
    public const string Explosion = WeaponTemplates.RocketExplosion;

    /// <summary>Names of the points under "Points" of every car.</summary>
    public const string PointsName = "Points", BodyName = "Body", WheelsName = "Wheels", SubstrateName = "Substrate", ModelName = "SimpleModel";

    /// <summary>
    /// Parallel to shapes: RegisterCar adds to both and each clear empties both, so index i means
    /// the same car in either list.
    /// </summary>
    private static readonly List<string> carModelNames = new();
    private static readonly List<CarShape> shapes = new();

    static VehicleContent() => StaticReset.Register(static () =>
    {
        carModelNames.Clear();
        shapes.Clear();
    });

    /// <summary>The templates of the car models, in table order (filled by <see cref="Register"/>).</summary>
    public static IReadOnlyList<string> CarModelNames => carModelNames;

    /// <summary>The shapes of the car models, in table order (filled by <see cref="Register"/>).</summary>
    public static IReadOnlyList<CarShape> Shapes => shapes;

    /// <summary>
    /// Each call registers the names again and rereads the table, so Spawn checks first whether its
    /// template exists.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Exists(Explosion)) WeaponTemplates.Register();
        Templates.Register(SoundsTemplate, BuildSounds);
        Templates.Register(ControllerTemplate, BuildController);
        Templates.Register(DriverStatusTemplate, BuildDriverStatus);
        // The three stages step up with damage: more puffs per second (6, 12, 20), larger and
        // darker ones, and flames for the critical stage.
        Templates.Register(SmokeLow, () => BuildSmoke(SmokeLow, new Color(0.75f, 0.75f, 0.75f, 0.35f), 6f, 0.5f, fire: false));
        Templates.Register(SmokeMedium, () => BuildSmoke(SmokeMedium, new Color(0.35f, 0.35f, 0.36f, 0.55f), 12f, 0.8f, fire: false));
        Templates.Register(SmokeCritical, () => BuildSmoke(SmokeCritical, new Color(0.1f, 0.1f, 0.1f, 0.75f), 20f, 1.1f, fire: true));
        Templates.Register(Scratch, BuildScratch);
        RegisterCars(Resources.LoadText(FamilyResource), FamilyResource);
    }

    /// <summary>
    /// Registers the car family from its table, read once here: per entry the body, part and wreck built from its
    /// "$shape" (read by name; an unknown or ill-typed field is a line and the default) and the car as a variant of
    /// the body with the entry's overrides. Returns how many models were registered.
    /// </summary>
    public static int RegisterCars(string? table, string source)
    {
        // Emptied before the table is checked, so a missing or broken table leaves no models of an
        // earlier call and returns 0.
        carModelNames.Clear();
        shapes.Clear();
        if (table == null)
        {
            Log.Error($"{source} is missing; no cars");
            return 0;
        }
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted in the table; other syntax errors end in
            // the handler below with a log line and no cars.
            doc = JsonDocument.Parse(table, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{source} is not valid JSON ({e.Message}); no cars");
            return 0;
        }
        // The parsed elements are valid just until the document is disposed. RegisterCar therefore
        // hands on raw text and a filled shape, never a JsonElement, so its callbacks can run
        // after this block has ended.
        using (doc)
        {
            // EnumerateObject throws on anything but an object, so an array or a bare value at the
            // top is turned away here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source} is not a JSON object; no cars");
                return 0;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // The handler sits inside the loop, so one unreadable entry costs that car and the
                // rest are still registered.
                try
                {
                    RegisterCar(entry, source);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    Log.Warning($"{source}: a car could not be read ({e.Message}); skipped");
                }
            }
        }
        return carModelNames.Count;
    }

    private static void RegisterCar(JsonProperty entry, string source)
    {
        string name = entry.Name;
        // Checked first because TryGetProperty throws on a value that isn't an object, and an
        // empty name would give a template called just "Car/".
        if (name.Length == 0 || entry.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: car '{name}' is not a named object; skipped");
            return;
        }
        // One shape object is shared by the three callbacks and the Shapes list, so a later change
        // to it shows in whatever is built afterwards. Fields absent from "$shape" keep CarShape's
        // defaults.
        var shape = new CarShape { Name = name };
        if (entry.Value.TryGetProperty("$shape", out var facts)) OutsideText.Overwrite(facts.GetRawText(), shape, $"{source}: {name} $shape");
        else Log.Warning($"{source}: car '{name}' has no \"$shape\"; it is built with the default one");
        // Part and wreck names must match what BuildCar looks up from shape.Name. For an entry
        // "Taxi" these are "CarPart/Taxi" and "CarWreck/Taxi", next to the body "CarBody/Taxi" and
        // the car "Car/Taxi".
        Templates.Register("CarPart/" + name, () => BuildPart(shape));
        Templates.Register("CarWreck/" + name, () => BuildWreck(shape));
        Templates.Register(BodyPrefix + name, () => BuildCar(shape));
        // The overrides skip the "$" members, so the entry itself is the variant's overrides.
        Templates.RegisterVariant(CarPrefix + name, BodyPrefix + name, entry.Value.GetRawText());
        // Listed last, so an entry that throws on the way is missing from both lists.
        carModelNames.Add(CarPrefix + name);
        shapes.Add(shape);
    }

    /// <summary>
    /// A car of the named template from the scene's pool (which the scene's builder made), parked on the ground point
    /// (its middle) facing the rotation.
    /// </summary>
    public static DrivableVehicle? Spawn(string template, Vector3 position, Quaternion rotation)
    {
        // An unknown name triggers one registration; if it is still unknown the answer is null.
        // PoolManager.Instance has to exist by now, as it isn't created here.
        if (!Templates.Exists(template)) Register();
        var t = Templates.Get(template);
        if (t == null) return null;
        return PoolManager.Instance.GetFromPool(t, position, rotation).GetComponent<DrivableVehicle>();
    }

    /// <summary>
    /// Fills the pools of every car model (and its detailed part) with <paramref name="perModel"/> copies and the
    /// controllers' with as many as all models together, plus one spare each, before a scene takes many cars: a pool
    /// left empty tops itself up later, a copy at a time, allocating in the middle of play. Pools already made are
    /// topped up to as many vacant copies.
    /// </summary>
    public static void PrewarmPools(int perModel)
    {
        // Run first so that shapes is filled, as the loop and the controller count depend on it.
        // With perModel 3 and five models, each car and part pool is asked for 4 copies and the
        // controller pool for 3 * 5 + 1 = 16.
        Register();
        var pool = SceneManagers.Ensure<PoolManager>();
        foreach (var s in shapes)
        {
            if (Templates.Get(CarPrefix + s.Name) is { } car) pool.Prewarm(car, perModel + 1);
            if (Templates.Get("CarPart/" + s.Name) is { } part) pool.Prewarm(part, perModel + 1);
        }
        if (Templates.Get(ControllerTemplate) is { } controller) pool.Prewarm(controller, perModel * shapes.Count + 1);
    }

    // ---- the car ----

    /// <summary>Registers a car-robot's car form "TransformerCar/&lt;name&gt;": the car of the shape, driven as the robot's (not a street car).</summary>
    public static void RegisterTransformerCar(string name, CarShape shape, string overrides)
    {
        // BuildCar looks up the part and the wreck by shape.Name, so name has to equal it. The car
        // isn't added to CarModelNames or Shapes, and PrewarmPools passes it by.
        Templates.Register("CarPart/" + name, () => BuildPart(shape));
        Templates.Register("CarWreck/" + name, () => BuildWreck(shape));
        Templates.Register(TransformerBodyPrefix + name, () => BuildCar(shape, transformer: true));
        Templates.RegisterVariant(TransformerCarPrefix + name, TransformerBodyPrefix + name, overrides);
    }

    public const string TransformerCarPrefix = "TransformerCar/", TransformerBodyPrefix = "TransformerCarBody/";

    /// <summary>
    /// Assembles the parked car, with the transformer flag choosing the root's prefix and the
    /// vehicle component. The order matters towards the end: SimpleModel has to be set before
    /// BuildWheels, which hangs the still wheels under it, and BuildWheels has to set Wheels before
    /// they are switched off.
    /// </summary>
    private static SceneObject BuildCar(CarShape s, bool transformer = false)
    {
        var root = new SceneObject((transformer ? TransformerBodyPrefix : BodyPrefix) + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.5f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var car = transformer ? root.AddComponent<DrivableCarForTransformer>() : root.AddComponent<DrivableCar>();
        car.VehicleControllerPrefab = Templates.Get(ControllerTemplate);
        car.VehicleSpecificPrefab = Templates.Get("CarPart/" + s.Name)?.GetComponent<CarSpecific>();
        car.SoundsPrefab = Templates.Get(SoundsTemplate)?.GetComponent<VehicleSound>();
        // Half the width plus 0.9 m, so wider cars ask for more room: 1.8 m wide gives 1.8 m.
        car.ExitLeftMinDistance = s.Width * 0.5f + 0.9f;
        car.ExitRightMinDistance = s.Width * 0.5f + 0.9f;

        var (bottom, top) = CarModels.Shell(s);
        // The body: the status, the collider of the whole car (shell and cabin as one box) and the water sensor.
        var shell = new SceneObject(BodyName, root.Transform) { Layer = GameLayers.BigDynamic };
        var box = shell.AddComponent<BoxCollider>();
        // Spans from the shell's underside to the full height and leaves the space beneath free
        // for the wheels; the centre is the mean of the two heights.
        box.Size = new Vector3(s.Width, s.Height - bottom, s.Length);
        box.Center = new Vector3(0f, (s.Height + bottom) * 0.5f, 0f);
        shell.AddComponent<VehicleSource>();
        var status = shell.AddComponent<VehicleStatus>();
        status.MainCollider = box;
        status.DestroyReplace = Templates.Get("CarWreck/" + s.Name);
        status.Explosion = Templates.Get(Explosion);
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Sparks;
        var smokePoint = new SceneObject("SmokePoint", shell.Transform);
        smokePoint.Transform.LocalPosition = new Vector3(0f, top + 0.05f, s.Length * 0.5f - 0.6f);
        // The effects blow along their +Z: point it up.
        smokePoint.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        status.SmokePoint = smokePoint;
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Low, SmokeParticle = Templates.Get(SmokeLow) });
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Medium, SmokeParticle = Templates.Get(SmokeMedium) });
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Critical, SmokeParticle = Templates.Get(SmokeCritical) });
        var water = shell.AddComponent<WaterSensor>();
        water.sensorCollider = box;
        car.WaterSensor = water;

        // Parked, the car rests on a low box instead of its wheels.
        var substrate = new SceneObject(SubstrateName, root.Transform) { Layer = GameLayers.BigDynamic };
        var rest = substrate.AddComponent<BoxCollider>();
        // Reaches from the ground to 0.05 m above the shell's underside, so it overlaps the body
        // box slightly, and in length from the front of the front wheels to the back of the rear
        // ones.
        rest.Size = new Vector3(s.Width - 0.2f, bottom + 0.05f, s.Wheelbase + s.WheelRadius * 2f);
        rest.Center = new Vector3(0f, (bottom + 0.05f) * 0.5f, 0f);
        car.VehicleSubstrateColider = substrate;

        var model = new SceneObject(ModelName, root.Transform) { Layer = GameLayers.BigDynamic };
        Draw(model, CarModels.Body(s), CarModels.Paint);
        Draw(new SceneObject("Lights", model.Transform) { Layer = GameLayers.BigDynamic }, CarModels.Lights(s), CarModels.Lamps);
        // The parked bar uses plain paint; the lamps that light up come from Siren and hang on the
        // root, outside SimpleModel.
        if (s.Police) PoliceBar(model.Transform, s, lit: false);
        car.SimpleModel = model;
        if (s.Police) Siren(root, s);

        BuildWheels(root, car, s);
        BuildPoints(root, car, s);
        // Off while parked, as the substrate box holds the car up then.
        car.Wheels!.SetActive(false);
        return root;
    }

    private static void BuildWheels(SceneObject root, DrivableCar car, CarShape s)
    {
        var wheels = new SceneObject(WheelsName, root.Transform) { Layer = GameLayers.Vehicle };
        var steering = wheels.AddComponent<SteeringWheels>();
        // Each wheel bears a quarter of the weight and the spring is sized to sink by sag under
        // it. For 1200 kg, 2943 N over 0.12 m gives 24525 N/m, and the damper, 0.55 of critical
        // damping, comes to about 2984.
        float quarter = s.Mass * 9.81f * 0.25f;
        const float travel = 0.3f, sag = 0.12f;
        float spring = quarter / sag;
        float damper = 0.55f * 2f * MathF.Sqrt(spring * s.Mass * 0.25f);
        float x = s.Width * 0.5f - 0.2f;
        // Front pair first (they steer), then the rear pair (the handbrake's).
        var spots = new[] { (-x, s.Wheelbase * 0.5f), (x, s.Wheelbase * 0.5f), (-x, -s.Wheelbase * 0.5f), (x, -s.Wheelbase * 0.5f) };
        // The mount lies travel - sag = 0.18 m above the wheel's resting centre: with a radius of
        // 0.3 m it is at 0.48 m, and the settled wheel is back at 0.3 m.
        for (int i = 0; i < spots.Length; i++)
        {
            var (wx, wz) = spots[i];
            var o = new SceneObject(i < 2 ? (i == 0 ? "FrontLeft" : "FrontRight") : (i == 2 ? "RearLeft" : "RearRight"), wheels.Transform) { Layer = GameLayers.Vehicle };
            // The top of the suspension, so the wheel rests on the ground with the spring's sag.
            o.Transform.LocalPosition = new Vector3(wx, s.WheelRadius + (travel - sag), wz);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.Mass = 20f;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(spring, damper, 0f);
            wc.ForceAppPointDistance = 0.25f;
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.6f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.5f, 0.8f);
            var mesh = new SceneObject("Model", o.Transform) { Layer = GameLayers.Vehicle };
            Draw(mesh, CarModels.Wheel(s.WheelRadius, false), CarModels.Paint);
            var visual = o.AddComponent<SimpleWheelController>();
            visual.Wheel = wc;
            visual.WheelModel = mesh.Transform;
            // Relies on the order of spots: indexes 0 and 1 are the front wheels.
            if (i < 2) steering.Wheels.Add(wc);
        }
        car.Wheels = wheels;
        // The parked car shows still wheels of its own (the wheel colliders are off then).
        var still = new SceneObject("Wheels", car.SimpleModel!.Transform) { Layer = GameLayers.BigDynamic };
        foreach (var (wx, wz) in spots)
        {
            var m = new SceneObject("Wheel", still.Transform) { Layer = GameLayers.BigDynamic };
            // Placed at one radius, since these have no suspension; it is where the sprung wheels
            // settle too.
            m.Transform.LocalPosition = new Vector3(wx, s.WheelRadius, wz);
            Draw(m, CarModels.Wheel(s.WheelRadius, false), CarModels.Paint);
        }
    }

    private static void BuildPoints(SceneObject root, DrivableCar car, CarShape s)
    {
        var points = new SceneObject(PointsName, root.Transform);
        Transform Point(string name, Vector3 at)
        {
            var o = new SceneObject(name, points.Transform);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }

        float hw = s.Width * 0.5f;
        // The seat is taken as the middle of the cabin moved 0.1 m forward; the entry spots, hands
        // and jump-out point are measured from it.
        float seatZ = (s.CabinFrom + s.CabinTo) * 0.5f + 0.1f;
        var p = car.VehiclePoints;
        p.CenterOfMass = Point("CenterOfMass", new Vector3(0f, 0.42f, 0.05f));
        p.DriverPosition = Point("DriverPosition", new Vector3(-0.38f, s.BeltLine - 0.35f, seatZ));
        p.TrafficDriverPosition = Point("TrafficDriverPosition", new Vector3(-0.38f, s.BeltLine - 0.35f, seatZ));
        // Index 1 is the single spot on the right; the others are on the left, the driver's side,
        // at different distances. A car 1.8 m wide gets Enter0 at x = -1.45 and Enter2 at -2.2.
        // Heights are 0, so the spots lie on the ground.
        p.EnterFromPositions = new[]
        {
            Point("Enter0", new Vector3(-hw - 0.55f, 0f, seatZ)),
            Point("Enter1", new Vector3(hw + 0.55f, 0f, seatZ)),
            Point("Enter2", new Vector3(-hw - 1.3f, 0f, seatZ - 0.4f)),
            Point("Enter3", new Vector3(-hw - 0.6f, 0f, seatZ + 0.2f)),
            Point("Enter4", new Vector3(-hw - 0.9f, 0f, seatZ + 0.6f)),
        };
        p.JumpOutPosition = Point("JumpOutPosition", new Vector3(-hw - 0.8f, 0.2f, seatZ));
        // The hands sit 0.2 m either side of the driver's x of -0.38 and 0.45 m ahead of the seat.
        p.leftHandIkPoint = Point("LeftHandIk", new Vector3(-0.58f, s.BeltLine + 0.05f, seatZ + 0.45f));
        p.rightHandIkPoint = Point("RightHandIk", new Vector3(-0.18f, s.BeltLine + 0.05f, seatZ + 0.45f));
    }

    // The detailed part while driven: the same body with brake lamps that light up (and the police bar lit).
    private static SceneObject BuildPart(CarShape s)
    {
        var root = new SceneObject("CarPart/" + s.Name) { Layer = GameLayers.BigDynamic };
        var part = root.AddComponent<CarSpecific>();
        part.Name = s.Model;
        part.MaxLength = s.Length;
        part.MaxWidth = s.Width;
        part.MaxHeight = s.Height;
        part.PitchOffset = s.Model == VehicleList.Van ? -0.1f : 0f;
        part.PlayerDriverStatusPosition = new Vector3(-0.38f, s.BeltLine, (s.CabinFrom + s.CabinTo) * 0.5f);
        part.GetOutAnimationTime = 3f;
        Draw(root, CarModels.Body(s), CarModels.Paint);
        Draw(new SceneObject("Lights", root.Transform) { Layer = GameLayers.BigDynamic }, CarModels.Lights(s), CarModels.Lamps);
        // The lamps are an object of their own, so they can be shown by activating it while the
        // body mesh stays unchanged.
        var brake = new SceneObject("BrakeLights", root.Transform) { Layer = GameLayers.BigDynamic };
        Draw(brake, CarModels.BrakeLamps(s), CarModels.BrakeLight);
        brake.SetActive(false);
        part.Taillights.Add(brake);
        if (s.Police) PoliceBar(root.Transform, s, lit: true);
        var engine = GameSounds.Get(GameSounds.EngineCar);
        // A sound that isn't found is kept out of the list; the two below may be null.
        if (engine != null) part.EngineSounds.Add(engine);
        part.GearShiftSound = GameSounds.Get(GameSounds.GearShift);
        part.BrakeSound = GameSounds.Get(GameSounds.BrakeSqueal);
        return root;
    }

    /// <summary>
    /// The layer is copied from the parent. The flag given to LightBar picks the half, false for
    /// red and true for blue, and lit switches from plain paint to the light materials.
    /// </summary>
    private static void PoliceBar(Transform parent, CarShape s, bool lit)
    {
        Draw(new SceneObject("BarRed", parent) { Layer = parent.SceneObject.Layer }, CarModels.LightBar(s, false), lit ? CarModels.RedLight : CarModels.Paint);
        Draw(new SceneObject("BarBlue", parent) { Layer = parent.SceneObject.Layer }, CarModels.LightBar(s, true), lit ? CarModels.BlueLight : CarModels.Paint);
    }

    // The lit halves of the bar and the grille's marks, off until a seated cop starts the siren.
    private static void Siren(SceneObject root, CarShape s)
    {
        var siren = root.AddComponent<PoliceSiren>();
        // Creates one lamp, already drawn but inactive; PoliceSiren holds the four and can show
        // them by activating them.
        SceneObject Lit(string name, Mesh mesh, Material material)
        {
            var o = new SceneObject(name, root.Transform) { Layer = GameLayers.BigDynamic };
            Draw(o, mesh, material);
            o.SetActive(false);
            return o;
        }
        // A little larger than the dark bar under it, so the lit lamp covers it.
        siren.RedLight = Lit("SirenRed", CarModels.LightBar(s, false, 0.02f), CarModels.RedLight);
        siren.BlueLight = Lit("SirenBlue", CarModels.LightBar(s, true, 0.02f), CarModels.BlueLight);
        siren.RedMark = Lit("MarkRed", CarModels.GrilleMark(s, false), CarModels.RedLight);
        siren.BlueMark = Lit("MarkBlue", CarModels.GrilleMark(s, true), CarModels.BlueLight);
        var source = root.AddComponent<AudioSource>();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = 150f;
        source.Volume = 0.55f;
        siren.SirenAudioSource = source;
        siren.SirenSound = GameSounds.Get(GameSounds.PoliceSiren);
    }

    private static SceneObject BuildWreck(CarShape s)
    {
        var root = new SceneObject("CarWreck/" + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        // Heavy, so the blast's kick (a fixed force and torque) lifts and turns it a little rather than spinning it.
        body.Mass = 5000f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var (bottom, _) = CarModels.Shell(s);
        var box = root.AddComponent<BoxCollider>();
        // The underside is at half the shell's clearance, lower than on the intact car: a
        // clearance of 0.3 m gives a box from 0.15 m up.
        box.Size = new Vector3(s.Width, s.Height - bottom * 0.5f, s.Length);
        box.Center = new Vector3(0f, (s.Height + bottom * 0.5f) * 0.5f, 0f);
        Draw(new SceneObject("Model", root.Transform) { Layer = GameLayers.BigDynamic }, CarModels.Wreck(s), CarModels.Paint);
        var fire = Templates.Get(SmokeCritical);
        if (fire != null)
        {
            var f = SceneObject.Instantiate(fire, root.Transform, false);
            f.Name = "Fire";
            f.Transform.LocalPosition = new Vector3(0f, s.BeltLine, 0.3f);
            f.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            // The smoke templates don't start by themselves, so the wreck's copy is told to, both
            // the smoke and its "Flames" child.
            foreach (var ps in f.GetComponentsInChildren<ParticleSystem>(true)) ps.PlayOnAwake = true;
        }
        var wreck = root.AddComponent<DestroyedCar>();
        float x = s.Width * 0.5f - 0.2f;
        foreach (float z in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
            foreach (float wx in new[] { -x, x })
            {
                var w = new SceneObject("Wheel", root.Transform) { Layer = GameLayers.SmallDynamic };
                w.Transform.LocalPosition = new Vector3(wx, s.WheelRadius, z);
                Draw(w, CarModels.Wheel(s.WheelRadius, true), CarModels.Paint);
                var wb = w.AddComponent<RigidBody>();
                wb.Mass = 20f;
                // A kinematic body ignores forces, so the wheels keep their place on the wreck
                // until that is cleared. The lists on DestroyedCar, split by the sign of x, give
                // access to them.
                wb.IsKinematic = true;
                var col = w.AddComponent<SphereCollider>();
                col.Radius = s.WheelRadius;
                (wx < 0f ? wreck.LeftWheels : wreck.RightWheels).Add(wb);
            }
        return root;
    }

    // ---- controller, sounds, effects, driver status ----

    private static SceneObject BuildController()
    {
        var root = new SceneObject(ControllerTemplate);
        var c = root.AddComponent<CarController>();
        c.VehicleType = VehicleType.Car;
        var engine = root.AddComponent<AudioSource>();
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 6f;
        engine.MaxDistance = 120f;
        engine.Volume = 0.55f;
        c.EngineAudioSource = engine;
        // The brake has its own source on a child, so it can sound over the engine; both loop, so
        // neither ends by itself.
        var brakeObject = new SceneObject("Brake", root.Transform);
        var brake = brakeObject.AddComponent<AudioSource>();
        brake.Loop = true;
        brake.SpatialBlend = 1f;
        brake.Volume = 0.35f;
        c.BrakeAudioSource = brake;
        c.vehicleSound = root.AddComponent<VehicleSound>();
        c.ScratchParticles = Templates.Get(Scratch);
        return root;
    }

    private static SceneObject BuildSounds()
    {
        var root = new SceneObject(SoundsTemplate);
        var sounds = root.AddComponent<VehicleSound>();
        if (GameSounds.Get(GameSounds.EngineCar) is { } engine) sounds.EngineSounds.Add(engine);
        sounds.GearShiftSound = GameSounds.Get(GameSounds.GearShift);
        return root;
    }

    private static SceneObject BuildDriverStatus()
    {
        var root = new SceneObject(DriverStatusTemplate) { Layer = GameLayers.Character };
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.8f, 0.5f);
        // A trigger reports overlaps without pushing anything, so this box can sit inside the
        // vehicle's solid colliders.
        box.IsTrigger = true;
        var status = root.AddComponent<DriverStatus>();
        status.MainCollider = box;
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Blood;
        return root;
    }

    /// <summary>
    /// Builds one smoke stage. Puffs live up to 2.4 s, so the densest stage, at 20 per second, has
    /// at most about 48 in the air, below the cap of 80. The flames peak at 50 * 0.8 = 40 of 60.
    /// Raise the caps along with the rates.
    /// </summary>
    private static SceneObject BuildSmoke(string name, Color color, float rate, float size, bool fire)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Effects };
        var smoke = root.AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = false;
        // World space leaves the puffs behind as a trail when the car moves on; in local space
        // they would travel with it.
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        smoke.RateOverTime = rate;
        smoke.StartLifetime = new FloatRange(1.4f, 2.4f);
        smoke.StartSpeed = new FloatRange(0.8f, 1.6f);
        smoke.StartSize = new FloatRange(size * 0.6f, size);
        smoke.StartColor = new ColorRange(color, color with { A = color.A * 0.6f });
        smoke.GravityModifier = -0.15f;
        smoke.Shape = ParticleShapeType.Cone;
        smoke.ShapeAngle = 15f;
        smoke.ShapeRadius = 0.3f;
        smoke.MaxParticles = 80;
        if (fire)
        {
            var flames = new SceneObject("Flames", root.Transform) { Layer = GameLayers.Effects };
            var f = flames.AddComponent<ParticleSystem>();
            f.PlayOnAwake = false;
            f.SimulationSpace = ParticleSimulationSpace.World;
            f.RateOverTime = 50f;
            f.StartLifetime = new FloatRange(0.4f, 0.8f);
            f.StartSpeed = new FloatRange(1f, 2.2f);
            f.StartSize = new FloatRange(0.6f, 1.1f);
            f.GravityModifier = -0.4f;
            f.StartColor = new ColorRange(new Color(1f, 0.85f, 0.25f, 0.95f), new Color(1f, 0.35f, 0.05f, 0.9f));
            f.Shape = ParticleShapeType.Box;
            f.ShapeBoxSize = new Vector3(1f, 1f, 0.2f);
            f.ShapeAngle = 5f;
            f.MaxParticles = 60;
        }
        return root;
    }

    /// <summary>
    /// A single burst: 80 per second for 0.3 s gives about 24 sparks, under the cap of 40. It
    /// starts by itself and doesn't loop, so the last spark is gone after about 0.65 s.
    /// </summary>
    private static SceneObject BuildScratch()
    {
        var root = new SceneObject(Scratch) { Layer = GameLayers.Effects };
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.RateOverTime = 80f;
        ps.StartLifetime = new FloatRange(0.15f, 0.35f);
        ps.StartSpeed = new FloatRange(3f, 7f);
        ps.StartSize = new FloatRange(0.04f, 0.09f);
        ps.StartColor = new ColorRange(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.6f, 0.2f, 1f));
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeAngle = 20f;
        ps.ShapeRadius = 0.05f;
        ps.MaxParticles = 40;
        return root;
    }

    /// <summary>
    /// Adds a filter and a renderer, so it is meant for objects that have neither yet; SharedMesh
    /// and SharedMaterial let many objects refer to the same assets.
    /// </summary>
    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
