using System.Numerics;
using Engine;

namespace Game.Content.Rig;

/// <summary>
/// The humanoid body's clips, authored with <see cref="ClipAuthor"/>: idle, walk, run, sprint, crouch idle, crouch
/// walk, jump, fall and land. Keys are (phase 0..1 of the clip, Euler x, y, z in degrees) on the rest pose of
/// <see cref="HumanoidRigBuilder"/>; gait keys are given for the left side and mirrored half a cycle later on the
/// right. Ground loops state their speed, which their root travels. New clips are added the same way and listed in
/// <see cref="Create"/>.
/// </summary>
public static class HumanoidClips
{
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Sprint = "Sprint", CrouchIdle = "CrouchIdle",
        CrouchWalk = "CrouchWalk", Jump = "Jump", Fall = "Fall", Land = "Land";

    /// <summary>Root speeds of the ground clips, metres per second (their legs keep this pace).</summary>
    public const float WalkSpeed = 1.45f, RunSpeed = 4f, SprintSpeed = 6.6f, CrouchWalkSpeed = 0.85f;

    /// <summary>Seconds of one stride of each gait.</summary>
    public const float WalkCycle = 1f, RunCycle = 0.72f, SprintCycle = 0.62f, CrouchWalkCycle = 1.2f;

    private static Dictionary<string, AnimationClip>? shared;

    static HumanoidClips() => StaticReset.Register(() => shared = null);

    /// <summary>One set of the clips for the default bone names, made on first use and shared by every body.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Shared => shared ??= Create();

    /// <summary>A fresh set of the clips for bodies whose bone names carry <paramref name="prefix"/>.</summary>
    public static Dictionary<string, AnimationClip> Create(string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        var list = new[]
        {
            MakeIdle(prefix), MakeWalk(prefix), MakeRun(prefix, Run, RunCycle, RunSpeed, 1f), MakeRun(prefix, Sprint, SprintCycle, SprintSpeed, 1.35f),
            MakeCrouchIdle(prefix), MakeCrouchWalk(prefix), MakeJump(prefix), MakeFall(prefix), MakeLand(prefix),
        };
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in list) d[c.Name] = c;
        return d;
    }

    // ---- the clips ----

    private static AnimationClip MakeIdle(string p)
    {
        var a = new ClipAuthor(Idle, 3f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.944f));
        a.Rot("Spine", (0f, 1f, 0f, 0f), (0.5f, 2.5f, 0f, 0f));
        a.Rot("Spine1", (0f, 0.5f, 0f, 0f), (0.5f, 2f, 0f, 0f));
        a.Rot("Head", (0f, -1f, 0f, 0f), (0.5f, 0f, 2f, 0f));
        a.Mirror("Arm", (0f, 2f, 0f, -7f), (0.5f, 1f, 0f, -8.5f));
        a.Mirror("ForeArm", (0f, -8f, 0f, 0f), (0.5f, -11f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -2f, 0f, -2f), (0.5f, -3f, 0f, -2f));
        a.Mirror("Leg", (0f, 3f, 0f, 0f), (0.5f, 5f, 0f, 0f));
        a.Mirror("Foot", (0f, -1f, 0f, 0f), (0.5f, -2f, 0f, 0f));
        return a.Build();
    }

    // Gaits: the legs come from the gait settings (planted feet keep pace with the root); the upper body is keyed.
    private static AnimationClip MakeWalk(string p)
    {
        var a = ClipKit.Gait(Walk, new GaitSettings { Speed = WalkSpeed, Cycle = WalkCycle, Stance = 0.58f, StepHeight = 0.07f, HeelStrike = 16f, ToeOff = 40f, Under = 0.42f }, p);
        a.Rot("Hips", (0f, 0f, 5f, 0f), (0.25f, 0f, 0f, 0f), (0.5f, 0f, -5f, 0f), (0.75f, 0f, 0f, 0f));
        a.Rot("Spine", (0f, 3f, -2f, 0f), (0.5f, 3f, 2f, 0f));
        a.Rot("Spine1", (0f, 2f, -3f, 0f), (0.5f, 2f, 3f, 0f));
        a.Rot("Head", (0f, -4f, -1f, 0f), (0.5f, -4f, 1f, 0f));
        // Arms swing against the legs.
        a.Gait("Arm", (0f, 18f, 0f, -6f), (0.5f, -18f, 0f, -6f));
        a.Gait("ForeArm", (0f, -12f, 0f, 0f), (0.5f, -28f, 0f, 0f));
        return a.Build();
    }

    private static AnimationClip MakeRun(string p, string name, float cycle, float speed, float k)
    {
        var gait = new GaitSettings { Speed = speed, Cycle = cycle, Stance = k > 1f ? 0.3f : 0.36f, StepHeight = k > 1f ? 0.34f : 0.26f, HeelStrike = 6f, ToeOff = 40f, Dip = 0.03f, Under = 0.42f };
        var a = ClipKit.Gait(name, gait, p);
        a.Rot("Hips", (0f, 0f, 7f * k, 0f), (0.5f, 0f, -7f * k, 0f));
        a.Rot("Spine", (0f, 8f * k, -4f, 0f), (0.5f, 8f * k, 4f, 0f));
        a.Rot("Spine1", (0f, 4f * k, -6f * k, 0f), (0.5f, 4f * k, 6f * k, 0f));
        a.Rot("Head", (0f, -10f * k, 0f, 0f), (0.5f, -10f * k, 0f, 0f));
        a.Gait("Arm", (0f, 35f * k, 0f, -8f), (0.5f, -40f * k, 0f, -8f));
        a.Gait("ForeArm", (0f, -70f, 0f, 0f), (0.5f, -95f, 0f, 0f));
        return a.Build();
    }

    // Thighs 60° forward and knees 112° bent put the hips at 0.59 m with the feet flat under them.
    private static AnimationClip MakeCrouchIdle(string p)
    {
        var a = new ClipAuthor(CrouchIdle, 2f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.59f), (0.5f, 0.585f));
        a.Rot("Hips", (0f, 0f, 0f, 0f));
        a.Rot("Spine", (0f, 25f, 0f, 0f), (0.5f, 27f, 0f, 0f));
        a.Rot("Spine1", (0f, 10f, 0f, 0f), (0.5f, 11f, 0f, 0f));
        a.Rot("Head", (0f, -25f, 0f, 0f), (0.5f, -26f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -60f, 0f, -4f));
        a.Mirror("Leg", (0f, 112f, 0f, 0f));
        a.Mirror("Foot", (0f, -52f, 0f, 0f));
        a.Mirror("Arm", (0f, -30f, 0f, -10f), (0.5f, -32f, 0f, -10f));
        a.Mirror("ForeArm", (0f, -40f, 0f, 0f));
        return a.Build();
    }

    private static AnimationClip MakeCrouchWalk(string p)
    {
        var a = ClipKit.Gait(CrouchWalk, new GaitSettings { Speed = CrouchWalkSpeed, Cycle = CrouchWalkCycle, Stance = 0.65f, StepHeight = 0.07f, HeelStrike = 8f, ToeOff = 25f, HipsDrop = 0.35f }, p);
        a.Rot("Spine", (0f, 25f, -3f, 0f), (0.5f, 25f, 3f, 0f));
        a.Rot("Spine1", (0f, 10f, -3f, 0f), (0.5f, 10f, 3f, 0f));
        a.Rot("Head", (0f, -25f, 0f, 0f));
        a.Gait("Arm", (0f, -20f, 0f, -10f), (0.5f, -40f, 0f, -10f));
        a.Gait("ForeArm", (0f, -40f, 0f, 0f), (0.5f, -50f, 0f, 0f));
        return a.Build();
    }

    // Rising: the push off the toes, then legs tucked and arms up.
    private static AnimationClip MakeJump(string p)
    {
        var a = new ClipAuthor(Jump, 0.6f, WrapMode.ClampForever, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.93f));
        a.Rot("Spine", (0f, -5f, 0f, 0f), (0.5f, 5f, 0f, 0f));
        a.Rot("Spine1", (0f, -4f, 0f, 0f), (0.5f, 3f, 0f, 0f));
        a.Rot("Head", (0f, -8f, 0f, 0f), (0.5f, -5f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -10f, 0f, -3f), (0.5f, -65f, 0f, -5f));
        a.Rot("LeftLeg", (0f, 10f, 0f, 0f), (0.5f, 85f, 0f, 0f));
        a.Rot("LeftFoot", (0f, 25f, 0f, 0f), (0.5f, 10f, 0f, 0f));
        a.Rot("RightUpLeg", (0f, 5f, 0f, 3f), (0.5f, -30f, 0f, 5f));
        a.Rot("RightLeg", (0f, 5f, 0f, 0f), (0.5f, 60f, 0f, 0f));
        a.Rot("RightFoot", (0f, 30f, 0f, 0f), (0.5f, 20f, 0f, 0f));
        a.Mirror("Arm", (0f, -70f, 0f, -15f), (0.5f, -45f, 0f, -35f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.5f, -45f, 0f, 0f));
        return a.Build();
    }

    // Falling: legs reaching for the ground, arms out, circling a little.
    private static AnimationClip MakeFall(string p)
    {
        var a = new ClipAuthor(Fall, 1f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.95f));
        a.Rot("Spine", (0f, 5f, 0f, 0f), (0.5f, 2f, 0f, 0f));
        a.Rot("Spine1", (0f, 2f, 0f, 0f), (0.5f, 4f, 0f, 0f));
        a.Rot("Head", (0f, 10f, 0f, 0f), (0.5f, 8f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -25f, 0f, -4f), (0.5f, -20f, 0f, -4f));
        a.Rot("LeftLeg", (0f, 30f, 0f, 0f), (0.5f, 35f, 0f, 0f));
        a.Rot("RightUpLeg", (0f, 10f, 0f, 4f), (0.5f, 5f, 0f, 4f));
        a.Rot("RightLeg", (0f, 20f, 0f, 0f), (0.5f, 25f, 0f, 0f));
        a.Mirror("Foot", (0f, 15f, 0f, 0f));
        a.Gait("Arm", (0f, -20f, 0f, -60f), (0.25f, -10f, 0f, -70f), (0.5f, 0f, 0f, -60f), (0.75f, -10f, 0f, -50f));
        a.Mirror("ForeArm", (0f, -25f, 0f, 0f), (0.5f, -35f, 0f, 0f));
        return a.Build();
    }

    // Touching down deep (hips 0.71 m, feet flat), then standing up.
    private static AnimationClip MakeLand(string p)
    {
        var a = new ClipAuthor(Land, 0.5f, WrapMode.Once, p);
        a.HipsHeight((0f, 0.8f), (0.2f, 0.71f), (1f, 0.95f));
        a.Rot("Spine", (0f, 20f, 0f, 0f), (0.2f, 30f, 0f, 0f), (1f, 2f, 0f, 0f));
        a.Rot("Spine1", (0f, 8f, 0f, 0f), (0.2f, 12f, 0f, 0f), (1f, 1f, 0f, 0f));
        a.Rot("Head", (0f, -15f, 0f, 0f), (0.2f, -20f, 0f, 0f), (1f, -1f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -30f, 0f, -4f), (0.2f, -45f, 0f, -5f), (1f, -2f, 0f, -2f));
        a.Mirror("Leg", (0f, 60f, 0f, 0f), (0.2f, 90f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Mirror("Foot", (0f, -30f, 0f, 0f), (0.2f, -45f, 0f, 0f), (1f, -1f, 0f, 0f));
        a.Mirror("Arm", (0f, -50f, 0f, -25f), (0.2f, -40f, 0f, -20f), (1f, 2f, 0f, -7f));
        a.Mirror("ForeArm", (0f, -30f, 0f, 0f), (0.2f, -40f, 0f, 0f), (1f, -8f, 0f, 0f));
        return a.Build();
    }
}
