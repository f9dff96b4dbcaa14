using System.Numerics;
using Engine;

namespace Game.Content.City;

// Roadways as a few quads on the ground atlas: zebra, stop line, lanes (repeating along the street), stop
// line, zebra. The markings are in the texture, so nothing lies on top of the asphalt.
internal static partial class CityGeometry
{
    private const float StopLineLength = 0.45f;

    private static void BuildRoads(Context ctx)
    {
        var plan = ctx.Plan;
        var white = new Color32(255, 255, 255);
        foreach (var i in plan.Intersections)
        {
            // Plain asphalt from the lanes strip, away from its centre line.
            var r = GroundAtlas.Region.StreetLanes;
            float u0 = GroundAtlas.U(r, 0.05f), u1 = GroundAtlas.U(r, 0.4f);
            ctx.NearAt(i.Area.Center).Flat(i.Area, 0f, white, new Vector2(u0, 0f), new Vector2(u1, 0f), new Vector2(u1, 1f), new Vector2(u0, 1f));
            ctx.FarAt(i.Area.Center).Flat(i.Area, 0f, CityPalette.JunctionAsphalt, PlainUv);
            ctx.City.Terrain.Add(SolidBox.Over($"Junction {i.NodeId}", i.Area, CityPlan.GroundBottom, 0f, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(i.Area.Center3(), new Vector2(i.Area.Width, i.Area.Depth), 0f, NavAreas.Road));
        }
        foreach (var r in plan.Roadways)
        {
            PaintRoadway(ctx, r);
            // A bridge's roadway is its deck (made with the bridge); on land the roadway is solid ground.
            if (!r.OnBridge) ctx.City.Terrain.Add(SolidBox.Over($"Roadway {r.Id}", r.Area, CityPlan.GroundBottom, 0f, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(r.Area.Center3(), new Vector2(r.Area.Width, r.Area.Depth), 0f, NavAreas.Road));
        }
        // Crossings paint over the road, so walkers keep to them.
        foreach (var c in plan.Crossings)
            ctx.Nav.Add(NavMeshSource.Rectangle(c.Area.Center3(), new Vector2(c.Area.Width, c.Area.Depth), 0f, NavAreas.Sidewalk));
    }

    private static void PaintRoadway(Context ctx, RoadwayPlan r)
    {
        var g = ctx.NearAt(r.Area.Center);
        ctx.FarAt(r.Area.Center).Flat(r.Area, 0f, r.IsAvenue ? CityPalette.Shade(CityPalette.Asphalt, 1.04f) : CityPalette.Asphalt, PlainUv);
        float len = r.Length, z = CityGenerator.ZebraLength;
        float a0 = r.ZebraAtStart ? z + StopLineLength : 0f, a1 = r.ZebraAtEnd ? len - z - StopLineLength : len;
        // Traffic heading along +a keeps to this side of the centre line (right-hand traffic); the stop strip
        // has its line on the upper side of u, so it is turned round where the arriving side is the lower one.
        int forwardSide = r.AlongX ? -1 : 1;
        float period = GroundAtlas.Period;
        if (r.ZebraAtStart)
        {
            Strip(g, r, 0f, z, GroundAtlas.Zebra(r.IsAvenue), 0f, z / period, false);
            Strip(g, r, z, a0, GroundAtlas.Stop(r.IsAvenue), 0f, 0.02f, forwardSide > 0);
        }
        if (r.ZebraAtEnd)
        {
            Strip(g, r, a1, len - z, GroundAtlas.Stop(r.IsAvenue), 0f, 0.02f, forwardSide < 0);
            Strip(g, r, len - z, len, GroundAtlas.Zebra(r.IsAvenue), 0f, z / period, false);
        }
        if (a1 > a0) Strip(g, r, a0, a1, GroundAtlas.Lanes(r.IsAvenue), a0 / period, a1 / period, false);
    }

    /// <summary>A piece of roadway from kerb to kerb between two distances along it, on one strip of the atlas.</summary>
    private static void Strip(GeometryBuffer g, RoadwayPlan r, float a0, float a1, GroundAtlas.Region region, float v0, float v1, bool flip)
    {
        float h = r.HalfWidth;
        float uLow = GroundAtlas.U(region, flip ? 1f : 0f), uHigh = GroundAtlas.U(region, flip ? 0f : 1f);
        var area = Local(r, a0, a1, -h, h);
        var white = new Color32(255, 255, 255);
        // Corners min-min, max-min, max-max, min-max of the area; across runs along z for a street along X.
        if (r.AlongX) g.Flat(area, 0f, white, new Vector2(uLow, v0), new Vector2(uLow, v1), new Vector2(uHigh, v1), new Vector2(uHigh, v0));
        else g.Flat(area, 0f, white, new Vector2(uLow, v0), new Vector2(uHigh, v0), new Vector2(uHigh, v1), new Vector2(uLow, v1));
    }

    /// <summary>The ground rectangle of a roadway between two distances along it and two offsets across its centre line.</summary>
    private static Area Local(RoadwayPlan r, float a0, float a1, float c0, float c1) => r.AlongX
        ? new Area(r.Area.MinX + a0, r.CentreLine + c0, r.Area.MinX + a1, r.CentreLine + c1)
        : new Area(r.CentreLine + c0, r.Area.MinZ + a0, r.CentreLine + c1, r.Area.MinZ + a1);
}
