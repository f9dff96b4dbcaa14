using Engine;
using Game.Content.Rig;
using Tessaro.Character.CharacterController;

namespace Game.Content.Riders;

/// <summary>
/// The hero's clips for cars and ride props: getting in through a door (and pulling a driver out first), sitting at
/// the wheel, getting out, diving out of a moving car, standing on a skateboard and pedalling a small bicycle. The
/// door clips are authored for a door on the hero's right (the car's left side) and mirrored for the other side. The
/// seated clips put the hips <see cref="SeatHeight"/> above the body's origin, which the interaction manager places
/// on the car's driver point. Keys as in the clip kit (phase, Euler x, y, z degrees; +X bends knees, -X lifts a
/// thigh forward and bends elbows; left is -X).
/// </summary>
public static class RiderClips
{
    public const string CarGetIn = "CarGetIn", CarGetInOther = "CarGetInOther", CarJackIn = "CarJackIn", CarJackInOther = "CarJackInOther";
    public const string CarSit = "CarSit", CarGetOut = "CarGetOut", CarGetOutOther = "CarGetOutOther", CarJumpOut = "CarJumpOut";
    public const string Skate = "Skate", Cycling = "Cycling", MotoSit = "MotoSit", BikeRide = "BikeRide";

    /// <summary>Lengths, seconds: the interaction manager slides the body into the seat over the get-in.</summary>
    public const float GetInLength = 1.3f, JackInLength = 1.9f, GetOutLength = 1.2f, JumpOutLength = 1.05f;

    /// <summary>Hips above the body's origin while seated (metres at 1.75 m).</summary>
    public const float SeatHeight = 0.5f;

    private static Dictionary<string, AnimationClip>? shared;

    static RiderClips() => StaticReset.Register(static () => shared = null);

    public static IReadOnlyDictionary<string, AnimationClip> Shared => shared ??= Create();

    public static Dictionary<string, AnimationClip> Create(string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        var getIn = MakeGetIn(prefix, CarGetIn, GetInLength, jack: false);
        var jack = MakeGetIn(prefix, CarJackIn, JackInLength, jack: true);
        var getOut = MakeGetOut(prefix);
        var list = new[]
        {
            getIn, ClipKit.Mirrored(getIn, CarGetInOther), jack, ClipKit.Mirrored(jack, CarJackInOther), MakeSit(prefix), getOut,
            ClipKit.Mirrored(getOut, CarGetOutOther), MakeJumpOut(prefix), MakeSkate(prefix), MakeCycling(prefix), MakeMotoSit(prefix), MakeBikeRide(prefix),
        };
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in list) d[c.Name] = c;
        return d;
    }

    // The seated pose the door clips end in and start from.
    private static void Seated(ClipAuthor a, float phase)
    {
        a.Pose(phase, ("Hips", 0f, 0f, 0f), ("Spine", -6f, 0f, 0f), ("Head", 4f, 0f, 0f),
            ("LeftUpLeg", -82f, 0f, -6f), ("RightUpLeg", -82f, 0f, 6f), ("LeftLeg", 78f, 0f, 0f), ("RightLeg", 78f, 0f, 0f),
            ("LeftArm", -50f, 0f, -12f), ("RightArm", -50f, 0f, 12f), ("LeftForeArm", -45f, 0f, 0f), ("RightForeArm", -45f, 0f, 0f));
    }

    // From standing at the door: (a jack first yanks the driver out with both arms), turn, duck under the roof and sit.
    private static AnimationClip MakeGetIn(string p, string name, float length, bool jack)
    {
        var a = new ClipAuthor(name, length, WrapMode.Once, p);
        float s = jack ? 0.4f : 0f;
        float Ph(float x) => s + x * (1f - s);
        if (jack)
        {
            a.Pose(0f, ("Spine", 10f, 0f, 0f), ("LeftArm", -20f, 0f, -8f), ("RightArm", -20f, 0f, 8f), ("LeftForeArm", -20f, 0f, 0f), ("RightForeArm", -20f, 0f, 0f));
            a.Pose(0.15f, ("Spine", 28f, 25f, 0f), ("LeftArm", -85f, 0f, -20f), ("RightArm", -85f, 0f, 20f), ("LeftForeArm", -10f, 0f, 0f), ("RightForeArm", -10f, 0f, 0f));
            a.Pose(0.3f, ("Spine", -12f, 40f, 0f), ("LeftArm", -40f, 0f, -40f), ("RightArm", -40f, 0f, 40f), ("LeftForeArm", -100f, 0f, 0f), ("RightForeArm", -100f, 0f, 0f));
        }
        a.HipsHeight((0f, 0.95f), (Ph(0f), 0.95f), (Ph(0.35f), 0.8f), (Ph(0.7f), 0.62f), (1f, SeatHeight));
        a.Pose(Ph(0f), ("Hips", 0f, 0f, 0f), ("Spine", 4f, 0f, 0f), ("Head", 0f, 0f, 0f),
            ("LeftUpLeg", -2f, 0f, -3f), ("RightUpLeg", -2f, 0f, 3f), ("LeftLeg", 4f, 0f, 0f), ("RightLeg", 4f, 0f, 0f),
            ("LeftArm", 2f, 0f, -8f), ("RightArm", 2f, 0f, 8f), ("LeftForeArm", -10f, 0f, 0f), ("RightForeArm", -10f, 0f, 0f));
        // Turned towards the seat, ducking under the roof, one leg in first.
        a.Pose(Ph(0.35f), ("Hips", 0f, 45f, 0f), ("Spine", 35f, 10f, 0f), ("Head", -15f, 0f, 0f),
            ("LeftUpLeg", -20f, 0f, -4f), ("RightUpLeg", -70f, 0f, 8f), ("LeftLeg", 35f, 0f, 0f), ("RightLeg", 80f, 0f, 0f),
            ("LeftArm", -30f, 0f, -30f), ("RightArm", -60f, 0f, 25f), ("LeftForeArm", -30f, 0f, 0f), ("RightForeArm", -40f, 0f, 0f));
        a.Pose(Ph(0.7f), ("Hips", 0f, 15f, 0f), ("Spine", 20f, 5f, 0f), ("Head", -8f, 0f, 0f),
            ("LeftUpLeg", -70f, 0f, -6f), ("RightUpLeg", -85f, 0f, 6f), ("LeftLeg", 70f, 0f, 0f), ("RightLeg", 80f, 0f, 0f),
            ("LeftArm", -45f, 0f, -15f), ("RightArm", -50f, 0f, 15f), ("LeftForeArm", -40f, 0f, 0f), ("RightForeArm", -45f, 0f, 0f));
        Seated(a, 1f);
        return a.Build();
    }

    // At the wheel: the hands turn it a little from side to side.
    private static AnimationClip MakeSit(string p)
    {
        var a = new ClipAuthor(CarSit, 3f, WrapMode.Loop, p);
        a.HipsHeight((0f, SeatHeight));
        Seated(a, 0f);
        a.Rot("Spine", (0f, -6f, 0f, 0f), (0.5f, -6f, 3f, 0f), (1f, -6f, 0f, 0f));
        a.Rot("Head", (0f, 4f, 0f, 0f), (0.3f, 4f, 8f, 0f), (0.7f, 4f, -6f, 0f), (1f, 4f, 0f, 0f));
        a.Rot("LeftArm", (0f, -50f, 0f, -12f), (0.5f, -46f, 0f, -16f), (1f, -50f, 0f, -12f));
        a.Rot("RightArm", (0f, -50f, 0f, 12f), (0.5f, -54f, 0f, 8f), (1f, -50f, 0f, 12f));
        return a.Build();
    }

    // From the seat: swing the legs out, duck under the roof and stand beside the door.
    private static AnimationClip MakeGetOut(string p)
    {
        var a = new ClipAuthor(CarGetOut, GetOutLength, WrapMode.Once, p);
        a.HipsHeight((0f, SeatHeight), (0.35f, 0.58f), (0.7f, 0.82f), (1f, 0.95f));
        Seated(a, 0f);
        a.Pose(0.35f, ("Hips", 0f, 40f, 0f), ("Spine", 25f, 10f, 0f), ("Head", -10f, 0f, 0f),
            ("LeftUpLeg", -80f, 0f, -6f), ("RightUpLeg", -55f, 0f, 8f), ("LeftLeg", 80f, 0f, 0f), ("RightLeg", 60f, 0f, 0f),
            ("LeftArm", -30f, 0f, -30f), ("RightArm", -40f, 0f, 30f), ("LeftForeArm", -30f, 0f, 0f), ("RightForeArm", -30f, 0f, 0f));
        a.Pose(0.7f, ("Hips", 0f, 15f, 0f), ("Spine", 30f, 5f, 0f), ("Head", -12f, 0f, 0f),
            ("LeftUpLeg", -40f, 0f, -4f), ("RightUpLeg", -25f, 0f, 4f), ("LeftLeg", 50f, 0f, 0f), ("RightLeg", 35f, 0f, 0f),
            ("LeftArm", -10f, 0f, -15f), ("RightArm", -10f, 0f, 15f), ("LeftForeArm", -20f, 0f, 0f), ("RightForeArm", -20f, 0f, 0f));
        a.Pose(1f, ("Hips", 0f, 0f, 0f), ("Spine", 3f, 0f, 0f), ("Head", 0f, 0f, 0f),
            ("LeftUpLeg", -2f, 0f, -3f), ("RightUpLeg", -2f, 0f, 3f), ("LeftLeg", 3f, 0f, 0f), ("RightLeg", 3f, 0f, 0f),
            ("LeftArm", 2f, 0f, -7f), ("RightArm", 2f, 0f, 7f), ("LeftForeArm", -8f, 0f, 0f), ("RightForeArm", -8f, 0f, 0f));
        return a.Build();
    }

    // Thrown clear of a moving car: up out of the seat, curled, arms over the head.
    private static AnimationClip MakeJumpOut(string p)
    {
        var a = new ClipAuthor(CarJumpOut, JumpOutLength, WrapMode.Once, p);
        a.HipsHeight((0f, SeatHeight), (0.3f, 0.75f), (0.7f, 0.6f), (1f, 0.45f));
        Seated(a, 0f);
        a.Pose(0.3f, ("Hips", -10f, 60f, -20f), ("Spine", 40f, 0f, 0f), ("Head", 20f, 0f, 0f),
            ("LeftUpLeg", -60f, 0f, -10f), ("RightUpLeg", -40f, 0f, 10f), ("LeftLeg", 90f, 0f, 0f), ("RightLeg", 70f, 0f, 0f),
            ("LeftArm", -150f, 0f, -20f), ("RightArm", -150f, 0f, 20f), ("LeftForeArm", -70f, 0f, 0f), ("RightForeArm", -70f, 0f, 0f));
        a.Pose(1f, ("Hips", -30f, 90f, -40f), ("Spine", 50f, 0f, 0f), ("Head", 25f, 0f, 0f),
            ("LeftUpLeg", -90f, 0f, -10f), ("RightUpLeg", -80f, 0f, 10f), ("LeftLeg", 110f, 0f, 0f), ("RightLeg", 100f, 0f, 0f),
            ("LeftArm", -160f, 0f, -30f), ("RightArm", -160f, 0f, 30f), ("LeftForeArm", -90f, 0f, 0f), ("RightForeArm", -90f, 0f, 0f));
        return a.Build();
    }

    // Riding a board: side-on, knees soft, arms out for balance, a slow sway.
    private static AnimationClip MakeSkate(string p)
    {
        var a = new ClipAuthor(Skate, 1.6f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.86f), (0.5f, 0.83f), (1f, 0.86f));
        a.Rot("Hips", (0f, 0f, 55f, 0f), (0.5f, 0f, 50f, 3f), (1f, 0f, 55f, 0f));
        a.Rot("Spine", (0f, 8f, -40f, 0f), (0.5f, 10f, -35f, -3f), (1f, 8f, -40f, 0f));
        a.Rot("Head", (0f, 0f, -15f, 0f), (1f, 0f, -15f, 0f));
        a.Rot("LeftUpLeg", (0f, -28f, 0f, -10f), (0.5f, -32f, 0f, -10f), (1f, -28f, 0f, -10f));
        a.Rot("RightUpLeg", (0f, -10f, 0f, 12f), (0.5f, -14f, 0f, 12f), (1f, -10f, 0f, 12f));
        a.Mirror("Leg", (0f, 34f, 0f, 0f), (0.5f, 40f, 0f, 0f), (1f, 34f, 0f, 0f));
        a.Rot("LeftArm", (0f, -10f, 0f, -55f), (0.5f, -15f, 0f, -50f), (1f, -10f, 0f, -55f));
        a.Rot("RightArm", (0f, 10f, 0f, 50f), (0.5f, 5f, 0f, 45f), (1f, 10f, 0f, 50f));
        a.Mirror("ForeArm", (0f, -20f, 0f, 0f), (1f, -20f, 0f, 0f));
        return a.Build();
    }

    // On a small bicycle: sitting up, hands forward on the bar, pedalling.
    private static AnimationClip MakeCycling(string p)
    {
        var a = new ClipAuthor(Cycling, 0.8f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.82f));
        a.Rot("Spine", (0f, 22f, 0f, 0f), (1f, 22f, 0f, 0f));
        a.Rot("Head", (0f, -18f, 0f, 0f), (1f, -18f, 0f, 0f));
        a.Gait("UpLeg", (0f, -75f, 0f, -4f), (0.5f, -30f, 0f, -4f));
        a.Gait("Leg", (0f, 100f, 0f, 0f), (0.5f, 40f, 0f, 0f));
        a.Mirror("Arm", (0f, -60f, 0f, -12f));
        a.Mirror("ForeArm", (0f, -25f, 0f, 0f));
        return a.Build();
    }

    // Astride a motorbike: knees out round the tank, leaning to the bars, a slight bob.
    private static AnimationClip MakeMotoSit(string p)
    {
        var a = new ClipAuthor(MotoSit, 2f, WrapMode.Loop, p);
        a.HipsHeight((0f, SeatHeight), (0.5f, SeatHeight - 0.01f), (1f, SeatHeight));
        a.Rot("Spine", (0f, 28f, 0f, 0f), (0.5f, 30f, 0f, 0f), (1f, 28f, 0f, 0f));
        a.Rot("Head", (0f, -22f, 0f, 0f), (1f, -22f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -55f, 0f, -16f), (1f, -55f, 0f, -16f));
        a.Rot("RightUpLeg", (0f, -55f, 0f, 16f), (1f, -55f, 0f, 16f));
        a.Mirror("Leg", (0f, 85f, 0f, 0f), (1f, 85f, 0f, 0f));
        a.Rot("LeftArm", (0f, -62f, 0f, -10f), (1f, -62f, 0f, -10f));
        a.Rot("RightArm", (0f, -62f, 0f, 10f), (1f, -62f, 0f, 10f));
        a.Mirror("ForeArm", (0f, -22f, 0f, 0f), (1f, -22f, 0f, 0f));
        return a.Build();
    }

    // On the saddle of a bicycle: leaning to the bar, pedalling (the state's pace follows the speed).
    private static AnimationClip MakeBikeRide(string p)
    {
        var a = new ClipAuthor(BikeRide, 0.9f, WrapMode.Loop, p);
        a.HipsHeight((0f, SeatHeight));
        a.Rot("Spine", (0f, 30f, 0f, 0f), (1f, 30f, 0f, 0f));
        a.Rot("Head", (0f, -24f, 0f, 0f), (1f, -24f, 0f, 0f));
        a.Gait("UpLeg", (0f, -80f, 0f, -4f), (0.5f, -30f, 0f, -4f));
        a.Gait("Leg", (0f, 95f, 0f, 0f), (0.5f, 30f, 0f, 0f));
        a.Mirror("Arm", (0f, -65f, 0f, -10f));
        a.Mirror("ForeArm", (0f, -20f, 0f, 0f));
        return a.Build();
    }
}
