/*
 * Puts sensors into scenes of a few box colliders, moves them or their bodies about, and checks
 * what they report after some frames or after direct calls. Water and Ground build the
 * surroundings from the height of their top face, and Body makes a kinematic carrier for the
 * sensor under test. The climbing test builds its own wall and climber and calls CheckWall by
 * hand, so the number of checks is exact.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The water, surface, drowning and climbing sensors on small scenes.</summary>
public sealed class SensorTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s: the 60 frames of the climbing test are 1.2 s.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    /// <summary>
    /// Runs for each test, before the test body reads a layer number from GameLayers.
    /// </summary>
    public SensorTests() => Game.Content.GameLayers.Register();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The object's position is the water's surface and the box hangs below it: surface -2.5 with
    /// height 4 fills -6.5 to -2.5.
    /// </summary>
    private static Collider Water(Vector3 surface, Vector3 size)
    {
        var o = new SceneObject("Water") { Layer = Layers.Water };
        o.Transform.Position = surface;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, -size.Y * 0.5f, 0f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// A slab 1 m thick whose upper face is at the given height: top -4 puts the centre at -4.5.
    /// </summary>
    private static SceneObject Ground(float top)
    {
        var o = new SceneObject("Ground") { Layer = Game.Content.GameLayers.Terrain };
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return o;
    }

    private static T Body<T>(Vector3 at) where T : Component, new()
    {
        var o = new SceneObject("Body");
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        // Kinematic, so gravity does not carry the sensor away from the height the test chose.
        rb.IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_water_volume_entered_twice_counts_once_its_pivot_is_the_surface_and_the_count_never_goes_below_zero()
    {
        var water = Water(new Vector3(0f, -2.5f, 0f), new Vector3(20f, 4f, 20f));
        var sensor = Body<WaterSensor>(new Vector3(0f, -3f, 0f));
        fx.RunFrames(3);
        Assert.True(sensor.InWater);
        // The pivot's height, not the box centre's, which is at -4.5.
        Assert.Equal(-2.5f, sensor.CurrWaterSurfaceHeight);
        Assert.Equal(1, sensor.waterTriggersCount);

        // A second entry of the same volume (as happens when it is switched off and on) is not counted again.
        sensor.SceneObject.SendMessage("OnTriggerEnter", water);
        Assert.Equal(1, sensor.waterTriggersCount);
        sensor.SceneObject.SendMessage("OnTriggerExit", water);
        // This exit has no entry left to match; the count must stay 0, not go to -1.
        sensor.SceneObject.SendMessage("OnTriggerExit", water);
        Assert.Equal(0, sensor.waterTriggersCount);
        fx.RunFrames(1);
        // The body has not left the volume, so the answer follows the count and not the overlap.
        Assert.False(sensor.InWater);
        sensor.Reset();
        Assert.Equal(WaterSensor.defaultSurfaceHeight, sensor.waterHeight);
    }

    [Fact]
    public void In_the_water_the_surface_sensor_is_not_above_water_and_without_a_hit_it_keeps_the_last_heights()
    {
        Water(new Vector3(0f, 0f, 0f), new Vector3(20f, 5f, 20f));
        Ground(-4f);
        var sensor = Body<SurfaceSensor>(new Vector3(0f, -1f, 0f));
        sensor.SurfaceLayerMask = (1 << Layers.Water) | (1 << Game.Content.GameLayers.Terrain);
        // From -1 the ground at -4 is 3 m down, within reach; from 100 nothing is.
        sensor.CheckingRayLenght = 5f;
        fx.RunFrames(3);
        Assert.True(sensor.InWater);
        Assert.False(sensor.AboveWater);
        Assert.True(sensor.AboveGround);
        Assert.Equal(-4f, sensor.CurrGroundSurfaceHeight, 3);

        // Out of the water and above it: the ray meets the surface first.
        sensor.Transform.Position = new Vector3(0f, 1f, 0f);
        // Set by hand, so this step does not rest on an exit message for a body moved through its
        // transform.
        sensor.waterTriggersCount = 0;
        fx.RunFrames(2);
        Assert.True(sensor.AboveWater);
        Assert.Equal(0f, sensor.waterHeight, 3);

        // Far above everything: no hits, both flags off, the heights as they were.
        sensor.Transform.Position = new Vector3(0f, 100f, 0f);
        fx.RunFrames(2);
        Assert.False(sensor.AboveGround || sensor.AboveWater);
        // The height kept from the ground last hit.
        Assert.Equal(-4f, sensor.groundHeight, 3);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void A_body_held_the_drowning_depth_under_drowns_and_one_a_little_higher_does_not(float above, bool drowns)
    {
        Water(Vector3.Zero, new Vector3(20f, 5f, 20f));
        var sensor = Body<CharacterWaterSensor>(new Vector3(0f, -0.5f, 0f));
        var body = new SceneObject("Swimmer").AddComponent<Human>();
        body.Health.Setup(100f, 100f);
        // The surface is at 0, so 0 puts the swimmer exactly at the drowning depth, which must
        // already count, and 0.01 puts him a centimetre above it.
        body.Transform.Position = new Vector3(0f, -sensor.DepthForDrowning + above, 0f);
        // Set beforehand, so that finding it false later shows the sensor cleared it.
        body.IsInWater = true;
        fx.RunFrames(2);
        sensor.Init(body);
        fx.RunFrames(20);
        Assert.Equal(drowns, body.Health.Current < 100f);
        if (!drowns) Assert.False(body.IsInWater);
        else Assert.Equal(DamageType.Water, body.LastDamageType);
    }

    [Fact]
    public void The_climbing_sensors_report_a_wall_the_top_and_bridge_ten_missed_checks_counted_across_gaps()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 1f);
        var box = wall.AddComponent<BoxCollider>();
        // The wall spans 0 to 2 m in height and 2 m to either side. The points at 0.7 and 1.5 both
        // face it at first; raised by 1 m they are at 1.7 and 2.5, and only the lower one does.
        box.Size = new Vector3(4f, 2f, 0.5f);
        var o = new SceneObject("Climber");
        var sensors = o.AddComponent<ClimbingSensors>();
        sensors.TopPoint = new SceneObject("Top", o.Transform).Transform;
        sensors.BottomPoint = new SceneObject("Bottom", o.Transform).Transform;
        sensors.TopPoint.LocalPosition = new Vector3(0f, 1.5f, 0f);
        sensors.BottomPoint.LocalPosition = new Vector3(0f, 0.7f, 0f);
        sensors.playerTransform = o.Transform;
        fx.Step();

        sensors.CheckWall(out bool wallNow, out bool top);
        Assert.True(wallNow);
        Assert.False(top);
        // The wall ends between the two points: the top is reached.
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        Physics.SyncTransforms();
        sensors.CheckWall(out wallNow, out top);
        Assert.True(top);

        // Past its side: ten misses still count as the wall, the eleventh does not.
        o.Transform.Position = new Vector3(0f, 0f, 0f);
        Physics.SyncTransforms();
        sensors.CheckWall(out wallNow, out _);
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        Physics.SyncTransforms();
        // The hit just before did not clear the misses already counted, so only the rest are left:
        // with a limit of 10 and a timer of 1, that is 9.
        int left = sensors.maxNoWallTick - sensors.timer;
        Assert.True(sensors.timer > 0, "the top already used one");
        for (int i = 0; i < left; i++)
        {
            sensors.CheckWall(out wallNow, out _);
            Assert.True(wallNow, $"miss {i + 1}");
        }
        // One miss beyond the limit.
        sensors.CheckWall(out wallNow, out _);
        Assert.False(wallNow);

        sensors.DisableSensorsForJumpOffTheWall();
        o.Transform.Position = Vector3.Zero;
        Physics.SyncTransforms();
        sensors.CheckWall(out wallNow, out _);
        // He is back in front of the wall, so only the switched-off sensors explain the miss.
        Assert.False(wallNow);
        fx.RunFrames(60);
        sensors.CheckWall(out wallNow, out _);
        Assert.True(wallNow, "sees again after its blind second");
    }
}
