using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Bodies;
using Game.Content.Hero;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Weapons;

namespace Game.Content.Npcs;

/// <summary>
/// The NPCs as templates by name. One builder makes an NPC body per look ("NpcBody/GangRed" ...: the skinned body on
/// a capsule and a rigid body, its status, voice, water sensor, model links, ragdoll and get-up, and links to the two
/// brains); the family table "Npcs/NpcFamily" makes the kinds ("OfficeWorker", "Cop", "RedGangster" ...) from those
/// bodies with their faction, temperament, health and weapons. Also the brains ("NpcBrain/Simple", "NpcBrain/Smart"),
/// the get-up component ("NpcWakeUp") and the weapon cases ("NpcWeapons/Pistol" ...).
/// </summary>
public static class NpcContent
{
    public const string FamilyResource = "Npcs/NpcFamily";
    public const string BodyPrefix = "NpcBody/";
    public const string WeaponsPrefix = "NpcWeapons/";
    public const string SimpleBrain = "NpcBrain/Simple", SmartBrain = "NpcBrain/Smart", WakeUp = "NpcWakeUp";
    public const string PedestrianBrain = "NpcBrain/Pedestrian";
    public const string SkateBoardBrain = "NpcBrain/Pedestrian/SkateBoard", SmallBicycleBrain = "NpcBrain/Pedestrian/SmallBicycle";
    public const string LooseSkateBoard = "LooseProp/SkateBoard", LooseSmallBicycle = "LooseProp/SmallBicycle";

    /// <summary>Metres a second of a pedestrian on a board or a small bicycle.</summary>
    public const float SkateSpeed = 3.2f, BicycleSpeed = 3.8f;

    public const float Radius = 0.3f;

    public const float Mass = 70f;

    /// <summary>The weapon cases by name and the weapon kinds each holds (the first is in hand at the start).</summary>
    public static readonly (string Name, string[] Weapons)[] WeaponSets =
    {
        ("Fists", new[] { "Fists" }),
        ("Bat", new[] { "Bat" }),
        ("Knife", new[] { "Knife" }),
        ("Pistol", new[] { "Glock", "Fists" }),
        ("PistolAndBat", new[] { "Glock", "Bat" }),
        ("Rifle", new[] { "Ak74", "Fists" }),
        ("Shotgun", new[] { "Shotgun", "Fists" }),
    };

    /// <summary>The kinds of the family table, in table order (filled by <see cref="Register"/>).</summary>
    public static IReadOnlyList<string> Kinds => kinds;

    private static readonly List<string> kinds = new();
    private static PhysicsMaterial? zeroFriction, highFriction;

    static NpcContent() => StaticReset.Register(static () =>
    {
        kinds.Clear();
        zeroFriction = highFriction = null;
    });

    public static int GroundMask => Mask(GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, GameLayers.BigDynamic);

    /// <summary>What hides one from another: the ground, the buildings and the street furniture.</summary>
    public static int WorldMask => Mask(GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject);

    /// <summary>What the smart brain's eyes look for: people, ragdolls and vehicles (a car's body is a big dynamic one).</summary>
    public static int SightMask => Mask(GameLayers.Player, GameLayers.Character, GameLayers.Vehicle, GameLayers.BigDynamic, GameLayers.Ragdoll);

    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>Registers every template; returns how many NPC kinds the table gave.</summary>
    public static int Register()
    {
        Templates.Register(WakeUp, BuildWakeUp);
        Templates.Register(SimpleBrain, BuildSimpleBrain);
        Templates.Register(SmartBrain, BuildSmartBrain);
        Templates.Register(PedestrianBrain, () => BuildPedestrianBrain(PedestrianBrain, HumanoidBehaiviour.Walk));
        Templates.Register(LooseSkateBoard, () => Riders.RidePropsContent.World(null, LooseSkateBoard, HumanoidBehaiviour.SkateBoard, Riders.RidePropsContent.BoardMesh, Vector3.Zero, 0f));
        Templates.Register(LooseSmallBicycle, () => Riders.RidePropsContent.World(null, LooseSmallBicycle, HumanoidBehaiviour.SmallBicycle, Riders.RidePropsContent.BicycleMesh, Vector3.Zero, 0f));
        Templates.Register(SkateBoardBrain, () => BuildPedestrianBrain(SkateBoardBrain, HumanoidBehaiviour.SkateBoard));
        Templates.Register(SmallBicycleBrain, () => BuildPedestrianBrain(SmallBicycleBrain, HumanoidBehaiviour.SmallBicycle));
        foreach (var (name, weapons) in WeaponSets)
        {
            var list = weapons;
            Templates.Register(WeaponsPrefix + name, () => BuildWeaponCase(WeaponsPrefix + name, list));
        }
        foreach (var look in BodyLooks.NpcNames)
        {
            var l = look;
            Templates.Register(BodyPrefix + l, () => BuildBody(l));
        }
        return FamilyTables.Register(BodyPrefix + BodyLooks.PedestrianCasual, FamilyResource, kinds, "NPC kinds");
    }

    // ---- the body ----

    /// <summary>
    /// Metres from the camera beyond which an NPC wears the far mesh (a fifth of the near one's triangles). The chase
    /// camera stands about five metres behind the hero, so a crowd round him is mostly further than this; the hero
    /// himself keeps the body's own, longer distance.
    /// </summary>
    public const float FarDistance = 4.5f;

    /// <summary>
    /// Metres from which an NPC wears the middle mesh (the face and clothes all there, half the near one's
    /// triangles): nearer than this the camera is at arm's length from him.
    /// </summary>
    public const float MiddleDistance = 2f;

    private static SceneObject BuildBody(string look)
    {
        var rig = Bodies.Bodies.Create(look, null, new BodyOptions { Controller = NpcAnimation.Quiet, MiddleDistance = MiddleDistance, FarDistance = FarDistance })!;
        var root = rig.SceneObject;
        root.Name = BodyPrefix + look;
        // The hero's thrown powers fly after bodies with this tag.
        root.Tag = "Model";
        SetLayer(root.Transform, GameLayers.Character);
        float height = BodyLooks.Get(look)!.Height;

        var animator = root.GetComponent<Animator>()!;
        animator.ApplyRootMotion = true;

        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, height * 0.5f, 0f);
        capsule.Material = ZeroFriction;

        // The status comes first: the pool starts it before the body picks a brain, whose listeners it would drop.
        var status = root.AddComponent<HumanoidStatusNPC>();
        status.MainCollider = capsule;
        status.HitEffect = HitEffectType.Blood;
        status.NpcShootVectorOffset = new Vector3(0f, height * 0.72f, 0f);
        status.Ragdoll = Templates.Get(BodyTemplates.RagdollOf(look));
        status.RagdollWakeUper = Templates.Get(WakeUp);
        if (status.Ragdoll != null) RagdollWakeUper.Prepare(status.Ragdoll, status.RagdollWakeUper);
        status.RagdollDestroyTime = 10f;
        status.ExperienceForAKill = 50f;

        var water = root.AddComponent<CharacterWaterSensor>();
        water.sensorCollider = capsule;
        status.WaterSensor = water;

        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 30f;
        var talk = root.AddComponent<TalkingObject>();
        talk.audioSource = voice;
        talk.Phrases = Phrases();

        var links = root.AddComponent<SpecificNPCLinks>();
        links.Hips = rig.GetBone(HumanBone.Hips)?.SceneObject;
        links.Head = rig.GetBone(HumanBone.Head)?.SceneObject;
        links.LeftHand = rig.GetBone(HumanBone.LeftHand)?.SceneObject;
        links.RightHand = rig.GetBone(HumanBone.RightHand)?.SceneObject;
        links.ModelColliders = new Collider[] { capsule };
        links.UsingWeapons = Templates.Get(WeaponsPrefix + "Fists");
        links.SmartActionType = ActionType.Coward;

        var npc = root.AddComponent<HumanoidNPC>();
        npc.NPCRigidbody = body;
        npc.NPCAnimator = animator;
        npc.RootModel = root;
        npc.SpecificNpcLinks = links;
        npc.StatusNpc = status;
        npc.NPCPhrases = talk;
        npc.WaterSensor = water;
        npc.QuietControllerType = BaseNPC.NPCControllerType.Simple;
        npc.Controllers = new[]
        {
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Simple, Controller = Templates.Get(SimpleBrain) },
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Smart, Controller = Templates.Get(SmartBrain) },
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Pedestrian, Controller = Templates.Get(PedestrianBrain) },
        };
        talk.parentNPC = npc;
        return root;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static PhysicsMaterial ZeroFriction => zeroFriction ??= new PhysicsMaterial("NpcZeroFriction", 0f, 0f) { FrictionCombine = PhysicsMaterialCombine.Minimum };

    private static PhysicsMaterial HighFriction => highFriction ??= new PhysicsMaterial("NpcHighFriction", 1f, 1f) { FrictionCombine = PhysicsMaterialCombine.Maximum };

    // ---- the brains ----

    private static SceneObject BuildSimpleBrain()
    {
        var o = new SceneObject(SimpleBrain) { Layer = GameLayers.Character };
        var brain = o.AddComponent<SimpleHumanoidController>();
        brain.AnimatorWithController = NpcAnimation.Quiet;
        brain.StoppingDistance = 0.6f;
        brain.RotateSpeed = 2.5f;
        return o;
    }

    // The walker of the sidewalks: the quiet brain's pace and turn, a sensor ahead at chest height (above kerbs)
    // that stops it while someone stands in its way. On a prop it rolls at its own pace, the model under its feet,
    // and leaves a loose one (which the hero can ride) when the brain goes.
    private static SceneObject BuildPedestrianBrain(string name, HumanoidBehaiviour ride)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        var brain = o.AddComponent<PedestrianHumanoidController>();
        brain.behaiviour = ride;
        if (ride != HumanoidBehaiviour.Walk)
        {
            var model = Riders.RidePropsContent.Model(o.Transform, ride, GameLayers.Character);
            model.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
            model.SetActive(false);
            brain.behvObject = model;
            brain.dummyPropObject = Templates.Get(ride == HumanoidBehaiviour.SmallBicycle ? LooseSmallBicycle : LooseSkateBoard);
            brain.speed = ride == HumanoidBehaiviour.SmallBicycle ? BicycleSpeed : SkateSpeed;
        }
        brain.AnimatorWithController = NpcAnimation.Quiet;
        brain.StoppingDistance = 0.6f;
        brain.RotateSpeed = 2.5f;
        var sensorObject = new SceneObject("ObstacleSensor", o.Transform) { Layer = GameLayers.CollisionSensor };
        sensorObject.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.6f);
        var box = sensorObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.6f, 0.5f);
        box.IsTrigger = true;
        brain.ObstacleSensor = sensorObject.AddComponent<DummyNPCSensor>();
        return o;
    }

    private static SceneObject BuildSmartBrain()
    {
        var o = new SceneObject(SmartBrain) { Layer = GameLayers.Character };
        var brain = o.AddComponent<SmartHumanoidController>();
        brain.AnimatorWithController = NpcAnimation.Smart;
        brain.WalkSpeed = NpcAnimation.WalkForward;
        brain.RunSpeed = NpcAnimation.RunForward;
        brain.MeleeWeaponDistance = 4f;
        // It stops 0.2 m from its target's body (this less 2), within the reach of a swing.
        brain.MeleeAttackDistance = 2.2f;
        brain.RangeAttackDistance = 18f;

        var driver = o.AddComponent<SmartHumanoidAnimationController>();
        driver.GroundLayerMask = GroundMask;
        driver.ZeroFrictionMaterial = ZeroFriction;
        driver.HighFrictionMaterial = HighFriction;
        driver.SmashCheckMask = Mask(GameLayers.Player, GameLayers.Character, GameLayers.Vehicle, GameLayers.ComplexStaticObject);
        brain.AnimationController = driver;

        var audio = o.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        audio.MinDistance = 3f;
        audio.MaxDistance = 60f;
        var weapons = o.AddComponent<SmartHumanoidWeaponController>();
        weapons.WeaponAudio = audio;
        brain.WeaponController = weapons;

        var agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = 0.35f;
        agent.Height = 1.8f;
        agent.Speed = 4f;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Enabled = false;
        Game.Content.City.CityNavigation.SetWalkerCosts(agent);
        brain.NavMeshAgent = agent;

        var eyes = new SceneObject("Sensor", o.Transform) { Layer = GameLayers.CollisionSensor };
        eyes.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var sensor = eyes.AddComponent<NPCSensor>();
        sensor.Radius = 16f;
        sensor.LayerMask = SightMask;
        sensor.SmartNpcController = brain;
        brain.Sensor = sensor;

        Feeler(o, brain, SmartHumanoidCollisionTrigger.SensorType.Front, new Vector3(0f, 0.9f, 0.75f));
        Feeler(o, brain, SmartHumanoidCollisionTrigger.SensorType.Right, new Vector3(0.5f, 0.9f, 0.55f));
        Feeler(o, brain, SmartHumanoidCollisionTrigger.SensorType.Left, new Vector3(-0.5f, 0.9f, 0.55f));
        return o;
    }

    // A small box ahead of the NPC at waist height (kerbs pass under it), looked into by the brain.
    private static void Feeler(SceneObject brainObject, SmartHumanoidController brain, SmartHumanoidCollisionTrigger.SensorType type, Vector3 at)
    {
        var o = new SceneObject("Feeler " + type, brainObject.Transform) { Layer = GameLayers.CollisionSensor };
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<SmartHumanoidCollisionTrigger>();
        t.Type = type;
        t.HumanoidController = brain;
        t.HalfExtents = new Vector3(0.175f, 0.45f, 0.175f);
    }

    // ---- the weapons ----

    private static SceneObject BuildWeaponCase(string name, string[] kinds)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        var kit = o.AddComponent<WeaponForSmartHumanoidNPC>();
        var right = new SceneObject("RightHand", o.Transform) { Layer = GameLayers.Character };
        // The grip in the palm, as the hero holds his (fingers along the aim in the aiming poses).
        right.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.015f);
        right.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 1f));
        var left = new SceneObject("LeftHand", o.Transform) { Layer = GameLayers.Character };
        kit.RightHandWeaponPlaceholder = right.Transform;
        kit.LeftHandWeaponPlaceholder = left.Transform;
        foreach (var kind in kinds)
        {
            var weapon = Templates.Instantiate(kind, right.Transform);
            if (weapon == null) continue;
            weapon.Transform.LocalPosition = Vector3.Zero;
            weapon.Transform.LocalRotation = Quaternion.Identity;
            SetLayer(weapon.Transform, GameLayers.Character);
            var w = weapon.GetComponent<Weapon>();
            if (w == null) continue;
            // The weapons are the hero's kinds as authored; a gun carries a modest reserve of its own.
            if (w is RangedWeapon gun) SmartHumanoidWeaponController.SetReserve(gun, gun.AmmoCartridgeCapacity * 4);
        }
        return o;
    }

    // ---- the voice ----

    private static TalkingObject.Phrase[] Phrases() => new[]
    {
        Phrase(TalkingObject.PhraseType.Greeting, Audio.GameSounds.VoiceGreeting, 0.6f),
        Phrase(TalkingObject.PhraseType.Alarm, Audio.GameSounds.VoiceAlarm, 0.5f),
        Phrase(TalkingObject.PhraseType.RunOut, Audio.GameSounds.VoiceScream, 0.9f),
        Phrase(TalkingObject.PhraseType.Attack, Audio.GameSounds.VoiceAttack, 0.4f),
    };

    private static TalkingObject.Phrase Phrase(TalkingObject.PhraseType type, string sound, float chance)
    {
        var clip = Audio.GameSounds.Get(sound);
        return new TalkingObject.Phrase { Type = type, Clips = clip != null ? new[] { clip } : Array.Empty<AudioClip>(), ChanceToProc = chance };
    }

    // ---- the get-up ----

    /// <summary>The hero's get-up state machine on the hero's clips: the NPCs share the rig and so the clips.</summary>
    private static AnimatorController? WakeUpController()
    {
        string? json = Resources.LoadText(HeroContent.WakeUpControllerResource);
        var c = json == null ? null : AnimationJson.LoadController(json, HeroContent.Clips(), HeroContent.WakeUpControllerResource);
        if (c == null) Log.Error($"{HeroContent.WakeUpControllerResource} is missing or broken; NPCs get up without animation");
        return c;
    }

    private static SceneObject BuildWakeUp()
    {
        var o = new SceneObject(WakeUp) { Layer = GameLayers.SmallDynamic };
        var waker = o.AddComponent<RagdollWakeUper>();
        waker.WakeUpAnimController = WakeUpController();
        waker.RayLayerMask = GroundMask;
        waker.WakeUpFromBackAnimationLength = HeroClips.GetUpFromBackLength;
        waker.WakeUpFromChestAnimLength = HeroClips.GetUpFromChestLength;
        waker.BlendTime = 0.5f;
        o.AddComponent<RagdollStatus>();
        return o;
    }
}
