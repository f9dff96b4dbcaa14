using System.Numerics;
using Engine;

namespace Game.Content.City;

// Roadways painted as strips that lie side by side (never on top of each other, so nothing flickers):
// asphalt, lane lines, stop lines and zebra stripes.
internal static partial class CityGeometry
{
    private const float LineWidth = 0.15f;
    private const float DashLength = 3f;
    private const float DashGap = 5f;
    private const float StopLineWidth = 0.45f;
    private const float ZebraStripe = 0.55f;

    private enum Band { Asphalt, Dashed, Solid }

    private static void BuildRoads(Context ctx)
    {
        var plan = ctx.Plan;
        foreach (var i in plan.Intersections)
        {
            ctx.At(i.Area.Center).Flat(i.Area, 0f, CityPalette.JunctionAsphalt, CityTextures.GroundTile);
            ctx.City.Terrain.Add(ColliderSpec.Over($"Junction {i.NodeId}", i.Area, CityPlan.GroundBottom, 0f, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(i.Area.Center3(), new Vector2(i.Area.Width, i.Area.Depth), 0f, NavAreas.Road));
        }
        foreach (var r in plan.Roadways)
        {
            PaintRoadway(ctx, r);
            // A bridge's roadway is its deck (made with the bridge); on land the roadway is solid ground.
            if (!r.OnBridge) ctx.City.Terrain.Add(ColliderSpec.Over($"Roadway {r.Id}", r.Area, CityPlan.GroundBottom, 0f, GameLayers.Terrain));
            ctx.Nav.Add(NavMeshSource.Rectangle(r.Area.Center3(), new Vector2(r.Area.Width, r.Area.Depth), 0f, NavAreas.Road));
        }
        // Crossings paint over the road, so walkers keep to them.
        foreach (var c in plan.Crossings)
            ctx.Nav.Add(NavMeshSource.Rectangle(c.Area.Center3(), new Vector2(c.Area.Width, c.Area.Depth), 0f, NavAreas.Sidewalk));
    }

    /// <summary>The across profile of a roadway from kerb to kerb: (from, to, kind, colour) bands, low side first.</summary>
    private static List<(float From, float To, Band Kind, Color32 Color)> Profile(RoadwayPlan r)
    {
        float h = r.HalfWidth, w = LineWidth * 0.5f;
        var bands = new List<(float, float, Band, Color32)>();
        if (!r.IsAvenue)
        {
            bands.Add((-h, -w, Band.Asphalt, CityPalette.Asphalt));
            bands.Add((-w, w, Band.Dashed, CityPalette.LaneWhite));
            bands.Add((w, h, Band.Asphalt, CityPalette.Asphalt));
            return bands;
        }
        float divider = r.SpacerHalfWidth + StreetPlan.LaneWidth, median = r.SpacerHalfWidth - 0.2f;
        bands.Add((-h, -divider - w, Band.Asphalt, CityPalette.Asphalt));
        bands.Add((-divider - w, -divider + w, Band.Dashed, CityPalette.LaneWhite));
        bands.Add((-divider + w, -median - LineWidth, Band.Asphalt, CityPalette.Asphalt));
        bands.Add((-median - LineWidth, -median, Band.Solid, CityPalette.CentreYellow));
        bands.Add((-median, median, Band.Asphalt, CityPalette.Asphalt));
        bands.Add((median, median + LineWidth, Band.Solid, CityPalette.CentreYellow));
        bands.Add((median + LineWidth, divider - w, Band.Asphalt, CityPalette.Asphalt));
        bands.Add((divider - w, divider + w, Band.Dashed, CityPalette.LaneWhite));
        bands.Add((divider + w, h, Band.Asphalt, CityPalette.Asphalt));
        return bands;
    }

    private static void PaintRoadway(Context ctx, RoadwayPlan r)
    {
        var g = ctx.At(r.Area.Center);
        float len = r.Length, z = CityGenerator.ZebraLength;
        float a0 = r.ZebraAtStart ? z : 0f, a1 = r.ZebraAtEnd ? len - z : len;
        if (r.ZebraAtStart) PaintZebra(g, r, 0f, z);
        if (r.ZebraAtEnd) PaintZebra(g, r, len - z, len);
        // Traffic heading along +a keeps to this side of the centre line (right-hand traffic).
        int forwardSide = r.AlongX ? -1 : 1;
        var cuts = new List<float>();
        foreach (var (c0, c1, kind, color) in Profile(r))
        {
            int side = c0 + c1 > 0f ? 1 : -1;
            cuts.Clear();
            cuts.Add(a0);
            cuts.Add(a1);
            // Stop lines before the zebras, across the lanes that arrive there.
            bool stopAtEnd = r.ZebraAtEnd && side == forwardSide, stopAtStart = r.ZebraAtStart && side == -forwardSide;
            if (stopAtEnd) cuts.Add(a1 - StopLineWidth);
            if (stopAtStart) cuts.Add(a0 + StopLineWidth);
            if (kind == Band.Dashed)
            {
                for (float a = a0 + 2f; a < a1; a += DashLength + DashGap)
                {
                    cuts.Add(a);
                    cuts.Add(MathF.Min(a + DashLength, a1));
                }
            }
            cuts.Sort();
            for (int k = 0; k + 1 < cuts.Count; k++)
            {
                float s = cuts[k], e = cuts[k + 1];
                if (e - s < 1e-3f || s < a0 - 1e-3f || e > a1 + 1e-3f) continue;
                float mid = (s + e) * 0.5f;
                var c = color;
                if (kind == Band.Dashed && !OnDash(mid - a0)) c = CityPalette.Asphalt;
                if ((stopAtEnd && mid > a1 - StopLineWidth) || (stopAtStart && mid < a0 + StopLineWidth)) c = CityPalette.LaneWhite;
                g.Flat(Local(r, s, e, c0, c1), 0f, c, CityTextures.GroundTile);
            }
        }
    }

    private static bool OnDash(float a)
    {
        if (a < 2f) return false;
        float t = (a - 2f) % (DashLength + DashGap);
        return t < DashLength;
    }

    private static void PaintZebra(GeometryBuffer g, RoadwayPlan r, float s, float e)
    {
        float h = r.HalfWidth;
        int n = (int)MathF.Round(2f * h / ZebraStripe);
        if (n % 2 == 0) n++;
        float w = 2f * h / n;
        for (int k = 0; k < n; k++)
        {
            var c = k % 2 == 1 ? CityPalette.LaneWhite : CityPalette.Asphalt;
            g.Flat(Local(r, s + 0.3f, e - 0.3f, -h + k * w, -h + (k + 1) * w), 0f, c, CityTextures.GroundTile);
        }
        // Plain asphalt at the two ends of the stripes.
        g.Flat(Local(r, s, s + 0.3f, -h, h), 0f, CityPalette.Asphalt, CityTextures.GroundTile);
        g.Flat(Local(r, e - 0.3f, e, -h, h), 0f, CityPalette.Asphalt, CityTextures.GroundTile);
    }

    /// <summary>The ground rectangle of a roadway between two distances along it and two offsets across its centre line.</summary>
    private static Area Local(RoadwayPlan r, float a0, float a1, float c0, float c1) => r.AlongX
        ? new Area(r.Area.MinX + a0, r.CentreLine + c0, r.Area.MinX + a1, r.CentreLine + c1)
        : new Area(r.CentreLine + c0, r.Area.MinZ + a0, r.CentreLine + c1, r.Area.MinZ + a1);
}
