using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.Content.Riders;

/// <summary>
/// The ride props: a skateboard and a small bicycle made of coloured boxes, each twice over: a world prop (pick-up
/// trigger and model, lying on the square near the spawn) and a ride model under the hero, shown while he rides,
/// with the points his feet (and on the bicycle his hands) are drawn to.
/// </summary>
public static class RidePropsContent
{
    public const string SkateBoardName = "SkateBoard", SmallBicycleName = "SmallBicycle";
    public const string WorldPropsName = "Ride Props";

    /// <summary>Ride speeds while sprinting, m/s (without sprint the board rolls at 5).</summary>
    public const float SkateSpeed = 8f, BicycleSpeed = 7f;

    /// <summary>How high the hero's model stands while riding (the deck, the saddle).</summary>
    public const float DeckHeight = 0.13f, SaddleLift = 0.02f;

    private static readonly Color32 Deck = new(196, 40, 46), Grip = new(30, 30, 34), Truck = new(170, 172, 178), Wheel = new(236, 226, 120);
    private static readonly Color32 Frame = new(40, 120, 200), Tyre = new(28, 28, 30), Seat = new(20, 20, 22), Chrome = new(200, 202, 208);

    private static Mesh? boardMesh, bicycleMesh;
    private static Material? material;

    static RidePropsContent() => StaticReset.Register(static () =>
    {
        boardMesh = bicycleMesh = null;
        material = null;
    });

    private static Material Material => material ??= new Material(Shader.Lit) { Name = "Ride Props" };

    /// <summary>Gives the hero his prop controller and the two hidden ride models.</summary>
    public static CharacterPropsController Equip(SceneObject hero, Player player, Animator animator)
    {
        var controller = hero.AddComponent<CharacterPropsController>();
        controller.player = player;
        controller.anim = animator;
        var model = player.GetMetarig()?.SceneObject;
        var board = Ride(hero.Transform, SkateBoardName, BoardMesh);
        var bike = Ride(hero.Transform, SmallBicycleName, BicycleMesh);
        controller.props = new[]
        {
            new CharacterPropsController.Prop
            {
                name = SkateBoardName, behaviour = HumanoidBehaiviour.SkateBoard, propObject = board, mainModel = model, speed = SkateSpeed,
                RootPlayerPosition = new Vector3(0f, DeckHeight, 0f), hasIK = true,
                leftLeg = Point(board.Transform, "LeftFoot", new Vector3(-0.02f, 0.12f, 0.2f), 70f),
                rightLeg = Point(board.Transform, "RightFoot", new Vector3(0.02f, 0.12f, -0.22f), 70f),
            },
            new CharacterPropsController.Prop
            {
                name = SmallBicycleName, behaviour = HumanoidBehaiviour.SmallBicycle, propObject = bike, mainModel = model, speed = BicycleSpeed,
                RootPlayerPosition = new Vector3(0f, SaddleLift, -0.1f), hasIK = true,
                leftHand = Point(bike.Transform, "LeftGrip", new Vector3(-0.26f, 1.02f, 0.42f), 0f),
                rightHand = Point(bike.Transform, "RightGrip", new Vector3(0.26f, 1.02f, 0.42f), 0f),
            },
        };
        return controller;
    }

    private static SceneObject Ride(Transform hero, string name, Mesh mesh)
    {
        var o = new SceneObject(name, hero) { Layer = hero.SceneObject.Layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = Material;
        o.SetActive(false);
        return o;
    }

    private static Transform Point(Transform parent, string name, Vector3 at, float yaw)
    {
        var t = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer }.Transform;
        t.LocalPosition = at;
        t.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return t;
    }

    /// <summary>Lays the world props out on the square beside the spawn point.</summary>
    public static void Place(Transform? spawn)
    {
        if (spawn == null) return;
        var root = new SceneObject(WorldPropsName);
        var at = spawn.Position;
        var rotation = Rotations.Euler(0f, spawn.EulerAngles.Y, 0f);
        var right = Vector3.Transform(Vectors.Right, rotation);
        var forward = Vector3.Transform(Vectors.Forward, rotation);
        World(root.Transform, SkateBoardName, HumanoidBehaiviour.SkateBoard, BoardMesh, at + right * 2.5f + forward * 4f, spawn.EulerAngles.Y + 90f);
        World(root.Transform, SmallBicycleName, HumanoidBehaiviour.SmallBicycle, BicycleMesh, at - right * 3f + forward * 4f, spawn.EulerAngles.Y + 90f);
    }

    /// <summary>A model of the prop with no pick-up (what a pedestrian rides), on the layer given.</summary>
    public static SceneObject Model(Transform? parent, HumanoidBehaiviour kind, int layer)
    {
        var model = new SceneObject(kind == HumanoidBehaiviour.SmallBicycle ? SmallBicycleName : SkateBoardName, parent) { Layer = layer };
        model.AddComponent<MeshFilter>().SharedMesh = kind == HumanoidBehaiviour.SmallBicycle ? BicycleMesh : BoardMesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = Material;
        return model;
    }

    /// <summary>One world prop: the pick-up trigger with its model (a null parent makes a root: a template).</summary>
    public static SceneObject World(Transform? parent, string name, HumanoidBehaiviour kind, Mesh mesh, Vector3 at, float yaw)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Trigger };
        o.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        o.AddComponent<PropPickUpDummy>().type = kind;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, 1.4f, 1.6f);
        trigger.Center = new Vector3(0f, 0.7f, 0f);
        var model = new SceneObject("Model", o.Transform) { Layer = GameLayers.Trigger };
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = Material;
        return o;
    }

    public static Mesh BoardMesh => boardMesh ??= MakeBoard();

    public static Mesh BicycleMesh => bicycleMesh ??= MakeBicycle();

    // A deck along Z with kicked-up ends, two trucks and four wheels; the deck top is at 0.12 m.
    private static Mesh MakeBoard()
    {
        var b = new GeometryBuffer();
        Box(b, 0f, 0.1f, 0f, 0.22f, 0.02f, 0.62f, Deck);
        Box(b, 0f, 0.112f, 0f, 0.2f, 0.005f, 0.6f, Grip);
        Box(b, 0f, 0.125f, 0.37f, 0.22f, 0.02f, 0.16f, Deck, -20f);
        Box(b, 0f, 0.125f, -0.37f, 0.22f, 0.02f, 0.16f, Deck, 20f);
        foreach (float z in new[] { 0.25f, -0.25f })
        {
            Box(b, 0f, 0.07f, z, 0.18f, 0.03f, 0.04f, Truck);
            Box(b, 0.1f, 0.035f, z, 0.04f, 0.07f, 0.07f, Wheel);
            Box(b, -0.1f, 0.035f, z, 0.04f, 0.07f, 0.07f, Wheel);
        }
        return b.ToMesh("Skateboard");
    }

    // A small bicycle along Z: two wheels (rings of boxes), the frame, saddle and handlebar.
    private static Mesh MakeBicycle()
    {
        var b = new GeometryBuffer();
        const float r = 0.3f;
        foreach (float z in new[] { 0.5f, -0.45f })
        {
            for (int i = 0; i < 12; i++)
            {
                float a = i * 30f;
                float rad = a * MathF.PI / 180f;
                Box(b, 0f, r + MathF.Sin(rad) * r, z + MathF.Cos(rad) * r, 0.05f, 0.05f, 0.17f, Tyre, -a + 90f);
            }
            Box(b, 0f, r, z, 0.06f, 0.06f, 0.06f, Chrome);
        }
        Box(b, 0f, 0.55f, 0.03f, 0.05f, 0.05f, 0.9f, Frame, 8f);
        Box(b, 0f, 0.48f, -0.2f, 0.05f, 0.5f, 0.05f, Frame, -15f);
        Box(b, 0f, 0.62f, 0.42f, 0.05f, 0.62f, 0.05f, Frame, 15f);
        Box(b, 0f, 0.76f, -0.25f, 0.14f, 0.05f, 0.24f, Seat);
        Box(b, 0f, 1.0f, 0.44f, 0.6f, 0.04f, 0.04f, Chrome);
        return b.ToMesh("Small bicycle");
    }

    private static void Box(GeometryBuffer b, float x, float y, float z, float sx, float sy, float sz, Color32 c, float pitch = 0f) =>
        b.Box(new Vector3(x, y, z), new Vector3(sx, sy, sz), Rotations.Euler(pitch, 0f, 0f), c, c, Vector2.Zero, bottom: true);
}
