/*
 * Reads helicopter shapes from a table and turns each into templates that Spawn draws from a pool,
 * with geometry made of coloured boxes. Register has to run before a template can be fetched, and
 * Spawn runs it when the requested name is missing. Each entry yields a part, a code-built body
 * and a variant of that body carrying the entry, while one controller and one gun template serve
 * every model. Build looks these up by name and wires them into the helicopter component. Build's
 * colliders and Hull's boxes repeat the same measurements, so they must change together.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.City;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>What a helicopter is built from, as the named fields of its "$shape" in "Vehicles/HelicopterFamily" (metres, kilograms).</summary>
public sealed class HelicopterShape
{
    /// <summary>
    /// Filled in by Register before a builder uses the shape. It forms part of the template names
    /// and the mesh cache keys, so two shapes must not share a name.
    /// </summary>
    [NonSerialized] public string Name = "";
    public VehicleList Model = VehicleList.Helicopter;
    /// <summary>
    /// Length includes the tail: the boom gets Length - CabinLength, 9 - 4 = 5 m by default, so
    /// Length must stay the larger. RotorRadius only sizes the drawn blades; Build gives the rotor
    /// no collider.
    /// </summary>
    public float Length = 9f, CabinLength = 4f, CabinWidth = 2f, CabinHeight = 2f, RotorRadius = 5f;
    public float Mass = 2000f;
    public int[] Paint = { 30, 60, 40 };

    /// <summary>
    /// Channels are clamped before the byte cast, so { 300, -5, 40 } gives 255, 0, 40. An array
    /// that does not hold exactly three values falls back to the default green.
    /// </summary>
    public Color32 PaintColor => Paint.Length == 3
        ? new Color32((byte)Math.Clamp(Paint[0], 0, 255), (byte)Math.Clamp(Paint[1], 0, 255), (byte)Math.Clamp(Paint[2], 0, 255))
        : new Color32(30, 60, 40);
}

/// <summary>
/// The helicopters as templates by name from the family table "Vehicles/HelicopterFamily" ("Heli/&lt;name&gt;"): the
/// body, rotors and skids by code, the minigun and rocket pods, the rotor sound; also the flight controller and the
/// gun controller.
/// </summary>
public static class HelicopterContent
{
    public const string FamilyResource = "Vehicles/HelicopterFamily";
    /// <summary>
    /// "HeliBody/" names the plain body made by Build; "Heli/" names the variant of it that carries
    /// the table entry, and is the one to spawn.
    /// </summary>
    public const string Prefix = "Heli/", BodyPrefix = "HeliBody/";
    public const string Scout = "Heli/Scout";
    public const string ControllerTemplate = "HelicopterController", GunsTemplate = "HelicopterGuns";
    /// <summary>
    /// Both are fetched by BuildGuns, but Register tests only the minigun's name to decide whether
    /// the weapon templates still need registering.
    /// </summary>
    public const string MinigunTemplate = "Minigun", LauncherTemplate = "RPG";

    private static readonly Color32 Glass = new(50, 70, 90), Dark = new(34, 34, 38), Metal = new(120, 124, 130), Blade = new(28, 28, 30);
    private static readonly List<string> names = new();
    /// <summary>
    /// Keyed by kind and model name, not by dimensions: a shape changed under the same name keeps
    /// its earlier mesh until the static reset clears this.
    /// </summary>
    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>
    /// The reset callback is hooked up on the first real use of the class; reading one of the
    /// constants does not trigger it. After a reset, meshes are rebuilt on demand and the names
    /// return with the next Register.
    /// </summary>
    static HelicopterContent() => StaticReset.Register(static () =>
    {
        names.Clear();
        meshes.Clear();
    });

    /// <summary>
    /// A live view of the list, holding full template names such as "Heli/Scout". Register empties
    /// and refills it, so don't call that while enumerating.
    /// </summary>
    public static IReadOnlyList<string> Names => names;

    public static void Register()
    {
        // Build needs the smoke and explosion templates of VehicleContent, and BuildGuns needs the
        // weapons. One known template stands for each set, so a set already present is not
        // registered again.
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        if (!Templates.Exists(MinigunTemplate)) Weapons.WeaponTemplates.Register();
        Templates.Register(ControllerTemplate, BuildController);
        Templates.Register(GunsTemplate, BuildGuns);
        // Register can run more than once, and without this each run would list every model again.
        names.Clear();
        VehicleFamily.Read<HelicopterShape>(Resources.LoadText(FamilyResource), FamilyResource, (name, shape, entry) =>
        {
            // The name must be set first, because the builders registered below capture this shape
            // and read its name when they run.
            shape.Name = name;
            Templates.Register("HeliPart/" + name, () => BuildPart(shape));
            Templates.Register(BodyPrefix + name, () => Build(shape));
            // For an entry "Scout" the chain is "HeliPart/Scout", then "HeliBody/Scout", then
            // "Heli/Scout", which joins the body with the entry from the table. Only the last goes
            // into the names.
            Templates.RegisterVariant(Prefix + name, BodyPrefix + name, entry);
            names.Add(Prefix + name);
        });
    }

    /// <summary>
    /// Returns null when no template is found even after registering, or when the pooled object has
    /// no DrivableVehicle, so callers must check the result.
    /// </summary>
    public static DrivableVehicle? Spawn(string template, Vector3 position, Quaternion rotation)
    {
        if (!Templates.Exists(template)) Register();
        var t = Templates.Get(template);
        return t == null ? null : PoolManager.Instance.GetFromPool(t, position, rotation).GetComponent<DrivableVehicle>();
    }

    /// <summary>What the skids rest on and the ground ray sees: the ground, roofs and the city's static things.</summary>
    public static int GroundMask => (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject) | 1;

    /// <summary>
    /// Assembles the whole object around an origin on the ground between the skids, facing +Z.
    /// Every size below follows from the shape; the worked figures use its defaults.
    /// </summary>
    private static SceneObject Build(HelicopterShape s)
    {
        var root = new SceneObject(BodyPrefix + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = 0f;
        body.AngularDrag = 0.05f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var heli = root.AddComponent<DrivableHelicopter>();
        heli.VehicleControllerPrefab = Templates.Get(ControllerTemplate);
        // The part is a separate template found by the same model name. If it is missing, the
        // null-conditional call leaves the field null instead of throwing; the gun controller is
        // handled likewise.
        heli.VehicleSpecificPrefab = Templates.Get("HeliPart/" + s.Name)?.GetComponent<HelicopterSpecific>();
        heli.GunController = Templates.Get(GunsTemplate)?.GetComponent<HelicopterGunController>();
        // Measured from the centre line: half the cabin plus a metre, 2 * 0.5 + 1 = 2 m, to either
        // side.
        heli.ExitLeftMinDistance = heli.ExitRightMinDistance = s.CabinWidth * 0.5f + 1f;
        heli.ExitUpMinDistance = s.CabinHeight + 1f;
        heli.MaxAcceptableWaterHigh = 1f;

        // Skid thickness and the height of the cabin floor. Hull declares the same 0.55 floor for
        // its boxes, so change both or the collider leaves the model.
        float skid = 0.12f, floor = 0.55f;
        var shell = new SceneObject(VehicleContent.BodyName, root.Transform) { Layer = GameLayers.BigDynamic };
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(s.CabinWidth, s.CabinHeight, s.CabinLength);
        // The cabin centre sits 0.3 m ahead of the origin, the same offset as z0 in Hull. The box
        // spans 0.55 to 2.55 m in height and -1.7 to 2.3 m along Z.
        box.Center = new Vector3(0f, floor + s.CabinHeight * 0.5f, 0.3f);
        shell.AddComponent<VehicleSource>();
        var status = shell.AddComponent<VehicleStatus>();
        // This one cabin box serves both as the status's main collider and, below, as the water
        // sensor's collider.
        status.MainCollider = box;
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Sparks;
        status.Explosion = Templates.Get(VehicleContent.Explosion);
        var smokePoint = new SceneObject("SmokePoint", shell.Transform);
        smokePoint.Transform.LocalPosition = new Vector3(0f, floor + s.CabinHeight, -0.8f);
        // A turn of -90 degrees about X points the object's +Z straight up, so what is emitted
        // along its forward axis rises from the roof.
        smokePoint.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        status.SmokePoint = smokePoint;
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Low, SmokeParticle = Templates.Get(VehicleContent.SmokeLow) });
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Medium, SmokeParticle = Templates.Get(VehicleContent.SmokeMedium) });
        status.CarSmokes.Add(new VehicleStatus.Smoke { SmokeState = VehicleStatus.SmokeState.Critical, SmokeParticle = Templates.Get(VehicleContent.SmokeCritical) });
        var water = shell.AddComponent<WaterSensor>();
        water.sensorCollider = box;
        heli.WaterSensor = water;
        // The skids and the tail boom.
        var skids = new SceneObject("Skids", root.Transform) { Layer = GameLayers.BigDynamic };
        var skidBox = skids.AddComponent<BoxCollider>();
        // The half width of 1.15 m reaches the outer edge of the drawn skids, which are centred
        // 0.1 m outside the cabin and are 0.1 m wide.
        skidBox.Size = new Vector3(s.CabinWidth + 0.3f, skid, s.CabinLength * 0.85f);
        skidBox.Center = new Vector3(0f, skid * 0.5f, 0.3f);
        var tail = new SceneObject("Tail", root.Transform) { Layer = GameLayers.BigDynamic };
        var tailBox = tail.AddComponent<BoxCollider>();
        float tailLength = s.Length - s.CabinLength;
        tailBox.Size = new Vector3(0.5f, 0.6f, tailLength);
        // Starts where the cabin box ends: 0.3 - 2 - 2.5 = -4.2 is the centre of a 5 m boom
        // running from -1.7 back to -6.7.
        tailBox.Center = new Vector3(0f, floor + s.CabinHeight * 0.6f, 0.3f - s.CabinLength * 0.5f - tailLength * 0.5f);

        var model = new SceneObject("Model", root.Transform) { Layer = GameLayers.BigDynamic };
        Draw(model, Hull(s), CarModels.Paint);
        var rotorHub = new SceneObject("MainRotor", root.Transform) { Layer = GameLayers.BigDynamic };
        // The rotor is its own object, apart from the hull mesh, so it can turn about its hub. At
        // 3 m the hub sits at the top of the mast that Hull draws.
        rotorHub.Transform.LocalPosition = new Vector3(0f, floor + s.CabinHeight + 0.45f, 0.3f);
        Draw(rotorHub, MainRotor(s), CarModels.Paint);
        heli.BigBlade = rotorHub;
        var tailRotor = new SceneObject("TailRotor", root.Transform) { Layer = GameLayers.BigDynamic };
        // The sideways 0.32 m keeps the hub clear of the boom, whose drawn side is at 0.225 m.
        // Along Z it lies 0.2 m before the boom's end, at -6.5.
        tailRotor.Transform.LocalPosition = new Vector3(0.32f, floor + s.CabinHeight * 0.6f + 0.3f, 0.3f - s.CabinLength * 0.5f - tailLength + 0.2f);
        Draw(tailRotor, TailRotor(s), CarModels.Paint);
        heli.SmallBlade = tailRotor;

        var minigun = new SceneObject("MinigunPoint", root.Transform);
        minigun.Transform.LocalPosition = new Vector3(0f, floor - 0.1f, 0.3f + s.CabinLength * 0.5f - 0.2f);
        heli.MinigunPoint = minigun;
        var pods = new List<SceneObject>();
        foreach (float x in new[] { -1f, 1f })
        {
            var pod = new SceneObject(x < 0f ? "RocketsLeft" : "RocketsRight", root.Transform);
            // x is only the side, -1 or 1. The pod centre lands at 1.45 m, and with a pod 0.4 m
            // wide that leaves a 0.25 m gap to the cabin wall.
            pod.Transform.LocalPosition = new Vector3(x * (s.CabinWidth * 0.5f + 0.45f), floor + 0.35f, 0.9f);
            Draw(new SceneObject("Pod", pod.Transform) { Layer = GameLayers.BigDynamic }, RocketPod(), CarModels.Paint);
            pods.Add(pod);
        }
        // The order is left, then right, as the loop above visits them.
        heli.RocketsPoints = pods.ToArray();

        var rotorSound = root.AddComponent<AudioSource>();
        rotorSound.Clip = GameSounds.Get(GameSounds.HelicopterRotor);
        rotorSound.Loop = true;
        rotorSound.SpatialBlend = 1f;
        rotorSound.MinDistance = 10f;
        rotorSound.MaxDistance = 250f;
        rotorSound.Volume = 0.6f;

        var points = new SceneObject(VehicleContent.PointsName, root.Transform);
        // The holder stays at the root's origin, so positions passed in are in the helicopter's
        // own space.
        Transform Point(string name, Vector3 at)
        {
            var o = new SceneObject(name, points.Transform);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        var p = heli.VehiclePoints;
        // 1.3 m behind the cabin's front face: 0.3 + 2 - 1.3 = 1. The same sum is written out in
        // BuildPart for the driver's status position and must follow any change here.
        float seatZ = 0.3f + s.CabinLength * 0.5f - 1.3f;
        p.CenterOfMass = Point("CenterOfMass", new Vector3(0f, floor + 0.6f, 0.2f));
        p.DriverPosition = Point("DriverPosition", new Vector3(-0.45f, floor + 0.5f, seatZ));
        // One point on the ground at each side, 0.7 m out from the cabin wall and level with the
        // seat.
        p.EnterFromPositions = new[]
        {
            Point("Enter0", new Vector3(-s.CabinWidth * 0.5f - 0.7f, 0f, seatZ)),
            Point("Enter1", new Vector3(s.CabinWidth * 0.5f + 0.7f, 0f, seatZ)),
        };
        p.JumpOutPosition = Point("JumpOutPosition", new Vector3(-s.CabinWidth * 0.5f - 1f, floor, seatZ));
        return root;
    }

    // No model of its own (the helicopter keeps its hull): what the get-in and get-out wait for and the message log names.
    private static SceneObject BuildPart(HelicopterShape s)
    {
        var root = new SceneObject("HeliPart/" + s.Name) { Layer = GameLayers.BigDynamic };
        var part = root.AddComponent<HelicopterSpecific>();
        part.Name = s.Model;
        part.MaxLength = s.Length;
        part.MaxWidth = s.CabinWidth;
        // Cabin height plus 0.6 m, 2.6 m by default. It counts neither the rotor nor the full
        // height above the ground.
        part.MaxHeight = s.CabinHeight + 0.6f;
        part.GetOutAnimationTime = 1f;
        part.PlayerDriverStatusPosition = new Vector3(-0.45f, 1.3f, 0.3f + s.CabinLength * 0.5f - 1.3f);
        return root;
    }

    private static SceneObject BuildController()
    {
        var root = new SceneObject(ControllerTemplate);
        var c = root.AddComponent<HelicopterController>();
        c.VehicleType = VehicleType.Copter;
        // The mask holds one bit per layer, its plain 1 being layer 0. The helicopter's own layer
        // is not among those it names.
        c.GroundLayerMask = GroundMask;
        c.OpenCabineSound = GameSounds.Get(GameSounds.CabinOpen);
        return root;
    }

    private static SceneObject BuildGuns()
    {
        var root = new SceneObject(GunsTemplate);
        var g = root.AddComponent<HelicopterGunController>();
        g.MinigunPrefab = Templates.Get(MinigunTemplate);
        g.LauncherPrefab = Templates.Get(LauncherTemplate);
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 6f;
        source.MaxDistance = 150f;
        // The controller is handed the source on its own object, fully positional, with the range
        // set above.
        g.audioSource = source;
        return root;
    }

    // ---- the models ----

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // The build function runs only on a miss; later calls return the same mesh instance, so
        // changing it would alter every helicopter using it.
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
        return m;
    }

    /// <summary>Cabin with its glass nose, the engine hump, the tail boom and fin, the skids on their struts.</summary>
    public static Mesh Hull(HelicopterShape s) => Cached("Hull " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        var uv = Vector2.Zero;
        var paint = s.PaintColor;
        // Only the upper end needs a limit, since 30 is added: 240 becomes 255, where a bare byte
        // cast of 270 would wrap to 14.
        var light = new Color32((byte)Math.Min(255, paint.R + 30), (byte)Math.Min(255, paint.G + 30), (byte)Math.Min(255, paint.B + 30));
        float floor = 0.55f, w = s.CabinWidth, h = s.CabinHeight, l = s.CabinLength, z0 = 0.3f;
        // Leaves the front 0.8 m of the cabin to the nose boxes, so a cabin must be longer than
        // that; the side band further down takes off 1.2 m.
        b.Box(new Vector3(0f, floor + h * 0.45f, z0 - 0.4f), new Vector3(w, h * 0.9f, l - 0.8f), Quaternion.Identity, paint, light, uv, true);
        // The nose: glass above, the chin below.
        b.Box(new Vector3(0f, floor + h * 0.3f, z0 + l * 0.5f - 0.4f), new Vector3(w * 0.9f, h * 0.6f, 0.8f), Quaternion.Identity, paint, paint, uv, true);
        // The tilt about X leans the top edge back, giving a raked windscreen.
        b.Box(new Vector3(0f, floor + h * 0.72f, z0 + l * 0.5f - 0.55f), new Vector3(w * 0.86f, h * 0.5f, 0.9f), Rotations.Euler(-25f, 0f, 0f), Glass, Glass, uv);
        // The panes are centred just outside the wall, standing 0.015 m proud, so they don't share
        // a plane with it and flicker.
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x * (w * 0.5f + 0.005f), floor + h * 0.62f, z0 + 0.6f), new Vector3(0.02f, h * 0.4f, 1.6f), 0f, Glass, uv);
        b.Box(new Vector3(0f, floor + h + 0.15f, z0 - 0.3f), new Vector3(w * 0.6f, 0.3f, l * 0.55f), Quaternion.Identity, Dark, paint, uv);
        b.Box(new Vector3(0f, floor + h + 0.35f, z0), new Vector3(0.2f, 0.3f, 0.2f), 0f, Metal, uv);
        float tailLength = s.Length - l;
        float tz = z0 - l * 0.5f - tailLength * 0.5f;
        b.Box(new Vector3(0f, floor + h * 0.6f, tz), new Vector3(0.45f, 0.5f, tailLength), Quaternion.Identity, paint, light, uv, true);
        b.Box(new Vector3(0f, floor + h * 0.6f + 0.6f, z0 - l * 0.5f - tailLength + 0.25f), new Vector3(0.12f, 1.2f, 0.7f), Rotations.Euler(-15f, 0f, 0f), paint, light, uv);
        b.Box(new Vector3(0f, floor + h * 0.6f, z0 - l * 0.5f - tailLength + 0.6f), new Vector3(1.4f, 0.08f, 0.5f), 0f, paint, uv);
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(x * (w * 0.5f + 0.1f), 0.06f, z0), new Vector3(0.1f, 0.1f, l * 0.85f), 0f, Dark, uv, true);
            // Each strut is rolled 20 degrees by side, which swings its foot about 0.1 m outward,
            // onto the skid.
            foreach (float z in new[] { z0 - 0.9f, z0 + 0.9f })
                b.Box(new Vector3(x * (w * 0.5f), floor * 0.55f, z), new Vector3(0.08f, floor, 0.08f), Rotations.Euler(0f, 0f, x * 20f), Dark, Dark, uv);
        }
        // A white band and a number on each side, so it reads as a service helicopter.
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x * (w * 0.5f + 0.01f), floor + h * 0.28f, z0 - 0.6f), new Vector3(0.02f, 0.18f, l - 1.2f), 0f, new Color32(230, 230, 226), uv);
        return b.ToMesh("Helicopter Hull");
    });

    /// <summary>Two long blades crossing at the hub, turning about the hub's up.</summary>
    public static Mesh MainRotor(HelicopterShape s) => Cached("Rotor " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        float r = s.RotorRadius;
        b.Box(Vector3.Zero, new Vector3(0.35f, 0.25f, 0.35f), 0f, Metal, Vector2.Zero, true);
        // The box is centred on the hub, so one box of twice the radius makes a blade on both
        // sides; the next crosses it at a right angle.
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(r * 2f, 0.06f, 0.3f), 0f, Blade, Vector2.Zero, true);
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.06f, r * 2f), 0f, Blade, Vector2.Zero, true);
        return b.ToMesh("Main Rotor");
    });

    /// <summary>The tail rotor: two blades turning about the side axis.</summary>
    public static Mesh TailRotor(HelicopterShape s) => Cached("TailRotor " + s.Name, () =>
    {
        var b = new GeometryBuffer();
        b.Box(Vector3.Zero, new Vector3(0.12f, 0.16f, 0.16f), 0f, Metal, Vector2.Zero, true);
        // The blades lie along Y and Z, in the plane at right angles to the side axis, and are
        // shifted 0.05 m outward from the hub's centre.
        b.Box(new Vector3(0.05f, 0f, 0f), new Vector3(0.04f, 1.5f, 0.14f), 0f, Blade, Vector2.Zero, true);
        b.Box(new Vector3(0.05f, 0f, 0f), new Vector3(0.04f, 0.14f, 1.5f), 0f, Blade, Vector2.Zero, true);
        return b.ToMesh("Tail Rotor");
    });

    /// <summary>
    /// Takes no shape, so its key has no model name and every model shares one pod mesh.
    /// </summary>
    public static Mesh RocketPod() => Cached("Pod", () =>
    {
        var b = new GeometryBuffer();
        b.Box(Vector3.Zero, new Vector3(0.4f, 0.4f, 1.3f), 0f, Dark, Vector2.Zero, true);
        b.Box(new Vector3(0f, 0f, 0.66f), new Vector3(0.3f, 0.3f, 0.02f), 0f, Metal, Vector2.Zero);
        b.Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.08f, 0.2f, 0.4f), 0f, Dark, Vector2.Zero);
        return b.ToMesh("Rocket Pod");
    });

    /// <summary>
    /// Uses the shared mesh and material, so instances hold no copies of their own; the colours
    /// come from the mesh's vertices.
    /// </summary>
    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
