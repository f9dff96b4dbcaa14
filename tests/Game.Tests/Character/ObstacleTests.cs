/*
 * Checks the search for an obstacle ahead, and its sorting by height, against box colliders placed
 * in front of the world origin. A test places its boxes with Box, then calls Find, which advances
 * the scene before querying from the origin. GetType is also asked directly with a chosen top
 * point, so the height and headroom limits can be tried without a wall to hit. Boxes stay in the
 * scene until the test ends, so later queries in a test meet the earlier ones too.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Character;

/// <summary>Finding and sorting the obstacle ahead, on boxes set up in front of a point.</summary>
public sealed class ObstacleTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Rotation is nullable because Quaternion.Identity is not a compile-time constant and cannot
    /// be a default value; null becomes Identity.
    /// </summary>
    private static BoxCollider Box(Vector3 centre, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = new SceneObject("Box");
        o.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// Call this after placing the boxes: the frame and the transform sync come before the query,
    /// so it sees their current poses.
    /// </summary>
    private Obstacle Find()
    {
        fx.Step();
        Physics.SyncTransforms();
        return ObstacleHelper.FindObstacle(Vector3.Zero, Vectors.Forward, 3f, 3f, Physics.AllLayers);
    }

    [Theory]
    [InlineData(0.99f, ObstacleType.ObstacleLow)]
    [InlineData(1.0f, ObstacleType.ObstacleMedium)]
    [InlineData(1.49f, ObstacleType.ObstacleMedium)]
    [InlineData(1.5f, ObstacleType.ObstacleHigh)]
    [InlineData(2.99f, ObstacleType.ObstacleHigh)]
    public void The_height_of_the_top_over_the_feet_sorts_the_obstacle(float height, ObstacleType expected)
    {
        // Centred at half its height, the box stands on y = 0 with its top at height. Its depth of
        // 1 round z = 1.5 puts the near face at z = 1, hence the distance of 1 and the normal
        // towards -Z.
        Box(new Vector3(0f, height * 0.5f, 1.5f), new Vector3(2f, height, 1f));
        var o = Find();
        Assert.Equal(expected, o.Type);
        Assert.Equal(height, o.WallPoint.Y, 3);
        Assert.Equal(1f, o.Distance, 3);
        Assert.Equal(-1f, o.WallNormal.Z, 3);
    }

    [Fact]
    public void Three_metres_and_more_is_nothing_to_climb_and_neither_is_a_top_with_less_than_two_metres_above_it()
    {
        Assert.Equal(ObstacleType.None, ObstacleHelper.GetType(Vector3.Zero, new Vector3(0f, 3f, 1f)));
        var top = new Vector3(0f, 0.8f, 1.5f);
        Assert.Equal(ObstacleType.ObstacleLow, ObstacleHelper.GetType(Vector3.Zero, top));
        // The slab's underside is at 2.75 - 0.05 = 2.7, which leaves 1.9 m over the 0.8 m top,
        // just short of two metres.
        Box(new Vector3(0f, 2.75f, 1.5f), new Vector3(2f, 0.1f, 1f));
        fx.Step();
        Physics.SyncTransforms();
        Assert.Equal(ObstacleType.None, ObstacleHelper.GetType(Vector3.Zero, top));
    }

    [Fact]
    public void A_ramp_and_a_trigger_are_no_obstacles_and_nothing_ahead_gives_the_empty_record()
    {
        Assert.Equal(default, Find());
        // Solid, a box of this height and place would be ObstacleMedium, so the trigger flag alone
        // makes the difference.
        Box(new Vector3(0f, 0.5f, 1.5f), new Vector3(2f, 1f, 1f), trigger: true);
        Assert.Equal(ObstacleType.None, Find().Type);
        // A face tilted back 45 degrees: its normal points up by 0.7.
        Box(new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 2f), Rotations.Euler(45f, 0f, 0f));
        Assert.Equal(ObstacleType.None, Find().Type);
    }
}
