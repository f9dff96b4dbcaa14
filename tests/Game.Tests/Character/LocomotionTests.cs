/*
 * Plays the hero in the headless city with simulated keys and asserts where he ends up, which
 * animation states he passed and what it cost him. Each test starts from a new HeroFixture,
 * settled by the constructor, and usually goes through Place, AimCamera, a short settling run and
 * then keys. AimCamera must come after Place, because it sets the camera from the hero's current
 * position. StepProbe, at the end, is attached to the hero by one test to compare clip, body and
 * world speeds step by step.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Hero;
using Game.Content.Rig;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The hero moving through the city under the keys: walking, sprinting, turning, jumping, landing, climbing.</summary>
public sealed class LocomotionTests : IDisposable
{
    private readonly HeroFixture hero = new();

    /// <summary>
    /// Half a second for the hero to come to rest at the spawn, so the position and stamina a test
    /// reads first are steady.
    /// </summary>
    public LocomotionTests() => hero.Fx.RunFrames(30);

    public void Dispose() => hero.Dispose();

    private Vector3 P => hero.Player.Transform.Position;

    private string Animation => hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Ends right after the release without running a frame, so the caller must run some before it
    /// can see him slow down or stop.
    /// </summary>
    private void Hold(Key key, float seconds)
    {
        SimulatedInput.PressKey(key);
        hero.Run(seconds);
        SimulatedInput.ReleaseKey(key);
    }

    /// <summary>
    /// Keeps the key down for three frames, 0.05 s, and likewise runs none after the release.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    [Fact]
    public void A_held_forward_key_runs_at_the_run_clips_speed_and_the_hero_stops_when_it_is_let_go()
    {
        var start = P;
        Hold(Key.W, 2f);
        // Lets him come to a stop; the distance he covers while slowing down counts in d, which
        // the upper bound allows for.
        hero.Run(0.5f);
        float d = Vector3.Distance(start, P);
        // The stick's 0.8 plays the run loop: its stated ground speed for the held time, less the start and the stop.
        Assert.InRange(d, HumanoidClips.RunSpeed * 2f - 1.4f, HumanoidClips.RunSpeed * 2f + 0.4f);
        var stopped = P;
        hero.Run(0.5f);
        Assert.True(Vector3.Distance(stopped, P) < 0.05f, "standing still");
        Assert.Equal(HeroFixture.Spawn0Height, P.Y, 2);
    }

    [Fact]
    public void Sprinting_is_faster_than_running_and_costs_stamina_while_running_costs_none()
    {
        var stamina = hero.Player.stats.stamina;
        var start = P;
        Hold(Key.W, 1.5f);
        float run = Vector3.Distance(start, P);
        Assert.Equal(stamina.Max, stamina.Current, 2);

        start = P;
        // Shift goes down before the forward key and comes up after it, so the whole 1.5 s is a
        // sprint. He also enters it still moving from the run before.
        SimulatedInput.PressKey(Key.LeftShift);
        Hold(Key.W, 1.5f);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        hero.Fx.RunFrames(2);
        float sprint = Vector3.Distance(start, P);
        Assert.True(sprint > run * 1.3f, $"sprint {sprint} vs run {run}");
        // The cost is per second: 1.5 s of sprinting should take about 1.5 times StaminaPerSprint.
        // With a rate of 10, anything from 12 to 16 passes, which leaves room for the start and
        // the frames around the release.
        Assert.InRange(stamina.Max - stamina.Current, hero.Player.StaminaPerSprint * 1.2f, hero.Player.StaminaPerSprint * 1.6f);

        // Stamina comes back once the pause after sprinting is over.
        float spent = stamina.Current;
        // Brackets the pause: nothing may come back within the first second, and something must
        // have by 2.5 s.
        hero.Run(1f);
        Assert.Equal(spent, stamina.Current, 2);
        hero.Run(1.5f);
        Assert.True(stamina.Current > spent, "regenerates after the delay");
    }

    [Fact]
    public void The_hero_turns_to_run_where_the_stick_points_relative_to_the_camera()
    {
        // The camera held still, looking north: the right key means east.
        hero.AimCamera(Vectors.Forward);
        var right = Vectors.Right;
        var start = P;
        Hold(Key.D, 1.2f);
        var facing = hero.Player.Transform.Forward.Flat().Normalized();
        // A dot product above 0.9 means he faces within about 26 degrees of the camera's right.
        Assert.True(Vector3.Dot(facing, right) > 0.9f, $"facing {facing}, camera right {right}");
        Assert.True(Vector3.Dot(P - start, right) > 2f, "ran to the right");
    }

    [Fact]
    public void A_jump_rises_to_the_height_its_take_off_speed_gives_and_costs_one_jump_of_stamina()
    {
        float ground = P.Y;
        float top = ground;
        var stamina = hero.Player.stats.stamina;
        SimulatedInput.PressKey(Key.Space);
        for (int i = 0; i < 90; i++)
        {
            hero.Fx.RunFrames(1);
            // Lets go after the fourth frame while the loop goes on sampling, so the peak is
            // caught wherever it falls within the 1.5 s.
            if (i == 3) SimulatedInput.ReleaseKey(Key.Space);
            top = MathF.Max(top, P.Y);
        }
        float v = hero.Driver.jumpPower;
        // Height of a throw, v squared over 2g; gravity's Y is negative, hence the minus sign. A
        // take-off at 5 m/s under 9.81 gives 25 / 19.62, about 1.27 m.
        float expected = v * v / (2f * -Physics.Gravity.Y);
        Assert.InRange(top - ground, expected * 0.95f, expected * 1.1f);
        // Read before the further 1.5 s run below, since stamina regenerates after a pause and
        // would hide the cost.
        Assert.Equal(stamina.Max - hero.Player.StaminaPerJump, stamina.Current, 1);
        hero.Run(1.5f);
        Assert.True(hero.Driver.AnimOnGround);
        Assert.Equal(hero.Player.Health.Max, hero.Player.Health.Current);
    }

    [Theory]
    [InlineData(1.2f, false, "SoftLanding")]
    [InlineData(4.2f, true, "RollLanding")]
    [InlineData(4.2f, false, "HardLanding")]
    public void A_landing_picks_its_state_by_the_fall_speed_and_the_way_the_hero_moves(float height, bool moving, string expected)
    {
        // By v = sqrt(2gh), with g at 9.81, a fall from 1.2 m lands at about 4.9 m/s and one from
        // 4.2 m at about 9.1 m/s. The two higher cases differ only in whether the forward key is
        // held.
        var at = P;
        hero.Place(at + new Vector3(0f, height, 0f));
        hero.AimCamera(Vectors.Forward);
        if (moving) SimulatedInput.PressKey(Key.W);
        var seen = new HashSet<string>();
        for (int i = 0; i < 120; i++)
        {
            hero.Fx.RunFrames(1);
            // Sampled every frame, because a landing state can be over long before the 2 s are.
            seen.Add(Animation);
        }
        SimulatedInput.ReleaseKey(Key.W);
        Assert.Contains(expected, seen);
        // The three landings exclude each other: passing through a second one on the way fails the
        // test too.
        foreach (var other in new[] { "SoftLanding", "RollLanding", "HardLanding" })
            if (other != expected) Assert.DoesNotContain(other, seen);
        Assert.Equal(hero.Player.Health.Max, hero.Player.Health.Current);
    }

    [Theory]
    [InlineData(PropKind.Planter, "ClimbLow")]
    [InlineData(PropKind.Barrier, "ClimbMedium")]
    public void Jumping_in_front_of_a_low_or_medium_obstacle_climbs_over_it(PropKind kind, string climb)
    {
        var prop = Nearest(kind);
        var facing = Rotations.Euler(0f, prop.Yaw, 0f).Rotate(Vectors.Forward);
        // Half the prop's depth plus 0.9 m puts him 0.9 m in front of its face, so a move of more
        // than 0.9 m along the facing has carried him past that face.
        var from = prop.Position - facing * (prop.Size.Z * 0.5f + 0.9f);
        from.Y = hero.Plan.GroundHeightAt(from.X, from.Z);
        hero.Place(from, MathF.Atan2(facing.X, facing.Z) * GameMath.Rad2Deg);
        hero.Run(0.3f);
        Tap(Key.Space);
        var seen = new HashSet<string>();
        for (int i = 0; i < 150; i++)
        {
            hero.Fx.RunFrames(1);
            seen.Add(Animation);
        }
        Assert.Contains(climb, seen);
        // On top of it or past its face, standing again, not jumping.
        Assert.True(Vector3.Dot(P - from, facing) > 0.9f, $"moved {Vector3.Dot(P - from, facing)} over it");
        // Allows both outcomes: back on the ground behind the prop, at the starting height, or
        // standing on its top.
        Assert.InRange(P.Y, from.Y - 0.05f, prop.Position.Y + prop.Size.Y + 0.1f);
        Assert.Equal(AnimationController.AnimState.Move, hero.Driver.CurAnimState);
        Assert.Equal(hero.Player.stats.stamina.Max, hero.Player.stats.stamina.Current, 1);
    }

    [Fact]
    public void A_jump_at_a_wall_turns_into_a_climb_up_to_the_top_and_over_onto_the_roof()
    {
        var b = LowestBuildingNear(hero.Spawn);
        // The MinZ side is the south face, and yaw 0 looks north at it from 1.1 m away. The height
        // of 0 is replaced by the ground's in the next line.
        var at = new Vector3(b.Footprint.Center.X, 0f, b.Footprint.MinZ - 1.1f);
        at.Y = hero.Plan.GroundHeightAt(at.X, at.Z);
        hero.Place(at, 0f);
        hero.AimCamera(Vectors.Forward);
        hero.Run(0.3f);
        Tap(Key.Space);
        SimulatedInput.PressKey(Key.W);
        bool climbed = false;
        // Gives the climb at most 1200 frames, 20 s, and stops early once he stands within half a
        // metre of the roof's height. Both conditions are needed: on the ground alone is already
        // true at the start.
        for (int i = 0; i < 60 * 20 && !(hero.Driver.AnimOnGround && P.Y > b.Height - 0.5f); i++)
        {
            hero.Fx.RunFrames(1);
            // Remembers that the state was ever seen, as he has left it by the time the loop ends.
            climbed |= hero.Driver.CurAnimState == AnimationController.AnimState.WallClimb;
        }
        SimulatedInput.ReleaseKey(Key.W);
        // Another second without input shows that he stays on the roof and does not slip back off
        // the edge.
        hero.Run(1f);
        Assert.True(climbed, "climbed");
        Assert.True(P.Y > b.Height - 0.5f, $"stands at {P.Y} on a roof {b.Height} up");
        Assert.True(b.Footprint.Contains(P.X, P.Z), "on the roof, not beside the building");
        Assert.True(hero.Driver.AnimOnGround);
        Assert.False(hero.Driver.hasWall);
    }

    [Fact]
    public void Running_into_a_building_stops_at_its_wall()
    {
        var b = LowestBuildingNear(hero.Spawn);
        var at = new Vector3(b.Footprint.Center.X, 0f, b.Footprint.MinZ - 4f);
        at.Y = hero.Plan.GroundHeightAt(at.X, at.Z);
        hero.Place(at, 0f);
        hero.AimCamera(Vectors.Forward);
        hero.Run(0.3f);
        Hold(Key.W, 3f);
        // His centre must stop one capsule radius short of the face, with 5 cm of tolerance. For a
        // wall at z = 20 and a radius of 0.3, this check and the next accept 19 to 19.75.
        Assert.True(P.Z < b.Footprint.MinZ - hero.Player.GetComponent<CapsuleCollider>()!.Radius + 0.05f, $"z {P.Z} against a wall at {b.Footprint.MinZ}");
        Assert.True(P.Z > b.Footprint.MinZ - 1f, "got there");
        Assert.True(hero.Player.SceneObject.ActiveSelf, "not knocked down");
    }

    [Fact]
    public void The_hero_never_falls_through_the_street_and_walks_up_a_kerb_without_sticking()
    {
        // Dropped from high up onto the roadway (just below where a fall turns into a glide), he lands on it (hurt,
        // knocked down, up again).
        var road = hero.Plan.Roadways.OrderBy(r => Vector3.Distance(r.Area.Center3(), hero.Spawn)).First();
        var onRoad = road.Area.Center3(0f);
        hero.Place(onRoad + new Vector3(0f, 9.8f, 0f));
        hero.Run(2.5f);
        Assert.NotNull(hero.Player.CurrentRagdoll);
        // Waits up to 900 frames, 15 s, for the hero's own object to become active again; it is
        // inactive while the ragdoll lies in his place.
        Assert.True(hero.Fx.RunUntil(() => hero.Player.SceneObject.ActiveSelf, 60 * 15), "up again");
        Assert.InRange(P.Y, -0.05f, 0.3f);

        // From the roadway across the kerb onto the sidewalk and on.
        var across = road.AlongX ? Vectors.Forward : Vectors.Right;
        // Half the roadway's extent in the direction he crosses it: a road along X is crossed
        // along Z, so its depth counts, otherwise its width.
        float half = road.AlongX ? road.Area.Depth * 0.5f : road.Area.Width * 0.5f;
        // Starts 2 m inside the roadway's edge, so the 4 m demanded below take him at least 2 m
        // beyond it.
        var from = onRoad + across * (half - 2f);
        hero.Place(from, MathF.Atan2(across.X, across.Z) * GameMath.Rad2Deg);
        hero.AimCamera(across);
        hero.Run(0.5f);
        Hold(Key.W, 1.5f);
        float gone = Vector3.Dot(P - from, across);
        Assert.True(gone > 4f, $"only {gone} m past the kerb");
        Assert.InRange(P.Y, CityPlan.SidewalkHeight - 0.03f, CityPlan.SidewalkHeight + 0.03f);
    }

    [Fact]
    public void Root_motion_moves_the_body_in_the_same_physics_step_as_the_input_that_asked_for_it()
    {
        // The step's probe sees the velocity the clip gave in that very step, before the world moved the body.
        var probe = hero.Player.SceneObject.AddComponent<StepProbe>();
        SimulatedInput.PressKey(Key.W);
        hero.Run(0.6f);
        SimulatedInput.ReleaseKey(Key.W);
        Assert.True(probe.Steps > 20);
        Assert.True(probe.MaxForwardSpeed > 3f, $"speed {probe.MaxForwardSpeed}");
        // In every step the body's horizontal velocity must match the clip's, with no step left
        // out.
        Assert.Equal(probe.Steps, probe.ClipVelocityTaken);
        // One step may be missing, because the last one recorded has no following physics step to
        // confirm it.
        Assert.True(probe.WorldUsedIt >= probe.Steps - 1, $"{probe.WorldUsedIt} of {probe.Steps}");
    }

    /// <summary>
    /// First throws when the plan has no prop of the kind, so such a test fails here and not at a
    /// later check.
    /// </summary>
    private PropPlan Nearest(PropKind kind) =>
        hero.Plan.Props.Where(p => p.Kind == kind).OrderBy(p => Vector3.Distance(p.Position, hero.Spawn)).First();

    /// <summary>
    /// Considers buildings under 14 m high within 250 m of the point and takes the lowest, which
    /// keeps the climb short; distance only decides between equal heights. It throws when none
    /// qualifies.
    /// </summary>
    private BuildingPlan LowestBuildingNear(Vector3 at) =>
        hero.Plan.Buildings.Where(b => Vector3.Distance(b.Footprint.Center3(), at) < 250f && b.Height < 14f)
            .OrderBy(b => b.Height).ThenBy(b => Vector3.Distance(b.Footprint.Center3(), at)).First();
}

/// <summary>
/// Watches the physics steps of a walking body: in its root-motion hook (after the driver's) the velocity the clip gave
/// in that step, and at the start of the next step how far the world moved the body in between. Both matching means
/// root motion reaches the body in the step that asked for it.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class StepProbe : Component
{
    /// <summary>
    /// Counts the root-motion hooks, and is the total that the two match counters below are
    /// measured against.
    /// </summary>
    public int Steps;
    public int ClipVelocityTaken;
    public int WorldUsedIt;
    public float MaxForwardSpeed;
    /// <summary>
    /// Where the body was and how fast it moved on the ground plane at the last hook, kept for the
    /// next physics step to compare with.
    /// </summary>
    private Vector3 hookPosition, hookVelocity;
    /// <summary>
    /// Set by the hook and cleared by the physics step, so each recorded sample is compared at most
    /// once and a step without one is skipped.
    /// </summary>
    private bool armed;

    protected override void OnPhysicsStep()
    {
        if (!armed) return;
        var body = GetComponent<RigidBody>()!;
        // Turns the distance moved since the hook into a speed: 0.08 m in a step of 0.02 s is 4
        // m/s.
        var moved = (body.Position - hookPosition) / Time.FixedDeltaTime;
        // Height is dropped here and in both hook velocities, so gravity and ground contact do not
        // spoil the comparison.
        moved.Y = 0f;
        if (Vector3.Distance(moved, hookVelocity) < 0.05f) WorldUsedIt++;
        armed = false;
    }

    protected override void OnAnimatorMove()
    {
        var body = GetComponent<RigidBody>()!;
        var a = GetComponent<Animator>()!;
        var clip = a.DeltaPosition / Time.DeltaTime;
        clip.Y = 0f;
        // Must be taken in the hook, before the world moves the body; a later reading would leave
        // no displacement to measure.
        hookPosition = body.Position;
        hookVelocity = body.Velocity with { Y = 0f };
        Steps++;
        // Despite its name this is the greatest horizontal speed in any direction.
        MaxForwardSpeed = MathF.Max(MaxForwardSpeed, hookVelocity.Length());
        // Counts the step when the body already carries the clip's velocity to within 0.05 m/s.
        if (Vector3.Distance(clip, hookVelocity) < 0.05f) ClipVelocityTaken++;
        armed = true;
    }
}
