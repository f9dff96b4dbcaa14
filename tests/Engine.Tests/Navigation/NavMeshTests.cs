/*
 * Bakes navigation meshes from simple shapes and checks what sampling, ray casts and path finding
 * return on them. A test builds its data, usually through Use, which also installs it in the
 * static NavMesh.Data; the queries read that static, so the mesh must be in place before the first
 * of them. Expected positions come from the shapes' own sizes, plus an agent radius of 0.5 around
 * blockers and ledges. Area costs and area names are static too, so a test that depends on one
 * sets it first. Paths are written into one reused path object, which holds only the latest
 * result.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Navigation;

public sealed class NavMeshTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so fixture and path start fresh and
    /// Dispose runs after each one.
    /// </summary>
    private readonly HeadlessFixture fx = new();
    private readonly NavMeshPath path = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Installs the baked data before returning it, because the static queries take no mesh
    /// argument. Callers need the return value only to look at polygon or search counts.
    /// </summary>
    private static NavMeshData Use(params NavMeshSource[] sources)
    {
        var data = NavMeshBuilder.Build(sources, new NavMeshBuildSettings { AgentRadius = 0.5f, TileSize = 8f });
        NavMesh.Data = data;
        return data;
    }

    /// <summary>
    /// Centred on the origin at height 0: the default size of 40 spans -20 to 20 on X and Z.
    /// </summary>
    private static NavMeshSource Ground(float size = 40f, int area = NavAreas.Walkable) =>
        NavMeshSource.Rectangle(Vector3.Zero, new Vector2(size, size), 0f, area);

    /// <summary>No straight stretch between two corners leaves the mesh.</summary>
    private void AssertWalkable(NavMeshPath p, int mask = NavMesh.AllAreas)
    {
        // Starts at 1 to pair each corner with the one before it. A path of no or one corner
        // passes unchecked, so callers assert the status as well. The mask must be the one the
        // path was found with, or the ray is judged by other areas than the search was.
        for (int i = 1; i < p.CornerCount; i++)
            Assert.False(NavMesh.Raycast(p.Corners[i - 1], p.Corners[i], out var hit, mask), $"corner {i - 1} to {i} blocked at {hit.Position}");
    }

    [Fact]
    public void A_rectangle_is_cut_into_tiles_and_sampled_from_above()
    {
        var data = Use(NavMeshSource.Rectangle(new Vector3(0, 2, 0), new Vector2(20, 10)));
        // Tiles of 8 cut a length of 20 into at least three pieces and a width of 10 into at least
        // two, hence six polygons or more.
        Assert.True(data.PolygonCount >= 6);
        // The point is 1.5 above the surface and the reach is 2, so the hit lies straight below
        // it.
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 3.5f, 1), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 2, 1), hit.Position);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(NavAreas.Walkable, hit.Area);
        // Now 3 above the surface, which is past the reach of 2.
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 5, 1), out _, 2f, NavMesh.AllAreas));
        // The rectangle ends at x = 10, 4 away and within the reach of 5, so the point is drawn to
        // the edge. That edge is not pulled in by the agent radius.
        Assert.True(NavMesh.SamplePosition(new Vector3(14, 2, 0), out hit, 5f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(10, 2, 0), hit.Position);
    }

    [Fact]
    public void Blockers_cut_holes_kept_an_agent_radius_away()
    {
        Use(Ground(), NavMeshSource.Blocker(new Bounds(new Vector3(0, 5, 0), new Vector3(6, 10, 6))));
        // Slightly off centre, so that one side of the hole is clearly the nearest.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0, 0), out var hit, 10f, NavMesh.AllAreas));
        // The blocker reaches 3 from its centre, and the radius of 0.5 makes that 3.5. The larger
        // of |X| and |Z| gives this on whichever side the hit lies.
        Assert.Equal(3.5f, MathF.Max(MathF.Abs(hit.Position.X), MathF.Abs(hit.Position.Z)), 3);
    }

    [Fact]
    public void Paths_go_round_a_wall_and_never_through_it()
    {
        // A wall across the middle with a gap at one end.
        Use(Ground(), NavMeshSource.Blocker(new Bounds(new Vector3(-4, 1, 0), new Vector3(32, 2, 1))));
        // The wall covers x from -20 to 12 and z from -0.5 to 0.5. Grown by the radius it ends at
        // 12.5 and is 2 thick, which leaves 12.5 to 20 open.
        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, -8), new Vector3(-10, 0, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(new Vector3(-10, 0, -8), path.Corners[0]);
        Assert.Equal(new Vector3(-10, 0, 8), path.Corners[^1]);
        // Start, the two corners of the wall's free end, and the goal.
        Assert.Equal(4, path.CornerCount);
        // It turns round the wall's free end, one radius clear of it.
        Assert.Equal(12.5f, path.Corners[1].X, 2);
        Assert.Equal(12.5f, path.Corners[2].X, 2);
        // The shortest way: to the grown wall's corner, along its end, and on.
        Assert.Equal(2f * MathF.Sqrt(22.5f * 22.5f + 7f * 7f) + 2f, path.Length, 3);
        AssertWalkable(path);
    }

    [Fact]
    public void Costly_or_masked_areas_are_avoided_when_a_way_round_exists()
    {
        // A river across the ground with a bridge of plain ground at x = 15.
        Use(Ground(),
            NavMeshSource.Rectangle(new Vector3(0, 0, 0), new Vector2(40, 4), 0f, NavAreas.Water),
            NavMeshSource.Rectangle(new Vector3(15, 0, 0), new Vector2(4, 4)));
        // Both ends lie at x = -15, so the straight way is 20 long and crosses 4 of water. The
        // shapes share one height, and where they overlap the later one decides the area.
        var from = new Vector3(-15, 0, -10);
        var to = new Vector3(-15, 0, 10);

        NavMesh.SetAreaCost(NavAreas.Water, 1f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);

        // With ground at 1 a unit, wading costs about 16 + 4 * 20 = 96, while the way over the
        // bridge is about 62 long.
        NavMesh.SetAreaCost(NavAreas.Water, 20f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.True(path.Corners.Any(c => c.X > 12f), "crosses on the bridge");

        // Clearing the water bit bars the river at any cost, so only the bridge can complete the
        // path.
        int dry = NavMesh.AllAreas & ~NavAreas.Mask(NavAreas.Water);
        Assert.True(NavMesh.CalculatePath(from, to, dry, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        AssertWalkable(path, dry);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 1), out var hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(NavAreas.Water, hit.Area);
        Assert.Equal(1 << NavAreas.Water, hit.Mask);
    }

    [Fact]
    public void An_unreachable_end_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Use(NavMeshSource.Rectangle(new Vector3(0, 0, 0), new Vector2(10, 10)),
            NavMeshSource.Rectangle(new Vector3(12, 0, 0), new Vector2(4, 4)));
        // The first rectangle ends at x = 5 and the second starts at x = 10. The goal lies on the
        // second, and the nearest point to it on the first is (5, 0, 1).
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(12, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.Equal(new Vector3(5, 0, 1), path.Corners[^1]);
        // The goal is 16 past the last edge, too far to be placed on the mesh. The call fails and
        // also empties the path left by the query before.
        Assert.False(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(30, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void An_end_out_of_reach_is_not_searched_for_and_the_path_leads_to_the_nearest_reachable_point()
    {
        // A large ground of many tiles, and an island beyond its far corner.
        var data = Use(Ground(160f), NavMeshSource.Rectangle(new Vector3(100, 0, 100), new Vector2(6, 6)));
        // The ground ends at 80 and the island starts at 97 on both axes, so the ground's corner
        // is the closest point. A partial path still returns true.
        Assert.True(NavMesh.CalculatePath(new Vector3(-70, 0, -70), new Vector3(100, 0, 100), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.Equal(new Vector3(80, 0, 80), path.Corners[^1]);
        // Straight for the corner: a flood of the ground would have visited every polygon.
        Assert.True(data.ImmediateSearch.Visited < data.PolygonCount / 4, $"visited {data.ImmediateSearch.Visited} of {data.PolygonCount}");
        AssertWalkable(path);
    }

    [Fact]
    public void A_search_stops_at_its_node_budget_and_leads_as_far_as_it_got()
    {
        // Built here and not through Use, which sets no node budget.
        var data = NavMeshBuilder.Build(new[] { Ground(160f) }, new NavMeshBuildSettings { AgentRadius = 0.5f, TileSize = 8f, MaxSearchNodes = 20 });
        NavMesh.Data = data;
        Assert.True(NavMesh.CalculatePath(new Vector3(-70, 0, -70), new Vector3(70, 0, 70), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // One node over the budget of 20 is accepted.
        Assert.True(data.ImmediateSearch.Visited <= 21);
        // Part of the way, towards the end.
        var last = path.Corners[^1];
        Assert.True(last.X > -60f && last.Z > -60f && last.X < 70f, $"ends at {last}");
        AssertWalkable(path);
    }

    [Fact]
    public void Kerbs_join_by_a_step_and_high_ledges_do_not()
    {
        // The kerb's top is at 0.1 + 0.1 = 0.2 and the ledge's at 0.75 + 0.75 = 1.5. The ledge's
        // near side is at z = -6.
        Use(Ground(),
            NavMeshSource.Box(new Vector3(0, 0.1f, 8), new Vector3(40, 0.2f, 4), 0f, NavAreas.Sidewalk),
            NavMeshSource.Box(new Vector3(0, 0.75f, -8), new Vector3(40, 1.5f, 4)));
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 0.2f, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(0.2f, path.Corners[^1].Y, 4);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.3f, 8), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(NavAreas.Sidewalk, hit.Area);

        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 1.5f, -8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // The ground stops a radius short of the ledge.
        Assert.Equal(-5.5f, path.Corners[^1].Z, 3);
    }

    [Fact]
    public void Bridges_keep_both_levels_and_headroom_decides_what_lies_beneath()
    {
        Use(Ground(),
            NavMeshSource.Box(new Vector3(0, 4.75f, 0), new Vector3(6, 0.5f, 40)),   // high deck: the road runs under it
            NavMeshSource.Box(new Vector3(12, 1.25f, 0), new Vector3(6, 0.5f, 40))); // low deck: no head room under it
        // The high deck's underside is at 4.5 and its top at 5. The two samples reach only 1, so
        // neither can find the other level.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.5f, 0), out var low, 1f, NavMesh.AllAreas));
        Assert.Equal(0f, low.Position.Y, 4);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 5.5f, 0), out var high, 1f, NavMesh.AllAreas));
        Assert.Equal(5f, high.Position.Y, 4);
        // The low deck spans x from 9 to 15, which puts open ground at least 3 away, beyond the
        // reach of 2. Its top at 1.5 is within reach, so a height of 0 would mean ground was kept
        // underneath.
        Assert.True(NavMesh.SamplePosition(new Vector3(12, 0.2f, 0), out var under, 2f, NavMesh.AllAreas));
        Assert.NotEqual(0f, under.Position.Y, 2);
    }

    [Fact]
    public void Steep_triangles_are_not_walkable()
    {
        // The first triangle is flat. The second rises 20 over about 7.07 from the shared
        // diagonal, a slope of some 70 degrees.
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 20, 10) };
        Use(NavMeshSource.Triangles(verts, new[] { 0, 2, 1, 1, 2, 3 }));
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 2), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(8, 16, 8), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Rays_stop_at_the_border_with_its_normal()
    {
        // Grown by the radius, the blocker covers x from 3.5 to 6.5 and z from -5.5 to 5.5. The
        // ray at z = 1 meets it after 8.5, and the one at z = 7 passes.
        Use(Ground(), NavMeshSource.Blocker(new Bounds(new Vector3(5, 1, 0), new Vector3(2, 2, 10))));
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 1), new Vector3(15, 0, 1), out var hit, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3.5f, 0, 1), hit.Position);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(8.5f, hit.Distance, 3);
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 7), new Vector3(15, 0, 7), out hit, NavMesh.AllAreas));
        // A ray that meets nothing still fills the hit, with its end point.
        Assert.Equal(new Vector3(15, 0, 7), hit.Position);
    }

    [Fact]
    public void Named_areas_and_costs_can_be_defined()
    {
        Assert.Equal(NavAreas.Water, NavMesh.GetAreaFromName("Water"));
        // Must come before Define, after which the name is known.
        Assert.Equal(-1, NavMesh.GetAreaFromName("Lava"));
        NavAreas.Define(9, "Lava", 50f);
        Assert.Equal(9, NavMesh.GetAreaFromName("Lava"));
        Assert.Equal(50f, NavMesh.GetAreaCost(9));
    }

    [Fact]
    public void Paths_through_a_block_city_are_complete_and_stay_on_the_ground()
    {
        // 3 × 3 blocks of 40 m with 12 m streets; kerbed sidewalks; a building in each block.
        var sources = new List<NavMeshSource> { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(156, 156), 0f, NavAreas.Road) };
        for (int bx = -1; bx <= 1; bx++)
        {
            for (int bz = -1; bz <= 1; bz++)
            {
                // A block of 40 and a street of 12 give a spacing of 52. The outer blocks end at
                // 72, and the road goes on to 78.
                var c = new Vector3(bx * 52f, 0, bz * 52f);
                sources.Add(NavMeshSource.Box(c + new Vector3(0, 0.075f, 0), new Vector3(40, 0.15f, 40), 0f, NavAreas.Sidewalk));
                // The building stands on the sidewalk's top at 0.15 and leaves 3 m of it free on
                // each side.
                sources.Add(NavMeshSource.Blocker(c + new Vector3(0, 5.15f, 0), new Vector3(34, 10, 34)));
            }
        }
        NavMesh.Data = NavMeshBuilder.Build(sources, new NavMeshBuildSettings());
        // A fixed seed repeats the same 40 pairs, so a failure can be reproduced.
        var random = new RandomStream(3);
        for (int i = 0; i < 40; i++)
        {
            var from = new Vector3(random.Range(-75f, 75f), 0, random.Range(-75f, 75f));
            var to = new Vector3(random.Range(-75f, 75f), 0, random.Range(-75f, 75f));
            // A random point may fall inside a building, so both ends are first moved onto the
            // mesh; a pair with no mesh in reach is skipped.
            if (!NavMesh.SamplePosition(from, out var a, 20f, NavMesh.AllAreas) || !NavMesh.SamplePosition(to, out var b, 20f, NavMesh.AllAreas)) continue;
            Assert.True(NavMesh.CalculatePath(a.Position, b.Position, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            // No path can be shorter than the straight line; the margin only absorbs rounding.
            Assert.True(path.Length >= Vector3.Distance(a.Position, b.Position) - 1e-3f);
            AssertWalkable(path);
        }
    }
}
