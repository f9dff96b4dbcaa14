/*
 * Builds the shop's preview room in code and hands it to a PreviewManager. Build makes the root,
 * the room's mesh and lights, the spots for dummy, items and camera, then the camera and the hero
 * dummy, and calls the manager's Init once its lists and references are filled. The dummy's
 * Animator runs the controller from PoseController, where an integer parameter picks a pose laid
 * over the idle. That controller and the room's material are cached in static fields, which a
 * StaticReset callback clears. A PreviewRotator gets the spots to turn and reads its spin from the
 * drag area.
 */
using System.Numerics;
using Engine;
using Game.Content.Bodies;
using Game.Content.City;
using Game.Content.Rig;
using Game.Items;
using Tessaro.Shop;

namespace Game.Content.Shop;

/// <summary>
/// The showroom scene ("T00ShopRoom"), loaded beside the scene of the shop: a lit room far below the world with a
/// turntable where a dummy of the hero stands in the player's loadout, a counter for things that are not worn and
/// a garage bay for cars; the preview camera's places for each kind of item; the poses of the dummy. Everything
/// is made by code. Hidden until the shop screen opens.
/// </summary>
public static class ShowroomScene
{
    public const string RootName = "ShopRoom";

    /// <summary>Where the room stands: far under the city, out of every view but its own camera's.</summary>
    public static readonly Vector3 Origin = new(0f, -400f, 0f);

    public const string DummyName = "PreviewDummy";

    public static void Build(Scene scene)
    {
        var root = new SceneObject(RootName);
        // The spots and the mesh below are placed in local coordinates, so the whole room follows
        // this one position.
        root.Transform.Position = Origin;
        var manager = root.AddComponent<PreviewManager>();
        var room = new SceneObject("Room", root.Transform);
        BuildRoom(room.Transform);

        var spots = new SceneObject("Spots", room.Transform).Transform;
        // The turntable's boxes are 0.06 high and stand on the floor at 0, so this spot lies on
        // their top face.
        var turntable = Spot(spots, "Turntable", new Vector3(0f, 0.06f, 0f), 0f);
        var counter = Spot(spots, "Counter", new Vector3(-3.2f, 1.02f, 0.2f), 0f);
        var garage = Spot(spots, "Garage", new Vector3(5.2f, 0.02f, 0.4f), -35f);
        var garageDummy = Spot(spots, "GarageDummy", new Vector3(3.2f, 0.02f, 2.2f), 160f);
        // Three of the four positions share the turntable, where BuildDummy also puts the dummy at
        // first; the garage alone has a place of its own, beside the car's spot.
        manager.DummyPositionsToTransforms = new List<DummyPositionToTransform>
        {
            new() { Position = PreviewDummyPositions.Weaponry, Transform = turntable },
            new() { Position = PreviewDummyPositions.Wardrobe, Transform = turntable },
            new() { Position = PreviewDummyPositions.Garage, Transform = garageDummy },
            new() { Position = PreviewDummyPositions.None, Transform = turntable },
        };
        manager.ItemPositionsToTransforms = new List<ItemPositionToTransform>
        {
            new() { Position = PreviewItemPositions.Сounter, Transform = counter },
            new() { Position = PreviewItemPositions.Garage, Transform = garage },
        };
        var cams = new SceneObject("CameraSpots", room.Transform).Transform;
        manager.CamPositionsToTransforms = new List<CamPositionToTransform>
        {
            Cam(cams, PreviewCameraPositions.Weaponry, new Vector3(0.3f, 1.4f, 3.3f), new Vector3(0f, 1.15f, 0f)),
            Cam(cams, PreviewCameraPositions.Wardrobe, new Vector3(0f, 1.1f, 4.8f), new Vector3(0f, 0.95f, 0f)),
            Cam(cams, PreviewCameraPositions.WardrobeHead, new Vector3(0f, 1.82f, 1.45f), new Vector3(0f, 1.72f, 0f)),
            Cam(cams, PreviewCameraPositions.WardrobeLegs, new Vector3(0f, 0.8f, 2.7f), new Vector3(0f, 0.5f, 0f)),
            Cam(cams, PreviewCameraPositions.Сounter, new Vector3(-3.2f, 1.6f, 1.7f), new Vector3(-3.2f, 1.15f, 0.2f)),
            Cam(cams, PreviewCameraPositions.CounterHigh, new Vector3(-3.2f, 1.95f, 2f), new Vector3(-3.2f, 1.2f, 0.2f)),
            Cam(cams, PreviewCameraPositions.Garage, new Vector3(5.4f, 2.3f, 8.6f), new Vector3(4.8f, 0.7f, 0.4f)),
            Cam(cams, PreviewCameraPositions.GarageRobot, new Vector3(5.4f, 3.2f, 9.8f), new Vector3(4.8f, 1.5f, 0.4f)),
        };

        var cameraObject = new SceneObject("PreviewCamera", root.Transform);
        var cam = cameraObject.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 0.05f;
        // The room lies 400 below the world's zero height, so a far plane of 60 ends the view long
        // before the city, yet reaches past the room's walls from each camera spot.
        cam.FarClipPlane = 60f;
        // The room has no ceiling and no front wall; this plain colour fills what the mesh leaves
        // open.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.13f);
        // Index 1 is the Wardrobe entry of the list above. Reordering that list changes the view
        // the camera starts with.
        var start = manager.CamPositionsToTransforms[1].Transform!;
        // The camera hangs under the root and not under its spot, so the spot's pose is copied
        // once here; moving the spot afterwards does not move the camera.
        cameraObject.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        manager.PreviewCamera = cam;

        var dummy = BuildDummy(turntable);
        manager.PreviewDummy = dummy.SceneObject;
        manager.ShopObject = room;
        var rotator = root.AddComponent<PreviewRotator>();
        // The garage dummy's spot is not in the list, so a car's spot can turn while that one
        // stands still.
        rotator.RotatableTransforms = new List<Transform> { turntable, counter, garage };
        rotator.Room = room;
        // The turntable follows drags across the shop screen's open middle, when the scene has a shop screen.
        rotator.SpinInput = static () => DragArea?.TakeAxis() ?? 0f;
        // Comes last, after the lists, the camera, the dummy and the room are assigned. Anything
        // new that the manager needs must be set above this call.
        manager.Init();
    }

    /// <summary>The shop screen's drag area of the scene beside this one (set by the screen's builder).</summary>
    public static ShowroomDragArea? DragArea => Singleton<ShowroomDragArea>.Current;

    /// <summary>
    /// Makes an empty object as a place marker. The position is local to the parent and the yaw is
    /// in degrees about the vertical axis.
    /// </summary>
    private static Transform Spot(Transform parent, string name, Vector3 at, float yaw)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = at;
        t.LocalRotation = Rotations.Euler(0f, yaw, 0f);
        return t;
    }

    /// <summary>
    /// Degrees the cameras look to the left of their subject, so it stands in the shop screen's open middle (a little
    /// right of the screen's centre) rather than behind the entry list.
    /// </summary>
    public const float SubjectOffsetYaw = -5f;

    /// <summary>
    /// Makes one camera place. Both points are in the same local space and must differ, since their
    /// difference gives the direction of view.
    /// </summary>
    private static CamPositionToTransform Cam(Transform parent, PreviewCameraPositions position, Vector3 at, Vector3 lookAt)
    {
        var t = new SceneObject("Camera" + (int)position, parent).Transform;
        t.LocalPosition = at;
        // The offset stands on the left, so it turns the finished view about the vertical axis and
        // not the tilted camera's own, which keeps the horizon level. For Wardrobe, 4.8 away, 5
        // degrees moves the line of sight about 4.8 * tan 5° = 0.42 to the side of the subject. A
        // fixed angle shifts the subject by the same share of the picture at each distance.
        t.LocalRotation = Rotations.Euler(0f, SubjectOffsetYaw, 0f) * Rotations.LookRotation(lookAt - at, Vectors.Up);
        return new CamPositionToTransform { Position = position, Transform = t };
    }

    // ---- the room ----

    private static Material? roomMaterial;

    /// <summary>
    /// Drops both caches, so the next Build makes a new material and a new controller. A further
    /// cached engine object in this class belongs in this callback too.
    /// </summary>
    static ShowroomScene() => StaticReset.Register(static () =>
    {
        roomMaterial = null;
        poses = null;
    });

    /// <summary>
    /// Puts the whole room into one mesh with one material; the colours travel with the boxes. A
    /// box is given by its centre and full size: the floor's centre at -0.05 with a height of 0.1
    /// puts its top at 0, the level the other heights count from.
    /// </summary>
    private static void BuildRoom(Transform room)
    {
        var b = new GeometryBuffer();
        var floor = new Color32(58, 60, 68, 255);
        var wall = new Color32(40, 44, 58, 255);
        var trim = new Color32(255, 176, 33, 255);
        var uv = Vector2.Zero;
        b.Box(new Vector3(1f, -0.05f, 0f), new Vector3(18f, 0.1f, 14f), 0f, floor, uv);
        // Walls stand at the back and on both sides only. The camera spots all have a positive z
        // and look in from the open front.
        b.Box(new Vector3(1f, 3f, -3.2f), new Vector3(18f, 6f, 0.2f), 0f, wall, uv);
        b.Box(new Vector3(-7.5f, 3f, 2f), new Vector3(0.2f, 6f, 14f), 0f, wall, uv);
        b.Box(new Vector3(9.6f, 3f, 2f), new Vector3(0.2f, 6f, 14f), 0f, wall, uv);
        b.Box(new Vector3(1f, 0.4f, -3.05f), new Vector3(18f, 0.06f, 0.1f), 0f, trim, uv);
        // The turntable under the dummy.
        for (int i = 0; i < 12; i++)
            b.Box(new Vector3(0f, 0.03f, 0f), new Vector3(1.7f, 0.06f, 0.72f), i * 15f, new Color32(80, 84, 96, 255), uv);
        // The last box stands at 11 * 15 = 165 degrees; a box looks the same after half a turn, so
        // twelve of them close the circle. These are 0.08 longer than the turntable's, so 0.04
        // shows past each end, and only 0.02 high against 0.06, which leaves a low amber rim at
        // the foot.
        for (int i = 0; i < 12; i++)
            b.Box(new Vector3(0f, 0.01f, 0f), new Vector3(1.78f, 0.02f, 0.76f), i * 15f, trim, uv);
        // The counter and the garage bay's lines.
        b.Box(new Vector3(-3.2f, 0.5f, 0.2f), new Vector3(1.8f, 1f, 0.9f), 0f, new Color32(70, 52, 38, 255), uv);
        b.Box(new Vector3(-3.2f, 1.01f, 0.2f), new Vector3(1.9f, 0.04f, 1f), 0f, new Color32(120, 90, 60, 255), uv);
        // The two lines lie 2.4 to either side of x = 5.2, the garage spot, so the three must move
        // together. Their tops are 0.01 above the floor, as faces at the same height would
        // flicker.
        foreach (float x in new[] { 2.8f, 7.6f }) b.Box(new Vector3(x, 0.005f, 0.6f), new Vector3(0.12f, 0.01f, 6f), 0f, new Color32(230, 230, 230, 255), uv);
        var o = new SceneObject("RoomMesh", room);
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Showroom");
        // The mesh is made anew by each Build, while the material is shared until the reset.
        o.AddComponent<MeshRenderer>().SharedMaterial = roomMaterial ??= new Material(Shader.Lit) { Name = "Showroom" };

        var key = new SceneObject("KeyLight", room).AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Intensity = 1.1f;
        // For a directional light the rotation alone matters, so no position is set.
        key.Transform.LocalRotation = Rotations.Euler(38f, 160f, 0f);
        // One lamp each near the turntable, the counter and the garage bay. With a range of 8 and
        // gaps of 3.2 and 5 along x they overlap, so no area is lit by its own lamp alone.
        foreach (var (at, color) in new[] { (new Vector3(0f, 3f, 2.5f), new Color(1f, 0.95f, 0.85f)), (new Vector3(-3.2f, 2.5f, 1.5f), new Color(1f, 0.85f, 0.6f)), (new Vector3(5f, 3.5f, 3f), Color.White) })
        {
            var lamp = new SceneObject("Lamp", room).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 8f;
            lamp.Intensity = 1.2f;
            lamp.Color = color;
            lamp.Transform.LocalPosition = at;
        }
    }

    // ---- the dummy ----

    private static Transform BuildDummy(Transform turntable)
    {
        // The distances of 50 and 80 lie beyond every camera spot: the farthest, GarageRobot, is
        // about 11.6 from the turntable. The dummy is created as the turntable's child and so
        // turns with it.
        var rig = Bodies.Bodies.Create(BodyLooks.Hero, turntable, new BodyOptions { Controller = PoseController(), MiddleDistance = 50f, FarDistance = 50f, DistantDistance = 80f })!;
        rig.SceneObject.Name = DummyName;
        var animator = rig.SceneObject.GetComponent<Animator>()!;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Some poses are clips from play, such as the landing and the wall climb; without root
        // motion they cannot carry the dummy off its spot.
        animator.ApplyRootMotion = false;
        ShopAnchors.Add(rig, ShopAnchors.HeroBare());
        // A body without a right hand bone still gets a weapon holder, on the body's root instead.
        var hand = rig.GetBone(HumanBone.RightHand) ?? rig.Transform;
        var hold = new SceneObject("PreviewWeapon", hand).Transform;
        // As the hero holds his weapons.
        hold.LocalPosition = new Vector3(0f, -0.08f, 0.015f);
        // The first vector is the weapon's forward and the second its up, in the hand's space: it
        // points along the hand's -Y with its top towards +Z.
        hold.LocalRotation = Rotations.LookRotation(new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 1f));
        rig.SceneObject.AddComponent<PreviewStuffHelper>().PreviewWeaponPlaceholder = hold;
        rig.SceneObject.AddComponent<PrevewAnimationController>().animator = animator;
        var ik = rig.SceneObject.AddComponent<PreviewIKHandler>();
        ik.anim = animator;
        // The target and the elbow hint are children of the body's root, not of an arm bone, so
        // they do not shift when the IK bends the arm.
        ik.leftIKHandTarget = new SceneObject("LeftHandTarget", rig.Transform).Transform;
        ik.leftIKHandHint = new SceneObject("LeftElbowHint", rig.Transform).Transform;
        return rig.Transform;
    }

    private static AnimatorController? poses;

    /// <summary>
    /// The dummy's state machine: the idle on the base layer and, over it, one pose per showroom pose type, chosen by
    /// the integer "AnimationType" (the idle's own type shows the idle alone). Real time, as play is paused.
    /// </summary>
    public static AnimatorController PoseController() => poses ??= MakePoseController();

    /// <summary>
    /// Builds two layers. Base plays the idle without end; Poses lies over it and gets one
    /// any-state transition for each pair from PoseClips.
    /// </summary>
    private static AnimatorController MakePoseController()
    {
        var c = new AnimatorController("ShowroomPoses");
        // Starting at Idle leads to Rest, so the dummy stands idle until another type is set.
        c.AddInt(PrevewAnimationController.AnimationStateName, (int)PrevewAnimationController.PreviewAnimType.Idle);
        var baseLayer = c.AddLayer("Base").StateMachine;
        baseLayer.DefaultState = baseLayer.AddState("Idle", HumanoidClips.Shared[HumanoidClips.Idle]);
        var layer = c.AddLayer("Poses");
        // Lets IK run on this layer, which the long-gun pose needs to bring the left hand to the
        // fore-end.
        layer.IKPass = true;
        var sm = layer.StateMachine;
        // A state without a clip, so this layer adds nothing and the idle below shows through.
        var rest = sm.AddState("Rest");
        sm.DefaultState = rest;
        foreach (var (type, clip) in PoseClips())
        {
            // A null clip shares Rest, and each other type gets a state named after it. Rifle, for
            // example, gets the state "Rifle", entered from whichever state is active within 0.25
            // s once the parameter equals its number. Types must not repeat in PoseClips, or two
            // states would carry one name.
            var state = clip == null ? rest : sm.AddState(type.ToString(), clip);
            var t = sm.AddAnyStateTransition(state).Equal(PrevewAnimationController.AnimationStateName, (int)type).WithDuration(0.25f);
            // The condition stays true for as long as the parameter keeps its value, so without
            // this the transition would fire again and again and restart the pose.
            t.CanTransitionToSelf = false;
        }
        return c;
    }

    /// <summary>
    /// Pairs each pose type with its clip, null meaning the idle alone. A type left out here gets
    /// no transition, so choosing it would leave the previous pose standing. The body is an
    /// iterator: the clips are fetched and built while MakePoseController loops over it.
    /// </summary>
    private static IEnumerable<(PrevewAnimationController.PreviewAnimType, AnimationClip?)> PoseClips()
    {
        var weapons = Weapons.HeroWeapons.Clips;
        var hero = Hero.HeroClips.Shared;
        var powers = Powers.HeroPowers.Clips;
        yield return (PrevewAnimationController.PreviewAnimType.None, null);
        yield return (PrevewAnimationController.PreviewAnimType.Idle, null);
        // Long guns at the low ready: pointing ahead of the dummy, the left hand (by IK) on the fore-end.
        var rifle = Pose("PoseRifle", a => a
            .Rot("RightArm", (0f, -12f, -30f, 0f)).Rot("RightForeArm", (0f, -78f, 0f, 0f)).Rot("RightHand", (0f, 2f, 0f, 0f))
            .Rot("LeftArm", (0f, -45f, 25f, 0f)).Rot("LeftForeArm", (0f, -55f, 0f, 0f)).Rot("Spine1", (0f, 4f, 0f, 0f)));
        yield return (PrevewAnimationController.PreviewAnimType.Rifle, rifle);
        // Same clip, but a state of its own, so each long gun still answers to its own number.
        yield return (PrevewAnimationController.PreviewAnimType.Shotgun, rifle);
        // The next three reuse the clips the hero aims with in play, so a change to those shows up
        // here too.
        yield return (PrevewAnimationController.PreviewAnimType.Pistol, weapons["AimOneHand"]);
        yield return (PrevewAnimationController.PreviewAnimType.RPG, weapons["AimShoulder"]);
        yield return (PrevewAnimationController.PreviewAnimType.Minigun, weapons["AimHip"]);
        var shoulder = Pose("PoseShoulder", a => a
            .Rot("RightArm", (0f, -30f, 0f, 25f)).Rot("RightForeArm", (0f, -120f, 0f, 0f)).Rot("RightHand", (0f, 20f, 0f, 0f))
            .Rot("LeftArm", (0f, 4f, 0f, -10f)));
        // One clip serves the three swung weapons; changing its angles changes them all.
        yield return (PrevewAnimationController.PreviewAnimType.Melee, shoulder);
        yield return (PrevewAnimationController.PreviewAnimType.BaseBoll, shoulder);
        yield return (PrevewAnimationController.PreviewAnimType.AXE, shoulder);
        yield return (PrevewAnimationController.PreviewAnimType.Knife, Pose("PoseKnife", a => a
            .Rot("RightArm", (0f, -45f, 0f, -10f)).Rot("RightForeArm", (0f, -60f, 0f, 0f)).Rot("RightHand", (0f, 40f, 0f, 0f))
            .Rot("LeftArm", (0f, -40f, 0f, 10f)).Rot("LeftForeArm", (0f, -80f, 0f, 0f)).Rot("Spine1", (0f, 8f, -10f, 0f))));
        // Mirror takes the bone's name without its side, "Arm" where Rot has "RightArm" or
        // "LeftArm", so one key serves both limbs.
        yield return (PrevewAnimationController.PreviewAnimType.Body, Pose("PoseHero", a => a
            .Mirror("Arm", (0f, 20f, 25f, -42f)).Mirror("ForeArm", (0f, -105f, 0f, 0f)).Mirror("Hand", (0f, 10f, 0f, 20f))
            .Rot("Spine1", (0f, -6f, 0f, 0f)).Rot("Head", (0f, -4f, 0f, 0f))
            .Mirror("UpLeg", (0f, 0f, 0f, -8f))));
        yield return (PrevewAnimationController.PreviewAnimType.Hands, Pose("PoseHands", a => a
            .Mirror("Arm", (0f, -60f, 0f, -8f)).Mirror("ForeArm", (0f, -50f, 0f, 0f)).Rot("Head", (0f, 20f, 0f, 0f))));
        yield return (PrevewAnimationController.PreviewAnimType.Braslet, Pose("PoseWrists", a => a
            .Mirror("Arm", (0f, -30f, 0f, -6f)).Mirror("ForeArm", (0f, -90f, 0f, 0f)).Rot("Head", (0f, 15f, 0f, 0f))));
        yield return (PrevewAnimationController.PreviewAnimType.Legs, Pose("PoseStep", a => a
            .Rot("RightUpLeg", (0f, -22f, 0f, 0f)).Rot("RightLeg", (0f, 18f, 0f, 0f)).Rot("LeftUpLeg", (0f, 6f, 0f, 0f))
            .Mirror("Arm", (0f, 4f, 0f, -14f))));
        yield return (PrevewAnimationController.PreviewAnimType.ShowMeThatShit, Pose("PoseProud", a => a
            .Rot("Head", (0f, -8f, 12f, 0f)).Rot("RightArm", (0f, -40f, 0f, 20f)).Rot("RightForeArm", (0f, -110f, 0f, 0f))
            .Rot("LeftArm", (0f, 10f, 25f, -40f)).Rot("LeftForeArm", (0f, -100f, 0f, 0f))));
        yield return (PrevewAnimationController.PreviewAnimType.IronFly, Pose("PoseFly", a => a
            .Rot("RightArm", (0f, -170f, 0f, -5f)).Rot("RightForeArm", (0f, -5f, 0f, 0f))
            .Rot("LeftArm", (0f, 10f, 0f, -25f)).Rot("Spine1", (0f, -5f, 0f, 0f)).Rot("Head", (0f, -12f, 0f, 0f))
            .Rot("LeftUpLeg", (0f, -10f, 0f, 0f)).Rot("LeftLeg", (0f, 25f, 0f, 0f))));
        yield return (PrevewAnimationController.PreviewAnimType.ShootRope, Pose("PoseRope", a => a
            .Rot("RightArm", (0f, -140f, 0f, 15f)).Rot("RightForeArm", (0f, -5f, 0f, 0f)).Rot("RightHand", (0f, 20f, 0f, 0f))
            .Rot("Head", (0f, -18f, -10f, 0f)).Rot("LeftArm", (0f, 5f, 0f, -20f))));
        yield return (PrevewAnimationController.PreviewAnimType.SuperLanding, hero[Hero.HeroClips.LandHard]);
        yield return (PrevewAnimationController.PreviewAnimType.ClimbWalls, hero[Hero.HeroClips.WallClimbUp]);
        // If the kick clip is absent, null sends this type to Rest and the dummy idles, where a
        // plain index could fail the whole build.
        yield return (PrevewAnimationController.PreviewAnimType.SuperKick, powers.TryGetValue(Powers.HeroPowers.KickClip, out var kick) ? kick : null);
    }

    /// <summary>
    /// Runs the given key steps on a new looping author of 2 s and builds the clip. The poses above
    /// set one key per bone, so the body holds still and the loop shows no seam.
    /// </summary>
    private static AnimationClip Pose(string name, Func<ClipAuthor, ClipAuthor> keys) => keys(new ClipAuthor(name, 2f, WrapMode.Loop)).Build();
}
