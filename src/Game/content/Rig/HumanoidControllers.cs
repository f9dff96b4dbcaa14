using Engine;

namespace Game.Content.Rig;

/// <summary>
/// The humanoid body's state machines. The locomotion controller is data ("Rig/HumanoidLocomotion"): states
/// "Grounded" (idle, walk, run, sprint by "Forward"), "Crouching" (by "Forward" while "Crouch"), "Airborne" (jump and
/// fall by the vertical speed "Jump" while not "OnGround") and "Land", with the driver's movement parameters. Later
/// work adds states to the returned controller or to the file.
/// </summary>
public static class HumanoidControllers
{
    public const string LocomotionResource = "Rig/HumanoidLocomotion";

    /// <summary>A new locomotion controller on the shared clips (each call gives its own, free to extend).</summary>
    public static AnimatorController CreateLocomotion() => CreateLocomotion(HumanoidClips.Shared);

    public static AnimatorController CreateLocomotion(IReadOnlyDictionary<string, AnimationClip> clips)
    {
        string? json = Resources.LoadText(LocomotionResource);
        var c = json == null ? null : AnimationJson.LoadController(json, clips, LocomotionResource);
        if (c != null) return c;
        Log.Error($"{LocomotionResource} is missing or broken; the body only idles and walks");
        return Fallback(clips);
    }

    // Enough to stand and move: one grounded blend on "Forward".
    private static AnimatorController Fallback(IReadOnlyDictionary<string, AnimationClip> clips)
    {
        var c = new AnimatorController("HumanoidLocomotion (fallback)");
        c.AddFloat("Forward");
        c.AddBool("OnGround", true);
        var tree = new BlendTree("Ground Speed", BlendTreeType.Simple1D, "Forward");
        tree.AddChild(clips[HumanoidClips.Idle], 0f);
        tree.AddChild(clips[HumanoidClips.Walk], 0.35f);
        tree.AddChild(clips[HumanoidClips.Run], 0.8f);
        c.AddLayer("Base Layer").StateMachine.AddState("Grounded", tree);
        return c;
    }
}
