/*
 * Runs animators inside a headless engine and checks which clock drives them, when they stop
 * advancing and whether a playing one allocates memory. The timing tests share a ten-second
 * looping clip, so normalized time is simply elapsed seconds divided by ten. The allocation test
 * instead builds a small humanoid with blending, transitions, root motion, a clip event and IK,
 * and a nested component drives it each frame as game code would.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class AnimationModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own engine
    /// fixture, and Dispose ends it.
    /// </summary>
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a one-state controller whose clip loops over 10 seconds; 0.5 s of play therefore
    /// reads as 0.05 normalized.
    /// </summary>
    private static Animator Looping(AnimatorUpdateMode mode, string name)
    {
        var c = OneLayer(out var layer);
        layer.StateMachine.AddState("S", Sweep("s", 10f, WrapMode.Loop));
        var a = Rig(c, name);
        a.UpdateMode = mode;
        return a;
    }

    [Fact]
    public void Update_modes_follow_scaled_time_fixed_steps_or_real_time()
    {
        var normal = Looping(AnimatorUpdateMode.Normal, "Normal");
        var physics = Looping(AnimatorUpdateMode.Physics, "Physics");
        var unscaled = Looping(AnimatorUpdateMode.UnscaledTime, "Unscaled");
        fx.RunFrames(10, 0.05f);
        // Ten frames of 0.05 s make 0.5 s, and 0.5 / 10 = 0.05 in all three modes while time runs
        // at normal scale.
        Assert.Equal(0.05f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.05f, physics.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.05f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // With scaled time stopped, another 0.5 s of frames moves only the unscaled animator, from
        // 0.05 to 0.1.
        Time.TimeScale = 0f;
        fx.RunFrames(10, 0.05f);
        Assert.Equal(0.05f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.05f, physics.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.1f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Switched_off_and_destroyed_animators_stop_advancing()
    {
        var a = Looping(AnimatorUpdateMode.Normal, "A");
        var b = Looping(AnimatorUpdateMode.Normal, "B");
        fx.Step(0.1f);
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        fx.RunFrames(5, 0.1f);
        Assert.Equal(0, AnimationModule.Current!.AnimatorCount);
        // The single 0.1 s step before the switch-off gave 0.1 / 10 = 0.01; the five later frames
        // must add nothing.
        Assert.Equal(0.01f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>What a game body does each frame: parameters by id, root motion and IK hooks.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Hashed once, so the per-frame calls pass an int rather than a name.
        /// </summary>
        private static readonly int SpeedId = Animator.StringToHash("Speed");
        private static readonly int JumpId = Animator.StringToHash("Jump");
        public Animator Animator = null!;
        private int frame;

        protected override void OnFrame()
        {
            frame++;
            // The target climbs from 0 to 119/120 and drops back every 120 frames; the 0.1 s
            // damping smooths it, so the walk/run blend keeps changing.
            Animator.SetFloat(SpeedId, (frame % 120) / 120f, 0.1f, Time.DeltaTime);
            if (frame % 50 == 0) Animator.SetTrigger(JumpId);
            var info = Animator.GetCurrentAnimatorStateInfo(0);
            if (info.IsName("Jump")) Animator.SetLayerWeight(0, 1f);
        }

        /// <summary>
        /// Applies the root motion by hand; the final position check depends on it.
        /// </summary>
        protected override void OnAnimatorMove() => Transform.Position += Animator.DeltaPosition;

        protected override void OnAnimatorIK(int layerIndex)
        {
            Animator.SetLookAtWeight(1f, 0.2f, 1f);
            Animator.SetLookAtPosition(new Vector3(1f, 2f, 5f));
            Animator.SetIKPositionWeight(IKGoal.LeftHand, 0.5f);
            Animator.SetIKPosition(IKGoal.LeftHand, new Vector3(0.3f, 1f, 0.4f));
        }

        /// <summary>
        /// Receives the walk clip's "Step" event; the empty body adds no allocation of its own.
        /// </summary>
        public void Step() { }
    }

    [Fact]
    public void A_playing_animator_allocates_nothing_per_frame()
    {
        var c = new AnimatorController("Alloc");
        c.AddFloat("Speed");
        c.AddTrigger("Jump");
        var layer = c.AddLayer("Base");
        layer.IKPass = true;
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Speed");
        var walk = Pose("walk", 10f).SetLinearRootMotion(new Vector3(0, 0, 1));
        walk.AddEvent(0.5f, "Step");
        tree.AddChild(walk, 0f);
        tree.AddChild(Pose("run", 40f).SetLinearRootMotion(new Vector3(0, 0, 3)), 1f);
        var move = layer.StateMachine.AddState("Move", tree);
        var jump = layer.StateMachine.AddState("Jump", Pose("jump", -20f, 0.5f, WrapMode.Once));
        move.AddTransition(jump).If("Jump").WithDuration(0.1f);
        // Returns to "Move" after each jump, so every later trigger can start the transition
        // again.
        jump.AddTransition(move).WithExitTime(0.9f).WithDuration(0.1f);

        var root = new SceneObject("Body");
        var hips = new SceneObject("Hips", root.Transform).Transform;
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var upper = new SceneObject("UpperArm", hips).Transform;
        var lower = new SceneObject("LowerArm", upper).Transform;
        lower.LocalPosition = new Vector3(0, -0.3f, 0);
        new SceneObject("Hand", lower).Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        new SceneObject("Head", hips).Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Assert.NotNull(arm);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        a.Avatar = new HumanoidAvatar("a").Map(HumanBone.Head, "Hips/Head").Map(HumanBone.LeftUpperArm, "Hips/UpperArm")
            .Map(HumanBone.LeftLowerArm, "Hips/UpperArm/LowerArm").Map(HumanBone.LeftHand, "Hand");
        // The animator must be assigned before the first frame, because OnFrame uses it without a
        // null check.
        root.AddComponent<Driver>().Animator = a;

        // Plays through several jump triggers first, so first-use allocations fall outside the
        // measurement.
        fx.RunFrames(200);
        // Any 200 consecutive frames contain four multiples of 50, so the measured run includes
        // jump triggers as well as plain blending.
        long bytes = AllocationProbe.Measure(() => fx.Step(), warmup: 30, runs: 200);
        Assert.Equal(0, bytes);
        // Proves the body really moved forward, so the zero was not measured on an idle animator.
        Assert.True(root.Transform.Position.Z > 1f);
    }
}
