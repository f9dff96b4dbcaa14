using System.Numerics;
using Engine;
using Game.Content.Rig;
using Tessaro.Character.CharacterController;

namespace Game.Content.Hero;

/// <summary>
/// The hero's own clips beside the humanoid set: turns in place, the three landings, swimming, the obstacle climbs,
/// wall climbing and climbing over the top, dying, and getting up from the back or the chest. Keys are (phase,
/// Euler x, y, z degrees) on the rig's rest pose (+X swings a hanging limb back and bends knees, -X bends elbows,
/// left is -X), authored with the clip kit. Clips that travel state their root motion; the climb clips raise
/// "ClimbStart" and "ClimbEnd".
/// </summary>
public static class HeroClips
{
    public const string TurnLeft = "TurnLeft", TurnRight = "TurnRight", LandRoll = "LandRoll", LandHard = "LandHard";
    public const string SwimIdle = "SwimIdle", Swim = "Swim", SwimFast = "SwimFast", ClimbLow = "ClimbLow", ClimbMedium = "ClimbMedium";
    public const string WallHang = "WallHang", WallClimbUp = "WallClimbUp", WallClimbDown = "WallClimbDown", WallClimbLeft = "WallClimbLeft";
    public const string WallClimbRight = "WallClimbRight", ClimbOverTop = "ClimbOverTop", Dying = "Dying";
    public const string LieStill = "LieStill", GetUpFromBack = "GetUpFromBack", GetUpFromChest = "GetUpFromChest";

    /// <summary>Turn rate of the turns in place, degrees per second.</summary>
    public const float TurnRate = 90f;

    /// <summary>Ground speeds of the swimming loops, m/s (the stick's 0.8 swims, sprint swims fast).</summary>
    public const float SwimSpeed = 1.4f, SwimFastSpeed = 2.2f;

    /// <summary>Climbing speed the wall clips give before the driver's × 2.5 (so the hero climbs at 2 m/s).</summary>
    public const float WallClimbSpeed = 0.8f;

    public const float GetUpFromBackLength = 1.8f, GetUpFromChestLength = 1.6f;

    private static Dictionary<string, AnimationClip>? shared;

    static HeroClips() => StaticReset.Register(() => shared = null);

    public static IReadOnlyDictionary<string, AnimationClip> Shared => shared ??= Create();

    public static Dictionary<string, AnimationClip> Create(string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        var list = new[]
        {
            Turn(prefix, TurnLeft, -1f), Turn(prefix, TurnRight, 1f), MakeLandRoll(prefix), MakeLandHard(prefix),
            MakeSwimIdle(prefix), MakeSwim(prefix, Swim, 1.2f, SwimSpeed), MakeSwim(prefix, SwimFast, 0.85f, SwimFastSpeed),
            MakeClimbLow(prefix), MakeClimbMedium(prefix), MakeWallHang(prefix), MakeWallClimb(prefix, WallClimbUp, new Vector3(0f, WallClimbSpeed, 0f), 1f),
            MakeWallClimb(prefix, WallClimbDown, new Vector3(0f, -WallClimbSpeed, 0f), -1f), MakeWallSide(prefix, WallClimbLeft, -1f),
            MakeWallSide(prefix, WallClimbRight, 1f), MakeClimbOverTop(prefix), MakeDying(prefix), MakeLieStill(prefix),
            MakeGetUpFromBack(prefix), MakeGetUpFromChest(prefix),
        };
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in list) d[c.Name] = c;
        return d;
    }

    // ---- on the ground ----

    // Small steps on the spot while the root turns.
    private static AnimationClip Turn(string p, string name, float side)
    {
        var a = new ClipAuthor(name, 0.9f, WrapMode.Loop, p);
        a.Travel(Vector3.Zero, TurnRate * side * 0.9f);
        a.HipsHeight((0f, 0.94f), (0.25f, 0.92f), (0.5f, 0.94f), (0.75f, 0.92f));
        a.Gait("UpLeg", (0f, -18f, 8f * side, -3f), (0.25f, -6f, 0f, -2f), (0.5f, 0f, -4f * side, -2f), (0.75f, -4f, 0f, -2f));
        a.Gait("Leg", (0f, 30f, 0f, 0f), (0.25f, 12f, 0f, 0f), (0.5f, 4f, 0f, 0f), (0.75f, 8f, 0f, 0f));
        a.Mirror("Arm", (0f, 2f, 0f, -9f), (0.5f, -4f, 0f, -10f));
        a.Mirror("ForeArm", (0f, -12f, 0f, 0f), (0.5f, -16f, 0f, 0f));
        a.Rot("Spine", (0f, 2f, 6f * side, 0f), (0.5f, 2f, 8f * side, 0f));
        a.Rot("Head", (0f, 0f, 10f * side, 0f), (0.5f, 0f, 12f * side, 0f));
        // Keyed so the animator puts the rig's root back to the body's turn every step, as the player's step does.
        return a.Build().SetRotationKeys(Human.MetarigName, (0f, 0f, 0f, 0f));
    }

    // A forward roll out of a fast landing while running: down, over the shoulder, up again.
    private static AnimationClip MakeLandRoll(string p)
    {
        var a = new ClipAuthor(LandRoll, 0.8f, WrapMode.Once, p);
        a.Travel(new Vector3(0f, 0f, 2.2f));
        a.HipsHeight((0f, 0.62f), (0.3f, 0.42f), (0.6f, 0.45f), (0.85f, 0.8f), (1f, 0.95f));
        a.Rot("Hips", (0f, 25f, 0f, 0f), (0.3f, 150f, 0f, 0f), (0.6f, 300f, 0f, 0f), (0.85f, 350f, 0f, 0f), (1f, 360f, 0f, 0f));
        a.Rot("Spine", (0f, 30f, 0f, 0f), (0.3f, 45f, 0f, 0f), (0.6f, 30f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Rot("Head", (0f, 20f, 0f, 0f), (0.3f, 40f, 0f, 0f), (1f, 0f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -70f, 0f, -5f), (0.3f, -120f, 0f, -5f), (0.6f, -110f, 0f, -5f), (0.85f, -40f, 0f, -3f), (1f, -2f, 0f, -2f));
        a.Mirror("Leg", (0f, 90f, 0f, 0f), (0.3f, 140f, 0f, 0f), (0.6f, 130f, 0f, 0f), (0.85f, 50f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Mirror("Arm", (0f, -60f, 0f, -20f), (0.3f, -30f, 0f, -40f), (0.6f, -40f, 0f, -30f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -40f, 0f, 0f), (0.3f, -90f, 0f, 0f), (1f, -8f, 0f, 0f));
        return a.Build();
    }

    // Touching down hard: a deep squat, one hand to the ground, a heavy rise.
    private static AnimationClip MakeLandHard(string p)
    {
        var a = new ClipAuthor(LandHard, 0.75f, WrapMode.Once, p);
        a.HipsHeight((0f, 0.7f), (0.15f, 0.5f), (0.5f, 0.52f), (1f, 0.95f));
        a.Rot("Spine", (0f, 25f, 0f, 0f), (0.15f, 40f, 0f, 0f), (0.5f, 35f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Rot("Spine1", (0f, 10f, 0f, 0f), (0.15f, 15f, 0f, 0f), (1f, 1f, 0f, 0f));
        a.Rot("Head", (0f, -20f, 0f, 0f), (0.15f, -30f, 0f, 0f), (1f, 0f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -60f, 0f, -8f), (0.15f, -95f, 0f, -10f), (0.5f, -90f, 0f, -10f), (1f, -2f, 0f, -2f));
        a.Mirror("Leg", (0f, 90f, 0f, 0f), (0.15f, 135f, 0f, 0f), (0.5f, 130f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Mirror("Foot", (0f, -30f, 0f, 0f), (0.15f, -40f, 0f, 0f), (1f, -1f, 0f, 0f));
        a.Rot("LeftArm", (0f, -30f, 0f, -40f), (0.15f, -20f, 0f, -45f), (1f, 2f, 0f, -7f));
        a.Rot("RightArm", (0f, -50f, 0f, 10f), (0.15f, -75f, 0f, 10f), (0.5f, -70f, 0f, 10f), (1f, 2f, 0f, 7f));
        a.Mirror("ForeArm", (0f, -20f, 0f, 0f), (1f, -8f, 0f, 0f));
        return a.Build();
    }

    private static AnimationClip MakeDying(string p)
    {
        var a = new ClipAuthor(Dying, 1.2f, WrapMode.Once, p);
        a.HipsHeight((0f, 0.95f), (0.35f, 0.55f), (0.7f, 0.18f), (1f, 0.14f));
        a.Rot("Hips", (0f, 0f, 0f, 0f), (0.35f, 20f, 0f, 5f), (0.7f, 80f, 0f, 10f), (1f, 88f, 0f, 10f));
        a.Rot("Spine", (0f, 5f, 0f, 0f), (0.35f, 30f, 0f, 0f), (1f, 5f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -2f, 0f, -2f), (0.35f, -60f, 0f, -6f), (0.7f, -80f, 0f, -8f), (1f, -10f, 0f, -8f));
        a.Mirror("Leg", (0f, 3f, 0f, 0f), (0.35f, 100f, 0f, 0f), (0.7f, 60f, 0f, 0f), (1f, 10f, 0f, 0f));
        a.Mirror("Arm", (0f, 2f, 0f, -7f), (0.5f, -60f, 0f, -30f), (1f, -80f, 0f, -60f));
        a.Mirror("ForeArm", (0f, -8f, 0f, 0f), (1f, -30f, 0f, 0f));
        return a.Build();
    }

    // ---- in the water ----

    // Treading water upright: arms sculling, legs cycling, the head above the surface.
    private static AnimationClip MakeSwimIdle(string p)
    {
        var a = new ClipAuthor(SwimIdle, 2f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.99f));
        a.Mirror("Arm", (0f, -30f, 20f, -60f), (0.5f, -30f, -20f, -70f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.5f, -45f, 0f, 0f));
        a.Mirror("Hand", (0f, 0f, 0f, 20f), (0.5f, 0f, 0f, -20f));
        a.Gait("UpLeg", (0f, -40f, 0f, -8f), (0.25f, -25f, 0f, -6f), (0.5f, -5f, 0f, -4f), (0.75f, -20f, 0f, -6f));
        a.Gait("Leg", (0f, 70f, 0f, 0f), (0.25f, 30f, 0f, 0f), (0.5f, 10f, 0f, 0f), (0.75f, 50f, 0f, 0f));
        a.Mirror("Foot", (0f, 20f, 0f, 0f), (0.5f, 30f, 0f, 0f));
        a.Rot("Head", (0f, -15f, 0f, 0f), (0.5f, -12f, 0f, 0f));
        return a.Build();
    }

    // A crawl: the body leaning far forward under the surface, arms over the head in turn, legs fluttering.
    private static AnimationClip MakeSwim(string p, string name, float cycle, float speed)
    {
        var a = new ClipAuthor(name, cycle, WrapMode.Loop, p);
        a.Travel(new Vector3(0f, 0f, speed * cycle));
        a.HipsHeight((0f, 1.2f), (0.5f, 1.22f));
        a.Rot("Hips", (0f, 62f, 6f, 4f), (0.5f, 62f, -6f, -4f));
        a.Rot("Spine", (0f, 5f, 8f, 0f), (0.5f, 5f, -8f, 0f));
        a.Rot("Head", (0f, -55f, 20f, 0f), (0.3f, -60f, 0f, 0f), (0.5f, -55f, -20f, 0f), (0.8f, -60f, 0f, 0f));
        a.Gait("Arm", (0f, -175f, 0f, -10f), (0.25f, -110f, 0f, -15f), (0.5f, -20f, 0f, -15f), (0.75f, -120f, 40f, -60f));
        a.Gait("ForeArm", (0f, -10f, 0f, 0f), (0.25f, -30f, 0f, 0f), (0.5f, -15f, 0f, 0f), (0.75f, -80f, 0f, 0f));
        a.Gait("UpLeg", (0f, -20f, 0f, -3f), (0.125f, 10f, 0f, -3f), (0.25f, -20f, 0f, -3f), (0.375f, 10f, 0f, -3f),
            (0.5f, -20f, 0f, -3f), (0.625f, 10f, 0f, -3f), (0.75f, -20f, 0f, -3f), (0.875f, 10f, 0f, -3f));
        a.Mirror("Leg", (0f, 20f, 0f, 0f), (0.5f, 15f, 0f, 0f));
        a.Mirror("Foot", (0f, 45f, 0f, 0f), (0.5f, 40f, 0f, 0f));
        return a.Build();
    }

    // ---- climbing ----

    // A low vault: hands onto the top, knees tucked over, down the far side on its own momentum.
    private static AnimationClip MakeClimbLow(string p)
    {
        var a = new ClipAuthor(ClimbLow, 0.9f, WrapMode.Once, p);
        a.Travel(new Vector3(0f, 0f, 0.7f));
        a.HipsHeight((0f, 0.9f), (0.2f, 0.82f), (0.5f, 0.7f), (0.8f, 0.85f), (1f, 0.95f));
        a.Rot("Spine", (0f, 10f, 0f, 0f), (0.2f, 40f, 0f, 0f), (0.5f, 35f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Mirror("Arm", (0f, -30f, 0f, -10f), (0.2f, -75f, 0f, -12f), (0.5f, -40f, 0f, -15f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -20f, 0f, 0f), (0.2f, -10f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -20f, 0f, -3f), (0.3f, -90f, 0f, -6f), (0.6f, -80f, 0f, -6f), (1f, -2f, 0f, -2f));
        a.Mirror("Leg", (0f, 30f, 0f, 0f), (0.3f, 120f, 0f, 0f), (0.6f, 100f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Event(0.18f, "ClimbStart");
        a.Event(0.92f, "ClimbEnd");
        return a.Build();
    }

    // A ledge at chest height: hands up on it, a pull, one knee over, standing on top.
    private static AnimationClip MakeClimbMedium(string p)
    {
        var a = new ClipAuthor(ClimbMedium, 1.25f, WrapMode.Once, p);
        a.Travel(new Vector3(0f, 0f, 0.6f));
        a.HipsHeight((0f, 0.9f), (0.2f, 0.8f), (0.45f, 0.55f), (0.75f, 0.7f), (1f, 0.95f));
        a.Rot("Spine", (0f, 5f, 0f, 0f), (0.2f, 10f, 0f, 0f), (0.45f, 45f, 0f, 0f), (0.75f, 30f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Mirror("Arm", (0f, -60f, 0f, -10f), (0.2f, -150f, 0f, -12f), (0.45f, -60f, 0f, -25f), (0.75f, -20f, 0f, -15f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.2f, -20f, 0f, 0f), (0.45f, -100f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -10f, 0f, -3f), (0.45f, -110f, 0f, -6f), (0.75f, -60f, 0f, -4f), (1f, -2f, 0f, -2f));
        a.Rot("RightUpLeg", (0f, -10f, 0f, 3f), (0.45f, -40f, 0f, 4f), (0.75f, -90f, 0f, 5f), (1f, -2f, 0f, 2f));
        a.Mirror("Leg", (0f, 20f, 0f, 0f), (0.45f, 120f, 0f, 0f), (0.75f, 90f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Event(0.2f, "ClimbStart");
        a.Event(0.93f, "ClimbEnd");
        return a.Build();
    }

    // Hanging on a wall: arms up on the holds, knees bent, toes against the wall.
    private static AnimationClip MakeWallHang(string p)
    {
        var a = new ClipAuthor(WallHang, 1.6f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.93f));
        a.Rot("Spine", (0f, -4f, 0f, 0f), (0.5f, -2f, 0f, 0f));
        a.Rot("Head", (0f, -20f, 0f, 0f), (0.5f, -18f, 0f, 0f));
        a.Mirror("Arm", (0f, -160f, 0f, -25f), (0.5f, -155f, 0f, -25f));
        a.Mirror("ForeArm", (0f, -25f, 0f, 0f), (0.5f, -35f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -35f, 0f, -8f), (0.5f, -30f, 0f, -8f));
        a.Mirror("Leg", (0f, 55f, 0f, 0f), (0.5f, 50f, 0f, 0f));
        a.Mirror("Foot", (0f, -25f, 0f, 0f), (0.5f, -20f, 0f, 0f));
        return a.Build();
    }

    // Up or down the wall: hand over hand, a knee up in turn.
    private static AnimationClip MakeWallClimb(string p, string name, Vector3 perSecond, float direction)
    {
        var a = new ClipAuthor(name, 1f, WrapMode.Loop, p);
        a.Travel(perSecond);
        a.HipsHeight((0f, 0.95f), (0.25f, 0.97f), (0.5f, 0.95f), (0.75f, 0.97f));
        a.Rot("Head", (0f, -25f * direction, 0f, 0f), (0.5f, -25f * direction, 0f, 0f));
        a.Gait("Arm", (0f, -175f, 0f, -20f), (0.25f, -150f, 0f, -25f), (0.5f, -120f, 0f, -30f), (0.75f, -150f, 0f, -25f));
        a.Gait("ForeArm", (0f, -10f, 0f, 0f), (0.25f, -40f, 0f, 0f), (0.5f, -80f, 0f, 0f), (0.75f, -40f, 0f, 0f));
        a.Gait("UpLeg", (0f, -15f, 0f, -6f), (0.25f, -45f, 0f, -8f), (0.5f, -75f, 0f, -10f), (0.75f, -45f, 0f, -8f));
        a.Gait("Leg", (0f, 25f, 0f, 0f), (0.25f, 70f, 0f, 0f), (0.5f, 110f, 0f, 0f), (0.75f, 70f, 0f, 0f));
        a.Mirror("Foot", (0f, -25f, 0f, 0f), (0.5f, -20f, 0f, 0f));
        return a.Build();
    }

    private static AnimationClip MakeWallSide(string p, string name, float side)
    {
        var a = new ClipAuthor(name, 1f, WrapMode.Loop, p);
        a.Travel(new Vector3(0.6f * side, 0f, 0f));
        a.HipsHeight((0f, 0.95f), (0.5f, 0.96f));
        a.Rot("Head", (0f, -15f, 20f * side, 0f), (0.5f, -15f, 20f * side, 0f));
        a.Gait("Arm", (0f, -160f, 0f, -40f), (0.25f, -155f, 0f, -25f), (0.5f, -160f, 0f, -10f), (0.75f, -155f, 0f, -25f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.5f, -40f, 0f, 0f));
        a.Gait("UpLeg", (0f, -30f, 0f, -20f), (0.25f, -35f, 0f, -10f), (0.5f, -30f, 0f, 0f), (0.75f, -35f, 0f, -10f));
        a.Mirror("Leg", (0f, 50f, 0f, 0f), (0.5f, 60f, 0f, 0f));
        return a.Build();
    }

    // Over the top edge: a pull from the hang, a knee on the edge, up to standing.
    private static AnimationClip MakeClimbOverTop(string p)
    {
        var a = new ClipAuthor(ClimbOverTop, 0.6f, WrapMode.Once, p);
        a.HipsHeight((0f, 0.9f), (0.35f, 0.6f), (0.7f, 0.75f), (1f, 0.95f));
        a.Rot("Spine", (0f, 0f, 0f, 0f), (0.35f, 45f, 0f, 0f), (0.7f, 25f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Mirror("Arm", (0f, -160f, 0f, -25f), (0.35f, -40f, 0f, -25f), (0.7f, -20f, 0f, -15f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.35f, -90f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -30f, 0f, -8f), (0.35f, -100f, 0f, -6f), (0.7f, -60f, 0f, -4f), (1f, -2f, 0f, -2f));
        a.Rot("RightUpLeg", (0f, -30f, 0f, 8f), (0.35f, -20f, 0f, 6f), (0.7f, -70f, 0f, 4f), (1f, -2f, 0f, 2f));
        a.Mirror("Leg", (0f, 50f, 0f, 0f), (0.35f, 110f, 0f, 0f), (0.7f, 80f, 0f, 0f), (1f, 3f, 0f, 0f));
        return a.Build();
    }

    // ---- down and up again (played on the ragdoll) ----

    private static AnimationClip MakeLieStill(string p)
    {
        var a = new ClipAuthor(LieStill, 1f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.12f));
        a.Rot("Hips", (0f, -90f, 0f, 0f));
        return a.Build();
    }

    // From lying on the back: sit up, feet under, push up to a crouch, stand.
    private static AnimationClip MakeGetUpFromBack(string p)
    {
        var a = new ClipAuthor(GetUpFromBack, GetUpFromBackLength, WrapMode.Once, p);
        a.HipsHeight((0f, 0.12f), (0.3f, 0.15f), (0.6f, 0.5f), (0.85f, 0.8f), (1f, 0.95f));
        a.Rot("Hips", (0f, -90f, 0f, 0f), (0.3f, -20f, 0f, 0f), (0.6f, 10f, 0f, 0f), (1f, 0f, 0f, 0f));
        a.Rot("Spine", (0f, 0f, 0f, 0f), (0.3f, 40f, 0f, 0f), (0.6f, 35f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -5f, 0f, -5f), (0.3f, -100f, 0f, -10f), (0.6f, -110f, 0f, -8f), (0.85f, -40f, 0f, -4f), (1f, -2f, 0f, -2f));
        a.Mirror("Leg", (0f, 5f, 0f, 0f), (0.3f, 130f, 0f, 0f), (0.6f, 130f, 0f, 0f), (0.85f, 50f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Mirror("Foot", (0f, 10f, 0f, 0f), (0.3f, -30f, 0f, 0f), (0.6f, -40f, 0f, 0f), (1f, -1f, 0f, 0f));
        a.Mirror("Arm", (0f, 10f, 0f, -30f), (0.3f, 30f, 0f, -20f), (0.6f, -40f, 0f, -20f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -10f, 0f, 0f), (0.6f, -40f, 0f, 0f), (1f, -8f, 0f, 0f));
        return a.Build();
    }

    // From lying face down: push up on the hands, onto the knees, a foot forward, stand.
    private static AnimationClip MakeGetUpFromChest(string p)
    {
        var a = new ClipAuthor(GetUpFromChest, GetUpFromChestLength, WrapMode.Once, p);
        a.HipsHeight((0f, 0.12f), (0.35f, 0.4f), (0.65f, 0.55f), (1f, 0.95f));
        a.Rot("Hips", (0f, 90f, 0f, 0f), (0.35f, 60f, 0f, 0f), (0.65f, 20f, 0f, 0f), (1f, 0f, 0f, 0f));
        a.Rot("Spine", (0f, 0f, 0f, 0f), (0.35f, 10f, 0f, 0f), (0.65f, 30f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Mirror("Arm", (0f, -170f, 0f, -30f), (0.35f, -90f, 0f, -10f), (0.65f, -40f, 0f, -10f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -80f, 0f, 0f), (0.35f, -10f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, 0f, 0f, -5f), (0.35f, -90f, 0f, -5f), (0.65f, -100f, 0f, -5f), (1f, -2f, 0f, -2f));
        a.Rot("RightUpLeg", (0f, 0f, 0f, 5f), (0.35f, -80f, 0f, 5f), (0.65f, -40f, 0f, 5f), (1f, -2f, 0f, 2f));
        a.Mirror("Leg", (0f, 0f, 0f, 0f), (0.35f, 110f, 0f, 0f), (0.65f, 100f, 0f, 0f), (1f, 3f, 0f, 0f));
        return a.Build();
    }
}
