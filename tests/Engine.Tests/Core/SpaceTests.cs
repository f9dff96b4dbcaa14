/*
 * Pins down the spatial and scalar math that the rest of the engine builds on: rotations,
 * transform hierarchies, angle helpers, damping, seeded random streams and noise. The hierarchy
 * tests build small trees of SceneObjects, write poses at one level and read them back at another,
 * so they check how poses compose rather than how they are stored. They run inside a
 * HeadlessFixture that is created with the test class and disposed after it. The scalar tests call
 * static helpers or make their own streams, so they need no fixture. Expected values are worked
 * out by hand for a left-handed space with +Y up and +Z forward.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class SpaceTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Compares by distance because rotating through floats leaves tiny residues where the exact
    /// answer is 0. The bound is strict, and the message prints both vectors since Assert.True
    /// alone would show neither.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The cases go past 180 on pitch and yaw, where a signed reading would come back negative (350
    /// as -10), and {80, 270, 179} sits close to the 90 degree pitch at which yaw and roll stop
    /// being independent.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 200, 5 }, { 80, 270, 179 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        // The rebuilt rotation is compared, not the three angles, because different angle triples
        // can describe the same rotation.
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.01f, $"{x},{y},{z} read back as {e}");
    }

    [Fact]
    public void Rotations_follow_the_left_handed_conventions()
    {
        // Yaw +90 turns forward (+Z) to the right (+X); pitch +90 turns forward down; roll applies first.
        Near(Vectors.Right, Rotations.Euler(0, 90, 0).Rotate(Vectors.Forward));
        Near(Vectors.Down, Rotations.Euler(90, 0, 0).Rotate(Vectors.Forward));
        // Tells the order apart: roll first takes right to up, and yaw then leaves up alone. With
        // yaw first, right would go to back and the roll about Z would leave it there.
        Near(Vectors.Up, Rotations.Euler(0, 90, 90).Rotate(Vectors.Right));
        Near(Vectors.Forward, Rotations.LookRotation(Vectors.Forward).Rotate(Vectors.Forward));
        // The direction is deliberately not of unit length; equal X and Z give a yaw of 45.
        var look = Rotations.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Rotations.ToEuler(look).Y, 3);
        Near(new Vector3(0, 1, 0), Rotations.FromToRotation(Vectors.Right, Vectors.Up).Rotate(Vectors.Right));
    }

    [Fact]
    public void Normalizing_a_tiny_vector_gives_zero()
    {
        // Exact equality matters here: Near would also accept the 1e-6 vector returned unchanged.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0, 0).Normalized());
        Near(Vectors.Right, new Vector3(3, 0, 0).Normalized());
    }

    [Fact]
    public void Hierarchy_composes_poses_and_reparenting_keeps_or_drops_the_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z of a parent turned right by 90 and scaled 2 lies 2 m along world +X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        // The inverse undoes the steps backwards: minus the position gives (2, 0, 0), turning back
        // gives (0, 0, 2), and dividing by the scale gives (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vectors.Right, child.Transform.Forward);

        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The new parent has no rotation or scale, so the local position is the plain difference:
        // (12, 0, 0) - (0, 5, 0).
        Near(new Vector3(12, -5, 0), child.Transform.LocalPosition);
        // Without keeping the world pose the local pose stays: (12, -5, 0) turned right and doubled from (10, 0, 0).
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Scale comes first, giving (24, -10, 0), then the yaw turns +X into -Z, giving (0, -10,
        // -24), then the parent's position adds 10 to X.
        Near(new Vector3(10, -10, -24), child.Transform.Position);

        // Moving the parent moves the child.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(0, -10, -24), child.Transform.Position);
    }

    [Fact]
    public void A_version_grows_with_every_move_above_and_never_goes_back_under_a_new_parent()
    {
        var busy = new SceneObject("busy");
        // These writes lift busy's count well above quiet's, so a version taken from the new
        // parent alone would drop at the later reparenting.
        for (int i = 0; i < 50; i++) busy.Transform.Position = new Vector3(i, 0f, 0f);
        var quiet = new SceneObject("quiet");
        var child = new SceneObject("c", busy.Transform);
        var grandchild = new SceneObject("g", child.Transform).Transform;
        int seen = grandchild.Version;
        // Cleared by hand so that the later true can come from nothing but the two moves of busy.
        grandchild.HasChanged = false;
        Assert.False(grandchild.HasChanged);

        // A move two levels up counts below, twice in a row too (the second finds the pose stale already).
        busy.Transform.Position = Vector3.One;
        busy.Transform.Position = Vector3.Zero;
        Assert.True(grandchild.Version > seen);
        Assert.True(grandchild.HasChanged);

        // Under a parent whose own count is far lower the version still grows, below the moved one too.
        seen = grandchild.Version;
        int childSeen = child.Transform.Version;
        child.Transform.SetParent(quiet.Transform);
        Assert.True(child.Transform.Version > childSeen);
        Assert.True(grandchild.Version > seen);
    }

    [Fact]
    public void Children_keep_order_and_are_found_by_name_and_path()
    {
        var root = new SceneObject("UI");
        var canvas = new SceneObject("Canvas", root.Transform);
        var a = new SceneObject("Game", canvas.Transform);
        var b = new SceneObject("Menu", canvas.Transform);
        new SceneObject("Controls", a.Transform);

        // The path starts below the object searched from, so "UI" itself is not part of it.
        Assert.Equal("Controls", root.Transform.Find("Canvas/Game/Controls")!.Name);
        Assert.Null(root.Transform.Find("Canvas/Nope"));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, canvas.Transform.GetChild(0));
        Assert.Same(root.Transform, a.Transform.Root);

        // A parent below the object itself is refused.
        root.Transform.SetParent(a.Transform);
        // The game object is a grandchild of root, so accepting it as parent would close a loop.
        // The call leaves root at the top instead of throwing.
        Assert.Null(root.Transform.Parent);
    }

    [Fact]
    public void Look_at_rotate_and_translate_move_as_expected()
    {
        var o = new SceneObject("o");
        o.Transform.LookAt(new Vector3(0, 0, -5));
        Near(Vectors.Back, o.Transform.Forward);
        // A turn of +90 about Y takes back to left, just as it takes forward to right.
        o.Transform.Rotate(new Vector3(0, 90, 0));
        Near(Vectors.Left, o.Transform.Forward);
        // Without a space argument the move follows the object's own axes: 2 along its forward,
        // now world -X. The same vector with Space.World below adds to world Z instead.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(-2, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(-2, 0, 2), o.Transform.Position);
    }
}

public sealed class GameMathTests
{
    /// <summary>
    /// The raw difference is brought back by a full turn where needed: 350 - 10 = 340 becomes -20.
    /// An exact half turn counts as +180, even for 90 to -90, where the raw difference is -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -90f, 180f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(from, to), 4);

    [Fact]
    public void LerpAngle_wraps_and_clamps()
    {
        Assert.Equal(0f, GameMath.WrapAngle360(GameMath.LerpAngle(350f, 10f, 0.5f)), 4);
        // The factor 2 is clamped to 1, so the result is 350 + 20 = 370; unclamped it would be
        // 390. LerpAngle does not wrap its result, hence the 360 taken off here and WrapAngle360
        // above.
        Assert.Equal(10f, GameMath.LerpAngle(350f, 10f, 2f) - 360f, 4);
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_stops_on_the_target()
    {
        float v = 0f, x = 0f;
        float prev = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried between calls through the ref argument, so it must be the
            // same variable for the whole run. 200 steps of 1/60 s are about 3.3 s, some eleven
            // times the smoothing time.
            x = GameMath.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            // Rounding may step back by 1e-5, but passing 10 gets no slack.
            Assert.True(x >= prev - 1e-5f && x <= 10f);
            prev = x;
        }
        Assert.Equal(10f, x, 3);

        // A step that would pass the target lands on it with zero velocity.
        float vel = 100f;
        float r = GameMath.SmoothDamp(9.99f, 10f, ref vel, 0.01f, 1f);
        Assert.Equal(10f, r);
        Assert.Equal(0f, vel);
    }

    [Fact]
    public void MoveTowards_and_vector_helpers()
    {
        Assert.Equal(3f, GameMath.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, GameMath.MoveTowards(9f, 10f, 3f));
        Assert.Equal(90f, Vectors.Angle(Vectors.Forward, Vectors.Right), 3);
        // The sign follows the yaw convention: about up, a turn from forward to right is positive.
        Assert.Equal(90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Right, Vectors.Up), 3);
        Assert.Equal(-90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Left, Vectors.Up), 3);
        Assert.Equal(new Vector3(1, 0, 1), Vectors.ProjectOnPlane(new Vector3(1, 5, 1), Vectors.Up));
    }

    [Fact]
    public void Random_streams_repeat_for_a_seed_and_stay_in_range()
    {
        var a = new RandomStream(7);
        var b = new RandomStream(7);
        for (int i = 0; i < 1000; i++)
        {
            // For ints the upper bound is exclusive, so Range(-3, 4) yields -3 to 3. Both streams
            // must be drawn in the same order, int then float, or they fall out of step.
            int ia = a.Range(-3, 4);
            Assert.Equal(ia, b.Range(-3, 4));
            Assert.InRange(ia, -3, 3);
            float fa = a.Range(2f, 5f);
            Assert.Equal(fa, b.Range(2f, 5f));
            Assert.InRange(fa, 2f, 5f);
        }
        // An empty int range returns its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_repeatable()
    {
        float n1 = GameMath.PerlinNoise(1.3f, 2.7f);
        Assert.Equal(n1, GameMath.PerlinNoise(1.3f, 2.7f));
        Assert.InRange(n1, 0f, 1f);
        // Smoothness is checked as a small step: 0.001 in x may change the value by less than
        // 0.01.
        Assert.True(MathF.Abs(GameMath.PerlinNoise(1.3f, 2.7f) - GameMath.PerlinNoise(1.301f, 2.7f)) < 0.01f);
    }
}
