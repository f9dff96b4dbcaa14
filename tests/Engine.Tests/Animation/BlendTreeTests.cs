/*
 * Checks how blend trees turn parameter values into child weights, and what those weights do to a
 * playing state. The weight tests build a bare tree and read ComputeWeights through the Weights
 * helper, with no animator involved. The last two tests put a tree in a state, set parameters,
 * update an animator and read the blend back from the arm's X angle. xUnit makes a new instance of
 * the class for each test case, so each case has its own HeadlessFixture, disposed when it ends.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public sealed class BlendTreeTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The buffer has one slot per child, so w[i] belongs to the child added i-th; trees with one
    /// parameter leave y at 0.
    /// </summary>
    private static float[] Weights(BlendTree tree, float x, float y = 0f)
    {
        var w = new float[tree.Children.Count];
        tree.ComputeWeights(x, y, w);
        return w;
    }

    /// <summary>
    /// Thresholds are idle 0, walk 0.5 and run 1. At 0.8 the value is (0.8 - 0.5) / 0.5 = 0.6 of
    /// the way from walk to run, hence 0.4 and 0.6; -1 and 3 lie outside the range and give the end
    /// child full weight.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.8f, 0f, 0.4f, 0.6f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void One_dimensional_weights_split_between_the_bracketing_thresholds(float x, float idle, float walk, float run)
    {
        var tree = new BlendTree("T", BlendTreeType.Simple1D, "Speed");
        // Listed out of order on purpose.
        tree.AddChild(Pose("run", 0f), 1f);
        tree.AddChild(Pose("idle", 0f), 0f);
        tree.AddChild(Pose("walk", 0f), 0.5f);
        var w = Weights(tree, x);
        // Weights keep the order of adding, not of threshold: run is index 0 despite its highest
        // threshold.
        Assert.Equal(run, w[0], 4);
        Assert.Equal(idle, w[1], 4);
        Assert.Equal(walk, w[2], 4);
    }

    public static IEnumerable<object[]> PlanarTypes() => new[]
    {
        new object[] { BlendTreeType.FreeformCartesian2D },
        new object[] { BlendTreeType.FreeformDirectional2D },
        new object[] { BlendTreeType.SimpleDirectional2D },
    };

    [Theory]
    [MemberData(nameof(PlanarTypes))]
    public void Planar_weights_are_exact_on_a_child_and_always_sum_to_one(BlendTreeType type)
    {
        var tree = new BlendTree("T", type, "X", "Y");
        var spots = new[] { Vector2.Zero, new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) };
        foreach (var s in spots) tree.AddChild(Pose("p", 0f), s);
        for (int i = 0; i < spots.Length; i++)
        {
            var w = Weights(tree, spots[i].X, spots[i].Y);
            Assert.Equal(1f, w[i], 3);
        }
        var rng = new RandomStream(7);
        for (int k = 0; k < 200; k++)
        {
            // Points up to 1.5 on each axis fall both among the children and beyond them.
            var w = Weights(tree, rng.Range(-1.5f, 1.5f), rng.Range(-1.5f, 1.5f));
            Assert.Equal(1f, w.Sum(), 3);
            Assert.All(w, v => Assert.InRange(v, -1e-4f, 1.0001f));
        }
    }

    [Fact]
    public void Simple_directional_between_two_directions_uses_them_and_the_centre()
    {
        var tree = new BlendTree("T", BlendTreeType.SimpleDirectional2D, "X", "Y");
        tree.AddChild(Pose("c", 0f), Vector2.Zero);
        tree.AddChild(Pose("f", 0f), new Vector2(0, 1));
        tree.AddChild(Pose("r", 0f), new Vector2(1, 0));
        tree.AddChild(Pose("b", 0f), new Vector2(0, -1));
        // x + y = 1 puts this point midway on the line from "f" to "r", so nothing is left for the
        // centre.
        var w = Weights(tree, 0.5f, 0.5f);
        Assert.Equal(0f, w[3], 4);
        Assert.Equal(0.5f, w[1], 3);
        Assert.Equal(0.5f, w[2], 3);
        w = Weights(tree, 0f, 0.5f);
        Assert.Equal(0.5f, w[0], 3);
        Assert.Equal(0.5f, w[1], 3);
    }

    [Fact]
    public void A_tree_plays_its_children_in_step_and_lasts_their_weighted_length()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("Speed");
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Speed");
        tree.AddChild(Sweep("slow", 2f, WrapMode.Loop), 0f);
        tree.AddChild(Sweep("fast", 1f, WrapMode.Loop), 1f);
        layer.StateMachine.AddState("Move", tree);
        var a = Rig(c);
        a.SetFloat("Speed", 0.5f);
        a.Update(0.75f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // Mean length 1.5 s: three quarters of a second is half a play, for both children.
        Assert.Equal(1.5f, info.Length, 4);
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        // Both sweeps are halfway through their own length, so each gives 45 degrees. Clips run on
        // a shared 0.75 s instead would give 33.75 and 67.5, a mean of about 50.6.
        Assert.Equal(45f, ArmAngle(a), 1);
        var clips = a.GetCurrentAnimatorClipInfo(0);
        Assert.Equal(2, clips.Length);
        Assert.Equal(0.5f, clips[0].Weight, 4);
    }

    [Fact]
    public void Nested_and_direct_trees_weigh_their_leaves_by_parameters()
    {
        var c = OneLayer(out var layer);
        c.AddFloat("A");
        c.AddFloat("B");
        c.AddFloat("Mix");
        var inner = new BlendTree("Inner", BlendTreeType.Simple1D, "Mix");
        inner.AddChild(Pose("i0", 0f), 0f);
        inner.AddChild(Pose("i1", 80f), 1f);
        var direct = new BlendTree("Direct", BlendTreeType.Direct, "");
        direct.AddDirectChild(inner, "A");
        direct.AddDirectChild(Pose("d", -80f), "B");
        layer.StateMachine.AddState("S", direct);
        var a = Rig(c);
        a.SetFloat("A", 1f);
        a.SetFloat("Mix", 0.5f);
        a.Update(0.1f);
        // Mix 0.5 makes the inner tree 0.5 * 0 + 0.5 * 80 = 40, taken whole because A is 1; B is
        // not set yet, so the -80 pose adds nothing.
        Assert.Equal(40f, ArmAngle(a), 1);
        a.SetFloat("A", 0f);
        a.SetFloat("B", 1f);
        a.Update(0.1f);
        Assert.Equal(-80f, ArmAngle(a), 1);
    }
}
