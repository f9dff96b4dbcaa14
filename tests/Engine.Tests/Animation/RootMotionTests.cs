/*
 * Checks what an animator gives out while it plays: the movement and turning stored in clips, then
 * clip events and state callbacks. The tests build a controller in code, put it on a rig with the
 * shared kit and advance time by hand through Update; the physics-mode test lets the fixture run
 * whole frames instead. Components added to the animated object, a movement hook or an event
 * recorder, collect what the animator delivers, and the assertions read them afterwards. xUnit
 * makes a new class instance for each test, so the fixture is created before it and disposed after
 * it.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class RootMotionTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The clip is handed back so that a test can work out plays from its real length. Its pose
    /// holds the arm still, which leaves root motion as the one thing that changes.
    /// </summary>
    private static AnimatorController Walker(out AnimationClip walk, float distance = 1.5f, float length = 1.2f)
    {
        var c = OneLayer(out var layer);
        walk = Pose("walk", 0f, length).SetLinearRootMotion(new Vector3(0f, 0f, distance));
        layer.StateMachine.AddState("Walk", walk);
        return c;
    }

    /// <summary>
    /// All rows cover 3 seconds of a 1.2 second clip, which is 2.5 plays and 2.5 * 1.5 = 3.75
    /// units. The sum must not depend on how the steps fall across the loop ends.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 180)]  // small steps over 2.5 plays
    [InlineData(0.5f, 6)]       // coarse steps that cross loop ends
    [InlineData(3f, 1)]         // one step of two and a half plays
    public void Root_motion_sums_to_the_clips_distance_per_play(float step, int steps)
    {
        var c = Walker(out var walk, 1.5f, 1.2f);
        var a = Rig(c);
        // A step of zero length starts playback without adding time to the sum below.
        a.Update(0f);
        for (int i = 0; i < steps; i++) a.Update(step);
        float plays = step * steps / walk.Length;
        Assert.Equal(1.5f * plays, a.Transform.Position.Z, 3);
        Assert.Equal(0f, a.Transform.Position.X, 4);
    }

    [Fact]
    public void Root_motion_follows_the_facing_and_turns_with_the_clip()
    {
        var c = OneLayer(out var layer);
        var turn = Pose("turn", 0f, 1f).SetLinearRootMotion(Vector3.Zero, 90f);
        layer.StateMachine.AddState("Turn", turn);
        var a = Rig(c);
        a.Update(0.5f);
        Assert.Equal(45f, a.Transform.EulerAngles.Y, 2);
        // Angular velocity is in radians per second: 45 degrees in half a second is about 1.571.
        Assert.Equal(45f * GameMath.Deg2Rad / 0.5f, a.AngularVelocity.Y, 3);

        var walker = Rig(Walker(out _, 2f, 1f), "Walker");
        // A yaw of 90 degrees turns forward from Z to X, so half a play of the 2 unit walk must
        // show up as 1 unit on X.
        walker.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        walker.Update(0.5f);
        Assert.Equal(1f, walker.Transform.Position.X, 3);
        Assert.Equal(new Vector3(2f, 0f, 0f).X, walker.Velocity.X, 3);
    }

    [Fact]
    public void A_blend_of_two_walks_moves_by_the_blended_distance()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("Speed");
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Speed");
        tree.AddChild(Pose("walk", 0f, 1f).SetLinearRootMotion(new Vector3(0, 0, 1f)), 0f);
        tree.AddChild(Pose("run", 0f, 1f).SetLinearRootMotion(new Vector3(0, 0, 3f)), 1f);
        layer.StateMachine.AddState("Move", tree);
        var a = Rig(c);
        // Half way between the thresholds 0 and 1 both walks weigh the same: (1 + 3) / 2 = 2 units
        // in the one second stepped below.
        a.SetFloat("Speed", 0.5f);
        for (int i = 0; i < 60; i++) a.Update(1f / 60f);
        Assert.Equal(2f, a.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_root_motion_hook_takes_the_movement_instead_of_the_object()
    {
        var a = Rig(Walker(out _, 1.5f, 1f));
        var hook = a.SceneObject.AddComponent<MoveHook>();
        for (int i = 0; i < 30; i++) a.Update(1f / 30f);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(30, hook.Deltas.Count);
        Assert.Equal(1.5f, hook.Deltas.Sum(d => d.Z), 3);
        // The velocity still reports the clip's 1.5 units per second, although the object itself
        // has stood still.
        Assert.Equal(1.5f, a.Velocity.Z, 2);

        // A switched-off hook gives the movement back to the object.
        hook.Enabled = false;
        // Half a play of 1.5 units moves the object from the origin to 0.75.
        a.Update(0.5f);
        Assert.Equal(0.75f, a.Transform.Position.Z, 3);

        // With root motion off the clip plays on, but the position stays where the last step left
        // it.
        a.ApplyRootMotion = false;
        a.Update(0.5f);
        Assert.Equal(0.75f, a.Transform.Position.Z, 3);
    }

    [Fact]
    public void In_physics_mode_root_motion_arrives_in_the_physics_step_with_the_fixed_step()
    {
        var a = Rig(Walker(out _, 1f, 1f));
        a.UpdateMode = AnimatorUpdateMode.Physics;
        var hook = a.SceneObject.AddComponent<MoveHook>();
        fx.RunFrames(10, 0.05f);
        // 0.5 s of frames make 25 physics steps.
        Assert.Equal(25, hook.Deltas.Count);
        // The hook is given the fixed step, not the frame's 0.05 seconds; 25 steps of 0.02 at 1
        // unit per second add up to 0.5.
        Assert.Equal(Time.FixedDeltaTime, hook.LastDeltaTime, 5);
        Assert.Equal(0.5f, hook.Deltas.Sum(d => d.Z), 3);
    }
}

public sealed class EventAndCallbackTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Marks lie at the start, the middle and three quarters of the one second clip. The recorder
    /// writes a call as its name, followed by a colon and the parameter if one was set, as in
    /// "Hit:2.5".
    /// </summary>
    private static Animator WithEvents(out EventRecorder rec, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var c = OneLayer(out var layer);
        var clip = Pose("clip", 0f, length, wrap);
        clip.AddEvent(0f, "Step");
        clip.AddEvent(0.5f, "Hit").FloatParameter = 2.5f;
        clip.AddEvent(0.75f, "Say").StringParameter = "hey";
        layer.StateMachine.AddState("S", clip);
        var a = Rig(c);
        rec = a.SceneObject.AddComponent<EventRecorder>();
        return a;
    }

    /// <summary>
    /// The rows end at 2.6, 2.7 and 2.6 seconds. Either end gives 3 starts, 3 hits and 2 says,
    /// since the third "Say" would come at 2.75.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 156)]
    [InlineData(0.3f, 9)]
    [InlineData(2.6f, 1)]
    public void Looping_events_fire_exactly_once_per_play_at_any_frame_time(float step, int steps)
    {
        var a = WithEvents(out var rec);
        for (int i = 0; i < steps; i++) a.Update(step);
        double end = step * steps;
        // Plays started up to the end time, and marks passed in them.
        int starts = (int)Math.Floor(end) + 1;
        // The tiny addition keeps an end that lands exactly on a mark from being rounded down to
        // just before it.
        int hits = (int)Math.Floor(end - 0.5 + 1e-9) + 1;
        int says = (int)Math.Floor(end - 0.75 + 1e-9) + 1;
        Assert.Equal(starts, rec.Calls.Count(x => x == "Step"));
        Assert.Equal(hits, rec.Calls.Count(x => x == "Hit:2.5"));
        Assert.Equal(says, rec.Calls.Count(x => x == "Say:hey"));
    }

    [Fact]
    public void Events_of_a_clip_that_does_not_loop_fire_once_in_order()
    {
        var a = WithEvents(out var rec, 1f, WrapMode.Once);
        // One step runs past all three marks and the clip's end; the second must add nothing.
        a.Update(5f);
        a.Update(5f);
        Assert.Equal(new[] { "Step", "Hit:2.5", "Say:hey" }, rec.Calls);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged_once()
    {
        var c = OneLayer(out var layer);
        var clip = Pose("clip", 0f);
        clip.AddEvent(0.5f, "Nobody");
        layer.StateMachine.AddState("S", clip);
        var a = Rig(c);
        // Five seconds pass the mark five times, yet one log entry is expected.
        for (int i = 0; i < 10; i++) a.Update(0.5f);
        Assert.Single(fx.Logs.Entries, e => e.Message.Contains("'Nobody'"));
    }

    [Fact]
    public void A_blend_tree_fires_only_its_leading_clip()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("Speed");
        var walk = Pose("walk", 0f);
        walk.AddEvent(0.5f, "Step");
        var run = Pose("run", 0f);
        run.AddEvent(0.5f, "Count").IntParameter = 1;
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Speed");
        tree.AddChild(walk, 0f);
        tree.AddChild(run, 1f);
        layer.StateMachine.AddState("Move", tree);
        var a = Rig(c);
        var rec = a.SceneObject.AddComponent<EventRecorder>();
        // At 0.3 the walk weighs 0.7 and leads, so its mark fires. At 0.8 the run leads, and the
        // step from 0.6 to 1.6 passes the mark at 1.5.
        a.SetFloat("Speed", 0.3f);
        a.Update(0.6f);
        a.SetFloat("Speed", 0.8f);
        a.Update(1f);
        Assert.Equal(new[] { "Step", "Count:1" }, rec.Calls);
    }

    private sealed class Journal : StateBehaviour
    {
        /// <summary>
        /// Static, so copies of the behaviour made for different animators write to one list in
        /// call order. It outlives a test and has to be cleared before use.
        /// </summary>
        public static readonly List<string> Lines = new();
        public string Id = "";
        /// <summary>
        /// Counted per instance, which lets the test tell an animator's own copy from the template
        /// on the state.
        /// </summary>
        public int Updates;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Lines.Add(Id + ":enter");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => Updates++;
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Lines.Add(Id + ":exit");
    }

    [Fact]
    public void State_callbacks_enter_update_and_exit_per_animator()
    {
        Journal.Lines.Clear();
        var c = OneLayer(out var layer);
        c.AddBool("Go");
        var sm = layer.StateMachine;
        var a0 = sm.AddState("A", Pose("a", 0f));
        var b0 = sm.AddState("B", Pose("b", 10f));
        a0.AddBehaviour(new Journal { Id = "A" });
        b0.AddBehaviour(new Journal { Id = "B" });
        a0.AddTransition(b0).If("Go").WithDuration(0.2f);
        var first = Rig(c, "First");
        // Shares the controller but is not updated, so it adds no lines to the journal.
        var second = Rig(c, "Second");
        first.Update(0.1f);
        first.Update(0.1f);
        first.SetBool("Go", true);
        // The 0.2 second blend begins here: B is entered while A is still fading out, so A has no
        // exit line yet.
        first.Update(0.1f);
        Assert.Equal(new[] { "A:enter", "B:enter" }, Journal.Lines);
        // Longer than the whole blend, so A is left within this step.
        first.Update(0.25f);
        Assert.Equal(new[] { "A:enter", "B:enter", "A:exit" }, Journal.Lines);

        var mine = first.GetBehaviour<Journal>()!;
        Assert.Equal("A", mine.Id);
        // One update alone, then one alongside B's blend; the template itself never runs.
        Assert.Equal(2, mine.Updates);
        Assert.Equal(0, ((Journal)a0.Behaviours[0]).Updates);
        Assert.NotSame(mine, second.GetBehaviour<Journal>());
    }
}
