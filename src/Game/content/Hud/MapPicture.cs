/*
 * Turns the city plan into one flat texture in which later fills overwrite earlier ones, so the
 * order of the calls in Paint is the layering. Paint fills the texture with sea, then hands world
 * rectangles in metres to a Painter, which maps them to pixel ranges and writes the colour
 * straight into the pixel array. Apply runs once, after the last fill.
 */
using System.Numerics;
using Engine;
using Game.Content.City;

namespace Game.Content.Hud;

/// <summary>
/// Paints the map's picture of the city from its plan, area by area, bottom layer first: sea, land, blocks, parks
/// and squares, water, the streets' sidewalks, roadways and crossings, bridges and piers, then the buildings, the
/// landmarks in their own colours. Pixel (0, 0) is the south-west corner of the world's rectangle.
/// </summary>
public static class MapPicture
{
    /// <summary>
    /// The byte form of MapContent.Sea (0.16 × 255 ≈ 41, 0.34 × 255 ≈ 87, 0.55 × 255 ≈ 140), which
    /// the map camera clears to; change both together, or the picture's edge may show against the
    /// background.
    /// </summary>
    private static readonly Color32 Sea = new(41, 87, 140);
    private static readonly Color32 Land = new(214, 206, 184);
    private static readonly Color32 Block = new(196, 194, 188);
    private static readonly Color32 Park = new(122, 176, 104);
    private static readonly Color32 Plaza = new(232, 220, 190);
    private static readonly Color32 Water = new(66, 128, 186);
    private static readonly Color32 Sidewalk = new(226, 226, 222);
    private static readonly Color32 Road = new(72, 75, 84);
    private static readonly Color32 Avenue = new(62, 64, 72);
    private static readonly Color32 Bridge = new(150, 150, 156);
    private static readonly Color32 Pier = new(156, 128, 96);
    private static readonly Color32 Building = new(150, 150, 162);
    private static readonly Color32 Tower = new(128, 132, 150);
    private static readonly Color32 Hospital = new(236, 108, 108);
    private static readonly Color32 Police = new(84, 118, 208);
    private static readonly Color32 Garage = new(214, 160, 64);
    private static readonly Color32 Station = new(110, 150, 220);

    public static Texture2D Paint(CityPlan plan, Vector2 center, float width, int resolution)
    {
        // With mip levels: the full map shows the whole picture in a few hundred pixels.
        var t = new Texture2D(resolution, resolution) { Name = "MapSnapshot", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
        var painter = new Painter(t, center, width);
        t.Fill(Sea);
        // Only the west and east edges move out, by the beach's width, so the beach takes the
        // land's colour; north and south stay at the land's own edges.
        painter.Fill(CityPlan.Land.Grow(0f) with { MinX = -CityPlan.LandEdge - CityPlan.BeachWidth, MaxX = CityPlan.LandEdge + CityPlan.BeachWidth }, Land);
        foreach (var a in plan.Blocks) painter.Fill(a, Block);
        foreach (var a in plan.Yards) painter.Fill(a, Block);
        foreach (var a in plan.Parks) painter.Fill(a, Park);
        foreach (var a in plan.Plazas) painter.Fill(a, Plaza);
        painter.Fill(plan.MainPlaza, Plaza);
        foreach (var a in plan.Water) painter.Fill(a, Water);
        foreach (var s in plan.Streets)
        {
            float half = s.CorridorWidth * 0.5f;
            // A street may run either way between its ends, so they are sorted first: along x from
            // 100 to -50 at z 30 with a 20 m corridor gives x -50..100, z 20..40.
            var lo = Vector3.Min(s.From, s.To);
            var hi = Vector3.Max(s.From, s.To);
            var corridor = s.AlongX ? new Area(lo.X, lo.Z - half, hi.X, hi.Z + half) : new Area(lo.X - half, lo.Z, hi.X + half, hi.Z);
            painter.Fill(corridor, Sidewalk);
        }
        foreach (var r in plan.Roadways)
            painter.Fill(r.Area, plan.Streets.Count > r.StreetId && r.StreetId >= 0 && plan.Streets[r.StreetId].IsAvenue ? Avenue : Road);
        // After the roadways, so a crossing on an avenue takes the plain road colour.
        foreach (var i in plan.Intersections) painter.Fill(i.Area, Road);
        foreach (var a in plan.Bridges) painter.Fill(a, Bridge);
        foreach (var a in plan.Piers) painter.Fill(a, Pier);
        foreach (var a in plan.Jetties) painter.Fill(a, Pier);
        foreach (var b in plan.Buildings) painter.Fill(b.Footprint.Shrink(0.5f), BuildingColor(b));
        foreach (var m in plan.Metros) painter.Fill(m.Pit, Station);
        t.Apply();
        return t;
    }

    private static Color32 BuildingColor(BuildingPlan b) => b.Style switch
    {
        BuildingStyle.Hospital => Hospital,
        BuildingStyle.Police => Police,
        BuildingStyle.Garage => Garage,
        BuildingStyle.Station => Station,
        BuildingStyle.Tower => Tower,
        _ => Building,
    };

    private readonly struct Painter(Texture2D t, Vector2 center, float width)
    {
        /// <summary>
        /// One scale serves both axes, so the texture must be square; center.Y is world z. With
        /// 1200 m on 1024 pixels a pixel is about 1.17 m.
        /// </summary>
        private readonly float minX = center.X - width * 0.5f, minZ = center.Y - width * 0.5f, perPixel = width / t.Width;

        public void Fill(Area a, Color32 c)
        {
            if (a.IsEmpty) return;
            // The upper bounds are exclusive and edges round alike, so neighbours sharing an edge
            // neither overlap nor leave a gap. With the west edge at -600, x -6..6 fills columns
            // 507 to 516.
            int x0 = Math.Max(0, (int)MathF.Round((a.MinX - minX) / perPixel));
            int x1 = Math.Min(t.Width, (int)MathF.Round((a.MaxX - minX) / perPixel));
            int y0 = Math.Max(0, (int)MathF.Round((a.MinZ - minZ) / perPixel));
            int y1 = Math.Min(t.Height, (int)MathF.Round((a.MaxZ - minZ) / perPixel));
            var px = t.Pixels;
            for (int y = y0; y < y1; y++)
                Array.Fill(px, c, y * t.Width + x0, Math.Max(0, x1 - x0));
        }
    }
}
