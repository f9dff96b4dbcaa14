using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class PoseAndLayerTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Root / Hips / (Arm, Leg): the arm is masked in by the upper layer.</summary>
    private static Animator TwoLimbs(AnimatorController c)
    {
        var root = new SceneObject("Rig");
        var hips = new SceneObject("Hips", root.Transform).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        new SceneObject("Arm", hips);
        new SceneObject("Leg", hips);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    private static AnimationClip Limbs(string name, float arm, float leg, float hipsY)
    {
        var clip = new AnimationClip(name, 1f, WrapMode.Loop);
        clip.Track("Hips/Arm").RotationX = AnimationCurve.Constant(0f, 1f, arm);
        clip.Track("Hips/Leg").RotationX = AnimationCurve.Constant(0f, 1f, leg);
        clip.Track("Hips").PositionY = AnimationCurve.Constant(0f, 1f, hipsY);
        return clip;
    }

    private static float X(Animator a, string path)
    {
        float x = a.Transform.Find(path)!.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void An_override_layer_replaces_the_masked_bones_by_its_weight()
    {
        var c = new AnimatorController("C");
        c.AddLayer("Base").StateMachine.AddState("Walk", Limbs("walk", 10f, 20f, 0.9f));
        var upper = c.AddLayer("Upper");
        upper.Mask = new BoneMask().Include("Arm");
        upper.StateMachine.AddState("Aim", Limbs("aim", -60f, 70f, 1.2f));
        var a = TwoLimbs(c);
        a.SetLayerWeight(1, 0.5f);
        a.Update(0.1f);
        Assert.Equal(-25f, X(a, "Hips/Arm"), 1);
        Assert.Equal(20f, X(a, "Hips/Leg"), 1);
        Assert.Equal(0.9f, a.Transform.Find("Hips")!.LocalPosition.Y, 4);
        Assert.Equal(0.5f, a.GetLayerWeight(1));
        Assert.Equal(1, a.GetLayerIndex("Upper"));
    }

    [Fact]
    public void An_additive_layer_adds_its_difference_from_the_rest_pose()
    {
        var c = new AnimatorController("C");
        c.AddLayer("Base").StateMachine.AddState("Walk", Limbs("walk", 10f, 20f, 0.9f));
        var add = c.AddLayer("Breath");
        add.Blending = AnimatorLayerBlending.Additive;
        var breath = new AnimationClip("breath", 1f, WrapMode.Loop);
        breath.Track("Hips/Arm").RotationX = AnimationCurve.Constant(0f, 1f, 5f);
        breath.Track("Hips").PositionY = AnimationCurve.Constant(0f, 1f, 1.1f);
        add.StateMachine.AddState("Breathe", breath);
        var a = TwoLimbs(c);
        a.Update(0.1f);
        Assert.Equal(15f, X(a, "Hips/Arm"), 1);
        Assert.Equal(20f, X(a, "Hips/Leg"), 1);
        Assert.Equal(1.0f, a.Transform.Find("Hips")!.LocalPosition.Y, 4);
    }

    [Fact]
    public void Bones_a_state_does_not_key_go_back_to_their_rest_pose()
    {
        var c = OneLayer(out var layer);
        c.AddBool("Go");
        var full = layer.StateMachine.AddState("Full", Limbs("full", 30f, 40f, 0.8f));
        var armOnly = new AnimationClip("armOnly", 1f, WrapMode.Loop);
        armOnly.Track("Hips/Arm").RotationX = AnimationCurve.Constant(0f, 1f, -30f);
        var other = layer.StateMachine.AddState("ArmOnly", armOnly);
        full.AddTransition(other).If("Go").WithDuration(1f);
        var a = TwoLimbs(c);
        a.Update(0.1f);
        a.SetBool("Go", true);
        a.Update(0f);
        a.Update(0.5f);
        Assert.Equal(0f, X(a, "Hips/Arm"), 1);
        Assert.Equal(20f, X(a, "Hips/Leg"), 1);
        Assert.Equal(0.9f, a.Transform.Find("Hips")!.LocalPosition.Y, 3);
        a.Update(0.6f);
        Assert.Equal(0f, X(a, "Hips/Leg"), 1);
        Assert.Equal(1f, a.Transform.Find("Hips")!.LocalPosition.Y, 4);
    }

    [Fact]
    public void Clip_tracks_find_bones_by_path_or_unique_name_and_missing_ones_are_logged()
    {
        var c = OneLayer(out var layer);
        var clip = new AnimationClip("clip", 1f, WrapMode.Loop);
        clip.Track("Leg").RotationX = AnimationCurve.Constant(0f, 1f, 45f);
        clip.Track("Hips/Missing").RotationX = AnimationCurve.Constant(0f, 1f, 45f);
        layer.StateMachine.AddState("S", clip);
        var a = TwoLimbs(c);
        a.Update(0.1f);
        Assert.Equal(45f, X(a, "Hips/Leg"), 1);
        Assert.True(fx.Logs.Contains("'Hips/Missing'"));
    }

    /// <summary>A fading panel: its alpha is keyed by a property track.</summary>
    public sealed class Fader : Component
    {
        public float Alpha { get; set; } = 1f;
        public float Glow;
    }

    [Fact]
    public void Property_tracks_drive_float_members_of_components()
    {
        var c = OneLayer(out var layer);
        var clip = new AnimationClip("fade", 1f, WrapMode.ClampForever);
        clip.AddPropertyCurve("", nameof(Fader), nameof(Fader.Alpha), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddPropertyCurve("Hips", nameof(Fader), nameof(Fader.Glow), AnimationCurve.Constant(0f, 1f, 3f));
        layer.StateMachine.AddState("Fade", clip);
        var a = TwoLimbs(c);
        var fader = a.SceneObject.AddComponent<Fader>();
        var glow = a.Transform.Find("Hips")!.SceneObject.AddComponent<Fader>();
        a.Update(0.25f);
        Assert.Equal(0.25f, fader.Alpha, 3);
        Assert.Equal(3f, glow.Glow, 3);
    }
}
