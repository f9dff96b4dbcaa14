/*
 * Checks the road graph at three stages: the edits made before a bake (cutting long links, mending
 * one-way ones), the JSON text written by RoadMapPreprocessor and turned back into linked points
 * by TrafficManager.ReadMap, and the manager's filing of the points by sector. The small tests
 * build their graphs by hand with Point and Link; the others bake the generated city or step the
 * whole city scene. Where logs or scene objects matter, the fixture is created before anything
 * else, and map texts are given to a manager before the step that reads them.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.City;
using Game.Tests.City;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>The road maps: their text, the bake from the city plan, what the reader takes and refuses.</summary>
public sealed class RoadMapTests
{
    /// <summary>
    /// Lies on the ground, y = 0. RoadLinks keeps its default, which Link appends to, so that
    /// default must be an array and not null.
    /// </summary>
    private static RoadPoint Point(float x, float z, int lanes = 1, float limit = 50f) => new() { Point = new Vector3(x, 0f, z), LineCount = lanes, SpeedLimit = limit };

    /// <summary>
    /// Adds one direction only, so a two-way road takes two calls. The array is replaced by one a
    /// link longer, and the order of calls sets the indices the tests use.
    /// </summary>
    private static void Link(RoadPoint a, RoadPoint b, float spacer) =>
        a.RoadLinks = a.RoadLinks.Append(new RoadLink { Link = b, SpacerLineWidth = spacer }).ToArray();

    [Fact]
    public void Two_linked_points_write_the_second_inside_the_first_and_refer_back_by_the_serializer_s_numbers()
    {
        using var fx = new HeadlessFixture();
        var a = Point(0f, 0f);
        var b = Point(10f, 0f);
        Link(a, b, 0.5f);
        Link(b, a, 0.5f);
        string text = RoadMapPreprocessor.PrebuildRoadPoints(new[] { a, b });
        // The array is instance 0, each point, links array and link a number after it, as every value the serializer writes.
        const string bText = "{\"Point\":{\"x\":10.0,\"y\":0.0,\"z\":0.0},\"RoadLinks\":[{\"Link\":{\"$ref\":\"1\"},\"SpacerLineWidth\":0.5}],\"LineCount\":1,\"SpeedLimit\":50.0,\"$id\":\"4\"}";
        // Counting on from the array gives a 1, its links array 2, its link 3 and b 4. As b is
        // already written inside a, the array's second element is just a reference to 4.
        Assert.Equal("{\"$content\":[{\"Point\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"RoadLinks\":[{\"Link\":" + bText + ",\"SpacerLineWidth\":0.5}],"
                     + "\"LineCount\":1,\"SpeedLimit\":50.0,\"$id\":\"1\"},{\"$ref\":\"4\"}],\"$type\":\"Tessaro.Traffic.RoadPoint[]\"}", text);
        // The reference to a stands inside b, ahead of a's own $id at the end of its object, so
        // the reader has to resolve a number it has not met yet.
        var read = TrafficManager.ReadMap(text, "test");
        Assert.Equal(2, read.Length);
        // Same and not Equal: a copy with equal values would break the graph into pieces.
        Assert.Same(read[1], read[0].RoadLinks[0].Link);
        Assert.Same(read[0], read[1].RoadLinks[0].Link);
        Assert.Equal(new Vector3(10f, 0f, 0f), read[1].Point);
    }

    [Fact]
    public void A_map_numbered_by_points_and_links_only_reads_to_the_same_graph()
    {
        using var fx = new HeadlessFixture();
        // The older numbering: the first point "0", its link "1", the second point "2", arrays not counted.
        const string text = "{\"$content\":[{\"Point\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"RoadLinks\":[{\"Link\":{\"Point\":{\"x\":10.0,\"y\":0.0,\"z\":0.0},"
                            + "\"RoadLinks\":[{\"Link\":{\"$ref\":\"0\"},\"SpacerLineWidth\":0.5}],\"LineCount\":1,\"SpeedLimit\":50.0,\"$id\":\"2\"},"
                            + "\"SpacerLineWidth\":0.5}],\"LineCount\":1,\"SpeedLimit\":50.0,\"$id\":\"0\"},{\"$ref\":\"2\"}],\"$type\":\"Tessaro.Traffic.RoadPoint[]\"}";
        // The numbers serve as labels only: the gap between 0 and 2 must not matter, nor that they
        // differ from what the writer would give.
        var read = TrafficManager.ReadMap(text, "test");
        Assert.Equal(2, read.Length);
        Assert.Same(read[0], read[1].RoadLinks[0].Link);
        Assert.Same(read[1], read[0].RoadLinks[0].Link);
        Assert.DoesNotContain(fx.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("PointGenerator+RoadPoint[]")]
    [InlineData("System.Int32[]")]
    public void A_map_of_another_type_is_refused_with_an_error_and_leaves_the_graph_empty(string tag)
    {
        using var fx = new HeadlessFixture();
        // The content is a well-formed point, so the $type tag alone decides the refusal.
        string text = "{\"$content\":[{\"Point\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"RoadLinks\":[],\"LineCount\":1,\"SpeedLimit\":50.0}],\"$type\":\"" + tag + "\"}";
        var manager = new SceneObject("Traffic").AddComponent<TrafficManager>();
        manager.SerializedMapForVehicle = text;
        manager.SerializedMapForPedestrian = text;
        fx.Step();
        // A refused map does not stop the start-up: the manager still counts as awake, with empty
        // lists instead of null ones.
        Assert.True(manager.Awaked);
        Assert.Empty(manager.RoadPoints);
        Assert.Empty(manager.SidewalkPoints);
        Assert.Contains(fx.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SerializedMapForVehicle is not a map of Tessaro.Traffic.RoadPoint[]"));
    }

    [Fact]
    public void A_missing_or_switched_off_map_is_logged()
    {
        using var fx = new HeadlessFixture();
        var manager = new SceneObject("Traffic").AddComponent<TrafficManager>();
        // The vehicle text is left unset, while the pedestrian one has text but civilians are
        // switched off. Both are expected to be reported in the same words.
        manager.SerializedMapForPedestrian = "{}";
        manager.AllowCivilians = false;
        fx.Step();
        Assert.Contains(fx.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Missing SerializedMapForVehicle");
        Assert.Contains(fx.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Missing SerializedMapForPedestrian");
    }

    /// <summary>
    /// 50 is the longest link left whole. 50.5 gives two pieces of 25.25, and 120 gives three of
    /// 40.
    /// </summary>
    [Theory]
    [InlineData(120f, 3)]
    [InlineData(50f, 1)]
    [InlineData(50.5f, 2)]
    public void Links_longer_than_50_m_are_cut_into_equal_pieces(float length, int pieces)
    {
        // The ends differ in lanes and the two directions in spacer, so the checks below can tell
        // which value the new points and links take.
        var a = Point(0f, 0f, lanes: 2);
        var b = Point(length, 0f);
        Link(a, b, 1f);
        Link(b, a, 0.5f);
        var created = new List<RoadPoint>();
        RoadMapPreprocessor.RoadPointDistanceBypass(a, new HashSet<RoadPoint>(), created);
        Assert.Equal(pieces - 1, created.Count);
        // Walk from a to b and back to a: each piece length / pieces, both ways.
        var at = a;
        for (int k = 0; k < pieces; k++)
        {
            // A created point has its way back towards a at index 0 and its way on to b at index
            // 1; a itself has a single link. The walk back can therefore take index 0 everywhere.
            var next = at.RoadLinks[at == a ? 0 : 1].Link!;
            Assert.Equal(length / pieces, Vector3.Distance(at.Point, next.Point), 3);
            // Each piece gets the mean of both directions, (1 + 0.5) / 2 = 0.75.
            if (pieces > 1) Assert.Equal(0.75f, at.RoadLinks[at == a ? 0 : 1].SpacerLineWidth);
            at = next;
        }
        Assert.Same(b, at);
        for (int k = 0; k < pieces; k++) at = at.RoadLinks[0].Link!;
        Assert.Same(a, at);
        Assert.All(created, p => Assert.Equal(2, p.LineCount));
    }

    [Fact]
    public void Curing_drops_links_to_the_point_itself_and_gives_one_way_links_their_way_back()
    {
        var a = Point(0f, 0f);
        var b = Point(10f, 0f);
        Link(a, a, 0f);
        Link(a, b, 0.7f);
        RoadMapPreprocessor.CurePoints(new[] { a, b });
        // Of a's two links the one to itself goes; b, which had none, gets a link back with the
        // same spacer, 0.7.
        Assert.Single(a.RoadLinks);
        Assert.Same(b, a.RoadLinks[0].Link);
        Assert.Single(b.RoadLinks);
        Assert.Same(a, b.RoadLinks[0].Link);
        Assert.Equal(0.7f, b.RoadLinks[0].SpacerLineWidth);
        Assert.Equal(0.7f, a.GetSpaceLineWidthToNode(b));
        // With no link to itself left, a answers 0 for its own width.
        Assert.Equal(0f, a.GetSpaceLineWidthToNode(a));
    }

    [Fact]
    public void The_stored_maps_are_the_bake_of_the_city_and_the_play_scene_s_manager_reads_them()
    {
        var plan = CityGenerator.Generate();
        var (vehicle, pedestrian, stamp) = RoadMapBake.BakeTexts(plan);
        // These are the copies beside the running tests, not the source folder the bake command
        // writes to.
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "Traffic");
        // A change of the city needs a new bake: dotnet run --project src/Game -- --bake-road-maps src/Game/content/data
        Assert.True(vehicle == File.ReadAllText(Path.Combine(folder, "VehicleRoadMap.json")), "the vehicle road map is stale: bake it again");
        Assert.True(pedestrian == File.ReadAllText(Path.Combine(folder, "PedestrianRoadMap.json")), "the pedestrian road map is stale: bake it again");
        // The stamp may end in a line break, while the maps must match to the character.
        Assert.Equal(stamp, File.ReadAllText(Path.Combine(folder, "RoadMapStamp.txt")).Trim());

        using var city = new CitySceneFixture();
        city.Fx.Step();
        var manager = TrafficManager.Instance;
        Assert.True(manager.Awaked);
        // Links are counted at each point, so a two-way stretch counts twice. A change of the city
        // that alters the point counts also touches the numbers in the last test.
        Assert.Equal((309, 796), (manager.RoadPoints.Count, manager.RoadPoints.Sum(p => p.RoadLinks.Length)));
        Assert.Equal((1582, 3924), (manager.SidewalkPoints.Count, manager.SidewalkPoints.Sum(p => p.RoadLinks.Length)));
        Assert.DoesNotContain(city.Fx.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Road map"));
        // Every point is filed in its own sector, none outside the grid.
        for (int s = 0; s < 100; s++)
            foreach (var p in manager.RoadPointsOf(s) ?? new List<RoadPoint>()) Assert.Equal(s, CityPlan.SectorOf(p.Point.X, p.Point.Z));
        Assert.Null(manager.RoadPointsOf(-1));
        Assert.Null(manager.SidewalkPointsOf(-1));
    }

    [Fact]
    public void A_grid_widened_in_play_has_the_points_and_the_mixes_filed_again_by_its_sectors()
    {
        using var city = new CitySceneFixture();
        city.Fx.Step();
        var manager = TrafficManager.Instance;
        var grid = Game.GlobalComponent.SectorManager.Instance;
        // Copied, so that filing the mixes again cannot change what the new ones are compared
        // with.
        var carMixes = new Dictionary<int, PrefabDistribution>(manager.sectorToCitizenVehicles);
        // Without this, an empty dictionary would let the comparison below pass as null against
        // null.
        Assert.NotEmpty(carMixes);

        grid.SectorSize = 400f;
        // Three lines of three make 9 sectors, numbered 0 to 8, in place of 100.
        grid.SectorLineCount = 3;
        // The next spawn tick (every 0.5 s) sees the new grid.
        city.Fx.RunFrames(40);
        int roads = 0, walks = 0;
        for (int s = 0; s < 9; s++)
        {
            foreach (var p in manager.RoadPointsOf(s) ?? new List<RoadPoint>()) Assert.Equal(s, grid.GetSector(p.Point));
            foreach (var p in manager.SidewalkPointsOf(s) ?? new List<RoadPoint>()) Assert.Equal(s, grid.GetSector(p.Point));
            roads += manager.RoadPointsOf(s)?.Count ?? 0;
            int sidewalk = manager.SidewalkPointsOf(s)?.Count ?? 0;
            walks += sidewalk;
            if (sidewalk > 0) Assert.NotNull(manager.PedestrianMixOf(s));
            // A wide sector has the car mix of the old sector at its centre.
            var c = grid.GetSectorCenter(s);
            // CityPlan.SectorOf still numbers by the plan's own grid, which is what the copied
            // mixes are keyed by. A centre whose old sector had no mix must have none now either.
            Assert.Same(carMixes.GetValueOrDefault(CityPlan.SectorOf(c.X, c.Z)), manager.sectorToCitizenVehicles.GetValueOrDefault(s));
        }
        // The sums match the full lists, so no point was lost or filed twice.
        Assert.Equal((manager.RoadPoints.Count, manager.SidewalkPoints.Count), (roads, walks));
        // Numbers from the old grid must not keep their points.
        for (int s = 9; s < 100; s++) Assert.Empty(manager.RoadPointsOf(s) ?? new List<RoadPoint>());
    }

    [Fact]
    public void A_map_of_another_city_is_baked_again_from_this_one()
    {
        using var fx = new HeadlessFixture();
        // Registered before TextsFor runs, which compares this stamp with the plan's and bakes
        // anew when they differ.
        Resources.RegisterText(RoadMapBake.StampFile, "0123");
        var plan = CityGenerator.Generate();
        var (vehicle, pedestrian) = RoadMapBake.TextsFor(plan);
        Assert.Contains(fx.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Road maps were baked from another city"));
        Assert.Equal(RoadMapBake.BakeTexts(plan).Vehicle, vehicle);
        Assert.Equal(309, TrafficManager.ReadMap(vehicle, "baked").Length);
        Assert.Equal(1582, TrafficManager.ReadMap(pedestrian, "baked").Length);
    }
}
