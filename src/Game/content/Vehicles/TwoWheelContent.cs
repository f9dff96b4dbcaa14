/*
 * Builds motorbikes and bicycles out of boxes, colliders and components, and publishes them as
 * named templates. Register makes sure the car templates exist, adds the two controllers and hands
 * the family table to RegisterFamily, which ties each entry's TwoWheelShape to builder callbacks.
 * Build assembles the parked vehicle and BuildPart the ridden motorbike, both drawing meshes from
 * a string-keyed cache. The pieces find each other by template name, so the prefixes and the
 * shape's Name have to agree. Spawn takes a vehicle from the pool and registers the templates
 * first if needed.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.City;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>
/// What one two-wheeler is built from, as the named fields of its "$shape" in "Vehicles/TwoWheelFamily" (metres, +Z
/// forward; kilograms). "Kind" is "Motorbike" or "Bicycle".
/// </summary>
public sealed class TwoWheelShape
{
    /// <summary>
    /// RegisterFamily fills this from the entry's key, not from "$shape". It ends up in template
    /// names and mesh cache keys, so two shapes with one name would share templates and meshes.
    /// </summary>
    [NonSerialized] public string Name = "";
    public string Kind = "Motorbike";
    public VehicleList Model = VehicleList.MotoCrosser;
    public float Length = 2.1f, WheelRadius = 0.32f, Wheelbase = 1.45f, SeatHeight = 0.86f;
    public float Mass = 500f;
    public int[] Paint = { 200, 30, 30 };

    public bool IsBicycle => Kind == "Bicycle";

    /// <summary>
    /// Needs exactly three numbers; any other count gives the default red. Clamping comes before
    /// the cast because a byte cast wraps: 300 becomes 255 here, where a bare cast would make it
    /// 44.
    /// </summary>
    public Color32 PaintColor => Paint.Length == 3
        ? new Color32((byte)Math.Clamp(Paint[0], 0, 255), (byte)Math.Clamp(Paint[1], 0, 255), (byte)Math.Clamp(Paint[2], 0, 255))
        : new Color32(200, 30, 30);
}

/// <summary>
/// The motorbikes and bicycles as templates by name, from the family table "Vehicles/TwoWheelFamily": each entry's
/// "$shape" is built by code into "TwoWheelBody/&lt;name&gt;" (with the motorbike's detailed part
/// "MotoPart/&lt;name&gt;"), and the entry's overrides make "Moto/&lt;name&gt;" or "Bike/&lt;name&gt;" from it. Also
/// their controllers.
/// </summary>
public static class TwoWheelContent
{
    public const string FamilyResource = "Vehicles/TwoWheelFamily";
    public const string BodyPrefix = "TwoWheelBody/", MotoPrefix = "Moto/", BikePrefix = "Bike/";
    public const string Motorbike = "Moto/Street", Bicycle = "Bike/City";
    public const string MotoControllerTemplate = "MotorcycleController", BikeControllerTemplate = "BikeController";

    private static readonly Color32 Rubber = new(24, 24, 26), Chrome = new(180, 182, 188), Dark = new(40, 40, 44), Seat = new(30, 26, 24);
    private static readonly Color32 Lamp = new(250, 246, 220);
    private static readonly List<string> names = new();
    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>
    /// Gives StaticReset a callback that empties both collections. After it runs, Names stays empty
    /// until the family is registered again, and meshes are rebuilt on demand.
    /// </summary>
    static TwoWheelContent() => StaticReset.Register(static () =>
    {
        names.Clear();
        meshes.Clear();
    });

    /// <summary>The two-wheelers registered, in table order.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>
    /// Car templates come first because the bike builders look up sounds, smoke, explosion and
    /// scratch effect there by name. The car controller serves as the marker that they are in
    /// place.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        Templates.Register(MotoControllerTemplate, BuildMotoController);
        Templates.Register(BikeControllerTemplate, BuildBikeController);
        RegisterFamily(Resources.LoadText(FamilyResource), FamilyResource);
    }

    /// <summary>Registers the family from its table; a broken table or entry is a log line and is left out. Returns how many.</summary>
    public static int RegisterFamily(string? table, string source)
    {
        // Cleared up front, so a second call lists the bikes once and doesn't append to the
        // earlier names.
        names.Clear();
        VehicleFamily.Read<TwoWheelShape>(table, source, (entryName, shape, entry) =>
        {
            // Name and Kind are settled first: the template names below derive from them, and the
            // builder callbacks capture this same shape object.
            shape.Name = entryName;
            // The match is case-sensitive, so "bicycle" in lower case is reported and becomes a
            // motorbike.
            if (shape.Kind is not ("Motorbike" or "Bicycle"))
            {
                Log.Warning($"{source}: '{entryName}' has kind '{shape.Kind}' (Motorbike or Bicycle); built as a motorbike");
                shape.Kind = "Motorbike";
            }
            string name = (shape.IsBicycle ? BikePrefix : MotoPrefix) + entryName;
            if (!shape.IsBicycle) Templates.Register("MotoPart/" + entryName, () => BuildPart(shape));
            Templates.Register(BodyPrefix + entryName, () => Build(shape));
            // An entry "Street" of kind "Motorbike" ends as "Moto/Street", a variant that lays the
            // entry's overrides over "TwoWheelBody/Street".
            Templates.RegisterVariant(name, BodyPrefix + entryName, entry);
            names.Add(name);
        });
        return names.Count;
    }

    public static DrivableVehicle? Spawn(string template, Vector3 position, Quaternion rotation)
    {
        // Registration is done on demand. If the name is still unknown afterwards the result is
        // null, so callers have to check it.
        if (!Templates.Exists(template)) Register();
        var t = Templates.Get(template);
        return t == null ? null : PoolManager.Instance.GetFromPool(t, position, rotation).GetComponent<DrivableVehicle>();
    }

    // ---- the vehicle ----

    private static SceneObject Build(TwoWheelShape s)
    {
        // Assembles the vehicle as it stands parked: the driving wheels and the side sensor are
        // built too, but switched off. Positions are relative to a root on the ground, midway
        // between the axles.
        var root = new SceneObject(BodyPrefix + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.5f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        body.RotationLockSpace = Space.Self;
        DrivableVehicle v;
        // Both branches end in v, so the later set-up works on the common base type. On the
        // motorbike side a missing part or sounds template leaves the field null instead of
        // throwing.
        if (s.IsBicycle)
        {
            var bike = root.AddComponent<DrivableBike>();
            bike.VehicleControllerPrefab = Templates.Get(BikeControllerTemplate);
            v = bike;
        }
        else
        {
            var moto = root.AddComponent<DrivableMotorcycle>();
            moto.VehicleControllerPrefab = Templates.Get(MotoControllerTemplate);
            moto.VehicleSpecificPrefab = Templates.Get("MotoPart/" + s.Name)?.GetComponent<MotorcycleSpecific>();
            moto.SoundsPrefab = Templates.Get(VehicleContent.SoundsTemplate)?.GetComponent<VehicleSound>();
            v = moto;
        }
        v.ExitLeftMinDistance = v.ExitRightMinDistance = 1.1f;
        v.ExitUpMinDistance = 2f;

        float r = s.WheelRadius, seat = s.SeatHeight;
        var shell = new SceneObject(VehicleContent.BodyName, root.Transform) { Layer = GameLayers.BigDynamic };
        var box = shell.AddComponent<BoxCollider>();
        // The box starts just above axle height, which keeps it off the ground so that the wheels
        // can carry the bike. With the default shape it runs from 0.336 to 0.96 m: 0.624 m high,
        // centred at 0.648 m.
        float bottom = r * 1.05f, top = seat + 0.1f;
        box.Size = new Vector3(s.IsBicycle ? 0.3f : 0.5f, top - bottom, s.Wheelbase);
        box.Center = new Vector3(0f, (top + bottom) * 0.5f, 0f);
        shell.AddComponent<VehicleSource>();
        var status = shell.AddComponent<VehicleStatus>();
        status.MainCollider = box;
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Sparks;
        if (!s.IsBicycle)
        {
            status.Explosion = Templates.Get(VehicleContent.Explosion);
            var smokePoint = new SceneObject("SmokePoint", shell.Transform);
            smokePoint.Transform.LocalPosition = new Vector3(0f, seat - 0.1f, 0.4f);
            // Smoke is emitted along the point's +Z, and a pitch of -90 degrees turns that axis
            // straight up.
            smokePoint.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            status.SmokePoint = smokePoint;
            status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Low, SmokeParticle = Templates.Get(VehicleContent.SmokeLow) });
            status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Medium, SmokeParticle = Templates.Get(VehicleContent.SmokeMedium) });
            status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Critical, SmokeParticle = Templates.Get(VehicleContent.SmokeCritical) });
        }
        var water = shell.AddComponent<WaterSensor>();
        water.sensorCollider = box;
        v.WaterSensor = water;

        // Parked it stands on its stand: a low box as wide as the stand's reach.
        var substrate = new SceneObject(VehicleContent.SubstrateName, root.Transform) { Layer = GameLayers.BigDynamic };
        var rest = substrate.AddComponent<BoxCollider>();
        rest.Size = new Vector3(0.7f, r, s.Wheelbase + r);
        rest.Center = new Vector3(0f, r * 0.5f, 0f);
        v.VehicleSubstrateColider = substrate;

        var model = new SceneObject(VehicleContent.ModelName, root.Transform) { Layer = GameLayers.BigDynamic };
        Draw(model, Frame(s), CarModels.Paint);
        Draw(new SceneObject("Helm", model.Transform) { Layer = GameLayers.BigDynamic }, Handlebar(s), CarModels.Paint);
        v.SimpleModel = model;
        foreach (float z in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
        {
            var m = new SceneObject("Wheel", model.Transform) { Layer = GameLayers.BigDynamic };
            // Wheel meshes are centred on the axle, so a height of one radius makes them touch the
            // ground.
            m.Transform.LocalPosition = new Vector3(0f, r, z);
            Draw(m, Wheel(r, s.IsBicycle), CarModels.Paint);
        }

        var wheels = new SceneObject(VehicleContent.WheelsName, root.Transform) { Layer = GameLayers.Vehicle };
        var steering = wheels.AddComponent<SteeringWheels>();
        // Each wheel carries half the weight, and the spring is sized to sink by sag under it. For
        // the default 500 kg, 2452.5 N over 0.1 m gives 24525 N/m. The damper is 0.6 of critical
        // damping, 2 * sqrt(spring * mass per wheel), here about 2971.
        float half = s.Mass * 9.81f * 0.5f;
        const float travel = 0.3f, sag = 0.1f;
        float spring = half / sag;
        float damper = 0.6f * 2f * MathF.Sqrt(spring * s.Mass * 0.5f);
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject(i == 0 ? "Front" : "Rear", wheels.Transform) { Layer = GameLayers.Vehicle };
            // The collider sits at the top of the suspension travel. With radius 0.32 that is 0.52
            // m; the wheel hangs 0.3 - 0.1 = 0.2 m below it at rest, so its centre returns to 0.32
            // m and it just touches the ground.
            o.Transform.LocalPosition = new Vector3(0f, r + (travel - sag), i == 0 ? s.Wheelbase * 0.5f : -s.Wheelbase * 0.5f);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = r;
            wc.Mass = 15f;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(spring, damper, 0f);
            wc.ForceAppPointDistance = 0.2f;
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1.2f, 0.8f, 0.8f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.3f, 0.5f, 1f);
            var mesh = new SceneObject("Model", o.Transform) { Layer = GameLayers.Vehicle };
            Draw(mesh, Wheel(r, s.IsBicycle), CarModels.Paint);
            var visual = o.AddComponent<SimpleWheelController>();
            visual.Wheel = wc;
            visual.WheelModel = mesh.Transform;
            if (i == 0) steering.Wheels.Add(wc);
        }
        v.Wheels = wheels;
        // Off while parked, when the low stand box carries the bike instead of the suspension.
        wheels.SetActive(false);

        // The side sensor: a little wider than the bike at the rider's knees.
        var sensor = new SceneObject("BikeTrigger", root.Transform) { Layer = GameLayers.CollisionSensor };
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // At 0.9 m this reaches 0.2 m past each side of a motorbike's 0.5 m box and 0.3 m past a
        // bicycle's 0.3 m one.
        trigger.Size = new Vector3(0.9f, 0.5f, s.Wheelbase * 0.8f);
        trigger.Center = new Vector3(0f, seat - 0.05f, 0f);
        var bt = sensor.AddComponent<BikeTrigger>();
        if (v is DrivableMotorcycle dm) dm.BikeTrigger = bt;
        else if (v is DrivableBike db) db.BikeTrigger = bt;
        sensor.SetActive(false);

        var points = new SceneObject(VehicleContent.PointsName, root.Transform);
        // Makes an empty child under "Points" and returns its transform. As "Points" sits at the
        // root's origin, the coordinates below are the vehicle's own: +X right, +Y up, +Z forward.
        Transform Point(string name, Vector3 at)
        {
            var o = new SceneObject(name, points.Transform);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        float seatZ = -s.Wheelbase * 0.12f;
        var p = v.VehiclePoints;
        p.CenterOfMass = Point("CenterOfMass", new Vector3(0f, r + 0.15f, 0f));
        // The hips' place: on the saddle.
        p.DriverPosition = Point("DriverPosition", new Vector3(0f, seat + 0.08f, seatZ));
        p.TrafficDriverPosition = Point("TrafficDriverPosition", new Vector3(0f, seat + 0.08f, seatZ));
        // The first side is the one the body's right axis points to (where the interaction manager's side test says "left").
        p.EnterFromPositions = new[] { Point("Enter0", new Vector3(0.75f, 0f, seatZ)), Point("Enter1", new Vector3(-0.75f, 0f, seatZ)) };
        p.JumpOutPosition = Point("JumpOutPosition", new Vector3(0.9f, 0.2f, seatZ));
        // These grip figures recur in BuildPart and Handlebar; change all three together or the
        // hands miss the bar. By default they give 1.16 m up and 0.475 m forward, and x = 0.33
        // falls inside the rubber grip, which spans 0.25 to 0.37.
        float gripZ = s.Wheelbase * 0.5f - 0.25f, gripY = seat + 0.3f;
        p.leftHandIkPoint = Point("LeftHandIk", new Vector3(-0.33f, gripY, gripZ));
        p.rightHandIkPoint = Point("RightHandIk", new Vector3(0.33f, gripY, gripZ));
        return root;
    }

    // The motorbike while ridden: the frame, a handlebar that turns (the grips with it), the brake lamp and the engine.
    private static SceneObject BuildPart(TwoWheelShape s)
    {
        var root = new SceneObject("MotoPart/" + s.Name) { Layer = GameLayers.BigDynamic };
        var part = root.AddComponent<MotorcycleSpecific>();
        part.Name = s.Model;
        part.MaxLength = s.Length;
        part.MaxWidth = 0.8f;
        part.MaxHeight = s.SeatHeight + 0.4f;
        part.GetOutAnimationTime = 0.5f;
        part.PlayerDriverStatusPosition = new Vector3(0f, s.SeatHeight + 0.3f, -s.Wheelbase * 0.12f);
        Draw(root, Frame(s), CarModels.Paint);
        // The handlebar turns about the steering head, tilted back with the fork.
        var helm = new SceneObject("Helm", root.Transform) { Layer = GameLayers.BigDynamic };
        // The bar mesh is modelled in bike coordinates, so its child is shifted by -pivot to
        // cancel the helm's offset: it looks unmoved, yet turning the helm swings it about the
        // pivot. The grips subtract the pivot likewise; by default (0.33, 1.16, 0.475) - (0, 0.91,
        // 0.545) = (0.33, 0.25, -0.07).
        var pivot = HeadTube(s);
        helm.Transform.LocalPosition = pivot;
        var bar = new SceneObject("Bar", helm.Transform) { Layer = GameLayers.BigDynamic };
        bar.Transform.LocalPosition = -pivot;
        Draw(bar, Handlebar(s), CarModels.Paint);
        float gripZ = s.Wheelbase * 0.5f - 0.25f, gripY = s.SeatHeight + 0.3f;
        new SceneObject("LeftGrip", helm.Transform).Transform.LocalPosition = new Vector3(-0.33f, gripY, gripZ) - pivot;
        new SceneObject("RightGrip", helm.Transform).Transform.LocalPosition = new Vector3(0.33f, gripY, gripZ) - pivot;
        part.Helm = helm;
        part.HelmAngle = 30f;
        part.MaxLeanAngle = 25f;
        var frontPoint = new SceneObject("FrontWheelPoint", root.Transform);
        frontPoint.Transform.LocalPosition = new Vector3(0f, s.WheelRadius, s.Wheelbase * 0.5f);
        part.FrontWheelPoint = frontPoint;
        var brake = new SceneObject("BrakeLight", root.Transform) { Layer = GameLayers.BigDynamic };
        var b = new GeometryBuffer();
        b.Box(new Vector3(0f, s.SeatHeight + 0.02f, -s.Length * 0.5f + 0.05f), new Vector3(0.16f, 0.08f, 0.05f), 0f, new Color32(255, 255, 255), Vector2.Zero);
        Draw(brake, b.ToMesh("Moto Brake Lamp"), CarModels.BrakeLight);
        brake.SetActive(false);
        part.Taillights.Add(brake);
        // The pattern test keeps a missing engine sound out of the list, so no null is added to
        // it; the two single sounds below may be null.
        if (GameSounds.Get(GameSounds.EngineBike) is { } engine) part.EngineSounds.Add(engine);
        part.GearShiftSound = GameSounds.Get(GameSounds.GearShift);
        part.BrakeSound = GameSounds.Get(GameSounds.BrakeSqueal);
        return root;
    }

    private static SceneObject BuildMotoController()
    {
        var root = new SceneObject(MotoControllerTemplate);
        var c = root.AddComponent<MotorcycleController>();
        c.VehicleType = VehicleType.Motorbike;
        var engine = root.AddComponent<AudioSource>();
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 5f;
        engine.MaxDistance = 100f;
        engine.Volume = 0.5f;
        c.EngineAudioSource = engine;
        var brakeObject = new SceneObject("Brake", root.Transform);
        var brake = brakeObject.AddComponent<AudioSource>();
        brake.Loop = true;
        brake.SpatialBlend = 1f;
        brake.Volume = 0.3f;
        c.BrakeAudioSource = brake;
        c.vehicleSound = root.AddComponent<VehicleSound>();
        c.ScratchParticles = Templates.Get(VehicleContent.Scratch);
        return root;
    }

    /// <summary>
    /// A bicycle gets no audio sources. Its torque, brake and steering figures are set here, while
    /// the motorbike controller keeps its component's defaults.
    /// </summary>
    private static SceneObject BuildBikeController()
    {
        var root = new SceneObject(BikeControllerTemplate);
        var c = root.AddComponent<BikeController>();
        c.VehicleType = VehicleType.Bicycle;
        c.EngineTorque = 400f;
        c.Brake = 900f;
        c.SteerAngle = 30f;
        c.AnimatorController = root.AddComponent<BikeAnimatorController>();
        return root;
    }

    // ---- the models ----

    private static Vector3 HeadTube(TwoWheelShape s) => new(0f, s.SeatHeight + 0.05f, s.Wheelbase * 0.5f - 0.18f);

    /// <summary>
    /// Returns the same Mesh object on each later call with that key, so callers must not alter it,
    /// and the key has to name whatever changes the geometry.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
        return m;
    }

    /// <summary>The frame without wheels or handlebar: tank, engine and saddle for a motorbike, thin tubes and a saddle for a bicycle.</summary>
    public static Mesh Frame(TwoWheelShape s) => Cached("Frame " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        float r = s.WheelRadius, wb = s.Wheelbase, seat = s.SeatHeight;
        var paint = s.PaintColor;
        // Five joints define the frame, all on the centre plane x = 0, and most tubes just connect
        // them, so moving a joint moves each tube that meets there.
        var head = HeadTube(s);
        var front = new Vector3(0f, r, wb * 0.5f);
        var rear = new Vector3(0f, r, -wb * 0.5f);
        var crank = new Vector3(0f, r + 0.05f, -0.05f);
        var seatPost = new Vector3(0f, seat - 0.05f, -wb * 0.15f);
        if (s.IsBicycle)
        {
            Tube(b, head, crank, 0.04f, paint);
            Tube(b, head, seatPost, 0.04f, paint);
            Tube(b, seatPost, crank, 0.04f, paint);
            Tube(b, crank, rear, 0.03f, paint);
            Tube(b, seatPost, rear, 0.03f, paint);
            Tube(b, head, front, 0.03f, Chrome);
            b.Box(seatPost + new Vector3(0f, 0.06f, 0f), new Vector3(0.14f, 0.05f, 0.26f), 0f, Seat, uv);
            b.Box(crank, new Vector3(0.3f, 0.03f, 0.16f), 0f, Dark, uv);
            return b.ToMesh("Bicycle Frame");
        }
        Tube(b, head, front, 0.05f, Chrome);
        // Engine block low in the frame, tank over it, saddle behind, the tail with its lamp.
        b.Box(new Vector3(0f, r + 0.12f, 0.0f), new Vector3(0.36f, 0.34f, 0.5f), 0f, Dark, uv, true);
        // Engine, tank, saddle and tail stand at fixed distances along the bike, while the fork,
        // lamp and rear axle follow the wheelbase. After a change of wheelbase, check that they
        // still meet.
        b.Box(new Vector3(0f, seat - 0.02f, 0.25f), new Vector3(0.38f, 0.24f, 0.55f), Rotations.Euler(-8f, 0f, 0f), paint, Shade(paint), uv);
        b.Box(new Vector3(0f, seat, -0.3f), new Vector3(0.3f, 0.1f, 0.6f), 0f, Seat, uv);
        b.Box(new Vector3(0f, seat - 0.12f, -0.6f), new Vector3(0.26f, 0.14f, 0.42f), Rotations.Euler(10f, 0f, 0f), paint, Shade(paint), uv);
        Tube(b, new Vector3(0f, r + 0.2f, -0.15f), rear, 0.05f, Dark);
        Tube(b, new Vector3(0.2f, r + 0.05f, 0.05f), new Vector3(0.2f, r + 0.08f, -wb * 0.5f - 0.1f), 0.05f, Chrome);
        b.Box(head + new Vector3(0f, 0.05f, 0.14f), new Vector3(0.2f, 0.2f, 0.08f), Quaternion.Identity, paint, paint, uv);
        b.Box(head + new Vector3(0f, 0.02f, 0.19f), new Vector3(0.14f, 0.12f, 0.03f), 0f, Lamp, uv);
        // The mudguard is 0.04 m thick and centred 0.04 m above the tyre's top at 2r, leaving 0.02
        // m of clearance.
        b.Box(new Vector3(0f, r * 2f + 0.04f, wb * 0.5f), new Vector3(0.16f, 0.04f, 0.45f), Quaternion.Identity, paint, paint, uv);
        return b.ToMesh("Motorbike Frame");
    });

    /// <summary>The handlebar across the steering head, with its grips.</summary>
    public static Mesh Handlebar(TwoWheelShape s) => Cached("Bar " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        float gripZ = s.Wheelbase * 0.5f - 0.25f, gripY = s.SeatHeight + 0.3f;
        var head = HeadTube(s);
        Tube(b, head, new Vector3(0f, gripY, gripZ), 0.035f, Chrome);
        b.Box(new Vector3(0f, gripY, gripZ), new Vector3(0.56f, 0.035f, 0.035f), 0f, Chrome, Vector2.Zero);
        b.Box(new Vector3(-0.31f, gripY, gripZ), new Vector3(0.12f, 0.05f, 0.05f), 0f, Rubber, Vector2.Zero);
        b.Box(new Vector3(0.31f, gripY, gripZ), new Vector3(0.12f, 0.05f, 0.05f), 0f, Rubber, Vector2.Zero);
        return b.ToMesh("Handlebar");
    });

    /// <summary>A narrow wheel on its axle (along X): an octagonal tyre and a hub; a bicycle's thinner, with spokes.</summary>
    public static Mesh Wheel(float radius, bool bicycle) => Cached($"TwoWheel {radius:0.00} {bicycle}", () =>
    {
        var b = new GeometryBuffer();
        float width = bicycle ? 0.05f : 0.14f, tyre = bicycle ? 0.05f : 0.1f;
        for (int k = 0; k < 8; k++)
        {
            // Eight blocks stand 45 degrees apart with their outer faces at the radius. An octagon
            // around that circle has sides of about 0.83 of the radius, so blocks of 0.8 all but
            // close the ring.
            float a = k * MathF.PI / 4f;
            var at = new Vector3(0f, MathF.Sin(a) * (radius - tyre * 0.5f), MathF.Cos(a) * (radius - tyre * 0.5f));
            // At k = 0 the block sits at the front and is pitched 90 degrees, its long side
            // vertical; at k = 2 it sits on top with no pitch, lying along Z.
            b.Box(at, new Vector3(width, tyre, radius * 0.8f), Rotations.Euler(-k * 45f + 90f, 0f, 0f), Rubber, Rubber, Vector2.Zero, true);
        }
        // Four bars through the hub, 45 degrees apart, show as eight spokes.
        if (bicycle)
            for (int k = 0; k < 4; k++)
                b.Box(Vector3.Zero, new Vector3(0.01f, radius * 1.8f, 0.01f), Rotations.Euler(k * 45f, 0f, 0f), Chrome, Chrome, Vector2.Zero, true);
        else b.Box(Vector3.Zero, new Vector3(width + 0.02f, radius * 1.1f, radius * 1.1f), Quaternion.Identity, Chrome, Chrome, Vector2.Zero, true);
        return b.ToMesh("Two-Wheeler Wheel");
    });

    /// <summary>
    /// Stretches a square box from one point to the other, its +Z aimed along the line. Points
    /// closer than 0.1 mm are skipped, since dividing by a near-zero length would give no usable
    /// direction.
    /// </summary>
    private static void Tube(GeometryBuffer b, Vector3 from, Vector3 to, float thickness, Color32 color)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return;
        var rotation = Rotations.LookRotation(d / length);
        b.Box((from + to) * 0.5f, new Vector3(thickness, thickness, length), rotation, color, color, Vector2.Zero, true);
    }

    /// <summary>
    /// Brightens by 15%, capped before the cast so a byte can't wrap: 200 becomes 230, and 240
    /// would be 276 but stays at 255.
    /// </summary>
    private static Color32 Shade(Color32 c) => new((byte)Math.Min(255, c.R * 1.15f), (byte)Math.Min(255, c.G * 1.15f), (byte)Math.Min(255, c.B * 1.15f));

    /// <summary>
    /// Objects given the same cached mesh share it by reference. Call this once per object, as it
    /// adds a filter and a renderer each time.
    /// </summary>
    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
