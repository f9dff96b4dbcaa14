/*
 * Checks how an animator moves between the states of a layer: which transition is taken and when,
 * how long its blend lasts, what may cut into it, and what Play, re-enabling, a controller swap or
 * an edit during play do to the running state. The tests build a controller in code, put it on a
 * rig, set parameters and advance time in chosen steps, mostly through Update. They then read the
 * state info, the parameters or the arm's angle. Poses hold the arm at known angles, so the angle
 * shows how far a blend has come. The fixture, new for each test, also supplies the log entries
 * and whole frames that some tests need.
 */
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class StateMachineTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Has no transitions: a test adds its own, because the order they are added in is part of what
    /// is tested. Playback starts in Idle, the first state added, and the three arm angles differ
    /// so that a pose identifies its state.
    /// </summary>
    private static (AnimatorController C, AnimatorState Idle, AnimatorState Run, AnimatorState Jump) Locomotion()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("Speed");
        c.AddTrigger("Jump");
        c.AddBool("Crouch");
        var sm = layer.StateMachine;
        var idle = sm.AddState("Idle", Pose("idle", 0f));
        var run = sm.AddState("Run", Pose("run", 60f));
        var jump = sm.AddState("Jump", Pose("jump", -40f, 1f, WrapMode.Once));
        return (c, idle, run, jump);
    }

    [Fact]
    public void Starts_in_the_default_state_and_follows_the_first_transition_whose_conditions_hold()
    {
        var (c, idle, run, jump) = Locomotion();
        // Listed first although its threshold is the higher one. A speed of 10 meets both
        // conditions, so the order alone decides.
        idle.AddTransition(jump).Greater("Speed", 5f).WithDuration(0f);
        idle.AddTransition(run).Greater("Speed", 0.5f).WithDuration(0f);
        var a = Rig(c);

        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A state answers to its short name and to the name with its layer in front.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.Idle"));

        a.SetFloat("Speed", 10f);
        a.Update(0.1f);
        // Both hold; the one listed first wins.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(-40f, ArmAngle(a), 2);
    }

    [Fact]
    public void Any_state_transitions_are_checked_before_the_states_own()
    {
        var (c, idle, run, jump) = Locomotion();
        idle.AddTransition(run).Greater("Speed", 0.5f).WithDuration(0f);
        // Both this and Idle's own transition to Run can be taken in the same update, so ending in
        // Jump shows which was looked at first.
        c.Layers[0].StateMachine.AddAnyStateTransition(jump).If("Jump").WithDuration(0f).CanTransitionToSelf = false;
        var a = Rig(c);
        a.SetFloat("Speed", 1f);
        a.SetTrigger("Jump");
        a.Update(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it_and_only_then()
    {
        var (c, idle, _, jump) = Locomotion();
        // The trigger and the exit time must both be met, which leaves a stretch in which the
        // trigger is set but cannot be used yet.
        idle.AddTransition(jump).If("Jump").WithExitTime(0.5f).WithDuration(0f);
        jump.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var a = Rig(c);

        a.SetTrigger("Jump");
        a.Update(0.2f);
        // The exit time has not come yet: the trigger waits.
        Assert.True(a.GetBool("Jump"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Playback goes from 0.2 to 0.6 and passes the exit time of 0.5, so the waiting trigger is
        // taken and cleared.
        a.Update(0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Jump"));

        // Back in Idle a second jump needs a second trigger.
        a.Update(1.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // These two steps carry Idle past its exit time again; without a new trigger it has to
        // stay.
        a.Update(0.6f);
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetTrigger("Jump");
        // Resetting before any update withdraws the trigger, so the full play that follows finds
        // nothing to take.
        a.ResetTrigger("Jump");
        a.Update(1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Playback first runs to conditionsFrom, then "Go" is set and one more step is made. With a
    /// looping source and exit time 0.75, a step from 0.5 to 0.8 passes the mark, one from 0.8 to
    /// 0.9 does not, and one from 0.8 to 1.8 meets it again at 1.75. With 1.5, a step from 1.6 to
    /// 2.6 comes too late for good.
    /// </summary>
    [Theory]
    // A looping source below 1: met when playback passes it in a play; conditions must hold then.
    [InlineData(true, 0.75f, 0.5f, 0.2f, false)]
    [InlineData(true, 0.75f, 0.5f, 0.3f, true)]
    [InlineData(true, 0.75f, 0.7f, 0.1f, true)]
    [InlineData(true, 0.75f, 0.8f, 0.1f, false)]
    [InlineData(true, 0.75f, 0.8f, 1.0f, true)]
    // At 1 or more: met once, when passed.
    [InlineData(true, 1.5f, 1.4f, 0.2f, true)]
    [InlineData(true, 1.5f, 1.6f, 1.0f, false)]
    // A source that does not loop: met from that time on.
    [InlineData(false, 0.75f, 0.8f, 0.1f, true)]
    [InlineData(false, 0.75f, 0.5f, 0.1f, false)]
    public void Exit_time_rules(bool loop, float exitTime, float conditionsFrom, float step, bool taken)
    {
        var c = OneLayer(out var layer);
        c.AddBool("Go");
        var sm = layer.StateMachine;
        var a0 = sm.AddState("A", Pose("a", 0f, 1f, loop ? WrapMode.Loop : WrapMode.ClampForever));
        var b0 = sm.AddState("B", Pose("b", 30f));
        a0.AddTransition(b0).If("Go").WithExitTime(exitTime).WithDuration(0f);
        var a = Rig(c);
        // The source lasts one second, so seconds and normalised time are the same number here.
        a.Update(conditionsFrom);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        a.SetBool("Go", true);
        a.Update(step);
        Assert.Equal(taken, a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Both rows must come to the same half second: 0.5 as given, and 0.25 * 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2f, 0.5f)]   // fixed: half a second
    [InlineData(false, 0.25f, 2f, 0.5f)] // relative: a quarter of the 2 s source
    public void Transition_duration_is_in_seconds_or_relative_to_the_source(bool fixedDuration, float duration, float sourceLength, float expectedSeconds)
    {
        var c = OneLayer(out var layer);
        c.AddBool("Go");
        var sm = layer.StateMachine;
        var from = sm.AddState("From", Pose("from", 0f, sourceLength));
        var to = sm.AddState("To", Pose("to", 80f));
        var t = from.AddTransition(to).If("Go");
        if (fixedDuration) t.WithDuration(duration);
        else t.WithRelativeDuration(duration);
        var a = Rig(c);
        a.Update(0f);
        a.SetBool("Go", true);
        a.Update(0.01f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(expectedSeconds, a.GetAnimatorTransitionInfo(0).Duration, 3);

        // The angle is compared in whole degrees, so the short step that started the blend must
        // not count towards it: 0.26 of 0.5 seconds would give 41.6 rather than 40.
        a.Update(expectedSeconds / 2f);
        // Half way through the blend the arm is half way between the two poses.
        Assert.Equal(40f, ArmAngle(a), 0);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("To"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("From"));

        // Only half the blend is left, so a step of its full length runs past the end.
        a.Update(expectedSeconds);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("To"));
        Assert.Equal(80f, ArmAngle(a), 2);
    }

    [Fact]
    public void The_destination_starts_at_the_offset_and_normalised_time_counts_plays()
    {
        var c = OneLayer(out var layer);
        c.AddBool("Go");
        var sm = layer.StateMachine;
        var a0 = sm.AddState("A", Pose("a", 0f, 2f));
        var b0 = sm.AddState("B", Sweep("b", 2f, WrapMode.Loop));
        a0.AddTransition(b0).If("Go").WithDuration(0f).WithOffset(0.25f);
        var a = Rig(c);
        // Five seconds of a two second clip are 2.5 plays: the whole part is the loop count, the
        // fraction the place in the current play.
        a.Update(5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.NormalizedTime, 4);
        Assert.Equal(2, info.LoopCount);
        Assert.Equal(2f, info.Length, 4);

        a.SetBool("Go", true);
        // A step of zero length is enough to take a transition without duration, and it leaves the
        // destination exactly at its offset.
        a.Update(0f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(22.5f, ArmAngle(a), 1);
    }

    [Fact]
    public void State_speed_and_speed_parameter_scale_playback_and_the_reported_length()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("Mult", 1f);
        var s = layer.StateMachine.AddState("S", Sweep("s", 1f, WrapMode.Loop));
        s.Speed = 2f;
        s.SpeedParameter = "Mult";
        var a = Rig(c);
        // The speeds multiply: 2 * 0.5 = 1, so a quarter of a second is a quarter of a play.
        a.SetFloat("Mult", 0.5f);
        a.Update(0.25f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.SetFloat("Mult", 2f);
        // Now 2 * 2 * 0.5 = 2, and the same quarter of a second adds half a play to the 0.25
        // reached before.
        a.Speed = 0.5f;
        a.Update(0.25f);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The animator's own speed counts in the length too: 1 / (2 * 2 * 0.5) = 0.5 seconds.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    // A goes to C (listed first) or to B, each over a second; the second may be cut into.
    private static AnimatorController Fork(InterruptionSource interruption)
    {
        var c = OneLayer(out var layer);
        c.AddBool("ToB");
        c.AddBool("ToC");
        var sm = layer.StateMachine;
        var a0 = sm.AddState("A", Pose("a", 0f));
        var b0 = sm.AddState("B", Pose("b", 80f));
        var c0 = sm.AddState("C", Pose("c", -80f));
        a0.AddTransition(c0).If("ToC").WithDuration(1f);
        // The interruption source is set on the transition that is running, not on the one that
        // cuts in.
        a0.AddTransition(b0).If("ToB").WithDuration(1f).Interruptible(interruption);
        return c;
    }

    [Fact]
    public void An_interrupting_transition_blends_on_from_the_pose_shown()
    {
        var a = Rig(Fork(InterruptionSource.Source));
        a.Update(0f);
        a.SetBool("ToB", true);
        a.Update(0.01f);
        // Half of the one second blend from 0 to 80 degrees, which gives the 40 that the
        // interruption freezes.
        a.Update(0.5f);
        Assert.Equal(40f, ArmAngle(a), 0);

        // Only transitions listed before the running one may cut in, and A->C is listed first.
        a.SetBool("ToC", true);
        a.Update(0f);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("C"));
        a.Update(0.5f);
        // Half way from the frozen 40 to -80.
        Assert.Equal(-20f, ArmAngle(a), 0);
        // Makes 1.1 seconds since the interruption, past the end of its one second blend.
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
    }

    [Fact]
    public void Without_an_interruption_source_a_running_transition_finishes()
    {
        var a = Rig(Fork(InterruptionSource.None));
        a.SetBool("ToB", true);
        a.Update(0.1f);
        a.SetBool("ToC", true);
        a.Update(0.5f);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("B"));
        // Completes the blend with "ToC" still set. Once B is current, the transition from A to C
        // no longer applies, so B stays.
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Exit_transitions_return_to_the_default_state()
    {
        var c = OneLayer(out var layer);
        var sm = layer.StateMachine;
        var idle = sm.AddState("Idle", Pose("idle", 0f));
        var wave = sm.AddState("Wave", Pose("wave", 50f, 1f, WrapMode.Once));
        // An exit transition names no destination; the layer goes back to its default state, here
        // Idle.
        wave.AddExitTransition().WithExitTime(1f).WithDuration(0f);
        var a = Rig(c);
        // No transition leads to Wave, so it has to be started directly.
        a.Play("Wave");
        a.Update(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The info refers to the very state object the controller was built with.
        Assert.Same(idle, a.GetCurrentAnimatorStateInfo(0).State);
    }

    [Fact]
    public void Play_switches_at_once_and_keeps_a_state_already_playing_unless_given_a_time()
    {
        var (c, _, _, _) = Locomotion();
        var a = Rig(c);
        a.Update(0.3f);
        // Takes effect within the call: the next line sees Run before any update.
        a.Play("Run");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.Update(0.4f);
        a.Play("Run");
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The last argument is a normalised time; giving one restarts even the state that is
        // already playing.
        a.Play("Run", 0, 0.1f);
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        a.CrossFadeInFixedTime("Idle", 0.5f);
        Assert.True(a.IsInTransition(0));
        // Half of the half second fade from Run's 60 degrees to Idle's 0.
        a.Update(0.25f);
        Assert.Equal(30f, ArmAngle(a), 0);
    }

    [Fact]
    public void Unknown_parameters_states_and_layers_are_logged_once_and_ignored()
    {
        var (c, _, _, _) = Locomotion();
        var a = Rig(c);
        // A hundred rounds of the same mistakes, as a game loop would make them, must leave one
        // warning for each.
        for (int i = 0; i < 100; i++)
        {
            a.SetFloat("Nope", 1f);
            // The parameter exists but is a float, which has its own message, apart from that for
            // an unknown name.
            a.SetBool("Speed", true);
            a.Play("Nowhere");
            a.GetLayerWeight(7);
            a.Update(0.01f);
        }
        var lines = fx.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Assert.Single fails on no match as well as on several, so it checks both that the
        // warning came and that it was not repeated.
        Assert.Single(lines, l => l.Contains("\"Nope\""));
        Assert.Single(lines, l => l.Contains("\"Speed\" is a Float"));
        Assert.Single(lines, l => l.Contains("\"Nowhere\""));
        Assert.Single(lines, l => l.Contains("no layer 7"));
        Assert.Equal(0f, a.GetFloat("Nope"));

        // An animator without a controller accepts calls and updates, logs the lack and stays
        // uninitialised.
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        bare.SetTrigger("X");
        bare.Update(0.1f);
        Assert.False(bare.IsInitialized);
        Assert.True(fx.Logs.Contains("has no controller"));
    }

    [Fact]
    public void Ids_from_StringToHash_address_the_same_parameters_and_states()
    {
        var (c, _, _, _) = Locomotion();
        var a = Rig(c);
        int speed = Animator.StringToHash("Speed");
        a.SetFloat(speed, 3f);
        Assert.Equal(3f, a.GetFloat("Speed"));
        // The overload that takes an id works with the hash of the short name, the same value the
        // state info reports.
        a.Play(Animator.StringToHash("Run"), 0);
        Assert.Equal(Animator.StringToHash("Run"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Animator.StringToHash("Speed"), speed);
    }

    [Fact]
    public void Damped_floats_approach_the_target_critically_without_overshoot()
    {
        var (c, _, _, _) = Locomotion();
        var a = Rig(c);
        float previous = 0f;
        float atDampTime = 0f;
        for (int i = 1; i <= 60; i++)
        {
            // The call itself advances the damping by the time step passed in, so the loop needs
            // no Update. Step 6 falls at 6 / 60 = 0.1 seconds, the damping time.
            a.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            float v = a.GetFloat("Speed");
            // Checked at every step, since an overshoot that settled later would not show in the
            // final value.
            Assert.True(v >= previous && v <= 1f, $"step {i}: {v}");
            previous = v;
            if (i == 6) atDampTime = v;
        }
        // After about the damping time the value has come most of the way, and after a second it is there.
        Assert.InRange(atDampTime, 0.5f, 0.9f);
        Assert.Equal(1f, previous, 3);
        // A plain set ends the damping at once.
        a.SetFloat("Speed", 0f);
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Re_enabling_starts_over_unless_the_state_is_kept()
    {
        var (c, idle, run, _) = Locomotion();
        idle.AddTransition(run).Greater("Speed", 0.5f).WithDuration(0f);
        var a = Rig(c);
        a.SetFloat("Speed", 1f);
        // A whole frame run by the fixture, in which the animator is updated by the engine rather
        // than by the test.
        fx.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.Enabled = false;
        a.Enabled = true;
        // Read straight after enabling, with no frame between: the parameter is back at its
        // default and the layer in its default state.
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.KeepStateOnDisable = true;
        // Has to be set again because the restart above cleared it.
        a.SetFloat("Speed", 1f);
        fx.Step();
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(1f, a.GetFloat("Speed"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Swapping_the_controller_at_run_time_binds_the_new_one()
    {
        var (c1, _, _, _) = Locomotion();
        var c2 = OneLayer(out var layer, "Other");
        c2.AddInt("Pose");
        layer.StateMachine.AddState("Hold", Pose("hold", 25f));
        var a = Rig(c1);
        // Gets the first controller playing, so that the swap replaces a running state and not an
        // unused binding.
        a.Update(0.1f);
        a.Controller = c2;
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hold"));
        Assert.Equal(25f, ArmAngle(a), 2);
        a.SetInteger("Pose", 3);
        Assert.Equal(3, a.GetInteger("Pose"));
        // The old controller's parameters are gone along with its states.
        Assert.False(a.HasParameter("Speed"));
    }

    [Fact]
    public void States_added_to_a_playing_controller_are_picked_up_and_the_current_state_kept()
    {
        var (c, idle, run, _) = Locomotion();
        var a = Rig(c);
        a.Play("Run");
        a.Update(0.3f);
        // Changes the controller while the animator is in the middle of Run. The new state must
        // become reachable without a rebind that would send playback back to Idle.
        var extra = c.Layers[0].StateMachine.AddState("Extra", Pose("extra", 10f));
        // Starts from Run, so it can be taken only if the edit left Run as the current state. The
        // speed is still 0 here, so the condition holds first after the set below.
        run.AddTransition(extra).Less("Speed", -1f).WithDuration(0f);
        a.SetFloat("Speed", -2f);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Extra"));
        Assert.Equal(-2f, a.GetFloat("Speed"));
        Assert.NotNull(idle);
    }
}
