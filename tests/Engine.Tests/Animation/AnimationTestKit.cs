using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

/// <summary>Small rigs and clips for animation tests: a root with an animator and a chain of bones.</summary>
internal static class AnimationTestKit
{
    /// <summary>A root "Rig" with an animator and a bone "Arm" whose X rotation the clips key.</summary>
    public static Animator Rig(AnimatorController controller, string name = "Rig")
    {
        var root = new SceneObject(name);
        new SceneObject("Arm", root.Transform);
        var a = root.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>A clip that holds the arm at a fixed X angle (so the pose tells which clips play, and by how much).</summary>
    public static AnimationClip Pose(string name, float angle, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var c = new AnimationClip(name, length, wrap);
        c.Track("Arm").RotationX = AnimationCurve.Constant(0f, length, angle);
        return c;
    }

    /// <summary>A clip that swings the arm's X angle linearly from 0 to 90 over its length.</summary>
    public static AnimationClip Sweep(string name, float length = 1f, WrapMode wrap = WrapMode.ClampForever)
    {
        var c = new AnimationClip(name, length, wrap);
        c.Track("Arm").RotationX = AnimationCurve.Linear(0f, 0f, length, 90f);
        return c;
    }

    /// <summary>The arm's X angle in degrees (-180..180).</summary>
    public static float ArmAngle(Animator a)
    {
        var arm = a.Transform.Find("Arm")!;
        float x = arm.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    public static AnimatorController OneLayer(out AnimatorLayer layer, string name = "Test")
    {
        var c = new AnimatorController(name);
        layer = c.AddLayer("Base");
        return c;
    }

    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

/// <summary>Records calls made by clip events and root-motion and IK hooks.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> Calls = new();

    public void Step() => Calls.Add("Step");
    public void Hit(float power) => Calls.Add("Hit:" + power);
    public void Say(string text) => Calls.Add("Say:" + text);
    public void Count(int n) => Calls.Add("Count:" + n);
}

public sealed class MoveHook : Component
{
    public readonly List<Vector3> Deltas = new();
    public float LastDeltaTime;

    protected override void OnAnimatorMove()
    {
        var a = GetComponent<Animator>()!;
        Deltas.Add(a.DeltaPosition);
        LastDeltaTime = Time.DeltaTime;
    }
}
