/*
 * Builds the hero's body, his ragdoll and his wake-up object in code and hands the build methods
 * to the template registry by name. GameSetup.Configure calls Register once at start-up; the
 * body's builder later looks up the other two templates by name, so they must be registered before
 * a hero is built. Animation controllers come from JSON resources bound to one merged clip table,
 * with a small stand-still controller when loading fails. The body and its driver share two lazily
 * made friction materials, which a static reset clears.
 */
using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Audio;
using Game.Content.Rig;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Game.Content.Hero;

/// <summary>
/// The hero as templates by name: "Hero" (the player's body with its driver, weapons, sensors and set-up),
/// "HeroPlayerRagdoll" (its ragdoll; "HeroRagdoll" is the plain one of the hero's look) and "HeroWakeUp" (the
/// component that gets a knocked-down hero back on his feet).
/// "Hero" is the variant "Character/Hero" of the body the code builds ("HeroBase": the rig, the components and
/// their links): its tunables (size, mass, jump, stamina costs, sensor reaches) are data there. The body's state
/// machine is "Character/HeroController" over the hero's clips; its stat tables are "Character/HeroStats".
/// </summary>
public static class HeroContent
{
    public const string TemplateName = "Hero";
    public const string BodyTemplateName = "HeroBase";
    public const string VariantResource = "Character/Hero";
    public const string RagdollTemplateName = "HeroPlayerRagdoll";
    public const string WakeUpTemplateName = "HeroWakeUp";
    public const string ControllerResource = "Character/HeroController";
    public const string WakeUpControllerResource = "Character/HeroWakeUp";

    /// <summary>The name the live body takes in the play scene.</summary>
    public const string BodyName = "Player";

    /// <summary>The climbing sensors' ray origins above the feet, and how far ahead of the body they sit.</summary>
    public const float ClimbTop = 1.55f, ClimbBottom = 0.75f, ClimbSensorAhead = 0.2f;

    /// <summary>
    /// Bits 8, 9, 10 and 12, which make 256 + 512 + 1024 + 4096 = 5888. The ground check, the
    /// wake-up ray and DontGoThroughThings use it, so a layer added here changes what the hero
    /// stands on and what stops him.
    /// </summary>
    public static int GroundMask => Mask(GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, GameLayers.BigDynamic);

    /// <summary>
    /// Ground plus small loose objects and water, so the surface sensor can report things that do
    /// not count as ground.
    /// </summary>
    public static int SurfaceMask => GroundMask | Mask(GameLayers.SmallDynamic, Layers.Water);

    /// <summary>
    /// Ground without Terrain, so the driver does not take a slope of the landscape for an obstacle
    /// to climb.
    /// </summary>
    public static int ObstacleMask => Mask(GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, GameLayers.BigDynamic);

    /// <summary>
    /// Narrower than the obstacles: the climbing sensors' rays look at ComplexStaticObject alone.
    /// </summary>
    public static int WallMask => Mask(GameLayers.ComplexStaticObject);

    /// <summary>
    /// ORs one bit per layer: Mask(8, 9) gives 256 | 512 = 768. A repeated layer changes nothing,
    /// and no layers give 0, which matches nothing.
    /// </summary>
    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// Made on first use through the properties below and then shared by each hero built until the
    /// next static reset.
    /// </summary>
    private static PhysicsMaterial? zeroFriction, highFriction;

    /// <summary>
    /// Dropping both references makes the next use create new materials instead of keeping ones
    /// from before the reset.
    /// </summary>
    static HeroContent() => StaticReset.Register(() => zeroFriction = highFriction = null);

    /// <summary>Registers the three templates and the state callbacks the hero's state machine names.</summary>
    public static void Register()
    {
        // State machines refer to these callbacks by name, so the names are registered here,
        // before a hero is built and his controller JSON is loaded.
        AnimationJson.RegisterBehaviour("NormalLandingSound", static () => new PlaySoundTypeOnAnimation { soundType = TypeOfSound.NormalLanding });
        AnimationJson.RegisterBehaviour("HardLandingSound", static () => new PlaySoundTypeOnAnimation { soundType = TypeOfSound.HardLanding });
        AnimationJson.RegisterBehaviour(nameof(ShootingAssistant), static () => new ShootingAssistant());
        Templates.Register(WakeUpTemplateName, BuildWakeUp);
        Templates.Register(RagdollTemplateName, BuildRagdoll);
        Templates.Register(BodyTemplateName, BuildHero);
        // With the text missing, the variant is still registered with an empty set of overrides,
        // so looking up "Hero" keeps working and yields the plain base body.
        string? tunables = Resources.LoadText(VariantResource);
        if (tunables == null) Log.Error($"{VariantResource} is missing; the hero keeps his components' defaults");
        Templates.RegisterVariant(TemplateName, BodyTemplateName, tunables ?? "{}");
    }

    /// <summary>The hero's clips by name: the humanoid set and the hero's own.</summary>
    public static Dictionary<string, AnimationClip> Clips()
    {
        // A copy, so the shared humanoid set stays untouched. Later sets win on an equal name: the
        // hero's own clips replace humanoid ones, and flight clips replace both.
        var clips = new Dictionary<string, AnimationClip>(HumanoidClips.Shared, StringComparer.Ordinal);
        foreach (var (name, clip) in HeroClips.Shared) clips[name] = clip;
        foreach (var clip in HeroFlightContent.Clips) clips[clip.Name] = clip;
        return clips;
    }

    /// <summary>
    /// The attack, power and rider parts are added in code after loading, so they are put on the
    /// fallback controller too.
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = LoadController(ControllerResource, "the hero only stands");
        Weapons.HeroWeapons.AddAttackLayer(c);
        Powers.HeroPowers.AddPowerLayer(c);
        Riders.RiderAnimation.AddStates(c);
        return c;
    }

    /// <summary>
    /// Never returns null. Missing text and JSON that fails to load end the same way: an error in
    /// the log and a controller with one idle state, with fallbackNote telling the reader what the
    /// player will notice.
    /// </summary>
    internal static AnimatorController LoadController(string resource, string fallbackNote)
    {
        string? json = Resources.LoadText(resource);
        var c = json == null ? null : AnimationJson.LoadController(json, Clips(), resource);
        if (c != null) return c;
        Log.Error($"{resource} is missing or broken; {fallbackNote}");
        var fallback = new AnimatorController(resource + " (fallback)");
        // Starts true, so the fallback reports a standing hero from the first step.
        fallback.AddBool("OnGround", true);
        fallback.AddLayer("Base Layer").StateMachine.AddState("Grounded", HumanoidClips.Shared[HumanoidClips.Idle]);
        return fallback;
    }

    // ---- the body ----

    private static SceneObject BuildHero()
    {
        var rig = Bodies.Bodies.Create(Bodies.BodyLooks.Hero, null, new Bodies.BodyOptions { Controller = CreateController() })!;
        var root = rig.SceneObject;
        root.Name = BodyTemplateName;
        root.Tag = "Player";
        // Done before the sensor children are added below, because it overwrites the layer of the
        // whole subtree; run later, it would take CharacterSensor off its CollisionSensor layer.
        SetLayer(root.Transform, GameLayers.Player);

        var animator = root.GetComponent<Animator>()!;
        // Animation advances with the physics step, in time with the rigid body on the same
        // object.
        animator.UpdateMode = AnimatorUpdateMode.Physics;

        var body = root.AddComponent<RigidBody>();
        body.Drag = 0f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        // Collisions cannot tip the body over, while turning about the vertical axis stays free.
        body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Material = ZeroFriction;

        var steps = root.AddComponent<AudioSource>();
        steps.SpatialBlend = 1f;
        root.AddComponent<BaseSoundController>().IsInGameSound = true;

        // Camera trigger volumes react to the hero's body.
        root.AddComponent<Tessaro.Character.Events.CameraTrigger>();
        var sensor = root.AddComponent<PlayerSurfaceSensor>();
        sensor.SurfaceLayerMask = SurfaceMask;

        // The driver gets the same material instances as the capsule above. It also needs the
        // sensor and animator, so both are made first.
        var driver = root.AddComponent<AnimationController>();
        driver.SurfaceSensor = sensor;
        driver.MainAnimator = animator;
        driver.ObstaclesLayerMask = ObstacleMask;
        driver.EnableClimbWalls = true;
        driver.advancedSettings.GroundLayerMask = GroundMask;
        driver.advancedSettings.zeroFrictionMaterial = ZeroFriction;
        driver.advancedSettings.highFrictionMaterial = HighFriction;

        var player = root.AddComponent<Player>();
        player.Faction = Game.Factions.Faction.Player;
        player.rootModel = root;
        player.AudioSource = steps;
        player.footsteps = Clips(GameSounds.Footsteps);
        player.SwimSplashes = Clips(GameSounds.SwimSplashes);
        // Both names must already be registered, which Register does ahead of the body's own
        // template.
        player.Ragdoll = Templates.Get(RagdollTemplateName);
        player.RagdollWakeUper = Templates.Get(WakeUpTemplateName);
        player.LayerNumber = GameLayers.Ragdoll;
        player.stats.upgradeValues = HeroStats.Create();
        player.stats.TimeForFullStaminaRegeneration = 20;
        player.StaminaAduioSource = StaminaWarning(root);

        // Added before the weapons are equipped and before the set-up helper looks it up with
        // GetComponent a few lines down.
        root.AddComponent<WeaponController>();
        Weapons.HeroWeapons.Equip(root, rig);
        Powers.HeroPowers.Equip(root, rig, driver);
        var init = root.AddComponent<PlayerInitializer>();
        var helper = root.AddComponent<PlayerSetuperHelper>();
        helper.PlayerScript = player;
        helper.AnimationController = driver;
        helper.WeaponController = root.GetComponent<WeaponController>();
        helper.Initializer = init;
        root.AddComponent<DontGoThroughThings>().layerMask = GroundMask;
        // Present but switched off, so the agent does not steer a body that the driver moves.
        root.AddComponent<NavMeshAgent>().Enabled = false;
        root.AddComponent<PlayerStoreProfile>();
        root.AddComponent<CharacterSource>();
        root.AddComponent<ShootinIKHandler>();
        // Where the shop dresses him: the accessory anchors and the look he has without his suit.
        Shop.ShopAnchors.Add(rig, Shop.ShopAnchors.HeroBare());

        // Two ray origins 0.8 apart in height, at 1.55 and 0.75 above the feet, both 0.2 ahead of
        // the body's centre line.
        var climbing = new SceneObject("ClimbingSensors", root.Transform) { Layer = GameLayers.Player };
        var sensors = climbing.AddComponent<ClimbingSensors>();
        sensors.TopPoint = Point(climbing.Transform, "TopPoint", new Vector3(0f, ClimbTop, ClimbSensorAhead));
        sensors.BottomPoint = Point(climbing.Transform, "BottomPoint", new Vector3(0f, ClimbBottom, ClimbSensorAhead));
        sensors.playerTransform = root.Transform;
        sensors.HookLayerMask = WallMask;

        var near = new SceneObject("CharacterSensor", root.Transform) { Layer = GameLayers.CollisionSensor };
        near.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var nearTrigger = near.AddComponent<SphereCollider>();
        // As a trigger the sphere detects overlaps without pushing anything away.
        nearTrigger.IsTrigger = true;
        near.AddComponent<CharacterSensor>();
        // These last steps take the finished rig, driver, player and animator, so they come after
        // all of those exist.
        HeroFlightContent.Equip(rig, driver);
        Riders.RidePropsContent.Equip(root, player, animator);
        Vehicles.TransformerContent.Equip(root);
        return root;
    }

    /// <summary>
    /// The warning sits on a child object with its own looping source, so it can start and stop
    /// without touching the footstep source on the root. It is only prepared here, not played.
    /// </summary>
    private static AudioSource StaminaWarning(SceneObject root)
    {
        var o = new SceneObject("StaminaWarning", root.Transform) { Layer = GameLayers.Player };
        var source = o.AddComponent<AudioSource>();
        source.Clip = GameSounds.Get(GameSounds.StaminaWarning);
        source.Loop = true;
        o.AddComponent<BaseSoundController>().IsInGameSound = true;
        return source;
    }

    /// <summary>
    /// The position is local to the parent, so the point moves and turns with the body; the layer
    /// is copied from the parent.
    /// </summary>
    private static Transform Point(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer }.Transform;
        t.LocalPosition = at;
        return t;
    }

    /// <summary>
    /// Names without a sound are skipped, so the array can be shorter than the list of names, even
    /// empty, but holds no null entries.
    /// </summary>
    private static AudioClip[] Clips(string[] names)
    {
        var list = new List<AudioClip>(names.Length);
        foreach (var n in names)
        {
            var c = GameSounds.Get(n);
            if (c != null) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Walks the whole tree below t, setting the parent before its children.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// Minimum combining keeps contacts slippery: 0 against a surface of 0.6 gives 0, so the
    /// capsule does not stick to walls.
    /// </summary>
    private static PhysicsMaterial ZeroFriction => zeroFriction ??= new PhysicsMaterial("HeroZeroFriction", 0f, 0f)
    {
        FrictionCombine = PhysicsMaterialCombine.Minimum,
    };

    /// <summary>
    /// The opposite case: Maximum combining of 1 with a surface of 0.4 gives 1, so the grip does
    /// not depend on the ground.
    /// </summary>
    private static PhysicsMaterial HighFriction => highFriction ??= new PhysicsMaterial("HeroHighFriction", 1f, 1f)
    {
        FrictionCombine = PhysicsMaterialCombine.Maximum,
    };

    // ---- the ragdoll and its wake-up ----

    /// <summary>A ragdoll of the hero's rig: a body per main bone with joints, all kinematic until it stands in.</summary>
    private static SceneObject BuildRagdoll()
    {
        // The same look as the living body, so the ragdoll that stands in for him matches.
        var built = Bodies.RagdollBuilder.Build(Bodies.BodyLooks.Get(Bodies.BodyLooks.Hero)!);
        var ragdoll = built.SceneObject;
        // Dressed as the hero is when he falls.
        if (ragdoll.GetComponent<HumanoidRig>() is { } rig) Shop.ShopAnchors.Add(rig, Shop.ShopAnchors.HeroBare());
        // The get-up animations play on the ragdoll's own animator.
        ragdoll.GetComponent<Animator>()!.Controller = LoadController(WakeUpControllerResource, "the hero gets up without animation");
        return ragdoll;
    }

    /// <summary>
    /// The two lengths are the constants the clips themselves are authored with (1.8 and 1.6), so
    /// the waker's timing follows when a clip is made longer or shorter. The ragdoll's animator
    /// loads the same controller resource; keep the two in step.
    /// </summary>
    private static SceneObject BuildWakeUp()
    {
        var o = new SceneObject(WakeUpTemplateName) { Layer = GameLayers.Ragdoll };
        var waker = o.AddComponent<RagdollWakeUper>();
        waker.WakeUpAnimController = LoadController(WakeUpControllerResource, "the hero gets up without animation");
        waker.RayLayerMask = GroundMask;
        waker.WakeUpFromBackAnimationLength = HeroClips.GetUpFromBackLength;
        waker.WakeUpFromChestAnimLength = HeroClips.GetUpFromChestLength;
        o.AddComponent<RagdollStatus>();
        return o;
    }
}
