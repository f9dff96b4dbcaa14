/*
 * Checks the traffic maths on small hand-built road graphs and on the baked city, without running
 * any traffic. Road points come from P and are joined by Link or Both, then handed to a
 * TrafficManager whose spawning is switched off, or to its static helpers. Light builds signals
 * whose colours are read against the fixture's game clock, so those tests step frames and compare
 * colours and durations. The spawn mixes are plain objects, checked by their percentages and by
 * what they draw.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.City;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>Lanes and routes on the road graph, the lights' cycle and the spawn catalogues' maths.</summary>
public sealed class TrafficLogicTests
{
    /// <summary>
    /// A point on the ground plane with no links of its own; a test joins it up afterwards, and
    /// `lanes` becomes its LineCount.
    /// </summary>
    private static RoadPoint P(float x, float z, int lanes = 1) => new() { Point = new Vector3(x, 0f, z), LineCount = lanes };

    /// <summary>
    /// Adds a one-way link from `a` to `b` by replacing the array with a longer one, so links keep
    /// the order of the calls. The way back needs a second call.
    /// </summary>
    private static void Link(RoadPoint a, RoadPoint b, float spacer = 0f) =>
        a.RoadLinks = a.RoadLinks.Append(new RoadLink { Link = b, SpacerLineWidth = spacer }).ToArray();

    private static void Both(RoadPoint a, RoadPoint b, float spacer = 0f)
    {
        Link(a, b, spacer);
        Link(b, a, spacer);
    }

    /// <summary>
    /// Both switches go off before the first step, so the manager starts up without populating the
    /// scene and the tests can query lanes and routes alone.
    /// </summary>
    private static TrafficManager Manager(HeadlessFixture fx)
    {
        var m = new SceneObject("Traffic").AddComponent<TrafficManager>();
        m.AllowTraffic = m.AllowCivilians = false;
        fx.Step();
        return m;
    }

    [Fact]
    public void Every_lane_of_the_city_lies_right_of_its_direction_of_travel()
    {
        using var fx = new HeadlessFixture();
        var m = Manager(fx);
        var points = RoadMapBake.Bake(CityGenerator.Generate().Roads);
        int lanes = 0, right = 0;
        foreach (var from in points)
            foreach (var link in from.RoadLinks)
            {
                var to = link.Link!;
                // Lanes are numbered from 1 up to and including LinkLanes, which is asked per
                // direction of the link.
                for (int line = 1; line <= TrafficManager.LinkLanes(from, to); line++)
                {
                    m.CalcTargetPoint(from, to, line, out var start, out var end);
                    // Height is dropped so that a slope can't tilt the cross product; only the
                    // ground-plane direction counts.
                    var travel = Vector3.Normalize((to.Point - from.Point) with { Y = 0f });
                    // Right of travel in this space (Y up, +X right of +Z): travel × offset points up for an offset to the right.
                    var mid = (start + end) * 0.5f - (from.Point + to.Point) * 0.5f;
                    lanes++;
                    // Example: travel (0, 0, 1) and offset (1, 0, 0) give a cross product with Y =
                    // 1, so a lane on the +X side of a road going +Z counts as right.
                    if (Vector3.Cross(travel, mid with { Y = 0f }).Y > 0f) right++;
                }
            }
        // Without this floor an empty road graph would pass, as 0 lanes would equal 0 right ones.
        Assert.True(lanes > 900, $"{lanes} lanes");
        Assert.Equal(lanes, right);
    }

    [Fact]
    public void Lane_ends_keep_back_from_crossings_and_widen_at_bends()
    {
        using var fx = new HeadlessFixture();
        var m = Manager(fx);
        m.RoadLineSize = 3f;
        m.OffsetFromCrossRoadPoint = 1f;
        // A crossing of 3 lanes: a lane ending there stops 12 m short of it.
        var cross = P(0f, 0f, 3);
        var a = P(0f, -50f);
        Both(cross, a);
        // With this and the next call the point has three links, while the bend further down gets
        // two; the expected distances differ accordingly.
        Both(cross, P(50f, 0f));
        Both(cross, P(-50f, 0f));
        m.CalcTargetPoint(a, cross, 1, out _, out var end);
        Assert.Equal(-12f, end.Z, 3);
        Assert.Equal(TrafficManager.LinePointUpShift, end.Y, 3);
        // A right-angle bend: the offset is √2 times the straight one.
        var s = P(0f, -50f);
        var bend = P(0f, 0f);
        var e = P(50f, 0f);
        Both(s, bend);
        Both(bend, e);
        // The road runs along Z at X = 0, so the X of its start is the whole sideways offset: half
        // of the 3 m lane, 1.5 m. The bend stands at the origin, so the length of its end point is
        // the offset there, 1.5 × √2, about 2.12 m.
        m.CalcTargetPoint(s, bend, 1, out var straightStart, out var bendEnd);
        float straight = MathF.Abs(straightStart.X);
        float atBend = new Vector2(bendEnd.X, bendEnd.Z).Length();
        Assert.Equal(1.5f, straight, 3);
        Assert.Equal(1.5f * MathF.Sqrt(2f), atBend, 3);
        // A link present one way only still has its spacer.
        var x = P(0f, 0f);
        var y = P(10f, 0f);
        Link(x, y, 0.8f);
        // Asked from y to x, although only x holds a link, so the width has to be found on the
        // opposite direction.
        Assert.Equal(0.8f, TrafficManager.CalculateSpacerLineWidth(y, x));
    }

    [Fact]
    public void Routes_turn_back_at_dead_ends_and_stop_where_there_are_no_links()
    {
        using var fx = new HeadlessFixture();
        var m = Manager(fx);
        var a = P(0f, 0f);
        var end = P(0f, 30f);
        Both(a, end);
        RoadPoint from = a, to = end;
        int line = 1;
        // The call moves the route on through its ref arguments: the old target becomes the new
        // start. The dead end links only back to `a`, so that is the next target.
        Assert.True(m.GetNextRoute(ref from, ref to, ref line));
        Assert.Same(end, from);
        Assert.Same(a, to);
        var lonely = P(5f, 5f);
        from = a;
        to = lonely;
        // A target without links gives false and stays in `to`, so the caller still knows where
        // the route ended.
        Assert.False(m.GetNextRoute(ref from, ref to, ref line));
        Assert.Same(lonely, to);
        Assert.Null(TrafficManager.BestDestinationPoint(lonely));
        // A street's point next to an avenue's crossing: one lane, not the avenue's two.
        var cross = P(0f, 0f, 2);
        var street = P(0f, 40f, 1);
        Both(cross, street);
        Both(cross, P(40f, 0f, 2));
        Both(cross, P(-40f, 0f, 2));
        // The crossing has several ways out, so one call shows only one choice; repeating it gives
        // the others a chance to come up.
        for (int i = 0; i < 20; i++)
        {
            // The previous call overwrote all three ref arguments, so each try has to start again
            // from the street.
            from = street;
            to = cross;
            line = 1;
            m.GetNextRoute(ref from, ref to, ref line);
            Assert.True(line <= TrafficManager.LinkLanes(from, to));
        }
        // Between a point of 2 lanes and one of 1 the link has the smaller count, whichever way it
        // is travelled.
        Assert.Equal(1, TrafficManager.LinkLanes(cross, street));
        Assert.Equal(1, TrafficManager.LinkLanes(street, cross));
    }

    /// <summary>
    /// Builds a light whose entries stand in the order red, yellow, green, and `entries` keeps only
    /// the first so many. The objects are children named by the first letter of their colour, which
    /// the sweep test relies on to find them.
    /// </summary>
    private static TrafficLight Light(bool redFirst, float red = 10f, float yellow = 2f, float green = 10f, int entries = 3)
    {
        var o = new SceneObject("Light");
        var l = o.AddComponent<TrafficLight>();
        l.RedFirst = redFirst;
        var all = new[]
        {
            new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Red, ActiveTime = red, Objects = { new SceneObject("R", o.Transform) } },
            new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Yellow, ActiveTime = yellow, Objects = { new SceneObject("Y", o.Transform) } },
            new TrafficLight.LightObjects { TrafficLight = TrafficLight.TrafficLightColor.Green, ActiveTime = green, Objects = { new SceneObject("G", o.Transform) } },
        };
        l.LightAndObjects = all.Take(entries).ToArray();
        return l;
    }

    [Fact]
    public void Lights_sweep_red_yellow_green_yellow_in_step_with_the_clock_and_opposite_lights_differ()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var a = Light(redFirst: true);
        var b = Light(redFirst: false);
        // The cycle length is read only after a step has let the light start up. It is 12 s, one
        // long colour plus one yellow (10 + 2), which is half of the full 24 s period.
        fx.Step();
        Assert.Equal(12f, a.CycleTime, 3);
        var seen = new List<(TrafficLight.TrafficLightColor, TrafficLight.TrafficLightColor)>();
        var spans = new List<(TrafficLight.TrafficLightColor Color, float From)>();
        // 50 steps a second for 48 s, which is two full periods, so there are enough whole spans
        // to measure after the first is thrown away.
        for (int i = 0; i < 50 * 48; i++)
        {
            fx.Step();
            // A span is noted only when the colour changes, with the time it began; its length
            // follows later from the start of the next one.
            if (spans.Count == 0 || spans[^1].Color != a.CurrentColor) spans.Add((a.CurrentColor, Time.GameTime));
            var pair = (a.CurrentColor, b.CurrentColor);
            if (!seen.Contains(pair)) seen.Add(pair);
            // The lit colour's objects, and only those, are on.
            Assert.True(a.Transform.Find(a.CurrentColor.ToString()[..1])!.SceneObject.ActiveSelf);
            Assert.Equal(1, a.LightAndObjects.Count(e => e.Objects[0].ActiveSelf));
        }
        // Never both green, never red against red outside the yellow clearance.
        Assert.DoesNotContain((TrafficLight.TrafficLightColor.Green, TrafficLight.TrafficLightColor.Green), seen);
        Assert.Contains((TrafficLight.TrafficLightColor.Red, TrafficLight.TrafficLightColor.Green), seen);
        Assert.Contains((TrafficLight.TrafficLightColor.Green, TrafficLight.TrafficLightColor.Red), seen);
        // A 24 s period: red 10, yellow 2, green 10, yellow 2.
        var order = spans.Skip(1).Take(4).Select(s => s.Color).ToArray();
        // The first span is skipped because recording may have begun in the middle of it. Each
        // length is one start subtracted from the next, four in a row making one period.
        var lengths = spans.Skip(1).Zip(spans.Skip(2), (x, y) => y.From - x.From).Take(4).ToArray();
        var expected = new Dictionary<TrafficLight.TrafficLightColor, float> { [TrafficLight.TrafficLightColor.Red] = 10f, [TrafficLight.TrafficLightColor.Yellow] = 2f, [TrafficLight.TrafficLightColor.Green] = 10f };
        // The expected length is looked up by the span's own colour, so it doesn't matter at which
        // colour the measured period begins.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[order[i]], lengths[i], 1);
        Assert.Equal(24f, lengths.Sum(), 1);
    }

    [Fact]
    public void A_light_switched_on_again_shows_what_the_clock_says()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var a = Light(redFirst: true);
        var twin = Light(redFirst: true);
        fx.RunFrames(50 * 9);
        a.SceneObject.SetActive(false);
        // The twin stays on through these 7 s and serves as the reference; a light that merely
        // resumed its old countdown would lag behind it.
        fx.RunFrames(50 * 7);
        a.SceneObject.SetActive(true);
        fx.Step();
        Assert.Equal(twin.CurrentColor, a.CurrentColor);
        // At the start of an even cycle a red-first light is red with half its red time left.
        var c = Light(redFirst: true);
        // The new light has not been stepped yet, so Prepare has to come before CycleTime is used
        // as a divisor.
        c.Prepare();
        double k = Math.Ceiling(Time.GameTime / c.CycleTime);
        // Runs to the next cycle boundary and one frame past it. At a clock of 16.02 s, for
        // example, k is 2 and the boundary 24 s, which takes 399 + 1 frames.
        fx.RunFrames((int)Math.Round((k * c.CycleTime - Time.GameTime) / 0.02) + 1);
        c.Synchronize();
        // Cycle numbers alternate between the two halves of the period, so the expectation holds
        // only for an even one.
        if (((long)Math.Floor(Time.GameTime / c.CycleTime) & 1) == 0)
        {
            Assert.Equal(TrafficLight.TrafficLightColor.Red, c.CurrentColor);
            // Half of the 10 s red is 5 s; the lower bound leaves room for the frame or so already
            // gone since the boundary.
            Assert.True(c.CurrentSignalLength > 4.9f && c.CurrentSignalLength <= 5f, $"{c.CurrentSignalLength}");
        }
    }

    [Fact]
    public void A_light_of_one_colour_keeps_it_lit()
    {
        using var fx = new HeadlessFixture(frameTime: 0.02f);
        var one = Light(redFirst: true, entries: 1);
        for (int i = 0; i < 50 * 30; i++)
        {
            fx.Step();
            Assert.Equal(TrafficLight.TrafficLightColor.Red, one.CurrentColor);
        }
        // The only colour lasts 0 s and the light isn't red-first, yet red must show: neither a
        // zero length nor a missing green may leave it without a colour.
        var none = Light(redFirst: false, red: 0f, entries: 1);
        fx.Step();
        fx.Step();
        Assert.Equal(TrafficLight.TrafficLightColor.Red, none.CurrentColor);
    }

    [Fact]
    public void Mixes_normalise_average_and_weigh_by_distance()
    {
        // Shares are rounded to two decimals, so three equal weights give 33.33 each and add up to
        // 99.99, not 100.
        var thirds = new PrefabDistribution().Add("a", 1f).Add("b", 1f).Add("c", 1f).Normalize();
        Assert.All(thirds.Chances, c => Assert.Equal(33.33f, c.Percent));
        var d = new PrefabDistribution().Add("a", 30f).Add("b", 10f).Normalize();
        Assert.Equal(new[] { 75f, 25f }, d.Chances.Select(c => c.Percent));
        // A prefab missing from one mix counts as 0 there: a is (75 + 100) / 2 = 87.5 and b is (25
        // + 0) / 2 = 12.5.
        var avg = PrefabDistribution.AverageDistribution(new[] { d, new PrefabDistribution().Add("a", 100f) });
        Assert.Equal(new[] { 87.5f, 12.5f }, avg.Chances.Select(c => c.Percent));
        var near = new PrefabDistribution().Add("near", 1f);
        var far = new PrefabDistribution().Add("far", 1f);
        // Weights are the inverse of the distance: 1 and 1/3, which out of 4/3 make 75% and 25%.
        var weighed = PrefabDistribution.AverageDistanceDistribution(new[] { (near, 1f), (far, 3f) });
        Assert.Equal(new[] { 75f, 25f }, weighed.Chances.Select(c => c.Percent));
        Assert.Equal("75% - near\n25% - far\n", weighed.GetStatusForLog());
    }

    [Fact]
    public void Mixes_that_hold_nothing_draw_nothing()
    {
        using var fx = new HeadlessFixture();
        Assert.Null(new PrefabDistribution().GetRandomPrefab());
        // The weights add up to 0, so normalising must leave zeros instead of dividing into NaN.
        var zero = new PrefabDistribution().Add("a", 0f).Add("b", 0f).Normalize();
        Assert.All(zero.Chances, c => Assert.Equal(0f, c.Percent));
        Assert.Null(zero.GetRandomPrefab());
        // NaN, infinite and negative weights count as 0. The draw is repeated because a single one
        // could hit "ok" by luck.
        var broken = new PrefabDistribution().Add("nan", float.NaN).Add("inf", float.PositiveInfinity).Add("neg", -3f).Add("ok", 2f);
        for (int i = 0; i < 50; i++) Assert.Equal("ok", broken.GetRandomPrefab());
        Assert.Equal(new[] { 0f, 0f, 0f, 100f }, broken.Clone().Normalize().Chances.Select(c => c.Percent));
        // A marker in the sector itself (distance 0) makes the mix alone, with no infinite weight.
        var at = PrefabDistribution.AverageDistanceDistribution(new[] { (new PrefabDistribution().Add("here", 1f), 0f), (new PrefabDistribution().Add("there", 1f), 2f) });
        // The other mix is gone from the result altogether, not kept with a share of 0.
        Assert.Equal(new[] { ("here", 100f) }, at.Chances.Select(c => (c.Prefab, c.Percent)));
        Assert.Null(new CopsSpawnLists().GetListByStar(2));
        var lists = new CopsSpawnLists { m_Details = new[] { new SpawnVehicleList(), new SpawnVehicleList(), new SpawnVehicleList() } };
        // A star level past the end falls back to the last list, so 5 with three lists gives index
        // 2.
        Assert.Same(lists.m_Details[2], lists.GetListByStar(5));
        Assert.Same(lists.m_Details[0], lists.GetListByStar(0));
        Assert.Null(new SpawnVehicleList().GetRandomVehicle());
    }

    [Fact]
    public void A_driver_mix_that_draws_nothing_gives_the_default_driver()
    {
        using var fx = new HeadlessFixture();
        Templates.Register("SeatedA", () => new SceneObject("SeatedA"));
        var w = new VehicleDriversWeight { DefaultDriver = "Default" };
        w.VehicleDistributions.Add(new VehicleDriversWeight.VehicleDistribution { Vehicle = "Car/X", Distribution = new PrefabDistribution().Add("SeatedA", 1f) });
        // This entry has no mix set, while Car/Z below has no entry at all; both have to end at
        // DefaultDriver.
        w.VehicleDistributions.Add(new VehicleDriversWeight.VehicleDistribution { Vehicle = "Car/Y" });
        Assert.Equal("SeatedA", w.GetVehicleDriver("Car/X"));
        Assert.Equal("Default", w.GetVehicleDriver("Car/Y"));
        Assert.Equal("Default", w.GetVehicleDriver("Car/Z"));
    }
}
