using System.Numerics;
using Engine;
using Game.Content.Hero;
using Game.Character;
using Game.Content.Rig;

namespace Fuzz;

/// <summary>
/// The hero's state machines as the game loads them (its controller with the layers the game adds, or the
/// ragdoll's get-up one), run for a few frames on a humanoid rig with the driver's usual parameter values: the
/// load must not throw, and the pose and the root motion must stay finite (a huge number in a file sent the hero
/// to NaN).
/// </summary>
internal static class HeroAnimation
{
    private const int Frames = 10;

    private static HumanoidRig? rig;

    public static readonly string[] Tokens =
    {
        "\"parameters\"", "\"default\"", "\"layers\"", "\"states\"", "\"motion\"", "\"tree\"", "\"cartesian\"", "\"children\"", "\"position\"",
        "\"threshold\"", "\"speed\"", "\"speedParameter\"", "\"cycleOffset\"", "\"timeScale\"", "\"transitions\"", "\"duration\"", "\"exitTime\"",
        "\"offset\"", "\"conditions\"", "\"Forward\"", "\"Turn\"", "\"Jump\"", "\"Grounded\"", "3e38", "1e39", "-3e38", "1e-45",
    };

    public static void Run(string resource, string text, bool wakeUp)
    {
        Resources.RegisterText(resource, text);
        var controller = wakeUp ? HeroContent.LoadController(resource, "the hero gets up without animation") : HeroContent.CreateController();
        // Built once per scene: a test host's reset takes it away with every other object.
        if (rig == null || rig.IsDestroyed) rig = HumanoidRigBuilder.Build("FuzzHero", null, new HumanoidRigOptions());
        var animator = rig.GetComponent<Animator>()!;
        animator.Controller = controller;
        animator.Rebind();
        if (wakeUp) animator.SetBool("GetUpFromBack", true);
        else
        {
            animator.SetFloat("Forward", 0.8f);
            animator.SetFloat("Turn", 0.3f);
            animator.SetFloat("Jump", -2f);
            animator.SetBool("OnGround", true);
            animator.SetBool("IsMoving", true);
        }
        for (int frame = 0; frame < Frames; frame++)
        {
            animator.Update(1f / 60f);
            Check(animator.DeltaPosition, "the root motion");
            Check(animator.Velocity, "the root velocity");
            Check(Rotations.ToEuler(animator.DeltaRotation), "the root turn");
            foreach (var bone in rig.Bones)
            {
                Check(bone.LocalPosition, bone.Name);
                Check(Rotations.ToEuler(bone.LocalRotation), bone.Name);
            }
        }
    }

    private static void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new InvalidOperationException($"{what} went to {v}");
    }
}
