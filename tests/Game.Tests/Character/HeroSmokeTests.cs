/*
 * Drives the hero through short scripted scenes in a headless city and writes his state to the
 * test output, line by line. Each test builds its own HeroFixture, lets him settle for some
 * frames, mostly puts him at a chosen place, then holds simulated keys while Trace or a loop of
 * its own logs position, speed and animation state. Nothing is asserted: a test passes when its
 * script runs through without an exception, and the log is what a reader studies.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Character;

public sealed class HeroSmokeTests
{
    private readonly ITestOutputHelper output;

    public HeroSmokeTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Runs the frames in batches of `every` and logs after each batch. The printed t is the frame
    /// count before the batch, so with 120 and 6 the first of 20 lines says t=0 but shows the state
    /// after 6 frames.
    /// </summary>
    private void Trace(HeroFixture hero, int frames, int every)
    {
        for (int i = 0; i < frames; i += every)
        {
            hero.Fx.RunFrames(every);
            var d = hero.Driver;
            output.WriteLine($"t={i} p={hero.Player.Transform.Position} v={hero.Body.Velocity} fwd={d.forwardAmount:0.00} ground={d.AnimOnGround} st={d.CurAnimState} anim={hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name} hp={hero.Player.Health.Current:0.0} sta={hero.Player.stats.stamina.Current:0.0} grav={hero.Body.UseGravity} act={hero.Player.SceneObject.ActiveSelf} wall={d.hasWall} swim={hero.Player.IsSwiming} water={hero.Player.IsInWater}");
        }
    }

    [Theory]
    [InlineData(PropKind.Bench)]
    [InlineData(PropKind.Barrier)]
    public void The_hero_vaults(PropKind kind)
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(10);
        var prop = hero.Plan.Props.Where(p => p.Kind == kind).OrderBy(p => Vector3.Distance(p.Position, hero.Spawn)).First();
        var facing = Rotations.Euler(0f, prop.Yaw, 0f).Rotate(Vectors.Forward);
        // Stands him on the side the prop's yaw points away from, 1 m short of its face: a prop
        // 0.5 m deep puts him 1.25 m from its centre.
        var from = prop.Position - facing * (prop.Size.Z * 0.5f + 1.0f);
        output.WriteLine($"prop {prop.Kind} at {prop.Position} size {prop.Size} yaw {prop.Yaw}; from {from}");
        from.Y = hero.Plan.GroundHeightAt(from.X, from.Z);
        // Atan2 takes X first because yaw 0 looks along +Z; a facing of (1, 0, 0) gives 90
        // degrees.
        float yaw = MathF.Atan2(facing.X, facing.Z) * GameMath.Rad2Deg;
        hero.Place(from, yaw);
        // Place only sets the pose and runs no frame, so the settling has to happen here, before
        // the jump key goes down.
        hero.Fx.RunFrames(20);
        SimulatedInput.PressKey(Key.Space);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Space);
        Trace(hero, 120, 6);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
    }

    [Fact]
    public void The_hero_swims()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(10);
        // Starts 1 m above the water level, so he drops in; the first 240 frames (4 s) show him
        // without input, the next 120 with the forward key held.
        var at = new Vector3(hero.Spawn.X, CityPlan.WaterLevel + 1f, 250f);
        hero.Place(at);
        Trace(hero, 240, 12);
        SimulatedInput.PressKey(Key.W);
        Trace(hero, 120, 12);
        SimulatedInput.ReleaseKey(Key.W);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
    }

    [Fact]
    public void The_hero_climbs_a_wall()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(10);
        var b = hero.Plan.Buildings.OrderBy(b => Vector3.Distance(b.Footprint.Center3(), hero.Spawn)).First();
        // In front of its south face, facing north.
        var at = new Vector3(b.Footprint.Center.X, 0.15f, b.Footprint.MinZ - 1.2f);
        output.WriteLine($"building {b.Id} {b.Footprint} height {b.Height}; at {at}; ground {hero.Plan.GroundHeightAt(at.X, at.Z)}");
        // Replaces the provisional 0.15 only after the log line, which therefore shows both that
        // height and the real ground height.
        at.Y = hero.Plan.GroundHeightAt(at.X, at.Z);
        hero.Place(at, 0f);
        hero.Fx.RunFrames(20);
        SimulatedInput.PressKey(Key.Space);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Space);
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 60; i++)
        {
            // Coarse steps for the way up, then fine ones: 25 batches of 12 frames cover 5 s, and
            // the last 35 batches of 2 frames follow the motion closely.
            hero.Fx.RunFrames(i < 25 ? 12 : 2);
            var d = hero.Driver;
            output.WriteLine($"p={hero.Player.Transform.Position} yaw={hero.Player.Transform.EulerAngles.Y:0.0} n={d.WallNormal} rev={d.reverseTurn} v={hero.Body.Velocity} st={d.CurAnimState} wall={d.hasWall} tw={d.tweening} fwd={d.forwardAmount:0.00} str={d.strafeAmount:0.00}");
        }
        Trace(hero, 100, 20);
        SimulatedInput.ReleaseKey(Key.W);
        Trace(hero, 60, 20);
        foreach (var e in hero.Fx.Logs.Entries) output.WriteLine(e.Level + " " + e.Message);
    }

    [Fact]
    public void The_hero_turns()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(60);
        SimulatedInput.PressKey(Key.D);
        for (int i = 0; i < 20; i++)
        {
            // The rig stays enabled here, unlike after AimCamera, so the camera may move while the
            // key is held; its yaw is logged beside the hero's for that reason.
            hero.Fx.RunFrames(6);
            var cam = hero.Rig.RenderCamera!.Transform;
            output.WriteLine($"t={i*6} p={hero.Player.Transform.Position} yaw={hero.Player.Transform.EulerAngles.Y:0.0} rbyaw={Rotations.ToEuler(hero.Body.Rotation).Y:0.0} camyaw={cam.EulerAngles.Y:0.0} fwd={hero.Driver.forwardAmount:0.00} turn={hero.Driver.turnAmount:0.00} move={hero.Player.move}");
        }
        SimulatedInput.ReleaseKey(Key.D);
    }

    [Fact]
    public void The_hero_walks_after_getting_up()
    {
        using var hero = new HeroFixture();
        hero.Fx.RunFrames(30);
        // Drops him from 9 m above the spawn. The 420 frames after it are 7 s, and the next line
        // logs whether his object is active again before the forward key is pressed.
        hero.Place(hero.Spawn + new Vector3(0f, 9f, 0f));
        hero.Fx.RunFrames(420);
        output.WriteLine($"up: active={hero.Player.SceneObject.ActiveSelf} yaw={hero.Player.Transform.EulerAngles.Y}");
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 30; i++)
        {
            hero.Fx.RunFrames(6);
            var cam = hero.Rig.RenderCamera!.Transform;
            var a = hero.Player.GetComponent<Animator>()!;
            // Logs the stages of steering side by side: the raw move input, the player's move
            // vector, the driver's turn amount and the animator's Turn value, so a break between
            // two of them shows.
            output.WriteLine($"t={i*6} p={hero.Player.Transform.Position} yaw={hero.Player.Transform.EulerAngles.Y:0.0} camyaw={cam.EulerAngles.Y:0.0} fwd={hero.Driver.forwardAmount:0.00} turn={hero.Driver.turnAmount:0.00} Turn={a.GetFloat("Turn"):0.00} move={hero.Player.move} in={hero.Player.inputs.moveInput}");
        }
    }
}
