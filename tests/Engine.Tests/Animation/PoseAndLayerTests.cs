/*
 * Checks how the animator turns clips and layers into bone transforms and component values. Tests
 * build a controller, mostly from constant clips made by Limbs, attach it to the TwoLimbs rig,
 * call Update and read the result back as angles and positions. The rig's state before animation
 * is its rest pose: additive layers measure their difference from it, and bones without a track
 * return to it. Other tests cover the lower update rate far from the camera, the binding of tracks
 * to bones, and property tracks.
 */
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
        // This height of 1 is the hips' rest value, which the additive and rest-pose tests count
        // from; changing it changes their expected numbers.
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        new SceneObject("Arm", hips);
        new SceneObject("Leg", hips);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// The curves are constant, so a pose does not depend on how much time an update advances, only
    /// on weights and transitions.
    /// </summary>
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
    public void A_written_pose_moves_what_hangs_below_its_bones()
    {
        // The child bone's track comes first: the marking must reach the hand whichever bone is written first.
        var clip = new AnimationClip("reach", 1f, WrapMode.Loop);
        clip.Track("Hips/Arm").RotationX = AnimationCurve.Constant(0f, 1f, 90f);
        clip.Track("Hips").PositionY = AnimationCurve.Constant(0f, 1f, 2f);
        var c = new AnimatorController("C");
        c.AddLayer("Base").StateMachine.AddState("Reach", clip);
        var a = TwoLimbs(c);
        var hand = new SceneObject("Hand", a.Transform.Find("Hips/Arm")!).Transform;
        hand.LocalPosition = new Vector3(0f, 0f, 1f);
        // Reading the world position before the update means that a stale stored value would show
        // up in the checks after it.
        Assert.Equal(new Vector3(0f, 1f, 1f), hand.Position);
        int version = hand.Version;
        // Cleared by hand, so that a true value later can only come from the update.
        hand.HasChanged = false;

        a.Update(0.1f);

        var p = hand.Position;
        // The 90 degree turn swings the hand's offset from Z onto Y, one unit from an arm now at
        // height 2. The absolute value leaves open whether it ends above or below.
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(1f, MathF.Abs(p.Y - 2f), 3);
        Assert.True(hand.Version > version);
        Assert.True(hand.HasChanged);
    }

    [Fact]
    public void Far_from_the_camera_the_bones_move_every_other_frame_and_the_state_every_frame()
    {
        // The camera stays at the origin and carries the main camera tag. The rig at 30 is thus
        // beyond the reduced-rate distance of 10, and later, at 5, within it.
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var c = OneLayer(out var layer);
        layer.StateMachine.AddState("Sweep", Sweep("sweep", 2f));
        var a = Rig(c);
        a.ReducedRateDistance = 10f;
        a.Transform.Position = new Vector3(0f, 0f, 30f);

        var moved = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            float was = ArmAngle(a);
            a.Update(0.1f);
            moved.Add(MathF.Abs(ArmAngle(a) - was) > 1e-3f);
        }
        // The bones moved on every other frame; the state's clock never stopped, so each pose is where the sweep is.
        Assert.Equal(3, moved.Count(m => m));
        for (int i = 1; i < moved.Count; i++) Assert.NotEqual(moved[i - 1], moved[i]);
        // Six updates of 0.1 s are 0.6 s of a 2 s clip, so the clock shows 0.3 even though the
        // bones moved only three times.
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Bones moved on the last frame show 0.3 * 90 = 27; otherwise their last pose is from 0.5
        // s, 0.25 * 90 = 22.5. The test accepts either phase of the skipping.
        Assert.Equal(moved[^1] ? 27f : 22.5f, ArmAngle(a), 1);

        // Near the camera every frame moves the bones again.
        a.Transform.Position = new Vector3(0f, 0f, 5f);
        float before = ArmAngle(a);
        a.Update(0.1f);
        float once = ArmAngle(a);
        a.Update(0.1f);
        // Two updates in a row must both raise the angle; at the reduced rate one of them would
        // leave it unchanged.
        Assert.True(once > before && ArmAngle(a) > once);
    }

    [Fact]
    public void An_override_layer_replaces_the_masked_bones_by_its_weight()
    {
        var c = new AnimatorController("C");
        c.AddLayer("Base").StateMachine.AddState("Walk", Limbs("walk", 10f, 20f, 0.9f));
        var upper = c.AddLayer("Upper");
        // The mask lets only the arm through, so the leg angle of 70 and the hips height of 1.2 in
        // "aim" must not appear in the result.
        upper.Mask = new BoneMask().Include("Arm");
        upper.StateMachine.AddState("Aim", Limbs("aim", -60f, 70f, 1.2f));
        var a = TwoLimbs(c);
        a.SetLayerWeight(1, 0.5f);
        a.Update(0.1f);
        // Half of each layer: 0.5 * 10 + 0.5 * -60 = -25.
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
        // The rest pose has the arm at 0 and the hips at 1, so "breath" contributes 5 degrees and
        // 0.1: 10 + 5 = 15 and 0.9 + 0.1 = 1.0. The leg has no track there and keeps its 20.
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
        // An update of no time starts the transition without advancing it, so the next 0.5 s is
        // exactly half of the 1 s blend.
        a.Update(0f);
        a.Update(0.5f);
        // Halfway, the arm is between 30 and -30, while the leg blends from 40 towards its rest
        // angle 0 and the hips from 0.8 towards their rest height 1.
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
        // "Leg" is a bare name, accepted because one bone alone has it. The path that matches
        // nothing must be logged without stopping this track.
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
        /// <summary>
        /// Alpha is a property and Glow a field, so the two tracks cover both kinds of member.
        /// </summary>
        public float Alpha { get; set; } = 1f;
        public float Glow;
    }

    [Fact]
    public void Property_tracks_drive_float_members_of_components()
    {
        var c = OneLayer(out var layer);
        var clip = new AnimationClip("fade", 1f, WrapMode.ClampForever);
        // The empty path stands for the animator's own object; the next track names the hips, so
        // each track must reach a different Fader.
        clip.AddPropertyCurve("", nameof(Fader), nameof(Fader.Alpha), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddPropertyCurve("Hips", nameof(Fader), nameof(Fader.Glow), AnimationCurve.Constant(0f, 1f, 3f));
        layer.StateMachine.AddState("Fade", clip);
        var a = TwoLimbs(c);
        // The faders are added after the controller is set, yet the first update must find them.
        var fader = a.SceneObject.AddComponent<Fader>();
        var glow = a.Transform.Find("Hips")!.SceneObject.AddComponent<Fader>();
        a.Update(0.25f);
        Assert.Equal(0.25f, fader.Alpha, 3);
        Assert.Equal(3f, glow.Glow, 3);
    }
}
