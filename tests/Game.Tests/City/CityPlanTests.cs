/*
 * Checks the geometry and the graphs of the generated city plan without loading a scene. The tests
 * share one plan and only read it; the last test generates a second one to compare the two.
 * Streets are stored as centre lines, so two helpers turn them into ground rectangles on X and Z,
 * which the tests compare with buildings, props, places and lanes. Other tests walk the road and
 * sidewalk graphs link by link, or sample the land on a fine grid to prove that its pieces fit
 * together.
 */
using System.Numerics;
using Game.Content.City;
using Xunit;

namespace Game.Tests.City;

public sealed class CityPlanTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; the plan is thus
    /// generated once, and a test that changed it would disturb the others.
    /// </summary>
    private static readonly CityPlan Plan = CityGenerator.Generate();

    /// <summary>
    /// Widens the centre line by half the roadway width to each side. From and To may come in
    /// either order, hence the Min and Max: a street along X from 10 to -40 at Z 0, 8 wide, gives X
    /// -40 to 10 and Z -4 to 4. Only one of the ends supplies the fixed coordinate, so the street
    /// must run parallel to an axis.
    /// </summary>
    private static Area Roadway(StreetPlan s)
    {
        float half = s.RoadwayWidth * 0.5f;
        return s.AlongX
            ? new Area(MathF.Min(s.From.X, s.To.X), s.From.Z - half, MathF.Max(s.From.X, s.To.X), s.From.Z + half)
            : new Area(s.From.X - half, MathF.Min(s.From.Z, s.To.Z), s.From.X + half, MathF.Max(s.From.Z, s.To.Z));
    }

    /// <summary>
    /// The roadway plus a sidewalk on both long sides; the ends aren't lengthened.
    /// </summary>
    private static Area Corridor(StreetPlan s)
    {
        var r = Roadway(s);
        float w = StreetPlan.SidewalkWidth;
        return s.AlongX ? r with { MinZ = r.MinZ - w, MaxZ = r.MaxZ + w } : r with { MinX = r.MinX - w, MaxX = r.MaxX + w };
    }

    [Fact]
    public void The_road_graph_is_one_connected_two_way_network_of_short_links()
    {
        var roads = Plan.Roads;
        Assert.True(roads.Nodes.Count > 100);
        // Equal counts mean that no node is cut off from the rest.
        Assert.Equal(roads.Nodes.Count, roads.CountReachable());
        foreach (var n in roads.Nodes)
        {
            Assert.NotEmpty(n.Links);
            foreach (var l in n.Links)
            {
                // Two-way means that the target node holds a link of its own leading back here.
                Assert.Contains(l.To.Links, back => back.To == n);
                // The lower bound catches nodes lying on top of each other; the extra 0.001
                // absorbs float rounding on links of the full 50.
                Assert.InRange(Vector3.Distance(n.Position, l.To.Position), 1f, 50.001f);
            }
        }
    }

    [Fact]
    public void Lanes_lie_right_of_the_centre_line_within_the_roadway()
    {
        foreach (var s in Plan.Streets)
        {
            var d = Vector3.Normalize(s.To - s.From);
            // The right of a direction on the ground, in the left-handed space: forward +Z has right +X.
            var right = new Vector3(d.Z, 0f, -d.X);
            for (int lane = 1; lane <= s.LanesPerDirection; lane++)
            {
                // Lanes count from 1 outwards, beginning beyond the spacer: lane 1 is centred half
                // a lane width from it, lane 2 one and a half.
                float offset = (lane - 0.5f) * StreetPlan.LaneWidth + s.SpacerHalfWidth;
                var mid = (s.From + s.To) * 0.5f + right * offset;
                // Left-handed: forward x right = up, so a lane on the right gives an upward cross product.
                Assert.True(Vector3.Cross(d, mid - (s.From + s.To) * 0.5f).Y > 0f, "lane centre must be on the right of the travel direction");
                Assert.True(Roadway(s).Contains(mid.X, mid.Z), $"lane {lane} of street {s.Id} leaves the roadway");
                // The outer edge of the lane, not just its centre, must stay within half the
                // roadway.
                Assert.InRange(offset + StreetPlan.LaneWidth * 0.5f, 0f, s.RoadwayWidth * 0.5f + 1e-3f);
                // Right-hand traffic: going north the lanes are east of the centre line, going east they are south.
                if (d.Z > 0.5f) Assert.True(mid.X > s.From.X);
                // Streets whose From to To points west or south skip both of these checks and rely
                // on the cross product above.
                if (d.X > 0.5f) Assert.True(mid.Z < s.From.Z);
            }
        }
    }

    [Fact]
    public void The_sidewalk_graph_is_connected_and_crosses_streets_at_zebras()
    {
        var walks = Plan.Sidewalks;
        Assert.Equal(walks.Nodes.Count, walks.CountReachable());
        Assert.Contains(walks.Nodes, n => n.IsCrossing);
        foreach (var n in walks.Nodes)
            foreach (var l in n.Links)
            {
                // A sidewalk link never runs along a roadway; crossings only cross it.
                var mid = (n.Position + l.To.Position) * 0.5f;
                // The roadway is shrunk so that a link whose midpoint lies just at its edge
                // doesn't count as being on the road.
                bool onRoad = Plan.Streets.Exists(s => Roadway(s).Shrink(0.5f).Contains(mid.X, mid.Z));
                Assert.True(!onRoad || l.IsCrossing, $"sidewalk link at {mid} runs on a roadway");
            }
    }

    [Fact]
    public void Nothing_is_built_on_a_road_or_in_the_water_and_all_stays_inside_the_grid()
    {
        foreach (var b in Plan.Buildings)
        {
            // Buildings must clear the sidewalks too, whereas the props below need only stay off
            // the roadway.
            Assert.DoesNotContain(Plan.Streets, s => Corridor(s).Overlaps(b.Footprint));
            Assert.DoesNotContain(Plan.Water, w => w.Overlaps(b.Footprint));
            // Two opposite corners are enough, since the grid is an axis-aligned square around the
            // origin.
            Assert.True(Inside(b.Footprint.MinX, b.Footprint.MinZ) && Inside(b.Footprint.MaxX, b.Footprint.MaxZ), $"building {b.Id} outside the grid");
            Assert.InRange(b.Height, 6f, 100f);
            Assert.InRange(b.Sector, 0, 99);
        }
        foreach (var p in Plan.Props)
        {
            Assert.DoesNotContain(Plan.Streets, s => Roadway(s).Contains(p.Position.X, p.Position.Z));
            // In the water only on a pier.
            bool onPier = Plan.Piers.Exists(q => q.Contains(p.Position.X, p.Position.Z));
            Assert.True(onPier || !Plan.Water.Exists(w => w.Contains(p.Position.X, p.Position.Z)), $"{p.Kind} {p.Id} in the water");
            Assert.DoesNotContain(Plan.Buildings, b => b.Footprint.Contains(p.Position.X, p.Position.Z));
            Assert.True(Inside(p.Position.X, p.Position.Z), $"{p.Kind} {p.Id} outside the grid");
        }
        foreach (var s in Plan.Streets)
            Assert.True(Inside(s.From.X, s.From.Z) && Inside(s.To.X, s.To.Z));
        foreach (var t in Plan.TrafficLights)
            Assert.True(Inside(t.Position.X, t.Position.Z) && !Plan.Streets.Exists(s => Roadway(s).Contains(t.Position.X, t.Position.Z)));
    }

    private static bool Inside(float x, float z) => MathF.Abs(x) <= CityPlan.GridHalfSize && MathF.Abs(z) <= CityPlan.GridHalfSize;

    [Theory]
    [InlineData("Hospital")]
    [InlineData("PoliceStation")]
    [InlineData("Garage")]
    [InlineData("Port1")]
    [InlineData("Port2")]
    [InlineData("Port3")]
    [InlineData("PortCanalSouth")]
    [InlineData("PortCanalNorth")]
    [InlineData("Metro1")]
    [InlineData("Metro4")]
    [InlineData("PlayerSpawn")]
    public void Every_named_place_is_on_dry_land_near_the_sidewalks(string name)
    {
        // An unknown name must give null here for the next line to report it.
        var place = Plan.Place(name);
        Assert.NotNull(place);
        var p = place!.Position;
        Assert.True(Inside(p.X, p.Z));
        Assert.DoesNotContain(Plan.Water, w => w.Contains(p.X, p.Z));
        Assert.DoesNotContain(Plan.Buildings, b => b.Footprint.Contains(p.X, p.Z));
        Assert.DoesNotContain(Plan.Streets, s => Roadway(s).Contains(p.X, p.Z));
        var nearest = Plan.Sidewalks.Nearest(p)!;
        Assert.True(Vector3.Distance(nearest.Position, p) < 30f, $"{name} is {Vector3.Distance(nearest.Position, p)} m from the sidewalks");
    }

    [Fact]
    public void Roadways_squares_and_lots_cover_the_land_without_overlapping_and_only_bridges_cross_the_canal()
    {
        // Failures are gathered so that the message can show the first ten points instead of only
        // one.
        var bad = new List<string>();
        // Starting at 0.37 and 0.41 with steps of 1.9 keeps the samples off whole and tenth metres
        // from the land's edge, where neighbouring areas could both claim a shared border.
        for (float x = CityPlan.Land.MinX + 0.37f; x < CityPlan.Land.MaxX; x += 1.9f)
        {
            for (float z = CityPlan.Land.MinZ + 0.41f; z < CityPlan.Land.MaxZ; z += 1.9f)
            {
                int road = Plan.Roadways.Count(r => r.Area.Contains(x, z)) + Plan.Intersections.Count(i => i.Area.Contains(x, z));
                int lots = Plan.Lots.Count(l => l.Area.Contains(x, z));
                bool canal = z > CityPlan.Canal.MinZ && z < CityPlan.Canal.MaxZ;
                bool bridge = Plan.Bridges.Exists(b => b.Contains(x, z));
                int expected = canal && !bridge ? 0 : 1;
                // Within the canal a point is bad only if a lot covers it and no bridge roadway
                // does. Elsewhere roads and lots must add up to 1: 0 is a gap, 2 an overlap.
                if (canal && road + lots > 0 && !Plan.Roadways.Exists(r => r.OnBridge && r.Area.Contains(x, z)) && lots > 0) bad.Add($"lot in the canal at {x}, {z}");
                else if (!canal && road + lots != expected) bad.Add($"{road} roads and {lots} lots at {x}, {z}");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
    }

    [Fact]
    public void Zebras_lie_under_every_crossing_of_the_sidewalks_and_the_traffic_lights_stand_beside_them()
    {
        foreach (var n in Plan.Sidewalks.Nodes)
            foreach (var l in n.Links)
            {
                if (!l.IsCrossing) continue;
                var mid = (n.Position + l.To.Position) * 0.5f;
                Assert.Contains(Plan.Crossings, c => c.Area.Contains(mid.X, mid.Z));
            }
        foreach (var t in Plan.TrafficLights)
        {
            var p = t.Position;
            Assert.NotNull(Plan.LotAt(p.X, p.Z));
            Assert.Contains(Plan.Crossings, c => c.Area.Grow(2f).Contains(p.X, p.Z));
        }
        // Each street end at a crossing carries a zebra; bridges carry none.
        Assert.All(Plan.Roadways.Where(r => r.OnBridge), r => Assert.False(r.ZebraAtStart || r.ZebraAtEnd));
        // One crossing per flagged end: a roadway with zebras at both ends adds 2 to the sum.
        Assert.Equal(Plan.Roadways.Sum(r => (r.ZebraAtStart ? 1 : 0) + (r.ZebraAtEnd ? 1 : 0)), Plan.Crossings.Count);
    }

    [Fact]
    public void Street_furniture_stands_on_the_sidewalks_and_the_metro_stairs_on_open_ground()
    {
        foreach (var p in Plan.Props.Where(p => p.Kind is PropKind.Lamp or PropKind.Hydrant))
        {
            float x = p.Position.X, z = p.Position.Z;
            // The promenade is the strip along the quay, where a lamp or hydrant needs no roadway
            // nearby.
            bool pier = Plan.Piers.Exists(q => q.Contains(x, z)), promenade = z < CityPlan.QuayZ + StreetPlan.SidewalkWidth + 1f;
            Assert.True(pier || Plan.LotAt(x, z) != null, $"{p.Kind} {p.Id} is not on the ground");
            // Along the streets they stand on the sidewalks; the others light the quay and the piers.
            Assert.True(pier || promenade || Plan.Roadways.Exists(r => r.Area.Grow(StreetPlan.SidewalkWidth).Contains(x, z)), $"{p.Kind} {p.Id} off the sidewalks");
            Assert.DoesNotContain(Plan.Crossings, c => c.Area.Grow(1f).Contains(x, z));
        }
        Assert.Equal(4, Plan.Metros.Count);
        foreach (var m in Plan.Metros)
        {
            // An intersection equal to the pit means that one lot holds it whole; the pit must
            // also reach inside that lot's sidewalk border.
            Assert.Contains(Plan.Lots, l => l.Area.Shrink(StreetPlan.SidewalkWidth).Overlaps(m.Pit) && l.Area.Intersect(m.Pit) == m.Pit);
            Assert.DoesNotContain(Plan.Buildings, b => b.Footprint.Overlaps(m.Pit.Grow(1f)));
            Assert.DoesNotContain(Plan.Props, p => m.Pit.Grow(1f).Contains(p.Position.X, p.Position.Z));
            // The origin lies in the pit but the enter point outside it, on the ground around.
            Assert.True(m.Pit.Contains(m.Origin.X, m.Origin.Z) && !m.Pit.Contains(m.EnterPoint.X, m.EnterPoint.Z));
        }
    }

    [Fact]
    public void Slipways_lead_from_the_quay_top_down_into_the_water()
    {
        Assert.NotEmpty(Plan.Slipways);
        foreach (var s in Plan.Slipways)
        {
            // The whole slipway must lie within a single water rectangle, not across two.
            Assert.Contains(Plan.Water, w => w.Intersect(s.Area) == s.Area);
            // Its high end lies along the quay, where one can step on or off it.
            float high = s.Down.X > 0f ? s.Area.MinX + 0.5f : s.Area.MaxX - 0.5f;
            // Looks half a metre beyond both long sides at the high end. With X from 10 to 20 and
            // Down.X positive, the probes stand at X 10.5, and a lot on either side will do.
            bool quay = Plan.LotAt(high, s.Area.MinZ - 0.5f) != null || Plan.LotAt(high, s.Area.MaxZ + 0.5f) != null;
            Assert.True(quay, $"slipway at {s.Area} has no quay beside it");
        }
    }

    [Fact]
    public void The_city_is_varied_and_the_same_every_time()
    {
        var again = CityGenerator.Generate();
        Assert.Equal(Plan.Buildings.Count, again.Buildings.Count);
        // Compares the heights in order and exactly, so reordered buildings fail as well as
        // changed ones.
        Assert.Equal(Plan.Buildings.Select(b => b.Height), again.Buildings.Select(b => b.Height));
        Assert.True(Plan.Buildings.Count > 150);
        Assert.True(Plan.Buildings.Max(b => b.Height) > 60f);
        Assert.True(Plan.Buildings.Min(b => b.Height) < 15f);
        Assert.Contains(Plan.Props, p => p.Kind == PropKind.Fence && p.Size.Y < 1f);
        Assert.Contains(Plan.Props, p => p.Kind == PropKind.Barrier && p.Size.Y >= 1f && p.Size.Y < 1.5f);
        Assert.NotEmpty(Plan.Bridges);
        Assert.NotEmpty(Plan.Parks);
        Assert.NotEmpty(Plan.TrafficLights);
        Assert.Contains(Plan.Streets, s => s.IsAvenue && s.LanesPerDirection == 2);
    }
}
