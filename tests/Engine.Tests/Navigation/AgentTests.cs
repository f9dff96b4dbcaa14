/*
 * Tests NavMeshAgent and NavMeshObstacle on a flat 40 by 40 ground, from path search to arrival.
 * The constructor builds the mesh into the static NavMesh.Data, and tests that need walls or water
 * replace it through Rebuild before they spawn an agent. Setting a destination only requests a
 * path; stepped frames do the searching, steering and carving, so tests advance time with fx.Step
 * or Run before looking at positions. Expected coordinates follow from shape sizes plus the 0.5
 * agent radius by which the mesh keeps clear of obstacles.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Navigation;

public sealed class AgentTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public AgentTests()
    {
        // The fixture field is initialised before this constructor body runs, so the host already
        // exists when the mesh is assigned.
        NavMesh.Data = NavMeshBuilder.Build(new[] { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(40, 40)) },
            new NavMeshBuildSettings { AgentRadius = 0.5f, TileSize = 8f });
    }

    public void Dispose() => fx.Dispose();

    private static NavMeshAgent Spawn(Vector3 at, string name = "walker")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Rounds to whole frames of 1/60 second, so 0.25 seconds is 15 frames. Without the rounding, a
    /// product just under a whole number would lose a frame in the cast.
    /// </summary>
    private void Run(float seconds) => fx.RunFrames((int)MathF.Round(seconds * 60f), 1f / 60f);

    /// <summary>
    /// Replaces the whole mesh rather than adding to it, which is why the ground rectangle is
    /// listed again ahead of the extra sources.
    /// </summary>
    private static void Rebuild(params NavMeshSource[] extra)
    {
        var all = new List<NavMeshSource> { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(40, 40)) };
        all.AddRange(extra);
        NavMesh.Data = NavMeshBuilder.Build(all, new NavMeshBuildSettings { AgentRadius = 0.5f, TileSize = 8f });
    }

    [Fact]
    public void An_agent_walks_to_its_destination_and_stops_there()
    {
        var a = Spawn(new Vector3(-10, 1, -10));
        Assert.True(a.IsOnNavMesh);
        // The agent was placed one unit above the ground and is put down onto the mesh as soon as
        // it is added, before any frame.
        Assert.Equal(0f, a.Transform.Position.Y, 4);
        Assert.True(a.SetDestination(new Vector3(10, 0, 5)));
        Assert.True(a.PathPending);
        // While the search is pending the remaining distance is infinite, so a check such as
        // "distance below x" cannot take a waiting agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);
        fx.Step(1f / 60f);
        Assert.False(a.PathPending);
        Assert.True(a.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, a.PathStatus);
        Run(0.5f);
        Assert.InRange(a.Velocity.Length(), 3.4f, 3.5001f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.Normalize(new Vector3(20, 0, 15))) > 0.99f, "faces where it goes");
        // The way is 25 units long, from (-10, -10) to (10, 5), which takes a little over 7
        // seconds at 3.5 units a second, so the agent has time to spare.
        Run(10f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), a.Transform.Position) < 1e-3f, $"at {a.Transform.Position}");
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(0f, a.RemainingDistance, 3);
        // Arriving does not clear the path, so HasPath alone does not tell whether the agent is
        // still walking.
        Assert.True(a.HasPath);
    }

    [Fact]
    public void A_long_search_spreads_over_frames_within_the_node_budget_and_finds_the_same_path()
    {
        var expected = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-18, 0, -18), new Vector3(18, 0, 18), NavMesh.AllAreas, expected));
        // The reference path above is computed in one call; only the agent's own search is held to
        // this budget of three nodes a frame.
        NavMesh.PathNodesPerFrame = 3;
        var a = Spawn(new Vector3(-18, 0, -18));
        a.SetDestination(new Vector3(18, 0, 18));
        int frames = 0;
        while (a.PathPending && frames < 100)
        {
            fx.Step(1f / 60f);
            Assert.InRange(NavigationWorld.LastFrameNodes, 0, 3);
            frames++;
        }
        Assert.True(frames > 1, "the search took more than one frame");
        Assert.False(a.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, a.PathStatus);
        // Only the last corner is compared exactly, since the agent may already have walked part
        // of the path. The length may be shorter by one frame of walking at most, 3.5 / 60 or
        // about 0.058, plus a small tolerance.
        Assert.Equal(expected.Corners[^1], a.Path.Corners[^1]);
        // The agent set off in the frame the search ended.
        Assert.InRange(expected.Length - a.Path.Length, 0f, a.Speed / 60f + 1e-3f);
    }

    [Fact]
    public void An_agent_sent_elsewhere_during_its_search_follows_the_newer_destination()
    {
        // The small budget keeps the first search unfinished after one frame, so the second
        // destination really arrives in the middle of it.
        NavMesh.PathNodesPerFrame = 2;
        var a = Spawn(new Vector3(-18, 0, -18));
        a.SetDestination(new Vector3(18, 0, 18));
        fx.Step(1f / 60f);
        Assert.True(a.PathPending);
        a.SetDestination(new Vector3(-18, 0, 18));
        Assert.True(fx.RunUntil(() => !a.PathPending, 200, 1f / 60f));
        Assert.Equal(new Vector3(-18, 0, 18), a.Path.Corners[^1]);
        Run(15f);
        Assert.True(Vector3.Distance(new Vector3(-18, 0, 18), a.Transform.Position) < 1e-2f, $"at {a.Transform.Position}");
    }

    [Fact]
    public void Stopping_distance_and_is_stopped_hold_the_agent_back()
    {
        var a = Spawn(new Vector3(-10, 0, 0));
        a.StoppingDistance = 2f;
        a.SetDestination(new Vector3(10, 0, 0));
        Run(2f);
        a.IsStopped = true;
        // This second lets the agent come to rest before its position is recorded; the next one
        // proves that it stays there.
        Run(1f);
        float x = a.Transform.Position.X;
        Assert.Equal(Vector3.Zero, a.Velocity);
        Run(1f);
        Assert.Equal(x, a.Transform.Position.X, 4);
        // Clearing the flag resumes the old destination without setting it again. With a stopping
        // distance of 2 and a goal at x = 10, the agent should halt near x = 8.
        a.IsStopped = false;
        Run(8f);
        Assert.InRange(a.Transform.Position.X, 7.9f, 8.05f);
        Assert.True(a.RemainingDistance <= a.StoppingDistance + 0.05f);
    }

    [Fact]
    public void Speed_builds_up_with_acceleration_and_braking_lands_on_the_point()
    {
        var a = Spawn(new Vector3(0, 0, -15));
        a.Acceleration = 2f;
        a.Speed = 4f;
        a.SetDestination(new Vector3(0, 0, 15));
        Run(1f);
        // One second at an acceleration of 2 gives a speed of about 2. The full speed of 4 takes
        // two seconds and about 4 units, well within the 30 unit way.
        Assert.InRange(a.Velocity.Length(), 1.8f, 2.05f);
        float peak = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            fx.Step(1f / 60f);
            peak = MathF.Max(peak, a.Velocity.Length());
        }
        // The lower bound shows that top speed is reached, the upper one that it is not exceeded.
        Assert.InRange(peak, 3.99f, 4.001f);
        Assert.Equal(15f, a.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_carving_obstacle_across_the_way_makes_agents_go_round_it()
    {
        var a = Spawn(new Vector3(0, 0, -12));
        a.SetDestination(new Vector3(0, 0, 12));
        // The agent is already on a straight path when the obstacle appears. At no more than 3.5
        // units a second it is still short of z = -10, clear of the area about to be cut.
        Run(0.5f);
        var wall = new SceneObject("parked car");
        wall.Transform.Position = new Vector3(0, 0.75f, 0);
        var obstacle = wall.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(16, 1.5f, 2);
        obstacle.CarveOnlyStationary = false;
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            fx.Step(1f / 60f);
            var p = a.Transform.Position;
            // The band is half the obstacle's depth plus the agent radius, 1 + 0.5 = 1.5. Inside
            // it the agent must keep at least 8 + 0.5 = 8.5 from the middle, which the check below
            // allows to be 8.49.
            if (MathF.Abs(p.Z) < 1.5f) closest = MathF.Min(closest, MathF.Abs(p.X));
        }
        Assert.True(obstacle.IsCarving);
        Assert.True(closest >= 8.49f, $"came within {closest} of the middle");
        // Arrival also gives the distance check its meaning: an agent that never crossed the band
        // would leave closest at float.MaxValue and pass it.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 12), a.Transform.Position) < 1e-3f);
        // The nearest edge of the hole is 1.5 away from its centre, beyond the search radius of 1,
        // so no point is found.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_moving_obstacle_carves_again_where_it_stands_and_frees_where_it_was()
    {
        var car = new SceneObject("car");
        var obstacle = car.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(2, 1.5f, 4);
        obstacle.CarveOnlyStationary = false;
        fx.Step(1f / 60f);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.5f, NavMesh.AllAreas));
        car.Transform.Position = new Vector3(8, 0, 0);
        // A single frame both restores the mesh at the old place and cuts it at the new one.
        fx.Step(1f / 60f);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(8, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        car.SetActive(false);
        fx.Step(1f / 60f);
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 0, 0), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Stationary_only_obstacles_cut_once_they_have_stood_still()
    {
        var car = new SceneObject("car");
        var obstacle = car.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(2, 1.5f, 4);
        for (int i = 0; i < 30; i++)
        {
            // The obstacle moves 0.2 units every frame, so it never stands still long enough to
            // start cutting.
            car.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            fx.Step(1f / 60f);
        }
        Assert.False(obstacle.IsCarving);
        Run(0.25f);
        Assert.False(obstacle.IsCarving);
        // It is still not carving after 0.25 seconds at rest and is carving after 0.75, so the
        // waiting time lies between the two. Moving it again undoes the cut within one frame.
        Run(0.5f);
        Assert.True(obstacle.IsCarving);
        car.Transform.Position += new Vector3(1, 0, 0);
        fx.Step(1f / 60f);
        Assert.False(obstacle.IsCarving);
    }

    [Fact]
    public void An_agent_kept_by_its_owner_only_steers()
    {
        Rebuild(NavMeshSource.Blocker(new Bounds(new Vector3(0, 1, 0), new Vector3(20, 2, 1))));
        var a = Spawn(new Vector3(0, 0, -5));
        a.UpdatePosition = false;
        a.UpdateRotation = false;
        a.SetDestination(new Vector3(0, 0, 5));
        Run(1f);
        // With both updates off, the agent plans and reports a desired velocity but leaves the
        // transform to its owner.
        Assert.Equal(new Vector3(0, 0, -5), a.Transform.Position);
        // It wants to go round the wall's end first.
        Assert.Equal(10.5f, MathF.Abs(a.SteeringTarget.X), 2);
        Assert.Equal(-1f, a.SteeringTarget.Z, 2);
        var dir = Vector3.Normalize((a.SteeringTarget - a.Transform.Position).Flat());
        Assert.Equal(a.Speed, a.DesiredVelocity.Length(), 3);
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(a.DesiredVelocity)) > 0.999f);
        // The owner moves it; the agent follows and its corners follow.
        float side = MathF.Sign(a.SteeringTarget.X);
        a.Transform.Position = new Vector3(11f * side, 0, -0.5f);
        fx.Step(1f / 60f);
        Assert.Equal(new Vector3(11f * side, 0, -0.5f), a.NextPosition);
        Assert.Equal(10.5f * side, a.SteeringTarget.X, 2);
        // From z = -0.5 the near corner at z = -1 has been passed, so the target becomes the far
        // corner at z = 1.
        Assert.Equal(1f, a.SteeringTarget.Z, 2);
    }

    [Fact]
    public void Warp_moves_at_once_and_refuses_points_off_the_mesh()
    {
        var a = Spawn(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Run(0.25f);
        Assert.True(a.Warp(new Vector3(3, 0.5f, 3)));
        Assert.Equal(new Vector3(3, 0, 3), a.Transform.Position);
        // A successful warp drops the path, so the agent needs a new destination before it walks
        // again. A refused warp leaves the position as it was.
        Assert.False(a.HasPath);
        Assert.False(a.Warp(new Vector3(100, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 3), a.Transform.Position);
    }

    [Fact]
    public void Off_mesh_agents_take_no_destination_until_they_stand_on_it()
    {
        var a = Spawn(new Vector3(0, 20, 0));
        Assert.False(a.IsOnNavMesh);
        // False means that the agent cannot start now, not that the point is forgotten: no second
        // call is made before it walks there.
        Assert.False(a.SetDestination(new Vector3(5, 0, 0)));
        a.Transform.Position = new Vector3(0, 0.5f, 0);
        fx.Step(1f / 60f);
        Assert.True(a.IsOnNavMesh);
        // The destination given while off the mesh is kept and walked to.
        Run(3f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), a.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Moving_the_destination_within_the_last_polygon_needs_no_new_search()
    {
        var a = Spawn(new Vector3(-12, 0, 0));
        a.SetDestination(new Vector3(10, 0, 1));
        fx.Step(1f / 60f);
        Assert.True(a.SetDestination(new Vector3(10.5f, 0, 1.5f)));
        // No frame is stepped after the change, so the end of the path was moved within the call
        // itself. The distant point below does need a search.
        Assert.False(a.PathPending);
        Assert.Equal(new Vector3(10.5f, 0, 1.5f), a.Path.Corners[^1]);
        a.SetDestination(new Vector3(-15, 0, 15));
        Assert.True(a.PathPending);
    }

    [Fact]
    public void Path_position_sampling_sees_water_ahead()
    {
        Rebuild(NavMeshSource.Rectangle(new Vector3(0, 0, 6), new Vector2(40, 4), 0f, NavAreas.Water));
        var a = Spawn(new Vector3(0, 0, -10));
        a.SetDestination(new Vector3(0, 0, 15));
        fx.Step(1f / 60f);
        int water = NavAreas.Mask(NavMesh.GetAreaFromName("Water"));
        // False means that the sampled distance was reached without being blocked. Five units from
        // about z = -10 ends before the water, which covers z = 4 to 8, while 16.5 units ends
        // inside it.
        Assert.False(a.SamplePathPosition(NavMesh.AllAreas, 5f, out var near));
        Assert.Equal(0, near.Mask & water);
        Assert.Equal(5f, near.Distance, 3);
        Assert.False(a.SamplePathPosition(NavMesh.AllAreas, 16.5f, out var far));
        Assert.NotEqual(0, far.Mask & water);
        // With water left out of the allowed areas, the sample stops where the water begins and
        // returns true. The result names the area that blocked it.
        Assert.True(a.SamplePathPosition(NavMesh.AllAreas & ~water, 50f, out var stop));
        Assert.Equal(4f, stop.Position.Z, 3);
        Assert.Equal(NavAreas.Water, stop.Area);
    }

    [Fact]
    public void Agents_on_copies_of_a_template_walk_on_their_own()
    {
        var template = SceneObject.CreateTemplate("npc");
        var t = template.AddComponent<NavMeshAgent>();
        t.Speed = 2f;
        var a = SceneObject.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var b = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        // The speed set on the template is carried over to the copies. At 2 units a second each 5
        // unit way takes about 2.5 of the 4 seconds.
        Assert.Equal(2f, a.Speed);
        a.SetDestination(new Vector3(-5, 0, 5));
        b.SetDestination(new Vector3(5, 0, -5));
        Run(4f);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 5), a.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -5), b.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_hundred_walking_agents_allocate_nothing_per_frame()
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 100; i++)
        {
            // Start and goal mirror each other through the origin: agent 37 goes from (10, -16.5)
            // to (-10, 16.5). At half a unit a second nobody arrives during the measurement.
            var a = Spawn(new Vector3(-18 + (i % 10) * 4, 0, -18 + (i / 10) * 0.5f));
            a.Speed = 0.5f;
            a.SetDestination(new Vector3(18 - (i % 10) * 4, 0, 18 - (i / 10) * 0.5f));
            agents.Add(a);
        }
        fx.RunFrames(5, 1f / 60f);
        long bytes = AllocationProbe.Measure(() =>
        {
            // The navigation step is called directly, so allocations elsewhere in a frame do not
            // count. The properties are read too, because a caller would query them every frame.
            NavigationWorld.Step(1f / 60f);
            for (int i = 0; i < agents.Count; i++) _ = agents[i].RemainingDistance + agents[i].SteeringTarget.X;
        }, warmup: 5, runs: 60);
        Assert.Equal(0, bytes);
        // Guards against a hollow pass: idle agents could also allocate nothing, so every one must
        // be moving at close to its speed of 0.5.
        Assert.All(agents, a => Assert.True(a.Velocity.Length() > 0.4f));
    }
}
