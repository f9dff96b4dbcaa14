/*
 * Runs four kinds of animated scenery without a window, each on a HeadlessFixture with a fixed
 * frame time, so a number of frames stands for an exact stretch of game time. Each test builds its
 * objects in code, steps the fixture and compares positions, offsets or alpha with values worked
 * out by hand. The fixture has to exist before the scene objects are made, and it is disposed when
 * the test ends. The helpers build clouds and spawners and wrap offsets into one turn.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.City;

/// <summary>The animated scenery: clouds, scrolling textures, the fade-in and the reaching arm.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// The template is switched off before it is handed to a spawner, so the template itself is not
    /// an active cloud in the scene.
    /// </summary>
    private static SceneObject Cloud()
    {
        var o = new SceneObject("Cloud");
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The quarter turn about Y makes the spawner's forward +X, and the uneven scale would show up
    /// in a cloud that inherited it. Called without templates, it gives a spawner with an empty
    /// array, which must stay idle without failing.
    /// </summary>
    private static CloudSpawner Spawner(int poolSize, params SceneObject[] templates)
    {
        var o = new SceneObject("Spawner");
        o.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        o.Transform.LocalScale = new Vector3(20f, 4f, 10f);
        var s = o.AddComponent<CloudSpawner>();
        s.Clouds = templates;
        s.poolSize = poolSize;
        s.DistnceToDeSpawn = 50f;
        s.speed = 5f;
        return s;
    }

    [Fact]
    public void Clouds_fill_their_pool_a_frame_each_drift_along_the_spawner_in_world_axes_and_come_back_at_the_distance()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var empty = Spawner(10);
        var s = Spawner(40, Cloud());
        // One frame adds one cloud, so 1 + 39 frames fill the pool of 40 exactly. Only after that
        // do clouds start to move, one a frame for the next FirstFill frames.
        fx.Step();
        Assert.Single(s.Idle);
        fx.RunFrames(39);
        Assert.Equal(40, s.Idle.Count);
        Assert.Empty(empty.Idle);
        fx.RunFrames(CloudSpawner.FirstFill);
        Assert.Equal(CloudSpawner.FirstFill, s.Moving.Count);

        // The box's scale places the clouds; it does not scale them.
        var cloud = s.Moving[0];
        Assert.Equal(Vector3.One, cloud.Transform.LossyScale);

        // A cloud turned any way still drifts along the spawner's forward (+X here).
        cloud.Transform.Rotation = Rotations.Euler(30f, 70f, 10f);
        cloud.Transform.Position = new Vector3(10f, 1f, 2f);
        // At speed 5 a frame of 0.02 s moves the cloud 0.1, so X goes from 10 to 10.1 while Z
        // stays at 2. Drifting along the cloud's own forward would change Z as well.
        fx.Step();
        Assert.Equal(new Vector3(10.1f, 1f, 2f).X, cloud.Transform.Position.X, 3);
        Assert.Equal(2f, cloud.Transform.Position.Z, 3);

        // At exactly the distance it goes back to the pool.
        cloud.Transform.Position = new Vector3(50f, 0f, 0f);
        fx.Step();
        Assert.False(cloud.ActiveSelf);
        Assert.DoesNotContain(cloud, s.Moving);
        // A returned cloud goes to the end of the idle list.
        Assert.Same(cloud, s.Idle[^1]);
        // The steady state keeps clouds coming and the empty spawner does nothing.
        fx.RunFrames(500);
        Assert.NotEmpty(s.Moving);
        Assert.Empty(empty.Moving);
    }

    [Fact]
    public void Scrolled_offsets_stay_within_one_and_the_scroller_adds_up_its_speed_over_an_hour()
    {
        using var fx = new HeadlessFixture(frameTime: 0.1f);
        // The fixed step equals the frame time, so frames and fixed steps cover the same game
        // time: 10 frames are one second and 36,000 are an hour.
        Time.FixedDeltaTime = 0.1f;
        SceneObject Textured(string name)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            // Each object gets a material of its own, so the three scrollers cannot move each
            // other's offset. The start at 0.25 shows whether a scroller adds to the authored
            // offset or replaces it.
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { MainTextureOffset = new Vector2(0.25f, 0f) };
            return o;
        }
        var water = Textured("Sea").AddComponent<WaterAnimator>();
        water.scrollSpeed = 0.37f;
        var offset = Textured("Canal").AddComponent<ShaderOffsetController>();
        offset.scrollSpeed = new Vector2(0.123f, -0.5f);
        var scroller = Textured("Sign").AddComponent<New_UVScroller>();
        scroller.speedx = 0.013f;
        scroller.speedy = 0.5f;
        var sea = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        fx.Step();
        float before = sea.MainTextureOffset.Y;
        fx.RunFrames(10);
        // The offset may pass 1 during the second. Going from 0.9 to 0.27 gives -0.63, which Wrap
        // turns back into 0.37.
        Assert.Equal(0.37f, Wrap(sea.MainTextureOffset.Y - before), 2);

        fx.RunFrames(36_000);
        foreach (var v in new[] { sea.MainTextureOffset, offset.Offset, scroller.Offset })
        {
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
        float steps = scroller.Offset.X / 0.0013f;
        // An hour of steps at 0.013 per second moved it 46.8 whole turns and then some: the fractional part is what is left.
        double expected = (0.25 + 0.013 * Time.GameTime) % 1.0;
        // Two offsets on either side of the wrap are close although their difference is large:
        // 0.999 and 0.001 differ by 0.998. A difference above 0.99 therefore counts as a match
        // too.
        Assert.True(Math.Abs(scroller.Offset.X - expected) < 0.01 || Math.Abs(scroller.Offset.X - expected) > 0.99, $"{scroller.Offset.X} vs {expected} ({steps})");
        Assert.Equal(Wrap(0.25f + 0.123f * Time.GameTime), offset.Offset.X, 2);
    }

    /// <summary>
    /// Floor rounds down for negative values as well, so the result is not negative: -0.63 - (-1) =
    /// 0.37.
    /// </summary>
    private static float Wrap(float v) => v - MathF.Floor(v);

    [Fact]
    public void A_fade_in_switched_on_again_starts_over_and_ends_three_seconds_after_the_second_start()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var o = new SceneObject("Marking");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        var material = Material.CreateUnlit(Color.White, null, RenderMode.Transparent);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var fade = o.AddComponent<MaterialAlphaControl>();
        // No frame has run yet, so adding the component must itself set the alpha to 0.
        Assert.Equal(0f, material.Color.A);
        fx.RunFrames(50);
        Assert.True(material.Color.A > 0.99f);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(0f, material.Color.A);
        Assert.False(fade.IsFade);
        // 145 frames are 2.9 s after the second start but 3.9 s after the first, so a timer that
        // had kept running would already have finished. Ten more frames make 3.1 s.
        fx.RunFrames(145);
        Assert.False(fade.IsFade);
        fx.RunFrames(10);
        Assert.True(fade.IsFade);
    }

    [Fact]
    public void The_arm_reaches_a_target_in_reach_and_stretches_toward_one_beyond()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var root = new SceneObject("Root");
        var upper = new SceneObject("Upper", root.Transform);
        var forearm = new SceneObject("Forearm", upper.Transform);
        forearm.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var hand = new SceneObject("Hand", forearm.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var target = new SceneObject("Target");
        // The target is 3 from the shoulder (the root of 4 + 1 + 4), within the arm's 3 + 2 = 5,
        // so the elbow has to bend.
        target.Transform.Position = new Vector3(2f, 1f, 2f);
        var joint = upper.AddComponent<RealFixedJoint>();
        joint.Forearm = forearm.Transform;
        joint.Hand = hand.Transform;
        joint.Target = target.Transform;
        joint.RooTransform = root.Transform;
        joint.OfsetRotation = joint.ForearmOfsetRotation = joint.HandOfsetRotation = Vector3.Zero;
        joint.Transition = 1f;
        fx.RunFrames(3);
        Assert.Equal(5f, joint.ArmLength, 3);
        Assert.True(Vector3.Distance(hand.Transform.Position, target.Transform.Position) < 0.05f, "hand at " + hand.Transform.Position);
        // The forearm's origin is the elbow. It must stay 3 from the shoulder, so the arm reaches
        // by bending and not by stretching the upper bone.
        Assert.True(Vector3.Distance(forearm.Transform.Position, Vector3.Zero) is > 2.99f and < 3.01f);

        // At 20 away the target is out of reach, so the hand must end between 4.8 and 5 from the
        // shoulder, almost all of it along Z.
        target.Transform.Position = new Vector3(0f, 0f, 20f);
        fx.RunFrames(3);
        float reach = hand.Transform.Position.Length();
        Assert.InRange(reach, joint.ArmLength - 0.2f, joint.ArmLength);
        Assert.True(hand.Transform.Position.Z > 4.5f, "toward the target: " + hand.Transform.Position);
    }
}
