/*
 * Checks a grid of 10 by 10 sectors, each 100 units wide, that keeps the sectors around a moving
 * viewer active. Indices run along x first: index = column + 10 * row, so the origin of a grid
 * centred there lies in 55. xUnit builds a new instance per test, so each one has its own fixture
 * and viewer. The movement tests create the grid, attach a probe, move the viewer by hand and step
 * frames until the grid re-evaluates. The expected strings pin the content of the reports and
 * their order.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>Writes down the differences the grid reports, in the order it reports them.</summary>
public sealed class SectorProbe : Component
{
    /// <summary>
    /// One entry per report, "+" for activated and "-" for deactivated sectors. An empty array
    /// leaves the bare sign, so a report without sectors still shows.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Listen(SectorManager grid)
    {
        grid.AddOnActivateListener(Activated);
        grid.AddOnDeactivateListener(Deactivated);
    }

    public void Activated(int[] sectors) => Calls.Add("+" + string.Join(",", sectors));

    public void Deactivated(int[] sectors) => Calls.Add("-" + string.Join(",", sectors));
}

public sealed class SectorManagerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, shared with the fixture so that durations convert to frame counts: 200
    /// frames are 4 s, twice the longest period expected below.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly HeadlessFixture fx = new(frameTime: Dt);
    private readonly SceneObject viewer = new("Viewer");

    public SectorManagerTests()
    {
        // Set before a grid exists, because adding the component already searches for a viewer.
        // The hook is static, so it outlives this instance until something resets it.
        SectorManager.FindViewer = () => viewer.Transform;
    }

    public void Dispose() => fx.Dispose();

    private static SectorManager Grid(Vector3 at = default)
    {
        var o = new SceneObject("Sectors");
        // The object is placed before the component is added, since the bounds are taken from its
        // position.
        o.Transform.Position = at;
        return o.AddComponent<SectorManager>();
    }

    /// <summary>A grid around the viewer at a position, with a probe listening to it.</summary>
    private (SectorManager Grid, SectorProbe Probe) Watched(Vector3 viewerAt)
    {
        // Placed ahead of the grid, so that the first set is built here and the probe hears later
        // changes alone.
        viewer.Transform.Position = viewerAt;
        var grid = Grid();
        var probe = new SceneObject("Probe").AddComponent<SectorProbe>();
        probe.Listen(grid);
        return (grid, probe);
    }

    /// <summary>Moves the viewer at a constant velocity, one physics step per frame.</summary>
    private void Drive(Vector3 velocity, float seconds)
    {
        // Rounded rather than truncated: 7 s / 0.02 s must give 350 steps even if the float
        // quotient falls just below.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            viewer.Transform.Position += velocity * Dt;
            fx.Step();
        }
    }

    /// <summary>
    /// The low edge belongs to the grid and the high edge does not. For x = -0.01, z = 0 the
    /// offsets from the corner are 499.99 and 500, giving column 4, row 5 and so 54. A position
    /// exactly on the high edge yields -1 silently, while one beyond either edge, or NaN, yields -1
    /// and an error line.
    /// </summary>
    [Theory]
    [InlineData(-500f, -500f, 0, false)]
    [InlineData(499.9f, 499.9f, 99, false)]
    [InlineData(0f, 0f, 55, false)]
    [InlineData(-0.01f, 0f, 54, false)]
    [InlineData(-500f, 499.9f, 90, false)]
    [InlineData(500f, 0f, -1, false)] // on the high edge
    [InlineData(0f, 500f, -1, false)]
    [InlineData(501f, 0f, -1, true)]
    [InlineData(0f, -500.5f, -1, true)]
    [InlineData(float.NaN, 0f, -1, true)]
    public void Sectors_of_positions_on_edges_and_outside_the_grid(float x, float z, int sector, bool logged)
    {
        var grid = Grid();
        // The height of 37 has no part in the result; x and z alone choose the sector.
        Assert.Equal(sector, grid.GetSector(new Vector3(x, 37f, z)));
        Assert.Equal(logged, fx.Logs.Contains("Out of sector net for Position: ", LogLevel.Error));
    }

    [Fact]
    public void The_grid_is_centred_on_its_object()
    {
        var grid = Grid(new Vector3(1000, 5, 1000));
        Assert.Equal(new Vector3(500, 5, 500), grid.StartPoint);
        Assert.Equal(new Vector3(1500, 5, 1500), grid.EndPoint);
        Assert.Equal(0, grid.GetSector(new Vector3(500, 0, 500)));
        Assert.Equal(new Vector3(550, 5, 550), grid.GetSectorCenter(0));
        Assert.Equal(new Vector3(1450, 5, 1450), grid.GetSectorCenter(99));
        // Distances count sectors, not units: 0 and 11 are one column and one row apart, 99 and 0
        // nine of each.
        Assert.Equal(MathF.Sqrt(2f), grid.DistanceInSectors(0, 11));
        Assert.Equal(MathF.Sqrt(81 + 81), grid.DistanceInSectors(99, 0));
    }

    /// <summary>
    /// Columns run from low x to high x and, within one, rows from low z to high z, with the centre
    /// held back to the end. For 0, column 0 gives 10, column 1 gives 1 and 11, then comes 0
    /// itself. Neighbours beyond an edge are dropped, and an invalid centre gives an empty array.
    /// </summary>
    public static TheoryData<int, int[]> AroundCases => new()
    {
        { 0, new[] { 10, 1, 11, 0 } },
        { 9, new[] { 8, 18, 19, 9 } },
        { 5, new[] { 4, 14, 15, 6, 16, 5 } },
        { 55, new[] { 44, 54, 64, 45, 65, 46, 56, 66, 55 } },
        { -1, Array.Empty<int>() },
        { 100, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public void Around_sectors_are_listed_column_by_column_with_the_centre_last(int center, int[] expected)
    {
        Assert.Equal(expected, Grid().GetAroundSectors(center));
    }

    [Fact]
    public void Out_of_grid_queries_write_one_line_per_interval_not_one_per_query()
    {
        var grid = Grid();
        // No frame passes between these queries, so the clock stands still and the first one, at x
        // = 600, gets the single line.
        for (int i = 0; i < 1000; i++) grid.GetSector(new Vector3(600 + i, 0, 0));
        Assert.Equal(1, fx.Logs.Count(LogLevel.Error));
        Assert.True(fx.Logs.Contains("Out of sector net for Position: (600.00, 0.00, 0.00)", LogLevel.Error));
        // One frame more than the interval, because the cast rounds down and could stop just short
        // of it.
        fx.RunFrames((int)(SectorManager.OutOfGridLogInterval / Dt) + 1);
        grid.GetSector(new Vector3(0, 0, -900));
        Assert.Equal(2, fx.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void The_first_set_surrounds_the_viewer_and_is_not_reported()
    {
        var (grid, probe) = Watched(new Vector3(50, 0, 50));
        fx.RunFrames(200);
        Assert.Empty(probe.Calls);
        Assert.Equal(55, grid.ViewerSector);
        // The viewer's sector appears twice: once closing the block of nine and once more after
        // it, ten entries in all. The list variant appends without clearing, hence 11 with the
        // item already there.
        Assert.Equal(new[] { 44, 54, 64, 45, 65, 46, 56, 66, 55, 55 }, grid.GetAllActiveSectors());
        var list = new List<int> { -7 };
        grid.GetAllActiveSectorsNonAlloc(list);
        Assert.Equal(11, list.Count);
        // This point lies in 64, a corner of the block; the next one lies in 63, one column
        // further out.
        Assert.True(grid.IsInActiveSector(new Vector3(-50, 0, 150)));
        Assert.False(grid.IsInActiveSector(new Vector3(-150, 0, 150)));
    }

    [Fact]
    public void Walking_into_the_next_sector_reports_the_new_column_then_the_old_one()
    {
        var (grid, probe) = Watched(new Vector3(50, 0, 50));
        // 70 units take x from 50 to 120, over the border at 100. The viewer's column moves from 5
        // to 6, so column 7 joins and column 4 leaves.
        Drive(new Vector3(10, 0, 0), 7f);
        Assert.Equal(new[] { "+47,57,67", "-44,54,64" }, probe.Calls);
        Assert.Equal(56, grid.ViewerSector);
        // The estimate points against the motion; the timer's interval may run over by up to one step.
        Assert.InRange(grid.DynamicCenterVelocity.X, -10.4f, -9.6f);
    }

    [Fact]
    public void Driving_fast_adds_the_block_ahead_and_moves_it_along()
    {
        var (grid, probe) = Watched(new Vector3(50, 0, 50));
        // x goes from 50 to 110. At this speed a second block, centred on 57, joins the one around
        // 56; their shared sectors are reported once, which leaves columns 7 and 8 as new.
        Drive(new Vector3(20, 0, 0), 3f);
        Assert.Equal(new[] { "+47,57,67,48,58,68", "-44,54,64" }, probe.Calls);
        Assert.True(grid.IsInActiveSector(grid.GetSectorCenter(68)));

        probe.Calls.Clear();
        Drive(new Vector3(20, 0, 0), 5f); // into 57
        Assert.Equal(new[] { "+49,59,69", "-45,55,65" }, probe.Calls);

        // Slowing down inside a sector keeps the set until the next sector change.
        probe.Calls.Clear();
        Drive(Vector3.Zero, 6f);
        Assert.Empty(probe.Calls);
        // Columns 6 to 9 in three rows: the block around 57 and the one ahead around 58, with the
        // overlap counted once.
        Assert.Equal(12, grid.ActiveSectorCount);
    }

    [Fact]
    public void Driving_fast_along_the_grid_edge_looks_ahead_only_inside_the_grid()
    {
        var (grid, probe) = Watched(new Vector3(350, 0, 450)); // sector 98
        Drive(new Vector3(20, 0, 0), 3f); // into the corner 99; the block ahead would lie outside
        Assert.Equal(99, grid.ViewerSector);
        // The neighbours of 99 were all active around 98 already, so nothing is new, yet the
        // activation listener is still called, with an empty array.
        Assert.Equal(new[] { "+", "-87,97" }, probe.Calls);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(5f, 1f)]
    [InlineData(15f, 0.5f)]
    public void The_period_shortens_with_the_viewers_speed(float speed, float period)
    {
        viewer.Transform.Position = new Vector3(-450, 0, -450);
        var grid = Grid();
        var times = new List<float>();
        int seen = 0;
        // 600 steps are 12 s, enough for more than four firings at the 2 s period. Even at speed
        // 15 the viewer covers just 180 units, from z = -450 to -270, and stays inside the grid.
        for (int i = 0; i < 600; i++)
        {
            viewer.Transform.Position += new Vector3(0, 0, speed * Dt);
            fx.Step();
            if (grid.EvaluationCount == seen) continue;
            seen = grid.EvaluationCount;
            times.Add(Time.FixedTime);
        }
        // The first two firings come before the speed is known.
        for (int i = 3; i < times.Count; i++) Assert.Equal(period, times[i] - times[i - 1], 1);
        Assert.True(times.Count > 4);
    }

    [Fact]
    public void A_viewer_leaving_the_grid_deactivates_everything_without_making_the_outside_active()
    {
        var (grid, probe) = Watched(new Vector3(450, 0, 50)); // sector 59
        fx.Step();

        viewer.Transform.Position = new Vector3(650, 0, 50);
        fx.RunFrames(200);
        Assert.Equal(new[] { "+", "-48,58,68,49,69,59" }, probe.Calls);
        Assert.Equal(-1, grid.ViewerSector);
        // Outside positions and the viewer's own sector both read -1 here; that match must not
        // count as active.
        Assert.False(grid.IsInActiveSector(new Vector3(700, 0, 50)));
        Assert.False(grid.IsInActiveSector(new Vector3(450, 0, 50)));
        Assert.Empty(grid.GetAllActiveSectors());

        // Staying outside does not write a line at every re-evaluation.
        fx.RunFrames(1500); // 30 s
        Assert.InRange(fx.Logs.Count(LogLevel.Error), 1, 30 / (int)SectorManager.OutOfGridLogInterval + 1);

        // Coming back in a jump reads as fast motion towards −x: the block ahead joins.
        probe.Calls.Clear();
        viewer.Transform.Position = new Vector3(450, 0, 50);
        fx.RunFrames(200);
        // The jump of 200 units towards -x puts the extra block around 58, which adds column 7 to
        // the six sectors around 59.
        Assert.Equal(new[] { "+48,58,68,49,69,59,47,57,67", "-" }, probe.Calls);
        Assert.Equal(59, grid.ViewerSector);
    }

    [Fact]
    public void A_listener_of_a_destroyed_component_is_skipped_and_the_others_still_hear()
    {
        viewer.Transform.Position = new Vector3(50, 0, 50);
        var grid = Grid();
        var gone = new SceneObject("Gone").AddComponent<SectorProbe>();
        var kept = new SceneObject("Kept").AddComponent<SectorProbe>();
        gone.Listen(grid);
        kept.Listen(grid);
        int plain = 0;
        // This lambda belongs to no component, so no object's destruction can silence it. It hears
        // activations alone, once, while the kept probe hears one report of each kind.
        grid.AddOnActivateListener(_ => plain++);
        SceneObject.DestroyImmediate(gone.SceneObject);

        viewer.Transform.Position = new Vector3(150, 0, 50);
        fx.RunFrames(200);
        Assert.Empty(gone.Calls);
        Assert.Equal(2, kept.Calls.Count);
        Assert.Equal(1, plain);
    }

    [Fact]
    public void One_grid_per_scene_and_a_clear_error_without_one()
    {
        Assert.False(SectorManager.IsInitialized);
        Assert.Equal("SectorManager is not initialized", Assert.Throws<InvalidOperationException>(() => SectorManager.Instance).Message);
        var first = Grid();
        // The second grid stays idle while the first holds the instance, and it does not take over
        // when the first is destroyed.
        var second = Grid(new Vector3(5000, 0, 0));
        fx.RunFrames(10);
        Assert.Same(first, SectorManager.Instance);
        Assert.Equal(1, first.EvaluationCount);
        Assert.Equal(0, second.EvaluationCount);
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Throws<InvalidOperationException>(() => SectorManager.Instance);
    }

    [Fact]
    public void By_default_the_grid_follows_the_main_camera_once_there_is_one()
    {
        PlatformReset.Run(); // back to the default viewer search
        var grid = Grid();
        Assert.True(fx.Logs.Contains("no main camera", LogLevel.Warning));
        // Without a viewer the block around 55 is active all the same, which is why the report
        // below takes those nine sectors away.
        Assert.Equal(55, grid.ViewerSector);
        var probe = new SceneObject("Probe").AddComponent<SectorProbe>();
        probe.Listen(grid);

        var camera = new SceneObject("Camera") { Tag = SectorManager.MainCameraTag };
        camera.Transform.Position = new Vector3(-450, 0, -450);
        fx.RunFrames(200);
        Assert.Equal(0, grid.ViewerSector);
        // Found at rest, so no block ahead despite the jump.
        Assert.Equal(new[] { "+10,1,11,0", "-44,54,64,45,65,46,56,66,55" }, probe.Calls);
    }
}
