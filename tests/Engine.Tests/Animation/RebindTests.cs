using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

/// <summary>
/// Binding an animator again: to the controller it had (a pooled body spawned again, a controller switched back),
/// after <see cref="Animator.Rebind"/>, after the avatar is set again, and after the bones were replaced.
/// </summary>
public sealed class RebindTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Counts, on the animated object's <see cref="Tally"/>, the entries into the state it sits on.</summary>
    private sealed class EnterCounter : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.GetComponent<Tally>()!.Entries++;
    }

    public sealed class Tally : Component
    {
        public int Entries;
    }

    // "Hold" holds the arm at 30 degrees and fades the glow in; "Wave" sweeps the arm; an upper layer masked to the
    // arm; "Speed" (default 0.5) sets the speed of "Wave".
    private static AnimatorController Walker()
    {
        var c = OneLayer(out var layer, "Main");
        c.AddFloat("Speed", 0.5f);
        c.AddTrigger("Go");
        var hold = Pose("hold", 30f);
        hold.AddPropertyCurve("", nameof(PoseAndLayerTests.Fader), nameof(PoseAndLayerTests.Fader.Glow), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var holdState = layer.StateMachine.AddState("Hold", hold);
        holdState.AddBehaviour<EnterCounter>();
        var wave = layer.StateMachine.AddState("Wave", Sweep("wave", 2f, WrapMode.Loop));
        wave.SpeedParameter = "Speed";
        holdState.AddTransition(wave).If("Go").WithDuration(0f);
        var upper = c.AddLayer("Upper");
        upper.Mask = new BoneMask().Include("Arm");
        upper.StateMachine.AddState("Empty");
        return c;
    }

    private static AnimatorController Other()
    {
        var c = OneLayer(out var layer, "Other");
        c.AddInt("Pose", 2);
        layer.StateMachine.AddState("Other", Pose("other", -40f));
        return c;
    }

    private static readonly HumanoidAvatar ArmAvatar = new HumanoidAvatar("arm").Map(HumanBone.RightUpperArm, "Arm");

    private static Animator Body(AnimatorController c, out PoseAndLayerTests.Fader fader)
    {
        var a = Rig(c);
        fader = a.SceneObject.AddComponent<PoseAndLayerTests.Fader>();
        a.SceneObject.AddComponent<Tally>();
        a.Avatar = ArmAvatar;
        return a;
    }

    [Fact]
    public void A_controller_switched_back_starts_over_and_plays_on_the_same_bones()
    {
        var main = Walker();
        var a = Body(main, out var fader);
        a.Update(0.5f);
        a.SetFloat("Speed", 2f);
        a.SetTrigger("Go");
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));

        a.Controller = Other();
        a.Update(0.1f);
        Assert.Equal(-40f, ArmAngle(a), 2);
        Assert.Equal(2, a.GetInteger("Pose"));
        a.SetInteger("Pose", 5);

        a.Controller = main;
        a.Update(0.25f);
        // As from new: the default state (entered again), the parameter at its default, the clip on the arm and the glow.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hold"));
        Assert.Equal(2, a.GetComponent<Tally>()!.Entries);
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(30f, ArmAngle(a), 2);
        Assert.Equal(0.25f, fader.Glow, 3);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Setting_the_avatar_again_keeps_the_parameters_and_the_playing_state()
    {
        var a = Body(Walker(), out _);
        a.SetFloat("Speed", 2f);
        a.SetTrigger("Go");
        a.Update(0.1f);
        a.Update(0.25f);
        float time = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        a.Avatar = ArmAvatar;
        a.Update(0.25f);
        Assert.Equal(2f, a.GetFloat("Speed"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        // Two seconds a loop at twice the speed: a quarter of a second is a quarter of the loop.
        Assert.Equal(time + 0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Rebind_after_the_bones_were_replaced_drives_the_new_ones_and_leaves_the_old_alone()
    {
        var a = Body(Walker(), out _);
        a.Update(0.1f);
        var oldArm = a.Transform.Find("Arm")!;
        Assert.Equal(30f, ArmAngle(a), 2);

        oldArm.SceneObject.Name = "OldArm";
        oldArm.LocalRotation = System.Numerics.Quaternion.Identity;
        var newArm = new SceneObject("Arm", a.Transform).Transform;
        a.Rebind();
        a.Update(0.1f);
        Assert.Equal(30f, ArmAngle(a), 2);
        Assert.Same(newArm, a.GetBoneTransform(HumanBone.RightUpperArm));
        Assert.Equal(System.Numerics.Quaternion.Identity, oldArm.LocalRotation);

        // And back: the first bone under its name again is found again.
        newArm.SceneObject.Name = "NewArm";
        oldArm.SceneObject.Name = "Arm";
        a.Rebind();
        a.Update(0.1f);
        Assert.Same(oldArm, a.GetBoneTransform(HumanBone.RightUpperArm));
        Assert.Equal(30f, ArmAngle(a), 2);
    }

    [Fact]
    public void Binding_again_to_the_same_bones_allocates_nothing_once_warm()
    {
        var main = Walker();
        var other = Other();
        var a = Body(main, out _);
        // Whole frames, as a pooled body lives them.
        void Rebinds()
        {
            a.Controller = other;
            fx.Step(0.02f);
            a.Controller = main;
            fx.Step(0.02f);
            a.Rebind();
            a.Avatar = ArmAvatar;
            fx.Step(0.02f);
        }
        // Past the runtime's own warm-up too (methods compiled again once called often).
        for (int i = 0; i < 100; i++) Rebinds();
        var m = AllocationProbe.MeasureThreads(Rebinds, warmup: 30, runs: 50);
        Assert.True(m.Total == 0, m.ToString());
        Assert.Equal(30f, ArmAngle(a), 2);
    }
}
