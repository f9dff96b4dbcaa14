using Engine;
using Game.Content.Rig;

namespace Game.Content.Hero;

/// <summary>
/// The hero's flight and rope clips: hovering, flying, sprint-flying (laid out flat, arms swept back), gliding (arms
/// spread), riding the rope (the shooting arm reaching ahead), the drag pull and the failed shot. Keys as in
/// <see cref="HeroClips"/>; none travels (flight and the rope move the body themselves).
/// </summary>
public static class HeroFlightClips
{
    public const string FlyHover = "FlyHover", FlyForward = "FlyForward", FlySprint = "FlySprint", Glide = "Glide";
    public const string RopeFly = "RopeFly", RopeDrag = "RopeDrag", RopeFail = "RopeFail";

    public static IEnumerable<AnimationClip> Create(string p = HumanoidRigBuilder.DefaultPrefix)
    {
        yield return MakeHover(p);
        yield return MakeFlyForward(p);
        yield return MakeFlySprint(p);
        yield return MakeGlide(p);
        yield return MakeRopeFly(p);
        yield return MakeRopeDrag(p);
        yield return MakeRopeFail(p);
    }

    // Upright in the air, legs hanging loose and slowly treading, arms a little out.
    private static AnimationClip MakeHover(string p)
    {
        var a = new ClipAuthor(FlyHover, 2.4f, WrapMode.Loop, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.99f));
        a.Gait("UpLeg", (0f, -12f, 0f, -4f), (0.5f, -2f, 0f, -4f));
        a.Gait("Leg", (0f, 25f, 0f, 0f), (0.5f, 10f, 0f, 0f));
        a.Mirror("Foot", (0f, 25f, 0f, 0f), (0.5f, 30f, 0f, 0f));
        a.Mirror("Arm", (0f, -10f, 0f, -25f), (0.5f, -14f, 0f, -30f));
        a.Mirror("ForeArm", (0f, -25f, 0f, 0f), (0.5f, -30f, 0f, 0f));
        a.Rot("Head", (0f, -5f, 0f, 0f), (0.5f, -3f, 0f, 0f));
        return a.Build();
    }

    // Leaning into the flight, one fist forward, legs trailing.
    private static AnimationClip MakeFlyForward(string p)
    {
        var a = new ClipAuthor(FlyForward, 1.6f, WrapMode.Loop, p);
        a.Rot("Hips", (0f, 35f, 0f, 0f), (0.5f, 38f, 0f, 0f));
        a.Rot("Spine", (0f, 8f, 0f, 0f));
        a.Rot("Head", (0f, -35f, 0f, 0f), (0.5f, -32f, 0f, 0f));
        a.Rot("RightArm", (0f, -150f, 0f, 8f), (0.5f, -155f, 0f, 8f));
        a.Rot("RightForeArm", (0f, -5f, 0f, 0f));
        a.Rot("LeftArm", (0f, 20f, 0f, -15f), (0.5f, 25f, 0f, -15f));
        a.Rot("LeftForeArm", (0f, -15f, 0f, 0f));
        a.Gait("UpLeg", (0f, 8f, 0f, -2f), (0.5f, 14f, 0f, -2f));
        a.Gait("Leg", (0f, 20f, 0f, 0f), (0.5f, 8f, 0f, 0f));
        a.Mirror("Foot", (0f, 40f, 0f, 0f));
        return a.Build();
    }

    // Sprint flight: laid out flat like a dart, head up to see ahead, both arms swept back along the sides.
    private static AnimationClip MakeFlySprint(string p)
    {
        var a = new ClipAuthor(FlySprint, 0.8f, WrapMode.Loop, p);
        a.Rot("Hips", (0f, 78f, 0f, 0f), (0.5f, 80f, 0f, 1f));
        a.Rot("Neck", (0f, -30f, 0f, 0f));
        a.Rot("Head", (0f, -45f, 0f, 0f), (0.5f, -42f, 0f, 0f));
        a.Mirror("Arm", (0f, 25f, 0f, -12f), (0.5f, 28f, 0f, -10f));
        a.Mirror("ForeArm", (0f, -4f, 0f, 0f));
        a.Mirror("Hand", (0f, 20f, 0f, 0f));
        a.Gait("UpLeg", (0f, 4f, 0f, -1f), (0.5f, 8f, 0f, -1f));
        a.Gait("Leg", (0f, 6f, 0f, 0f), (0.5f, 2f, 0f, 0f));
        a.Mirror("Foot", (0f, 45f, 0f, 0f));
        return a.Build();
    }

    // Gliding: leaning forward, arms spread wide like wings, the cloak catching the air.
    private static AnimationClip MakeGlide(string p)
    {
        var a = new ClipAuthor(Glide, 2f, WrapMode.Loop, p);
        a.Rot("Hips", (0f, 45f, 0f, 0f), (0.5f, 45f, 0f, 3f));
        a.Rot("Spine", (0f, 10f, 0f, 0f));
        a.Rot("Head", (0f, -45f, 0f, 0f));
        a.Mirror("Arm", (0f, -10f, 0f, -80f), (0.5f, -10f, 0f, -76f));
        a.Mirror("ForeArm", (0f, -5f, 0f, 0f));
        a.Mirror("UpLeg", (0f, 10f, 0f, -8f), (0.5f, 12f, 0f, -8f));
        a.Mirror("Leg", (0f, 15f, 0f, 0f));
        a.Mirror("Foot", (0f, 40f, 0f, 0f));
        return a.Build();
    }

    // On the rope: the right arm stretched ahead to the hook, the left bent at the side, knees drawn up.
    private static AnimationClip MakeRopeFly(string p)
    {
        var a = new ClipAuthor(RopeFly, 1f, WrapMode.Loop, p);
        a.Rot("Hips", (0f, 20f, 0f, 0f));
        a.Rot("Head", (0f, -20f, 0f, 0f));
        a.Rot("RightArm", (0f, -165f, 0f, 5f), (0.5f, -168f, 0f, 5f));
        a.Rot("RightForeArm", (0f, -5f, 0f, 0f));
        a.Rot("LeftArm", (0f, -40f, 0f, -30f), (0.5f, -35f, 0f, -30f));
        a.Rot("LeftForeArm", (0f, -70f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -50f, 0f, -6f), (0.5f, -45f, 0f, -6f));
        a.Mirror("Leg", (0f, 80f, 0f, 0f), (0.5f, 70f, 0f, 0f));
        return a.Build();
    }

    // The drag: the right arm shoots forward, then hauls back hard with the body leaning away.
    private static AnimationClip MakeRopeDrag(string p)
    {
        var a = new ClipAuthor(RopeDrag, 0.9f, WrapMode.Once, p);
        a.HipsHeight((0f, 0.95f), (0.5f, 0.88f), (1f, 0.95f));
        a.Rot("Spine", (0f, 5f, 0f, 0f), (0.25f, 10f, -10f, 0f), (0.6f, -15f, 15f, 0f), (1f, 2f, 0f, 0f));
        a.Rot("RightArm", (0f, -60f, 0f, 10f), (0.25f, -95f, 0f, 5f), (0.6f, -40f, 0f, 25f), (1f, 2f, 0f, 7f));
        a.Rot("RightForeArm", (0f, -30f, 0f, 0f), (0.25f, -5f, 0f, 0f), (0.6f, -110f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("LeftArm", (0f, -20f, 0f, -20f), (0.6f, -50f, 0f, -30f), (1f, 2f, 0f, -7f));
        a.Rot("LeftForeArm", (0f, -40f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("LeftUpLeg", (0f, -5f, 0f, -4f), (0.6f, -30f, 0f, -6f), (1f, -2f, 0f, -2f));
        a.Rot("LeftLeg", (0f, 5f, 0f, 0f), (0.6f, 35f, 0f, 0f), (1f, 3f, 0f, 0f));
        a.Rot("RightUpLeg", (0f, -2f, 0f, 2f), (0.6f, 15f, 0f, 4f), (1f, -2f, 0f, 2f));
        return a.Build();
    }

    // A miss: the arm snaps out, finds nothing and drops with a shake of the head.
    private static AnimationClip MakeRopeFail(string p)
    {
        var a = new ClipAuthor(RopeFail, 0.7f, WrapMode.Once, p);
        a.Rot("RightArm", (0f, -60f, 0f, 10f), (0.3f, -100f, 0f, 5f), (0.7f, -40f, 0f, 10f), (1f, 2f, 0f, 7f));
        a.Rot("RightForeArm", (0f, -30f, 0f, 0f), (0.3f, -5f, 0f, 0f), (1f, -8f, 0f, 0f));
        a.Rot("Head", (0f, 0f, 0f, 0f), (0.4f, -10f, 0f, 0f), (0.6f, 0f, 15f, 0f), (0.8f, 0f, -15f, 0f), (1f, 0f, 0f, 0f));
        a.Mirror("Arm", (0f, 2f, 0f, -7f));
        return a.Build();
    }
}
