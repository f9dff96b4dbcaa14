/*
 * Builds drivable mechs in code and registers them as templates that Spawn draws from the pool.
 * Register reads the family table and, for each entry, ties a body factory to a variant carrying
 * the entry's own settings; Build then assembles physics body, collider shell, rig, animator and
 * entry points. The rigs and the clips depend on each other: clips key bones by the prefixed names
 * the rig gives them, and both use the same resting heights. Meshes and animator controllers are
 * kept in caches under text keys until StaticReset empties them. Controller and gun templates have
 * to be registered before a body is built, because Build looks them up by name.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Content.City;
using Game.Content.Rig;
using Game.GlobalComponent;
using Game.Mech;
using Tessaro.Character;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>What a mech is built from, as the named fields of its "$shape" in "Vehicles/MechFamily" (metres, kilograms). "Kind" is "Bigfoot" or "Spider".</summary>
public sealed class MechShape
{
    /// <summary>
    /// Filled in by Register from the entry's name, not from the "$shape" fields. The body's
    /// template name and the cabin's mesh key are made from it, so it must be set before Build
    /// runs.
    /// </summary>
    [NonSerialized] public string Name = "";
    public string Kind = "Bigfoot";
    public VehicleList Model = VehicleList.Bigfoot;
    public float Size = 1f;
    public float Mass = 4000f;

    /// <summary>Walking speed, metres a second, and the turn on the spot, degrees a second.</summary>
    public float WalkSpeed = 2.4f, TurnSpeed = 50f;

    public int[] Paint = { 200, 150, 40 };

    /// <summary>
    /// The comparison is exact, so "spider" in small letters does not count. Register turns unknown
    /// kinds into "Bigfoot" so that the two sides of this test cover each built shape.
    /// </summary>
    public bool IsSpider => Kind == "Spider";

    /// <summary>
    /// Each channel is clamped before the cast, so { 300, -5, 40 } gives 255, 0, 40 instead of
    /// wrapping round. An array that does not hold exactly three numbers falls back to the default
    /// paint.
    /// </summary>
    public Color32 PaintColor => Paint.Length == 3
        ? new Color32((byte)Math.Clamp(Paint[0], 0, 255), (byte)Math.Clamp(Paint[1], 0, 255), (byte)Math.Clamp(Paint[2], 0, 255))
        : new Color32(200, 150, 40);
}

/// <summary>
/// The mechs as templates by name from the family table "Vehicles/MechFamily" ("Mech/&lt;name&gt;"): the bigfoot that
/// walks on two legs and the spider on four that climbs walls, with their bodies, rigs and clips by code (the walk
/// and turns carry the body by their root motion), their controllers and guns.
/// </summary>
public static class MechContent
{
    public const string FamilyResource = "Vehicles/MechFamily";
    public const string Prefix = "Mech/", BodyPrefix = "MechBody/";
    public const string Bigfoot = "Mech/Bigfoot", Spider = "Mech/Spider";
    public const string BigfootControllerTemplate = "MechBigfootController", SpiderControllerTemplate = "MechSpiderController", GunsTemplate = "MechGuns";
    public const string LaserTemplate = "Lasergun", LauncherTemplate = "RPG";

    /// <summary>The rig's bone names start with this (the clips key them by it).</summary>
    public const string BonePrefix = "Mech:";

    private static readonly Color32 Dark = new(40, 40, 46), Metal = new(130, 134, 140), Glass = new(60, 110, 150), Glow = new(255, 90, 40);
    private static readonly List<string> names = new();
    /// <summary>
    /// Meshes by a key that describes their geometry, so equal parts share one mesh, between mechs
    /// as well as within one.
    /// </summary>
    private static readonly Dictionary<string, Mesh> meshes = new();
    /// <summary>
    /// Animator controllers by kind, speeds and size, the values baked into their clips. Paint and
    /// mass do not matter here, so mechs that differ only in those share a controller.
    /// </summary>
    private static readonly Dictionary<string, AnimatorController> controllers = new();

    /// <summary>
    /// Hooks the caches into StaticReset, so meshes and controllers from before a reset are not
    /// handed out after it. Names is empty too from then on, until Register runs again.
    /// </summary>
    static MechContent() => StaticReset.Register(static () =>
    {
        names.Clear();
        meshes.Clear();
        controllers.Clear();
    });

    /// <summary>
    /// The public template names, such as "Mech/Bigfoot", in the order the table was read; empty
    /// until Register has run.
    /// </summary>
    public static IReadOnlyList<string> Names => names;

    public static void Register()
    {
        // Build and BuildGuns fetch the explosion, the laser and the launcher by template name, so
        // the vehicle and weapon templates are put in place first. The checks avoid registering
        // them a second time.
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        if (!Templates.Exists(LaserTemplate)) Weapons.WeaponTemplates.Register();
        Templates.Register(BigfootControllerTemplate, () => BuildController(spider: false));
        Templates.Register(SpiderControllerTemplate, () => BuildController(spider: true));
        Templates.Register(GunsTemplate, BuildGuns);
        // Cleared before reading, so a second Register lists each mech once instead of twice.
        names.Clear();
        VehicleFamily.Read<MechShape>(Resources.LoadText(FamilyResource), FamilyResource, (name, shape, entry) =>
        {
            shape.Name = name;
            // Settled before the factory below captures the shape: an unknown kind costs a
            // warning, not the mech.
            if (shape.Kind is not ("Bigfoot" or "Spider"))
            {
                Log.Warning($"{FamilyResource}: '{name}' has kind '{shape.Kind}' (Bigfoot or Spider); built as a bigfoot");
                shape.Kind = "Bigfoot";
            }
            // Each mech gets two templates. "MechBody/Bigfoot" is the body made by code, and
            // "Mech/Bigfoot" is the variant of it that carries the table entry's settings. Only
            // the second name goes into Names, as that is the one to spawn.
            Templates.Register(BodyPrefix + name, () => Build(shape));
            Templates.RegisterVariant(Prefix + name, BodyPrefix + name, entry);
            names.Add(Prefix + name);
        });
    }

    public static DrivableVehicle? Spawn(string template, Vector3 position, Quaternion rotation)
    {
        // A first spawn may come before any registration, so an unknown name triggers Register
        // once. If the table does not have the name either, the lookup gives null and so does
        // Spawn; callers must check.
        if (!Templates.Exists(template)) Register();
        var t = Templates.Get(template);
        return t == null ? null : PoolManager.Instance.GetFromPool(t, position, rotation).GetComponent<DrivableVehicle>();
    }

    // ---- the mech ----

    private static SceneObject Build(MechShape s)
    {
        // Puts together one mech from its shape. The object tree is root (physics body, mech,
        // animator), then the shell with the collider and damage status, the bones, and the named
        // points.
        var root = new SceneObject(BodyPrefix + s.Name) { Layer = GameLayers.BigDynamic };
        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = 0.1f;
        body.AngularDrag = 2f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        body.RotationLockSpace = Space.Self;
        var mech = root.AddComponent<DrivableMech>();
        mech.VehicleControllerPrefab = Templates.Get(s.IsSpider ? SpiderControllerTemplate : BigfootControllerTemplate);
        // The guns template is a whole object, but the mech wants the component on it. With no
        // such template the field stays null instead of throwing.
        mech.GunControllerPrefab = Templates.Get(GunsTemplate)?.GetComponent<MechGunController>();
        float k = s.Size;
        // The collision box in metres, scaled by Size. At Size 1 a bigfoot is 2.2 wide, 3.9 high
        // and 1.6 deep, a spider 2.6 by 1.5 by 2.6. The distances and points below are derived
        // from these, so they follow a change of box.
        float width = (s.IsSpider ? 2.6f : 2.2f) * k, height = (s.IsSpider ? 1.5f : 3.9f) * k, depth = (s.IsSpider ? 2.6f : 1.6f) * k;
        // Measured from the middle: half the width plus a metre of clearance, 2.1 m for a bigfoot
        // and 2.3 m for a spider at Size 1.
        mech.ExitLeftMinDistance = mech.ExitRightMinDistance = width * 0.5f + 1f;
        mech.ExitUpMinDistance = height + 0.5f;
        // Six tenths of the height: about 2.3 m of water for a bigfoot but 0.9 m for the low
        // spider, at Size 1.
        mech.MaxAcceptableWaterHigh = height * 0.6f;

        var shell = new SceneObject(VehicleContent.BodyName, root.Transform) { Layer = GameLayers.BigDynamic };
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, height, depth);
        // Raised by half its height, so the box's underside lies at the mech's origin, the level
        // from which the rigs measure their hip heights.
        box.Center = new Vector3(0f, height * 0.5f, 0f);
        shell.AddComponent<VehicleSource>();
        var status = shell.AddComponent<VehicleStatus>();
        status.MainCollider = box;
        status.HitEffect = Tessaro.Character.CharacterController.HitEffectType.Sparks;
        status.Explosion = Templates.Get(VehicleContent.Explosion);
        status.IsArmored = true;
        var water = shell.AddComponent<WaterSensor>();
        water.sensorCollider = box;
        mech.WaterSensor = water;

        // The rig is built before the animator is added, so the bones named by the clips already
        // exist. It also hands the mech its muzzles, and for the spider the turret.
        if (s.IsSpider) SpiderRig(root.Transform, s, mech);
        else BigfootRig(root.Transform, s, mech);
        var animator = root.AddComponent<Animator>();
        animator.Controller = s.IsSpider ? SpiderController(s) : BigfootController(s);
        animator.UpdateMode = AnimatorUpdateMode.Physics;
        // The walk and turn clips hold the body's speed, so this is what turns them into movement;
        // without it they would only swing the legs. Updating with physics keeps that movement in
        // step with the rigid body.
        animator.ApplyRootMotion = true;
        var anim = root.AddComponent<MechAnimationController>();
        anim.isSpider = s.IsSpider;
        mech.AnimationController = anim;

        var points = new SceneObject(VehicleContent.PointsName, root.Transform);
        Transform Point(string name, Vector3 at)
        {
            var o = new SceneObject(name, points.Transform);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        var p = mech.VehiclePoints;
        // Heights are shares of the box: for a bigfoot at Size 1 the centre of mass is at about
        // 1.37 m and the driver at about 2.93 m. Keeping the mass low makes the tall body harder
        // to tip.
        p.CenterOfMass = Point("CenterOfMass", new Vector3(0f, height * 0.35f, 0f));
        p.DriverPosition = Point("DriverPosition", new Vector3(0f, height * 0.75f, 0f));
        // Entry points stand 0.6 m outside the box on both sides, at x = 1.7 and -1.7 for a
        // bigfoot at Size 1. The jump-out point lies further off, at the same distance as the exit
        // clearance set above.
        p.EnterFromPositions = new[] { Point("Enter0", new Vector3(width * 0.5f + 0.6f, 0f, 0f)), Point("Enter1", new Vector3(-width * 0.5f - 0.6f, 0f, 0f)) };
        p.JumpOutPosition = Point("JumpOutPosition", new Vector3(width * 0.5f + 1f, 0f, 0f));
        return root;
    }

    /// <summary>
    /// Adds a joint the clips can drive. The prefix has to match the one given to ClipAuthor, so a
    /// track for "Spine" finds "Mech:Spine"; renaming a bone means renaming it in the clips too.
    /// </summary>
    private static SceneObject Bone(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(BonePrefix + name, parent) { Layer = GameLayers.BigDynamic };
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Hangs a mesh on a child of the bone, so the bone itself stays a bare joint. Mesh and
    /// material are shared, with the colours held in the mesh; altering either would show on other
    /// mechs.
    /// </summary>
    private static void Part(Transform bone, string name, Mesh mesh)
    {
        var o = new SceneObject(name, bone) { Layer = GameLayers.BigDynamic };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = CarModels.Paint;
    }

    /// <summary>
    /// Hip height and the length of one limb at Size 1. The leg starts 0.1 below the hips, so a
    /// straight one ends at 2.3 - 0.1 - 1.1 - 1.1 = 0, the mech's origin. The crouch in
    /// BigfootController relies on the same limb length.
    /// </summary>
    private const float BigfootHips = 2.3f, BigfootLimb = 1.1f;

    // Two legs (thigh, shin, foot) under a pelvis; the cabin on it with the two gun arms and the launcher on the shoulder.
    private static SceneObject BigfootRig(Transform root, MechShape s, DrivableMech mech)
    {
        float k = s.Size;
        var paint = s.PaintColor;
        var hips = Bone("Hips", root, new Vector3(0f, BigfootHips * k, 0f));
        Part(hips.Transform, "Pelvis", Block("Pelvis", new Vector3(0f, 0f, 0f), new Vector3(1.3f, 0.45f, 0.9f) * k, Dark));
        // Cabin, arms and launcher pod hang from the spine, not the hips, so the sway and lean
        // keyed on it carry the guns and their muzzles along.
        var spine = Bone("Spine", hips.Transform, new Vector3(0f, 0.3f * k, 0f));
        Part(spine.Transform, "Cabin", Cabin(s));
        foreach (float side in new[] { -1f, 1f })
        {
            string lr = side < 0f ? "Left" : "Right";
            var up = Bone(lr + "UpLeg", hips.Transform, new Vector3(side * 0.55f * k, -0.1f * k, 0f));
            Part(up.Transform, "Thigh", Block("Thigh", new Vector3(0f, -BigfootLimb * 0.5f * k, 0f), new Vector3(0.45f, BigfootLimb, 0.5f) * k, paint));
            var leg = Bone(lr + "Leg", up.Transform, new Vector3(0f, -BigfootLimb * k, 0f));
            Part(leg.Transform, "Shin", Block("Shin", new Vector3(0f, -BigfootLimb * 0.5f * k, 0f), new Vector3(0.4f, BigfootLimb, 0.45f) * k, Dark));
            Part(leg.Transform, "Foot", Block("Foot", new Vector3(0f, -(BigfootLimb + 0.05f) * k, 0.15f * k), new Vector3(0.6f, 0.2f, 1.0f) * k, Metal));
            var arm = Bone(lr + "Arm", spine.Transform, new Vector3(side * 1.05f * k, 0.7f * k, 0f));
            Part(arm.Transform, "Gun", Block("ArmGun", new Vector3(0f, -0.1f * k, 0.35f * k), new Vector3(0.35f, 0.35f, 1.3f) * k, Dark));
            // The gun block reaches 0.35 + 0.65 = 1.0 forward, so its muzzle at 1.05 sits just
            // clear of it. As a child of the arm it follows the arm's pose.
            var muzzle = new SceneObject(side < 0f ? "LasergunPoint1" : "LasergunPoint2", arm.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0f, -0.1f * k, 1.05f * k);
            if (side < 0f) mech.LasergunPoint1 = muzzle;
            else mech.LasergunPoint2 = muzzle;
        }
        Part(spine.Transform, "Pod", Block("Pod", new Vector3(0.55f * k, 1.45f * k, -0.1f * k), new Vector3(0.5f, 0.4f, 0.9f) * k, Dark));
        var launcher = new SceneObject("LauncherPoint1", spine.Transform);
        // The pod's front face is at -0.1 + 0.45 = 0.35, and the launch point lies 0.05 ahead of
        // it.
        launcher.Transform.LocalPosition = new Vector3(0.55f * k, 1.45f * k, 0.4f * k);
        mech.LauncherPoint1 = launcher;
        return hips;
    }

    /// <summary>
    /// The hull's resting height at Size 1, used by the rig and by the clips. The legs are cut to
    /// it: 0.95 + 0.35 up to the knee, 0.62 down to the shin's middle and 0.675 to its tip leaves
    /// 0.005 above the ground.
    /// </summary>
    private const float SpiderBody = 0.95f;

    // A flat hull on four legs (hip, shin) with the turning turret on top carrying the guns.
    private static SceneObject SpiderRig(Transform root, MechShape s, DrivableMech mech)
    {
        float k = s.Size;
        var paint = s.PaintColor;
        var hips = Bone("Hips", root, new Vector3(0f, SpiderBody * k, 0f));
        Part(hips.Transform, "Hull", Block("Hull", Vector3.Zero, new Vector3(1.7f, 0.6f, 1.9f) * k, paint));
        Part(hips.Transform, "Eye", Block("Eye", new Vector3(0f, 0.05f * k, 0.96f * k), new Vector3(0.9f, 0.2f, 0.05f) * k, Glow));
        // The signs x and z choose the corner. Legs are modelled along +X and yawed into place:
        // the right front leg by -30 degrees, the left front one by 30 + 180 = 210, which mirrors
        // it to the other side.
        foreach (var (name, x, z) in new[] { ("LeftFrontLeg", -1f, 1f), ("RightFrontLeg", 1f, 1f), ("LeftBackLeg", -1f, -1f), ("RightBackLeg", 1f, -1f) })
        {
            var hip = Bone(name, hips.Transform, new Vector3(x * 0.8f * k, 0f, z * 0.7f * k));
            // Out to the side and a little forward or back, then down to the ground.
            hip.Transform.LocalRotation = Rotations.Euler(0f, x * (z > 0f ? -30f : 30f) + (x < 0f ? 180f : 0f), 0f);
            Part(hip.Transform, "Thigh", Block("SpiderThigh", new Vector3(0.45f * k, 0.2f * k, 0f), new Vector3(0.9f, 0.22f, 0.26f) * k, Dark));
            // Only the ending changes, as in "LeftFrontLeg" to "LeftFrontShin". The spider's clips
            // key no shins, so the knee angle stays fixed and the whole leg swings at the hip.
            var shin = Bone(name.Replace("Leg", "Shin"), hip.Transform, new Vector3(0.9f * k, 0.35f * k, 0f));
            Part(shin.Transform, "Shin", Block("SpiderShin", new Vector3(0.15f * k, -0.62f * k, 0f), new Vector3(0.2f, 1.35f, 0.2f) * k, Metal));
        }
        // A plain object without the bone prefix, so the clips do not move it; the mech gets it as
        // its rotatedPart. Barrels, muzzles and launch point are its children and turn with it.
        var turret = new SceneObject("Turret", hips.Transform) { Layer = GameLayers.BigDynamic };
        turret.Transform.LocalPosition = new Vector3(0f, 0.45f * k, 0f);
        Part(turret.Transform, "Dome", Block("Dome", Vector3.Zero, new Vector3(0.9f, 0.4f, 0.9f) * k, paint));
        Part(turret.Transform, "Glass", Block("TurretGlass", new Vector3(0f, 0.05f * k, 0.46f * k), new Vector3(0.6f, 0.18f, 0.03f) * k, Glass));
        foreach (float side in new[] { -1f, 1f })
        {
            Part(turret.Transform, "Barrel", Block("Barrel", new Vector3(side * 0.55f * k, 0f, 0.45f * k), new Vector3(0.16f, 0.16f, 1.1f) * k, Dark));
            var muzzle = new SceneObject(side < 0f ? "LasergunPoint1" : "LasergunPoint2", turret.Transform);
            muzzle.Transform.LocalPosition = new Vector3(side * 0.55f * k, 0f, 1.05f * k);
            if (side < 0f) mech.LasergunPoint1 = muzzle;
            else mech.LasergunPoint2 = muzzle;
        }
        var launcher = new SceneObject("LauncherPoint1", turret.Transform);
        launcher.Transform.LocalPosition = new Vector3(0f, 0.35f * k, 0.3f * k);
        mech.LauncherPoint1 = launcher;
        mech.rotatedPart = turret;
        return hips;
    }

    // ---- the clips and their controllers ----

    private static AnimatorController BigfootController(MechShape s)
    {
        // Holds what the clips are computed from, as in "Bigfoot 2.4 50 1". Any further shape
        // value used in a clip must be added here, or two different mechs would share the first
        // one's clips.
        string key = "Bigfoot " + s.WalkSpeed + " " + s.TurnSpeed + " " + s.Size;
        if (controllers.TryGetValue(key, out var cached)) return cached;
        // Hips keys are the pelvis's height over the mech's origin: its rest plus the dip.
        float Hy(float dip) => BigfootHips * s.Size + dip;
        ClipAuthor A(string name, float length, WrapMode wrap = WrapMode.Loop) => new(name, length, wrap, BonePrefix);
        var idle = A("MechIdle", 2f).HipsHeight((0f, Hy(0f)), (0.5f, Hy(-0.03f))).Rot("Spine", (0f, 0f, 0f, 0f), (0.5f, 2f, 0f, 0f)).Build();
        // The stride: the thighs swing, the knee bends as the foot comes forward.
        AnimationClip Walk(string name, float speed, float turn, float stride)
        {
            // One stride of 1.4 s, in which the pelvis dips twice, once for each step. Gait takes
            // the bone's name without its side, while Rot needs the full name.
            var a = A(name, 1.4f).HipsHeight((0f, Hy(0f)), (0.25f, Hy(-0.08f)), (0.5f, Hy(0f)), (0.75f, Hy(-0.08f)));
            a.Gait("UpLeg", (0f, -stride, 0f, 0f), (0.5f, stride, 0f, 0f));
            a.Gait("Leg", (0f, 5f, 0f, 0f), (0.25f, 8f, 0f, 0f), (0.5f, 10f, 0f, 0f), (0.75f, 45f, 0f, 0f));
            a.Rot("Spine", (0f, 0f, -3f, 0f), (0.5f, 0f, 3f, 0f));
            return a.Speed(speed, turn).Build();
        }
        var walk = Walk("MechWalk", s.WalkSpeed, 0f, 25f);
        // Half the walking speed backwards, -1.2 m/s for a walk of 2.4, with the stride's sign
        // reversed so the legs swing the other way round.
        var back = Walk("MechBack", -s.WalkSpeed * 0.5f, 0f, -15f);
        // Turning on the spot: no forward speed, only the yaw rate, with a shorter leg swing.
        var left = Walk("MechTurnLeft", 0f, -s.TurnSpeed, 10f);
        var right = Walk("MechTurnRight", 0f, s.TurnSpeed, 10f);
        AnimationClip Turn(string name, float degrees, float length)
        {
            // A turn by a fixed angle, played once. Travel takes the whole angle where Speed takes
            // a rate, so 90 degrees in 1.5 s is 60 a second and 180 in 2.4 s is 75.
            var a = A(name, length, WrapMode.Once).HipsHeight((0f, Hy(0f)), (0.5f, Hy(-0.12f)), (1f, Hy(0f)));
            a.Gait("UpLeg", (0f, 0f, 0f, 0f), (0.25f, -15f, 0f, 0f), (0.5f, 0f, 0f, 0f), (0.75f, 15f, 0f, 0f));
            return a.Travel(Vector3.Zero, degrees).Build();
        }
        // Crouched: the thighs forward, the knees bent back under them, the pelvis down.
        float crouchDrop = 2f * BigfootLimb * s.Size * (1f - MathF.Cos(50f * GameMath.Deg2Rad));
        // The thigh leans 50 degrees and the knee bends 100, so the shin leans 50 the other way
        // and the foot stays under the hip. Each 1.1 m limb then keeps cos 50° = 0.643 of its
        // height, so the drop is 2 * 1.1 * 0.357 = 0.786 m and the hips sink from 2.3 to about
        // 1.51. Change the angles and the drop together, or the feet leave the ground.
        void Crouched(ClipAuthor a, float phase) => a.Pose(phase, ("LeftUpLeg", -50f, 0f, 0f), ("RightUpLeg", -50f, 0f, 0f), ("LeftLeg", 100f, 0f, 0f), ("RightLeg", 100f, 0f, 0f), ("Spine", 10f, 0f, 0f));
        // Names the same bones as Crouched. A bone posed in one and not the other would keep its
        // bend after the mech stands up.
        void Standing(ClipAuthor a, float phase) => a.Pose(phase, ("LeftUpLeg", 0f, 0f, 0f), ("RightUpLeg", 0f, 0f, 0f), ("LeftLeg", 0f, 0f, 0f), ("RightLeg", 0f, 0f, 0f), ("Spine", 0f, 0f, 0f));
        var sitting = A("MechSitting", 1f).HipsHeight((0f, Hy(-crouchDrop)));
        Crouched(sitting, 0f);
        // Starts at the height and pose of the sitting clip and ends at those of standing, so the
        // changes of state before and after it show no jump. Sitting down is the reverse.
        var standUp = A("MechStandUp", 1.6f, WrapMode.Once).HipsHeight((0f, Hy(-crouchDrop)), (1f, Hy(0f)));
        Crouched(standUp, 0f);
        Standing(standUp, 1f);
        var sitDown = A("MechSitDown", 1.15f, WrapMode.Once).HipsHeight((0f, Hy(0f)), (1f, Hy(-crouchDrop)));
        Standing(sitDown, 0f);
        Crouched(sitDown, 1f);
        var shoot = A("MechShoot", 0.6f).HipsHeight((0f, Hy(-0.05f))).Pose(0f, ("LeftArm", -8f, 0f, 0f), ("RightArm", -8f, 0f, 0f), ("Spine", -4f, 0f, 0f)).Build();
        var c = Controller("Bigfoot", idle, walk, back, left, right, sitting.Build(), standUp.Build(), sitDown.Build());
        // The graph common to both kinds comes from Controller; the bigfoot adds its fixed turns
        // and its firing pose to it. "Locomotion" has to be the name Controller gave that state.
        var sm = c.Layers[0].StateMachine;
        var loco = sm.FindState("Locomotion")!;
        foreach (var (trigger, clip) in new[] { ("Right90", Turn("MechRight90", 90f, 1.5f)), ("Left90", Turn("MechLeft90", -90f, 1.5f)), ("Turn180", Turn("MechTurn180", 180f, 2.4f)) })
        {
            var st = sm.AddState(trigger, clip);
            // Each state bears the name of the trigger that starts it, one declared in Controller.
            // It leaves at 95 percent of the clip, about 1.43 s into a 90 degree turn, and blends
            // back into walking.
            loco.AddTransition(st).If(trigger).WithDuration(0.15f);
            st.AddTransition(loco).WithExitTime(0.95f).WithDuration(0.15f);
        }
        var fire = sm.AddState("Shoot", shoot);
        // Held by a bool, not fired by a trigger: the pose lasts as long as MakeShoot is set, and
        // it can be entered only from Locomotion.
        loco.AddTransition(fire).If("MakeShoot").WithDuration(0.15f);
        fire.AddTransition(loco).IfNot("MakeShoot").WithDuration(0.2f);
        controllers[key] = c;
        return c;
    }

    private static AnimatorController SpiderController(MechShape s)
    {
        string key = "Spider " + s.WalkSpeed + " " + s.TurnSpeed + " " + s.Size;
        if (controllers.TryGetValue(key, out var cached)) return cached;
        ClipAuthor A(string name, float length, WrapMode wrap = WrapMode.Loop) => new(name, length, wrap, BonePrefix);
        // The hull's height over the mech's origin: its rest plus the dip.
        ClipAuthor Body(ClipAuthor a, params (float Phase, float Dip)[] keys)
        {
            // Turns dips into heights by adding the hull's rest, which is scaled by Size while the
            // dip is not: -0.45 gives 0.5 m at Size 1.
            var k = new (float, float)[keys.Length];
            for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].Phase, SpiderBody * s.Size + keys[i].Dip);
            return a.HipsHeight(k);
        }
        var idle = Body(A("SpiderIdle", 2f), (0f, 0f), (0.5f, -0.03f)).Build();
        AnimationClip Walk(string name, float speed, float turn)
        {
            var a = Body(A(name, 0.9f), (0f, 0f), (0.25f, -0.04f), (0.5f, 0f), (0.75f, -0.04f));
            // Diagonal pairs: a leg sweeps forward lifted, then back on the ground.
            a.Rot("LeftFrontLeg", (0f, 0f, 180f - 30f - 20f, 15f), (0.5f, 0f, 180f - 30f + 20f, 0f));
            a.Rot("RightBackLeg", (0f, 0f, 30f + 20f, -15f), (0.5f, 0f, 30f - 20f, 0f));
            a.Rot("RightFrontLeg", (0f, 0f, -30f - 20f, 0f), (0.5f, 0f, -30f + 20f, -15f));
            a.Rot("LeftBackLeg", (0f, 0f, 180f + 30f + 20f, 0f), (0.5f, 0f, 180f + 30f - 20f, 15f));
            return a.Speed(speed, turn).Build();
        }
        var walk = Walk("SpiderWalk", s.WalkSpeed, 0f);
        var back = Walk("SpiderBack", -s.WalkSpeed * 0.6f, 0f);
        var left = Walk("SpiderTurnLeft", 0f, -s.TurnSpeed);
        var right = Walk("SpiderTurnRight", 0f, s.TurnSpeed);
        // Sitting rests 0.45 m low. Standing up starts from that height and sitting down ends at
        // it, so the three clips meet without a jump.
        var sitting = Body(A("SpiderSitting", 1f), (0f, -0.45f));
        var standUp = Body(A("SpiderStandUp", 1.2f, WrapMode.Once), (0f, -0.45f), (1f, 0f));
        var sitDown = Body(A("SpiderSitDown", 1f, WrapMode.Once), (0f, 0f), (1f, -0.45f));
        var c = Controller("Spider", idle, walk, back, left, right, sitting.Build(), standUp.Build(), sitDown.Build());
        controllers[key] = c;
        return c;
    }

    // Sitting first; "Up" stands it up into the walk blend (x turn, y forward), "Down" sits it down from anywhere.
    private static AnimatorController Controller(string name, AnimationClip idle, AnimationClip walk, AnimationClip back, AnimationClip left,
        AnimationClip right, AnimationClip sitting, AnimationClip standUp, AnimationClip sitDown)
    {
        var c = new AnimatorController("Mech " + name);
        // These names are what outside code sets, so they must stay as they are. The fixed turns
        // and MakeShoot are declared for both kinds, but only the bigfoot has states that react to
        // them.
        c.AddFloat("Forward");
        c.AddFloat("Turn");
        c.AddTrigger("Up");
        c.AddTrigger("Down");
        c.AddTrigger("Right90");
        c.AddTrigger("Left90");
        c.AddTrigger("Turn180");
        c.AddBool("MakeShoot");
        var sm = c.AddLayer("Base").StateMachine;
        var sit = sm.AddState("Sitting", sitting);
        // A fresh mech sits until "Up" is set.
        sm.DefaultState = sit;
        var up = sm.AddState("StandUp", standUp);
        // "Turn" is the x axis and "Forward" the y axis. Idle lies in the middle and the other
        // clips at distance 1, so the parameters are meant to run from -1 to 1; the point (0, 1)
        // is the full walk.
        var tree = new BlendTree("Locomotion", BlendTreeType.SimpleDirectional2D, "Turn", "Forward");
        tree.AddChild(idle, Vector2.Zero);
        tree.AddChild(walk, new Vector2(0f, 1f));
        tree.AddChild(back, new Vector2(0f, -1f));
        tree.AddChild(left, new Vector2(-1f, 0f));
        tree.AddChild(right, new Vector2(1f, 0f));
        var loco = sm.AddState("Locomotion", tree);
        var down = sm.AddState("SitDown", sitDown);
        sit.AddTransition(up).If("Up").WithDuration(0.1f);
        up.AddTransition(loco).WithExitTime(0.95f).WithDuration(0.2f);
        var toDown = sm.AddAnyStateTransition(down).If("Down").WithDuration(0.2f);
        // An any-state transition can also start from SitDown itself; this keeps a second "Down"
        // from restarting the clip halfway.
        toDown.CanTransitionToSelf = false;
        down.AddTransition(sit).WithExitTime(0.98f).WithDuration(0.05f);
        return c;
    }

    // ---- controllers and guns ----

    private static SceneObject BuildController(bool spider)
    {
        var root = new SceneObject(spider ? SpiderControllerTemplate : BigfootControllerTemplate);
        // The two kinds differ only in the component type and the turning sounds; the rest is set
        // through their common base.
        MechController c = spider ? root.AddComponent<MechSpiderController>() : root.AddComponent<MechBigfootController>();
        c.VehicleType = VehicleType.Mech;
        c.GroundMask = HelicopterContent.GroundMask;
        c.FootStepsClip = GameSounds.Get(GameSounds.Mech);
        c.IdleClip = GameSounds.Get(GameSounds.MechIdle);
        c.StadUp = GameSounds.Get(GameSounds.MechStandUp);
        c.SitDown = GameSounds.Get(GameSounds.MechSitDown);
        if (c is MechBigfootController b) b.toSideRotation = b.toBackRotation = GameSounds.Get(GameSounds.MechTurn);
        var engine = root.AddComponent<AudioSource>();
        engine.Loop = true;
        // Fully positional sound, at full volume within 6 m and fading beyond that.
        engine.SpatialBlend = 1f;
        engine.MinDistance = 6f;
        engine.MaxDistance = 120f;
        engine.Volume = 0.6f;
        c.EngineAudioSource = engine;
        return root;
    }

    private static SceneObject BuildGuns()
    {
        var root = new SceneObject(GunsTemplate);
        // Build takes this component off the template, so it must sit on the root object.
        var g = root.AddComponent<MechGunController>();
        g.RangedWeaponPrefab = Templates.Get(LaserTemplate);
        g.LauncherPrefab = Templates.Get(LauncherTemplate);
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 6f;
        source.MaxDistance = 150f;
        g.audioSource = source;
        return root;
    }

    // ---- the models ----

    private static Mesh Block(string name, Vector3 centre, Vector3 size, Color32 color) => Cached($"{name} {centre} {size} {color.R},{color.G},{color.B}", () =>
    {
        // The key holds colour as well as name, place and size, since the same thigh comes in
        // different paints. The second colour is 25 lighter and capped: 240 gives 255, where a
        // bare cast of 265 would wrap to 9.
        var b = new GeometryBuffer();
        b.Box(centre, size, Quaternion.Identity, color, new Color32((byte)Math.Min(255, color.R + 25), (byte)Math.Min(255, color.G + 25), (byte)Math.Min(255, color.B + 25)), Vector2.Zero, true);
        return b.ToMesh("Mech " + name);
    });

    /// <summary>The bigfoot's cabin: a wide armoured box, the canopy in front, vents and lamps.</summary>
    public static Mesh Cabin(MechShape s) => Cached("Cabin " + s.Name, () =>
    {
        // Cached under the mech's name alone, so size and paint are read when the mesh is first
        // built and later calls return that same mesh.
        var b = new GeometryBuffer();
        float k = s.Size;
        var paint = s.PaintColor;
        var uv = Vector2.Zero;
        b.Box(new Vector3(0f, 0.75f * k, 0f), new Vector3(1.8f, 1.3f, 1.5f) * k, Quaternion.Identity, paint, paint, uv, true);
        b.Box(new Vector3(0f, 1.0f * k, 0.76f * k), new Vector3(1.1f, 0.45f, 0.04f) * k, Quaternion.Identity, Glass, Glass, uv);
        b.Box(new Vector3(0f, 0.35f * k, 0.8f * k), new Vector3(1.2f, 0.3f, 0.15f) * k, Quaternion.Identity, Dark, Dark, uv);
        foreach (float x in new[] { -0.6f, 0.6f })
            b.Box(new Vector3(x * k, 0.55f * k, 0.77f * k), new Vector3(0.18f, 0.1f, 0.03f) * k, Quaternion.Identity, Glow, Glow, uv);
        b.Box(new Vector3(0f, 1.45f * k, -0.3f * k), new Vector3(1.2f, 0.15f, 0.7f) * k, Quaternion.Identity, Dark, Metal, uv);
        return b.ToMesh("Mech Cabin");
    });

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // Builds on a miss and stores the result, so the delegate runs once for each key until a
        // reset. Whatever shapes the mesh has to be told apart by the key.
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
        return m;
    }
}
