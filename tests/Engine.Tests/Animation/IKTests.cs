/*
 * Checks the two-bone IK solver on a bare leg, and the animator's IK pass on a small humanoid. The
 * solver tests call IKSolver on the transforms from Leg and measure world positions. The animator
 * tests get a rig from Body: Update writes the pose and then calls OnAnimatorIK, where FootPlanter
 * hands its public fields to the animator as goals. A test must therefore fill those fields before
 * it calls Update.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class IKTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    // A straight leg hanging down from the origin: thigh 0.45, shin 0.4.
    private static (Transform Upper, Transform Middle, Transform End) Leg()
    {
        var root = new SceneObject("Root");
        var upper = new SceneObject("Upper", root.Transform).Transform;
        var middle = new SceneObject("Middle", upper).Transform;
        middle.LocalPosition = new Vector3(0f, -0.45f, 0f);
        var end = new SceneObject("End", middle).Transform;
        end.LocalPosition = new Vector3(0f, -0.4f, 0f);
        return (upper, middle, end);
    }

    /// <summary>
    /// The bones can span distances from 0.45 - 0.4 = 0.05 to 0.85, and each goal lies within that
    /// range of the hip at the origin. The last, at about 0.846, needs an almost straight leg.
    /// </summary>
    public static IEnumerable<object[]> ReachableGoals() => new[]
    {
        new object[] { new Vector3(0f, -0.6f, 0.2f) },
        new object[] { new Vector3(0.3f, -0.5f, -0.1f) },
        new object[] { new Vector3(0f, -0.2f, 0.3f) },
        new object[] { new Vector3(-0.1f, -0.84f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void Two_bone_IK_puts_the_end_on_a_reachable_goal_and_keeps_the_bone_lengths(Vector3 goal)
    {
        var (upper, middle, end) = Leg();
        // The hint has weight 0, so its zero position has no say and the last vector picks the
        // side to bend to.
        IKSolver.SolveTwoBone(upper, middle, end, goal, 1f, Vector3.Zero, 0f, Vector3.UnitZ);
        Assert.True(Vector3.Distance(end.Position, goal) < 1e-3f, $"end at {end.Position}, goal {goal}");
        // The solver may only turn the bones; moving the joints could also reach the goal, but
        // would stretch the leg.
        Assert.Equal(0.45f, Vector3.Distance(upper.Position, middle.Position), 4);
        Assert.Equal(0.4f, Vector3.Distance(middle.Position, end.Position), 4);
    }

    [Fact]
    public void A_straight_limb_bends_to_the_default_side_and_a_hint_overrides_it()
    {
        var (upper, middle, end) = Leg();
        // The goal lies on the leg's own line but nearer than its end, so the leg has to bend
        // while its pose gives no plane to bend in.
        var goal = new Vector3(0f, -0.6f, 0f);
        IKSolver.SolveTwoBone(upper, middle, end, goal, 1f, Vector3.Zero, 0f, Vector3.UnitZ);
        // The bone lengths put the knee about 0.3 off the line from hip to goal, so the bound of
        // 0.1 mainly tests the side.
        Assert.True(middle.Position.Z > 0.1f, $"knee at {middle.Position}");

        // A fresh leg is needed, because the first one is already bent and would no longer test
        // the straight case.
        var (u2, m2, e2) = Leg();
        IKSolver.SolveTwoBone(u2, m2, e2, goal, 1f, new Vector3(-1f, -0.3f, 0f), 1f, Vector3.UnitZ);
        // With full weight the hint on the -X side wins over the default Z direction, so no bend
        // towards Z may remain.
        Assert.True(m2.Position.X < -0.1f && MathF.Abs(m2.Position.Z) < 1e-3f, $"knee at {m2.Position}");
        Assert.True(Vector3.Distance(e2.Position, goal) < 1e-3f);
    }

    [Fact]
    public void A_goal_out_of_reach_gets_the_limb_straight_towards_it_and_weight_blends()
    {
        var (upper, middle, end) = Leg();
        var goal = new Vector3(2f, 0f, 0f);
        IKSolver.SolveTwoBone(upper, middle, end, goal, 1f, Vector3.Zero, 0f, Vector3.UnitZ);
        // The goal is 2 away but the leg reaches 0.45 + 0.4 = 0.85, so the end stops there on the
        // X axis.
        Assert.True(Vector3.Distance(end.Position, new Vector3(0.85f, 0f, 0f)) < 2e-3f, $"end at {end.Position}");

        var (u2, m2, e2) = Leg();
        var near = new Vector3(0f, -0.6f, 0.3f);
        IKSolver.SolveTwoBone(u2, m2, e2, near, 0.5f, Vector3.Zero, 0f, Vector3.UnitZ);
        // Weight 0.5 aims halfway from the end's own position to the goal, at (0, -0.725, 0.15).
        var halfWay = Vector3.Lerp(new Vector3(0f, -0.85f, 0f), near, 0.5f);
        Assert.True(Vector3.Distance(e2.Position, halfWay) < 1e-3f);
    }

    /// <summary>Sets the left-foot goal and a look target in the IK pass.</summary>
    private sealed class FootPlanter : Component
    {
        public Vector3 Goal;
        public Vector3 LookAt;
        public float Clamp;
        /// <summary>
        /// Keeps the layer index of each call, which shows both which layers ran the pass and how
        /// often.
        /// </summary>
        public readonly List<int> Layers = new();

        protected override void OnAnimatorIK(int layerIndex)
        {
            Layers.Add(layerIndex);
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(IKGoal.LeftFoot, Goal);
            a.SetIKPositionWeight(IKGoal.LeftFoot, 1f);
            a.SetIKRotation(IKGoal.LeftFoot, Rotations.Euler(0f, 30f, 0f));
            a.SetIKRotationWeight(IKGoal.LeftFoot, 1f);
            a.SetLookAtPosition(LookAt);
            a.SetLookAtWeight(1f, 0f, 2.5f, 0f, Clamp);
        }
    }

    /// <summary>
    /// Builds a body whose joints stack up to known heights: the head is at 1 + 0.5 + 0.1 = 1.6 and
    /// the left foot at 1 - 0.45 - 0.45 = 0.1. The expected positions and look targets in the tests
    /// depend on these offsets.
    /// </summary>
    private static Animator Body(out FootPlanter planter)
    {
        var root = new SceneObject("Body");
        var hips = new SceneObject("Hips", root.Transform).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        var neck = new SceneObject("Neck", hips).Transform;
        neck.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var head = new SceneObject("Head", neck).Transform;
        head.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var thigh = new SceneObject("LThigh", hips).Transform;
        thigh.LocalPosition = new Vector3(-0.1f, 0f, 0f);
        var shin = new SceneObject("LShin", thigh).Transform;
        shin.LocalPosition = new Vector3(0f, -0.45f, 0f);
        var foot = new SceneObject("LFoot", shin).Transform;
        foot.LocalPosition = new Vector3(0f, -0.45f, 0f);

        var c = new AnimatorController("Body");
        var layer = c.AddLayer("Base");
        layer.IKPass = true;
        var idle = new AnimationClip("idle", 1f, WrapMode.Loop);
        // Only the thigh is keyed; shin and foot have no track, yet they too must return to rest
        // once IK stops.
        idle.Track("Hips/LThigh").RotationX = AnimationCurve.Constant(0f, 1f, 0f);
        layer.StateMachine.AddState("Idle", idle);
        // IKPass is not turned on for this layer, so the hook must not be called with index 1.
        c.AddLayer("NoIK").StateMachine.AddState("Empty");

        var a = root.AddComponent<Animator>();
        a.Controller = c;
        // The map ties human bones to transforms by name; it is how the LeftFoot goal finds the
        // thigh, shin and foot to turn.
        a.Avatar = new HumanoidAvatar("test")
            .Map(HumanBone.Hips, "Hips").Map(HumanBone.Neck, "Neck").Map(HumanBone.Head, "Head")
            .Map(HumanBone.LeftUpperLeg, "LThigh").Map(HumanBone.LeftLowerLeg, "LShin").Map(HumanBone.LeftFoot, "LFoot");
        planter = root.AddComponent<FootPlanter>();
        return a;
    }

    [Fact]
    public void The_IK_pass_runs_after_the_pose_for_IK_layers_and_solves_goals_on_the_avatar()
    {
        var a = Body(out var planter);
        // The goal is about 0.78 from the thigh joint at (-0.1, 1, 0), within the leg's reach of
        // 0.9.
        planter.Goal = new Vector3(-0.1f, 0.3f, 0.35f);
        planter.LookAt = new Vector3(3f, 1.6f, 3f);
        a.Update(0.1f);
        Assert.Equal(new[] { 0 }, planter.Layers);
        var foot = a.GetBoneTransform(HumanBone.LeftFoot)!;
        Assert.True(Vector3.Distance(foot.Position, planter.Goal) < 1e-3f, $"foot at {foot.Position}");
        Assert.True(Rotations.Angle(foot.Rotation, Rotations.Euler(0f, 30f, 0f)) < 0.1f);

        var head = a.GetBoneTransform(HumanBone.Head)!;
        var toTarget = Vector3.Normalize(planter.LookAt - head.Position);
        Assert.True(Vectors.Angle(head.Forward, toTarget) < 1f, $"head looks {head.Forward}, target {toTarget}");

        // Goals last one pass: a hook that stops setting them lets the limb go back to the animation.
        planter.Enabled = false;
        a.Update(0.1f);
        Assert.True(Vector3.Distance(foot.Position, new Vector3(-0.1f, 0.1f, 0f)) < 1e-3f, $"foot at {foot.Position}");
    }

    /// <summary>
    /// The target is level with the head and straight behind it, 180 degrees from the facing. The
    /// clamp takes away its share of the half turn: 0.5 leaves 90 degrees, and 1 leaves none.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(0.5f, 90f)]
    [InlineData(1f, 0f)]
    public void Look_at_clamp_limits_how_far_from_the_facing_the_head_turns(float clamp, float expectedAngle)
    {
        var a = Body(out var planter);
        // This is where the foot rests anyway, so the leg has no distance to cover and the look-at
        // stands alone.
        planter.Goal = new Vector3(-0.1f, 0.1f, 0f);
        planter.LookAt = new Vector3(0f, 1.6f, -5f);
        planter.Clamp = clamp;
        a.Update(0.1f);
        var head = a.GetBoneTransform(HumanBone.Head)!;
        Assert.Equal(expectedAngle, Vectors.Angle(head.Forward, Vector3.UnitZ), 0);
    }
}
