using Engine;

namespace Game.Content.Rig;

/// <summary>
/// Clips made with the kit to show its parts at work: an additive breath and hit reaction to lay over any other
/// clip, a wave with an event and its mirror, and a nod read from data ("Rig/ClipSamples").
/// </summary>
public static class ClipSamples
{
    public const string Breathe = "Breathe", HitFront = "HitFront", Wave = "Wave", WaveLeft = "WaveLeft", Nod = "Nod";
    public const string DataResource = "Rig/ClipSamples";

    /// <summary>The event the wave sends at its height.</summary>
    public const string WaveEvent = "OnWave";

    public static Dictionary<string, AnimationClip> Create(string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);

        // Breathing: chest and shoulders rise a little, four seconds a breath; additive, so it rides on anything.
        d[Breathe] = new ClipAuthor(Breathe, 4f, WrapMode.Loop, prefix).Additive()
            .Rot("Spine1", (0f, 0f, 0f, 0f), (0.45f, -2.5f, 0f, 0f))
            .Mirror("Shoulder", (0f, 0f, 0f, 0f), (0.45f, 0f, 0f, 2f))
            .Rot("Head", (0f, 0f, 0f, 0f), (0.45f, 1.5f, 0f, 0f))
            .Build();

        // A blow from the front: the chest and head snap back, the arms fly up, and it all settles.
        d[HitFront] = new ClipAuthor(HitFront, 0.6f, WrapMode.Once, prefix).Additive()
            .Pose(0f, ("Spine", 0f, 0f, 0f), ("Spine1", 0f, 0f, 0f), ("Head", 0f, 0f, 0f))
            .Pose(0.15f, ("Spine", -12f, 0f, 0f), ("Spine1", -14f, 0f, 0f), ("Head", -20f, 0f, 0f))
            .Pose(1f, ("Spine", 0f, 0f, 0f), ("Spine1", 0f, 0f, 0f), ("Head", 0f, 0f, 0f))
            .Mirror("Arm", (0f, 0f, 0f, 0f), (0.15f, -25f, 0f, -20f), (1f, 0f, 0f, 0f))
            .Mirror("ForeArm", (0f, 0f, 0f, 0f), (0.15f, -30f, 0f, 0f), (1f, 0f, 0f, 0f))
            .HipsHeight((0f, 0f), (0.2f, -0.03f), (1f, 0f))
            .Build();

        // The right hand waves above the head; the event fires at each swing's far end.
        var wave = new ClipAuthor(Wave, 1.2f, WrapMode.Loop, prefix)
            .Rot("RightArm", (0f, -10f, 0f, 150f))
            .Rot("RightForeArm", (0f, -20f, 0f, 25f), (0.5f, -20f, 0f, -25f))
            .Rot("RightHand", (0f, 0f, 0f, 10f), (0.5f, 0f, 0f, -10f))
            .Rot("LeftArm", (0f, 2f, 0f, -7f))
            .Rot("Head", (0f, -3f, 8f, 0f))
            .Event(0.5f, WaveEvent, "Right");
        d[Wave] = wave.Build();
        d[WaveLeft] = ClipKit.Mirrored(d[Wave], WaveLeft);

        string? json = Resources.LoadText(DataResource);
        if (json != null)
            foreach (var (name, clip) in ClipKit.FromJson(json, DataResource, prefix)) d[name] = clip;
        return d;
    }
}
