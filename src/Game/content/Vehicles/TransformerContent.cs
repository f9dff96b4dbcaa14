using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Game.Content.Vehicles;

/// <summary>
/// The car-robot: its car forms from the table "Vehicles/TransformerFamily" ("TransformerCar/&lt;name&gt;"), the
/// transformer every hero body carries (idle unless the body is a robot), its transformation model of car panels that
/// fold into the robot, and the robot hero "HeroRobot" (the shop's robot power-up switches to it).
/// </summary>
public static class TransformerContent
{
    public const string FamilyResource = "Vehicles/TransformerFamily";
    public const string RobotCar = VehicleContent.TransformerCarPrefix + "Robot";
    public const string HeroTemplate = "HeroRobot";
    public const string ModelName = "TransformationModel", ColliderName = "TransformationCollider";

    /// <summary>The robot's look: steel limbs, a red chest, a visor; taller and broader than the hero.</summary>
    public const string RobotLook = """
        {"Look.Name": "Robot", "Look.Height": 2.05, "Look.Build": 0.9, "Look.Skin": [0.62, 0.64, 0.68], "Look.Lips": [0.5, 0.52, 0.56],
         "Look.Eyes": [0.2, 0.75, 1.0], "Look.Hair": "None", "Look.Top": "Tank", "Look.TopColor": [0.78, 0.12, 0.14],
         "Look.TopAccent": [0.75, 0.77, 0.8], "Look.BottomColor": [0.3, 0.32, 0.36], "Look.Shoes": "Boots", "Look.ShoeColor": [0.2, 0.2, 0.22],
         "Look.SoleColor": [0.1, 0.1, 0.1], "Look.GloveColor": [0.35, 0.36, 0.4], "Look.Mask": true, "Look.MaskColor": [0.15, 0.45, 0.75],
         "Look.BeltColor": [0.75, 0.77, 0.8], "Look.Emblem": false, "Look.Hat": "None", "Look.Badge": false, "Look.Tie": false, "Look.Vest": false,
         "Look.Camo": false, "Look.Beard": false, "Look.Female": 0}
        """;

    /// <summary>The robot hero: the hero's body in the robot's look.</summary>
    public const string HeroOverrides = """{"": {"Player": {"IsTransformer": true}, "BodySkin": """ + RobotLook + "}}";

    /// <summary>
    /// The enemy robot: an NPC body in the robot's look, of the <c>Transformer</c> faction, fighting with its fists;
    /// strong enough that a shot or two do not finish it.
    /// </summary>
    public const string NpcRobotOverrides = """
        {"": {"HumanoidStatusNPC": {"Faction": "Transformer", "Health.Max": 400, "Health.Current": 400, "ExperienceForAKill": 300},
              "SpecificNPCLinks": {"SmartActionType": "Agressive", "UsingWeapons": "NpcWeapons/Fists"},
              "BodySkin": 
        """ + RobotLook + "}}";

    /// <summary>The enemy car-robots' cars: as fast as the police's.</summary>
    public const string CarRobotOverrides = """{"": {"DrivableCar": {"MaxSpeed": 110, "Acceleration": 0.4}}}""";

    public const string NpcRobot = "NpcRobot", NpcRobotBody = "NpcRobotBody", NpcRobotRagdoll = "NpcRobotRagdoll";

    /// <summary>The enemy car-robot's car of the robot's own shape.</summary>
    public const string EnemyCar = VehicleContent.CarRobotPrefix + "Robot";

    private static readonly Color32 Red = new(196, 30, 36), Steel = new(150, 154, 160), Dark = new(34, 34, 38), Glass = new(70, 130, 180);
    private static readonly Dictionary<string, Mesh> meshes = new();

    static TransformerContent() => StaticReset.Register(static () => meshes.Clear());

    public static void Register()
    {
        if (!Templates.Exists(VehicleContent.ControllerTemplate)) VehicleContent.Register();
        VehicleFamily.Read<CarShape>(Resources.LoadText(FamilyResource), FamilyResource, static (name, shape, entry) =>
        {
            shape.Name = name;
            VehicleContent.RegisterTransformerCar(name, shape, entry);
            VehicleContent.RegisterCarRobotCar(name, shape, CarRobotOverrides, static car =>
                car.AddComponent<CarTransformer>().NPCRobotPrefab = Templates.Get(NpcRobot));
        });
        // The enemy robot, from an NPC body of the police's build (a man's frame) in the robot's look.
        Templates.RegisterVariant(NpcRobotBody, Npcs.NpcContent.BodyPrefix + Bodies.BodyLooks.Police, NpcRobotOverrides);
        Templates.Register(NpcRobot, BuildNpcRobot);
        Templates.Register(NpcRobotRagdoll, static () =>
        {
            var look = Templates.Get(NpcRobotBody)?.GetComponent<Game.Character.BodySkin>()?.Look ?? Bodies.BodyLooks.Get(Bodies.BodyLooks.Police)!;
            return Bodies.RagdollBuilder.Build(look).SceneObject;
        });
        if (Templates.Exists(Hero.HeroContent.TemplateName)) Templates.RegisterVariant(HeroTemplate, Hero.HeroContent.TemplateName, HeroOverrides);
        BaseStatusNPC.TransformerBody.Set(static npc => npc.GetComponent<Transformer>() is { } t && t.IsRobot);
        SuperKick.TransformerBusy.Set(static _ => PlayerManager.Instance?.Player?.GetComponent<Transformer>() is { transformating: true });
        Player.ShutDownTransformer.Set(static p =>
        {
            if (p.GetComponent<Transformer>() is not { } t) return;
            t.ResetToRobotForm();
            t.DeInit();
        });
    }

    // The enemy robot: the body with a transformer that only unfolds out of a car (its car-robot car brings it),
    // and a ragdoll in its own look.
    private static SceneObject BuildNpcRobot()
    {
        var template = Templates.Get(NpcRobotBody) ?? throw new InvalidOperationException("no " + NpcRobotBody);
        var root = SceneObject.Instantiate(template);
        var t = root.AddComponent<Transformer>();
        t.isPlayer = false;
        t.robotModel = root.Transform.Find(Bodies.Bodies.RendererName)?.SceneObject;
        t.transformationModel = BuildModel(root.Transform);
        if (root.GetComponent<HumanoidStatusNPC>() is { } status) status.Ragdoll = Templates.Get(NpcRobotRagdoll);
        return root;
    }

    /// <summary>
    /// Gives a hero body its transformer: the car form, the model that hides (the body's skin), the transformation
    /// model and the collider that grows into the car's size. On a body that is not a robot it stays idle.
    /// </summary>
    public static void Equip(SceneObject root)
    {
        if (!Templates.Exists(RobotCar)) Register();
        var t = root.AddComponent<Transformer>();
        t.isPlayer = true;
        t.carPrefab = Templates.Get(RobotCar);
        t.robotModel = root.Transform.Find(Bodies.Bodies.RendererName)?.SceneObject;
        t.SpaceCheckMask = Layers.MaskOf(GameLayers.SimpleStaticObject) | Layers.MaskOf(GameLayers.ComplexStaticObject) | Layers.MaskOf(GameLayers.BigDynamic)
            | Layers.MaskOf(GameLayers.Terrain);
        var col = new SceneObject(ColliderName, root.Transform) { Layer = root.Layer };
        var box = col.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.85f, 1.3f, 4.2f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        // Off until a change to the car grows it (the transformer keeps the size above as the car's).
        col.SetActive(false);
        t.transformationCollider = box;
        t.transformationModel = BuildModel(root.Transform);
    }

    // The car's panels and wheels, each with its place in the car and in the robot (metres from the feet).
    private static readonly (string Name, Color32 Color, Vector3 CarAt, Vector3 CarSize, Vector3 CarAngles, Vector3 RobotAt, Vector3 RobotSize, Vector3 RobotAngles)[] Panels =
    {
        ("Floor", Dark, new(0f, 0.42f, 0f), new(1.7f, 0.2f, 3.6f), Vector3.Zero, new(0f, 1.05f, 0f), new(0.7f, 0.25f, 0.4f), Vector3.Zero),
        ("SillLeft", Red, new(-0.88f, 0.65f, 0f), new(0.1f, 0.45f, 3.9f), Vector3.Zero, new(-0.22f, 0.5f, 0f), new(0.3f, 1f, 0.36f), Vector3.Zero),
        ("SillRight", Red, new(0.88f, 0.65f, 0f), new(0.1f, 0.45f, 3.9f), Vector3.Zero, new(0.22f, 0.5f, 0f), new(0.3f, 1f, 0.36f), Vector3.Zero),
        ("Bumper", Steel, new(0f, 0.55f, 2.05f), new(1.8f, 0.3f, 0.15f), Vector3.Zero, new(0f, 1.2f, 0.05f), new(0.75f, 0.18f, 0.42f), Vector3.Zero),
        ("Trunk", Red, new(0f, 0.9f, -1.65f), new(1.7f, 0.12f, 0.85f), Vector3.Zero, new(0f, 1.6f, -0.18f), new(0.85f, 0.7f, 0.16f), Vector3.Zero),
        ("Hood", Red, new(0f, 0.92f, 1.35f), new(1.7f, 0.12f, 1.3f), Vector3.Zero, new(0f, 1.6f, 0.15f), new(0.9f, 0.72f, 0.16f), new(-6f, 0f, 0f)),
        ("DoorLeft", Red, new(-0.9f, 0.95f, 0.1f), new(0.08f, 0.5f, 1.25f), Vector3.Zero, new(-0.62f, 1.45f, 0f), new(0.24f, 0.85f, 0.28f), new(0f, 0f, -8f)),
        ("DoorRight", Red, new(0.9f, 0.95f, 0.1f), new(0.08f, 0.5f, 1.25f), Vector3.Zero, new(0.62f, 1.45f, 0f), new(0.24f, 0.85f, 0.28f), new(0f, 0f, 8f)),
        ("WheelRearLeft", Dark, new(-0.8f, 0.34f, -1.3f), new(0.26f, 0.68f, 0.68f), Vector3.Zero, new(-0.3f, 0.2f, -0.28f), new(0.26f, 0.4f, 0.4f), new(0f, 90f, 0f)),
        ("WheelRearRight", Dark, new(0.8f, 0.34f, -1.3f), new(0.26f, 0.68f, 0.68f), Vector3.Zero, new(0.3f, 0.2f, -0.28f), new(0.26f, 0.4f, 0.4f), new(0f, 90f, 0f)),
        ("Roof", Steel, new(0f, 1.33f, -0.25f), new(1.5f, 0.08f, 1.8f), Vector3.Zero, new(0f, 2.02f, -0.05f), new(1.25f, 0.14f, 0.5f), Vector3.Zero),
        ("WheelFrontLeft", Dark, new(-0.8f, 0.34f, 1.3f), new(0.26f, 0.68f, 0.68f), Vector3.Zero, new(-0.68f, 2.05f, -0.12f), new(0.26f, 0.6f, 0.6f), new(0f, 0f, 20f)),
        ("WheelFrontRight", Dark, new(0.8f, 0.34f, 1.3f), new(0.26f, 0.68f, 0.68f), Vector3.Zero, new(0.68f, 2.05f, -0.12f), new(0.26f, 0.6f, 0.6f), new(0f, 0f, -20f)),
        ("Windscreen", Glass, new(0f, 1.12f, 0.72f), new(1.5f, 0.5f, 0.06f), new(-50f, 0f, 0f), new(0f, 2.25f, 0.05f), new(0.36f, 0.32f, 0.34f), Vector3.Zero),
    };

    private static SceneObject BuildModel(Transform parent)
    {
        var root = new SceneObject(ModelName, parent) { Layer = parent.SceneObject.Layer };
        var model = root.AddComponent<TransformationModel>();
        int n = Panels.Length;
        model.Parts = new Transform[n];
        model.CarPositions = new Vector3[n];
        model.RobotPositions = new Vector3[n];
        model.CarAngles = new Vector3[n];
        model.RobotAngles = new Vector3[n];
        model.CarScales = new Vector3[n];
        model.RobotScales = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = Panels[i];
            var o = new SceneObject(p.Name, root.Transform) { Layer = root.Layer };
            // A unit block: its scale is the part's size, from the car's to the robot's.
            o.AddComponent<MeshFilter>().SharedMesh = Block(p.Color);
            o.AddComponent<MeshRenderer>().SharedMaterial = CarModels.Paint;
            model.Parts[i] = o.Transform;
            model.CarScales[i] = p.CarSize;
            model.RobotScales[i] = p.RobotSize;
            model.CarPositions[i] = p.CarAt;
            model.RobotPositions[i] = p.RobotAt;
            model.CarAngles[i] = p.CarAngles;
            model.RobotAngles[i] = p.RobotAngles;
            o.Transform.LocalPosition = p.RobotAt;
            o.Transform.LocalScale = p.RobotSize;
        }
        root.SetActive(false);
        return root;
    }

    private static Mesh Block(Color32 color)
    {
        string key = $"{color.R},{color.G},{color.B}";
        if (meshes.TryGetValue(key, out var m)) return m;
        var b = new GeometryBuffer();
        b.Box(Vector3.Zero, Vector3.One, Quaternion.Identity, color, new Color32((byte)Math.Min(255, color.R + 30), (byte)Math.Min(255, color.G + 30), (byte)Math.Min(255, color.B + 30)), Vector2.Zero, true);
        meshes[key] = m = b.ToMesh("Transformation " + key);
        return m;
    }
}
